using System.Collections;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.Game;

/// <summary>
/// The application hub: owns the player record and the world data, boots the game behind the title screen, is
/// the only way between the four screens, starts a stage from its number and carries the cross-screen flags.
/// </summary>
public class GameManager : Component
{
    /// <summary>The hub; set on creation.</summary>
    public static GameManager? Instance;

    // Scene references.
    public Camera? WorldCamera;
    public Camera? UICamera;
    public Camera? MatchCamera;
    public SceneObject? m_WorldMap;
    public List<UI_Base?> m_UIRootInfo = new();
    public bool isCheatModeOn;
    public bool isPlayFromEditor;

    // Owned state.
    public GameData m_GameData = new();
    public WorldData? m_WorldData;
    public UI_Base? m_CrruntUI;
    public bool loading;
    public int AcvNextStage, AcvNextStar, AcvNextCombo, AcvNextScore, acv_value;
    public bool isSetAge;
    public string CurAge = "";

    // Cross-screen flags.
    public bool m_add_displaychk;
    public bool m_gameresult_add_displaychk;
    public int m_fulladdisplaycnt;
    public bool playstatechk, gameresultchk, resumechk, OnResumechk, dailyrewardchk, playquitchk;
    public bool newstageclear;
    public bool unclokgoldchk;
    public bool m_specialmissionchk, m_specialmissionstart;
    public bool m_restatchk, m_replaychk;
    public bool m_addfreedisplaychk;
    public bool m_coupongoldechk;
    public int m_coupongold;
    public int m_rewardtrucklevel = 16, rewardTruckgrade;
    public bool m_specialPopchk;
    public bool gamecontinuefree;
    public bool freemovechk;
    public bool m_ratechk, m_ratepopchk;
    public bool m_startCarport;
    public bool m_adsRewardchk;
    public bool m_playnextdir;

    /// <summary>
    /// The games-service popup asks for the achievements (or leaderboards) to open once the sign-in it starts has
    /// succeeded; the games-service manager keeps these and clears them at the end of every sign-in answer.
    /// </summary>
    public bool m_Achivementloginchk { get => GPGS_Manager.m_Achivementloginchk; set => GPGS_Manager.m_Achivementloginchk = value; }
    public bool m_LeadBoardloginchk { get => GPGS_Manager.m_LeadBoardloginchk; set => GPGS_Manager.m_LeadBoardloginchk = value; }

    private bool _isTouch = true;

    /// <summary>World-map buttons and the back key ignore touches while this is false (a popup is coming in).</summary>
    public bool m_isTouch
    {
        get => _isTouch;
        set => _isTouch = value;
    }

    /// <summary>Stage number to start straight into after the boot (the launch's --stage), 0 for none.</summary>
    public int LaunchStage;

    /// <summary>The boot routine has run its completion.</summary>
    public bool BootDone { get; private set; }

    /// <summary>Raised after every screen switch with the new state.</summary>
    public event Action<GAMESTATE>? ScreenChanged;

    protected override void Created()
    {
        Instance = this;
        FlowSprites.RegisterAll();
        SecurityPlayerPrefs.SetBool("AGEKEY", true);
        SecurityPlayerPrefs.SetString("AGE", "");
        Tweens.Reserve(3000, 2500);
        m_gameresult_add_displaychk = false;
        m_add_displaychk = false;
        playstatechk = false;
        gameresultchk = false;
        m_rewardtrucklevel = 16;
        m_isTouch = true;
        GameData.IsPlayFromEditor = () => isPlayFromEditor;
        GameData.WorldCurrentStage = () => StageItemManager.HasInstance ? StageItemManager.Instance.CurrentStage : m_GameData.CurrentStage;
        GameData.WorldStageCount = () => StageItemManager.MaxStageCount;
    }

    protected override void Started()
    {
        // A bare hub (a match scene without screens) only carries the flags; the boot needs the screens.
        if (m_UIRootInfo.Count == 0) return;
        FirebaseManager.Instance.Init();
        FlurryManager.Start();
        SetGameState(GAMESTATE.Main);
        m_WorldMap?.SetActive(true);
        Run(Process(StartGame));
    }

    /// <summary>The state of the last switch (also kept by a bare hub without screens).</summary>
    public GAMESTATE m_GameState { get; private set; } = GAMESTATE.Main;

