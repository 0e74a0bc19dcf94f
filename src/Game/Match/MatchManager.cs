using System.Collections;
using System.Numerics;
using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

/// <summary>
/// The controller of the stage being played: owns the 81 cells, the turn steps, the match state, score and
/// combo; <see cref="StartGame(Stage)"/> turns a stage record into a playable board.
/// </summary>
public partial class MatchManager : Component, IMissionHost
{
    /// <summary>The controller; the first one of the loaded scene wins.</summary>
    public static MatchManager? Instance;

    public GameManager? m_GameMgr;
    public ItemManager? m_ItemMgr;
    public UI_ThreeMatch? m_UIMgr;

    /// <summary>Parent of all cells, pieces and pooled board effects; placed so the used part of the field is centred.</summary>
    public SceneObject? GameField;
    /// <summary>Template of one cell.</summary>
    public SceneObject? m_BoardTemplate;

    public readonly List<Board> m_ListBoard = new();
    public readonly List<Board> m_ListDropStart = new();
    public readonly List<Board> m_ListDropHead = new();
    public readonly Dictionary<StepType, BaseStep> m_DicStep = new();
    public StepType m_StepType;
    public BaseStep? m_Step;
    public MatchState m_MatchState = MatchState.Playing;
    public TouchState m_TouchState;
    public int m_DataSet;
    public int m_StageIndex;
    public Stage? m_CSD;
    public readonly List<ColorType> m_AppearColor = new();
    public int m_CrazyColorProb;
    public int ComboCnt = 1;
    /// <summary>
    /// The turn hold: true while at least one ability holds the turn (a count, so overlapping holds end with the
    /// last). Setting it takes or gives back one hold of its own, which leaves the abilities' holds alone.
    /// </summary>
    public bool SpecialEffect
    {
        get => AbilityManager.TurnHeld;
        set => StageState.Current.OuterHold = value;
    }
    public int CountineFail;
    public int GameScore;
    public bool ClearStop;
    public int TopEmptyCnt, BottomEmptyCnt;

    public bool check_session_check_play;
    public bool[] BoosterOnOff = new bool[3];
    public int _ClearNowScore, _ClearNowMoveCount;
    public bool _isOnSkip;
    public int CreateCnt;

    /// <summary>True while the stage start is still placing its pieces (they appear one physics step later).</summary>
    public bool IsSettingUp { get; private set; }

    /// <summary>Floor points of the last set-up, for the board outline.</summary>
    public readonly List<Point> FloorPoints = new();

    private bool _setupDone;

    protected override void Created()
    {
        if (Instance == null || !GameObjects.InScene(Instance)) Instance = this;
    }

    protected override void Started()
    {
        m_GameMgr = GameManager.Instance;
        m_ItemMgr = ItemManager.Get();
        m_UIMgr = UI_ThreeMatch.Get();
        EnsureSetup();
    }

    /// <summary>Builds the step table and the 81 cells once for the life of the controller.</summary>
    public void EnsureSetup()
    {
        if (_setupDone) return;
        _setupDone = true;
        if (m_DicStep.Count == 0)
            foreach (var row in StepPipeline.Rows)
            {
                var step = row.Create();
                step.Type = row.Type;
                m_DicStep[row.Type] = step;
            }
        BoardCreate();
    }

