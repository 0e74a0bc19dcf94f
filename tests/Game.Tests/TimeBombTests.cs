/*
 * Plays time bombs on a real board and checks their countdown, the fail at zero, and what each
 * kind of continue does to their counts. BombStage describes a level with bombs at given cells,
 * BoardFixture starts it, and MoveAndSettle makes one move and runs the match until it rests or
 * offers a continue. A test settles the board before it looks up its bombs, so that the start of
 * the stage is over. The fail is read from the scene's Missions, which keeps the bomb that ran
 * out.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class TimeBombTests
{
    private static Stage BombStage(int firstCount, int moves = 99, params (int x, int y)[] bombs)
    {
        var st = PieceStage.With(moves, bombs.Select(b => (b.x, b.y, ItemType.TimeBomb)).ToArray());
        // The starting count belongs to the stage, so bombs placed together all begin with the
        // same number.
        st.TimeBomb_FirstCount = firstCount;
        st.isOrderSMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.OrderS, MissionKind.TimeBomb, 0));   // counted from the board
        return st;
    }

    // Plays the orange move (or, once that is gone, the hint's move) and runs until the stage rests again or a
    // continue is offered.
    private static ContinueOffer? MoveAndSettle(BoardFixture f, bool hint = false)
    {
        // Stays null when the board came to rest without an offer, which the tests read as "the
        // move did not fail".
        ContinueOffer? offer = null;
        void OnOffer(ContinueOffer o) => offer = o;
        f.Match.ContinueOffered += OnOffer;
        try
        {
            // The orange move depends on the starting layout, so a second move in the same test
            // has to ask the match for a hint.
            if (hint)
            {
                var move = f.Match.GetHintMove() ?? throw new Xunit.Sdk.XunitException("no move on the board");
                Assert.True(f.Match.Switching(move.from, move.to));
            }
            else PieceStage.MakeOrangeMove(f);
            // Resting takes all of these at once: the Wait step, an idle board, the Playing state
            // and no swap still running. A missing swap routine counts as not running.
            f.Host.StepUntil(() => offer != null || (f.Match.m_StepType == StepType.Wait && f.Idle && f.Match.m_MatchState == MatchState.Playing
                && f.Match.switchingRoutine is not { IsRunning: true }), 3000);
        }
        finally
        {
            // Detaches the handler even when a step throws, so a later call on the same match
            // starts without the old one.
            f.Match.ContinueOffered -= OnOffer;
        }
        return offer;
    }

    [Fact]
    public void ABombStartsAtTheStagesCountShowsItAndCountsDownOncePerMove()
    {
        using var f = BoardFixture.Start(BombStage(12, bombs: (7, 7)));
        f.Settle();
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);
        Assert.Equal(12, bomb.m_TimeBombCnt);
        Assert.Equal("12", bomb.m_TextMesh!.Text);
        Assert.False(bomb.IsWarning);

        Assert.Null(MoveAndSettle(f));
        Assert.Equal(11, bomb.m_TimeBombCnt);
        Assert.Equal("11", bomb.m_TextMesh.Text);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void ABombMadeAtFiveOrLessDoesNotPulseWhenMadeButDoesFromItsFirstCountdown()
    {
        using var f = BoardFixture.Start(BombStage(4, bombs: (7, 7)));
        f.Settle();
        var sounds = SoundManager.Instance.Played;
        Assert.DoesNotContain("timebomb_ticking", sounds);
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);
        // At 4 the bomb already carries the warning state and sprite when it is made; the ticking
        // sound is what waits for the first countdown.
        Assert.True(bomb.IsWarning);
        Assert.Equal(PieceSprites.TimeBombWarningName((int)bomb.m_Color - 1), bomb.m_SpriteRender[0].Sprite);

        Assert.Null(MoveAndSettle(f));
        Assert.Equal(3, bomb.m_TimeBombCnt);
        // The list was fetched before the move and is read again here, so it shows the sound added
        // since.
        Assert.Single(sounds, s => s == "timebomb_ticking");
    }

    /// <summary>
    /// One move takes the count from 1 to 0 and leads to an offer of type 5. Accepting it raises
    /// the bomb to 5 and clears the recorded bomb; if that stayed set, play could not go on.
    /// </summary>
    [Fact]
    public void ABombAtZeroFailsWithTimeBombOverAndTheContinueOfType5RaisesIt()
    {
        using var f = BoardFixture.Start(BombStage(1, moves: 20, bombs: (7, 7)));
        f.Settle();
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);

        var offer = MoveAndSettle(f);
        Assert.NotNull(offer);
        Assert.Equal(FailType.TimeBombOver, offer!.FailType);
        Assert.Equal(5, offer.continueType);
        Assert.Same(bomb.Object, f.Scene.Missions.TimeBombOver);
        Assert.Equal(0, bomb.m_TimeBombCnt);
        // With moves left the bomb explodes before the offer.
        Assert.Contains("timebomb_explode", SoundManager.Instance.Played);

        Assert.True(offer.Accept(5));
        Assert.Equal(5, bomb.m_TimeBombCnt);
        Assert.False(f.Scene.Missions.IsTimeBombOver);
        f.Settle();
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
        // Play goes on: the next move counts the bomb down without failing.
        Assert.Null(MoveAndSettle(f, hint: true));
        Assert.Equal(4, bomb.m_TimeBombCnt);
    }

    [Fact]
    public void OfTwoBombsAtZeroTheFirstInBoardOrderIsRecorded()
    {
        // The bombs are passed in the opposite order to the one expected, so neither the order of
        // the list nor the smaller column decides, but the row.
        using var f = BoardFixture.Start(BombStage(1, moves: 20, bombs: new[] { (6, 8), (7, 7) }));
        f.Settle();
        var first = PieceStage.At<TimeBombItem>(f, 7, 7);   // row 7 comes before row 8
        var second = PieceStage.At<TimeBombItem>(f, 6, 8);

        var offer = MoveAndSettle(f);
        Assert.NotNull(offer);
        Assert.Equal(0, first.m_TimeBombCnt);
        Assert.Equal(0, second.m_TimeBombCnt);
        Assert.Same(first.Object, f.Scene.Missions.TimeBombOver);
    }

    [Fact]
    public void ABombRemovedInTheMoveItReachedZeroDoesNotFail()
    {
        // The bomb sits in the orange line that the move clears: it reaches 0 and bursts in the same move.
        var st = BombStage(1, moves: 20, bombs: (2, 4));
        // Cells are stored row by row, nine to a row: column 2 of row 4 is index 2 + 9 * 4 = 38.
        // The colour has to be set before the board starts.
        st.colors[2 + 9 * 4] = ColorType.ORANGE;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.IsType<TimeBombItem>(f.ItemAt(2, 4));

        // The mission was created with 0, so this 1 comes from counting the bombs on the board.
        Assert.Equal(1, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderS, MissionKind.TimeBomb));

        Assert.Null(MoveAndSettle(f));
        Assert.False(f.Scene.Missions.IsTimeBombOver);
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
        Assert.Equal(0, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderS, MissionKind.TimeBomb));
    }

    /// <summary>
    /// Types 0, 1 and 2 lift a bomb to the moves added and leave higher ones alone: 3 becomes 5, 9
    /// stays 9. Types 5 and 6 add the moves to a positive count, 7 + 5 = 12. A count below zero
    /// starts from zero there, so -4 with 3 moves gives 3 and not -1.
    /// </summary>
    [Theory]
    // continue type, bombs before, moves added, bombs after
    [InlineData(0, new[] { 0, 7 }, 5, new[] { 5, 7 })]
    [InlineData(1, new[] { 3, 5 }, 5, new[] { 5, 5 })]
    [InlineData(2, new[] { 0, 9 }, 7, new[] { 7, 9 })]
    [InlineData(5, new[] { 0, 7 }, 5, new[] { 5, 12 })]
    [InlineData(6, new[] { 0, 7 }, 3, new[] { 3, 10 })]
    // No continue leaves a bomb at 0 or below: it gets the moves added, at least 1.
    [InlineData(5, new[] { -4, 2 }, 3, new[] { 3, 5 })]
    [InlineData(0, new[] { 0, 2 }, 0, new[] { 1, 2 })]
    [InlineData(6, new[] { -1, 0 }, 0, new[] { 1, 1 })]
    public void ContinuesSetTheBombCountsByTheirType(int continueType, int[] before, int addmove, int[] after)
    {
        using var f = BoardFixture.Start(BombStage(15, moves: 20, bombs: new[] { (7, 7), (7, 8) }));
        f.Settle();
        var bombs = new[] { PieceStage.At<TimeBombItem>(f, 7, 7), PieceStage.At<TimeBombItem>(f, 7, 8) };
        for (var i = 0; i < 2; i++) bombs[i].m_TimeBombCnt = before[i];   // label included: a bomb left alone keeps it
        f.Scene.Missions.ContinueBonus(continueType, addmove);
        Assert.Equal(after, bombs.Select(b => b.m_TimeBombCnt).ToArray());
        // The label must follow the count, also for bombs the continue did not raise.
        Assert.Equal(after.Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture)), bombs.Select(b => b.m_TextMesh!.Text));
    }

    [Fact]
    public void AnOutOfMovesContinueAfterABombRanOutDoesNotFailTheStageAgain()
    {
        // A continue that does not know of the bomb (type 0, as a rewarded continue sends) after a time-bomb fail.
        using var f = BoardFixture.Start(BombStage(1, moves: 20, bombs: (7, 7)));
        f.Settle();
        var offer = MoveAndSettle(f);
        Assert.Equal(FailType.TimeBombOver, offer!.FailType);
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);

        // Applies the bonus directly instead of accepting the offer, which would use type 5.
        f.Scene.Missions.ContinueBonus(0, 3);
        Assert.Equal(3, bomb.m_TimeBombCnt);
        Assert.False(f.Scene.Missions.IsTimeBombOver);
        f.Settle();
        Assert.Null(MoveAndSettle(f, hint: true));
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
        Assert.Equal(2, bomb.m_TimeBombCnt);
    }

    /// <summary>
    /// The last argument decides: with true the passed value 3 becomes the count, and without it
    /// the 3 is ignored and the stage's starting count of 15 is used.
    /// </summary>
    [Fact]
    public void ACopiedBombKeepsItsCount()
    {
        using var f = BoardFixture.Start(BombStage(15, bombs: (7, 7)));
        f.Settle();
        var cell = f.Cell(7, 7);
        var copy = (TimeBombItem)cell.GenItem(ItemType.TimeBomb, ColorType.RED, 3, false, false, true)!;
        Assert.Equal(3, copy.m_TimeBombCnt);
        var fresh = (TimeBombItem)cell.GenItem(ItemType.TimeBomb, ColorType.RED, 3)!;
        Assert.Equal(15, fresh.m_TimeBombCnt);
    }

    /// <summary>
    /// A count of 0 is not enough to fail: the bomb is looked at in the first matching pass after a
    /// move. The pass started by hand therefore leaves the stage playing, and the check accepts
    /// counts below 0 when the next move comes.
    /// </summary>
    [Fact]
    public void ABombAtZeroIsRecordedOnlyOnTheFirstPassAfterAMove()
    {
        using var f = BoardFixture.Start(BombStage(9, moves: 20, bombs: (7, 7)));
        f.Settle();
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);
        bomb.m_Value = 0;
        // A pass that no move started (a burst as an ability makes one) looks at no bomb.
        f.Cell(4, 2).Brust(false, 0, true, true, ItemType.None);
        f.Match.SetStep(StepType.Matching);
        f.Settle();
        Assert.False(f.Scene.Missions.IsTimeBombOver);
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
        // The next move counts it down to -1 and its first pass finds it.
        Assert.NotNull(MoveAndSettle(f));
        Assert.Equal(-1, bomb.m_TimeBombCnt);
        Assert.Same(bomb.Object, f.Scene.Missions.TimeBombOver);
    }
}