    public GAMESTATE GetGameState() => m_CrruntUI?.m_GameState ?? m_GameState;

    /// <summary>The boot routine: one step per frame or wait, ending in <paramref name="callback"/>.</summary>
    public IEnumerator Process(Action callback)
    {
        var started = Clock.RealNow;
        RunReport.BootNetworkTime = null;
        // 0: the progress bar
        if (isPlayFromEditor) yield return Wait.Seconds(0.3);
        else
        {
            UI_Main.Instance?.ProgressLoading();
            yield return null;
            // 1
            yield return Wait.Seconds(0.3);
        }
        // A window launch builds the rest of the scene over the first frames: it is whole before the boot reads it.
        while (Object.Get<PartsPerFrame>() is { Pending: true }) yield return null;
        // 2: tracking permission, which completes at once on this platform
        var ended = false;
        RequestATT(() => ended = true);
        while (!ended) yield return null;
        // 3 and 4: the tables
        TableLoad();
        yield return null;
        TableDataManager.Instance.LoadShopTables();
        yield return null;
        // 5: world data and the player record
        m_WorldData = BootWarmUp.TakeWorld();
        GameDataLoad();
        GameSetting();
        yield return null;
        // 6: adverts start later (after consent); the language and its texts
        LanguageSetting();
        yield return null;
        // 7: network time, retention and hot-time windows (the answer comes on a later frame)
        var timeDone = false;
        var (askedAt, askedFrame) = (Clock.RealNow, Clock.Frame);
        var asked = GetCurrentTime(() => timeDone = true);
        do yield return null; while (!timeDone);
        if (asked) RunReport.BootNetworkTime = (Clock.RealNow - askedAt, Clock.Frame - askedFrame);
        // 8: the world-map screen object and the stage list
        if (m_UIRootInfo.Count > 1) m_UIRootInfo[1]?.Object.SetActive(true);
        var t0 = Clock.RealNow;
        StageItemManager.Instance.Init();
        Log.Info($"StageItemManager Init : {(Clock.RealNow - t0) * 1000:0} msec");
        yield return null;
        // 9, 10
        yield return null;
        yield return null;
        // 11, 12: the mission popup's animated mascot, then six progress ticks
        if (Popup_Manager.INSTANCE.Get<MissionPop>(PopupIndex.MissionPop) is { _Character: null } missionPop
            && MissionMascot.Make(missionPop.Object) is { } mascot)
            missionPop.SetCharacter(mascot);
        for (var tick = 0; tick < 6; tick++)
        {
            TableLoadPlus();
            yield return Wait.Seconds(Rng.Float(0.05f, 0.2f));
        }
        Log.Info($"Boot : {(Clock.RealNow - started):0.00} sec");
        callback();
    }

    private static void TableLoad() => TableDataManager.Instance.LoadBootTables();

    private void LanguageSetting()
    {
        var tables = TableDataManager.Instance;
        var launchLang = EngineApp.Launch.Lang;
        if (!string.IsNullOrEmpty(launchLang)) tables.LocalTextSetting(launchLang);
        else if (m_GameData.GamePlayFirst) tables.LocalTextSetting(DeviceLanguage());
        else
        {
            var saved = SecurityPlayerPrefs.GetInt(TableDataManager.LanguageKey, 0);
            if (Enum.IsDefined(typeof(TableDataManager.Language), saved)) tables.currentLanguage = (TableDataManager.Language)saved;
        }
        if (tables.m_LocalizingData.Count == 0) tables.Load_LocalizingTable();
        FlowText.Source = i => tables.LocalizingRow(i) != null ? tables.GetLocalizeText(i) : null;
        TableText.RefreshAll();
    }

    /// <summary>The device's language as one of the table's codes, --lang standing for it when given.</summary>
    public static string DeviceLanguageCode()
    {
        var launchLang = EngineApp.Launch.Lang;
        return !string.IsNullOrEmpty(launchLang) && Array.IndexOf(TableDataManager.LanguageCodes, launchLang) >= 0 ? launchLang : DeviceLanguage();
    }

