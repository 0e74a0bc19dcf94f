/*
 * Checks when ItemManager lets a special piece spawn, and which piece a top cell or a creator cell
 * makes from the answer. A test shapes a stage, starts it through BoardFixture, lets the board
 * settle, and only then writes to the counters of StageState.Current, so the opening fall can't
 * disturb them. The rule tests ask ItemManager directly, the cell tests go through TopSpawnItem
 * and CreatorSpawnItem, and the last test plays real moves. Static state such as
 * Board.m_ListBottlePanel and DonutItem.m_Count outlives a fixture, so a test that changes it puts
 * it back.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class SpawnRuleTests
{
    // A stage whose spawn settings let every spawned kind fall anywhere, one at a time, while none is on the board.
    private static Stage Open(bool lines)
    {
        var st = PieceStage.With();
        // Every entry of every line gets the same value, so an answer doesn't depend on which cell
        // a test asks about.
        foreach (var line in new[] { st.SpiralSpawnLine, st.DonutSpawnLine, st.TimeBombSpawnLine, st.MysterySpawnLine,
                     st.ChameleonSpawnLine, st.KeySpawnLine, st.FootSpawnLine })
            Array.Fill(line, lines);
        // The tests start with none of these kinds placed, so a maximum of 5 leaves room and a
        // refusal has to come from the rule under test.
        st.Spiral_MaxExist = st.Donut_MaxExist = st.TimeBomb_MaxExist = st.Mystery_MaxExist = st.Chameleon_MaxExist = st.Key_MaxExist = st.Foot_MaxExist = 5;
        // One spawn per window: once the minimum is reached, a counter already at 1 answers no.
        st.Spiral_SpawnCnt = st.Donut_SpawnCnt = st.TimeBomb_SpawnCnt = st.Mystery_SpawnCnt = st.Chameleon_SpawnCnt = st.Key_SpawnCnt = st.Foot_SpawnCnt = 1;
        return st;
    }

    [Theory]
    // kind, spawn line set, top cell (else creator), in bonus time, bottle cage on the board, answer
    [InlineData(ItemType.Spiral, false, true, false, false, false)]
    [InlineData(ItemType.Spiral, false, false, false, false, true)]     // a creator ignores the spiral's line
    [InlineData(ItemType.TimeBomb, false, false, false, false, true)]   // ... and the time bomb's
    [InlineData(ItemType.TimeBomb, false, true, false, false, false)]
    [InlineData(ItemType.Donut, false, false, false, false, false)]     // donut, mystery box, chameleon always need it
    [InlineData(ItemType.Mystery, false, false, false, false, false)]
    [InlineData(ItemType.Chameleon, false, false, false, false, false)]
    [InlineData(ItemType.Donut, true, true, false, false, true)]
    [InlineData(ItemType.Key, true, true, false, false, false)]         // no key without a bottle cage
    [InlineData(ItemType.Key, true, true, false, true, true)]
    [InlineData(ItemType.Key, false, false, false, true, true)]
    [InlineData(ItemType.Foot, false, false, false, false, true)]
    [InlineData(ItemType.TimeBomb, true, true, true, false, false)]     // bonus time stops the five
    [InlineData(ItemType.Mystery, true, true, true, false, false)]
    [InlineData(ItemType.Chameleon, true, true, true, false, false)]
    [InlineData(ItemType.Key, true, true, true, true, false)]
    [InlineData(ItemType.Foot, true, true, true, false, false)]
    [InlineData(ItemType.Spiral, true, true, true, false, true)]        // ... not spirals and donuts
    [InlineData(ItemType.Donut, true, true, true, false, true)]
    public void TheSpawnTestAnswersByKind(ItemType kind, bool line, bool top, bool bonus, bool bottle, bool expected)
    {
        using var f = BoardFixture.Start(Open(line));
        f.Settle();
        var im = ItemManager.Get();
        // The key rule is met by a list that isn't empty; a null entry is enough to turn its
        // answer to yes.
        if (bottle) Board.m_ListBottlePanel.Add(null!);
        var state = f.Match.m_MatchState;
        if (bonus) f.Match.m_MatchState = MatchState.BonusTime;
        // The counter object is held across the call and read again afterwards, so the test relies
        // on IsCreate changing this same object.
        var counter = StageState.Current.Spawn(kind);
        // Compared as a difference, so spawns counted while the board settled don't matter.
        var before = counter.SpawnCnt;
        var answer = im.IsCreate(kind, f.Cell(4, 0), top);
        // State and list are put back before the assertions, so a wrong answer can't leave the
        // null entry behind for a later test.
        f.Match.m_MatchState = state;
        if (bottle) Board.m_ListBottlePanel.Clear();
        Assert.Equal(expected, answer);
        // A yes counts the spawn; a no counts nothing.
        Assert.Equal(before + (expected ? 1 : 0), counter.SpawnCnt);
        // Create mirrors the answer; the next move reads it to decide whether the kind's window
        // starts over.
        Assert.Equal(expected, counter.Create);
    }

    /// <summary>
    /// The interval is met once the moves reach it: 2 of 3 is no, 3 of 3 is yes, and 0 needs no
    /// move. Then 5 live pieces meet the maximum of 5 set by Open, which is a no. Below a minimum
    /// of 2 the answer is yes even with 5 spawned; at 2 live, the 1 already spawned fills the
    /// window of 1.
    /// </summary>
    [Theory]
    // stage interval, moves made, live pieces, min exist, spawned this window, answer
    [InlineData(3, 2, 0, 0, 0, false)]
    [InlineData(3, 3, 0, 0, 0, true)]
    [InlineData(1, 0, 0, 0, 0, false)]
    [InlineData(0, 0, 0, 0, 0, true)]
    [InlineData(1, 1, 0, 2, 1, true)]    // below the minimum the window's count is not asked
    [InlineData(1, 1, 1, 2, 5, true)]
    [InlineData(1, 1, 2, 2, 1, false)]   // at the minimum it is
    [InlineData(1, 1, 5, 0, 0, false)]   // at the maximum nothing spawns
    public void TheSpawnTestKeepsToIntervalMinimumAndMaximum(int interval, int moves, int live, int minExist, int spawned, bool expected)
    {
        var st = Open(true);
        st.Donut_Interval = interval;
        st.Donut_MinExist = minExist;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var c = StageState.Current.Spawn(ItemType.Donut);
        // Written after the settle, so pieces that fell while the board came to rest can't shift
        // the numbers of the row.
        c.Interval = moves;
        c.SpawnCnt = spawned;
        // The live count is a static field, so it can be set without placing donuts. The finally
        // block restores it, or later tests would count donuts that aren't on a board.
        var real = DonutItem.m_Count;
        DonutItem.m_Count = live;
        try
        {
            Assert.Equal(expected, ItemManager.Get().IsCreateDonut(f.Cell(4, 0)));
        }
        finally
        {
            DonutItem.m_Count = real;
        }
    }

    [Fact]
    public void AMoveAdvancesTheCountersOfEveryKindOnce()
    {
        // With all lines closed the refill after the move can't drop a spiral from a top cell,
        // which would set Create and SpawnCnt again before they are checked.
        using var f = BoardFixture.Start(Open(false));
        f.Settle();
        // Create says the spiral has spawned, so the move opens a new window: the flag and the
        // count of 2 are cleared, and the interval goes from 6 to 1, because the move itself is
        // already counted.
        StageState.Current.Spawn(ItemType.Spiral).Create = true;
        StageState.Current.Spawn(ItemType.Spiral).SpawnCnt = 2;
        StageState.Current.Spawn(ItemType.Spiral).Interval = 6;
        // These kinds keep their window, so their 4 only grows.
        foreach (var k in ItemManager.IntervalOrder.Where(k => k != ItemType.Spiral)) StageState.Current.Spawn(k).Interval = 4;
        PieceStage.MakeOrangeMove(f);
        f.Settle();
        var spiral = StageState.Current.Spawn(ItemType.Spiral);
        Assert.Equal((1, 0, false), (spiral.Interval, spiral.SpawnCnt, spiral.Create));
        // 4 + 1 = 5: one step for the whole move, even if falling pieces matched again during the
        // settle.
        foreach (var k in ItemManager.IntervalOrder.Where(k => k != ItemType.Spiral))
            Assert.Equal(5, StageState.Current.Spawn(k).Interval);
    }

    [Fact]
    public void ATopCellWhoseSpiralSaysYesDoesNotAskForADonut()
    {
        using var f = BoardFixture.Start(Open(true));
        f.Settle();
        var top = f.Cell(4, 0);
        Assert.True(top.TopSpawnItem());
        Assert.IsType<SpiralItem>(top.m_Item);
        Assert.Equal(ColorType.None, top.m_Item!.m_Color);
        // On an open line a donut would have answered yes and been counted, so zero here shows
        // that the question was never put.
        Assert.Equal(0, StageState.Current.Spawn(ItemType.Donut).SpawnCnt);
        Assert.False(StageState.Current.Spawn(ItemType.Donut).Create);
        // With the spiral at its limit the donut is next.
        f.Settle();
        StageState.Current.Spawn(ItemType.Spiral).SpawnCnt = 5;
        var st = f.Match.m_CSD!;
        // Changed in the running match's stage data. No live count is below a maximum of 0, so the
        // spiral must refuse and the cell goes on to the donut.
        st.Spiral_MaxExist = 0;
        Assert.True(top.TopSpawnItem());
        Assert.IsType<DonutItem>(top.m_Item);
        f.Settle();
    }

    [Theory]
    // creator kind, spirals allowed, time bombs allowed, keys allowed, the piece made
    [InlineData(PanelType.Creator_Sprial, true, true, true, ItemType.Spiral)]
    [InlineData(PanelType.Creator_Sprial, false, true, true, ItemType.Normal)]
    [InlineData(PanelType.Creator_TimeBomb, true, true, true, ItemType.TimeBomb)]
    [InlineData(PanelType.Creator_Sprial_TimeBomb, true, true, true, ItemType.Spiral)]
    [InlineData(PanelType.Creator_Sprial_TimeBomb, false, true, true, ItemType.TimeBomb)]
    [InlineData(PanelType.Creator_Sprial_TimeBomb, false, false, true, ItemType.Normal)]
    [InlineData(PanelType.Creator_Key, true, true, true, ItemType.Key)]
    [InlineData(PanelType.Creator_Key_TimeBomb, true, true, true, ItemType.Key)]
    [InlineData(PanelType.Creator_Key_TimeBomb, true, true, false, ItemType.TimeBomb)]
    [InlineData(PanelType.Creator_Food_Sprial, true, true, true, ItemType.Spiral)]   // no food goal: the spiral
    [InlineData(PanelType.Creator_Food_TimeBomb, true, true, true, ItemType.TimeBomb)]
    public void ACreatorCellAsksOnlyItsOwnKindsInItsOrder(PanelType creator, bool spiral, bool bomb, bool key, ItemType made)
    {
        var st = Open(false);   // no spawn line anywhere: a creator does not need one for these kinds
        // A maximum of 0 makes a kind refuse whatever is on the board, so each flag turns off just
        // one kind.
        st.Spiral_MaxExist = spiral ? 5 : 0;
        st.TimeBomb_MaxExist = bomb ? 5 : 0;
        st.Key_MaxExist = key ? 5 : 0;
        using var f = BoardFixture.Start(st);
        f.Settle();
        // The creator flag goes on the upper cell, and the piece is made in the cell under it.
        var source = f.Cell(4, 0);
        var below = f.Cell(4, 1);
        // Only the flag is set and no creator panel is laid, so the flag alone must steer
        // CreatorSpawnItem.
        switch (creator)
        {
            case PanelType.Creator_Sprial: source.m_IsCreatorSprial = true; break;
            case PanelType.Creator_TimeBomb: source.m_IsCreatorTimeBomb = true; break;
            case PanelType.Creator_Sprial_TimeBomb: source.m_IsCreatorSprialTimeBomb = true; break;
            case PanelType.Creator_Key: source.m_IsCreatorKey = true; break;
            case PanelType.Creator_Key_TimeBomb: source.m_IsCreatorKeyTimeBomb = true; break;
            case PanelType.Creator_Food_Sprial: source.m_IsCreatorFoodSprial = true; break;
            case PanelType.Creator_Food_TimeBomb: source.m_IsCreatorFoodTimeBomb = true; break;
        }
        // Keys need an entry in this list. Without it the Creator_Key_TimeBomb row that expects a
        // key would get a time bomb.
        Board.m_ListBottlePanel.Add(null!);
        try
        {
            Assert.True(below.CreatorSpawnItem(source));
        }
        finally
        {
            Board.m_ListBottlePanel.Clear();
        }
        // When all the kinds of a creator refuse, the call still returns true and leaves a Normal
        // piece, so the cell doesn't stay empty.
        Assert.Equal(made, below.m_Item!.m_ItemType);
        // A spiral comes without colour, everything else in a stage colour.
        Assert.Equal(made == ItemType.Spiral, below.m_Item.m_Color == ColorType.None);
    }

    [Fact]
    public void ASpiralIntervalOf3SpawnsOnTheThirdMoveAndThenThreeMovesLater()
    {
        var st = PieceStage.With();
        Array.Fill(st.SpiralSpawnLine, true);
        st.Spiral_Interval = 3;
        // Seven moves at this interval bring two spirals, so a maximum of 9 can't be what holds
        // one back.
        st.Spiral_MaxExist = 9;
        st.Spiral_SpawnCnt = 1;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var spawned = new List<int>();
        for (var move = 1; move <= 7; move++)
        {
            // The report keeps a running total, so each move is measured as a difference.
            var before = RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Spiral));
            if (move == 1) PieceStage.MakeOrangeMove(f);
            else
            {
                // What fell in decides the later boards, so the move is taken from the match's own
                // hint.
                var m = f.Match.GetHintMove() ?? throw new Xunit.Sdk.XunitException("no move on the board");
                Assert.True(f.Match.Switching(m.from, m.to));
            }
            f.Settle();
            spawned.Add(RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Spiral)) - before);
        }
        // The counter reads 1, 2, 3 and spawns on move 3. Move 4 starts a new window at 1, so 3 is
        // reached again on move 6, and move 7 is back at 1.
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1, 0 }, spawned);
    }
}
