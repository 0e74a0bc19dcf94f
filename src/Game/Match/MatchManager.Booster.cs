using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

public partial class MatchManager
{
    private static readonly ItemType[] BoosterKinds = { ItemType.Line_C, ItemType.Bomb, ItemType.Rainbow };

    /// <summary>A piece or panel on <paramref name="board"/> was picked for the selected cash item; the HUD applies it.</summary>
    public void CashItemUse(Board board) => UI_ThreeMatch.Get().CashItemUse(board);

    /// <summary>
    /// The Booster entry: without booster flags play begins at once; otherwise each set flag flies its piece onto a
    /// random plain piece's cell, and play begins when every piece has landed.
    /// </summary>
    public void Booster()
    {
        var n = BoosterOnOff.Count(b => b);
        if (n == 0) { SetMatchState(MatchState.Playing); return; }
        Run(Co_Booster(n));
    }

    private IEnumerator Co_Booster(int n)
    {
        var targets = BoosterCells(n);
        if (targets.Count == 0)
        {
            for (var i = 0; i < BoosterOnOff.Length; i++) BoosterOnOff[i] = false;
            SetMatchState(MatchState.Playing);
            yield break;
        }
        var flown = new List<(Board cell, Item piece)>();
        var next = 0;
        for (var i = 0; i < BoosterOnOff.Length; i++)
        {
            if (!BoosterOnOff[i]) continue;
            BoosterOnOff[i] = false;
            if (next >= targets.Count) continue;
            var cell = targets[next++];
            var kind = BoosterKinds[i];
            var colour = kind == ItemType.Rainbow ? ColorType.None : cell.m_Item?.m_Color ?? ColorType.None;
            var piece = cell.CreateItem(kind, colour);
            if (piece == null) continue;
            piece.Transform.WorldPosition = new Vector3(0, 3, -2);
            piece.Transform.LocalScale = Vector3.One;
            flown.Add((cell, piece));
        }
        SoundManager.Instance.PlayEffect("blockchange", false, 1f);
        var arrived = 0;
        foreach (var (cell, piece) in flown)
        {
            cell.m_ItemBrusting = true;
            cell.m_DropAnim = true;
            var t = piece.Transform;
            var dest = cell.GetBoardPos() - new Vector3(0, 0, 2);
            Tweens.Sequence(t)
                .AddAt(0, Tweens.Scale(t, 2f, 0.4).SetEase(Ease.OutCubic))
                .AddAt(0.4, Tweens.Scale(t, 1f, 0.4).SetEase(Ease.InCubic))
                .AddAt(0, Tweens.Move(t, dest, 0.8).SetEase(Ease.Linear))
                .Done(() => arrived++);
        }
        // A sequence that died with its piece never reports; do not wait for it beyond its length.
        for (var guard = 0; arrived < flown.Count && guard < 120; guard++) yield return null;
        foreach (var (cell, piece) in flown)
        {
            cell.GenItem(piece.m_ItemType, piece.m_Color);
            EffectManager.Get().ItemChangeEffect(cell.GetBoardPos());
            cell.m_ItemBrusting = false;
            cell.m_DropAnim = false;
            cell.m_MatchingCheck = true;
        }
        SoundManager.Instance.PlayEffect("tm", false, 1f);
        foreach (var (_, piece) in flown) if (piece.IsAlive) piece.Destroy();
        SetMatchState(MatchState.Playing);
    }

    /// <summary>Up to <paramref name="cnt"/> distinct random cells holding a plain, idle piece (drawn, repeats discarded).</summary>
    private List<Board> BoosterCells(int cnt)
    {
        var candidates = m_ListBoard.Where(b => b.IsPanelItemExist && b.IsPanelItemBrust && b.m_Item is NormalItem
            && b.m_Item.IsAlive && !b.m_ItemBrusting && !b.m_DropAnim).ToList();
        var chosen = new List<Board>();
        while (chosen.Count < cnt && chosen.Count < candidates.Count)
        {
            var c = candidates[Rng.Int(0, candidates.Count)];
            if (!chosen.Contains(c)) chosen.Add(c);
        }
        return chosen;
    }
}
