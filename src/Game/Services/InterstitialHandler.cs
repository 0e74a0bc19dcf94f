using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>What the game knows at a resume, for the interstitial policy.</summary>
public readonly record struct ResumeFacts(
    bool InMatch, int TotalnowStage, bool AdsFree, bool InterstitialLoaded, bool ResumeCooldown,
    bool AppOpenSwitchedOn, int Days, int RetentionCount, bool CheatMode,
    bool RewardedPlaying, bool LoadingShown, bool PopupOpen, bool Tutorial, MatchState State);

/// <summary>What the policy does at a resume.</summary>
public readonly record struct ResumeDecision(bool Interstitial, bool AppOpen, bool PausePopup);

/// <summary>
/// The interstitial and app-open policy. At a resume (not one caused by an advert, a rewarded video or the rating
/// link) it may show the resume interstitial outside a match, or in a match the app-open advert (from the fourth
/// day since the first start, or with a retention count above 2) or the interstitial, and pushes the pause popup.
/// Each kind waits 120 s after the start and after each interstitial it showed. The first start day is saved
/// once ("startDateZero").
/// </summary>
public class InterstitialHandler : Component
{
    public enum InterstitialType { GameResult = 0, Resume = 1 }

    public const double GAME_RESULT_AD_COOLTIME_SECONDS = 120.0, RESUME_AD_COOLTIME_SECONDS = 120.0, LOADING_UI_DISPLAY_TIME = 2.0;
    public const int INTERSTITIAL_AD_SHOWING_STAGE_MIN = 10, APP_OPEN_AD_SHOWING_DAYS_MIN = 3;
    public const string StartDateKey = "startDateZero";

    public static InterstitialHandler? Instance;

    public bool isGameResultADCooldown = true, isResumeADCooldown = true;
    public bool isApplicationPause;
    public bool isShowingInterstitialAD, isShowingAppOpenAD;
    /// <summary>The first start day: seconds from 1970-01-01 UTC to 00:00 UTC of that day.</summary>
    public long startDateZero;
    public int days;

    private RoutineHandle? gameResultADCooltimeRoutine, resumeADCooltimeRoutine, showGameResultADRoutine, showResumeADRoutine;

    protected override void Created() => Instance = this;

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

    protected override void Started()
    {
        RestartCooldown(InterstitialType.GameResult);
        RestartCooldown(InterstitialType.Resume);
        startDateZero = SecurityPlayerPrefs.GetLong(StartDateKey, 0);
        if (startDateZero == 0)
        {
            startDateZero = GetUTCTodayZero();
            SecurityPlayerPrefs.SetLong(StartDateKey, startDateZero);
        }
        CheckDays();
    }

    private void OnResume(object?[] data)
    {
        Log.Error("InterstitialHandler : ShowResumeInterstitial");
        ShowInterstitial(InterstitialType.Resume);
    }

    private void OnResult(object?[] data)
    {
        Log.Error("InterstitialHandler : ShowGameResultInterstitial");
        ShowInterstitial(InterstitialType.GameResult);
    }

    private void OnAppOpenComplete(object?[] data) => isShowingAppOpenAD = false;

    /// <summary>An app-open advert failed to open: none is on screen.</summary>
    internal void AppOpenFailed() => isShowingAppOpenAD = false;

    public static long TodayZero(DateTime utc) => (long)(utc.Date - DateTime.UnixEpoch).TotalSeconds;

    public long GetUTCTodayZero() => TodayZero(DeviceClocks.Device.UtcNow);

    public void CheckDays() => days = (int)((GetUTCTodayZero() - startDateZero) / 86_400);

    public static bool IsADRemoved() => GameData.Current?.AdsFreeChk ?? false;

    public bool IsADPlaying() => isShowingInterstitialAD || (AdManager.Instance?.IsAdPlaying ?? false) || isShowingAppOpenAD;

    public bool CanShowInterstitialAD() => InterstitialAllowed(IsADRemoved(), AdManager.Instance?.isADTypeReady(ADType.Intertitial) ?? false, StageItemManager.Instance.TotalnowStage);

    public static bool InterstitialAllowed(bool adsFree, bool loaded, int totalnowStage)
    {
        if (adsFree) return false;
        if (!loaded)
        {
            Log.Info("InterstitialHandler : no interstitial loaded");
            return false;
        }
        return totalnowStage >= INTERSTITIAL_AD_SHOWING_STAGE_MIN;
    }

    public bool CanShowAppOpenAD() => AppOpenAllowed(IsADRemoved(), GameManager.Instance?.isCheatModeOn ?? false, days, GameData.Current?.RetentionCount ?? 0);

    public static bool AppOpenAllowed(bool adsFree, bool cheat, int days, int retention) =>
        !adsFree && (cheat || days > APP_OPEN_AD_SHOWING_DAYS_MIN - 1 || retention > 2);

