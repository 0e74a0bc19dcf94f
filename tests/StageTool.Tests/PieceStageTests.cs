using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.StageTool.Tests;

/// <summary>The piece kinds of the generator: their own stages, where they are mixed in, and what the stages count.</summary>
[Collection("engine")]
public class PieceStageTests
{
    /// <summary>The piece kind each tuning row stands for, as the stats name it.</summary>
    private static readonly Dictionary<PieceTune, ItemType> KindOf = new()
    {
        [PieceTuning.Chameleon] = ItemType.Chameleon, [PieceTuning.Fish] = ItemType.Fish,
        [PieceTuning.JellyMon] = ItemType.JellyMon, [PieceTuning.JellyBear] = ItemType.JellyBear,
        [PieceTuning.Mystery] = ItemType.Mystery, [PieceTuning.Spiral] = ItemType.Spiral,
        [PieceTuning.Donut] = ItemType.Donut, [PieceTuning.TimeBomb] = ItemType.TimeBomb,
    };

    /// <summary>The goal a kind's stages carry; none for the kinds that stand beside colour goals.</summary>
    private static readonly Dictionary<ItemType, (MissionType, MissionKind)?> GoalOf = new()
    {
        [ItemType.Chameleon] = null, [ItemType.JellyMon] = null, [ItemType.Mystery] = null,
        [ItemType.Fish] = (MissionType.Fish, MissionKind.Fish), [ItemType.JellyBear] = (MissionType.Bear, MissionKind.Bear),
        [ItemType.Spiral] = (MissionType.OrderN, MissionKind.Spiral), [ItemType.Donut] = (MissionType.OrderN, MissionKind.Donut),
        [ItemType.TimeBomb] = (MissionType.OrderS, MissionKind.TimeBomb),
    };

    private static readonly Lazy<Stage[]> Map = new(() =>
        Enumerable.Range(1, StageGenerator.StageCount).Select(n => StageGenerator.Build(n)).ToArray());

    private static HashSet<string> PiecesOn(int n) => StageStats.Of(Map.Value[n - 1]).pieces;

    [Fact]
    public void Each_kind_has_an_easy_stage_of_its_own_in_map_order_after_the_layers()
    {
        var intros = PieceTuning.All.Select(t => t.IntroStage).ToList();
        Assert.Equal(intros.OrderBy(n => n), intros);
        Assert.Equal(intros.Count, intros.Distinct().Count());
        foreach (var t in PieceTuning.All)
        {
            var n = t.IntroStage;
            // No other kind, drop layout or reprise claims the stage.
            Assert.Single(Obstacles.All, k => k.IsOwnStage(n));
            Assert.DoesNotContain(StageGenerator.GravityIntro, g => g.stage == n);
            var s = Map.Value[n - 1];
            var kind = KindOf[t];
            Assert.Equal(kind.ToString(), Assert.Single(PiecesOn(n)));
            // A whole board falling straight down.
            Assert.False(s.isUseGravity);
            Assert.DoesNotContain(Enumerable.Range(0, 81), i => StageRules.IsHole(s, i));
            var goals = s.missionInfo.Where(m => m.kind is not (>= MissionKind.Red and <= MissionKind.Orange)).ToList();
            if (GoalOf[kind] is { } g)
            {
                // Its goal is the stage's only goal besides at most one colour goal (which keeps a stage whose goal
                // counts the placed pieces going long enough to show them at work).
                var m = Assert.Single(goals);
                Assert.Equal(g, (m.type, m.kind));
                Assert.InRange(s.missionInfo.Count, 1, 2);
            }
            else Assert.Empty(goals);
        }
    }

    [Fact]
    public void Every_kind_is_on_six_stages_or_more_and_never_before_its_introduction()
    {
        foreach (var t in PieceTuning.All)
        {
            var name = KindOf[t].ToString();
            var on = Enumerable.Range(1, StageGenerator.StageCount).Where(n => PiecesOn(n).Contains(name)).ToList();
            Assert.True(on.Count >= 6, $"{t.Name}: {string.Join(", ", on)}");
            Assert.Equal(t.IntroStage, on[0]);
            // The mixed stages carry the kind's goal as well, where it has one.
            if (GoalOf[KindOf[t]] is { } g)
                foreach (var n in on) Assert.Contains(Map.Value[n - 1].missionInfo, m => (m.type, m.kind) == g);
        }
    }

    [Fact]
    public void Stages_with_the_kinds_keep_the_stage_rules_and_carry_at_most_four_kinds()
    {
        var names = KindOf.Values.Select(k => k.ToString()).ToHashSet();
        for (var n = 1; n <= StageGenerator.StageCount; n++)
        {
            var mine = PiecesOn(n).Where(names.Contains).ToList();
            if (mine.Count == 0) continue;
            if (n > StageDefs.All.Length) Assert.InRange(StageGenerator.MakePlan(n).Obstacles.Count, 1, 4);
            var s = Map.Value[n - 1];
            var problems = StageRules.StaticProblems(s).Concat(StageRules.LayoutProblems(s)).ToList();
            Assert.True(problems.Count == 0, $"stage {n}: {string.Join("; ", problems)}");
            Assert.InRange(s.missionInfo.Count, 1, 4);
        }
    }

