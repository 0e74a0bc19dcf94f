using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Help between moves: the move search, the shuffle of a board without a move, the hint after idling, the focus
/// highlight at the start of a stage and the gravity arrows.
/// </summary>
public partial class MatchManager
{
    /// <summary>Recolouring passes a shuffle may take before the stage fails.</summary>
    public const int MaxShufflePasses = 999;

    // A piece is re-drawn at most this often in one pass; a board whose neighbours rule out every colour would
    // otherwise never end the pass.
    private const int MaxRedrawsPerPiece = 64;

    private static readonly SQR_DIR[] SideDirs = { SQR_DIR.TOP, SQR_DIR.BOTTOM, SQR_DIR.LEFT, SQR_DIR.RIGHT };

    /// <summary>Shuffles done in the stage in play (silent and animated).</summary>
    public int ShuffleCount { get; private set; }

    private static SQR_DIR Opposite(SQR_DIR d) => d switch
    {
        SQR_DIR.TOP => SQR_DIR.BOTTOM,
        SQR_DIR.BOTTOM => SQR_DIR.TOP,
        SQR_DIR.LEFT => SQR_DIR.RIGHT,
        SQR_DIR.RIGHT => SQR_DIR.LEFT,
        _ => SQR_DIR.NONE,
    };

    // ------------------------------------------------------------------ move search

    private List<Board> _run = new();

    private int RunLength(Board n, ColorType color, SQR_DIR dir, SQR_DIR back)
    {
        if (dir == back) return 0;
        _run.Clear();
        n.FindMatches_Dir_Recursive(color, ref _run, dir);
        return _run.Count;
    }

    /// <summary>True when a piece of <paramref name="color"/> moving into n (from the side <paramref name="exception"/>) lines up three.</summary>
    public bool IsPossibleMatch(Board? bd, ColorType color, SQR_DIR exception)
    {
        if (bd == null || !bd.IsNowItemSwitch) return false;
        int h = RunLength(bd, color, SQR_DIR.LEFT, exception) + RunLength(bd, color, SQR_DIR.RIGHT, exception);
        int v = RunLength(bd, color, SQR_DIR.TOP, exception) + RunLength(bd, color, SQR_DIR.BOTTOM, exception);
        return h >= 2 || v >= 2;
    }

    /// <summary>True when the two pieces combine (either accepts the other's kind).</summary>
    public bool IsPossibleCombin(Board? a, Board? b)
    {
        if (a == null || b == null || !a.IsNowItemSwitch || !b.IsNowItemSwitch) return false;
        return a.m_Item!.CheckCombine(b.m_Item!.m_ItemType) || b.m_Item!.CheckCombine(a.m_Item!.m_ItemType);
    }

    /// <summary>The side neighbours with which bd's piece makes a move (line moves first; else combinations).</summary>
    public List<Board> GetCanSwitching(Board? bd)
    {
        var list = new List<Board>();
        GetCanSwitching(bd, list);
        return list;
    }

    // Into a list of the caller's, so the check after every move makes none.
    private void GetCanSwitching(Board? bd, List<Board> list)
    {
        list.Clear();
        if (bd == null || !bd.IsNowItemSwitch) return;
        if (bd.IsNowItemMatch)
        {
            var color = bd.m_Item!.m_Color;
            foreach (var d in SideDirs)
            {
                var n = bd[d];
                if (n != null && IsPossibleMatch(n, color, Opposite(d))) list.Add(n);
            }
        }
        if (list.Count == 0)
            foreach (var d in SideDirs)
            {
                var n = bd[d];
                if (n != null && IsPossibleCombin(bd, n)) list.Add(n);
            }
    }

    private readonly List<Board> _switchScratch = new(4);

    /// <summary>True when no cell offers a move.</summary>
    public bool ShufflingCheck()
    {
        foreach (var bd in m_ListBoard)
        {
            GetCanSwitching(bd, _switchScratch);
            if (_switchScratch.Count > 0) { _switchScratch.Clear(); return false; }
        }
        return true;
    }

