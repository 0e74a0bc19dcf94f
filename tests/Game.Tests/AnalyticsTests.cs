/*
 * Checks which events FirebaseManager records as a stage begins, is played and ends. Some tests
 * call logEvent directly, some call the reporting methods of a MatchManager that has no board, and
 * the last three play a stage through the screens. The reports depend on static state: the current
 * GameData, the cheat-mode hook and the preference store settings. Tests with a bare match
 * therefore create the host, then the player, then the match, and compare the recorded events in
 * the order they were sent.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one and clears
    /// static values that another test class may have left. Dispose hands the settings back as null
    /// afterwards.
    /// </summary>
    public AnalyticsTests()
    {
        SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);
        GameData.Current = null;
        FirebaseManager.IsCheatModeOn = null;
    }

    public void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        GameData.Current = null;
        FirebaseManager.IsCheatModeOn = null;
    }

    /// <summary>
    /// The value is compared as a boxed object, so expected numbers need the exact type: 1200L
    /// matches a recorded long, while a plain 1200 would not.
    /// </summary>
    private static List<(string, string, object)> Sent() =>
        FirebaseManager.Instance.Events.Select(e => (e.Name, e.Parameter, e.Value)).ToList();

    /// <summary>
    /// With the default limits of 1000 and 2000, a score of 1500 earns two stars and 2500 earns
    /// three. Tests that check the star event rely on these numbers.
    /// </summary>
    private static MatchManager Match(int stage, int score, long star2 = 1000, long star3 = 2000, int moves = 4)
    {
        var m = new SceneObject("MatchManager").Add<MatchManager>();
        m.m_StageIndex = stage;
        m.m_CSD = new Stage { scoreStar2 = star2, scoreStar3 = star3, limit_Move = moves };
        m.GameScore = score;
        return m;
    }

    /// <summary>
    /// The player must be made current before a match reports, because the stage records are read
    /// back through GameData.Current. With firstPlay true, the tests expect the STAGE_LEVEL events
    /// under "newuser".
    /// </summary>
    private static GameData Player(bool firstPlay)
    {
        var d = new GameData();
        d.LoadData_PlayerPrefs(false);
        d.GamePlayFirst = firstPlay;
        GameData.Current = d;
        return d;
    }

    /// <summary>
    /// Stage 7 gains four zeros, 10011 already fills the five digits, and -1 gives no category at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(7, "stage_00007")]
    [InlineData(0, "stage_00000")]
    [InlineData(9999, "stage_09999")]
    [InlineData(10011, "stage_10011")]
    [InlineData(-1, "")]
    public void StageCategoryIsPaddedToFiveDigits(int stage, string category) => Assert.Equal(category, FirebaseManager.StageCategory(stage));

    /// <summary>
    /// The stage category goes to a different place for each kind: score puts it before its own
    /// name, behavior uses it as the whole parameter name, user appends it to the value ("load"
    /// becomes "loadstage_00007"), and location leaves it out. Integers are recorded as long and
    /// floats as double.
    /// </summary>
    [Fact]
    public void ParametersAreNamedByTheirKindAndTheTestModeMarksNames()
    {
        using var host = EngineHost.Headless();
        var fb = FirebaseManager.Instance;
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, 1200, 7);
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.location, 3, 7);
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "begin", 7);
        fb.logEvent(FB_EVENT_NAME.STAGE_LEVEL, FB_EVENT_PARAM_NAME.user, "load", 7);
        fb.logEvent(FB_EVENT_NAME.PLAY_TIME, FB_EVENT_PARAM_NAME.location, 1.5f, -1);
        // The hook is set only after the first five events, so just the last one gets the "_test"
        // suffix on its event name.
        FirebaseManager.IsCheatModeOn = () => true;
        fb.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "x", -1);
        Assert.Equal(new List<(string, string, object)>
        {
            ("STAGE", "stage_00007_score", 1200L),
            ("STAGE", "location", 3L),
            ("STAGE", "stage_00007", "begin"),
            ("STAGE_LEVEL", "user", "loadstage_00007"),
            ("PLAY_TIME", "location", 1.5),
            ("AD_test", "location", "x"),
        }, Sent());
    }

    [Fact]
    public void AFirstClearReportsPlayClearScoreStarsAndTheFirstClearGroup()
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: true);
        var m = Match(7, 1500);
        // The item event carries the sum of these counts: 1 + 0 + 2 = 3.
        UI_ThreeMatch.Get().CashUseCnt = new[] { 1, 0, 2 };
        m.Analytics_GameEnd(true);
        Assert.Equal(new List<(string, string, object)>
        {
            ("STAGE", "stage_00007", "play"),
            ("STAGE", "stage_00007", "clear"),
            ("STAGE", "stage_00007_score", 1500L),
            ("STAGE", "stage_00007_star", 2L),
            ("STAGE", "stage_00007", "clearcount"),
            ("STAGE_LEVEL", "newuser", "clearstage_00007"),
            ("STAGE", "stage_00007_useitem", 3L),
        }, Sent());
        // One call to Analytics_GameEnd both sends the events and updates the stage record, adding
        // one play and one clear.
        var sd = GameData.Current!.SSD_GetData(7);
        Assert.Equal((1, 1, 0), (sd.TotalPlayCnt, sd.TotalClearCnt, sd.TotalFailCnt));
        Assert.Empty(FirebaseManager.Instance.AttributionEvents);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpecialMissionEndReportsItsEventsAndTouchesNoStageRecord(bool clear)
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: false);
        using var log = new LogCapture();
        var m = Match(10013, 1500);
        // The count is taken after the player has loaded, so a key added by the three reporting
        // calls below would show up as a difference.
        var stored = PrefStore.Keys.Count;
        m.Analytics_StageStart();
        m.Analytics_GameEnd(clear);
        m.StageFailCount(!clear);
        Assert.Empty(log.Errors);
        // The cast gives the tuple the same element types as the recorded ones, which hold the
        // value as object.
        Assert.Contains(("STAGE", "stage_10013", (object)(clear ? "clear" : "fail")), Sent());
        Assert.Equal(stored, PrefStore.Keys.Count);
    }

    [Fact]
    public void ASecondClearSendsNoFirstClearGroup()
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: false);
        var m = Match(15, 2500);
        m.Analytics_GameEnd(true);
        // The first call makes stage 15 a cleared stage. Dropping its events leaves the second
        // clear alone to be compared. Stage 15 is also a milestone, so the empty attribution list
        // shows that the milestone is not reported again.
        FirebaseManager.Instance.ClearRecorded();
        m.Analytics_GameEnd(true);
        Assert.Equal(new List<(string, string, object)>
        {
            ("STAGE", "stage_00015", "play"),
            ("STAGE", "stage_00015", "clear"),
            ("STAGE", "stage_00015_score", 2500L),
            ("STAGE", "stage_00015_star", 3L),
        }, Sent());
        Assert.Empty(FirebaseManager.Instance.AttributionEvents);
    }

    [Fact]
    public void AFailReportsPlayAndFailAndNoItemsWhenNoneWereUsed()
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: false);
        var m = Match(3, 400);
        m.Analytics_GameEnd(false);
        // A fail sends no score or star event, although the match holds 400 points.
        Assert.Equal(new List<(string, string, object)>
        {
            ("STAGE", "stage_00003", "play"),
            ("STAGE", "stage_00003", "fail"),
        }, Sent());
        var sd = GameData.Current!.SSD_GetData(3);
        Assert.Equal((1, 0, 1), (sd.TotalPlayCnt, sd.TotalClearCnt, sd.TotalFailCnt));
    }

    /// <summary>
    /// Stage 10 sends a milestone event without an attribution token, the next four send both, and
    /// 20 and 155 send neither.
    /// </summary>
    [Theory]
    [InlineData(10, "STAGE_10_CLEAR", null)]
    [InlineData(15, "STAGE_15_CLEAR", "k2m7qa")]
    [InlineData(30, "STAGE_30_CLEAR", "w8e3tz")]
    [InlineData(100, "STAGE_100_CLEAR", "t1q6xe")]
    [InlineData(150, "STAGE_150_CLEAR", "y6t8ld")]
    [InlineData(20, null, null)]
    [InlineData(155, null, null)]
    public void MilestoneStagesReportTheirFirstClear(int stage, string? eventName, string? token)
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: false);
        Match(stage, 0).Analytics_GameEnd(true);
        // The clear also sends its ordinary events under "STAGE" and "STAGE_LEVEL", so the
        // milestone is picked out by the ending of its name.
        var milestone = Sent().Where(e => e.Item1.EndsWith("_CLEAR")).ToList();
        if (eventName == null) Assert.Empty(milestone);
        else Assert.Equal(new List<(string, string, object)> { (eventName, "user", "check" + FirebaseManager.StageCategory(stage)) }, milestone);
        Assert.Equal(token == null ? Array.Empty<string>() : new[] { token }, FirebaseManager.Instance.AttributionEvents);
    }

    [Fact]
    public void StartLoadAndTheFirstMoveAreSentOncePerPlayOfANeverClearedStage()
    {
        using var host = EngineHost.Headless();
        Player(firstPlay: true);
        var m = Match(2, 0);
        m.Analytics_StageStart();
        // With this flag false, the first Analytics_StagePlay call sends the play event and the
        // second sends nothing.
        m.check_session_check_play = false;
        m.Analytics_StagePlay();
        m.Analytics_StagePlay();
        m.Anlytics_BonusTime();
        Assert.Equal(new List<(string, string, object)>
        {
            ("STAGE", "stage_00002", "begin"),
            ("STAGE_LEVEL", "newuser", "loadstage_00002"),
            ("STAGE_LEVEL", "newuser", "playstage_00002"),
            ("STAGE", "stage_00002_move", 4L),
        }, Sent());

        // Once the stage has a clear on record, a new start sends "begin" but no load or play
        // event, even with the flag set back to false.
        m.Analytics_GameEnd(true);
        FirebaseManager.Instance.ClearRecorded();
        m.Analytics_StageStart();
        m.check_session_check_play = false;
        m.Analytics_StagePlay();
        Assert.Equal(new List<(string, string, object)> { ("STAGE", "stage_00002", "begin") }, Sent());
    }

    [Fact]
    public void ConsecutiveFailsCountUpAndAClearResetsThem()
    {
        using var host = EngineHost.Headless();
        var d = Player(firstPlay: false);
        // The record starts with a best score and a play count, so the last assertion can show
        // that changing the fail count leaves both alone.
        d.SSD_Save(5, new SSD { BestScore = 900, TotalPlayCnt = 3 });
        var m = Match(5, 0);
        m.StageFailCount(true);
        m.StageFailCount(true);
        Assert.Equal(2, d.SSD_GetData(5).FailCount);
        m.StageFailCount(false);
        var sd = d.SSD_GetData(5);
        Assert.Equal((0, 900, 3), (sd.FailCount, sd.BestScore, sd.TotalPlayCnt));
    }

    /// <summary>
    /// The filter keeps events whose parameter is the bare category. Score, star, move and item
    /// events carry a suffix and drop out, which leaves the string values that the cast needs.
    /// </summary>
    private static List<string> Behaviours(FlowFixture f) =>
        FirebaseManager.Instance.Events.Where(e => e.Name == "STAGE" && e.Parameter == FirebaseManager.StageCategory(f.Match.m_StageIndex))
            .Select(e => (string)e.Value).ToList();

    [Fact]
    public void APlayedStageReportsItsBeginAndItsClearThroughTheScreens()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        Assert.Equal(new[] { "begin" }, Behaviours(f));
        f.ClearWithTopScore();
        f.WaitShown(PopupIndex.GameResultPop, 1500);
        // "play" arrives together with the result, not at the first move, so it is missing from
        // the check made just after the start.
        Assert.Equal(new[] { "begin", "play", "clear", "clearcount" }, Behaviours(f));
    }

    [Fact]
    public void AFailTakenOnTheGameOverPopupReportsOneFail()
    {
        using var f = FlowFixture.Boot(currentStage: 2);
        f.Tap(f.Stages.ButtonOf(2)!.Object);
        f.StartFromMissionPopup();
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        // Running out of moves is not yet a fail, since the player may still continue. The fail is
        // reported after this popup is declined, and closing the second popup must not add
        // another.
        Assert.Equal(new[] { "begin" }, Behaviours(f));
        f.PressBack();
        f.WaitShown(PopupIndex.GameOverPop);
        f.PressBack();
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
        Assert.Equal(new[] { "begin", "play", "fail" }, Behaviours(f));
        Assert.Equal(1, f.Game.m_GameData.SSD_GetData(f.Match.m_StageIndex).TotalFailCnt);
    }

    [Fact]
    public void QuittingAStageFromThePauseReportsAFail()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        f.QuitFromPause();
        // Leaving through the pause menu ends the stage with the same three events as running out
        // of moves.
        Assert.Equal(new[] { "begin", "play", "fail" }, Behaviours(f));
    }
}
