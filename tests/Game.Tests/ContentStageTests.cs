/*
 * Loads the shipped stage files from the game's assets and checks them as data and on a running
 * match board. Each test starts its own headless host, which has to exist with the assets folder
 * set before a stage is loaded. Cells are addressed as x + 9 * y on a 9 by 9 board, and IsHole
 * decides which of them take part in play. Most checks carry the stage number in their message,
 * because one test walks the whole set. The last two tests look at the map stages only, as a
 * sequence and against the world data.
 */
using System.Text.Json;
using Threematch.Engine;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>The shipped stages: every map stage and special mission loads, lays out and asks for reachable goals.</summary>
public class ContentStageTests
{
    /// <summary>
    /// Stages are read by number from 1 up to this value, and the world data must have exactly
    /// these keys, so it has to change together with the shipped files.
    /// </summary>
    private const int MapStages = 292;

    /// <summary>Stage numbers of the special missions: 10001 + 10 × part + level, five levels per part.</summary>
    public static IEnumerable<int> SpecialMissions =>
        Enumerable.Range(0, 5).SelectMany(p => Enumerable.Range(0, 5).Select(l => 10001 + 10 * p + l));

    /// <summary>
    /// 292 map stages and 5 × 5 special missions, 317 in total. The special numbers run from 10001
    /// to 10045 with gaps, for instance from 10005 to 10011.
    /// </summary>
    private static IEnumerable<int> AllStages => Enumerable.Range(1, MapStages).Concat(SpecialMissions);

    /// <summary>
    /// Names the panel that must be on the board for a layer goal. The four food goals share
    /// FoodArrive, so for them the check shows that an arrival panel exists, not which food reaches
    /// it.
    /// </summary>
    private static readonly Dictionary<MissionKind, PanelType> LayerOf = new()
    {
        [MissionKind.Bread] = PanelType.Bread_Block, [MissionKind.IceCage] = PanelType.Ice_Cage, [MissionKind.LollyCage] = PanelType.Lolly_Cage,
        [MissionKind.Cracker] = PanelType.Cracker, [MissionKind.Wafer] = PanelType.Wafer_floor, [MissionKind.Jam] = PanelType.Jam,
        [MissionKind.Lizard] = PanelType.LizardArrive,
        [MissionKind.Bottle] = PanelType.Bottle_Cage, [MissionKind.S_Tree] = PanelType.S_Tree, [MissionKind.Stele] = PanelType.Stele,
        [MissionKind.Crow] = PanelType.Crow, [MissionKind.IceCream] = PanelType.IceCream_Block,
        [MissionKind.StrawberryCake] = PanelType.FoodArrive, [MissionKind.ChocolatePiece] = PanelType.FoodArrive,
        [MissionKind.MintCake] = PanelType.FoodArrive, [MissionKind.Parfait] = PanelType.FoodArrive,
    };

    /// <summary>
    /// A cell can carry several panels; one Default_Empty among them makes it a hole.
    /// </summary>
    private static bool IsHole(Stage s, int i) => s.panels[i].listinfo.Any(l => l.paneltype == PanelType.Default_Empty);

