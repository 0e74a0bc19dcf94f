/*
 * Drives small world map components through a running game and checks what they leave behind: a
 * popup, a log line, a flag or a changed node. Nearly each test starts from OnMap, which boots a
 * FlowFixture and returns it once the map accepts touch, and then steps the host frame by frame.
 * Components that the map does not hold are put on fresh scene objects, usually built inactive so
 * that their enabling step runs after the setup. Static hooks and singletons such as
 * WorldMapUI.MoreGamePage, Cheat.Instance and the table language are shared by the whole process,
 * so the tests that change them put them back.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The world map's small components: the more-games button, label fonts, the second free-coin button, the popup-watching switch, the gold-box opener.</summary>
public class MapComponentTests
{
    /// <summary>
    /// Boots at stage 5, then steps up to 600 frames until the map is the current screen and touch
    /// is on. Both conditions matter, because a tap made while m_isTouch is off is ignored. The 30
    /// further frames let the map settle before a test acts on it. The caller owns the fixture and
    /// disposes it.
    /// </summary>
    private static FlowFixture OnMap()
    {
        var f = FlowFixture.Boot(currentStage: 5);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Host.Step(30);
        return f;
    }

    /// <summary>
    /// The page opens in both cases; only the "More Game" log line differs. With adsFree false the
    /// line is expected, with adsFree true it must be absent, so the line stands in for the banner
    /// branch.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MoreGamesOpensTheMakersPageAndHidesTheBannerUnlessAdvertsAreRemoved(bool adsFree, bool logged)
    {
        using var f = OnMap();
        var opened = 0;
        var kept = WorldMapUI.MoreGamePage;
        // The page opener is a static delegate, so it is swapped for a counter and put back in the
        // finally block; otherwise later tests would call this test's closure.
        WorldMapUI.MoreGamePage = () => opened++;
        try
        {
            f.Game.m_GameData.AdsFreeChk = adsFree;
            f.Tap(WorldMapUI.instance!.moregame!);
            Assert.Equal(1, opened);
            Assert.Equal(logged, f.Logs.Texts.Contains("More Game"));
            // the button asks nothing while touch is off
            f.Game.m_isTouch = false;
            f.Tap(WorldMapUI.instance.moregame!);
            Assert.Equal(1, opened);
        }
        finally { WorldMapUI.MoreGamePage = kept; }
    }

    /// <summary>
    /// The opener throws inside the click. The message has to reach the error log, and the host
    /// must still step three frames with the map on screen, so the exception may not escape from
    /// the tap or end the loop.
    /// </summary>
    [Fact]
    public void AFaultOfTheMoreGamesPageIsLoggedByTheClickAndTheFrameGoesOn()
    {
        using var f = OnMap();
        var kept = WorldMapUI.MoreGamePage;
        WorldMapUI.MoreGamePage = () => throw new InvalidOperationException("no store on this device");
        try
        {
            f.Tap(WorldMapUI.instance!.moregame!);
            f.Host.Step(3);
            Assert.Contains(f.Logs.Errors, e => e.Contains("no store on this device"));
            Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        }
        finally { WorldMapUI.MoreGamePage = kept; }
    }

    /// <summary>
    /// Each row gives a language, the family of the font already on the label (null keeps the
    /// label's own font) and the start of the expected log line. A null line means the chooser logs
    /// nothing, as for "ko" and "de". The family decides between keeping and loading: "en" with
    /// "BMDOHYEON_ttf" logs no load, while "en" with "BM DoHyeon" does.
    /// </summary>
    [Theory]
    [InlineData("en", null, "language font eng font load::::::::::::::::::::::")]
    [InlineData("en", "BM DoHyeon", "language font eng font load::::::::::::::::::::::")]
    [InlineData("en", "BMDOHYEON_ttf", "language font eng::::::::::::::::::::::")]
    [InlineData("ja", "Janda Manatee Solid", "language font ja::::::::::::::::::::::")]
    [InlineData("ja", null, "language font jan font load::::::::::::::::::::::")]
    [InlineData("zh_CN", null, "language font::::::::::::::::::::::")]
    [InlineData("ko", null, null)]
    [InlineData("de", null, null)]
    public void ALabelsFontFollowsTheLanguage(string lang, string? family, string? line)
    {
        using var f = OnMap();
        TableDataManager.Instance.LocalTextSetting(lang);
        var o = new SceneObject("label");
        // The object stays inactive while the label, its font and the chooser are added, so the
        // chooser first runs at SetActive(true), with the language and font in place and the log
        // capture already listening.
        o.SetActive(false);
        var label = o.Add<WorldText>();
        if (family != null) label.Font = new FontFace { Name = "Font/Kept", FamilyName = family };
        var kept = label.Font;
        var fonts = o.Add<FontManager>();
        using var log = new LogCapture();
        o.SetActive(true);
        // Other log lines may appear during activation, so only those with the chooser's prefix
        // are kept, and Assert.Single then demands exactly one. The kept font's name is appended
        // to the expected text: the "BM DoHyeon" row must end in "Font/Kept".
        var lines = log.Texts.Where(t => t.StartsWith("language font", StringComparison.Ordinal)).ToList();
        if (line == null) Assert.Empty(lines);
        else Assert.Equal(line + (kept?.Name ?? ""), Assert.Single(lines));
        // the font resources are not shipped: a load that finds no font sets none
        Assert.Same(kept, label.Font);
        // The language lives in the shared table manager, so it goes back to English for whatever
        // reads it next.
        TableDataManager.Instance.LocalTextSetting("en");
    }

    /// <summary>
    /// The HUD's play and ads-free captions carry the language's font chooser; a change of language puts the ads-free
    /// caption in the new language's font and words.
    /// </summary>
    [Fact]
    public void TheAdsFreeCaptionFollowsAChangeOfLanguage()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        Assert.NotNull(hud.levelStart);
        var caption = hud.bannerPurchaseText!.Object.Get<WorldText>()!;
        try
        {
            TableDataManager.Instance.LocalTextSetting("ja");
            // The capture starts after the language change, so the font line it finds comes from
            // UpdateBannerPurchaseText and not from LocalTextSetting.
            using var log = new LogCapture();
            hud.UpdateBannerPurchaseText();
            Assert.Contains(log.Texts, t => t.StartsWith("language font jan font load::::::::::::::::::::::", StringComparison.Ordinal));
            Assert.Equal(FlowText.Get(2), caption.Text);
        }
        finally { TableDataManager.Instance.LocalTextSetting("en"); }
    }

    /// <summary>The developer's switch: with it on, the bonus time puts the moves left on the stage label; off, the label keeps the stage.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCheatSwitchShowsTheMovesLeftAtTheBonusTime(bool on)
    {
        // A stage has to be started from the map first, because the stage label belongs to the
        // in-game HUD, which is reached through UI_ThreeMatch.Instance. The label's text is read
        // before BonusTime so that the switched-off case has something to compare with.
        using var f = OnMap();
        f.Tap(f.Stages.ButtonOf(5)!.Object);
        f.StartFromMissionPopup();
        var hud = UI_ThreeMatch.Instance!;
        var before = hud.Stage!.Text;
        var o = new SceneObject("Cheat");
        o.Add<Cheat>().ShowLeftMove = on;
        try
        {
            hud.BonusTime();
            // The moves are formatted with the invariant culture, so the comparison does not
            // depend on the machine's settings.
            Assert.Equal(on ? hud.ShownMoves.ToString(System.Globalization.CultureInfo.InvariantCulture) : before, hud.Stage.Text);
        }
        finally { Scene.Destroy(o); Cheat.Instance = null; }
    }

    /// <summary>
    /// Builds the button on an inactive root, with its three nodes assigned by hand and AdReady
    /// replaced by a fixed answer. The caller activates the root when its own state is ready, and
    /// deactivates it at the end so that the button stops being the shown free-coin display.
    /// </summary>
    private static (SceneObject Root, FreeCoinMovie Movie) Movie(bool ready)
    {
        var root = new SceneObject("FreeCoinMovie");
        root.SetActive(false);
        var movie = root.Add<FreeCoinMovie>();
        movie.freecoin = UiKit.Node(root, "freecoin");
        movie.freecoineffect = UiKit.Node(root, "glow");
        movie.freecointime = UiKit.Label(root, "time", "", 0, 0, 20);
        movie.AdReady = () => ready;
        return (root, movie);
    }

    [Fact]
    public void TheSecondFreeCoinButtonTakesTheEndOfTheCoolDownWhileShown()
    {
        using var f = OnMap();
        var hud = WorldMapUI.instance!;
        var (root, movie) = Movie(ready: true);
        // The cool-down flag is set before the button is shown, so its first look must be the
        // resting one: IDLE_STOP on, glow off, time label visible.
        TimeManager.Instance.freecoinchk = true;
        root.SetActive(true);
        Assert.True(movie.Parameters["IDLE_STOP"]);
        Assert.False(movie.freecoineffect!.OwnActive);
        Assert.True(movie.freecointime!.Object.OwnActive);
        hud.VideoRewardResultSetting();
        Assert.True(hud.freecoinCover!.OwnActive);
        // the cool-down ends: the ready look goes to the shown movie button, not the HUD
        TimeManager.Instance.m_freecointime = DeviceDate.Now.Ticks - 1;
        TimeManager.Instance.RefreshTimer(TimeManager.Instance.m_freecointime, 3);
        Assert.True(movie.Parameters["IDLE_ANI"]);
        Assert.True(movie.freecoineffect.OwnActive);
        // The HUD's cover is still up although the cool-down has ended, which shows that the ready
        // look went to one display only. Hiding the button afterwards clears
        // TimeManager.FreeCoinDisplay.
        Assert.True(hud.freecoinCover.OwnActive);
        root.SetActive(false);
        Assert.Null(TimeManager.FreeCoinDisplay);
    }

    /// <summary>
    /// AdReady answers false here and the test does not touch the cool-down flag, so the missing
    /// video by itself has to select the resting pose.
    /// </summary>
    [Fact]
    public void WithNoVideoLoadedTheSecondButtonRestsWithoutItsGlow()
    {
        using var f = OnMap();
        var (root, movie) = Movie(ready: false);
        root.SetActive(true);
        Assert.True(movie.Parameters["IDLE_STOP"]);
        Assert.False(movie.Parameters["IDLE_ANI"]);
        Assert.False(movie.freecoineffect!.OwnActive);
        root.SetActive(false);
    }

    [Fact]
    public void TheSecondFreeCoinButtonIgnoresPressesDuringACascadeAndPaysWhenTheVideoEnds()
    {
        using var f = OnMap();
        var (root, movie) = Movie(ready: true);
        root.SetActive(true);
        // A press is dropped while the step is Matching and the state is Playing. Changing only
        // the state to GameClear lets the next press through, so the step alone does not block it.
        f.Match.m_StepType = StepType.Matching;
        f.Match.m_MatchState = MatchState.Playing;
        movie.freecoinclick();
        f.Host.Step(10);
        Assert.False(f.Popups.IsOpen(PopupIndex.NoticePop));
        f.Match.m_MatchState = MatchState.GameClear;
        movie.freecoinclick();
        f.Host.Step(10);
        // no video is ready here: the facade tells the player
        Assert.True(f.Popups.IsOpen(PopupIndex.NoticePop));

        // The reward row and the gold are read before the payout, so the sum is checked against
        // the row that was current at that moment.
        var row = TableDataManager.Instance.m_FreeRewardlist[f.Game.m_GameData.FreeRewardnowindex];
        var gold = f.Game.m_GameData.MyGold;
        // A video that ends without a reward must not start the cool-down. The rewarded one starts
        // it, stores the same end time under FreeCoinTimeKey and leaves no unsaved preference, so
        // the cool-down would survive a restart. Gold is compared only for rows of type 0.
        movie.AdsRewardResult(false);
        Assert.False(TimeManager.Instance.freecoinchk);
        movie.AdsRewardResult(true);
        Assert.True(TimeManager.Instance.freecoinchk);
        Assert.Equal(TimeManager.Instance.m_freecointime, SecurityPlayerPrefs.GetLong(TimeManager.FreeCoinTimeKey, 0));
        Assert.False(PrefStore.IsDirty);
        if (row.type == 0) Assert.Equal(gold + row.reward, f.Game.m_GameData.MyGold);
        root.SetActive(false);
    }

    [Fact]
    public void TheBehaviourControllerTurnsItsTargetOffWhileAPopupIsOpen()
    {
        using var f = OnMap();
        var o = new SceneObject("watcher");
        var target = o.Add<csLotusAnim>();
        var watch = o.Add<BehaviourController>();
        watch.target = target;
        // The target is assigned after the watcher was added, so the object is switched off and on
        // to run the enabling step again with the target set.
        o.SetActive(false);
        o.SetActive(true);
        f.Host.Step(2);
        Assert.True(target.IsEnabled);
        // The index names the popup that Popup_Push opens, so it has to be set first. Init then
        // clears the popups, and one frame later the target must be enabled again.
        f.Popups.popup_index = PopupIndex.OptionPop;
        f.Popups.Popup_Push();
        f.Host.StepUntil(() => !target.IsEnabled, 60);
        f.Popups.Init();
        f.Host.Step(1);
        Assert.True(target.IsEnabled);
    }

    [Fact]
    public void TheOpenedGoldBoxHoldsTouchASecondThenOpensTheSpecialGift()
    {
        using var f = OnMap();
        var o = new SceneObject("OpenGoldBox");
        o.Add<OpenGoldBox>();
        f.Host.Step(1);
        Assert.False(f.Game.m_isTouch);
        // After 56 frames in all the box is still shown, and it must go within the next 10, so it
        // closes between frames 57 and 66, around one second at 60 frames a second.
        f.Host.Step(55);
        Assert.True(o.OwnActive);
        f.Host.StepUntil(() => !o.OwnActive, 10);
        Assert.True(f.Popups.IsOpen(PopupIndex.Special_Gift));
    }

    [Fact]
    public void TheAnimSelecterRestartsItsStateEachTimeItShows()
    {
        using var f = OnMap();
        var o = new SceneObject("flag");
        // The object is inactive while the states are added, so the selecter acts at
        // SetActive(true). The default state is "idle", so finding "wave" at time 0 shows that the
        // selecter chose the state and started it from the beginning.
        o.SetActive(false);
        var anim = o.Add<StateAnimator>();
        anim.AddState("idle", new AnimClip("idle", 1f));
        anim.AddState("wave", new AnimClip("wave", 1f));
        anim.DefaultState = "idle";
        var sel = o.Add<WorldMapAnimSelecter>();
        sel.anim = anim;
        sel.animName = "wave";
        o.SetActive(true);
        Assert.Equal("wave", anim.Current.Name);
        Assert.Equal(0f, anim.Current.NormalizedTime);
    }

    [Fact]
    public void TheMissionPopupsMascotIsHandedByTheBootAndPlaysStartWithItsExplainingFace()
    {
        using var f = OnMap();
        var pop = f.Popups.Get<MissionPop>(PopupIndex.MissionPop)!;
        Assert.NotNull(pop._Character);
        // The mascot exists before the popup is shown but stays inactive; opening the popup
        // activates it under the popup's own object, on the UI layer.
        Assert.False(pop._Character!.OwnActive);
        f.Stages.StartCurLevelStage();
        f.WaitShown(PopupIndex.MissionPop);
        f.Host.Step(2);
        var mascot = pop._Character;
        Assert.True(mascot.ActiveInTree);
        Assert.Same(pop.Object, mascot.Parent);
        Assert.Equal(GameLayers.UI, mascot.Layer);
        Assert.Equal("start", mascot.Get<Puppet>()!.CurrentAnimation);
        var anim = pop.charAnimator!;
        // The three flags are compared as one tuple: only "ch_01_tutorial" may be set at the
        // start. Raising "ch_01_fail" later has to change the face sprite within two frames.
        Assert.Equal((false, true, false), (anim.GetFlag("ch_01"), anim.GetFlag("ch_01_tutorial"), anim.GetFlag("ch_01_fail")));
        Assert.Equal("ch_01_tutorial", anim.Current.Name);
        Assert.Equal(TutorialSprites.MascotFace, mascot.Child("Body")!.Get<SpriteView>()!.Sprite);
        anim.SetFlag("ch_01_fail", true);
        f.Host.Step(2);
        Assert.Equal(MissionMascot.FailFace, mascot.Child("Body")!.Get<SpriteView>()!.Sprite);
    }
}