    // ------------------------------------------------------------------ shuffle

    // One recolouring pass: every normal piece takes another colour, drawn again until it stands in no match
    // (bounded).
    private void RecolourPass()
    {
        foreach (var bd in m_ListBoard)
        {
            if (bd.m_Item is not NormalItem it || !it.IsAlive || !it.Object.ActiveInTree) continue;
            int draws = 0;
            do it.SetColorRandomOther();
            while (++draws < MaxRedrawsPerPiece && bd.FindMatchesAround(2).Count > 0);
        }
    }

    // Recolouring passes until a move exists; false when none exists after the last allowed pass.
    private bool ShufflePasses()
    {
        for (int pass = 0; pass < MaxShufflePasses; pass++)
        {
            RecolourPass();
            if (!ShufflingCheck()) return true;
        }
        return false;
    }

    /// <summary>
    /// The silent shuffle at stage start: only when no move exists; a board that stays stuck, or whose colours leave
    /// nothing to recolour, fails the stage. A board dealt with a match standing on it is left as dealt (the first
    /// Matching step changes it, and the Wait step checks again).
    /// </summary>
    public void start_Shuffling()
    {
        if (!ShufflingCheck()) return;
        foreach (var bd in m_ListBoard)
            if (bd.IsNowItemMatch && bd.FindMatchesAround(2).Count > 0) return;
        ShuffleCount++;
        if (CanRecolour() && ShufflePasses()) return;
        ShuffleFailed();
    }

    private void ShuffleFailed()
    {
        var mission = MissionManager.Instance;
        if (mission != null) mission.m_FailType = FailType.ShufflingOver;
        SetStep(StepType.Fail);
    }

    /// <summary>
    /// True when a shuffle can change the board: the stage allows at least two colours. With fewer (bad stage data)
    /// no recolouring can ever make a move, so a shuffle ends at once as a failed shuffle does.
    /// </summary>
    public bool CanRecolour()
    {
        if (m_AppearColor.Count >= 2) return true;
        Log.Once("shuffle-colours", LogLevel.Warn, "MatchManager::Shuffling the stage allows " + m_AppearColor.Count + " colour(s); nothing to recolour");
        return false;
    }

    /// <summary>Starts the animated shuffle (the Shuffling state's entry).</summary>
    public void StartShuffling() => Run(Co_Shuffling());

    /// <summary>The animated shuffle: normal pieces shrink, are recoloured until a move exists, and grow back.</summary>
    public IEnumerator Co_Shuffling()
    {
        ShuffleCount++;
        Hud.ShufflingText();
        var pieces = NormalPieces();
        foreach (var p in pieces) Tweens.Scale(p.Transform, 0f, 0.5);
        Sound("shuffle");
        yield return Wait.Seconds(0.5);
        bool ok = CanRecolour() && ShufflePasses();
        foreach (var p in NormalPieces()) Tweens.Scale(p.Transform, 1f, 0.5);
        yield return Wait.Seconds(0.5);
        foreach (var p in NormalPieces()) p.Transform.LocalScale = Vector3.One;
        if (ok) SetMatchState(MatchState.Playing);
        else ShuffleFailed();
    }

    private List<Item> NormalPieces()
    {
        var l = new List<Item>();
        foreach (var bd in m_ListBoard)
            if (bd.m_Item is NormalItem it && it.IsAlive && it.Object.ActiveInTree) l.Add(it);
        return l;
    }

    // ------------------------------------------------------------------ hint

    /// <summary>The cells of the last hint search.</summary>
    public List<Board> bds = new();
    public List<Board> li_board_x = new();
    public List<Board> li_board_y = new();

