using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Placement helpers shared by the belt and road cells.</summary>
internal static class PathGeometry
{
    /// <summary>Offset from a cell to its neighbour across <paramref name="side"/> (Left, Top, Right, Bottom).</summary>
    public static Vector3 SideOffset(int side) => side switch
    {
        0 => new Vector3(-MatchDefine.BoardWidth, 0, 0),
        1 => new Vector3(0, MatchDefine.BoardHeight, 0),
        2 => new Vector3(MatchDefine.BoardWidth, 0, 0),
        3 => new Vector3(0, -MatchDefine.BoardHeight, 0),
        _ => Vector3.Zero,
    };

    /// <summary>Depth a belt piece travels at when it crosses <paramref name="side"/>.</summary>
    public static float Depth(int side) => side is 2 or 3 ? 0.11f : 0.06f;

    /// <summary>The path look's turn: the sprite is drawn entering from the left; a turn whose exit follows its entry is mirrored.</summary>
    public static Vector3 LookRotation(int dirIn, int dirOut, bool straight)
    {
        if (straight || PathSides.Next(dirOut) == dirIn) return new Vector3(0, 0, -90f * dirIn);
        return new Vector3(180, 0, 90f * dirIn);
    }
}

/// <summary>
/// One conveyor-belt cell. Once per move the belt step lifts every belt cell's piece
/// (<see cref="ConveyerBeltInItSetting"/>), then moves each one cell on (<see cref="ConveyerBeltMove"/>), so every
/// piece advances exactly one cell: an inner cell takes its feeder's piece, the last cell slides its own piece out,
/// and the first cell takes a copy of that piece. Cells of a belt whose records do not form a chain stay still.
/// </summary>
public class ConveyerBeltPanel : Panel
{
    /// <summary>World units per second of every belt move.</summary>
    public const float ConveyerBeltSpeed = 1.2f;
    /// <summary>The ease of every belt move.</summary>
    public const Ease ConveyerBeltEase = Ease.InOutQuad;

    public SceneObject? m_Mask;
    public SpriteView? m_Active_1_1, m_Active_1_2, m_Active_2_1;
    public SceneObject? m_Particle;
    /// <summary>The record read from the layer's add-on text.</summary>
    public ConveyerBeltInfo m_ConveyerBeltInfo = new();
    /// <summary>On a Start cell: the End cell of the same belt (set by the match set-up); none without a partner.</summary>
    public Board? EndBoard;
    public bool isStraight = true;
    /// <summary>The belt's records are faulty: the cell neither lifts nor moves its piece.</summary>
    public bool m_Still;

    private static float MoveTime => MatchDefine.BoardWidth / ConveyerBeltSpeed;

