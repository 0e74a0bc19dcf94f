/*
 * Supplies the vector drawings of the world map as named sprites: each public method passes a
 * name, a pixel size and a draw routine to the `add` callback it is given. Nothing is painted at
 * that point; the shapes are put down when whoever received a routine runs it on a canvas. Within
 * a routine later shapes cover earlier ones, and y grows downward, so the order of calls is part
 * of each picture. Badge, Special and Tag wrap drawings that share a base. The class keeps no
 * state, and only the chest set depends on something outside it, the sprite registry it copies two
 * pictures from.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The code drawings of the world-map HUD's shortcut buttons: round badges with a picture each, the free-coin
/// button's cover and glow, the "+" of the gold counter and the button back to the newest stage. The pictures carry
/// no words, so they read the same in every language (the captions under them are table texts).
/// </summary>
public static class WorldMapArt
{
    /// <summary>
    /// Scales 0..255 channels to the 0..1 floats Color takes, so C(60, 170, 70) is about (0.24,
    /// 0.67, 0.27). Alpha is already a fraction and passes through unscaled, and no value is
    /// clamped.
    /// </summary>
    static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Every sprite name the HUD uses, with its drawing.</summary>
    public static void Register(Action<string, int, int, Action<ICanvas>> add)
    {
        add("ui_plus", 64, 64, c =>
        {
            c.FillCircle(32, 32, 29, C(60, 170, 70));
            c.Ring(32, 32, 29, 4, Color.White);
            // Both bars of the plus are centred on (32, 32): this one covers x 18..46 and y
            // 28..36, and the next swaps the two ranges. Resize them together to keep the arms
            // equal.
            c.FillRect(18, 28, 28, 8, Color.White);
            c.FillRect(28, 18, 8, 28, Color.White);
        });
        add("ui_cover", 96, 96, c => c.FillCircle(48, 48, 46, C(30, 20, 40, 0.6f)));
        add("ui_glow", 128, 128, c =>
        {
            // Draws six rings, at radii 62, 59, 56, 53, 50 and 47; 44 fails the test. The step
            // equals the ring width, so neighbours meet without overlapping and the faint alpha
            // stays even across the band.
            for (var r = 62; r > 44; r -= 3) c.Ring(64, 64, r, 3, new Color(1f, 0.95f, 0.5f, 0.16f));
        });
        Badge(add, "icon_freecoin", C(255, 190, 40), c =>
        {
            c.FillCircle(48, 44, 22, C(200, 140, 10));
            c.FillCircle(48, 44, 18, C(255, 215, 60));
            c.FillPolygon(new[] { new Vector2(42, 34), new Vector2(42, 54), new Vector2(58, 44) }, C(190, 110, 0));
        });
        Badge(add, "icon_freelist", C(110, 200, 120), c =>
        {
            c.FillRoundRect(26, 30, 44, 36, 6, C(235, 80, 90));
            c.FillRect(44, 30, 8, 36, C(255, 220, 70));
            // The lid goes on last because it hides the ribbon's top: the ribbon starts at y 30
            // and shows only from 36 down.
            c.FillRoundRect(22, 24, 52, 12, 4, C(250, 110, 110));
        });
        Badge(add, "icon_mission", C(120, 150, 240), c =>
        {
            c.Ring(48, 46, 22, 6, Color.White);
            c.Ring(48, 46, 11, 5, C(240, 80, 90));
            c.FillCircle(48, 46, 4, Color.White);
        });
        Special(add, "icon_special", C(240, 110, 170));
        Special(add, "icon_special2", C(250, 140, 60));
        Badge(add, "icon_supersale", C(240, 70, 70), c =>
        {
            c.FillPolygon(new[] { new Vector2(28, 30), new Vector2(58, 30), new Vector2(72, 48), new Vector2(58, 66), new Vector2(28, 66) }, C(255, 230, 90));
            // The hole is a dot in the badge's own rim colour, so it looks punched through the
            // tag. Change the two colours together.
            c.FillCircle(34, 48, 4, C(240, 70, 70));
        });
        Tag(add, "sale_text", C(240, 60, 60));
        Tag(add, "sale_text2", C(230, 40, 120));
        add("freecoin_free", 64, 24, c =>
        {
            c.FillRoundRect(0, 0, 64, 24, 11, C(60, 170, 70));
            c.FillPolygon(new[] { new Vector2(26, 5), new Vector2(26, 19), new Vector2(39, 12) }, Color.White);
        });
        Badge(add, "icon_carport", C(90, 180, 230), c =>
        {
            c.FillRoundRect(20, 34, 46, 24, 5, C(250, 200, 60));
            c.FillRoundRect(62, 40, 14, 18, 3, C(240, 110, 60));
            c.FillRect(26, 38, 14, 10, C(200, 235, 255));
            c.FillCircle(32, 62, 7, C(50, 50, 60));
            c.FillCircle(64, 62, 7, C(50, 50, 60));
        });
        Badge(add, "icon_share", C(170, 110, 230), c =>
        {
            c.Line(new Vector2(34, 48), new Vector2(60, 32), 5, Color.White);
            c.Line(new Vector2(34, 48), new Vector2(60, 64), 5, Color.White);
            // The discs follow the lines so that they cover the line ends.
            c.FillCircle(34, 48, 9, Color.White);
            c.FillCircle(60, 32, 9, Color.White);
            c.FillCircle(60, 64, 9, Color.White);
        });
        Badge(add, "icon_adsfree", C(230, 90, 90), c =>
        {
            c.FillRoundRect(24, 30, 48, 34, 6, Color.White);
            // Uses the rim colour to look cut out of the white screen; the strike-through comes
            // after it so that it crosses both.
            c.FillPolygon(new[] { new Vector2(42, 38), new Vector2(42, 56), new Vector2(56, 47) }, C(230, 90, 90));
            c.Line(new Vector2(22, 66), new Vector2(74, 26), 6, C(60, 40, 60));
        });
        Badge(add, "icon_myposition", C(250, 150, 60), c =>
        {
            c.FillPolygon(new[] { new Vector2(48, 24), new Vector2(70, 50), new Vector2(26, 50) }, Color.White);
            // The shaft starts at y 48, two rows above the arrowhead's base at 50, so no gap can
            // show between them.
            c.FillRect(40, 48, 16, 20, Color.White);
        });
    }

    /// <summary>The star-reward chest (closed and open), its button on the map and the rewards it yields.</summary>
    public static void RegisterChest(Action<string, int, int, Action<ICanvas>> add)
    {
        add("chest_closed", 190, 160, c =>
        {
            c.FillRoundRect(10, 60, 170, 96, 14, C(150, 80, 40));
            c.FillRoundRect(6, 20, 178, 52, 22, C(190, 105, 50));
            c.FillRect(6, 58, 178, 10, C(240, 190, 60));
            c.FillRect(86, 20, 18, 136, C(240, 190, 60));
            c.FillRoundRect(80, 56, 30, 34, 6, C(255, 225, 90));
            c.FillCircle(95, 70, 5, C(120, 70, 30));
        });
        add("chest_open", 190, 160, c =>
        {
            c.FillRoundRect(10, 70, 170, 86, 14, C(150, 80, 40));
            c.FillRoundRect(14, 0, 162, 42, 18, C(190, 105, 50));
            c.FillRoundRect(18, 56, 154, 28, 10, C(255, 220, 90));
            // Five coins at x 40, 68, 96, 124 and 152; odd ones sit 8 higher, giving y 62, 54, 62,
            // 54, 62. The gold strip drawn next covers their lower edge, which puts them behind
            // the chest's front.
            for (var i = 0; i < 5; i++) c.FillCircle(40 + i * 28, 62 - (i % 2) * 8, 12, C(255, 240, 150));
            c.FillRect(10, 70, 170, 8, C(240, 190, 60));
        });
        add("icon_starreward", 96, 96, c =>
        {
            // Repeats Badge's shadow and disc by hand, without its highlight, so a change to Badge
            // does not reach this button.
            c.FillCircle(48, 50, 44, C(40, 25, 60, 0.5f));
            c.FillCircle(48, 47, 44, C(250, 170, 60));
            c.FillRoundRect(22, 46, 52, 30, 6, C(150, 80, 40));
            c.FillRoundRect(20, 30, 56, 20, 9, C(190, 105, 50));
            c.FillRect(44, 30, 8, 46, C(255, 220, 90));
        });
        add("gold_02", 120, 98, c =>
        {
            c.FillCircle(44, 60, 34, C(200, 140, 10));
            c.FillCircle(44, 60, 28, C(255, 205, 40));
            c.FillCircle(78, 42, 34, C(200, 140, 10));
            c.FillCircle(78, 42, 28, C(255, 215, 60));
            c.Ring(78, 42, 16, 4, C(220, 150, 10));
        });
        // the chest's boosters are the boosters' own pictures
        CashItemSprites.Register();
        // The lookup has to follow the registration above, so that pictures entered by that call
        // can be found. A booster without a definition is skipped silently, and its short name is
        // then never added here.
        foreach (var (name, own) in new[] { ("hammer", "ui_cash_hammer"), ("bomb", "ui_cash_bomb") })
            if (Sprites.Find(own) is { } def) add(name, def.Width, def.Height, def.Draw);
    }

    /// <summary>The map's scenery: clouds, the pond with its lotus leaves, the lava pool with its blobs and bubbles.</summary>
    public static void RegisterScenery(Action<string, int, int, Action<ICanvas>> add)
    {
        add("map_cloud", 180, 90, c =>
        {
            var w = new Color(1, 1, 1, 0.85f);
            c.FillCircle(50, 55, 32, w);
            c.FillCircle(90, 40, 38, w);
            c.FillCircle(132, 55, 30, w);
            c.FillRoundRect(20, 50, 140, 36, 18, w);
        });
        add("map_pond", 220, 110, c =>
        {
            // The corner radius is half the height (55 of 110), which makes the ends full
            // half-circles; the lava pool's shapes below follow the same rule. Change height and
            // radius together.
            c.FillRoundRect(0, 0, 220, 110, 55, C(70, 150, 220, 0.9f));
            c.FillRoundRect(16, 12, 188, 40, 20, new Color(1, 1, 1, 0.2f));
        });
        add("map_lotus", 60, 40, c =>
        {
            c.FillRoundRect(0, 4, 60, 34, 17, C(60, 170, 80));
            // The leaf's notch is painted in the pond's blue, not left transparent, so it only
            // reads as a cut when the leaf lies on water of that colour.
            c.FillPolygon(new[] { new Vector2(30, 20), new Vector2(44, 4), new Vector2(52, 8) }, C(70, 150, 220));
            c.FillCircle(22, 18, 7, C(250, 150, 200));
        });
        add("map_lava_pool", 200, 90, c =>
        {
            c.FillRoundRect(0, 0, 200, 90, 45, C(90, 60, 60));
            c.FillRoundRect(12, 10, 176, 66, 33, C(230, 90, 30));
            c.FillRoundRect(30, 20, 120, 22, 11, C(255, 180, 60, 0.7f));
        });
        add("map_lava_blob", 40, 40, c =>
        {
            c.FillCircle(20, 20, 18, C(255, 120, 30));
            c.FillCircle(14, 14, 6, C(255, 210, 90));
        });
        add("map_lava_bubble", 40, 40, c => c.Ring(20, 20, 17, 3, C(255, 170, 60)));
    }

    /// <summary>How many star gates have a picture ("1_GateWay" on), one colour per theme in turn.</summary>
    public const int GateWayPictures = 20;

    /// <summary>The road's pieces: the star gates, the gold box closed and open, the food truck, the more-games badge.</summary>
    public static void RegisterPathPieces(Action<string, int, int, Action<ICanvas>> add)
    {
        Color[] stones = { C(150, 110, 200), C(90, 160, 220), C(230, 130, 70), C(90, 180, 120), C(220, 90, 130) };
        for (var i = 1; i <= GateWayPictures; i++)
        {
            // Gate numbers start at 1, hence the minus one: gate 5 takes the fifth colour and gate
            // 6 the first again. The variable must stay inside the loop, because the draw routine
            // captures it and may run later; a shared one would give every gate the last colour.
            var stone = stones[(i - 1) % stones.Length];
            // The sprite name is a lookup key, so its number is formatted the same under every
            // system culture.
            add(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_GateWay", 140, 140, c =>
            {
                c.FillRoundRect(4, 24, 30, 112, 10, stone);
                c.FillRoundRect(106, 24, 30, 112, 10, stone);
                c.FillRoundRect(0, 8, 140, 34, 15, stone);
                c.FillRoundRect(7, 13, 126, 11, 5, new Color(1, 1, 1, 0.3f));
                c.FillRoundRect(30, 46, 80, 86, 8, C(60, 40, 70, 0.85f));
                // a star over the number of stars the gate asks for
                c.FillPolygon(StarPoints(70, 66, 20, 8), C(255, 210, 40));
            });
        }
        add("goldbox_close", 96, 76, c =>
        {
            c.FillRoundRect(4, 30, 88, 44, 8, C(170, 100, 30));
            c.FillRoundRect(0, 10, 96, 28, 12, C(220, 150, 40));
            c.FillRect(0, 32, 96, 6, C(255, 220, 90));
            c.FillRect(42, 10, 12, 64, C(255, 220, 90));
            c.FillRoundRect(38, 30, 20, 18, 4, C(255, 240, 150));
        });
        add("goldbox_open", 96, 76, c =>
        {
            c.FillRoundRect(4, 34, 88, 40, 8, C(170, 100, 30));
            c.FillRoundRect(6, 0, 84, 18, 8, C(220, 150, 40));
            for (var i = 0; i < 4; i++) c.FillCircle(22 + i * 17, 34 - (i % 2) * 6, 10, C(255, 215, 60));
            // Drawn after the coins so that the box's front edge passes in front of them.
            c.FillRect(4, 34, 88, 6, C(255, 220, 90));
        });
        add("map_truck", 144, 100, c =>
        {
            c.FillRoundRect(4, 22, 96, 56, 10, C(250, 200, 60));
            c.FillRoundRect(96, 40, 44, 38, 8, C(240, 110, 60));
            c.FillRoundRect(104, 46, 26, 16, 4, C(200, 235, 255));
            c.FillRoundRect(16, 32, 60, 22, 6, C(255, 245, 220));
            c.FillRoundRect(0, 12, 104, 14, 7, C(230, 80, 90));
            c.FillCircle(30, 82, 14, C(50, 50, 60));
            c.FillCircle(30, 82, 6, C(190, 190, 200));
            c.FillCircle(112, 82, 14, C(50, 50, 60));
            c.FillCircle(112, 82, 6, C(190, 190, 200));
        });
        Badge(add, "icon_moregame", C(80, 190, 200), c =>
        {
            c.FillRoundRect(24, 30, 20, 20, 5, Color.White);
            c.FillRoundRect(52, 30, 20, 20, 5, C(255, 220, 90));
            c.FillRoundRect(24, 56, 20, 20, 5, C(250, 140, 160));
            c.FillRoundRect(52, 56, 20, 20, 5, Color.White);
        });
    }

    /// <summary>
    /// Returns the ten corners of a five-pointed star in drawing order, alternating between the
    /// outer and inner radius. For the gates' call (70, 66, 20, 8) the first corner is the tip (70,
    /// 46) and the second the notch near (74.7, 59.5).
    /// </summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var p = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            // Starts at minus a quarter turn, which is straight up because y grows downward, and
            // advances 36 degrees per corner.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            p[k] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A round badge of <paramref name="rim"/> with a picture on it.</summary>
    private static void Badge(Action<string, int, int, Action<ICanvas>> add, string name, Color rim, Action<ICanvas> picture) =>
        add(name, 96, 96, c =>
        {
            // The shadow has the disc's size but sits 3 pixels lower, so only a thin crescent
            // shows beneath it.
            c.FillCircle(48, 50, 44, C(40, 25, 60, 0.5f));
            c.FillCircle(48, 47, 44, rim);
            // The highlight fades to nothing by y 34 and comes before the picture, so it tints the
            // disc and leaves the picture's colours alone.
            c.VerticalGradient(16, 8, 64, 26, new Color(1, 1, 1, 0.35f), new Color(1, 1, 1, 0));
            picture(c);
        });

    /// <summary>The package button: a gift box on a badge of <paramref name="rim"/>.</summary>
    private static void Special(Action<string, int, int, Action<ICanvas>> add, string name, Color rim) =>
        Badge(add, name, rim, c =>
        {
            c.FillRoundRect(26, 38, 44, 30, 4, C(255, 225, 90));
            c.FillRoundRect(22, 30, 52, 12, 4, C(255, 240, 140));
            // Here the ribbon is drawn last and runs over lid and box alike, from y 30 to 68,
            // centred on the badge's middle at x 48.
            c.FillRect(44, 30, 8, 38, C(90, 170, 240));
        });

    /// <summary>The sale tag under the super-sale button.</summary>
    private static void Tag(Action<string, int, int, Action<ICanvas>> add, string name, Color fill) =>
        add(name, 70, 26, c =>
        {
            c.FillRoundRect(0, 0, 70, 26, 12, fill);
            // A dot and a bar take the place of lettering, both centred on y 13, half the tag's
            // height.
            c.FillCircle(12, 13, 4, Color.White);
            c.FillRect(22, 10, 38, 6, Color.White);
        });
}
