/*
 * Records the steps a match enters while it settles, and checks their order after a swap and after
 * a pass that no swap started. Both tests settle the crowded board first, so that opening activity
 * stays out of the recording, then run their action through Record.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class AfterMoveOrderTests
{
    private static readonly StepType[] OncePerMove =
        { StepType.IceCream, StepType.ConveyerBelt, StepType.Chameleon, StepType.MagicColor, StepType.BearJump, StepType.BearSpawn };

    private static Stage Crowded()
    {
        var st = PieceStage.With((7, 7, ItemType.TimeBomb), (0, 8, ItemType.Chameleon), (8, 2, ItemType.Chameleon),
            (6, 0, ItemType.Spiral), (0, 0, ItemType.Donut), (8, 8, ItemType.Mystery));
        st.TimeBomb_FirstCount = 9;
        return st;
    }

    private static List<StepType> Record(BoardFixture f, Action act)
    {
        var entered = new List<StepType>();
        // The method group makes a new delegate here and again in the finally block. Delegates
        // with the same target and method compare equal, so the removal finds this handler, even
        // when the action throws.
        f.Match.StepEntered += entered.Add;
        try
        {
            act();
            f.Settle();
        }
        finally
        {
            f.Match.StepEntered -= entered.Add;
        }
        return entered;
    }

    [Fact]
    public void AfterOneSwapTheFirstPassRunsEveryStepOnceInOrderAndLaterPassesSkipTheOncePerMoveSteps()
    {
        using var f = BoardFixture.Start(Crowded());
        f.Settle();
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);
        var steps = Record(f, () => PieceStage.MakeOrangeMove(f));

        // Mission closes a pass, so the slice up to and including its first index is the first
        // pass.
        var firstMission = steps.IndexOf(StepType.Mission);
        Assert.Equal(new[]
        {
            StepType.Matching, StepType.Fish, StepType.TimeBomb, StepType.IceCream, StepType.ConveyerBelt, StepType.Chameleon,
            StepType.MagicColor, StepType.BearJump, StepType.BearSpawn, StepType.Lizard, StepType.Mission,
        }, steps.Take(firstMission + 1).ToArray());
        // This counts over the whole recording, so a repeat in a later pass fails as surely as a
        // missing step.
        foreach (var s in OncePerMove) Assert.Single(steps, x => x == s);
        // Every pass runs the gate; the pass count is the count of Mission steps.
        Assert.Equal(steps.Count(s => s == StepType.Mission), steps.Count(s => s == StepType.TimeBomb));
        Assert.Equal(StepType.Wait, steps[^1]);
        // The bomb starts at 9 and loses one for the move, however many passes follow.
        Assert.Equal(8, bomb.m_TimeBombCnt);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void APassWithoutAMoveBehindItChangesNothingOncePerMove()
    {
        using var f = BoardFixture.Start(Crowded());
        f.Settle();
        var chameleons = new[] { PieceStage.At<ChameleonItem>(f, 0, 8), PieceStage.At<ChameleonItem>(f, 8, 2) };
        var colours = chameleons.Select(c => c.m_Color).ToArray();
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);

        // A burst of a plain piece far from the others, as an ability or a booster makes one.
        var steps = Record(f, () =>
        {
            f.Cell(4, 2).Brust(false, 0, true, true, ItemType.None);
            // Entering Matching directly starts a pass with no swap behind it, so the bomb must
            // stay at 9.
            f.Match.SetStep(StepType.Matching);
        });
        Assert.Contains(StepType.TimeBomb, steps);
        foreach (var s in OncePerMove) Assert.DoesNotContain(s, steps);
        Assert.Equal(colours, chameleons.Select(c => c.m_Color).ToArray());
        Assert.Equal(9, bomb.m_TimeBombCnt);
    }
}
