using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

public partial class Board
{
    /// <summary>
    /// Burst request: bursts the cell's piece (which then hits the top panel and maybe the neighbours), or, when
    /// the piece cannot burst, hits the top panel. With <paramref name="rangebrust"/> and a delay the decision is
    /// taken after the delay.
    /// </summary>
    public void Brust(bool rangebrust, float delay, bool sound, bool comboscore, ItemType type)
    {
        if (rangebrust && delay > 0)
        {
            BrustAfter(delay, sound, comboscore, type);
            return;
        }
        if (!Object.ActiveInTree) return;
        if (delay > 0) { Run(Co_Brust(delay, sound, comboscore, type)); return; }
        // Nothing to wait for: the burst runs now, as its routine would up to its end, without one.
        try { BrustNow(sound, comboscore, type); }
        catch (Exception e) { Log.Error("Board burst failed at " + X + ":" + Y + ": " + e.Message); }
    }

    private void BrustNow(bool sound, bool comboscore, ItemType type)
    {
        if (!IsNowItemBrust)
        {
            PanelBrust(null);
            return;
        }
        m_ItemBrusting = true;
        m_ItemScoreDelay = true;
        var item = m_Item!;
        ShowSore_Init(this, item.m_Color);
        if (HeldPiece(item) is not { } held) return;
        item = held;
        item.m_BrustSound = sound;
        if (item is NormalItem plain && item.GetType() == typeof(NormalItem))
        {
            // A plain piece bursts at once and keeps no answer: the cell gives it here, once, with no delegate made.
            if (plain.BrustNow(type)) AnswerPieceBurst(item, comboscore);
        }
        else item.Brust(PieceBurstAnswer(item, comboscore), type);
    }

    // The delayed request: after the delay it is taken as an immediate one (which runs as the routine would).
    private void BrustAfter(float delay, bool sound, bool comboscore, ItemType type)
    {
        Tweens.Sequence(this).Gap(delay).Call(DelayedBurst.Fire, DelayedBurst.Take(this, sound, comboscore, type));
    }

    // A burst request waiting for its delay, taken from a free list and given back when it fires, so a delayed hit
    // makes no closure. One whose sequence is killed (its cell gone) is never given back and is simply dropped.
    private sealed class DelayedBurst
    {
        private static readonly Stack<DelayedBurst> Free = new();
        private Board _cell = null!;
        private bool _sound, _comboscore;
        private ItemType _type;

        public static DelayedBurst Take(Board cell, bool sound, bool comboscore, ItemType type)
        {
            var d = Free.Count > 0 ? Free.Pop() : new DelayedBurst();
            d._cell = cell;
            d._sound = sound;
            d._comboscore = comboscore;
            d._type = type;
            return d;
        }

        public static readonly Action<object> Fire = static state =>
        {
            var d = (DelayedBurst)state;
            var (cell, sound, comboscore, type) = (d._cell, d._sound, d._comboscore, d._type);
            d._cell = null!;
            Free.Push(d);
            cell.Brust(false, 0, sound, comboscore, type);
        };
    }

    private IEnumerator Co_Brust(float delay, bool sound, bool comboscore, ItemType type)
    {
        if (!IsNowItemBrust)
        {
            if (delay > 0) yield return Wait.Seconds(delay);
            PanelBrust(null);
            yield break;
        }
        m_ItemBrusting = true;
        m_ItemScoreDelay = true;
        var item = m_Item!;
        ShowSore_Init(this, item.m_Color);
        if (delay > 0) yield return Wait.Seconds(delay);
        if (HeldPiece(item) is not { } held) yield break;
        held.m_BrustSound = sound;
        held.Brust(PieceBurstAnswer(held, comboscore), type);
    }

