using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Obstacle kinds the generator can place. A kind is switched on by setting <see cref="ObstacleKind.Built"/> once the
/// board can play its layer; it then appears first on its <see cref="ObstacleKind.IntroStage"/> alone (a stage built
/// around it, with its goal as the only goal), and from <see cref="ObstacleKind.MixFrom"/> on it is mixed into other
/// stages with a chance that grows along the map. Switching a kind on and rerunning <c>gen</c> changes only the stages
/// that draw it: every stage draws its obstacles from a random stream of its own.
/// </summary>
/// <param name="Mix">How often the kind is drawn for a later stage, relative to the base chance (a piece kind: its weight among the piece kinds).</param>
/// <param name="Path">A belt or road (laid along cells) rather than a layer on single cells.</param>
/// <param name="Piece">
/// A kind of piece rather than of layer: it has no reprise stages, a stage carries at most one, and it is kept
/// whatever else the stage draws.
/// </param>
/// <param name="Place">The placer of a layer or path kind: it always finds room; none for a kind with <paramref name="PlaceAt"/>.</param>
/// <param name="PlaceAt">A placer that also takes the stage number (for knobs of its own on the introduction) and may find no room.</param>
/// <param name="Food">The kind brings food (a stage carries one such kind at most).</param>
/// <param name="Falls">The kind needs a board that falls straight down with few holes: a stage that draws it gets one.</param>
public sealed record ObstacleKind(
    string Name,
    bool Built,
    int IntroStage,
    int MixFrom,
    Func<Stage, StageRandom, double, MissionInfo?>? Place,
    double Mix = 1.0,
    bool Path = false,
    bool Piece = false,
    Func<int, Stage, StageRandom, double, (bool placed, MissionInfo? goal)>? PlaceAt = null,
    bool Food = false,
    bool Falls = false)
{
    /// <summary>
    /// Lays the kind on stage <paramref name="number"/> and returns the goal that counts it, or none. A kind with its
    /// own <see cref="PlaceAt"/> tells through <paramref name="placed"/> that it found no room and left the stage as
    /// it was; the others always answer true.
    /// </summary>
    public MissionInfo? PlaceOn(int number, Stage s, StageRandom rnd, double weight, out bool placed)
    {
        if (PlaceAt != null)
        {
            (placed, var goal) = PlaceAt(number, s, rnd, weight);
            return goal;
        }
        placed = true;
        return Place!(s, rnd, weight);
    }

    /// <summary>The kind's introduction.</summary>
    public bool IsOwnStage(int stage) => Built && IntroStage == stage;
}

