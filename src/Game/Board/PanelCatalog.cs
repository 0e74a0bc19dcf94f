using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Where a stage record's layer of a kind goes on its cell.</summary>
public enum PanelPlacement
{
    /// <summary>On top of the cell's stack (the default).</summary>
    Stack,
    /// <summary>The floor tile, kept outside the stack.</summary>
    Floor,
    /// <summary>A marker kept outside the stack and listed in the stage's registries.</summary>
    Special,
}

/// <summary>Two cells of a larger shape share the anchor's panel object instead of making their own.</summary>
/// <param name="Applies">Whether the cell (given the layer's stage value) takes the anchor's panel.</param>
/// <param name="Anchor">The anchor's panel, or none when the stage lacks it.</param>
public sealed record PanelShare(Func<Board, int, bool> Applies, Func<Board, int, Panel?> Anchor);

/// <summary>Runs once a panel of the kind is placed and initialised on its cell: the cell's roles and the stage's lists.</summary>
public delegate void PanelPlaced(Board cell, Panel panel, int def, int val);

/// <summary>
/// Everything the game knows about one panel kind. Rows are made once; every place that needs a fact about a
/// kind (flags, score, floor hiding, looks, template parts, placement, per-stage lists, goal) reads its row.
/// </summary>
/// <param name="Type">The kind.</param>
/// <param name="Flags">What the layer lets the cell's piece do.</param>
/// <param name="Make">The kind's panel component for its template.</param>
public sealed record PanelKind(PanelType Type, PanelCatalog.KindFlags Flags, Func<Panel> Make)
{
    /// <summary>Points a hit that takes effect is worth.</summary>
    public int DestroyScore { get; init; }

    /// <summary>The look covers the whole cell, so the floor tile is hidden while the layer is on it.</summary>
    public bool HidesFloor { get; init; }

    /// <summary>How many looks the kind has (its strengths or colours).</summary>
    public int Looks { get; init; } = 1;

    /// <summary>Draws look i of the kind on a cell-sized canvas; none for the built-in drawing of <see cref="BoardSprites"/>.</summary>
    public Action<ICanvas, int>? Draw { get; init; }

    /// <summary>Size of the look; none for the whole cell.</summary>
    public Vector2? MarkerSize { get; init; }

    /// <summary>The layer takes a press itself (a cash item aimed at the cell): by default when it replaces the piece.</summary>
    public bool TakesPress { get; init; } = !Flags.ItemExist;

    /// <summary>Hits pass through the layer to the one under it (it is never the stack's target).</summary>
    public bool HitsPassThrough { get; init; }

    /// <summary>
    /// The layer takes no hit while the cell's own piece bursts around: by default the kinds of positive value
    /// (laid over or instead of the piece), not the cages of negative value.
    /// </summary>
    public bool ShieldedByOwnPiece { get; init; } = (int)Type > 0;

    /// <summary>Where a stage record's layer of the kind goes.</summary>
    public PanelPlacement Placement { get; init; }

    /// <summary>Puts the object of a special kind on its cell (before its initialisation); stack and floor kinds sit at their layer depth.</summary>
    public Action<Board, SceneObject>? Position { get; init; }

    /// <summary>Cells of a shape that reuse their anchor's panel; none when every cell has its own.</summary>
    public PanelShare? Shared { get; init; }

    /// <summary>The cell's roles and the per-stage list the panel goes into, once placed.</summary>
    public PanelPlaced? Placed { get; init; }

    /// <summary>The goal a hit that took effect reports; none for kinds no goal counts.</summary>
    public (MissionType Type, MissionKind Kind)? Goal { get; init; }

    /// <summary>Extra parts of the kind's template, made after its look.</summary>
    public Action<SceneObject, Panel, SpriteView>? Build { get; init; }
}

/// <summary>
/// The registry of panel kinds: one <see cref="PanelKind"/> row per kind, and the templates built from the rows.
/// </summary>
/// <remarks>
/// How to add a panel kind: write its <see cref="Panel"/> subclass (its hit rule in <c>Brust</c>, its look in
/// <c>Init</c>/<c>SetSprite</c>), then add one row below (or call <see cref="Register"/>) with its flags, factory
/// and whatever it differs in: score, floor hiding, look count and drawing, marker size, press rule, placement, the cell role
/// or per-stage list it joins in <c>Placed</c>, its goal. Nothing else needs to change; a kind registered after
/// the templates were built gets its template on first use.
/// </remarks>
public static class PanelCatalog
{
    /// <summary>Flags of one kind, in the order of the columns of <see cref="Flags"/>.</summary>
    public readonly record struct KindFlags(
        bool ItemExist, bool ItemDrop, bool ItemMatch, bool ItemSwitch, bool ItemBrust,
        bool PanelBrust, bool PanelDestroy, bool ArountBrust, bool TogetherMission);

