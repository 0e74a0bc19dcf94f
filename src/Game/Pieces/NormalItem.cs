using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The ordinary coloured piece: matched, burst and counted for colour goals; its score grows with the combo.</summary>
public class NormalItem : Item
{
    public SceneObject? DownPivot;
    public SceneObject? UpPivot;
    public SceneObject? MiddlePivot;

    public override int GetDestoryScore(bool combo) => ComboScore(combo);

    public override void Brust(Action Complete, ItemType type)
    {
        if (!BrustNow(type)) return;
        try { Complete(); }
        catch (Exception e) { Log.Error("NormalItem burst failed: " + e.Message); }
    }

    /// <summary>
    /// The burst of a plain piece, done at once (effect and sound). True when the piece answers now, the answer then
    /// being the caller's to give, once; false when it skips the burst (or its effect failed) and never answers.
    /// </summary>
    internal bool BrustNow(ItemType type)
    {
        if (m_SkipBust) return false;
        if (!Object.ActiveInTree) return true;
        try
        {
            if (m_BrustEffect)
            {
                var pos = m_Board?.GetBoardPos() ?? Transform.WorldPosition;
                EffectManager.Get().PieceEffect(pos, m_Color);
                if (type != ItemType.None) EffectManager.Get().LineBombEffect(pos, m_Board?.m_Item?.m_Color ?? m_Color);
            }
            if (m_BrustSound) SoundManager.Instance.PlayEffect("combo1", false, 0.8f);
        }
        catch (Exception e)
        {
            Log.Error("NormalItem burst failed: " + e.Message);
            return false;
        }
        return true;
    }

    public override void CombineBrust(ItemType combinetype, Action Complete)
    {
        m_Conbinetype = combinetype;
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Combine(Complete));
    }

    private static IEnumerator Co_Combine(Action Complete)
    {
        Complete();
        yield return null;
    }

    public override void SideAnim(float Angle) => SideAnim(Angle, MiddlePivot);
    public override void DropEndAnim(DROP_DIR dir) => DropEndAnim(dir, DownPivot, UpPivot);
    public override void ShakeEvent(Vector2 Target) => ShakeEvent(Target, MiddlePivot);
}
