using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>How a stage ended.</summary>
public enum StageResult
{
    Unfinished = 0,
    Clear = 1,
    Fail = 2,
}

/// <summary>
/// What the match reports when a stage is over (cleared, or failed without a continue), or, for the stage in play
/// when the game quits, unfinished. <c>Frames</c> counts from the stage start.
/// </summary>
public sealed record StageEndInfo(int Stage, StageResult Result, int Score, int Stars, int MovesUsed, int MovesLeft, long Frames)
{
    /// <summary>The result word of the run report: "clear", "fail" or "unfinished".</summary>
    public string ResultWord => Result switch
    {
        StageResult.Clear => "clear",
        StageResult.Fail => "fail",
        _ => "unfinished",
    };
}

/// <summary>
/// The continue offer after a fail: the least of the continue popup. It can be accepted (moves and, from the
/// second continue on, bonus pieces are added and play goes on) or declined (the stage is lost). A game over
/// without a continue (no move possible) is an offer that cannot be accepted.
/// </summary>
public sealed class ContinueOffer
{
    private readonly MatchManager _match;
    internal readonly Stage? Stage;

    internal ContinueOffer(MatchManager match, int continueType, int failCnt, FailType failType)
    {
        _match = match;
        Stage = match.m_CSD;
        this.continueType = continueType;
        this.failCnt = failCnt;
        FailType = failType;
    }

    /// <summary>0, 1 or 2 by the fails of this play (out of moves), 5 after a time bomb ran out, -1 for a game over.</summary>
    public readonly int continueType;

    /// <summary>The count of fails shown on the offer (1 for the first).</summary>
    public readonly int failCnt;

    /// <summary>Why the stage failed.</summary>
    public FailType FailType { get; }

    /// <summary>The offer is still waiting for an answer.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>True when the offer can be accepted (not a game over).</summary>
    public bool CanContinue => continueType is 0 or 1 or 2 or 5;

    /// <summary>Accepts: <paramref name="addmove"/> moves (5 for gold, 7 for a package) and play goes on. False when refused.</summary>
    public bool Accept(int addmove = 5)
    {
        if (!IsOpen || !CanContinue || Stage != _match.m_CSD || _match.m_MatchState != MatchState.GameFail) return false;
        IsOpen = false;
        var mission = MissionManager.Instance;
        if (mission == null) return false;
        mission.ContinueBonus(continueType, addmove);
        return true;
    }

    internal void Close() => IsOpen = false;

    /// <summary>Declines: the stage is lost.</summary>
    public void Decline()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (Stage == _match.m_CSD) _match.StageOver(StageResult.Fail);
    }
}

/// <summary>Bonus time, clear, the continue offer after a fail, and leaving the stage.</summary>
public partial class MatchManager
{
    /// <summary>Special pieces that the final run bursts one by one.</summary>
    public static bool IsSpecialPiece(Item? it) =>
        it is LineXItem or LineYItem or LineCItem or BombItem or RainbowItem or ButterflyItem or BonusCrossItem;

    /// <summary>The bonus run in progress.</summary>
    public RoutineHandle? BonusTimeIEnumerator;

    /// <summary>The running burst of all special pieces.</summary>
    public RoutineHandle? _routine;

    private ContinueOffer? _pendingContinue;

    /// <summary>The continue offer of the stage in play waiting for an answer, none otherwise.</summary>
    public ContinueOffer? PendingContinue
    {
        get => _pendingContinue is { IsOpen: true } o && o.Stage == m_CSD ? o : null;
        internal set => _pendingContinue = value;
    }

    /// <summary>Raised when a fail opens a continue offer (or a game over, which cannot be accepted).</summary>
    public event Action<ContinueOffer>? ContinueOffered;

    /// <summary>Raised once when the stage is over: cleared, or failed without a continue.</summary>
    public event Action<StageEndInfo>? StageEnded;

    /// <summary>Raised when the player leaves the stage (the field is hidden).</summary>
    public event Action? StageLeft;

    private StageResult _lastResult = StageResult.Unfinished;
    private Stage? _endedStage;

    /// <summary>The result of the stage in play (Unfinished until it ends).</summary>
    public StageResult LastResult => _endedStage != null && _endedStage == m_CSD ? _lastResult : StageResult.Unfinished;

    // ------------------------------------------------------------------ state entries

    /// <summary>Entry of the BonusTime state: remembers score and moves, starts the bonus run, shows the skip control.</summary>
    public void EnterBonusTime()
    {
        _ClearNowScore = GameScore;
        _ClearNowMoveCount = m_CSD?.limit_Move ?? 0;
        CreateCnt = 0;
        BonusTime();
        Hud.SetSkipButtonState(true);
    }

    /// <summary>Entry of the GameClear state (after the popup and music): the stage is reported cleared.</summary>
    public void EnterGameClear() => StageOver(StageResult.Clear);