public static class Obstacles
{
    /// <summary>
    /// The kinds a stage may carry, placed in this order: belts and roads first, then the layers, which keep to cells
    /// holding nothing but their floor (so off belts, roads and each other), then the creators (which bring the
    /// pieces or food they make, and the cages the keys open) and the piece kinds. Each kind is introduced alone on
    /// its own stage and from its <see cref="ObstacleKind.MixFrom"/> on is drawn for later stages by its weight.
    /// </summary>
    public static readonly ObstacleKind[] All =
    [
        new("bread", Built: true, IntroStage: 31, MixFrom: 36, Place: Layers(PanelType.Bread_Block, MissionType.OrderN, MissionKind.Bread, maxDefence: 2), Mix: 0.7),
        new("ice cage", Built: true, IntroStage: 49, MixFrom: 53, Place: Layers(PanelType.Ice_Cage, MissionType.OrderN, MissionKind.IceCage, maxDefence: 1), Mix: 0.7),
        new("lolly cage", Built: true, IntroStage: 61, MixFrom: 66, Place: Layers(PanelType.Lolly_Cage, MissionType.OrderN, MissionKind.LollyCage, maxDefence: 1), Mix: 0.7),
        new("wafer", Built: true, IntroStage: 76, MixFrom: 81, Place: Layers(PanelType.Wafer_floor, MissionType.Wafer, MissionKind.Wafer, maxDefence: 2), Mix: 0.7),
        new("fixed block", Built: true, IntroStage: 86, MixFrom: 89, Place: FixedBlocks, Mix: 0.6, Falls: true),
        new("cracker", Built: true, IntroStage: 91, MixFrom: 96, Place: Crackers, Mix: 0.7),
        new("jam", Built: true, IntroStage: 106, MixFrom: 111, Place: Jam, Mix: 0.6),
        new("belt", Built: true, IntroStage: 41, MixFrom: 45, Place: Paths.OpenBelt, Path: true, Mix: 0.8),
        new("ring belt", Built: true, IntroStage: 71, MixFrom: 75, Place: Paths.RingBelt, Path: true, Mix: 0.6),
        new("lizard road", Built: true, IntroStage: 101, MixFrom: 105, Place: Paths.LizardRoad, Path: true, Mix: 0.6),
        new("creator", Built: true, IntroStage: 114, MixFrom: 117, Place: Creators.Plain, Mix: 0.5, Falls: true),
        new("bottle cage", Built: true, IntroStage: 121, MixFrom: 126, Place: Down(BottleCages), Mix: 0.6, Falls: true),
        new("cake", Built: true, IntroStage: 124, MixFrom: 129, Place: Down(Cake), Mix: 0.6, Falls: true),
        new("key creator", Built: true, IntroStage: 127, MixFrom: 132, Place: Down(Creators.Key), Mix: 0.4, Falls: true),
        new("stele", Built: true, IntroStage: 131, MixFrom: 136, Place: Down(Steles), Mix: 0.6, Falls: true),
        new("crow", Built: true, IntroStage: 134, MixFrom: 139, Place: Down(Crows), Mix: 0.6, Falls: true),
        new("orbel tree", Built: true, IntroStage: 141, MixFrom: 146, Place: Down(OrbelTree), Mix: 0.6, Falls: true),
        new("ring", Built: true, IntroStage: 144, MixFrom: 149, Place: Down(Rings), Mix: 0.6, Falls: true),
        new("magic colour", Built: true, IntroStage: 151, MixFrom: 156, Place: Down(MagicColours), Mix: 0.8, Falls: true),
        new("coin box", Built: true, IntroStage: 154, MixFrom: 159, Place: Down(CoinBoxes), Mix: 0.6, Falls: true),
        new("ghost", Built: true, IntroStage: 157, MixFrom: 162, Place: Down(Ghosts), Mix: 0.5, Falls: true),
        new("ice cream", Built: true, IntroStage: 161, MixFrom: 166, Place: Down(IceCream), Mix: 0.6, Falls: true),
        new("food", Built: true, IntroStage: 164, MixFrom: 169, Place: Down(Food), Mix: 0.6, Food: true, Falls: true),
        new("food creator", Built: true, IntroStage: 167, MixFrom: 172, Place: Down(Creators.Food), Mix: 1.5, Food: true, Falls: true),
        new("warp", Built: true, IntroStage: 171, MixFrom: 176, Place: Down(Warp), Mix: 0.8, Food: true, Falls: true),
        // The piece kinds after them (Pieces.cs): each on an easy stage of its own, then mixed into later stages.
        .. Pieces.Kinds,
        // The creators of spirals and time bombs come once both kinds are known.
        new("spiral creator", Built: true, IntroStage: 209, MixFrom: 213, Place: Down(Creators.Spiral), Mix: 0.9, Falls: true),
        new("time bomb creator", Built: true, IntroStage: 212, MixFrom: 216, Place: Down(Creators.TimeBomb), Mix: 0.8, Falls: true),
        new("food and spiral creator", Built: true, IntroStage: 215, MixFrom: 219, Place: Down(Creators.FoodSpiral), Mix: 0.9, Food: true, Falls: true),
        new("food and time bomb creator", Built: true, IntroStage: 218, MixFrom: 223, Place: Down(Creators.FoodTimeBomb), Mix: 1.2, Food: true, Falls: true),
        new("spiral and time bomb creator", Built: true, IntroStage: 222, MixFrom: 226, Place: Down(Creators.SpiralTimeBomb), Mix: 0.5, Falls: true),
        new("key and food creator", Built: true, IntroStage: 225, MixFrom: 229, Place: Down(Creators.KeyFood), Mix: 1.2, Food: true, Falls: true),
        new("key and time bomb creator", Built: true, IntroStage: 228, MixFrom: 232, Place: Down(Creators.KeyTimeBomb), Mix: 1.1, Falls: true),
    ];

    /// <summary>The stage being built is a kind's introduction (set by the generator around its placers; one stage is built at a time).</summary>
    [ThreadStatic] internal static bool Introducing;

