namespace Threematch.Game.Editor;

/// <summary>
/// The editor's whole-board commands on a stage record: a quarter turn to the left and a top-to-bottom mirror.
/// Everything that names a cell, a side or a corner follows the board: pieces, colours, layer stacks, drop
/// directions, spawn lines, the focus list, cake and tree corners, belt and road sides and stele anchors and shapes.
/// Four turns, or two mirrors, give back the stage as the editor saves it (<see cref="Normalise"/>).
/// </summary>
public static class StageTurn
{
    private const int N = 9;

    /// <summary>The old index whose content moves to new cell i under the quarter turn: (8 − y) + 9x.</summary>
    public static int GetCangeIndexValue(int i) => (8 - i / N) + N * (i % N);

    /// <summary>The new index of old cell i under the quarter turn: y + 9 · (8 − x).</summary>
    public static int GetTargetCangeIndexValue(int i) => i / N + N * (8 - i % N);

    /// <summary>The index of cell i mirrored top to bottom.</summary>
    public static int MirrorIndex(int i) => i % N + N * (8 - i / N);

    /// <summary>Turns the board a quarter to the left: new (x, y) takes old (8 − y, x).</summary>
    public static void Turn90(Stage s)
    {
        // Corners A, B, C, D (top left, top right, bottom left, bottom right) become C, A, D, B.
        Transform(s, GetCangeIndexValue, [2, 0, 3, 1], TurnSide, TurnStele, d => d switch
        {
            DROP_DIR.U => DROP_DIR.L,
            DROP_DIR.D => DROP_DIR.R,
            DROP_DIR.L => DROP_DIR.D,
            DROP_DIR.R => DROP_DIR.U,
            var o => o,
        });
        foreach (var (getX, setX, getY, setY) in SpawnLines(s))
        {
            var oldX = getX();
            var oldY = getY() ?? Stage.AllTrue(N);
            var newX = new bool[N];
            var newY = new bool[N];
            for (var k = 0; k < N; k++)
            {
                // Old rows become columns (row y goes to column y); old columns become rows (column x goes to row 8 − x).
                newX[k] = k < oldY.Length && oldY[k];
                newY[k] = 8 - k < oldX.Length && oldX[8 - k];
            }
            setX(newX);
            setY(newY);
        }
        Finish(s, GetTargetCangeIndexValue);
    }

    /// <summary>Mirrors the board top to bottom: row y and row 8 − y change places.</summary>
    public static void Mirror(Stage s)
    {
        // Corners A, B, C, D become C, D, A, B.
        Transform(s, MirrorIndex, [2, 3, 0, 1], MirrorSide, MirrorStele,
            d => d switch { DROP_DIR.U => DROP_DIR.D, DROP_DIR.D => DROP_DIR.U, var o => o });
        foreach (var (_, _, getY, setY) in SpawnLines(s)) setY((getY() ?? Stage.AllTrue(N)).Reverse().ToArray());
        Finish(s, MirrorIndex);
    }

    private static readonly PanelType[] CakeCorners = [PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D];
    private static readonly PanelType[] TreeCorners = [PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D];

    // The part both board commands share: cells move (new cell i takes old cell source(i)), and every layer,
    // corner, side, stele and drop direction follows.
    private static void Transform(Stage s, Func<int, int> source, int[] corners, Func<int, int> side,
        Action<PanelData> stele, Func<DROP_DIR, DROP_DIR> drop)
    {
        FillGravity(s);
        var m = new int[Stage.CellCount];
        for (var i = 0; i < m.Length; i++) m[i] = source(i);
        Permute(s, m);
        foreach (var l in Layers(s))
        {
            l.paneltype = MapCorner(MapCorner(l.paneltype, CakeCorners, corners), TreeCorners, corners);
            if (l.paneltype is PanelType.ConveyerBelt or PanelType.LizardLoad) MapSides(l, side);
            else if (l.paneltype == PanelType.Stele) stele(l);
        }
        for (var i = 0; i < s.DropDirs.Count; i++) s.DropDirs[i] = s.DropDirs[i].Select(drop).ToArray();
    }

    private static PanelType MapCorner(PanelType t, PanelType[] set, int[] corners) =>
        Array.IndexOf(set, t) is var k and >= 0 ? set[corners[k]] : t;

    private static void Finish(Stage s, Func<int, int> target)
    {
        s.focus = s.focus.Select(f => f is >= 0 and < Stage.CellCount ? target(f) : f).ToList();
        Normalise(s);
    }

    /// <summary>
    /// What the editor's save makes of the gravity fields: 81 drop lists, none empty; isUseGravity when some cell
    /// takes pieces from another side than U; without it the Y spawn lines that say nothing (all true) are left out.
    /// </summary>
    public static void Normalise(Stage s)
    {
        FillGravity(s);
        for (var i = 0; i < s.DropDirs.Count; i++)
            if (s.DropDirs[i] == null || s.DropDirs[i].Length == 0) s.DropDirs[i] = new[] { DROP_DIR.U };
        s.isUseGravity = s.DropDirs.Any(d => d.Any(x => x != DROP_DIR.U));
        if (s.isUseGravity) return;
        // A Y line that is all true (the default an absent line reads as) is left out. One that a turn filled
        // from the columns is kept, so the next turn can give the columns back.
        foreach (var (_, _, getY, setY) in SpawnLines(s))
            if (getY() is { } y && y.All(v => v)) setY(null);
    }

