using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Checks shipped stage files: each one loads through the game's reader without a warning (a stage the reader
/// refuses is reported with the reader's list of faults), lays out on a headless
/// match scene without a log error, leaves every playing cell with a piece and at least one move that makes a
/// match, has spawn lines that let every source-less cell spawn, and asks only for goals its pieces and layers can
/// meet. When a bot is plugged in (<see cref="Bot"/>), it also plays each stage several seeded times and asks for a
/// share of clears: a third of the runs, four in five for stages 1 to 20.
/// </summary>
public sealed class StageChecker : IDisposable
{
    /// <summary>One seeded play of a stage by a bot: whether it cleared the stage within its move limit, and the errors logged.</summary>
    public delegate (bool cleared, IReadOnlyList<string> errors) BotRun(string assets, int number, Stage stage, ulong seed);

    /// <summary>
    /// What the player record logs when a special mission's number reaches the per-stage records (the stage
    /// analytics ask for it on every stage start); it says nothing about the stage file, so the checker lets it pass.
    /// </summary>
    public const string SpecialRecordNotice = "미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!";

    public sealed record Result(int Number, bool Ok, string Summary, IReadOnlyList<string> Problems, int Cleared, int Runs);

    private readonly string _assets;
    private readonly ulong _seed;

    /// <summary>The bot used for the play runs, or null when none is available (the play runs are then skipped).</summary>
    public BotRun? Bot { get; init; }

    /// <summary>Stop a stage's runs as soon as the verdict cannot change (off: play every run, for clear rates).</summary>
    public bool StopEarly { get; init; } = true;

    public StageChecker(string assets, ulong seed = 1)
    {
        _assets = assets;
        _seed = seed;
    }

    /// <summary>Runs of the bot asked for a stage, and how many must clear it.</summary>
    public static (int runs, int need) BotQuota(int number, int runs) => number <= 20 ? (5, 4) : (runs, (runs + 2) / 3);

    public Result Check(int number, int botRuns = 20)
    {
        var problems = new List<string>();
        Stage? stage;
        var host = EngineHost.Headless(_seed, new HeadlessOptions { AssetsFolder = _assets });
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        scene!.Popups.AutoCloseMissionPop = false;
        host.Step(1);
        using (var log = new LogCapture())
        {
            stage = StageFile.Load(number);
            problems.AddRange(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => "load: " + e.Text));
        }
        if (stage == null)
        {
            host.Dispose();
            return new Result(number, false, "does not load", problems, 0, 0);
        }

        problems.AddRange(StaticProblems(stage));

        using (var log = new LogCapture())
        {
            scene.Match.StartGame(stage);
            host.StepUntil(() => !scene.Match.IsSettingUp, 60);
            if (scene.Match.IsSettingUp) problems.Add("set-up did not finish");
            problems.AddRange(log.Errors.Select(e => "set-up: " + e));
        }
        var cells = scene.Match.m_ListBoard;
        var empty = cells.Count(b => !Gravity.IsHole(stage, b.X + 9 * b.Y) && b.IsPanelItemExist && !b.IsItemExist);
        if (empty > 0) problems.Add($"{empty} playing cells without a piece after set-up");
        var moves = PossibleMoves(cells);
        if (moves == 0) problems.Add("no possible move after set-up");
        host.Dispose();

        var cleared = 0;
        var runs = 0;
        if (Bot != null)
        {
            var (r, need) = BotQuota(number, botRuns);
            runs = r;
            for (var i = 0; i < r; i++)
            {
                var (won, errors) = Bot(_assets, number, stage, (ulong)(1000 * number + i));
                if (won) cleared++;
                foreach (var e in errors.Where(e => !(number > 10000 && e.Contains(SpecialRecordNotice))).Take(3)) problems.Add($"bot run {i}: {e}");
                if (StopEarly && cleared >= need) { runs = i + 1; break; }
                if (StopEarly && cleared + (r - i - 1) < need) { runs = i + 1; break; }
            }
            if (cleared < need) problems.Add($"bot cleared {cleared} of {runs} runs, needs {need} of {r}");
            if (!StopEarly) runs = r;
        }

