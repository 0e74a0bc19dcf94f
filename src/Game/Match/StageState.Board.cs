namespace Threematch.Game;

// The board's part of the stage in play: the per-kind cell and panel lists, the live panel counts and the
// transient walk state of the cells.
public sealed partial class StageState
{
    /// <summary>Cells with a colour changer.</summary>
    public readonly List<Board> ListMagicColorBoard = new();
    /// <summary>Bottle cages on the board.</summary>
    public readonly List<BottleCagePanel> ListBottlePanel = new();
    /// <summary>Rings on the board.</summary>
    public readonly List<RingPanel> ListRingPanel = new();
    /// <summary>Fish cages still standing.</summary>
    public readonly List<FishCagePanel> List_FishCagePanel = new();
    /// <summary>Warp entries on the board: a piece passes a warp at most this many times.</summary>
    public int WarpCount;
    /// <summary>Both warp ends.</summary>
    public readonly List<Panel> ListWarpPanel = new();
    /// <summary>Food exit markers.</summary>
    public readonly List<FoodArvPanel> ListFoodArvPanel = new();
    /// <summary>Lizard gates.</summary>
    public readonly List<LizardArrivePanel> ListLizardArvPanel = new();
    /// <summary>Bear spawn markers.</summary>
    public readonly List<Panel> ListBearStartPanel = new();
    /// <summary>Conveyor belt cells.</summary>
    public readonly List<ConveyerBeltPanel> ListConveyerBeltPanel = new();
    /// <summary>Lizard road cells.</summary>
    public readonly List<LizardLoadPanel> ListLizardLoadPanel = new();
    /// <summary>The stage's opening colours come from <see cref="List_Seed"/> (tutorial openers).</summary>
    public bool IsTutorialSeed;
    /// <summary>Colours handed out in order while <see cref="IsTutorialSeed"/> holds.</summary>
    public readonly List<ColorType> List_Seed = new();

    /// <summary>Ice cream blocks alive on the board.</summary>
    public int IceCreamCount;
    /// <summary>Ice cream creators alive on the board.</summary>
    public int IceCreamCreatorCount;
    /// <summary>Crows alive on the board.</summary>
    public int CrowCount;
    /// <summary>Crows lit by a hit and still waiting for the others.</summary>
    public int CrowHitCount;
    /// <summary>The lit crows, in order of their hit.</summary>
    public readonly List<CrowPanel> CrowHitPanel = new();
    /// <summary>An ice cream block was hit since the spread last looked (no spread that move).</summary>
    public bool IceCreamBrust;
    /// <summary>Faults of the stage's data already logged (each is logged once per stage).</summary>
    public readonly HashSet<string> LoggedStageFaults = new();

    /// <summary>Depth of the gravity walk in progress (bounds a walk along looping links).</summary>
    public int GravityDepth;
    /// <summary>False once a gravity arrow has shown a direction other than "from above" since the last display.</summary>
    public bool UseDefaultGravity = true;

    /// <summary>
    /// Special panels a state that was dropped still listed: they go back to the pool with this stage's own at
    /// <see cref="Board.SpecialPanelDestory"/>, oldest first.
    /// </summary>
    public readonly List<Panel> LeftoverSpecialPanels = new();

    /// <summary>The special panels of this state in the order they are drained, after those it took over.</summary>
    public IEnumerable<Panel> SpecialPanels()
    {
        foreach (var p in LeftoverSpecialPanels) yield return p;
        foreach (var p in ListWarpPanel) yield return p;
        foreach (var p in ListFoodArvPanel) yield return p;
        foreach (var p in ListBearStartPanel) yield return p;
        foreach (var p in ListConveyerBeltPanel) yield return p;
        foreach (var p in ListLizardLoadPanel) yield return p;
        foreach (var p in ListLizardArvPanel) yield return p;
    }

    /// <summary>Empties every special panel list (after the panels went back to the pool).</summary>
    public void ClearSpecialPanels()
    {
        WarpCount = 0;
        LeftoverSpecialPanels.Clear();
        ListWarpPanel.Clear();
        ListFoodArvPanel.Clear();
        ListBearStartPanel.Clear();
        ListConveyerBeltPanel.Clear();
        ListLizardLoadPanel.Clear();
        ListLizardArvPanel.Clear();
    }

    // A new state takes over the special panels the old one still lists: they stand under their cells until the
    // next stage start returns them to the pool.
    partial void TakeOverBoard(StageState previous) => LeftoverSpecialPanels.AddRange(previous.SpecialPanels());
}
