/*
 * Plays three coroutine effects: a ghost that turns ordinary pieces into bombs, a jump blast over
 * a cell and its rings, and a cake's burst over seven rings. Each public method hands its routine
 * to Begin, which supplies the AbilityRun. The routine calls Hold near its start and Release once
 * its work on the cells is issued, so an early exit added between the two would leave the run
 * held. The complete callback passes through Once and runs at a different point in each routine.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The owl ghost, the jelly monster's jump and the finished cake.
public partial class AbilityManager
{
    /// <summary>The owl ghost: up to three ordinary pieces become bombs; holds the turn for its build-up.</summary>
    public void Ability_Ghost(Board board, Action? complete, bool iscombine)
    {
        Sound("owl", 0.5f);
        Begin(iscombine ? nameof(CombineAbility.Ghost) : "Ghost", run => Co_Ability_Ghost(run, board, complete, iscombine),
            iscombine ? CombinationsGroup : AbilitiesGroup);
    }

    /// <summary>The jelly monster's jump onto <paramref name="board"/>: the cell and its rings are blasted; holds the turn.</summary>
    public void Ability_JellyMon(Board board, int range, Action? complete) =>
        Begin("JellyMon", run => Co_Ability_JellyMon(run, board, range, complete));

    /// <summary>A finished cake whose top-left quarter is <paramref name="board"/>: seven rings around it; holds the turn.</summary>
    public void Ability_CakePanel(Board board, Action? complete) =>
        Begin("Cake", run => Co_Ability_CakePanel(run, board, complete));

    private IEnumerator Co_Ability_Ghost(AbilityRun run, Board board, Action? complete, bool iscombine)
    {
        var done = Once(complete);
        run.Hold();
        yield return Wait.Seconds(0.02);
        // The other half of the swap is Swap_B's cell, or Swap_A's when Swap_B has none or is the
        // ghost itself, so either drag direction works. If neither gives another cell, nothing is
        // hit.
        if (iscombine)
        {
            var partner = Item.Swap_B?.m_Board;
            if (partner == null || partner.Equals(board)) partner = Item.Swap_A?.m_Board;
            if (partner != null && !partner.Equals(board)) Hit(partner, false, 0, true, ItemType.None);
        }
        var mm = Match;
        var ghost = board.m_Item;
        if (mm != null && mm.FocusContainsItem<GhostItem>()) mm.FocusInit();
        var from = board.GetBoardPos();
        if (ghost != null && ghost.IsAlive)
        {
            var p = ghost.Transform.WorldPosition;
            ghost.Transform.WorldPosition = p with { Z = p.Z - 2.5f };
            // Measured after the lift, so the distances below start from the raised ghost; without
            // a living ghost they start from the cell.
            from = ghost.Transform.WorldPosition;
            Tweens.Sequence(this).Add(Tweens.Scale(ghost.Transform, 2f, 0.25));
            (ghost as GhostItem)?.Animation_atk();
        }
        yield return Wait.Seconds(0.5);
        yield return Wait.Seconds(1);
        Sound("ghost_spell");
        var plain = new List<Board>();
        if (mm != null)
            foreach (var c in mm.m_ListBoard)
                if (c.m_Item is NormalItem n && n.IsAlive) plain.Add(c);
        var chosen = new List<Board>();
        // Redrawing duplicates can only end when enough different cells exist, so three or fewer
        // candidates are all taken without drawing.
        if (plain.Count > 3)
            while (chosen.Count < 3)
            {
                var c = plain[Rng.Int(0, plain.Count)];
                if (!chosen.Contains(c)) chosen.Add(c);
            }
        else chosen.AddRange(plain);
        foreach (var c in chosen)
        {
            var target = c.m_Item;
            // Flight time is 0.15 s per unit of distance: 4 units give 0.6 s. A cell that has lost
            // its piece gets 0.375 s, the time for 2.5 units.
            var d = target != null ? Vector3.Distance(from, target.Transform.WorldPosition) * 0.15f : 0.375f;
            Fx.OwlEffect(ghost?.Object, target, d);
            AbilityLook.Strike(from, c.GetBoardPos(), ColorType.None, d);
            // The effects above use the bare flight time; the jam and the hit come half a second
            // later, so 0.6 becomes 1.1.
            d += 0.5f;
            if (board.m_IsJamBoard) c.JamPanelCreate(d, false, false);
            Hit(c, false, d, false, ItemType.None);
        }
        yield return Wait.Seconds(0.8);
        foreach (var c in chosen) c.GenItem(ItemType.Bomb, ColorType.Rnd, 0, false, false, false);
        yield return Wait.Seconds(0.3);
        done();
        if (ghost is GhostItem g && g.IsAlive) g.InitSprite();
        run.Release();
        if (ghost is GhostItem g2 && g2.IsAlive) g2.PlayMissingEffect();
    }

    private IEnumerator Co_Ability_JellyMon(AbilityRun run, Board board, int range, Action? complete)
    {
        var done = Once(complete);
        run.Hold();
        Fx.SmokeEffect(board.GetBoardPos());
        Shake(0.05f);
        Sound("bomb");
        // The rings are gathered before anything is hit. A range of 0 leaves the list empty, and
        // only the branches below decide what happens to the centre.
        var rings = new List<Board>();
        for (var r = 1; r <= range; r++) rings.AddRange(board.GetBoardAround(r, true));
        void HitRings()
        {
            foreach (var c in rings)
            {
                HitNow(c, ItemType.None);
                if (board.m_IsJamBoard) c.JamPanelCreate(0, false, false);
            }
        }
        // With a next item waiting, the callback runs first and the landing cell itself is not
        // hit, only its rings. Otherwise the cell is hit too, and the callback waits until its
        // burst is over.
        if (board.IsItemHaveNextItem)
        {
            done();
            HitRings();
        }
        else
        {
            HitNow(board, ItemType.None);
            HitRings();
            // Bounded: a burst ends within seconds; the guard keeps a stuck cell from holding the turn forever.
            for (var guard = 0; board.m_ItemBrusting && guard < 600; guard++) yield return null;
            done();
        }
        var mm = Match;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
        run.Release();
    }

    private IEnumerator Co_Ability_CakePanel(AbilityRun run, Board board, Action? complete)
    {
        var done = Once(complete);
        run.Hold();
        yield return Wait.Seconds(0.6);
        Sound("bigOrbel_destroy2");
        Fx.CakeBurstEffect(board.GetBoardPos());
        AbilityLook.BigBlast(board);
        // The callback runs before the first ring is swept, not after the last.
        done();
        // Kept in a local so the flag is cleared on the same object it was set on, even if Current
        // changes during the sweep.
        var stage = StageState.Current;
        stage.CakeAbility = true;
        var sweep = Co_RingSweep(board, 1, 7, 0.15f, ItemType.None, board.m_IsJamBoard, c => c.m_IsCakeBoard, twoByTwo: true);
        while (sweep.MoveNext()) yield return sweep.Current;
        // The sweep is stepped inside this routine, so the run stays held and the flag stays set
        // until the last ring is done.
        run.Release();
        stage.CakeAbility = false;
        yield return null;
        // The swept cells refill.
        var mm = Match;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
    }
}
