using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The consent step, the app-open advert and the three native slots. At start it asks the consent service; only
/// when adverts may be requested does it start its own network and then the mediation manager, so until then (or
/// for the whole run after a refusal or an error) no advert is ever ready. It keeps one app-open advert, valid
/// for 4 hours after it loaded, and fills the result and quit native slots 1 s and 2 s after the start (a failed
/// load tries again every 30 s); the continue slot is never asked for.
/// </summary>
public class AdMob_Manager : Component
{
    public static AdMob_Manager? Instance;

    public static readonly TimeSpan AppOpenValidity = TimeSpan.FromHours(4);
    public const double NativeRetrySeconds = 30;

    public AdSettings adSettings = AdSettings.Current;
    public string appID = "", appOpenID = "", nativeResult = "", nativeQuit = "";
    public bool showAppOpenAd;
    public bool isInit;
    /// <summary>The consent step's answer: adverts may be requested this run.</summary>
    public bool ConsentGiven;
    /// <summary>When the held app-open advert stops being valid (local time).</summary>
    public DateTime expireTime;
    public bool _OnLoadedResultPanel, _OnLoadedQutpanel, _OnLoadedGameContinuePanel;


    protected override void Created() => Instance = this;

    protected override void Destroyed() => Watch(null);

    protected override void Started()
    {
        GameServices.Consent.Request(AdSettings.Current.testDeviceIds, OnConsent);
    }

    private void OnConsent(ConsentAnswer a)
    {
        if (!IsAlive) return;
        if (a.Error != null)
        {
            Log.Error("[ads] consent: " + a.Error);
            return;
        }
        if (!a.CanRequestAds)
        {
            Log.Info("[ads] consent: adverts may not be requested; none this run");
            return;
        }
        ConsentGiven = true;
        Init();
        var lovin = AppLovinManager.Instance;
        if (lovin != null && GameObjects.InScene(lovin)) lovin.Init();
    }

    /// <summary>Starts the app-open and native network; the consent step calls it.</summary>
    public void Init()
    {
        adSettings = AdSettings.Current;
        appID = adSettings.adMobAppID_Android;
        appOpenID = adSettings.adMobAppOpenID_Android;
        nativeResult = adSettings.adMobAdNativeIDResult_Android;
        nativeQuit = adSettings.adMobAdNativeIDQuit_Android;
        showAppOpenAd = adSettings.showAppOpenAd;
        Watch(GameServices.AppOpenNative);
        GameServices.AppOpenNative.Start(() =>
        {
            if (!IsAlive) return;
            isInit = true;
            Log.Info("[ads] app-open and native network started");
            Run(LoadWhenRecordRead());
        });
    }

    // The player record says whether adverts were removed: the loads wait for the boot to have read it.
    private System.Collections.IEnumerator LoadWhenRecordRead()
    {
        while (GameManager.Instance is { BootDone: false } gm && GameObjects.InScene(gm)) yield return null;
        AdsLoad();
    }

    /// <summary>The load step: nothing for a player who bought the ads removal.</summary>
    public void AdsLoad()
    {
        if (!isInit || (GameData.Current?.AdsFreeChk ?? false)) return;
        LoadAppOpenAd();
        LoadCustomeNativeTemplateAD();
    }

    private ReportWatch<IAppOpenNativeService, AdvertEvent>? _watch;

    private void Watch(IAppOpenNativeService? role) => (_watch ??= new((r, h) => r.Reported += h, (r, h) => r.Reported -= h, OnReported)).Follow(role);

    public bool EnableAppOpenAd => showAppOpenAd;

    /// <summary>An app-open advert is held and still valid.</summary>
    public bool IsAdAvailable => isInit && GameServices.AppOpenNative.AppOpenLoaded && DeviceClocks.Device.LocalNow < expireTime;

    /// <summary>App-open: held and valid; native: any slot filled; other kinds are the mediation's.</summary>
    public bool isADTypeReady(ADType adType) => adType switch
    {
        ADType.AppOpen => IsAdAvailable,
        ADType.Native => _OnLoadedResultPanel || _OnLoadedQutpanel || _OnLoadedGameContinuePanel,
        _ => false,
    };

    public void LoadAppOpenAd()
    {
        if (!showAppOpenAd || !isInit) return;
        GameServices.AppOpenNative.LoadAppOpen();
    }

