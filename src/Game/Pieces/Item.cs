using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One sprite set of a piece: one sprite name per renderer, in renderer order.</summary>
public sealed class ItemSprite
{
    public List<string> _Sprites = new();
}

/// <summary>
/// Base of every piece: kind, colour, the burst switches, its fall state, the small animations every piece can
/// play and the touch rules that turn a press and a drag into a swap request.
/// </summary>
public class Item : Component, IPointerHandler
{
    public const float SerialBrustDelay = 0.05f;

    /// <summary>Raised by nothing; the gravity arrows listen to it while shown.</summary>
    public static event Action<Item>? OnItemClick;

    public List<ItemSprite> List_KindSprite = new();
    public int CreateScore;
    public int DestoryScore;
    public bool Match = true;
    public bool Switch = true;
    public bool Drop = true;
    public bool m_Brust = true;
    public bool ArountBrust;
    public bool HaveNextItem;
    public bool ShakeScaleAnimOnOff;
    public bool ShakePositionAnimOnOff;
    public bool DropAnimOnOff;
    public bool SideAnimOnOff;
    public bool PanelBrust;

    public MatchManager? m_MatchMgr;
    public EffectManager? m_EffectMgr;

    public SpriteView[] m_SpriteRender = Array.Empty<SpriteView>();
    public Board? m_Board;
    public ItemType m_ItemType;
    public ColorType m_Color;
    public int m_Value;
    public ItemType m_Conbinetype = ItemType.None;
    public ItemType m_CombineType = ItemType.None;
    public ItemDrop m_ItemDrop = new();
    public bool m_BrustEffect = true;
    public bool m_BrustScore = true;
    public bool m_BrustArround = true;
    public bool m_BrustSound = true;
    public bool m_CreateAnim;

    /// <summary>
    /// Ends the appearing animation of the piece it is given (<see cref="m_CreateAnim"/> false): the completion of
    /// the piece's grow tween, with the piece as its state. One delegate for all pieces.
    /// </summary>
    public static readonly Action<object> EndCreateAnim = static piece => ((Item)piece).m_CreateAnim = false;
    public int m_WarpPassCount;
    public float ItemDestoryTime = 0.25f;
    public bool m_SkipBust;
    public bool m_isBurst = true;
    public int m_defence;

    /// <summary>The current press has become a drag onto another piece (stage state).</summary>
    public static bool SwitchingTouch { get => StageState.Current.SwitchingTouch; set => StageState.Current.SwitchingTouch = value; }
    /// <summary>A swipe is in progress (stage state).</summary>
    public static bool SwitchStart { get => StageState.Current.SwitchStart; set => StageState.Current.SwitchStart = value; }
    /// <summary>The pressed piece of the current swipe or swap (stage state).</summary>
    public static Item? Swap_A { get => StageState.Current.SwapA; set => StageState.Current.SwapA = value; }
    /// <summary>The piece swapped with <see cref="Swap_A"/> (stage state).</summary>
    public static Item? Swap_B { get => StageState.Current.SwapB; set => StageState.Current.SwapB = value; }

    public bool IsDropAnimCheck;
    public int permissibleFrame = 2;
    public bool shakking;

    private RoutineHandle? _dropCheck;

    protected override void AfterClone(Component source)
    {
        // The fall state belongs to one piece; a clone must not share its template's.
        m_ItemDrop = new ItemDrop();
    }

    public virtual MissionKind GetMissionKind => MissionKind.None;
    public virtual MissionType GetMissionType => MissionType.OrderS;

    public virtual int GetDestoryScore(bool combo) => DestoryScore;

    /// <summary>The score of a piece that pays per match: nothing when its score is switched off, times the combo count in a combo.</summary>
    protected int ComboScore(bool combo)
    {
        if (!m_BrustScore) return 0;
        var combos = MatchManager.Instance?.ComboCnt ?? 1;
        return combo ? DestoryScore * combos : DestoryScore;
    }

