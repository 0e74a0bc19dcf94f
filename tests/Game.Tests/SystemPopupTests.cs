/*
 * Drives the system popups through a booted game and checks what they leave behind: game flags,
 * saved preferences, opened links and calls to the platform services. A popup is opened by tapping
 * its button, or by setting popup_index and then calling Popup_Push; the test waits until it is
 * shown before it taps inside. Adverts and sharing are replaced by fakes through the static
 * GameServices, which Dispose resets. Saved switches are read back with a default opposite to the
 * expected value, so a key that was never written fails the check.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The pause, quit, rating, share and games-service popups and the tracking-consent panel, played headless.</summary>
public sealed class SystemPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so a fake service
    /// set by one case does not reach the next.
    /// </summary>
    public void Dispose() => GameServices.Reset();

    private static void OpenPause(FlowFixture f)
    {
        f.Tap(FlowFixture.Find(f.S.Hud.Object, "Pause")!);
        f.WaitShown(PopupIndex.PausePop);
    }

    /// <summary>
    /// The cases sit on the limit: 6 moves left records no fail, while 5 and 1 record one.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(5, 1)]   // exactly five left counts
    [InlineData(1, 1)]
    public void RestartingFromThePauseWithFiveOrFewerMovesLeftCountsAFailAndPlaysTheStageAgain(int movesLeft, int fails)
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        var stage = f.Match.m_StageIndex;
        // The full move count is taken before the live stage is cut down to movesLeft, so the
        // check after the restart can tell a reloaded stage from one that kept the reduced number.
        var full = StageFile.Load(stage)!.limit_Move;
        f.Match.m_CSD!.limit_Move = movesLeft;
        OpenPause(f);
        f.TapPopupButton(PopupIndex.PausePop, "RestartButton");
        f.WaitShown(PopupIndex.MissionPop, 300);

        Assert.Equal(fails, f.Game.m_GameData.SSD_GetData(stage).FailCount);
        Assert.Equal(stage, f.Match.m_StageIndex);
        Assert.Equal(full, f.Match.m_CSD!.limit_Move);
        // The restart goes to the mission popup while the screen stays on the match, without
        // passing through the map.
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        Assert.False(f.Game.m_replaychk);
        Assert.False(f.Popups.IsOpen(PopupIndex.PausePop));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]   // ads-free: no banner comes back
    public void ThePauseOpenedByAResumeRunsTheResumeAdvertCheckOnceAndItsCloseBringsTheBannerBack(bool adsFree, bool banner)
    {
        var network = new FakeMediation { Default = AdOutcome.Reward, LoadSeconds = 0.05, ShowSeconds = 0.3 };
        // The fake network has to be in place before the boot, so that the game starts up with it.
        GameServices.Adverts = network;
        using var f = FlowFixture.Boot(currentStage: 12);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        f.Game.m_GameData.AdsFreeChk = adsFree;
        // Setting this flag by hand imitates a return to the app; opening the pause must use it
        // up.
        f.Game.OnResumechk = true;
        OpenPause(f);
        Assert.False(f.Game.OnResumechk);              // the resume check ran and cleared it
        // The banner is hidden explicitly, so a banner seen after the close must have been brought
        // back by the close itself.
        AdManager.ShowBanner(false);
        Assert.False(network.BannerShown);

        f.TapPopupButton(PopupIndex.PausePop, "ResumeButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.PausePop), 200);
        f.Host.Step(2);
        Assert.True(f.Game.resumechk);
        Assert.Equal(banner, network.BannerShown);
    }

    [Fact]
    public void ThePausesSoundSwitchesFlipPersistAndMusicComesBackWithAPlayTrack()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        OpenPause(f);
        var pop = f.Popups.Get<PausePop>(PopupIndex.PausePop)!;
        var sm = SoundManager.Instance;

        f.TapPopupButton(PopupIndex.PausePop, "EffectButton");
        Assert.False(sm.isEffect);
        Assert.False(SecurityPlayerPrefs.GetBool(GameData.Keys.Effect_Snd, true));
        Assert.Equal(SoundSwitches.EffectOff, pop.effect_off!.Sprite);

        // The music button is tapped only once no fade is running, so the switch is not tested in
        // the middle of a volume change.
        f.Host.StepUntil(() => !sm.isFading, 200);
        f.TapPopupButton(PopupIndex.PausePop, "BGMButton");
        Assert.False(sm.isBGM);
        Assert.Equal(SoundSwitches.MusicOff, pop.bgsound_off!.Sprite);
        f.TapPopupButton(PopupIndex.PausePop, "BGMButton");
        Assert.True(sm.isBGM);
        Assert.True(SecurityPlayerPrefs.GetBool(GameData.Keys.Bg_Snd, false));
        // Either of the two play tracks may be chosen, so only the newest entry is compared, and
        // against both names.
        Assert.Contains(sm.Played[^1], new[] { "bgm:play_bgm1", "bgm:play_bgm2" });
        Assert.Equal(SoundSwitches.MusicOn, pop.bgsound_off.Sprite);

        // the icons follow what was saved when the pause opens again
        f.PressBack();
        // The popup has to be fully closed and the board playing again before the pause can be
        // opened a second time.
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.PausePop), 200);
        f.WaitPlaying();
        OpenPause(f);
        Assert.Equal(SoundSwitches.EffectOff, pop.effect_off.Sprite);
        Assert.Equal(SoundSwitches.MusicOn, pop.bgsound_off.Sprite);
    }

    /// <summary>
    /// After a fresh clear the exit flags are set and nextplaychk survives; otherwise only
    /// playquitchk is set and nextplaychk is dropped. It starts as true in both cases, so the
    /// dropped value is a real change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingFromThePauseLeavesForTheMapWithTheFlagsOfAFreshClearOrOfAQuit(bool freshClear)
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        OpenPause(f);
        f.Game.newstageclear = freshClear;
        f.Stages.nextplaychk = true;
        bool? quitFlag = null, exitFlag = null, clearExit = null, next = null;
        // QuitClick is called directly and the flags are read before another frame runs, so
        // nothing on the way to the map can alter them first.
        f.Popups.Get<PausePop>(PopupIndex.PausePop)!.QuitClick();
        quitFlag = f.Game.playquitchk;
        exitFlag = f.Stages.playExitchk;
        clearExit = f.Stages.StageClearExit;
        next = f.Stages.nextplaychk;

        Assert.Equal(!freshClear, quitFlag);
        Assert.Equal(freshClear, exitFlag);
        Assert.Equal(freshClear, clearExit);
        Assert.Equal(freshClear, next);
        Assert.False(SecurityPlayerPrefs.GetBool(GameData.Keys.GamePlayFirst, true));
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 200);
    }

    /// <summary>
    /// The advert needs both a loaded advert and a player who sees adverts. The picture and the
    /// advert are opposites in each case, so exactly one of them is active.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]   // a loaded advert for a player who sees adverts
    [InlineData(false, false, true)]   // no advert loaded: the picture
    [InlineData(true, true, true)]     // ads-free: the picture, whatever is loaded
    public void TheQuitPopupShowsTheNativeAdvertOrElseThePictureWithTheAdvertsButtonsOff(bool adsFree, bool loaded, bool picture)
    {
        GameServices.AppOpenNative = new FakeAppOpenNative { LoadSeconds = 0.05, Default = loaded ? AdOutcome.Reward : AdOutcome.NoFill };
        using var f = FlowFixture.Boot();
        // The fake takes 0.05 s to answer; these steps let the load finish, or fail with no fill,
        // before the popup decides what to show.
        f.Host.Step(240);
        f.Game.m_GameData.AdsFreeChk = adsFree;
        f.Popups.popup_index = PopupIndex.GameQuitPop;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.GameQuitPop);
        var pop = f.Popups.Get<GameQuitPop>(PopupIndex.GameQuitPop)!;

        Assert.Equal(picture, pop.bgSprite!.OwnActive);
        Assert.Equal(!picture, pop.NativeAD!.Object.OwnActive);
        Assert.Equal(!picture, pop.NativeAD._ClickCallbackObj!.Clickable);
        Assert.Equal(FlowText.Get(37), pop.quit!.Text);
        Assert.Equal(FlowText.Get(38), pop.keepgame!.Text);

        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.GameQuitPop), 200);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Fact]
    public void TheQuitButtonClosesTheGameThroughTheDeviceBridge()
    {
        using var f = FlowFixture.Boot();
        // The bridge used here only counts quit requests, so the test process survives the button.
        var bridge = (LocalBridge)GameServices.Bridge;
        f.Popups.popup_index = PopupIndex.GameQuitPop;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.GameQuitPop);
        f.TapPopupButton(PopupIndex.GameQuitPop, "YesButton");
        Assert.Equal(1, bridge.Quits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheQuitPopupsMoreGamesOpensTheMakersPageOnceThroughTheMapsButton(bool adsFree)
    {
        using var f = FlowFixture.Boot();
        f.Game.m_GameData.AdsFreeChk = adsFree;
        f.Popups.popup_index = PopupIndex.GameQuitPop;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.GameQuitPop);
        f.TapPopupButton(PopupIndex.GameQuitPop, "MoreGameButton");

        Assert.Equal(new[] { Native_Brige.MoreGameLink }, App.OpenedLinks);
        Assert.True(WorldMapUI.instance!.isMediumAds);
        // The link opens either way, but the "More Game" log entry appears only for a player who
        // sees adverts.
        Assert.Equal(!adsFree, f.Logs.Texts.Contains("More Game"));
        // isMediumAds stays set while the page is open, and this call is what clears it.
        WorldMapUI.instance.CancelMoreGame();          // the page closed
        Assert.False(WorldMapUI.instance.isMediumAds);
    }

    [Fact]
    public void RatingOpensTheStorePageSavesThatThePlayerRatedAndClosesThroughItsAfterCloseStep()
    {
        using var f = FlowFixture.Boot();
        // The pending flag is raised by hand, so its being false at the end shows that the popup's
        // closing step ran.
        f.Game.m_ratepopchk = true;
        f.Popups.popup_index = PopupIndex.Rate;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.Rate);
        Assert.Equal(FlowText.Get(7), f.Popups.Get<Rate>(PopupIndex.Rate)!.Btn!.Text);
        f.TapPopupButton(PopupIndex.Rate, "RateButton");
        var links = App.OpenedLinks;
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.Rate), 200);

        Assert.Equal(new[] { Native_Brige.StoreListingLink }, links);
        Assert.Contains(App.PackageId, Native_Brige.StoreListingLink);
        Assert.True(f.Game.m_ratechk);
        Assert.False(f.Game.m_ratepopchk);
        // Rating stores -1 as the record index, in memory and in the preferences. The fallback of
        // 49 in the last check cannot be mistaken for it.
        Assert.Equal(-1, f.Game.m_GameData.RateRecodeIndex);
        Assert.True(SecurityPlayerPrefs.GetBool(GameData.Keys.RateRecodeChk, false));
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt(GameData.Keys.RateRecodeIndex, 49));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSharePromptMarksSharedOnlyWhenTheShareWentOut(bool refused)
    {
        using var f = FlowFixture.Boot();
        var target = new LocalShareTarget { Refuse = refused };
        GameServices.Share = target;
        var icon = WorldMapUI.instance!.Share_icon!;
        Assert.True(icon.OwnActive);
        f.Tap(icon);
        f.WaitShown(PopupIndex.SharePop);
        f.TapPopupButton(PopupIndex.SharePop, "ShareButton");
        f.Host.StepUntil(() => target.Requests.Count > 0, 200);
        // The request is only the start: a few more steps let the target's answer come back before
        // the shared mark is checked.
        f.Host.Step(5);

        Assert.False(f.Popups.IsOpen(PopupIndex.SharePop));
        Assert.Single(target.Requests);
        // A refused share still sends one PNG request. What differs is the outcome: the mark stays
        // off in memory and on disk, and the map icon stays so the player can try again.
        Assert.Equal("image/png", target.Requests[0].Type);
        Assert.Equal(!refused, f.Game.m_GameData.sharechk);
        Assert.Equal(!refused, SecurityPlayerPrefs.GetBool(GameData.Keys.sharechk, false));
        Assert.Equal(refused, icon.OwnActive);
    }

    [Fact]
    public void ClosingTheSharePromptSharesNothingAndAMarkedRecordKeepsTheIconAwayOnTheMap()
    {
        using var f = FlowFixture.Boot();
        var target = new LocalShareTarget();
        GameServices.Share = target;
        f.Popups.popup_index = PopupIndex.SharePop;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.SharePop);
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.SharePop), 200);
        f.Host.Step(5);
        Assert.Empty(target.Requests);
        Assert.False(f.Game.m_GameData.sharechk);

        // The mark is set in memory and StartUI is run again, because the icon's visibility is
        // worked out when the map's UI starts.
        f.Game.m_GameData.sharechk = true;
        UI_WorldMap.Instance!.StartUI();
        Assert.False(WorldMapUI.instance!.Share_icon!.OwnActive);
    }

    /// <summary>Opens the games-service popup for a player who is not signed in.</summary>
    private static Game_Center OpenSignedOutGamesService(FlowFixture f)
    {
        // The service's static state is reset and LoginChk cleared before the popup opens, so it
        // starts on the signed-out side and ScreensOpened holds only this test's entries.
        GPGS_Manager.Reset();
        f.Game.m_GameData.LoginChk = false;
        f.Popups.popup_index = PopupIndex.Game_Center;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.Game_Center);
        return f.Popups.Get<Game_Center>(PopupIndex.Game_Center)!;
    }

    [Fact]
    public void TheGamesServicePopupSignsInForTheLeaderboardsShowsTheSignedInPanelAndSignsOut()
    {
        using var f = FlowFixture.Boot();
        var pop = OpenSignedOutGamesService(f);
        // The names read the other way round: Sign_in is the panel shown to a player who is signed
        // in, and Sign_out the one shown to a player who is not.
        Assert.False(pop.Sign_in!.OwnActive);
        Assert.True(pop.Sign_out!.OwnActive);
        Assert.Equal("Orbel Regent", pop.logout_title!.Text);
        Assert.Equal(FlowText.Get(0), pop.logout_leaderboard!.Text);

        // A signed-out player's tap signs in first and opens the leaderboards when the answer
        // comes, hence the wait. The achievements tap further down needs none.
        f.TapPopupButton(PopupIndex.Game_Center, "LoginLeaderboardButton");
        f.Host.StepUntil(() => GPGS_Manager.ScreensOpened.Count > 0, 60);
        Assert.Equal(new[] { "leaderboards" }, GPGS_Manager.ScreensOpened);
        Assert.True(f.Game.m_GameData.LoginChk);
        Assert.True(pop.Sign_in.OwnActive);
        Assert.False(pop.Sign_out.OwnActive);
        Assert.Equal(FlowText.Get(34), pop.SignOutlabel!.Text);

        // signed in, the achievements open at once
        f.TapPopupButton(PopupIndex.Game_Center, "AchievementButton");
        Assert.Equal(new[] { "leaderboards", "achievements" }, GPGS_Manager.ScreensOpened);

        // Signing out has to reach three places, the game data, the saved preference and the
        // service, and then swap the panels back.
        f.TapPopupButton(PopupIndex.Game_Center, "SignOutButton");
        Assert.False(f.Game.m_GameData.LoginChk);
        Assert.False(SecurityPlayerPrefs.GetBool(GameData.Keys.LoginChk, true));
        Assert.False(GameServices.Games.IsSignedIn);
        Assert.False(pop.Sign_in.OwnActive);
        Assert.True(pop.Sign_out.OwnActive);
    }

    [Fact]
    public void ASignInForTheAchievementsIsTheGameManagersRequestUntilTheServiceAnswers()
    {
        using var f = FlowFixture.Boot();
        var pop = OpenSignedOutGamesService(f);

        pop.GotoAhievement();
        // The flag remembers which screen was asked for while the sign-in is under way. Only the
        // achievements one may be set, or the answer would open the wrong screen.
        Assert.True(f.Game.m_Achivementloginchk);
        Assert.False(f.Game.m_LeadBoardloginchk);
        f.Host.StepUntil(() => GPGS_Manager.ScreensOpened.Count > 0, 60);
        Assert.Equal(new[] { "achievements" }, GPGS_Manager.ScreensOpened);
        Assert.False(f.Game.m_Achivementloginchk);     // cleared with the answer
        Assert.True(pop.Sign_in!.OwnActive);
        Assert.Equal("Orbel Regent", pop.login_title!.Text);
    }

    [Fact]
    public void TheConsentPanelSlidesInFromTheSideAFractionOfASecondAfterItShowsKeepingItsHeight()
    {
        using var f = FlowFixture.Boot();
        var panel = ATTPop.Instance!;
        // The panel sits under the title UI, which is inactive after the boot, so its parent has
        // to be switched on before it can run.
        UI_Main.Instance!.Object.SetActive(true);
        var tween = panel._TweenPos!;
        // The height is noted before Show, because the slide may change only X; both ends of the
        // tween must carry this same Y.
        var y = tween.Transform.LocalPosition.Y;
        panel.Show(null);
        f.Host.Step(2);
        Assert.False(tween.IsEnabled);                 // it waits 0.05 s first
        f.Host.Step(2);
        Assert.True(tween.IsEnabled);
        // Just after the start, more than 0.8 of the distance between EndX and StartX must still
        // lie ahead, which shows that the panel begins at the side rather than at its resting
        // place.
        Assert.True(tween.Transform.LocalPosition.X > ATTPop.EndX + (ATTPop.StartX - ATTPop.EndX) * 0.8f);
        Assert.Equal(new System.Numerics.Vector3(ATTPop.StartX, y, 0), tween.From);
        Assert.Equal(new System.Numerics.Vector3(ATTPop.EndX, y, 0), tween.To);
        f.Host.Step(30);
        Assert.False(tween.IsEnabled);
        Assert.Equal(ATTPop.EndX, tween.Transform.LocalPosition.X, 3);
        Assert.Equal(y, tween.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Only Korean has its own button text; the other languages share "Close". A code with no text
    /// of its own, such as ru or ar, falls back to the English body.
    /// </summary>
    [Theory]
    [InlineData("en", "personalized advertising", "Close")]
    [InlineData("ko", "개인 맞춤 광고", "닫기")]
    [InlineData("de", "personalisierte Werbung", "Close")]
    [InlineData("fr", "publicité personnalisée", "Close")]
    [InlineData("ja", "パーソナライズされた広告", "Close")]
    [InlineData("zh_TW", "个性化广告", "Close")]
    [InlineData("sp", "publicidad personalizada", "Close")]
    [InlineData("ru", "personalized advertising", "Close")]   // any other language reads English
    [InlineData("ar", "personalized advertising", "Close")]
    public void TheConsentPanelTalksInTheDevicesLanguageAndAsksOnceShown(string lang, string part, string button)
    {
        try
        {
            // The language is set before the boot so that the game starts with it. The fixture is
            // declared inside the try, so it is disposed before finally puts the default launch
            // options back.
            App.Launch = new GameLaunchOptions { Lang = lang };
            using var f = FlowFixture.Boot();
            var panel = ATTPop.Instance!;
            // the panel belongs to the title, which the boot has put away by now
            UI_Main.Instance!.Object.SetActive(true);
            var done = 0;
            panel.Show(() => done++);
            f.Host.Step(3);
            Assert.Equal("App Tracking Transparency", panel._Title!.Text);
            Assert.Contains(part, panel._SubTitle!.Text);
            Assert.Contains("[FFFF00][b]", panel._Desc!.Text);
            Assert.StartsWith(App.ProductName, panel._Desc.Text);
            Assert.Equal(button, panel._Btn_Label!.Text);
            // Three steps in, the text is already filled but the button is hidden and no request
            // has been made. Ten steps later the request has gone out and the callback has run
            // exactly once.
            Assert.False(panel._Btn_Obj!.OwnActive);
            Assert.False(panel._isReqATT);
            f.Host.Step(10);
            Assert.True(panel._isReqATT);
            Assert.Equal(1, done);
            // the tracking status here is always none: a resume leaves the panel up
            Assert.True(panel.Object.ActiveInTree);
        }
        finally { App.Launch = new LaunchOptions(); }
    }
}