    private const bool T = true, F = false;

    private static StageState S => StageState.Current;

    private static PanelKind Creator(PanelType t, Action<Board> role) =>
        new(t, new(F, F, F, F, F, F, F, F, F), static () => new CreatorPanel())
        {
            HidesFloor = true,
            Placed = (b, _, _, _) => role(b),
            Build = static (root, panel, _) =>
            {
                var h = new SceneObject("Handle", root);
                h.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
                var hv = h.Add<SpriteView>();
                hv.Sprite = BoardSprites.CreatorHandle;
                ((CreatorPanel)panel).sr_handle = hv;
            },
        };

    private static readonly Vector2 EdgeMarker = new(0.72f, 0.26f);   // sits on the cell's exit or source edge, big enough to see

    private static void AtDropEdge(Board b, SceneObject o, PanelType t, float offset)
    {
        o.Transform.LocalPosition = b.GetDropPanelPostion(t, false, offset, offset);
        b.SetDropRotation(o.Transform);
    }

    // A child sprite of a template (a decoration, a pointer, a fruit), drawn over the panel's look.
    private static SceneObject? Part(SceneObject root, string name, string sprite, float size)
    {
        var o = new SceneObject(name, root);
        o.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        var v = o.Add<SpriteView>();
        v.Sprite = sprite;
        v.Size = new Vector2(MatchDefine.BoardWidth * size, MatchDefine.BoardHeight * size);
        return o;
    }

    private static PanelKind Cake(PanelType t) =>
        new(t, new(F, F, F, F, F, T, T, T, T), static () => new CakePanel())
        { DestroyScore = 20, HidesFloor = true, Looks = 4, Placed = static (b, _, _, _) => b.m_IsCakeBoard = true };

    private static PanelKind OrbelTree(PanelType t, Func<Board, Board?>? anchorCell) =>
        new(t, new(F, F, F, F, F, T, F, T, F), static () => new OrbelTreePanel())
        {
            HidesFloor = true,
            Build = anchorCell != null ? null : static (root, panel, view) =>
            {
                var tree = (OrbelTreePanel)panel;
                view.Size = new Vector2(2 * MatchDefine.BoardWidth, 2 * MatchDefine.BoardHeight);
                view.Transform.LocalPosition = new Vector3(MatchDefine.BoardWidth / 2, -MatchDefine.BoardHeight / 2, 0);
                // Four fruits over the 2 x 2 tree, one per tree piece (the tree's object sits on its top-left cell).
                for (var i = 0; i < 4; i++)
                {
                    var f = Part(root, "Orbel" + i, BoardSprites.OrbelFruit, 0.3f);
                    if (f == null) continue;
                    f.Transform.LocalPosition = new Vector3(MatchDefine.BoardWidth * (i % 2), -MatchDefine.BoardHeight * (i / 2), -0.02f);
                    tree.m_ListOrbel.Add(f.Get<SpriteView>()!);
                }
            },
            Shared = anchorCell == null ? null
                : new PanelShare(static (_, _) => true, (b, _) => anchorCell(b)?.GetPanel(PanelType.OrbelTree_A)),
        };