        var colours = Enumerable.Range(1, 6).Count(c => stage.appearColor[c - 1]);
        var holes = Enumerable.Range(0, 81).Count(i => Gravity.IsHole(stage, i));
        var dirs = string.Join("", stage.DropDirs.Select(d => d[0]).Distinct().OrderBy(d => d));
        var goals = string.Join(" ", stage.missionInfo.Select(m => m.type == MissionType.Score ? $"score {m.count}" : $"{m.kind} {m.count}"));
        var bot = Bot == null ? "" : $", bot {cleared}/{runs}";
        var summary = $"moves {stage.limit_Move}, colours {colours}, holes {holes}, drop {dirs}, goals {goals}, swaps {moves}{bot}";
        return new Result(number, problems.Count == 0, summary, problems, cleared, runs);
    }

    /// <summary>Problems visible in the record alone.</summary>
    public static List<string> StaticProblems(Stage s)
    {
        // The faults the game's reader refuses a stage for, by the same names; then the checker's own rules.
        var p = StageValidation.Faults(s);
        if (s.DropDirs.Count != 81) p.Add("drop directions do not cover the board");
        if (!(0 < s.scoreStar1 && s.scoreStar1 < s.scoreStar2 && s.scoreStar2 < s.scoreStar3)) p.Add("star thresholds do not rise");
        var colours = Enumerable.Range(1, 6).Where(c => s.appearColor[c - 1]).ToHashSet();
        if (colours.Count < 3) p.Add("fewer than three colours");
        if (s.missionInfo.Count is 0 or > 4) p.Add($"{s.missionInfo.Count} goals");

        // Every cell without a source must be allowed to spawn, or its chain never refills.
        foreach (var (x, y) in Gravity.Heads(s))
            if (!s.defaultSpawnLine[x] || (s.isUseGravity && s.defaultSpawnLineY != null && !s.defaultSpawnLineY[y]))
                p.Add($"cell {x}:{y} has no source and may not spawn");
        if (s.isUseGravity != s.DropDirs.Any(d => d[0] != DROP_DIR.U)) p.Add("isUseGravity does not match the drop directions");

        p.AddRange(ObstacleData.Faults(s));
        var panels = s.panels.SelectMany(c => c.listinfo).ToList();
        foreach (var m in s.missionInfo)
        {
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
                _ => true,
            };
            if (!flag) p.Add($"goal {m.type}/{m.kind} without its stage flag");
            switch (m.kind)
            {
                case >= MissionKind.Red and <= MissionKind.Orange:
                    if (!colours.Contains((int)m.kind)) p.Add($"goal {m.kind} is not an appear colour");
                    if (m.count <= 0) p.Add($"goal {m.kind} counts {m.count}");
                    break;
                case MissionKind.Score:
                    if (m.count <= 0) p.Add("score goal of 0");
                    if (m.count > s.scoreStar1) p.Add("score goal above the first star");
                    break;
                default:
                    var needs = NeededPanel(m.kind);
                    if (needs == null) p.Add($"goal {m.type}/{m.kind} is not a kind the generator makes");
                    else if (!panels.Any(l => l.paneltype == needs)) p.Add($"goal {m.kind} but no {needs} layer");
                    break;
            }
        }
        return p;
    }

    private static PanelType? NeededPanel(MissionKind kind) => kind switch
    {
        MissionKind.Bread => PanelType.Bread_Block,
        MissionKind.IceCage => PanelType.Ice_Cage,
        MissionKind.LollyCage => PanelType.Lolly_Cage,
        MissionKind.Cracker => PanelType.Cracker,
        MissionKind.Wafer => PanelType.Wafer_floor,
        MissionKind.Jam => PanelType.Jam,
        MissionKind.Bottle => PanelType.Bottle_Cage,
        MissionKind.S_Tree => PanelType.S_Tree,
        MissionKind.Stele => PanelType.Stele,
        MissionKind.Crow => PanelType.Crow,
        MissionKind.IceCream => PanelType.IceCream_Block,
        >= MissionKind.StrawberryCake and <= MissionKind.Parfait => PanelType.FoodArrive,
        _ => null,
    };



    /// <summary>
    /// Swaps of two side neighbours that would make a line of three or a 2 × 2 square (or that move a special
    /// piece, which always acts), counted on the laid-out board.
    /// </summary>
    public static int PossibleMoves(IReadOnlyList<Board> cells)
    {
        var colour = new ColorType[81];
        var movable = new bool[81];
        var special = new bool[81];
        foreach (var b in cells)
        {
            var i = b.X + 9 * b.Y;
            if (!b.IsItemExist || !b.IsNowItemSwitch) continue;
            movable[i] = true;
            colour[i] = b.m_Item!.m_Color;
            special[i] = b.m_Item.m_ItemType != ItemType.Normal;
        }
        var count = 0;
        for (var i = 0; i < 81; i++)
        {
            if (!movable[i]) continue;
            foreach (var j in new[] { i % 9 < 8 ? i + 1 : -1, i < 72 ? i + 9 : -1 })
            {
                if (j < 0 || !movable[j]) continue;
                if (special[i] || special[j]) { count++; continue; }
                if (colour[i] == colour[j]) continue;
                (colour[i], colour[j]) = (colour[j], colour[i]);
                if (Matches(colour, movable, i) || Matches(colour, movable, j)) count++;
                (colour[i], colour[j]) = (colour[j], colour[i]);
            }
        }
        return count;
    }

    private static bool Matches(ColorType[] colour, bool[] movable, int i)
    {
        var c = colour[i];
        if (c is ColorType.None or ColorType.Rnd) return false;
        int x = i % 9, y = i / 9;
        bool Same(int cx, int cy) => cx >= 0 && cx < 9 && cy >= 0 && cy < 9 && movable[cx + 9 * cy] && colour[cx + 9 * cy] == c;
        int Run(int dx, int dy)
        {
            var n = 1;
            for (var k = 1; Same(x + dx * k, y + dy * k); k++) n++;
            for (var k = 1; Same(x - dx * k, y - dy * k); k++) n++;
            return n;
        }
        if (Run(1, 0) >= 3 || Run(0, 1) >= 3) return true;
        foreach (var (dx, dy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            if (Same(x + dx, y) && Same(x, y + dy) && Same(x + dx, y + dy)) return true;
        return false;
    }

    public void Dispose() { }
}
