/*
 * Opens the mission popup of four stages and prints the move label beside limit_Move; it asserts
 * nothing itself, so it fails only when a step throws.
 */
using Threematch.Engine;
using Threematch.Game;
using Xunit.Abstractions;
namespace Threematch.Game.Tests;
public class ProbeMovesTests(ITestOutputHelper o)
{
    [Theory]
    [InlineData(45)] [InlineData(60)] [InlineData(133)] [InlineData(2)]
    public void Probe(int idx)
    {
        using var f = FlowFixture.Boot(currentStage: idx);
        f.Tap(f.Stages.ButtonOf(idx)!.Object);
        f.WaitShown(PopupIndex.MissionPop);
        f.Host.Step(30);
        o.WriteLine($"{idx}: label={f.S.Hud.MoveLabel!.Text} limit={f.Match.m_CSD!.limit_Move}");
    }
}