    /// <summary>True when a built kind is introduced on this stage.</summary>
    public static bool IsIntro(int stage) => All.Any(k => k.IsOwnStage(stage));

    /// <summary>How many kinds a stage draws at most: none before the first layer, then more along the map (three or four late).</summary>
    public static int MostKinds(int stage) => stage switch { < 31 => 0, < 81 => 1, < 131 => 2, < 181 => 3, _ => 4 };

    /// <summary>
    /// The built kinds a stage carries (its own introduction, or a draw among the kinds already mixed in) and, when a
    /// piece kind is among them, the kinds it would carry without it: what the stage goes back to when the piece
    /// finds no room on its board. The piece kinds are drawn from a stream of their own (<paramref name="pieces"/>).
    /// At most one belt or road and one kind that brings food; a breather carries one kind at most.
    /// </summary>
    public static (List<ObstacleKind> kinds, List<ObstacleKind>? withoutPiece) Draw(int stage, double difficulty, StageRandom rnd, StageRandom pieces)
    {
        var list = new List<ObstacleKind>();
        var intro = All.FirstOrDefault(k => k.IsOwnStage(stage));
        if (intro != null)
        {
            list.Add(intro);
            return (list, null);
        }
        // A drop layout's introduction shows the layout alone.
        if (StageGenerator.GravityIntro.Any(g => g.stage == stage)) return (list, null);
        var most = stage % 10 == 1 ? Math.Min(1, MostKinds(stage)) : MostKinds(stage);
        if (most == 0) return (list, null);
        // Fewer kinds now and then: from one up to the most, the most more often later on.
        var want = 1 + (int)Math.Floor(rnd.Unit() * most * (0.55 + 0.45 * difficulty));
        want = Math.Clamp(want, 1, most);
        if (stage < 81 && !rnd.Chance(0.55)) want = 0;
        var open = All.Where(k => k.Built && !k.Piece && stage >= k.MixFrom).ToList();
        var openPieces = All.Where(k => k.Built && k.Piece && stage >= k.MixFrom).ToList();
        // A piece kind takes one of the places on a share of the stages.
        var piece = openPieces.Count > 0 && want > 0 && pieces.Chance(PieceTuning.MixShare) ? Weighted(openPieces, pieces, stage) : null;
        var layers = want - (piece != null ? 1 : 0);
        while (list.Count < layers && open.Count > 0)
        {
            var k = Weighted(open, rnd, stage);
            open.Remove(k);
            if (k.Path && list.Any(o => o.Path)) continue;
            if (k.Food && list.Any(o => o.Food)) continue;
            list.Add(k);
        }
        // Paths first (they need clean runs of cells), then the kinds that bring food (they need whole columns).
        list = list.OrderBy(k => k.Path ? 0 : k.Food ? 1 : 2).ThenBy(k => Array.IndexOf(All, k)).ToList();
        if (piece == null) return (list, null);
        var with = list.Append(piece).ToList();
        return (with, list);
    }

    /// <summary>
    /// Draws one kind by weight: its <see cref="ObstacleKind.Mix"/>, raised for the kinds met lately so that each
    /// comes back soon after its introduction while the older ones keep their share.
    /// </summary>
    private static ObstacleKind Weighted(List<ObstacleKind> kinds, StageRandom rnd, int stage)
    {
        double W(ObstacleKind k) => k.Mix * (1 + 3 * Math.Exp(-(stage - k.MixFrom) / 30.0));
        var r = rnd.Unit() * kinds.Sum(W);
        return kinds.FirstOrDefault(k => (r -= W(k)) < 0) ?? kinds[^1];
    }

