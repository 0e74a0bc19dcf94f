/*
 * Plays moves on a board with chameleon pieces and checks their colour change, their idle
 * animation and that a change cut short does not block the turn. PieceStage lays out the board and
 * makes a known first move; the match then runs through its steps until it waits for input again.
 * Cells hand pieces out of a pool, so a piece reference can outlive its time on the board and has
 * to be checked before use.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class ChameleonTests
{
    private static void MoveAndSettle(BoardFixture f, bool hint)
    {
        if (hint)
        {
            var move = f.Match.GetHintMove() ?? throw new Xunit.Sdk.XunitException("no move on the board");
            Assert.True(f.Match.Switching(move.from, move.to));
        }
        else PieceStage.MakeOrangeMove(f);
        f.Settle();
    }

    [Fact]
    public void EveryMoveGivesEachChameleonAnotherColourThroughItsChangingLook()
    {
        using var f = BoardFixture.Start(PieceStage.With((7, 7, ItemType.Chameleon), (0, 8, ItemType.Chameleon)));
        f.Settle();
        var pieces = new[] { PieceStage.At<ChameleonItem>(f, 7, 7), PieceStage.At<ChameleonItem>(f, 0, 8) };
        Assert.Equal(12, pieces[0].List_KindSprite.Count);
        var changingSeen = new bool[2];
        // The changing look lasts a short time, so it is looked for after every frame. Sprite
        // names count from 0 and colours from 1, hence the minus one.
        void Watch()
        {
            for (var i = 0; i < 2; i++)
                if (pieces[i].m_SpriteRender[0].Sprite == PieceSprites.ChameleonChangingName((int)pieces[i].m_Color - 1)) changingSeen[i] = true;
        }
        for (var move = 0; move < 4; move++)
        {
            var before = pieces.Select(p => p.m_Color).ToArray();
            // Cleared for each move, so a look seen in an earlier move cannot count for this one.
            Array.Clear(changingSeen);
            if (move == 0) PieceStage.MakeOrangeMove(f);
            else
            {
                var m = f.Match.GetHintMove() ?? throw new Xunit.Sdk.XunitException("no move on the board");
                Assert.True(f.Match.Switching(m.from, m.to));
            }
            f.Host.StepUntil(() =>
            {
                Watch();
                // The board is settled when the step is Wait, nothing is moving and the switch
                // routine has ended; checking the step alone could stop too early.
                return f.Match.m_StepType == StepType.Wait && f.Idle && f.Match.switchingRoutine is not { IsRunning: true };
            }, 3000);
            for (var i = 0; i < 2; i++)
            {
                // A chameleon that a cascade burst is gone; the ones left never keep their colour.
                if (!pieces[i].IsAlive || !pieces[i].Object.ActiveInTree || pieces[i].m_ItemType != ItemType.Chameleon) continue;
                Assert.NotEqual(before[i], pieces[i].m_Color);
                Assert.True(changingSeen[i], $"chameleon {i} never showed its changing look in move {move}");
                Assert.Equal(PieceSprites.Name(ItemType.Chameleon, (int)pieces[i].m_Color - 1), pieces[i].m_SpriteRender[0].Sprite);
            }
        }
        Assert.Empty(f.Logs.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheIdleFramesPlayOnlyWhenSwitchedOn(bool idleOn)
    {
        using var f = BoardFixture.Start(PieceStage.With((7, 7, ItemType.Chameleon)));
        var piece = PieceStage.At<ChameleonItem>(f, 7, 7);
        piece.IdleAnimOnOff = idleOn;
        // Init runs again after the switch is set, so the idle wait starts under the new setting.
        piece.Init(f.Cell(7, 7), ItemType.Chameleon, piece.m_Color, 0, false);
        f.Host.Step(60 * 6);   // more than the longest wait of 5 s
        if (idleOn) Assert.True(piece.IdlePlays >= 1);
        else Assert.Equal(0, piece.IdlePlays);
    }

    [Fact]
    public void AChameleonTakenOffTheBoardMidChangeDoesNotHoldTheStep()
    {
        using var f = BoardFixture.Start(PieceStage.With((7, 7, ItemType.Chameleon)));
        f.Settle();
        var entered = new List<StepType>();
        f.Match.StepEntered += entered.Add;
        PieceStage.MakeOrangeMove(f);
        // Stops inside the chameleon step, while the colour change is still running.
        f.Host.StepUntil(() => f.Match.m_StepType == StepType.Chameleon, 600);
        var piece = PieceStage.At<ChameleonItem>(f, 7, 7);
        // Back to the pool and out again onto the same cell: the placement ends the change that was running.
        f.Cell(7, 7).ItemDestroy();
        var again = f.Cell(7, 7).GenItem(ItemType.Chameleon, ColorType.Rnd);
        // The pool must return the very same object, otherwise the test would not cover a reused
        // piece with a change in progress.
        Assert.Same(piece, again);
        f.Settle(600);
        f.Match.StepEntered -= entered.Add;
        // One entry into each step shows that the turn went on to MagicColor without hanging in
        // the chameleon step or repeating it.
        Assert.Single(entered, s => s == StepType.Chameleon);
        Assert.Single(entered, s => s == StepType.MagicColor);
    }
}
