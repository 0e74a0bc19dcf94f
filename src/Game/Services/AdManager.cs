using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Advert kinds.</summary>
public enum ADType { Intertitial = 0, Reward = 1, Banner = 2, Native = 3, AppOpen = 4 }

/// <summary>
/// The one door through which the game asks for adverts: rewarded videos with their completions, interstitials
/// with or without the loading circle, and the banner. It forwards to the mediation manager
/// (<see cref="AppLovinManager"/>) and the app-open and native manager (<see cref="AdMob_Manager"/>), and turns a
/// paid video into the game's reward. It also ticks the stand-in services once a frame, so their answers come on
/// later frames.
/// </summary>
public class AdManager : Component
{
    public static AdManager? Instance;

    /// <summary>Longest a rewarded video may run before the game gives up on it (the network never closed it).</summary>
    public static double RewardTimeLimit = 90;

    /// <summary>The continue type of the continue popup, used by a rewarded continue.</summary>
    public int continueType;

    /// <summary>A rewarded video has been asked for and has not ended yet.</summary>
    public bool IsAdPlaying;

    /// <summary>Whether the banner may be destroyed and the debugging view opened.</summary>
    public bool _Test_A = true;

    /// <summary>The completion of the rewarded video asked for last; replaced (or cleared) by every show.</summary>
    private Action<bool>? _AdEndCallback;

    private RoutineHandle? _WaitRoutine, _CloseRoutine;
    private ScheduleHandle? _limit;
    private double _playingSince;

    /// <summary>The location tag of the last rewarded show (the analytics tag).</summary>
    public static FB_EVENT_NAME event_name = FB_EVENT_NAME.NONE;
    public static FB_EVENT_PARAM_NAME event_param_name = FB_EVENT_PARAM_NAME.NONE;
    public static string RewardADLocation = "";

    protected override void Created()
    {
        Instance = this;
        GameData.IsInterstitialReady = static () => Instance != null && Instance.isADTypeReady(ADType.Intertitial);
    }

    protected override void Tick()
    {
        var dt = Clock.RawDelta;
        TickRole(GameServices.Adverts, dt);
        TickRole(GameServices.Store, dt);
        TickRole(GameServices.Consent, dt);
        TickRole(GameServices.Bidder, dt);
        TickRole(GameServices.AppOpenNative, dt);
    }

    private static void TickRole(object role, double dt)
    {
        if (role is ITickedService t) t.Tick(dt);
    }

    private static AppLovinManager? Mediation => AppLovinManager.Instance is { } m && GameObjects.InScene(m) ? m : null;

    /// <summary>
    /// Whether an advert of that kind can be shown now: rewarded, interstitial and banner from the mediation units,
    /// native and app-open from the app-open manager. Nothing is ready before the consent step started the networks.
    /// </summary>
    public bool isADTypeReady(ADType type) => type switch
    {
        ADType.Native or ADType.AppOpen => AdMob_Manager.Instance is { } a && GameObjects.InScene(a) && a.isADTypeReady(type),
        _ => Mediation?.isADTypeReady(type) ?? false,
    };

    /// <summary>
    /// Shows a rewarded video. <paramref name="complete"/> hears true when it paid and false when it failed to load or
    /// display; none given, the reward falls back (the continue bonus, the shop's or the map's free coins). When no
    /// video is ready the notice popup says so, and <paramref name="noticeAction"/> hears its OK (true) or close
    /// (false). True when the video started.
    /// </summary>
    public bool Ad_Show(Action<bool>? complete, Action<bool>? noticeAction, FB_EVENT_NAME eventName, FB_EVENT_PARAM_NAME eventParamName, string? location)
    {
        _AdEndCallback = complete;
        var m = Mediation;
        if (m != null && isADTypeReady(ADType.Reward) && m.Ad_Show(eventName, eventParamName, location ?? ""))
        {
            Playing(true);
            return true;
        }
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = PopupIndex.NoticePop;
        pm.Get<NoticePop>(PopupIndex.NoticePop)?.notice_setting(FlowText.Get(199),
            noticeAction == null ? null : () => noticeAction(true),
            noticeAction == null ? null : () => noticeAction(false));
        pm.Popup_Push(null);
        return false;
    }

    /// <summary>The analytics tag of a started rewarded show, and the playing flag.</summary>
    internal static void Tag(FB_EVENT_NAME eventName, FB_EVENT_PARAM_NAME eventParamName, string location)
    {
        Log.Info($"[ADBASE] Ad_Show AppLovinManager, In {Clock.Now:0.00}");
        if (Instance != null) Instance.IsAdPlaying = true;
        event_name = eventName;
        event_param_name = eventParamName;
        RewardADLocation = location;
    }

    /// <summary>Logs the stored tag of the last rewarded show as a click event, then forgets its location.</summary>
    public static void SendRewardADAnalyticsInfo()
    {
        if (event_name == FB_EVENT_NAME.NONE || event_param_name == FB_EVENT_PARAM_NAME.NONE) return;
        FirebaseManager.Instance.logEvent(event_name, event_param_name, RewardADLocation + "_click", -1);
        RewardADLocation = "";
    }

