using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The panel templates of every kind, built in code, with their flags and looks. The flag table below is the
/// one place that decides what each layer lets the cell's piece do.
/// </summary>
public static class PanelCatalog
{
    /// <summary>Flags of one kind, in the order of the columns of <see cref="Flags"/>.</summary>
    public readonly record struct KindFlags(
        bool ItemExist, bool ItemDrop, bool ItemMatch, bool ItemSwitch, bool ItemBrust,
        bool PanelBrust, bool PanelDestroy, bool ArountBrust, bool TogetherMission);

    private const bool T = true, F = false;

    // Floors lie under a piece; cages hold it in place (it may still match, not swap or fall); blocks replace it;
    // creators, holes and permanent blocks are fixed cells that gravity passes around; markers change nothing.
    // Kinds whose hit never answers (bottle cage, stele, the plain markers) are never hittable.
    //                                                         Exist Drop Match Switch IBrust PBrust PDestroy Around Together
    public static readonly IReadOnlyDictionary<PanelType, KindFlags> Flags = new Dictionary<PanelType, KindFlags>
    {
        [PanelType.JellyBearStart]          = new(T, T, T, T, T, F, F, F, T),   // marker of the bear spawn
        [PanelType.FoodArrive]              = new(T, T, T, T, T, F, F, F, T),   // exit marker (outside the stack)
        [PanelType.Warp_Out]                = new(T, T, T, T, T, F, F, F, T),   // warp end (outside the stack)
        [PanelType.Warp_In]                 = new(T, T, T, T, T, F, F, F, T),   // warp end (outside the stack)
        [PanelType.Creator_Key_TimeBomb]    = new(F, F, F, F, F, F, F, F, F),   // creators: fixed spawn cells
        [PanelType.Creator_Key_Food]        = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Key]             = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Sprial_TimeBomb] = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Food_TimeBomb]   = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Food_Sprial]     = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_TimeBomb]        = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Sprial]          = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Creator_Food]            = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Bottle_Cage]             = new(T, F, F, F, F, F, T, F, T),   // holds its piece; opened by keys only
        [PanelType.Ice_Cage]                = new(T, F, T, F, F, T, T, F, T),   // cage: piece matches, cannot move or burst
        [PanelType.Lolly_Cage]              = new(T, F, T, F, F, T, T, F, T),
        [PanelType.Fixed_Block]             = new(F, F, F, F, F, F, F, F, F),   // permanent block
        [PanelType.Bread_Block]             = new(F, F, F, F, F, T, T, T, T),   // blocks: broken by own and neighbouring bursts
        [PanelType.IceCream_Creator]        = new(F, F, F, F, F, F, F, F, F),   // permanent block that grows ice cream
        [PanelType.IceCream_Block]          = new(F, F, F, F, F, T, T, T, T),
        [PanelType.ConveyerBelt]            = new(T, T, T, T, T, F, F, F, T),   // belt marker (outside the stack)
        [PanelType.Cake_A]                  = new(F, F, F, F, F, T, T, T, T),
        [PanelType.Cake_B]                  = new(F, F, F, F, F, T, T, T, T),
        [PanelType.Cake_C]                  = new(F, F, F, F, F, T, T, T, T),
        [PanelType.Cake_D]                  = new(F, F, F, F, F, T, T, T, T),
        [PanelType.Cracker]                 = new(F, F, F, F, F, T, T, T, T),   // neighbour hits filtered by colour
        [PanelType.S_Tree]                  = new(F, F, F, F, F, T, T, T, T),
        [PanelType.MagicColor]              = new(T, T, T, T, T, F, F, F, T),   // floor feature under the piece
        [PanelType.Ring]                    = new(F, F, F, F, F, F, T, F, T),   // swallows a piece of its colour; not hit by bursts
        [PanelType.OrbelTree_A]             = new(F, F, F, F, F, T, F, T, F),   // permanent tree that answers hits
        [PanelType.OrbelTree_B]             = new(F, F, F, F, F, T, F, T, F),
        [PanelType.OrbelTree_C]             = new(F, F, F, F, F, T, F, T, F),
        [PanelType.OrbelTree_D]             = new(F, F, F, F, F, T, F, T, F),
        [PanelType.Jam]                     = new(T, T, T, T, T, F, F, F, T),   // laid over cells, never hit
        [PanelType.Wafer_floor]             = new(T, T, T, T, T, T, T, F, T),   // floor under the piece
        [PanelType.Stele_Hide]              = new(T, T, T, T, T, T, T, F, T),   // cover over a stele
        [PanelType.Stele]                   = new(T, T, T, T, T, F, T, F, T),   // revealed by its covers, never hit
        [PanelType.Creator_Empty]           = new(F, F, F, F, F, F, F, F, F),
        [PanelType.Default_Full]            = new(T, T, T, T, T, F, F, F, T),   // floor tile (outside the stack)
        [PanelType.Default_Empty]           = new(F, F, F, F, F, F, F, F, F),   // hole: pieces pass through
        [PanelType.Flower]                  = new(T, T, T, T, T, F, F, F, T),   // decorative markers
        [PanelType.Crow]                    = new(F, F, F, F, F, T, T, T, T),   // block lit by hits
        [PanelType.Tonedo]                  = new(T, T, T, T, T, F, F, F, T),
        [PanelType.Wax]                     = new(T, T, T, T, T, F, F, F, T),
        [PanelType.LizardLoad]              = new(T, T, T, T, T, F, F, F, T),   // road marker (outside the stack)
        [PanelType.LizardArrive]            = new(T, T, T, T, T, F, F, F, T),   // gate (outside the stack)
        [PanelType.FishCage]                = new(T, T, T, T, T, T, T, T, T),   // the fish's goal cell
    };

    /// <summary>Points a hit that takes effect is worth, per kind (others score nothing).</summary>
    private static int DestroyScore(PanelType t) => t switch
    {
        PanelType.Wafer_floor or PanelType.Bread_Block or PanelType.Ice_Cage or PanelType.Lolly_Cage
            or PanelType.IceCream_Block or PanelType.Cracker or PanelType.S_Tree or PanelType.Stele_Hide
            or PanelType.Crow or PanelType.FishCage => 20,
        PanelType.Cake_A or PanelType.Cake_B or PanelType.Cake_C or PanelType.Cake_D => 20,
        _ => 0,
    };

    /// <summary>Kinds whose look covers the whole cell, so the floor tile is hidden under them.</summary>
    public static readonly PanelType[] HidesFloor =
    {
        PanelType.Default_Empty, PanelType.Fixed_Block, PanelType.Bread_Block, PanelType.IceCream_Creator,
        PanelType.IceCream_Block, PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D,
        PanelType.Cracker, PanelType.S_Tree, PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C,
        PanelType.OrbelTree_D, PanelType.Creator_Empty, PanelType.Creator_Food, PanelType.Creator_Sprial,
        PanelType.Creator_TimeBomb, PanelType.Creator_Food_Sprial, PanelType.Creator_Food_TimeBomb,
        PanelType.Creator_Sprial_TimeBomb, PanelType.Creator_Key, PanelType.Creator_Key_Food, PanelType.Creator_Key_TimeBomb,
        PanelType.Crow,
    };

    private static Panel NewPanel(PanelType t) => t switch
    {
        PanelType.FoodArrive => new FoodArvPanel(),
        PanelType.Warp_Out => new WarpOutPanel(),
        PanelType.Warp_In => new WarpInPanel(),
        >= PanelType.Creator_Key_TimeBomb and <= PanelType.Creator_Food => new CreatorPanel(),
        PanelType.Bottle_Cage => new BottleCagePanel(),
        PanelType.Ice_Cage => new IceCagePanel(),
        PanelType.Lolly_Cage => new LollyCagePanel(),
        PanelType.Fixed_Block => new FixedPanel(),
        PanelType.Bread_Block => new BreadPanel(),
        PanelType.IceCream_Creator => new IceCreamCreatorPanel(),
        PanelType.IceCream_Block => new IceCreamPanel(),
        PanelType.ConveyerBelt => new ConveyerBeltPanel(),
        PanelType.Cake_A or PanelType.Cake_B or PanelType.Cake_C or PanelType.Cake_D => new CakePanel(),
        PanelType.Cracker => new CrackerPanel(),
        PanelType.S_Tree => new S_TreePanel(),
        PanelType.MagicColor => new MagicColorPanel(),
        PanelType.Ring => new RingPanel(),
        PanelType.OrbelTree_A or PanelType.OrbelTree_B or PanelType.OrbelTree_C or PanelType.OrbelTree_D => new OrbelTreePanel(),
        PanelType.Jam => new JamPanel(),
        PanelType.Wafer_floor => new WaferPanel(),
        PanelType.Stele_Hide => new SteleHidePanel(),
        PanelType.Stele => new StelePanel(),
        PanelType.Creator_Empty => new CreatorEmptyPanel(),
        PanelType.Default_Full => new DefaultPanel(),
        PanelType.Default_Empty => new EmptyPanel(),
        PanelType.Crow => new CrowPanel(),
        PanelType.LizardLoad => new LizardLoadPanel(),
        PanelType.LizardArrive => new LizardArrivePanel(),
        PanelType.FishCage => new FishCagePanel(),
        _ => new Panel(),   // JellyBearStart, Flower, Tonedo, Wax
    };

    /// <summary>Builds one template per kind of the flag table (and registers their looks).</summary>
    public static List<PanelObj> BuildTemplates()
    {
        BoardSprites.RegisterAll();
        var list = new List<PanelObj>();
        foreach (var (type, f) in Flags)
        {
            var root = SceneObject.CreateTemplate("Panel_" + type);
            var panel = root.Add(NewPanel(type));
            panel.ItemExist = f.ItemExist; panel.ItemDrop = f.ItemDrop; panel.ItemMatch = f.ItemMatch;
            panel.ItemSwitch = f.ItemSwitch; panel.ItemBrust = f.ItemBrust; panel.PanelBrust = f.PanelBrust;
            panel.PanelDestroy = f.PanelDestroy; panel.ArountBrust = f.ArountBrust; panel.TogetherMission = f.TogetherMission;
            panel.DestoryScore = DestroyScore(type);
            panel.List_Sprite = BoardSprites.PanelLooks(type);
            var spr = new SceneObject("Sprite", root);
            var view = spr.Add<SpriteView>();
            view.Sprite = panel.List_Sprite.Count > 0 ? panel.List_Sprite[0] : null;
            view.Size = type is PanelType.Warp_In or PanelType.Warp_Out or PanelType.FoodArrive or PanelType.JellyBearStart
                ? new Vector2(0.6f, 0.16f)          // edge markers sit on the cell's exit or source edge
                : new Vector2(MatchDefine.BoardWidth, MatchDefine.BoardHeight);
            if (type == PanelType.FishCage) ((FishCagePanel)panel).cageSpriteRenderer = view;
            // A layer that replaces the piece takes the press itself (a cash item aimed at the cell).
            if (!f.ItemExist && type != PanelType.Default_Empty)
                root.Add<HitBox>().Size = new Vector2(MatchDefine.BoardWidth, MatchDefine.BoardHeight);
            if (type is >= PanelType.Creator_Key_TimeBomb and <= PanelType.Creator_Food)
            {
                var h = new SceneObject("Handle", root);
                h.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
                var hv = h.Add<SpriteView>();
                hv.Sprite = BoardSprites.CreatorHandle;
                ((CreatorPanel)panel).sr_handle = hv;
            }
            list.Add(new PanelObj { m_PanelType = type, m_PanelObj = root });
        }
        return list;
    }
}
