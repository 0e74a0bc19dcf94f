namespace Threematch.Game;

/// <summary>
/// The goal counts a stage start takes from the board rather than from the stage file, and the mapping between
/// food goals and food pieces. Pure functions over the stage record, so they can be checked without a board.
/// </summary>
public static class MissionCounting
{
    /// <summary>Number of cells on the board.</summary>
    public const int CellCount = MatchDefine.MaxX * MatchDefine.MaxY;

    /// <summary>Each stele once: the stele entries whose value is the index of their own cell (the anchor cell).</summary>
    public static int CountSteles(Stage stage)
    {
        int n = 0;
        ForEachPanel(stage, (cell, p) =>
        {
            if (p.paneltype == PanelType.Stele && p.value == cell) n++;
        });
        return n;
    }

    /// <summary>
    /// The count a stage start gives <paramref name="goal"/> from the board, or null when the goal keeps the count
    /// of the stage file (another kind, or its stage flag is off). <paramref name="host"/> supplies the layer
    /// templates for the jam count; without it no cell counts as jam-able.
    /// </summary>
    public static int? BoardCount(Stage stage, MissionInfo goal, IMissionHost? host)
    {
        switch (goal.type)
        {
            case MissionType.OrderN when stage.isOrderNMission:
                return goal.kind switch
                {
                    MissionKind.Bread => SumDefence(stage, PanelType.Bread_Block),
                    MissionKind.LollyCage => SumDefence(stage, PanelType.Lolly_Cage),
                    MissionKind.IceCage => SumDefence(stage, PanelType.Ice_Cage),
                    MissionKind.Cracker => CountPanels(stage, PanelType.Cracker),
                    MissionKind.Bottle => SumDefence(stage, PanelType.Bottle_Cage),
                    MissionKind.S_Tree => SumDefence(stage, PanelType.S_Tree),
                    _ => null,
                };
            case MissionType.OrderS when stage.isOrderSMission && goal.kind == MissionKind.TimeBomb:
                return CountItems(stage, ItemType.TimeBomb);
            case MissionType.Wafer when stage.isWaferMission:
                return SumDefence(stage, PanelType.Wafer_floor);
            case MissionType.Lizard when stage.isLizardMission:
                return CountItems(stage, ItemType.Lizard);
            case MissionType.Fish when stage.isFishMission:
                return CountItems(stage, ItemType.Fish);
            case MissionType.IceCream when stage.isIceCreamMission:
                return SumPositiveDefence(stage, PanelType.IceCream_Block);
            case MissionType.Jam when stage.isJamMission:
                return CountJamAbleCells(stage, host);
            default:
                return null;
        }
    }

    /// <summary>Sum of the defences of every layer of that kind, a defence of 0 or less counting 1.</summary>
    public static int SumDefence(Stage stage, PanelType type)
    {
        int n = 0;
        ForEachPanel(stage, (_, p) =>
        {
            if (p.paneltype == type) n += p.defence > 0 ? p.defence : 1;
        });
        return n;
    }

    /// <summary>Sum of the positive defences of every layer of that kind.</summary>
    public static int SumPositiveDefence(Stage stage, PanelType type)
    {
        int n = 0;
        ForEachPanel(stage, (_, p) =>
        {
            if (p.paneltype == type && p.defence > 0) n += p.defence;
        });
        return n;
    }

    /// <summary>Number of layers of that kind, their defence ignored.</summary>
    public static int CountPanels(Stage stage, PanelType type)
    {
        int n = 0;
        ForEachPanel(stage, (_, p) =>
        {
            if (p.paneltype == type) n++;
        });
        return n;
    }

    /// <summary>Number of cells that start with a piece of that kind.</summary>
    public static int CountItems(Stage stage, ItemType type)
    {
        if (stage.items == null) return 0;
        int n = 0;
        foreach (var t in stage.items)
            if (t == type) n++;
        return n;
    }

    /// <summary>
    /// Cells jam can still cover: a non-empty stack in which no layer is an empty cell or jam, and every layer's
    /// template lets the cell hold a piece or can be destroyed, and keeps the cell in the goals or can be destroyed.
    /// </summary>
    public static int CountJamAbleCells(Stage stage, IMissionHost? host)
    {
        if (stage.panels == null) return 0;
        int n = 0;
        int cells = Math.Min(stage.panels.Length, CellCount);
        for (int cell = 0; cell < cells; cell++)
        {
            var list = stage.panels[cell]?.listinfo;
            if (list == null || list.Count == 0) continue;
            bool ok = true;
            foreach (var p in list)
            {
                if (p == null) continue;
                if (p.paneltype == PanelType.Default_Empty || p.paneltype == PanelType.Jam)
                {
                    ok = false;
                    break;
                }
                var info = host?.GetPanelInfo(p.paneltype);
                if (info is not { } f || !((f.ItemExist || f.PanelDestroy) && (f.TogetherMission || f.PanelDestroy)))
                {
                    ok = false;
                    break;
                }
            }
            if (ok) n++;
        }
        return n;
    }

    /// <summary>True for the six goal food pieces.</summary>
    public static bool IsFoodItem(ItemType type) => type >= ItemType.Misson_Food1 && type <= ItemType.Misson_Food6;

    /// <summary>The goal kind of a food piece (<c>StrawberryCake</c> .. <c>Hamburger</c>); <c>None</c> for other pieces.</summary>
    public static MissionKind FoodKindOf(ItemType type) =>
        IsFoodItem(type) ? MissionKind.StrawberryCake + (type - ItemType.Misson_Food1) : MissionKind.None;

    /// <summary>The food piece of a food goal kind; <c>ItemType.None</c> for any other kind.</summary>
    public static ItemType FoodItemOf(MissionKind kind) =>
        kind >= MissionKind.StrawberryCake && kind <= MissionKind.Hamburger
            ? ItemType.Misson_Food1 + (kind - MissionKind.StrawberryCake)
            : ItemType.None;

    /// <summary>The goal kind a plain piece of that colour reports (<c>Red</c> .. <c>Orange</c>); <c>None</c> otherwise.</summary>
    public static MissionKind ColorKindOf(ColorType color) =>
        color >= ColorType.RED && color <= ColorType.ORANGE ? (MissionKind)(int)color : MissionKind.None;

    private static void ForEachPanel(Stage stage, Action<int, PanelData> visit)
    {
        if (stage.panels == null) return;
        int cells = Math.Min(stage.panels.Length, CellCount);
        for (int cell = 0; cell < cells; cell++)
        {
            var list = stage.panels[cell]?.listinfo;
            if (list == null) continue;
            foreach (var p in list)
                if (p != null) visit(cell, p);
        }
    }
}
