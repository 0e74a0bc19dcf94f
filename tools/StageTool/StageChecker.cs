using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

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
        // The stage's tutorial pages point at cells of this board.
        foreach (var page in TutorialBook.Pages.Where(p => p.m_Stage == number))
            problems.AddRange(TutorialPlacement.Problems(page, scene.Match.GetBoard));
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

    /// <summary>Problems visible in the record alone (the rules the level editor's save also asks).</summary>
    public static List<string> StaticProblems(Stage s) => StageRules.StaticProblems(s);

    /// <summary>
    /// Swaps of two side neighbours that would make a line of three or a 2 × 2 square (or that move a special
    /// piece, which always acts), counted on the laid-out board.
    /// </summary>
    public static int PossibleMoves(IReadOnlyList<Board> cells) => StageRules.PossibleMoves(cells);

    public void Dispose() { }
}
