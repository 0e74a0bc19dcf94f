using Threematch.Engine;

namespace Threematch.Game;

/// <summary>A plain popup with a close button; stands for the popups this build shows only as a notice.</summary>
public class NormalPop : BackClickPop
{
    /// <summary>Builds the popup; its title is the text <paramref name="title"/> of the table.</summary>
    public static NormalPop Create(SceneObject parent, int id, int title)
    {
        DialogFrame.Of<NormalPop, Parent_Pop>(parent, id, out var pop)
            .Title(title)
            .Text("Text", FlowTexts.ComingSoon, 34, lines: 3)
            .Buttons(new DialogButton("ExitButton", "ui_btn_blue", FlowTexts.Ok, pop.ExitClick))
            .Build();
        return pop;
    }

    public void ExitClick() => Object.Get<Parent_Pop>()?.ComeBackGame();

    public override void BackButtonClick() => ExitClick();
}

/// <summary>The shared notice: a text, an OK action and a close action.</summary>
public class NoticePop : BackClickPop
{
    public WorldText? title_txt;
    public WorldText? notice_txt;
    public Action? button_action;
    public Action? button_Cancelaction;
    private string _notice = "";

    public static NoticePop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<NoticePop, Parent_Pop>(parent, PopupIndex.NoticePop, out var pop)
            .Text("Notice", "", 32, lines: 4)
            .Buttons(new DialogButton("OKButton", "ui_btn_green", FlowTexts.Ok, pop.ButtonClick))
            .CloseButton(pop.ExitClick)
            .Build();
        pop.title_txt = d.Title;
        pop.notice_txt = d.Text("Notice");
        return pop;
    }

    /// <summary>
    /// Opens the notice with <paramref name="notice"/>, the OK action and the close action for this opening (a
    /// push the stack ignores changes nothing). Pushes even without a popup object, so the id is open until popped.
    /// </summary>
    public static void Open(string notice, Action? action = null, Action? cancelAction = null) =>
        Popup_Manager.INSTANCE.Open<NoticePop>(PopupIndex.NoticePop, p => p.notice_setting(notice, action, cancelAction));

    public void notice_setting(string notice, Action? action, Action? cancelAction)
    {
        _notice = notice ?? "";
        button_action = action;
        button_Cancelaction = cancelAction;
    }

    public override void Init()
    {
        UiKit.SetText(title_txt, FlowText.Get(190));
        UiKit.SetText(notice_txt, _notice);
    }

    public void ButtonClick()
    {
        Object.Get<Parent_Pop>()?.ComeBackGame();
        button_action?.Invoke();
    }

    public void ExitClick()
    {
        button_Cancelaction?.Invoke();
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public override void BackButtonClick() => ExitClick();
}

/// <summary>A message with one button; the back key counts as OK and closes this popup only.</summary>
public class OneButtonPopup : BackClickPop
{
    public static int TitleIndex;
    public static int NoticeIndex;
    public static int Count = -1;
    public static string ImageName = "";
    public static Action? OKButtonAction;

    public WorldText? TitleText, NoticeText, CountText;
    public SpriteView? ImageSprite;

    public static T Create<T>(SceneObject parent, int id) where T : OneButtonPopup, new()
    {
        var frame = DialogFrame.Of<T, Parent_Pop>(parent, id, out var pop)
            .Text("Notice", "", 30, lines: 3)
            .Line(DialogCell.Image("Image", "ui_coin", 80), DialogCell.Count("Count", "", 40, 160));
        var ok = new DialogButton("OKButton", "ui_btn_green", FlowTexts.Ok, pop.OnOKClickButton);
        if (pop is TwoButtonPopup two) frame.Buttons(ok, new DialogButton("CloseButton", "ui_btn_red", FlowTexts.No, two.OnCloseClickButton));
        else frame.Buttons(ok);
        var d = frame.Build();
        pop.TitleText = d.Title;
        pop.NoticeText = d.Text("Notice");
        pop.ImageSprite = d.Image("Image");
        pop.CountText = d.Text("Count");
        return pop;
    }

    /// <summary>
    /// Fills the class-wide settings and opens the message (id 39, or 40 for <see cref="TwoButtonPopup"/>): title and
    /// notice are texts of the table (a notice below 0 shows none), a count below 0 shows none.
    /// </summary>
    public static void Open(int title, int notice = -1, int count = -1, string image = "", Action? ok = null,
        int id = PopupIndex.OneButtonPopup)
    {
        TitleIndex = title;
        NoticeIndex = notice;
        Count = count;
        ImageName = image;
        OKButtonAction = ok;
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = id;
        pm.Popup_Push(null);
    }

    public override void Init()
    {
        UiKit.SetText(TitleText, FlowText.Get(TitleIndex));
        UiKit.SetText(NoticeText, NoticeIndex < 0 ? "" : FlowText.Get(NoticeIndex));
        UiKit.SetText(CountText, Count < 0 ? "" : $"+{Count}");
        if (ImageSprite != null) ImageSprite.Sprite = ImageName;
        Dialog?.Arrange();
    }

