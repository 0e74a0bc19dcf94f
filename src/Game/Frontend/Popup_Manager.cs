using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The popup ids: an index into <see cref="Popup_Manager.popup_list"/>; each has its row in <see cref="PopupTable"/>.</summary>
public static class PopupIndex
{
    public const int DailyRewardPop = 0;
    public const int OptionPop = 1;
    public const int ShopPop = 2;
    public const int Unused3 = 3;
    public const int GameContinuePop = 4;
    public const int GameinfoPop = 5;
    public const int MissionPop = 6;
    public const int AD_Free = 7;
    public const int Rate = 8;
    public const int Special_Gift = 9;
    public const int Game_Center = 10;
    public const int GateWayPop = 11;
    public const int SuperSale = 12;
    public const int GameQuitPop = 13;
    public const int GameOverPop = 14;
    public const int ItemBuyPop = 15;
    public const int StageClearPop = 16;
    public const int PausePop = 17;
    public const int GameResultPop = 18;
    public const int GaragePanel19 = 19;
    public const int GarageSuperSale = 20;
    public const int GarageAlbum = 21;
    public const int GaragePanel22 = 22;
    public const int Unused23 = 23;
    public const int GarageTruckReward = 24;
    public const int GarageBestTruck = 25;
    public const int SpecialMissionPop = 26;
    public const int MissionRewardPop = 27;
    public const int GaragePanel28 = 28;
    public const int GarageTutorial = 29;
    public const int GaragePanel30 = 30;
    public const int GaragePanel31 = 31;
    public const int LanguagePop = 32;
    public const int NoticePop = 33;
    public const int FreeRewardPop = 34;
    public const int SpecialItemPop = 35;
    public const int SpecialItemPop2 = 36;
    public const int GaragePanel37 = 37;
    public const int SharePop = 38;
    public const int OneButtonPopup = 39;
    public const int TwoButtonPopup = 40;
    public const int Unused41 = 41;
    public const int Unused42 = 42;
    public const int UI_ADPresent = 43;
    public const int StarRewardPanel = 44;
    public const int SpecialPackageShop = 45;
    public const int Count = 46;
}

public enum PopUpType
{
    parents = 0,
    child = 1,
}

/// <summary>Base of every popup component: the display step runs <see cref="Init"/> when the popup is shown.</summary>
public abstract class PopupBase : Component
{
    /// <summary>The popup's id in the manager's list.</summary>
    public int PopupId = -1;

    /// <summary>The frame the popup was declared into (null for a popup without one).</summary>
    public Dialog? Dialog;

    public virtual void Init() { }

    /// <summary>Runs when the popup comes back on top after the one over it closed (for the ids whose row asks for it).</summary>
    public virtual void Refresh() => Init();

    /// <summary>Runs on every popup under a newly shown one, after that one's initialisation.</summary>
    public virtual void Covered(int by) { }

    /// <summary>Runs on every popup still open after one over it closed, after the closed one's after-close step.</summary>
    public virtual void Uncovered(int closed) { }
}

/// <summary>A stacked popup that reacts to the back key while it is on top.</summary>
public abstract class BackClickPop : PopupBase
{
    public abstract void BackButtonClick();
}

/// <summary>
/// The popup stack. A caller puts an id in <see cref="popup_index"/> and calls <see cref="Popup_Push"/>; the
/// popup's close animation ends in <see cref="Popup_Pop"/>, which closes the top popup, refreshes the one that
/// comes back on top, runs the closed popup's after-close step and then the callback of the last accepted push.
/// The manager alone reads the back key: one press reaches the top popup once.
/// </summary>
public partial class Popup_Manager : Component
{
    private static Popup_Manager? _instance;

    /// <summary>The one manager: stored, else found in the scene, else made (and kept across scene loads).</summary>
    public static Popup_Manager INSTANCE
    {
        get
        {
            if (GameObjects.InScene(_instance)) return _instance!;
            _instance = Scene.FindFirst<Popup_Manager>();
            if (_instance != null) return _instance;
            var o = new SceneObject("Popup_Manager");
            _instance = o.Add<Popup_Manager>();
            Scene.MakePersistent(o);
            return _instance;
        }
    }

    public static bool HasInstance => GameObjects.InScene(_instance);

    public SceneObject? popup_bg;
    public List<SceneObject?> popup_list = new();
    public Stack<int> popup_stack = new();

