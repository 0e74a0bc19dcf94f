using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The resting step in which the player acts. On entry it asks for a shuffle when no move exists and, on the first
/// entry of a stage, shows the focus highlight and the gravity arrows; while it rests it offers the hint after
/// more than 5 s, the arrows again every 8 s and the lizard-road marker every 7 s.
/// </summary>
public class WaitStep : BaseStep
{
    public const float HintDelay = 5f;
    public const float GravityDelay = 8f;
    public const float LizardDelay = 7f;

    /// <summary>The next Wait is the first of the stage.</summary>
    public bool focuscheck;
    public float hinttime;
    public float GravityShowTime;
    public bool MissionLizard;
    public float LizardLoadTime;

    public override void Step_Init()
    {
        focuscheck = true;
        MatchMgr?.NoteStageStart();
    }

    public override void Step_Play()
    {
        var mm = MatchMgr;
        if (mm == null) return;
        // The shuffle's entry runs before the rest of this one: the focus watch must already see the shuffle.
        if (mm.ShufflingCheck()) ShuffleThenRest(mm);
        else EnterRest(mm);
    }

    // Apart from Step_Play so that its capture is made only for a shuffle, not at every entry.
    private void ShuffleThenRest(MatchManager mm) => mm.SetStep(StepType.Shuffling, () => EnterRest(mm));

    private static bool HasLizardGoal(MissionManager? mission)
    {
        if (mission == null) return false;
        var goals = mission.List_MsInfo_UI;
        for (var i = 0; i < goals.Count; i++)
            if (goals[i].type == MissionType.Lizard) return true;
        return false;
    }

    private void EnterRest(MatchManager mm)
    {
        if (focuscheck)
        {
            focuscheck = false;
            mm.FocusShow();
            if (!mm.IsTutorialShowing) mm.ShowGravity();
        }
        else
        {
            GravityShowTime = 0;
            mm.VisibleAdRewardBox();
        }
        hinttime = 0;
        var mission = MissionMgr;
        MissionLizard = HasLizardGoal(mission);
        LizardLoadTime = 0;
    }

    public override void Step_Process()
    {
        var mm = MatchMgr;
        if (mm == null) return;
        mm.ReleaseStaleTouch();
        float dt = Clock.Delta;
        if (!mm.m_IsFocus)
        {
            hinttime += dt;
            if (hinttime > HintDelay)
            {
                hinttime = 0;
                mm.HintOffer();
            }
        }
        GravityShowTime += dt;
        if (GravityShowTime > GravityDelay && !GravityDisplayer.useDefaultGravity)
        {
            GravityShowTime = 0;
            mm.ShowGravity();
        }
        if (MissionLizard)
        {
            LizardLoadTime += dt;
            if (LizardLoadTime > LizardDelay)
            {
                LizardLoadTime = 0;
                mm.LizardLoadEffect();
            }
        }
    }
}
