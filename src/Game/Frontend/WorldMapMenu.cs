using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The world-map menu buttons. Each does nothing while touch is off. The start button glides the stage list to the
/// newest stage, waits half a second and then starts that stage.
/// </summary>
public class MenuManager : Component
{
    /// <summary>The wait between the glide's start and the stage's start.</summary>
    public const double StartDelay = 0.5;

    private RoutineHandle? _starting;

    /// <summary>The games-service button and the menu's more-games icon (hidden).</summary>
    public SpriteView? gamecenter_btn;
    public SceneObject? more_icon;

    protected override void Created()
    {
        if (gamecenter_btn != null) gamecenter_btn.Sprite = "icon_achieve";
        _ = TableDataManager.Instance;
        more_icon?.SetActive(false);
    }

    private static bool Touch => GameManager.Instance?.m_isTouch == true;

    /// <summary>True from the start button's press until its stage starts.</summary>
    public bool IsStarting => _starting is { IsRunning: true };

    private static void Open(int id)
    {
        Popup_Manager.INSTANCE.popup_index = id;
        Popup_Manager.INSTANCE.Popup_Push(null);
    }

    public void moveToGameCenter() { if (Touch) Open(PopupIndex.Game_Center); }
    public void moveToShop() { if (Touch) Open(PopupIndex.ShopPop); }
    public void moveToOption() { if (Touch) Open(PopupIndex.OptionPop); }
    public void moveToGameQuit() { if (Touch) Open(PopupIndex.GameQuitPop); }

    /// <summary>The start button: the list glides to the newest stage, and 0.5 s later that stage starts.</summary>
    public void moveToCurLevelStart()
    {
        if (!Touch || IsStarting) return;
        Log.Info("Click Start");
        _starting = Run(GoToCurStageBeforeStart());
    }

    private IEnumerator GoToCurStageBeforeStart()
    {
        StageItemManager.Instance.ScrollToTotalNowStage();
        yield return Wait.Seconds(StartDelay);
        StageItemManager.Instance.StartCurLevelStage();
    }
}

/// <summary>
/// The bounce of a HUD button, driven by four switches: "IDLE_ANI" (a slow breathing loop), "BUTTON_DISPLAY" (a
/// pop-in as it shows), "BUTTON_POP" (a bigger bounce that draws the eye, then idle) and "BUTTON_PRESS". The looks are
/// tweens of the button's scale.
/// </summary>
public class ButtonAniManager : Component
{
    public bool default_ani, button_diplay, button_pop;

    /// <summary>The animator switches by name.</summary>
    public readonly Dictionary<string, bool> Parameters = new()
    {
        ["IDLE_ANI"] = false, ["BUTTON_DISPLAY"] = false, ["BUTTON_POP"] = false, ["BUTTON_PRESS"] = false,
    };

    private Vector3 _rest = Vector3.One;
    private bool _restKept;

    protected override void Enabled() => Init();

    /// <summary>Sets the switches for the button's showing (each time it shows, and after its click).</summary>
    public void Init()
    {
        if (!_restKept) { _rest = Transform.LocalScale; _restKept = true; }
        if (Parameters["BUTTON_PRESS"]) Set("BUTTON_PRESS", false);
        if (default_ani) Set("IDLE_ANI", true);
        if (button_diplay) Set("BUTTON_DISPLAY", true);
        var gm = GameManager.Instance;
        if (gm != null && button_pop)
        {
            if (!gm.m_specialPopchk) Set("BUTTON_POP", true);
            else Set("IDLE_ANI", true);
        }
        Play();
    }

    public void SetPressAni() { Set("BUTTON_PRESS", true); Play(); }
    public void SetPressAniEnd() { Set("BUTTON_PRESS", false); Play(); }
    public void ButtonDisplayEnd() { Set("BUTTON_DISPLAY", false); Play(); }

    public void EndButtonPop()
    {
        Set("BUTTON_POP", false);
        default_ani = true;
        button_pop = false;
        Init();
    }

    public void MakeClickSound() => SoundManager.Instance.PlayEffect("button_click", false, 1f);

    private void Set(string name, bool on) => Parameters[name] = on;

