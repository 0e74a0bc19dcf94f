using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// One running ability: its name and the turn hold it may take. A hold counts on the stage it was taken in and is
/// given back at most once, so overlapping abilities keep the turn held until the last of them lets go.
/// </summary>
public sealed class AbilityRun
{
    private readonly StageState _stage;
    private bool _held;

    internal AbilityRun(string name, StageState stage)
    {
        Name = name;
        _stage = stage;
    }

    /// <summary>The ability's name, as counted in the run report.</summary>
    public string Name { get; }

    /// <summary>True while this run holds the turn.</summary>
    public bool IsHolding => _held;

    /// <summary>Holds the turn (the matching step waits) until <see cref="Release"/>; a second call does nothing.</summary>
    public void Hold()
    {
        if (_held) return;
        _held = true;
        _stage.AbilityHolds++;
    }

    /// <summary>Gives the turn back; does nothing when this run holds none. The engine calls it when the run ends.</summary>
    public void Release()
    {
        if (!_held) return;
        _held = false;
        _stage.AbilityHolds = Math.Max(0, _stage.AbilityHolds - 1);
    }
}

/// <summary>
/// The ability engine: every area effect of the special pieces, their combinations, the cake, the jelly monster
/// and the boosters runs here as a routine on this object. Routines only hit cells through the cells' burst
/// requests, so the destroyed pieces and layers report their goals and score themselves. Any number run side by
/// side; the turn is held while at least one holding ability runs (a count, <see cref="HoldCount"/>), every
/// routine gives its hold back when it ends, and <see cref="StopAbilities"/> ends them all at a stage start and
/// when the stage is left, so nothing of an old stage reaches the new board.
/// </summary>
public partial class AbilityManager : Component
{
    /// <summary>The run report group of started abilities.</summary>
    public const string AbilitiesGroup = "abilities";

    /// <summary>The run report group of combinations made by a swap.</summary>
    public const string CombinationsGroup = "combinations";

    /// <summary>Fallback wait of a line walk, and the step of the bonus cross.</summary>
    public const float SerialBrustDelay = 0.08f;

    /// <summary>Wait between two conversions of the rainbow change.</summary>
    public const float SerialBigLineDelay = 0.01f;

    /// <summary>Conversions that follow each "tm" sound silently.</summary>
    public const int DELAY_COUNT = 2;

    /// <summary>Added to <see cref="SerialBrustDelay"/> for the bonus cross.</summary>
    public const float BC_adddelay = 0.03f;

    /// <summary>The one wait between the cells of a wide beam, reused for every cell.</summary>
    private static readonly WaitInstruction BigLineDelay = Wait.Seconds(0.04);

    /// <summary>The manager of the scene; set when it is created.</summary>
    public static AbilityManager? Instance;

    /// <summary>The play controller, linked when the manager starts.</summary>
    public MatchManager? m_MatchMgr;

    /// <summary>The effect catalogue, linked when the manager starts.</summary>
    public EffectManager? m_EffectMgr;

    protected override void Created() => Instance = this;

    protected override void Started()
    {
        m_MatchMgr = MatchManager.Instance;
        m_EffectMgr = EffectManager.Get();
    }

