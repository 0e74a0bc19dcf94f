using System.Diagnostics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class StepPipelineTests
{
    // The steps entered, one group per frame, groups joined by " | ".
    private static string Record(BoardFixture f, Action act)
    {
        var entered = new List<(long frame, StepType step)>();
        void OnEntered(StepType t) => entered.Add((Clock.Frame, t));
        f.Match.StepEntered += OnEntered;
        try
        {
            act();
            f.Settle();
        }
        finally
        {
            f.Match.StepEntered -= OnEntered;
        }
        return string.Join(" | ", entered.GroupBy(e => e.frame).Select(g => string.Join(' ', g.Select(e => e.step))));
    }

    [Theory]
    // A move: the first pass runs every step once, in order; the bear jump hands on from the next frame.
    [InlineData(true, "Matching | Fish TimeBomb IceCream ConveyerBelt Chameleon MagicColor BearJump | BearSpawn Lizard Mission Wait")]
    // A pass with no move behind it (a board dealt with a match, and a move kept aside so no shuffle follows)
    // goes from the time bomb straight to the lizard.
    [InlineData(false, "Matching | Fish TimeBomb Lizard Mission Wait")]
    public void APassRunsTheStepsInTableOrderOnce(bool afterMove, string expected)
    {
        var rows = afterMove
            ? BoardFixture.FillerWith((1, 4, "O"), (2, 4, "O"), (3, 5, "O"))
            : BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"), (5, 1, "O"), (6, 1, "O"), (7, 2, "O"));
        // Seed 1: the refill after the move leaves a move on the board, so no shuffle joins the pass.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), seed: 1, play: afterMove);
        string order;
        if (afterMove)
        {
            f.Settle();
            order = Record(f, () => f.Swap(3, 4, 3, 5));
        }
        else order = Record(f, f.Match.TutorialCheck);
        Assert.True(expected == order, order);
        Assert.False(BaseStep.isItemStep);
        Assert.Empty(f.Logs.Errors);
    }

    private sealed class Probe : BaseStep
    {
        public readonly HashSet<int> Depths = new();
        public Action? OnPlay;

        public override void Step_Play()
        {
            Depths.Add(new StackTrace().FrameCount);
            OnPlay?.Invoke();
        }
    }

    [Fact]
    public void ACircleOfHandOnsStopsAtTheBoundWithoutDeepeningTheStack()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        f.Host.Step(1);   // a frame of its own: the settling frame has handed on already
        var plays = 0;
        var circle = new Probe();
        circle.OnPlay = () => { plays++; f.Match.SetStep(StepType.Booster); };
        f.Match.m_DicStep[StepType.Booster] = circle;

        f.Match.SetStep(StepType.Booster);
        Assert.Equal(MatchManager.MaxHandOnsPerFrame, plays);
        Assert.Single(circle.Depths);
        Assert.Single(f.Logs.Errors, e => e.Contains("in one frame", StringComparison.Ordinal));

        // The bound is per frame: the next frame hands on again.
        f.Host.Step(1);
        f.Match.m_DicStep[StepType.Booster] = new Probe();
        f.Match.SetStep(StepType.Booster);
        Assert.Equal(StepType.Booster, f.Match.m_StepType);
        Assert.Single(f.Logs.Errors);
    }

    [Theory]
    [InlineData(false)]   // asked from outside any step
    [InlineData(true)]    // asked by a step's entry
    public void WorkAfterAHandOnRunsOnceItsChainHasRun(bool fromEntry)
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var seen = new List<string>();
        var clear = new Probe { OnPlay = () => { seen.Add("clear"); f.Match.SetStep(StepType.Fail); } };
        var fail = new Probe { OnPlay = () => seen.Add("fail") };
        var booster = new Probe
        {
            OnPlay = () =>
            {
                seen.Add("booster");
                f.Match.SetStep(StepType.Clear, () => seen.Add("then at " + f.Match.m_StepType));
            },
        };
        f.Match.m_DicStep[StepType.Clear] = clear;
        f.Match.m_DicStep[StepType.Fail] = fail;
        f.Match.m_DicStep[StepType.Booster] = booster;

        if (fromEntry) f.Match.SetStep(StepType.Booster);
        else f.Match.SetStep(StepType.Clear, () => seen.Add("then at " + f.Match.m_StepType));

        var expected = (fromEntry ? "booster " : "") + "clear fail then at Fail";
        Assert.Equal(expected, string.Join(' ', seen));
        Assert.Equal(clear.Depths.Single(), fail.Depths.Single());   // the hand-on did not nest
    }
}
