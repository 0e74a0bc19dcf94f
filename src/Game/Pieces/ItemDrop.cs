using System.Collections;
using System.Numerics;
using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

/// <summary>
/// The fall state of one piece: speeds that grow every frame up to a cap, carried from one move to the next
/// until the piece lands.
/// </summary>
public sealed class ItemDrop
{
    public const float C_StartSpeed = 8.8f;
    public const float E_StartSpeed = 0.5f;
    private const float MaxSpeed = 20f;

    public float C_Speed;
    public float E_Speed;
    public float Accel;
    public int consecutively;
    public bool CreateDrop;
    public bool FirstBoardDrop = true;

    /// <summary>The start state (no caller in play; <see cref="Item.Init"/> sets the same values).</summary>
    public void Init()
    {
        Accel = 0; C_Speed = C_StartSpeed; E_Speed = E_StartSpeed; CreateDrop = false; FirstBoardDrop = true;
    }

    public void Init_Side()
    {
        Accel = 0; CreateDrop = false; FirstBoardDrop = false;
    }

    /// <summary>Copies the speeds of the piece that went into a warp onto the one that comes out.</summary>
    public void Copy(ItemDrop ida)
    {
        C_Speed = ida.C_Speed; E_Speed = ida.E_Speed; Accel = ida.Accel;
        consecutively = ida.consecutively; CreateDrop = ida.CreateDrop; FirstBoardDrop = ida.FirstBoardDrop;
    }

    /// <summary>True when the piece has reached or passed <paramref name="des"/> in the direction it falls.</summary>
    public static bool Arrive(DROP_DIR drop_Dir, Item item, Vector3 des)
    {
        var p = item.Transform.WorldPosition;
        return drop_Dir switch
        {
            DROP_DIR.U => des.Y >= p.Y,
            DROP_DIR.D => des.Y <= p.Y,
            DROP_DIR.L => des.X <= p.X,
            DROP_DIR.R => des.X >= p.X,
            _ => false,
        };
    }

    // Move bodies free for the next move of any piece. A move gives its body back in the frame it arrives (even
    // while it tells its caller, who often starts the next move), so a few bodies serve every piece of every
    // stage and a new piece's first fall makes none. A move still running keeps its body and a new one asked
    // meanwhile takes another; a move stopped half-way (its piece put away) never gives its body back, and that
    // body is simply dropped.
    private static readonly Stack<Move> FreeMoves = new();

    /// <summary>
    /// Starts one fall move of <paramref name="item"/> toward <paramref name="des"/> as a routine of the piece: it
    /// waits (120 frames at most) while the piece's appearing animation runs, starts or stops the side-fall check,
    /// then moves every frame with speeds that grow up to a cap, and calls <paramref name="onComplete"/> in the frame
    /// it arrives. The routine bodies are shared and reused, so moves make no garbage.
    /// </summary>
    public void StartMove(Item item, Vector3 des, bool Create, bool side, Board? bd, Action? onComplete, DROP_DIR drop_Dir)
    {
        var move = FreeMoves.Count > 0 ? FreeMoves.Pop() : new Move();
        move.Set(this, item, des, Create, side, bd, onComplete, drop_Dir);
        item.Run(move);
    }

    // One move, step by step: state 0 waits for the appearing animation, state 1 moves, state 2 is done.
    private sealed class Move : IEnumerator
    {
        private ItemDrop _drop = null!;
        private Item _item = null!;
        private Vector3 _des;
        private Vector3 _u;
        private bool _create, _side;
        private Board? _bd;
        private Action? _onComplete;
        private DROP_DIR _dir;
        private int _state, _guard;