    /// <summary>The device language as one of the table's codes (English when it has none).</summary>
    private static string DeviceLanguage()
    {
        var sys = (EngineApp.SystemLanguage ?? "en").Replace('-', '_');
        foreach (var code in TableDataManager.LanguageCodes)
            if (sys.Equals(code, StringComparison.OrdinalIgnoreCase)) return code;
        var two = sys.Length >= 2 ? sys[..2].ToLowerInvariant() : "en";
        if (two == "es") return "sp";
        if (two == "zh") return sys.Contains("TW", StringComparison.OrdinalIgnoreCase) || sys.Contains("Hant", StringComparison.OrdinalIgnoreCase) ? "zh_TW" : "zh_CN";
        return Array.IndexOf(TableDataManager.LanguageCodes, two) >= 0 ? two : "en";
    }

    public void RequestATT(Action callback) => callback();

    /// <summary>
    /// Boot step 7: reads the saved retention values, then (online) asks the network time and applies the retention
    /// and hot-time rules; <paramref name="done"/> runs when that is over, on a later frame when a query was made.
    /// True when the network time was asked (online), false when the device is offline and nothing was asked.
    /// </summary>
    public bool GetCurrentTime(Action done)
    {
        var d = m_GameData;
        d.RetentionCount = SecurityPlayerPrefs.GetInt("RetentionCount", 0);
        d.RetentionDay = SecurityPlayerPrefs.GetInt("RetentionDay", 0);
        d.RetentionMonth = SecurityPlayerPrefs.GetInt("RetentionMonth", 0);
        dailyrewardchk = false;
        m_adsRewardchk = false;
        if (!Native_Brige.isOnline())
        {
            done();
            return false;
        }
        NetworkTime.Request(reading =>
        {
            Log.Info("NetworkTime : " + reading.Utc.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + (reading.Trusted ? "" : " (device clock)"));
            if (IsAlive)
            {
                CurrentMonth = reading.Utc.Month;
                CurrentDay = reading.Utc.Day;
                dailyrewardchk = DailyTime.Apply(d, reading, DailyTime.CheckRetentionCount);
            }
            done();
        });
        return true;
    }

    /// <summary>
    /// The network time: the last reading a time server vouched for, moved on by the real time since, else the
    /// device's UTC clock. Never fails and never waits on the network.
    /// </summary>
    public static DateTime GetNetworkTime() => NetworkTime.Now.Utc;

    /// <summary>The lower 32 bits of <paramref name="x"/> with their byte order reversed.</summary>
    public static uint SwapEndianness(ulong x) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((uint)x);

    /// <summary>Month and day of the last network time.</summary>
    public int CurrentMonth, CurrentDay;

    public void TableLoadPlus() => UI_Main.Instance?.ProgressState();

    public void GameDataLoad()
    {
        SecurityPlayerPrefs.Open();
        m_GameData = GameData.LoadAtBoot();
    }

