using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Gives a label its text of the table by index: read again every time the label shows, and by <see cref="Refresh"/>
/// (the options page calls it; a language change calls <see cref="RefreshShown"/>).
/// </summary>
public class TextLocalization : Component
{
    /// <summary>The label; its own object's label when not set.</summary>
    public WorldText? Text;
    public int TextIndex;

    protected override void Created() => Text ??= Object.Get<WorldText>();

    protected override void Enabled() => Refresh();

    /// <summary>Shows the text of <see cref="TextIndex"/> in the current language.</summary>
    public void Refresh() => UiKit.SetText(Text ??= Object.Get<WorldText>(), FlowText.Get(TextIndex));

    /// <summary>Every shown label of this kind takes its text again at once (the hidden ones do when they show).</summary>
    public static void RefreshShown()
    {
        foreach (var t in Scene.FindAll<TextLocalization>(includeInactive: false)) if (t.IsActiveAndEnabled) t.Refresh();
    }

    /// <summary>Adds the component to a label and shows its text now.</summary>
    public static TextLocalization On(WorldText label, int index)
    {
        var t = label.Object.Add<TextLocalization>();
        t.Text = label;
        t.TextIndex = index;
        t.Refresh();
        return t;
    }
}

/// <summary>A button that shows its options object.</summary>
#pragma warning disable CS8981 // the game's own name for it
public class optionpopup : Component
#pragma warning restore CS8981
{
    public SceneObject? option;

    public void OnClick() => option?.SetActive(true);
}

/// <summary>
/// The options page (popup 1): the effect and music switches, notifications, the player's id, the support mail, the
/// privacy and terms pages, the cloud save and load, the coupon, and the way to the language page and the help pages.
/// Every handler is the page's whole behaviour; the view only shows the fields below.
/// </summary>
public class OptionPop : BackClickPop
{
    public WorldText? userID, title, nitification, howtoplay, support, language_label, PrivacyPolicyLabel, TermsofServiceLabel, lb_InputField, lb_fbLink;
    public SpriteView? effect_off, bgsound_off;
    /// <summary>The notification tick.</summary>
    public SceneObject? chkeckon;
    public TextLocalization? SaveText, LoadText, GetText;
    /// <summary>The coupon's input; <see cref="lb_InputField"/> is its label.</summary>
    public TextField? CouponInput;
    /// <summary>A web page was opened from the page (cleared when the game has the focus again).</summary>
    public bool urlOpened;

    public override void Init()
    {
        optionchk();
        fontchange();
        UiKit.SetText(userID, string.Format("USER ID : {0}", Native_Brige.GetUUID()));
        UiKit.SetText(title, FlowText.Get(19));
        UiKit.SetText(nitification, FlowText.Get(20));
        UiKit.SetText(howtoplay, FlowText.Get(21));
        UiKit.SetText(support, FlowText.Get(22));
        UiKit.SetText(language_label, FlowText.Get(184));
        SetInputLabel(181);
        UiKit.SetText(PrivacyPolicyLabel, FlowText.Get(216));
        UiKit.SetText(TermsofServiceLabel, FlowText.Get(217));
        UiKit.SetText(lb_fbLink, FaceBook_Manager.isLoggedIn ? "Logout" : "Login");
        SaveText?.Refresh();
        LoadText?.Refresh();
        GetText?.Refresh();
    }

    /// <summary>The icons follow the sound manager's switches; the tick shows for notifications on (it is not hidden here).</summary>
    public void optionchk()
    {
        var sm = SoundManager.Instance;
        if (effect_off != null) effect_off.Sprite = SoundSwitches.EffectIcon(sm.isEffect);
        if (bgsound_off != null) bgsound_off.Sprite = SoundSwitches.MusicIcon(sm.isBGM);
        if (GameData.Current?.Notification == 1) chkeckon?.SetActive(true);
    }

    /// <summary>The labels draw in the current language's faces by themselves (the text drawing follows the language), so there is nothing to swap.</summary>
    public void fontchange() { }

    public void EffectSoundSetting()
    {
        var on = SoundSwitches.ToggleEffects();
        if (effect_off != null) effect_off.Sprite = SoundSwitches.EffectIcon(on);
    }