    /// <summary>The pieces that would line up if a piece of <paramref name="color"/> moved into bd from <paramref name="exception"/>.</summary>
    public List<Board> GetPossibleMatch(Board? bd, ColorType color, SQR_DIR exception)
    {
        li_board_x.Clear();
        li_board_y.Clear();
        if (bd == null || !bd.IsNowItemSwitch) return li_board_x;
        if (exception != SQR_DIR.LEFT) bd.FindMatches_Dir_Recursive(color, ref li_board_x, SQR_DIR.LEFT);
        if (exception != SQR_DIR.RIGHT) bd.FindMatches_Dir_Recursive(color, ref li_board_x, SQR_DIR.RIGHT);
        if (li_board_x.Count < 2) li_board_x.Clear();
        if (exception != SQR_DIR.TOP) bd.FindMatches_Dir_Recursive(color, ref li_board_y, SQR_DIR.TOP);
        if (exception != SQR_DIR.BOTTOM) bd.FindMatches_Dir_Recursive(color, ref li_board_y, SQR_DIR.BOTTOM);
        if (li_board_y.Count >= 2) li_board_x.AddRange(li_board_y);
        return li_board_x;
    }

    /// <summary>
    /// The cells of one available move: for a line move the moving piece's cell last, after the pieces it would
    /// line up with; for a combination the two cells. Empty when there is no move.
    /// </summary>
    public List<Board> GetHintBoard()
    {
        bds.Clear();
        for (int i = m_ListBoard.Count - 1; i >= 0; i--)
        {
            var bd = m_ListBoard[i];
            if (!bd.IsNowItemSwitch || !bd.IsNowItemMatch) continue;
            var color = bd.m_Item!.m_Color;
            var r = GetPossibleMatch(bd.Top, color, SQR_DIR.BOTTOM);
            if (r.Count == 0) r = GetPossibleMatch(bd.Left, color, SQR_DIR.RIGHT);
            if (r.Count == 0) r = GetPossibleMatch(bd.Bottom, color, SQR_DIR.TOP);
            if (r.Count == 0) r = GetPossibleMatch(bd.Right, color, SQR_DIR.LEFT);
            if (r.Count == 0) continue;
            bds.AddRange(r);
            bds.Add(bd);
            return bds;
        }
        for (int i = m_ListBoard.Count - 1; i >= 0; i--)
        {
            var bd = m_ListBoard[i];
            if (!bd.IsNowItemSwitch) continue;
            foreach (var d in SideDirs)
            {
                var n = bd[d];
                if (!IsPossibleCombin(bd, n)) continue;
                bds.Add(bd);
                bds.Add(n!);
                return bds;
            }
        }
        return bds;
    }

    // The four sides a hint swap may go to, each with the side it comes back from.
    private static readonly (SQR_DIR, SQR_DIR)[] HintSides =
        { (SQR_DIR.TOP, SQR_DIR.BOTTOM), (SQR_DIR.LEFT, SQR_DIR.RIGHT), (SQR_DIR.BOTTOM, SQR_DIR.TOP), (SQR_DIR.RIGHT, SQR_DIR.LEFT) };

    /// <summary>
    /// The move the hint offers as a swap: the piece to press and the side neighbour to drag it into; none when the
    /// board has no move the search finds.
    /// </summary>
    public (Board from, Board to)? GetHintMove()
    {
        for (int i = m_ListBoard.Count - 1; i >= 0; i--)
        {
            var bd = m_ListBoard[i];
            if (!bd.IsNowItemSwitch || !bd.IsNowItemMatch) continue;
            var color = bd.m_Item!.m_Color;
            foreach (var (d, back) in HintSides)
            {
                var n = bd[d];
                if (n != null && GetPossibleMatch(n, color, back).Count > 0) return (bd, n);
            }
        }
        for (int i = m_ListBoard.Count - 1; i >= 0; i--)
        {
            var bd = m_ListBoard[i];
            if (!bd.IsNowItemSwitch) continue;
            foreach (var d in SideDirs)
            {
                var n = bd[d];
                if (IsPossibleCombin(bd, n)) return (bd, n!);
            }
        }
        return null;
    }

    /// <summary>The hint is showing.</summary>
    public bool m_HintOffer;

    /// <summary>The pulsing hint pieces.</summary>
    public List<Item> List_HintItem = new();

