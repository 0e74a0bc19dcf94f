using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Which beams and shots a line effect plays.</summary>
public enum LineType { LineX = 0, LineY = 1, CrossLT = 2, CrossRT = 3 }

/// <summary>
/// The pooled line beam: a row, column or diagonal cross beam that stretches and fades, with shots flying out to
/// both sides, or the combination blast. Driven by its own clock (no tweens), so a cascade allocates nothing;
/// it goes back to the pool 3 s after its play.
/// </summary>
public class LineEffect : Component
{
    public SpriteView? LineX, LineY, LineCL, LineCR;
    public SpriteView? LineShot1, LineShot2, LineShot3, LineShot4;
    /// <summary>Beam sprite per colour (RED … ORANGE).</summary>
    public List<string> m_ListLineSpr = new();
    /// <summary>Shot sprite per colour (RED … ORANGE).</summary>
    public List<string> m_ListLineShotSpr = new();
    public float scale_y = 50f, scale_time = 0.6f, scale_y_bonus = 7f, scale_time_bonus = 0.6f;
    public float shotmove = 10f, shottime = 1f;
    public float bigShottime = 1f, shotmove_small = 1.4f, shottime_small = 0.2f;

    private const float Life = 3f;
    private float _age = -1f;
    private LineType _line;
    private bool _bonus, _beams, _shots, _shotsShown;
    private float _beamScale, _beamTime, _fadeAt, _fadeTime;
    private float _shotTime;

    /// <summary>Seconds since the last play; negative when idle.</summary>
    public float Age => _age;

    /// <summary>Puts the effect at <paramref name="pos"/>.</summary>
    public void Reset(Vector3 pos) => Transform.WorldPosition = pos;

    /// <summary>The row beam with two shots flying left and right.</summary>
    public void LineXEffect(Vector3 pos, ColorType color) => Straight(pos, color, LineType.LineX, nameof(LineXEffect));

    /// <summary>The column beam with two shots flying up and down.</summary>
    public void LineYEffect(Vector3 pos, ColorType color) => Straight(pos, color, LineType.LineY, nameof(LineYEffect));

    private void Straight(Vector3 pos, ColorType color, LineType line, string name)
    {
        Begin(pos, -1.5f);
        var beam = line == LineType.LineX ? LineX : LineY;
        if (beam != null)
        {
            beam.Transform.LocalScale = Vector3.One;
            beam.Tint = Color.White;
            beam.Object.SetActive(true);
        }
        _beams = true;
        _beamScale = scale_y; _beamTime = scale_time; _fadeAt = scale_time * 0.5f; _fadeTime = scale_time * 0.5f;
        LineShotEffect(color, line, false);
        EffectManager.Get().Count(name);
    }

    /// <summary>The two diagonal beams; <paramref name="bonus"/> plays the short coloured flash of bonus time.</summary>
    public void LineCEffect(Vector3 pos, ColorType color, bool bonus)
    {
        Begin(pos, -1.5f);
        var idx = color switch
        {
            ColorType.RED => 0, ColorType.YELLOW => 1, ColorType.GREEN => 2, ColorType.BLUE => 3, ColorType.PURPLE => 4, ColorType.ORANGE => 5,
            ColorType.None => EffectManager.Get().NextInt(6),
            _ => -1,
        };
        var spr = idx >= 0 && idx < m_ListLineSpr.Count ? m_ListLineSpr[idx] : null;
        var tint = idx >= 0 ? PieceSprites.Hue(idx) : Color.White;
        for (var i = 2; i < 4; i++)
        {
            var b = Beam(i);
            if (b == null) continue;
            // Without the bonus the beams stretch with no sprite: only the four shots show.
            b.Sprite = bonus ? spr : null;
            b.Transform.LocalScale = Vector3.One;
            b.Tint = bonus ? tint : Color.White;
            b.Object.SetActive(true);
        }
        _beams = true;
        if (bonus) { _beamScale = scale_y_bonus * 0.3f; _beamTime = scale_time_bonus * 0.25f; _fadeAt = scale_time_bonus * 0.25f; _fadeTime = scale_time_bonus * 0.25f; }
        else { _beamScale = scale_y * 1.4f; _beamTime = scale_time; _fadeAt = scale_time * 0.5f; _fadeTime = scale_time * 0.5f; }
        LineShotEffect(color, LineType.CrossLT, bonus);
        EffectManager.Get().Count(nameof(LineCEffect));
    }

    /// <summary>The blast of two combined special pieces (line or cross form), with the sound "Electric_burst".</summary>
    public void CombineBrust_Sprite1(Vector3 pos, ColorType color, bool cross)
    {
        Begin(new Vector3(pos.X, pos.Y, -2.5f), 0f);
        EffectManager.Get().BigShotEffect(pos, cross);
        SoundManager.Instance?.PlayEffect("Electric_burst", false, 1f);
        EffectManager.Get().Count(nameof(CombineBrust_Sprite1));
    }

