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

/// <summary>Quit the game?</summary>
public class GameQuitPop : BackClickPop
{
    public static GameQuitPop Create(SceneObject parent)
    {
        DialogFrame.Of<GameQuitPop, Parent_Pop>(parent, PopupIndex.GameQuitPop, out var pop)
            .Title(35)
            .Text("Text", 36, 34, lines: 3)
            .Buttons(new DialogButton("YesButton", "ui_btn_red", FlowTexts.Yes, Engine.App.Quit),
                     new DialogButton("NoButton", "ui_btn_green", FlowTexts.No, pop.BackButtonClick))
            .Build();
        pop.nativeAD = NativeAD.Create(pop.Object, NativePanelType.GameQuit, 0, -330);
        return pop;
    }

    /// <summary>The native advert panel under the question.</summary>
    public NativeAD? nativeAD;

    public override void Init()
    {
        nativeAD?.Init();
        AdManager.ShowBanner(false);
    }

    public override void BackButtonClick() => Object.Get<Parent_Pop>()?.ComeBackGame();
}

/// <summary>The pause popup of a match: resume, or leave the stage for the map.</summary>
public class PausePop : BackClickPop
{
    public static PausePop Create(SceneObject parent)
    {
        DialogFrame.Of<PausePop, Parent_Pop>(parent, PopupIndex.PausePop, out var pop)
            .Title(54)
            .Buttons(new DialogButton("ResumeButton", "ui_btn_green", 55, pop.ResumeClick))
            .Buttons(new DialogButton("QuitButton", "ui_btn_red", 37, pop.QuitClick))
            .Build();
        return pop;
    }

    public override void Init()
    {
        // Opened by a resume: an interstitial may follow over it.
        if (GameManager.Instance is { OnResumechk: true }) Popup_Manager.INSTANCE.ResumeAdsChk();
    }

    public void ResumeClick()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.resumechk = true;
        AdManager.ShowBanner(true);
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    /// <summary>Leaves the stage: no next stage starts by itself, and a stage left this way is not cleared.</summary>
    public void QuitClick()
    {
        var gm = GameManager.Instance;
        var list = StageItemManager.Instance;
        MatchFlow.ReportFail();
        MatchFlow.StopSwitching();
        if (gm != null)
        {
            if (gm.newstageclear) list.StageClearExit = true;
            gm.playquitchk = true;
        }
        list.nextplaychk = false;
        list.playExitchk = true;
        var pm = Popup_Manager.INSTANCE;
        if (pm.addisplaychk()) pm.adddisplaysetting();
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public override void BackButtonClick() => ResumeClick();
}
