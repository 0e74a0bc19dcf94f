using System.Collections;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The advert unit ids and keys of the deployment, read from "Data/AdSettings" (JSON, the field names below) when
/// the assets have it; the defaults are the stand-in network's own.
/// </summary>
public sealed class AdSettings
{
    public string maxSdkKey { get; set; } = "";
    public string inter_Android { get; set; } = "standin-interstitial";
    public string reward_Android { get; set; } = "standin-rewarded";
    public string banner_Android { get; set; } = "standin-banner";
    public string appOpen_Android { get; set; } = "standin-appopen";
    public string amazonAppID_Android { get; set; } = "standin-bidder-app";
    public string amazonInter_Android { get; set; } = "standin-bid-interstitial";
    public string amazonReward_Android { get; set; } = "standin-bid-rewarded";
    public string amazonBanner_Android { get; set; } = "standin-bid-banner";
    public string adMobAppID_Android { get; set; } = "standin-app";
    public string adMobAppOpenID_Android { get; set; } = "standin-appopen";
    public string adMobAdNativeIDResult_Android { get; set; } = "standin-native-result";
    public string adMobAdNativeIDQuit_Android { get; set; } = "standin-native-quit";
    public string adMobAdNativeIDContinue_Android { get; set; } = "standin-native-continue";
    public bool showAppOpenAd { get; set; } = true;
    public List<string> testDeviceIds { get; set; } = new();

    public const string ResourcePath = "Data/AdSettings";

    private static AdSettings? _current;

    /// <summary>The settings in use (read once; a test may set its own).</summary>
    public static AdSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    public static AdSettings Load()
    {
        try
        {
            var text = Assets.LoadText(ResourcePath);
            if (!string.IsNullOrEmpty(text)) return JsonSerializer.Deserialize<AdSettings>(text) ?? new AdSettings();
        }
        catch (JsonException e)
        {
            Log.Error("[ads] " + ResourcePath + " does not read: " + e.Message);
        }
        return new AdSettings();
    }
}

/// <summary>One paid impression, as the attribution and analytics services are told of it.</summary>
public readonly record struct AdRevenueReport(string NetworkName, string AdUnitId, string Placement, string Format, double Revenue)
{
    public void Send()
    {
        FirebaseManager.Instance.TrackAttributionEvent("ad_revenue:applovin_max_sdk");
        Log.Info($"Revenue: {Revenue}, NetworkName: {NetworkName}, AdUnitIdentifier: {AdUnitId}, Placement: {Placement}");
        FirebaseManager.Instance.logEventWithParameters("ad_impression", new KeyValuePair<string, object>[]
        {
            new("ad_platform", "AppLovin"), new("ad_source", NetworkName), new("ad_unit_name", AdUnitId),
            new("ad_format", Format), new("value", Revenue), new("currency", "USD"),
        });
    }
}

/// <summary>
/// The mediation manager: the banner, interstitial and rewarded units of the advert role. Each unit is loaded
/// again as soon as it was shown or failed (a failed load after 3 s); the first load of the interstitial and the
/// rewarded unit, and the banner's, carry a header bid. Every paid impression is reported. Started by the consent
/// step (<see cref="AdMob_Manager"/>), never before.
/// </summary>
public class AppLovinManager : Component
{
    public static AppLovinManager? Instance;

    public const double RetrySeconds = 3;

    public AdSettings adSettings = AdSettings.Current;
    public string InterstitialADUnitId = "", rewardedAdUnitId = "", bannerAdUnitId = "";
    public string amazonAppID = "", APSInterstitialUUID = "", APSBannerUUID = "", APSRewardUUID = "";
    public bool amazonInit;
    public bool IsFirstLoad = true, isRewardFirstLoad = true;
    /// <summary>The networks were started (after consent).</summary>
    public bool IsInit;
    public Action? OnInterstitialComplete;

    private bool _rewardPaid;

    protected override void Created() => Instance = this;

    protected override void Destroyed() => Watch(null);

