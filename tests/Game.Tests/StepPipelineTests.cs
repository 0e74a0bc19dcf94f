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
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), play: afterMove);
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
}
