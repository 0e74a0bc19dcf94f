/*
 * Builds small stages in code and checks what StageRules says of them, with no stage file and no
 * running game. The cases of the first class start from Base, which passes the rules, and add the
 * pieces, settings and goals under test through small helpers that change the stage they are
 * given. One test runs that table through StaticProblems and compares the start of a fault, while
 * another asks CanSpawn directly as settings are turned on and off. The second class checks goals
 * of special pieces, which need nothing placed or spawning.
 */
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>The stage rules of the spawned and placed pieces: spawn settings that let a kind in, fish in cages, time bombs, bears and their goals.</summary>
public class StagePieceRulesTests
{
    /// <summary>
    /// Nine rows of nine cells. A cell's index is row * 9 + column, so index 76 is column 4 of row
    /// 8, which the faults write as 4:8.
    /// </summary>
    private static readonly string[] Rows = Enumerable.Repeat(".........", 9).ToArray();

    private static Stage Base(params MissionInfo[] extra)
    {
        // The RED goal takes index 0, so the first extra goal is missionInfo[1], the index the
        // expected faults name.
        var s = PlayFixture.StageOf(Rows, 30, new[] { PlayFixture.Collect(ColorType.RED, 10) });
        s.missionInfo.AddRange(extra);
        // The flags follow the goals, because a goal without its stage flag is a fault and would
        // spoil the cases that must pass. A case that wants a flag missing clears it after this
        // call.
        s.isOrderSMission = s.missionInfo.Any(m => m.type == MissionType.OrderS);
        s.isFishMission = s.missionInfo.Any(m => m.type == MissionType.Fish);
        s.isBearMission = s.missionInfo.Any(m => m.type == MissionType.Bear);
        return s;
    }

    /// <summary>
    /// Only turns columns on; those already on stay on.
    /// </summary>
    private static void Spawns(bool[] line, params int[] columns)
    {
        foreach (var x in columns) line[x] = true;
    }

    /// <summary>
    /// The line covers columns 2 and 3 and the interval is 1 in each case, so the cases differ only
    /// in the least, the most and the count per move.
    /// </summary>
    private static void Chameleons(Stage s, int min, int max, int count)
    {
        Spawns(s.ChameleonSpawnLine, 2, 3);
        (s.Chameleon_MinExist, s.Chameleon_MaxExist, s.Chameleon_Interval, s.Chameleon_SpawnCnt) = (min, max, 1, count);
    }

    private static void Cage(Stage s, int i) => s.panels[i].listinfo.Add(new PanelData(PanelType.FishCage, 1));

    private static void BearStart(Stage s, int i) => s.panels[i].listinfo.Add(new PanelData(PanelType.JellyBearStart, 1));

    /// <summary>
    /// These goals are shared between cases, so a case that needs another type or count makes its
    /// own MissionInfo, as the donut case does, instead of changing one here.
    /// </summary>
    private static readonly MissionInfo SpiralGoal = new(MissionType.OrderN, MissionKind.Spiral, 4);
    private static readonly MissionInfo BombGoal = new(MissionType.OrderS, MissionKind.TimeBomb, 2);
    private static readonly MissionInfo FishGoal = new(MissionType.Fish, MissionKind.Fish, 1);
    private static readonly MissionInfo BearGoal = new(MissionType.Bear, MissionKind.Bear, 3);

