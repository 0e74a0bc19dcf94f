using Threematch.Engine;

namespace Threematch.Game;

// The stage rules beyond reading: moves, rising stars, colours, goals that can be met, every source-less cell may
// spawn, and layer data that can be won. The reader, the stage checker and the level editor all ask these.
public static partial class StageValidation
{
    /// <summary>The rules a stage must keep to be played, beyond the record reading right; each fault names its field.</summary>
    private static List<string> RuleFaults(Stage s)
    {
        var p = new List<string>();
        if (!(0 < s.scoreStar1 && s.scoreStar1 < s.scoreStar2 && s.scoreStar2 < s.scoreStar3))
            p.Add($"scoreStar1..3 {s.scoreStar1}, {s.scoreStar2}, {s.scoreStar3}: the star thresholds do not rise from above 0");
        var colours = Enumerable.Range(1, 6).Where(c => s.appearColor[c - 1]).ToHashSet();
        if (colours.Count < 3) p.Add($"appearColor: {colours.Count} colours, fewer than the three a board needs to settle");
        if (s.missionInfo.Count > StageLimits.Goals) p.Add($"missionInfo: {s.missionInfo.Count} goals, more than the {StageLimits.Goals} that play");

        // Every cell without a source must be allowed to spawn, or its chain never refills.
        foreach (var (x, y) in Heads(s))
            if (!s.defaultSpawnLine[x] || (s.isUseGravity && s.defaultSpawnLineY != null && !s.defaultSpawnLineY[y]))
                p.Add($"defaultSpawnLine{(s.defaultSpawnLine[x] ? "Y" : "")}: cell {x}:{y} has no source and may not spawn");
        if (s.isUseGravity != s.DropDirs.Any(d => d[0] != DROP_DIR.U)) p.Add("isUseGravity does not match the drop directions");

        // Layer data the board could never win with (the game logs the same faults at stage start).
        p.AddRange(ObstacleData.Faults(s).Select(f => "panels: " + f));
        p.AddRange(PieceProblems(s));
        p.AddRange(ColourFaults(s));
        var panels = s.panels.SelectMany(c => c.listinfo).ToList();
        for (var i = 0; i < s.missionInfo.Count; i++)
        {
            var m = s.missionInfo[i];
            var at = $"missionInfo[{i}]";
            var flag = m.type switch
            {
                MissionType.OrderN => s.isOrderNMission,
                MissionType.OrderS => s.isOrderSMission,
                MissionType.Wafer => s.isWaferMission,
                MissionType.Jam => s.isJamMission,
                MissionType.Score => s.isScoreMission,
                MissionType.Food => s.isFoodMission,
                MissionType.IceCream => s.isIceCreamMission,
                MissionType.Crow => s.isCrowMission,
                MissionType.Bear => s.isBearMission,
                MissionType.Fish => s.isFishMission,
                MissionType.Lizard => s.isLizardMission,
                _ => true,
            };
            if (!flag) p.Add($"{at}: goal {m.type}/{m.kind} without its stage flag");
            // A goal counted from the board that finds nothing there would be met before the first move.
            if (flag && MissionCounting.BoardCount(s, m, CatalogFlags.Instance) is 0)
                p.Add($"{at}: goal {m.type}/{m.kind} counts 0 on this board, so it would be met before the first move");
            switch (m.kind)
            {
                case >= MissionKind.Red and <= MissionKind.Orange:
                    if (!colours.Contains((int)m.kind)) p.Add($"{at}: goal {m.kind} is not an appear colour");
                    break;
                case MissionKind.Score:
                    if (m.count > s.scoreStar1) p.Add($"{at}: score goal {m.count} above the first star {s.scoreStar1}");
                    break;
                case MissionKind.Spiral or MissionKind.Donut or MissionKind.TimeBomb or MissionKind.Fish or MissionKind.Bear:
                    p.AddRange(PieceGoalProblems(s, m).Select(f => $"{at}: {f}"));
                    break;
                case >= MissionKind.Line and <= MissionKind.Rainbow_Rainbow:
                    if (m.type != MissionType.OrderS) p.Add($"{at}: goal {m.kind} is not of type {MissionType.OrderS}");
                    break;
                default:
                    var needs = NeededPanel(m.kind);
                    if (needs == null) p.Add($"{at}: goal {m.type}/{m.kind}: nothing on a board counts it");
                    else if (!panels.Any(l => l.paneltype == needs)) p.Add($"{at}: goal {m.kind} but no {needs} layer");
                    if (m.kind == MissionKind.Lizard && CountItems(s, ItemType.Lizard) == 0) p.Add($"{at}: goal Lizard but no lizard on the board");
                    break;
            }
        }
        return p;
    }

    /// <summary>A piece colour its kind has no picture for: a kind of one look carries no colour.</summary>
    private static IEnumerable<string> ColourFaults(Stage s)
    {
        for (var i = 0; i < Stage.CellCount; i++)
        {
            // A hole deals no piece, except a fish, which the board places whatever lies beneath it.
            if (s.colors[i] == ColorType.None || (IsHole(s, i) && s.items[i] != ItemType.Fish)) continue;
            if (PieceKinds.Of(s.items[i]) is { Coloured: false } row)
                yield return $"colors[{i}]: {s.colors[i]} on a {row.Type}, which has one look and no colours";
        }
    }

    // The layer flags the goal count of jam reads, straight from the layer kinds' rows.
    private sealed class CatalogFlags : IMissionHost
    {
        public static readonly CatalogFlags Instance = new();
        public int FoodItemCount => 0;
        public PanelMissionInfo? GetPanelInfo(PanelType type) =>
            PanelCatalog.Kind(type) is { } k ? new PanelMissionInfo(k.Flags.ItemExist, k.Flags.PanelDestroy, k.Flags.TogetherMission) : null;
        public void StagePlayAnalytics() { }
        public void ChangeTimeBombCounts(Func<int, int> change) { }
        public void Continue_BonusItem(int continueType, Action complete) { }
        public void ResumePlaying() { }
        public void PlaySound(string clip) { }
        public void BombEffect(System.Numerics.Vector3 position) { }
        public void BigBrustEffect(System.Numerics.Vector3 position) { }
    }

    private static PanelType? NeededPanel(MissionKind kind) => kind switch
    {
        MissionKind.Bread => PanelType.Bread_Block,
        MissionKind.IceCage => PanelType.Ice_Cage,
        MissionKind.LollyCage => PanelType.Lolly_Cage,
        MissionKind.Cracker => PanelType.Cracker,
        MissionKind.Wafer => PanelType.Wafer_floor,
        MissionKind.Jam => PanelType.Jam,
        MissionKind.Lizard => PanelType.LizardArrive,
        MissionKind.Bottle => PanelType.Bottle_Cage,
        MissionKind.S_Tree => PanelType.S_Tree,
        MissionKind.Stele => PanelType.Stele,
        MissionKind.Crow => PanelType.Crow,
        MissionKind.IceCream => PanelType.IceCream_Block,
        >= MissionKind.StrawberryCake and <= MissionKind.Parfait => PanelType.FoodArrive,
        _ => null,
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

    /// <summary>The cell is a hole (pieces pass through it).</summary>
    public static bool IsHole(Stage s, int i) => s.panels[i].listinfo.Any(l => l.paneltype == PanelType.Default_Empty);

    /// <summary>The cell holds a lizard's arrival gate (the board gives it no piece).</summary>
    public static bool IsGate(Stage s, int i) => s.panels[i].listinfo.Any(l => l.paneltype == PanelType.LizardArrive);

}