    /// <summary>The popup objects tutorial pages name (none of the shipped pages names one yet).</summary>
    public List<TutorialTarget> List_Tutorial_Target = new();
    public int popup_index;
    public int beforeindex = -1;
    public PopUpType m_popuptype = PopUpType.parents;
    public Action? _PopCallback;
    public bool shoppopchk;
    public bool addfree_popupchk;
    public bool add_displaychk;
    public bool isPause;
    public int before_depth;
    public bool salechk;
    public int missioncnt = 1;
    public bool rewardtruckpopupclose;

    /// <summary>The mission popup closes by itself after <see cref="MissionPopShowTime"/> (bots, tools and board tests).</summary>
    public bool AutoCloseMissionPop = true;
    public float MissionPopShowTime = 1f;

    /// <summary>The accepted pushes in order, the newest ones only; <see cref="RecordList{T}.Total"/> counts them all (for tests and tools).</summary>
    public readonly RecordList<int> Pushed = new();

    /// <summary>The stage whose goals the mission popup shows.</summary>
    public Stage? MissionStage;
    public int continueType;
    public int failCnt;

    /// <summary>
    /// Records the continue offer's type and fail count (the continue offer's opening call does it before pushing);
    /// a rewarded continue pays out through the advert facade, which must continue the same type.
    /// </summary>
    public void SetContinue(int type, int fails)
    {
        continueType = type;
        failCnt = fails;
        if (AdManager.Instance != null) AdManager.Instance.continueType = type;
    }

    /// <summary>Z of the first popup (local units of the UI root); every further one lies nearer.</summary>
    public float BaseZ = -40f;
    public float StepZ = -6f;

    /// <summary>Raised after each accepted push and each pop (id, pushed) for bots and tests.</summary>
    public event Action<int, bool>? Changed;

    protected override void Created() => _instance = this;

    protected override void Started() => Init();

    /// <summary>Hides every popup, clears the stack, hides the backdrop. The stored callback stays.</summary>
    public void Init()
    {
        foreach (var p in popup_list) p?.SetActive(false);
        popup_stack.Clear();
        beforeindex = -1;
        popup_bg?.SetActive(false);
    }

    public bool IsOpen(int id) => popup_stack.Contains(id);

    public int Top => popup_stack.Count > 0 ? popup_stack.Peek() : -1;

    public PopupBase? Component(int id) => id >= 0 && id < popup_list.Count ? popup_list[id]?.Get<PopupBase>() : null;

    /// <summary>The popup object of an id, or null.</summary>
    public SceneObject? ObjectOf(int id) => id >= 0 && id < popup_list.Count ? popup_list[id] : null;

    public T? Get<T>(int id) where T : PopupBase => Component(id) as T;

    /// <summary>Closes a full popup down and away, as its own quit would (an answer that ends what it was opened for).</summary>
    public void LeaveDown(int id) => ObjectOf(id)?.Get<Parent_Pop>()?.MoveToBottom();

    /// <summary>True when the id has a popup object (a bare match scene has none).</summary>
    public bool HasScreen(int id) => ObjectOf(id) != null;

    /// <summary>
    /// Opens a popup the ordinary way (<see cref="popup_index"/>, then <see cref="Popup_Push"/> with
    /// <paramref name="callback"/>) and hands <paramref name="with"/> to its component first: what the popup shows
    /// for this opening. A push the stack would ignore (the id pushed last and not popped since) hands nothing, so
    /// the popup on screen keeps what it was opened with. Returns whether the push was accepted.
    /// </summary>
    public bool Open<T>(int id, Action<T>? with = null, Action? callback = null) where T : PopupBase
    {
        popup_index = id;
        if (beforeindex == id) return false;
        if (with != null && Get<T>(id) is { } pop) with(pop);
        Popup_Push(callback);
        return true;
    }

    /// <summary>Opens the popup whose id is in <see cref="popup_index"/>; a push repeating the last accepted id is ignored until the next pop.</summary>
    public void Popup_Push(Action? _endCallback = null)
    {
        var id = popup_index;
        if (beforeindex == id) return;
        if (id < 0 || id >= PopupIndex.Count)
        {
            Log.Error($"Popup_Push : no popup {id}");
            return;
        }
        _PopCallback = _endCallback;
        beforeindex = id;
        if (PopupTable.Row(id).Kind is { } kind) m_popuptype = kind;
        Pushed.Add(id);
        Changed?.Invoke(id, true);
        var hasObject = id < popup_list.Count && popup_list[id] != null;
        if (hasObject && Object.ActiveInTree) Run(Display(id));
        else popup_stack.Push(id); // no popup object (a bare match scene): the id is open until popped
        if (id == PopupIndex.MissionPop && AutoCloseMissionPop) ScheduleMissionClose(hasObject);
    }

