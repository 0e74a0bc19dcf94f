/*
 * Builds the title and world-map screens, each a component tagged with its GAMESTATE and reachable
 * through the static Instance that Created sets. On the title, ProgressLoading empties the bar,
 * each ProgressState call advances it one step, and ProgressLoadingEnd starts the music and raises
 * a flag on GameManager. Created also runs SetRatioScale, which publishes the screen shape in
 * static fields and in UI_ThreeMatch. The world map does its work in StartUI, which clears
 * per-visit flags, prepares popups and timers, then refreshes the map, its music and the stage
 * label.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The title screen: the screen-shape classes, the boot progress bar and the end of the boot.</summary>
public class UI_Main : UI_Base
{
    public static UI_Main? Instance { get; private set; }

    /// <summary>
    /// Stays 0 until SetRatioScale meets a height/width ratio above 1.8; a squatter screen leaves
    /// it unwritten.
    /// </summary>
    public static float _CameraSize;
    /// <summary>
    /// Despite the names, these mark tall screens, since the test is on height over width: above
    /// 1.8, above 1.99 and above 2.15. The last range sets both ultra flags, and neither ultra
    /// range sets _IsWideRatio.
    /// </summary>
    public static bool _IsWideRatio, _isUtraWideRatio, _isUtraWideRatio_S;
    /// <summary>The toolkit root's factor on wide screens.</summary>
    public static float AdaptveWideSize = 0.00176f;

    public SpriteView? Progress_bar;
    public SpriteView? Progress_barbg;
    public WorldText? Porcess_txt;
    /// <summary>
    /// Number of ProgressState calls that fill the bar; the finished text appears when m_Process
    /// reaches it.
    /// </summary>
    public int m_MaxProcess = 6;
    public int m_Process;
    public float BarWidth = 460f;
    public float BarHeight = 34f;

    public static UI_Main Create(SceneObject parent)
    {
        var o = new SceneObject("UI_Main", parent);
        var ui = o.Add<UI_Main>();
        ui.m_GameState = GAMESTATE.Main;
        UiKit.Image(o, "Background", "ui_title_bg", ScreenLayout.Screen, 5);
        var logo = UiKit.Image(o, "Logo", "ui_logo", new Vector2(600, 188), 4);
        var mascot = UiKit.Image(o, "Mascot", "ui_mascot", new Vector2(260, 260), 4);
        // The background is 6 units larger than the full fill on each side: 472 by 46 around 460
        // by 34.
        var bar = new Vector2(ui.BarWidth + 12, ui.BarHeight + 12);
        ui.Progress_barbg = UiKit.Image(o, "Progress_barbg", "ui_bar_bg", bar, 3);
        ui.Progress_bar = UiKit.Image(o, "Progress_bar", "ui_bar_fill", new Vector2(0, ui.BarHeight), 2);
        var text = new Vector2(680, 80);
        ui.Porcess_txt = UiKit.Label(o, "Porcess_txt", FlowTexts.LoadingDone, 34, text, Color.White, 2);
        // logo and mascot above, the progress bar and its text towards the bottom
        ScreenLayout.Column(36, (logo.Object, logo.DrawnSize.Y), (mascot.Object, mascot.DrawnSize.Y), (null, 150),
            (ui.Progress_barbg.Object, bar.Y), (ui.Porcess_txt.Object, text.Y));
        // the fill grows from the left end of its background
        ui.Progress_bar.Transform.LocalPosition = ui.Progress_barbg.Transform.LocalPosition + new Vector3(-ui.BarWidth / 2, 0, -1);
        // Catches touches while the title covers the other screens.
        UiKit.Blocker(o, "Blocker", ScreenLayout.Screen, 4.5f);
        ATTPop.Create(o);
        return ui;
    }

    protected override void Created()
    {
        Instance = this;
        SetRatioScale();
    }

    /// <summary>The screen-shape classes from the logical screen's ratio.</summary>
    public void SetRatioScale()
    {
        _IsWideRatio = false;
        float w = Display.Width, h = Display.Height;
        var a = w / h;
        Log.Info($"UI screen : {w} x {h}, ratio {a:0.000}");
        // From here the ratio is height over width, the inverse of the one logged. For 1080 x
        // 2160, r is 2, so s = 0.1 / 0.05 * 0.15 + 6.35 = 6.65 and f = 0.85 * -0.0002295 +
        // 0.00176, about 0.001565. A taller screen thus gets a larger camera size and a smaller
        // root factor.
        var r = h / w;
        var s = (r - 1.9f) / 0.05f * 0.15f + 6.35f;
        var f = (s - 5.8f) * (-0.00002295f) * 10 + 0.00176f;
        Log.Info($"camera size {s:0.000}, root factor {f:0.000000}");
        // Tested from the tallest down, because a ratio above 2.15 would also pass the lower
        // limits. For example, 1080 x 2340 gives about 2.167 and lands here, while 1080 x 2160
        // falls to the next branch.
        if (r > 2.15f)
        {
            UI_ThreeMatch._isFixScale = true;
            AdaptveWideSize = f;
            _CameraSize = s;
            _isUtraWideRatio = _isUtraWideRatio_S = true;
        }
        else if (r > 1.99f)
        {
            UI_ThreeMatch._isFixScale = true;
            AdaptveWideSize = f;
            _CameraSize = s;
            _isUtraWideRatio = true;
        }
        else if (r > 1.8f || a < 0.5f)
        {
            UI_ThreeMatch._isFixScale = true;
            _CameraSize = s;
            AdaptveWideSize = f;
            _IsWideRatio = true;
        }
        else _IsWideRatio = false;
    }

    public override void StartUI() { }

    public override void EndUI() { }

    /// <summary>
    /// Rewinds the count and shows an empty bar. The label is hidden by zero scale, not
    /// deactivated, so ProgresstxtDisplay only has to restore the scale.
    /// </summary>
    public void ProgressLoading()
    {
        m_Process = 0;
        SetFill(0);
        Progress_bar?.Object.SetActive(true);
        Progress_barbg?.Object.SetActive(true);
        if (Porcess_txt != null) Porcess_txt.Transform.LocalScale = Vector3.Zero;
    }

    public void ProgressState()
    {
        m_Process++;
        // The cast keeps the fraction: 3 of 6 steps give 0.5 and a 230-unit fill, where integer
        // division would give 0 until the last step. Calls past the maximum stay at a full bar,
        // because SetFill clamps.
        SetFill((float)m_Process / m_MaxProcess);
        if (m_Process >= m_MaxProcess) ProgresstxtDisplay();
    }

    /// <summary>Bar fill 0..1.</summary>
    public float Fill { get; private set; }

    private void SetFill(float fill)
    {
        Fill = Math.Clamp(fill, 0, 1);
        if (Progress_bar != null) Progress_bar.Size = new Vector2(BarWidth * Fill, BarHeight);
    }

    public void ProgresstxtDisplay()
    {
        if (Porcess_txt != null) Porcess_txt.Transform.LocalScale = Vector3.One;
    }

    /// <summary>End of the boot: the title music, then the switch (run by the hub's completion).</summary>
    public void ProgressLoadingEnd()
    {
        SoundManager.Instance.PlayBGM("intro_bgm", true, true, 1f);
        PlayClick();
    }

    /// <summary>
    /// Switches no screen itself; it only raises m_startCarport, and does nothing without a
    /// GameManager.
    /// </summary>
    public void PlayClick()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_startCarport = true;
    }

    public void loadingComplete()
    {
        if (Porcess_txt != null) Porcess_txt.Transform.LocalScale = Vector3.Zero;
        Progress_bar?.Object.SetActive(false);
        Progress_barbg?.Object.SetActive(false);
    }

    /// <summary>
    /// The button is recognised by its object's name alone, so renaming one of these objects
    /// disconnects it; other names are ignored.
    /// </summary>
    public void ButtonClick(SceneObject obj)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        switch (obj.Name)
        {
            case "Button 1": gm.SetGameState(GAMESTATE.WorldMap); break;
            case "Button 2": gm.SetGameState(GAMESTATE.ThreeMatch); break;
            case "Button 3": gm.SetGameState(GAMESTATE.CarPort); break;
        }
    }
}

/// <summary>The world-map screen: what happens each time the world map becomes current.</summary>
public class UI_WorldMap : UI_Base
{
    public static UI_WorldMap? Instance { get; private set; }

    public WorldText? CurStage_Label;

    public static UI_WorldMap Create(SceneObject parent)
    {
        var o = new SceneObject("UI_WorldMap", parent);
        var ui = o.Add<UI_WorldMap>();
        ui.m_GameState = GAMESTATE.WorldMap;
        WorldMapUI.Create(o, ui);
        return ui;
    }

    protected override void Created() => Instance = this;

    public override void StartUI()
    {
        AdManager.ShowBanner(false);
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.m_specialmissionchk = false;
            gm.m_specialmissionstart = false;
            gm.m_adsRewardchk = false;
        }
        Popup_Manager.INSTANCE.Init();
        // shared once: the map's share icon stays away
        if (gm != null && gm.m_GameData.sharechk) WorldMapUI.instance?.Share_icon?.SetActive(false);
        // Timers are initialised only while their flag is unset, so returning to the map does not
        // repeat a set-up already marked as done.
        var timers = TimeManager.Instance;
        if (!timers.timemanagerInitchk) timers.Init();
        if (gm != null && gm.dailyrewardchk)
        {
            // The index is set before the push, which itself is passed null and so carries no
            // popup of its own.
            Popup_Manager.INSTANCE.popup_index = PopupIndex.DailyRewardPop;
            Popup_Manager.INSTANCE.Popup_Push(null);
        }
        WorldMapUI.instance?.Shown();
        MapDecorations.Show(gm?.m_WorldMap);
        MyDataSetting();
        InitCurStageLabel();
    }

    public override void EndUI() { }

    public void MyDataSetting()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        WorldMapUI.instance?.MyInfoDisplay();
        var list = StageItemManager.Instance;
        // The intro music is requested unless nextplaychk is set while playExitchk is not; with
        // both set, it is requested again.
        if (!(list.nextplaychk && !list.playExitchk)) SoundManager.Instance.PlayBGM("intro_bgm", true, true, 1f);
        WorldMapUI.instance?.WorldmapStart();
    }

    public void InitCurStageLabel()
    {
        if (CurStage_Label == null) return;
        var fmt = FlowText.Get(503);
        // CurrentStage counts from zero, so stage 0 reads as 1. When text 503 is empty, the format
        // falls back to the bare number instead of leaving the label blank.
        UiKit.SetText(CurStage_Label, string.Format(fmt.Length > 0 ? fmt : "{0}", StageItemManager.Instance.CurrentStage + 1));
    }
}
