using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Texts of the table the system popups name beside the indices of their own labels.</summary>
public static class SystemTexts
{
    /// <summary>The tracking-consent panel's subtitle, description and button, one column per system language.</summary>
    public const int ConsentSubTitle = 2901, ConsentDesc = 2902, ConsentButton = 2903;

    /// <summary>The quit popup's button to the maker's other games.</summary>
    public const int MoreGames = 2904;
}

/// <summary>
/// The rating popup (popup 8), opened by the result after certain stages: the store page, or not now. While it
/// shows, the result popup's native advert buttons are off.
/// </summary>
public class Rate : BackClickPop
{
    public WorldText? title, info, Btn;

    public static Rate Create(SceneObject parent)
    {
        var stars = Enumerable.Range(0, 5).Select(i => DialogCell.Image("Star" + i, "ui_star_on", 64)).ToArray();
        var d = DialogFrame.Of<Rate, Child_Pop>(parent, PopupIndex.Rate, out var pop, 560)
            .Title(5)
            .Text("Info", 6, 32, lines: 2)
            .Line(stars)
            .Buttons(new DialogButton("RateButton", "ui_btn_green", 7, pop.moveToRate))
            .CloseButton(pop.ExitClick)
            .Build();
        pop.title = d.Title;
        pop.info = d.Text("Info");
        pop.Btn = d.ButtonText("RateButton", "Label");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(5));
        UiKit.SetText(info, FlowText.Get(6));
        UiKit.SetText(Btn, FlowText.Get(7));
        ResultNativeButtons(false);
    }

    /// <summary>The store page: the player has rated (saved) and is not asked again.</summary>
    public void moveToRate()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.m_ratechk = true;
            gm.m_ratepopchk = false;
        }
        var d = gm?.m_GameData ?? GameData.Current;
        if (d != null)
        {
            d.RateRecodeIndex = -1;
            d.RateRecodeChk = true;
        }
        SecurityPlayerPrefs.SetInt(GameData.Keys.RateRecodeIndex, -1);
        SecurityPlayerPrefs.SetInt("RatePopupStage", -1);
        SecurityPlayerPrefs.SetBool(GameData.Keys.RateRecodeChk, true);
        SecurityPlayerPrefs.Save();
        App.OpenLink(Native_Brige.StoreListingLink);
        Object.Get<Child_Pop>()?.MoveToTop();
        ResultNativeButtons(true);
    }

    /// <summary>Not now (also the back key).</summary>
    public void ExitClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm != null) gm.m_ratepopchk = false;
        ResultNativeButtons(true);
        Object.Get<Child_Pop>()?.MoveToTop();
    }

    public override void BackButtonClick() => ExitClick();

    private static void ResultNativeButtons(bool on) =>
        Popup_Manager.INSTANCE.Get<GameResultPop>(PopupIndex.GameResultPop)?.nativeAD?.SetButtonState(on);
}

/// <summary>
/// The world map's share prompt (popup 38). Its button shares a picture of the screen once the prompt has gone; only
/// when that share went out is the record marked "shared" and the map's share icon hidden for good.
/// </summary>
public class SharePop : BackClickPop
{
    public WorldText? title_txt, notice_txt;
    private bool _sharing;

    public static SharePop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<SharePop, Parent_Pop>(parent, PopupIndex.SharePop, out var pop, 560)
            .Title(190)
            .Text("Notice", 223, 32, lines: 2)
            .Line(DialogCell.Image("ShareIcon", "icon_share", 120))
            .Buttons(new DialogButton("ShareButton", "ui_btn_green", FlowTexts.Share, pop.ButtonClick))
            .CloseButton(pop.ExitClick)
            .Build();
        pop.title_txt = d.Title;
        pop.notice_txt = d.Text("Notice");
        return pop;
    }

    public override void Init()
    {
        _sharing = false;
        UiKit.SetText(title_txt, FlowText.Get(190));
        UiKit.SetText(notice_txt, FlowText.Get(223));
    }

    /// <summary>Back to the game; the share starts as the prompt goes, so the picture is of the map.</summary>
    public void ButtonClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        _sharing = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public void ExitClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        _sharing = false;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public override void BackButtonClick() => ExitClick();

    protected override void Disabled()
    {
        if (!_sharing) return;
        _sharing = false;
        ShareScreenShot.Instance.ShareAndMarkShared(() => WorldMapUI.instance?.Share_icon?.SetActive(false));
    }
}

