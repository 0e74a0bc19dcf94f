using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The player's move: two neighbouring pieces exchange places when that makes a match (otherwise they slide
/// back and nothing is spent), or a combining pair flies together and bursts. An accepted move runs the
/// per-move hooks and starts the Matching step once the motion has ended.
/// </summary>
public partial class MatchManager
{
    /// <summary>Raised once per accepted move, after the move's motion (time bombs count down on it).</summary>
    public static event Action? SwitchingApply;

    /// <summary>The running swap routine, none when idle.</summary>
    public RoutineHandle? switchingRoutine;

    // What the running swap has done so far, so a stop can put both cells back in order.
    private Item? _swapA, _swapB;
    private Board? _swapCellA, _swapCellB;
    private Stage? _swapStage;

    /// <summary>True while a swap's motion is under way on the stage in play; a new swap is refused meanwhile.</summary>
    public bool IsSwitching => switchingRoutine is { IsRunning: true } && _swapStage == m_CSD;

    private int _movesMade;
    private Stage? _movesStage;

    /// <summary>Accepted moves of the stage in play (a move counts when its motion has ended).</summary>
    public int MovesMade => _movesStage == m_CSD ? _movesMade : 0;

    private static void Sound(string clip, float volume = 1f) => SoundManager.Instance.PlayEffect(clip, false, volume);

    private static EffectManager Effects => EffectManager.Get();

    private static UI_ThreeMatch Hud => UI_ThreeMatch.Get();

    /// <summary>
    /// True when the player could swap now: the match is playing, the step is Wait and no swap is under way.
    /// </summary>
    public bool CanSwitchNow => m_MatchState == MatchState.Playing && m_StepType == StepType.Wait && !IsSwitching;

    /// <summary>
    /// Swaps A (where the drag started) with B (the side neighbour entered). Refused, returning false, while another
    /// swap is under way, outside Playing/Wait, or when the two are not side neighbours on their own cells: a second
    /// swap started mid-motion would leave cells and pieces pointing at each other wrongly.
    /// </summary>
    public bool Switching(Item? A, Item? B)
    {
        if (A == null || B == null || A == B || !A.IsAlive || !B.IsAlive) return false;
        if (IsSwitching)
        {
            Log.Info("Switching refused: a swap is under way");
            return false;
        }
        if (m_MatchState != MatchState.Playing || m_StepType != StepType.Wait) return false;
        var ca = A.m_Board;
        var cb = B.m_Board;
        if (ca == null || cb == null || ca.m_Item != A || cb.m_Item != B || !A.CheackNeighbor(B)) return false;
        if (!ca.IsNowItemSwitch || !cb.IsNowItemSwitch || ca.m_ItemBrusting || cb.m_ItemBrusting) return false;
        // A tutorial page takes only the move its finger shows.
        if (!TutorialManager.AllowsSwap(ca, cb)) return false;
        // A swap left over from an earlier stage no longer counts; end it without touching the new board.
        if (switchingRoutine is { IsRunning: true }) Stop(switchingRoutine);
        Item.Swap_A = A;
        Item.Swap_B = B;
        switchingRoutine = Run(Co_Switching(A, B, ca, cb));
        return true;
    }

    /// <summary>Swaps the pieces of two side-neighbour cells (see <see cref="Switching(Item?, Item?)"/>).</summary>
    public bool Switching(Board? a, Board? b) => a != null && b != null && Switching(a.m_Item, b.m_Item);

    /// <summary>
    /// Stops the running swap, if any: both pieces stand on their own cells again (a swap only changes cells when
    /// its motion has ended), so nothing is left half exchanged.
    /// </summary>
    public void StopSwitching()
    {
        if (switchingRoutine is { IsRunning: true })
        {
            Stop(switchingRoutine);
            RestoreSwap();
        }
        switchingRoutine = null;
        ClearSwapState();
    }

    private void RestoreSwap()
    {
        // Cells of an earlier stage belong to the new stage's set-up now; leave them alone.
        if (_swapStage != m_CSD) return;
        if (_swapA != null && _swapA.IsAlive && _swapA.m_Board != null)
        {
            _swapA.Transform.WorldPosition = _swapA.m_Board.GetBoardPos();
            _swapA.Transform.LocalScale = Vector3.One;
        }
        if (_swapB != null && _swapB.IsAlive && _swapB.m_Board != null)
            _swapB.Transform.WorldPosition = _swapB.m_Board.GetBoardPos();
    }

    private void ClearSwapState()
    {
        _swapA = _swapB = null;
        _swapCellA = _swapCellB = null;
        _swapStage = null;
    }