    [Fact]
    public void Every_stage_loads_without_a_warning_and_asks_for_goals_its_board_can_meet()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        using var log = new LogCapture();
        foreach (var n in AllStages)
        {
            var s = StageFile.Load(n);
            Assert.True(s != null, $"stage {n} does not load");
            Assert.Equal(81, s!.DropDirs.Count);
            Assert.True(s.limit_Move > 0, $"stage {n} has no moves");
            Assert.True(0 < s.scoreStar1 && s.scoreStar1 < s.scoreStar2 && s.scoreStar2 < s.scoreStar3, $"stage {n} stars");
            // Colours are numbered from 1 while appearColor is indexed from 0. The numbers match
            // the MissionKind values of the colour goals, which is why a goal kind can be cast and
            // looked up in this list.
            var colours = Enumerable.Range(1, 6).Where(c => s.appearColor[c - 1]).ToList();
            Assert.InRange(colours.Count, 4, 6);
            Assert.InRange(s.missionInfo.Count, 1, 4);
            Assert.InRange(Enumerable.Range(0, 81).Count(i => !IsHole(s, i)), 50, 81);
            foreach (var m in s.missionInfo)
            {
                Assert.True(m.count > 0, $"stage {n} goal {m.kind} counts {m.count}");
                // The branches run from score through colour and special-piece ranges to single
                // kinds, and what is left must be a layer goal. The range tests depend on the
                // order of the MissionKind members, so inserting a member inside a range changes
                // which rule applies to it.
                if (m.type == MissionType.Score)
                {
                    // A score that reaches the first star's threshold has then also reached the
                    // goal.
                    Assert.True(s.isScoreMission && m.kind == MissionKind.Score && m.count <= s.scoreStar1, $"stage {n} score goal");
                }
                else if (m.kind is >= MissionKind.Red and <= MissionKind.Orange)
                {
                    Assert.Equal(MissionType.OrderN, m.type);
                    Assert.True(s.isOrderNMission, $"stage {n} colour goal without its flag");
                    Assert.Contains((int)m.kind, colours);
                }
                else if (m.kind is >= MissionKind.Line and <= MissionKind.Rainbow_Rainbow)
                {
                    // Special pieces: every board that matches makes them.
                    Assert.Equal(MissionType.OrderS, m.type);
                    Assert.True(s.isOrderSMission, $"stage {n} special-piece goal without its flag");
                }
                else if (m.kind is MissionKind.Spiral or MissionKind.Donut or MissionKind.TimeBomb or MissionKind.Fish or MissionKind.Bear)
                {
                    // A piece goal: its pieces are placed or let in by the spawn settings, as the stage rules ask.
                    var faults = StageRules.StaticProblems(s);
                    Assert.True(faults.Count == 0, $"stage {n} goal {m.kind}: {string.Join("; ", faults)}");
                }
                else
                {
                    // A layer goal: the board carries layers of that kind.
                    Assert.True(LayerOf.TryGetValue(m.kind, out var layer), $"stage {n} goal {m.kind} is of no kind the stages use");
                    Assert.Contains(s.panels, c => c.listinfo.Any(l => l.paneltype == layer));
                }
            }
            // Holds in both directions: the flag must be set when some cell's first direction is
            // not U, and clear when they are all U.
            Assert.Equal(s.DropDirs.Any(d => d[0] != DROP_DIR.U), s.isUseGravity);
            var paths = StageValidation.PathFaults(s);
            Assert.True(paths.Count == 0, $"stage {n}: {string.Join(" / ", paths.Select(p => p.Text))}");
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_stage_lays_out_on_the_match_board_with_a_piece_in_every_playing_cell()
    {
        using var host = EngineHost.Headless(3, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        MatchContent.Handles? scene = null;
        // The match scene alone has no HUD for the stage's tutorial page to point at (the pages have their own tests).
        TutorialManager.Off = true;
        host.Build(() => scene = MatchContent.Build());
        scene!.Popups.AutoCloseMissionPop = false;
        host.Step(1);
        // Opened after the scene is built, so only messages from starting the stages count. It is
        // checked after each stage, so the first error is reported with the number of the stage
        // that caused it.
        using var log = new LogCapture();
        foreach (var n in AllStages)
        {
            var s = StageFile.Load(n)!;
            scene.Match.StartGame(s);
            host.StepUntil(() => !scene.Match.IsSettingUp, 60);
            // StepUntil may stop at its limit of 60 with set-up still running, so the state is
            // tested again before the cells are read.
            Assert.False(scene.Match.IsSettingUp, $"stage {n} set-up did not finish");
            Assert.True(!log.Errors.Any(), $"stage {n}: {string.Join("; ", log.Errors)}");
            // A cell passes when it is a hole, when IsPanelItemExist is false, or when it holds a
            // piece.
            foreach (var b in scene.Match.m_ListBoard)
                Assert.True(IsHole(s, b.X + 9 * b.Y) || !b.IsPanelItemExist || b.IsItemExist, $"stage {n} cell {b.X}:{b.Y} empty after set-up");
        }
    }

    /// <summary>Walks a cell's drop direction through holes; leaving the board makes it a spawning cell.</summary>
    private static bool HasNoSource(Stage s, int x, int y)
    {
        // The direction is read anew from each hole, so the path can bend, and holes pointing at
        // each other would never end. The limit stops such a walk, which then counts as not
        // spawning. With U throughout and holes at y 1 and 0, a walk from y 2 goes to 1, 0 and -1
        // and returns true.
        for (var k = 0; k < 20; k++)
        {
            var (dx, dy) = s.DropDirs[x + 9 * y][0] switch { DROP_DIR.D => (0, 1), DROP_DIR.L => (-1, 0), DROP_DIR.R => (1, 0), _ => (0, -1) };
            x += dx;
            y += dy;
            if (x < 0 || x > 8 || y < 0 || y > 8) return true;
            if (!IsHole(s, x + 9 * y)) return false;
        }
        return false;
    }

    [Fact]
    public void Every_cell_without_a_source_may_spawn_and_later_stages_use_other_drop_directions()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var directions = new HashSet<DROP_DIR>();
        foreach (var n in AllStages)
        {
            var s = StageFile.Load(n)!;
            for (var y = 0; y < 9; y++)
                for (var x = 0; x < 9; x++)
                {
                    if (IsHole(s, x + 9 * y) || !HasNoSource(s, x, y)) continue;
                    // Without a source or permission to spawn, nothing could refill the cell. The
                    // column flag is always required; the row flags are read only when the stage
                    // uses gravity, and then both must be set.
                    Assert.True(s.defaultSpawnLine[x], $"stage {n} cell {x}:{y} has no source but its column may not spawn");
                    if (s.isUseGravity) Assert.True(s.defaultSpawnLineY![y], $"stage {n} cell {x}:{y} has no source but its row may not spawn");
                }
            foreach (var d in s.DropDirs) directions.Add(d[0]);
        }
        // Both sides are sorted because a HashSet promises no order. The four directions must
        // occur somewhere in the whole set, not in each stage.
        Assert.Equal(new[] { DROP_DIR.U, DROP_DIR.D, DROP_DIR.L, DROP_DIR.R }.OrderBy(d => d), directions.OrderBy(d => d));
    }

    [Fact]
    public void The_map_grows_harder_towards_its_end()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var stages = Enumerable.Range(1, MapStages).Select(n => StageFile.Load(n)!).ToList();
        double Mean(IEnumerable<Stage> part, Func<Stage, double> f) => part.Select(f).Average();
        var first = stages.Take(50).ToList();
        // Skips 242 stages and so takes 243 to 292, as many as the first group. Only averages are
        // compared, so a single easy stage late in the map is allowed.
        var last = stages.Skip(MapStages - 50).ToList();
        Assert.True(Mean(last, s => Enumerable.Range(0, 81).Count(i => IsHole(s, i))) > Mean(first, s => Enumerable.Range(0, 81).Count(i => IsHole(s, i))));
        Assert.True(Mean(last, s => s.appearColor.Count(b => b)) > Mean(first, s => s.appearColor.Count(b => b)));
        Assert.True(Mean(last, s => s.missionInfo.Count) > Mean(first, s => s.missionInfo.Count));
    }

    [Fact]
    public void World_data_has_one_entry_per_map_stage_with_its_main_goal_type()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        using var log = new LogCapture();
        var world = DataManager.LoadWorld();
        Assert.NotNull(world);
        // The keys are numbers as text, so "10" sorts before "2". Both sides are sorted the same
        // way, and the comparison finds missing as well as surplus entries.
        Assert.Equal(Enumerable.Range(1, MapStages).Select(n => n.ToString()).OrderBy(k => k), world!.m_DicMissionType.Keys.OrderBy(k => k));
        foreach (var n in Enumerable.Range(1, MapStages))
            Assert.Equal(StageFile.Load(n)!.missionType, world.m_DicMissionType[n.ToString()]);
        Assert.Empty(log.Errors);
    }
}