    // Floors lie under a piece; cages hold it in place (it may still match, not swap or fall); blocks replace it;
    // creators, holes and permanent blocks are fixed cells that gravity passes around; markers change nothing.
    // Kinds whose hit never answers (bottle cage, stele, the plain markers) are never hittable, nor is the ring,
    // whose hit is its piece change and is asked only by the ring check with the source cell.
    // The order of the rows is the order of the templates.
    //                                  Exist Drop Match Switch IBrust PBrust PDestroy Around Together
    private static readonly Dictionary<PanelType, PanelKind> Rows = Index(new PanelKind[]
    {
        new(PanelType.JellyBearStart, new(T, T, T, T, T, F, F, F, T), static () => new Panel())   // marker of the bear spawn
        {
            Placement = PanelPlacement.Special, MarkerSize = EdgeMarker,
            Position = static (b, o) => AtDropEdge(b, o, PanelType.JellyBearStart, -0.08f),
            Placed = static (_, p, _, _) => S.ListBearStartPanel.Add(p),
        },
        new(PanelType.FoodArrive, new(T, T, T, T, T, F, F, F, T), static () => new FoodArvPanel())   // exit marker
        {
            Placement = PanelPlacement.Special, MarkerSize = EdgeMarker,
            // just inside the cell's exit edge, where the board's frame does not hide it
            Position = static (b, o) => AtDropEdge(b, o, PanelType.FoodArrive, -0.1f),
            Placed = static (b, p, _, _) => { if (p is FoodArvPanel fa) { S.ListFoodArvPanel.Add(fa); b.m_FoodArrive = fa; } },
            Build = static (root, panel, _) =>
                ((FoodArvPanel)panel).objArriveEffect = Part(root, "ArriveEffect", BoardSprites.FoodArriveGlow, 0.7f),
        },
        new(PanelType.Warp_Out, new(T, T, T, T, T, F, F, F, T), static () => new WarpOutPanel())   // warp end
        {
            Placement = PanelPlacement.Special, MarkerSize = EdgeMarker,
            Position = static (b, o) =>
            {
                var p = b.GetDropPanelPostion(PanelType.Warp_Out, false, 0, 0);
                o.Transform.LocalPosition = new Vector3(-p.X, -p.Y, p.Z);
                b.SetDropRotation(o.Transform);
            },
            Placed = static (b, p, _, val) =>
            {
                S.ListWarpPanel.Add(p);
                b.m_IsWarpOutBoard = true;
                b.m_WarpInBoard = b.FindStageLayer(PanelType.Warp_In, val);
            },
        },
        new(PanelType.Warp_In, new(T, T, T, T, T, F, F, F, T), static () => new WarpInPanel())   // warp end
        {
            Placement = PanelPlacement.Special, MarkerSize = EdgeMarker,
            Position = static (b, o) => AtDropEdge(b, o, PanelType.Warp_In, 0),
            Placed = static (b, p, _, val) =>
            {
                S.ListWarpPanel.Add(p);
                b.m_IsWarpInBoard = true;
                b.m_WarpOutBoard = b.FindStageLayer(PanelType.Warp_Out, val);
                S.WarpCount++;
            },
        },
        // Creators: fixed spawn cells.
        Creator(PanelType.Creator_Key_TimeBomb, static b => b.m_IsCreatorKeyTimeBomb = true),
        Creator(PanelType.Creator_Key_Food, static b => b.m_IsCreatorKeyFood = true),
        Creator(PanelType.Creator_Key, static b => b.m_IsCreatorKey = true),
        Creator(PanelType.Creator_Sprial_TimeBomb, static b => b.m_IsCreatorSprialTimeBomb = true),
        Creator(PanelType.Creator_Food_TimeBomb, static b => b.m_IsCreatorFoodTimeBomb = true),
        Creator(PanelType.Creator_Food_Sprial, static b => b.m_IsCreatorFoodSprial = true),
        Creator(PanelType.Creator_TimeBomb, static b => b.m_IsCreatorTimeBomb = true),
        Creator(PanelType.Creator_Sprial, static b => b.m_IsCreatorSprial = true),
        Creator(PanelType.Creator_Food, static b => b.m_IsCreatorFood = true),
        new(PanelType.Bottle_Cage, new(T, F, F, F, F, F, T, F, T), static () => new BottleCagePanel())   // opened by keys only
        {
            DestroyScore = 20, Looks = 5, Goal = (MissionType.OrderN, MissionKind.Bottle),
            Placed = static (_, p, _, _) => { if (p is BottleCagePanel bc) S.ListBottlePanel.Add(bc); },
        },
        new(PanelType.Ice_Cage, new(T, F, T, F, F, T, T, F, T), static () => new IceCagePanel())   // cage: matches, cannot move or burst
        { DestroyScore = 20, Looks = 2, Goal = (MissionType.OrderN, MissionKind.IceCage) },
        new(PanelType.Lolly_Cage, new(T, F, T, F, F, T, T, F, T), static () => new LollyCagePanel())
        { DestroyScore = 20, Looks = 2, Goal = (MissionType.OrderN, MissionKind.LollyCage) },
        new(PanelType.Fixed_Block, new(F, F, F, F, F, F, F, F, F), static () => new FixedPanel())   // permanent block
        { HidesFloor = true, Looks = 2 },
        new(PanelType.Bread_Block, new(F, F, F, F, F, T, T, T, T), static () => new BreadPanel())   // broken by own and neighbouring bursts
        { DestroyScore = 20, HidesFloor = true, Looks = 5, Goal = (MissionType.OrderN, MissionKind.Bread) },
        new(PanelType.IceCream_Creator, new(F, F, F, F, F, F, F, F, F), static () => new IceCreamCreatorPanel())   // grows ice cream
        { HidesFloor = true },
        new(PanelType.IceCream_Block, new(F, F, F, F, F, T, T, T, T), static () => new IceCreamPanel())
        {
            DestroyScore = 20, HidesFloor = true, Looks = 4, Goal = (MissionType.IceCream, MissionKind.IceCream),
            Build = static (root, panel, _) =>
            {
                var ic = (IceCreamPanel)panel;
                ic.IcecreamDeco1 = Part(root, "Deco1", BoardSprites.IceCreamDeco(1), 0.3f);
                ic.IcecreamDeco2 = Part(root, "Deco2", BoardSprites.IceCreamDeco(2), 0.45f);
                ic.IcecreamDeco3 = Part(root, "Deco3", BoardSprites.IceCreamDeco(3), 0.6f);
            },
        },
        new(PanelType.ConveyerBelt, new(T, T, T, T, T, F, F, F, T), static () => new ConveyerBeltPanel())   // carries its pieces once per move
        {
            Placement = PanelPlacement.Special, Looks = 2, Draw = PathSprites.DrawBelt,
            Build = static (root, panel, view) => PathSprites.BuildBelt(root, (ConveyerBeltPanel)panel, view),
            Position = static (b, o) => o.Transform.WorldPosition = b.GetBoardPos() + new Vector3(0, 0, 0.23f),
            Placed = static (b, p, _, _) => { if (p is ConveyerBeltPanel cb) S.ListConveyerBeltPanel.Add(cb); b.m_IsConveyerBeltBoard = true; },
        },
        Cake(PanelType.Cake_A),
        Cake(PanelType.Cake_B),
        Cake(PanelType.Cake_C),
        Cake(PanelType.Cake_D),
        new(PanelType.Cracker, new(F, F, F, F, F, T, T, T, T), static () => new CrackerPanel())   // neighbour hits filtered by colour
        { DestroyScore = 20, HidesFloor = true, Looks = 6, Goal = (MissionType.OrderN, MissionKind.Cracker) },
        new(PanelType.S_Tree, new(F, F, F, F, F, T, T, T, T), static () => new S_TreePanel())   // coin box
        { DestroyScore = 20, HidesFloor = true, Looks = 5, Goal = (MissionType.OrderN, MissionKind.S_Tree) },
        new(PanelType.MagicColor, new(T, T, T, T, T, F, F, F, T), static () => new MagicColorPanel())   // floor feature under the piece
        {
            // its look is the cell's floor, so the floor tile does not dim its colours
            HidesFloor = true,
            Placed = static (b, _, _, _) => S.ListMagicColorBoard.Add(b),
            Build = static (root, panel, _) =>
                ((MagicColorPanel)panel).pointSprite = Part(root, "Pointer", BoardSprites.MagicPointer, 0.5f)?.Get<SpriteView>(),
        },
        new(PanelType.Ring, new(F, F, F, F, F, F, T, F, T), static () => new RingPanel())   // swallows a piece of its colour; not hit by bursts
        {
            DestroyScore = 20, Looks = 6,
            Placed = static (b, p, _, _) => { b.m_IsRingBoard = true; if (p is RingPanel rp) S.ListRingPanel.Add(rp); },
        },
        // Permanent 2 x 2 tree that answers hits; the other three cells share the top-left one's panel.
        OrbelTree(PanelType.OrbelTree_A, null),
        OrbelTree(PanelType.OrbelTree_B, static b => b.Left),
        OrbelTree(PanelType.OrbelTree_C, static b => b.Top),
        OrbelTree(PanelType.OrbelTree_D, static b => b.TopLeft),
        new(PanelType.Jam, new(T, T, T, T, T, F, F, F, T), static () => new JamPanel())   // laid over cells, never hit
        { Looks = 8, HitsPassThrough = true, Goal = (MissionType.Jam, MissionKind.Jam), Placed = static (b, _, _, _) => b.m_IsJamBoard = true },
        new(PanelType.Wafer_floor, new(T, T, T, T, T, T, T, F, T), static () => new WaferPanel())   // floor under the piece
        { DestroyScore = 20, Looks = 5, Goal = (MissionType.Wafer, MissionKind.Wafer) },
        new(PanelType.Stele_Hide, new(T, T, T, T, T, T, T, F, T), static () => new SteleHidePanel())   // cover over a stele
        { DestroyScore = 20, HidesFloor = true, Looks = 5 },
        new(PanelType.Stele, new(T, T, T, T, T, F, T, F, T), static () => new StelePanel())   // revealed by its covers, never hit
        {
            DestroyScore = 100, Looks = 5,
            // The stele's value is its anchor cell's index; the other cells of its shape share the anchor's panel.
            Shared = new PanelShare(static (b, val) => val != b.Index,
                static (b, val) => MatchManager.Instance?.GetBoardByIndex(val)?.GetPanel(PanelType.Stele)),
            Placed = static (_, p, def, _) => (p as StelePanel)?.SetSteleBoards(def),
        },
        new(PanelType.Creator_Empty, new(F, F, F, F, F, F, F, F, F), static () => new CreatorEmptyPanel())
        { HidesFloor = true, Placed = static (b, _, _, _) => b.m_IsCreatorEmpty = true },
        new(PanelType.Default_Full, new(T, T, T, T, T, F, F, F, T), static () => new DefaultPanel())   // floor tile
        { Placement = PanelPlacement.Floor, Looks = 2 },
        new(PanelType.Default_Empty, new(F, F, F, F, F, F, F, F, F), static () => new EmptyPanel())   // hole: pieces pass through
        { HidesFloor = true, TakesPress = false },
        new(PanelType.Flower, new(T, T, T, T, T, F, F, F, T), static () => new Panel()),   // decorative markers
        new(PanelType.Crow, new(F, F, F, F, F, T, T, T, T), static () => new CrowPanel())   // block lit by hits
        { DestroyScore = 20, HidesFloor = true, Looks = 2, Goal = (MissionType.Crow, MissionKind.Crow) },
        new(PanelType.Tonedo, new(T, T, T, T, T, F, F, F, T), static () => new Panel()),
        new(PanelType.Wax, new(T, T, T, T, T, F, F, F, T), static () => new Panel()),
        new(PanelType.LizardLoad, new(T, T, T, T, T, F, F, F, T), static () => new LizardLoadPanel())   // the lizard's road
        {
            Placement = PanelPlacement.Special, HidesFloor = true, Looks = 5, Draw = PathSprites.DrawRoad,
            Build = static (root, panel, view) => PathSprites.BuildRoad(root, (LizardLoadPanel)panel, view),
            Position = static (b, o) => o.Transform.WorldPosition = b.GetBoardPos() + new Vector3(0, 0, 1.06f),
            Placed = static (b, p, _, _) => { if (p is LizardLoadPanel ll) S.ListLizardLoadPanel.Add(ll); b.m_IsLizardLoadBoard = true; },
        },
        new(PanelType.LizardArrive, new(T, T, T, T, T, F, F, F, T), static () => new LizardArrivePanel())   // gate
        {
            Placement = PanelPlacement.Special, HidesFloor = true, Looks = 2, Draw = PathSprites.DrawGate,
            Position = static (_, o) => o.Transform.LocalPosition = Vector3.Zero,
            Placed = static (b, p, _, _) =>
            {
                if (p is LizardArrivePanel la) { S.ListLizardArvPanel.Add(la); b.m_LizardArrive = la; }
                b.m_IsLizardArvBoard = true;
            },
        },
        new(PanelType.FishCage, new(T, T, T, T, T, T, T, T, T), static () => new FishCagePanel())   // the fish's goal cell
        {
            DestroyScore = 20, Looks = 4, ShieldedByOwnPiece = false,
            Placed = static (b, p, _, _) => { if (p is FishCagePanel fc) S.List_FishCagePanel.Add(fc); b.m_isFishCageBoard = true; },
            Build = static (_, panel, view) => ((FishCagePanel)panel).cageSpriteRenderer = view,
        },
    });