    // A swap's routine: one object kept for the next swap once it has run to its end (a stopped one is left behind
    // and the next swap makes a new one).
    private IEnumerator Co_Switching(Item A, Item B, Board ca, Board cb)
    {
        var run = _switchRun is { Ended: true } kept ? kept : _switchRun = new SwitchRun(this);
        run.Begin(A, B, ca, cb);
        return run;
    }

    private SwitchRun? _switchRun;

    /// <summary>
    /// The swap, step by step: the effects and the test for a combination at once; without one, the two pieces
    /// change places and, when nothing lines up there, go back; with one, the pressed piece flies onto its partner
    /// and the combination bursts. Each motion's frames are this routine's frames.
    /// </summary>
    private sealed class SwitchRun(MatchManager m) : IEnumerator
    {
        private Item _a = null!, _b = null!;
        private Board _ca = null!, _cb = null!;
        private Vector3 _startPosA, _startPosB;
        private bool _combineA, _combineB;
        private int _matchesA, _matchesB;
        private IEnumerator? _motion;
        private int _state;

        public bool Ended { get; private set; } = true;

        public void Begin(Item a, Item b, Board ca, Board cb)
        {
            _a = a; _b = b; _ca = ca; _cb = cb;
            _state = 0;
            Ended = false;
            Current = null;
        }

        public object? Current { get; private set; }

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            while (true)
            {
                switch (_state)
                {
                    case 0:
                        Start();
                        continue;
                    case 1:
                        // The two pieces change places.
                        if (Step()) return true;
                        if (!m.StillOurSwap(_a, _b)) return End();
                        _a.Transform.LocalScale = Vector3.One;
                        if (_matchesA > 0 || _matchesB > 0)
                        {
                            _ca.m_Item = _b;
                            _cb.m_Item = _a;
                            _a.m_Board = _cb;
                            _b.m_Board = _ca;
                            _ca.m_MatchingCheck = true;
                            _cb.m_MatchingCheck = true;
                            m.ClearSwapState();
                            m.switchingRoutine = null;
                            m.AcceptedMove();
                            m.SetStep(StepType.Matching);
                            return End();
                        }
                        // Nothing lines up: back to the own cells, no move spent.
                        Sound("popup");
                        _motion = m.Motion(10, _a, _startPosB, _startPosA, _b, false);
                        _state = 2;
                        continue;
                    case 2:
                        if (Step()) return true;
                        m.ClearSwapState();
                        m.switchingRoutine = null;
                        return End();
                    case 3:
                        // The pressed piece has flown onto its partner.
                        if (Step()) return true;
                        if (!m.StillOurSwap(_a, _b)) return End();
                        _a.Transform.LocalScale = Vector3.One;
                        if (CombinationTable.PressedReturnsHome(_a.m_ItemType)) _a.Transform.WorldPosition = _startPosA;
                        m.ClearSwapState();
                        m.switchingRoutine = null;
                        if (_combineA) _ca.CombineBrust(_b.m_ItemType);
                        else _cb.CombineBrust(_a.m_ItemType);
                        _a.m_BrustEffect = CombinationTable.PressedKeepsBurstEffect(_a.m_ItemType, _b.m_ItemType);
                        _a.m_BrustArround = false;
                        m.AcceptedMove();
                        m.ComboPlus(false);
                        m.SetStep(StepType.Matching);
                        return End();
                    default:
                        return false;
                }
            }
        }

        private void Start()
        {
            var A = _a;
            var B = _b;
            m._swapA = A;
            m._swapB = B;
            m._swapCellA = _ca;
            m._swapCellB = _cb;
            m._swapStage = m.m_CSD;
            // The hint must not pulse a piece that is being moved.
            m.HintInit();

            Sound("blockchange");
            Effects.SwitchEffect(A.Transform.WorldPosition);
            Effects.SwitchEffect(B.Transform.WorldPosition);
            Effects.SwitchEffect1(A.Transform.WorldPosition, B.Transform.WorldPosition);

            _startPosA = _ca.GetBoardPos();
            _startPosB = _cb.GetBoardPos();
            _combineA = A.CheckCombine(B.m_ItemType);
            _combineB = B.CheckCombine(A.m_ItemType);

            if (!_combineA && !_combineB)
            {
                // The match test looks at the pieces in their new places; the cells keep their own pieces until the
                // motion has ended, so cells and pieces agree at every frame of it.
                _ca.m_Item = B;
                _cb.m_Item = A;
                _matchesA = _ca.FindMatchesAround(2).Count;
                _matchesB = _cb.FindMatchesAround(2).Count;
                _ca.m_Item = A;
                _cb.m_Item = B;
                _motion = m.Motion(2, A, _startPosA, _startPosB, B, true);
                _state = 1;
                return;
            }

            // Combination: the pressed piece flies onto its partner; neither changes cell.
            var bz = _startPosB;
            bz.Z += _combineA ? 0.1f : -0.1f;
            B.Transform.WorldPosition = bz;
            _motion = m.Motion(1, A, _startPosA, _startPosB, null, true);
            _state = 3;
        }

