using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>The game's own bot, played headless for the checker: one fresh seeded engine per run.</summary>
public static class Bots
{
    /// <summary>Frames one run may take before it counts as not cleared (a stage of 40 moves needs far fewer).</summary>
    public const int FrameBudget = 60 * 60 * 6;

    public static StageChecker.BotRun? Find() => Run;

    /// <summary>Plays the stage once with the seed; continues are declined, so a clear is a clear within the move limit.</summary>
    public static (bool cleared, IReadOnlyList<string> errors) Run(string assets, int number, Stage stage, ulong seed)
    {
        using var play = BotPlay.Start(assets, number, StageFile.Load(number) ?? stage, seed);
        play.Host.StepUntil(() => play.Bot.Results.Count > 0, FrameBudget);
        var errors = play.Log.Errors.ToList();
        if (play.Bot.Results.Count == 0) errors.Add("the stage did not end within the frame budget");
        return (play.Cleared, errors);
    }
}

/// <summary>
/// One headless play of a stage by the game's bot: a fresh engine with the seed, the match scene, the bot attached
/// (continues declined) and the stage started; the log is captured until the play is disposed.
/// </summary>
public sealed class BotPlay : IDisposable
{
    public required EngineHost Host { get; init; }
    public required MatchContent.Handles Scene { get; init; }
    public required AutoPlayer Bot { get; init; }
    public required LogCapture Log { get; init; }

    /// <summary>The stage ended cleared.</summary>
    public bool Cleared => Bot.Results.Count > 0 && Bot.Results[0].result == "clear";

    public static BotPlay Start(string assets, int number, Stage stage, ulong seed)
    {
        var host = EngineHost.Headless(seed, new HeadlessOptions { AssetsFolder = assets });
        var log = new LogCapture();
        // The match scene alone has no HUD for the pages to point at; the pages have their own check.
        TutorialManager.Off = true;
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        var bot = AutoPlayer.Attach(acceptContinue: false);
        scene!.Match.m_StageIndex = number;
        scene.Match.StartGame(stage);
        return new BotPlay { Host = host, Scene = scene, Bot = bot, Log = log };
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// What the bot collects on a stage, from traced runs (<see cref="Yields"/>): per goal whose count the stage file
/// gives, the units collected per move over the stage's moves; per goal counted from the board, the share of it done
/// within the moves and the move by which the runs finished it; and the score per move.
/// </summary>
public static class Calibration
{
    public static string Describe(int number, Stage stage, IReadOnlyList<Yields.RunTrace> runs)
    {
        var moves = stage.limit_Move;
        var colours = stage.appearColor.Count(b => b);
        var holes = Enumerable.Range(0, 81).Count(i => Gravity.IsHole(stage, i));
        var parts = new List<string>();
        if (runs.Count > 0)
            for (var g = 0; g < runs[0].Goals.Length; g++)
            {
                var t = runs[0].Goals[g];
                var name = t.Type == MissionType.Score ? "score" : t.Kind.ToString();
                if (t.Sized)
                {
                    var per = runs.Average(r => r.Goals[g].Progress[Math.Min(moves, r.Score.Length - 1)]) / moves;
                    parts.Add($"{name} {per:F2} per move");
                }
                else
                {
                    var whole = runs.Average(r => r.Goals[g].Start);
                    var done = runs.Average(r => Math.Min(r.Goals[g].Start, r.Goals[g].Progress[Math.Min(moves, r.Score.Length - 1)]));
                    var by = runs.Select(r => Array.FindIndex(r.Goals[g].Progress, p => p >= r.Goals[g].Start)).Where(k => k >= 0).OrderBy(k => k).ToList();
                    var when = by.Count == 0 ? "never finished" : $"finished by move {by[by.Count / 2]} in {by.Count(k => k <= moves)} of {runs.Count} runs";
                    parts.Add($"{name} {done:F1} of {whole:F0} in {moves} moves ({when})");
                }
            }
        var score = runs.Count == 0 ? 0 : runs.Average(r => r.Score[Math.Min(moves, r.Score.Length - 1)]) / moves;
        return $"stage {number}: colours {colours} holes {holes} moves {moves}: {string.Join(", ", parts)}; score per move {score:F0}";
    }
}
