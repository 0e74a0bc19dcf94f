using System.Collections;
using System.Numerics;
using Threematch.Engine;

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

    /// <summary>The per-frame motion of one move toward <paramref name="des"/>.</summary>
    public IEnumerator Co_ItemDrop(Item item, Vector3 des, bool Create, bool side, Board? bd, Action? onComplete, DROP_DIR drop_Dir)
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
        var u = delta.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(delta);
        float d;
        while (true)
        {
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
            if (Arrive(drop_Dir, item, des) || d > 10 || (bd == null && d <= 0.2f)) break;
            // A piece that can no longer move toward its target (zero direction) must still end its move.
            if (u == Vector3.Zero) break;
            yield return null;
        }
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
            yield break;
        }
        else
        {
            FirstBoardDrop = false;
            if (CreateDrop)
            {
                foreach (var r in bd.GravityReference())
                    if (r.IsItemExist) { Init(); break; }
            }
        }
        onComplete?.Invoke();
    }
}
