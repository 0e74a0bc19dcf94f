/*
 * Checks that rewarded-video buttons pay only for a completed video, and how adverts load, retry,
 * wait for consent and report to analytics. A typical test picks the fake network's outcome, boots
 * the game to a popup, waits until the advert is ready, taps the button and steps past the show.
 * It then compares the reward, the logged events and the fake's calls, and several tests confirm
 * that touch and the loading overlay were released. The network and the reward time limit are
 * static, so they are set before the boot and restored in Dispose.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The stand-in network, the facade's rewards at their buttons, the loading overlay and touch that always come back.</summary>
public sealed class AdvertTests : IDisposable
{
    private readonly double _limit = AdManager.RewardTimeLimit;

    public void Dispose()
    {
        AdManager.RewardTimeLimit = _limit;
        GameServices.Reset();
    }

    /// <summary>
    /// Callers run this before booting, so the game's first loads already reach the fake. A load
    /// takes 0.05 seconds and a show 0.3, so both are over within a few dozen steps.
    /// </summary>
    private static FakeMediation Network(AdOutcome outcome)
    {
        var fake = new FakeMediation { Default = outcome, LoadSeconds = 0.05, ShowSeconds = 0.3 };
        GameServices.Adverts = fake;
        return fake;
    }

    /// <summary>
    /// Stops with the mission popup open, since its advert button is what most callers tap. The
    /// caller disposes the fixture.
    /// </summary>
    private static FlowFixture StageWithMissionPopup(int stage = 12)
    {
        var f = FlowFixture.Boot(currentStage: 11);
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(stage);
        f.WaitShown(PopupIndex.MissionPop);
        return f;
    }

    /// <summary>
    /// The tests use this count as proof of payment: 1 after a granted reward and 0 otherwise.
    /// </summary>
    private static int Ads(FlowFixture f, string location) =>
        FirebaseManager.Instance.Events.Count(e => e.Name == "AD" && e.Parameter == "location" && (string)e.Value == location);

    /// <summary>
    /// A loading overlay that was never created counts as hidden.
    /// </summary>
    private static void AssertNothingHeld(FlowFixture f)
    {
        Assert.False(AdManager.Instance!.IsAdPlaying);
        Assert.False(Loading.Instance?.m_isShow ?? false);
        Assert.True(f.Game.m_isTouch);
    }

    public static TheoryData<string, AdOutcome, bool, bool> Sites => new()
    {
        // site, outcome, the reward is granted, the notice says no video
        { "mission", AdOutcome.Reward, true, false },
        { "mission", AdOutcome.NoReward, false, false },
        { "mission", AdOutcome.Fail, false, false },
        { "mission", AdOutcome.Never, false, false },
        { "mission", AdOutcome.NoFill, false, true },
        { "itembuy", AdOutcome.Reward, true, false },
        { "itembuy", AdOutcome.Fail, false, false },
        { "itembuy", AdOutcome.Never, false, false },
        { "continue", AdOutcome.Reward, true, false },
        { "continue", AdOutcome.NoReward, false, false },
        { "continue", AdOutcome.Fail, false, false },
    };

    [Theory]
    [MemberData(nameof(Sites))]
    public void ARewardedButtonPaysOnlyForAPaidVideoAndAlwaysLetsGo(string site, AdOutcome outcome, bool granted, bool notice)
    {
        // A video that does not end is given up after this limit, so 2 seconds lets that case
        // finish within the 240 steps below while leaving ample room for a 0.3 second show.
        AdManager.RewardTimeLimit = 2;
        var fake = Network(outcome);
        using var f = StageWithMissionPopup();
        var d = f.Game.m_GameData;
        var baseMoves = f.Match.m_CSD!.limit_Move;
        // Without fill the advert does not become ready, so waiting for it would just run out.
        if (outcome != AdOutcome.NoFill) f.Host.StepUntil(() => AdManager.Instance!.isADTypeReady(ADType.Reward), 120);
        string location;
        switch (site)
        {
            case "mission":
                location = "AddMoveAD";
                f.TapPopupButton(PopupIndex.MissionPop, "ADMoveButton");
                f.Host.Step(240);
                if (notice) Assert.True(f.IsShown(PopupIndex.NoticePop));
                Assert.Equal(granted ? baseMoves + 3 : baseMoves, f.Match.m_CSD!.limit_Move);
                // A paid video starts the stage; otherwise the popup waits for its start button.
                Assert.Equal(!granted, f.Popups.IsOpen(PopupIndex.MissionPop));
                break;
            case "itembuy":
                location = "BuyItemAD";
                f.StartFromMissionPopup();
                // Spends the whole stock, so that afterwards 1 can come from the video alone and 0
                // means nothing was granted.
                d.Wallet.SpendItem(1, d.Wallet.Stock(1));
                ItemBuyPop.Open(CashItem.Bomb);
                f.WaitShown(PopupIndex.ItemBuyPop);
                f.TapPopupButton(PopupIndex.ItemBuyPop, "AdButton");
                f.Host.Step(240);
                Assert.Equal(granted ? 1 : 0, d.Wallet.Stock(1));
                Assert.Equal(!granted, f.Popups.IsOpen(PopupIndex.ItemBuyPop));
                break;
            default:
                location = "continue";
                f.StartFromMissionPopup();
                // Read before the moves run out. The grant raises the stage's move limit by three,
                // for example from 20 to 23, and does not set it to three.
                var left = f.Match.m_CSD!.limit_Move;
                f.FailOutOfMoves();
                f.WaitShown(PopupIndex.GameContinuePop);
                // Continuing by video must cost no gold, whether or not the video pays.
                var gold = d.MyGold;
                f.TapPopupButton(PopupIndex.GameContinuePop, "ContinueAdButton");
                f.Host.Step(240);
                Assert.Equal(granted, !f.Popups.IsOpen(PopupIndex.GameContinuePop));
                if (granted) Assert.Equal(left + 3, f.Match.m_CSD!.limit_Move);
                Assert.Equal(gold, d.MyGold);
                // The flag has to be down after a paid continue as well as after a failed one.
                Assert.False(f.Game.gamecontinuefree);
                break;
        }
        Assert.Equal(granted ? 1 : 0, Ads(f, location));
        if (outcome == AdOutcome.Never) Assert.True(f.Logs.Contains("did not end within"));
        // An impression belongs to a video that was displayed, so it is expected even when no
        // reward was earned.
        if (outcome is AdOutcome.Reward or AdOutcome.NoReward)
            Assert.Contains(FirebaseManager.Instance.Events, e => e.Name == "ad_impression");
        AssertNothingHeld(f);
        Assert.Contains(fake.Calls, c => c.StartsWith("Load Reward"));
    }

    [Theory]
    [InlineData(new[] { AdvertEventKind.Displayed, AdvertEventKind.RewardReceived, AdvertEventKind.Hidden }, true)]
    [InlineData(new[] { AdvertEventKind.Displayed, AdvertEventKind.Hidden }, false)]
    [InlineData(new[] { AdvertEventKind.DisplayFailed }, false)]
    public void APlannedShowReportsItsStepsAndTheUnitLoadsAgain(AdvertEventKind[] steps, bool paid)
    {
        var fake = Network(AdOutcome.Reward);
        using var f = StageWithMissionPopup();
        f.Host.StepUntil(() => AdManager.Instance!.isADTypeReady(ADType.Reward), 120);
        // The planned steps replace the default outcome for the next show, so the two unpaid rows
        // hold although the network is set to reward.
        fake.PlanShow(steps);
        var seen = new List<AdvertEventKind>();
        // Subscribed after the first load has finished, so the one Loaded event expected at the
        // end is the reload. Other advert kinds report here too and are filtered out.
        fake.Reported += e => { if (e.Type == ADType.Reward) seen.Add(e.Kind); };
        f.TapPopupButton(PopupIndex.MissionPop, "ADMoveButton");
        f.Host.Step(120);
        // The whole sequence is compared in order. The reload must follow a failed display too, or
        // the button would have no video next time.
        Assert.Equal(steps.Append(AdvertEventKind.Loaded), seen);
        Assert.Equal(paid ? 1 : 0, Ads(f, "AddMoveAD"));
        Assert.True(fake.IsReady(ADType.Reward));
        AssertNothingHeld(f);
    }

    [Fact]
    public void AFailedLoadIsTriedAgainAfterThreeSeconds()
    {
        var fake = Network(AdOutcome.Reward);
        fake.PlanLoads(false, false, false, false, false, false);
        using var f = FlowFixture.Boot();
        // Counted after the boot, so the first attempt is left out and only retries are measured.
        var loads = fake.Calls.Count(c => c == "Load Reward");
        f.Host.Step(200);
        // Retrying without the pause would go far beyond two loads in 200 steps, and not retrying
        // would give none.
        Assert.InRange(fake.Calls.Count(c => c == "Load Reward") - loads, 1, 2);
        Assert.False(AdManager.Instance!.isADTypeReady(ADType.Reward));
    }

    [Fact]
    public void TheFirstLoadsCarryAHeaderBidAndLaterOnesDoNot()
    {
        var fake = Network(AdOutcome.Reward);
        var bidder = new FakeBidder();
        GameServices.Bidder = bidder;
        using var f = StageWithMissionPopup();
        f.Host.StepUntil(() => AdManager.Instance!.isADTypeReady(ADType.Reward), 120);
        f.TapPopupButton(PopupIndex.MissionPop, "ADMoveButton");
        f.Host.Step(120);
        // The show is followed by a second reward load, yet the bids stay at three and the bid
        // response is attached to a reward load once.
        Assert.Equal(3, bidder.Calls.Count(c => c.StartsWith("Bid")));
        Assert.Equal(1, fake.Calls.Count(c => c == "Extra Reward amazon_ad_response"));
        Assert.True(fake.Calls.Count(c => c == "Load Reward") >= 2);
    }

    [Fact]
    public void WithoutConsentNoAdvertIsEverReadyAndTheButtonSaysSo()
    {
        Network(AdOutcome.Reward);
        GameServices.Consent = new FakeConsent { Answer = new ConsentAnswer(false, true) };
        using var f = StageWithMissionPopup();
        // These steps far outlast the 0.05 second load, so an advert that is not ready is being
        // held back and not merely late.
        f.Host.Step(60);
        foreach (var t in Enum.GetValues<ADType>()) Assert.False(AdManager.Instance!.isADTypeReady(t));
        f.TapPopupButton(PopupIndex.MissionPop, "ADMoveButton");
        f.WaitShown(PopupIndex.NoticePop);
    }

    [Fact]
    public void ReadinessOfEveryKindFollowsTheStandInsState()
    {
        var fake = Network(AdOutcome.Reward);
        // App-open and native adverts come from this second fake, and the loop below needs those
        // kinds ready as well.
        GameServices.AppOpenNative = new FakeAppOpenNative { LoadSeconds = 0.05 };
        using var f = FlowFixture.Boot();
        var ad = AdManager.Instance!;
        f.Host.Step(180);
        foreach (var t in Enum.GetValues<ADType>()) Assert.True(ad.isADTypeReady(t), t.ToString());
        fake.DestroyBanner();
        Assert.False(ad.isADTypeReady(ADType.Banner));
        // Native data is handed out per panel: the continue panel gets none here while the result
        // panel does.
        Assert.Null(AdMob_Manager.SetNativeData(NativePanelType.GameContinue));
        Assert.NotNull(AdMob_Manager.SetNativeData(NativePanelType.GameResult));
    }

    [Fact]
    public void AnAdsFreePlayerGetsNoAppOpenOrNativeLoads()
    {
        Network(AdOutcome.Reward);
        var native = new FakeAppOpenNative { LoadSeconds = 0.05 };
        GameServices.AppOpenNative = native;
        var dir = FlowFixture.NewDataDir();
        // The purchase is written by a short-lived host on the same data folder and saved before
        // that host closes, so the boot below finds it as a returning player's save would have it.
        using (var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir }))
        {
            SecurityPlayerPrefs.SetBool(GameData.Keys.AdsFreeChk, true);
            SecurityPlayerPrefs.Save();
        }
        using var f = FlowFixture.Boot(dir);
        f.Host.Step(180);
        Assert.DoesNotContain(native.Calls, c => c.StartsWith("Load"));
    }

    /// <summary>
    /// An upright image is fitted to the height: 300 x 600 at height 400 gives 400 * 300 / 600 =
    /// 200. A wide image would come out at 800 and keeps the widget's 400, as does one with no
    /// width.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 400, 400)]
    [InlineData(300, 600, 400, 200)]
    [InlineData(0, 600, 400, 400)]
    public void AnUprightNativeImageNarrowsItsWidget(int imageW, int imageH, int height, int width) =>
        Assert.Equal(width, AdMob_Manager.AutoWidth(400, height, imageW, imageH));

    [Fact]
    public void TheBannerShowsFromTheSixthStageOn()
    {
        var fake = Network(AdOutcome.Reward);
        using var f = FlowFixture.Boot(currentStage: 4);
        f.Host.Step(30);
        AdManager.ShowBanner(true);
        Assert.False(fake.BannerShown);
        // Both boots share one fake, so the hidden case has to come first. A current stage of 5
        // means the sixth is next to be played.
        using var g = FlowFixture.Boot(currentStage: 5);
        g.Host.Step(30);
        AdManager.ShowBanner(true);
        Assert.True(fake.BannerShown);
    }

    [Fact]
    public void AnImpressionIsReportedWithItsSixParametersInOrder()
    {
        Network(AdOutcome.Reward);
        using var f = StageWithMissionPopup();
        f.Host.StepUntil(() => AdManager.Instance!.isADTypeReady(ADType.Reward), 120);
        f.TapPopupButton(PopupIndex.MissionPop, "ADMoveButton");
        f.Host.Step(60);
        // Single also fails if the same show was reported twice.
        var e = FirebaseManager.Instance.Events.Single(x => x.Name == "ad_impression");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, e.Parameters!.Select(p => p.Key));
        Assert.Equal("USD", e.Parameters![5].Value);
        // The file is read while the game is still running, so the event must already have been
        // written out by now. The match also fixes the platform as the first parameter.
        var line = File.ReadLines(Path.Combine(f.DataDir, JsonLinesAnalytics.FileName)).Single(l => l.Contains("ad_impression"));
        Assert.Contains("\"params\":{\"ad_platform\":\"AppLovin\"", line);
    }

    [Fact]
    public void AContinueVideoThatFailsLeavesNoFlagForALaterReward()
    {
        Network(AdOutcome.Fail);
        using var f = StageWithMissionPopup();
        f.StartFromMissionPopup();
        // The video is made ready before the moves run out, so the tap below leads to a failed
        // show and not to the no-video notice.
        f.Host.StepUntil(() => AdManager.Instance!.isADTypeReady(ADType.Reward), 120);
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        f.TapPopupButton(PopupIndex.GameContinuePop, "ContinueAdButton");
        f.Host.Step(60);
        // A flag left up could turn a later reward into a continue. The popup stays open so the
        // player can still choose.
        Assert.False(f.Game.gamecontinuefree);
        Assert.True(f.Popups.IsOpen(PopupIndex.GameContinuePop));
    }
}
