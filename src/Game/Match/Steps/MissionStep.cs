namespace Threematch.Game;

/// <summary>
/// The end of every pass of the turn: more matching while a cell still needs a check, clear when every goal is
/// met (tested before the fail, so goals met with the last move clear), fail after the fail animation, more
/// matching while footprints are pending for a living lizard, else back to Wait.
/// </summary>
public class MissionStep : BaseStep
{
    public override void Step_Init() { }

    public override void Step_Play()
    {
        isItemStep = false;
        var mm = MatchMgr;
        if (mm == null) return;
        foreach (var bd in mm.m_ListBoard)
        {
            if (!bd.m_MatchingCheck) continue;
            mm.SetStep(StepType.Matching);
            return;
        }
        var mission = MissionMgr;
        if (mission != null && mission.CheckMissionClear())
        {
            mm.SetStep(StepType.Clear);
            return;
        }
        if (mission != null && mission.CheckMissionFail())
        {
            FailAfterAnimation(mission, mm);
            return;
        }
        if (FootItem.BrustCount >= 1 && LizardItem.m_Count > 0)
        {
            mm.SetStep(StepType.Matching);
            return;
        }
        mm.SetStep(StepType.Wait);
    }

    public override void Step_Process() { }

    // Apart from Step_Play so that its capture is made only for a fail, not at every pass.
    private static void FailAfterAnimation(MissionManager mission, MatchManager mm)
    {
        var stage = mm.m_CSD;
        mission.MissionFailAnimation(() =>
        {
            // A fail animation that outlives its stage must not fail the next one.
            if (mm.m_CSD == stage) mm.SetStep(StepType.Fail);
        });
    }
}
