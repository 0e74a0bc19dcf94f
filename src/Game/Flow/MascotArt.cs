using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The mascot's faces, one per state of its animation.</summary>
public enum MascotLook
{
    /// <summary>A stage begins: eager, wand raised.</summary>
    Start,
    /// <summary>A stage was lost: sad brows, a tear.</summary>
    Fail,
    /// <summary>A stage was cleared: beaming, stars round it.</summary>
    Clear,
    /// <summary>A tutorial page: explaining, wand pointing aside.</summary>
    Tutorial,
}

/// <summary>
/// The code drawings of the mascot (a little jelly wizard) and the game's logo. The mascot has one face per state of
/// its animation ("start", "fail", "clear", "tutorial"); "ui_mascot" is its start face.
/// </summary>
public static class MascotArt
{
    /// <summary>The sprite of the mascot in <paramref name="look"/>.</summary>
    public static string Name(MascotLook look) => look switch
    {
        MascotLook.Fail => "ui_mascot_fail",
        MascotLook.Clear => "ui_mascot_clear",
        MascotLook.Tutorial => "ui_mascot_tutorial",
        _ => "ui_mascot_start",
    };

    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    private static readonly Color Ink = C(70, 30, 80);
    private static readonly Color Jelly = C(255, 140, 196);
    private static readonly Color JellyLight = C(255, 196, 226);
    private static readonly Color Hat = C(116, 78, 214);
    private static readonly Color HatDark = C(78, 48, 160);
    private static readonly Color Gold = C(255, 210, 60);

    /// <summary>
    /// The mascot on a 128 × 128 canvas; <paramref name="parts"/> false leaves the hat and the wand to parts of their
    /// own (an animated mascot moves them).
    /// </summary>
    public static void Draw(ICanvas c, MascotLook look, bool parts = true)
    {
        var hat = parts;
        Ellipse(c, 64, 121, 36, 5, C(0, 0, 0, 0.18f));
        if (parts && look != MascotLook.Fail) Wand(c, look);
        // the jelly body
        c.FillCircle(64, 80, 42, Ink);
        c.FillCircle(64, 80, 39, Jelly);
        c.FillCircle(64, 94, 25, JellyLight);
        Ellipse(c, 44, 58, 9, 6, C(255, 255, 255, 0.6f));
        if (hat) DrawHat(c, look == MascotLook.Fail ? -8f : 0f);
        Face(c, look);
        if (parts && look == MascotLook.Fail) Wand(c, look);
        if (look == MascotLook.Clear)
            foreach (var (x, y, r) in new[] { (14f, 40f, 9f), (112f, 30f, 11f), (108f, 84f, 7f), (18f, 92f, 6f) })
                Star(c, new Vector2(x, y), r, Gold);
    }

    /// <summary>The mascot's hat alone, in the mascot's 128-pixel frame (a part that moves on its own).</summary>
    public static void HatOnly(ICanvas c) => DrawHat(c, 0);

    /// <summary>The mascot's wand alone on a 16 × 64 canvas, its star at the bottom end (a part that moves on its own).</summary>
    public static void WandOnly(ICanvas c)
    {
        c.Line(new Vector2(8, 2), new Vector2(8, 52), 5, Ink);
        c.Line(new Vector2(8, 2), new Vector2(8, 52), 3, C(170, 110, 60));
        Star(c, new Vector2(8, 56), 7.5f, Gold);
    }

    private static void DrawHat(ICanvas c, float tilt)
    {
        var tip = new Vector2(74 + tilt, 2);
        c.FillPolygon(new[] { new Vector2(26, 50), new Vector2(102, 50), tip }, Ink);
        c.FillPolygon(new[] { new Vector2(30, 48), new Vector2(98, 48), tip + new Vector2(0, 4) }, Hat);
        c.FillPolygon(new[] { new Vector2(30, 48), new Vector2(50, 48), tip + new Vector2(0, 4) }, C(150, 116, 236));
        Ellipse(c, 64, 49, 44, 8, Ink);
        Ellipse(c, 64, 48, 41, 6, HatDark);
        c.FillRect(36, 38, 56, 6, Gold);
        Star(c, new Vector2(66 + tilt * 0.4f, 24), 8, Gold);
    }

    private static void Face(ICanvas c, MascotLook look)
    {
        // cheeks
        Ellipse(c, 36, 92, 8, 5, C(255, 90, 140, 0.55f));
        Ellipse(c, 92, 92, 8, 5, C(255, 90, 140, 0.55f));
        switch (look)
        {
            case MascotLook.Clear:
                // happy shut eyes
                Arc(c, 48, 78, 9, 200, 340, 4, Ink);
                Arc(c, 80, 78, 9, 200, 340, 4, Ink);
                c.FillPolygon(HalfDisc(64, 90, 16, 12), Ink);
                c.FillPolygon(HalfDisc(64, 93, 9, 7), C(240, 90, 120));
                break;
            case MascotLook.Fail:
                Eye(c, 48, 78, 0, 2);
                Eye(c, 80, 78, 0, 2);
                c.Line(new Vector2(38, 64), new Vector2(54, 68), 3.5f, Ink);
                c.Line(new Vector2(90, 64), new Vector2(74, 68), 3.5f, Ink);
                Arc(c, 64, 104, 10, 210, 330, 3.5f, Ink);
                // a tear
                c.FillCircle(40, 96, 4, C(120, 190, 255));
                c.FillPolygon(new[] { new Vector2(36.5f, 95), new Vector2(43.5f, 95), new Vector2(40, 87) }, C(120, 190, 255));
                break;
            case MascotLook.Tutorial:
                Eye(c, 48, 78, 3, 0);
                Eye(c, 80, 78, 3, 0);
                c.Line(new Vector2(40, 63), new Vector2(54, 61), 3, Ink);
                c.FillCircle(66, 96, 7, Ink);
                c.FillCircle(66, 98, 4, C(240, 90, 120));
                break;
            default:
                Eye(c, 48, 78, 0, 0);
                Eye(c, 80, 78, 0, 0);
                c.FillPolygon(HalfDisc(64, 90, 13, 10), Ink);
                c.FillPolygon(HalfDisc(64, 92, 7, 5), C(240, 90, 120));
                break;
        }
    }

