using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

public partial class Board
{
    /// <summary>Depth of a layer of kind t relative to its cell: t / 100 for positive kinds, t / 100 − 0.5 otherwise.</summary>
    public static float LayerOffset(PanelType t)
    {
        var v = (int)t;
        return v > 0 ? v / 100f : v / 100f - 0.5f;
    }

    /// <summary>Per-stage reset of the cell: coordinates, directions, flags, pieces, panels and running routines and tweens.</summary>
    public void Init(int x, int y, Stage stage)
    {
        m_CSD = stage;
        X = x;
        Y = y;
        PossibleDrop_Dirs.Clear();
        var idx = x + 9 * y;
        if (stage.DropDirs != null && idx < stage.DropDirs.Count && stage.DropDirs[idx] != null)
            PossibleDrop_Dirs.AddRange(stage.DropDirs[idx]);
        isListDrop = PossibleDrop_Dirs.Remove(DROP_DIR.List);
        while (PossibleDrop_Dirs.Remove(DROP_DIR.List)) { }
        if (PossibleDrop_Dirs.Count == 0)
        {
            // A cell needs one side to take pieces from; fall back to the default gravity.
            Log.Warn($"Board::Init no drop direction at {x}:{y}, using U");
            PossibleDrop_Dirs.Add(DROP_DIR.U);
        }
        SeleteDropIndex = 0;
        m_DropCut = false;
        Transform.LocalPosition = new Vector3(MatchDefine.BoardWidth * x, -MatchDefine.BoardHeight * y, 0);
        m_ItemBrusting = false;
        m_PanelBrusting = false;
        m_DropAnim = false;
        m_PanelBrusting_Ctn = 0;
        ItemDestroy();
        PanelDestroy();
        m_WarpOutBoard = null;
        m_WarpInBoard = null;
        m_IsCreatorEmpty = m_IsCreatorFood = m_IsCreatorSprial = m_IsCreatorTimeBomb = m_IsCreatorFoodSprial =
            m_IsCreatorFoodTimeBomb = m_IsCreatorSprialTimeBomb = m_IsCreatorKey = m_IsCreatorKeyFood = m_IsCreatorKeyTimeBomb = false;
        m_IsWarpInBoard = m_IsWarpOutBoard = m_IsConveyerBeltBoard = m_IsLizardLoadBoard = m_IsLizardArvBoard =
            m_isFishCageBoard = m_IsCakeBoard = m_IsJamBoard = m_IsRingBoard = false;
        // Bursts, score displays and delayed hits of the last stage must not reach this one.
        StopAll();
        CancelScheduled();
        Tweens.KillOf(this);
        Tweens.KillOf(Transform);
        m_NextItemType = ItemType.None;
        m_isMatchBrust = false;
        m_MatchingCheck = false;
        ScoreShowing = false;
        m_BrustScore = 0;
        m_ItemScoreDelay = m_PanelScoreDelay = false;
        CoveyerItem = LizardLoadItemA = LizardLoadItemB = null;
        Side_Dir = Rng.Int(0, 2) == 0 ? SQR_DIR.TOPLEFT : SQR_DIR.TOPRIGHT;
    }

    private Vector3 LayerPosition(PanelType type)
    {
        var p = GetBoardPos();
        return new Vector3(p.X, p.Y, p.Z + LayerOffset(type));
    }

    /// <summary>Makes the floor tile, kept outside the stack.</summary>
    public void DefaultPanel(PanelType type, int def, int val, string? addInfo)
    {
        var o = PanelManager.Get().CreatePanel(type, Object);
        var panel = o?.Get<Panel>();
        if (panel == null) return;
        o!.Transform.WorldPosition = LayerPosition(type);
        panel.Init(this, type, def, val, addInfo);
        m_DefaultPanel = panel;
    }

    /// <summary>A layer of the kind hides the floor tile under it, as the kind's row says.</summary>
    public static bool HidesFloor(PanelType type) => PanelCatalog.Kind(type)?.HidesFloor == true;

    internal void SetDefaultVisible(bool on)
    {
        if (m_DefaultPanel != null && m_DefaultPanel.IsAlive) m_DefaultPanel.SetVisible(on);
    }

    private bool StackHidesFloor(IEnumerable<Panel> stack)
    {
        foreach (var p in stack) if (HidesFloor(p.m_PanelType)) return true;
        return false;
    }

