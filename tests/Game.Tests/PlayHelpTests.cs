/*
 * Checks what the match does for the player between moves: shuffling a board without a move,
 * offering a hint after idling, marking focus pieces and showing gravity arrows. Boards come from
 * random rows, from rows drawn without a move, or from a random board painted over once play has
 * begun. Timed behaviour is tested by stepping the host to just before and just after the expected
 * moment. Lists of pulsing or focused pieces are copied before the move that ends the effect, so
 * the same pieces can be examined afterwards.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Shuffle, hint, focus and gravity arrows on headless boards.</summary>
public class PlayHelpTests
{
    private static readonly string[] Random9 =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    /// <summary>
    /// Builds a new array at each read. The 99 reds keep the goal open during these short games.
    /// </summary>
    private static MissionInfo[] LongGoal => new[] { PlayFixture.Collect(ColorType.RED, 99) };

    /// <summary>
    /// Recolours the pieces in place, without telling the match, so nothing reacts until the next
    /// check. Every cell must hold a piece, and any letter other than R, Y or G becomes blue.
    /// </summary>
    private static void Paint(PlayFixture f, string[] rows)
    {
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 9; x++)
            {
                var c = rows[y][x] switch { 'R' => ColorType.RED, 'Y' => ColorType.YELLOW, 'G' => ColorType.GREEN, _ => ColorType.BLUE };
                f.Cell(x, y).m_Item!.SetColor(c);
            }
    }

    [Fact]
    public void BoardDealtWithoutAMoveIsShuffledSilentlyAtStart()
    {
        using var f = PlayFixture.Start(PlayFixture.NoMoveRows, 10, LongGoal);
        // The one shuffle has already happened when Start returns, since Start runs until the
        // player may move.
        Assert.Equal(1, f.Match.ShuffleCount);
        Assert.False(f.Match.ShufflingCheck());
        // The shuffled board must offer a move without already containing a match.
        Assert.DoesNotContain(f.Match.m_ListBoard, b => b.FindMatchesAround(2).Count > 0);
    }

    [Fact]
    public void WaitWithoutAMoveShufflesAndPlayGoesOn()
    {
        using var f = PlayFixture.Start(Random9, 10, LongGoal);
        Paint(f, PlayFixture.NoMoveRows);
        Assert.True(f.Match.ShufflingCheck());
        // Taken as a baseline rather than assumed to be 0, because the random deal may itself have
        // needed a shuffle.
        int before = f.Match.ShuffleCount;

        // Entering Wait is what triggers the check: the state is already Shuffling when the call
        // returns, with no frame run between.
        f.Match.SetStep(StepType.Wait);
        Assert.Equal(MatchState.Shuffling, f.Match.m_MatchState);
        Assert.False(f.CanMove);
        f.SettleToWait();

        Assert.Equal(before + 1, f.Match.ShuffleCount);
        Assert.False(f.Match.ShufflingCheck());
        Assert.All(f.Match.m_ListBoard, b => Assert.Equal(Vector3.One, b.m_Item!.Transform.LocalScale));
        // A shuffle costs the player no move.
        Assert.Equal(10, f.Stage.limit_Move);
        f.AssertCellsConsistent();
    }

    [Fact]
    public void BoardThatCanNeverMoveFailsWithoutAContinue()
    {
        // Two pieces and holes everywhere else: no recolouring can make a move.
        var rows = new[] { "RY#######", "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########" };
        var stage = PlayFixture.StageOf(rows, 10, LongGoal);
        // This board never becomes playable, so waiting for play would only use up the frame
        // limit. Not waiting also lets the handlers below be attached before the stage ends.
        using var f = PlayFixture.Start(stage, waitForPlay: false);
        var offers = new List<ContinueOffer>();
        var ends = new List<StageEndInfo>();
        f.Match.ContinueOffered += offers.Add;
        f.Match.StageEnded += ends.Add;
        f.Host.StepUntil(() => ends.Count > 0, 3000);

        Assert.Equal(FailType.ShufflingOver, f.Missions.m_FailType);
        Assert.Contains(14, Popup_Manager.INSTANCE.Pushed);
        Assert.DoesNotContain(4, Popup_Manager.INSTANCE.Pushed);
        var offer = Assert.Single(offers);
        Assert.False(offer.CanContinue);
        // Accepting an offer that cannot continue is refused, and the stage still ends as a fail.
        Assert.False(offer.Accept());
        Assert.Equal(StageResult.Fail, ends[0].Result);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void HintPointsAtARealMove(ulong seed)
    {
        using var f = PlayFixture.Start(Random9, 10, LongGoal, seed);
        var cells = f.Match.GetHintBoard();
        Assert.True(cells.Count >= 2);
        var move = f.Match.GetHintMove();
        Assert.NotNull(move);
        var (from, to) = move.Value;

        // Line hints end with the moving piece's cell; the others line up with it once it moves.
        if (cells.Count >= 3) Assert.Same(from, cells[^1]);

        // Being accepted is only half the proof: once the board rests, the limit must have dropped
        // from 10 to 9 and one move must be counted.
        Assert.True(f.Match.Switching(from, to));
        f.SettleToWait();
        Assert.Equal(9, f.Stage.limit_Move);
        Assert.Equal(1, f.Match.MovesMade);
    }

    [Fact]
    public void HintPulsesAfterIdlingAndEndsWithTheMove()
    {
        using var f = PlayFixture.Start(Random9, 10, LongGoal);
        // No hint at 4.5 seconds and a hint at 5.5 puts the delay between the two.
        f.Host.StepSeconds(4.5);
        Assert.False(f.Match.m_HintOffer);
        f.Host.StepSeconds(1.0);
        Assert.True(f.Match.m_HintOffer);
        var pulsing = f.Match.List_HintItem.ToList();
        Assert.True(pulsing.Count >= 3);
        f.Host.Step(10);
        Assert.Contains(pulsing, p => p.Transform.LocalScale.X > 1.01f);

        var (from, to) = f.Match.GetHintMove()!.Value;
        Assert.True(f.Match.Switching(from, to));
        f.SettleToWait();
        Assert.False(f.Match.m_HintOffer);
        // Pieces cleared by the move are skipped; the survivors must be back at their normal size,
        // not stuck in mid-pulse.
        Assert.All(pulsing.Where(p => p.IsAlive), p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
    }

    [Fact]
    public void FocusHoldsBackTheHintUntilTheFirstMove()
    {
        var stage = PlayFixture.StageOf(Random9, 10, LongGoal);
        // With index x + 9 * y these are cells (4, 4) and (5, 4).
        stage.focus.AddRange(new[] { 40, 41 });
        using var f = PlayFixture.Start(stage);
        Assert.True(f.Match.m_IsFocus);
        Assert.Equal(2, f.Match.List_FocusItem.Count);
        // Longer than the 5.5 seconds after which an unfocused board shows its hint, so its
        // absence is due to the focus.
        f.Host.StepSeconds(7);
        Assert.False(f.Match.m_HintOffer);

        var focus = f.Match.List_FocusItem.ToList();
        // The focus holds back only the offer; a move can still be asked for directly.
        var (from, to) = f.Match.GetHintMove()!.Value;
        Assert.True(f.Match.Switching(from, to));
        f.SettleToWait();
        Assert.False(f.Match.m_IsFocus);
        Assert.All(focus.Where(p => p.IsAlive), p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
    }

    [Fact]
    public void BoardWithoutAMoveHasNoHint()
    {
        using var f = PlayFixture.Start(Random9, 10, LongGoal);
        Paint(f, PlayFixture.NoMoveRows);
        Assert.True(f.Match.ShufflingCheck());
        // Without a move, the cell list is empty and the move is null, so callers must check
        // before using either.
        Assert.Empty(f.Match.GetHintBoard());
        Assert.Null(f.Match.GetHintMove());
    }

    /// <summary>
    /// The two rows sit on either side of the limit: stage 50 plays no arrow, stage 51 plays it
    /// once.
    /// </summary>
    [Theory]
    [InlineData(50, 0)]
    [InlineData(51, 1)]
    public void GravityArrowsShowOnlyAboveStageFifty(int stageNumber, int expectedPlays)
    {
        using var f = PlayFixture.Start(PlayFixture.StageOf(Random9, 10, LongGoal), stageNumber: stageNumber);
        f.Host.Step(12);
        var head = f.Match.m_ListDropHead.First();
        var arrow = GravityDisplayer.Of(head)!;
        Assert.Equal(expectedPlays, arrow.PlayCount);
        if (expectedPlays == 0) return;
        // The wave runs down the column: the cell below has started too, about 0.12 s later.
        var below = f.Match.GetBoard(head.X, head.Y + 1)!;
        Assert.True(GravityDisplayer.Of(below)!.PlayCount >= 1);
        f.Host.StepSeconds(2);
        Assert.False(arrow.target!.IsEnabled);
    }
}

public class PlayGravityArrowTests
{
    [Fact]
    public void UpwardGravityArrowsShowFirstAndAgainAfterEightSecondsOfWaiting()
    {
        // Adds "^" to each token of the filler rows, so "R" would become "R^", which turns gravity
        // upward in every cell. The column then starts at the bottom, hence the drop head at row 8
        // below.
        var rows = BoardFixture.Filler().Select(r => string.Join(' ', r.Split(' ').Select(t => t + "^"))).ToArray();
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), play: false);
        // The stage number has to be set before TutorialCheck, because the arrows depend on it
        // being above fifty.
        f.Match.m_StageIndex = 51;
        f.Match.TutorialCheck();
        f.Settle();
        var head = f.Match.m_ListDropHead.First();
        Assert.Equal(8, head.Y);
        var arrow = GravityDisplayer.Of(head)!;
        Assert.Equal(1, arrow.PlayCount);
        Assert.False(GravityDisplayer.useDefaultGravity);
        Assert.True(arrow.target!.IsEnabled);

        // Together the two waits bracket the repeat: nothing new after 7.5 seconds, a second play
        // by 8.5.
        f.Host.StepSeconds(7.5);
        Assert.Equal(1, arrow.PlayCount);
        Assert.False(arrow.target!.IsEnabled);
        f.Host.StepSeconds(1.0);
        Assert.Equal(2, arrow.PlayCount);
    }

    [Fact]
    public void DownwardGravityShowsOnceOnly()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        f.Match.m_StageIndex = 60;
        f.Match.TutorialCheck();
        f.Settle();
        var arrow = GravityDisplayer.Of(f.Match.m_ListDropHead.First())!;
        Assert.Equal(1, arrow.PlayCount);
        Assert.True(GravityDisplayer.useDefaultGravity);
        // Ten seconds is past the moment at which upward arrows repeat, so a second play would
        // have shown by now.
        f.Host.StepSeconds(10);
        Assert.Equal(1, arrow.PlayCount);
    }
}
