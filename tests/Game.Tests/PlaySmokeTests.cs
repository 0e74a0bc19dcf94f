/*
 * Starts a stage on a plain board with ten moves and a goal of 30 reds, and checks that it settles
 * into waiting for input with a hint ready.
 */
namespace Threematch.Game.Tests;

public class PlaySmokeTests
{
    [Fact]
    public void StageReachesWait()
    {
        using var f = PlayFixture.Start(new[]
        {
            ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
        }, 10, new[] { PlayFixture.Collect(ColorType.RED, 30) });
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        f.AssertCellsConsistent();
        Assert.NotNull(f.Match.GetHintMove());
    }
}