    /// <summary>
    /// The offer of the GameFail state, made before the fail count rises: a time bomb gives type 5, running out of
    /// moves 0, 1, 2 by the fails of this play, no move possible a game over without continue; none for no fail type.
    /// </summary>
    public ContinueOffer? PrepareContinueOffer()
    {
        var type = MissionManager.Instance?.m_FailType ?? FailType.None;
        return type switch
        {
            FailType.ShufflingOver => new ContinueOffer(this, -1, CountineFail + 1, type),
            FailType.TimeBombOver => new ContinueOffer(this, 5, CountineFail + 1, type),
            FailType.Limit_Move => new ContinueOffer(this, Math.Min(CountineFail, 2), CountineFail + 1, type),
            _ => null,
        };
    }

    /// <summary>Opens the offer: a game over ends the stage at once, a continue waits for its answer.</summary>
    public void OpenContinueOffer(ContinueOffer? offer)
    {
        if (offer == null) return;
        if (!offer.CanContinue)
        {
            offer.Close();
            ContinueOffered?.Invoke(offer);
            StageOver(StageResult.Fail);
            return;
        }
        PendingContinue = offer;
        ContinueOffered?.Invoke(offer);
    }

    private long _stageStartFrame;
    private Stage? _startedStage;

    /// <summary>Every stage start (through the steps' per-stage reset): the frame count of the stage begins.</summary>
    public void NoteStageStart()
    {
        _stageStartFrame = Clock.Frame;
        _startedStage = m_CSD;
    }

    /// <summary>True from the stage's start to its end (through a continue offer): the frames of stage play.</summary>
    public bool InStagePlay => _startedStage != null && _startedStage == m_CSD && LastResult == StageResult.Unfinished;

    /// <summary>Frames since the stage in play started.</summary>
    public long StageFrames => _startedStage != null && _startedStage == m_CSD ? Clock.Frame - _stageStartFrame : 0;

    /// <summary>The stage in play as it stands (result Unfinished until it has ended).</summary>
    public StageEndInfo CurrentStageInfo(StageResult result)
    {
        int score = GameScore;
        int stars = result == StageResult.Clear ? StarsOf(m_CSD, score) : 0;
        return new StageEndInfo(m_StageIndex, result, score, stars, MovesMade, m_CSD?.limit_Move ?? 0, StageFrames);
    }

    /// <summary>Reports the end of the stage in play once, to listeners and to the run summary.</summary>
    internal void StageOver(StageResult result)
    {
        if (m_CSD == null || (_endedStage == m_CSD && _lastResult != StageResult.Unfinished)) return;
        _endedStage = m_CSD;
        _lastResult = result;
        var info = CurrentStageInfo(result);
        AddToRunReport(info);
        StageEnded?.Invoke(info);
    }

    private static void AddToRunReport(StageEndInfo e) =>
        RunReport.AddStage(new StageReport(e.Stage, e.ResultWord, e.MovesUsed, e.MovesLeft, e.Score, e.Stars, e.Frames));

    // A stage still in play when the game quits goes into the run summary as unfinished.
    protected override void Quitting()
    {
        if (m_CSD == null || LastResult != StageResult.Unfinished) return;
        AddToRunReport(CurrentStageInfo(StageResult.Unfinished));
    }

    // ------------------------------------------------------------------ bonus run

    /// <summary>Starts the bonus run.</summary>
    public void BonusTime()
    {
        BonusTimeIEnumerator = Run(Co_BonusTime());
    }

    private IEnumerator Co_BonusTime()
    {
        int remain = m_CSD?.limit_Move ?? 0;
        if (remain < 1)
        {
            yield return Wait.Seconds(1.0);
            _routine = Run(Co_AllBrustSpecialPiece());
            yield return _routine;
        }
        else
        {
            Sound("bonus_time");
            SoundManager.Instance.StopBGM(false, 0.5f);
            Hud.BonusTime();
            yield return Wait.Seconds(0.6);
            SoundManager.Instance.PlayBGM("clear_bgm", true, true, 1f);
            while (remain > 0)
            {
                var cell = GetNormalItemBoard();
                if (cell != null)
                {
                    remain -= 1;
                    Hud.MoveLimitSetting(remain);
                    Run(CreateBonusItem(cell, false));
                    yield return Wait.Seconds(0.15);
                }
                else
                {
                    _routine = Run(Co_AllBrustSpecialPiece());
                    yield return _routine;
                    // A board with neither piece kind must not spin within one frame.
                    yield return null;
                }
            }
            _routine = Run(Co_AllBrustSpecialPiece());
            yield return _routine;
        }
        if (!_isOnSkip) SetMatchState(MatchState.GameClear);
    }

