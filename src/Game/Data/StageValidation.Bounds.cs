namespace Threematch.Game;

// Numbers a file can write that play cannot carry, spawn settings that contradict themselves, and drop links that
// loop (a cell that would, through its sources, feed itself never settles).
public static partial class StageValidation
{
    private static readonly string[] SpawnKinds = { "Spiral", "Donut", "TimeBomb", "Mystery", "Chameleon", "Key", "Foot" };

    /// <summary>Counts, strengths, layers per cell, goal counts, bomb counters and the move limit beyond what play holds.</summary>
    private static void BoundFaults(Stage s, List<string> f)
    {
        if (s.limit_Move > StageLimits.Moves) f.Add($"limit_Move {s.limit_Move} is above the {StageLimits.Moves} moves play holds");
        foreach (var (name, v) in new[] { ("scoreStar1", s.scoreStar1), ("scoreStar2", s.scoreStar2), ("scoreStar3", s.scoreStar3) })
            if (v > StageLimits.Score) f.Add($"{name} {v} is above the highest score {StageLimits.Score}");
        for (var i = 0; i < s.missionInfo.Count; i++)
        {
            var m = s.missionInfo[i];
            var most = m.kind == MissionKind.Score ? StageLimits.Score : StageLimits.GoalCount;
            if (m.count > most) f.Add($"missionInfo[{i}]: count {m.count} is above the {most} a goal holds");
        }
        if (s.TimeBomb_FirstCount > StageLimits.TimeBombCount)
            f.Add($"TimeBomb_FirstCount {s.TimeBomb_FirstCount} is above the {StageLimits.TimeBombCount} a time bomb shows");

        foreach (var field in CountFields)
        {
            var v = (int)field.GetValue(s)!;
            var most = field.Name.EndsWith("_Interval", StringComparison.Ordinal) ? StageLimits.Interval : StageLimits.OnBoard;
            if (field.Name == nameof(Stage.TimeBomb_FirstCount)) continue;
            if (v > most) f.Add($"{field.Name} {v} is above {most}");
        }
        foreach (var k in SpawnKinds)
        {
            var min = (int)typeof(Stage).GetField(k + "_MinExist")!.GetValue(s)!;
            var max = (int)typeof(Stage).GetField(k + "_MaxExist")!.GetValue(s)!;
            if (min > max) f.Add($"{k}_MinExist {min} is above {k}_MaxExist {max}");
        }

        for (var i = 0; i < s.panels.Length; i++)
        {
            var layers = s.panels[i].listinfo;
            if (layers.Count > StageLimits.LayersPerCell) f.Add($"panels[{i}]: {layers.Count} layers, more than the {StageLimits.LayersPerCell} a cell holds");
            for (var k = 0; k < layers.Count; k++)
            {
                var l = layers[k];
                if (Strengths(l.paneltype) is not var (lo, hi) || (l.defence >= lo && l.defence <= hi)) continue;
                f.Add($"panels[{i}] layer {k}: {l.paneltype} defence {l.defence} is outside {lo}..{hi}");
            }
            foreach (var g in layers.GroupBy(l => l.paneltype).Where(g => g.Count() > 1))
                f.Add($"panels[{i}]: {g.Count()} {g.Key} layers on one cell");
        }
    }

    /// <summary>
    /// The strengths a layer kind has pictures and hits for: a worn-down kind 1 to its looks (a ring and a cracker
    /// keep a colour, a stele its shape); any other kind -1 (not worn down) to its looks.
    /// </summary>
    public static (int lo, int hi)? Strengths(PanelType t)
    {
        // A ring and a cracker keep a colour in their strength (the random colour too).
        if (t is PanelType.Ring or PanelType.Cracker) return (1, StageLimits.RingColour);
        if (t == PanelType.Stele) return (1, StageLimits.SteleShapes);
        if (PanelCatalog.Kind(t) is not { } k) return null;
        var looks = Math.Max(1, k.Looks);
        return k.Flags.PanelBrust && looks > 1 ? (1, looks) : (-1, looks);
    }