    private static void Eye(ICanvas c, float x, float y, float lookX, float lookY)
    {
        Ellipse(c, x, y, 10, 12, Ink);
        Ellipse(c, x, y, 8.5f, 10.5f, Color.White);
        c.FillCircle(x + lookX, y + 1 + lookY, 6, Ink);
        c.FillCircle(x + lookX - 2, y - 2 + lookY, 2.4f, Color.White);
    }

    private static void Wand(ICanvas c, MascotLook look)
    {
        var (from, to) = look switch
        {
            MascotLook.Tutorial => (new Vector2(96, 92), new Vector2(124, 70)),
            MascotLook.Fail => (new Vector2(92, 104), new Vector2(112, 118)),
            MascotLook.Clear => (new Vector2(98, 80), new Vector2(116, 44)),
            _ => (new Vector2(96, 84), new Vector2(112, 50)),
        };
        c.Line(from, to, 6, Ink);
        c.Line(from, to, 3.5f, C(170, 110, 60));
        Star(c, to, look == MascotLook.Fail ? 6 : 10, look == MascotLook.Fail ? C(200, 190, 150) : Gold);
        if (look is MascotLook.Start or MascotLook.Clear)
            for (var i = 0; i < 3; i++) c.FillCircle(to.X - 12 + i * 9, to.Y - 10 - (i % 2) * 6, 2, Color.White);
    }

    // ------------------------------------------------------------------ the logo

    /// <summary>The logo, 512 × 160: six piece shapes over the name in candy lettering on a ribbon.</summary>
    public static void Logo(ICanvas c)
    {
        c.FillRoundRect(10, 52, 492, 96, 46, C(110, 40, 120));
        c.FillRoundRect(14, 54, 484, 88, 42, C(255, 118, 168));
        c.VerticalGradient(28, 58, 456, 30, new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0));
        // the six pieces in an arc over the name
        for (var i = 0; i < 6; i++)
        {
            var x = 256 + (i - 2.5f) * 56;
            var y = 34 + MathF.Abs(i - 2.5f) * 6;
            PieceSprites.Shape(new ObstacleArt.Placed(c, 0.62f, x - 22, y - 22), i);
        }
        const string word = "THREEMATCH";
        const float size = 60;
        var w = word.Length * size * 0.68f;
        var x0 = 256 - w / 2;
        var y0 = 70f;
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.PI / 6;
            c.Text(word, x0 + 4.5f * MathF.Cos(a), y0 + 4.5f * MathF.Sin(a), size, C(110, 40, 120));
        }
        c.Text(word, x0, y0 + 3, size, C(200, 80, 30));
        c.Text(word, x0, y0, size, C(255, 236, 120));
        Star(c, new Vector2(470, 60), 12, Color.White);
        Star(c, new Vector2(40, 130), 8, Color.White);
    }

    /// <summary>The logo screen's backdrop, 128 × 228 (stretched over the screen): a warm gradient with soft bubbles.</summary>
    public static void LogoBackdrop(ICanvas c)
    {
        c.VerticalGradient(0, 0, 128, 228, C(255, 214, 236), C(196, 160, 255));
        for (var i = 0; i < 16; i++) c.FillCircle(8 + (i * 37) % 120, 10 + (i * 59) % 214, 2 + i % 5, new Color(1, 1, 1, 0.35f));
    }

    /// <summary>Registers the mascot's faces, "ui_mascot", the logo and its backdrop.</summary>
    public static void Register(Action<string, int, int, Action<ICanvas>> add)
    {
        add("ui_mascot", 128, 128, c => Draw(c, MascotLook.Start));
        foreach (var look in Enum.GetValues<MascotLook>())
        {
            var l = look;
            add(Name(l), 128, 128, c => Draw(c, l));
        }
        add("ui_logo", 512, 160, Logo);
        add("ui_logo_bg", 128, 228, LogoBackdrop);
    }

    // ------------------------------------------------------------------ shapes

    private static void Ellipse(ICanvas c, float cx, float cy, float rx, float ry, Color color) => ObstacleArt.Ellipse(c, cx, cy, rx, ry, color);

    // The lower half of an ellipse (a smiling mouth), y down.
    private static Vector2[] HalfDisc(float cx, float cy, float rx, float ry)
    {
        var pts = new Vector2[14];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.PI * i / (pts.Length - 1);
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return pts;
    }

    private static void Arc(ICanvas c, float cx, float cy, float r, float fromDeg, float toDeg, float thickness, Color color)
    {
        var prev = Vector2.Zero;
        for (var i = 0; i <= 10; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / 10f) * MathF.PI / 180f;
            var p = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i > 0) c.Line(prev, p, thickness, color);
            prev = p;
        }
    }

    private static void Star(ICanvas c, Vector2 centre, float r, Color color)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = centre + rr * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        c.FillPolygon(pts, color);
    }
}