    /// <summary>Each case: the stage, and the start of the problem it must give (none: the stage passes).</summary>
    public static TheoryData<string, Func<Stage>, string?> Cases => new()
    {
        { "chameleons that can spawn", () => { var s = Base(); Chameleons(s, 1, 2, 1); return s; }, null },
        { "chameleons switched off by a most of 0", () => { var s = Base(); Chameleons(s, 0, 0, 1); return s; }, null },
        { "chameleons with a least above their most", () => { var s = Base(); Chameleons(s, 1, 0, 1); return s; }, "Chameleon_MinExist 1 is above Chameleon_MaxExist 0" },
        { "chameleons neither minimum nor count", () => { var s = Base(); Chameleons(s, 0, 2, 0); return s; }, "Chameleon_MaxExist 2 but its spawn settings let none in: Chameleon has neither" },
        { "chameleon line over columns that never spawn", () =>
            {
                var s = Base();
                Chameleons(s, 1, 2, 1);
                // Columns 2 and 3 are the only ones on the chameleon line. Closing them here and
                // opening the other seven leaves no column that is on in both lines, though pieces
                // still spawn elsewhere.
                s.defaultSpawnLine[2] = s.defaultSpawnLine[3] = false;
                for (var x = 0; x < 9; x++) if (x is not (2 or 3)) s.defaultSpawnLine[x] = true;
                return s;
            }, "Chameleon_MaxExist 2 but its spawn settings let none in: Chameleon spawn line has no spawning column" },
        { "mystery boxes without a line", () => { var s = Base(); s.Mystery_MaxExist = 2; s.Mystery_SpawnCnt = 1; return s; }, "Mystery_MaxExist 2 but its spawn settings let none in" },
        { "spirals from a creator need no line", () =>
            {
                var s = Base(SpiralGoal);
                // The creator stands in for the spawn line only: the most and the count per move
                // are still set below.
                s.panels[40].listinfo.Add(new PanelData(PanelType.Creator_Sprial, 1));
                (s.Spiral_MaxExist, s.Spiral_SpawnCnt) = (2, 1);
                return s;
            }, null },
        { "spiral goal with spirals spawning", () =>
            {
                var s = Base(SpiralGoal);
                // The goal asks for 4 spirals while Spiral_MaxExist is 2, and the stage must still
                // pass: the goal is not held to the number allowed at once.
                Spawns(s.SpiralSpawnLine, 0, 8);
                (s.Spiral_MinExist, s.Spiral_MaxExist, s.Spiral_SpawnCnt) = (1, 2, 1);
                return s;
            }, null },
        { "spiral goal and no spiral", () => Base(SpiralGoal), "missionInfo[1]: goal Spiral but no Spiral can appear" },
        { "donut goal of another family", () =>
            {
                var s = Base(new MissionInfo(MissionType.OrderS, MissionKind.Donut, 3));
                // A donut is on the board, so the goal has something to collect and its type is
                // what is wrong. The colour is cleared because a coloured donut is a fault too.
                s.items[40] = ItemType.Donut; s.colors[40] = ColorType.None;
                return s;
            }, "missionInfo[1]: goal OrderS/Donut is not an OrderN goal" },
        { "time bomb goal with bombs placed", () => { var s = Base(BombGoal); s.items[30] = s.items[50] = ItemType.TimeBomb; return s; }, null },
        { "time bomb goal with bombs only spawning", () =>
            {
                var s = Base(BombGoal);
                // The bombs have a line, a most and a count, yet the fault stands: this goal is
                // counted from the bombs placed on the board, whereas a spiral goal is content
                // with spawning.
                Spawns(s.TimeBombSpawnLine, 4);
                (s.TimeBomb_MaxExist, s.TimeBomb_SpawnCnt) = (1, 1);
                return s;
            }, "missionInfo[1]: goal OrderS/TimeBomb counts 0 on this board" },
        { "time bombs that start at 0", () => { var s = Base(); s.items[30] = ItemType.TimeBomb; s.TimeBomb_FirstCount = 0; return s; }, "TimeBomb_FirstCount 0: time bombs would start at no move left" },
        { "fish in its cage", () => { var s = Base(FishGoal); s.items[76] = ItemType.Fish; s.colors[76] = ColorType.None; Cage(s, 76); return s; }, null },
        { "fish out of a cage", () => { var s = Base(FishGoal); s.items[76] = ItemType.Fish; s.colors[76] = ColorType.None; Cage(s, 75); return s; }, "items[76]: fish at 4:8 is not on a fish cage" },
        { "fish goal without fish", () => { var s = Base(FishGoal); Cage(s, 76); return s; }, "missionInfo[1]: goal Fish/Fish counts 0 on this board" },
        { "fish goal without its flag", () =>
            {
                var s = Base(FishGoal);
                s.items[76] = ItemType.Fish; s.colors[76] = ColorType.None;
                Cage(s, 76);
                // Cleared after Base has set it. The rest matches the passing case of a fish in
                // its cage, so the flag alone makes the difference.
                s.isFishMission = false;
                return s;
            }, "missionInfo[1]: goal Fish/Fish without its stage flag" },
        { "bears with start cells", () => { var s = Base(BearGoal); BearStart(s, 74); (s.Bear_MaxExist, s.Bear_Interval) = (2, 1); return s; }, null },
        { "bear goal without a start cell", () => { var s = Base(BearGoal); (s.Bear_MaxExist, s.Bear_Interval) = (2, 1); return s; }, "missionInfo[1]: goal Bear but no bear start cell" },
        { "bear goal with no bear allowed", () => { var s = Base(BearGoal); BearStart(s, 74); s.Bear_Interval = 1; return s; }, "missionInfo[1]: goal Bear but Bear_MaxExist 0" },
    };

