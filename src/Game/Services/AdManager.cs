using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Advert kinds.</summary>
public enum ADType { Intertitial = 0, Reward = 1, Banner = 2, AppOpen = 3, Native = 4 }

/// <summary>
/// The advert facade as play sees it. No advert SDK is wired yet: nothing is ever ready, so no advert shows;
/// a rewarded payout (<see cref="GameReward"/>) still reaches the continue.
/// </summary>
public class AdManager : Component
{
    public static AdManager? Instance;

    /// <summary>The continue type of the continue popup, used by a rewarded continue.</summary>
    public int continueType;

    protected override void Created() => Instance = this;

    /// <summary>Whether an advert of that kind is loaded and can be shown now.</summary>
    public bool isADTypeReady(ADType type) => false;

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