    private static Dictionary<PanelType, PanelKind> Index(PanelKind[] rows)
    {
        var d = new Dictionary<PanelType, PanelKind>();
        foreach (var r in rows) d.Add(r.Type, r);
        return d;
    }

    /// <summary>Every row, in template order.</summary>
    public static IEnumerable<PanelKind> Kinds => Rows.Values;

    /// <summary>The row of a kind; false for a kind nobody registered.</summary>
    public static bool TryGet(PanelType type, [NotNullWhen(true)] out PanelKind? kind) => Rows.TryGetValue(type, out kind);

    /// <summary>The row of a kind, or none.</summary>
    public static PanelKind? Kind(PanelType type) => Rows.TryGetValue(type, out var k) ? k : null;

    /// <summary>Adds or replaces a kind's row; its template is built when a panel of the kind is first asked for.</summary>
    public static void Register(PanelKind kind) => Rows[kind.Type] = kind;

    /// <summary>Drops a row added by <see cref="Register"/> (built-in rows stay).</summary>
    public static bool Unregister(PanelType type) => !BuiltIn.Contains(type) && Rows.Remove(type);

    private static readonly HashSet<PanelType> BuiltIn = new(Rows.Keys);

    /// <summary>The flags of every kind, read from the rows.</summary>
    public static readonly IReadOnlyDictionary<PanelType, KindFlags> Flags = new FlagView();