/// <summary>
/// The games-service popup (popup 10): signed in, the leaderboards, the achievements and the sign-out; signed out, the
/// leaderboards and the achievements, each of which signs in first and then opens.
/// </summary>
public class Game_Center : BackClickPop
{
    /// <summary>The title of both panels, in every language.</summary>
    public const string ServiceTitle = "Orbel Regent";

    public SceneObject? Sign_in, Sign_out, logoutobj;
    public WorldText? login_title, login_leaderboard, login_achievement, SignOutlabel;
    public WorldText? logout_title, logout_leaderboard, logout_achievement;
    /// <summary>The signed-in panel's sign-out row (shown and hidden with it).</summary>
    private SceneObject? _signOutRow;

    public static Game_Center Create(SceneObject parent)
    {
        var d = DialogFrame.Of<Game_Center, Parent_Pop>(parent, PopupIndex.Game_Center, out var pop, 600)
            .Title(ServiceTitle)
            .Line(DialogCell.Image("Mascot", MascotArt.Name(MascotLook.Start), 150))
            .Buttons("Sign_in", new DialogButton("LeaderboardButton", "ui_btn_green", 0, pop.GoToLeaderBoard),
                new DialogButton("AchievementButton", "ui_btn_green", 1, pop.GotoAhievement))
            .Buttons("SignOutRow", new DialogButton("SignOutButton", "ui_btn_red", 34, pop.logout))
            .ButtonsOver("Sign_out", new DialogButton("LoginLeaderboardButton", "ui_btn_blue", 0, pop.GoToLeaderBoard),
                new DialogButton("LoginAchievementButton", "ui_btn_blue", 1, pop.GotoAhievement))
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.Sign_in = d.Frame.Child("Sign_in");
        pop._signOutRow = d.Frame.Child("SignOutRow");
        pop.Sign_out = d.Frame.Child("Sign_out");
        // signed out there is no sign-out row: the panel's two buttons sit between the places of the signed-in rows
        var a = pop.Sign_in!.Transform.LocalPosition;
        var b = pop._signOutRow!.Transform.LocalPosition;
        pop.Sign_out!.Transform.LocalPosition = new Vector3(a.X, (a.Y + b.Y) / 2, a.Z);
        pop.login_title = pop.logout_title = d.Title;
        pop.login_leaderboard = d.ButtonText("LeaderboardButton", "Label");
        pop.login_achievement = d.ButtonText("AchievementButton", "Label");
        pop.SignOutlabel = d.ButtonText("SignOutButton", "Label");
        pop.logout_leaderboard = d.ButtonText("LoginLeaderboardButton", "Label");
        pop.logout_achievement = d.ButtonText("LoginAchievementButton", "Label");
        pop.logoutobj = d.Button("SignOutButton").Object;
        pop.logoutobj.Add<ButtonAniManager>();
        return pop;
    }

    public override void Init() => PopUpSetting();

    private static bool SignedIn => (GameServices.Hub?.m_GameData ?? GameData.Current)?.LoginChk ?? false;

