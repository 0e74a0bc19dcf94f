/*
 * Registers the interface's sprites as drawing callbacks, so each picture is code that paints on
 * an `ICanvas`. `RegisterAll` runs once and sends its drawings, and those of `MascotArt` and
 * `WorldMapArt`, through `Add`, which records the name and passes a `SpriteDef` to `Sprites`. The
 * order counts for the goal icons, which are added only where no sprite of that name exists yet.
 * `GoalIcon` picks their drawing from the obstacle art, a pair of pieces, a single piece or a
 * plain token, in that order.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The code drawings of the screens, the HUD, the popups and the world map. Every sprite name these use is
/// registered here, so nothing falls back to the placeholder.
/// </summary>
public static class FlowSprites
{
    private static bool _done;

    /// <summary>
    /// Takes red, green and blue as 0 to 255 but alpha as 0 to 1: `C(255, 255, 255, 0.2f)` is white
    /// at one fifth opacity.
    /// </summary>
    static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>The six piece colours in colour order (red, yellow, green, blue, purple, orange).</summary>
    public static readonly Color[] PieceColors =
    {
        C(235, 64, 64), C(250, 214, 50), C(80, 200, 90), C(60, 140, 240), C(170, 90, 220), C(250, 150, 40),
    };

    public static void RegisterAll()
    {
        // A second pass would add each name to `Registered` again, since `Add` does not look for
        // duplicates.
        if (_done) return;
        _done = true;

        Add("ui_white", 8, 8, c => c.FillRect(0, 0, c.Width, c.Height, Color.White));
        Add("ui_dim", 8, 8, c => c.FillRect(0, 0, c.Width, c.Height, new Color(0, 0, 0, 0.55f)));
        Add("ui_popup", 256, 256, c =>
        {
            // The cream plate is inset 8 pixels on each side (8 + 240 + 8 = 256), which leaves the
            // purple one showing as a frame. Later calls paint over earlier ones, so the order of
            // the layers matters here and in the drawings below.
            c.FillRoundRect(0, 0, 256, 256, 36, C(70, 40, 110));
            c.FillRoundRect(8, 8, 240, 240, 30, C(255, 246, 228));
            c.VerticalGradient(16, 14, 224, 50, new Color(1, 1, 1, 0.7f), new Color(1, 1, 1, 0));
        });
        Add("ui_ribbon", 256, 64, c =>
        {
            c.FillRoundRect(0, 4, 256, 56, 20, C(220, 70, 110));
            c.VerticalGradient(8, 8, 240, 20, new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0));
        });
        Button("ui_btn_green", C(70, 190, 80), C(40, 130, 50));
        Button("ui_btn_blue", C(70, 150, 240), C(40, 90, 170));
        Button("ui_btn_red", C(235, 90, 80), C(160, 50, 45));
        // deep enough under a white caption to read (the lighter orange left it at about 2:1)
        Button("ui_btn_orange", C(226, 104, 18), C(160, 66, 10));
        Button("ui_btn_grey", C(160, 160, 170), C(100, 100, 110));
        Add("ui_close", 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, C(235, 90, 80));
            c.Ring(32, 32, 30, 4, Color.White);
            c.Line(new Vector2(20, 20), new Vector2(44, 44), 7, Color.White);
            c.Line(new Vector2(44, 20), new Vector2(20, 44), 7, Color.White);
        });
        Add("ui_pause", 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, C(90, 120, 220));
            c.Ring(32, 32, 30, 4, Color.White);
            // The bars cover x 20 to 29 and 35 to 44, so the 6 pixel gap is centred on the disc's
            // middle at 32.
            c.FillRect(20, 18, 9, 28, Color.White);
            c.FillRect(35, 18, 9, 28, Color.White);
        });
        Star("ui_star_on", C(255, 210, 40), C(200, 130, 0));
        Star("ui_star_off", C(120, 110, 130), C(80, 70, 90));
        Star("ui_star_small", C(255, 220, 60), C(210, 140, 0));
        Add("ui_coin", 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, C(200, 140, 10));
            c.FillCircle(32, 32, 25, C(255, 205, 40));
            c.Text("G", 22, 16, 32, C(190, 120, 0));
        });
        Add("ui_check", 64, 64, c =>
        {
            c.FillCircle(32, 32, 28, C(70, 190, 80));
            // The canvas's y grows downward, so the stroke's low corner, (28, 44), has the largest
            // y. Both lines share that point and join without a gap.
            c.Line(new Vector2(18, 33), new Vector2(28, 44), 7, Color.White);
            c.Line(new Vector2(28, 44), new Vector2(47, 21), 7, Color.White);
        });
        Add("ui_lock", 64, 64, c =>
        {
            // The shackle is a full ring; the body, drawn after it from y 28 down, hides its lower
            // part.
            c.Ring(32, 24, 13, 6, C(90, 90, 100));
            c.FillRoundRect(14, 28, 36, 28, 6, C(120, 120, 135));
            c.FillCircle(32, 40, 4, C(50, 50, 60));
        });
        Add("ui_bar_bg", 256, 32, c =>
        {
            c.FillRoundRect(0, 0, 256, 32, 15, C(60, 35, 80));
            c.FillRoundRect(3, 3, 250, 26, 12, C(30, 20, 45));
        });
        // The pivot is the middle of the left edge and not the centre, so the bar's left end stays
        // in place when its width is scaled.
        Add("ui_bar_fill", 256, 32, c =>
        {
            c.FillRoundRect(0, 0, 256, 32, 14, C(250, 190, 40));
            c.VerticalGradient(4, 3, 248, 12, new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0));
        }, pivot: new Vector2(0, 0.5f));
        Add("ui_hud_top", 360, 96, c =>
        {
            c.FillRoundRect(0, 0, 360, 96, 24, C(80, 45, 120, 0.92f));
            c.FillRoundRect(6, 6, 348, 84, 20, C(120, 75, 170, 0.92f));
        });
        Add("ui_slot", 96, 96, c =>
        {
            c.FillRoundRect(0, 0, 96, 96, 20, C(255, 255, 255, 0.2f));
            c.FillRoundRect(4, 4, 88, 88, 17, C(255, 255, 255, 0.12f));
        });
        Add("ui_title_bg", 128, 228, c =>
        {
            c.VerticalGradient(0, 0, 128, 228, C(255, 160, 190), C(120, 80, 200));
            // Multiplying by 37 and 53 and wrapping at the canvas size scatters the dots without a
            // random source, so the picture is the same each time. Dot 5 lands at x 9 + 185 % 128
            // = 66, y 12 + 265 % 228 = 49, with radius 4.
            for (var i = 0; i < 14; i++) c.FillCircle(9 + (i * 37) % 128, 12 + (i * 53) % 228, 3 + i % 4, new Color(1, 1, 1, 0.25f));
        });
        Add("ui_map_bg", 128, 228, c =>
        {
            c.VerticalGradient(0, 0, 128, 228, C(150, 220, 255), C(120, 205, 120));
            for (var i = 0; i < 10; i++) c.FillCircle(14 + (i * 41) % 110, 20 + (i * 67) % 200, 8 + i % 5, new Color(1, 1, 1, 0.18f));
        });
        Add("ui_marker", 64, 80, c =>
        {
            c.FillCircle(32, 28, 24, C(240, 70, 110));
            c.FillPolygon(new[] { new Vector2(14, 40), new Vector2(50, 40), new Vector2(32, 78) }, C(240, 70, 110));
            c.FillCircle(32, 28, 11, Color.White);
        }, pivot: new Vector2(0.5f, 0f));
        Add("ui_highlight", 128, 128, c =>
        {
            // Eight rings, with radii 64 down to 43 in steps equal to their width, form a faint
            // band and leave the middle open.
            for (var r = 64; r > 40; r -= 3) c.Ring(64, 64, r, 3, new Color(1f, 1f, 0.6f, 0.12f));
        });
        Add("ui_spinner", 64, 64, c =>
        {
            for (var i = 0; i < 8; i++)
            {
                // Eight dots stand 45 degrees apart on a circle of radius 22. They grow from
                // radius 4 and alpha 0.3 to radius 7.5 and alpha 0.86, so the ring has a faint
                // tail and a bright head.
                var a = i * MathF.PI / 4;
                c.FillCircle(32 + 22 * MathF.Cos(a), 32 + 22 * MathF.Sin(a), 4 + i * 0.5f, new Color(1, 1, 1, 0.3f + i * 0.08f));
            }
        });
        // The art classes get `Add` as a callback, so their names enter `Names` too. The lambda
        // passes no pivot, so these sprites are centred.
        MascotArt.Register((name, w, h, draw) => Add(name, w, h, draw));
        WorldMapArt.Register((name, w, h, draw) => Add(name, w, h, draw));
        WorldMapArt.RegisterChest((name, w, h, draw) => Add(name, w, h, draw));
        WorldMapArt.RegisterScenery((name, w, h, draw) => Add(name, w, h, draw));
        WorldMapArt.RegisterPathPieces((name, w, h, draw) => Add(name, w, h, draw));

        // The stage buttons of the world map: backgrounds by clear state, row boards, mission-type icons.
        StageBg("stage_bg_01", C(150, 150, 160), C(110, 110, 120));
        StageBg("stage_bg_02", C(255, 170, 60), C(230, 110, 30));
        StageBg("stage_bg_03", C(110, 200, 110), C(60, 150, 70));
        Color[] boards = { C(255, 255, 255, 0.16f), C(255, 240, 200, 0.16f), C(220, 255, 220, 0.16f), C(220, 230, 255, 0.16f) };
        for (var i = 0; i < 4; i++)
        {
            // The callback must capture a local of the loop body: a `for` variable is shared by
            // all passes, so a drawing made after the loop would read `boards[4]`, past the end.
            var col = boards[i];
            Add($"stage_backboard_{i + 1}", 256, 64, c => c.FillRoundRect(4, 4, 248, 56, 24, col));
        }
        Add("stage_prepare", 256, 64, c =>
        {
            c.FillRoundRect(4, 4, 248, 56, 24, C(60, 60, 80, 0.5f));
            c.Text("COMING SOON", 52, 20, 26, Color.White);
        });
        string[] typeGlyph = { "O", "W", "F", "B", "I", "J", "S" };
        for (var i = 0; i < 7; i++)
        {
            var g = typeGlyph[i];
            // There are seven buttons but six colours, so the remainder wraps: `button6` takes the
            // red of `button0` and differs from it by its letter.
            var col = PieceColors[i % 6];
            Add($"button{i}", 48, 48, c =>
            {
                c.FillCircle(24, 24, 22, Color.White);
                c.FillCircle(24, 24, 18, col);
                c.Text(g, 15, 11, 26, Color.White);
            });
        }

        // Goal icons by name, as the HUD and the mission popup show them.
        for (var i = 0; i < 6; i++)
        {
            var col = PieceColors[i];
            // Drawn as the pieces are (shape and colour), so the player sees what to collect.
            var ci = i;
            Add($"item_0{i + 1}", PieceSprites.Size, PieceSprites.Size, c => PieceSprites.Shape(c, ci));
        }
        foreach (var kind in Enum.GetValues<MissionKind>())
        {
            var name = GoalItem.GetMissionSpriteName(kind);
            // Skips kinds without a sprite name and leaves an existing sprite as it is. The
            // `item_0N` icons above must therefore be added first, and where two kinds share a
            // name, the first one's icon stays.
            if (name.Length == 0 || Sprites.Exists(name)) continue;
            Add(name, PieceSprites.Size, PieceSprites.Size, GoalIcon(kind));
        }
        // The stele's flight shows the slab of its type whole ("_0N_01") and then cracked ("_0N").
        var stele = GoalItem.GetMissionSpriteName(MissionKind.Stele);
        for (var t = 1; t <= 5; t++)
        {
            // The picture grows with the slab: one of 2 by 1 cells is twice `PieceSprites.Size`
            // wide and one high. The whole and the cracked sprite share that size, so swapping
            // them does not change the slab's extent.
            var (cw, ch) = ObstacleArt.SteleCells(t);
            int w = cw * PieceSprites.Size, h = ch * PieceSprites.Size;
            Add($"{stele}_0{t}_01", w, h, c => ObstacleArt.Stele(c, w, h, cracked: false));
            Add($"{stele}_0{t}", w, h, c => ObstacleArt.Stele(c, w, h, cracked: true));
        }

        // The match screen's background and the board outline's band.
        Add("match_bg", 128, 228, c =>
        {
            c.VerticalGradient(0, 0, 128, 228, C(120, 90, 170), C(60, 40, 100));
            for (var i = 0; i < 12; i++) c.FillCircle(10 + (i * 29) % 120, 15 + (i * 43) % 210, 4 + i % 3, new Color(1, 1, 1, 0.08f));
        });
        Add("board_border", 32, 32, c =>
        {
            // The light strip of 12 rows and the darker one of 20 fill the 32 pixel height with no
            // gap.
            c.FillRect(0, 0, 32, 12, C(255, 240, 255));
            c.FillRect(0, 12, 32, 20, C(210, 160, 240));
        });
    }

    /// <summary>
    /// The drawing of a goal's icon: the kind itself as it stands on the board (a cage with a piece inside it, a
    /// combination as its two pieces), without the board's hits-left badge.
    /// </summary>
    public static Action<ICanvas> GoalIcon(MissionKind kind)
    {
        const float Z = PieceSprites.Size;
        // Draws the piece inside a cage, colour index 3 at 0.8 scale. It has to run before the
        // cage's own drawing, which would otherwise be covered by it.
        static void Caged(ICanvas c) => PieceSprites.Shape(c, 3, 0.8f);
        // A kind handled here returns at once and does not reach the piece tables below, so a
        // special drawing takes precedence over the plain piece.
        switch (kind)
        {
            case MissionKind.Bread: return c => ObstacleArt.Bread(c, 1, badge: false);
            case MissionKind.LollyCage: return c => { Caged(c); ObstacleArt.LollyCage(c, 2, badge: false); };
            case MissionKind.IceCage: return c => { Caged(c); ObstacleArt.IceCage(c, 2, badge: false); };
            case MissionKind.Cracker: return c => ObstacleArt.Cracker(c, -1);
            case MissionKind.Bottle: return c => { Caged(c); ObstacleArt.Bottle(c, 1, badge: false); };
            case MissionKind.S_Tree: return c => ObstacleArt.CoinBox(c, 1, badge: false);
            case MissionKind.Wafer: return c => ObstacleArt.Wafer(c, 5, badge: false);
            case MissionKind.IceCream: return c => ObstacleArt.IceCream(c, 3, badge: false);
            case MissionKind.Jam: return c => ObstacleArt.Jam(c, 7);
            case MissionKind.Stele: return c => ObstacleArt.Stele(c, Z, Z, cracked: false);
            case MissionKind.Crow: return c => ObstacleArt.Crow(c, 1);
            // The jelly bears are yellow on the board.
            case MissionKind.Bear: return c => PieceSprites.DrawJellyBear(c, 1);
        }
        if (Combination(kind) is { } pair)
            return c =>
            {
                // Two pieces at 0.66 scale, the second shifted by 0.34 of the size both ways, end
                // exactly at the edge (0.66 + 0.34 = 1) and overlap in the middle. Colours 3 and 0
                // keep them apart. `First` throws when a type has no row in `PieceKinds.All`, and
                // it does so when the icon is drawn, not when it is registered.
                PieceKinds.All.First(r => r.Type == pair.A).Draw(new ObstacleArt.Placed(c, 0.66f, 0, 0), 3);
                PieceKinds.All.First(r => r.Type == pair.B).Draw(new ObstacleArt.Placed(c, 0.66f, Z * 0.34f, Z * 0.34f), 0);
            };
        // `FirstOrDefault` does not throw on a type without a row, unlike the lookup for pairs. A
        // kind for which `GoalPiece` gives null goes on to the token below.
        if (GoalPiece(kind) is { } piece && PieceKinds.All.FirstOrDefault(r => r.Type == piece) is { } row)
        {
            var draw = row.Draw;
            // The range test compares the enum's numeric values, so reordering `MissionKind` can
            // change which icons get colour 3.
            var ci = kind is >= MissionKind.Line and <= MissionKind.Bomb_Bomb ? 3 : 0;
            return c => draw(c, ci);
        }
        // A kind no stage uses yet: a neutral token rather than the placeholder.
        return c =>
        {
            // The radii differ by 5, which leaves a white rim of 5 pixels around the token.
            c.FillCircle(Z / 2, Z / 2, Z / 2 - 4, Color.White);
            c.FillCircle(Z / 2, Z / 2, Z / 2 - 9, C(150, 120, 200));
        };
    }

    // The two pieces a combination goal is made of; none for a goal of one piece.
    private static (ItemType A, ItemType B)? Combination(MissionKind kind) => kind switch
    {
        MissionKind.Line_Line => (ItemType.Line_X, ItemType.Line_Y),
        MissionKind.Cross_Line => (ItemType.Line_C, ItemType.Line_X),
        MissionKind.Cross_Cross => (ItemType.Line_C, ItemType.Line_C),
        MissionKind.Bomb_Line => (ItemType.Bomb, ItemType.Line_X),
        MissionKind.Bomb_Cross => (ItemType.Bomb, ItemType.Line_C),
        MissionKind.Bomb_Bomb => (ItemType.Bomb, ItemType.Bomb),
        MissionKind.Rainbow_Line => (ItemType.Rainbow, ItemType.Line_X),
        MissionKind.Rainbow_Cross => (ItemType.Rainbow, ItemType.Line_C),
        MissionKind.Rainbow_Bomb => (ItemType.Rainbow, ItemType.Bomb),
        MissionKind.Rainbow_Rainbow => (ItemType.Rainbow, ItemType.Rainbow),
        _ => null,
    };

    /// <summary>
    /// Maps a goal to the one board piece that stands for it, or null. The food goals are mapped by
    /// offset: the kind two places after `StrawberryCake` becomes `Misson_Food1 + 2`. The foods
    /// must therefore keep the same unbroken order in `MissionKind` and `ItemType`.
    /// </summary>
    private static ItemType? GoalPiece(MissionKind kind) => kind switch
    {
        MissionKind.Donut => ItemType.Donut,
        MissionKind.Spiral => ItemType.Spiral,
        MissionKind.Rainbow => ItemType.Rainbow,
        MissionKind.Line => ItemType.Line_X,
        MissionKind.Cross => ItemType.Line_C,
        MissionKind.Bomb => ItemType.Bomb,
        MissionKind.TimeBomb => ItemType.TimeBomb,
        MissionKind.Bear => ItemType.JellyBear,
        MissionKind.Lizard => ItemType.Lizard,
        MissionKind.Fish => ItemType.Fish,
        >= MissionKind.StrawberryCake and <= MissionKind.Hamburger => ItemType.Misson_Food1 + (kind - MissionKind.StrawberryCake),
        _ => null,
    };

    private static readonly List<string> Registered = new();

    /// <summary>Every name registered here, in the order of registration (after <see cref="RegisterAll"/>).</summary>
    public static IReadOnlyList<string> Names => Registered;

    /// <summary>
    /// The single way into `Registered` and `Sprites` for this class; registering elsewhere would
    /// leave a name out of `Names`. The drawing is stored, not run here, so what a callback
    /// captures must still hold when it is painted. Without a pivot the sprite is centred.
    /// </summary>
    private static void Add(string name, int w, int h, Action<ICanvas> draw, Vector2? pivot = null)
    {
        Registered.Add(name);
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Pivot = pivot ?? new Vector2(0.5f, 0.5f), Draw = draw });
    }

    private static void Button(string name, Color top, Color bottom) => Add(name, 192, 72, c =>
    {
        // The lower plate reaches y 72 and the face, painted over it, ends at y 62, so a 10 pixel
        // lip of the darker colour shows below.
        c.FillRoundRect(0, 4, 192, 68, 28, bottom);
        c.FillRoundRect(0, 0, 192, 62, 28, top);
        c.VerticalGradient(12, 6, 168, 20, new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0));
    });

    private static void Star(string name, Color fill, Color edge) => Add(name, 64, 64, c =>
    {
        // The same star is drawn at radius 30 and then 24, so the edge colour remains as an
        // outline. The centre sits at y 34 because a star reaches further up than down: its points
        // span y 4 to about 58.
        DrawStar(c, new Vector2(32, 34), 30, edge);
        DrawStar(c, new Vector2(32, 34), 24, fill);
    });

    /// <summary>A five-pointed star as a convex pentagon and five tip triangles (every piece convex).</summary>
    private static void DrawStar(ICanvas c, Vector2 centre, float radius, Color color)
    {
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, straight up on this canvas, and steps by 72. Each inner
            // corner lies 36 degrees further on at 0.42 of the radius, so at radius 30 the first
            // tip is (32, 4) and the first inner corner about (39.4, 23.8).
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            outer[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            var b = a + MathF.PI / 5;
            inner[i] = centre + radius * 0.42f * new Vector2(MathF.Cos(b), MathF.Sin(b));
        }
        c.FillPolygon(inner, color);
        // Each tip stands on the inner corners either side of it. `(i + 4) % 5` is the previous
        // index with wrap-around, so tip 0 uses corners 0 and 4 and no index goes below zero.
        for (var i = 0; i < 5; i++)
            c.FillPolygon(new[] { outer[i], inner[i], inner[(i + 4) % 5] }, color);
    }

    private static void StageBg(string name, Color top, Color bottom) => Add(name, 96, 96, c =>
    {
        // Both discs start at y 6 (50 - 44 and 46 - 40) but end at 94 and 86, so the darker one
        // shows as a rim that is thickest, 8 pixels, at the bottom.
        c.FillCircle(48, 50, 44, bottom);
        c.FillCircle(48, 46, 40, top);
        c.FillCircle(36, 32, 12, new Color(1, 1, 1, 0.35f));
    });
}