    /// <summary>Puts a panel of the kind on top of the stack (shared kinds reuse their anchor's object).</summary>
    public void GenPanel(PanelType type, int def, int val, string? addInfo)
    {
        var kind = PanelCatalog.Kind(type);
        if (kind?.HidesFloor == true) SetDefaultVisible(false);
        if (kind?.Shared is { } share && share.Applies(this, val))
        {
            var shared = share.Anchor(this, val);
            if (shared != null) m_ListPanel.Add(shared);
            else Log.Warn($"Board::GenPanel shared panel {type} without its anchor at {X}:{Y}");
            return;
        }
        var o = PanelManager.Get().CreatePanel(type, Object);
        var panel = o?.Get<Panel>();
        if (panel == null) return;
        o!.Transform.WorldPosition = LayerPosition(type);
        panel.Init(this, type, def, val, addInfo);
        m_ListPanel.Add(panel);
        kind?.Placed?.Invoke(this, panel, def, val);
    }

    /// <summary>Makes a special panel kept outside the stack and lists it in its registry.</summary>
    public void GenSpecialPanel(PanelType type, int def, int val, string? addInfo)
    {
        var kind = PanelCatalog.Kind(type);
        if (kind is not { Placement: PanelPlacement.Special })
        {
            Log.Error("특수한 패널 추가 ..");
            return;
        }
        var o = PanelManager.Get().CreatePanel(type, Object);
        var panel = o?.Get<Panel>();
        if (panel == null) return;
        if (kind.Position != null) kind.Position(this, o!);
        else o!.Transform.WorldPosition = LayerPosition(type);
        panel.Init(this, type, def, val, addInfo);
        kind.Placed?.Invoke(this, panel, def, val);
        if (kind.HidesFloor) SetDefaultVisible(false);
    }

    /// <summary>The first cell, in index and stack order, whose stage stack holds a layer of that kind and value.</summary>
    internal Board? FindStageLayer(PanelType type, int val)
    {
        if (m_CSD?.panels == null || Mgr == null) return null;
        for (var i = 0; i < m_CSD.panels.Length && i < 81; i++)
        {
            var info = m_CSD.panels[i]?.listinfo;
            if (info == null) continue;
            foreach (var pd in info)
                if (pd != null && pd.paneltype == type && pd.value == val) return Mgr.GetBoardByIndex(i);
        }
        return null;
    }

    /// <summary>Local position of a panel at the cell's exit edge (or its source edge when rotated).</summary>
    public Vector3 GetDropPanelPostion(PanelType type, bool rotate, float offsetX, float offsetY)
    {
        var z = LayerOffset(type);
        return Drop_Dir switch
        {
            DROP_DIR.U => rotate ? new Vector3(0, offsetY + 0.36f, z) : new Vector3(0, -0.36f - offsetY, z),
            DROP_DIR.D => rotate ? new Vector3(0, -0.36f - offsetY, z) : new Vector3(0, offsetY + 0.36f, z),
            DROP_DIR.L => rotate ? new Vector3(-0.36f - offsetX, 0, z) : new Vector3(offsetX + 0.36f, 0, z),
            DROP_DIR.R => rotate ? new Vector3(offsetX + 0.36f, 0, z) : new Vector3(-0.36f - offsetX, 0, z),
            _ => new Vector3(0, 0, z),
        };
    }

    /// <summary>Turns a panel object to the cell's drop direction.</summary>
    public void SetDropRotation(Transform t)
    {
        float? deg = Drop_Dir switch
        {
            DROP_DIR.U => 0f,
            DROP_DIR.D => 180f,
            DROP_DIR.L => 90f,
            DROP_DIR.R => -90f,
            _ => null,
        };
        if (deg.HasValue) t.LocalEulerAngles = new Vector3(0, 0, deg.Value);
    }