    /// <summary>Placement: reads the record (a record that does not read leaves the cell still) and sets the look.</summary>
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        EndBoard = null;
        SetArrow(false);
        var info = ConveyerBeltInfo.Parse(addInfo);
        m_Still = info == null;
        m_ConveyerBeltInfo = info ?? new ConveyerBeltInfo();
        Look();
    }

    private void Look()
    {
        var r = m_ConveyerBeltInfo;
        int din = (int)r.Dir_In, dout = (int)r.Dir_Out;
        isStraight = r.IsStraight;
        SetSprite(isStraight ? 1 : 2);
        var rot = PathGeometry.LookRotation(din, dout, isStraight);
        if (m_SpriteRender != null) m_SpriteRender.Transform.LocalEulerAngles = rot;
        if (m_Active_2_1 != null)
            m_Active_2_1.Transform.LocalPosition = new Vector3(-0.02f, -0.12f, rot.X == 0 ? -0.1f : 0.1f);
        int open = r.Type switch { ConveyerBeltType.Start => din, ConveyerBeltType.End => dout, _ => -1 };
        if (!PathSides.IsSide(open))
        {
            m_Mask?.SetActive(false);
            m_Particle?.SetActive(false);
            return;
        }
        var cell = CellPos;
        var off = PathGeometry.SideOffset(open);
        if (m_Mask != null)
        {
            m_Mask.SetActive(true);
            m_Mask.Transform.WorldPosition = cell + off + new Vector3(0, 0, open is 2 or 3 ? 0.15f : 0.1f);
        }
        if (m_Particle != null)
        {
            m_Particle.SetActive(true);
            m_Particle.Transform.WorldPosition = cell + off * 0.5f + new Vector3(0, 0, -0.2f);
            m_Particle.Transform.LocalEulerAngles = new Vector3(0, 0, open switch { 1 => 270, 2 => 180, 3 => 90, _ => 0 });
        }
    }

    /// <summary>Belt cells are never hit.</summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>Lifts the cell's piece for this move and shows the arrows (a still cell keeps its piece).</summary>
    public void ConveyerBeltInItSetting()
    {
        if (m_Board == null || m_Still) return;
        m_Board.CoveyerItem = m_Board.m_Item != null && m_Board.m_Item.IsAlive ? m_Board.m_Item : null;
        m_Board.m_Item = null;
        SetArrow(true);
    }

    /// <summary>This cell's part of the belt move; <paramref name="Complete"/> runs exactly once, when it is over.</summary>
    public void ConveyerBeltMove(Action Complete)
    {
        var move = _move is { Pending: false } kept ? kept : _move = new BeltMove();
        move.Begin(Complete);
        if (m_Board == null || m_Still) { move.Finish(); return; }
        switch (m_ConveyerBeltInfo.Type)
        {
            case ConveyerBeltType.Start: MoveStart(move); break;
            case ConveyerBeltType.End: MoveEnd(move); break;
            default: MoveMid(move); break;
        }
    }

    // This cell's move and its two motions (the piece coming on, the end cell's piece leaving), kept for the
    // next move once they are over: a belt moves once or twice a turn, every cell of it.
    private BeltMove? _move;
    private PieceMotion? _arrival, _exit;

    /// <summary>One cell's part of a belt move: its completion, run once.</summary>
    private sealed class BeltMove
    {
        private Action? _complete;

        public bool Pending { get; private set; }

        public void Begin(Action complete)
        {
            _complete = complete;
            Pending = true;
        }

        public void Finish()
        {
            if (!Pending) return;
            Pending = false;
            var complete = _complete!;
            _complete = null;
            complete();
        }
    }

    /// <summary>A piece moving on or off the belt, and what its end does.</summary>
    private sealed class PieceMotion
    {
        public Item Item = null!;
        public Board Board = null!;
        public BeltMove? Move;
        public bool Pending;

        public PieceMotion Begin(Item item, Board board, BeltMove? move)
        {
            Item = item;
            Board = board;
            Move = move;
            Pending = true;
            return this;
        }

        public (Item, Board, BeltMove?) End()
        {
            var r = (Item, Board, Move);
            Item = null!;
            Board = null!;
            Move = null;
            Pending = false;
            return r;
        }
    }

    private static PieceMotion Motion(ref PieceMotion? kept) => kept is { Pending: false } m ? m : kept = new PieceMotion();

    /// <summary>Hides the arrows once every belt cell has moved.</summary>
    public void ConveyerBeltStop()
    {
        SetArrow(false);
        if (m_Board != null) m_Board.CoveyerItem = null;
    }

    /// <summary>A straight cell shows or hides its two arrows, a turn its one.</summary>
    public void SetArrow(bool onoff)
    {
        m_Active_1_1?.Object.SetActive(onoff && isStraight);
        m_Active_1_2?.Object.SetActive(onoff && isStraight);
        m_Active_2_1?.Object.SetActive(onoff && !isStraight);
    }

    private Board? Feeder => m_Board?[m_ConveyerBeltInfo.Dir_InToSQR_DIR()];

    private static Item? Lifted(Board? b) => b?.CoveyerItem is { IsAlive: true } it ? it : null;

    private void MoveStart(BeltMove move)
    {
        var board = m_Board!;
        var src = Lifted(EndBoard);
        if (src == null) { move.Finish(); return; }
        var copy = board.GenItem(src.m_ItemType, src.m_Color, src.m_Value, false, false, true);
        if (copy == null) { move.Finish(); return; }
        if (copy is JellyMon jm && src is JellyMon sj) jm.CopyJellyMon(sj.m_EatCnt);
        var side = (int)m_ConveyerBeltInfo.Dir_In;
        var z = new Vector3(0, 0, PathGeometry.Depth(side));
        var cell = board.GetBoardPos();
        copy.Transform.WorldPosition = cell + PathGeometry.SideOffset(side) + z;
        Arrive(copy, board, cell + z, move);
    }

    private void MoveMid(BeltMove move)
    {
        var board = m_Board!;
        var item = Lifted(Feeder);
        if (item == null) { move.Finish(); return; }
        Take(board, item);
        Arrive(item, board, board.GetBoardPos(), move);
    }

    private void MoveEnd(BeltMove move)
    {
        var board = m_Board!;
        var side = (int)m_ConveyerBeltInfo.Dir_Out;
        var z = new Vector3(0, 0, PathGeometry.Depth(side));
        var cell = board.GetBoardPos();
        var own = Lifted(board);
        var incoming = Lifted(Feeder);
        if (incoming != null)
        {
            Take(board, incoming);
            incoming.Transform.WorldPosition += z;
            Arrive(incoming, board, cell + z, null);
        }
        if (own == null || own == incoming) { move.Finish(); return; }
        own.Transform.WorldPosition += z;
        Tweens.Move(own.Transform, cell + PathGeometry.SideOffset(side) + z, MoveTime).SetEase(ConveyerBeltEase)
            .OnComplete(LeftBelt, Motion(ref _exit).Begin(own, board, move));
    }

    // The end cell's piece has left the belt: gone without a goal report.
    private static readonly Action<object> LeftBelt = static state =>
    {
        var (own, board, move) = ((PieceMotion)state).End();
        if (own.IsAlive && own.m_Board == board && board.m_Item != own) own.Destroy();
        move!.Finish();
    };

    private static void Take(Board board, Item item)
    {
        board.m_Item = item;
        item.m_Board = board;
    }

    private void Arrive(Item item, Board board, Vector3 to, BeltMove? move)
    {
        Tweens.Move(item.Transform, to, MoveTime).SetEase(ConveyerBeltEase)
            .OnComplete(Arrived, Motion(ref _arrival).Begin(item, board, move));
    }

    private static readonly Action<object> Arrived = static state =>
    {
        var (item, board, move) = ((PieceMotion)state).End();
        if (item.IsAlive && item.m_Board == board) item.Transform.WorldPosition = board.GetBoardPos();
        board.m_MatchingCheck = true;
        move?.Finish();
    };
}