    /// <summary>Placement on a cell: resets the burst switches, the fall state and the look, then takes the colour.</summary>
    public virtual void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        m_MatchMgr = MatchManager.Instance;
        m_EffectMgr = EffectManager.Get();
        SetVisible(true);
        m_Board = board;
        m_BrustEffect = m_BrustScore = m_BrustArround = m_BrustSound = true;
        m_ItemType = type;
        m_Value = val;
        m_Conbinetype = m_CombineType = ItemType.None;
        m_WarpPassCount = 0;
        ItemDestoryTime = 0.25f;
        m_isBurst = true;
        m_CreateAnim = false;
        shakking = false;
        m_ItemDrop.Accel = 0;
        m_ItemDrop.C_Speed = ItemDrop.C_StartSpeed;
        m_ItemDrop.E_Speed = ItemDrop.E_StartSpeed;
        m_ItemDrop.CreateDrop = false;
        m_ItemDrop.FirstBoardDrop = true;
        Transform.LocalScale = Vector3.One;
        if (m_SpriteRender.Length > 0 && m_SpriteRender[0] != null) m_SpriteRender[0].Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;
        // A reused piece must not be moved by its last use's tweens or routines.
        Tweens.KillOf(Transform);
        StopAll();
        IsDropAnimCheck = false;
        if (color == ColorType.Rnd) SetColorRandom();
        else
        {
            m_Color = color;
            if (color != ColorType.None) SetSprite((int)color - 1);
        }
        m_SkipBust = false;
    }

    /// <summary>Bursts the piece; must call <paramref name="Complete"/> exactly once. The base never completes.</summary>
    public virtual void Brust(Action Complete, ItemType type) { }

    /// <summary>Collects the piece at a goal cell. The base never completes.</summary>
    public virtual void Take(Action Complete) { }

    /// <summary>True when a swap with a piece of <paramref name="combinetype"/> combines: the kind's row of the combination table.</summary>
    public virtual bool CheckCombine(ItemType combinetype) => CombinationTable.CheckCombine(m_ItemType, combinetype);

    /// <summary>
    /// Bursts the piece as one half of a combination with a partner of <paramref name="combinetype"/> (None: the
    /// partner half). The base records the partner and completes at once, so a kind without a combine step of its
    /// own never leaves its cell locked.
    /// </summary>
    public virtual void CombineBrust(ItemType combinetype, Action Complete)
    {
        SetCombineType(combinetype);
        Complete();
    }

    /// <summary>Records the partner kind of a combination (<see cref="m_Conbinetype"/>).</summary>
    protected void SetCombineType(ItemType combinetype)
    {
        m_Conbinetype = combinetype;
        if (combinetype != ItemType.None) m_CombineType = combinetype;
    }

    /// <summary>Reports goal progress for the piece going away: kinds marked for the colour goals report their colour.</summary>
    public virtual void MissionApply()
    {
        if (PieceKinds.Of(m_ItemType)?.ColourGoal != true) return;
        if (m_Color < ColorType.RED || m_Color > ColorType.ORANGE) return;
        MatchGoals.MissionApply(Object, MissionType.OrderN, (MissionKind)(int)m_Color, 1);
    }

    /// <summary>Gives the piece's object back to the pool.</summary>
    public virtual void Destroy() => ObjectPool.Get().Restore(Object);

    /// <summary>Shows sprite set <paramref name="index"/> on every renderer.</summary>
    public virtual void SetSprite(int index)
    {
        if (index < 0 || index >= List_KindSprite.Count)
        {
            Log.Error("이미지 갯수를 넘어가는 세팅 : " + m_ItemType);
            return;
        }
        var set = List_KindSprite[index]._Sprites;
        for (var i = 0; i < m_SpriteRender.Length && i < set.Count; i++)
            if (m_SpriteRender[i] != null) m_SpriteRender[i].Sprite = set[i];
    }

    /// <summary>Shows or hides every renderer's object.</summary>
    public virtual void SetVisible(bool visible)
    {
        for (var i = 0; i < m_SpriteRender.Length; i++)
        {
            if (visible && i > 0 && this is ChameleonItem) break;
            var r = m_SpriteRender[i];
            if (r != null && r.IsAlive) r.Object.SetActive(visible);
        }
    }

    public void SetColorRandom()
    {
        m_Color = GetColorRandom(true);
        if (m_Color != ColorType.None) SetSprite((int)m_Color - 1);
    }

    /// <summary>A random appear colour other than the present one; with fewer than two colours the present one stays.</summary>
    public void SetColorRandomOther()
    {
        var c = GetColorRandomOther(true);
        if (c == m_Color) return;
        m_Color = c;
        if (c != ColorType.None) SetSprite((int)c - 1);
    }

    /// <summary>Draws from the stage's appear colours; None when the stage allows none.</summary>
    public ColorType GetColorRandom(bool includecrazycolor)
    {
        var mm = m_MatchMgr ?? MatchManager.Instance;
        var list = mm?.m_AppearColor;
        if (list == null || list.Count == 0) return ColorType.None;
        var prob = mm!.m_CrazyColorProb;
        if (prob < 1 || list.Count == 1) return list[Rng.Int(0, list.Count)];
        var allowLast = includecrazycolor && Rng.Int(0, 10) < prob;
        return allowLast ? list[Rng.Int(0, list.Count)] : list[Rng.Int(0, list.Count - 1)];
    }

    /// <summary>Like <see cref="GetColorRandom"/>, differing from the present colour whenever another colour exists.</summary>
    public ColorType GetColorRandomOther(bool includecrazycolor)
    {
        var list = (m_MatchMgr ?? MatchManager.Instance)?.m_AppearColor;
        if (list == null || list.Count == 0) return m_Color;
        var other = false;
        foreach (var c in list) if (c != m_Color) { other = true; break; }
        if (!other) return m_Color;
        for (var i = 0; i < 64; i++)
        {
            var c = GetColorRandom(includecrazycolor);
            if (c != m_Color) return c;
        }
        foreach (var c in list) if (c != m_Color) return c;
        return m_Color;
    }

    public void SetColor(ColorType color)
    {
        m_Color = color;
        if (color != ColorType.None) SetSprite((int)color - 1);
    }

    public void SetBrustSound(bool on) => m_BrustSound = on;

    public void BonusSkip() => m_SkipBust = true;

    /// <summary>True when <paramref name="_item"/> is held by an orthogonal neighbour of this piece's cell.</summary>
    public bool CheackNeighbor(Item? _item)
    {
        if (_item == null || m_Board == null) return false;
        for (var d = SQR_DIR.TOP; d <= SQR_DIR.RIGHT; d++)
        {
            var n = m_Board[d];
            if (n != null && n.m_Item == _item) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ touch

    private static bool CanTouch(MatchManager? mm) => mm != null && mm.m_MatchState == MatchState.Playing && mm.m_StepType == StepType.Wait;

    /// <summary>Forgets any swipe in progress (stage start, focus loss, every release).</summary>
    public static void ClearTouch()
    {
        SwitchStart = false;
        SwitchingTouch = false;
    }

    public void OnPressed()
    {
        var mm = MatchManager.Instance;
        if (!CanTouch(mm) || SwitchStart) return;
        switch (mm!.m_TouchState)
        {
            case TouchState.JellyMonDrop:
                Swap_A = this;
                SwitchingTouch = false;
                break;
            case TouchState.CashItemUse:
                if (m_Board != null) mm!.CashItemUse(m_Board);
                break;
            default:
                Swap_A = this;
                SwitchingTouch = false;
                SwitchStart = true;
                break;
        }
    }

    public void OnEntered(bool held)
    {
        if (!held) return;
        var mm = MatchManager.Instance;
        if (!CanTouch(mm) || !SwitchStart) return;
        switch (mm!.m_TouchState)
        {
            case TouchState.Switching:
                if (this == Swap_A || Swap_A == null || !Swap_A.CheackNeighbor(this)) return;
                Swap_B = this;
                SwitchingTouch = true;
                SwitchStart = false;
                mm.Switching(Swap_A, Swap_B);
                break;
            case TouchState.JellyMonDrop:
                if (this == Swap_A) return;
                Swap_B = this;
                SwitchingTouch = true;
                break;
        }
    }

    public void OnReleased(bool cancelled) => Released();

    /// <summary>The release handler. Whatever the state, a release ends the swipe so no touch state stays stuck.</summary>
    public virtual void Released()
    {
        var mm = MatchManager.Instance;
        if (CanTouch(mm) && mm!.m_TouchState == TouchState.JellyMonDrop && m_Board != null)
            JellyMon.JellyMonDrop(m_Board);
        ClearTouch();
    }

    protected override void Disabled()
    {
        StopDropAnimCheck();
    }

    // ------------------------------------------------------------------ small animations

    public virtual void SideAnim(float Angle) { }

    protected void SideAnim(float Angle, SceneObject? pivot)
    {
        if (!SideAnimOnOff || pivot == null) return;
        Transform.LocalEulerAngles = new Vector3(0, 0, Angle);
        pivot.Transform.LocalEulerAngles = Vector3.Zero;
    }

    public virtual void DropEndAnim(DROP_DIR dir) { }

    protected void DropEndAnim(DROP_DIR dir, SceneObject? down, SceneObject? up)
    {
        if (!DropAnimOnOff || down == null || shakking) return;
        shakking = true;
        var seq = Tweens.Sequence(Transform);
        var dt = down.Transform;
        static void Move(Sequence seq, Transform t, Vector3 by)
        {
            seq.Add(Tweens.MoveLocal(t, by, 0.1).SetRelative());
            seq.Add(Tweens.MoveLocal(t, -by, 0.1).SetRelative());
        }
        static void Squash(Sequence seq, Transform t)
        {
            seq.Add(Tweens.Scale(t, new Vector3(1.1f, 0.75f, 1f), 0.1));
            seq.Add(Tweens.Scale(t, Vector3.One, 0.1));
        }
        switch (dir)
        {
            case DROP_DIR.U: if (up != null) Squash(seq, dt); else Move(seq, dt, new Vector3(0, -0.05f, 0)); break;
            case DROP_DIR.D: if (up != null) Squash(seq, up.Transform); else Move(seq, dt, new Vector3(0, 0.05f, 0)); break;
            case DROP_DIR.L: Move(seq, dt, new Vector3(-0.05f, 0, 0)); break;
            case DROP_DIR.R: Move(seq, dt, new Vector3(0.05f, 0, 0)); break;
        }
        seq.Done(ShakeOver, this);
    }

    // The end of every landing or nudge shake: one delegate for all pieces, given the piece.
    private static readonly Action<object> ShakeOver = static piece => ((Item)piece).shakking = false;

    public virtual void ShakeEvent(Vector2 Target) { }

    protected void ShakeEvent(Vector2 Target, SceneObject? pivot)
    {
        if ((!ShakeScaleAnimOnOff && !ShakePositionAnimOnOff) || pivot == null || shakking) return;
        shakking = true;
        var wp = Transform.WorldPosition;
        var d = Target - new Vector2(wp.X, wp.Y);
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
        if (a < 0) a += 360f;
        var u = d.Length() > 0.00001f ? d / d.Length() : Vector2.Zero;
        var u3 = new Vector3(u, 0);
        var pt = pivot.Transform;
        var seq = Tweens.Sequence(Transform);
        if (ShakePositionAnimOnOff)
        {
            seq.AddAt(0, Tweens.MoveLocal(pt, -0.1f * u3, 0.13).SetRelative());
            seq.AddAt(0.13, Tweens.MoveLocal(pt, 0.05f * u3, 0.13).SetRelative());
            seq.AddAt(0.26, Tweens.MoveLocal(pt, 0.05f * u3, 0.13).SetRelative());
            float r1 = 0, r2 = 0;
            if (a > 10 && a < 170) { r1 = -15; r2 = 7; }
            else if (a > 190 && a < 350) { r1 = 15; r2 = -7; }
            if (r1 != 0)
            {
                seq.AddAt(0, Tweens.RotateZ(pt, r1, 0.13));
                seq.AddAt(0.13, Tweens.RotateZ(pt, r2, 0.13));
                seq.AddAt(0.26, Tweens.RotateZ(pt, 0, 0.14));
            }
        }
        if (ShakeScaleAnimOnOff)
        {
            seq.AddAt(0, Tweens.Scale(pt, new Vector3(1.1f, 0.8f, 1f), 0.2));
            seq.AddAt(0.2, Tweens.Scale(pt, Vector3.One, 0.2));
        }
        seq.Done(ShakeOver, this);
    }

    // ------------------------------------------------------------------ fall motion

    /// <summary>
    /// Moves the piece to <paramref name="des"/> (see <see cref="ItemDrop"/>). A hidden piece cannot animate, so it
    /// is put on the target at once and the move reports its end like any other.
    /// </summary>
    public void DropAnim(Vector3 des, bool Create, bool side, Board? bd, Action? onComplete, DROP_DIR drop_Dir)
    {
        if (!Object.ActiveInTree)
        {
            Log.Warn($"Item::DropAnim hidden piece at {Transform.WorldPosition}");
            if (IsAlive) Transform.WorldPosition = des;
            onComplete?.Invoke();
            return;
        }
        m_ItemDrop.StartMove(this, des, Create, side, bd, onComplete, drop_Dir);
    }

    public bool StartDropAnimCheck()
    {
        m_ItemDrop.consecutively++;
        permissibleFrame = 2;
        if (IsDropAnimCheck || !Object.ActiveInTree) return false;
        _dropCheck = Run(DropAnimCheck());
        return true;
    }

    public void StopDropAnimCheck()
    {
        if (!IsDropAnimCheck) return;
        Stop(_dropCheck);
        _dropCheck = null;
        IsDropAnimCheck = false;
        m_ItemDrop.consecutively = 0;
    }

    private IEnumerator DropAnimCheck()
    {
        IsDropAnimCheck = true;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (m_Board == null || !m_Board.m_DropAnim) permissibleFrame--;
            if (permissibleFrame < 0)
            {
                IsDropAnimCheck = false;
                m_ItemDrop.consecutively = 0;
                yield break;
            }
        }
    }

    protected static void RaiseItemClick(Item i) => OnItemClick?.Invoke(i);
}
