using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The mystery box: a coloured piece that matches like a plain one. When it bursts without a special piece queued
/// on its cell it stays, and 0.15 s later the cell turns it into an outcome drawn from the stage's row of mystery
/// weights (<see cref="Board.MysteryChange"/>). It never combines on its own and reports no goal.
/// </summary>
public class MysteryItem : CountedItem<MysteryItem>
{
    /// <summary>The burst: the reveal effect and "mystery_destroy" (when effects are on for this burst), then the completion.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        if (m_BrustEffect)
        {
            EffectManager.Get().MysteryEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, (int)m_Color - 1);
            SoundManager.Instance.PlayEffect("mystery_destroy", false, 1f);
        }
        Complete();
        yield break;
    }

    /// <summary>A box never forms a swap combination of its own.</summary>
    public override bool CheckCombine(ItemType combinetype) => false;

    /// <summary>As one half of a combination: records the partner and completes at once, with no effect.</summary>
    public override void CombineBrust(ItemType combinetype, Action Complete)
    {
        SetCombineType(combinetype);
        Complete();
    }
}