    // The piece a locked hit bursts once its wait is over: the cell's new piece when it was replaced meanwhile (a
    // ghost's bomb); none when the piece went away, and then the lock is released instead of waiting for an answer.
    private Item? HeldPiece(Item item)
    {
        if (m_Item != item && m_Item != null && m_Item.IsAlive && m_Item.m_Brust) item = m_Item;
        if (item.IsAlive && m_Item == item) return item;
        m_ItemScoreDelay = false;
        EndItemBurst();
        return null;
    }

    /// <summary>Bursts the cell's piece as one half of a combination with a partner of <paramref name="combinetype"/>.</summary>
    public void CombineBrust(ItemType combinetype)
    {
        if (Object.ActiveInTree) Run(Co_CombineBrust(combinetype));
    }

    /// <summary>The routine behind <see cref="CombineBrust"/>; the abilities also start it directly.</summary>
    public IEnumerator Co_CombineBrust(ItemType combinetype)
    {
        if (m_ItemBrusting || m_Item == null || !m_Item.IsAlive) yield break;
        m_ItemBrusting = true;
        var item = m_Item;
        if (item.m_isBurst)
        {
            m_ItemScoreDelay = true;
            ShowSore_Init(this, item.m_Color);
        }
        item.CombineBrust(combinetype, PieceBurstAnswer(item, false));
    }