    /// <summary>Applies a freshly loaded record.</summary>
    public void GameSetting()
    {
        var d = m_GameData;
        var ladders = TableDataManager.Instance.m_achivement;
        AcvNextStage = Achievements.NextValue(ladders, AchievementType.Stage, d.AcvStageIndex);
        AcvNextStar = Achievements.NextValue(ladders, AchievementType.Star, d.AcvStarIndex);
        AcvNextCombo = Achievements.NextValue(ladders, AchievementType.Combo, d.AcvComboIndex);
        AcvNextScore = Achievements.NextValue(ladders, AchievementType.Score, d.AcvScoreIndex);
        m_playnextdir = false;
        if (d.GamePlayFirst) d.Wallet.SetStartingStock(2);
        m_specialPopchk = SecurityPlayerPrefs.GetBool("SpecialPopchk", false);
        if (!d.AdsFreeChk && IsAlive && Object.ActiveInTree)
        {
            AddTimechk();
            ResumeAdsTimechk();
        }
        var timers = TimeManager.Instance;
        if (d.GamePlayFirst)
        {
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, true);
            timers.AddFreeSetting();
            timers.MissionDaySetting();
        }
        if (timers.AddFreeCheck()) m_addfreedisplaychk = true;
        if (timers.MissionDayChk())
        {
            timers.SetSaleTimer(1);
            timers.MissionDaySetting();
            SecurityPlayerPrefs.SetInt(GameData.Keys.NowMissionLevel, 0);
            d.NowMissionLevel = 0;
        }
    }

    /// <summary>The development overlay (--dev only), none otherwise.</summary>
    public tempAppInfo? AppInfo;

    /// <summary>Boot completion.</summary>
    public void StartGame()
    {
        // The loading time, from the logo scene's start to here; the start-up timer has done its work.
        tempUtility.Instance.endLoadingTime = (float)Clock.Now;
        if (isCheatModeOn && AppInfo != null && AppInfo.IsAlive) AppInfo.setLoadingTime(tempUtility.Instance.getLoadingTime());
        if (Timechk.instance is { IsAlive: true } timer) timer.Destroy();
        m_WorldData = DataManager.LoadWorld(0) ?? m_WorldData;
        UI_Main.Instance?.ProgressLoadingEnd();
        m_startCarport = true;
        UI_Main.Instance?.loadingComplete();
        var list = StageItemManager.Instance;
        BootDone = true;
        // The first stage's set-up clones every piece, panel and frequent effect into its pools; each kind's first
        // clone runs code met for the first time. Done once here, on throwaway copies, while the loading screen shows.
        PlayCodeWarmUp.CloneTemplates();
        // From here on the memory of what play destroys is kept for its next clones (taken back at each stage
        // start, after the collection below); the tickets a stage's removals take are made now.
        Scene.RecycleDestroyed = true;
        Scene.ReserveReclaimTickets(2048);
        // What the boot built and keeps (tables, the scene, the record) is moved into the oldest generation here, in
        // one full collection while the loading screen still shows: otherwise it sits in the young generations
        // until their collections meet it, and the first of those that reaches the older young generation copies all
        // of it (about 7 MB, 20 ms) in the frame between the first stage and the next.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        FirebaseManager.Instance.startSessionTime();
        if (LaunchStage > 0)
        {
            // A launch into a given stage: that stage is the newest one only when it is the current stage.
            var stage = Math.Clamp(LaunchStage, 1, list.MaxStage);
            list.nowplaystage = stage - 1;
            list.nextplaychk = stage == list.TotalnowStage + 1;
            SetGameState(GAMESTATE.ThreeMatch);
            GameStart(stage);
        }
        else if (!m_GameData.GamePlayFirst)
        {
            SetGameState(GAMESTATE.WorldMap);
        }
        else
        {
            // Past the last stage there is none to start: the last one is played again.
            list.nowplaystage = Math.Clamp(list.TotalnowStage, 0, list.MaxStage - 1);
            SetGameState(GAMESTATE.ThreeMatch);
            GameStart(list.nowplaystage + 1);
            list.nextplaychk = list.nowplaystage == list.TotalnowStage;
        }
        if (isPlayFromEditor) SetGameState(GAMESTATE.ThreeMatch);
        // Said once at start, over the first screen: nothing the player does will be kept.
        if (!PrefStore.Writable) MatchFlow.ShowNotice(FlowText.Get(MatchFlow.DataFolderNotWritableText));
    }

    /// <summary>The only way between screens.</summary>
    public void SetGameState(GAMESTATE gamestate)
    {
        WorldMapUI.instance?.showUICheat(false);
        m_GameState = gamestate;
        switch (gamestate)
        {
            case GAMESTATE.Main:
                if (WorldCamera != null) WorldCamera.IsEnabled = true;
                m_WorldMap?.SetActive(false);
                loading = true;
                break;
            case GAMESTATE.WorldMap:
                if (WorldCamera != null) WorldCamera.IsEnabled = true;
                m_WorldMap?.SetActive(true);
                WorldMapUI.instance?.showUICheat(isCheatModeOn);
                // The newest stage is the likely next tap: read it ahead while the map shows.
                if (StageItemManager.Instance is { } map && map.TotalnowStage < map.MaxStage)
                    DataManager.PrefetchStage(map.TotalnowStage + 1);
                break;
            case GAMESTATE.ThreeMatch:
            case GAMESTATE.CarPort:
                if (WorldCamera != null) WorldCamera.IsEnabled = false;
                m_WorldMap?.SetActive(false);
                break;
        }
        // The board draws only on the match screen, so it never shows through the world map.
        if (MatchCamera != null && m_UIRootInfo.Count > 0) MatchCamera.IsEnabled = gamestate == GAMESTATE.ThreeMatch;
        if (m_CrruntUI != null && m_CrruntUI.m_GameState == gamestate) return;
        m_CrruntUI?.EndUI();
        foreach (var ui in m_UIRootInfo)
        {
            if (ui == null || !ui.IsAlive) continue;
            if (ui.m_GameState == gamestate)
            {
                ui.Object.SetActive(true);
                m_CrruntUI = ui;
            }
            else ui.Object.SetActive(false);
        }
        m_CrruntUI?.StartUI();
        if (gamestate == GAMESTATE.WorldMap) loading = false;
        else if (gamestate == GAMESTATE.ThreeMatch && loading) UI_Main.Instance?.Object.SetActive(true);
        ScreenChanged?.Invoke(gamestate);
    }

    /// <summary>Starts stage number <paramref name="stage"/>: pooled objects go back, one frame passes, then the match starts it.</summary>
    public void GameStart(int stage)
    {
        // Parsed on a worker while this frame and the next run, instead of inside the stage's first frame (a stage
        // played again is copied from its kept record here at once: the frame waits for the read-ahead next).
        DataManager.PrefetchStage(stage, keptAtOnce: true);
        Run(CoGameStart(stage));
    }

    private IEnumerator CoGameStart(int stage)
    {
        FlowLinks.RestoreAllPooled?.Invoke();
        // Whatever is left of the boot's warm-up and of this stage's read-ahead is waited for here, between screens,
        // not in the stage's first frame: after a window's logo and title both are long done, after a quick headless
        // boot they are not.
        PlayCodeWarmUp.WaitIfStarted();
        DataManager.WaitForPrefetch();
        // Both young generations are collected here too, at every stage start, where a frame has time: the stage
        // start's own allocation and the stage's play then fit in a whole budget instead of tripping a collection in
        // a frame of play. Collecting both each time keeps the older one down to what one stage left behind: with the
        // youngest alone (about 2 ms), the older one's own turn came every ten stages or so and took 5 to 9 ms, what
        // had built up since. Both take about 3 ms. (Collecting only when under a third of the budget was left, the
        // runtime's optimised mode, skipped most stage starts and left the odd collection to a frame of play.)
        // Left out while the runtime's own background collection of the oldest generation runs: it would wait for it.
        StageStartCollection.Collect();
        yield return null;
        if (loading)
        {
            loading = false;
            UI_Main.Instance?.Object.SetActive(false);
        }
        // The set-up clones a whole board and its pools; what the engine keeps of destroyed objects is left to the
        // clones of play (the set-up's end takes it up again, with what the collection above found).
        Scene.CloneFromKept = false;
        FlowLinks.Match.StartGame(stage);
        // The stage after this one starts straight from its result, a frame after the tap: read it ahead now, while
        // this one is played, so that start finds it parsed instead of waiting for the read-ahead of its own tap.
        if (LikelyNextStage(stage) is var next and > 0) DataManager.PrefetchStage(next);
    }

    /// <summary>
    /// The stage most likely started after <paramref name="stage"/>: the next one when it is the newest (its clear
    /// opens the next), else the newest; 0 when there is none.
    /// </summary>
    internal static int LikelyNextStage(int stage)
    {
        if (!StageItemManager.HasInstance) return 0;
        var map = StageItemManager.Instance;
        var newest = map.TotalnowStage + 1;
        var next = stage == newest ? stage + 1 : newest;
        return next >= GameLaunchOptions.FirstStage && next <= map.MaxStage ? next : 0;
    }

    /// <summary>Set 10 s of real time after <see cref="CheckAppOpenLoadTime"/> starts (nothing starts it or reads it).</summary>
    public bool appOpenSkip;

    /// <summary>After 120 s of game time an interstitial after a result may show again.</summary>
    public void AddTimechk() => Run(CoAfter(120, () => m_gameresult_add_displaychk = true));

    /// <summary>Starts the result timer (after the result interstitial was shown).</summary>
    public void GameResultAddChk() => AddTimechk();

    /// <summary>Restarts the interstitial timer: the flag goes false now and true 120 s after the earliest timer still running.</summary>
    public void ResumeAdsTimechk()
    {
        Log.Info("ResumeAdsTimechk::::::::" + m_add_displaychk);
        m_add_displaychk = false;
        Add_Display_Time();
    }

    public void Add_Display_Time() => Run(CoAfter(120, () => m_add_displaychk = true));

    public void CheckAppOpenLoadTime() => Run(CoRealAfter(10, () => appOpenSkip = true));

    private static IEnumerator CoAfter(double seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    private static IEnumerator CoRealAfter(double seconds, Action then)
    {
        yield return Wait.RealSeconds(seconds);
        then();
    }

    /// <summary>Signed in: moves the ladder of <paramref name="type"/> one step when the value reaches its threshold.</summary>
    public void GPGS_AchivenmentCompare(int type, int current_value)
    {
        if (!m_GameData.LoginChk) return;
        var t = (AchievementType)type;
        acv_value = t switch
        {
            AchievementType.Stage => AcvNextStage,
            AchievementType.Star => AcvNextStar,
            AchievementType.Combo => AcvNextCombo,
            AchievementType.Score => AcvNextScore,
            _ => -1,
        };
        if (acv_value != -1 && current_value >= acv_value) GPGS_AchivementUpdate(t);
    }

    /// <summary>Unlocks the current step of a ladder and moves to the next.</summary>
    public void GPGS_AchivementUpdate(AchievementType type)
    {
        var next = Achievements.Unlock(TableDataManager.Instance.m_achivement, m_GameData, type);
        switch (type)
        {
            case AchievementType.Stage: AcvNextStage = next; break;
            case AchievementType.Star: AcvNextStar = next; break;
            case AchievementType.Combo: AcvNextCombo = next; break;
            case AchievementType.Score: AcvNextScore = next; break;
        }
    }

    /// <summary>Signed in: posts to leaderboard 0 (best score, also kept in the record), 2 (top stage) or 3 (stars).</summary>
    public void GPGS_LeaderBoardUpdate(int board, long value)
    {
        if (!m_GameData.LoginChk || !Achievements.Boards.TryGetValue(board, out var id)) return;
        if (board == 0)
        {
            m_GameData.MyBestScore = (int)Math.Min(value, int.MaxValue);
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyBestScore, m_GameData.MyBestScore);
        }
        GPGS_Manager.ReportScore(id, value);
    }

    public static RoutineHandle? Startroutine(IEnumerator routine) =>
        Instance != null && Instance.IsAlive && Instance.Object.ActiveInTree ? Instance.Run(routine) : null;

    public static void StopRoutine(RoutineHandle? handle)
    {
        if (handle == null || Instance == null || !Instance.IsAlive) return;
        Instance.Stop(handle);
    }

    // On the desktop the application counts as paused while its window is minimised or has lost the focus.
    private bool _minimised, _unfocused, _appPaused;

    protected override void AppPaused(bool paused)
    {
        _minimised = paused;
        ApplicationPauseChanged();
    }

    protected override void AppFocus(bool focused)
    {
        _unfocused = !focused;
        ApplicationPauseChanged();
    }

    private void ApplicationPauseChanged()
    {
        var paused = _minimised || _unfocused;
        if (paused == _appPaused) return;
        _appPaused = paused;
        OnApplicationPause(paused);
    }

    /// <summary>
    /// The application went to the background (true) or came back (false): every pause ends a play period and
    /// every resume starts a new one; the popup manager and the interstitial policy decide what a resume shows.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        Log.Info(paused ? "[app] paused" : "[app] resumed");
        if (paused) FirebaseManager.Instance.endSessionTime();
        else FirebaseManager.Instance.startSessionTime();
        if (!BootDone) return;
        Popup_Manager.INSTANCE.OnApplicationPause(paused);
        InterstitialHandler.Instance?.OnApplicationPause(paused);
    }

    // Whatever the way out, the store goes to disk with a fresh copy of the last good file.
    protected override void Quitting() => SecurityPlayerPrefs.Save();

    /// <summary>Launched from the app: the options of this run.</summary>
    internal void ApplyLaunch(LaunchOptions options)
    {
        LaunchStage = GameLaunchOptions.Of(options).Stage ?? 0;
        isCheatModeOn = options.Dev;
    }

    internal static LaunchOptions CurrentLaunch => EngineApp.Launch;
}
