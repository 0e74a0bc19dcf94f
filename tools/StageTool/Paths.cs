using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Placers of conveyor belts and lizard roads. Each lays its path on clean playing cells (a floor and nothing
/// else, no spawn cell) and writes every cell's record as the level editor does. Belts carry no goal of their own;
/// a lizard road brings its lizard, its gate, the footprints that pay for its steps and the lizard goal.
/// </summary>
public static class Paths
{
    private static int SideTo(int from, int to) =>
        to % 9 < from % 9 ? 0 : to % 9 > from % 9 ? 2 : to / 9 < from / 9 ? 1 : 3;

    /// <summary>(type, in, out) of each cell of a path through <paramref name="cells"/>, closed when <paramref name="ring"/>.</summary>
    private static (int type, int din, int dout)[] Records(IReadOnlyList<int> cells, bool ring)
    {
        var n = cells.Count;
        var r = new (int, int, int)[n];
        for (var i = 0; i < n; i++)
        {
            int? prev = ring || i > 0 ? cells[(i - 1 + n) % n] : null;
            int? next = ring || i < n - 1 ? cells[(i + 1) % n] : null;
            var dout = next is { } nx ? SideTo(cells[i], nx) : (SideTo(cells[i], prev!.Value) + 2) % 4;
            var din = prev is { } pv ? SideTo(cells[i], pv) : (dout + 2) % 4;
            r[i] = (ring ? 1 : i == 0 ? 0 : i == n - 1 ? 2 : 1, din, dout);
        }
        return r;
    }

    private static bool Clean(Stage s, int i, HashSet<int> heads) =>
        !heads.Contains(i) && s.panels[i].listinfo.All(l => l.paneltype == PanelType.Default_Full) && s.items[i] == ItemType.Normal;

    private static bool HasLayer(Stage s, PanelType t) => s.panels.Any(c => c.listinfo.Any(l => l.paneltype == t));

    private static HashSet<int> HeadsOf(Stage s) => Gravity.Heads(s).Select(h => h.x + 9 * h.y).ToHashSet();

    /// <summary>An open belt along the longest clean run of a row below the top three (a few cells more with weight).</summary>
    public static MissionInfo? OpenBelt(Stage s, StageRandom rnd, double weight)
    {
        if (HasLayer(s, PanelType.LizardLoad)) return null;
        var heads = HeadsOf(s);
        var runs = new List<List<int>>();
        for (var y = 3; y < 9; y++)
        {
            var run = new List<int>();
            for (var x = 0; x <= 9; x++)
            {
                if (x < 9 && Clean(s, x + 9 * y, heads)) { run.Add(x + 9 * y); continue; }
                if (run.Count >= 4) runs.Add(run);
                run = new List<int>();
            }
        }
        if (runs.Count == 0) return null;
        var best = runs.Max(r => r.Count);
        var cells = rnd.Of(runs.Where(r => r.Count >= Math.Min(best, 6)).ToList());
        var len = Math.Min(cells.Count, 4 + (int)(weight * 5));
        var from = rnd.Int(cells.Count - len + 1);
        var path = cells.Skip(from).Take(len).ToList();
        if (rnd.Chance(0.5)) path.Reverse();
        Lay(s, PanelType.ConveyerBelt, path, ring: false);
        return null;
    }

    /// <summary>A ring belt round a clean block two rows high and two to four columns wide.</summary>
    public static MissionInfo? RingBelt(Stage s, StageRandom rnd, double weight)
    {
        if (HasLayer(s, PanelType.LizardLoad)) return null;
        var heads = HeadsOf(s);
        var w = 2 + Math.Min(2, (int)(weight * 3));
        var spots = new List<(int x, int y)>();
        for (var y = 2; y < 8; y++)
            for (var x = 0; x + w <= 9; x++)
                if (Enumerable.Range(0, w).All(k => Clean(s, x + k + 9 * y, heads) && Clean(s, x + k + 9 * (y + 1), heads)))
                    spots.Add((x, y));
        if (spots.Count == 0) return null;
        var (sx, sy) = rnd.Of(spots);
        var path = Enumerable.Range(0, w).Select(k => sx + k + 9 * sy)
            .Concat(Enumerable.Range(0, w).Reverse().Select(k => sx + k + 9 * (sy + 1))).ToList();
        if (rnd.Chance(0.5)) path.Reverse();
        Lay(s, PanelType.ConveyerBelt, path, ring: true);
        return null;
    }

    /// <summary>
    /// A lizard road along the bottom row of a board that falls down: the lizard at one end, its gate at the other,
    /// footprints of the stage colours falling in from the top, and the lizard goal.
    /// </summary>
    public static MissionInfo? LizardRoad(Stage s, StageRandom rnd, double weight)
    {
        if (HasLayer(s, PanelType.ConveyerBelt) || HasLayer(s, PanelType.LizardLoad)) return null;
        if (s.DropDirs.Any(d => d.Length != 1 || d[0] != DROP_DIR.U)) return null;
        var heads = HeadsOf(s);
        // Clean runs of the bottom row; the road takes the longest that fits, three to six cells.
        var want = 4 + Math.Min(2, (int)(weight * 3));
        var longest = 0;
        for (int x = 0, run = 0; x < 9; x++) longest = Math.Max(longest, run = Clean(s, x + 72, heads) ? run + 1 : 0);
        if (longest < 3) return null;
        var len = Math.Min(want, longest);
        var starts = Enumerable.Range(0, 9 - len + 1).Where(x => Enumerable.Range(0, len).All(k => Clean(s, x + k + 72, heads))).ToList();
        var x0 = rnd.Of(starts);
        var path = Enumerable.Range(0, len).Select(k => x0 + k + 72).ToList();
        if (rnd.Chance(0.5)) path.Reverse();
        Lay(s, PanelType.LizardLoad, path, ring: false);
        s.items[path[0]] = ItemType.Lizard;
        s.colors[path[0]] = ColorType.None;
        s.items[path[^1]] = ItemType.None;
        s.colors[path[^1]] = ColorType.None;
        s.panels[path[^1]].listinfo.Add(new PanelData(PanelType.LizardArrive, -1));
        for (var x = 0; x < 9; x++) s.FootSpawnLine[x] = true;
        s.Foot_MinExist = 2;
        s.Foot_MaxExist = 3;
        s.Foot_Interval = 0;
        s.Foot_SpawnCnt = 1;
        return new MissionInfo(MissionType.Lizard, MissionKind.Lizard, 1);
    }

    private static void Lay(Stage s, PanelType kind, List<int> path, bool ring)
    {
        var recs = Records(path, ring);
        for (var i = 0; i < path.Count; i++)
        {
            var (type, din, dout) = recs[i];
            string json;
            if (kind == PanelType.ConveyerBelt)
                json = new ConveyerBeltInfo { Type = (ConveyerBeltType)type, Dir_In = (ConveyerBeltDir)din, Dir_Out = (ConveyerBeltDir)dout, WaropIndex = path[0] }.ToJson();
            else
            {
                // A road's first cell has its exit on both sides, as the editor draws it.
                if (i == 0) din = dout;
                json = new LizardLoadInfo { Type = (LizardLoadType)type, Dir_In = (LizardLoadDir)din, Dir_Out = (LizardLoadDir)dout, WaropIndex = path[0] }.ToJson();
            }
            s.panels[path[i]].listinfo.Add(new PanelData(kind, 1, 0, json));
        }
    }
}
