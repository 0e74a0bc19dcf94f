using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// The ways pieces move through a board. A cell's drop direction names the side it takes pieces from, so
/// <see cref="DROP_DIR.U"/> is the usual fall from above and <see cref="DROP_DIR.D"/> makes pieces rise. None of
/// the layouts links a cell back to itself, so no board has a gravity loop.
/// </summary>
public enum GravityMode
{
    Down,
    Up,
    /// <summary>Pieces travel to the right; new ones enter at the left edge.</summary>
    Right,
    /// <summary>Pieces travel to the left; new ones enter at the right edge.</summary>
    Left,
    /// <summary>Left half falls, right half rises.</summary>
    SplitColumns,
    /// <summary>Top half falls onto the middle row, bottom half rises onto it.</summary>
    Converge,
    /// <summary>Left and right thirds run towards the middle, the middle column falls.</summary>
    Inward,
}

public static class Gravity
{
    /// <summary>The side cell (x, y) takes its pieces from.</summary>
    public static DROP_DIR Dir(GravityMode mode, int x, int y) => mode switch
    {
        GravityMode.Down => DROP_DIR.U,
        GravityMode.Up => DROP_DIR.D,
        GravityMode.Right => DROP_DIR.L,
        GravityMode.Left => DROP_DIR.R,
        GravityMode.SplitColumns => x <= 4 ? DROP_DIR.U : DROP_DIR.D,
        GravityMode.Converge => y <= 4 ? DROP_DIR.U : DROP_DIR.D,
        GravityMode.Inward => x < 4 ? DROP_DIR.L : x > 4 ? DROP_DIR.R : DROP_DIR.U,
        _ => DROP_DIR.U,
    };

    private static (int dx, int dy) Step(DROP_DIR d) => d switch
    {
        DROP_DIR.U => (0, -1),
        DROP_DIR.D => (0, 1),
        DROP_DIR.L => (-1, 0),
        DROP_DIR.R => (1, 0),
        _ => (0, -1),
    };

    /// <summary>
    /// The cells that have no source: walking their drop direction (through holes, as falling pieces do) leaves the
    /// board. New pieces appear in exactly these cells, so the spawn lines must let each of them spawn.
    /// </summary>
    public static List<(int x, int y)> Heads(Stage s)
    {
        var heads = new List<(int, int)>();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
            {
                var i = x + 9 * y;
                if (IsHole(s, i)) continue;
                var (cx, cy) = (x, y);
                var left = false;
                for (var k = 0; k < 20; k++)
                {
                    var (dx, dy) = Step(s.DropDirs[cx + 9 * cy][0]);
                    cx += dx;
                    cy += dy;
                    if (cx < 0 || cx > 8 || cy < 0 || cy > 8) { left = true; break; }
                    if (!IsHole(s, cx + 9 * cy)) break;
                }
                if (left) heads.Add((x, y));
            }
        return heads;
    }

    public static bool IsHole(Stage s, int i) => s.panels[i].listinfo.Any(l => l.paneltype == PanelType.Default_Empty);

    /// <summary>
    /// Sets the drop directions of every cell and spawn lines that match them: the X line of every column and, on a
    /// board that uses gravity, the Y line of every row that holds a source-less cell. Other cells have a source, so
    /// the lines never make them spawn.
    /// </summary>
    public static void Apply(Stage s, GravityMode mode)
    {
        s.DropDirs.Clear();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                s.DropDirs.Add(new[] { Dir(mode, x, y) });
        s.isUseGravity = mode != GravityMode.Down;
        var heads = Heads(s);
        Array.Fill(s.defaultSpawnLine, false);
        foreach (var (x, _) in heads) s.defaultSpawnLine[x] = true;
        if (!s.isUseGravity)
        {
            // No cell uses gravity, so the Y spawn lines are left out, as the editor does.
            s.defaultSpawnLineY = s.foodSpawnLineY = s.SpiralSpawnLineY = s.DonutSpawnLineY = s.TimeBombSpawnLineY = null;
            s.MysterySpawnLineY = s.ChameleonSpawnLineY = s.KeySpawnLineY = s.FootSpawnLineY = null;
            return;
        }
        var rows = new bool[9];
        foreach (var (_, y) in heads) rows[y] = true;
        s.defaultSpawnLineY = rows;
    }
}