    private ScheduleHandle? _missionClose;

    private void ScheduleMissionClose(bool hasObject)
    {
        Cancel(_missionClose);
        _missionClose = Schedule(MissionPopShowTime, () =>
        {
            if (Top != PopupIndex.MissionPop) return;
            // A video for the extra moves is showing: the popup waits for it to end.
            if (AdManager.Instance is { IsAdPlaying: true })
            {
                ScheduleMissionClose(hasObject);
                return;
            }
            var pop = Get<MissionPop>(PopupIndex.MissionPop);
            if (hasObject && pop != null && pop.Object.ActiveInTree) pop.Click_MissionPop();
            else if (!hasObject)
            {
                Popup_Pop();
                FlowLinks.Match.TutorialCheck();
            }
        });
    }

    private IEnumerator Display(int id)
    {
        var obj = popup_list[id]!;
        var row = PopupTable.Row(id);
        popup_stack.Push(id);
        var z = BaseZ + StepZ * (popup_stack.Count - 1);
        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        PlaceBackdrop(z);
        if (!row.Backdrop) popup_bg?.SetActive(false);
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = false;
        if (m_popuptype == PopUpType.parents) yield return Wait.Seconds(0.2);
        else yield return null;
        if (gm != null) gm.m_isTouch = true;
        // Popped while it was still coming in: stay hidden.
        if (!popup_stack.Contains(id)) yield break;
        obj.SetActive(true);
        Log.Info("popup_index::::::::::::::::::::" + id);
        Log.Info("popup_stack::::::::::::::::::::" + popup_stack.Count);
        var comp = obj.Get<PopupBase>();
        if (comp == null) yield break;
        comp.Init();
        foreach (var under in popup_stack)
            if (under != id) Component(under)?.Covered(id);
        if (row.Sound is { } clip) SoundManager.Instance.PlayEffect(clip, false, 1f);
    }

    private void PlaceBackdrop(float popupZ)
    {
        if (popup_bg == null) return;
        var p = popup_bg.Transform.LocalPosition;
        popup_bg.Transform.LocalPosition = new Vector3(p.X, p.Y, popupZ + 1f);
        popup_bg.SetActive(true);
    }

    /// <summary>Closes the top popup (see the class summary); with nothing open outside a match, opens the quit popup.</summary>
    public void Popup_Pop()
    {
        beforeindex = -1;
        if (popup_stack.Count == 0)
        {
            popup_bg?.SetActive(false);
            var gm = GameManager.Instance;
            if (gm != null && gm.m_CrruntUI != null && gm.m_CrruntUI.m_GameState != GAMESTATE.ThreeMatch)
            {
                popup_index = PopupIndex.GameQuitPop;
                Popup_Push(null);
            }
        }
        else
        {
            var c = popup_stack.Pop();
            if (c < popup_list.Count) popup_list[c]?.SetActive(false);
            if (popup_stack.Count == 0) popup_bg?.SetActive(false);
            else
            {
                var t = popup_stack.Peek();
                PlaceBackdrop(BaseZ + StepZ * (popup_stack.Count - 1));
                if (PopupTable.Row(t).Refreshes) Component(t)?.Refresh();
            }
            Changed?.Invoke(c, false);
            PopupTable.Row(c).AfterClose?.Invoke(this);
            foreach (var open in popup_stack.ToArray()) Component(open)?.Uncovered(c);
        }
        var cb = _PopCallback;
        _PopCallback = null;
        cb?.Invoke();
    }

    protected override void Tick() => BackKeyCheck();

