using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The bonus cross of bonus time: its burst hits the four diagonal neighbours and completes at once.</summary>
public partial class BonusCrossItem
{
    public override void Brust(Action Complete, ItemType type)
    {
        if (m_Board == null || !Object.ActiveInTree) { base.Brust(Complete, type); return; }
        Run(Co_BonusBrust(m_Board, Complete));
    }

    /// <summary>The burst's routine: the piece's ability, then its completion (at once for the cross).</summary>
    protected virtual IEnumerator Co_BonusBrust(Board cell, Action Complete)
    {
        AbilityManager.Get().Ability_BonusCross(cell);
        Complete();
        yield return null;
    }
}

/// <summary>The bonus bomb of bonus time: its burst hits the four side neighbours and completes 0.3 s later.</summary>
public partial class BonusBombItem
{
    protected override IEnumerator Co_BonusBrust(Board cell, Action Complete)
    {
        AbilityManager.Get().Ability_BonusBomb(cell, 1);
        yield return Wait.Seconds(0.3);
        Complete();
        yield return null;
    }
}