    /// <summary>Replaces the cell's piece with a new one; none (and no change) for <see cref="ItemType.None"/>.</summary>
    public Item? GenItem(ItemType type, ColorType color, int val = 0, bool falling = false, bool score = false, bool copy = false)
    {
        if (type == ItemType.None) return null;
        if (m_Item != null && m_Item.IsAlive)
        {
            var old = m_Item.m_ItemType;
            var silent = (type == ItemType.Normal && old == ItemType.JellyBear) || (type != ItemType.Normal && old == ItemType.TimeBomb);
            if (!silent) SafeMissionApply(m_Item);
            ItemDestroy();
        }
        var o = ItemManager.Get().CreateItem(type);
        var item = o?.Get<Item>();
        if (item == null)
        {
            Log.Warn($"Board::GenItem no template for {type}");
            return null;
        }
        m_Item = item;
        item.Init(this, type, color, val, copy);
        // A copy is a piece carried on (a belt's recreation), not a new one entering the board.
        if (!copy) RunReport.Count(RunReport.SpawnedGroup, type);
        if (falling)
        {
            item.Transform.WorldPosition = GetBoardPos() + MatchDefine.BoardWidth * GetDropVector();
            item.m_CreateAnim = true;
            item.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            Tweens.Scale(item.Transform, Vector3.One, 0.13).OnComplete(Item.EndCreateAnim, item);
        }
        else item.Transform.WorldPosition = GetBoardPos();
        if (score) Mgr?.ScoreTextShow(item.CreateScore, this, color);
        // A piece that is made may match at once (a stage's ready-made line is found by the first search).
        m_MatchingCheck = true;
        return item;
    }

    /// <summary>A piece set up for this cell and placed at it, without being put on the cell.</summary>
    public Item? CreateItem(ItemType type, ColorType color)
    {
        var o = ItemManager.Get().CreateItem(type);
        var item = o?.Get<Item>();
        if (item == null) return null;
        item.Init(this, type, color, 0, false);
        item.Transform.WorldPosition = GetBoardPos();
        return item;
    }

    /// <summary>Removes the cell's piece.</summary>
    public void ItemDestroy()
    {
        if (m_DefaultPanel != null && m_Item != null && m_Item.IsAlive && m_Item.Object.IsAlive) m_Item.Destroy();
        else if (m_Item != null && m_Item.IsAlive && m_Item.m_Board == this) m_Item.Destroy();
        m_Item = null;
        m_DropAnim = false;
    }

    /// <summary>The floor tile and every panel of the stack go back to the pool.</summary>
    public void PanelDestroy()
    {
        var pool = ObjectPool.Get();
        if (m_DefaultPanel != null && m_DefaultPanel.IsAlive) pool.Restore(m_DefaultPanel.Object);
        foreach (var p in m_ListPanel)
            if (p.IsAlive && p.m_Board == this) pool.Restore(p.Object);
        m_DefaultPanel = null;
        m_LizardArrive = null;
        m_ListPanel.Clear();
    }

    public void PanelDestroy(PanelType type)
    {
        var p = GetPanel(type);
        if (p != null) PanelDestroy(p);
    }

    public void PanelDestroy(Panel panel)
    {
        if (!m_ListPanel.Contains(panel)) return;
        if (panel.IsAlive) ObjectPool.Get().Restore(panel.Object);
        m_ListPanel.Remove(panel);
        if (!StackHidesFloor(m_ListPanel)) SetDefaultVisible(true);
    }

    public void PanelDestroy(Panel panel, List<Panel> listpanel)
    {
        if (panel.IsAlive) ObjectPool.Get().Restore(panel.Object);
        listpanel.Remove(panel);
    }

    /// <summary>Empties the per-stage registries of magic colours, bottles, rings and fish cages.</summary>
    public static void AddMgrVarClear()
    {
        var st = StageState.Current;
        st.ListMagicColorBoard.Clear();
        st.ListBottlePanel.Clear();
        st.ListRingPanel.Clear();
        // Cages of the last stage would otherwise keep counting into this one.
        st.List_FishCagePanel.Clear();
    }

    /// <summary>Returns the special panels of the last stage (handed over by its state) to the pool and empties their registries.</summary>
    public static void SpecialPanelDestory()
    {
        var st = StageState.Current;
        st.WarpCount = 0;
        var pool = ObjectPool.Get();
        foreach (var p in st.SpecialPanels()) if (p != null && p.IsAlive) pool.Restore(p.Object);
        st.ClearSpecialPanels();
    }

    /// <summary>Runs a piece's goal report; a failing report is logged and never leaves the cell locked.</summary>
    internal void SafeMissionApply(Item item)
    {
        try { item.MissionApply(); }
        catch (Exception e)
        {
            Log.Error("머지??" + X + ":" + Y);
            Log.Error("andjt");
            Log.Warn("Board goal report failed: " + e.Message);
        }
    }
}
