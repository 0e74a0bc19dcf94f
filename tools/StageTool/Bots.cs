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
        using var host = EngineHost.Headless(seed, new HeadlessOptions { AssetsFolder = assets });
        using var log = new LogCapture();
        // The match scene alone has no HUD for the pages to point at; the pages have their own check.
        TutorialManager.Off = true;
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        var bot = AutoPlayer.Attach(acceptContinue: false);
        scene!.Match.m_StageIndex = number;
        scene.Match.StartGame(StageFile.Load(number) ?? stage);
        host.StepUntil(() => bot.Results.Count > 0, FrameBudget);
        var won = bot.Results.Count > 0 && bot.Results[0].result == "clear";
        var errors = log.Errors.ToList();
        if (bot.Results.Count == 0) errors.Add("the stage did not end within the frame budget");
        return (won, errors);
    }
}

/// <summary>
/// Measures what the bot gets done on a stage when it cannot finish: every goal is raised out of reach, so the run uses
/// all its moves; the goals' progress and the score before bonus time show how much a stage of that kind yields.
/// </summary>
public static class Calibration
{
    public static (double[] perGoal, int score) Measure(string assets, int number, ulong seed)
    {
        using var host = EngineHost.Headless(seed, new HeadlessOptions { AssetsFolder = assets });
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        TutorialManager.Off = true;
        var bot = AutoPlayer.Attach(acceptContinue: false);
        var stage = StageFile.Load(number)!;
        foreach (var m in stage.missionInfo) m.count = 100000;
        scene!.Match.m_StageIndex = number;
        scene.Match.StartGame(stage);
        host.StepUntil(() => bot.Results.Count > 0, Bots.FrameBudget);
        var missions = scene.Missions.List_MsInfo_PC;
        return (missions.Select(m => (100000.0 - m.count)).ToArray(), scene.Match.GameScore);
    }
}
