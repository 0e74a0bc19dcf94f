/*
 * Paints the editor's graphics in code and registers them by name in the sprite library, so that
 * buttons, toggles and images can refer to them by string. EditorScene.Build calls RegisterAll
 * before it creates any control, and a guard makes the call on a later build return early. Each
 * drawing goes through Add, which pairs a name and a size with a callback that paints on a canvas.
 * Coordinates run from the top left with y growing downward, as the arrows and turn pieces show.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>The editor's own code drawings: floors, arrows, belt and road pieces, the focus mark and the controls.</summary>
public static class EditorSprites
{
    public const string FloorA = "ed_floor_a";
    public const string FloorB = "ed_floor_b";
    public const string Creator = "ed_floor_creator";
    public const string Cell = "ed_cell";
    public const string RandomPiece = "ed_piece_rnd";
    public const string Focus = "ed_focus";
    public const string ConveyerBelt1 = "ConveyerBelt1";
    public const string ConveyerBelt2 = "ConveyerBelt2";
    public const string ConveyerBelt3 = "ConveyerBelt3";
    public const string LizardLoad1 = "LizardLoad1";
    public const string LizardLoad2 = "LizardLoad2";
    public const string LizardLoad3 = "LizardLoad3";
    public const string Button = "ed_button";
    public const string ButtonFrame = "ed_button_frame";
    public const string Check = "ed_check";
    public const string Box = "ed_box";
    public const string Back = "ed_back";

    private static bool _done;

    /// <summary>Sprite of the arrow that shows a drop direction (pointing the way pieces move).</summary>
    public static string Arrow(DROP_DIR d) => "ed_arrow_" + d;

    /// <summary>
    /// Scales 0-255 channels to 0-1, so 51 becomes 0.2; alpha is already a 0-1 fraction and passes
    /// through unscaled.
    /// </summary>
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers every drawing once per run (again after the sprite library was reset).</summary>
    public static void RegisterAll()
    {
        // The flag alone would stay true after a library reset and leave the sprites missing, so
        // Cell is looked up too, as the probe for the whole set.
        if (_done && Sprites.Exists(Cell)) return;
        _done = true;
        PieceSprites.RegisterAll();
        BoardSprites.RegisterAll();
        Add(Back, 8, 8, c => c.FillRect(0, 0, 8, 8, C(40, 36, 56)));
        Add(Cell, 80, 80, c => { c.FillRect(0, 0, 80, 80, C(30, 28, 40)); c.FillRect(1, 1, 78, 78, C(52, 50, 66)); });
        Add(FloorA, 80, 80, c => c.FillRect(2, 2, 76, 76, C(120, 150, 200)));
        Add(FloorB, 80, 80, c => c.FillRect(2, 2, 76, 76, C(100, 128, 180)));
        Add(Creator, 80, 80, c => { c.FillRect(2, 2, 76, 76, C(90, 70, 60)); c.Ring(40, 40, 24, 4, C(230, 200, 120)); });
        Add(RandomPiece, 72, 72, c =>
        {
            // Six 60-degree wedges around (36, 36) form a hexagon of radius 30, one hue each.
            // Wedge 0 runs from (66, 36) to about (51, 62). The ring and question mark come
            // afterwards so that they lie on top.
            for (var i = 0; i < 6; i++)
            {
                var a0 = i * MathF.PI / 3;
                var a1 = a0 + MathF.PI / 3;
                c.FillPolygon(new[] { new Vector2(36, 36), new Vector2(36 + 30 * MathF.Cos(a0), 36 + 30 * MathF.Sin(a0)), new Vector2(36 + 30 * MathF.Cos(a1), 36 + 30 * MathF.Sin(a1)) }, PieceSprites.Hue(i));
            }
            c.Ring(36, 36, 30, 3, C(20, 20, 24));
            c.Text("?", 26, 16, 36, Color.White);
        });
        Add(Focus, 80, 80, c => { c.Ring(40, 40, 34, 4, C(255, 240, 60)); c.Ring(40, 40, 28, 2, C(255, 160, 40)); });
        foreach (var d in new[] { DROP_DIR.U, DROP_DIR.D, DROP_DIR.L, DROP_DIR.R, DROP_DIR.List })
        {
            var dir = d;
            Add(Arrow(dir), 24, 24, c => DrawArrow(c, dir));
        }
        // Belt and road pieces are drawn for a path entering from the left: straight to the right, a turn to the bottom.
        Add(ConveyerBelt1, 80, 80, c =>
        {
            c.FillRect(0, 16, 80, 48, C(90, 90, 100));
            // Three arrowheads start at x = 8, 32 and 56; the last tip, at 70, stays inside the
            // 80-wide cell.
            for (var x = 8; x < 80; x += 24) c.FillPolygon(new[] { new Vector2(x, 26), new Vector2(x + 14, 40), new Vector2(x, 54) }, C(250, 210, 60));
        });
        Add(ConveyerBelt2, 80, 80, c =>
        {
            // The two arms overlap in the square from 16 to 64. Both keep the straight belt's
            // 48-wide band centred on 40, so the pieces still meet at cell edges after quarter
            // turns.
            c.FillRect(0, 16, 64, 48, C(90, 90, 100));
            c.FillRect(16, 16, 48, 64, C(90, 90, 100));
            c.FillPolygon(new[] { new Vector2(8, 28), new Vector2(22, 40), new Vector2(8, 52) }, C(250, 210, 60));
            c.FillPolygon(new[] { new Vector2(28, 62), new Vector2(40, 76), new Vector2(52, 62) }, C(250, 210, 60));
        });
        Add(ConveyerBelt3, 60, 14, c => c.FillRect(0, 0, 60, 14, C(230, 60, 60)));
        Add(LizardLoad1, 80, 80, c => { c.FillRect(0, 26, 80, 28, C(120, 200, 90)); c.FillRect(0, 38, 80, 4, C(60, 130, 50)); });
        // Both arms span 26 to 54, the same centred band as the straight road, so a change of
        // width must be made in all the road pieces.
        Add(LizardLoad2, 80, 80, c => { c.FillRect(0, 26, 54, 28, C(120, 200, 90)); c.FillRect(26, 26, 28, 54, C(120, 200, 90)); });
        Add(LizardLoad3, 80, 80, c => { c.FillRect(0, 26, 80, 28, C(120, 200, 90)); c.FillCircle(40, 40, 18, C(60, 150, 60)); });
        Add(Button, 96, 40, c => { c.FillRoundRect(0, 0, 96, 40, 10, C(80, 110, 190)); c.FillRoundRect(2, 2, 92, 18, 8, C(110, 140, 220)); });
        Add(ButtonFrame, 40, 40, c => { c.Ring(20, 20, 19, 3, C(255, 230, 80)); });
        Add(Box, 22, 22, c => { c.FillRect(0, 0, 22, 22, C(220, 220, 230)); c.FillRect(2, 2, 18, 18, C(60, 60, 70)); });
        Add(Check, 22, 22, c => c.FillRect(5, 5, 12, 12, C(120, 230, 120)));
    }

    /// <summary>
    /// The direction names the side pieces come from, so the tip points to the opposite side: L has
    /// its tip at x = 20, on the right. List falls to the default square.
    /// </summary>
    private static void DrawArrow(ICanvas c, DROP_DIR d)
    {
        var col = C(255, 250, 250);
        Vector2[] pts = d switch
        {
            // U: pieces come from above and move down.
            DROP_DIR.U => new[] { new Vector2(4, 6), new Vector2(20, 6), new Vector2(12, 20) },
            DROP_DIR.D => new[] { new Vector2(4, 18), new Vector2(20, 18), new Vector2(12, 4) },
            DROP_DIR.L => new[] { new Vector2(6, 4), new Vector2(6, 20), new Vector2(20, 12) },
            DROP_DIR.R => new[] { new Vector2(18, 4), new Vector2(18, 20), new Vector2(4, 12) },
            _ => new[] { new Vector2(4, 4), new Vector2(20, 4), new Vector2(20, 20), new Vector2(4, 20) },
        };
        // The dark disc goes first, as a backing that keeps the pale shape readable on light
        // floors.
        c.FillCircle(12, 12, 12, C(20, 20, 30, 0.8f));
        c.FillPolygon(pts, d == DROP_DIR.List ? C(250, 120, 200) : col);
    }

    /// <summary>
    /// The callback's coordinates are written for this width and height, so resizing a sprite means
    /// reworking its numbers too.
    /// </summary>
    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}