    private IAdvertService Ads
    {
        get
        {
            var ads = GameServices.Adverts;
            if (IsInit) Watch(ads);
            return ads;
        }
    }

    protected override void Tick()
    {
        // A role swapped in later (a test, the service panel) is followed from the next frame.
        if (IsInit) Watch(GameServices.Adverts);
    }

    /// <summary>Starts the bidder and the mediation units; called once, by the consent step.</summary>
    public void Init()
    {
        if (IsInit) return;
        Instance = this;
        adSettings = AdSettings.Current;
        InterstitialADUnitId = adSettings.inter_Android;
        rewardedAdUnitId = adSettings.reward_Android;
        bannerAdUnitId = adSettings.banner_Android;
        amazonAppID = adSettings.amazonAppID_Android;
        APSInterstitialUUID = adSettings.amazonInter_Android;
        APSRewardUUID = adSettings.amazonReward_Android;
        APSBannerUUID = adSettings.amazonBanner_Android;
        try
        {
            var cheat = GameManager.Instance?.isCheatModeOn ?? false;
            amazonInit = GameServices.Bidder.Start(amazonAppID, cheat, out var error);
            Log.Info("[ads] header bidding " + (amazonInit ? "started" : "did not start: " + error));
        }
        catch (Exception e)
        {
            Log.Error("[ads] header bidding: " + e.Message);
            amazonInit = false;
        }
        IsInit = true;
        Watch(GameServices.Adverts);
        Log.Info("[ads] mediation started");
        RequestBanner();
        LoadInterstitial();
        LoadRewardedAd();
    }

    private ReportWatch<IAdvertService, AdvertEvent>? _watch;

    private void Watch(IAdvertService? role) => (_watch ??= new((r, h) => r.Reported += h, (r, h) => r.Reported -= h, OnReported)).Follow(role);

    /// <summary>Rewarded, interstitial and banner: the unit's own state; nothing before the start.</summary>
    public bool isADTypeReady(ADType type) => IsInit && type is ADType.Reward or ADType.Intertitial or ADType.Banner && Ads.IsReady(type);

    public bool IsAdReady => isADTypeReady(ADType.Reward);

    public void RequestBanner()
    {
        if (!amazonInit)
        {
            Ads.Load(ADType.Banner);
            return;
        }
        GameServices.Bidder.RequestBid(ADType.Banner, APSBannerUUID, (bid, error) =>
        {
            if (bid != null) Ads.SetExtra(ADType.Banner, "amazon_ad_response", bid);
            else Ads.SetExtra(ADType.Banner, "amazon_ad_error", error ?? "");
            Ads.Load(ADType.Banner);
        });
    }

    public void InitializeBannerAds() => RequestBanner();

    public void LoadInterstitial() => LoadUnit(ADType.Intertitial, ref IsFirstLoad, APSInterstitialUUID);

    public void LoadRewardedAd() => LoadUnit(ADType.Reward, ref isRewardFirstLoad, APSRewardUUID);

    private void LoadUnit(ADType type, ref bool first, string slot)
    {
        if (!IsInit) return;
        if (first && amazonInit)
        {
            first = false;
            GameServices.Bidder.RequestBid(type, slot, (bid, error) =>
            {
                if (bid != null) Ads.SetExtra(type, "amazon_ad_response", bid);
                else Ads.SetExtra(type, "amazon_ad_error", error ?? "");
                Ads.Load(type);
            });
            return;
        }
        Ads.Load(type);
    }

    /// <summary>Shows the rewarded video; the resume it causes shows no interstitial.</summary>
    public bool Ad_Show(FB_EVENT_NAME eventName, FB_EVENT_PARAM_NAME eventParamName, string location)
    {
        if (!isADTypeReady(ADType.Reward) || !Ads.Show(ADType.Reward, location)) return false;
        AdManager.Tag(eventName, eventParamName, location);
        var gm = GameManager.Instance;
        if (gm != null) gm.freemovechk = true;
        return true;
    }

