/*
 * Boots the whole game headlessly to the world map and drives its HUD frame by frame, checking
 * what the label, popups, saved values and touch flag show. Each test that needs the running game
 * takes its own fixture from OnMap and disposes it at the end, because the HUD, the time manager
 * and the saved preferences are reached through statics. Input goes in as a tap on a HUD object or
 * as a direct call to its handler, and the host is then stepped so that tweens and popups can
 * advance. The flag m_isTouch runs through many tests: a gold gain clears it until the fly ends,
 * and handlers do nothing while it is off.
 */
using System.Globalization;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The world-map HUD played through: the gold count-up, the gold fly's lock, the free coin, the shortcuts, the cheats and PLAY.</summary>
public class WorldMapHudTests
{
    /// <summary>
    /// Waits for touch as well as for the map screen, since a tap made before touch is on would be
    /// ignored, then steps 30 more frames. The caller owns the returned fixture and must dispose
    /// it.
    /// </summary>
    private static FlowFixture OnMap(int currentStage = 5)
    {
        var f = FlowFixture.Boot(currentStage: currentStage);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Host.Step(30);
        return f;
    }

    /// <summary>
    /// The rows sit on both sides of the band edges. The edges are not uniform: 100, 500, 50000 and
    /// 500000 already take the larger step, while 5000 still takes 200 and only 5001 moves up to
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(99, 20)]
    [InlineData(100, 50)]
    [InlineData(499, 50)]
    [InlineData(500, 200)]
    [InlineData(5000, 200)]
    [InlineData(5001, 1000)]
    [InlineData(49999, 1000)]
    [InlineData(50000, 10000)]
    [InlineData(499999, 10000)]
    [InlineData(500000, 50000)]
    public void TheCountUpStepFollowsTheGain(int gain, int step) => Assert.Equal(step, WorldMapUI.CountStep(gain));

    /// <summary>
    /// The steps array holds the label's values while counting, and the exact total is appended as
    /// one last frame. For 100 plus 99 the step is 20, so the label runs 120 to 200, overshoots,
    /// and then settles on 199. Where the steps land exactly, as with 6007, the total is therefore
    /// expected twice.
    /// </summary>
    [Theory]
    [InlineData(100, 99, new[] { 120, 140, 160, 180, 200 })]
    [InlineData(0, 5000, new[] { 200, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2200, 2400, 2600, 2800, 3000, 3200, 3400, 3600, 3800, 4000, 4200, 4400, 4600, 4800, 5000 })]
    [InlineData(7, 6000, new[] { 1007, 2007, 3007, 4007, 5007, 6007 })]
    public void AGoldGainCountsUpFrameByFrameAfterItsFly(int before, int gain, int[] steps)
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        var data = f.Game.m_GameData;
        data.MyGold = before;
        // Gold was written straight into the data, so the label has to be refreshed to start from
        // the same total.
        hud.GoldRefresh();
        hud.GoldSetting(gain);
        // The data is credited at once; only the label waits for the fly and the count.
        Assert.Equal(before + gain, data.MyGold);
        Assert.False(f.Game.m_isTouch);
        Assert.True(hud.dailyrewardgold!.OwnActive);
        // the label keeps the old total while the gold flies
        Assert.Equal(before.ToString(CultureInfo.InvariantCulture), hud.GoldLabel!.Text);
        f.Host.StepUntil(() => !hud.dailyrewardgold.OwnActive, 120);
        // The first step is already on the label in the frame the fly ends, so it is recorded
        // before the loop steps again.
        var seen = new List<string> { hud.GoldLabel.Text };
        while (hud.IsCounting)
        {
            f.Host.Step(1);
            seen.Add(hud.GoldLabel.Text);
        }
        var expected = steps.Select(s => s.ToString(CultureInfo.InvariantCulture)).Append((before + gain).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, seen);
        Assert.True(f.Game.m_isTouch);
    }

    [Fact]
    public void TheHudsGoldFlyEndsAtTheHudEvenWhileTheShopIsOpen()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        f.Popups.shoppopchk = true;
        var gold = f.Game.m_GameData.MyGold;
        hud.GoldSetting(120);
        // Seconds become frames at 60 a second, with one second to spare.
        f.Host.StepUntil(() => f.Game.m_isTouch, (int)(WorldMapUI.GoldFlyTime * 60) + 60);
        Assert.DoesNotContain(f.Logs.Warnings, w => w.Contains("gold fly did not end"));
        Assert.Equal((gold + 120).ToString(CultureInfo.InvariantCulture), hud.GoldLabel!.Text);
        f.Popups.shoppopchk = false;
    }

    [Fact]
    public void AGoldFlyThatNeverEndsGivesTouchBackWithALogLine()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        var gold = f.Game.m_GameData.MyGold;
        hud.GoldSetting(250);
        // Killing the tween removes the fly's normal end, which leaves only the watchdog to give
        // touch back.
        Tweens.KillOf(hud.dailyrewardgold!.Transform);
        f.Host.Step(60);
        // One second in, the lock must still hold: the watchdog may not cut in early.
        Assert.False(f.Game.m_isTouch);
        f.Host.StepUntil(() => f.Game.m_isTouch, (int)(WorldMapUI.GoldFlyWatchdog * 60) + 60);
        Assert.Contains(f.Logs.Warnings, w => w.Contains("gold fly did not end"));
        Assert.Equal((gold + 250).ToString(CultureInfo.InvariantCulture), hud.GoldLabel!.Text);
    }

    [Fact]
    public void TheFreeCoinPayoutStartsTheCoolDownSavesItAndCountsTheGold()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        var row = TableDataManager.Instance.m_FreeRewardlist[0];
        // Index 0 makes the payout use the row read above.
        f.Game.m_GameData.FreeRewardnowindex = 0;
        var gold = f.Game.m_GameData.MyGold;
        Assert.False(hud.freecoinCover!.OwnActive);
        hud.VideoRewardResultSetting();
        hud.VeltoAdsRewardResult();
        Assert.True(TimeManager.Instance.freecoinchk);
        Assert.True(hud.freecoinCover.OwnActive);
        Assert.False(hud.freecoineffect!.OwnActive);
        Assert.Equal(TimeManager.Instance.m_freecointime, SecurityPlayerPrefs.GetLong(TimeManager.FreeCoinTimeKey, 0));
        // A clean store means the cool-down time was written out, not just set in memory.
        Assert.False(PrefStore.IsDirty);
        Assert.Equal(gold + row.reward, f.Game.m_GameData.MyGold);
        // The payout's gold fly holds the touch lock; tapping before it ends would prove nothing
        // about the cool-down.
        f.Host.StepUntil(() => f.Game.m_isTouch, 400);
        // a pressed free coin while cooling starts no advert
        f.Tap(hud.freecoin!);
        f.Host.Step(30);
        // Without a cool-down the same tap opens this notice, so its absence shows the press
        // stopped earlier.
        Assert.False(f.Popups.IsOpen(PopupIndex.NoticePop));
    }

    [Fact]
    public void TheFreeCoinWithNoAdvertTellsThePlayer()
    {
        using var f = OnMap();
        f.Tap(WorldMapUI.instance!.freecoin!);
        f.Host.Step(30);
        Assert.True(f.Popups.IsOpen(PopupIndex.NoticePop));
        Assert.False(TimeManager.Instance.freecoinchk);
    }

    [Theory]
    [InlineData("goldplus", PopupIndex.ShopPop)]
    [InlineData("freecoinlist", PopupIndex.FreeRewardPop)]
    [InlineData("package1", PopupIndex.SpecialItemPop)]
    [InlineData("Share_icon", PopupIndex.SharePop)]
    public void EachShortcutOpensItsPopup(string button, int id)
    {
        using var f = OnMap();
        f.Tap(FlowFixture.Find(WorldMapUI.instance!.Object, button)!);
        f.Host.Step(30);
        Assert.True(f.Popups.IsOpen(id));
    }

    /// <summary>
    /// An id of -1 stands for no popup at all. Levels 0 and 4 bound the special mission range, 5
    /// gives the reward and 6 opens nothing.
    /// </summary>
    [Theory]
    [InlineData(0, PopupIndex.SpecialMissionPop)]
    [InlineData(4, PopupIndex.SpecialMissionPop)]
    [InlineData(5, PopupIndex.MissionRewardPop)]
    [InlineData(6, -1)]
    public void TheMissionButtonOpensByMissionLevel(int level, int id)
    {
        using var f = OnMap();
        f.Game.m_GameData.NowMissionLevel = level;
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.Host.Step(30);
        Assert.Equal(id >= 0, f.Popups.IsOpen(PopupIndex.SpecialMissionPop) || f.Popups.IsOpen(PopupIndex.MissionRewardPop));
        if (id >= 0) Assert.True(f.Popups.IsOpen(id));
    }

    [Fact]
    public void TheGarageButtonSwitchesToTheGarage()
    {
        using var f = OnMap();
        // Set beforehand so that the switch can be seen to clear it.
        f.Game.newstageclear = true;
        f.Tap(WorldMapUI.instance!.carport!);
        f.Host.Step(5);
        Assert.Contains(f.Logs.Entries, e => e.Text == "openCarPort:::::::::::::::::");
        Assert.False(f.Game.newstageclear);
        Assert.False(f.Game.WorldCamera!.IsEnabled);
    }

    [Fact]
    public void ShortcutsDoNothingWhileTouchIsOff()
    {
        using var f = OnMap();
        f.Game.m_isTouch = false;
        // The handlers are called directly, so their own touch check is what gets tested.
        WorldMapUI.instance!.goldplusclick();
        WorldMapUI.instance.ShareClick();
        f.Host.Step(30);
        Assert.False(f.Popups.IsOpen(PopupIndex.ShopPop) || f.Popups.IsOpen(PopupIndex.SharePop));
    }

    [Fact]
    public void TheCheatPanelAndCheatsNeedDeveloperMode()
    {
        using var f = OnMap();
        Assert.False(f.Game.isCheatModeOn);
        WorldMapUI.instance!.showUICheat(true);
        Assert.False(WorldMapUI.instance.UI_cheat!.OwnActive);
        Assert.False(WorldMapUI.CheatClear(20));
        f.Game.isCheatModeOn = true;
        WorldMapUI.instance.showUICheat(true);
        Assert.True(WorldMapUI.instance.UI_cheat.OwnActive);
    }

    [Fact]
    public void TheStageCheatSavesAStageTheListHolds()
    {
        using var f = OnMap();
        f.Game.isCheatModeOn = true;
        Assert.False(WorldMapUI.CheatClear(1));
        Assert.True(WorldMapUI.CheatClear(500));
        // Read back from the preferences, not from the game data, to prove the cheat saved. Asking
        // for 500 ends on the last stage: the current stage is stored as MaxStageCount - 1, the
        // score under MaxStageCount.
        Assert.Equal(StageItemManager.MaxStageCount - 1, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 0));
        Assert.Equal(10000, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
        var last = f.Game.m_GameData.SSD_GetData(StageItemManager.MaxStageCount);
        Assert.Equal((9999, 3), (last.BestScore, last.BestStartCnt));
        Assert.False(PrefStore.IsDirty);
    }

    [Fact]
    public void TheSafeAreaIsAppliedOnceOnTallScreens()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        // Null means no offset was applied, either because the screen is not tall or because it
        // was done before.
        Assert.Null(hud.ApplySafeArea(false, false));
        Assert.Equal((0, 70), hud.ApplySafeArea(true, false));
        Assert.Null(hud.ApplySafeArea(true, true));
        Assert.Contains(f.Logs.Entries, e => e.Text == "SafeAreaSize: 0 _ 70");
    }

    [Fact]
    public void PlayGlidesToTheNewestStageAndStartsItHalfASecondLater()
    {
        using var f = OnMap(currentStage: 40);
        var list = f.Stages;
        // Moves the list away from stage 40, so that the glide back shows as a changed scroll
        // position.
        list.ScrollToStage(0, false);
        f.Host.Step(2);
        var away = list.ScrollPosition;
        f.Tap(WorldMapUI.instance!.PlayButton!.Object);
        var pressed = Clock.Now;
        f.Host.Step(5);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.NotEqual(away, list.ScrollPosition);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.ThreeMatch, 120);
        // The range allows a few frames around the half second.
        Assert.InRange(Clock.Now - pressed, 0.45, 0.6);
        Assert.Equal(40, list.nowplaystage);
    }

    [Fact]
    public void PlayWhileTouchIsOffDoesNothing()
    {
        using var f = OnMap();
        f.Game.m_isTouch = false;
        WorldMapUI.instance!.Object.Get<MenuManager>()!.moveToCurLevelStart();
        // A full second outlasts the half-second start delay, so a late start would be caught too.
        f.Host.Step(60);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }
}