    /// <summary>
    /// A placer that lays a layer of <paramref name="type"/> over a band of playing cells (not on the spawn cells, so
    /// new pieces keep coming) and returns the goal that counts it; the goal manager fills its count from the board.
    /// </summary>
    private static Func<Stage, StageRandom, double, MissionInfo?> Layers(PanelType type, MissionType goalType, MissionKind kind, int maxDefence)
        => (s, rnd, weight) =>
        {
            var heads = Gravity.Heads(s).Select(h => h.x + 9 * h.y).ToHashSet();
            var cells = Enumerable.Range(0, Stage.CellCount).Where(i => !Gravity.IsHole(s, i) && !heads.Contains(i)).ToList();
            // Cages hold their pieces still: fewer of them, or the board runs out of swaps.
            var share = PanelCatalog.Kind(type)?.Flags.ItemSwitch == false && PanelCatalog.Kind(type)?.Flags.ItemExist == true ? 0.04 + 0.08 * weight : 0.07 + 0.13 * weight;
            var n = Math.Clamp((int)(cells.Count * share), 4, cells.Count);
            var total = 0;
            foreach (var i in rnd.Pick(cells, n))
            {
                var defence = 1 + rnd.Int(maxDefence);
                s.panels[i].listinfo.Add(new PanelData(type, defence));
                total += defence;
            }
            // The goal manager counts these goals from the board at stage start; the file carries the same sum.
            return new MissionInfo(goalType, kind, total);
        };

    /// <summary>
    /// Crackers on free cells: each takes a stage colour when placed (value 7) and breaks when hit on its own cell or
    /// by a neighbouring burst of its colour. The goal counts them.
    /// </summary>
    private static MissionInfo? Crackers(Stage s, StageRandom rnd, double weight)
    {
        var cells = FreeCells(s).Where(i => i / 9 is >= 2 and <= 7).ToList();
        var n = Math.Min(cells.Count, 4 + (int)(5 * weight));
        if (n < 3) return null;
        foreach (var i in rnd.Pick(cells, n)) Put(s, i, PanelType.Cracker, (int)ColorType.Rnd);
        return new MissionInfo(MissionType.OrderN, MissionKind.Cracker, n);
    }

    /// <summary>
    /// Jam over most of the playing cells; the goal is to spread it over the rest (the goal manager counts the cells
    /// jam can still cover, and the file carries the same number).
    /// </summary>
    private static MissionInfo? Jam(Stage s, StageRandom rnd, double weight)
    {
        var cells = Enumerable.Range(0, Stage.CellCount).Where(i => !Gravity.IsHole(s, i) && JamAble(s, i)).ToList();
        if (cells.Count < 20) return null;
        var open = Math.Clamp((int)(cells.Count * (0.14 + 0.16 * weight)), 8, cells.Count / 2);
        foreach (var i in rnd.Pick(cells, cells.Count - open)) s.panels[i].listinfo.Add(new PanelData(PanelType.Jam, -1));
        return new MissionInfo(MissionType.Jam, MissionKind.Jam, open);
    }

    /// <summary>The goal manager's test of a cell jam can still cover, on the record (the kinds' own flags).</summary>
    internal static bool JamAble(Stage s, int i)
    {
        var list = s.panels[i].listinfo;
        if (list.Count == 0) return false;
        foreach (var l in list)
        {
            if (l.paneltype is PanelType.Default_Empty or PanelType.Jam) return false;
            if (PanelCatalog.Kind(l.paneltype)?.Flags is not { } f || !((f.ItemExist || f.PanelDestroy) && (f.TogetherMission || f.PanelDestroy))) return false;
        }
        return true;
    }

    /// <summary>Permanent blocks on the bottom row of a board that falls down, where no cell needs pieces through them.</summary>
    private static MissionInfo? FixedBlocks(Stage s, StageRandom rnd, double weight)
    {
        if (s.isUseGravity) return null;
        var cells = Enumerable.Range(72, 9).Where(i => Free(s, i) && s.items[i] == ItemType.Normal).ToList();
        if (cells.Count < 4) return null;
        foreach (var i in rnd.Pick(cells, Math.Min(cells.Count - 2, 2 + rnd.Int(3)))) Put(s, i, PanelType.Fixed_Block, 1);
        return null;
    }

    /// <summary>
    /// Coin boxes whose weight row can leave an owl ghost, beside an orbel tree that drops one ghost among its four
    /// pieces, so that a ghost comes onto the board once the tree has grown.
    /// </summary>
    private static MissionInfo? Ghosts(Stage s, StageRandom rnd, double weight)
    {
        OrbelTree(s, rnd, weight);
        if (s.panels.Any(c => c.listinfo.Any(l => l.paneltype == PanelType.OrbelTree_A)))
        {
            var k = rnd.Int(4);
            s.OrbelTreeItem[k] = ItemType.Ghost;
            s.OrbelTreeItemColor[k] = ColorType.None;   // the owl has no colour
        }
        var goal = CoinBoxes(s, rnd, weight);
        s.S_Tree_SettingType = rnd.Chance(0.5) ? S_TreeSettingType.Last_Test : S_TreeSettingType.Hard;
        return goal;
    }