    /// <summary>Plays the look the switches ask for, the strongest first.</summary>
    private void Play()
    {
        if (!IsAlive || !Object.ActiveInTree) return;
        var t = Transform;
        Tweens.KillOf(t);
        t.LocalScale = _rest;
        if (Parameters["BUTTON_PRESS"]) return;
        if (Parameters["BUTTON_DISPLAY"])
        {
            t.LocalScale = _rest * 0.6f;
            Tweens.Scale(t, _rest, 0.3).SetEase(Ease.OutBack).OnComplete(ButtonDisplayEnd);
        }
        else if (Parameters["BUTTON_POP"])
            Tweens.Sequence(t).Add(Tweens.Scale(t, _rest * 1.2f, 0.2).SetEase(Ease.OutQuad))
                .Add(Tweens.Scale(t, _rest, 0.3).SetEase(Ease.OutBack)).Done(EndButtonPop);
        else if (Parameters["IDLE_ANI"])
            Tweens.Scale(t, _rest * 1.05f, 0.8).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>
/// Puts a label in its language's font: Korean and English labels in "Font/BMDOHYEON_ttf", Japanese and Chinese
/// ones in "Font/JandaManateeSolid"; the other languages keep the label's font. Runs each time its object shows, and
/// when the options, the language page or the HUD ask.
/// </summary>
public class FontManager : Component
{
    public const string KoreanFont = "Font/BMDOHYEON_ttf", JapaneseFont = "Font/JandaManateeSolid";

    protected override void Enabled() => FontSetting();

    public void FontSetting()
    {
        var label = Object.Get<WorldText>();
        if (label == null) return;
        var family = label.Font?.FamilyName ?? "";
        switch (TableDataManager.Instance.currentLanguage)
        {
            case TableDataManager.Language.KO:
                if (family != "BM DoHyeon") Set(label, KoreanFont);
                break;
            case TableDataManager.Language.EN:
                if (family == "BMDOHYEON_ttf") Log.Info("language font eng::::::::::::::::::::::" + FontName(label));
                else
                {
                    Set(label, KoreanFont);
                    Log.Info("language font eng font load::::::::::::::::::::::" + FontName(label));
                }
                break;
            case TableDataManager.Language.JA:
                if (family == "Janda Manatee Solid") Log.Info("language font ja::::::::::::::::::::::" + FontName(label));
                else
                {
                    Set(label, JapaneseFont);
                    Log.Info("language font jan font load::::::::::::::::::::::" + FontName(label));
                }
                break;
            case TableDataManager.Language.ZH_TW:
            case TableDataManager.Language.ZH_CN:
                if (family != "Janda Manatee Solid") Set(label, JapaneseFont);
                Log.Info("language font::::::::::::::::::::::" + FontName(label));
                break;
        }
    }

    private static string FontName(WorldText label) => label.Font?.Name ?? "";

    /// <summary>A resource that is not a font sets none.</summary>
    private static void Set(WorldText label, string resource)
    {
        if (Fonts.Load(resource) is { } face) label.Font = face;
    }
}

/// <summary>
/// The opened gold box: when it starts it plays "buy", holds touch for a second, hides itself and opens the special
/// gift (popup 9), whose close flies the gold into the HUD.
/// </summary>
public class OpenGoldBox : Component
{
    /// <summary>How long the open box shows before the gift opens.</summary>
    public const double ShowTime = 1.0;

    protected override void Started()
    {
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        Run(Open());
    }

    private bool _holding;

    private IEnumerator Open()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = false;
        _holding = true;
        yield return Wait.Seconds(ShowTime);
        _holding = false;
        Object.SetActive(false);
        Popup_Manager.INSTANCE.popup_index = PopupIndex.Special_Gift;
        Popup_Manager.INSTANCE.Popup_Push(null);
        if (gm != null) gm.m_isTouch = true;
    }

    // A box hidden before its second is up gives touch back all the same.
    protected override void Disabled()
    {
        if (!_holding) return;
        _holding = false;
        if (GameManager.Instance is { } gm) gm.m_isTouch = true;
    }
}

/// <summary>
/// A free-coin advert button away from the world-map HUD (the level HUD's). While shown it takes the end of the
/// cool-down from the device clock, so the ready look reaches it and not the HUD or the shop. Its presses count only
/// while the board rests or the stage is cleared.
/// </summary>
public class FreeCoinMovie : Component
{
    public SceneObject? freecoin;
    public WorldText? freecointime;
    public SceneObject? freecoineffect;

    /// <summary>The button's animator switches by name.</summary>
    public readonly Dictionary<string, bool> Parameters = new() { ["IDLE_ANI"] = false, ["IDLE_STOP"] = false };

