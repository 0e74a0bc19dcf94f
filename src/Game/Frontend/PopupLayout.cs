using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Builds a popup object: the component, its close animator and a framed panel with a title ribbon.</summary>
public static class PopupLayout
{
    public sealed record Parts(SceneObject Root, SceneObject Frame, WorldText Title);

    public static Parts Make<TPop, TCloser>(SceneObject parent, int id, float w, float h, string title, out TPop pop)
        where TPop : PopupBase, new()
        where TCloser : PopupCloser, new()
    {
        var root = new SceneObject("Popup_" + id, parent);
        pop = root.Add<TPop>();
        pop.PopupId = id;
        var frame = UiKit.Node(root, "Frame", 0, 0, 0);
        var closer = root.Add<TCloser>();
        closer.Frame = frame;
        UiKit.Blocker(frame, "Blocker", w, h, 0.5f);
        UiKit.Image(frame, "Panel", "ui_popup", 0, 0, w, h, 0.4f);
        var ribbon = Math.Min(w - 40, 520);
        UiKit.Image(frame, "Ribbon", "ui_ribbon", 0, h / 2 - 10, ribbon, 90, 0.3f);
        var t = UiKit.Label(frame, "Title", title, 0, h / 2 - 10, 44, Color.White, 0.2f, boxW: ribbon - 60, boxH: 64);
        t.Bold = true;
        root.SetActive(false);
        return new Parts(root, frame, t);
    }

    /// <summary>A body text of a popup, wrapped and shrunk to its box (<paramref name="w"/> × <paramref name="h"/>, centred on x, y).</summary>
    public static WorldText Text(SceneObject frame, string name, string text, float x, float y, float size, float w, float h) =>
        UiKit.Label(frame, name, text, x, y, size, TextColor, 0.2f, boxW: w, boxH: h);

    /// <summary>A body text that is one text of the table (see <see cref="TableText"/>).</summary>
    public static WorldText Text(SceneObject frame, string name, int text, float x, float y, float size, float w, float h) =>
        UiKit.Label(frame, name, text, x, y, size, TextColor, 0.2f, boxW: w, boxH: h);

    private static readonly Color TextColor = new(0.3f, 0.18f, 0.4f, 1f);

    /// <summary>Shows a text of the table in a popup's title whenever the popup shows.</summary>
    public static void TitleText(Parts parts, int text)
    {
        var tt = parts.Title.Object.Add<TableText>();
        tt.Index = text;
        tt.Refresh();
    }
}

/// <summary>A plain popup with a close button; stands for the popups this build shows only as a notice.</summary>
public class NormalPop : BackClickPop
{
    /// <summary>Builds the popup; its title is the text <paramref name="title"/> of the table.</summary>
    public static NormalPop Create(SceneObject parent, int id, int title)
    {
        var parts = PopupLayout.Make<NormalPop, Parent_Pop>(parent, id, 560, 420, "", out var pop);
        PopupLayout.TitleText(parts, title);
        PopupLayout.Text(parts.Frame, "Text", FlowTexts.ComingSoon, 0, 20, 34, 480, 150);
        UiKit.Button(parts.Frame, "ExitButton", "ui_btn_blue", 0, -120, 220, 80, FlowTexts.Ok, _ => pop.ExitClick(), 0, 36);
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
        var parts = PopupLayout.Make<NoticePop, Parent_Pop>(parent, PopupIndex.NoticePop, 560, 440, "", out var pop);
        pop.title_txt = parts.Title;
        pop.notice_txt = PopupLayout.Text(parts.Frame, "Notice", "", 0, 30, 32, 480, 170);
        UiKit.Button(parts.Frame, "OKButton", "ui_btn_green", 0, -130, 220, 80, FlowTexts.Ok, _ => pop.ButtonClick(), 0, 36);
        UiKit.Button(parts.Frame, "CloseButton", "ui_close", 240, 190, 64, 64, null, _ => pop.ExitClick(), 0);
        return pop;
    }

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
        var cont = Popup_Manager.INSTANCE.Get<GameContinuePop>(PopupIndex.GameContinuePop);
        if (cont != null && Popup_Manager.INSTANCE.IsOpen(PopupIndex.GameContinuePop)) cont.charRoot?.SetActive(false);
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
        var parts = PopupLayout.Make<T, Parent_Pop>(parent, id, 560, 460, "", out var pop);
        pop.TitleText = parts.Title;
        pop.NoticeText = PopupLayout.Text(parts.Frame, "Notice", "", 0, 70, 30, 480, 110);
        pop.ImageSprite = UiKit.Image(parts.Frame, "Image", "ui_coin", -60, -30, 80, 80, 0.2f);
        pop.CountText = PopupLayout.Text(parts.Frame, "Count", "", 40, -30, 40, 160, 50);
        UiKit.Button(parts.Frame, "OKButton", "ui_btn_green", id == PopupIndex.TwoButtonPopup ? -120 : 0, -150, 200, 76, FlowTexts.Ok, _ => pop.OnOKClickButton(), 0, 34);
        if (id == PopupIndex.TwoButtonPopup)
            UiKit.Button(parts.Frame, "CloseButton", "ui_btn_red", 120, -150, 200, 76, FlowTexts.No, _ => ((TwoButtonPopup)(OneButtonPopup)pop).OnCloseClickButton(), 0, 34);
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(TitleText, FlowText.Get(TitleIndex));
        UiKit.SetText(NoticeText, NoticeIndex < 0 ? "" : FlowText.Get(NoticeIndex));
        UiKit.SetText(CountText, Count < 0 ? "" : $"+{Count}");
        if (ImageSprite != null) ImageSprite.Sprite = ImageName;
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
        var parts = PopupLayout.Make<GameQuitPop, Parent_Pop>(parent, PopupIndex.GameQuitPop, 560, 420, "", out var pop);
        PopupLayout.TitleText(parts, 35);
        PopupLayout.Text(parts.Frame, "Text", 36, 0, 30, 34, 480, 130);
        UiKit.Button(parts.Frame, "YesButton", "ui_btn_red", -120, -110, 200, 76, FlowTexts.Yes, _ => Engine.App.Quit(), 0, 34);
        UiKit.Button(parts.Frame, "NoButton", "ui_btn_green", 120, -110, 200, 76, FlowTexts.No, _ => pop.BackButtonClick(), 0, 34);
        pop.nativeAD = NativeAD.Create(parts.Root, NativePanelType.GameQuit, 0, -320);
        return pop;
    }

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
        var parts = PopupLayout.Make<PausePop, Parent_Pop>(parent, PopupIndex.PausePop, 560, 480, "", out var pop);
        PopupLayout.TitleText(parts, 54);
        UiKit.Button(parts.Frame, "ResumeButton", "ui_btn_green", 0, 40, 300, 86, 55, _ => pop.ResumeClick(), 0, 36);
        UiKit.Button(parts.Frame, "QuitButton", "ui_btn_red", 0, -90, 300, 86, 37, _ => pop.QuitClick(), 0, 36);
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
