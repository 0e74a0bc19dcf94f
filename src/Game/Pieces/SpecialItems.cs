using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Common burst of the pieces whose area abilities are not wired yet: they burst like an ordinary piece (effect,
/// sound, completion), so a board holding them always settles.
/// </summary>
public abstract class PlainBurstItem : Item
{
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        if (m_BrustEffect) EffectManager.Get().PieceEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, m_Color);
        if (m_BrustSound) SoundManager.Instance.PlayEffect("combo1", false, 0.8f);
        Complete();
        yield return null;
    }

    public override void Take(Action Complete) => Complete();

    protected SceneObject? FirstRendererObject => m_SpriteRender.Length > 0 ? m_SpriteRender[0]?.Object : null;

    public override void SideAnim(float Angle) => SideAnim(Angle, FirstRendererObject);
    public override void DropEndAnim(DROP_DIR dir) => DropEndAnim(dir, FirstRendererObject, null);
    public override void ShakeEvent(Vector2 Target) => ShakeEvent(Target, FirstRendererObject);
}

/// <summary>The bonus-time pieces never tilt, bounce or shake.</summary>
public partial class BonusCrossItem : PlainBurstItem
{
    public override void SideAnim(float Angle) { }
    public override void DropEndAnim(DROP_DIR dir) { }
    public override void ShakeEvent(Vector2 Target) { }
}

public partial class BonusBombItem : BonusCrossItem { }

/// <summary>Base of the kinds that keep a count of their enabled piece objects in the stage state.</summary>
public abstract class CountedItem<TSelf> : PlainBurstItem where TSelf : CountedItem<TSelf>
{
    /// <summary>Enabled pieces of this kind in the stage in play; a new stage starts at zero.</summary>
    public static int m_Count
    {
        get => StageState.Current.LiveCount(typeof(TSelf));
        set => StageState.Current.LiveCount(typeof(TSelf)) = value;
    }

    protected override void Enabled() => StageState.Current.LiveCount(typeof(TSelf))++;

    protected override void Disabled()
    {
        base.Disabled();
        StageState.Current.LiveCount(typeof(TSelf))--;
    }
}

// The lizard and its footprints: Pieces/LizardItems.cs.
