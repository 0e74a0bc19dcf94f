using System.Numerics;
using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

public partial class Board
{
    // Stage data may link cells in a loop; every walk along the links is bounded and logs when it hits the bound.
    private const int WalkLimit = 81;
    private static int _gravityDepth
    {
        get => StageState.Current.GravityDepth;
        set => StageState.Current.GravityDepth = value;
    }

    private bool IsHole => isExitPanel(PanelType.Default_Empty);
    private bool IsMultiDir => PossibleDrop_Dirs.Count >= 2;
    private bool IsSingleDir => PossibleDrop_Dirs.Count == 1;

    private static DROP_DIR Opposite(DROP_DIR d) => d switch
    {
        DROP_DIR.U => DROP_DIR.D,
        DROP_DIR.D => DROP_DIR.U,
        DROP_DIR.L => DROP_DIR.R,
        DROP_DIR.R => DROP_DIR.L,
        _ => d,
    };

    /// <summary>The cell on the side this cell's pieces go on to.</summary>
    public Board? ExitBoard => this[Opposite(Drop_Dir)];

    /// <summary>The cell this cell is refilled from: holes are passed over; a warp exit is fed by its entrance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Board? GetDropBoard()
    {
        if (m_DropCut) return null;
        if (m_IsWarpOutBoard) return m_WarpInBoard;
        var cur = this;
        for (var i = 0; i < WalkLimit; i++)
        {
            var next = cur.Drop;
            if (next == null) return null;
            if (!next.IsHole) return next;
            var nd = next.Drop;
            if (nd != null && nd.IsMultiDir) return next;
            cur = next;
        }
        Log.Error($"Board::GetDropBoard gravity links loop through holes at {X}:{Y}");
        return null;
    }

    /// <summary>
    /// Cuts every loop of single-direction gravity links (a cell that would, through its sources, feed itself):
    /// the cell that closes the loop becomes the head of its chain, and the loop is logged.
    /// </summary>
    public static void CutGravityLoops(List<Board> cells)
    {
        var onPath = new HashSet<Board>();
        foreach (var start in cells)
        {
            onPath.Clear();
            var cur = start;
            for (var i = 0; i < WalkLimit && cur != null; i++)
            {
                if (cur.IsMultiDir || cur.IsPanelFixed && cur != start) break;
                onPath.Add(cur);
                var next = cur.GetDropBoard();
                if (next == null || next.IsMultiDir) break;
                if (onPath.Contains(next))
                {
                    Log.Error($"Board gravity links loop at {cur.X}:{cur.Y}; the cell becomes a chain head");
                    cur.m_DropCut = true;
                    break;
                }
                cur = next;
            }
        }
    }

    /// <summary>Re-chooses the current direction of a multi-direction cell, preferring a side that can let its piece go.</summary>
    public void ChangeDropDir(Board? drop)
    {
        var b = drop ?? this;
        if (b.PossibleDrop_Dirs.Count < 2) return;
        b.SeleteDropIndex = Rng.Int(0, b.PossibleDrop_Dirs.Count);
        var n = b[b.Drop_Dir];
        if (n == null || n.IsNowItemDrop) return;
        var pick = -1;
        for (var i = 0; i < b.PossibleDrop_Dirs.Count; i++)
        {
            var s = b[b.PossibleDrop_Dirs[i]];
            if (s != null && s.IsNowItemDrop) pick = i;
        }
        if (pick >= 0) b.SeleteDropIndex = pick;
    }

