using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The beams, bolts and blast, and the choreographed effects with timings of their own.
public partial class EffectManager
{
    private static bool _spritesMade;

    /// <summary>The code drawings of the beams and marks, registered once per run.</summary>
    public static void RegisterSprites()
    {
        if (_spritesMade && Sprites.Exists("fx_beam")) return;
        _spritesMade = true;
        Sprites.Register(new SpriteDef
        {
            Name = "fx_beam", Width = 16, Height = 16,
            Draw = c =>
            {
                for (var x = 0; x < 16; x++)
                {
                    var d = MathF.Abs(x - 7.5f) / 8f;
                    c.FillRect(x, 0, 1, 16, new Color(1, 1, 1, MathF.Max(0, 1 - d * d)));
                }
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "fx_owl", Width = 48, Height = 48,
            Draw = c =>
            {
                c.FillCircle(24, 22, 18, Color.FromBytes(150, 100, 60));
                c.FillCircle(17, 26, 6, Color.White); c.FillCircle(31, 26, 6, Color.White);
                c.FillCircle(17, 26, 3, Color.Black); c.FillCircle(31, 26, 3, Color.Black);
                c.FillPolygon(new[] { new Vector2(21, 18), new Vector2(27, 18), new Vector2(24, 13) }, Color.FromBytes(250, 190, 40));
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "fx_foot", Width = 40, Height = 40,
            Draw = c =>
            {
                c.FillCircle(20, 16, 10, Color.White);
                for (var i = 0; i < 3; i++) c.FillCircle(10 + i * 10, 31, 4, Color.White);
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "fx_cake", Width = 96, Height = 96,
            Draw = c =>
            {
                c.FillRoundRect(8, 8, 80, 60, 14, Color.FromBytes(250, 200, 210));
                c.FillRoundRect(8, 52, 80, 16, 8, Color.FromBytes(240, 120, 150));
                c.FillCircle(48, 76, 8, Color.FromBytes(230, 40, 60));
            },
        });
    }

    // The templates built in code below rather than from a look of EffectLooks.
    private static readonly string[] SpecialNames =
    {
        "PF_LineEffect", "PF_LightningEffect", "PF_OwlEffect", "PF_BigLineShot", "PF_Owl", "PF_ChameleonEffect",
        "PF_CakeBurstEffect", "PF_FootEffect", "PF_SignEffect", "PF_LizardLoadEffect", "PF_ItemChangeEffect3",
    };

    private SceneObject? BuildSpecial(string name)
    {
        RegisterSprites();
        var layer = GameLayers.Match;
        SceneObject T() { var t = SceneObject.CreateTemplate(name); t.Layer = layer; return t; }
        SpriteView Child(SceneObject parent, string n, string? sprite, Vector2 size, Color tint, SpriteMaterial mat = SpriteMaterial.Additive)
        {
            var o = new SceneObject(n, parent) { Layer = layer };
            var v = o.Add<SpriteView>();
            v.Sprite = sprite; v.Size = size; v.Tint = tint; v.Material = mat;
            o.SetActive(false);
            return v;
        }
        switch (name)
        {
            case "PF_LineEffect":
            {
                var t = T();
                var le = t.Add<LineEffect>();
                var beam = new Vector2(0.32f, 0.15f);
                le.LineX = Child(t, "LineX", "fx_beam", beam, Color.White);
                le.LineX.Transform.LocalZRotation = 90f;
                le.LineY = Child(t, "LineY", "fx_beam", beam, Color.White);
                le.LineCL = Child(t, "LineCL", "fx_beam", beam, Color.White);
                le.LineCL.Transform.LocalZRotation = 45f;
                le.LineCR = Child(t, "LineCR", "fx_beam", beam, Color.White);
                le.LineCR.Transform.LocalZRotation = -45f;
                var shot = new Vector2(0.22f, 0.22f);
                le.LineShot1 = Child(t, "LineShot1", "glow", shot, Color.White);
                le.LineShot2 = Child(t, "LineShot2", "glow", shot, Color.White);
                le.LineShot3 = Child(t, "LineShot3", "glow", shot, Color.White);
                le.LineShot4 = Child(t, "LineShot4", "glow", shot, Color.White);
                for (var i = 0; i < 6; i++) { le.m_ListLineSpr.Add("fx_beam"); le.m_ListLineShotSpr.Add("glow"); }
                return t;
            }
            case "PF_LightningEffect":
            case "PF_OwlEffect":
            {
                var t = T();
                var re = t.Add<RainbowEffect>();
                var b = t.Add<Bolt>();
                b.Width = 0.16f; b.Jitter = 0.18f; b.Sprite = "fx_beam"; b.Color = new Color(0.75f, 0.9f, 1f, 1f);
                re.m_LightningBolt = b;
                var p = Child(t, "Point", "glow", new Vector2(0.6f, 0.6f), new Color(0.8f, 0.95f, 1f, 1f));
                p.Object.SetActive(true);
                re.m_Point = p;
                return t;
            }
            case "PF_BigLineShot":
            {
                var t = T();
                var bl = t.Add<BigLineShot>();
                bl.lineX = Child(t, "LineX", "fx_beam", new Vector2(0.2f, 0.3f), Color.White);
                bl.lineX.Transform.LocalZRotation = 0f;
                bl.lineX.Object.SetActive(true);
                bl.lineY = Child(t, "LineY", "fx_beam", new Vector2(0.3f, 0.2f), Color.White);
                bl.lineY.Object.SetActive(true);
                bl.flash = Child(t, "Flash", "glow", new Vector2(0.6f, 0.6f), Color.White);
                bl.flash.Object.SetActive(true);
                return t;
            }
            case "PF_Owl":
            {
                var t = T();
                var v = t.Add<SpriteView>(); v.Sprite = "fx_owl"; v.Size = new Vector2(0.6f, 0.6f);
                return t;
            }
            case "PF_ChameleonEffect":
            {
                var t = T();
                var v = t.Add<SpriteView>(); v.Sprite = "ring"; v.Size = new Vector2(0.7f, 0.7f); v.Material = SpriteMaterial.Additive;
                t.Add<SprAnimManager>().m_Sprite = v;
                return t;
            }
            case "PF_CakeBurstEffect":
            {
                var t = T();
                var v = t.Add<SpriteView>(); v.Sprite = "fx_cake"; v.Size = new Vector2(1.44f, 1.44f);
                t.Add<CakeBurst>().renderers.Add(v);
                return t;
            }
            case "PF_FootEffect":
            {
                var t = T();
                var fe = t.Add<FootEffect>();
                fe.EffectBG = Child(t, "BG", "glow", new Vector2(0.7f, 0.7f), Color.White);
                fe.EffectBG.Object.SetActive(true);
                fe.FootSpirte = Child(t, "Foot", "fx_foot", new Vector2(0.45f, 0.45f), Color.White, SpriteMaterial.Normal);
                return t;
            }
            case "PF_SignEffect":
            {
                var t = T();
                var v = t.Add<SpriteView>(); v.Material = SpriteMaterial.Additive;
                t.Add<SignEffect>().m_Sr = v;
                return t;
            }
            case "PF_LizardLoadEffect":
            {
                var t = T();
                var v = t.Add<SpriteView>(); v.Sprite = "glow"; v.Size = new Vector2(0.5f, 0.5f); v.Material = SpriteMaterial.Additive; v.Tint = Color.FromBytes(120, 255, 140);
                return t;
            }
            case "PF_ItemChangeEffect3":
                return null;
        }
        return null;
    }

    private T? Take<T>(string template) where T : class
    {
        var t = Template(template);
        return t != null ? ObjectPool.Get().GetObject<T>(t, Field) : null;
    }

    /// <summary>A line beam from the pool under the field; the caller plays exactly one of its operations.</summary>
    public LineEffect? GetLineEffect() => Take<LineEffect>("PF_LineEffect");

    /// <summary>A lightning bolt from the pool; the caller aims it with <see cref="RainbowEffect.SetInfo"/>.</summary>
    public RainbowEffect? GetLightningEffect() => Take<RainbowEffect>("PF_LightningEffect");

    /// <summary>A bolt of the owl's template from the pool (no caller uses it).</summary>
    public RainbowEffect? GetOwlEffect() => Take<RainbowEffect>("PF_OwlEffect");

    /// <summary>The combination blast at <paramref name="pos"/>, turned by −45° for the cross form; the big blast follows 0.4 s later.</summary>
    public void BigShotEffect(Vector3 pos, bool cross)
    {
        var b = Take<BigLineShot>("PF_BigLineShot");
        if (b == null) return;
        b.Transform.WorldPosition = new Vector3(pos.X, pos.Y, -3f);
        b.Transform.LocalZRotation = cross ? -45f : 0f;
        b.Restart(pos);
        Count(nameof(BigShotEffect));
    }

    /// <summary>Runs the road marker along the lizard road, then calls the gate's arrival effect.</summary>
    public void LizardLoadEffect()
    {
        var o = ObjectPool.Get().GetObject(Template("PF_LizardLoadEffect"), Field);
        if (o == null) return;
        Count(nameof(LizardLoadEffect));
        var v = o.Get<SpriteView>();
        if (v != null) v.IsEnabled = true;
        var seq = Tweens.Sequence(o);
        var road = Board.m_ListLizardLoadPanel;
        // The road cells in their stage order: the marker steps from the cell after the first to the last.
        if (road.Count > 2)
        {
            o.Transform.WorldPosition = road[1].Transform.WorldPosition + new Vector3(0, 0, -0.01f);
            for (var i = 2; i < road.Count; i++)
                seq.Add(Tweens.Move(o.Transform, road[i].Transform.WorldPosition + new Vector3(0, 0, -0.01f), 0.08));
            var gate = StageState.Current.ListLizardArvPanel.Count > 0 ? StageState.Current.ListLizardArvPanel[0] : null;
            seq.Call(() => gate?.LoadEffect());
        }
        seq.Call(() => { if (v != null) v.IsEnabled = false; });
        seq.Gap(1.0);
        seq.Call(() => ObjectPool.Get().Restore(o));
    }

    /// <summary>Flies an owl from <paramref name="parent"/> to <paramref name="target"/> in <paramref name="time"/> s, then changes the piece with a pulse.</summary>
    public void OwlEffect(SceneObject? parent, Item? target, float time)
    {
        var o = ObjectPool.Get().GetObject(Template("PF_Owl"), Field);
        if (o == null) return;
        Count(nameof(OwlEffect));
        o.Transform.LocalScale = Vector3.One;
        o.Transform.WorldPosition = (parent?.Transform.WorldPosition ?? Vector3.Zero) + new Vector3(0, 0, -2f);
        var to = target != null && target.IsAlive ? target.Transform.WorldPosition : o.Transform.WorldPosition;
        Tweens.Move(o.Transform, to + new Vector3(0, 0, -2f), Math.Max(time, 0.01f)).OnComplete(() =>
        {
            if (target != null && target.IsAlive)
            {
                var tt = target.Transform;
                Tweens.Sequence(tt).Add(Tweens.Scale(tt, 1.5f, 0.1)).Add(Tweens.Scale(tt, 1f, 0.1));
                ItemChangeEffect(tt.WorldPosition);
            }
            ObjectPool.Get().Restore(o);
        });
    }

    /// <summary>The jelly monster's landing dust at <paramref name="pos"/>, 2 units nearer, back to the pool after <paramref name="delay"/> s.</summary>
    public void JellymonEffect(Vector3 pos, float delay)
    {
        var pm = Take<ParticleManager>("PF_JellymonEffect");
        if (pm == null) return;
        pm.Play(pos, 0, -2f);
        pm.Play_Loop_Stop(delay);
        Count(nameof(JellymonEffect));
    }

    /// <summary>The chameleon's burst as a short frame animation at <paramref name="pos"/>.</summary>
    public void ChameleonEffect(Vector3 pos)
    {
        var s = Take<SprAnimManager>("PF_ChameleonEffect");
        if (s == null) return;
        s.Play(pos);
        Count(nameof(ChameleonEffect));
    }

    /// <summary>The whole-cake burst centred on the 2 × 2 block whose top-left cell is at <paramref name="pos"/>.</summary>
    public void CakeBurstEffect(Vector3 pos)
    {
        var o = ObjectPool.Get().GetObject(Template("PF_CakeBurstEffect"), Field);
        if (o == null) return;
        Count(nameof(CakeBurstEffect));
        o.Transform.WorldPosition = new Vector3(pos.X + 0.36f, pos.Y - 0.36f, pos.Z - 1.5f);
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var cb = o.Get<CakeBurst>();
        Tweens.Sequence(o).Add(Tweens.Scale(o.Transform, new Vector3(1, 1, 1), 0.5)).Add(Tweens.Scale(o.Transform, Vector3.Zero, 0.5)).Gap(0.5)
            .Call(() => { ObjectPool.Get().Restore(o); cb?.Reset(); });
    }

    /// <summary>A footprint of <paramref name="_color"/> flying from <paramref name="pos"/> to <paramref name="tartget"/>.</summary>
    public void FootMoveEffect(Vector3 pos, Vector3 tartget, ColorType _color)
    {
        var fe = Take<FootEffect>("PF_FootEffect");
        if (fe == null) return;
        Count(nameof(FootMoveEffect));
        var t = fe.Transform;
        t.WorldPosition = new Vector3(pos.X, pos.Y, -2f);
        t.LocalScale = Vector3.One;
        fe.SetEffect(_color);
        var seq = Tweens.Sequence(fe.Object);
        seq.AddAt(0, Tweens.Scale(t, 1.3f, 0.2));
        seq.AddAt(0, Tweens.Move(t, new Vector3(tartget.X, tartget.Y, -2f), 0.4));
        seq.AddAt(0.2, Tweens.Scale(t, 0.8f, 0.2));
        seq.CallAt(0.4, () =>
        {
            SoundManager.Instance?.PlayEffect("foot", false, 0.7f);
            Plain("FootEnd", "PF_FootEnd", t.WorldPosition, 0);
            fe.FootSpirte?.Object.SetActive(false);
        });
        seq.CallAt(1.3, () => ObjectPool.Get().Restore(fe.Object));
    }

    /// <summary>A pulsing bright copy of <paramref name="spr"/> laid over it for <paramref name="time"/> s.</summary>
    public void SignEffect(SpriteView? spr, float brightness, float time)
    {
        if (spr == null || !spr.IsAlive) return;
        var s = Take<SignEffect>("PF_SignEffect");
        if (s == null) return;
        s.Play(spr, brightness, time);
        Count(nameof(SignEffect));
    }
}

/// <summary>The footprint that flies to the lizard: its sprite, a glow tinted by colour.</summary>
public class FootEffect : Component
{
    public SpriteView? FootSpirte, EffectBG;

    /// <summary>Shows the footprint in colour <paramref name="_color"/> (1 to 6).</summary>
    public void SetEffect(ColorType _color)
    {
        FootSpirte?.Object.SetActive(true);
        var ci = Math.Clamp((int)_color - 1, 0, 5);
        if (FootSpirte != null) FootSpirte.Tint = PieceSprites.Hue(ci);
        if (EffectBG != null)
            EffectBG.Tint = _color switch
            {
                ColorType.RED => new Color(1, 0, 0, 1), ColorType.YELLOW => new Color(1, 1, 0, 1), ColorType.GREEN => new Color(0, 1, 0, 1),
                ColorType.BLUE => new Color(0, 0, 1, 1), ColorType.PURPLE => new Color(1, 0, 0.5f, 1), ColorType.ORANGE => new Color(1, 0.5f, 0, 1),
                _ => Color.White,
            };
    }
}

/// <summary>Fades the whole-cake burst's pictures after half a second of each showing.</summary>
public class CakeBurst : Component
{
    public List<SpriteView> renderers = new();
    private float _t = -1f;

    /// <summary>Starts the fade clock (the burst was shown).</summary>
    public void Begin() => _t = 0f;

    protected override void Enabled() => Begin();

    /// <summary>Every picture opaque again.</summary>
    public void Reset()
    {
        _t = -1f;
        foreach (var r in renderers) if (r != null) r.Tint = r.Tint with { A = 1f };
    }

    protected override void Tick()
    {
        if (_t < 0) return;
        _t += Clock.Delta;
        if (_t < 0.5f) return;
        var e = _t - 0.5f;
        var a = 1f - Math.Min(1f, e / 0.25f);
        foreach (var r in renderers) if (r != null) r.Tint = r.Tint with { A = a };
        if (e > 0.25f) _t = -1f;
    }

    protected override void AfterClone(Component source)
    {
        renderers = new List<SpriteView>();
        if (Object.Get<SpriteView>() is { } v) renderers.Add(v);
    }
}

/// <summary>A pulsing additive copy of a piece's sprite laid over it, back to the pool after its time.</summary>
public class SignEffect : Component
{
    public SpriteView? m_Sr;
    public float m_Time;
    private float _t = -1f;
    private float _bright;

    protected override void Created() => m_Sr ??= Object.Get<SpriteView>();

    protected override void AfterClone(Component source) => m_Sr = Object.Get<SpriteView>();

    /// <summary>Lays the highlight over <paramref name="render"/> and pulses it to <paramref name="brightness"/> for <paramref name="time"/> s.</summary>
    public void Play(SpriteView render, float brightness, float time)
    {
        Object.Reparent(render.Object, false);
        Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        Transform.LocalScale = Vector3.One;
        Transform.LocalZRotation = 0f;
        if (m_Sr != null)
        {
            m_Sr.Sprite = render.Sprite;
            m_Sr.Size = render.Size;
            m_Sr.Tint = new Color(0, 0, 0, 1);
        }
        m_Time = time;
        _bright = brightness;
        _t = 0f;
    }

    protected override void Tick()
    {
        if (_t < 0) return;
        _t += Clock.Delta;
        if (m_Sr != null)
        {
            // Back and forth every 0.1 s between black (adds nothing) and the brightness.
            var ph = (_t / 0.1f) % 2f;
            var k = (ph <= 1f ? ph : 2f - ph) * _bright;
            m_Sr.Tint = new Color(k, k, k, 1f);
        }
        if (_t >= m_Time) { _t = -1f; ObjectPool.Get().Restore(Object); }
    }

    protected override void Disabled() => _t = -1f;
}

/// <summary>The chameleon's burst: a ring that swells and fades, then goes back to the pool.</summary>
public class SprAnimManager : Component
{
    public SpriteView? m_Sprite;
    private float _t = -1f;
    private const float Length = 0.5f;

    protected override void AfterClone(Component source) => m_Sprite = Object.Get<SpriteView>();

    /// <summary>Plays the animation from its start at <paramref name="pos"/>.</summary>
    public void Play(Vector3 pos)
    {
        Transform.WorldPosition = pos;
        _t = 0f;
        Step();
    }

    /// <summary>Parks the object in the pool.</summary>
    public void Restore()
    {
        _t = -1f;
        ObjectPool.Get().Restore(Object);
    }

    protected override void Tick()
    {
        if (_t < 0) return;
        _t += Clock.Delta;
        if (_t >= Length) { Restore(); return; }
        Step();
    }

    private void Step()
    {
        var k = _t / Length;
        Transform.LocalScale = new Vector3(0.5f + k * 1.2f, 0.5f + k * 1.2f, 1f);
        if (m_Sprite != null) m_Sprite.Tint = new Color(0.6f, 1f, 0.6f, 1f - k);
    }
}