    /// <summary>Turns one cell's piece into a bonus piece: a bonus bomb with chance 3 in 10, else a bonus cross.</summary>
    public IEnumerator CreateBonusItem(Board board, bool truckbonus)
    {
        CreateCnt += 1;
        Sound("move_make");
        yield return null;
        Effects.ItemChangeEffect(board.GetBoardPos());
        yield return Wait.Seconds(0.1);
        int d = Rng.Int(0, 10);
        if (board.IsAlive)
            board.GenItem(d <= 2 ? ItemType.BonusBomb : ItemType.BonusCross, ColorType.None, 0, false, true, false);
        CreateCnt -= 1;
    }

    /// <summary>The first usable cell (in cell order) with an idle special piece, or none.</summary>
    public Board? GetSpecialItem()
    {
        foreach (var bd in m_ListBoard)
            if (bd.IsPanelItemExist && bd.IsPanelItemBrust && !bd.m_ItemBrusting && bd.m_Item != null && bd.m_Item.IsAlive && IsSpecialPiece(bd.m_Item))
                return bd;
        return null;
    }

    /// <summary>Bursts every special piece on the board in turn, each with its cascade.</summary>
    public IEnumerator Co_AllBrustSpecialPiece()
    {
        while (CreateCnt > 0) yield return null;
        var s = GetSpecialItem();
        while (s != null)
        {
            s.Brust(false, 0, true, true, ItemType.None);
            SetStep(StepType.Matching);
            yield return Wait.Seconds(0.15);
            s = GetSpecialItem();
            if (s != null) continue;
            while (m_StepType != StepType.Clear) yield return null;
            s = GetSpecialItem();
        }
    }

    /// <summary>The skip control of bonus time: the run stops and the stage clears with a computed bonus score.</summary>
    public void SkipBonusTime()
    {
        if (m_MatchState != MatchState.BonusTime || _isOnSkip) return;
        Hud.SetSkipButtonState(false);
        Run(Co_SkipBonusTime());
    }

    private IEnumerator Co_SkipBonusTime()
    {
        _isOnSkip = true;
        Stop(BonusTimeIEnumerator);
        Stop(_routine);
        SetStep(StepType.Clear);
        yield return Wait.EndOfFrame;
        int floors = 0;
        foreach (var bd in m_ListBoard)
            if (bd.m_DefaultPanel != null) floors++;
        int moves = _ClearNowMoveCount;
        Log.Info("RemainMoveCount: " + moves);
        GameScore = _ClearNowScore + SkipBonusScore(moves, floors, Rng.Int(0, 4));
        Hud.ScoreUpdate(GameScore, false);
        SetMatchState(MatchState.GameClear);
    }

    /// <summary>
    /// The score of skipped bonus time: 310 per move left, 10 per floor cell, and 60·c + ⌊10·c·ln F⌋ for a random
    /// c in 0..3. Without floor cells the logarithm term is 0 (the logarithm of 0 is not a number).
    /// </summary>
    public static int SkipBonusScore(int moves, int floors, int c)
    {
        if (moves < 1) return 0;
        int log = c == 0 || floors < 1 ? 0 : (int)(10.0 * c * Math.Log(floors));
        return 310 * moves + 10 * floors + 60 * c + log;
    }

    // ------------------------------------------------------------------ continue

    /// <summary>
    /// Places the bonus pieces of a continue (type 1 and up: a bomb, type 2: a rainbow as well), then calls
    /// <paramref name="complete"/> exactly once.
    /// </summary>
    public void Continue_BonusItem(int continueType, Action complete)
    {
        Run(Co_Continue_BonusItem(continueType, complete));
    }

    private IEnumerator Co_Continue_BonusItem(int continueType, Action complete)
    {
        if (continueType >= 1)
        {
            var cell = GetNormalItemBoard();
            if (cell != null)
            {
                var co = Co_CreateSpecailItem(cell, ItemType.Bomb, ColorType.Rnd);
                while (co.MoveNext()) yield return co.Current;
            }
        }
        if (continueType >= 2)
        {
            var cell = GetNormalItemBoard();
            if (cell != null)
            {
                var co = Co_CreateSpecailItem(cell, ItemType.Rainbow, ColorType.None);
                while (co.MoveNext()) yield return co.Current;
            }
        }
        complete();
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>Leaves the stage: the field is hidden and the game goes back to the world map.</summary>
    public void EndGame()
    {
        StopSwitching();
        AbilityManager.StopAbilities();
        GameField?.SetActive(false);
        (m_GameMgr ?? GameManager.Instance)?.SetGameState(GAMESTATE.WorldMap);
        StageLeft?.Invoke();
        StageState.End();
    }

    /// <summary>Hides the field only (the next stage follows directly).</summary>
    public void FirstGameEnd()
    {
        GameField?.SetActive(false);
    }
}
