using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The popup stack as the match uses it. Until the popups exist, a push is recorded; the stage's mission popup
/// (6) closes by itself after <see cref="MissionPopShowTime"/> seconds unless <see cref="AutoCloseMissionPop"/>
/// is off, and its close hands over to play like the real popup's.
/// </summary>
public class Popup_Manager : Component
{
    private static Popup_Manager? _instance;

    /// <summary>The popup stack, found or made on first use.</summary>
    public static Popup_Manager INSTANCE
    {
        get
        {
            if (_instance != null && GameObjects.InScene(_instance)) return _instance;
            _instance = Scene.FindFirst<Popup_Manager>() ?? new SceneObject("Popup_Manager").Add<Popup_Manager>();
            return _instance;
        }
    }

    public int popup_index;
    public bool add_displaychk;
    public bool AutoCloseMissionPop = true;
    public float MissionPopShowTime = 1f;

    /// <summary>Indexes pushed, oldest first.</summary>
    public readonly List<int> Pushed = new();
    public int continueType;
    public int failCnt;
    public Stage? MissionStage;

    private int _lastPushed = -1;
    private Action? _endCallback;

    /// <summary>Shows the stage's goals on the mission popup.</summary>
    public void MissionPopSetting(Stage stage) => MissionStage = stage;

    /// <summary>Sets the continue popup's offer before it is pushed.</summary>
    public void SetContinue(int type, int fails)
    {
        continueType = type;
        failCnt = fails;
    }

    /// <summary>Opens the popup at <see cref="popup_index"/>; a repeat of the previous push is ignored until the next pop.</summary>
    public void Popup_Push(Action? endCallback)
    {
        if (popup_index == _lastPushed) return;
        _lastPushed = popup_index;
        _endCallback = endCallback;
        Pushed.Add(popup_index);
        if (popup_index == 6 && AutoCloseMissionPop)
        {
            CancelScheduled();
            Schedule(MissionPopShowTime, () =>
            {
                Popup_Pop();
                MatchManager.Instance?.TutorialCheck();
            });
        }
    }

    /// <summary>Closes the top popup and runs its end callback.</summary>
    public void Popup_Pop()
    {
        _lastPushed = -1;
        var cb = _endCallback;
        _endCallback = null;
        cb?.Invoke();
    }
}
