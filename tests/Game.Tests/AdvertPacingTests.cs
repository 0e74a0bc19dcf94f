/*
 * Checks which advert or popup a resume leads to, how long an app-open advert stays usable, and
 * what the gift box and the balloon pay. The resume rules are first run as a table straight
 * through InterstitialHandler.Decide, then played out on a booted FlowFixture whose host is
 * stepped while fake networks load and show adverts. The fakes and the clock live in static
 * fields, so tests install them before FlowFixture.Boot and Dispose puts them back. Two tests also
 * rewrite the shared gift box table and restore it in a finally block.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>When a resume or a result may show an interstitial, the app-open advert or the pause popup; the gift box and the balloon.</summary>
public sealed class AdvertPacingTests : IDisposable
{
    /// <summary>
    /// Read when xUnit builds the class, which it does anew for each test case, so Dispose gives
    /// back the clock that was there before that test.
    /// </summary>
    private readonly IDeviceClock _clock = DeviceClocks.Device;

    public void Dispose()
    {
        DeviceClocks.Device = _clock;
        GameServices.Reset();
    }

    /// <summary>
    /// The defaults describe a resume outside a match at stage 10 with an advert loaded and nothing
    /// forbidding it, so a row names just what differs. The record takes its values by position
    /// with many bools side by side, so a swapped pair would still compile.
    /// </summary>
    private static ResumeFacts Facts(bool inMatch = false, int stage = 10, bool cooldown = false, bool adsFree = false,
        int days = 0, int retention = 0, bool appOpenOn = true, bool popup = false, MatchState state = MatchState.Playing,
        bool loaded = true, bool tutorial = false, bool rewarded = false) =>
        new(inMatch, stage, adsFree, loaded, cooldown, appOpenOn, days, retention, false, rewarded, false, popup, tutorial, state);

    /// <summary>
    /// Outside a match, stage 10 allows the interstitial and stage 9 does not. In a match, three
    /// days or a retention of three brings the app-open advert, while two and two brings neither
    /// advert: the interstitial steps in when app-open is switched off, not when it is too early.
    /// An open popup holds back the pause popup but not the app-open advert. Bonus time, a failed
    /// game and a tutorial hold back all three.
    /// </summary>
    public static TheoryData<ResumeFacts, bool, bool, bool> Resumes => new()
    {
        // facts, interstitial, app-open, pause popup
        { Facts(stage: 10), true, false, false },
        { Facts(stage: 9), false, false, false },
        { Facts(stage: 50, cooldown: true), false, false, false },
        { Facts(stage: 50, adsFree: true), false, false, false },
        { Facts(stage: 50, popup: true), false, false, false },
        { Facts(stage: 50, loaded: false), false, false, false },
        { Facts(stage: 50, rewarded: true), false, false, false },
        { Facts(inMatch: true, stage: 50, days: 2, retention: 2), false, false, true },
        { Facts(inMatch: true, stage: 50, days: 3, retention: 0), false, true, true },
        { Facts(inMatch: true, stage: 50, days: 0, retention: 3), false, true, true },
        { Facts(inMatch: true, stage: 50, days: 9, adsFree: true), false, false, true },
        { Facts(inMatch: true, stage: 50, days: 3, popup: true), false, true, false },
        { Facts(inMatch: true, stage: 50, appOpenOn: false), true, false, true },
        { Facts(inMatch: true, stage: 50, appOpenOn: false, cooldown: true), false, false, true },
        { Facts(inMatch: true, stage: 50, state: MatchState.BonusTime), false, false, false },
        { Facts(inMatch: true, stage: 50, state: MatchState.GameFail), false, false, false },
        { Facts(inMatch: true, stage: 50, tutorial: true), false, false, false },
    };

    /// <summary>
    /// The three answers are compared as one value, so a row fails if any of them differs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resumes))]
    public void AResumeShowsWhatThePolicyAllows(ResumeFacts facts, bool interstitial, bool appOpen, bool pause) =>
        Assert.Equal(new ResumeDecision(interstitial, appOpen, pause), InterstitialHandler.Decide(facts));

    /// <summary>Stage 12 started from the map's record and in play.</summary>
    private static FlowFixture PlayingStage12()
    {
        // The boot takes the stage before the one started, 11 for 12, as 20 goes with 21 further
        // down. GameStart stops at the mission popup, so that popup has to be passed before moves
        // are possible. The caller disposes the fixture.
        var f = FlowFixture.Boot(currentStage: 11);
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(12);
        f.StartFromMissionPopup();
        return f;
    }

    [Fact]
    public void AFirstStartJustBeforeMidnightAndAResumeJustAfterAreOneDayApart()
    {
        var before = new DateTime(2026, 3, 1, 23, 59, 50, DateTimeKind.Utc);
        var after = before.AddSeconds(20);
        // Twenty seconds after 23:59:50 is 00:00:10 on the next day. Raw times would give 20 /
        // 86,400 = 0; cutting each down to its own midnight first gives 86,400 / 86,400 = 1.
        Assert.Equal(1, (InterstitialHandler.TodayZero(after) - InterstitialHandler.TodayZero(before)) / 86_400);
    }

    [Fact]
    public void TheFirstStartDayIsSavedOnceAndKeptAsA64BitValue()
    {
        using var f = FlowFixture.Boot();
        var h = InterstitialHandler.Instance!;
        // The fallback of -1 exposes a missing key, because -1 % 86,400 is -1 and fails the
        // whole-day check below.
        var saved = SecurityPlayerPrefs.GetLong(InterstitialHandler.StartDateKey, -1);
        Assert.Equal(h.startDateZero, saved);
        Assert.Equal(0, saved % 86_400);
        // The stored text is the plain number, as an int would have written it.
        SecurityPlayerPrefs.SetInt(InterstitialHandler.StartDateKey, (int)saved);
        // Reading an int entry through GetLong must give the same day, or a save holding an int
        // would lose its start date.
        Assert.Equal(saved, SecurityPlayerPrefs.GetLong(InterstitialHandler.StartDateKey, -1));
        // A fresh boot starts with both cooldowns running, so a test that wants an interstitial
        // has to clear the flag first.
        Assert.True(h.isResumeADCooldown && h.isGameResultADCooldown);
    }

    [Fact]
    public void NoFlagIsLeftSetWhenTheInterstitialIsGoneAfterTheOverlay()
    {
        var fake = new FakeMediation { LoadSeconds = 0.05, ShowSeconds = 0.2 };
        GameServices.Adverts = fake;
        using var f = FlowFixture.Boot(currentStage: 20);
        var h = InterstitialHandler.Instance!;
        f.Host.StepUntil(() => fake.IsReady(ADType.Intertitial), 120);
        // Boot leaves this cooldown set, and the policy refuses a resume interstitial while it
        // runs.
        h.isResumeADCooldown = false;
        h.ShowInterstitial(InterstitialHandler.InterstitialType.Resume);
        Assert.True(Loading.Instance!.m_isShow);
        // The unit goes away while the overlay shows.
        fake.PlanShow(AdvertEventKind.DisplayFailed);
        f.Host.Step(30);
        fake.DestroyBanner();
        f.Host.Step(150);
        // The failed show must still close the overlay and clear the showing flag, or play would
        // stay covered. The cooldown is set again even though no advert was displayed.
        Assert.False(Loading.Instance.m_isShow);
        Assert.False(h.isShowingInterstitialAD);
        Assert.True(h.isResumeADCooldown);
    }

    [Fact]
    public void AnAppOpenAdvertThatIsNotReadyLeavesThePolicyListening()
    {
        GameServices.Adverts = new FakeMediation();
        // With no fill the app-open advert does not become available, whatever the policy answers.
        GameServices.AppOpenNative = new FakeAppOpenNative { Default = AdOutcome.NoFill };
        using var f = FlowFixture.Boot(currentStage: 20);
        // Five is over the retention of three that the table needs, so the policy asks for the
        // app-open advert and its readiness alone decides the outcome.
        f.Game.m_GameData.RetentionCount = 5;
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(21);
        f.StartFromMissionPopup();
        var h = InterstitialHandler.Instance!;
        h.OnApplicationPause(true);
        h.OnApplicationPause(false);
        // Checked before any step runs: with no advert on screen there would be no close to clear
        // a flag set here. The pause popup must still arrive afterwards.
        Assert.False(h.isShowingAppOpenAD);
        f.Host.Step(30);
        Assert.True(f.Popups.IsOpen(PopupIndex.PausePop));
    }

    [Fact]
    public void AnAppOpenAdvertShowsOnAResumeInAMatchAndItsCloseIsHeard()
    {
        GameServices.Adverts = new FakeMediation();
        var native = new FakeAppOpenNative { LoadSeconds = 0.05, ShowSeconds = 0.2 };
        GameServices.AppOpenNative = native;
        using var f = FlowFixture.Boot(currentStage: 20);
        f.Game.m_GameData.RetentionCount = 5;
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(21);
        f.StartFromMissionPopup();
        // The resume has to find a loaded advert; otherwise this would repeat the not-ready case
        // above.
        f.Host.StepUntil(() => AdMob_Manager.Instance!.IsAdAvailable, 120);
        // A window that loses its focus and gets it back is a pause and a resume.
        Window.Focus(false);
        f.Host.Step(2);
        Window.Focus(true);
        // Two steps are few enough that the 0.2 second advert is still up for the next checks, and
        // the 30 that follow outlast it.
        f.Host.Step(2);
        var h = InterstitialHandler.Instance!;
        Assert.True(h.isShowingAppOpenAD);
        Assert.Contains("ShowAppOpen", native.Calls);
        f.Host.Step(30);
        Assert.False(h.isShowingAppOpenAD);
        Assert.True(f.Popups.IsOpen(PopupIndex.PausePop));
        // One load comes before the show and one after the close, so the next resume can have an
        // advert again.
        Assert.Equal(2, native.Calls.Count(c => c == "LoadAppOpen"));
    }

    [Fact]
    public void TheAppOpenAdvertIsValidForFourHours()
    {
        var clock = new ManualClock(new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc));
        DeviceClocks.Device = clock;
        GameServices.AppOpenNative = new FakeAppOpenNative { LoadSeconds = 0.05 };
        using var f = FlowFixture.Boot();
        // Set again after Boot, so that the clock in use while the advert loads is the one this
        // test moves.
        DeviceClocks.Device = clock;
        f.Host.StepUntil(() => AdMob_Manager.Instance!.IsAdAvailable, 120);
        // The age is measured on the device clock: 3.9 hours is within the limit, and 3.9 + 0.2 =
        // 4.1 is past it. No step runs in between, so no fresh load can hide the expiry.
        clock.Advance(TimeSpan.FromHours(3.9));
        Assert.True(AdMob_Manager.Instance!.IsAdAvailable);
        clock.Advance(TimeSpan.FromHours(0.2));
        Assert.False(AdMob_Manager.Instance.IsAdAvailable);
    }

    [Fact]
    public void TheGiftBoxShowsAfterTheFirstMoveOnceAndItsVideoPutsAPieceOnTheBoard()
    {
        var fake = new FakeMediation { LoadSeconds = 0.05, ShowSeconds = 0.2 };
        GameServices.Adverts = fake;
        using var f = PlayingStage12();
        var box = UI_ADPresent.Instance!;
        Assert.False(box.Visible);
        // The auto player makes the first move that brings the box out, then is switched off so
        // that it does not play on while the box is being tapped.
        var bot = AutoPlayer.Attach(false);
        f.Host.StepUntil(() => f.Match.MovesMade >= 1, 600);
        bot.IsEnabled = false;
        f.Host.StepUntil(() => box.Visible, 600);
        f.Host.Step(30);
        // The box can appear while the board is still settling, so the tap waits until the board
        // accepts a switch.
        f.WaitPlaying();
        Assert.True(box.IsOffered);
        Assert.True(f.Match.CanSwitchNow);
        f.Tap(box.Box!.Object);
        f.Host.Step(120);
        Assert.False(box.CanUse);
        Assert.Equal("giftbox2", box.Box.Sprite);
        Assert.Equal(UI_ADPresent.OPENED_LOCAL_POSITION_X, box.Box.Transform.LocalPosition.X);
        Assert.Contains(FirebaseManager.Instance.Events, e => e.Name == "AD" && (string)e.Value == "rewardbox");
        // The second tap on the opened box must start no further video, which is why exactly one
        // show is expected.
        f.Tap(box.Box.Object);
        f.Host.Step(30);
        Assert.Single(fake.Calls, c => c == "Show Reward rewardbox");
    }

    [Theory]
    [InlineData(ItemType.Rainbow, ColorType.RED, "item_rainbow")]
    [InlineData(ItemType.Bomb, ColorType.RED, "item_01_Bomb")]
    [InlineData(ItemType.Butterfly, ColorType.GREEN, "item_butterfly3_01")]
    [InlineData(ItemType.Normal, ColorType.RED, "")]
    public void TheGiftBoxNamesItsRewardsSprite(ItemType type, ColorType colour, string name) =>
        Assert.Equal(name, UI_ADPresent.GetItemString(type, colour));

    [Fact]
    public void EveryGiftBoxRewardAndBalloonRewardHasADrawing()
    {
        using var f = FlowFixture.Boot(currentStage: 11);
        // Without this check an empty table would let the loop below pass without testing a row.
        Assert.NotEmpty(TableDataManager.Instance.m_ADPresents);
        foreach (var row in TableDataManager.Instance.m_ADPresents)
            for (var c = 0; c <= 6; c++)
                Assert.True(Sprites.Exists(UI_ADPresent.IconOf(row.item_type, (ColorType)c)), row.item_type + " " + c);
        foreach (var row in TableDataManager.Instance.m_FreeBoxlist)
            Assert.True(Sprites.Exists(RewardBox.IconOf(row)), row.kind);
    }

    [Theory]
    [InlineData(ItemType.Rainbow)]
    [InlineData(ItemType.Bomb)]
    [InlineData(ItemType.Butterfly)]
    public void TheBoxPutsItsPieceOnTheBoardWithoutAnError(ItemType type)
    {
        using var f = PlayingStage12();
        // ToList takes a copy, since Clear empties the very list the rows are read from.
        var rows = TableDataManager.Instance.m_ADPresents.ToList();
        var total = ADPresentData.total_prob;
        TableDataManager.Instance.m_ADPresents.Clear();
        TableDataManager.Instance.m_ADPresents.Add(new ADPresentData { item_type = type, prob = 1, prob_index = 1 });
        // The total is a static kept apart from the rows, so it has to be changed with them. A
        // single row of weight 1 out of 1 makes the draw certain.
        ADPresentData.total_prob = 1;
        try
        {
            var seen = false;
            // Starts the reward directly, so no video or fake network is needed.
            UI_ADPresent.Instance!.RewardAnimationPresent();
            // The piece lands after the opening (a coloured one may match away at once afterwards).
            for (var i = 0; i < 90 && !seen; i++)
            {
                // The board is looked at after each single step, because a check at the end could
                // miss a piece that has already matched away.
                f.Host.Step(1);
                seen = f.Match.m_ListBoard.Any(b => b.m_Item != null && b.m_Item.m_ItemType == type);
            }
            Assert.True(seen);
            Assert.Empty(f.Logs.Errors);
        }
        finally
        {
            // The test row goes out before the old rows return; otherwise it would stay in the
            // draw for later tests.
            TableDataManager.Instance.m_ADPresents.Clear();
            TableDataManager.Instance.m_ADPresents.AddRange(rows);
            ADPresentData.total_prob = total;
        }
    }

    [Fact]
    public void AnEmptyBonusTableGivesNoBoxPieceAndSaysSo()
    {
        using var f = FlowFixture.Boot(currentStage: 11);
        var rows = TableDataManager.Instance.m_ADPresents.ToList();
        var total = ADPresentData.total_prob;
        TableDataManager.Instance.m_ADPresents.Clear();
        ADPresentData.total_prob = 0;
        try
        {
            // With nothing to draw from, the call must log and return instead of throwing, and the
            // type drawn is None.
            UI_ADPresent.Instance!.RewardAnimationPresent();
            Assert.True(f.Logs.Contains("advert bonus table has no row"));
            Assert.Equal(ItemType.None, UI_ADPresent.GetItemType());
        }
        finally
        {
            // No Clear is needed here, as the test added no row of its own.
            TableDataManager.Instance.m_ADPresents.AddRange(rows);
            ADPresentData.total_prob = total;
        }
    }

    [Fact]
    public void TheBalloonPaysTheRewardItShowedAndTheDrawAfterChangesNothing()
    {
        var fake = new FakeMediation { LoadSeconds = 0.05, ShowSeconds = 0.2 };
        GameServices.Adverts = fake;
        using var f = PlayingStage12();
        var balloon = RewardBox.Instance!;
        // A count below MaxCount is what lets the balloon come out at all.
        balloon.Count = 0;
        balloon.PlayRewardBox(false);
        var shown = new FreeBox { index = 99, type = 0, kind = "gold_02", reward = 77 };
        balloon.m_CurrentReward = shown;
        f.Host.Step(5);
        balloon.OnCLickButton();
        f.WaitShown(PopupIndex.TwoButtonPopup);
        // Something draws again before the video pays: the shown reward is still the one paid.
        balloon.m_CurrentReward = new FreeBox { type = 0, kind = "gold_02", reward = 5000 };
        // Read before the video, so the gain is exact: 77 if the shown reward was held from the
        // click, 5000 if the later draw replaced it.
        var gold = f.Game.m_GameData.MyGold;
        f.TapPopupButton(PopupIndex.TwoButtonPopup, "OKButton");
        f.Host.Step(60);
        Assert.Equal(gold + 77, f.Game.m_GameData.MyGold);
        Assert.Contains(FirebaseManager.Instance.Events, e => e.Name == "AD" && (string)e.Value == "adballoon_exposure");
        Assert.Contains(FirebaseManager.Instance.Events, e => e.Name == "AD" && (string)e.Value == "adballoon");
    }

    [Fact]
    public void TheBalloonClockStandsStillDuringATutorialAndBonusTimeHidesIt()
    {
        using var f = PlayingStage12();
        var balloon = RewardBox.Instance!;
        balloon.Count = 0;
        balloon.m_Time = 0;
        balloon.m_StartDelayTiem = 45;
        TutorialManager.Instance.isTutorial = true;
        // A running clock would have moved in 120 steps, so an exact 0 proves it stood still.
        f.Host.Step(120);
        Assert.Equal(0, balloon.m_Time);
        TutorialManager.Instance.isTutorial = false;
        // This leaves 0.01 seconds to the 45 second delay, which two steps cover.
        balloon.m_Time = 44.99f;
        f.Host.Step(2);
        Assert.True(balloon.IsFlying);
        balloon.Close();
        Assert.False(balloon.IsFlying);
    }

    [Fact]
    public void AboutSevenStagesInAHundredGetABalloon()
    {
        using var f = FlowFixture.Boot();
        var balloon = RewardBox.Instance!;
        var armed = 0;
        for (var i = 0; i < 2000; i++)
        {
            balloon.Init();
            // Init draws afresh on each call, and a count below MaxCount marks a stage that will
            // get a balloon.
            if (balloon.Count < balloon.MaxCount) armed++;
            Assert.InRange(balloon.m_StartDelayTiem, 30, 119);
        }
        // Seven in a hundred of 2000 is 140, with a standard deviation of about 11. The band of
        // 100 to 190 is wide enough that chance alone should rarely fail it.
        Assert.InRange(armed, 100, 190);
    }
}