    private void BoardCreate()
    {
        if (m_ListBoard.Count == 81) return;
        GameField ??= new SceneObject("GameField", Object);
        m_BoardTemplate ??= MatchContent.BoardTemplate();
        var pool = ObjectPool.Get();
        for (var i = m_ListBoard.Count; i < 81; i++)
        {
            var o = pool.GetObject(m_BoardTemplate, GameField);
            var b = o?.Get<Board>();
            if (b == null) { Log.Error("MatchManager::BoardCreate cell template carries no Board"); return; }
            o!.Name = "Board";
            b.SetCoordinates(i % 9, i / 9);
            m_ListBoard.Add(b);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Tick()
    {
        m_Step?.Step_Process();
        WatchSettle();
    }

    protected override void AppFocus(bool focused)
    {
        // A press held when the window loses focus never gets its release; forget the swipe.
        if (!focused) Item.ClearTouch();
    }

    /// <summary>The cell at (x, y), or none outside the field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Board? GetBoard(int x, int y)
    {
        if (x < 0 || x > 8 || y < 0 || y > 8) return null;
        var i = x + 9 * y;
        return i < m_ListBoard.Count ? m_ListBoard[i] : null;
    }

    /// <summary>The cell of index x + 9 · y, or none.</summary>
    public Board? GetBoardByIndex(int index) => index >= 0 && index < m_ListBoard.Count ? m_ListBoard[index] : null;

    // ------------------------------------------------------------------ stage start

    /// <summary>Loads stage <paramref name="stage"/> and starts it.</summary>
    public void StartGame(int stage)
    {
        Popup_Manager.INSTANCE.add_displaychk = false;
        m_StageIndex = stage;
        var st = DataManager.LoadStage(stage, 0);
        if (st == null)
        {
            // The reader has logged why (missing, unreadable or refused).
            Log.Warn("MatchManager::StartGame stage missing: " + stage);
            return;
        }
        StartGame(st);
    }

    /// <summary>Restarts the stage in play from its file.</summary>
    public void StartGame()
    {
        var st = DataManager.LoadStage(m_StageIndex, m_DataSet);
        if (st == null) { Log.Error("MatchManager::StartGame stage missing: " + m_StageIndex); return; }
        StartGame(st);
    }

    /// <summary>Turns the stage record into a playable board (see the class summary); may be called in any state.</summary>
    public void StartGame(Stage stage)
    {
        // Each play of a stage draws from its own stream of the run seed, so the first play of stage N in a run
        // goes move for move as stage N played alone with that seed, whatever was played before it; a replay of
        // the same stage in the run gets a stream of its own.
        var plays = _playsThisRun.GetValueOrDefault(m_StageIndex);
        _playsThisRun[m_StageIndex] = plays + 1;
        Rng.Reseed(StageStream(m_StageIndex, plays));
        EnsureSetup();
        var pool = ObjectPool.Get();
        pool.ObjectPoolClear();
        Log.Info("게임 시작 버튼 클릭");
        pool.Restore_All();
        // Nothing an ability of the last stage still had running may reach the new board.
        AbilityManager.StopAbilities();
        // From here on every per-stage list, count and flag is the new stage's own.
        StageState.Begin(m_StageIndex);
        // The advert balloon is armed (or not) anew for every stage.
        RewardBox.Instance?.ReStart();
        EffectManager.Get().WarmPools();
        ItemManager.Get().WarmPools();
        Item.ClearTouch();
        Item.Swap_A = Item.Swap_B = null;

        var r = Rng.Int(0, 3);
        SoundManager.Instance.PlayBGM(r == 0 ? "play_bgm1" : r == 1 ? "play_bgm2" : "intro_bgm", true, true, 1f);

        m_CSD = stage;
        ClearStop = false;
        if (!stage.isUseGravity)
        {
            // A partial table would put every later cell's directions on the wrong index.
            if (stage.DropDirs.Count < 81) stage.DropDirs.Clear();
            stage.CreateGravity();
        }
        StepInit();

        ComboCnt = 1;
        CountineFail = 0;
        GameScore = 0;
        var ui = UI_ThreeMatch.Get();
        ui.StarGaugeSetting = false;
        ui.ScoreUpdate(0, true);
        _isOnSkip = false;
        FocusInit();
        HintInit();

        ItemManager.Get().Init();
        m_TouchState = TouchState.Switching;
        ui.SelectCashItem = CashItem.None;
        ui.UI_Init();

        MatchGoals.MissionSetting(stage);

        MissionPop.Open(stage);

        m_AppearColor.Clear();
        if (stage.appearColor != null)
            for (var i = 0; i < stage.appearColor.Length && i < 6; i++)
                if (stage.appearColor[i]) m_AppearColor.Add((ColorType)(i + 1));
        m_CrazyColorProb = 0;
        if (m_AppearColor.Count < 2)
            Log.Warn("MatchManager::StartGame the stage allows " + m_AppearColor.Count + " colour(s); random colours are kept as drawn");

        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                m_ListBoard[x + 9 * y].Init(x, y, stage);
        Board.AddMgrVarClear();
        ObstacleData.LogFaults(stage);
        Board.SpecialPanelDestory();

        PanelSetting(stage);
        PathSetup.Link(stage);
        ItemSetting(stage);
        BoardPosionSetting();
        pool.DestroyForgotten();
        ItemManager.Get().WarmPlayPools();
        EffectManager.Get().WarmPlayPools();
        ui.WarmPlayPools(MissionManager.Instance.List_MsInfo_PC);
        // What the collection before this stage found destroyed and unreachable is kept for the clones of its play
        // (the set-up above clones more than that collection gives back).
        Scene.ReclaimDestroyed();
        Scene.CloneFromKept = true;
        Border.StageSet();
        SetMatchState(MatchState.PrepareGame);
        Analytics_StageStart();
        check_session_check_play = false;
    }

    /// <summary>Every step made anew and reset, in table order, at each stage start; the current step keeps its type.</summary>
    public void StepInit()
    {
        _unsettledFrames = 0;
        // Fresh step objects: nothing a step kept in its fields (the matching step's drop alternation, say)
        // carries over from the last stage. The current step keeps its type until the new stage names one.
        foreach (var row in StepPipeline.Rows)
        {
            var step = row.Create();
            step.Type = row.Type;
            m_DicStep[row.Type] = step;
        }
        if (m_Step != null) m_Step = m_DicStep[m_StepType];
        foreach (var row in StepPipeline.Rows) m_DicStep[row.Type].Step_Init();
    }

    /// <summary>Number of plays of each stage in this run, for <see cref="StageStream"/>.</summary>
    private readonly Dictionary<int, int> _playsThisRun = new();

    /// <summary>The random stream of the <paramref name="play"/>-th play (from 0) of stage <paramref name="stage"/> in a run.</summary>
    public static ulong StageStream(int stage, int play) => ((ulong)(uint)play << 32) | (uint)stage;

    private void PanelSetting(Stage stage)
    {
        FloorPoints.Clear();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
            {
                var i = x + 9 * y;
                var b = m_ListBoard[i];
                var info = stage.panels != null && i < stage.panels.Length ? stage.panels[i]?.listinfo : null;
                if (info == null) continue;
                foreach (var pd in info)
                {
                    if (pd == null) continue;
                    switch (PanelCatalog.Kind(pd.paneltype)?.Placement ?? PanelPlacement.Stack)
                    {
                        case PanelPlacement.Special:
                            b.GenSpecialPanel(pd.paneltype, pd.defence, pd.value, pd.addData);
                            break;
                        case PanelPlacement.Floor:
                            b.DefaultPanel(pd.paneltype, pd.defence, pd.value, pd.addData);
                            FloorPoints.Add(new Point(x, y));
                            break;
                        default:
                            b.GenPanel(pd.paneltype, pd.defence, pd.value, pd.addData);
                            break;
                    }
                }
            }

        Board.CutGravityLoops(m_ListBoard);
        m_ListDropStart.Clear();
        foreach (var b in m_ListBoard) if (b.isListDrop) m_ListDropStart.Add(b);
        if (m_ListDropStart.Count == 0) ComputeDropStarts();

        m_ListDropHead.Clear();
        foreach (var b in m_ListBoard)
        {
            var head = true;
            foreach (var s in b.Drops)
                if (s != null && !s.m_IsCreatorEmpty) { head = false; break; }
            if (head) m_ListDropHead.Add(b);
        }
        Log.Info("★★★★★★★ ListDropHead ★★★★★★★ " + m_ListDropHead.Count);
    }

    private void ComputeDropStarts()
    {
        foreach (var b in m_ListBoard)
        {
            if (b.IsPanelFixed) continue;
            if (b.PossibleDrop_Dirs.Count > 1) m_ListDropStart.Add(b);
            var src = b.m_DropCut ? null : b.Drop;
            if (src == null || src.IsPanelFixed || src.PossibleDrop_Dirs.Count > 1)
            {
                var visited = new HashSet<Board>();
                foreach (var c in ChainWalk(b, visited))
                    if (!m_ListDropStart.Contains(c)) m_ListDropStart.Add(c);
            }
        }
        Log.Info("★★★★★★★ LineCount ★★★★★★★ " + m_ListDropStart.Count);
    }

    /// <summary>The lowest cells of every chain that leaves <paramref name="c"/>; a cell met twice ends that branch (looping links).</summary>
    private List<Board> ChainWalk(Board c, HashSet<Board> visited)
    {
        var result = new List<Board>();
        if (!visited.Add(c))
        {
            Log.Once("chainwalk-loop", LogLevel.Error, $"MatchManager drop chain loops at {c.X}:{c.Y}");
            return result;
        }
        if (visited.Count > 81 * 4) return result;
        for (var i = 0; i < 4; i++)
        {
            var n = c[i];
            if (c.IsPanelFixed || n == null || n.IsPanelFixed) continue;
            if (n.PossibleDrop_Dirs.Count > 1)
            {
                if (n.PossibleDrop_Dirs.Contains(c.Drop_Dir) && !result.Contains(c)) result.Add(c);
                continue;
            }
            if (n.Drop != c) continue;
            if (n.m_IsWarpOutBoard && n.Drop_Dir != c.Drop_Dir) continue;
            if (c.m_IsWarpInBoard && n.Drop_Dir == c.Drop_Dir) continue;
            if (n.m_IsWarpOutBoard && !result.Contains(c)) result.Add(c);
            foreach (var x in ChainWalk(n, visited)) if (!result.Contains(x)) result.Add(x);
        }
        if (c.m_IsWarpInBoard && c.m_WarpOutBoard != null && !c.m_WarpOutBoard.IsPanelFixed)
            foreach (var x in ChainWalk(c.m_WarpOutBoard, visited)) if (!result.Contains(x)) result.Add(x);
        if (result.Count == 0) result.Add(c);
        return result;
    }

    private void ItemSetting(Stage stage)
    {
        ItemManager.Get().Init_ObjectPool_Item();
        IsSettingUp = true;
        Run(Co_ItemSetting(stage));
    }

    private const int MatchRemovalPassLimit = 200;

    private IEnumerator Co_ItemSetting(Stage stage)
    {
        for (var i = 0; i < 81; i++)
        {
            var b = m_ListBoard[i];
            var type = stage.items != null && i < stage.items.Length ? stage.items[i] : ItemType.Normal;
            var color = stage.colors != null && i < stage.colors.Length ? stage.colors[i] : ColorType.None;
            if (b.IsNowItemEmpty || type == ItemType.Fish) b.GenItem(type, color, 0, false, false, false);
        }
        yield return Wait.FixedStep;
        var passes = 0;
        bool changed;
        do
        {
            changed = false;
            for (var i = 0; i < 81; i++)
            {
                var b = m_ListBoard[i];
                var stageColor = stage.colors != null && i < stage.colors.Length ? stage.colors[i] : ColorType.None;
                if (stageColor == ColorType.Rnd && b.m_Item != null && b.m_Item.IsAlive && b.FindMatchesAround(2).Count > 0)
                {
                    var before = b.m_Item.m_Color;
                    b.m_Item.SetColorRandomOther();
                    if (b.m_Item.m_Color != before) changed = true;
                }
                if (b.m_IsRingBoard) changed |= RecolourRingSources(b);
            }
            if (++passes >= MatchRemovalPassLimit && changed)
            {
                Log.Warn("MatchManager::ItemSetting starting matches remain after " + passes + " passes");
                break;
            }
        } while (changed);
        // The silent move check: a board dealt without a move is recoloured before play (MatchManager.Shuffle.cs).
        start_Shuffling();
        IsSettingUp = false;
    }

    private static bool RecolourRingSources(Board b)
    {
        var ring = b.GetPanel<RingPanel>();
        if (ring == null) return false;
        var changed = false;
        var sources = b.PossibleDrop_Dirs.Count == 1 ? new List<Board?> { b.Drop } : b.Drops;
        foreach (var s in sources)
        {
            var it = s?.m_Item;
            if (it == null || !it.IsAlive || it.m_Color != ring.m_Color) continue;
            var before = it.m_Color;
            it.SetColorRandomOther();
            changed |= it.m_Color != before;
        }
        return changed;
    }

    private void BoardPosionSetting()
    {
        if (GameField == null) return;
        GameField.SetActive(true);
        bool Empty(int x, int y) => m_ListBoard[x + 9 * y].isExitPanel(PanelType.Default_Empty);
        bool Col(int x) { for (var y = 0; y < 9; y++) if (!Empty(x, y)) return false; return true; }
        bool Row(int y) { for (var x = 0; x < 9; x++) if (!Empty(x, y)) return false; return true; }
        int L = 0, R = 0, T = 0, B = 0;
        var all = true;
        for (var x = 0; x < 9; x++) if (!Col(x)) { all = false; break; }
        if (!all)
        {
            while (L < 9 && Col(L)) L++;
            while (R < 9 && Col(8 - R)) R++;
            while (T < 9 && Row(T)) T++;
            while (B < 9 && Row(8 - B)) B++;
        }
        TopEmptyCnt = T;
        BottomEmptyCnt = B;
        var mid = UI_ThreeMatch.Get().MarkerMidpointY(GameManager.Instance);
        GameField.Transform.LocalPosition = new Vector3((R - L) * 0.36f - 2.88f, (T - B) * 0.36f + mid - 0.85f + 2.88f, 0);
    }

    // ------------------------------------------------------------------ steps and states

    /// <summary>Most steps that may become current within one frame; more means steps name each other in a circle.</summary>
    public const int MaxHandOnsPerFrame = 256;

    /// <summary>Raised each time a step becomes current, just before its entry runs.</summary>
    public event Action<StepType>? StepEntered;

    // Work of the step loop, the next item last: a step entry to run, or what a caller asked to run after one.
    private readonly List<(BaseStep? step, StepType type, Action? then)> _stepWork = new();
    private bool _stepLoopRunning;
    private int _stepInsertAt;
    private long _handOnFrame = -1;
    private int _handOnCount;

    /// <summary>
    /// Makes <paramref name="step"/> current and runs its entry (every step is Wait in BonusTimeSkip). Called from
    /// outside a step's entry, the entry and every hand-on it makes run before this returns. Called from inside one
    /// (a hand-on), the step is current at once and its entry runs as soon as the calling entry returns, in a loop,
    /// so a chain of hand-ons never deepens the stack.
    /// </summary>
    public void SetStep(StepType step) => SetStep(step, null);

    /// <summary>
    /// As <see cref="SetStep(StepType)"/>; then <paramref name="then"/> runs once the step's entry and the hand-ons
    /// it makes in the same frame have run.
    /// </summary>
    public void SetStep(StepType step, Action? then)
    {
        if (m_MatchState == MatchState.BonusTimeSkip) step = StepType.Wait;
        if (!m_DicStep.TryGetValue(step, out var s) || !CountHandOn(step))
        {
            then?.Invoke();
            return;
        }
        m_StepType = step;
        m_Step = s;
        // The loop takes its work from the end. What a running entry asks for goes where that entry was taken
        // from, each request beneath the earlier ones and a request's "then" beneath its entry, so the entries and
        // the "then"s run in the order nested calls would run them.
        var at = _stepLoopRunning ? _stepInsertAt : _stepWork.Count;
        _stepWork.Insert(at, (s, step, null));
        if (then != null) _stepWork.Insert(at, (null, step, then));
        if (!_stepLoopRunning) RunStepLoop();
    }

    private void RunStepLoop()
    {
        _stepLoopRunning = true;
        try
        {
            while (_stepWork.Count > 0)
            {
                var last = _stepWork.Count - 1;
                var (s, type, then) = _stepWork[last];
                _stepWork.RemoveAt(last);
                _stepInsertAt = last;
                if (s == null)
                {
                    then?.Invoke();
                    continue;
                }
                m_StepType = type;
                m_Step = s;
                StepEntered?.Invoke(type);
                s.Step_Play();
            }
        }
        finally
        {
            // An entry that threw leaves nothing of its chain behind.
            _stepWork.Clear();
            _stepLoopRunning = false;
        }
    }

    private bool CountHandOn(StepType step)
    {
        if (Clock.Frame != _handOnFrame)
        {
            _handOnFrame = Clock.Frame;
            _handOnCount = 0;
        }
        if (++_handOnCount <= MaxHandOnsPerFrame) return true;
        if (_handOnCount == MaxHandOnsPerFrame + 1)
            Log.Error("MatchManager::SetStep more than " + MaxHandOnsPerFrame + " steps in one frame; stopped at " + step);
        return false;
    }

    public void SetTouchState(TouchState state) => m_TouchState = state;

    /// <summary>Stores the state, then runs its entry action.</summary>
    public void SetMatchState(MatchState state)
    {
        m_MatchState = state;
        switch (state)
        {
            case MatchState.Playing: SetStep(StepType.Matching); break;
            // Shuffle, bonus time, clear and the continue offer: MatchManager.Shuffle.cs and MatchManager.End.cs.
            case MatchState.Shuffling: StartShuffling(); break;
            case MatchState.BonusTime:
                RewardBox.Instance?.Close();
                Anlytics_BonusTime();
                EnterBonusTime();
                break;
            case MatchState.GameClear:
                UI_ThreeMatch.Get().SetSkipButtonState(false);
                SoundManager.Instance.StopBGM(true, 0.5f);
                ClearStop = true;
                Popup_Manager.INSTANCE.popup_index = PopupIndex.StageClearPop;
                Popup_Manager.INSTANCE.Popup_Push(null);
                StageFailCount(false);
                Analytics_GameEnd(true);
                EnterGameClear();
                break;
            case MatchState.GameFail:
                var offer = PrepareContinueOffer();
                GameFail();
                OpenContinueOffer(offer);
                break;
            case MatchState.Booster: Booster(); break;
        }
    }

    private void GameFail()
    {
        switch (MatchGoals.FailType)
        {
            case FailType.ShufflingOver: Popup_Manager.INSTANCE.Open<GameOverPop>(PopupIndex.GameOverPop); break;
            case FailType.TimeBombOver: GameContinuePop.Open(5, CountineFail + 1); break;
            case FailType.Limit_Move: GameContinuePop.Open(Math.Min(CountineFail, 2), CountineFail + 1); break;
        }
        CountineFail++;
        StageFailCount(true);
    }

    /// <summary>The hand-over from the mission popup to play.</summary>
    public void TutorialCheck()
    {
        if (Board.List_Seed.Count > 0)
        {
            Board.List_Seed.Clear();
            Board.isTutorialSeed = false;
        }
        if (m_DataSet == 0)
        {
            TutorialManager.Instance.Tutorial_Stage_Init();
            TutorialManager.Instance.Tutorial_Start(m_StageIndex, 0, 10);
        }
        SetMatchState(MatchState.Booster);
    }


    // ------------------------------------------------------------------ what the goal manager needs

    public int FoodItemCount => FoodItem.m_Count;

    public PanelMissionInfo? GetPanelInfo(PanelType type)
    {
        var p = PanelManager.Get().GetPanelInfo(type);
        return p == null ? null : new PanelMissionInfo(p.ItemExist, p.PanelDestroy, p.TogetherMission);
    }

    public void StagePlayAnalytics() => Analytics_StagePlay();

    public void ChangeTimeBombCounts(Func<int, int> change)
    {
        foreach (var b in m_ListBoard)
            if (b.m_Item is TimeBombItem t && t.IsAlive && change(t.m_TimeBombCnt) is var n && n != t.m_TimeBombCnt)
                t.m_TimeBombCnt = n;   // a bomb whose count stays is not touched: no dial turn, no tick
    }

    public void ResumePlaying() => SetMatchState(MatchState.Playing);

    public void PlaySound(string clip) => SoundManager.Instance.PlayEffect(clip, false, 1f);

    public void BombEffect(Vector3 position) => EffectManager.Get().BombEffect(position, ColorType.None);

    public void BigBrustEffect(Vector3 position) => EffectManager.Get().BigBrustEffect(position);
}