    private bool _closing;

    protected override void Enabled() => _closing = false;

    public void OnOKClickButton()
    {
        if (_closing) return;
        _closing = true;
        var a = OKButtonAction;
        OKButtonAction = null;
        a?.Invoke();
        Object.SetActive(false);
        Popup_Manager.INSTANCE.Popup_Pop();
    }

    public void ExitClick() => Object.Get<Parent_Pop>()?.ComeBackGame();

    /// <summary>The back key counts as OK. It closes this popup once: the OK path pops it, no close animation follows.</summary>
    public override void BackButtonClick() => OnOKClickButton();

    public void Show() { }
}

/// <summary>A message with two buttons; the back key counts as close.</summary>
public class TwoButtonPopup : OneButtonPopup
{
    public static Action? CloseButtonAction;

    public void OnCloseClickButton()
    {
        var a = CloseButtonAction;
        CloseButtonAction = null;
        a?.Invoke();
        ExitClick();
    }

    public override void BackButtonClick() => OnCloseClickButton();
}

/// <summary>
/// Quit the game? Quitting flushes the save store first. Under the question, the quit slot's native advert when one
/// is loaded (and the player sees adverts), else the mascot's picture with the advert's buttons off.
/// </summary>
public class GameQuitPop : BackClickPop
{
    public WorldText? title, info, quit, keepgame;
    /// <summary>The native advert panel under the question.</summary>
    public NativeAD? nativeAD;
    /// <summary>The picture shown in place of the advert.</summary>
    public SceneObject? bgSprite;

    public NativeAD? NativeAD => nativeAD;

    public static GameQuitPop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<GameQuitPop, Parent_Pop>(parent, PopupIndex.GameQuitPop, out var pop, 600)
            .Title(35)
            .Text("Info", 36, 34, lines: 2)
            .Line(DialogCell.Image("BgSprite", MascotArt.Name(MascotLook.Start), 170))
            .Buttons(new DialogButton("YesButton", "ui_btn_red", 37, pop.GameQuit),
                     new DialogButton("NoButton", "ui_btn_green", 38, pop.KeepPlay))
            .Buttons(new DialogButton("MoreGameButton", "ui_btn_blue", SystemTexts.MoreGames, pop.moregameclick))
            .Build();
        pop.title = d.Title;
        pop.info = d.Text("Info");
        pop.quit = d.ButtonText("YesButton", "Label");
        pop.keepgame = d.ButtonText("NoButton", "Label");
        pop.bgSprite = d.Object("BgSprite");
        // the advert takes the picture's place in the frame
        var at = pop.bgSprite.Transform.LocalPosition;
        pop.nativeAD = NativeAD.Create(d.Frame, NativePanelType.GameQuit, 0, at.Y);
        pop.nativeAD.Transform.LocalScale = new System.Numerics.Vector3(0.85f, 0.85f, 1);
        return pop;
    }

    public override void Init()
    {
        SecurityPlayerPrefs.Save();
        UiKit.SetText(title, FlowText.Get(35));
        UiKit.SetText(info, FlowText.Get(36));
        UiKit.SetText(quit, FlowText.Get(37));
        UiKit.SetText(keepgame, FlowText.Get(38));
        var adsFree = GameData.Current?.AdsFreeChk ?? false;
        if (!adsFree) AdManager.ShowBanner(false);
        nativeAD?.Object.SetActive(true);
        nativeAD?.Init();
        var withAdvert = nativeAD != null && !adsFree && nativeAD.isLoaded;
        bgSprite?.SetActive(!withAdvert);
        nativeAD?.Object.SetActive(withAdvert);
        nativeAD?.SetButtonState(withAdvert);
    }

    /// <summary>Flushes the save store and closes the game.</summary>
    public void GameQuit()
    {
        SecurityPlayerPrefs.Save();
        Native_Brige.Application_Quit();
    }

    public void KeepPlay() => Object.Get<Parent_Pop>()?.MoveToBottom();

    /// <summary>
    /// The maker's page of the app store, through the world-map HUD's own more-games button (which also puts the
    /// banner away); the HUD hears that the player went to it. The page opens once: on this platform the store link
    /// and the HUD's more-games page are the same page.
    /// </summary>
    public void moregameclick()
    {
        var hud = WorldMapUI.instance;
        if (hud == null)
        {
            Native_Brige.CallMoreGame();
            return;
        }
        hud.isMediumAds = true;
        hud.MoreGameClick();
    }

    public override void BackButtonClick() => KeepPlay();
}

/// <summary>
/// The pause popup of a match: resume, restart the stage, leave it for the map, and the effect and music switches.
/// A restart with 5 or fewer moves left counts as a failure of the stage.
/// </summary>
public class PausePop : BackClickPop
{
    /// <summary>A restart with this many moves left or fewer counts a failure.</summary>
    public const int FailingMoves = 5;

