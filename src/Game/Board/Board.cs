using System.Numerics;
using System.Runtime.CompilerServices;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// One cell of the 9 × 9 field: coordinates, floor tile and panel stack (top is last), at most one piece, the sides
/// it takes falling pieces from, its special roles and the state of a burst, a fall and a score display in progress.
/// The 81 cells are made once by the match controller and re-initialised by every stage start.
/// </summary>
public partial class Board : Component
{
    public MatchManager? MatchMgr;
    public ItemManager? ItemMgr;

    public int X { get; private set; }
    public int Y { get; private set; }

    public Stage? m_CSD;
    public Panel? m_DefaultPanel;
    public List<Panel> m_ListPanel = new();
    public FoodArvPanel? m_FoodArrive;
    public LizardArrivePanel? m_LizardArrive;
    public Item? m_Item;

    public bool m_IsCreatorEmpty;
    public bool m_IsCreatorFood, m_IsCreatorSprial, m_IsCreatorTimeBomb, m_IsCreatorFoodSprial, m_IsCreatorFoodTimeBomb,
        m_IsCreatorSprialTimeBomb, m_IsCreatorKey, m_IsCreatorKeyFood, m_IsCreatorKeyTimeBomb;

    public bool m_IsWarpInBoard;
    public Board? m_WarpOutBoard;
    public bool m_IsWarpOutBoard;
    public Board? m_WarpInBoard;

    public bool m_IsConveyerBeltBoard, m_IsLizardLoadBoard, m_IsLizardArvBoard, m_isFishCageBoard, m_IsCakeBoard, m_IsJamBoard, m_IsRingBoard;

    /// <summary>The piece to leave on the cell when its current burst ends; None for nothing.</summary>
    public ItemType m_NextItemType = ItemType.None;
    public bool m_isMatchBrust;
    /// <summary>The cell's piece is bursting or being collected: locked against a second burst, matching and falling out.</summary>
    public bool m_ItemBrusting;
    public bool m_PanelBrusting;
    public int m_PanelBrusting_Ctn;
    /// <summary>A piece is moving into this cell.</summary>
    public bool m_DropAnim;
    /// <summary>The next match search must look at this cell.</summary>
    public bool m_MatchingCheck;

    public Item? CoveyerItem;
    public Item? LizardLoadItemA, LizardLoadItemB;

    public bool isListDrop;
    /// <summary>The stage's gravity links loop through this cell; it is treated as the head of its chain.</summary>
    public bool m_DropCut;
    public List<DROP_DIR> PossibleDrop_Dirs = new();
    public int SeleteDropIndex;
    public Component? m_GravityDisplayer;

    public List<Board> MatchItemList = new();
    public List<Board> TempList = new();
    public Board? NextBoard, checkboard;
    public bool c_top, c_bottom, c_left, c_right;
    public Board? _drop, Side;
    public bool IsCrtItemExist;
    public bool IsTopDropPossible = true;
    public SQR_DIR Side_Dir = SQR_DIR.TOPLEFT;
    public List<Board> List_Around = new();

    public bool ScoreShowing;
    public int m_BrustScore;
    public bool m_ItemScoreDelay, m_PanelScoreDelay;

    // ------------------------------------------------------------------ registries of the stage in play (fronts over StageState)