    /// <summary>Shows the panel of the record's sign-in state, with its texts.</summary>
    public void PopUpSetting()
    {
        var signedIn = SignedIn;
        Sign_in?.SetActive(signedIn);
        _signOutRow?.SetActive(signedIn);
        Sign_out?.SetActive(!signedIn);
        if (signedIn)
        {
            UiKit.SetText(SignOutlabel, FlowText.Get(34));
            UiKit.SetText(login_title, ServiceTitle);
            UiKit.SetText(login_leaderboard, FlowText.Get(0));
            UiKit.SetText(login_achievement, FlowText.Get(1));
        }
        else
        {
            UiKit.SetText(logout_title, ServiceTitle);
            UiKit.SetText(logout_leaderboard, FlowText.Get(0));
            UiKit.SetText(logout_achievement, FlowText.Get(1));
        }
    }

    public void GoToLeaderBoard()
    {
        if (SignedIn)
        {
            Log.Info("Logined! Show Board");
            GPGS_Manager.ShowLeaderboardUI();
            return;
        }
        Log.Info("Not Login");
        GPGS_Manager.m_LeadBoardloginchk = true;
        GPGS_Manager.LoginGPGS();
    }

    public void GotoAhievement()
    {
        if (SignedIn)
        {
            Log.Info("Logined! Show ahievement");
            GPGS_Manager.ShowAchievementsUI();
            return;
        }
        GPGS_Manager.m_Achivementloginchk = true;
        GPGS_Manager.LoginGPGS();
    }

    /// <summary>Signs out of the service; the record remembers it (saved) and the signed-out panel shows.</summary>
    public void logout()
    {
        logoutobj?.Get<ButtonAniManager>()?.Init();
        Sign_in?.SetActive(false);
        _signOutRow?.SetActive(false);
        Sign_out?.SetActive(true);
        var d = GameServices.Hub?.m_GameData ?? GameData.Current;
        if (d != null) d.LoginChk = false;
        SecurityPlayerPrefs.SetBool(GameData.Keys.LoginChk, false);
        SecurityPlayerPrefs.Save();
        GPGS_Manager.LogoutGPGS();
        PopUpSetting();
    }

    public override void BackButtonClick() => Object.Get<Parent_Pop>()?.MoveToBottom();

    /// <summary>The popup, when open, shows the sign-in state again (a sign-in it started has answered).</summary>
    public static void RefreshOpen()
    {
        if (!Popup_Manager.HasInstance) return;
        var pm = Popup_Manager.INSTANCE;
        if (pm.IsOpen(PopupIndex.Game_Center)) pm.Get<Game_Center>(PopupIndex.Game_Center)?.PopUpSetting();
    }
}

/// <summary>
/// The explanation shown before the tracking-permission request of the other mobile platform: a panel of the title
/// screen whose texts follow the device's language (Chinese, French, German, Japanese, Korean, Spanish; English for
/// any other), sliding in from the side. Nothing in the game opens it on this platform.
/// </summary>
public class ATTPop : PopupBase
{
    /// <summary>Where the panel slides in from, and where it comes to rest (frame x).</summary>
    public const float StartX = 760, EndX = 0;

    public static ATTPop? Instance { get; private set; }

    /// <summary>The panel's title: the request's own name, the same in every language.</summary>
    public const string Title = "App Tracking Transparency";

    public WorldText? _Title, _SubTitle, _Desc, _Btn_Label;
    public SceneObject? _Btn_Obj;
    public Action? _EndCallback;
    public WidgetPositionTween? _TweenPos;
    public bool _isReqATT, _isPause;

