using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// What the bot gets done on one board, move by move: it plays the stage with every goal whose count the stage file
/// gives raised out of reach (and a few moves more than the stage has), and after each move notes how far each goal
/// has come and the score. The goals counted from the board (layers, fish, the lizard, time bombs) keep their counts,
/// so their progress is the share of them done. From such traces the generator sizes a stage's goals and moves for
/// the clear rate it wants, and <c>calibrate</c> prints the yields per goal.
/// </summary>
public static class Yields
{
    /// <summary>Goal counts raised out of reach while tracing.</summary>
    public const int OutOfReach = 100_000_000;

    /// <summary>Moves traced beyond the stage's own move limit, so that the sizing can give a stage more moves.</summary>
    public const int ExtraMoves = 16;

    /// <summary>One goal of a traced run: its count at the start (the board's count for board-counted goals) and its progress after each move.</summary>
    public sealed record GoalTrace(MissionType Type, MissionKind Kind, bool Sized, int Start, int[] Progress);

    /// <summary>
    /// One traced run: the goals in the stage's order, the score after each move, and the moves played before the
    /// run ended (fewer than traced when a time bomb went off).
    /// </summary>
    /// <param name="ActedAt">The move during which the introduced kind first acted (-1: never; 0 with no kind traced).</param>
    public sealed record RunTrace(GoalTrace[] Goals, int[] Score, int Played, int ActedAt = 0);

    /// <summary>
    /// The goals whose count the stage file gives and the generator may choose: colours, spirals, donuts, bears,
    /// special pieces and the score. Every other goal counts what the board holds (or spawns only while it is due,
    /// as food does) and keeps the count it has.
    /// </summary>
    public static bool IsSized(MissionInfo m) => m.type switch
    {
        MissionType.Score or MissionType.Bear => true,
        MissionType.OrderN => m.kind is >= MissionKind.Red and <= MissionKind.Orange or MissionKind.Spiral or MissionKind.Donut,
        MissionType.OrderS => m.kind is >= MissionKind.Line and <= MissionKind.Rainbow_Rainbow,
        _ => false,
    };

    /// <summary>The seed of run <paramref name="run"/> of stage <paramref name="number"/>: the checker's own.</summary>
    public static ulong Seed(int number, int run) => (ulong)(1000 * number + run);

    /// <summary>Plays <paramref name="stage"/> once with the seed and traces it (the record is copied, not changed).</summary>
    public static RunTrace Trace(string assets, int number, Stage stage, ulong seed, (string group, string name)? act = null)
    {
        var copy = StageFile.Parse(StageFile.ToText(stage), "trace")!;
        var sized = copy.missionInfo.Select(IsSized).ToArray();
        for (var i = 0; i < copy.missionInfo.Count; i++)
            if (sized[i]) copy.missionInfo[i].count = OutOfReach;
        var moves = copy.limit_Move + ExtraMoves;
        copy.limit_Move = moves;

        using var play = BotPlay.Start(assets, number, copy, seed);
        var (host, scene, bot) = (play.Host, play.Scene, play.Bot);
        host.StepUntil(() => !scene.Match.IsSettingUp, 600);

        var goals = scene.Missions.List_MsInfo_PC;
        // The goal manager may put a goal in front (steles counted from the board): match the slots by kind.
        var start = goals.Select(g => g.count).ToArray();
        var progress = goals.Select(_ => new int[moves + 1]).ToArray();
        var score = new int[moves + 1];
        var played = 0;
        var acted = act == null ? 0 : -1;
        for (var frame = 0; frame < Bots.FrameBudget && bot.Results.Count == 0; frame++)
        {
            host.Step(1);
            var used = Math.Clamp(moves - (scene.Missions.CSD?.limit_Move ?? moves), 0, moves);
            played = Math.Max(played, used);
            if (acted < 0 && IntroActs.Count(act!.Value) > 0) acted = used;
            for (var g = 0; g < goals.Count; g++) progress[g][used] = Math.Max(progress[g][used], start[g] - goals[g].count);
            score[used] = Math.Max(score[used], scene.Match.GameScore);
        }
        // Progress never goes back: a move's entry holds what was done by the end of that move.
        for (var k = 1; k <= moves; k++)
        {
            foreach (var p in progress) p[k] = Math.Max(p[k], p[k - 1]);
            score[k] = Math.Max(score[k], score[k - 1]);
        }
        var traces = goals.Select((g, i) => new GoalTrace(g.type, g.kind, IsSized(g), start[i], progress[i])).ToArray();
        return new RunTrace(traces, score, played, acted);
    }

    /// <summary>
    /// Whether the run clears the stage with <paramref name="counts"/> (one per goal; a goal counted from the board
    /// must be done whole) within <paramref name="moves"/> moves.
    /// </summary>
    public static bool Clears(RunTrace run, IReadOnlyList<int> counts, int moves) => ClearMove(run, counts, moves) >= 0;

    /// <summary>The move by the end of which the run has met every goal (at most <paramref name="moves"/>), or -1.</summary>
    public static int ClearMove(RunTrace run, IReadOnlyList<int> counts, int moves)
    {
        var last = Math.Min(moves, run.Score.Length - 1);
        // A run that ended before the move limit (a time bomb) clears only with what it had done by then.
        if (run.Played < moves && run.Played < run.Score.Length - 1) last = Math.Min(last, run.Played);
        for (var k = 0; k <= last; k++)
        {
            var all = true;
            for (var g = 0; g < run.Goals.Length && all; g++)
            {
                var t = run.Goals[g];
                all = t.Progress[k] >= (t.Sized ? counts[g] : t.Start);
            }
            if (all) return k;
        }
        return -1;
    }

    /// <summary>The median over the runs of goal <paramref name="goal"/>'s progress after <paramref name="moves"/> moves.</summary>
    public static double Median(IReadOnlyList<RunTrace> runs, int goal, int moves)
    {
        var v = runs.Select(r => (double)r.Goals[goal].Progress[Math.Min(moves, r.Score.Length - 1)]).OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The median score after <paramref name="moves"/> moves.</summary>
    public static double MedianScore(IReadOnlyList<RunTrace> runs, int moves)
    {
        var v = runs.Select(r => (double)r.Score[Math.Min(moves, r.Score.Length - 1)]).OrderBy(x => x).ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }
}