    /// <summary>
    /// One gravity step for this cell, asked by <paramref name="pb"/> (none from a drop-start cell); recurses upstream
    /// along single-direction sources. True when a piece is on the cell or on its way and could fall on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool GravityDropItemRow(Board? pb)
    {
        if (_gravityDepth > WalkLimit)
        {
            Log.Once("gravity-loop", LogLevel.Error, $"Board::GravityDropItemRow gravity links loop at {X}:{Y}");
            return false;
        }
        _gravityDepth++;
        try { return GravityStep(pb); }
        finally { _gravityDepth--; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool GravityStep(Board? pb)
    {
        if (IsPanelFixed) return false;
        if (m_IsWarpInBoard && (pb == null || pb != m_WarpOutBoard)) return false;
        var waiting = IsNowItemEmpty;
        if (IsMultiDir)
        {
            if (!waiting) return false;
            ChangeDropDir(this);
        }
        _drop = GetDropBoard();
        IsCrtItemExist = IsTopDropPossible = false;
        if (!waiting)
        {
            if (_drop != null && _drop.IsSingleDir) _drop.GravityDropItemRow(this);
            IsCrtItemExist = true;
        }
        else if (_drop == null)
        {
            IsCrtItemExist = TopSpawnItem();
        }
        else
        {
            if (CreatorSpawnItem(_drop)) IsCrtItemExist = true;
            else if (_drop.IsNowItemDrop)
            {
                IsCrtItemExist = true;
                ItemDrop(_drop, false);
            }
            if (_drop.IsSingleDir)
            {
                IsTopDropPossible = _drop.GravityDropItemRow(this);
                if (!IsTopDropPossible && !IsItemExist)
                {
                    Side = SideDrop(this);
                    if (Side != null)
                    {
                        if (Side.CheckLastDrop())
                        {
                            IsCrtItemExist = true;
                            ItemDrop(Side, true);
                        }
                    }
                    else if (!m_IsWarpInBoard && Drop != null && Drop.IsHole)
                    {
                        var dl = DropLeft;
                        var dr = DropRight;
                        if ((dl != null && CreatorSpawnItem_Side(dl)) || (dr != null && CreatorSpawnItem_Side(dr)))
                            IsCrtItemExist = true;
                    }
                }
            }
        }
        return IsCondItemDrop && (IsTopDropPossible || IsCrtItemExist);
    }

    /// <summary>Spawns a new piece into this cell as at the field's spawn edge; false where the spawn lines forbid it.</summary>
    public bool TopSpawnItem()
    {
        var st = m_CSD;
        if (st == null) return false;
        if (!Flag(st.defaultSpawnLine, X, false)) return false;
        if (st.isUseGravity && !Flag(st.defaultSpawnLineY, Y, true)) return false;
        if (isTutorialSeed && List_Seed.Count > 0)
        {
            var c = List_Seed[0];
            List_Seed.RemoveAt(0);
            if (List_Seed.Count == 0) isTutorialSeed = false;
            GenItem(ItemType.Normal, c, 0, true);
        }
        else if (MatchGoals.CreatFoodItem(this, true)) { }
        else
        {
            var im = ItemManager.Get();
            var kind = ItemType.Normal;
            if (im.IsCreateSpiral(this, true)) kind = ItemType.Spiral;
            else if (im.IsCreateDonut(this)) kind = ItemType.Donut;
            else if (im.IsCreateTimeBomb(this, true)) kind = ItemType.TimeBomb;
            else if (im.IsCreateMystery(this)) kind = ItemType.Mystery;
            else if (im.IsCreateChameleon(this)) kind = ItemType.Chameleon;
            else if (im.IsCreateKey(this, true)) kind = ItemType.Key;
            else if (im.IsCreateFoot(this, true)) kind = ItemType.Foot;
            var color = kind is ItemType.Spiral or ItemType.Donut ? ColorType.None : ColorType.Rnd;
            if (GenItem(kind, color, 0, true) == null && kind != ItemType.Normal) GenItem(ItemType.Normal, ColorType.Rnd, 0, true);
        }
        if (m_Item == null) return false;
        ItemDropAnim(true, false);
        return true;
    }

    private static bool Flag(bool[]? flags, int i, bool missing) => flags == null || i < 0 || i >= flags.Length ? missing : flags[i];

    /// <summary>Refills this cell from a creator or warp source.</summary>
    public bool CreatorSpawnItem(Board top)
    {
        if (m_IsWarpOutBoard)
        {
            if (!top.IsNowItemDrop) return false;
            WarpOutItemCreate(top);
            WarpInItemDestroy(top);
            return true;
        }
        if (top.m_IsCreatorEmpty)
        {
            if (!TopSpawnItem()) return false;
            RunReport.Count(RunReport.CreatorsGroup, PanelType.Creator_Empty);
            return true;
        }
        var im = ItemManager.Get();
        bool Food() => MatchGoals.CreatFoodItem(this, false);
        bool Spiral() => im.IsCreateSpiral(this, false) && GenItem(ItemType.Spiral, ColorType.None, 0, true) != null;
        bool Bomb() => im.IsCreateTimeBomb(this, false) && GenItem(ItemType.TimeBomb, ColorType.Rnd, 0, true) != null;
        bool Key() => im.IsCreateKey(this, false) && GenItem(ItemType.Key, ColorType.Rnd, 0, true) != null;
        void Normal() => GenItem(ItemType.Normal, ColorType.Rnd, 0, true);
        PanelType panel;
        if (top.m_IsCreatorFood) { panel = PanelType.Creator_Food; if (!Food()) Normal(); }
        else if (top.m_IsCreatorSprial) { panel = PanelType.Creator_Sprial; if (!Spiral()) Normal(); }
        else if (top.m_IsCreatorTimeBomb) { panel = PanelType.Creator_TimeBomb; if (!Bomb()) Normal(); }
        else if (top.m_IsCreatorFoodSprial) { panel = PanelType.Creator_Food_Sprial; if (!Food() && !Spiral()) Normal(); }
        else if (top.m_IsCreatorFoodTimeBomb) { panel = PanelType.Creator_Food_TimeBomb; if (!Food() && !Bomb()) Normal(); }
        else if (top.m_IsCreatorSprialTimeBomb) { panel = PanelType.Creator_Sprial_TimeBomb; if (!Spiral() && !Bomb()) Normal(); }
        else if (top.m_IsCreatorKey) { panel = PanelType.Creator_Key; if (!Key()) Normal(); }
        else if (top.m_IsCreatorKeyFood) { panel = PanelType.Creator_Key_Food; if (!Key() && !Food()) Normal(); }
        else if (top.m_IsCreatorKeyTimeBomb) { panel = PanelType.Creator_Key_TimeBomb; if (!Key() && !Bomb()) Normal(); }
        else return false;
        top.GetPanel(panel)?.AddAction();
        if (m_Item == null) return false;
        RunReport.Count(RunReport.CreatorsGroup, panel);
        ItemDropAnim(true, false);
        return true;
    }

    /// <summary>A top spawn when the side cell is a plain creator, else false.</summary>
    public bool CreatorSpawnItem_Side(Board side)
    {
        if (!side.m_IsCreatorEmpty || !TopSpawnItem()) return false;
        RunReport.Count(RunReport.CreatorsGroup, PanelType.Creator_Empty);
        return true;
    }

    /// <summary>One cell toward the exit side, 0.02 behind.</summary>
    public Vector3 GetWarpDropVector() => Drop_Dir switch
    {
        DROP_DIR.U => new Vector3(0, -0.72f, 0.02f),
        DROP_DIR.D => new Vector3(0, 0.72f, 0.02f),
        DROP_DIR.L => new Vector3(0.72f, 0, 0.02f),
        DROP_DIR.R => new Vector3(-0.72f, 0, 0.02f),
        _ => new Vector3(0, 1, 0),
    };

    /// <summary>Warp exit half: a copy of the entrance's piece comes out of this cell.</summary>
    public void WarpOutItemCreate(Board top)
    {
        var src = top.m_Item;
        if (src == null) return;
        foreach (var p in m_ListWarpPanel) if (p.m_Board == top && p is WarpInPanel wi) wi.Shake();
        var copy = GenItem(src.m_ItemType, src.m_Color, src.m_Value, false, false, true);
        if (copy == null) return;
        copy.m_ItemDrop.Copy(src.m_ItemDrop);
        copy.m_WarpPassCount = src.m_WarpPassCount + 1;
        copy.Transform.WorldPosition = GetBoardPos() - GetWarpDropVector();
        m_DropAnim = true;
        var des = GetBoardPos() + new Vector3(0, 0, 0.02f);
        var item = copy;
        item.DropAnim(des, false, false, this, () =>
        {
            m_MatchingCheck = true;
            m_DropAnim = false;
            if (item.IsAlive) item.Transform.WorldPosition = GetBoardPos();
        }, Drop_Dir);
    }

    /// <summary>Warp entrance half: the entrance's piece sinks into the portal and goes back to the pool.</summary>
    public void WarpInItemDestroy(Board top)
    {
        foreach (var p in m_ListWarpPanel) if (p.m_Board == this && p is WarpOutPanel wo) wo.Shake();
        var piece = top.m_Item;
        top.m_Item = null;
        if (piece == null || !piece.IsAlive) return;
        piece.Transform.WorldPosition = top.GetBoardPos() + new Vector3(0, 0, 0.02f);
        var des = top.GetBoardPos() + top.GetWarpDropVector();
        piece.DropAnim(des, false, false, null, () => { if (piece.IsAlive) piece.Destroy(); }, Drop_Dir);
    }

    /// <summary>Moves the piece of <paramref name="drop"/> into this cell and starts its fall.</summary>
    public void ItemDrop(Board drop, bool side)
    {
        m_Item = drop.m_Item;
        drop.m_Item = null;
        if (m_Item != null) m_Item.m_Board = this;
        ItemDropAnim(false, side);
    }

    /// <summary>Starts the fall of the cell's piece into the cell.</summary>
    public void ItemDropAnim(bool create, bool side)
    {
        m_DropAnim = true;
        var item = m_Item;
        if (item == null || !item.IsAlive) { m_DropAnim = false; return; }
        // A copied cell copies this field too: the delegate is remade unless it is this cell's own.
        if (_dropLanded?.Target != this) _dropLanded = DropLanded;
        item.DropAnim(GetBoardPos(), create, side, this, _dropLanded, Drop_Dir);
    }

    // One delegate per cell for every landing on it.
    private Action? _dropLanded;

    private void DropLanded()
    {
        ChangeDropDir(this);
        m_MatchingCheck = true;
        m_DropAnim = false;
    }

    /// <summary>The diagonal source this cell may take a piece from, keeping the side it last took from.</summary>
    public Board? SideDrop(Board bd)
    {
        var preferLeft = Side_Dir == SQR_DIR.TOPLEFT;
        var first = preferLeft ? DropLeft : DropRight;
        var second = preferLeft ? DropRight : DropLeft;
        bool Ok(Board? s) => s != null && s.IsNowItemDrop
            && ((s.IsSingleDir && bd.IsSingleDir && s.Drop_Dir == bd.Drop_Dir) || bd.IsCheckDropLine(s));
        if (Ok(first)) return first;
        if (Ok(second))
        {
            Side_Dir = preferLeft ? SQR_DIR.TOPRIGHT : SQR_DIR.TOPLEFT;
            return second;
        }
        return null;
    }

    /// <summary><paramref name="side"/> is a source of one of this cell's sources.</summary>
    public bool IsCheckDropLine(Board side)
    {
        var dirs = PossibleDrop_Dirs;
        for (var i = 0; i < dirs.Count; i++)
        {
            var d = this[dirs[i]];
            if (d != null && d.DropsContain(side)) return true;
        }
        return false;
    }

    /// <summary>No cell that takes pieces from this one is waiting.</summary>
    public bool CheckLastDrop() => CheckLastDrop(0);

    private bool CheckLastDrop(int depth)
    {
        if (depth > WalkLimit)
        {
            Log.Once("lastdrop-loop", LogLevel.Error, $"Board::CheckLastDrop warp links loop at {X}:{Y}");
            return true;
        }
        if (m_IsWarpInBoard) return Settled(m_WarpOutBoard, depth);
        // The cells of DropReference, walked in place (this runs for every landing piece).
        if (IsPanelFixed) return true;
        for (var i = 0; i < 4; i++)
        {
            var n = this[i];
            if (n == null || n.IsPanelFixed) continue;
            if ((n.Drop == this || (n.IsMultiDir && n.DropsContain(this))) && !Settled(n, depth)) return false;
        }
        return true;
    }

    private static bool Settled(Board? q, int depth)
    {
        if (q == null) return true;
        if (!q.IsHole && (!q.IsCondItemDrop || q.m_ItemBrusting)) return true;
        var waiting = q.IsNowItemEmpty;
        if (!waiting && !q.m_IsWarpInBoard) return true;
        if (q.m_IsWarpInBoard && !waiting && q.CheckLastDrop(depth + 1)) return true;
        return false;
    }

    /// <summary>The orthogonal neighbours (Top, Bottom, Right, Left) that take pieces from this cell.</summary>
    public List<Board> DropReference()
    {
        var l = new List<Board>();
        if (IsPanelFixed) return l;
        for (var i = 0; i < 4; i++)
        {
            var n = this[i];
            if (n == null || n.IsPanelFixed) continue;
            if (n.Drop == this || (n.IsMultiDir && n.DropsContain(this))) l.Add(n);
        }
        return l;
    }

    /// <summary>True when a cell of <see cref="GravityReference"/> holds a piece; the same test without making the list.</summary>
    public bool GravityReferenceHoldsItem()
    {
        for (var i = 0; i < 4; i++)
        {
            var n = this[i];
            if (Feeds(n) && n!.IsItemExist) return true;
        }
        return false;
    }

    // A neighbour that is no plain creator and refills this cell.
    private bool Feeds(Board? n) => n != null && !n.m_IsCreatorEmpty && (n.Drop == this || (n.IsMultiDir && n.DropsContain(this)));

    /// <summary>The neighbour of slot <paramref name="index"/> (Top, Bottom, Right, Left) when it belongs to <see cref="GravityReference"/>, else none; the same cells without making the list.</summary>
    public Board? GravityReferenceAt(int index)
    {
        var n = this[index];
        return Feeds(n) ? n : null;
    }

    /// <summary>Like <see cref="DropReference"/> without the fixed tests, leaving out plain creators.</summary>
    public List<Board> GravityReference()
    {
        var l = new List<Board>();
        for (var i = 0; i < 4; i++)
        {
            var n = this[i];
            if (Feeds(n)) l.Add(n!);
        }
        return l;
    }

    /// <summary>The downstream cells for the butterfly's targeting, passing over fixed cells below.</summary>
    public List<Board> DropAllLineReference()
    {
        var r = DropReference();
        if (r.Count > 0) return r;
        var b = ExitBoard;
        if (!IsPanelFixed && b != null && b.IsPanelFixed)
        {
            var t = FindDropEndTail(b);
            if (t != null) r.Add(t);
        }
        return r;
    }

    /// <summary>Walks along exit sides to the first cell that allows a piece and is not fixed.</summary>
    public Board? FindDropEndTail(Board bd)
    {
        var cur = bd;
        for (var i = 0; i < WalkLimit; i++)
        {
            cur = cur.ExitBoard;
            if (cur == null) return null;
            if (cur.IsPanelItemExist && !cur.IsPanelFixed) return cur;
        }
        Log.Error($"Board::FindDropEndTail gravity links loop from {bd.X}:{bd.Y}");
        return null;
    }
}