    // ------------------------------------------------------------------ the layers of the board's later kinds

    /// <summary>
    /// These layers go on boards whose pieces fall straight down and that have few holes: the bot clears them far
    /// less often elsewhere.
    /// </summary>
    private static Func<Stage, StageRandom, double, MissionInfo?> Down(Func<Stage, StageRandom, double, MissionInfo?> place) =>
        (s, rnd, weight) => s.isUseGravity || Enumerable.Range(0, Stage.CellCount).Count(i => Gravity.IsHole(s, i)) > 8 ? null : place(s, rnd, weight);

    /// <summary>A playing cell with nothing on it but its floor.</summary>
    internal static bool Free(Stage s, int i) => i >= 0 && i < Stage.CellCount && s.panels[i].listinfo.All(l => l.paneltype == PanelType.Default_Full);

    /// <summary>Free cells that are not spawn cells (new pieces must keep coming in).</summary>
    internal static List<int> FreeCells(Stage s)
    {
        var heads = Gravity.Heads(s).Select(h => h.x + 9 * h.y).ToHashSet();
        return Enumerable.Range(0, Stage.CellCount).Where(i => Free(s, i) && !heads.Contains(i)).ToList();
    }

    /// <summary>Top-left cells of free 2 × 2 blocks away from the spawn cells.</summary>
    private static List<int> FreeBlocks(Stage s)
    {
        var free = FreeCells(s).ToHashSet();
        return free.Where(i => i % 9 < 8 && i / 9 < 8 && free.Contains(i + 1) && free.Contains(i + 9) && free.Contains(i + 10)).ToList();
    }

    /// <summary>
    /// Inner columns whose nine cells all play and carry nothing yet: food must be able to fall all the way, and the
    /// bot rarely breaks the edge columns' bottom cells.
    /// </summary>
    internal static List<int> FullColumns(Stage s) =>
        s.isUseGravity ? new List<int>() : Enumerable.Range(1, 7).Where(x => Enumerable.Range(0, 9).All(y => Free(s, x + 9 * y))).ToList();

    internal static void Put(Stage s, int i, PanelType t, int defence, int value = 0)
    {
        s.panels[i].listinfo.Add(new PanelData(t, defence, value));
        var kind = PanelCatalog.Kind(t);
        if (kind is { Flags.ItemExist: false, Placement: PanelPlacement.Stack })
        {
            s.items[i] = ItemType.None;
            s.colors[i] = ColorType.None;
        }
    }

    internal static MissionInfo? BottleCages(Stage s, StageRandom rnd, double weight)
    {
        var cells = FreeCells(s);
        if (cells.Count < 4) return null;
        var total = 0;
        foreach (var i in rnd.Pick(cells, 2 + rnd.Int(2)))
        {
            var d = 1 + (weight > 0.8 && rnd.Chance(0.5) ? 1 : 0);
            Put(s, i, PanelType.Bottle_Cage, d);
            total += d;
        }
        // Keys fall in from the top line while a cage waits for one.
        for (var x = 0; x < Stage.LineCount; x++) s.KeySpawnLine[x] = s.defaultSpawnLine[x];
        s.Key_MaxExist = 2;
        s.Key_MinExist = 1;
        s.Key_Interval = 1;
        s.Key_SpawnCnt = 1;
        return new MissionInfo(MissionType.OrderN, MissionKind.Bottle, total);
    }

    // Four quarters of three units each: every quarter takes two hits, eight in all.
    private static MissionInfo? Cake(Stage s, StageRandom rnd, double weight) =>
        Square(s, rnd, [PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D], 3, middle: true);

    private static MissionInfo? OrbelTree(Stage s, StageRandom rnd, double weight) =>
        Square(s, rnd, [PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D], 1, middle: true);

    /// <summary>Puts a two-by-two panel on a free block: its corners in reading order, each with the given defence.</summary>
    private static MissionInfo? Square(Stage s, StageRandom rnd, PanelType[] corners, int defence, bool middle = false)
    {
        var blocks = FreeBlocks(s);
        // A cake is eaten by the bursts around it: in the middle rows and columns the most matches land beside it.
        var inner = blocks.Where(i => i % 9 is >= 2 and <= 5 && i / 9 is >= 2 and <= 5).ToList();
        if (middle && inner.Count > 0) blocks = inner;
        if (blocks.Count == 0) return null;
        var a = rnd.Of(blocks);
        int[] cells = [a, a + 1, a + 9, a + 10];
        for (var k = 0; k < 4; k++) Put(s, cells[k], corners[k], defence);
        return null;
    }