    /// <summary>Music on from the options always starts "intro_bgm"; a click while the music fades does nothing.</summary>
    public void BGSoundSetting()
    {
        var on = SoundSwitches.ToggleMusic(() => "intro_bgm");
        if (on is { } v && bgsound_off != null) bgsound_off.Sprite = SoundSwitches.MusicIcon(v);
    }

    /// <summary>0 becomes 1 and 1 becomes 0 (saved); any other value is left as it is.</summary>
    public void NotificationSetting()
    {
        var d = GameData.Current;
        if (d == null || d.Notification is not (0 or 1)) return;
        d.Notification = d.Notification == 0 ? 1 : 0;
        SecurityPlayerPrefs.SetInt(GameData.Keys.Notification, d.Notification);
        SecurityPlayerPrefs.Save();
        chkeckon?.SetActive(d.Notification == 1);
    }

    public void Support() => App.OpenLink(OptionLinks.SupportMail(OptionSettings.Current.SupportMail, Native_Brige.GetUUID()));

    public static string MyEscapeURL(string url) => OptionLinks.MyEscapeURL(url);

    public void LanguageClick() => Open(PopupIndex.LanguagePop);

    public void displayhowtoplay() => Open(PopupIndex.GameinfoPop);

    public void Save() => AskFirst(191, Save_Action);

    public void Load() => AskFirst(194, Load_Action);

    public void Save_Action() => GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Save, true, LoadingType.Circle);

    public void Load_Action() => GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Load, true, LoadingType.Circle);

    /// <summary>
    /// Redeems the coupon typed in the input. The typed text is never written anywhere: it is checked by its digest
    /// against the settings' one. The right code pays <see cref="Coupon.Gold"/> gold once per player record: the
    /// gold and the used mark are saved before the gold popup says so.
    /// </summary>
    public void CpApply()
    {
        var typed = CouponInput?.Value ?? lb_InputField?.Text ?? "";
        Log.Info("okcp : ***");
        var d = GameData.Current;
        if (d == null) return;
        if (!Coupon.Matches(typed, OptionSettings.Current.CouponDigest))
        {
            SetInputLabel(182);
            return;
        }
        if (d.isUsedFacebookCoupon)
        {
            SetInputLabel(183);
            return;
        }
        d.isUsedFacebookCoupon = true;
        SecurityPlayerPrefs.SetBool(nameof(GameData.isUsedFacebookCoupon), true);
        d.Wallet.Grant(Coupon.Gold, "coupon");   // saves and flushes the used mark with the gold
        WorldMapUI.instance?.MyInfoDisplay();
        OneButtonPopup.Open(18, 131, Coupon.Gold, "gold_01", () => SetInputLabel(131));
    }

    public void PrivacyPolicy() => App.OpenLink(OptionSettings.Current.PrivacyPolicyUrl);

    public void TermsofService() => App.OpenLink(OptionSettings.Current.TermsOfServiceUrl);

    public void OpenDataPrivacyUrl() => GameServices.Analytics.RequestDataPrivacyUrl(OpenUrl, OnFailure);

    public void OpenUrl(string url)
    {
        Log.Info(string.Format("Received data privacy URL: {0}", url));
        urlOpened = true;
        App.OpenLink(url);
    }

    public void OnFailure(string reason) => Log.Warn(string.Format("Failed to get data privacy url: {0}", reason));

    public void FacebookLogin() { }
    public void OpenFBSite() { }
    public void OpenTWSite() { }

    protected override void AppFocus(bool focused)
    {
        if (focused) urlOpened = false;
    }

    public override void BackButtonClick() => Object.Get<Parent_Pop>()?.MoveToBottom();

    /// <summary>Empties the coupon input and shows the text in its place.</summary>
    private void SetInputLabel(int text)
    {
        if (CouponInput != null)
        {
            CouponInput.Value = "";
            CouponInput.Placeholder = FlowText.Get(text);
        }
        else UiKit.SetText(lb_InputField, FlowText.Get(text));
    }

    private static void AskFirst(int text, Action ok) => NoticePop.Open(FlowText.Get(text), ok);

    private static void Open(int id)
    {
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = id;
        pm.Popup_Push();
    }
}

