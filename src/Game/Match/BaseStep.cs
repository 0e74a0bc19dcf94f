using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Base of the turn steps. <see cref="Step_Init"/> runs at every stage start, <see cref="Step_Play"/> each time the
/// step becomes current, <see cref="Step_Process"/> once per frame while it is current. A step in the pass after a
/// move hands on with <see cref="Next"/>, which the step table (<see cref="StepPipeline"/>) resolves; only the exits
/// that leave the pass name a step through <see cref="MatchManager.SetStep(StepType)"/>.
/// </summary>
public abstract class BaseStep
{
    protected MatchManager MatchMgr => MatchManager.Instance!;
    protected static MissionManager? MissionMgr => MissionManager.Instance;

    public bool _isPause;

    /// <summary>The kind this instance stands for in the step table; set when the table makes it.</summary>
    public StepType Type { get; internal set; }

    /// <summary>True from an accepted player move until the next Mission step begins (kept by the stage in play).</summary>
    public static bool isItemStep
    {
        get => StageState.Current.IsItemStep;
        set => StageState.Current.IsItemStep = value;
    }

    public virtual void Step_Init() { }
    public virtual void Step_Play() { }
    public virtual void Step_Process() { }
    public virtual void Step_Pause() => _isPause = true;

    protected void SetStep(StepType t) => MatchManager.Instance?.SetStep(t);

    /// <summary>Hands on to the step that follows this one in the pass (see <see cref="StepPipeline"/>).</summary>
    protected void Next() => HandOn(StepPipeline.NextOf(Type));

    /// <summary>Outside the first pass after a player move, sends the chain past the once-per-move steps (to Lizard) and returns true.</summary>
    public bool SpecialItmeStep_Before()
    {
        if (isItemStep) return false;
        HandOn(StepPipeline.PastOncePerMove(Type));
        return true;
    }

    /// <summary>Hands on past the once-per-move steps (to Lizard).</summary>
    public void SpecialItemStep_After() => HandOn(StepPipeline.PastOncePerMove(Type));

    private void HandOn(StepType? next)
    {
        if (next is { } t) SetStep(t);
        else Log.Once("step-next-" + Type, LogLevel.Error, "BaseStep: " + Type + " has no next step in the pass");
    }

    /// <summary>Food standing on an exit is collected.</summary>
    public void CheckFood()
    {
        foreach (var p in Board.m_ListFoodArvPanel.ToArray())
        {
            var b = p.m_Board;
            if (b == null || !b.IsItemExist || b.m_Item is not FoodItem || b.m_DropAnim || b.m_ItemBrusting) continue;
            p.ArvAnim();
            b.Take();
        }
    }

    /// <summary>Each ring swallows at most one plain piece of its colour standing on one of its sources.</summary>
    public void CheckRing()
    {
        for (var r = Board.m_ListRingPanel.Count - 1; r >= 0; r--)
        {
            if (r >= Board.m_ListRingPanel.Count) continue;
            var ring = Board.m_ListRingPanel[r];
            var cell = ring.m_Board;
            if (cell == null) continue;
            var drops = cell.Drops;
            for (var i = 0; i < drops.Count; i++)
            {
                var s = drops[i];
                if (s == null || !s.IsItemExist || s.m_Item!.m_ItemType != ItemType.Normal || s.m_ItemBrusting || s.m_DropAnim
                    || s.m_Item.m_Color != ring.m_Color) continue;
                cell.SeleteDropIndex = i;
                var rp = ring;
                rp.Brust(s, (_, _) =>
                {
                    cell.m_IsRingBoard = false;
                    Board.m_ListRingPanel.Remove(rp);
                });
                break;
            }
        }
    }
}

public class FishStep : BaseStep
{
    public override void Step_Play() => Next();
}

public class TimeBombStep : BaseStep
{
    public override void Step_Play()
    {
        if (SpecialItmeStep_Before()) return;
        Next();
    }
}

public class IceCreamStep : BaseStep
{
    public override void Step_Play() => Next();
}

public class ChameleonStep : BaseStep
{
    public override void Step_Play() => Next();
}

public class MagicColorStep : BaseStep
{
    public override void Step_Play() => Next();
}

/// <summary>Hands on from its per-frame operation, so at the earliest on the next frame.</summary>
public class BearJumpStep : BaseStep
{
    public override void Step_Process() => Next();
}

public class BearSpawnStep : BaseStep
{
    public override void Step_Play() => SpecialItemStep_After();
}

// ConveyerBelt and Lizard steps: Steps/PathSteps.cs.
// Wait, Shuffling, Mission, Clear, Fail and Booster steps: Steps/WaitStep.cs, Steps/MissionStep.cs, Steps/EndSteps.cs.
// The table of steps and the order of the pass: Steps/StepPipeline.cs.