    /// <summary>Shows the held app-open advert; false (logged) when there is none to show.</summary>
    public bool ShowAppOpenAd()
    {
        if (!showAppOpenAd) return false;
        if (IsAdAvailable && GameServices.AppOpenNative.ShowAppOpen()) return true;
        Log.Error("App Open AD not Ready");
        return false;
    }

    public void LoadCustomeNativeTemplateAD()
    {
        if (!_OnLoadedResultPanel) Schedule(1, () => RequestNative(NativePanelType.GameResult), unscaled: true);
        if (!_OnLoadedQutpanel) Schedule(2, () => RequestNative(NativePanelType.GameQuit), unscaled: true);
    }

    private void RequestNative(NativePanelType slot)
    {
        if (!isInit || Loaded(slot)) return;
        GameServices.AppOpenNative.LoadNative(slot);
    }

    private bool Loaded(NativePanelType slot) => slot switch
    {
        NativePanelType.GameResult => _OnLoadedResultPanel,
        NativePanelType.GameQuit => _OnLoadedQutpanel,
        _ => _OnLoadedGameContinuePanel,
    };

    private void OnReported(AdvertEvent e)
    {
        if (!IsAlive) return;
        if (!GameObjects.InScene(this))
        {
            // A manager of a scene that was replaced without being destroyed (a new host over the same network) must
            // not answer for the live one: each of them would plan its own retry of every failed native load, and
            // the retries would multiply with each one. It lets go of the network instead.
            Watch(null);
            return;
        }
        if (e.Type == ADType.Native)
        {
            if (!Enum.TryParse<NativePanelType>(e.Location, out var slot)) return;
            if (e.Kind == AdvertEventKind.Loaded)
            {
                switch (slot)
                {
                    case NativePanelType.GameResult: _OnLoadedResultPanel = true; break;
                    case NativePanelType.GameQuit: _OnLoadedQutpanel = true; break;
                    default: _OnLoadedGameContinuePanel = true; break;
                }
            }
            else if (e.Kind == AdvertEventKind.LoadFailed)
            {
                Log.Info("[ads] native " + slot + " did not load: " + e.Error);
                Schedule(NativeRetrySeconds, () => RequestNative(slot), unscaled: true);
            }
            else if (e.Kind == AdvertEventKind.RevenuePaid) Revenue(e);
            return;
        }
        if (e.Type != ADType.AppOpen) return;
        switch (e.Kind)
        {
            case AdvertEventKind.Loaded:
                expireTime = DeviceClocks.Device.LocalNow + AppOpenValidity;
                Log.Info("Load AppOpen AD : stand-in");
                break;
            case AdvertEventKind.LoadFailed:
                Log.Info("Load Fail AppOpen AD. Because : " + e.Error);
                break;
            case AdvertEventKind.RevenuePaid:
                Revenue(e);
                break;
            case AdvertEventKind.Hidden:
                EventManager.instance.Notify(EventEnum.AppOpenADComplete, Array.Empty<object?>());
                LoadAppOpenAd();
                break;
            case AdvertEventKind.DisplayFailed:
                Log.Info("AppOpen Failed open Full-Screen with : " + e.Error);
                // Nothing closes after a failed open: the policy hears that no app-open advert is on screen.
                InterstitialHandler.Instance?.AppOpenFailed();
                LoadAppOpenAd();
                break;
        }
    }

    // This network reports millionths of the currency; only attribution hears of it.
    private static void Revenue(AdvertEvent e)
    {
        var value = e.Revenue / 1_000_000.0;
        Log.Info($"[ads] admob_sdk revenue {value} USD");
        FirebaseManager.Instance.TrackAttributionEvent("ad_revenue:admob_sdk");
    }

    /// <summary>The native advert of a slot, or none (the continue slot is never filled).</summary>
    public static NativeAdContent? SetNativeData(NativePanelType _type)
    {
        var m = Instance;
        if (m == null || !GameObjects.InScene(m) || !m.isInit || !m.Loaded(_type)) return null;
        return GameServices.AppOpenNative.Native(_type);
    }

    /// <summary>The main image's width for a widget of <paramref name="height"/>: narrower for an upright image, else unchanged.</summary>
    public static int AutoWidth(int width, int height, int imageWidth, int imageHeight)
    {
        if (imageHeight <= 0) return width;
        var r = (double)imageWidth / imageHeight;
        return r > 0 && r < 1 ? (int)(r * height) : width;
    }
}