    /// <summary>Whether a rewarded video is loaded (the mediation's answer; a test can answer for it).</summary>
    public Func<bool> AdReady = static () => AppLovinManager.Instance is { } m && GameObjects.InScene(m) && m.IsAdReady;

    protected override void Enabled()
    {
        FreeCoinSetting();
        TimeManager.FreeCoinDisplay = freecoindisplay;
    }

    protected override void Disabled()
    {
        if (TimeManager.FreeCoinDisplay == freecoindisplay) TimeManager.FreeCoinDisplay = null;
    }

    public void FreeCoinSetting()
    {
        if (AdReady())
        {
            if (!TimeManager.Instance.freecoinchk) freecoindisplay();
            else CoolingLook();
        }
        else
        {
            SetLook(stop: true);
            freecoineffect?.SetActive(false);
        }
    }

    private void SetLook(bool stop)
    {
        Parameters["IDLE_STOP"] = stop;
        Parameters["IDLE_ANI"] = !stop;
        if (freecoin == null) return;
        var t = freecoin.Transform;
        Tweens.KillOf(t);
        t.LocalScale = Vector3.One;
        if (!stop && freecoin.ActiveInTree) Tweens.Scale(t, 1.06f, 0.8).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private void CoolingLook()
    {
        SetLook(stop: true);
        freecoineffect?.SetActive(false);
        freecointime?.Object.SetActive(true);
    }

    /// <summary>The ready look.</summary>
    public void freecoindisplay()
    {
        if (!IsAlive) return;
        SetLook(stop: false);
        freecoineffect?.SetActive(true);
        freecointime?.Object.SetActive(false);
    }

    public void freecointimedisplay(string text) => UiKit.SetText(freecointime, text);

    /// <summary>A press while the board rests (or after the clear), with touch on and no cool-down: a rewarded video.</summary>
    public void freecoinclick()
    {
        var match = MatchManager.Instance;
        if (match != null && match.m_StepType != StepType.Wait && match.m_MatchState != MatchState.GameClear) return;
        if (GameManager.Instance?.m_isTouch != true || TimeManager.Instance.freecoinchk) return;
        AdManager.Instance?.Ad_Show(AdsRewardResult, null, FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "freecoin");
    }

    /// <summary>The video's end: on success the cool-down starts (saved and flushed) and the row's reward is given.</summary>
    public void AdsRewardResult(bool isSuccess)
    {
        if (!isSuccess) return;
        VideoRewardResultSetting();
        // gold straight into the wallet: no fly or count-up away from the world map
        WorldMapUI.PayFreeCoin(freecointimedisplay, gold => GameManager.Instance?.m_GameData.Wallet.Grant(gold, "free coin"));
    }

    public void VideoRewardResultSetting()
    {
        TimeManager.Instance.freecoinchk = true;
        CoolingLook();
    }

    public void freecoinlistclick()
    {
        if (GameManager.Instance?.m_isTouch != true) return;
        Popup_Manager.INSTANCE.popup_index = PopupIndex.FreeRewardPop;
        Popup_Manager.INSTANCE.Popup_Push(null);
    }

    public void OnClickButton() { }
}

/// <summary>Turns its target off while any popup is open, and on again in the first frame after the last one closes.</summary>
public class BehaviourController : Component
{
    public Component? target;

    protected override void Enabled()
    {
        StopAll();
        if (Object.ActiveInTree) Run(Watch());
    }

    private IEnumerator Watch()
    {
        while (Object.ActiveInTree)
        {
            yield return Wait.EndOfFrame;
            if (target == null || !target.IsAlive) continue;
            var open = Popup_Manager.INSTANCE.popup_list.Any(p => p != null && p.OwnActive);
            if (open == target.IsEnabled) target.IsEnabled = !open;
        }
    }
}

/// <summary>The developer's switch that makes the match HUD's bonus-time text show the moves left.</summary>
public class Cheat : Component
{
    public static Cheat? Instance;
    public bool ShowLeftMove;

    protected override void Created() => Instance = this;
}

/// <summary>Plays its animator's named state from the start each time its object shows.</summary>
public class WorldMapAnimSelecter : Component
{
    public StateAnimator? anim;
    public string animName = "";

    protected override void Enabled()
    {
        if (Object.ActiveInTree && anim != null && anim.HasState(animName)) anim.PlayState(animName, 0f);
    }
}
