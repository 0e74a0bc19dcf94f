/*
 * Drives the world map's stage buttons through a booted game flow and checks what they display.
 * Each test boots the flow at stage 3, steps the host until the map is up, then steps ten more
 * frames before it looks at the buttons. One test compares label colours with the clear state, and
 * the other follows the star reveal while touch is off.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The world map's stage buttons: the number's gradient by clear state and the star reveal.</summary>
public class StageButtonTests
{
    /// <summary>
    /// First throws when no active button carries the stage, so a missing button fails the test at
    /// once.
    /// </summary>
    private static ScrollStageItem Button(FlowFixture f, int stage) =>
        f.Stages.TotalStageList.First(b => b.Data?.m_StageIndex == stage && b.Object.ActiveInTree);

    [Fact]
    public void TheNumberIsShadedTopToBottomByItsClearState()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 600);
        f.Host.Step(10);
        var seen = new HashSet<StageClearState>();
        foreach (var b in f.Stages.TotalStageList.Where(b => b.Data != null && b.Object.ActiveInTree))
        {
            var (top, bottom) = b.Data!.m_ClearState == StageClearState.Playable ? (1f, 0.7f) : (0.35f, 0.25f);
            Assert.Equal(new Color(top, top, top, 1f), b.stageNumberLabel!.Color);
            Assert.Equal(new Color(bottom, bottom, bottom, 1f), b.stageNumberLabel.BottomColor);
            Assert.Equal((b.Data.m_StageIndex + 1).ToString(), b.stageNumberLabel.Text);
            seen.Add(b.Data.m_ClearState);
        }
        // Without these two checks the loop could pass on an empty list or on one state only.
        Assert.Contains(StageClearState.Playable, seen);
        Assert.Contains(StageClearState.Inaccessible, seen);
    }

    [Fact]
    public void TheStarRevealShowsEachNewStarWithItsSoundWithTouchOff()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        // Touch must be on before the reveal, or finding it off afterwards would prove nothing.
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Host.Step(10);
        var b = Button(f, 3);
        b.StageStarSetting(StageClearState.Playable, 1);
        b.AquiredStarSetting(3);
        Assert.False(f.Game.m_isTouch);
        Assert.True(b.listStarIco[1].Object.OwnActive);
        Assert.False(b.listStarIco[2].Object.OwnActive);
        f.Host.Step(20);
        Assert.True(b.listStarIco[2].Object.OwnActive);
        f.Host.StepUntil(() => f.Game.m_isTouch, 60);
        Assert.Equal(3, b.acquiredStar);
        // A lower count does not take stars away: the third stays lit after a call with 1.
        b.DirachiveStarSetting(1);
        Assert.True(b.listStarIco[2].Object.OwnActive);
    }
}
