using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool.Tests;

/// <summary>
/// Every kind's introduction makes the player meet it: the bot plays the stage (the checker's first seed) and the
/// run report's counts show the kind at work, counted where it happens in the game.
/// </summary>
[Collection("engine")]
public class IntroStageTests
{
    [Fact]
    public void Every_kind_but_the_fixed_block_has_its_work_named()
    {
        var named = Obstacles.All.Where(k => k.Built).Select(k => k.Name).Where(n => n != "fixed block").ToHashSet();
        Assert.Equal(named.OrderBy(n => n), IntroActs.Kinds.OrderBy(n => n));
        Assert.Null(IntroActs.Of("fixed block"));
    }

    public static TheoryData<string> Kinds => new(IntroActs.Kinds.OrderBy(k => Obstacles.All.Single(o => o.Name == k).IntroStage));

    /// <summary>
    /// The first of the checker's seeded runs that clears the stage (three are tried) shows the kind at work: a stage
    /// cannot be cleared before its kind has acted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_bot_meets_the_kind_on_its_introduction(string name)
    {
        var kind = Obstacles.All.Single(k => k.Name == name);
        var (group, what) = IntroActs.Of(name)!.Value;
        var stage = StageGenerator.Build(kind.IntroStage);
        if (what == "") what = stage.missionInfo.First(m => m.type == MissionType.Food).kind.ToString();
        for (var run = 0; run < 3; run++)
        {
            // The run report's counts start anew with every match scene, so what is counted after the run is its own.
            var (cleared, errors) = Play(kind.IntroStage, StageGenerator.Build(kind.IntroStage), Yields.Seed(kind.IntroStage, run));
            Assert.Empty(errors);
            if (!cleared) continue;
            Assert.True(IntroActs.Count((group, what)) > 0, $"{name} on stage {kind.IntroStage}, run {run}: no {group}/{what} counted");
            return;
        }
        Assert.Fail($"{name} on stage {kind.IntroStage}: none of three runs cleared");
    }

    private static (bool cleared, List<string> errors) Play(int number, Stage stage, ulong seed)
    {
        using var play = BotPlay.Start(Assets(), number, stage, seed);
        play.Host.StepUntil(() => play.Bot.Results.Count > 0, Bots.FrameBudget);
        return (play.Cleared, play.Log.Errors.ToList());
    }

    internal static string Assets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Data", "Stage"))) return candidate;
        }
        throw new InvalidOperationException("assets folder not found");
    }
}