    /// <summary>The shots of a beam: sprites by colour, flying out along the line type's directions.</summary>
    public void LineShotEffect(ColorType color, LineType line, bool bonus)
    {
        var idx = color switch { ColorType.RED => 0, ColorType.YELLOW => 1, ColorType.GREEN => 2, ColorType.BLUE => 3, ColorType.PURPLE => 4, _ => 5 };
        var spr = idx < m_ListLineShotSpr.Count ? m_ListLineShotSpr[idx] : null;
        var tint = PieceSprites.Hue(idx);
        for (var i = 0; i < 4; i++) if (Shot(i) is { } s) { s.Sprite = spr; s.Tint = tint; }
        _line = line;
        _bonus = bonus;
        _shots = true;
        _shotsShown = !(bonus && line is LineType.CrossLT or LineType.CrossRT);
        _shotTime = line is LineType.CrossLT or LineType.CrossRT ? shottime * 1.2f : shottime;
        for (var i = 0; i < 4; i++)
        {
            var s = Shot(i);
            if (s == null || !Uses(line, i)) continue;
            if (!_shotsShown) continue;
            s.Object.SetActive(true);
            s.Transform.LocalScale = new Vector3(0, 3, 1);
            s.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
            s.Transform.LocalZRotation = ShotAngle(line, i);
        }
    }

    /// <summary>Hides the shots and parks the effect in the pool.</summary>
    public void Restore()
    {
        _age = -1f;
        for (var i = 0; i < 4; i++) Shot(i)?.Object.SetActive(false);
        ObjectPool.Get().Restore(Object);
    }

    private void Begin(Vector3 pos, float z)
    {
        Transform.WorldPosition = new Vector3(pos.X, pos.Y, z == 0 ? pos.Z : z);
        _age = 0f;
        _beams = _shots = false;
        for (var i = 0; i < 4; i++)
        {
            Beam(i)?.Object.SetActive(false);
            Shot(i)?.Object.SetActive(false);
        }
    }

    private static bool Uses(LineType line, int i) => line switch
    {
        LineType.LineX => i is 0 or 1,
        LineType.LineY => i is 2 or 3,
        _ => true,
    };

    private static float ShotAngle(LineType line, int i) => line switch
    {
        LineType.LineX => i == 0 ? 0f : 180f,
        LineType.LineY => i == 2 ? -90f : 90f,
        _ => i switch { 0 => -45f, 1 => -135f, 2 => 45f, _ => 135f },
    };

    private Vector3 ShotTarget(int i, Vector3 start)
    {
        var m = shotmove;
        return _line switch
        {
            LineType.LineX => start with { X = i == 0 ? -m : m },
            LineType.LineY => start with { Y = i == 2 ? m : -m },
            _ => i switch { 0 => new(-m, m, -1), 1 => new(m, m, -1), 2 => new(-m, -m, -1), _ => new(m, -m, -1) },
        };
    }

    private SpriteView? Shot(int i) => i switch { 0 => LineShot1, 1 => LineShot2, 2 => LineShot3, _ => LineShot4 };

    private SpriteView? Beam(int i) => i switch { 0 => LineX, 1 => LineY, 2 => LineCL, _ => LineCR };

    protected override void Tick()
    {
        if (_age < 0) return;
        _age += Clock.Delta;
        if (_beams) StepBeams();
        if (_shots) StepShots();
        if (_age >= Life) Restore();
    }

    private void StepBeams()
    {
        var k = Math.Clamp(_age / Math.Max(_beamTime, 1e-4f), 0f, 1f);
        var a = _age <= _fadeAt ? 1f : 1f - Math.Clamp((_age - _fadeAt) / Math.Max(_fadeTime, 1e-4f), 0f, 1f);
        var done = _age >= Math.Max(_beamTime, _fadeAt + _fadeTime);
        StepBeam(LineX, k, a, done);
        StepBeam(LineY, k, a, done);
        StepBeam(LineCL, k, a, done);
        StepBeam(LineCR, k, a, done);
        if (done) _beams = false;
    }

    private void StepBeam(SpriteView? b, float k, float a, bool done)
    {
        if (b == null || !b.Object.OwnActive) return;
        if (done) { b.Transform.LocalScale = Vector3.Zero; b.Object.SetActive(false); return; }
        b.Transform.LocalScale = new Vector3(1f, 1f + (_beamScale - 1f) * k, 1f);
        b.Tint = b.Tint with { A = a };
    }

