using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>A turn whose board never settles is said once, with its cells, and ends the stage as a failure.</summary>
public class SettleWatchdogTests
{
    private static readonly string[] Rows = Enumerable.Repeat(".........", 9).ToArray();

    [Theory]
    [InlineData("bursting")]
    [InlineData("dropping")]
    [InlineData("layer hits 1")]
    public void ACellThatStaysLockedEndsTheStageAsAFailureWithOneLineNamingIt(string flag)
    {
        using var f = PlayFixture.Start(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 500) });
        using var log = new LogCapture();
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        var cell = f.Cell(4, 6);
        // A completion that never came: the cell keeps its lock and the turn goes on matching.
        switch (flag)
        {
            case "bursting": cell.m_ItemBrusting = true; break;
            case "dropping": cell.m_DropAnim = true; break;
            default: cell.m_PanelBrusting_Ctn = 1; break;
        }
        f.Match.SetStep(StepType.Matching);

        f.Host.Step(MatchManager.SettleFrameLimit - 10);
        Assert.Empty(ends);
        f.Host.StepUntil(() => ends.Count > 0, 200);

        var end = Assert.Single(ends);
        Assert.Equal(StageResult.Fail, end.Result);
        Assert.Equal(0, end.Stars);
        Assert.Null(f.Match.PendingContinue);
        var error = Assert.Single(log.Errors);
        Assert.Contains("has not settled", error);
        Assert.Contains($"4:6 ({flag}", error);
        Assert.Equal("fail", Assert.Single(RunReport.Stages).Result);
    }

    [Fact]
    public void ATurnThatKeepsGoingBackToMatchingEndsTheStageAsAFailure()
    {
        using var f = PlayFixture.Start(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 500) });
        using var log = new LogCapture();
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        // A check that never ends: every pass leaves a cell to look at again, so the turn never rests in Wait.
        var cell = f.Cell(2, 3);
        f.Match.StepEntered += t => { if (t == StepType.Mission && ends.Count == 0) cell.m_MatchingCheck = true; };
        f.Match.SetStep(StepType.Matching);

        f.Host.StepUntil(() => ends.Count > 0, MatchManager.SettleFrameLimit + 100);
        Assert.Equal(StageResult.Fail, Assert.Single(ends).Result);
        var error = Assert.Single(log.Errors);
        Assert.Contains("has not settled", error);
    }

    [Fact]
    public void TheCountStartsAgainWheneverTheBoardSettles()
    {
        // Five colours: a board of three can cascade for a long while.
        var five = new[] { ColorType.RED, ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE, ColorType.PURPLE };
        using var f = PlayFixture.Start(Rows, 30, new[] { PlayFixture.Collect(ColorType.RED, 100000) }, appear: five);
        using var log = new LogCapture();
        for (var move = 0; move < 5; move++)
        {
            Assert.Equal(0, f.Match.UnsettledFrames);
            var m = f.Match.GetHintMove();
            Assert.NotNull(m);
            Assert.True(f.Swap(m.Value.from.X, m.Value.from.Y, m.Value.to.X, m.Value.to.Y));
            var most = 0;
            f.Host.StepUntil(() =>
            {
                most = Math.Max(most, f.Match.UnsettledFrames);
                return f.CanMove;
            }, 20000);
            Assert.InRange(most, 1, MatchManager.SettleFrameLimit - 1);
        }
        Assert.Equal(0, f.Match.UnsettledFrames);
        Assert.Empty(log.Errors);
    }
}
