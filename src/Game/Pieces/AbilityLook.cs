using System.Numerics;
using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>
/// The simple pictures of the abilities, drawn in code: line beams, the bomb blast, the combination blasts and the
/// rainbow's strikes. Each one lives for its ability's beat and removes itself; <see cref="Clear"/> removes them
/// all when the abilities stop. Beams come from the effect catalogue's line effect (the simple beam only when its
/// pool is spent); blasts and strikes also play the catalogue's effects.
/// </summary>
public static class AbilityLook
{
    /// <summary>Sprite of the beams and strikes.</summary>
    public const string BeamSprite = "ability_beam";

    /// <summary>Sprite of the blasts.</summary>
    public const string BlastSprite = "ability_blast";

    private static List<SceneObject> Live => StageState.Current.AbilityLooks;

    /// <summary>Registers the ability pictures once per run (with the piece drawings, so every name is known from the start).</summary>
    internal static void Register()
    {
        if (Sprites.Exists(BeamSprite)) return;
        Sprites.Register(new SpriteDef
        {
            Name = BeamSprite, Width = 32, Height = 8,
            Draw = cv =>
            {
                cv.FillRoundRect(0, 0, 32, 8, 4, new EColor(1, 1, 1, 0.55f));
                cv.FillRect(0, 3, 32, 2, EColor.White);
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = BlastSprite, Width = 64, Height = 64,
            Draw = cv =>
            {
                cv.FillCircle(32, 32, 30, new EColor(1, 1, 1, 0.35f));
                cv.Ring(32, 32, 28, 5, EColor.White);
            },
        });
    }

    private static EColor Tint(ColorType c) =>
        c is >= ColorType.RED and <= ColorType.ORANGE ? PieceSprites.Hue((int)c - 1) : EColor.White;

    /// <summary>A picture of <paramref name="sprite"/> at <paramref name="pos"/> (in front of the pieces) for <paramref name="life"/> seconds.</summary>
    private static SceneObject? Show(string sprite, Vector3 pos, Vector2 size, float degrees, EColor tint, float life, float grow = 1f)
    {
        var field = MatchManager.Instance?.GameField;
        if (field == null || !field.IsAlive) return null;
        Register();
        Live.RemoveAll(o => !o.IsAlive);
        var o = new SceneObject("AbilityLook", field);
        o.Transform.WorldPosition = pos with { Z = pos.Z - 4f };
        o.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var v = o.Add<SpriteView>();
        v.Sprite = sprite;
        v.Size = size;
        v.Tint = tint;
        v.Material = SpriteMaterial.Additive;
        var fade = o.Add<AbilityLookFade>();
        fade.Life = life;
        fade.Grow = grow;
        Live.Add(o);
        return o;
    }

    /// <summary>Removes every picture still showing.</summary>
    public static void Clear()
    {
        foreach (var o in Live) if (o.IsAlive) Scene.Destroy(o);
        Live.Clear();
    }

    /// <summary>Pictures showing now (the window test and the ability tests read it).</summary>
    public static int Showing
    {
        get
        {
            Live.RemoveAll(o => !o.IsAlive);
            return Live.Count;
        }
    }

    private const float Pitch = MatchDefine.BoardWidth;

    // The beams span the field: centred on the middle cell of the row or column.
    private static Vector3 FieldPos(int x, int y, Board fallback) =>
        MatchManager.Instance?.GetBoard(x, y)?.GetBoardPos() ?? fallback.GetBoardPos();

    /// <summary>The row beam through a cell.</summary>
    public static void LineX(Board cell, ColorType c)
    {
        var fx = EffectManager.Get().GetLineEffect();
        if (fx != null) fx.LineXEffect(cell.GetBoardPos(), c);
        else Show(BeamSprite, FieldPos(4, cell.Y, cell), new Vector2(9 * Pitch, 0.34f), 0, Tint(c), 0.45f);
    }

    /// <summary>The column beam through a cell.</summary>
    public static void LineY(Board cell, ColorType c)
    {
        var fx = EffectManager.Get().GetLineEffect();
        if (fx != null) fx.LineYEffect(cell.GetBoardPos(), c);
        else Show(BeamSprite, FieldPos(cell.X, 4, cell), new Vector2(9 * Pitch, 0.34f), 90, Tint(c), 0.45f);
    }

    /// <summary>The diagonal beams through a cell (wider in their bonus form).</summary>
    public static void LineC(Board cell, ColorType c, bool bonus)
    {
        var fx = EffectManager.Get().GetLineEffect();
        if (fx != null) { fx.LineCEffect(cell.GetBoardPos(), c, bonus); return; }
        var len = bonus ? 3 * Pitch : 26 * Pitch;
        Show(BeamSprite, cell.GetBoardPos(), new Vector2(len, 0.3f), 45, Tint(c), 0.45f);
        Show(BeamSprite, cell.GetBoardPos(), new Vector2(len, 0.3f), -45, Tint(c), 0.45f);
    }

    /// <summary>The blast of a bomb over its rings.</summary>
    public static void Blast(Board cell, int range, ColorType c)
    {
        EffectManager.Get().BombEffect(cell.GetBoardPos(), c);
        var side = (2 * range + 1) * Pitch;
        Show(BlastSprite, cell.GetBoardPos(), new Vector2(side * 0.5f), 0, Tint(c), 0.5f, 2f);
    }

    /// <summary>The wide beams' build-up of a bomb combined with a line (or a cross).</summary>
    public static void CombineBlast(Board cell, ColorType c, bool cross)
    {
        // The combination blast of a beam from the catalogue (it plays the big shot and "Electric_burst" itself).
        var fx = EffectManager.Get().GetLineEffect();
        if (fx != null) { fx.CombineBrust_Sprite1(cell.GetBoardPos(), c, cross); return; }
        var life = cross ? 1.2f : 0.8f;
        var a = cross ? 45f : 0f;
        var len = cross ? 13 * Pitch : 9 * Pitch;
        Show(BeamSprite, cross ? cell.GetBoardPos() : FieldPos(4, cell.Y, cell), new Vector2(len, 3 * Pitch), a, Tint(c), life + 0.3f);
        Show(BeamSprite, cross ? cell.GetBoardPos() : FieldPos(cell.X, 4, cell), new Vector2(len, 3 * Pitch), a + 90, Tint(c), life + 0.3f);
    }

    /// <summary>A whole-field blast (rainbow + rainbow, the cake, the cheat clear).</summary>
    public static void BigBlast(Board cell)
    {
        EffectManager.Get().BigBrustEffect(cell.GetBoardPos());
        Show(BlastSprite, cell.GetBoardPos(), new Vector2(3 * Pitch), 0, EColor.White, 1.2f, 6f);
    }

    /// <summary>A lightning bolt of the effect catalogue from cell <paramref name="from"/> to cell <paramref name="to"/> (the simple strike when its pool is spent).</summary>
    public static void Strike(Board from, Board to, ColorType c, float life = 0.7f)
    {
        var bolt = EffectManager.Get().GetLightningEffect();
        if (bolt == null) { Strike(from.GetBoardPos(), to.GetBoardPos(), c, life); return; }
        var d = to.GetBoardPos() - from.GetBoardPos();
        bolt.SetInfo(from.Object, to.Object, new Vector2(d.X, d.Y).Length(), life, -3f);
    }

    /// <summary>A lightning strike from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Strike(Vector3 from, Vector3 to, ColorType c, float life = 0.7f)
    {
        var d = to - from;
        var len = MathF.Max(0.05f, new Vector2(d.X, d.Y).Length());
        var deg = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Show(BeamSprite, (from + to) * 0.5f, new Vector2(len, 0.14f), deg, Tint(c), life);
    }
}

/// <summary>Fades and grows an ability picture over its life, then removes it.</summary>
public class AbilityLookFade : Component
{
    /// <summary>Seconds the picture shows.</summary>
    public float Life = 0.5f;

    /// <summary>Scale the picture grows to by the end of its life.</summary>
    public float Grow = 1f;
    private float _age;
    private Vector3 _scale0;
    private SpriteView? _view;
    private EColor _tint;

    protected override void Started()
    {
        _scale0 = Transform.LocalScale;
        _view = Object.Get<SpriteView>();
        _tint = _view?.Tint ?? EColor.White;
    }

    protected override void Tick()
    {
        _age += Clock.Delta;
        var t = Life <= 0 ? 1f : Math.Clamp(_age / Life, 0f, 1f);
        Transform.LocalScale = _scale0 * (1f + (Grow - 1f) * t);
        if (_view != null) _view.Tint = _tint with { A = _tint.A * (1f - t) };
        if (t >= 1f) Scene.Destroy(Object);
    }
}