    private static MissionInfo? Steles(Stage s, StageRandom rnd, double weight)
    {
        // Covers break only by bursts on their own cells: small slabs, one layer each, on boards that fall down.
        if (s.isUseGravity) return null;
        var placed = 0;
        var slabs = weight > 0.75 ? 1 : 1 + rnd.Int(2);   // late stages already ask much of the bot
        for (var n = 0; n < slabs; n++)
        {
            var type = n == 0 && rnd.Chance(0.4) ? 3 : 1;
            var shape = StelePanel.Shape(type);
            var free = FreeCells(s).ToHashSet();
            var anchors = free.Where(i => shape.All(c => i % 9 + c.dx < 9 && free.Contains(i + c.dx + 9 * c.dy))).ToList();
            if (anchors.Count == 0) break;
            var a = rnd.Of(anchors);
            foreach (var (dx, dy) in shape)
            {
                var i = a + dx + 9 * dy;
                Put(s, i, PanelType.Stele, type, a);
                Put(s, i, PanelType.Stele_Hide, 1);
            }
            placed++;
        }
        return placed == 0 ? null : new MissionInfo(MissionType.Stele, MissionKind.Stele, placed);
    }

    private static MissionInfo? Crows(Stage s, StageRandom rnd, double weight)
    {
        // In the middle rows, where most bursts happen: every crow must be lit before any goes.
        var cells = FreeCells(s).Where(i => i / 9 is >= 2 and <= 6 && i % 9 is >= 1 and <= 7).ToList();
        if (cells.Count < 6) return null;
        var n = 3;
        foreach (var i in rnd.Pick(cells, n)) Put(s, i, PanelType.Crow, 1);
        return new MissionInfo(MissionType.Crow, MissionKind.Crow, n);
    }

    // Rings stand under a free cell (their source) on boards that fall straight down.
    private static MissionInfo? Rings(Stage s, StageRandom rnd, double weight)
    {
        if (s.isUseGravity) return null;
        var cells = FreeCells(s).Where(i => i >= 9 && Free(s, i - 9) && (i + 9 >= Stage.CellCount || Free(s, i + 9))).ToList();
        if (cells.Count == 0) return null;
        var used = new HashSet<int>();
        var colours = Enumerable.Range(1, 6).Where(c => s.appearColor[c - 1]).Select(c => (ColorType)c).ToList();
        // A ring waits for its source to be refilled in its colour, so a stage shows several; the first one's source
        // starts in the ring's colour, so it fires on the first move.
        foreach (var i in rnd.Pick(cells, Math.Min(cells.Count, 4 + rnd.Int(3))))
        {
            if (used.Contains(i - 9) || used.Contains(i + 9)) continue;
            if (used.Count == 0 && colours.Count > 0)
            {
                var c = rnd.Of(colours);
                Put(s, i, PanelType.Ring, (int)c);
                s.colors[i - 9] = c;
            }
            else Put(s, i, PanelType.Ring, (int)ColorType.Rnd);
            used.Add(i);
        }
        return null;
    }

    private static MissionInfo? MagicColours(Stage s, StageRandom rnd, double weight)
    {
        var cells = FreeCells(s);
        if (cells.Count == 0) return null;
        foreach (var i in rnd.Pick(cells, Math.Min(cells.Count, 1 + rnd.Int(2)))) Put(s, i, PanelType.MagicColor, 1);
        return null;
    }

    private static MissionInfo? CoinBoxes(Stage s, StageRandom rnd, double weight)
    {
        var cells = FreeCells(s);
        if (cells.Count < 6) return null;
        var total = 0;
        foreach (var i in rnd.Pick(cells, 3 + rnd.Int(2)))
        {
            var d = 1;
            Put(s, i, PanelType.S_Tree, d);
            total += d;
        }
        return new MissionInfo(MissionType.OrderN, MissionKind.S_Tree, total);
    }