    public static ATTPop Create(SceneObject titleScreen)
    {
        var d = DialogFrame.Of<ATTPop, Parent_Pop>(titleScreen, -1, out var pop, 620)
            .Title("")
            .Text("SubTitle", "", 30, lines: 3)
            .Text("Desc", "", 27, lines: 5)
            .Buttons(new DialogButton("Btn_Obj", "ui_btn_green", null, pop.Close, ButtonFace.Value))
            .Build();
        d.Root.Name = "ATTPop";
        pop._Title = d.Title;
        pop._SubTitle = d.Text("SubTitle");
        pop._Desc = d.Text("Desc");
        // the texts mark their key words in bold yellow; a rim in the text's own colour keeps the yellow readable on the light panel
        foreach (var t in new[] { pop._SubTitle, pop._Desc })
        {
            t.SupportMarkup = true;
            t.OutlineColor = DialogFrame.TextColor;
            t.OutlineWidth = 0.05f;
        }
        pop._Btn_Obj = d.Button("Btn_Obj").Object;
        pop._Btn_Label = d.ButtonText("Btn_Obj", "Price");
        pop._TweenPos = d.Frame.Add<WidgetPositionTween>();
        pop._TweenPos.Duration = 0.3;
        pop._TweenPos.From = new Vector3(StartX, 0, 0);
        pop._TweenPos.To = new Vector3(EndX, 0, 0);
        pop._TweenPos.IsEnabled = false;
        return pop;
    }

    protected override void Created() => Instance = this;

    protected override void Destroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The table's language of the device (with --lang standing for it).</summary>
    public static TableDataManager.Language DeviceLanguage()
    {
        var i = Array.IndexOf(TableDataManager.LanguageCodes, GameManager.DeviceLanguageCode());
        return i >= 0 ? (TableDataManager.Language)i : TableDataManager.Language.EN;
    }

    /// <summary>The panel's text of <paramref name="index"/> in the device's language (it shows early in the boot, so the text table is read here when it was not yet).</summary>
    public static string TextOf(int index)
    {
        var t = TableDataManager.Instance;
        if (t.m_LocalizingData.Count == 0) t.Load_LocalizingTable();
        return t.LocalizingRow(index) != null ? t.GetLocalizeText(index, DeviceLanguage()) : FlowText.Get(index);
    }

    protected override void Enabled()
    {
        UiKit.SetText(_Title, Title);
        UiKit.SetText(_SubTitle, TextOf(SystemTexts.ConsentSubTitle));
        UiKit.SetText(_Desc, TextOf(SystemTexts.ConsentDesc).Replace("{0}", App.ProductName, StringComparison.Ordinal));
        UiKit.SetText(_Btn_Label, TextOf(SystemTexts.ConsentButton));
        var host = (Component?)UI_Main.Instance ?? this;
        host.Schedule(0.05, SlideIn);
    }

    private void SlideIn()
    {
        if (_TweenPos == null || !IsActiveAndEnabled) return;
        var y = _TweenPos.Transform.LocalPosition.Y;
        _TweenPos.From = new Vector3(_TweenPos.From.X, y, 0);
        _TweenPos.To = new Vector3(_TweenPos.To.X, y, 0);
        _TweenPos.IsEnabled = true;
        _TweenPos.PlayFromStart();
    }

    /// <summary>Shows the panel without its button, asks for the permission 0.1 s later and then runs <paramref name="_endCallback"/>.</summary>
    public void Show(Action? _endCallback)
    {
        _EndCallback = _endCallback;
        _Btn_Obj?.SetActive(false);
        Object.SetActive(true);
        Run(Request());
    }

    private IEnumerator Request()
    {
        yield return Wait.Seconds(0.1);
        Native_Brige.Request_IDFA();
        _isReqATT = true;
        _EndCallback?.Invoke();
    }

    /// <summary>The panel's button: the panel goes.</summary>
    public void Close() => Object.SetActive(false);

    protected override void AppPaused(bool paused)
    {
        if (paused)
        {
            _isPause = true;
            Log.Info("[_isPause1]: " + _isPause);
            return;
        }
        Log.Info("[_isPause2]: " + _isPause);
        Log.Info("[_isReqATT]: " + _isReqATT);
        if (_isPause && _isReqATT && Native_Brige.Get_IDFA() is eIDFA.authorized or eIDFA.denied) Object.SetActive(false);
    }
}

/// <summary>A marker the popups' scene objects carry; it does nothing.</summary>
public class VibAni : Component { }