    [Fact]
    public void A_drawn_kind_without_room_leaves_the_stage_as_it_would_be_without_it()
    {
        var fish = Obstacles.All.Single(k => k.Name == PieceTuning.Fish.Name);
        var plain = StageGenerator.MakePlan(PieceTuning.Fish.IntroStage) with { Gravity = GravityMode.Down, Obstacles = [], WithoutPiece = null };
        // The fish introduction's whole board, here without its fish.
        var without = StageFile.ToText(StageGenerator.Build(plain));
        // Fish live on the bottom row of a falling board: a rising one has no room for them, so the stage gets the
        // bread it would have had in the fish's place.
        var bread = Obstacles.All.Single(k => k.Name == "bread");
        var rising = plain with { Gravity = GravityMode.Up };
        Assert.Equal(StageFile.ToText(StageGenerator.Build(rising with { Obstacles = [bread] })),
            StageFile.ToText(StageGenerator.Build(rising with { Obstacles = [fish], WithoutPiece = [bread] })));
        var placed = StageGenerator.Build(plain with { Obstacles = [fish], WithoutPiece = [] });
        Assert.NotEqual(without, StageFile.ToText(placed));
        Assert.Equal(PieceTuning.Fish.Intro.Placed, placed.items.Count(i => i == ItemType.Fish));
        Assert.Contains(placed.missionInfo, m => m.type == MissionType.Fish && m.count == PieceTuning.Fish.Intro.Placed);
    }

    public static TheoryData<string> PlayedIntros => new(PieceTuning.All.Where(t => t != PieceTuning.JellyBear).Select(t => t.Name));

    /// <summary>
    /// The bot plays each introduction to its end: no error is logged and pieces of the kind enter the board, placed
    /// at the start or let in by the stage's spawn settings. (Bears come from the bear steps, whose tests are theirs.)
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayedIntros))]
    public void The_bot_plays_an_introduction_to_its_end_with_the_kind_on_the_board(string name)
    {
        var t = PieceTuning.All.Single(k => k.Name == name);
        var kind = KindOf[t].ToString();
        var before = RunReport.CountOf(RunReport.SpawnedGroup, kind);
        using var host = EngineHost.Headless(3, new HeadlessOptions { AssetsFolder = GameAssets() });
        using var log = new LogCapture();
        // The match scene alone has no HUD for the stage's tutorial page to point at (the pages have their own tests).
        TutorialManager.Off = true;
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        var bot = AutoPlayer.Attach(acceptContinue: false);
        scene!.Match.m_StageIndex = t.IntroStage;
        scene.Match.StartGame(StageGenerator.Build(t.IntroStage));
        host.StepUntil(() => bot.Results.Count > 0, Bots.FrameBudget);
        Assert.Single(bot.Results);
        Assert.Empty(log.Errors);
        // More than the layout places: the spawned kinds keep coming while the stage runs.
        var placed = Map.Value[t.IntroStage - 1].items.Count(i => i == KindOf[t]);
        Assert.True(RunReport.CountOf(RunReport.SpawnedGroup, kind) - before > (t.Intro.MaxExist > 0 ? placed : 0), $"{kind} entered {RunReport.CountOf(RunReport.SpawnedGroup, kind) - before} times");
    }

    /// <summary>The repository's assets folder, found above the test's output folder.</summary>
    internal static string GameAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Data", "Stage"))) return candidate;
        }
        throw new InvalidOperationException("assets folder not found");
    }

    [Fact]
    public void Stats_count_bears_by_their_start_cells_and_spawned_kinds_only_when_they_can_spawn()
    {
        var s = StageGenerator.Build(150);
        Assert.DoesNotContain("JellyBear", StageStats.Of(s).pieces);
        s.panels[76].listinfo.Add(new PanelData(PanelType.JellyBearStart, 1));
        Assert.DoesNotContain("JellyBear", StageStats.Of(s).pieces);   // no bear may be on the board
        s.Bear_MaxExist = 1;
        Assert.Contains("JellyBear", StageStats.Of(s).pieces);

        for (var x = 0; x < 9; x++) s.SpiralSpawnLine[x] = true;
        s.Spiral_MaxExist = 2;
        Assert.DoesNotContain("Spiral", StageStats.Of(s).pieces);   // neither a minimum nor a count per move
        s.Spiral_SpawnCnt = 1;
        Assert.Contains("Spiral", StageStats.Of(s).pieces);
    }
}