        public void Set(ItemDrop drop, Item item, Vector3 des, bool create, bool side, Board? bd, Action? onComplete, DROP_DIR dir)
        {
            _drop = drop;
            _item = item; _des = des; _create = create; _side = side; _bd = bd; _onComplete = onComplete; _dir = dir;
            _state = 0;
            _guard = 0;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            if (_state == 0)
            {
                if (_item.m_CreateAnim && _guard++ < 120) return true;
                _item.m_CreateAnim = false;
                if (_side) _item.StartDropAnimCheck(); else _item.StopDropAnimCheck();
                _u = _drop.BeginMove(_item, _des, _create, _side);
                _state = 1;
            }
            if (_state != 1) return false;
            if (_drop.StepMove(_item, _des, _u, _bd, _dir, out var d)) return true;
            // Done and free before the caller is told: the next move it starts may take this body at once.
            _state = 2;
            var (drop, item, des, side, bd, dir, onComplete) = (_drop, _item, _des, _side, _bd, _dir, _onComplete);
            _drop = null!;
            _item = null!;
            _bd = null;
            _onComplete = null;
            FreeMoves.Push(this);
            drop.EndMove(item, des, side, bd, dir, d, onComplete);
            return false;
        }
    }

    // The move's start: the tilt of a side fall and its speed; the direction of the move.
    private Vector3 BeginMove(Item item, Vector3 des, bool Create, bool side)
    {
        var tr = item.Transform;
        if (Create) CreateDrop = true;
        var start = tr.WorldPosition;
        if (side)
        {
            var th = MathF.Atan2(des.Y - start.Y, des.X - start.X) * 180f / MathF.PI - 90f;
            if (th < 0) th += 360f;
            if (th > 180) th -= 180f;
            var tilt = th > 40 && th < 50 ? 45f : th > 130 && th < 145 ? -45f : 0f;
            item.SideAnim(tilt);
            E_Speed = consecutively + 2.4f;
        }
        var delta = des - start;
        return delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
    }

    // One frame of the move; true while it goes on (the piece waits for the next frame).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StepMove(Item item, Vector3 des, Vector3 u, Board? bd, DROP_DIR drop_Dir, out float d)
    {
        var tr = item.Transform;
        float speed;
        if (CreateDrop)
        {
            Accel += 0.03f;
            C_Speed = MathF.Min(C_Speed + Accel, MaxSpeed);
            speed = C_Speed;
        }
        else
        {
            if (FirstBoardDrop) { Accel += 0.08f; E_Speed += Accel; }
            else E_Speed += 0.08f;
            E_Speed = MathF.Min(E_Speed, MaxSpeed);
            speed = E_Speed;
        }
        tr.WorldPosition += u * Clock.Delta * speed;
        d = Vector3.Distance(tr.WorldPosition, des);
        if (Arrive(drop_Dir, item, des) || d > 10 || (bd == null && d <= 0.2f)) return false;
        // A piece that can no longer move toward its target (zero direction) must still end its move.
        return u != Vector3.Zero;
    }

    // The arrival: the piece is put on its target, the landing is played or the speeds carried on, then the caller is told.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndMove(Item item, Vector3 des, bool side, Board? bd, DROP_DIR drop_Dir, float d, Action? onComplete)
    {
        var tr = item.Transform;
        if (d > 10) Log.Error("블록이 위로 이동 중이네...? " + drop_Dir);
        if (item.m_ItemType == ItemType.Rainbow) tr.WorldPosition = new Vector3(des.X, des.Y, tr.WorldPosition.Z);
        else tr.WorldPosition = des;
        if (side) item.SideAnim(0);
        if (bd == null) Init();
        else if (bd.CheckLastDrop())
        {
            SoundManager.Instance.PlayEffect("drop", false, 1f);
            item.DropEndAnim(drop_Dir);
            Init();
        }
        else if (side)
        {
            Accel = 0; CreateDrop = false; FirstBoardDrop = false;
            onComplete?.Invoke();
            return;
        }
        else
        {
            FirstBoardDrop = false;
            if (CreateDrop && bd.GravityReferenceHoldsItem()) Init();
        }
        onComplete?.Invoke();
    }
}
