/*
 * Drives the special-mission ladder through the real screens: map button, ladder popup, mission
 * stage, and the reward popup at the end. OnMap boots the game and sets NowMissionLevel, which
 * decides what the button opens: the levels below 5 used here open the ladder, and 5 opens the
 * reward. The reward tests read their row from the shared TableDataManager, so the test that swaps
 * the row's items has to put them back.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The special-mission ladder played from the world map's mission button, and its reward.</summary>
public class SpecialMissionTests
{
    private static FlowFixture OnMap(int level)
    {
        var f = FlowFixture.Boot(currentStage: 6);
        // The level is written only once the map is up and m_isTouch is set; the ten steps after
        // it let the map run with the new level before a test taps.
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Game.m_GameData.NowMissionLevel = level;
        f.Host.Step(10);
        return f;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void FromTheMissionButtonToTheMissionStageAndBack(int level)
    {
        using var f = OnMap(level);
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.WaitShown(PopupIndex.SpecialMissionPop);
        var pop = f.Popups.Get<SpecialMissionPop>(PopupIndex.SpecialMissionPop)!;
        // For level 2, marks 0 and 1 must show and those from 3 on must be hidden. Mark 2 is left
        // out because it blinks, so its state depends on the moment.
        for (var i = 0; i < level; i++) Assert.True(pop.missionlevel[i]!.OwnActive);
        for (var i = level + 1; i < SpecialMissionPop.Marks; i++) Assert.False(pop.missionlevel[i]!.OwnActive);
        f.TapPopupButton(PopupIndex.SpecialMissionPop, "PlayButton");
        f.Host.StepUntil(() => f.Screen == GAMESTATE.ThreeMatch, 300);
        // Mission stages are numbered from 10001, so level 2 waits for 10003.
        f.Host.StepUntil(() => f.Match.m_StageIndex == 10001 + level, 300);
        Assert.True(f.Game.m_specialmissionchk);
        f.StartFromMissionPopup();
        f.ClearWithTopScore();
        // Clearing level 4 makes the level 5, which leads to the reward; after levels 0 and 2 the
        // ladder opens again.
        var next = level + 1 > 4 ? PopupIndex.MissionRewardPop : PopupIndex.SpecialMissionPop;
        f.WaitShown(next, 1200);
        Assert.Equal(level + 1, f.Game.m_GameData.NowMissionLevel);
        Assert.False(f.Popups.IsOpen(PopupIndex.GameResultPop));
        // leaving the ladder goes back to the map
        if (next == PopupIndex.SpecialMissionPop)
        {
            f.TapPopupButton(PopupIndex.SpecialMissionPop, "CloseButton");
            f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 600);
        }
    }

    [Fact]
    public void TheCurrentMarkBlinksHiddenFirstWithAPeriodOfOneSecond()
    {
        using var f = OnMap(2);
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.WaitShown(PopupIndex.SpecialMissionPop);
        var mark = f.Popups.Get<SpecialMissionPop>(PopupIndex.SpecialMissionPop)!.missionlevel[2]!;
        var seen = new List<bool>();
        // Samples are 30 steps apart, half a blink period. The first three must alternate, and
        // exactly two visible ones in four then force the last to differ from the third.
        for (var i = 0; i < 4; i++)
        {
            seen.Add(mark.OwnActive);
            f.Host.Step(30);
        }
        Assert.Equal(2, seen.Count(v => v));
        Assert.NotEqual(seen[0], seen[1]);
        Assert.NotEqual(seen[1], seen[2]);
    }

    [Fact]
    public void TheRewardIsPaidOnceAndResetsTheLadder()
    {
        using var f = OnMap(5);
        var d = f.Game.m_GameData;
        var row = TableDataManager.Instance.m_missiongold[0];
        // The item counts are copied, because the payment changes the player's own array.
        var (gold, items) = (d.MyGold, d.MyItemCnt.ToArray());
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.WaitShown(PopupIndex.MissionRewardPop);
        var pop = f.Popups.Get<MissionRewardPop>(PopupIndex.MissionRewardPop)!;
        Assert.Equal(row.rewardgold, pop.rewardgold);
        Assert.Equal(2, pop.List_Item.Count);
        Assert.DoesNotContain(f.Logs.Errors, e => e.Contains("테이블에 문제가"));
        // each listed booster shows the booster's own drawing, not the board piece of the same atlas name
        for (var k = 0; k < 2; k++)
        {
            var view = pop.List_ItemSprite[k]!;
            Assert.True(view.Object.ActiveInTree);
            Assert.Equal(RewardSprites.Of(RewardSprites.Booster((int)pop.List_Item[k])), view.Sprite);
            Assert.NotNull(Sprites.Find(view.Sprite!));
        }
        f.TapPopupButton(PopupIndex.MissionRewardPop, "GetButton");
        // The popup is called twice more after the button, by reward click and by back, and
        // neither may pay again.
        pop.RewardClick();
        pop.BackButtonClick();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.MissionRewardPop) && f.Game.m_isTouch, 600);
        Assert.Equal(gold + row.rewardgold, d.MyGold);
        // An entry above zero grants one booster; its size isn't used as an amount.
        for (var i = 0; i < 3; i++) Assert.Equal(items[i] + (row.item[i] > 0 ? 1 : 0), d.MyItemCnt[i]);
        Assert.Equal(0, d.NowMissionLevel);
        // The fallback of 9 tells a saved 0 from a key that was never written.
        Assert.Equal(0, SecurityPlayerPrefs.GetInt(GameData.Keys.NowMissionLevel, 9));
        // the mission button opens the ladder at level 0 again
        f.Host.Step(30);
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.WaitShown(PopupIndex.SpecialMissionPop);
    }

    /// <summary>
    /// Each entry above zero logs its own error when their number isn't two: one item gives 1 error
    /// and 1 booster, three items give 3 errors but only 2 boosters.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0 }, 1)]
    [InlineData(new[] { 1, 1, 1 }, 3)]
    public void ARowWithoutExactlyTwoItemsLogsPerEntryAndGrantsAtMostTwo(int[] counts, int errors)
    {
        using var f = OnMap(5);
        var row = TableDataManager.Instance.m_missiongold[0];
        // The row belongs to the shared table, so its array is kept here and restored in the
        // finally block.
        var kept = row.item;
        row.item = counts;
        try
        {
            var items = f.Game.m_GameData.MyItemCnt.ToArray();
            f.Tap(WorldMapUI.instance!.missionicon!);
            f.WaitShown(PopupIndex.MissionRewardPop);
            Assert.Equal(errors, f.Logs.Errors.Count(e => e.Contains("테이블에 문제가")));
            f.Popups.Get<MissionRewardPop>(PopupIndex.MissionRewardPop)!.RewardClick();
            var granted = Enumerable.Range(0, 3).Sum(i => f.Game.m_GameData.MyItemCnt[i] - items[i]);
            Assert.Equal(Math.Min(2, counts.Count(c => c > 0)), granted);
        }
        finally { row.item = kept; }
    }
}