    /// <summary>Pulses the pieces of one available move until the step leaves Wait.</summary>
    public void HintOffer()
    {
        if (m_HintOffer) return;
        var cells = GetHintBoard();
        if (cells.Count == 0) return;
        foreach (var bd in cells)
        {
            var it = bd.m_Item;
            if (it == null || !it.IsAlive) continue;
            Tweens.Scale(it.Transform, 1.3f, 0.7).SetLoops(-1, LoopType.Yoyo);
            List_HintItem.Add(it);
        }
        m_HintOffer = true;
        Run(Co_HintWatch());
    }

    private IEnumerator Co_HintWatch()
    {
        if (List_HintItem.Count == 0)
        {
            Log.Error("대박, 셔플링를 먼저 했는데 힌트가 없는 경우가 발생??");
            yield break;
        }
        while (m_StepType == StepType.Wait && m_HintOffer) yield return null;
        HintInit();
    }

    /// <summary>Ends the hint: its pieces stop pulsing and return to scale 1.</summary>
    public void HintInit()
    {
        m_HintOffer = false;
        StopPulse(List_HintItem);
    }

    /// <summary>Stops the pulse of the listed pieces, puts them back to scale 1 and empties the list.</summary>
    private static void StopPulse(List<Item> pulsing)
    {
        foreach (var it in pulsing)
        {
            if (it == null || !it.IsAlive) continue;
            Tweens.KillOf(it.Transform);
            it.Transform.LocalScale = Vector3.One;
        }
        pulsing.Clear();
    }

    // ------------------------------------------------------------------ focus

    /// <summary>The stage-start focus highlight is showing.</summary>
    public bool m_IsFocus;

    /// <summary>The pulsing focus pieces.</summary>
    public List<Item> List_FocusItem = new();

    /// <summary>Pulses the pieces of the stage's focus cells until the step leaves Wait.</summary>
    public void FocusShow()
    {
        var focus = m_CSD?.focus;
        if (focus == null || focus.Count == 0) return;
        m_IsFocus = true;
        foreach (var i in focus)
        {
            if (i < 0 || i >= m_ListBoard.Count) continue;
            var it = m_ListBoard[i].m_Item;
            if (it == null || !it.IsAlive) continue;
            List_FocusItem.Add(it);
        }
        foreach (var it in List_FocusItem)
            Tweens.Scale(it.Transform, 1.3f, 0.7).SetLoops(-1, LoopType.Yoyo);
        Run(Co_FocusWatch());
    }

    private IEnumerator Co_FocusWatch()
    {
        if (List_FocusItem.Count == 0) yield break;
        while (m_StepType == StepType.Wait && m_IsFocus) yield return null;
        FocusInit();
    }

    /// <summary>Ends the focus highlight: its pieces stop pulsing and return to scale 1.</summary>
    public void FocusInit()
    {
        m_IsFocus = false;
        StopPulse(List_FocusItem);
    }

    /// <summary>True when the focus highlight holds a piece of class <typeparamref name="T"/>.</summary>
    public bool FocusContainsItem<T>() where T : Item => List_FocusItem.Any(i => i is T);

    // ------------------------------------------------------------------ what the Wait step asks

    /// <summary>A tutorial page is showing in the match.</summary>
    public bool IsTutorialShowing => TutorialManager.Instance.isTutorial;

    /// <summary>The HUD's in-level gift box appears (once per stage).</summary>
    public void VisibleAdRewardBox() => UI_ThreeMatch.Instance?.VisibleAdRewardBox();

    /// <summary>The lizard-road marker runs along the first road.</summary>
    public void LizardLoadEffect() => Effects.LizardLoadEffect();

    // ------------------------------------------------------------------ gravity arrows

    /// <summary>Stages up to this number never show the gravity arrows.</summary>
    public const int GravityArrowFromStage = 51;

    /// <summary>Plays the gravity arrows from every chain head (stages above 50 only).</summary>
    public void ShowGravity()
    {
        if (m_StageIndex < GravityArrowFromStage) return;
        GravityDisplayer.useDefaultGravity = true;
        foreach (var bd in m_ListDropHead)
            GravityDisplayer.Of(bd)?.Play();
    }
}
