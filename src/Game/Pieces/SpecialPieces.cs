using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Base of the special pieces: a burst starts the kind's own ability (its row in <see cref="PieceKinds"/>), a
/// combination the ability the combination table names, and the piece reports its own goal kind and, when it
/// decided a combination, the combination's goal kind.
/// </summary>
public abstract class SpecialPiece : PlainBurstItem
{
    public override void Brust(Action Complete, ItemType type)
    {
        var ability = PieceKinds.Of(m_ItemType)?.Ability;
        var cell = m_Board;
        if (ability == null || cell == null || !Object.ActiveInTree)
        {
            base.Brust(Complete, type);
            return;
        }
        if (m_BrustEffect) EffectManager.Get().PieceEffect(cell.GetBoardPos(), m_Color);
        ability(AbilityManager.Get(), cell, this, m_Color, Complete);
    }

    public override void CombineBrust(ItemType combinetype, Action Complete)
    {
        SetCombineType(combinetype);
        var cell = m_Board;
        var ability = CombinationTable.AbilityOf(m_ItemType, combinetype);
        if (combinetype == ItemType.None || ability == CombineAbility.None || cell == null || !Object.ActiveInTree)
        {
            // The partner half of a combination (or a pair that does not combine) only finishes.
            Complete();
            return;
        }
        AbilityManager.Get().Combine(ability, this, cell, Complete);
    }

    /// <summary>Reports the kind's own goal and, for the piece that decided a combination, the combination's goal.</summary>
    public override void MissionApply()
    {
        foreach (var kind in CombinationTable.GoalReports(m_ItemType, m_Conbinetype))
            MatchGoals.MissionApply(Object, MissionType.OrderS, kind, 1);
    }
}

/// <summary>The row clearer.</summary>
public class LineXItem : SpecialPiece { }

/// <summary>The column clearer.</summary>
public class LineYItem : SpecialPiece { }

/// <summary>The diagonal cross.</summary>
public class LineCItem : SpecialPiece { }

/// <summary>The bomb.</summary>
public class BombItem : SpecialPiece { }

/// <summary>The colourless rainbow: strikes a colour, or changes one into a special kind when combined.</summary>
public class RainbowItem : SpecialPiece
{
    public override void CombineBrust(ItemType combinetype, Action Complete)
    {
        if (combinetype != ItemType.None && m_Board != null) EffectManager.Get().ItemChangeEffect(m_Board.GetBoardPos());
        base.CombineBrust(combinetype, Complete);
    }
}

/// <summary>The butterfly: flies to a cell chosen for the goals. It faces its normal way again when reused.</summary>
public class ButterflyItem : SpecialPiece
{
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, copy);
        if (m_SpriteRender.Length > 0 && m_SpriteRender[0] != null) m_SpriteRender[0].FlipX = false;
    }

    /// <summary>Mirrors the butterfly (it flies toward a target on its right).</summary>
    public void Flip()
    {
        if (m_SpriteRender.Length > 0 && m_SpriteRender[0] != null) m_SpriteRender[0].FlipX = !m_SpriteRender[0].FlipX;
    }
}

/// <summary>The owl ghost: turns up to three ordinary pieces into bombs. It always decides its combinations.</summary>
public class GhostItem : SpecialPiece
{
    /// <summary>The owl's look at rest (the ghost ability resets it at its end).</summary>
    public void InitSprite()
    {
        StopAll();
        if (IsAlive) Transform.LocalScale = Vector3.One;
    }

    /// <summary>The owl's strike pose.</summary>
    public void Animation_atk() { }

    /// <summary>The vanishing puff at the ghost's place.</summary>
    public void PlayMissingEffect() => EffectManager.Get().MysteryEffect(Transform.WorldPosition, 0);

    public override void SideAnim(float Angle) { }
    public override void DropEndAnim(DROP_DIR dir) { }
    public override void ShakeEvent(Vector2 Target) { }
}

public partial class AbilityManager
{
    /// <summary>
    /// Starts the combination <paramref name="ability"/> for the deciding piece <paramref name="decider"/> on
    /// <paramref name="cell"/>, and runs <paramref name="complete"/> (the deciding piece's half) at the moment the
    /// ability's piece kind lets it go: at once, one frame later, or from the ability itself.
    /// </summary>
    public void Combine(CombineAbility ability, Item decider, Board cell, Action complete)
    {
        var done = Once(complete);
        var color = decider.m_Color;
        switch (ability)
        {
            case CombineAbility.ButterflyButterfly: Ability_ButterflyButterfly(cell, color); done(); break;
            case CombineAbility.LineXButterfly: Ability_LineXButterfly(); done(); break;
            case CombineAbility.LineYButterfly: Ability_LineYButterfly(); done(); break;
            case CombineAbility.CrossButterfly: Ability_CrossButterfly(); done(); break;
            case CombineAbility.BombButterfly: Ability_BombButterfly(cell); done(); break;
            case CombineAbility.LineLine: Ability_LineLine(); NextFrame(done); break;
            case CombineAbility.CrossLine: Ability_CrossLine(); NextFrame(done); break;
            case CombineAbility.BombLine: Ability_BombLine(color, done); break;
            case CombineAbility.BombCross: Ability_BombCross(color, done); break;
            case CombineAbility.BombBomb: Ability_BombBomb(cell, 2, done); break;
            case CombineAbility.RainbowButterfly: Ability_RainbowButterfly(cell); NextFrame(done); break;
            case CombineAbility.RainbowLine: Ability_RainbowLine(cell); NextFrame(done); break;
            case CombineAbility.RainbowCross: Ability_RainbowCross(cell); NextFrame(done); break;
            case CombineAbility.RainbowBomb: Ability_RainbowBomb(cell); NextFrame(done); break;
            case CombineAbility.RainbowRainbow: Ability_RainbowRainbow(cell, done); break;
            case CombineAbility.RainbowNormal: Ability_RainbowNormal(cell, done); break;
            case CombineAbility.Ghost: Ability_Ghost(cell, done, true); break;
            default: done(); break;
        }
    }

    private void NextFrame(Action a)
    {
        if (Object.ActiveInTree) Run(Co_NextFrame(a));
        else a();
    }

    private static IEnumerator Co_NextFrame(Action a)
    {
        yield return null;
        a();
    }
}