    /// <summary>
    /// Drop links that loop: cells that through their sources (past holes and warps, by any of their drop directions)
    /// would feed themselves. Pieces then go round such a ring for good, or the chain never finds its head.
    /// </summary>
    private static void GravityLoopFaults(Stage s, List<string> f)
    {
        var dirs = new DROP_DIR[Stage.CellCount][];
        for (var i = 0; i < dirs.Length; i++)
        {
            // As the board takes them: the list mark is no side, none left is a fall from above; without gravity all fall.
            var d = s.isUseGravity ? s.DropDirs[i].Where(x => x != DROP_DIR.List).ToArray() : Array.Empty<DROP_DIR>();
            dirs[i] = d.Length == 0 ? new[] { DROP_DIR.U } : d;
        }
        bool Multi(int i) => dirs[i].Length >= 2;
        bool Fixed(int i) => s.panels[i].listinfo.Any(l => PanelCatalog.Kind(l.paneltype) is { } k && !k.Flags.ItemExist && !k.Flags.PanelDestroy);
        int WarpIn(int i)
        {
            var exit = s.panels[i].listinfo.FirstOrDefault(l => l.paneltype == PanelType.Warp_Out);
            if (exit == null) return -3;
            for (var j = 0; j < Stage.CellCount; j++)
                if (s.panels[j].listinfo.Any(l => l.paneltype == PanelType.Warp_In && l.value == exit.value)) return j;
            return -1;
        }
        // The cell a cell takes pieces from on side d, as the board finds it (holes passed over); -1 none, -2 a walk
        // through holes that never ends.
        int Source(int i, DROP_DIR d)
        {
            var next = Side(i, d);
            for (var k = 0; k < Stage.CellCount; k++)
            {
                if (next < 0) return -1;
                if (!IsHole(s, next)) return next;
                var nd = Side(next, dirs[next][0]);
                if (nd >= 0 && Multi(nd)) return next;
                next = nd;
            }
            return -2;
        }

        // Every cell that holds pieces, and the cells it takes them from.
        var from = new List<int>[Stage.CellCount];
        for (var i = 0; i < Stage.CellCount; i++)
        {
            from[i] = new List<int>();
            if (Fixed(i)) continue;
            var warp = WarpIn(i);
            if (warp != -3)
            {
                if (warp >= 0) from[i].Add(warp);
                continue;
            }
            foreach (var d in dirs[i])
            {
                var src = Source(i, d);
                if (src == -2) f.Add($"DropDirs[{i}]: the drop links loop through holes");
                else if (src >= 0 && !Fixed(src)) from[i].Add(src);
            }
        }

        // A depth-first walk along the links: a link back to a cell still on the walk closes a loop.
        var state = new byte[Stage.CellCount];
        var path = new List<int>();
        var seen = new HashSet<string>();
        void Walk(int i)
        {
            state[i] = 1;
            path.Add(i);
            foreach (var j in from[i])
            {
                if (state[j] == 1)
                {
                    var loop = path.Skip(path.IndexOf(j)).OrderBy(c => c).ToList();
                    if (seen.Add(string.Join(",", loop)))
                        f.Add($"DropDirs[{loop[0]}]: the drop links loop through cells {string.Join(", ", loop.Select(c => $"{c % 9}:{c / 9}"))}");
                }
                else if (state[j] == 0) Walk(j);
            }
            path.RemoveAt(path.Count - 1);
            state[i] = 2;
        }
        for (var i = 0; i < Stage.CellCount; i++)
            if (state[i] == 0) Walk(i);
    }

    private static int Side(int i, DROP_DIR d)
    {
        int x = i % 9, y = i / 9;
        return d switch
        {
            DROP_DIR.U => y > 0 ? i - 9 : -1,
            DROP_DIR.D => y < 8 ? i + 9 : -1,
            DROP_DIR.L => x > 0 ? i - 1 : -1,
            DROP_DIR.R => x < 8 ? i + 1 : -1,
            _ => -1,
        };
    }
}