/// <summary>
/// One lizard-road cell. Before each lizard step every road cell notes its piece and the piece of its exit
/// neighbour (<see cref="InitSetting"/>); then only the cell noted as holding the lizard acts (<see cref="Move"/>):
/// it spends one footprint and, unless the way is blocked, swaps the lizard with the piece ahead.
/// </summary>
public class LizardLoadPanel : Panel
{
    /// <summary>Seconds of every lizard and piece move on the road.</summary>
    public const float LizardLoadSpeed = 0.5f;

    public SceneObject? m_Mask, m_Particle;
    public SpriteView? m_Active_1_1, m_Active_1_2, m_Active_2_1;
    /// <summary>The road picture drawn in front of the pieces.</summary>
    public SpriteView? UpperSprite;
    /// <summary>Seconds the lizard takes to turn before it moves.</summary>
    public float SpinTime = 0.2f;
    /// <summary>The record read from the layer's add-on text.</summary>
    public LizardLoadInfo m_LizardLoadInfo = new();
    /// <summary>On a Start cell: the End cell of the same road (set by the match set-up).</summary>
    public Board? EndBoard;
    public bool isStraight = true;
    /// <summary>The road's records are faulty: the lizard does not walk from this cell.</summary>
    public bool m_Still;

    /// <summary>Placement: reads the record (a record that does not read leaves the cell still) and sets the look.</summary>
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        EndBoard = null;
        m_Active_1_1?.Object.SetActive(false);
        m_Active_1_2?.Object.SetActive(false);
        m_Active_2_1?.Object.SetActive(false);
        m_Mask?.SetActive(false);
        m_Particle?.SetActive(false);
        var info = LizardLoadInfo.Parse(addInfo);
        m_Still = info == null;
        m_LizardLoadInfo = info ?? new LizardLoadInfo();
        var r = m_LizardLoadInfo;
        isStraight = r.IsStraight;
        var rot = PathGeometry.LookRotation((int)r.Dir_In, (int)r.Dir_Out, isStraight);
        var end = r.Type is LizardLoadType.Start or LizardLoadType.End;
        SetSprite(end ? 3 : isStraight ? 1 : 2);
        if (m_SpriteRender != null)
        {
            m_SpriteRender.Transform.LocalEulerAngles = rot;
            m_SpriteRender.Transform.LocalPosition = new Vector3(0, 0, -0.67f);
        }
        if (UpperSprite != null)
        {
            UpperSprite.Object.SetActive(!end);
            if (!end && List_Sprite.Count > 4) UpperSprite.Sprite = List_Sprite[isStraight ? 3 : 4];
            UpperSprite.Transform.LocalEulerAngles = rot;
            UpperSprite.Transform.LocalPosition = new Vector3(0, 0, -0.69f);
        }
    }

    /// <summary>Road cells are never hit.</summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>Notes the cell's piece and the piece of the exit neighbour (none when the road points off the board).</summary>
    public void InitSetting()
    {
        if (m_Board == null) return;
        m_Board.LizardLoadItemA = m_Board.m_Item;
        m_Board.LizardLoadItemB = m_Board[m_LizardLoadInfo.Dir_OutToSQR_DIR()]?.m_Item;
    }

    /// <summary>The noted lizard stands here on a cell it may walk from.</summary>
    public bool HoldsWalkingLizard =>
        !m_Still && m_Board != null && m_LizardLoadInfo.Type != LizardLoadType.End
        && m_Board.m_Item is LizardItem { IsAlive: true } l && l.m_ItemType == ItemType.Lizard;

    /// <summary>
    /// One lizard step from this cell: <paramref name="BeforeAction"/> (a footprint spent) runs only when this cell
    /// holds the lizard and is not the road's end, before the way is tested; <paramref name="Complete"/> runs exactly
    /// once, when the lizard and the piece it swapped with have both arrived.
    /// </summary>
    public void Move(Action BeforeAction, Action Complete)
    {
        var pending = 1;
        void Done()
        {
            if (--pending == 0) Complete();
        }
        var board = m_Board;
        if (board == null || m_Still || m_LizardLoadInfo.Type == LizardLoadType.End
            || board.LizardLoadItemA is not { IsAlive: true } a || a.m_ItemType != ItemType.Lizard || board.m_Item != a)
        {
            Done();
            return;
        }
        BeforeAction();
        var dir = m_LizardLoadInfo.Dir_OutToSQR_DIR();
        var next = board[dir];
        if (next == null || next.IsDestoryPanelFixed || next.IsPanelCage || next.IsPanelFixed || next.m_ItemBrusting)
        {
            Done();
            return;
        }
        var b = board.LizardLoadItemB is { IsAlive: true } nb && next.m_Item == nb ? nb : null;
        board.m_Item = b;
        if (b != null) b.m_Board = board;
        next.m_Item = a;
        a.m_Board = next;
        RunReport.Count(RunReport.LizardGroup, "steps");

        var from = board.GetBoardPos();
        var to = next.GetBoardPos();
        var heading = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 57.29578f - 90f;
        if (heading < 0) heading += 360f;

        if (b != null)
        {
            pending++;
            var t = b.Transform;
            Tweens.Sequence(t)
                .AddAt(SpinTime, Tweens.Move(t, from, LizardLoadSpeed))
                .AddAt(SpinTime, Tweens.Scale(t, 0.5f, 0.25))
                .AddAt(SpinTime + 0.25, Tweens.Scale(t, 1f, 0.25))
                .Done(() =>
                {
                    if (b.IsAlive && b.m_Board == board) b.Transform.WorldPosition = board.GetBoardPos();
                    t.LocalScale = Vector3.One;
                    board.m_MatchingCheck = true;
                    Done();
                });
        }

        var lizard = a as LizardItem;
        lizard?.Face(dir);
        var lt = a.Transform;
        var seq = Tweens.Sequence(lt);
        if (!isStraight && lizard is { AutoRot: true })
            seq.AddAt(0, Tweens.RotateZ(lt, heading, SpinTime));
        seq.CallAt(SpinTime, () => lizard?.Animation_Move())
            .CallAt(SpinTime + 0.2, () => SoundManager.Instance.PlayEffect("lizard1", false, 1f))
            .AddAt(SpinTime, Tweens.Move(lt, to, LizardLoadSpeed))
            .Done(() =>
            {
                lizard?.Animation_Idle();
                if (a.IsAlive && a.m_Board == next) a.Transform.WorldPosition = next.GetBoardPos();
                next.m_MatchingCheck = true;
                Done();
                CheckGoal();
            });
    }

    /// <summary>A lizard standing on a gate is collected there: the gate opens and the cell takes the lizard.</summary>
    public void CheckGoal()
    {
        var lizard = LizardItem.m_Lizard;
        var cell = lizard?.m_Board;
        if (lizard == null || !lizard.IsAlive || cell == null || cell.m_Item != lizard) return;
        var gate = cell.m_LizardArrive;
        if (gate == null || cell.m_ItemBrusting || cell.m_DropAnim) return;
        gate.StartTake();
        cell.Take();
    }
}

