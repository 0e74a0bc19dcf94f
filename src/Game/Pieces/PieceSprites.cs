using System.Numerics;
using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>
/// Code drawings of the pieces. Every colour has its own shape as well as its own hue, so players who cannot
/// tell the hues apart still tell the pieces apart: red circle, yellow star, green triangle, blue square,
/// purple diamond, orange hexagon. Special kinds draw their colour's shape with a mark of the kind on top.
/// </summary>
public static class PieceSprites
{
    public const int Size = 72;
    private static bool _registered;

    /// <summary>Sprite name of kind <paramref name="type"/> in colour index <paramref name="colorIndex"/> (colour − 1).</summary>
    public static string Name(ItemType type, int colorIndex) => $"Item_{type}_{colorIndex}";

    /// <summary>Sprite name of a colourless kind.</summary>
    public static string Name(ItemType type) => $"Item_{type}";

    /// <summary>The kinds drawn in six colours, in table order.</summary>
    public static ItemType[] ColouredKinds => PieceKinds.All.Where(r => r.Coloured).Select(r => r.Type).ToArray();

    /// <summary>The kinds drawn once without a colour, in table order.</summary>
    public static ItemType[] PlainKinds => PieceKinds.All.Where(r => !r.Coloured).Select(r => r.Type).ToArray();

    public static EColor Hue(int colorIndex) => colorIndex switch
    {
        0 => EColor.FromBytes(228, 52, 52),     // red
        1 => EColor.FromBytes(250, 214, 40),    // yellow
        2 => EColor.FromBytes(64, 190, 72),     // green
        3 => EColor.FromBytes(50, 120, 230),    // blue
        4 => EColor.FromBytes(160, 70, 210),    // purple
        5 => EColor.FromBytes(250, 140, 30),    // orange
        _ => EColor.FromBytes(200, 200, 200),
    };

    /// <summary>Registers every piece drawing with the sprite library once per run.</summary>
    public static void RegisterAll()
    {
        if (_registered && Sprites.Exists(Name(ItemType.Normal, 0))) return;
        _registered = true;
        foreach (var row in PieceKinds.All)
        {
            var kind = row.Type; var draw = row.Draw;
            if (row.Coloured)
                for (var c = 0; c < 6; c++)
                {
                    var ci = c;
                    Sprites.Register(new SpriteDef { Name = Name(kind, ci), Width = Size, Height = Size, Draw = cv => draw(cv, ci) });
                }
            else Sprites.Register(new SpriteDef { Name = Name(kind), Width = Size, Height = Size, Draw = cv => draw(cv, 0) });
        }
        // The looks of states a piece takes in play (warning, changing, full, selected), so no name is ever unknown.
        RegisterTimeBombLooks();
        RegisterChameleonLooks();
        RegisterJellyMonLooks();
        AbilityLook.Register();
    }

    private static readonly EColor Outline = new(0.1f, 0.1f, 0.12f, 0.9f);
    private static readonly EColor Shine = new(1, 1, 1, 0.45f);

    /// <summary>The colour's own shape, filled in its hue with a dark outline and a small highlight.</summary>
    public static void Shape(ICanvas cv, int ci, float scale = 1f)
    {
        var hue = Hue(ci);
        float c = Size / 2f, r = 28f * scale;
        switch (ci)
        {
            case 0:
                cv.FillCircle(c, c, r + 2, Outline);
                cv.FillCircle(c, c, r, hue);
                break;
            case 1: Poly(cv, Star(c, c, r + 3, (r + 3) * 0.45f), Star(c, c, r, r * 0.45f), hue); break;
            case 2: Poly(cv, Regular(c, c + 4, r + 4, 3, -90), Regular(c, c + 4, r + 1, 3, -90), hue); break;
            case 3:
                cv.FillRoundRect(c - r - 1, c - r - 1, 2 * r + 2, 2 * r + 2, 8, Outline);
                cv.FillRoundRect(c - r + 1, c - r + 1, 2 * r - 2, 2 * r - 2, 6, hue);
                break;
            case 4: Poly(cv, Regular(c, c, r + 3, 4, -90), Regular(c, c, r, 4, -90), hue); break;
            case 5: Poly(cv, Regular(c, c, r + 2, 6, 0), Regular(c, c, r, 6, 0), hue); break;
            default: cv.FillCircle(c, c, r, hue); break;
        }
        cv.FillCircle(c - r * 0.35f, c - r * 0.4f, r * 0.18f, Shine);
    }