    /// <summary>
    /// The answer a bursting piece gives once its burst is over (a second answer is ignored): its score, the hit on
    /// the cell's top panel (the fish cage is hit even by a piece that does not burst), then the cell's release.
    /// </summary>
    private Action PieceBurstAnswer(Item item, bool comboscore)
    {
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            AnswerPieceBurst(item, comboscore);
        };
    }

    private void AnswerPieceBurst(Item item, bool comboscore)
    {
        m_ItemScoreDelay = false;
        if (item.IsAlive && item.m_isBurst)
        {
            m_BrustScore += item.GetDestoryScore(comboscore);
            PanelBrust(null);
        }
        else if (m_isFishCageBoard) PanelBrust(null);
        StartItemBrustComplete();
    }

    private void StartItemBrustComplete()
    {
        if (!Object.ActiveInTree) { EndItemBurst(); return; }
        // One body per cell, reused once the last one ran to its end; one stopped or still running keeps its own.
        var body = _burstComplete is { Idle: true } ? _burstComplete : new BurstComplete(this);
        _burstComplete = body;
        body.Set();
        Run(body);
    }

    private BurstComplete? _burstComplete;

    // The end of a piece's burst as a routine body: a mystery box turns into its outcome after a moment; any other
    // piece hides, reports its goal and, after its destroy time, gives way to the piece the match made here (or to
    // nothing). Then the cell is released.
    private sealed class BurstComplete(Board cell) : IEnumerator
    {
        private Item? _item;
        private int _state;
        private object? _current;

        /// <summary>True once a run got to its end (and before the next); a run stopped half-way never is.</summary>
        public bool Idle { get; private set; } = true;

        public void Set() { _item = null; _state = 0; _current = null; Idle = false; }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                {
                    var item = cell.m_Item;
                    _item = item;
                    if (item == null || !item.IsAlive || !item.m_isBurst) break;
                    if (item.m_BrustArround && !cell.IsItemArountBrust) cell.AroundBrust();
                    if (item.m_ItemType == ItemType.Mystery && cell.m_NextItemType == ItemType.None)
                    {
                        _state = 1;
                        _current = Wait.Seconds(0.15);
                        return true;
                    }
                    item.SetVisible(false);
                    cell.SafeMissionApply(item);
                    _state = 2;
                    _current = Wait.Seconds(item.ItemDestoryTime);
                    return true;
                }
                case 1:
                    cell.MysteryChange(_item!.m_Color);
                    cell.m_MatchingCheck = true;
                    break;
                case 2:
                {
                    var item = _item!;
                    var next = cell.m_NextItemType;
                    var color = item.m_Color;
                    cell.m_NextItemType = ItemType.None;
                    if (next >= ItemType.Normal && next <= ItemType.Bomb)
                    {
                        cell.GenItem(next, color, 0, false, true);
                        cell.m_MatchingCheck = true;
                    }
                    else if (next == ItemType.Rainbow)
                    {
                        cell.GenItem(ItemType.Rainbow, ColorType.None, 0, false, true);
                        cell.m_MatchingCheck = true;
                    }
                    else if (cell.m_Item == item) cell.ItemDestroy();
                    break;
                }
                default:
                    return false;
            }
            // Done: free for the next burst before the release, which may start one on this cell at once.
            _state = 3;
            _item = null;
            _current = null;
            Idle = true;
            cell.EndItemBurst();
            return false;
        }
    }

    private void EndItemBurst()
    {
        var mm = Mgr;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
        m_ItemBrusting = false;
    }

    /// <summary>Collects the cell's piece at a goal exit.</summary>
    public void Take()
    {
        if (m_ItemBrusting || m_Item == null || !m_Item.IsAlive) return;
        m_ItemBrusting = true;
        var item = m_Item;
        var done = false;
        item.Take(() =>
        {
            if (done) return;
            done = true;
            if (Object.ActiveInTree) Run(Co_Take(item));
            else m_ItemBrusting = false;
        });
    }

    private IEnumerator Co_Take(Item item)
    {
        item.SetVisible(false);
        SafeMissionApply(item);
        Mgr?.ScoreTextShow(item.GetDestoryScore(false), this, item.m_Color);
        yield return Wait.Seconds(item.ItemDestoryTime);
        if (m_Item == item) ItemDestroy();
        m_ItemBrusting = false;
    }

    /// <summary>Hits the four orthogonal neighbours: their around-burst pieces burst, their reacting panels are hit.</summary>
    public void AroundBrust()
    {
        List_Around.Clear();
        if (Top != null) List_Around.Add(Top);
        if (Bottom != null) List_Around.Add(Bottom);
        if (Left != null) List_Around.Add(Left);
        if (Right != null) List_Around.Add(Right);
        // Walked from a copy on the stack: a burst below may fill the list anew.
        var around = new Around();
        var count = List_Around.Count;
        for (var i = 0; i < count; i++) around[i] = List_Around[i];
        for (var i = 0; i < count; i++)
        {
            var n = around[i]!;
            if (n.IsNowItemBrust && n.IsItemArountBrust)
            {
                n.m_ItemBrusting = true;
                n.m_ItemScoreDelay = true;
                var piece = n.m_Item!;
                n.ShowSore_Init(n, piece.m_Color);
                var nb = n;
                var done = false;
                piece.Brust(() =>
                {
                    if (done) return;
                    done = true;
                    if (piece.IsAlive && piece.m_isBurst)
                    {
                        nb.m_BrustScore += piece.GetDestoryScore(false);
                        nb.m_ItemScoreDelay = false;
                    }
                    else nb.m_ItemScoreDelay = false;
                    if (nb.m_isFishCageBoard) nb.PanelBrust(null);
                    nb.StartItemBrustComplete();
                }, ItemType.None);
            }
            else if (n.IsPanelArountBrust) n.PanelBrust(this);
        }
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Around { private Board? _first; }

    /// <summary>Hits the highest panel of the stack that is not jam; <paramref name="arroundRoot"/> is the bursting neighbour, if any.</summary>
    public void PanelBrust(Board? arroundRoot)
    {
        if (m_PanelBrusting || m_ListPanel.Count == 0) { CrowCheck(); return; }
        for (var i = m_ListPanel.Count - 1; i >= 0; i--)
        {
            var p = m_ListPanel[i];
            var kind = PanelCatalog.Kind(p.m_PanelType);
            if (kind?.HitsPassThrough == true) continue;
            if (p.PanelBrust)
            {
                var immune = p.Defence < 1
                    || (arroundRoot != null && !p.ArountBrust)
                    || ((kind?.ShieldedByOwnPiece ?? (int)p.m_PanelType > 0) && IsItemArountBrust);
                if (!immune)
                {
                    m_PanelBrusting = true;
                    m_PanelBrusting_Ctn++;
                    m_PanelScoreDelay = true;
                    ShowSore_Init(this, ColorType.None);
                    var panel = p;
                    var answered = false;
                    panel.Brust(arroundRoot, (isbrust, pn) =>
                    {
                        if (answered) return;
                        answered = true;
                        if (isbrust) m_BrustScore += pn.DestoryScore;
                        m_PanelScoreDelay = false;
                        StartPanelBrustComplete(pn, isbrust, pn.Defence == 0, this);
                    });
                }
            }
            break;
        }
        CrowCheck();
    }

    private void CrowCheck()
    {
        if (CrowPanel.m_Count <= 0 || CrowPanel.m_Count != CrowPanel.m_HitCount || CrowPanel.m_HitPanel.Count == 0) return;
        // Apart, so the captures of the crows' calls are only made when crows go (not on every panel hit).
        BurstCrows();
    }

    private void BurstCrows()
    {
        var crows = CrowPanel.m_HitPanel.ToArray();
        CrowPanel.m_HitPanel.Clear();
        // The common burst keeps this cell counted as hitting until the crows have gone, so the turn waits for it.
        m_PanelBrusting_Ctn++;
        var seq = Tweens.Sequence(this);
        seq.CallAt(0.2, () => { foreach (var c in crows) if (c.IsAlive) c.Shake(); });
        seq.CallAt(0.8, () =>
        {
            foreach (var crow in crows)
            {
                if (!crow.IsAlive) continue;
                var cell = crow.m_Board;
                m_PanelBrusting = true;
                m_PanelBrusting_Ctn++;
                m_PanelScoreDelay = true;
                ShowSore_Init(this, ColorType.None);
                var c = crow;
                var answered = false;
                c.Brust(cell, (_, pn) =>
                {
                    if (answered) return;
                    answered = true;
                    m_BrustScore += pn.DestoryScore;
                    m_PanelScoreDelay = false;
                    pn.StopAnim();
                    StartPanelBrustComplete(pn, true, true, cell ?? this);
                });
            }
            m_PanelBrusting_Ctn = Math.Max(0, m_PanelBrusting_Ctn - 1);
        });
    }

    private void StartPanelBrustComplete(Panel panel, bool isbrust, bool destroy, Board board)
    {
        if (Object.ActiveInTree) Run(Co_PanelBrustComplete(panel, isbrust, destroy, board));
        else { m_PanelBrusting = false; m_PanelBrusting_Ctn = Math.Max(0, m_PanelBrusting_Ctn - 1); }
    }

    /// <summary>Releases the panel-hit lock, reports the panel's goal, removes a destroyed panel and returns to matching.</summary>
    public IEnumerator Co_PanelBrustComplete(Panel panel, bool isbrust, bool destroy, Board board)
    {
        if (!isbrust)
        {
            m_PanelBrusting = false;
            m_PanelBrusting_Ctn = Math.Max(0, m_PanelBrusting_Ctn - 1);
            yield break;
        }
        if (destroy)
        {
            panel.SetVisible(false);
            if (board.m_ListPanel.Count > 0 && board.m_DefaultPanel != null)
            {
                var floor = board.m_DefaultPanel;
                var checker = floor is DefaultPanel dp && dp.OnOff && ((board.X - board.Y) & 1) == 1;
                if (!checker)
                {
                    var hidden = false;
                    foreach (var o in board.m_ListPanel)
                        if (o != panel && HidesFloor(o.m_PanelType)) hidden = true;
                    floor.SetVisible(!hidden);
                }
            }
        }
        yield return Wait.Seconds(0.15);
        m_PanelBrusting = false;
        var rest = panel.PanelDestoryTime - 0.15f;
        if (rest > 0) yield return Wait.Seconds(rest);
        try
        {
            if (panel.IsAlive) panel.MissionApply();
        }
        catch (Exception e) { Log.Error("Board panel goal report failed: " + e.Message); }
        if (destroy)
        {
            PanelDestroy(panel, board.m_ListPanel);
        }
        m_MatchingCheck = true;
        m_PanelBrusting_Ctn = Math.Max(0, m_PanelBrusting_Ctn - 1);
        var m = Mgr;
        if (m != null && m.m_StepType != StepType.Matching) m.SetStep(StepType.Matching);
    }

    /// <summary>Starts this cell's score display unless one runs; it shows one sum once every part of the burst has reported.</summary>
    public void ShowSore_Init(Board db, ColorType color)
    {
        if (ScoreShowing || !Object.ActiveInTree) return;
        // One body per cell, reused once the last showing is over (a showing still running keeps its own).
        var show = _scoreShow != null && (_scoreShow.Done || !_scoreShowRun.IsRunning) ? _scoreShow : new ScoreShow(this);
        _scoreShow = show;
        show.Set(db, color);
        _scoreShowRun = Run(show);
    }

    private ScoreShow? _scoreShow;
    private RoutineHandle _scoreShowRun;

    // The score showing as a routine body: it waits (3600 frames at most) while the cell's piece or panel still
    // holds its score back, then shows the cell's burst score and clears it.
    private sealed class ScoreShow(Board cell) : IEnumerator
    {
        private Board _db = null!;
        private ColorType _color;
        private int _state, _guard;

        public void Set(Board db, ColorType color) { _db = db; _color = color; _state = 0; _guard = 0; }

        public bool Done => _state == 2;

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            if (_state == 2) return false;
            if (_state == 0) { cell.ScoreShowing = true; _state = 1; }
            else _guard++;
            if (_guard < 3600 && (cell.m_ItemScoreDelay || cell.m_PanelScoreDelay)) return true;
            _state = 2;
            var db = _db;
            _db = null!;
            if (cell.m_BrustScore > 0) Mgr?.ScoreTextShow(cell.m_BrustScore, db, _color);
            cell.m_BrustScore = 0;
            cell.ScoreShowing = false;
            return false;
        }
    }

    private static readonly int[] PieceOutcomes = { 0, 1, 2, 3, 4, 16, 17, 18, 20 };

    /// <summary>
    /// Replaces the cell's burst mystery box by an outcome of colour <paramref name="color"/> drawn from the stage's
    /// row of mystery weights (its <c>Mystery_SettingType</c>) against that row's total; on a belt cell only the
    /// piece outcomes count, against the row's piece total. Nothing drawn (no table, no such row, all weights 0):
    /// a plain piece.
    /// </summary>
    public void MysteryChange(ColorType color)
    {
        var row = (int)(Mgr?.m_CSD?.Mystery_SettingType ?? MysterySettingType.Mystery_Basic);
        var outcome = DrawMystery(ItemManager.Get().MysteryTable(), row, m_IsConveyerBeltBoard, Rng.Int);
        ApplyMystery(outcome, color);
    }

    /// <summary>
    /// The outcome of row <paramref name="row"/> for a draw <paramref name="draw"/>(0, total): the walk over outcomes
    /// 0 to 20 (only the piece outcomes when <paramref name="onlyPieces"/>) stops at the first whose running sum is
    /// above the draw. The totals are the table's own (<see cref="MysteryData.InitTotal"/>).
    /// </summary>
    public static MysteryItemType DrawMystery(MysteryData? data, int row, bool onlyPieces, Func<int, int, int> draw)
    {
        var rows = data?.List_Prob;
        if (rows == null || row < 0 || row >= rows.Count || rows[row] == null) return MysteryItemType.Normal;
        if (data!.total == null || data.totalonlyItem == null || data.total.Length != rows.Count) data.InitTotal();
        var weights = rows[row];
        var total = onlyPieces ? data.totalonlyItem![row] : data.total![row];
        if (total <= 0) return MysteryItemType.Normal;
        var r = draw(0, total);
        var sum = 0;
        for (var j = 0; j < weights.Length && j <= 20; j++)
        {
            if (onlyPieces && Array.IndexOf(PieceOutcomes, j) < 0) continue;
            sum += weights[j];
            if (r < sum) return (MysteryItemType)j;
        }
        return MysteryItemType.Normal;
    }

    private void ApplyMystery(MysteryItemType outcome, ColorType color)
    {
        void Piece(ItemType t, ColorType c) => GenItem(t, c, 0, false, false, false);
        ItemType Plain(MysteryItemType o) => o switch
        {
            MysteryItemType.Line or MysteryItemType.Line_Ice => Rng.Int(0, 2) == 0 ? ItemType.Line_X : ItemType.Line_Y,
            MysteryItemType.Bomb or MysteryItemType.Bomb_Ice => ItemType.Bomb,
            MysteryItemType.XLine or MysteryItemType.XLine_Ice => ItemType.Line_X,
            MysteryItemType.Rainbow or MysteryItemType.Rainbow_Ice => ItemType.Rainbow,
            _ => ItemType.Normal,
        };
        switch (outcome)
        {
            case >= MysteryItemType.Normal and <= MysteryItemType.Rainbow:
            {
                var t = Plain(outcome);
                Piece(t, t == ItemType.Rainbow ? ColorType.None : color);
                break;
            }
            case >= MysteryItemType.Normal_Ice and <= MysteryItemType.Rainbow_Ice:
            {
                var t = Plain(outcome);
                Piece(t, t == ItemType.Rainbow ? ColorType.None : color);
                GenPanel(PanelType.Ice_Cage, 1, 0, null);
                break;
            }
            case >= MysteryItemType.Bread1 and <= MysteryItemType.Bread5:
                ItemDestroy();
                GenPanel(PanelType.Bread_Block, outcome - MysteryItemType.Bread1 + 1, 0, null);
                break;
            case MysteryItemType.IceCream:
                ItemDestroy();
                GenPanel(PanelType.IceCream_Block, 1, 0, null);
                break;
            case MysteryItemType.JellyBear: Piece(ItemType.JellyBear, color); break;
            case MysteryItemType.Spiral: Piece(ItemType.Spiral, ColorType.None); break;
            case MysteryItemType.TimeBomb: Piece(ItemType.TimeBomb, color); break;
            case MysteryItemType.Normal_Lolly:
                Piece(ItemType.Normal, color);
                GenPanel(PanelType.Lolly_Cage, 1, 0, null);
                break;
            case MysteryItemType.Chameleon: Piece(ItemType.Chameleon, color); break;
            default: Piece(ItemType.Normal, color); break;
        }
    }
}