    /// <summary>Shows a loaded interstitial; its close calls <paramref name="onComplete"/> (the latest one given).</summary>
    public bool FullAd_Show(Action? onComplete)
    {
        if (!isADTypeReady(ADType.Intertitial))
        {
            Log.Info("[ads] no interstitial loaded");
            return false;
        }
        OnInterstitialComplete = onComplete;
        return Ads.Show(ADType.Intertitial, "");
    }

    public void ShowBanner(bool _isOn)
    {
        if (IsInit) Ads.ShowBanner(_isOn);
    }

    public void DestroyBanner()
    {
        if (IsInit) Ads.DestroyBanner();
    }

    public void ShowMediationDebugger() => Log.Info("[ads] mediation debugger: " + (IsInit ? "network started" : "network not started"));

    private void OnReported(AdvertEvent e)
    {
        if (!IsAlive) return;
        if (e.Kind == AdvertEventKind.RevenuePaid)
        {
            var unit = e.Type switch { ADType.Reward => rewardedAdUnitId, ADType.Intertitial => InterstitialADUnitId, _ => bannerAdUnitId };
            var format = e.Type switch { ADType.Reward => "REWARDED", ADType.Intertitial => "INTER", _ => "BANNER" };
            var network = GameServices.Adverts is FakeMediation f ? f.NetworkName : "network";
            new AdRevenueReport(network, unit, e.Location, format, e.Revenue).Send();
            return;
        }
        switch (e.Type)
        {
            case ADType.Reward: OnRewarded(e); break;
            case ADType.Intertitial: OnInterstitial(e); break;
            case ADType.Banner:
                if (e.Kind == AdvertEventKind.LoadFailed) Schedule(RetrySeconds, RequestBanner, unscaled: true);
                break;
        }
    }

    private void OnRewarded(AdvertEvent e)
    {
        var ad = AdManager.Instance;
        Log.Info("[ads] rewarded " + e.Kind + (e.Error != null ? ": " + e.Error : ""));
        switch (e.Kind)
        {
            case AdvertEventKind.RewardReceived:
                _rewardPaid = true;
                ad?.Playing(false);
                Run(EndOfFrame(() =>
                {
                    Log.Info("VideoAd 보상");
                    AdManager.Instance?.GameReward();
                }));
                break;
            case AdvertEventKind.LoadFailed:
                // The pending completion hears false, so no video counts as playing any longer.
                ad?.Playing(false);
                Run(EndOfFrame(() => AdManager.Instance?.CancelAD()));
                Schedule(RetrySeconds, LoadRewardedAd, unscaled: true);
                break;
            case AdvertEventKind.Hidden:
                ad?.Playing(false);
                // Closed before it paid: a continue it was started for is off.
                if (!_rewardPaid && GameManager.Instance is { gamecontinuefree: true } gm) gm.gamecontinuefree = false;
                _rewardPaid = false;
                LoadRewardedAd();
                break;
            case AdvertEventKind.DisplayFailed:
                ad?.Playing(false);
                Run(EndOfFrame(() => AdManager.Instance?.CancelAD()));
                LoadRewardedAd();
                break;
        }
    }

    private void OnInterstitial(AdvertEvent e)
    {
        switch (e.Kind)
        {
            case AdvertEventKind.LoadFailed:
                Schedule(RetrySeconds, LoadInterstitial, unscaled: true);
                break;
            case AdvertEventKind.DisplayFailed:
                // Nothing closes after a failed display: its completion runs now, so nobody waits on it.
                Run(EndOfFrame(() => Complete()));
                LoadInterstitial();
                break;
            case AdvertEventKind.Hidden:
                Run(EndOfFrame(() =>
                {
                    Complete();
                    LoadInterstitial();
                }));
                break;
        }
    }

    private void Complete()
    {
        var c = OnInterstitialComplete;
        OnInterstitialComplete = null;
        c?.Invoke();
    }

    private static IEnumerator EndOfFrame(Action a)
    {
        yield return null;
        a();
    }
}