    /// <summary>
    /// The table holds functions instead of stages, so each case builds its stage inside its own
    /// run and a failure while building it belongs to that case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stage_with_pieces_passes_or_gives_its_fault(string name, Func<Stage> make, string? fault)
    {
        // A case without a fault must give no problem at all. A case with one needs only some
        // problem that starts with the text, so further problems and the rest of the wording go
        // unchecked.
        var problems = StageRules.StaticProblems(make());
        if (fault == null) Assert.True(problems.Count == 0, $"{name}: {string.Join("; ", problems)}");
        else Assert.True(problems.Any(p => p.StartsWith(fault, StringComparison.Ordinal)), $"{name}: expected '{fault}', got: {string.Join("; ", problems)}");
    }

    [Fact]
    public void Spawn_settings_let_a_kind_in_only_when_every_knob_allows_it()
    {
        // Base sets nothing for donuts, so the first answer is no. The steps below then add one
        // setting at a time to the same stage, and each answer depends on the steps before it.
        var s = Base();
        var row = PieceKinds.Of(ItemType.Donut)!;
        Assert.False(StageRules.CanSpawn(s, row));
        Spawns(s.DonutSpawnLine, 4);
        s.Donut_MaxExist = 1;
        Assert.False(StageRules.CanSpawn(s, row));   // neither a minimum nor a count per move
        // A minimum is enough without a count per move; the fresh stage at the end shows the
        // reverse, a count without a minimum.
        s.Donut_MinExist = 1;
        Assert.True(StageRules.CanSpawn(s, row));
        // A donut always needs its line, even beside a spiral creator.
        s.DonutSpawnLine[4] = false;
        s.panels[40].listinfo.Add(new PanelData(PanelType.Creator_Sprial, 1));
        Assert.False(StageRules.CanSpawn(s, row));

        // A record without drop directions yet (a stage made from scratch) is asked by its lines alone.
        var fresh = new Stage();
        // Column 4 must be on in both lines, since a kind's line counts only over columns that
        // spawn.
        fresh.defaultSpawnLine[4] = fresh.DonutSpawnLine[4] = true;
        (fresh.Donut_MaxExist, fresh.Donut_SpawnCnt) = (1, 1);
        Assert.True(StageRules.CanSpawn(fresh, row));
    }
}

/// <summary>Goals of special pieces: any board that matches makes them, so the rules ask only for their type and a count.</summary>
public class StageSpecialGoalRulesTests
{
    /// <summary>
    /// The first two cases pass with no such piece placed and no spawn settings made for it, unlike
    /// the spiral and time bomb goals above.
    /// </summary>
    [Theory]
    [InlineData(MissionType.OrderS, MissionKind.Line, 3, null)]
    [InlineData(MissionType.OrderS, MissionKind.Bomb_Bomb, 1, null)]
    [InlineData(MissionType.OrderN, MissionKind.Cross, 2, "missionInfo[1]: goal Cross is not of type OrderS")]
    [InlineData(MissionType.OrderS, MissionKind.Rainbow, 0, "missionInfo[1]: count 0 is below 1 (goal Rainbow)")]
    public void A_special_piece_goal_needs_its_type_and_a_count(MissionType type, MissionKind kind, int count, string? problem)
    {
        var s = PlayFixture.StageOf(Enumerable.Repeat(".........", 9).ToArray(), 30, new[] { PlayFixture.Collect(ColorType.RED, 10) });
        s.missionInfo.Add(new MissionInfo(type, kind, count));
        // Set again after the goal is added. In the OrderN case it stays off, since no goal there
        // is of type OrderS.
        s.isOrderSMission = s.missionInfo.Any(m => m.type == MissionType.OrderS);
        // Keeps only problems that mention the kind, so the test is blind to others. The match is
        // by substring: for Line, a problem that names a SpawnLine field would be kept as well.
        // The expected text must then equal a whole problem, not just its start.
        var found = StageRules.StaticProblems(s).Where(p => p.Contains(kind.ToString(), StringComparison.Ordinal)).ToList();
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(problem, found);
    }
}