    /// <summary>Cells with a colour changer, this stage.</summary>
    public static List<Board> m_ListMagicColorBoard => StageState.Current.ListMagicColorBoard;
    /// <summary>Bottle cages, this stage.</summary>
    public static List<BottleCagePanel> m_ListBottlePanel => StageState.Current.ListBottlePanel;
    /// <summary>Rings, this stage.</summary>
    public static List<RingPanel> m_ListRingPanel => StageState.Current.ListRingPanel;
    /// <summary>Fish cages still standing, this stage.</summary>
    public static List<FishCagePanel> m_List_FishCagePanel => StageState.Current.List_FishCagePanel;
    /// <summary>Warp entries of this stage: a piece passes warps at most this many times.</summary>
    public static int m_WarpCount { get => StageState.Current.WarpCount; set => StageState.Current.WarpCount = value; }
    /// <summary>Both warp ends, this stage.</summary>
    public static List<Panel> m_ListWarpPanel => StageState.Current.ListWarpPanel;
    /// <summary>Food exit markers, this stage.</summary>
    public static List<FoodArvPanel> m_ListFoodArvPanel => StageState.Current.ListFoodArvPanel;
    /// <summary>Lizard gates, this stage.</summary>
    public static List<LizardArrivePanel> m_ListLizardArvPanel => StageState.Current.ListLizardArvPanel;
    /// <summary>Bear spawn markers, this stage.</summary>
    public static List<Panel> m_ListBearStartPanel => StageState.Current.ListBearStartPanel;
    /// <summary>Conveyor belt cells, this stage.</summary>
    public static List<ConveyerBeltPanel> m_ListConveyerBeltPanel => StageState.Current.ListConveyerBeltPanel;
    /// <summary>Lizard road cells, this stage.</summary>
    public static List<LizardLoadPanel> m_ListLizardLoadPanel => StageState.Current.ListLizardLoadPanel;
    /// <summary>The opening colours of this stage come from List_Seed.</summary>
    public static bool isTutorialSeed { get => StageState.Current.IsTutorialSeed; set => StageState.Current.IsTutorialSeed = value; }
    /// <summary>Colours handed out in order while isTutorialSeed holds.</summary>
    public static List<ColorType> List_Seed => StageState.Current.List_Seed;

    protected override void Started()
    {
        MatchMgr = MatchManager.Instance;
        ItemMgr = ItemManager.Instance;
    }

    private static MatchManager? Mgr => MatchManager.Instance;

    public int Index => X + 9 * Y;

    /// <summary>Places a newly made cell at its grid position (the controller does this once per cell).</summary>
    internal void SetCoordinates(int x, int y)
    {
        X = x;
        Y = y;
        Transform.LocalPosition = new Vector3(MatchDefine.BoardWidth * x, -MatchDefine.BoardHeight * y, 0);
    }

    /// <summary>The cell's world position.</summary>
    public Vector3 GetBoardPos() => Transform.WorldPosition;

    // ------------------------------------------------------------------ neighbours

    private Board? At(int dx, int dy) => Mgr?.GetBoard(X + dx, Y + dy);

    public Board? Top => At(0, -1);
    public Board? Bottom => At(0, 1);
    public Board? Left => At(-1, 0);
    public Board? Right => At(1, 0);
    public Board? TopLeft => At(-1, -1);
    public Board? TopRight => At(1, -1);
    public Board? BottomLeft => At(-1, 1);
    public Board? BottomRight => At(1, 1);

    public Board? this[SQR_DIR dir] => dir switch
    {
        SQR_DIR.TOP => Top,
        SQR_DIR.BOTTOM => Bottom,
        SQR_DIR.LEFT => Left,
        SQR_DIR.RIGHT => Right,
        SQR_DIR.TOPRIGHT => TopRight,
        SQR_DIR.TOPLEFT => TopLeft,
        SQR_DIR.BOTTOMLEFT => BottomLeft,
        SQR_DIR.BOTTOMRIGHT => BottomRight,
        _ => null,
    };

    public Board? this[DROP_DIR dir] => dir switch
    {
        DROP_DIR.U => Top,
        DROP_DIR.D => Bottom,
        DROP_DIR.L => Left,
        DROP_DIR.R => Right,
        _ => null,
    };

    /// <summary>0 Top, 1 Bottom, 2 Right, 3 Left: the order of the walks over the four orthogonal neighbours.</summary>
    public Board? this[int index] => index switch
    {
        0 => Top,
        1 => Bottom,
        2 => Right,
        3 => Left,
        _ => null,
    };

    public bool Equals(Board? bd) => bd != null && bd.X == X && bd.Y == Y;

    // ------------------------------------------------------------------ drop directions

    /// <summary>The side the cell takes pieces from now; writing picks the first equal entry of the list.</summary>
    public DROP_DIR Drop_Dir
    {
        get => SeleteDropIndex >= 0 && SeleteDropIndex < PossibleDrop_Dirs.Count ? PossibleDrop_Dirs[SeleteDropIndex] : DROP_DIR.List;
        set
        {
            var i = PossibleDrop_Dirs.IndexOf(value);
            if (i >= 0) SeleteDropIndex = i;
        }
    }

