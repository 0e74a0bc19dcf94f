/*
 * Plays moves on a headless stage and checks what the match makes of them: charging the move,
 * collecting the goal, ending the stage, offering a continue or running bonus time. A fixture
 * starts the stage, a swap begins the move, and Host.StepUntil runs frames until the awaited state
 * or event shows, within a frame limit. Handlers for events such as StageEnded and ContinueOffered
 * are attached before the action that raises them, so nothing on the way is missed. SwitchingApply
 * is static, so handlers put on it must be taken off again when a test ends.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Whole moves played headless: swap, goals, clear, fail and continue, bonus time.</summary>
public class PlayTests
{
    // Three reds on the top row: swapping (2,0) with (3,0) lines them up. Refills never bring red.
    private static readonly string[] RedRow =
    {
        "RRYR.....", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    /// <summary>
    /// Colours allowed to appear as refills. With red left out, the swap collects exactly the three
    /// reds of the top row, so goal counts can be checked to the piece.
    /// </summary>
    private static readonly ColorType[] NoRed = { ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE };

    private static PlayFixture RedRowStage(int moves, int reds, bool floor = true) =>
        PlayFixture.Start(RedRow, moves, new[] { PlayFixture.Collect(ColorType.RED, reds) }, appear: NoRed, floor: floor);

    [Fact]
    public void SwapThatCompletesTheGoalClearsTheStage()
    {
        // One swap brings exactly the three reds asked for, so the stage clears on its first move:
        // one used, 3 - 1 = 2 left.
        using var f = RedRowStage(moves: 3, reds: 3);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;

        Assert.True(f.Swap(2, 0, 3, 0));
        // StageEnded comes only after the bonus time for the two moves left, hence the long frame
        // limit.
        f.Host.StepUntil(() => ends.Count > 0, 4000);

        var end = Assert.Single(ends);
        Assert.Equal(StageResult.Clear, end.Result);
        Assert.Equal(1, end.MovesUsed);
        Assert.Equal(2, end.MovesLeft);
        Assert.True(end.Stars >= 1);
        Assert.Equal(MatchState.GameClear, f.Match.m_MatchState);
        Assert.True(f.Missions.CheckMissionClear());
        Assert.Contains(16, Popup_Manager.INSTANCE.Pushed);
        f.AssertCellsConsistent();
    }

    [Fact]
    public void SwapWithoutMatchGoesBackAndCostsNothing()
    {
        using var f = RedRowStage(moves: 3, reds: 3);
        int applied = 0;
        void OnApply() => applied++;
        // The event is static: without the removal in the finally block this handler would go on
        // counting swaps made by later tests.
        MatchManager.SwitchingApply += OnApply;
        try
        {
            var a = f.Cell(0, 0).m_Item;
            var b = f.Cell(0, 1).m_Item;
            // Guards the set-up: the piece under the corner must not be red, or the swap would
            // exchange two pieces of one colour.
            bool makesMatch = f.Cell(0, 1).m_Item!.m_Color == ColorType.RED;
            Assert.False(makesMatch);
            // True only says that the motion has started. Whether the swap makes a match shows
            // later, when IsSwitching drops and the pieces are either kept or sent back.
            Assert.True(f.Swap(0, 0, 0, 1));
            f.Host.StepUntil(() => !f.Match.IsSwitching, 60);
            Assert.Same(a, f.Cell(0, 0).m_Item);
            Assert.Same(b, f.Cell(0, 1).m_Item);
            Assert.Equal(3, f.Stage.limit_Move);
            Assert.Equal(0, applied);
            // The cell holding its old piece again is not enough: the piece must also stand
            // exactly on the cell, with no remainder of the motion left.
            Assert.Equal(f.Cell(0, 0).GetBoardPos(), a!.Transform.WorldPosition);
            Assert.True(f.CanMove);
            f.AssertCellsConsistent();
        }
        finally
        {
            MatchManager.SwitchingApply -= OnApply;
        }
    }

    [Fact]
    public void AcceptedMoveRunsItsHooksOnce()
    {
        using var f = RedRowStage(moves: 8, reds: 30);
        var im = ItemManager.Get();
        int spiralBefore = im.Spiral_Interval, footBefore = im.Foot_Interval;
        int applied = 0;
        // Starts as true so that the False expected below can only come from the handler having
        // run and read the flag.
        bool itemStepAtRaise = true;
        void OnApply()
        {
            applied++;
            // The move limit and the spawn counters have already been applied when the swap event is raised;
            // the move is marked for the after-move steps only after it.
            Assert.Equal(7, f.Stage.limit_Move);
            Assert.Equal(spiralBefore + 1, im.Spiral_Interval);
            Assert.Equal(footBefore + 1, im.Foot_Interval);
            itemStepAtRaise = BaseStep.isItemStep;
        }
        MatchManager.SwitchingApply += OnApply;
        try
        {
            Assert.True(f.Swap(2, 0, 3, 0));
            // The swap has started but the move is not charged yet. The limit goes from 8 to 7
            // only once the swap is accepted, just before SwitchingApply is raised.
            Assert.Equal(8, f.Stage.limit_Move);
            f.Host.StepUntil(() => f.Match.m_StepType != StepType.Wait, 60);
            Assert.Equal(1, applied);
            Assert.False(itemStepAtRaise);
            Assert.True(BaseStep.isItemStep || f.Match.m_StepType == StepType.Wait);
            f.SettleToWait();
            Assert.Equal(7, f.Stage.limit_Move);
            Assert.False(BaseStep.isItemStep);
            // 30 - 3 = 27: only the lined-up reds counted, since cascades of refills hold no red.
            Assert.Equal(27, f.Missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Red));
            f.AssertCellsConsistent();
        }
        finally
        {
            MatchManager.SwitchingApply -= OnApply;
        }
    }

    [Fact]
    public void RunningOutOfMovesOffersContinuesThenFails()
    {
        // One move can bring three of the 50 reds at most on this layout, so the stage must run
        // out of moves with the goal open.
        using var f = RedRowStage(moves: 1, reds: 50);
        var offers = new List<ContinueOffer>();
        var ends = new List<StageEndInfo>();
        f.Match.ContinueOffered += offers.Add;
        f.Match.StageEnded += ends.Add;

        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.StepUntil(() => offers.Count > 0, 3000);
        var first = offers[0];
        Assert.Equal(MatchState.GameFail, f.Match.m_MatchState);
        Assert.Equal(FailType.Limit_Move, first.FailType);
        // The kind of continue follows the fails so far: type 0 with a count of 1 here, type 1
        // with a count of 2 for the second offer below.
        Assert.Equal(0, first.continueType);
        Assert.Equal(1, first.failCnt);
        Assert.Contains(4, Popup_Manager.INSTANCE.Pushed);
        Assert.Empty(ends);

        // The first continue gives moves only; play goes on.
        Assert.True(first.Accept(5));
        // An offer can be answered once. The second Accept is refused and adds nothing, which is
        // why the limit below is 5 and not 10.
        Assert.False(first.Accept(5));
        f.SettleToWait();
        Assert.Equal(5, f.Stage.limit_Move);

        // Spend the five moves with whatever the hint offers.
        for (int i = 0; i < 20 && offers.Count < 2; i++)
        {
            // A frame spent waiting also uses up one of the 20 passes, so the loop ends even if
            // input never comes back; offers[1] below then throws and fails the test.
            if (!f.CanMove) { f.Host.Step(); continue; }
            var m = f.Match.GetHintMove();
            Assert.NotNull(m);
            Assert.True(f.Match.Switching(m.Value.from, m.Value.to));
            // Specials fire their abilities now, and on three colours a move may cascade for a long while.
            f.Host.StepUntil(() => f.CanMove || offers.Count > 1, 20000);
        }
        var second = offers[1];
        Assert.Equal(1, second.continueType);
        Assert.Equal(2, second.failCnt);

        // Declining ends the stage within the call itself: the end is checked without stepping a
        // frame, and the offer is closed to a later Accept.
        second.Decline();
        var end = Assert.Single(ends);
        Assert.Equal(StageResult.Fail, end.Result);
        Assert.Equal(0, end.MovesLeft);
        Assert.Equal(0, end.Stars);
        Assert.Equal(StageResult.Fail, f.Match.LastResult);
        Assert.False(second.Accept());
    }

    [Fact]
    public void SecondContinuePlacesABomb()
    {
        using var f = RedRowStage(moves: 1, reds: 50);
        var offers = new List<ContinueOffer>();
        f.Match.ContinueOffered += offers.Add;
        // Pretends that one fail has already been continued, so the first offer of this stage is
        // the type 1 offer that otherwise takes two fails to reach.
        f.Match.CountineFail = 1;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.StepUntil(() => offers.Count > 0, 3000);
        Assert.Equal(1, offers[0].continueType);
        Assert.True(offers[0].Accept(5));
        // The bomb is looked for as soon as play resumes, without settling first, so that no later
        // step of the match has had the chance to use it up.
        f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.Playing, 120);
        Assert.Contains(f.Match.m_ListBoard, b => b.m_Item is BombItem);
    }

    [Fact]
    public void BonusTimeTurnsMovesLeftIntoBonusPiecesAndBurstsThem()
    {
        using var f = RedRowStage(moves: 5, reds: 3);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.BonusTime, 2000);
        // Five moves less the one just played. This count is taken at the clear and is what bonus
        // time works through.
        Assert.Equal(4, f.Match._ClearNowMoveCount);
        int clearScore = f.Match._ClearNowScore;
        Assert.True(UI_ThreeMatch.Get().SkipButtonOn);

        int peak = 0;
        var hudMoves = new List<int>();
        // The condition doubles as a probe: run while the frames go by, it keeps the highest
        // number of live bonus pieces seen and the run of HUD values.
        f.Host.StepUntil(() =>
        {
            int n = f.Match.m_ListBoard.Count(b => b.m_Item is BonusCrossItem && b.m_Item.IsAlive);
            peak = Math.Max(peak, n);
            int shown = UI_ThreeMatch.Get().ShownMoves;
            // Only changes are noted, so the list reads 4, 3, 2, 1, 0 however many frames a value
            // stays on show.
            if (hudMoves.Count == 0 || hudMoves[^1] != shown) hudMoves.Add(shown);
            return ends.Count > 0;
        }, 4000);

        // A peak of 4 means that all the pieces stood on the board together before the first one
        // burst, one for each move left.
        Assert.Equal(4, peak);
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, hudMoves);
        Assert.DoesNotContain(f.Match.m_ListBoard, b => b.m_Item is BonusCrossItem && b.m_Item.IsAlive);
        Assert.Equal(StageResult.Clear, ends[0].Result);
        Assert.True(f.Match.GameScore > clearScore);
        // The run only counts down on the HUD; the stage keeps its moves.
        Assert.Equal(4, f.Stage.limit_Move);
    }

    [Fact]
    public void SkipOnAStageWithoutFloorScoresWithoutTheLogarithm()
    {
        using var f = RedRowStage(moves: 5, reds: 3, floor: false);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.BonusTime, 2000);
        // Lets bonus time get under way first. Skipping in the middle must still score all four
        // moves left at the clear, not just those not yet turned into pieces.
        f.Host.Step(20);
        f.Match.SkipBonusTime();
        f.Host.StepUntil(() => ends.Count > 0, 60);

        int bonus = f.Match.GameScore - f.Match._ClearNowScore;
        // 310 points for each of the four moves, 1240 in all. What remains is 60 times a count
        // from 0 to 3 that the test cannot foresee, so four values are accepted.
        int rest = bonus - 310 * 4;
        Assert.True(rest is 0 or 60 or 120 or 180, $"bonus {bonus}");
        Assert.Equal(StageResult.Clear, ends[0].Result);
        Assert.Equal(MatchState.GameClear, f.Match.m_MatchState);
    }

    /// <summary>
    /// The rows fit moves * 310 + floors * 10 + c * 60 + c * 10 * ln(floors), with the last term
    /// cut to a whole number after multiplying: for 60 floors and c = 3 it is 122.8, so 122, not 3
    /// * 40. With 0 floors the logarithm is left out, with 1 floor it is 0, and with 0 moves the
    /// whole score is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 60, 0, 2150)]
    [InlineData(5, 60, 1, 2150 + 60 + 40)]
    [InlineData(5, 60, 2, 2150 + 120 + 81)]
    [InlineData(5, 60, 3, 2150 + 180 + 122)]
    [InlineData(5, 0, 3, 1550 + 180)]
    [InlineData(3, 1, 2, 930 + 10 + 120)]
    [InlineData(0, 60, 3, 0)]
    public void SkipBonusScore(int moves, int floors, int c, int expected) =>
        Assert.Equal(expected, MatchManager.SkipBonusScore(moves, floors, c));

    [Fact]
    public void QuickSecondSwapIsRefusedAndCellsStayConsistent()
    {
        using var f = RedRowStage(moves: 5, reds: 30);
        Assert.True(f.Swap(2, 0, 3, 0));
        // Same frame, and mid-motion: both refused, including the reverse of the running swap.
        Assert.False(f.Swap(3, 0, 4, 0));
        f.Host.Step(2);
        Assert.True(f.Match.IsSwitching);
        Assert.False(f.Swap(2, 0, 3, 0));
        // These cells are far from the running swap and still refused: one swap at a time holds
        // for the whole board, not just for the cells involved.
        Assert.False(f.Swap(5, 5, 6, 5));
        f.AssertCellsConsistent();
        f.SettleToWait();
        f.AssertCellsConsistent();
        // 5 - 1 = 4: the three refused swaps cost nothing.
        Assert.Equal(4, f.Stage.limit_Move);
    }

    [Fact]
    public void StoppedSwapPutsBothPiecesBack()
    {
        using var f = RedRowStage(moves: 5, reds: 30);
        var a = f.Cell(2, 0).m_Item!;
        var b = f.Cell(3, 0).m_Item!;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.Step(3);
        // Stopping in mid-motion takes effect at once: pieces, cells and positions are all back
        // before another frame runs.
        f.Match.StopSwitching();
        Assert.False(f.Match.IsSwitching);
        Assert.Same(a, f.Cell(2, 0).m_Item);
        Assert.Same(b, f.Cell(3, 0).m_Item);
        Assert.Equal(f.Cell(2, 0).GetBoardPos(), a.Transform.WorldPosition);
        Assert.Equal(f.Cell(3, 0).GetBoardPos(), b.Transform.WorldPosition);
        Assert.Equal(5, f.Stage.limit_Move);
        f.AssertCellsConsistent();
        // Gives a swap that had only seemed to stop time to finish and charge its move; the limit
        // must still be 5 afterwards.
        f.Host.Step(30);
        Assert.Equal(5, f.Stage.limit_Move);
        Assert.True(f.CanMove);
    }

    [Fact]
    public void PointerDragSwapsEvenAfterALostRelease()
    {
        using var f = RedRowStage(moves: 5, reds: 30);
        var cam = GameManager.Instance!.MatchCamera!;
        // A press whose release never arrived.
        Item.Swap_A = f.Cell(8, 8).m_Item;
        // Together with Swap_A this leaves a drag half begun on a far cell, which the next press
        // has to replace.
        Item.SwitchStart = true;
        f.Host.Step(1);

        Pointer.PressWorld(cam, f.Cell(2, 0).GetBoardPos());
        // Press and move get a frame each, so that the match sees the press on the first piece
        // before the pointer reaches its neighbour.
        f.Host.Step(1);
        Pointer.MoveWorld(cam, f.Cell(3, 0).GetBoardPos());
        f.Host.Step(1);
        Assert.True(f.Match.IsSwitching || f.Match.m_StepType != StepType.Wait);
        Pointer.Release();
        f.SettleToWait();
        Assert.Equal(4, f.Stage.limit_Move);
        Assert.False(Item.SwitchStart);
    }
}

public class PlayLeaveTests
{
    [Fact]
    public void LeavingHidesTheFieldAndGoesToTheWorldMap()
    {
        using var f = PlayFixture.Start(new[]
        {
            ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
        }, 5, new[] { PlayFixture.Collect(ColorType.RED, 50) });
        int left = 0;
        f.Match.StageLeft += () => left++;
        Assert.True(f.Match.GameField!.OwnActive);
        // Leaving is done within the call: the field, the game state and the event are checked
        // with no frame in between.
        f.Match.EndGame();
        Assert.False(f.Match.GameField.OwnActive);
        Assert.Equal(GAMESTATE.WorldMap, GameManager.Instance!.m_GameState);
        Assert.Equal(1, left);
    }
}

public class PlayEndTests
{
    /// <summary>
    /// Swapping the last two pieces of R R Y R gives R R R Y, a match of three reds on columns 0 to
    /// 2.
    /// </summary>
    private static readonly string[] RedRow =
    {
        "RRYR.....", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    private static readonly ColorType[] NoRed = { ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE };

    [Fact]
    public void ClearOnTheLastMoveWaitsASecondWithoutBonusTimeMusic()
    {
        // The single move also meets the goal, so BonusTime is entered with nothing left to turn
        // into pieces and only the wait remains.
        using var f = PlayFixture.Start(RedRow, 1, new[] { PlayFixture.Collect(ColorType.RED, 3) }, appear: NoRed);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.BonusTime, 2000);
        long start = Clock.Frame;
        f.Host.StepUntil(() => ends.Count > 0, 600);
        // A second is 60 frames; 59 leaves room for the frame in which BonusTime was first seen.
        Assert.True(Clock.Frame - start >= 59);
        Assert.DoesNotContain("bonus_time", SoundManager.Instance.Played);
        Assert.Equal(StageResult.Clear, ends[0].Result);
        Assert.Equal(0, ends[0].MovesLeft);
    }

    /// <summary>
    /// Run with no earlier fails and with three, to show that this offer's type does not follow the
    /// fail count as it does when moves run out, though the count itself still goes up by one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TimeBombFailAlwaysOffersTypeFiveAndTopsUpMoves(int earlierFails)
    {
        using var f = PlayFixture.Start(RedRow, 3, new[] { PlayFixture.Collect(ColorType.RED, 50) }, appear: NoRed);
        // Set before the swap, as the count is read when the offer is made.
        f.Match.CountineFail = earlierFails;
        var offers = new List<ContinueOffer>();
        f.Match.ContinueOffered += offers.Add;
        Assert.True(f.Swap(2, 0, 3, 0));
        // A time bomb ran out during this move.
        f.Missions.IsTimeBombOver = true;
        f.Host.StepUntil(() => offers.Count > 0, 2000);
        var offer = offers[0];
        Assert.Equal(FailType.TimeBombOver, offer.FailType);
        Assert.Equal(5, offer.continueType);
        Assert.Equal(earlierFails + 1, offer.failCnt);
        Assert.Equal(earlierFails + 1, f.Match.CountineFail);

        Assert.True(offer.Accept(5));
        Assert.False(f.Missions.IsTimeBombOver);
        // The swap took the limit from 3 to 2, and accepting 5 brings it to 5, not 7: the moves
        // are topped up to the number given, not added to it.
        Assert.Equal(5, f.Stage.limit_Move);
        f.SettleToWait();
    }
}