/// <summary>The language page (popup 32): one button and tick per language, in the order of <see cref="Codes"/>.</summary>
public class LanguagePop : BackClickPop
{
    /// <summary>The codes of the page's buttons, by position.</summary>
    public static readonly string[] Codes = { "ko", "en", "ja", "zh_TW", "zh_CN", "de", "fr", "ru", "sp", "ar" };

    /// <summary>One tick per language, in the order of <see cref="Codes"/>.</summary>
    public List<SceneObject?> languagelist = new();
    public int nowLanguageindex;
    public WorldText? titletxt;

    public override void Init()
    {
        nowLanguageindex = (int)TableDataManager.Instance.currentLanguage;
        foreach (var tick in languagelist) tick?.SetActive(false);
        if (nowLanguageindex >= 0 && nowLanguageindex < languagelist.Count) languagelist[nowLanguageindex]?.SetActive(true);
        UiKit.SetText(titletxt, FlowText.Get(184));
        // Everything shown in words takes the new language at once: the table labels, the HUD's labels and art.
        TableText.RefreshAll();
        TextLocalization.RefreshShown();
        UI_WorldMap.Instance?.InitCurStageLabel();
        WorldMapUI.instance?.MyInfoDisplay();
        WorldMapUI.instance?.changeJPButton();
        WorldMapUI.instance?.UpdateBannerPurchaseText();
    }

    /// <summary>A language button: the language of the code at <paramref name="position"/> is chosen, saved and shown.</summary>
    public void Choose(int position)
    {
        if (position < 0 || position >= Codes.Length) return;
        nowLanguageindex = position;
        TableDataManager.Instance.LocalTextSetting(Codes[position]);
        SecurityPlayerPrefs.Save();
        Init();
    }

    public void ko_Click() => Choose(0);
    public void en_Click() => Choose(1);
    public void ja_Click() => Choose(2);
    public void ch_tw_Click() => Choose(3);
    public void ch_cn_Click() => Choose(4);
    public void de_Click() => Choose(5);
    public void fr_Click() => Choose(6);
    public void Russia_Click() => Choose(7);
    public void Spain_Click() => Choose(8);
    public void Arab_Click() => Choose(9);

    public void ExitClick() => Object.Get<Parent_Pop>()?.MoveToBottom();

    public override void BackButtonClick() => ExitClick();
}

/// <summary>The help pages (popup 5): one page at a time with "page/9", the last page's button closes.</summary>
public class GameinfoPop : BackClickPop
{
    public List<SceneObject> infopage = new();
    public int nowpage;
    /// <summary>The popup's close animator (its own object's when not set).</summary>
    public Child_Pop? m_childPop;
    public WorldText? nowpagelabel, title, nextlabel;

    public override void Init()
    {
        foreach (var p in infopage) p.SetActive(false);
        nowpage = 0;
        if (infopage.Count > 0) infopage[0].SetActive(true);
        nowpageSetting();
        Dialog?.Arrange();
        UiKit.SetText(title, FlowText.Get(21));
        UiKit.SetText(nextlabel, FlowText.Get(23));
        for (var i = 0; i < infopage.Count; i++)
            UiKit.SetText(infopage[i].GetInChildren<WorldText>(includeInactive: true), FlowText.Get(24 + i));
    }

    /// <summary>The counter reads "/9" after the page number, whatever the number of pages.</summary>
    public void nowpageSetting() => UiKit.SetText(nowpagelabel, string.Format("{0}/9", nowpage + 1));

    public void NextPage()
    {
        if (nowpage + 1 >= infopage.Count)
        {
            Close();
            return;
        }
        foreach (var p in infopage) p.SetActive(false);
        nowpage++;
        infopage[nowpage].SetActive(true);
        nowpageSetting();
        Dialog?.Arrange();
    }

    public override void BackButtonClick() => Close();

    private void Close() => (m_childPop ??= Object.Get<Child_Pop>())?.MoveToTop();
}