    private static void FillGravity(Stage s)
    {
        while (s.DropDirs.Count < Stage.CellCount) s.DropDirs.Add(new[] { DROP_DIR.U });
    }

    private static void Permute(Stage s, int[] m)
    {
        var items = (ItemType[])s.items.Clone();
        var colors = (ColorType[])s.colors.Clone();
        var panels = (Pannels[])s.panels.Clone();
        var dirs = s.DropDirs.ToArray();
        for (var i = 0; i < Stage.CellCount; i++)
        {
            s.items[i] = items[m[i]];
            s.colors[i] = colors[m[i]];
            s.panels[i] = panels[m[i]];
            s.DropDirs[i] = dirs[m[i]];
        }
    }

    private static IEnumerable<PanelData> Layers(Stage s) => s.panels.SelectMany(p => p.listinfo);

    // Under the left turn every side becomes the one before it (Left becomes Bottom, Top becomes Left); values
    // that name no side stay as they are.
    private static int TurnSide(int side) => PathSides.IsSide(side) ? PathSides.Previous(side) : side;

    private static int MirrorSide(int side) => side is (int)ConveyerBeltDir.Top or (int)ConveyerBeltDir.Bottom ? PathSides.Across(side) : side;

    private static void MapSides(PanelData l, Func<int, int> map)
    {
        if (StageRules.PathRecord(l) is not { } info) return;
        info.Dir_In = map(info.Dir_In);
        info.Dir_Out = map(info.Dir_Out);
        l.addData = info.ToJson();
    }

    /// <summary>Columns and rows of a stele shape (its defence); none for an unknown shape.</summary>
    public static (int w, int h)? SteleSize(int shape) => shape switch
    {
        1 => (2, 1),
        2 => (1, 2),
        3 => (2, 2),
        4 => (3, 2),
        5 => (2, 3),
        _ => null,
    };

    private static void TurnStele(PanelData l)
    {
        if (l.value is < 0 or >= Stage.CellCount) return;
        if (SteleSize(l.defence) is not { } size)
        {
            l.value = GetTargetCangeIndexValue(l.value);
            return;
        }
        // The old top-right cell becomes the new top-left one.
        l.value = GetTargetCangeIndexValue(l.value + size.w - 1);
        l.defence = l.defence switch { 1 => 2, 2 => 1, 4 => 5, 5 => 4, var d => d };
    }

    private static void MirrorStele(PanelData l)
    {
        if (l.value is < 0 or >= Stage.CellCount) return;
        if (SteleSize(l.defence) is not { } size)
        {
            l.value = MirrorIndex(l.value);
            return;
        }
        // The old bottom-left cell becomes the new top-left one.
        l.value = MirrorIndex(l.value + N * (size.h - 1));
    }

    private static IEnumerable<(Func<bool[]> getX, Action<bool[]> setX, Func<bool[]?> getY, Action<bool[]?> setY)> SpawnLines(Stage s)
    {
        yield return (() => s.defaultSpawnLine, v => s.defaultSpawnLine = v, () => s.defaultSpawnLineY, v => s.defaultSpawnLineY = v);
        yield return (() => s.foodSpawnLine, v => s.foodSpawnLine = v, () => s.foodSpawnLineY, v => s.foodSpawnLineY = v);
        yield return (() => s.SpiralSpawnLine, v => s.SpiralSpawnLine = v, () => s.SpiralSpawnLineY, v => s.SpiralSpawnLineY = v);
        yield return (() => s.DonutSpawnLine, v => s.DonutSpawnLine = v, () => s.DonutSpawnLineY, v => s.DonutSpawnLineY = v);
        yield return (() => s.TimeBombSpawnLine, v => s.TimeBombSpawnLine = v, () => s.TimeBombSpawnLineY, v => s.TimeBombSpawnLineY = v);
        yield return (() => s.MysterySpawnLine, v => s.MysterySpawnLine = v, () => s.MysterySpawnLineY, v => s.MysterySpawnLineY = v);
        yield return (() => s.ChameleonSpawnLine, v => s.ChameleonSpawnLine = v, () => s.ChameleonSpawnLineY, v => s.ChameleonSpawnLineY = v);
        yield return (() => s.KeySpawnLine, v => s.KeySpawnLine = v, () => s.KeySpawnLineY, v => s.KeySpawnLineY = v);
        yield return (() => s.FootSpawnLine, v => s.FootSpawnLine = v, () => s.FootSpawnLineY, v => s.FootSpawnLineY = v);
    }
}