    private static void Poly(ICanvas cv, Vector2[] outer, Vector2[] inner, EColor hue)
    {
        cv.FillPolygon(outer, Outline);
        cv.FillPolygon(inner, hue);
    }

    private static Vector2[] Regular(float cx, float cy, float r, int n, float startDeg)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] Star(float cx, float cy, float ro, float ri)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-90f + 36f * i) * MathF.PI / 180f;
            var r = i % 2 == 0 ? ro : ri;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    private static readonly EColor Mark = new(1, 1, 1, 0.95f);
    private const float C = Size / 2f;

    // The drawings of the kinds, one per row of the piece-kind table; ci is the colour index (plain kinds ignore it).

    internal static void DrawNormal(ICanvas cv, int ci) => Shape(cv, ci);

    internal static void DrawLineX(ICanvas cv, int ci)
    {
        Shape(cv, ci);
        cv.FillRect(8, C - 9, Size - 16, 5, Mark);
        cv.FillRect(8, C + 4, Size - 16, 5, Mark);
    }

    internal static void DrawLineY(ICanvas cv, int ci)
    {
        Shape(cv, ci);
        cv.FillRect(C - 9, 8, 5, Size - 16, Mark);
        cv.FillRect(C + 4, 8, 5, Size - 16, Mark);
    }

    internal static void DrawLineC(ICanvas cv, int ci)
    {
        Shape(cv, ci);
        cv.Line(new Vector2(14, 14), new Vector2(Size - 14, Size - 14), 5, Mark);
        cv.Line(new Vector2(Size - 14, 14), new Vector2(14, Size - 14), 5, Mark);
    }

    internal static void DrawBomb(ICanvas cv, int ci)
    {
        cv.FillCircle(C, C + 3, 30, Outline);
        Shape(cv, ci, 0.7f);
        cv.Line(new Vector2(C + 14, C - 20), new Vector2(C + 22, C - 30), 4, Mark);
    }

    internal static void DrawBonusBomb(ICanvas cv, int ci)
    {
        DrawBomb(cv, ci);
        // The bonus-time bomb wears a white ring so it is never taken for a bomb the player made.
        cv.Ring(C, C + 1, 33, 2, Mark);
    }

    internal static void DrawBonusCross(ICanvas cv, int ci)
    {
        Shape(cv, ci, 0.8f);
        cv.FillRect(C - 3, 6, 6, Size - 12, Mark);
        cv.FillRect(6, C - 3, Size - 12, 6, Mark);
    }

    internal static void DrawButterfly(ICanvas cv, int ci)
    {
        cv.FillCircle(C - 16, C - 8, 14, Hue(ci).WithAlpha(0.8f));
        cv.FillCircle(C + 16, C - 8, 14, Hue(ci).WithAlpha(0.8f));
        Shape(cv, ci, 0.55f);
    }

    internal static void DrawTimeBomb(ICanvas cv, int ci) => TimeBombBody(cv, ci, false);

    /// <summary>Sprite name of the time bomb's warning look (five moves or fewer left) in colour index <paramref name="colorIndex"/>.</summary>
    public static string TimeBombWarningName(int colorIndex) => $"Item_TimeBomb_Warn_{colorIndex}";

    /// <summary>Sprite name of the time bomb's dial, turned at every change of its count.</summary>
    public const string TimeBombDialName = "Item_TimeBomb_Dial";

    /// <summary>Colour of the count in the warning range.</summary>
    public static readonly EColor TimeBombWarningText = EColor.FromBytes(255, 236, 90);

    private static readonly EColor BombFace = EColor.FromBytes(40, 40, 52);
    private static readonly EColor BombAlarm = EColor.FromBytes(215, 30, 30);

    // The colour's shape carries a dark clock face for the count and a fuse; the warning look burns red around it.
    private static void TimeBombBody(ICanvas cv, int ci, bool warning)
    {
        if (warning) cv.FillCircle(C, C, 35, BombAlarm.WithAlpha(0.55f));
        Shape(cv, ci, 0.85f);
        cv.Line(new Vector2(C + 12, C - 18), new Vector2(C + 20, C - 29), 4, Outline);
        cv.FillCircle(C + 21, C - 31, warning ? 5 : 3, warning ? BombAlarm : TimeBombWarningText);
        cv.FillCircle(C, C + 1, 16, Outline);
        cv.FillCircle(C, C + 1, 14, warning ? BombAlarm : BombFace);
    }

    // Twelve tick marks around the face: only they turn, so the turn shows.
    private static void DrawTimeBombDial(ICanvas cv)
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var len = i % 3 == 0 ? 5f : 3f;
            cv.Line(new Vector2(C, C + 1) + d * 17f, new Vector2(C, C + 1) + d * (17f + len), 2, Mark);
        }
    }

    /// <summary>Registers the time bomb's warning looks and its dial once per run.</summary>
    public static void RegisterTimeBombLooks()
    {
        if (Sprites.Exists(TimeBombDialName)) return;
        for (var c = 0; c < 6; c++)
        {
            var ci = c;
            Sprites.Register(new SpriteDef { Name = TimeBombWarningName(ci), Width = Size, Height = Size, Draw = cv => TimeBombBody(cv, ci, true) });
        }
        Sprites.Register(new SpriteDef { Name = TimeBombDialName, Width = Size, Height = Size, Draw = DrawTimeBombDial });
    }

    // The chameleon's turret eyes, high on each side, where its blink and its changing look draw over them.
    private static readonly float[] ChameleonEyes = { C - 14, C + 14 };
    private const float ChameleonEyeY = C - 15;

    /// <summary>
    /// The chameleon: its colour's shape as the body under a white halo, with a curled tail, spots and big turret
    /// eyes standing out past the shape, so it is spotted at once among plain pieces of its colour.
    /// </summary>
    internal static void DrawChameleon(ICanvas cv, int ci)
    {
        cv.FillCircle(C, C, 35, new EColor(1f, 1f, 1f, 0.5f));
        cv.Ring(C, C, 34, 2, EColor.White);
        Shape(cv, ci, 0.76f);
        // the curled tail, winding in at the lower right
        ChameleonTail(cv, 6, Outline);
        ChameleonTail(cv, 3.5f, Hue(ci));
        cv.FillCircle(C - 9, C + 9, 3.5f, Shine);
        cv.FillCircle(C + 5, C + 13, 2.5f, Shine);
        cv.FillCircle(C - 2, C + 3, 2, Shine);
        foreach (var ex in ChameleonEyes)
        {
            cv.FillCircle(ex, ChameleonEyeY, 10, Outline);
            cv.FillCircle(ex, ChameleonEyeY, 8.5f, Hue(ci));
            cv.FillCircle(ex, ChameleonEyeY, 6, Mark);
            cv.FillCircle(ex + 1.5f, ChameleonEyeY + 1, 3, Outline);
        }
        cv.Line(new Vector2(C - 8, C + 4), new Vector2(C + 8, C + 4), 2, Outline);
    }

    /// <summary>Sprite name of the chameleon's changing look in colour index <paramref name="colorIndex"/>.</summary>
    public static string ChameleonChangingName(int colorIndex) => $"Item_Chameleon_Change_{colorIndex}";

    /// <summary>An empty overlay frame: the chameleon's frame player shows nothing over the look.</summary>
    public const string ChameleonBlankName = "Item_Chameleon_Blank";

    /// <summary>The ring that spins round a changing chameleon.</summary>
    public const string ChameleonRingName = "Item_Chameleon_Ring";

    private static string ChameleonBlinkName(int colorIndex) => $"Item_Chameleon_Blink_{colorIndex}";
    private static string ChameleonSparkName(int frame) => $"Item_Chameleon_Spark_{frame}";

    /// <summary>The idle overlay frames of colour index <paramref name="colorIndex"/>: a blink, then nothing.</summary>
    public static IEnumerable<string> ChameleonIdleFrames(int colorIndex) => new[] { ChameleonBlinkName(colorIndex), ChameleonBlankName };

    /// <summary>The change overlay frames (the same sparkle for every colour), ending on nothing.</summary>
    public static IEnumerable<string> ChameleonChangeFrames(int colorIndex) =>
        new[] { ChameleonSparkName(0), ChameleonSparkName(1), ChameleonSparkName(2), ChameleonBlankName };

    private static void ChameleonTail(ICanvas cv, float thickness, EColor color)
    {
        var prev = new Vector2(C + 14, C + 22);
        for (var i = 1; i <= 16; i++)
        {
            var a = MathF.PI * 0.75f - i * MathF.PI * 1.6f / 16f;
            var r = 11f - i * 0.45f;
            var p = new Vector2(C + 22 + r * MathF.Cos(a), C + 20 + r * MathF.Sin(a));
            cv.Line(prev, p, thickness, color);
            prev = p;
        }
    }

    // The changing look: the chameleon with white bands across it and its eyes shut.
    private static void DrawChameleonChanging(ICanvas cv, int ci)
    {
        DrawChameleon(cv, ci);
        for (var i = -2; i <= 2; i++)
        {
            var o = i * 12f;
            cv.Line(new Vector2(C - 24 + o, C + 24), new Vector2(C + 24 + o, C - 24), 4, Shine);
        }
        DrawChameleonBlink(cv, ci);
    }

    private static void DrawChameleonBlink(ICanvas cv, int ci)
    {
        foreach (var ex in ChameleonEyes)
        {
            cv.FillCircle(ex, ChameleonEyeY, 8.5f, Hue(ci));
            cv.Line(new Vector2(ex - 6, ChameleonEyeY + 1), new Vector2(ex + 6, ChameleonEyeY + 1), 2.5f, Outline);
        }
    }

    private static void DrawChameleonSpark(ICanvas cv, int frame)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = (frame * 30f + i * 90f) * MathF.PI / 180f;
            var r = 14f + frame * 6f;
            cv.FillCircle(C + r * MathF.Cos(a), C + r * MathF.Sin(a), 4 - frame, Mark);
        }
    }

    private static void DrawChameleonRing(ICanvas cv)
    {
        for (var i = 0; i < 6; i++)
        {
            var a0 = i * MathF.PI / 3f;
            var a1 = a0 + MathF.PI / 5f;
            cv.Line(new Vector2(C + 33 * MathF.Cos(a0), C + 33 * MathF.Sin(a0)), new Vector2(C + 33 * MathF.Cos(a1), C + 33 * MathF.Sin(a1)), 3, Hue(i));
        }
    }

    /// <summary>Registers the chameleon's changing looks, overlay frames and ring once per run.</summary>
    public static void RegisterChameleonLooks()
    {
        if (Sprites.Exists(ChameleonRingName)) return;
        for (var c = 0; c < 6; c++)
        {
            var ci = c;
            Sprites.Register(new SpriteDef { Name = ChameleonChangingName(ci), Width = Size, Height = Size, Draw = cv => DrawChameleonChanging(cv, ci) });
            Sprites.Register(new SpriteDef { Name = ChameleonBlinkName(ci), Width = Size, Height = Size, Draw = cv => DrawChameleonBlink(cv, ci) });
        }
        for (var f = 0; f < 3; f++)
        {
            var fi = f;
            Sprites.Register(new SpriteDef { Name = ChameleonSparkName(fi), Width = Size, Height = Size, Draw = cv => DrawChameleonSpark(cv, fi) });
        }
        Sprites.Register(new SpriteDef { Name = ChameleonBlankName, Width = Size, Height = Size, Draw = static _ => { } });
        Sprites.Register(new SpriteDef { Name = ChameleonRingName, Width = Size, Height = Size, Draw = DrawChameleonRing });
    }

    internal static void DrawKey(ICanvas cv, int ci)
    {
        Shape(cv, ci, 0.6f);
        cv.Ring(C, C - 8, 9, 4, Mark);
        cv.FillRect(C - 2, C, 4, 22, Mark);
    }

    internal static void DrawFoot(ICanvas cv, int ci)
    {
        Shape(cv, ci, 0.5f);
        cv.FillCircle(C - 12, C - 18, 5, Hue(ci));
        cv.FillCircle(C, C - 22, 5, Hue(ci));
        cv.FillCircle(C + 12, C - 18, 5, Hue(ci));
    }

    /// <summary>
    /// The jelly bear: its colour's shape as the head, with round ears, two eyes and a pale snout, so it is told from
    /// a plain piece of the same colour at a glance.
    /// </summary>
    internal static void DrawJellyBear(ICanvas cv, int ci)
    {
        foreach (var ex in new[] { C - 18, C + 18 })
        {
            cv.FillCircle(ex, C - 20, 11, Outline);
            cv.FillCircle(ex, C - 20, 9, Hue(ci));
            cv.FillCircle(ex, C - 20, 4, Snout);
        }
        Shape(cv, ci, 0.8f);
        cv.FillCircle(C - 8, C - 4, 3.5f, Outline);
        cv.FillCircle(C + 8, C - 4, 3.5f, Outline);
        cv.FillCircle(C, C + 8, 8, Snout);
        cv.FillCircle(C, C + 5, 3, Outline);
    }

    private static readonly EColor Snout = new(1f, 0.93f, 0.85f, 0.95f);

    internal static void DrawMystery(ICanvas cv, int ci)
    {
        cv.FillRoundRect(6, 6, Size - 12, Size - 12, 10, Outline);
        cv.FillRoundRect(9, 9, Size - 18, Size - 18, 8, Hue(ci));
        // A lid band and the colour's own shape in the corner keep the boxes apart without the hue.
        cv.FillRect(9, 24, Size - 18, 4, Outline.WithAlpha(0.5f));
        cv.Text("?", C - 10, C - 16, 36, Mark);
        cv.FillCircle(Size - 20, Size - 20, 10, Outline);
        cv.FillCircle(Size - 20, Size - 20, 8, Mark);
        MiniShape(cv, ci, Size - 20, Size - 20, 6);
    }

    // The colour's shape, small, at (cx, cy).
    private static void MiniShape(ICanvas cv, int ci, float cx, float cy, float r)
    {
        var hue = Hue(ci);
        switch (ci)
        {
            case 0: cv.FillCircle(cx, cy, r, hue); break;
            case 1: cv.FillPolygon(Star(cx, cy, r + 1, (r + 1) * 0.45f), hue); break;
            case 2: cv.FillPolygon(Regular(cx, cy + 1, r + 1, 3, -90), hue); break;
            case 3: cv.FillRect(cx - r * 0.8f, cy - r * 0.8f, r * 1.6f, r * 1.6f, hue); break;
            case 4: cv.FillPolygon(Regular(cx, cy, r, 4, -90), hue); break;
            case 5: cv.FillPolygon(Regular(cx, cy, r, 6, 0), hue); break;
            default: cv.FillCircle(cx, cy, r, hue); break;
        }
    }

    internal static void DrawRainbow(ICanvas cv, int _)
    {
        for (var i = 0; i < 6; i++) cv.Ring(C, C, 30 - i * 4.5f, 4.5f, Hue(i));
        cv.FillCircle(C, C, 5, EColor.White);
    }

    internal static void DrawDonut(ICanvas cv, int _)
    {
        cv.Ring(C, C, 29, 2, Outline);
        cv.Ring(C, C, 21, 15, EColor.FromBytes(214, 160, 96));
        cv.Ring(C, C, 20, 10, EColor.FromBytes(236, 140, 190));
        // Sprinkles round the icing.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f + 0.3f;
            var p = new Vector2(C + 20 * MathF.Cos(a), C + 20 * MathF.Sin(a));
            cv.Line(p, p + new Vector2(3 * MathF.Cos(a + 1.2f), 3 * MathF.Sin(a + 1.2f)), 2, Hue(i % 6));
        }
    }

    internal static void DrawSpiral(ICanvas cv, int _)
    {
        cv.FillCircle(C, C, 30, EColor.FromBytes(245, 232, 205));
        cv.Ring(C, C, 30, 2, Outline);
        // One arm winding out from the centre, three turns.
        var prev = new Vector2(C, C);
        for (var i = 1; i <= 90; i++)
        {
            var a = i * 3 * 2 * MathF.PI / 90f;
            var r = 26f * i / 90f;
            var p = new Vector2(C + r * MathF.Cos(a), C + r * MathF.Sin(a));
            cv.Line(prev, p, 3, EColor.FromBytes(120, 70, 40));
            prev = p;
        }
    }

    /// <summary>
    /// The fish, facing right: an oval body with its tail on the left and its eye toward the head. The piece mirrors
    /// this look to face left.
    /// </summary>
    internal static void DrawFish(ICanvas cv, int _)
    {
        var body = EColor.FromBytes(255, 150, 60);
        var belly = EColor.FromBytes(255, 215, 150);
        cv.FillPolygon(new[] { new Vector2(C - 12, C), new Vector2(C - 32, C - 16), new Vector2(C - 28, C), new Vector2(C - 32, C + 16) }, Outline);
        cv.FillPolygon(new[] { new Vector2(C - 14, C), new Vector2(C - 29, C - 12), new Vector2(C - 26, C), new Vector2(C - 29, C + 12) }, body);
        cv.FillPolygon(Oval(C + 4, C, 26, 18), Outline);
        cv.FillPolygon(Oval(C + 4, C, 24, 16), body);
        cv.FillPolygon(Oval(C + 6, C + 7, 15, 6), belly);
        cv.FillPolygon(new[] { new Vector2(C - 2, C - 15), new Vector2(C + 10, C - 24), new Vector2(C + 12, C - 14) }, body);
        cv.FillCircle(C + 16, C - 4, 5, EColor.White);
        cv.FillCircle(C + 17, C - 4, 2.5f, Outline);
    }

    private static Vector2[] Oval(float cx, float cy, float rx, float ry)
    {
        var pts = new Vector2[24];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = 2 * MathF.PI * i / pts.Length;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>The lizard seen from above, head up: body, four legs, a tail and two eyes.</summary>
    internal static void DrawLizard(ICanvas cv, int _)
    {
        var skin = EColor.FromBytes(90, 180, 70);
        var dark = EColor.FromBytes(40, 100, 40);
        foreach (var (x0, y0, x1, y1) in new[] { (C - 8, C - 8, C - 22, C - 16), (C + 8, C - 8, C + 22, C - 16), (C - 8, C + 10, C - 22, C + 18), (C + 8, C + 10, C + 22, C + 18) })
        {
            cv.Line(new Vector2(x0, y0), new Vector2(x1, y1), 7, dark);
            cv.Line(new Vector2(x0, y0), new Vector2(x1, y1), 4, skin);
        }
        cv.Line(new Vector2(C, C + 14), new Vector2(C + 6, C + 32), 7, dark);
        cv.Line(new Vector2(C, C + 14), new Vector2(C + 6, C + 32), 4, skin);
        cv.FillPolygon(Oval(C, C + 2, 12, 18), dark);
        cv.FillPolygon(Oval(C, C + 2, 10, 16), skin);
        cv.FillCircle(C, C - 18, 11, dark);
        cv.FillCircle(C, C - 18, 9, skin);
        cv.FillCircle(C - 5, C - 21, 3, EColor.White);
        cv.FillCircle(C + 5, C - 21, 3, EColor.White);
        cv.FillCircle(C - 5, C - 21, 1.5f, Outline);
        cv.FillCircle(C + 5, C - 21, 1.5f, Outline);
        for (var k = 0; k < 3; k++) cv.FillCircle(C, C - 6 + k * 8, 2.5f, EColor.FromBytes(200, 240, 120));
    }

    // The jelly monster is its colour's shape with a face, so it reads as a piece of that colour that is alive.
    // Hungry it looks up with a small mouth; full it grins wide inside a golden glow; selected a bright ring
    // (a sprite of its own, laid over the piece) circles it.
    private static readonly EColor MonsterInk = EColor.FromBytes(40, 20, 35);
    private static readonly EColor Gold = EColor.FromBytes(255, 210, 60);

    /// <summary>The sprite of the full monster in colour index <paramref name="colorIndex"/>.</summary>
    public static string JellyMonReadyName(int colorIndex) => $"Item_JellyMon_Ready_{colorIndex}";

    /// <summary>The ring laid over the monster selected for a jump.</summary>
    public const string JellyMonSelectName = "Item_JellyMon_Select";

    /// <summary>Registers the monster's full looks and its selection ring once per run (the hungry looks come with its row).</summary>
    public static void RegisterJellyMonLooks()
    {
        if (Sprites.Exists(JellyMonSelectName)) return;
        for (var c = 0; c < 6; c++)
        {
            var ci = c;
            Sprites.Register(new SpriteDef { Name = JellyMonReadyName(ci), Width = Size, Height = Size, Draw = cv => DrawJellyMonReady(cv, ci) });
        }
        Sprites.Register(new SpriteDef { Name = JellyMonSelectName, Width = Size, Height = Size, Draw = DrawJellyMonSelect });
    }

    internal static void DrawJellyMon(ICanvas cv, int ci)
    {
        Shape(cv, ci, 0.95f);
        foreach (var ex in new[] { C - 10, C + 10 })
        {
            cv.FillCircle(ex, C - 5, 7, EColor.White);
            cv.FillCircle(ex, C - 7, 3.5f, MonsterInk);
        }
        cv.FillCircle(C, C + 11, 4, MonsterInk);
    }

    internal static void DrawJellyMonReady(ICanvas cv, int ci)
    {
        cv.FillCircle(C, C, 35, new EColor(1f, 0.85f, 0.25f, 0.55f));
        Shape(cv, ci, 0.95f);
        cv.Ring(C, C, 31, 3, Gold);
        // Happy closed eyes and a wide open mouth with a tongue.
        foreach (var ex in new[] { C - 11, C + 11 })
        {
            cv.Line(new Vector2(ex - 6, C - 3), new Vector2(ex, C - 9), 3, MonsterInk);
            cv.Line(new Vector2(ex, C - 9), new Vector2(ex + 6, C - 3), 3, MonsterInk);
        }
        cv.FillRoundRect(C - 13, C + 2, 26, 15, 7, MonsterInk);
        cv.FillCircle(C, C + 13, 5, EColor.FromBytes(240, 90, 120));
    }

    internal static void DrawJellyMonSelect(ICanvas cv)
    {
        cv.Ring(C, C, 34, 4, EColor.White);
        cv.Ring(C, C, 30, 3, Gold);
    }

    internal static void DrawGhost(ICanvas cv, int _)
    {
        cv.FillCircle(C, C - 4, 24, new EColor(0.95f, 0.95f, 1f, 0.9f));
        cv.FillRect(C - 24, C - 4, 48, 26, new EColor(0.95f, 0.95f, 1f, 0.9f));
    }

    /// <summary>Goal food <paramref name="n"/> (0-5): one of six plates, numbered so they stay distinct.</summary>
    internal static void DrawFood(ICanvas cv, int n)
    {
        cv.FillCircle(C, C, 30, EColor.FromBytes(250, 240, 220));
        cv.FillCircle(C, C, 20, Hue(n));
        cv.Text((n + 1).ToString(), C - 7, C - 12, 24, Outline);
    }
}