    /// <summary>The playing flag, with its time limit: a video the network never ends is given up on, with a log line.</summary>
    internal void Playing(bool on)
    {
        IsAdPlaying = on;
        Cancel(_limit);
        _limit = null;
        if (!on) return;
        _playingSince = Clock.RealNow;
        _limit = Schedule(RewardTimeLimit, () =>
        {
            _limit = null;
            if (!IsAdPlaying) return;
            Log.Warn($"[ads] the rewarded video did not end within {RewardTimeLimit:0} s; it counts as not rewarded");
            IsAdPlaying = false;
            CancelAD();
        }, unscaled: true);
    }

    /// <summary>Calls the held completion with false (a video that failed); it stays held until the next show.</summary>
    public void CancelAD()
    {
        // A continue video that failed leaves no flag behind for a later, unrelated reward to find.
        if (GameManager.Instance is { gamecontinuefree: true } gm && !IsAdPlaying) gm.gamecontinuefree = false;
        _AdEndCallback?.Invoke(false);
    }

    /// <summary>The banner: shown from the sixth stage on (newest stage index above 4), unless adverts were removed.</summary>
    public static void ShowBanner(bool _isOn)
    {
        var on = _isOn && StageItemManager.Instance.TotalnowStage > 4 && !(GameData.Current?.AdsFreeChk ?? false);
        Mediation?.ShowBanner(on);
    }

    /// <summary>Removes the banner for good (after an ads-free purchase, a cloud load and a server restore).</summary>
    public static void DestroyBanner()
    {
        if (Instance is { _Test_A: false }) return;
        Mediation?.DestroyBanner();
    }

    /// <summary>Shows a loaded interstitial; false (and no completion) when none is loaded.</summary>
    public static bool FullAd_Show(Action? onComplete)
    {
        var m = Mediation;
        if (m == null || !m.isADTypeReady(ADType.Intertitial)) return false;
        return m.FullAd_Show(onComplete);
    }

    /// <summary>An interstitial with or without the loading circle; <paramref name="_endCallback"/> runs once in every outcome.</summary>
    public void Show_Interstitial(Action? _endCallback, bool _isOnLoading)
    {
        if (!_isOnLoading)
        {
            if (!(GameData.Current?._isReadyInterstitial() ?? false) || !FullAd_Show(_endCallback)) _endCallback?.Invoke();
            return;
        }
        GameManager.StopRoutine(_WaitRoutine);
        _WaitRoutine = GameManager.Startroutine(CoInterstitial(_endCallback));
        if (_WaitRoutine == null) _endCallback?.Invoke();
    }

    private IEnumerator CoInterstitial(Action? end)
    {
        yield return null;
        if (!(GameData.Current?._isReadyInterstitial() ?? false))
        {
            end?.Invoke();
            yield break;
        }
        Loading.Instance?.SetShow(true, LoadingType.Circle);
        yield return Wait.Seconds(0.5);
        var started = FullAd_Show(() =>
        {
            GameManager.StopRoutine(_CloseRoutine);
            _CloseRoutine = GameManager.Startroutine(CoAfterClose(end));
        });
        if (started) yield break;
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        end?.Invoke();
    }

    private static IEnumerator CoAfterClose(Action? end)
    {
        yield return Wait.Seconds(0.5);
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        end?.Invoke();
    }

    /// <summary>
    /// The reward of a rewarded video that just paid: a rewarded continue closes the continue popup and adds its
    /// moves; else the held completion, else the shop's free coins when the shop is open, else the map's.
    /// </summary>
    public void GameReward()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.gamecontinuefree)
        {
            Log.Info("gamecontinuefree Video Reward::::::::::::::::::::::::::::::::::::");
            var pm = Popup_Manager.INSTANCE;
            var offer = MatchManager.Instance?.PendingContinue;
            if (pm.Top == PopupIndex.GameContinuePop) pm.Get<GameContinuePop>(PopupIndex.GameContinuePop)?.GrantByAdvert();
            else if (offer != null) offer.Accept(Catalogue.VideoContinueMoves);
            else
            {
                var mm = MissionManager.Instance;
                if (mm != null && GameObjects.InScene(mm)) mm.ContinueBonus(continueType, Catalogue.VideoContinueMoves);
            }
            FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "continue", -1);
            gm.gamecontinuefree = false;
            return;
        }
        if (gm != null) gm.m_adsRewardchk = false;
        if (_AdEndCallback != null)
        {
            Log.Info("AD Callback Start");
            _AdEndCallback(true);
        }
        else
        {
            Log.Info("AD Callback is null");
            // A video asked for without a completion while the shop shows pays the shop's free reward.
            if (ShopPop.Showing is { } shop)
            {
                shop.VideoRewardResultSetting();
                shop.VeltoAdsRewardResult();
            }
        }
        if (gm != null) gm.gamecontinuefree = false;
    }
}