/// <summary>The lizard's gate on the road's last cell: its door opens when the lizard arrives.</summary>
public class LizardArrivePanel : Panel
{
    /// <summary>The gate's first child, shown again when the gate is reused.</summary>
    public SceneObject? mainPivot;
    /// <summary>The door is open (the lizard has arrived).</summary>
    public bool m_Opened;

    protected override void Created()
    {
        base.Created();
        mainPivot = Object.ChildCount > 0 ? Object.Child(0) : null;
    }

    /// <summary>Placement: the door closed.</summary>
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        m_Opened = false;
        SetSprite(1);
        if (m_SpriteRender != null) m_SpriteRender.Transform.LocalScale = Vector3.One;
    }

    protected override void Disabled() => mainPivot?.SetActive(true);

    /// <summary>Gates are never hit.</summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>Starts the gate's take routine (the lizard has reached it).</summary>
    public void StartTake()
    {
        if (Object.ActiveInTree) Run(Co_Take());
        else Open();
    }

    /// <summary>The door opens with the flag's pop, then the gate steps back one layer.</summary>
    public IEnumerator Co_Take()
    {
        Open();
        yield return Wait.Seconds(1);
        GetLayerUpDown(true);
    }

    private void Open()
    {
        m_Opened = true;
        SetSprite(2);
        if (m_SpriteRender == null) return;
        var t = m_SpriteRender.Transform;
        t.LocalScale = new Vector3(0.8f, 0.8f, 1);
        Tweens.Scale(t, Vector3.One, 0.3).SetEase(Ease.OutBack);
    }

    /// <summary>The gate's answer to the road marker run.</summary>
    public void LoadEffect() { }

    /// <summary>Moves the gate one unit toward (up) or away from the viewer.</summary>
    public void GetLayerUpDown(bool isUp)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z + (isUp ? -1 : 1));
    }
}