    // One creator and a few blocks; the spread waits a few moves so the blocks can be caught up with.
    private static MissionInfo? IceCream(Stage s, StageRandom rnd, double weight)
    {
        var cells = FreeCells(s);
        if (cells.Count < 8) return null;
        var pick = rnd.Pick(cells, 3);
        Put(s, pick[0], PanelType.IceCream_Creator, 1);
        var total = 0;
        foreach (var i in pick.Skip(1))
        {
            Put(s, i, PanelType.IceCream_Block, 1);
            total++;
        }
        s.IceCream_Interval = 8;
        s.IceCreamCreator_Interval = 12;
        return new MissionInfo(MissionType.IceCream, MissionKind.IceCream, total);
    }

    /// <summary>The food of a food goal: the chocolate piece more often than the strawberry cake, mint cake or parfait.</summary>
    internal static MissionKind FoodKind(StageRandom rnd) =>
        rnd.Chance(0.4) ? MissionKind.ChocolatePiece : MissionKind.StrawberryCake + rnd.Int(4);

    // A food of the goal's kind starts with three cells under it, which can still match in a column; the rest fall
    // in from the top.
    internal static void PlaceFood(Stage s, int x, MissionKind kind, int row)
    {
        var i = x + 9 * row;
        if (!Free(s, i)) return;
        s.items[i] = MissionCounting.FoodItemOf(kind);
        s.colors[i] = ColorType.None;
    }

    // Food comes down only as the pieces under it burst: food stages get a few more moves.
    internal static void FoodSpawn(Stage s)
    {
        s.limit_Move += 6;
        s.food_MaxExist = 3;
        s.food_Interval = 0;
        s.food_SpawnCnt = 1;
    }

    // Food falls in on a few columns and leaves the board at their bottom cells (food never matches, so it only
    // comes down as the pieces under it burst).
    private static MissionInfo? Food(Stage s, StageRandom rnd, double weight)
    {
        if (s.foodSpawnLine.Any(f => f)) return null;   // one kind that brings food per stage
        var cols = FullColumns(s).Where(x => Free(s, x + 72)).ToList();
        if (cols.Count < 3) return null;
        var kind = FoodKind(rnd);
        var placed = 0;
        foreach (var x in rnd.Pick(cols, 3))
        {
            Put(s, x + 72, PanelType.FoodArrive, 1);
            s.foodSpawnLine[x] = true;
            if (placed < 2) PlaceFood(s, x, kind, 5);
            placed++;
        }
        FoodSpawn(s);
        // Later stages ask for a second food of another kind, which comes down the same columns (not the food's
        // own introduction, which shows one).
        if (weight >= 0.75 && !Introducing)
        {
            // The mint cake and the strawberry cake, which the first food draws least.
            var other = kind == MissionKind.MintCake ? MissionKind.StrawberryCake : kind == MissionKind.StrawberryCake || rnd.Chance(0.75) ? MissionKind.MintCake : MissionKind.StrawberryCake;
            Creators.Extra.Add(new MissionInfo(MissionType.Food, other, 1));
        }
        return new MissionInfo(MissionType.Food, kind, 1);
    }

    // A warp pair: what leaves the bottom of one column comes in at the top of another, where food leaves the board.
    private static MissionInfo? Warp(Stage s, StageRandom rnd, double weight)
    {
        if (s.foodSpawnLine.Any(f => f)) return null;
        var cols = FullColumns(s).Where(x => Free(s, x + 72) && Free(s, x)).ToList();
        if (cols.Count < 4) return null;
        var pick = rnd.Pick(cols, 4);
        var (from, to) = (pick[0], pick[1]);
        var number = 1;
        Put(s, from + 72, PanelType.Warp_In, 1, number);
        Put(s, to, PanelType.Warp_Out, 1, number);
        Put(s, to + 72, PanelType.FoodArrive, 1);
        s.foodSpawnLine[from] = true;
        // Two more columns fall straight to an exit of their own.
        var kind = FoodKind(rnd);
        PlaceFood(s, from, kind, 5);   // this one goes through the warp
        PlaceFood(s, pick[2], kind, 5);
        foreach (var x in pick.Skip(2))
        {
            Put(s, x + 72, PanelType.FoodArrive, 1);
            s.foodSpawnLine[x] = true;
        }
        FoodSpawn(s);
        return new MissionInfo(MissionType.Food, kind, 1);
    }
}