public partial class Board
{
    /// <summary>The cell can take jam.</summary>
    public bool IsJamPanelPossible() => !IsPanelFixed && IsPanelItemExist && IsPanelItemBrust && !IsPanelNeverMission;

    /// <summary>Spreads jam onto this cell after <paramref name="delay"/> seconds; re-checked when it fires.</summary>
    public void JamPanelCreate(float delay, bool isEnemyJam, bool withoutEffect)
    {
        if (m_IsJamBoard) return;
        if (delay <= 0) { LayJam(); return; }
        if (Object.ActiveInTree) Run(Co_Jam(delay));
    }

    private System.Collections.IEnumerator Co_Jam(float delay)
    {
        yield return Wait.Seconds(delay);
        LayJam();
    }

    private void LayJam()
    {
        if (!IsJamPanelPossible() || m_IsJamBoard) return;
        GenPanel(PanelType.Jam, -1, 0, null);
        GetPanel(PanelType.Jam)?.Create();
    }

    /// <summary>One cell of a jam-carrying shot line: true when the line carries jam on past this cell.</summary>
    public bool JamPanelCreateCountinue(bool jam)
    {
        if (!jam) return false;
        var possible = IsJamPanelPossible();
        if (possible) JamPanelCreate(0, false, false);
        return possible || IsPanelNeverMission;
    }
}