    /// <summary>True when <paramref name="b"/> is one of <see cref="Drops"/>; the same test without making the list.</summary>
    public bool DropsContain(Board? b)
    {
        var dirs = PossibleDrop_Dirs;
        for (var i = 0; i < dirs.Count; i++)
            if (this[dirs[i]] == b) return true;
        return false;
    }

    public List<Board?> Drops
    {
        get
        {
            var l = new List<Board?>(PossibleDrop_Dirs.Count);
            foreach (var d in PossibleDrop_Dirs) l.Add(this[d]);
            return l;
        }
    }

    public Board? Drop => this[Drop_Dir];

    public Board? DropLeft
    {
        get
        {
            var d = Drop;
            if (d == null) return null;
            return Drop_Dir switch
            {
                DROP_DIR.U => d.Left,
                DROP_DIR.D => d.Right,
                DROP_DIR.L => d.Bottom,
                DROP_DIR.R => d.Top,
                _ => null,
            };
        }
    }

    public Board? DropRight
    {
        get
        {
            var d = Drop;
            if (d == null) return null;
            return Drop_Dir switch
            {
                DROP_DIR.U => d.Right,
                DROP_DIR.D => d.Left,
                DROP_DIR.L => d.Top,
                DROP_DIR.R => d.Bottom,
                _ => null,
            };
        }
    }

    /// <summary>Unit vector from the cell toward its source side, in world axes.</summary>
    public Vector3 GetDropVector() => Drop_Dir switch
    {
        DROP_DIR.U => new Vector3(0, 1, 0),
        DROP_DIR.D => new Vector3(0, -1, 0),
        DROP_DIR.L => new Vector3(-1, 0, 0),
        DROP_DIR.R => new Vector3(1, 0, 0),
        _ => Vector3.Zero,
    };

    // ------------------------------------------------------------------ predicates

    // The panel tests run for every cell in every gravity and match pass: one loop over the stack for all of them,
    // compiled for each test (a struct), without a delegate call per panel.
    private interface IPanelTest
    {
        bool Of(Panel p);
    }

    private bool AllPanels<T>() where T : struct, IPanelTest
    {
        var l = m_ListPanel;
        for (var i = 0; i < l.Count; i++) if (!default(T).Of(l[i])) return false;
        return true;
    }

    private bool SomePanel<T>() where T : struct, IPanelTest
    {
        var l = m_ListPanel;
        for (var i = 0; i < l.Count; i++) if (default(T).Of(l[i])) return true;
        return false;
    }

    private readonly struct TakesItem : IPanelTest { public bool Of(Panel p) => p.ItemExist; }
    private readonly struct LetsItemDrop : IPanelTest { public bool Of(Panel p) => p.ItemDrop; }
    private readonly struct LetsItemMatch : IPanelTest { public bool Of(Panel p) => p.ItemMatch; }
    private readonly struct LetsItemSwitch : IPanelTest { public bool Of(Panel p) => p.ItemSwitch; }
    private readonly struct LetsItemBurst : IPanelTest { public bool Of(Panel p) => p.ItemBrust; }
    private readonly struct Destroyable : IPanelTest { public bool Of(Panel p) => p.PanelDestroy; }
    private readonly struct BurstsAround : IPanelTest { public bool Of(Panel p) => p.ArountBrust; }
    private readonly struct Blocks : IPanelTest { public bool Of(Panel p) => !p.ItemExist && !p.PanelDestroy; }
    private readonly struct Cages : IPanelTest { public bool Of(Panel p) => p.ItemExist && !p.ItemDrop; }
    private readonly struct BlocksTillDestroyed : IPanelTest { public bool Of(Panel p) => p.PanelDestroy && !p.ItemExist; }
    private readonly struct KeepsOutOfMission : IPanelTest { public bool Of(Panel p) => !p.TogetherMission && !p.PanelDestroy; }