    /// <summary>
    /// The resume decision (after the rewarded-video and rating-link skips): outside a match the resume
    /// interstitial when allowed and nothing else is showing; in a match the app-open advert or the interstitial,
    /// and the pause popup unless a tutorial, the end of the stage, a video or a popup is showing.
    /// </summary>
    public static ResumeDecision Decide(ResumeFacts f)
    {
        var interstitialOk = !f.ResumeCooldown && InterstitialAllowed(f.AdsFree, f.InterstitialLoaded, f.TotalnowStage);
        if (!f.InMatch)
            return new ResumeDecision(interstitialOk && !f.RewardedPlaying && !f.LoadingShown && !f.PopupOpen, false, false);
        bool inter = false, appOpen = false;
        if (!f.AppOpenSwitchedOn) inter = interstitialOk;
        else appOpen = AppOpenAllowed(f.AdsFree, f.CheatMode, f.Days, f.RetentionCount);
        var pause = !f.Tutorial && f.State is not (MatchState.BonusTime or MatchState.GameClear or MatchState.GameFail) && !f.RewardedPlaying && !f.PopupOpen;
        return new ResumeDecision(inter, appOpen, pause);
    }

    public void ShowInterstitial(InterstitialType type)
    {
        CheckDays();
        if (!CanShowInterstitialAD()) return;
        if (type == InterstitialType.Resume)
        {
            if (isResumeADCooldown) return;
            StopRoutine(showResumeADRoutine);
            showResumeADRoutine = Run(CoShow(type));
        }
        else
        {
            if (isGameResultADCooldown) return;
            StopRoutine(showGameResultADRoutine);
            showGameResultADRoutine = Run(CoShow(type));
        }
    }

    private void StopRoutine(RoutineHandle? h)
    {
        if (h != null) Stop(h);
    }

    private IEnumerator CoShow(InterstitialType type)
    {
        Loading.Instance?.SetShow(true, LoadingType.Circle);
        yield return Wait.Seconds(LOADING_UI_DISPLAY_TIME);
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        // The flag is set only when an advert really shows: one unloaded during the overlay leaves it clear.
        if (AdManager.FullAd_Show(() => isShowingInterstitialAD = false)) isShowingInterstitialAD = true;
        else Log.Info("InterstitialHandler : the interstitial was gone after the overlay; none shown");
        RestartCooldown(type);
    }

    private void RestartCooldown(InterstitialType type)
    {
        if (type == InterstitialType.Resume)
        {
            StopRoutine(resumeADCooltimeRoutine);
            resumeADCooltimeRoutine = Run(CoCooldown(type, RESUME_AD_COOLTIME_SECONDS));
        }
        else
        {
            StopRoutine(gameResultADCooltimeRoutine);
            gameResultADCooltimeRoutine = Run(CoCooldown(type, GAME_RESULT_AD_COOLTIME_SECONDS));
        }
    }

    public void SetResumeADCooldown() => RestartCooldown(InterstitialType.Resume);

    private IEnumerator CoCooldown(InterstitialType type, double seconds)
    {
        SetCooldown(type, true);
        yield return Wait.Seconds(seconds);
        SetCooldown(type, false);
    }

    private void SetCooldown(InterstitialType type, bool on)
    {
        if (type == InterstitialType.Resume) isResumeADCooldown = on;
        else isGameResultADCooldown = on;
    }

    /// <summary>The application paused (true) or came back (false); a pause while an advert shows does not count.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (IsADPlaying())
        {
            isApplicationPause = false;
            return;
        }
        if (pause)
        {
            isApplicationPause = true;
            return;
        }
        if (!isApplicationPause) return;
        isApplicationPause = false;
        DetermineShowAD();
    }

    public void DetermineShowAD()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.freemovechk)
        {
            RestartCooldown(InterstitialType.Resume);
            gm.freemovechk = false;
            return;
        }
        if (gm.m_ratechk)
        {
            RestartCooldown(InterstitialType.Resume);
            gm.m_ratechk = false;
            return;
        }
        CheckDays();
        var pm = Popup_Manager.INSTANCE;
        var match = MatchManager.Instance;
        var admob = AdMob_Manager.Instance;
        var d = Decide(new ResumeFacts(
            gm.GetGameState() == GAMESTATE.ThreeMatch, StageItemManager.Instance.TotalnowStage, IsADRemoved(),
            AdManager.Instance?.isADTypeReady(ADType.Intertitial) ?? false, isResumeADCooldown,
            admob != null && admob.showAppOpenAd, days, gm.m_GameData.RetentionCount, gm.isCheatModeOn,
            AdManager.Instance?.IsAdPlaying ?? false, Loading.Instance?.m_isShow ?? false, pm.popup_stack.Count > 0,
            TutorialManager.HasInstance && TutorialManager.Instance.isTutorial, match?.m_MatchState ?? MatchState.PrepareGame));
        if (d.Interstitial) ShowInterstitial(InterstitialType.Resume);
        // The flag is set only when the app-open advert really shows.
        if (d.AppOpen && admob != null && admob.ShowAppOpenAd()) isShowingAppOpenAD = true;
        if (d.PausePopup && !pm.IsOpen(PopupIndex.PausePop))
        {
            pm.popup_index = PopupIndex.PausePop;
            pm.Popup_Push(null);
        }
    }
}
