using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The spiral: a colourless collectable removed by hits next to it and by abilities; each one removed counts one
/// unit of the goal OrderN Spiral. A line shot stops on it.
/// </summary>
public class SpiralItem : CountedItem<SpiralItem>
{
    /// <summary>The burst, at once: the spiral effect and "spiral_destroy", then the completion.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        EffectManager.Get().SpiralEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition);
        SoundManager.Instance.PlayEffect("spiral_destroy", false, 1f);
        Complete();
    }

    /// <summary>One unit of the goal OrderN Spiral.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.OrderN, MissionKind.Spiral, 1);
}

/// <summary>
/// The donut: a colourless collectable removed like the spiral; each one removed counts one unit of the goal
/// OrderN Donut.
/// </summary>
public class DonutItem : CountedItem<DonutItem>
{
    /// <summary>The burst, in a routine started at once: the donut effect and "holycup_destroy", then the completion.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        EffectManager.Get().DonutEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition);
        SoundManager.Instance.PlayEffect("holycup_destroy", false, 1f);
        Complete();
        yield break;
    }

    /// <summary>One unit of the goal OrderN Donut.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.OrderN, MissionKind.Donut, 1);
}