    /// <summary>The live manager, made on the fly when the scene has none.</summary>
    public static AbilityManager Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<AbilityManager>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("AbilityManager").Add<AbilityManager>();
    }

    private MatchManager? Match => MatchManager.Instance;

    private EffectManager Fx => EffectManager.Get();

    /// <summary>Holds on the turn in the stage in play (0 when none): one per holding ability, one for an outer hold.</summary>
    public static int HoldCount => StageState.Current.AbilityHolds + (StageState.Current.OuterHold ? 1 : 0);

    /// <summary>True while something holds the turn.</summary>
    public static bool TurnHeld => HoldCount > 0;

    /// <summary>Ability routines (their line walks and wide beams included) of the stage in play that have not ended yet.</summary>
    public static int RunningCount => StageState.Current.AbilitiesRunning;

    // ------------------------------------------------------------------ starting and stopping

    /// <summary>
    /// Starts an ability routine named <paramref name="name"/> and counts it in the run report under
    /// <paramref name="group"/>. The body runs up to its first wait before this returns; it may hold the turn through
    /// its <see cref="AbilityRun"/>, and whatever it still holds is given back when it ends.
    /// </summary>
    public RoutineHandle? Begin(string name, Func<AbilityRun, IEnumerator> body, string group = AbilitiesGroup)
    {
        RunReport.Count(group, name);
        var run = new AbilityRun(name, StageState.Current);
        if (!Object.ActiveInTree) return null;
        return Run(AbilityRoutine.Take(name, run, body(run), StageState.Current));
    }

    // For a body that never holds the turn: the same start as Begin, with no delegate made to build the body and
    // no run made for it.
    private void Begin(string name, IEnumerator body)
    {
        RunReport.Count(AbilitiesGroup, name);
        if (Object.ActiveInTree) Run(AbilityRoutine.Take(name, null, body, StageState.Current));
    }

    // The routine of every ability: counted as running from its first step to its end, a failing body logged and
    // ended, and at the end whatever its run still holds given back. A routine body reused from ability to ability,
    // taken from a free list and given back at its end. One stopped with the abilities is simply dropped (their
    // count and holds are reset there).
    private sealed class AbilityRoutine : IEnumerator
    {
        private static readonly Stack<AbilityRoutine> Free = new();
        private string _name = "";
        private AbilityRun? _run;
        private IEnumerator? _body;
        private StageState _stage = null!;
        private bool _begun;

        public static AbilityRoutine Take(string name, AbilityRun? run, IEnumerator body, StageState stage)
        {
            var r = Free.Count > 0 ? Free.Pop() : new AbilityRoutine();
            r._name = name;
            r._run = run;
            r._body = body;
            r._stage = stage;
            r._begun = false;
            return r;
        }

        public object? Current { get; private set; }

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var body = _body;
            if (body == null) return false;
            if (!_begun)
            {
                _begun = true;
                _stage.AbilitiesRunning++;
            }
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("AbilityManager " + _name + " failed: " + e.Message);
                more = false;
            }
            if (more)
            {
                Current = body.Current;
                return true;
            }
            var (stage, run) = (_stage, _run);
            _body = null;
            _run = null;
            _stage = null!;
            Current = null;
            Free.Push(this);
            run?.Release();
            stage.AbilitiesRunning = Math.Max(0, stage.AbilitiesRunning - 1);
            return false;
        }
    }

    /// <summary>
    /// Ends every ability, walk, shake and ability tween at once (stage start, leaving the stage). Their holds
    /// belonged to the stage that is over, whose state is dropped with it.
    /// </summary>
    public static void StopAbilities()
    {
        var am = Instance;
        if (am == null || !am.IsAlive) return;
        am.StopAll();
        am.CancelScheduled();
        Tweens.KillOf(am);
        AbilityLook.Clear();
        StageState.Current.AbilitiesRunning = 0;
        StageState.Current.AbilityHolds = 0;
        StageState.Current.OuterHold = false;
    }

    /// <summary>
    /// Starts the own ability of a special kind at <paramref name="cell"/> as if a piece of that kind and colour
    /// burst there (line across, line down, cross, bomb, butterfly, rainbow, ghost); <paramref name="complete"/> runs
    /// once when the ability releases its source. False, with <paramref name="complete"/> run at once, for a kind
    /// without an ability.
    /// </summary>
    public bool StartAt(ItemType kind, Board cell, ColorType color, Action? complete = null)
    {
        var ability = PieceKinds.Of(kind)?.Ability;
        if (ability == null || cell == null)
        {
            complete?.Invoke();
            return false;
        }
        var done = Once(complete);
        ability(this, cell, cell.m_Item != null && cell.m_Item.m_ItemType == kind ? cell.m_Item : null, color, done);
        return true;
    }

    private static Action Once(Action? a)
    {
        var ran = false;
        return () =>
        {
            if (ran) return;
            ran = true;
            a?.Invoke();
        };
    }

    // ------------------------------------------------------------------ shared operations

    /// <summary>
    /// Every ability hit goes through here: a burst request of the cell (the ability's sound on), noted in the
    /// stage's hit list. A missing cell is ignored.
    /// </summary>
    public void Hit(Board? cell, bool rangebrust, float delay, bool comboscore, ItemType type)
    {
        if (cell == null || !cell.IsAlive) return;
        StageState.Current.NoteAbilityHit(cell.Index);
        cell.Brust(rangebrust, delay, true, comboscore, type);
    }

    /// <summary>A timed hit of delay 0: the piece bursts when it can, else the top layer is hit.</summary>
    public void HitNow(Board? cell, ItemType type) => Hit(cell, true, 0, false, type);

    /// <summary>Consumes a swapped piece as one half of a combination (a locked cell ignores it).</summary>
    public void Consume(Board? cell)
    {
        if (cell == null || !cell.IsAlive) return;
        cell.CombineBrust(ItemType.None);
    }

    /// <summary>The other of the two swapped cells (compared by X and Y); none when <paramref name="cell"/> is neither.</summary>
    public static Board? PartnerOf(Board cell)
    {
        var a = Item.Swap_A?.m_Board;
        var b = Item.Swap_B?.m_Board;
        if (b != null && b.Equals(cell)) return a;
        if (a != null && a.Equals(cell)) return b;
        return b;
    }

    /// <summary>Pushes the pieces of ring <paramref name="r"/> around <paramref name="centre"/> away from <paramref name="from"/> and back.</summary>
    public static void Nudge(Board centre, int r, Vector3 from)
    {
        // The ring's cells in the order GetBoardAround gives them, without the list it makes.
        var mm = MatchManager.Instance;
        if (mm == null) return;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                if (dy != -r && dy != r && dx != -r && dx != r) continue;
                mm.GetBoard(centre.X + dx, centre.Y + dy)?.ItemShake(from);
            }
    }

    /// <summary>Starts the board shake of <paramref name="power"/> (six frames of shared offsets, then back to rest).</summary>
    public void Shake(float power)
    {
        if (Object.ActiveInTree) Run(Co_Shake(power));
    }

    /// <summary>The board shake: six frames of random offsets of size [0.02, power] on every piece's first sprite, then rest.</summary>
    public IEnumerator Co_Shake(float power)
    {
        var mm = Match;
        if (mm == null) yield break;
        for (var f = 0; f < 6; f++)
        {
            var h = Offset(power);
            var v = Offset(power);
            SetSpriteOffsets(mm, new Vector3(h, v, 0));
            yield return null;
        }
        SetSpriteOffsets(mm, Vector3.Zero);
    }

    private static float Offset(float power)
    {
        var size = power <= 0.02f ? 0.02f : Rng.Float(0.02f, power);
        return Rng.Int(0, 2) == 0 ? size : -size;
    }

    private static void SetSpriteOffsets(MatchManager mm, Vector3 offset)
    {
        foreach (var b in mm.m_ListBoard)
        {
            var it = b.m_Item;
            if (it == null || !it.IsAlive || it.m_SpriteRender.Length == 0) continue;
            var r = it.m_SpriteRender[0];
            if (r != null && r.IsAlive) r.Transform.LocalPosition = offset;
        }
    }

    /// <summary>
    /// A ring sweep around <paramref name="centre"/>: rings <paramref name="first"/> to <paramref name="last"/>
    /// (collected at the start), the first hit at once, each next one <paramref name="interval"/> later, and one more
    /// interval after the last; <paramref name="skip"/> leaves cells out; jam goes with every hit when asked.
    /// Rings around a 2 × 2 block when <paramref name="twoByTwo"/>.
    /// </summary>
    public IEnumerator Co_RingSweep(Board centre, int first, int last, float interval, ItemType type, bool jam,
        Func<Board, bool>? skip = null, bool twoByTwo = false)
    {
        var rings = new List<List<Board>>();
        for (var r = first; r <= last; r++) rings.Add(twoByTwo ? centre.GetBoardAround2X2(r, true) : centre.GetBoardAround(r, true));
        for (var i = 0; i < rings.Count; i++)
        {
            if (i > 0 && interval > 0) yield return Wait.Seconds(interval);
            foreach (var c in rings[i])
            {
                if (skip != null && skip(c)) continue;
                HitNow(c, type);
                if (jam) c.JamPanelCreate(0, false, false);
            }
        }
        if (interval > 0) yield return Wait.Seconds(interval);
    }

    /// <summary>
    /// The line walk: from <paramref name="board"/> (none: nothing) to the field edge in <paramref name="dir"/>, one
    /// hit per cell <paramref name="brustTime"/> apart (0: 0.05 s, below 0: <see cref="SerialBrustDelay"/>); ends at a
    /// spiral piece or an S-tree layer; nudges the ring around each cell and carries jam along.
    /// </summary>
    public void Shot_Dir(Board? board, SQR_DIR dir, bool jam, float brustTime, ItemType type)
    {
        if (board != null && Object.ActiveInTree) Run(Co_ShotDir(board, dir, jam, brustTime, type));
    }

    private IEnumerator Co_ShotDir(Board board, SQR_DIR dir, bool jam, float brustTime, ItemType type)
        => LineWalk.Take(this, board, dir, jam, brustTime > 0 ? brustTime : brustTime == 0 ? 0.05f : SerialBrustDelay, type, big: false);

    /// <summary>The wide beam: as the line walk, faster, with a burst picture on every cell and no nudge.</summary>
    public void BigShot_Dir(Board? board, SQR_DIR dir, bool jam, ItemType type)
    {
        if (board == null || dir == SQR_DIR.NONE || !Object.ActiveInTree) return;
        Run(Co_BigShotDir(board, dir, jam, type));
    }

    private IEnumerator Co_BigShotDir(Board board, SQR_DIR dir, bool jam, ItemType type)
        => LineWalk.Take(this, board, dir, jam, 0f, type, big: true);

    /// <summary>
    /// The walk of a line ability, one object reused by the walks after it once it has ended (a line piece's burst
    /// starts one or two): it counts as a running ability from its first step to its end; each cell from the start
    /// to the field edge is hit (the wide beam draws its burst picture first), then nudged (the plain line only) and
    /// asked whether the jam spreads on, a wait apart; a spiral piece or a tree panel ends it at its cell.
    /// </summary>
    private sealed class LineWalk : IEnumerator
    {
        private static readonly Stack<LineWalk> Free = new();

        private AbilityManager _owner = null!;
        private Board _board = null!;
        private SQR_DIR _dir;
        private bool _jam, _big, _begun, _ended;
        private float _wait;
        private ItemType _type;
        private StageState? _stage;
        private Board.DirCells _cells;
        private int _next;

        public static LineWalk Take(AbilityManager owner, Board board, SQR_DIR dir, bool jam, float wait, ItemType type, bool big)
        {
            var w = Free.Count > 0 ? Free.Pop() : new LineWalk();
            w._owner = owner; w._board = board; w._dir = dir; w._jam = jam; w._wait = wait; w._type = type; w._big = big;
            w._begun = w._ended = false;
            w._stage = null;
            w._cells = default;
            w._next = 0;
            w.Current = null;
            return w;
        }

        public object? Current { get; private set; }

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            if (_ended) return false;
            if (!_begun)
            {
                _begun = true;
                _stage = StageState.Current;
                _stage.AbilitiesRunning++;
            }
            var goesOn = false;
            try
            {
                if (_next == 0) _cells = _board.BoardDirCells(_dir, 0);
                if (_next >= _cells.Count) return false;
                var c = _cells[_next++];
                if (_big) _owner.Fx.ItemChangeEffect2(c.GetBoardPos());
                _owner.HitNow(c, _type);
                if (c.m_Item is SpiralItem || c.GetPanel<S_TreePanel>() != null) return false;
                if (!_big) Nudge(c, 1, c.GetBoardPos());
                _jam = c.JamPanelCreateCountinue(_jam);
                Current = _big ? BigLineDelay : Wait.Seconds(_wait);
                goesOn = true;
                return true;
            }
            finally
            {
                if (!goesOn) End();
            }
        }

        private void End()
        {
            _ended = true;
            var stage = _stage!;
            stage.AbilitiesRunning = Math.Max(0, stage.AbilitiesRunning - 1);
            _owner = null!; _board = null!; _stage = null; _cells = default;
            Current = null;
            Free.Push(this);
        }
    }

    private static void Sound(string clip, float volume = 1f) => SoundManager.Instance.PlayEffect(clip, false, volume);

    /// <summary>The partner pieces' cells of the last swap: (pressed piece's cell, the other's cell).</summary>
    private static (Board? a, Board? b) SwapCells() => (Item.Swap_A?.m_Board, Item.Swap_B?.m_Board);

    private static ColorType ColourOf(Board? cell) => cell?.m_Item != null && cell.m_Item.IsAlive ? cell.m_Item.m_Color : ColorType.None;
}