    private void StepShots()
    {
        var end = MathF.Max(_shotTime, 1.3f);
        var done = _age >= end;
        for (var i = 0; i < 4; i++)
        {
            if (!Uses(_line, i)) continue;
            var s = Shot(i);
            if (s == null) continue;
            if (done) { s.Object.SetActive(false); continue; }
            var start = new Vector3(0, 0, -0.5f);
            var km = Math.Clamp(_age / Math.Max(_shotTime, 1e-4f), 0f, 1f);
            s.Transform.LocalPosition = Vector3.Lerp(start, ShotTarget(i, start), km);
            var sx = 2.5f * Math.Clamp(_age / 0.3f, 0f, 1f);
            var sy = 3f * (1f - Math.Clamp(_age / 1.3f, 0f, 1f));
            s.Transform.LocalScale = new Vector3(sx, sy, 1f);
        }
        if (done) _shots = false;
    }

    protected override void AfterClone(Component source)
    {
        m_ListLineSpr = new List<string>(m_ListLineSpr);
        m_ListLineShotSpr = new List<string>(m_ListLineShotSpr);
        _age = -1f;
    }
}

/// <summary>A pooled lightning bolt between two objects with a mark at its end; back to the pool after its time.</summary>
public class RainbowEffect : Component
{
    public Bolt? m_LightningBolt;
    public SpriteView? m_Point;
    public SceneObject? m_Start, m_End;

    private float _left = -1f;

    /// <summary>Seconds until the bolt goes back to the pool; negative when idle.</summary>
    public float TimeLeft => _left;

    /// <summary>Aims the bolt from <paramref name="start"/> to <paramref name="end"/> (depth offset <paramref name="z"/>) for <paramref name="time"/> seconds.</summary>
    public void SetInfo(SceneObject? start, SceneObject? end, float dis, float time, float z)
    {
        m_Start = start;
        m_End = end;
        var b = m_LightningBolt;
        if (b != null)
        {
            b.StartObject = start;
            b.EndObject = end;
            var sz = start?.Transform.WorldPosition.Z ?? 0f;
            var ez = end?.Transform.WorldPosition.Z ?? 0f;
            b.StartOffset = new Vector3(0, 0, z);
            b.EndOffset = new Vector3(0, 0, sz - ez + z);
            b.Columns = ColumnsFor(dis);
            b.RandomColumn = true;
            b.Lifetime = 0f;
            b.Trigger();
        }
        if (m_Point != null && end != null)
            m_Point.Transform.WorldPosition = end.Transform.WorldPosition + new Vector3(0, 0, -2f);
        _left = Math.Max(time, 1e-4f);
        EffectManager.Get().Count("LightningEffect");
    }

    /// <summary>Bolt columns by distance: 4 below 2, 3 below 4, 2 below 6, else 1.</summary>
    public static int ColumnsFor(float dis) => dis < 2 ? 4 : dis < 4 ? 3 : dis < 6 ? 2 : 1;

    /// <summary>Parks the bolt in the pool.</summary>
    public void ReStore()
    {
        _left = -1f;
        m_LightningBolt?.Hide();
        ObjectPool.Get().Restore(Object);
    }

    protected override void Tick()
    {
        if (_left < 0) return;
        _left -= Clock.Delta;
        if (_left <= 0) ReStore();
    }
}

/// <summary>The combination blast: a flash and two gold lines that fade, then it returns itself to the pool.</summary>
public class BigLineShot : Component
{
    public SpriteView? lineX, lineY, flash;
    private float _age = -1f;
    private Vector3 _at;
    private bool _blasted;
    private const float Life = 2f;

    /// <summary>Seconds since the restart; negative when idle.</summary>
    public float Age => _age;

    /// <summary>Starts the blast from its beginning at <paramref name="at"/>.</summary>
    public void Restart(Vector3 at)
    {
        _at = at;
        _age = 0f;
        _blasted = false;
        Step();
    }

    protected override void Tick()
    {
        if (_age < 0) return;
        _age += Clock.Delta;
        if (!_blasted && _age >= 0.4f)
        {
            _blasted = true;
            EffectManager.Get().BombBigEffect2(new Vector3(_at.X, _at.Y, -3f));
        }
        if (_age >= Life) { _age = -1f; ObjectPool.Get().Restore(Object); return; }
        Step();
    }

    private void Step()
    {
        var k = Math.Clamp(_age / 0.35f, 0f, 1f);
        var a = _age < 1f ? 1f : 1f - Math.Min(1f, _age - 1f);
        var gold = new Color(1f, 197f / 255f, 0f, a);
        if (lineX != null) { lineX.Transform.LocalScale = new Vector3(1f + 40f * k, 1f, 1f); lineX.Tint = gold; }
        if (lineY != null) { lineY.Transform.LocalScale = new Vector3(1f, 1f + 40f * k, 1f); lineY.Tint = gold; }
        if (flash != null)
        {
            var f = _age < 0.3f ? _age / 0.3f : 1f;
            flash.Transform.LocalScale = new Vector3(0.5f + 5f * f, 0.5f + 5f * f, 1f);
            flash.Tint = new Color(1f, 0.95f, 0.7f, Math.Max(0f, 1f - _age / 0.9f));
        }
    }
}