        // One frame of the current motion: true while it goes on (its wait is this routine's).
        private bool Step()
        {
            if (!_motion!.MoveNext()) return false;
            Current = _motion.Current;
            return true;
        }

        private bool End()
        {
            _state = -1;
            _motion = null;
            _a = null!; _b = null!; _ca = null!; _cb = null!;
            Current = null;
            Ended = true;
            return false;
        }
    }

    // The swap may only touch the board while its stage is in play and its pieces are where it left them.
    private bool StillOurSwap(Item A, Item B) =>
        _swapStage == m_CSD && A.IsAlive && B.IsAlive && _swapCellA != null && _swapCellB != null;

    private static void MovePiece(Item piece, Vector3 from, float dz, Vector3 to, float t)
    {
        if (!piece.IsAlive) return;
        var start = new Vector3(from.X, from.Y, from.Z + dz);
        piece.Transform.WorldPosition = Vector3.Lerp(start, to, t);
    }

    // One swap motion: each frame, after the frame's work, the speed grows by k times the time so far and the
    // distance is that time times the speed; the motion ends when the distance reaches 1. Piece a goes from
    // `from` to `to` (a little nearer the viewer than b, which goes the other way when given); with `grow` a
    // shrinks from 1.5 times its size back to its own on the way. No delegates, so a swap makes no closures.
    private IEnumerator Motion(float k, Item a, Vector3 from, Vector3 to, Item? b, bool grow)
        => (_swapMotion ??= new SwapMotion()).Begin(k, a, from, to, b, grow);

    // One swap's motions run one after the other, and a new swap stops the last one first: one motion object serves
    // them all.
    private SwapMotion? _swapMotion;

    private sealed class SwapMotion : IEnumerator
    {
        private float _k, _speed, _distance;
        private Item _a = null!;
        private Item? _b;
        private Vector3 _from, _to;
        private bool _grow;
        private double _start;
        private int _guard, _state;

        public SwapMotion Begin(float k, Item a, Vector3 from, Vector3 to, Item? b, bool grow)
        {
            _k = k; _a = a; _from = from; _to = to; _b = b; _grow = grow;
            _state = 0;
            return this;
        }

        public object? Current { get; private set; }

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _start = Clock.Now;
                    _speed = 7f;
                    _distance = 0f;
                    _guard = 0;
                    break;
                case 1:
                {
                    float elapsed = (float)(Clock.Now - _start);
                    _speed += _k * elapsed;
                    _distance = elapsed * _speed;
                    float t = Math.Clamp(_distance, 0f, 1f);
                    Place(_a, _from, _to, _b, t);
                    if (_grow) _a.Transform.LocalScale = new Vector3(MathF.Max(1.5f - 0.5f * _distance, 1f));
                    if (_distance >= 1f) return End();
                    _guard++;
                    break;
                }
                default:
                    return false;
            }
            // Bounded: at any frame rate the distance passes 1 long before this.
            if (_guard < 600)
            {
                _state = 1;
                Current = Wait.EndOfFrame;
                return true;
            }
            Place(_a, _from, _to, _b, 1f);
            return End();
        }

        private bool End()
        {
            _state = 2;
            Current = null;
            _a = null!;
            _b = null;
            return false;
        }
    }

    private static void Place(Item a, Vector3 from, Vector3 to, Item? b, float t)
    {
        MovePiece(a, from, -0.3f, to, t);
        if (b != null) MovePiece(b, to, -0.2f, from, t);
    }

    /// <summary>
    /// The per-move hooks of an accepted swap or combination, in this order: the move limit, the food counters,
    /// the spawn counters of the spawned pieces, the <see cref="SwitchingApply"/> event, the once-per-move flag.
    /// </summary>
    public void AcceptedMove()
    {
        if (_movesStage != m_CSD)
        {
            _movesStage = m_CSD;
            _movesMade = 0;
        }
        _movesMade++;
        var mission = MissionManager.Instance;
        if (mission != null && mission.IsAlive)
        {
            mission.MoveLimitApply();
            mission.MissionInterval();
        }
        ItemManager.Instance?.IntervalApplyAll();
        SwitchingApply?.Invoke();
        BaseStep.isItemStep = true;
    }

    /// <summary>
    /// Ends a swipe whose release never arrived (the button is up but the swipe is still marked as started), so a
    /// lost release can never keep the next press from being taken. Called every frame while the player may act.
    /// </summary>
    public void ReleaseStaleTouch()
    {
        if (Item.SwitchStart && !Pointer.Held) Item.ClearTouch();
    }
}
