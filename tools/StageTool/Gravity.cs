using Threematch.Game;
using Threematch.Game.Editor;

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

    /// <summary>
    /// The cells that have no source: walking their drop direction (through holes, as falling pieces do) leaves the
    /// board. New pieces appear in exactly these cells, so the spawn lines must let each of them spawn.
    /// </summary>
    public static List<(int x, int y)> Heads(Stage s) => StageRules.Heads(s);

    public static bool IsHole(Stage s, int i) => StageRules.IsHole(s, i);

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
