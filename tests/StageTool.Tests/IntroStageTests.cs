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
    /// <summary>What each kind's work is counted as: (counts group, name). The fixed block only stands in the way.</summary>
    private static readonly Dictionary<string, (string group, string name)> Acts = new()
    {
        ["bread"] = (RunReport.LayersGroup, "Bread_Block"),
        ["ice cage"] = (RunReport.LayersGroup, "Ice_Cage"),
        ["lolly cage"] = (RunReport.LayersGroup, "Lolly_Cage"),
        ["wafer"] = (RunReport.LayersGroup, "Wafer_floor"),
        ["cracker"] = (RunReport.GoalsGroup, "Cracker"),
        ["jam"] = (RunReport.GoalsGroup, "Jam"),
        ["belt"] = (RunReport.BeltsGroup, "moves"),
        ["ring belt"] = (RunReport.BeltsGroup, "moves"),
        ["lizard road"] = (RunReport.LizardGroup, "steps"),
        ["creator"] = (RunReport.CreatorsGroup, "Creator_Empty"),
        ["bottle cage"] = (RunReport.LayersGroup, "Bottle_Cage"),
        ["cake"] = (RunReport.CakesGroup, "bites"),
        ["key creator"] = (RunReport.CreatorsGroup, "Creator_Key"),
        ["stele"] = (RunReport.LayersGroup, "Stele_Hide"),
        ["crow"] = (RunReport.GoalsGroup, "Crow"),
        ["orbel tree"] = (RunReport.LayersGroup, "OrbelTree_A"),
        ["ring"] = (RunReport.RingsGroup, "fires"),
        ["magic colour"] = (RunReport.LayersGroup, "MagicColor"),
        ["coin box"] = (RunReport.LayersGroup, "S_Tree"),
        ["ghost"] = (AbilityManager.AbilitiesGroup, "Ghost"),
        ["ice cream"] = (RunReport.LayersGroup, "IceCream_Block"),
        ["food"] = (RunReport.GoalsGroup, ""),   // the stage's food kind
        ["food creator"] = (RunReport.CreatorsGroup, "Creator_Food"),
        ["warp"] = (RunReport.LayersGroup, "Warp_In"),
        ["chameleon"] = (RunReport.SpawnedGroup, "Chameleon"),
        ["fish"] = (RunReport.GoalsGroup, "Fish"),
        ["jelly monster"] = (RunReport.JellyMonstersGroup, "jumps"),
        ["jelly bear"] = (RunReport.GoalsGroup, "Bear"),
        ["mystery box"] = (RunReport.SpawnedGroup, "Mystery"),
        ["spiral"] = (RunReport.GoalsGroup, "Spiral"),
        ["donut"] = (RunReport.GoalsGroup, "Donut"),
        ["time bomb"] = (RunReport.GoalsGroup, "TimeBomb"),
        ["spiral creator"] = (RunReport.CreatorsGroup, "Creator_Sprial"),
        ["time bomb creator"] = (RunReport.CreatorsGroup, "Creator_TimeBomb"),
        ["food and spiral creator"] = (RunReport.CreatorsGroup, "Creator_Food_Sprial"),
        ["food and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Food_TimeBomb"),
        ["spiral and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Sprial_TimeBomb"),
        ["key and food creator"] = (RunReport.CreatorsGroup, "Creator_Key_Food"),
        ["key and time bomb creator"] = (RunReport.CreatorsGroup, "Creator_Key_TimeBomb"),
    };

    [Fact]
    public void Every_kind_but_the_fixed_block_has_its_work_named()
    {
        var named = Obstacles.All.Where(k => k.Built).Select(k => k.Name).Where(n => n != "fixed block").ToHashSet();
        Assert.Equal(named.OrderBy(n => n), Acts.Keys.OrderBy(n => n));
    }

    public static TheoryData<string> Kinds => new(Acts.Keys.OrderBy(k => Obstacles.All.Single(o => o.Name == k).IntroStage));

    /// <summary>
    /// The first of the checker's seeded runs that clears the stage (three are tried) shows the kind at work: a stage
    /// cannot be cleared before its kind has acted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_bot_meets_the_kind_on_its_introduction(string name)
    {
        var kind = Obstacles.All.Single(k => k.Name == name);
        var (group, what) = Acts[name];
        var stage = StageGenerator.Build(kind.IntroStage);
        if (what == "") what = stage.missionInfo.First(m => m.type == MissionType.Food).kind.ToString();
        for (var run = 0; run < 3; run++)
        {
            var before = RunReport.CountOf(group, what);
            var (cleared, errors) = Play(kind.IntroStage, StageGenerator.Build(kind.IntroStage), Yields.Seed(kind.IntroStage, run));
            Assert.Empty(errors);
            if (!cleared) continue;
            Assert.True(RunReport.CountOf(group, what) > before, $"{name} on stage {kind.IntroStage}, run {run}: no {group}/{what} counted");
            return;
        }
        Assert.Fail($"{name} on stage {kind.IntroStage}: none of three runs cleared");
    }

    private static (bool cleared, List<string> errors) Play(int number, Stage stage, ulong seed)
    {
        using var host = EngineHost.Headless(seed, new HeadlessOptions { AssetsFolder = Assets() });
        using var log = new LogCapture();
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        var bot = AutoPlayer.Attach(acceptContinue: false);
        scene!.Match.m_StageIndex = number;
        scene.Match.StartGame(stage);
        host.StepUntil(() => bot.Results.Count > 0, Bots.FrameBudget);
        return (bot.Results.Count > 0 && bot.Results[0].result == "clear", log.Errors.ToList());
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
