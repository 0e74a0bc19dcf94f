using System.Numerics;
using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

/// <summary>
/// The step that runs while the board moves: each frame it lets pieces fall, finds every matched shape among the
/// flagged cells, decides the special piece each leaves, bursts the matches, counts cascade waves and, once
/// nothing bursts, is hit or falls any more, hands over to the after-move steps.
/// </summary>
public class MatchingStep : BaseStep
{
    /// <summary>A match was accepted in the current frame's check.</summary>
    public bool MatchBrust;
    public bool AllEnd = true;
    public bool ticTok = true;
    public bool ticTok2 = true;
    public bool IsJamBoard;
    public List<Board> list_x = new();
    public List<Board> list_y = new();
    public int var;
    public bool m_IsJellyMon;
    public JellyMon? m_JellyMon;

    public override void Step_Init() => MatchBrust = false;

    public override void Step_Process()
    {
        var mm = MatchMgr;
        if (mm.SpecialEffect || mm.ClearStop) return;
        DefaultProcess();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DefaultProcess()
    {
        var mm = MatchMgr;
        CheckFood();
        Drop();
        CheckMatchCondition(mm.m_ListBoard);
        CheckRing();
        AllEnd = true;
        var cells = mm.m_ListBoard;
        for (var i = 0; i < cells.Count; i++)
        {
            var b = cells[i];
            if (b.m_ItemBrusting || b.m_PanelBrusting_Ctn > 0 || b.m_DropAnim) { AllEnd = false; break; }
        }
        if (MatchBrust)
        {
            mm.ComboPlus(true);
            MatchBrust = false;
            MatchGoals.SequenceInit();
        }
        if (AllEnd)
        {
            mm.NoteSettled();
            mm.ComboText();
            Next();
            foreach (var b in mm.m_ListBoard)
                if (b.IsItemExist) b.m_Item!.m_WarpPassCount = 0;
        }
    }

    /// <summary>One gravity step from every drop-start cell, in an order that alternates frame by frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drop()
    {
        var list = MatchMgr.m_ListDropStart;
        var n = list.Count;
        if (!ticTok)
        {
            for (var i = 0; i < n; i++) list[i].GravityDropItemRow(null);
            ticTok = true;
            return;
        }
        for (var i = 0; i < n; i++)
        {
            var read = ticTok2;
            ticTok2 = !ticTok2;
            var j = read ? i + 1 : i - 1;
            if (j < 0 || j >= n) j = i;
            list[j].GravityDropItemRow(null);
        }
        ticTok = false;
    }

    private static readonly ItemType[] Passes =
    {
        ItemType.CondItem_Last, ItemType.Rainbow, ItemType.Bomb, ItemType.Line_C, ItemType.Line_Y, ItemType.Line_X,
        ItemType.Butterfly, ItemType.Normal,
    };

    /// <summary>The eight shape passes over <paramref name="boards"/>, biggest shape first; then the matched cells burst.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CheckMatchCondition(List<Board> boards)
    {
        // A pass acts only on a flagged cell: with none flagged the eight passes would change nothing, and most frames
        // of a cascade (pieces falling, none landed) have none.
        if (AnyFlagged(boards)) ShapePasses(boards);
        for (var i = 0; i < boards.Count; i++) boards[i].m_MatchingCheck = false;
        MatchMgr.MatchBrust(boards);
    }

    private static bool AnyFlagged(List<Board> boards)
    {
        for (var i = 0; i < boards.Count; i++)
            if (boards[i].m_MatchingCheck) return true;
        return false;
    }

    // Indexed walks: this runs every frame the board moves and a cell is flagged, eight passes over the 81 cells.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShapePasses(List<Board> boards)
    {
        foreach (var type in Passes)
        {
            for (var i = 0; i < boards.Count; i++)
            {
                var bd = boards[i];
                if (!bd.m_MatchingCheck || bd.m_DropAnim || bd.m_ItemBrusting || !bd.IsNowItemMatch) continue;
                if (type == ItemType.Butterfly) bd.FindMatchesSquare(ref list_x);
                else
                {
                    bd.FindMatchesHorizontal(ref list_x);
                    bd.FindMatchesVertical(ref list_y);
                }
                if (!SpecailItemCondition(bd, type, list_x, list_y)) continue;
                IsJamBoard = false;
                foreach (var c in list_x)
                {
                    c.m_MatchingCheck = false;
                    c.m_isMatchBrust = true;
                    if (c.m_IsJamBoard) IsJamBoard = true;
                }
                if (IsJamBoard)
                    foreach (var c in list_x)
                        if (!c.m_IsJamBoard) c.JamPanelCreate(0, false, false);
                MatchBrust = true;
            }
        }
    }

    /// <summary>Accepts the shape of pass <paramref name="type"/> through <paramref name="bd"/>; afterwards <paramref name="list_x"/> holds the whole match.</summary>
    public bool SpecailItemCondition(Board bd, ItemType type, List<Board> list_x, List<Board> list_y)
    {
        var rows = list_x.Count;
        var cols = type == ItemType.Butterfly ? 0 : list_y.Count;
        ItemType give;
        string? sound;
        switch (type)
        {
            case ItemType.Rainbow:
                if (!(rows > 3 || cols >= 4)) return false;
                give = ItemType.Rainbow; sound = "lightning3"; break;
            case ItemType.Bomb:
                if (rows < 2 || cols < 2) return false;
                var = 0;
                foreach (var c in list_x) var |= c.X >= bd.X ? 2 : 1;
                foreach (var c in list_y) var |= c.Y < bd.Y ? 8 : 4;
                if (var is not (5 or 6 or 9 or 10)) return false;
                give = ItemType.Bomb; sound = "6m"; break;
            case ItemType.Line_C:
                if (rows < 2 || cols < 2) return false;
                give = ItemType.Line_C; sound = "6m"; break;
            case ItemType.Line_Y:
                if (cols < 3) return false;
                give = ItemType.Line_X; sound = "4m"; break;
            case ItemType.Line_X:
                if (rows < 3) return false;
                give = ItemType.Line_Y; sound = "4m"; break;
            case ItemType.Butterfly:
                if (rows < 3) return false;
                give = ItemType.Butterfly; sound = "4m"; break;
            case ItemType.Normal:
                if (rows != 2 && cols != 2) return false;
                give = ItemType.None; sound = null; break;
            default:
                return false;
        }
        // The whole match: row (or square) cells, the examined cell, column cells.
        list_x.Add(bd);
        if (type != ItemType.Butterfly) list_x.AddRange(list_y);
        // Pieces that never burst (jelly monsters) stay where they are: a match of them with a single piece that
        // goes would form again on that piece's cell, whose special comes back there, in every pass for good.
        if (!TwoPiecesGo(list_x)) return false;
        if (type == ItemType.Normal)
        {
            specialEffect(null, list_x, null);
            return true;
        }
        specialEffect(bd, list_x, MatchSound(sound!));
        if (bd.m_Item != null && bd.m_Item.m_Brust && !bd.m_Item.HaveNextItem) bd.m_NextItemType = give;
        else
        {
            foreach (var c in list_x)
                if (c.m_Item != null && c.m_Item.m_Brust) { c.m_NextItemType = give; break; }
        }
        return true;
    }

    /// <summary>True when at least two of the matched cells hold a piece of a kind that bursts (and so leaves the cell).</summary>
    private static bool TwoPiecesGo(List<Board> match)
    {
        var going = 0;
        foreach (var c in match)
            if (c.m_Item is { } it && PieceKinds.Of(it.m_ItemType)?.Bursts != false && ++going >= 2) return true;
        return false;
    }

    private static readonly Dictionary<string, Action> MatchSounds = new();

    // One delegate per match sound (there are three), made on first use.
    private static Action MatchSound(string sound)
    {
        if (!MatchSounds.TryGetValue(sound, out var play))
            MatchSounds[sound] = play = () => SoundManager.Instance.PlayEffect(sound, false, 1f);
        return play;
    }

    /// <summary>The match animation: the matched pieces gather at the special piece's cell (the bursts run on their own).</summary>
    public void specialEffect(Board? bd, List<Board> list_b, Action? action)
    {
        m_IsJellyMon = false;
        foreach (var c in list_b)
        {
            if (c.m_Item is not JellyMon jm || !jm.IsAlive) continue;
            if (!jm.m_IsFull) { m_JellyMon = jm; m_IsJellyMon = true; }
            break;
        }
        if (m_IsJellyMon && m_JellyMon != null)
        {
            Eat(m_JellyMon, list_b);
            return;
        }
        if (bd == null) return;
        Gather(bd, list_b, action);
    }

    // Apart from specialEffect so that the captures of the calls below are only made for a special match (a
    // plain match, which gathers nothing, makes none).
    private static void Gather(Board bd, List<Board> list_b, Action? action)
    {
        var target = bd.m_Item != null ? bd.m_Item.Transform.WorldPosition - new Vector3(0, 0, 1) : bd.GetBoardPos();
        var end = GatherEnd.Take();
        var copies = end.Copies;
        var seq = Tweens.Sequence(bd);
        foreach (var c in list_b)
        {
            var it = c.m_Item;
            if (it == null || !c.IsNowItemDrop) continue;
            if (it is not (NormalItem or ButterflyItem or LineXItem or LineYItem or LineCItem or BombItem or JellyBearItem or ChameleonItem)) continue;
            FlyCopy(c, it, seq, copies, target, 0.15, 1f, 0.05);
        }
        end.Sound = action;
        end.Pos = bd.GetBoardPos();
        seq.CallAt(0.4, GatherEnd.Change, end);
        seq.CallAt(0.5, GatherEnd.Clear, end);
    }

    private static void Eat(JellyMon jm, List<Board> list_b)
    {
        jm.Animation_Eat();
        var target = jm.Transform.WorldPosition + jm.EatPosition;
        var end = GatherEnd.Take();
        var copies = end.Copies;
        var seq = Tweens.Sequence(jm.m_Board != null ? jm.m_Board : jm);
        foreach (var c in list_b)
        {
            var it = c.m_Item;
            if (it == null || it is JellyMon || !c.IsNowItemDrop) continue;
            jm.EatCount();
            FlyCopy(c, it, seq, copies, target, 0.25, 0.3f, 0.2);
        }
        seq.CallAt(0.55, GatherEnd.Clear, end);
    }

    /// <summary>
    /// What the end of a gather (or a monster's meal) does: the match sound and the change burst at the cell, then
    /// the flying copies go. Kept for the next gather once its last call has run.
    /// </summary>
    private sealed class GatherEnd
    {
        private static readonly Stack<GatherEnd> Free = new();

        public readonly List<Item> Copies = new();
        public Action? Sound;
        public Vector3 Pos;

        public static GatherEnd Take() => Free.Count > 0 ? Free.Pop() : new GatherEnd();

        public static readonly Action<object> Change = static state =>
        {
            var g = (GatherEnd)state;
            g.Sound?.Invoke();
            EffectManager.Get().ItemChangeEffect(g.Pos);
        };

        public static readonly Action<object> Clear = static state =>
        {
            var g = (GatherEnd)state;
            foreach (var c in g.Copies) if (c.IsAlive) c.Destroy();
            g.Copies.Clear();
            g.Sound = null;
            Free.Push(g);
        };
    }

    /// <summary>
    /// The piece of cell <paramref name="c"/> bursts silently while a copy of it, a unit nearer the viewer, swells
    /// and then flies to <paramref name="target"/> (from 0.15 s), scaling to <paramref name="endScale"/> on the way.
    /// </summary>
    private static void FlyCopy(Board c, Item it, Sequence seq, List<Item> copies, Vector3 target,
        double moveTime, float endScale, double scaleTime)
    {
        it.m_BrustEffect = it.m_BrustScore = it.m_BrustSound = false;
        it.ItemDestoryTime = 0.5f;
        var copy = c.CreateItem(it.m_ItemType, it.m_Color);
        if (copy == null) return;
        copy.Transform.WorldPosition = c.GetBoardPos() - new Vector3(0, 0, 1);
        copies.Add(copy);
        var t = copy.Transform;
        seq.AddAt(0, Tweens.Scale(t, 1.5f, 0.1).SetEase(Ease.Linear));
        seq.AddAt(0.15, Tweens.Move(t, target, moveTime).SetEase(Ease.Linear));
        seq.AddAt(0.15, Tweens.Scale(t, endScale, scaleTime).SetEase(Ease.Linear));
        EffectManager.Get().BlockEffect(c.GetBoardPos(), it.m_Color);
    }
}