    public bool IsItemExist
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_Item != null && m_Item.IsAlive && m_Item.Object.OwnActive;
    }
    public bool IsFishItem => m_Item != null && m_Item.IsAlive && m_Item.m_ItemType == ItemType.Fish;
    private bool HasItem
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_Item != null && m_Item.IsAlive;
    }
    public bool IsItemMatch => HasItem && m_Item!.Match;
    public bool IsItemSwitch => HasItem && m_Item!.Switch;
    public bool IsItemDrop => HasItem && m_Item!.Drop;
    public bool IsItemBrust => HasItem && m_Item!.m_Brust;
    public bool IsItemArountBrust => HasItem && m_Item!.ArountBrust;
    public bool IsItemHaveNextItem => HasItem && m_Item!.HaveNextItem;

    public bool IsPanelExist => m_ListPanel.Count > 0;
    public bool IsPanelItemExist => !m_IsLizardArvBoard && AllPanels<TakesItem>();
    public bool IsPanelItemDrop => !m_IsLizardArvBoard && AllPanels<LetsItemDrop>();
    public bool IsPanelItemMatch => !m_IsLizardArvBoard && AllPanels<LetsItemMatch>();
    public bool IsPanelItemSwitch => AllPanels<LetsItemSwitch>();
    public bool IsPanelItemBrust => AllPanels<LetsItemBurst>();
    public bool IsPanelDestory => AllPanels<Destroyable>();
    public bool IsPanelArountBrust => SomePanel<BurstsAround>();
    /// <summary>Some panel neither holds a piece nor can be destroyed: a permanent blocker.</summary>
    public bool IsPanelFixed => SomePanel<Blocks>();
    public bool IsPanelCage => SomePanel<Cages>();
    public bool IsDestoryPanelFixed => SomePanel<BlocksTillDestroyed>();
    public bool IsPanelNeverMission => SomePanel<KeepsOutOfMission>();
    public bool IsPanelBrustDestroy => m_ListPanel.Count > 0 && m_ListPanel[^1].PanelBrust && m_ListPanel[^1].PanelDestroy;

    /// <summary>The cell waits for a piece.</summary>
    public bool IsNowItemEmpty => !IsItemExist && IsPanelItemExist;
    public bool IsNowItemMatch => IsItemMatch && IsPanelItemMatch;
    public bool IsNowItemSwitch => IsItemSwitch && IsPanelItemSwitch;
    public bool IsNowItemBrust => (IsItemExist || IsFishItem) && !m_ItemBrusting && IsPanelItemBrust && IsItemBrust;
    public bool IsNowPanelBrustDestroy => IsPanelBrustDestroy && !m_PanelBrusting;
    public bool IsNowBoardBrust => IsNowItemBrust || IsNowPanelBrustDestroy;

    private bool WarpLimitReached => m_IsWarpInBoard && IsItemExist && m_Item!.m_WarpPassCount >= m_WarpCount;

    /// <summary>The piece may leave the cell now.</summary>
    public bool IsNowItemDrop => !m_ItemBrusting && !m_DropAnim && IsItemDrop && IsPanelItemDrop && !WarpLimitReached;

    /// <summary>A piece could be here and fall on.</summary>
    public bool IsCondItemDrop
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (!IsPanelItemExist || !IsPanelItemDrop) return false;
            if (IsItemExist) return m_Item!.Drop && !WarpLimitReached;
            return true;
        }
    }

    // ------------------------------------------------------------------ panel look-ups

    public Panel? GetPanel(PanelType type)
    {
        var l = m_ListPanel;
        for (var i = 0; i < l.Count; i++) if (l[i].m_PanelType == type) return l[i];
        return null;
    }

    public T? GetPanel<T>() where T : Panel
    {
        foreach (var p in m_ListPanel) if (p is T t) return t;
        return null;
    }

    public bool isExitPanel(PanelType type) => GetPanel(type) != null;

    public int GetAllPanelDefence()
    {
        var s = 0;
        foreach (var p in m_ListPanel) s += p.Defence;
        return s;
    }

    public ConveyerBeltPanel? GetConveyerBeltPanel()
    {
        foreach (var p in m_ListConveyerBeltPanel) if (p.m_Board == this) return p;
        return null;
    }

    public override string ToString() => $"Board({X},{Y})";
}