    /// <summary>Builds one template per row, in row order (and registers their looks).</summary>
    public static List<PanelObj> BuildTemplates()
    {
        BoardSprites.RegisterAll();
        var list = new List<PanelObj>();
        foreach (var k in Rows.Values) list.Add(BuildTemplate(k));
        return list;
    }

    /// <summary>The template of one kind: its panel with the row's flags, score and looks, its look and its parts.</summary>
    public static PanelObj BuildTemplate(PanelKind k)
    {
        BoardSprites.Register(k);
        var f = k.Flags;
        var root = SceneObject.CreateTemplate("Panel_" + k.Type);
        var panel = root.Add(k.Make());
        panel.ItemExist = f.ItemExist; panel.ItemDrop = f.ItemDrop; panel.ItemMatch = f.ItemMatch;
        panel.ItemSwitch = f.ItemSwitch; panel.ItemBrust = f.ItemBrust; panel.PanelBrust = f.PanelBrust;
        panel.PanelDestroy = f.PanelDestroy; panel.ArountBrust = f.ArountBrust; panel.TogetherMission = f.TogetherMission;
        panel.DestoryScore = k.DestroyScore;
        panel.List_Sprite = BoardSprites.PanelLooks(k.Type);
        var spr = new SceneObject("Sprite", root);
        var view = spr.Add<SpriteView>();
        view.Sprite = panel.List_Sprite.Count > 0 ? panel.List_Sprite[0] : null;
        view.Size = k.MarkerSize ?? new Vector2(MatchDefine.BoardWidth, MatchDefine.BoardHeight);
        if (k.TakesPress) root.Add<HitBox>().Size = new Vector2(MatchDefine.BoardWidth, MatchDefine.BoardHeight);
        k.Build?.Invoke(root, panel, view);
        return new PanelObj { m_PanelType = k.Type, m_PanelObj = root };
    }

    private sealed class FlagView : IReadOnlyDictionary<PanelType, KindFlags>
    {
        public KindFlags this[PanelType key] => Rows[key].Flags;
        public IEnumerable<PanelType> Keys => Rows.Keys;
        public IEnumerable<KindFlags> Values => Rows.Values.Select(static r => r.Flags);
        public int Count => Rows.Count;
        public bool ContainsKey(PanelType key) => Rows.ContainsKey(key);

        public bool TryGetValue(PanelType key, out KindFlags value)
        {
            var ok = Rows.TryGetValue(key, out var r);
            value = ok ? r!.Flags : default;
            return ok;
        }

        public IEnumerator<KeyValuePair<PanelType, KindFlags>> GetEnumerator()
        {
            foreach (var (t, r) in Rows) yield return new(t, r.Flags);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
