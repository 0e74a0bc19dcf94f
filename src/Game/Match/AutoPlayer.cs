using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// One stage as the bot played it: <c>result</c> is "clear", "fail" or "unfinished"; <c>frames</c> counts the frames
/// from the stage start to its end (or to now for an unfinished stage). Field names are the run report's keys. The
/// match itself adds the same entries to the run summary (<c>RunReport</c>), the unfinished one when the game quits.
/// </summary>
public sealed record StageRunRecord(int stage, string result, int moves_used, int moves_left, int score, int stars, long frames);

/// <summary>
/// The bot: whenever the player may move (playing, step Wait, no swap or jelly-monster jump under way) it makes a
/// full jelly monster jump when one stands on the board, else plays a combination when the board offers one, else
/// the move the hint offers, else a random swap of two side neighbours that both allow a swap. A continue offer is
/// accepted only when <see cref="AcceptContinue"/> is on (up to <see cref="MaxContinues"/> per stage), else declined.
/// It keeps one record per stage it saw end, and can describe the stage in play as unfinished.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>Accept continue offers (moves for gold); otherwise every offer is declined.</summary>
    public bool AcceptContinue;

    /// <summary>Most continues accepted in one stage; later offers are declined.</summary>
    public int MaxContinues = int.MaxValue;

    /// <summary>
    /// The continue popup sells the continues (a run through the screens): the bot leaves an offer it would take to
    /// the popup, which pays with gold or, without enough, ends the stage as lost.
    /// </summary>
    public bool ContinuesThroughScreens;

    /// <summary>Moves added by an accepted continue.</summary>
    public int ContinueMoves = 5;

    /// <summary>Frames to wait in Wait before each move (0: move on the first frame the player may).</summary>
    public int MoveDelayFrames;

    /// <summary>The continue offer is answered at its popup (by the flow pilot, a video first), not here.</summary>
    public bool LeaveContinueToPopup;

    /// <summary>Moves the bot asked for that were taken (a swap that goes back counts too).</summary>
    public int SwapsRequested { get; private set; }

    /// <summary>Moves taken from the hint, and random swaps taken.</summary>
    public int HintMoves { get; private set; }
    public int RandomMoves { get; private set; }

    /// <summary>Raised when a stage has ended, with its record.</summary>
    public event Action<StageRunRecord>? StageFinished;

    private readonly List<StageRunRecord> _results = new();
    private MatchManager? _match;
    private Stage? _stage;
    private int _continuesThisStage;
    private int _waitFrames;

    /// <summary>The records of the stages that ended, in order.</summary>
    public IReadOnlyList<StageRunRecord> Results => _results;

    /// <summary>
    /// Plays <paramref name="stage"/> once, alone, on a fresh headless engine seeded with <paramref name="seed"/> (as
    /// stage <paramref name="number"/>): the bot's record, none when the stage did not end within
    /// <paramref name="frameBudget"/> frames, and the error lines logged meanwhile.
    /// </summary>
    public static (StageRunRecord? result, List<string> errors) PlayAlone(string assets, int number, Stage stage, ulong seed, int frameBudget, bool acceptContinue = false)
    {
        using var host = EngineHost.Headless(seed, new HeadlessOptions { AssetsFolder = assets });
        using var log = new LogCapture();
        MatchContent.Handles? scene = null;
        host.Build(() => scene = MatchContent.Build());
        host.Step(1);
        var bot = Attach(acceptContinue);
        // The match scene alone has no HUD for the stage's tutorial pages to point at; the pages have their own check.
        TutorialManager.Off = true;
        scene!.Match.m_StageIndex = number;
        scene.Match.StartGame(stage);
        try { host.StepUntil(() => bot.Results.Count > 0, frameBudget); }
        catch (TimeoutException) { /* no record: the caller says so */ }
        return (bot.Results.Count > 0 ? bot.Results[0] : null, log.Errors.ToList());
    }

    /// <summary>Starts the bot on the match in the scene (or on the one that appears later).</summary>
    public static AutoPlayer Attach(bool acceptContinue)
    {
        var existing = Scene.FindFirst<AutoPlayer>();
        var bot = existing ?? new SceneObject("AutoPlayer").Add<AutoPlayer>();
        bot.AcceptContinue = acceptContinue;
        bot.Link();
        return bot;
    }

    protected override void Started() => Link();

    protected override void Destroyed()
    {
        if (_match != null) _match.StageEnded -= OnStageEnded;
        _match = null;
    }

    private void Link()
    {
        var m = MatchManager.Instance;
        if (m == null || !m.IsAlive || m == _match) return;
        if (_match != null) _match.StageEnded -= OnStageEnded;
        _match = m;
        _match.StageEnded += OnStageEnded;
    }

    protected override void Tick()
    {
        Link();
        var m = _match;
        if (m == null || m.m_CSD == null) return;
        if (m.m_CSD != _stage)
        {
            _stage = m.m_CSD;
            _continuesThisStage = 0;
            _waitFrames = 0;
        }

        var offer = m.PendingContinue;
        if (offer != null && LeaveContinueToPopup) return;
        if (offer != null)
        {
            // A continue the screens sell for gold is the pilot's to buy or refuse through the popup; the bot only
            // declines the ones it would not take.
            if (AcceptContinue && ContinuesThroughScreens) return;
            if (AcceptContinue && _continuesThisStage < MaxContinues && offer.Accept(ContinueMoves)) _continuesThisStage++;
            else offer.Decline();
            return;
        }

        // Nobody plays while a video covers the board.
        if (!m.CanSwitchNow || AdManager.Instance is { IsAdPlaying: true })
        {
            _waitFrames = 0;
            return;
        }
        // A monster's jump is still running (selected, in the air or blasting): the board is not the player's yet.
        if (JellyMon.m_BrustJellyMon != null || JellyMon.JellyMon_Fly || m.m_TouchState == TouchState.JellyMonDrop)
        {
            _waitFrames = 0;
            return;
        }
        if (TutorialManager.HasInstance && TutorialManager.Instance.isTutorial)
        {
            // A tutorial page: do what it asks, as a player who reads it first would.
            if (_waitFrames++ < TutorialDelayFrames) return;
            _waitFrames = 0;
            FollowTutorial(m, TutorialManager.Instance);
            return;
        }
        if (_waitFrames++ < MoveDelayFrames) return;
        _waitFrames = 0;
        PlayOneMove(m);
    }

    /// <summary>Frames a tutorial page shows before the bot answers it.</summary>
    public int TutorialDelayFrames = 30;

    /// <summary>Tutorial pages the bot answered (Next pressed, the finger's move made, the monster picked up).</summary>
    public int TutorialAnswers { get; private set; }

    /// <summary>
    /// Answers the page shown: presses Next, makes the move the finger shows, or picks up the full jelly monster
    /// the finger points at. Nothing while a page closes. True when it answered.
    /// </summary>
    public bool FollowTutorial(MatchManager m, TutorialManager t)
    {
        if (t.NextShown)
        {
            var next = t.Btn_Next?.Get<ClickRelay>();
            if (next != null) next.Click();
            else t.OnClick_Next();
            TutorialAnswers++;
            return true;
        }
        if (t.OfferedSwap is { } swap && m.Switching(swap.from, swap.to))
        {
            SwapsRequested++;
            TutorialAnswers++;
            return true;
        }
        if (t.OfferedCell?.m_Item is JellyMon mon && mon.IsAlive && mon.m_IsFull && JellyMon.m_BrustJellyMon == null)
        {
            Tap(mon);
            TutorialAnswers++;
            return true;
        }
        return false;
    }

    /// <summary>Jelly-monster jumps the bot started (a full monster tapped, then a target).</summary>
    public int JellyMonJumps { get; private set; }

    /// <summary>Combination swaps taken (two specials, or a rainbow or ghost with a piece it takes).</summary>
    public int CombinationMoves { get; private set; }

    /// <summary>
    /// Plays one move now, as a player would: a combination when the board offers one, else the hint's move, else a
    /// random legal swap. False when there was none to play.
    /// </summary>
    public bool PlayOneMove(MatchManager m)
    {
        if (JellyMonMove(m)) return true;
        var combo = CombinationMove(m);
        if (combo != null && m.Switching(combo.Value.from, combo.Value.to))
        {
            SwapsRequested++;
            CombinationMoves++;
            return true;
        }
        var hint = m.GetHintMove();
        if (hint != null && m.Switching(hint.Value.from, hint.Value.to))
        {
            SwapsRequested++;
            HintMoves++;
            return true;
        }
        var pairs = LegalSwaps(m);
        if (pairs.Count == 0) return false;
        var (a, b) = pairs[Rng.Int(0, pairs.Count)];
        if (!m.Switching(a, b)) return false;
        SwapsRequested++;
        RandomMoves++;
        return true;
    }

    /// <summary>
    /// The best combination on the board: two special pieces first, else a rainbow or ghost with a piece it takes;
    /// the first such pair in cell order, the lower-index cell pressed. None when no pair combines.
    /// </summary>
    public static (Board from, Board to)? CombinationMove(MatchManager m)
    {
        (Board, Board)? fallback = null;
        foreach (var bd in m.m_ListBoard)
        {
            if (bd.m_ItemBrusting) continue;
            for (var side = 0; side < 2; side++)
            {
                var n = side == 0 ? bd.Right : bd.Bottom;
                if (n == null || n.m_ItemBrusting || !m.IsPossibleCombin(bd, n)) continue;
                if (IsSpecial(bd.m_Item) && IsSpecial(n.m_Item)) return (bd, n);
                fallback ??= (bd, n);
            }
        }
        return fallback;
    }

    /// <summary>
    /// Uses the first full jelly monster in cell order, as a player would: a tap on it, then a tap on the target
    /// whose 3 × 3 blast reaches the most pieces that can burst (the first such cell in cell order). False, with no
    /// selection left behind, when there is no full monster or the jump was refused.
    /// </summary>
    public bool JellyMonMove(MatchManager m)
    {
        JellyMon? mon = null;
        foreach (var bd in m.m_ListBoard)
            if (bd.m_Item is JellyMon j && j.IsAlive && j.m_IsFull && !bd.m_ItemBrusting) { mon = j; break; }
        if (mon == null) return false;
        var target = JellyMonTarget(m);
        if (target?.m_Item == null) return false;
        Tap(mon);
        if (!ReferenceEquals(JellyMon.m_BrustJellyMon, mon)) return false;
        Tap(target.m_Item);
        if (JellyMon.JellyMon_Fly)
        {
            JellyMonJumps++;
            return true;
        }
        if (ReferenceEquals(JellyMon.m_BrustJellyMon, mon)) Tap(mon);   // refused: the second tap cancels
        return false;
    }

    /// <summary>The jump target that blasts the most pieces; none when no cell takes a jump.</summary>
    public static Board? JellyMonTarget(MatchManager m)
    {
        Board? best = null;
        var bestScore = -1;
        foreach (var bd in m.m_ListBoard)
        {
            var it = bd.m_Item;
            if (it == null || !it.IsAlive || bd.m_ItemBrusting) continue;
            if (JellyMon.RefusesJump(it)) continue;
            var score = 0;
            foreach (var c in bd.BoardAround(1, false))
                if (c.IsNowItemBrust) score++;
            if (score > bestScore) { best = bd; bestScore = score; }
        }
        return best;
    }

    private static void Tap(Item it)
    {
        it.OnPressed();
        it.OnReleased(false);
    }

    private static bool IsSpecial(Item? it) => it != null && PieceKinds.Of(it.m_ItemType)?.Ability != null;

    /// <summary>Every pair of side neighbours whose cells both allow a swap now, each pair once.</summary>
    public static List<(Board a, Board b)> LegalSwaps(MatchManager m)
    {
        var list = new List<(Board, Board)>();
        foreach (var bd in m.m_ListBoard)
        {
            if (!bd.IsNowItemSwitch || bd.m_ItemBrusting) continue;
            var r = bd.Right;
            if (r != null && r.IsNowItemSwitch && !r.m_ItemBrusting) list.Add((bd, r));
            var d = bd.Bottom;
            if (d != null && d.IsNowItemSwitch && !d.m_ItemBrusting) list.Add((bd, d));
        }
        return list;
    }

    private static StageRunRecord RecordOf(StageEndInfo e) =>
        new(e.Stage, e.ResultWord, e.MovesUsed, e.MovesLeft, e.Score, e.Stars, e.Frames);

    private void OnStageEnded(StageEndInfo e)
    {
        var rec = RecordOf(e);
        _results.Add(rec);
        StageFinished?.Invoke(rec);
    }

    /// <summary>The record of the stage in play when it has not ended yet; none otherwise.</summary>
    public StageRunRecord? Unfinished()
    {
        var m = _match;
        if (m == null || m.m_CSD == null || m.LastResult != StageResult.Unfinished) return null;
        return RecordOf(m.CurrentStageInfo(StageResult.Unfinished));
    }

    /// <summary>Every ended stage's record, then the stage in play as unfinished when it has not ended.</summary>
    public List<StageRunRecord> Report()
    {
        var l = new List<StageRunRecord>(_results);
        var u = Unfinished();
        if (u != null) l.Add(u);
        return l;
    }
}
