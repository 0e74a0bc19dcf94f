using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The key of bottle-cage stages: matches like a plain piece of its colour; when it bursts, every bottle cage still
/// waiting for keys receives a flying copy and loses one unit.
/// </summary>
public class KeyItem : CountedItem<KeyItem>
{
    public override void Brust(Action Complete, ItemType type)
    {
        if (m_BrustEffect) EffectManager.Get().PieceEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, m_Color);
        if (m_BrustSound) SoundManager.Instance.PlayEffect("combo1", false, 0.8f);
        BottleBrust();
        Complete();
    }

    /// <summary>Sends one key to each listed cage, last first (a cage may leave the list during the walk).</summary>
    public void BottleBrust()
    {
        var cages = Board.m_ListBottlePanel;
        for (var i = cages.Count - 1; i >= 0; i--)
            if (i < cages.Count) cages[i].BottleBrust(this);
    }
}

/// <summary>
/// A goal food: falls like other pieces, never matches, and is collected at a food exit, which counts one unit of
/// its food goal.
/// </summary>
public class FoodItem : CountedItem<FoodItem>
{
    protected override void Enabled()
    {
        base.Enabled();
        if (m_ItemType is ItemType.Misson_Food5 or ItemType.Misson_Food6)
            Log.Error("현재 맵에 유물5, 6 아이템이 존재함 스테이지 번호 : " + StageState.Current.StageNumber);
    }

    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        if (m_SpriteRender.Length > 0 && m_SpriteRender[0] != null) m_SpriteRender[0].Transform.LocalScale = new Vector3(0.8f);
    }

    /// <summary>Food does nothing of its own when something bursts it.</summary>
    public override void Brust(Action Complete, ItemType type) => Complete();

    /// <summary>The collection at the exit: a shake, two sounds, then the answer (1.2 s and a frame).</summary>
    public override void Take(Action Complete)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Take(Complete));
    }

    private IEnumerator Co_Take(Action Complete)
    {
        yield return null;
        var r = m_SpriteRender.Length > 0 ? m_SpriteRender[0] : null;
        if (r != null && r.IsAlive)
        {
            var t = r.Transform;
            Tweens.Sequence(t)
                .AddAt(0.65, Tweens.RotateZ(t, -5, 0.05).SetEase(Ease.Linear))
                .AddAt(0.70, Tweens.RotateZ(t, 5, 0.05).SetEase(Ease.Linear))
                .AddAt(0.75, Tweens.RotateZ(t, -5, 0.05).SetEase(Ease.Linear))
                .AddAt(0.80, Tweens.RotateZ(t, 0, 0.05).SetEase(Ease.Linear));
        }
        yield return Wait.Seconds(1);
        SoundManager.Instance.PlayEffect("object_down", false, 1f);
        yield return Wait.Seconds(0.2);
        SoundManager.Instance.PlayEffect("object_down1", false, 1f);
        if (r != null && r.IsAlive)
        {
            r.Transform.LocalScale = new Vector3(0.8f);
            r.Transform.LocalPosition = Vector3.Zero;
            r.Transform.LocalEulerAngles = Vector3.Zero;
        }
        Complete();
    }

    /// <summary>One unit of the piece's food goal.</summary>
    public override void MissionApply()
    {
        var kind = MissionCounting.FoodKindOf(m_ItemType);
        if (kind != MissionKind.None) MatchGoals.MissionApply(Object, MissionType.Food, kind, 1);
    }
}