    /// <summary>The back key: reaches the top popup's <see cref="BackClickPop.BackButtonClick"/> once per press.</summary>
    public void BackKeyCheck()
    {
        if (!Controls.BackPressed) return;
        var gm = GameManager.Instance;
        if (gm == null || !gm.m_isTouch) return;
        foreach (var blocker in PopupTable.BackBlockers)
            if (ObjectOf(blocker) is { ActiveInTree: true }) return;
        if (popup_stack.Count > 0)
        {
            var top = popup_stack.Peek();
            var obj = ObjectOf(top);
            // A popup still coming in, or already closing, takes no second press.
            if (obj == null || !obj.ActiveInTree) return;
            if (PopupCloser.IsClosing(obj)) return;
            // the result popup over the garage (a stage left from it) takes the back key to the world map
            if (gm.GetGameState() == GAMESTATE.CarPort && (gm.playstatechk || gm.gameresultchk) && top == PopupIndex.GameResultPop)
            {
                UI_CarPort.Instance?.MoveToWorldMap();
                return;
            }
            if (PopupTable.Row(top).Back == PopupBackKey.Popup) obj.Get<BackClickPop>()?.BackButtonClick();
            return;
        }
        switch (gm.GetGameState())
        {
            case GAMESTATE.WorldMap:
                popup_index = PopupIndex.GameQuitPop;
                Popup_Push(null);
                break;
            case GAMESTATE.ThreeMatch:
                var m = FlowLinks.Match;
                // A tutorial page takes the back key as its Skip.
                if (m.IsWaitStep && TutorialManager.HasInstance && TutorialManager.Instance.isTutorial)
                {
                    TutorialManager.Instance.OnClick_Skip();
                    break;
                }
                if (m.IsWaitStep || m.IsGameClear)
                {
                    popup_index = PopupIndex.PausePop;
                    Popup_Push(null);
                }
                break;
            case GAMESTATE.CarPort:
                UI_CarPort.Instance?.MoveToWorldMap();
                break;
        }
    }
}

/// <summary>Common part of the close animators: one close at a time, and the popup's rest pose when shown again.</summary>
public abstract class PopupCloser : Component
{
    /// <summary>The moving part of the popup (its frame); the object itself when unset.</summary>
    public SceneObject? Frame;
    protected bool Closing;
    private Vector3 _restPos;
    private Vector3 _restScale = Vector3.One;
    private bool _rest;

    public static bool IsClosing(SceneObject popup) => popup.Get<PopupCloser>() is { Closing: true };

    protected SceneObject Target => Frame ?? Object;

    protected override void Enabled()
    {
        if (!_rest)
        {
            _restPos = Target.Transform.LocalPosition;
            _restScale = Target.Transform.LocalScale;
            _rest = true;
        }
        Tweens.KillOf(Target.Transform);
        // The stack places the popup in depth (z); the rest pose gives back only its place on screen.
        var z = Target.Transform.LocalPosition.Z;
        Target.Transform.LocalPosition = new Vector3(_restPos.X, _restPos.Y, z);
        Target.Transform.LocalScale = _restScale * 0.85f;
        Tweens.Scale(Target.Transform, _restScale, 0.15).SetEase(Ease.OutBack);
        Closing = false;
    }

    /// <summary>Plays a close (slide by dy, or shrink when dy is 0) once, then calls the end handler.</summary>
    protected void Close(float dy, Action end)
    {
        if (Closing) return;
        Closing = true;
        var t = Target.Transform;
        Tweens.KillOf(t);
        Tween tw = dy == 0 ? Tweens.Scale(t, 0.01f, 0.2) : Tweens.MoveLocalY(t, _restPos.Y + dy, 0.25).SetEase(Ease.InQuad);
        _closeEnd = end;
        tw.OnComplete(CloseEnded, this);
    }

    // The end handler of the close under way, called by one shared completion (no closure per close).
    private Action? _closeEnd;

    private static readonly Action<object> CloseEnded = static o =>
    {
        var closer = (PopupCloser)o;
        var end = closer._closeEnd!;
        closer.Closing = false;
        end();
    };
}

/// <summary>Close animator of full popups: back to the game, or down and away.</summary>
public class Parent_Pop : PopupCloser
{
    public bool COMEBACK_GAME, TO_BOTTOM, VIB_CHK;

    public void ComeBackGame()
    {
        if (Closing) return;
        COMEBACK_GAME = true;
        Close(0, Popup_pop_Game);
    }

    public void MoveToBottom()
    {
        if (Closing) return;
        TO_BOTTOM = true;
        Close(-1400, Popup_pop_WorldMap);
    }

    public void Vib_Start()
    {
        VIB_CHK = true;
        var t = Target.Transform;
        var s = t.LocalScale;
        t.LocalScale = s * 1.05f;
        Schedule(0.03, () => t.LocalScale = s);
    }

    public void Vib_End() => VIB_CHK = false;

