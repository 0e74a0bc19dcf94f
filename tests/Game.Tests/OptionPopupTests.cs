/*
 * Plays the options, language and help pages in a headless game and checks what they leave behind:
 * labels, sprites, saved preferences, log lines, opened links and files on disk. The page tests
 * boot a FlowFixture, push a popup, then tap buttons or call page methods, stepping frames in
 * between because popups, fades and service answers take time. Much of the checked state is static
 * (OptionSettings.Current, SoundManager.Instance, GameServices), so a test sets it up before use.
 * Tests about persistence boot twice on one data folder, the second time with record: false, and
 * compare.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The options page, the language page and the help pages, played through headless.</summary>
public sealed class OptionPopupTests : IDisposable
{
    /// <summary>
    /// Has to stay a const: the InlineData attributes further down build their arguments from it,
    /// and attribute arguments must be compile-time constants.
    /// </summary>
    private const string Code = "TEST-COUPON-41";

    /// <summary>
    /// xUnit creates a new instance for each test case, so a case starts with fresh settings whose
    /// digest belongs to Code, in place before the test body boots the game.
    /// </summary>
    public OptionPopupTests() => OptionSettings.Current = new OptionSettings { CouponDigest = Coupon.Digest(Code) };

    /// <summary>
    /// Runs after each case and drops the settings from the static. The null! only quiets the
    /// nullable check; the stored value really is null.
    /// </summary>
    public void Dispose() => OptionSettings.Current = null!;

    /// <summary>
    /// Needs a booted fixture. Popup_Push takes no argument, so popup_index has to be set before it
    /// to say which popup to open. The page is handed back only after it is shown and 15 more
    /// frames have run.
    /// </summary>
    private static OptionPop OpenOptions(FlowFixture f)
    {
        f.Popups.popup_index = PopupIndex.OptionPop;
        f.Popups.Popup_Push();
        f.WaitShown(PopupIndex.OptionPop);
        f.Host.Step(15);
        return f.Popups.Get<OptionPop>(PopupIndex.OptionPop)!;
    }

    /// <summary>Clicks into the coupon input, types the text, and presses the page's OK button.</summary>
    private static void TypeCoupon(FlowFixture f, OptionPop pop, string text)
    {
        // Keys.Type names no target, so the tap must give the input the focus first. The assert
        // stops the test here if it did not, rather than letting the typed text go astray.
        f.Tap(pop.CouponInput!.Object);
        Assert.True(pop.CouponInput.IsFocused);
        Keys.Type(text);
        // The typed keys get a frame of their own before the button is pressed.
        f.Host.Step(1);
        f.Tap(FlowFixture.Find(f.Popups.ObjectOf(PopupIndex.OptionPop)!, "CouponButton")!);
        f.Host.Step(2);
    }

    /// <summary>
    /// Runs the page's coupon answers in turn: 181 asks for a code, 182 refuses a wrong one, 131
    /// shows the reward and 183 says the coupon is used up. The gold is compared with the amount
    /// read at the start, so a second payment would show as more than 1000 extra.
    /// </summary>
    [Fact]
    public void TheRightCouponPaysOnceAWrongOneNeverAndTheTypedTextIsWrittenNowhere()
    {
        var dir = FlowFixture.NewDataDir();
        int gold;
        using (var f = FlowFixture.Boot(dir))
        {
            var pop = OpenOptions(f);
            gold = f.Game.m_GameData.MyGold;
            Assert.Equal(FlowText.Get(181), pop.lb_InputField!.Text);

            TypeCoupon(f, pop, "NOT-THE-CODE");
            Assert.Equal(gold, f.Game.m_GameData.MyGold);
            Assert.Equal(FlowText.Get(182), pop.lb_InputField.Text);

            TypeCoupon(f, pop, Code);
            // paid and saved before the gold popup says so
            Assert.Equal(gold + 1000, f.Game.m_GameData.MyGold);
            Assert.Equal(gold + 1000, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
            Assert.True(SecurityPlayerPrefs.GetBool(nameof(GameData.isUsedFacebookCoupon), false));
            f.WaitShown(PopupIndex.OneButtonPopup);
            Assert.Equal("gold_01", f.Popups.Get<OneButtonPopup>(PopupIndex.OneButtonPopup)!.ImageSprite!.Sprite);
            // Kept in a local so that it can be called once by hand and then put back for the real
            // button press below. The action therefore runs twice while the gold stays at +1000,
            // which shows that the payment does not hang on it.
            var ok = OneButtonPopup.OKButtonAction!;
            ok();                                   // the popup's OK shows the reward text in the input
            Assert.Equal(FlowText.Get(131), pop.lb_InputField.Text);
            OneButtonPopup.OKButtonAction = ok;
            f.TapPopupButton(PopupIndex.OneButtonPopup, "OKButton");
            f.Host.Step(30);
            // back on top, the page is set up again: the input asks for a code
            Assert.Null(OneButtonPopup.OKButtonAction);
            Assert.Equal(FlowText.Get(181), pop.lb_InputField.Text);
            Assert.Equal(gold + 1000, f.Game.m_GameData.MyGold);

            TypeCoupon(f, pop, Code);
            Assert.Equal(FlowText.Get(183), pop.lb_InputField.Text);
            // A wrong code still gets 182 after the coupon is used, not 183, so the code is
            // compared before the used mark is reported.
            TypeCoupon(f, pop, "NOT-THE-CODE");
            Assert.Equal(FlowText.Get(182), pop.lb_InputField.Text);
            Assert.Equal(gold + 1000, f.Game.m_GameData.MyGold);

            // The log may say that a code was entered, but only masked: the next line expects the
            // asterisks in its place.
            Assert.DoesNotContain(f.Logs.Texts, t => t.Contains(Code) || t.Contains("NOT-THE-CODE"));
            Assert.Contains("okcp : ***", f.Logs.Texts);
            f.Host.Step(5);
        }
        // The folder is searched after the using block has disposed the first run, so files
        // written while it shuts down are covered too.
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            Assert.DoesNotContain(Code, text);
            Assert.DoesNotContain("NOT-THE-CODE", text);
        }

        // once per player record: a later launch still knows the coupon was used
        using (var f = FlowFixture.Boot(dir, record: false))
        {
            var pop = OpenOptions(f);
            // The spaces around the code are deliberate. The answer 183 instead of 182 shows that
            // the padded text was still recognised as the right code.
            TypeCoupon(f, pop, "  " + Code + " ");
            Assert.Equal(FlowText.Get(183), pop.lb_InputField!.Text);
            Assert.Equal(gold + 1000, f.Game.m_GameData.MyGold);
        }
    }

    /// <summary>
    /// Blanks around the typed text are ignored, but its letter case counts: "test-coupon-41"
    /// fails. Empty or blank input never matches.
    /// </summary>
    [Theory]
    [InlineData(Code, true)]
    [InlineData(" " + Code + "  ", true)]
    [InlineData("test-coupon-41", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(Code + "X", false)]
    public void ACodeMatchesByItsDigest(string typed, bool matches)
    {
        Assert.Equal(matches, Coupon.Matches(typed, Coupon.Digest(Code)));
        // The stored digest, unlike the typed code, may be in upper or lower case hex.
        Assert.Equal(matches, Coupon.Matches(typed, Coupon.Digest(Code).ToUpperInvariant()));
    }

    [Fact]
    public void TheShippedSettingsKeepOnlyADigestOfTheCode()
    {
        // The host comes first because it names the assets folder of the game. Load's result is
        // checked directly, so the settings put in Current by the constructor play no part.
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var s = OptionSettings.Load();
        Assert.Matches("^[0-9a-f]{64}$", s.CouponDigest);
        // The digest in the class default and the one that Load returns must agree, so change them
        // together.
        Assert.Equal(new OptionSettings().CouponDigest, s.CouponDigest);
        Assert.StartsWith("https://", s.PrivacyPolicyUrl);
        Assert.StartsWith("https://", s.TermsOfServiceUrl);
        Assert.Contains("@", s.SupportMail);
    }

    [Fact]
    public void TheSoundSwitchesFlipPersistAndMusicIgnoresClicksWhileItFades()
    {
        var dir = FlowFixture.NewDataDir();
        using (var f = FlowFixture.Boot(dir))
        {
            var pop = OpenOptions(f);
            var sm = SoundManager.Instance;
            // Music clicks are ignored during a fade, so the fade running after the boot has to
            // end before the switch is tried. The wait is capped at 120 frames.
            f.Host.StepUntil(() => !sm.isFading, 120);
            Assert.Equal("icon_sound", pop.effect_off!.Sprite);
            Assert.Equal("icon_BGM", pop.bgsound_off!.Sprite);

            f.Tap(FlowFixture.Find(f.Popups.ObjectOf(PopupIndex.OptionPop)!, "EffectButton")!);
            Assert.False(sm.isEffect);
            Assert.False(f.Game.m_GameData.Effect_Snd);
            Assert.Equal("icon_sound_off", pop.effect_off.Sprite);

            pop.BGSoundSetting();
            Assert.False(sm.isBGMPlaying);          // off at once, no fade
            Assert.False(sm.isBGM);
            Assert.Equal("icon_bgm_off", pop.bgsound_off.Sprite);

            // Another track is asked for while the music is off. When the switch then starts
            // intro_bgm, it is clear that the page picks the intro itself and does not resume the
            // last request.
            sm.PlayBGM("play_bgm1");                // on again from the options: always the intro music, with a fade
            pop.BGSoundSetting();
            Assert.True(sm.isFading);
            Assert.Equal("bgm:intro_bgm", sm.Played[^1]);
            Assert.Equal("icon_BGM", pop.bgsound_off.Sprite);
            pop.BGSoundSetting();                   // during the fade: nothing
            Assert.True(sm.isBGM);
            Assert.True(f.Game.m_GameData.Bg_Snd);
            Assert.Equal("icon_BGM", pop.bgsound_off.Sprite);
            f.Host.StepUntil(() => !sm.isFading, 120);
            Assert.Equal("intro_bgm", sm.CurrentBGM);
            // Leaves both switches off, so the second launch has to read two values that differ
            // from the ones the first launch started with.
            pop.BGSoundSetting();
            Assert.False(sm.isBGM);
        }
        using (var f = FlowFixture.Boot(dir, record: false))
        {
            Assert.False(SoundManager.Instance.isEffect);
            Assert.False(SoundManager.Instance.isBGM);
            Assert.False(f.Game.m_GameData.Bg_Snd);
            var pop = OpenOptions(f);
            Assert.Equal("icon_sound_off", pop.effect_off!.Sprite);
            Assert.Equal("icon_bgm_off", pop.bgsound_off!.Sprite);
        }
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 2, false)]   // an old record's value is left as it is
    public void TheNotificationSwitchFlipsOnlyZeroAndOne(int before, int after, bool ticked)
    {
        using var f = FlowFixture.Boot();
        f.Game.m_GameData.Notification = before;
        var pop = OpenOptions(f);
        // The tick is hidden by hand first, so in the 0 to 1 case a visible tick can only come
        // from the click.
        pop.chkeckon!.SetActive(false);
        pop.NotificationSetting();
        Assert.Equal(after, f.Game.m_GameData.Notification);
        Assert.Equal(ticked, pop.chkeckon.OwnActive);
        // The fallback of -1 equals neither expected value, so a flip that was not saved fails
        // here. The untouched value 2 is not looked up.
        if (before != after) Assert.Equal(after, SecurityPlayerPrefs.GetInt(GameData.Keys.Notification, -1));
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes: the star is E2 98 85 and becomes %E2%98%85. A real plus turns
    /// into %2B and a space into %20, so the two cannot be mixed up.
    /// </summary>
    [Theory]
    [InlineData("★Threematch★ Support Mail", "%E2%98%85Threematch%E2%98%85%20Support%20Mail")]
    [InlineData("a+b c&d=e?\n", "a%2Bb%20c%26d%3De%3F%0A")]
    public void MyEscapeUrlWritesSpacesAsPercentTwenty(string text, string escaped) =>
        Assert.Equal(escaped, OptionPop.MyEscapeURL(text));

    [Fact]
    public void TheSupportMailAndThePagesOpenAsLinks()
    {
        using var f = FlowFixture.Boot();
        var pop = OpenOptions(f);
        Assert.Equal("USER ID : " + Native_Brige.GetUUID(), pop.userID!.Text);
        Assert.Equal("Login", pop.lb_fbLink!.Text);   // no social login on this platform
        // The three links are opened in a fixed order, mail, privacy, terms, and the indexes below
        // rely on it.
        f.Tap(FlowFixture.Find(f.Popups.ObjectOf(PopupIndex.OptionPop)!, "SupportButton")!);
        pop.PrivacyPolicy();
        pop.TermsofService();
        var links = App.OpenedLinks;
        Assert.Equal(3, links.Count);
        Assert.StartsWith("mailto:" + OptionSettings.Current.SupportMail + "?subject=%E2%98%85Threematch%E2%98%85%20Support%20Mail&body=", links[0]);
        // Decoded, %3A is a colon and %0A a line break, so the user ID ends its line and the
        // device model starts the next one.
        Assert.Contains("UserID%3A" + Native_Brige.GetUUID() + "%0ADevice%20Model%3A", links[0]);
        Assert.DoesNotContain(" ", links[0]);
        // Mail links do not read a plus as a space, so one left in the subject or body would
        // appear literally in the mail.
        Assert.DoesNotContain("+", links[0]);
        Assert.Equal(OptionSettings.Current.PrivacyPolicyUrl, links[1]);
        Assert.Equal(OptionSettings.Current.TermsOfServiceUrl, links[2]);
    }

    [Fact]
    public void TheDataPrivacyPageOpensOnItsAnswerAndRegainingTheFocusClearsTheMark()
    {
        using var f = FlowFixture.Boot();
        var pop = OpenOptions(f);
        pop.OpenDataPrivacyUrl();
        Assert.False(pop.urlOpened);           // the answer comes on a later frame
        f.Host.Step(2);
        Assert.True(pop.urlOpened);
        Assert.Contains("Received data privacy URL: " + OptionSettings.Current.DataPrivacyUrl, f.Logs.Texts);
        Assert.Equal(OptionSettings.Current.DataPrivacyUrl, App.OpenedLinks[^1]);
        // Losing the focus keeps the mark; only getting it back clears it. Both directions are
        // stepped for a frame, since the page sees the change as frames run.
        Window.Focus(false);
        f.Host.Step(1);
        Assert.True(pop.urlOpened);
        Window.Focus(true);
        f.Host.Step(1);
        Assert.False(pop.urlOpened);

        // Swaps in a service without a privacy page to reach the failure path: the reason is
        // logged and urlOpened stays false.
        GameServices.Analytics = new NoPrivacyPage();
        pop.OpenDataPrivacyUrl();
        f.Host.Step(2);
        Assert.False(pop.urlOpened);
        Assert.Contains("Failed to get data privacy url: no data privacy page", f.Logs.Texts);
    }

    /// <summary>
    /// Implements only the members the interface demands. The request for the privacy page falls
    /// through to the interface's own default, which answers with the failure text checked above.
    /// </summary>
    private sealed class NoPrivacyPage : IAnalyticsService
    {
        public void LogEvent(AnalyticsEvent e) { }
        public void TrackAttribution(string token) { }
        public void SetPushToken(string token) { }
    }

    /// <summary>
    /// Pressing save only opens the notice. The work itself waits in button_action for the OK, and
    /// cancelling has nothing attached to it.
    /// </summary>
    [Fact]
    public void TheCloudButtonsAskFirstThroughTheNotice()
    {
        using var f = FlowFixture.Boot();
        var pop = OpenOptions(f);
        pop.Save();
        f.WaitShown(PopupIndex.NoticePop);
        var notice = f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!;
        Assert.Equal(FlowText.Get(191), notice.notice_txt!.Text);
        Assert.NotNull(notice.button_action);
        Assert.Null(notice.button_Cancelaction);
    }

    /// <summary>
    /// The device stands at stage 5. A cloud record at stage 2 is refused and changes neither gold
    /// nor stage, while one at stage 9 replaces both.
    /// </summary>
    [Theory]
    [InlineData(2, false)]   // the cloud holds less progress: refused, the device keeps its record
    [InlineData(9, true)]
    public void TheCloudLoadRunsOnlyAfterTheNoticesOkAndNeverBringsInLessProgress(int cloudStage, bool loaded)
    {
        using var f = FlowFixture.Boot(currentStage: 5);
        var games = new LocalGamesService(Path.Combine(f.DataDir, "cloud"));
        GameServices.Games = games;
        try
        {
            // The sign-in and the commit below report through callbacks, so each is given two
            // frames to finish before the next step.
            games.SignIn((_, _) => { });
            f.Host.Step(2);
            // The unusual gold amount marks the cloud record, so the checks can tell which of the
            // two records the game ended up with.
            var copy = new GameData { CurrentStage = cloudStage, MyGold = 77777 };
            games.Commit(GPGS_Manager.SavedGameName, System.Text.Encoding.UTF8.GetBytes(DataManager.Serialize(copy)), "", _ => { });
            f.Host.Step(2);
            var gold = f.Game.m_GameData.MyGold;

            OpenOptions(f).Load();
            f.WaitShown(PopupIndex.NoticePop);
            var notice = f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!;
            Assert.Equal(FlowText.Get(194), notice.notice_txt!.Text);
            f.Host.Step(30);
            Assert.Equal(gold, f.Game.m_GameData.MyGold);   // nothing read before the OK

            f.TapPopupButton(PopupIndex.NoticePop, "OKButton");
            // A service notice appears whether the load is accepted or refused, so its arrival
            // marks the end in both cases.
            f.Host.StepUntil(() => ServiceNotice.Shown.Count > 0, 300);
            Assert.Equal(loaded ? 77777 : gold, f.Game.m_GameData.MyGold);
            Assert.Equal(loaded ? cloudStage : 5, f.Game.m_GameData.CurrentStage);
            Assert.Equal(loaded ? ServiceNotice.Text(195) : ServiceNotice.Text(196) + "1022", ServiceNotice.Shown[^1]);
        }
        finally
        {
            // The services and the shown notices are static and would outlive the fixture. The
            // finally block resets them even when an assert fails.
            GameServices.Reset();
            ServiceNotice.Shown.Clear();
        }
    }

    [Fact]
    public void EveryLanguageButtonShowsTheOptionsTitleInItsLanguageAndTheChoiceSurvivesARestart()
    {
        var dir = FlowFixture.NewDataDir();
        // Filled in the first run and read again in the second, so it is declared outside both
        // using blocks.
        var tables = (string[])null!;
        using (var f = FlowFixture.Boot(dir))
        {
            var row = TableDataManager.Instance.m_LocalizingData.Find(r => r.index == 19)!;
            // The order has to follow LanguagePop.Codes and the Language enum, because one index i
            // is used for all three. Russian, for example, is entry 7.
            tables = new[] { row.kor, row.eng, row.ja, row.zh_TW, row.zh_CN, row.de, row.fr, row.ru, row.sp, row.ar };
            var options = OpenOptions(f);
            options.LanguageClick();
            f.WaitShown(PopupIndex.LanguagePop);
            f.Host.Step(15);
            var lang = f.Popups.Get<LanguagePop>(PopupIndex.LanguagePop)!;
            var root = f.Popups.ObjectOf(PopupIndex.LanguagePop)!;
            for (var i = 0; i < LanguagePop.Codes.Length; i++)
            {
                f.Tap(FlowFixture.Find(root, "Language_" + LanguagePop.Codes[i])!);
                Assert.Equal((TableDataManager.Language)i, TableDataManager.Instance.currentLanguage);
                Assert.Equal(i, lang.nowLanguageindex);
                // Collects the indexes of the active marks among the ten; the result must be
                // exactly the chosen one, so a mark left on from the previous language fails too.
                Assert.Equal(new[] { i }, Enumerable.Range(0, 10).Where(k => lang.languagelist[k]!.OwnActive));
                Assert.Equal(FlowText.Get(184), lang.titletxt!.Text);
                // the page below, and every shown label of the table, have the new language at once
                options.Init();
                Assert.Equal(tables[i], options.title!.Text);
                Assert.Equal(FlowText.Get(OptionTexts.CloudSave), options.SaveText!.Text!.Text);
                Assert.Equal(FlowText.Get(143), WorldMapUI.instance!.PlayButton!.Object.Child("Label")!.Get<WorldText>()!.Text);
                // and the HUD's art: Japanese has its own package and sale pictures
                var ja = LanguagePop.Codes[i] == "ja";
                Assert.Equal(ja ? "icon_special2" : "icon_special", WorldMapUI.instance.packageIcon!.Sprite);
                Assert.Equal(ja ? "sale_text2" : "sale_text", WorldMapUI.instance.saleText!.Sprite);
            }
            // Chosen again after the loop so that the language to be restored is a known one,
            // entry 7, whichever button the loop pressed last.
            f.Tap(FlowFixture.Find(root, "Language_ru")!);
            f.PressBack();
            f.Host.Step(40);
            Assert.False(f.IsShown(PopupIndex.LanguagePop));
            Assert.True(f.IsShown(PopupIndex.OptionPop));
            Assert.Equal(tables[7], options.title!.Text);
        }
        using (var f = FlowFixture.Boot(dir, record: false))
        {
            // Nothing has been opened yet in this launch, so the language was already restored
            // during the boot.
            Assert.Equal(TableDataManager.Language.RU, TableDataManager.Instance.currentLanguage);
            Assert.Equal(tables[7], OpenOptions(f).title!.Text);
        }
    }

    [Fact]
    public void TheHelpPagesCountToNineAndTheLastOneCloses()
    {
        using var f = FlowFixture.Boot();
        OpenOptions(f).displayhowtoplay();
        f.WaitShown(PopupIndex.GameinfoPop);
        f.Host.Step(15);
        var help = f.Popups.Get<GameinfoPop>(PopupIndex.GameinfoPop)!;
        Assert.Equal(9, help.infopage.Count);
        // i counts from 0 and the label from 1: at i = 3 the label reads "4/9", only the fourth
        // page is active and its text is number 27. The ninth press, made on the last page, closes
        // the popup instead of moving on.
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal($"{i + 1}/9", help.nowpagelabel!.Text);
            Assert.Equal(new[] { i }, Enumerable.Range(0, 9).Where(k => help.infopage[k].OwnActive));
            Assert.Equal(FlowText.Get(24 + i), help.infopage[i].GetInChildren<WorldText>(true)!.Text);
            f.TapPopupButton(PopupIndex.GameinfoPop, "NextButton");
        }
        f.Host.Step(40);
        Assert.False(f.IsShown(PopupIndex.GameinfoPop));
        Assert.True(f.IsShown(PopupIndex.OptionPop));

        // the counter says "/9" whatever the number of pages
        help.infopage.RemoveRange(3, 6);
        // Three pages are left after the removal. Init goes back to the first page, so one step
        // forward gives 2 while the total still reads 9.
        help.Init();
        help.NextPage();
        Assert.Equal("2/9", help.nowpagelabel!.Text);
    }

    [Fact]
    public void ATextLocalizationLabelTakesItsTextWhenShown()
    {
        using var f = FlowFixture.Boot();
        // The label and its localizer sit on the same object; the localizer writes its table text
        // into that WorldText.
        var o = new SceneObject("Label", f.Popups.Object);
        var label = o.Add<WorldText>();
        var t = o.Add<TextLocalization>();
        t.TextIndex = 184;
        t.Refresh();
        Assert.Equal(FlowText.Get(184), label.Text);
        o.SetActive(false);
        TableDataManager.Instance.LocalTextSetting("de");
        // RefreshShown passes over hidden objects, so the label keeps its old text although the
        // language has changed.
        TextLocalization.RefreshShown();
        Assert.NotEqual("Sprache", label.Text);   // hidden: it waits
        // Activating the object is enough to bring in the current language; no Refresh call is
        // made here.
        o.SetActive(true);
        Assert.Equal("Sprache", label.Text);
        // Now that the label is visible, RefreshShown alone updates it.
        TableDataManager.Instance.LocalTextSetting("fr");
        TextLocalization.RefreshShown();
        Assert.Equal("Langue", label.Text);
    }
}
