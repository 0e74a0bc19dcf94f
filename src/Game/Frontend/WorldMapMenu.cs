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
