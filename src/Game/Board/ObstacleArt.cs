using System.Numerics;
using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>
/// The code drawings of the obstacles, each drawn so a player knows the kind at a glance and sees how many hits it
/// has left (a numbered badge, and a look that wears down with the hits). The board's looks and the goal icons both
/// draw through these, so a goal shows the kind as it stands on the board.
/// </summary>
public static class ObstacleArt
{
    private const float S = BoardSprites.Size;
    private const float M = S / 2f;

    private static EColor C(int r, int g, int b, int a = 255) => EColor.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);

    private static readonly EColor Ink = C(40, 28, 30);
    private static readonly EColor White = EColor.White;

    /// <summary>The hits-left badge: a dark disc with a white rim and the count, in the cell's top-right corner.</summary>
    public static void Badge(ICanvas cv, int hits, float cx = S - 13, float cy = 13)
    {
        if (hits <= 0) return;
        cv.FillCircle(cx, cy + 1, 11, C(0, 0, 0, 90));
        cv.FillCircle(cx, cy, 11, White);
        cv.FillCircle(cx, cy, 9, C(60, 40, 70));
        var t = hits.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var size = t.Length > 1 ? 12f : 15f;
        cv.Text(t, cx - size * 0.3f * t.Length, cy - size * 0.62f, size, White);
    }

    // ------------------------------------------------------------------ blocks that replace the piece

    /// <summary>A loaf of bread; the crust darkens and cracks show as it has more hits left.</summary>
    public static void Bread(ICanvas cv, int hits, bool badge = true)
    {
        var crust = hits switch { 1 => C(222, 164, 92), 2 => C(206, 142, 70), 3 => C(186, 120, 54), 4 => C(166, 100, 42), _ => C(146, 84, 34) };
        cv.FillRoundRect(4, 14, S - 8, S - 18, 14, C(90, 50, 20));
        cv.FillRoundRect(5, 12, S - 10, S - 18, 13, crust);
        cv.FillRoundRect(9, 14, S - 18, 14, 7, C(255, 255, 255, 60));
        // the loaf's scored top
        for (var k = 0; k < 3; k++)
            cv.Line(new Vector2(16 + k * 15, 22), new Vector2(24 + k * 15, 34), 3, C(120, 66, 26));
        cv.FillRoundRect(10, S - 22, S - 20, 10, 5, C(250, 225, 170));
        if (badge) Badge(cv, hits);
    }

    /// <summary>A permanent block: grey stone bricks.</summary>
    public static void Stone(ICanvas cv, int look)
    {
        cv.FillRoundRect(2, 2, S - 4, S - 4, 8, C(70, 70, 82));
        cv.FillRoundRect(4, 4, S - 8, S - 8, 7, look == 0 ? C(128, 128, 142) : C(116, 116, 130));
        for (var row = 0; row < 3; row++)
        {
            var y = 6 + row * 21f;
            cv.Line(new Vector2(5, y + 20), new Vector2(S - 5, y + 20), 2, C(80, 80, 92));
            var off = row % 2 == 0 ? 22f : 11f;
            for (var x = off; x < S - 6; x += 22) cv.Line(new Vector2(x, y), new Vector2(x, y + 20), 2, C(80, 80, 92));
        }
        cv.FillRoundRect(8, 7, 24, 5, 2, C(255, 255, 255, 50));
    }

    /// <summary>The coin box: a wooden chest banded in gold, a coin in its slot; the badge counts the hits left.</summary>
    public static void CoinBox(ICanvas cv, int hits, bool badge = true)
    {
        cv.FillRoundRect(5, 16, S - 10, S - 20, 8, C(90, 50, 22));
        cv.FillRoundRect(7, 18, S - 14, S - 24, 6, C(170, 104, 48));
        cv.FillRect(7, 30, S - 14, 6, C(245, 190, 50));
        cv.FillRect(M - 5, 18, 10, S - 24, C(245, 190, 50));
        cv.FillRoundRect(M - 8, 27, 16, 12, 3, C(120, 70, 20));
        cv.FillRect(M - 5, 31, 10, 3, Ink);
        // the coin sticking out of its slot
        cv.FillCircle(M, 14, 11, C(190, 120, 10));
        cv.FillCircle(M, 14, 9, C(255, 210, 50));
        cv.FillRect(M - 1.5f, 8, 3, 12, C(205, 140, 20));
        if (badge) Badge(cv, hits);
    }

    /// <summary>A cracker biscuit with its holes; only bursts of its colour break it, so it carries the colour's shape.</summary>
    public static void Cracker(ICanvas cv, int colorIndex)
    {
        cv.FillRoundRect(3, 3, S - 6, S - 6, 12, C(150, 100, 50));
        cv.FillRoundRect(5, 5, S - 10, S - 10, 10, C(232, 192, 126));
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                if (x != 1 || y != 1) cv.FillCircle(15 + x * 21, 15 + y * 21, 2.5f, C(170, 120, 60));
        if (colorIndex >= 0 && colorIndex < 6)
        {
            cv.FillCircle(M, M, 17, C(255, 255, 255, 200));
            PieceSprites.Shape(cv, colorIndex, 0.42f);
        }
        else
        {
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                cv.FillCircle(M + 9 * MathF.Cos(a), M + 9 * MathF.Sin(a), 5, PieceSprites.Hue(i));
            }
        }
    }

    /// <summary>The crow: a round black bird; lit (hit once) it glows orange and opens its red eye.</summary>
    public static void Crow(ICanvas cv, int look)
    {
        var lit = look > 0;
        cv.FillRoundRect(3, 3, S - 6, S - 6, 12, lit ? C(255, 170, 60) : C(120, 150, 190));
        cv.FillRoundRect(6, 6, S - 12, S - 12, 10, lit ? C(255, 210, 110) : C(170, 195, 225));
        // body, wing and head
        cv.FillCircle(M - 2, M + 8, 20, C(30, 30, 40));
        cv.FillPolygon(new[] { new Vector2(M - 22, M + 2), new Vector2(M - 6, M + 4), new Vector2(M - 14, M + 24) }, C(55, 55, 70));
        cv.FillCircle(M + 8, M - 10, 13, C(30, 30, 40));
        cv.FillPolygon(new[] { new Vector2(M + 18, M - 14), new Vector2(M + 31, M - 8), new Vector2(M + 18, M - 4) }, C(250, 190, 40));
        cv.FillCircle(M + 11, M - 13, 5, White);
        cv.FillCircle(M + 12, M - 13, 2.5f, lit ? C(230, 30, 20) : Ink);
        cv.Line(new Vector2(M - 8, M + 27), new Vector2(M - 10, M + 33), 3, C(250, 190, 40));
        cv.Line(new Vector2(M + 4, M + 27), new Vector2(M + 6, M + 33), 3, C(250, 190, 40));
    }

    /// <summary>The ice cream block: scoops in a bowl, one scoop fewer for each hit taken.</summary>
    public static void IceCream(ICanvas cv, int hits, bool badge = true)
    {
        cv.FillRoundRect(3, 3, S - 6, S - 6, 10, C(255, 236, 244));
        cv.FillPolygon(new[] { new Vector2(10, 44), new Vector2(S - 10, 44), new Vector2(S - 18, S - 6), new Vector2(18, S - 6) }, C(120, 190, 230));
        cv.FillRect(10, 44, S - 20, 4, C(90, 160, 210));
        EColor[] scoop = { C(255, 160, 200), C(190, 240, 210), C(255, 230, 150), C(200, 170, 240) };
        var n = Math.Clamp(hits, 1, 4);
        for (var k = 0; k < n; k++)
        {
            var x = n == 1 ? M : 18 + k * (S - 36) / (n - 1);
            var y = 36 - (k % 2) * 8;
            cv.FillCircle(x, y, 13, scoop[k]);
            cv.FillCircle(x - 4, y - 4, 4, C(255, 255, 255, 130));
        }
        if (badge) Badge(cv, hits);
    }

    /// <summary>The ice cream maker that spreads ice cream to its neighbours: a pink machine with a swirl on top.</summary>
    public static void IceCreamMaker(ICanvas cv)
    {
        cv.FillRoundRect(8, 26, S - 16, S - 30, 8, C(200, 90, 140));
        cv.FillRoundRect(11, 29, S - 22, S - 36, 6, C(245, 150, 195));
        cv.FillRect(M - 4, 18, 8, 10, C(160, 160, 170));
        for (var k = 0; k < 3; k++) cv.FillCircle(M, 14 - k * 4, 9 - k * 2.5f, C(255, 240, 245));
        cv.FillCircle(M, 50, 8, C(255, 255, 255, 180));
        cv.FillCircle(M, 50, 4, C(200, 90, 140));
    }

    // ------------------------------------------------------------------ cages over the piece

    /// <summary>
    /// The ice cage: a frosted frame round the cell with a clear window, so the piece inside shows; two layers of ice
    /// are thick and whole, the last one is thin and cracked.
    /// </summary>
    public static void IceCage(ICanvas cv, int hits, bool badge = true)
    {
        var thick = hits >= 2;
        cv.FillRoundRect(1, 1, S - 2, S - 2, 10, new EColor(0.75f, 0.92f, 1f, thick ? 0.42f : 0.28f));
        var w = thick ? 9f : 6f;
        var frost = new EColor(0.88f, 0.97f, 1f, 0.95f);
        cv.FillRoundRect(1, 1, S - 2, w, 5, frost);
        cv.FillRoundRect(1, S - 1 - w, S - 2, w, 5, frost);
        cv.FillRoundRect(1, 1, w, S - 2, 5, frost);
        cv.FillRoundRect(S - 1 - w, 1, w, S - 2, 5, frost);
        cv.Line(new Vector2(12, 10), new Vector2(26, 24), 3, new EColor(1, 1, 1, 0.75f));
        cv.Line(new Vector2(S - 18, S - 12), new Vector2(S - 10, S - 20), 3, new EColor(1, 1, 1, 0.6f));
        if (!thick)
        {
            cv.Line(new Vector2(M - 4, 2), new Vector2(M + 4, 16), 2, C(120, 170, 210));
            cv.Line(new Vector2(M + 4, 16), new Vector2(M - 2, 26), 2, C(120, 170, 210));
        }
        if (badge) Badge(cv, hits);
    }

    /// <summary>The lolly cage: candy-striped bars over the piece (crossed by a second row while it has two layers).</summary>
    public static void LollyCage(ICanvas cv, int hits, bool badge = true)
    {
        for (var k = 0; k < 3; k++) Bar(cv, 14 + k * 22, true);
        if (hits >= 2) for (var k = 0; k < 2; k++) Bar(cv, 24 + k * 24, false);
        if (badge) Badge(cv, hits);
    }

    private static void Bar(ICanvas cv, float at, bool upright)
    {
        var a = upright ? new Vector2(at, 2) : new Vector2(2, at);
        var b = upright ? new Vector2(at, S - 2) : new Vector2(S - 2, at);
        cv.Line(a, b, 8, C(150, 30, 80));
        cv.Line(a, b, 6, C(255, 255, 255));
        // the stripes wound round the bar
        for (var t = 4f; t < S - 6; t += 9)
        {
            var p = upright ? new Vector2(at - 3, t) : new Vector2(t, at - 3);
            var q = upright ? new Vector2(at + 3, t + 5) : new Vector2(t + 5, at + 3);
            cv.Line(p, q, 3, C(235, 60, 130));
        }
    }

    /// <summary>The bottle cage: a glass bottle round the piece, with a cork; the badge counts the keys it still needs.</summary>
    public static void Bottle(ICanvas cv, int keys, bool badge = true)
    {
        // Clear glass with a green rim, so the piece inside shows through.
        var glass = new EColor(0.55f, 0.9f, 0.75f, 0.22f);
        var rim = new EColor(0.2f, 0.6f, 0.45f, 0.95f);
        cv.FillRoundRect(8, 18, S - 16, S - 21, 16, glass);
        cv.FillRect(M - 8, 8, 16, 12, glass);
        cv.Line(new Vector2(9, 34), new Vector2(9, S - 14), 3, rim);
        cv.Line(new Vector2(S - 9, 34), new Vector2(S - 9, S - 14), 3, rim);
        cv.Line(new Vector2(22, S - 4), new Vector2(S - 22, S - 4), 3, rim);
        cv.Line(new Vector2(9, 34), new Vector2(M - 8, 20), 3, rim);
        cv.Line(new Vector2(S - 9, 34), new Vector2(M + 8, 20), 3, rim);
        cv.Line(new Vector2(9, S - 14), new Vector2(22, S - 4), 3, rim);
        cv.Line(new Vector2(S - 9, S - 14), new Vector2(S - 22, S - 4), 3, rim);
        cv.Line(new Vector2(M - 8, 20), new Vector2(M - 8, 9), 3, rim);
        cv.Line(new Vector2(M + 8, 20), new Vector2(M + 8, 9), 3, rim);
        cv.FillRoundRect(M - 9, 1, 18, 9, 3, C(170, 110, 60));
        cv.FillRoundRect(14, 26, 6, S - 40, 3, new EColor(1, 1, 1, 0.55f));
        // a key beside the count
        if (badge && keys > 0)
        {
            cv.Ring(12, S - 14, 5, 3, C(250, 200, 50));
            cv.FillRect(16, S - 15.5f, 10, 3, C(250, 200, 50));
            cv.FillRect(23, S - 15.5f, 3, 6, C(250, 200, 50));
        }
        if (badge) Badge(cv, keys);
    }

    /// <summary>The fish cage: a round net where the fish is brought; the badge counts the fish it still takes.</summary>
    public static void FishCage(ICanvas cv, int hits, bool badge = true)
    {
        cv.FillCircle(M, M, 32, new EColor(0.35f, 0.65f, 0.95f, 0.28f));
        cv.Ring(M, M, 31, 4, C(60, 120, 200, 230));
        for (var k = -2; k <= 2; k++)
        {
            cv.Line(new Vector2(M + k * 11, 6), new Vector2(M + k * 11, S - 6), 2, C(90, 150, 220, 160));
            cv.Line(new Vector2(6, M + k * 11), new Vector2(S - 6, M + k * 11), 2, C(90, 150, 220, 160));
        }
        cv.FillCircle(18, 18, 4, new EColor(1, 1, 1, 0.6f));
        if (badge) Badge(cv, hits);
    }

    // ------------------------------------------------------------------ floors and covers

    /// <summary>A wafer floor under the piece: a waffle grid that thins as its layers go.</summary>
    public static void Wafer(ICanvas cv, int hits, bool badge = true)
    {
        var a = 110 + 28 * Math.Clamp(hits, 1, 5);
        cv.FillRoundRect(1, 1, S - 2, S - 2, 6, C(214, 160, 84, Math.Min(255, a)));
        for (var k = 1; k < 4; k++)
        {
            cv.Line(new Vector2(k * 18, 3), new Vector2(k * 18, S - 3), 3, C(170, 110, 40, a));
            cv.Line(new Vector2(3, k * 18), new Vector2(S - 3, k * 18), 3, C(170, 110, 40, a));
        }
        if (badge) Badge(cv, hits, 12, S - 12);
    }

    /// <summary>Jam spread over the cell: a glossy red splat, growing over the spread's eight frames (the last is whole).</summary>
    public static void Jam(ICanvas cv, int look)
    {
        var k = (Math.Clamp(look, 0, 7) + 1) / 8f;
        var jam = C(200, 30, 80, 200);
        cv.FillCircle(M, M, 26 * k, jam);
        cv.FillCircle(M - 20 * k, M - 14 * k, 10 * k, jam);
        cv.FillCircle(M + 21 * k, M + 12 * k, 11 * k, jam);
        cv.FillCircle(M + 16 * k, M - 22 * k, 7 * k, jam);
        cv.FillCircle(M - 16 * k, M + 22 * k, 8 * k, jam);
        cv.FillCircle(M - 8 * k, M - 10 * k, 6 * k, new EColor(1, 1, 1, 0.4f));
    }

    /// <summary>The earth cover over a stele: packed soil with pebbles, more of it the more layers it has.</summary>
    public static void SteleCover(ICanvas cv, int hits, bool badge = true)
    {
        var soil = hits switch { 1 => C(196, 150, 98), 2 => C(176, 128, 78), 3 => C(156, 108, 62), 4 => C(136, 92, 50), _ => C(116, 78, 40) };
        cv.FillRoundRect(1, 1, S - 2, S - 2, 6, soil);
        cv.FillRect(1, 1, S - 2, 8, C(110, 170, 70));
        for (var k = 0; k < 5; k++) cv.FillCircle(12 + (k * 23) % 52, 22 + (k * 17) % 40, 3 + k % 2, C(90, 62, 36));
        if (hits <= 2) cv.Line(new Vector2(20, 14), new Vector2(40, S - 10), 2, C(70, 44, 24));
        if (hits <= 1) cv.Line(new Vector2(S - 16, 18), new Vector2(30, 44), 2, C(70, 44, 24));
        if (badge) Badge(cv, hits);
    }

    /// <summary>A stone tablet carved with runes, <paramref name="w"/> × <paramref name="h"/> pixels; cracked after its reveal.</summary>
    public static void Stele(ICanvas cv, float w, float h, bool cracked)
    {
        cv.FillRoundRect(2, 2, w - 4, h - 4, 10, C(80, 84, 100));
        cv.FillRoundRect(5, 5, w - 10, h - 10, 8, C(160, 166, 186));
        cv.FillRoundRect(9, 9, w - 18, 6, 3, C(255, 255, 255, 70));
        var rows = Math.Max(1, (int)((h - 20) / 18));
        for (var r = 0; r < rows; r++)
        {
            var y = 20 + r * 18f;
            for (var x = 14f; x < w - 18; x += 20)
            {
                var k = (int)(x + y) % 3;
                if (k == 0) cv.Ring(x + 4, y + 4, 4, 2, C(90, 92, 120));
                else if (k == 1) cv.FillPolygon(new[] { new Vector2(x, y + 8), new Vector2(x + 4, y), new Vector2(x + 8, y + 8) }, C(90, 92, 120));
                else { cv.Line(new Vector2(x, y), new Vector2(x + 8, y + 8), 2, C(90, 92, 120)); cv.Line(new Vector2(x + 8, y), new Vector2(x, y + 8), 2, C(90, 92, 120)); }
            }
        }
        cv.FillCircle(w / 2, h / 2, Math.Min(w, h) * 0.12f, C(250, 210, 80));
        if (!cracked) return;
        cv.Line(new Vector2(w * 0.3f, 4), new Vector2(w * 0.45f, h * 0.45f), 3, C(50, 50, 60));
        cv.Line(new Vector2(w * 0.45f, h * 0.45f), new Vector2(w * 0.35f, h - 4), 3, C(50, 50, 60));
        cv.Line(new Vector2(w * 0.45f, h * 0.45f), new Vector2(w - 6, h * 0.6f), 2, C(50, 50, 60));
    }

    /// <summary>Cells a stele of type 1 to 5 covers: 2 × 1, 1 × 2, 2 × 2, 3 × 2, 2 × 3.</summary>
    public static (int W, int H) SteleCells(int type) => type switch { 1 => (2, 1), 2 => (1, 2), 3 => (2, 2), 4 => (3, 2), 5 => (2, 3), _ => (1, 1) };

    /// <summary>
    /// A quarter of a round cake (quarter 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right): the cake's centre
    /// is the cell corner the four quarters share, and <paramref name="slices"/> of its four slices still stand.
    /// </summary>
    public static void CakeQuarter(ICanvas cv, int quarter, int slices)
    {
        var cx = quarter % 2 == 0 ? S : 0f;
        var cy = quarter < 2 ? S : 0f;
        // the plate under the whole cake
        cv.FillCircle(cx, cy, S - 1, C(240, 240, 250));
        cv.Ring(cx, cy, S - 3, 3, C(200, 200, 220));
        // the quarter's own angle range, y down: top-left covers 180..270 degrees
        var start = quarter switch { 0 => 180f, 1 => 270f, 2 => 90f, _ => 0f };
        for (var k = 0; k < 4; k++)
        {
            if (k >= slices) continue;
            var a0 = (start + k * 22.5f) * MathF.PI / 180f;
            var a1 = (start + (k + 1) * 22.5f) * MathF.PI / 180f;
            cv.FillPolygon(Wedge(cx, cy, S - 8, a0, a1, 6), C(250, 196, 150));
            cv.FillPolygon(Wedge(cx, cy, S - 18, a0, a1, 6), C(255, 150, 190));
            var mid = (a0 + a1) / 2;
            cv.FillCircle(cx + (S - 26) * MathF.Cos(mid), cy + (S - 26) * MathF.Sin(mid), 5, C(220, 30, 60));
            cv.Line(new Vector2(cx, cy), new Vector2(cx + (S - 8) * MathF.Cos(a1), cy + (S - 8) * MathF.Sin(a1)), 1.5f, C(200, 120, 90));
        }
        var bx = quarter % 2 == 0 ? 14f : S - 14f;
        var by = quarter < 2 ? 14f : S - 14f;
        Badge(cv, slices, bx, by);
    }

    /// <summary>The orbel tree over its 2 × 2 cells (144 × 144): trunk, roots and a leafy crown the fruits grow in.</summary>
    public static void Tree(ICanvas cv)
    {
        var w = (float)cv.Width; var h = (float)cv.Height;
        cv.FillCircle(w / 2, h - 10, w * 0.34f, C(60, 120, 40, 90));
        cv.FillPolygon(new[] { new Vector2(w / 2 - 12, h - 14), new Vector2(w / 2 + 12, h - 14), new Vector2(w / 2 + 8, h * 0.45f), new Vector2(w / 2 - 8, h * 0.45f) }, C(120, 76, 40));
        cv.Line(new Vector2(w / 2 - 10, h - 16), new Vector2(w / 2 - 24, h - 6), 6, C(120, 76, 40));
        cv.Line(new Vector2(w / 2 + 10, h - 16), new Vector2(w / 2 + 24, h - 6), 6, C(120, 76, 40));
        var dark = C(40, 120, 50); var leaf = C(80, 170, 70); var light = C(140, 210, 100);
        foreach (var (x, y, r) in new[] { (0.5f, 0.36f, 0.34f), (0.26f, 0.42f, 0.24f), (0.74f, 0.42f, 0.24f), (0.32f, 0.2f, 0.2f), (0.68f, 0.2f, 0.2f), (0.28f, 0.66f, 0.2f), (0.72f, 0.66f, 0.2f) })
            cv.FillCircle(w * x, h * y, w * r + 2, dark);
        foreach (var (x, y, r) in new[] { (0.5f, 0.36f, 0.34f), (0.26f, 0.42f, 0.24f), (0.74f, 0.42f, 0.24f), (0.32f, 0.2f, 0.2f), (0.68f, 0.2f, 0.2f), (0.28f, 0.66f, 0.2f), (0.72f, 0.66f, 0.2f) })
            cv.FillCircle(w * x, h * y, w * r, leaf);
        foreach (var (x, y) in new[] { (0.4f, 0.22f), (0.62f, 0.3f), (0.22f, 0.38f), (0.8f, 0.5f), (0.5f, 0.55f) })
            cv.FillCircle(w * x, h * y, w * 0.07f, light);
    }

    /// <summary>
    /// A warp end on the cell's edge: a swirling portal seen edge-on, blue where pieces go in and orange where they
    /// come out, so the pair reads as one passage.
    /// </summary>
    public static void Portal(ICanvas cv, bool entry)
    {
        float w = cv.Width, h = cv.Height;
        var outer = entry ? C(70, 110, 240) : C(250, 140, 40);
        var inner = entry ? C(150, 220, 255) : C(255, 230, 120);
        Ellipse(cv, w / 2, h / 2, w / 2 - 1, h / 2 - 1, C(30, 20, 60));
        Ellipse(cv, w / 2, h / 2, w / 2 - 4, h / 2 - 4, outer);
        Ellipse(cv, w / 2, h / 2, w / 2 - 12, h / 2 - 8, C(40, 20, 90));
        Ellipse(cv, w / 2, h / 2, w / 4, h / 5, inner);
        // the swirl's arms
        for (var k = 0; k < 4; k++)
        {
            var x = w * (0.2f + 0.2f * k);
            cv.Line(new Vector2(x, h * 0.3f), new Vector2(x + w * 0.08f, h * 0.7f), 2, new EColor(1, 1, 1, 0.6f));
        }
        // the arrow says which way the pieces pass
        var ay = h / 2;
        if (entry) cv.FillPolygon(new[] { new Vector2(w / 2 - 7, ay - 5), new Vector2(w / 2 + 7, ay - 5), new Vector2(w / 2, ay + 6) }, White);
        else cv.FillPolygon(new[] { new Vector2(w / 2 - 7, ay + 5), new Vector2(w / 2 + 7, ay + 5), new Vector2(w / 2, ay - 6) }, White);
    }

    /// <summary>The food exit on the cell's edge: a goal mouth, a dark opening in a gold frame with arrows into it.</summary>
    public static void FoodExit(ICanvas cv)
    {
        float w = cv.Width, h = cv.Height;
        cv.FillRoundRect(0, 0, w, h, h / 2, C(150, 90, 10));
        cv.FillRoundRect(2, 2, w - 4, h - 4, h / 2 - 2, C(255, 200, 50));
        cv.FillRoundRect(10, 5, w - 20, h - 10, (h - 10) / 2, C(50, 25, 20));
        for (var k = 0; k < 3; k++)
        {
            var x = w * (0.3f + 0.2f * k);
            cv.FillPolygon(new[] { new Vector2(x - 6, h * 0.32f), new Vector2(x + 6, h * 0.32f), new Vector2(x, h * 0.72f) }, C(255, 240, 160));
        }
    }

    /// <summary>The jelly bears' door on the cell's edge: a honey-gold arch with a paw.</summary>
    public static void BearDoor(ICanvas cv)
    {
        float w = cv.Width, h = cv.Height;
        cv.FillRoundRect(0, 0, w, h, h / 2, C(190, 120, 30));
        cv.FillRoundRect(2, 2, w - 4, h - 4, h / 2 - 2, C(255, 214, 80));
        cv.FillCircle(w / 2, h * 0.6f, h * 0.22f, C(150, 90, 20));
        for (var k = -1; k <= 1; k++) cv.FillCircle(w / 2 + k * h * 0.26f, h * 0.3f, h * 0.1f, C(150, 90, 20));
    }

    /// <summary>
    /// The magic colour cell: a ring of the six hues round the cell edge, bright enough to see round the piece it
    /// lies under (its pointer spins over it).
    /// </summary>
    public static void MagicColor(ICanvas cv)
    {
        // six wedges of the hues out to the cell's corners, so they show round any piece standing on it
        for (var i = 0; i < 6; i++)
        {
            var a0 = (i * 60f - 90f) * MathF.PI / 180f;
            var a1 = ((i + 1) * 60f - 90f) * MathF.PI / 180f;
            var pts = Wedge(M, M, 60, a0, a1, 5);
            cv.FillPolygon(pts, PieceSprites.Hue(i).WithAlpha(0.9f));
        }
        cv.FillCircle(M, M, 30, C(255, 255, 255, 230));
        cv.Ring(M, M, 30, 2, C(90, 60, 140));
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2 + MathF.PI / 4;
            cv.FillCircle(M + 31 * MathF.Cos(a) * 1.25f, M + 31 * MathF.Sin(a) * 1.25f, 3, White);
        }
    }

    /// <summary>A ring that swallows a piece of its colour: a thick band of the colour with its shape on four sides.</summary>
    public static void Ring(ICanvas cv, int colorIndex)
    {
        var hue = PieceSprites.Hue(colorIndex);
        cv.Ring(M, M, 32, 12, C(30, 20, 40, 230));
        cv.Ring(M, M, 32, 9, hue);
        cv.Ring(M, M, 36, 2, White);
        cv.Ring(M, M, 27, 2, White);
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2 + MathF.PI / 4;
            var p = new Vector2(M + 32 * MathF.Cos(a), M + 32 * MathF.Sin(a));
            cv.FillCircle(p.X, p.Y, 6, White);
            cv.FillCircle(p.X, p.Y, 4, hue);
        }
    }

    /// <summary>A creator cell: a pipe mouth from which new pieces come.</summary>
    public static void Creator(ICanvas cv)
    {
        cv.FillRoundRect(3, 3, S - 6, S - 6, 12, C(60, 120, 100));
        cv.FillRoundRect(6, 6, S - 12, S - 12, 10, C(120, 200, 160));
        cv.FillCircle(M, M, 20, C(40, 80, 70));
        cv.FillCircle(M, M, 15, C(20, 40, 40));
        cv.Line(new Vector2(M - 8, M), new Vector2(M + 8, M), 4, C(160, 240, 200));
        cv.Line(new Vector2(M, M - 8), new Vector2(M, M + 8), 4, C(160, 240, 200));
    }

    /// <summary>A canvas that draws into another at an offset and scale (a small picture inside a larger one).</summary>
    public sealed class Placed(ICanvas inner, float scale, float dx, float dy) : ICanvas
    {
        public int Width => inner.Width;
        public int Height => inner.Height;
        private Vector2 P(float x, float y) => new(dx + x * scale, dy + y * scale);
        public void FillRect(float x, float y, float w, float h, EColor color) { var p = P(x, y); inner.FillRect(p.X, p.Y, w * scale, h * scale, color); }
        public void FillRoundRect(float x, float y, float w, float h, float radius, EColor color) { var p = P(x, y); inner.FillRoundRect(p.X, p.Y, w * scale, h * scale, radius * scale, color); }
        public void FillCircle(float cx, float cy, float radius, EColor color) { var p = P(cx, cy); inner.FillCircle(p.X, p.Y, radius * scale, color); }
        public void Ring(float cx, float cy, float radius, float thickness, EColor color) { var p = P(cx, cy); inner.Ring(p.X, p.Y, radius * scale, thickness * scale, color); }
        public void FillPolygon(ReadOnlySpan<Vector2> points, EColor color)
        {
            var pts = new Vector2[points.Length];
            for (var i = 0; i < pts.Length; i++) pts[i] = P(points[i].X, points[i].Y);
            inner.FillPolygon(pts, color);
        }
        public void Line(Vector2 a, Vector2 b, float thickness, EColor color) => inner.Line(P(a.X, a.Y), P(b.X, b.Y), thickness * scale, color);
        public void VerticalGradient(float x, float y, float w, float h, EColor top, EColor bottom) { var p = P(x, y); inner.VerticalGradient(p.X, p.Y, w * scale, h * scale, top, bottom); }
        public void Text(string text, float x, float y, float size, EColor color) { var p = P(x, y); inner.Text(text, p.X, p.Y, size * scale, color); }
    }

    // A slice of a disc from angle a0 to a1 (radians, y down), its arc in n steps.
    private static Vector2[] Wedge(float cx, float cy, float r, float a0, float a1, int n)
    {
        var pts = new Vector2[n + 2];
        pts[0] = new Vector2(cx, cy);
        for (var i = 0; i <= n; i++)
        {
            var a = a0 + (a1 - a0) * i / n;
            pts[i + 1] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A filled ellipse (the canvas draws circles only).</summary>
    internal static void Ellipse(ICanvas cv, float cx, float cy, float rx, float ry, EColor color)
    {
        if (rx <= 0 || ry <= 0) return;
        var pts = new Vector2[28];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = 2 * MathF.PI * i / pts.Length;
            pts[i] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        cv.FillPolygon(pts, color);
    }
}
