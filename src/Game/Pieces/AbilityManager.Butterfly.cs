/*
 * Sends butterflies to cells worth hitting: a routine picks the target, creates the flying piece
 * at the source cell and starts a tween, whose end hits the target and sets off whatever is
 * carried. The swap combinations share one routine, which consumes swapped pieces and then starts
 * ordinary flights. Targets come from a chain of scans that append to one list, from which a
 * random entry is drawn. Take-off and landing are tied by the target's busy flags, which the first
 * sets and the second clears. The target is fixed at take-off and is not chosen again in the air.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The butterfly: a flight to a cell chosen for the stage's goals, alone or carrying a line, cross or bomb.
public partial class AbilityManager
{
    /// <summary>One flight from <paramref name="bd"/> carrying <paramref name="combine"/> (None, Butterfly, a line kind or Bomb).</summary>
    public void Ability_Butterfly(Board bd, ColorType color, ItemType combine) =>
        Begin("Butterfly", Co_Ability_Butterfly(bd, color, combine));

    /// <summary>Butterfly + butterfly: both pieces consumed, three flights from the partner's cell.</summary>
    public void Ability_ButterflyButterfly(Board bd, ColorType color) =>
        Begin(nameof(CombineAbility.ButterflyButterfly), _ => Co_ButterflyCombine(ItemType.Butterfly), CombinationsGroup);

    /// <summary>Row piece + butterfly: the butterfly carries the row clear to its target.</summary>
    public void Ability_LineXButterfly() =>
        Begin(nameof(CombineAbility.LineXButterfly), _ => Co_ButterflyCombine(ItemType.Line_X), CombinationsGroup);

    /// <summary>Column piece + butterfly: the butterfly carries the column clear.</summary>
    public void Ability_LineYButterfly() =>
        Begin(nameof(CombineAbility.LineYButterfly), _ => Co_ButterflyCombine(ItemType.Line_Y), CombinationsGroup);

    /// <summary>Cross piece + butterfly: the butterfly carries the diagonal cross.</summary>
    public void Ability_CrossButterfly() =>
        Begin(nameof(CombineAbility.CrossButterfly), _ => Co_ButterflyCombine(ItemType.Line_C), CombinationsGroup);

    /// <summary>Bomb + butterfly: the butterfly carries a bomb (the bomb finishes its own half).</summary>
    public void Ability_BombButterfly(Board board) =>
        Begin(nameof(CombineAbility.BombButterfly), _ => Co_ButterflyCombine(ItemType.Bomb), CombinationsGroup);

    /// <summary>
    /// Takes the pair from the last swap, so it must start while the two swapped cells still hold
    /// their pieces. The flights start from the second swap cell, whichever of the two held the
    /// butterfly.
    /// </summary>
    private IEnumerator Co_ButterflyCombine(ItemType carried)
    {
        var (a, b) = SwapCells();
        if (a == null || b == null) yield break;
        // The butterfly's half: for two butterflies both, else whichever of the pair is the butterfly.
        var butterflyCell = a.m_Item is ButterflyItem ? a : b;
        var other = butterflyCell == a ? b : a;
        // Colours are read before any Consume call, while the pieces still stand on their cells.
        var colour = ColourOf(butterflyCell);
        switch (carried)
        {
            case ItemType.Butterfly:
                var ca = ColourOf(a);
                var cb = ColourOf(b);
                Consume(a);
                Consume(b);
                // Two flights wear the first piece's colour and one the second's: a red and a blue
                // butterfly send out red, red, blue. Each flight looks for its own target.
                Ability_Butterfly(b, ca, ItemType.Butterfly);
                Ability_Butterfly(b, ca, ItemType.Butterfly);
                Ability_Butterfly(b, cb, ItemType.Butterfly);
                break;
            case ItemType.Bomb:
                // Only the butterfly is consumed here; the bomb piece stays on its cell.
                Consume(butterflyCell);
                Ability_Butterfly(b, colour, ItemType.Bomb);
                break;
            default:
                Consume(other);
                Consume(butterflyCell);
                Ability_Butterfly(b, colour, carried);
                break;
        }
        yield return null;
    }

    /// <summary>
    /// Covers the flight up to take-off; the landing runs from the tween's end, after this routine
    /// is over. Both early exits come before the target is flagged, so a flight that cannot start
    /// leaves no cell marked as busy.
    /// </summary>
    private IEnumerator Co_Ability_Butterfly(Board bd, ColorType color, ItemType combine)
    {
        // The source's jam state decides whether jam goals count, because only a flight from a jam
        // cell spreads jam where it lands.
        var target = GetFlyTargetBoard(bd.m_IsJamBoard);
        if (target == null) yield break;
        // A colourless flight gets a red piece, but Arrive still receives None for its effects and
        // the carried ability.
        var fly = bd.CreateItem(ItemType.Butterfly, color == ColorType.None ? ColorType.RED : color);
        if (fly == null) yield break;
        var start = fly.Transform.WorldPosition;
        var tpos = target.GetBoardPos();
        var v = new Vector2(tpos.X - start.X, tpos.Y - start.Y);
        if (fly is ButterflyItem bf)
        {
            // Turns the direction into degrees from straight up, within 0 to 360. Flying up gives
            // 90 - 90 = 0, left gives 180 - 90 = 90, and right gives 0 - 90 = -90, which becomes
            // 270.
            var angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 90f;
            if (angle < 0) angle += 360f;
            if (v.X > 0) bf.Flip();
            bf.Animation_Fly(v, angle);
        }
        Sound("butterfly_ready", 0.7f);
        // Reserves the target for the whole flight: scans that test these flags pass over it, so
        // another butterfly looks elsewhere. Arrive has to release all three.
        target.m_ItemBrusting = target.m_PanelBrusting = target.m_DropAnim = true;
        fly.Transform.WorldPosition = start with { Z = start.Z - 3 };
        var t = fly.Transform;
        // Remembered so that a flight which outlives its stage does not land on the next one.
        var stage = StageState.Current;
        // The piece rises and swells for 0.25 s, hangs until 0.5 s, then flies for 0.75 s while
        // shrinking back, so it lands 1.25 s after take-off.
        Tweens.Sequence(this)
            .AddAt(0, Tweens.Scale(t, 1.5f, 0.25))
            .AddAt(0, Tweens.MoveY(t, start.Y + 0.5f, 0.25))
            .AddAt(0.5, Tweens.Move(t, tpos with { Z = tpos.Z - 3 }, 0.75).SetEase(Ease.Linear))
            .AddAt(0.5, Tweens.Scale(t, 1f, 0.75))
            .Done(() =>
            {
                if (stage == StageState.Current) Arrive(bd, target, fly, color, combine);
            });
        yield return null;
    }

    /// <summary>
    /// Runs at the end of the flight. The reservation is lifted before the hit, and the flying
    /// piece, which is only a picture of the flight, is destroyed last.
    /// </summary>
    private void Arrive(Board source, Board target, Item fly, ColorType color, ItemType combine)
    {
        Fx.ButterflyEffect(target.GetBoardPos(), color);
        target.m_ItemBrusting = target.m_PanelBrusting = target.m_DropAnim = false;
        if (source.m_IsJamBoard) target.JamPanelCreate(0, false, false);
        switch (combine)
        {
            case ItemType.Bomb:
                // The bomb takes the target over again until its callback, which releases the
                // cell, hits it and only then destroys the piece. The early return keeps the
                // shared clean-up below from destroying the piece while the bomb still uses it.
                target.m_ItemBrusting = target.m_PanelBrusting = target.m_DropAnim = true;
                Ability_Bomb(target, fly, 1, () =>
                {
                    target.m_ItemBrusting = target.m_PanelBrusting = target.m_DropAnim = false;
                    Hit(target, false, 0, true, ItemType.None);
                    if (fly.IsAlive) fly.Destroy();
                }, false);
                return;
            case ItemType.Line_X:
                Hit(target, false, 0, true, ItemType.None);
                Ability_LineX(target, color);
                break;
            case ItemType.Line_Y:
                Hit(target, false, 0, true, ItemType.None);
                Ability_LineY(target, color);
                break;
            case ItemType.Line_C:
                Hit(target, false, 0, true, ItemType.None);
                Ability_Cross(target, color);
                break;
            // A plain flight and one from a butterfly pair both end here, with a single hit on the
            // target.
            default:
                Hit(target, false, 0, true, ItemType.None);
                break;
        }
        if (fly.IsAlive) fly.Destroy();
    }

    // ------------------------------------------------------------------ targeting

    private static readonly MissionKind[] PriorityKinds =
    {
        MissionKind.Stele, MissionKind.Flower, MissionKind.Wax, MissionKind.Lizard, MissionKind.Wafer, MissionKind.Jam,
        MissionKind.StrawberryCake, MissionKind.Pearl, MissionKind.Fish,
    };

    /// <summary>
    /// Relies on the food kinds standing next to each other in the enum; a kind inserted between
    /// these two would count as food.
    /// </summary>
    private static bool IsFoodGoal(MissionKind k) => k >= MissionKind.StrawberryCake && k <= MissionKind.Hamburger;

    /// <summary>
    /// The butterfly's target: keys, then crows, then the first goal kind of the priority order that has a goal,
    /// then every other goal in goal order, then any cell whose top layer can be destroyed now, then any burstable
    /// piece; a random entry of the first step that finds any. None when nothing qualifies.
    /// </summary>
    public Board? GetFlyTargetBoard(bool isJam)
    {
        // One list for every pick, sized for the whole field, so a butterfly makes none.
        var list = _flyTargets;
        list.Clear();
        // Keys and crows are looked for whether or not the stage has a goal for them.
        GetMissionTargetBoards(MissionKind.Bottle, list);
        if (list.Count == 0) GetMissionTargetBoards(MissionKind.Crow, list);
        var goals = MissionManager.Instance?.List_MsInfo_PC ?? NoGoals;
        if (list.Count == 0)
            foreach (var k in PriorityKinds)
            {
                // Jam is passed over for a flight that brings none, and the walk goes on to the
                // next kind.
                if (k == MissionKind.Jam && !isJam) continue;
                if (!IsOpen(goals, k)) continue;
                GetMissionTargetBoards(k, list);
                // Stops at the first open kind even if it gave no cell; the wider steps below then
                // take over.
                break;
            }
        if (list.Count == 0)
            foreach (var g in goals)
            {
                // Cells of all remaining open goals are pooled, so one that serves two of them is
                // listed twice and is twice as likely to be drawn.
                if (g.count <= 0 || g.kind is MissionKind.Stele or MissionKind.Wafer or MissionKind.Jam || IsFoodGoal(g.kind)) continue;
                GetMissionTargetBoards(g.kind, list);
            }
        var mm = Match;
        if (mm == null) return null;
        if (list.Count == 0)
            foreach (var c in mm.m_ListBoard)
            {
                if (c.m_ItemBrusting || !c.IsNowPanelBrustDestroy) continue;
                var cake = c.GetPanel<CakePanel>();
                if (c.m_IsCakeBoard || cake != null)
                {
                    // Only the top-left quarter speaks for a cake, adding its unfinished quarters
                    // once; the other cake cells are skipped so that they do not add them again.
                    if (cake != null && cake.m_PanelType == PanelType.Cake_A) GetRemainCakeBoard(c, list);
                    continue;
                }
                list.Add(c);
            }
        if (list.Count == 0)
            foreach (var c in mm.m_ListBoard)
                if (c.IsNowItemBrust) list.Add(c);
        var pick = list.Count == 0 ? null : list[Rng.Int(0, list.Count)];
        // Emptied after the draw so the shared list keeps no cells between picks.
        list.Clear();
        return pick;
    }

    private readonly List<Board> _flyTargets = new(Stage.CellCount);
    private static readonly List<MissionInfo> NoGoals = new();

    /// <summary>
    /// A goal is open while its count is above zero. StrawberryCake stands for the whole food
    /// range, so an open Hamburger goal answers for it too.
    /// </summary>
    private static bool IsOpen(List<MissionInfo> goals, MissionKind k)
    {
        foreach (var g in goals)
            if (g.count > 0 && (g.kind == k || (k == MissionKind.StrawberryCake && IsFoodGoal(g.kind)))) return true;
        return false;
    }

    private static bool NoBottle(Board c) => c.GetPanel(PanelType.Bottle_Cage) == null;

    private static bool Free(Board c) => !c.m_ItemBrusting && !c.m_PanelBrusting;

    /// <summary>Appends the cells that serve a goal of kind <paramref name="mskind"/>, in cell order.</summary>
    public void GetMissionTargetBoards(MissionKind mskind, List<Board> list)
    {
        var mm = Match;
        if (mm == null) return;
        void Scan(Func<Board, bool> ok)
        {
            foreach (var c in mm.m_ListBoard) if (ok(c)) list.Add(c);
        }
        bool PieceIs(Board c, ItemType t) => c.m_Item != null && c.m_Item.IsAlive && c.m_Item.m_ItemType == t;
        bool Layer(Board c, PanelType t) => c.GetPanel(t) != null;
        switch (mskind)
        {
            case >= MissionKind.Red and <= MissionKind.Orange:
                // The cast needs the colour goals to have the same numbers as the matching
                // ColorType values.
                Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.Normal) && c.m_Item!.m_Color == (ColorType)(int)mskind && NoBottle(c));
                break;
            case MissionKind.Donut: Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.Donut) && NoBottle(c)); break;
            case MissionKind.Spiral: Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.Spiral) && NoBottle(c)); break;
            case MissionKind.TimeBomb: Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.TimeBomb) && NoBottle(c)); break;
            case MissionKind.Bear: Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.JellyBear) && NoBottle(c)); break;
            case MissionKind.Bread: Scan(c => Free(c) && Layer(c, PanelType.Bread_Block) && NoBottle(c)); break;
            case MissionKind.IceCage: Scan(c => Free(c) && Layer(c, PanelType.Ice_Cage) && NoBottle(c)); break;
            case MissionKind.Cracker: Scan(c => Free(c) && Layer(c, PanelType.Cracker) && NoBottle(c)); break;
            case MissionKind.S_Tree: Scan(c => Free(c) && Layer(c, PanelType.S_Tree) && NoBottle(c)); break;
            case MissionKind.IceCream: Scan(c => Free(c) && Layer(c, PanelType.IceCream_Block) && NoBottle(c)); break;
            case MissionKind.LollyCage: Scan(c => Free(c) && Layer(c, PanelType.Lolly_Cage)); break;
            case MissionKind.Bottle:
                Scan(c => c.IsNowItemBrust && PieceIs(c, ItemType.Key) && NoBottle(c));
                // Caged keys are a second choice. The test looks at the whole list, so it works
                // only if the caller passes an empty one.
                if (list.Count == 0)
                    Scan(c => PieceIs(c, ItemType.Key) && (c.IsNowItemBrust || c.IsPanelCage) && !c.m_ItemBrusting && NoBottle(c));
                break;
            case MissionKind.Wafer:
                Scan(c => Free(c) && Layer(c, PanelType.Wafer_floor) && c.IsNowPanelBrustDestroy && NoBottle(c) && !Layer(c, PanelType.Ring));
                break;
            case >= MissionKind.StrawberryCake and <= MissionKind.Hamburger:
                foreach (var c in mm.m_ListBoard)
                {
                    // Item types from 100 up are taken as food, whichever food goal was asked for.
                    // The food itself is not the target: the burstable cells of its drop line are,
                    // since clearing them lets it move.
                    if (c.m_Item == null || !c.m_Item.IsAlive || (int)c.m_Item.m_ItemType < 100 || !NoBottle(c) || Layer(c, PanelType.Lolly_Cage)) continue;
                    foreach (var n in c.DropAllLineReference())
                    {
                        if (!n.IsNowBoardBrust) continue;
                        if (n.m_IsCakeBoard) AddCakeOf(n, list);
                        else list.Add(n);
                    }
                }
                break;
            case MissionKind.Jam:
                // Wants cells without jam that are bare or whose first layer can still be worn
                // down; the count test must come first, as it guards the index.
                Scan(c => Free(c) && !c.IsPanelNeverMission && !Layer(c, PanelType.Jam)
                    && (c.m_ListPanel.Count == 0 || (c.m_ListPanel[0].PanelBrust && c.m_ListPanel[0].Defence > 0)));
                break;
            case MissionKind.Stele:
                Scan(c => Free(c) && Layer(c, PanelType.Stele) && Layer(c, PanelType.Stele_Hide) && NoBottle(c) && !c.m_IsRingBoard);
                break;
            case MissionKind.Crow:
                Scan(c => Free(c) && c.GetPanel<CrowPanel>() is { m_IsHit: false });
                break;
            case MissionKind.Lizard:
                // The lizard walks on burst footprints, so the footprint pieces are the targets,
                // not the lizard.
                if (FootItem.m_Count > 0)
                    Scan(c => !c.m_ItemBrusting && c.m_Item is FootItem f && f.IsAlive && c.IsNowItemBrust && NoBottle(c) && !Layer(c, PanelType.Ring));
                break;
            case MissionKind.Fish:
                Scan(c => !c.m_ItemBrusting && c.m_Item is FishItem f && f.IsAlive);
                break;
        }
    }

    /// <summary>
    /// For a bottom-right quarter at (5,3) it tries (5,3), (4,3), (5,2) and then (4,2), where it
    /// finds the top-left one. If none is found, the cell itself is added.
    /// </summary>
    private void AddCakeOf(Board cell, List<Board> list)
    {
        var mm = Match;
        if (mm == null) return;
        // The cake's top-left quarter is this cell or one up and/or one left of it.
        foreach (var (dx, dy) in new[] { (0, 0), (-1, 0), (0, -1), (-1, -1) })
        {
            var c = mm.GetBoard(cell.X + dx, cell.Y + dy);
            if (c?.GetPanel<CakePanel>() is { m_PanelType: PanelType.Cake_A }) { GetRemainCakeBoard(c, list); return; }
        }
        list.Add(cell);
    }

    /// <summary>Appends the unfinished quarters of the cake whose top-left quarter is <paramref name="CakePanel_A"/>.</summary>
    public void GetRemainCakeBoard(Board CakePanel_A, List<Board> list)
    {
        foreach (var c in new[] { CakePanel_A, CakePanel_A.Right, CakePanel_A.Bottom, CakePanel_A.BottomRight })
        {
            var cake = c?.GetPanel<CakePanel>();
            // A Defence of -1 marks a finished quarter; neighbours beyond the field's edge come as
            // null and are skipped.
            if (c != null && cake != null && cake.Defence != -1) list.Add(c);
        }
    }
}
