using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Advert kinds.</summary>
public enum ADType { Intertitial = 0, Reward = 1, Banner = 2, Native = 3, AppOpen = 4 }

/// <summary>
/// The advert facade as play sees it: it asks the advert role (<see cref="GameServices.Adverts"/>) and turns its
/// reports of a rewarded video into the game's reward. With the stand-in nothing is ever ready, so no advert shows;
/// a rewarded payout (<see cref="GameReward"/>) still reaches the continue.
/// </summary>
public class AdManager : Component
{
    public static AdManager? Instance;

    /// <summary>The continue type of the continue popup, used by a rewarded continue.</summary>
    public int continueType;

    /// <summary>A rewarded video has been started and has not ended yet.</summary>
    public bool IsAdPlaying;

    /// <summary>The completion of the rewarded video asked for last; replaced (or cleared) by every show.</summary>
    private Action<bool>? _AdEndCallback;

    /// <summary>The role whose reports are followed (the one the last show went to).</summary>
    private IAdvertService? _watched;

    protected override void Created() => Instance = this;

    protected override void Destroyed() => Watch(null);

    /// <summary>Whether an interstitial or a rewarded video is loaded and can be shown now (other kinds: no).</summary>
    public bool isADTypeReady(ADType type) => type is ADType.Reward or ADType.Intertitial && GameServices.Adverts.IsReady(type);

    /// <summary>
    /// Starts a rewarded video tagged with <paramref name="location"/>; <paramref name="complete"/> hears true when it
    /// paid out and false when it failed to load or display. False (and no completion) when none is ready: the caller
    /// tells the player.
    /// </summary>
    public bool ShowRewarded(Action<bool>? complete, string location)
    {
        _AdEndCallback = complete;
        var ads = GameServices.Adverts;
        if (!ads.IsReady(ADType.Reward) || !ads.Show(ADType.Reward, location)) return false;
        Watch(ads);
        IsAdPlaying = true;
        return true;
    }

    /// <summary>Calls the held completion with false (a video that failed); it stays held until the next show.</summary>
    public void CancelAD() => _AdEndCallback?.Invoke(false);

    private void Watch(IAdvertService? ads)
    {
        if (ReferenceEquals(ads, _watched)) return;
        if (_watched != null) _watched.Reported -= OnReported;
        _watched = ads;
        if (ads != null) ads.Reported += OnReported;
    }

    private void OnReported(AdvertEvent e)
    {
        if (e.Type != ADType.Reward || !IsAlive) return;
        switch (e.Kind)
        {
            case AdvertEventKind.RewardReceived:
                IsAdPlaying = false;
                if (_AdEndCallback != null) _AdEndCallback(true);
                else GameReward();
                break;
            case AdvertEventKind.LoadFailed:
            case AdvertEventKind.DisplayFailed:
                IsAdPlaying = false;
                CancelAD();
                break;
            case AdvertEventKind.Hidden:
                IsAdPlaying = false;
                break;
        }
    }

    /// <summary>The payout of a rewarded advert: a rewarded continue adds its moves.</summary>
    public void GameReward()
    {
        var mm = MissionManager.Instance;
        if (mm != null && GameObjects.InScene(mm)) mm.ContinueBonus(continueType, 3);
    }
}

/// <summary>Watches the interstitial events of the event bus while enabled.</summary>
public class InterstitialHandler : Component
{
    public bool isShowingAppOpenAD;

    protected override void Enabled()
    {
        EventManager.instance.Register(EventEnum.ShowResumeInterstitial, OnResume, false);
        EventManager.instance.Register(EventEnum.ShowGameResultInterstitial, OnResult, false);
        EventManager.instance.Register(EventEnum.AppOpenADComplete, OnAppOpenComplete, false);
    }

    protected override void Disabled()
    {
        EventManager.instance.Remove(EventEnum.ShowResumeInterstitial, OnResume);
        EventManager.instance.Remove(EventEnum.ShowGameResultInterstitial, OnResult);
        EventManager.instance.Remove(EventEnum.AppOpenADComplete, OnAppOpenComplete);
    }

    private void OnResume(object?[] data) { }
    private void OnResult(object?[] data) { }
    private void OnAppOpenComplete(object?[] data) => isShowingAppOpenAD = false;
}
