using Threematch.Engine;

namespace Threematch.Game;

// The popup manager's advert pacing: the interstitials at the natural breaks (after a result or a game over, on a
// resume outside a match, over a pause popup a resume opened), the pause popup on a resume in a match, and when the
// ads-free offer is due. Two 120 s permissions of the hub gate the interstitials.
public partial class Popup_Manager
{
    private static int TotalnowStage => StageItemManager.Instance.TotalnowStage;
    private static bool AdsFree => GameData.Current?.AdsFreeChk ?? false;
    private static bool RewardedPlaying => AdManager.Instance?.IsAdPlaying ?? false;
    private static bool LoadingShown => Loading.Instance?.m_isShow ?? false;

    /// <summary>An interstitial may follow this result or game over.</summary>
    public bool addisplaychk()
    {
        var gm = GameManager.Instance;
        return gm != null && TotalnowStage > 9 && !AdsFree && gm.m_gameresult_add_displaychk;
    }

    /// <summary>The interstitial after a result or a game over, under the result permission.</summary>
    public void adddisplaysetting()
    {
        var gm = GameManager.Instance;
        if (gm == null || TotalnowStage < 10 || RewardedPlaying || LoadingShown || AdsFree || !gm.m_gameresult_add_displaychk) return;
        gm.m_gameresult_add_displaychk = false;
        gm.m_fulladdisplaycnt++;
        gm.AddTimechk();
        // The rating popup takes this break at the 25th, 50th and 100th stage of a player who has not rated.
        if (!gm.m_GameData.RateRecodeChk && TotalnowStage is 24 or 49 or 99) return;
        AdManager.Instance?.Show_Interstitial(null, true);
    }

    /// <summary>The application paused (true) or came back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPause = true;
            return;
        }
        if (!isPause) return;
        isPause = false;
        OnResumePauseChk();
    }

    /// <summary>The resume check: an interstitial outside a match, the pause popup in one.</summary>
    public void OnResumePauseChk()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.freemovechk)
        {
            gm.ResumeAdsTimechk();
            gm.freemovechk = false;
            return;
        }
        if (gm.m_ratechk)
        {
            gm.ResumeAdsTimechk();
            gm.m_ratechk = false;
            return;
        }
        if (gm.GetGameState() != GAMESTATE.ThreeMatch)
        {
            if (TotalnowStage >= 10 && !RewardedPlaying && !LoadingShown && !AdsFree && gm.m_add_displaychk && popup_stack.Count == 0)
                ShowResumeInterstitial(gm);
            return;
        }
        var m = MatchManager.Instance;
        if ((TutorialManager.HasInstance && TutorialManager.Instance.isTutorial) || RewardedPlaying || popup_stack.Count > 0) return;
        if (m != null && m.m_MatchState is MatchState.BonusTime or MatchState.GameClear or MatchState.GameFail) return;
        gm.OnResumechk = true;
        popup_index = PopupIndex.PausePop;
        Popup_Push(null);
    }

    /// <summary>The pause popup a resume opened: an interstitial over it, under the resume permission.</summary>
    public void ResumeAdsChk()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.OnResumechk = false;
        if (gm.freemovechk)
        {
            gm.ResumeAdsTimechk();
            gm.freemovechk = false;
            return;
        }
        if (TotalnowStage >= 10 && !LoadingShown && !RewardedPlaying && !AdsFree && gm.m_add_displaychk) ShowResumeInterstitial(gm);
    }

    private static void ShowResumeInterstitial(GameManager gm)
    {
        gm.m_add_displaychk = false;
        gm.m_fulladdisplaycnt++;
        gm.ResumeAdsTimechk();
        AdManager.Instance?.Show_Interstitial(null, true);
    }

    /// <summary>Whether the ads-free offer is due: at the second and fourth interstitial of a run, at most eight times.</summary>
    public void AddFreePopSetting()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (TotalnowStage >= 10 && !AdsFree && gm.m_addfreedisplaychk && gm.m_fulladdisplaycnt is 2 or 4 && gm.m_GameData.AdsFreeDisplayCnt <= 7)
            addfree_popupchk = true;
    }
}