    public WorldText? title, resume, gameinfo, quit;
    public SpriteView? effect_off, bgsound_off;

    public static PausePop Create(SceneObject parent)
    {
        OptionSprites.RegisterAll();
        var d = DialogFrame.Of<PausePop, Parent_Pop>(parent, PopupIndex.PausePop, out var pop)
            .Title(54)
            .Buttons("SoundRow", new DialogButton("EffectButton", "ui_btn_blue", null, pop.EffectSoundSetting),
                new DialogButton("BGMButton", "ui_btn_blue", null, pop.BGSoundSetting))
            .Buttons(new DialogButton("ResumeButton", "ui_btn_green", 55, pop.resumeClick))
            .Buttons(new DialogButton("RestartButton", "ui_btn_blue", 204, pop.moveToGameinfo))
            .Buttons(new DialogButton("QuitButton", "ui_btn_red", 37, pop.QuitClick))
            .CloseButton(pop.resumeClick)
            .Build();
        pop.title = d.Title;
        pop.resume = d.ButtonText("ResumeButton", "Label");
        pop.gameinfo = d.ButtonText("RestartButton", "Label");
        pop.quit = d.ButtonText("QuitButton", "Label");
        pop.effect_off = OptionPopupViews.Icon(d.Button("EffectButton"), SoundSwitches.EffectOn);
        pop.bgsound_off = OptionPopupViews.Icon(d.Button("BGMButton"), SoundSwitches.MusicOn);
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(54));
        UiKit.SetText(resume, FlowText.Get(55));
        UiKit.SetText(gameinfo, FlowText.Get(204));
        UiKit.SetText(quit, FlowText.Get(37));
        // Opened by a resume: an interstitial may follow over it.
        if (GameManager.Instance is { OnResumechk: true }) Popup_Manager.INSTANCE.ResumeAdsChk();
        optionchk();
    }

    /// <summary>The icons follow the saved switches (on unless saved off).</summary>
    public void optionchk()
    {
        if (effect_off != null) effect_off.Sprite = SoundSwitches.EffectIcon(SecurityPlayerPrefs.GetBool(GameData.Keys.Effect_Snd, true));
        if (bgsound_off != null) bgsound_off.Sprite = SoundSwitches.MusicIcon(SecurityPlayerPrefs.GetBool(GameData.Keys.Bg_Snd, true));
    }

    public void EffectSoundSetting()
    {
        var on = SoundSwitches.ToggleEffects();
        if (effect_off != null) effect_off.Sprite = SoundSwitches.EffectIcon(on);
    }

    /// <summary>Music on from the pause starts one of the two play tracks, drawn with equal chance; a click while the music fades does nothing.</summary>
    public void BGSoundSetting()
    {
        var on = SoundSwitches.ToggleMusic(() => Rng.Int(0, 2) == 0 ? "play_bgm1" : "play_bgm2");
        if (on is { } v && bgsound_off != null) bgsound_off.Sprite = SoundSwitches.MusicIcon(v);
    }

    /// <summary>
    /// The restart button: the popup goes back to the game, whose end starts the stage again. Giving up with
    /// <see cref="FailingMoves"/> moves or fewer left counts a failure; the play ends as not cleared.
    /// </summary>
    public void moveToGameinfo()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm != null) gm.m_replaychk = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
        if (MatchFlow.MovesLeft <= FailingMoves) MatchFlow.CountFail();
        MatchFlow.ReportFail();
    }

    /// <summary>Leaves the stage for the map: no next stage starts by itself, and a stage left this way is not cleared.</summary>
    public void QuitClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        var list = StageItemManager.Instance;
        if (gm != null) gm.m_GameData.GamePlayFirst = false;
        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        if (gm != null && gm.newstageclear)
        {
            list.playExitchk = true;
            list.StageClearExit = true;
        }
        else
        {
            if (gm != null) gm.playquitchk = true;
            list.nextplaychk = false;
        }
        var pm = Popup_Manager.INSTANCE;
        if (pm.addisplaychk()) pm.adddisplaysetting();
        Object.Get<Parent_Pop>()?.MoveToBottom();
        MatchFlow.ReportFail();
        MatchFlow.StopSwitching();
    }

    /// <summary>Back to the game (also the back key).</summary>
    public void resumeClick()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.resumechk = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public override void BackButtonClick() => resumeClick();

    /// <summary>
    /// Hidden over the board: the banner comes back for a player who sees adverts. Elsewhere (the garage panels carry
    /// this component) the screen keeps its own banner rule.
    /// </summary>
    protected override void Disabled()
    {
        if (GameManager.Instance?.GetGameState() != GAMESTATE.ThreeMatch) return;
        if (!(GameData.Current?.AdsFreeChk ?? false)) AdManager.ShowBanner(true);
    }
}