    /// <summary>End of the "back to the game" close: pops, then plays again when a restart or replay was asked for.</summary>
    public void Popup_pop_Game()
    {
        COMEBACK_GAME = false;
        Popup_Manager.INSTANCE.Popup_Pop();
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.m_restatchk || gm.m_replaychk || gm.m_specialmissionstart)
        {
            var match = FlowLinks.Match;
            if (gm.m_specialmissionchk)
            {
                var stage = 10001 + 10 * StageItemManager.Instance.CurrentPart + gm.m_GameData.NowMissionLevel;
                if (gm.GetGameState() == GAMESTATE.ThreeMatch) match.StartGame(stage);
                else
                {
                    gm.SetGameState(GAMESTATE.ThreeMatch);
                    gm.GameStart(stage);
                }
            }
            else match.StartGame(match.StageIndex);
            gm.m_specialmissionstart = false;
            gm.m_restatchk = false;
            gm.m_replaychk = false;
        }
    }

    /// <summary>End of the "down and away" close: straight on to the next stage after a fresh clear, else back to the map.</summary>
    public void Popup_pop_WorldMap()
    {
        COMEBACK_GAME = false;
        TO_BOTTOM = false;
        var closedId = Object.Get<PopupBase>()?.PopupId ?? -1;
        Popup_Manager.INSTANCE.Popup_Pop();
        var gm = GameManager.Instance;
        var list = StageItemManager.Instance;
        if (gm == null) return;
        var match = FlowLinks.Match;
        if (gm.GetGameState() == GAMESTATE.ThreeMatch)
        {
            // Only the result of a stage that was really cleared goes straight on; any other close (a fail, a
            // quit) leaves for the map, whatever first-play or next-play flag is still set.
            var cleared = closedId == PopupIndex.GameResultPop && list.ClearedStage == match.StageIndex && match.StageIndex > 0;
            var firstPlay = SecurityPlayerPrefs.GetBool(GameData.Keys.GamePlayFirst, true);
            if (cleared && !list.StageClearExit && (firstPlay || (list.nextplaychk && match.StageIndex == list.TotalnowStage + 1))
                && list.TotalnowStage < list.MaxStage - 1)
            {
                list.isLastStage = false;
                gm.newstageclear = false;
                if (firstPlay)
                {
                    match.FirstGameEnd();
                    gm.m_GameData.GamePlayFirst = false;
                    SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
                }
                list.DirNextStage();
            }
            else
            {
                list.playExitchk = true;
                if (firstPlay)
                {
                    gm.m_GameData.GamePlayFirst = false;
                    SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
                }
                match.EndGame();
            }
        }
        else if (WorldMapUI.instance?.StarReward is { } chest)
        {
            // back on the map: its chest shows the balance again and owns the star-reward panel
            chest.Init(false);
            chest.ReSetCallback(false);
        }
        list.ClearedStage = 0;
        list.StageClearExit = false;
        gm.m_playnextdir = false;
    }
}

/// <summary>Close animator of child popups: up and away.</summary>
public class Child_Pop : PopupCloser
{
    public bool TO_TOP;

    public void MoveToTop()
    {
        if (Closing) return;
        TO_TOP = true;
        Close(1400, Popup_pop);
    }

    public void Popup_pop()
    {
        TO_TOP = false;
        Popup_Manager.INSTANCE.Popup_Pop();
        var gm = GameManager.Instance;
        if (gm != null && gm.unclokgoldchk)
        {
            gm.unclokgoldchk = false;
            StageItemManager.Instance.NextStageDataUpdate();
        }
    }
}

/// <summary>Close animator of banner popups (mission and continue): down and away.</summary>
public class Banner_Pop : PopupCloser
{
    public bool TO_BOTTOM, MoveToWorldMap;
    /// <summary>Extra step of the popup after its close (the mission popup starts play).</summary>
    public Action? AfterClose;

    public void MoveToBottom()
    {
        if (Closing) return;
        TO_BOTTOM = true;
        Close(-1400, FinishAction);
    }

    public void MoveToExit()
    {
        if (Closing) return;
        MoveToWorldMap = true;
        Close(-1400, FinishAction);
    }

    // Made once per popup (a copy made by cloning would carry its source's, which it does not take).
    private Action FinishAction => _finish is { } f && ReferenceEquals(f.Target, this) ? f : _finish = Finish;
    private Action? _finish;

    private void Finish()
    {
        var after = AfterClose;
        Popup_pop();
        after?.Invoke();
    }

    public void Popup_pop()
    {
        TO_BOTTOM = false;
        MoveToWorldMap = false;
        Popup_Manager.INSTANCE.Popup_Pop();
    }
}
