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
public sealed record ObstacleKind(
    string Name,
    bool Built,
    int IntroStage,
    int MixFrom,
    Func<Stage, StageRandom, double, MissionInfo?>? Place,
    double Mix = 1.0,
    bool Path = false,
    bool Piece = false,
    Func<int, Stage, StageRandom, double, (bool placed, MissionInfo? goal)>? PlaceAt = null)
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

    /// <summary>
    /// Layers the board plays come back alone on two later stages of their own (<see cref="IntroStage"/> + 52 and
    /// + 103), built like their introduction, so each is met on at least three stages however the mixing draws.
    /// </summary>
    public bool IsReprise(int stage) => Built && !Path && !Piece && IntroStage >= RepriseFrom && (stage == IntroStage + 52 || stage == IntroStage + 103);

    /// <summary>The introduction of the layer kinds that come back on reprise stages.</summary>
    public const int RepriseFrom = 121;

    /// <summary>The kind's introduction or one of its reprises.</summary>
    public bool IsOwnStage(int stage) => (Built && IntroStage == stage) || IsReprise(stage);
}

public static class Obstacles
{
    /// <summary>A <see cref="ObstacleKind.MixFrom"/> no stage reaches: the kind shows only on its own introduction.</summary>
    private const int NotMixed = int.MaxValue;

    /// <summary>
    /// The kinds a stage may carry, placed in this order: belts and roads first, then the layers, which keep to cells
    /// holding nothing but their floor (so off belts, roads and each other). Bread, ice and lolly cages and wafer
    /// show on their introduction stages only: mixed into later stages they leave the bot too few clears. Crackers
    /// and jam stay off until their introduction stages clear often enough.
    /// </summary>
    public static readonly ObstacleKind[] All =
    [
        new("bread", Built: true, IntroStage: 31, MixFrom: NotMixed, Place: Layers(PanelType.Bread_Block, MissionType.OrderN, MissionKind.Bread, maxDefence: 2)),
        new("ice cage", Built: true, IntroStage: 46, MixFrom: NotMixed, Place: Layers(PanelType.Ice_Cage, MissionType.OrderN, MissionKind.IceCage, maxDefence: 1)),
        new("lolly cage", Built: true, IntroStage: 61, MixFrom: NotMixed, Place: Layers(PanelType.Lolly_Cage, MissionType.OrderN, MissionKind.LollyCage, maxDefence: 1)),
        new("wafer", Built: true, IntroStage: 76, MixFrom: NotMixed, Place: Layers(PanelType.Wafer_floor, MissionType.Wafer, MissionKind.Wafer, maxDefence: 2)),
        new("cracker", Built: false, IntroStage: 91, MixFrom: 96, Place: Layers(PanelType.Cracker, MissionType.OrderN, MissionKind.Cracker, maxDefence: 1)),
        new("jam", Built: false, IntroStage: 106, MixFrom: 111, Place: Layers(PanelType.Jam, MissionType.Jam, MissionKind.Jam, maxDefence: 1)),
        new("belt", Built: true, IntroStage: 41, MixFrom: 45, Place: Paths.OpenBelt, Path: true),
        new("ring belt", Built: true, IntroStage: 71, MixFrom: 75, Place: Paths.RingBelt, Path: true),
        new("lizard road", Built: true, IntroStage: 101, MixFrom: 105, Place: Paths.LizardRoad, Path: true),
        // The layers below are played by the board; each has an easy stage of its own, then a small share of later stages.
        new("bottle cage", Built: true, IntroStage: 121, MixFrom: 126, Place: Down(BottleCages), Mix: 0.45),
        new("cake", Built: true, IntroStage: 124, MixFrom: 129, Place: Down(Cake), Mix: 0.45),
        new("stele", Built: true, IntroStage: 131, MixFrom: 136, Place: Down(Steles), Mix: 0.45),
        new("crow", Built: true, IntroStage: 134, MixFrom: 139, Place: Down(Crows), Mix: 0.45),
        new("orbel tree", Built: true, IntroStage: 141, MixFrom: 146, Place: Down(OrbelTree), Mix: 0.45),
        new("ring", Built: true, IntroStage: 144, MixFrom: 149, Place: Down(Rings), Mix: 0.45),
        new("magic colour", Built: true, IntroStage: 151, MixFrom: 156, Place: Down(MagicColours), Mix: 0.45),
        new("coin box", Built: true, IntroStage: 154, MixFrom: 159, Place: Down(CoinBoxes), Mix: 0.45),
        new("ice cream", Built: true, IntroStage: 161, MixFrom: 166, Place: Down(IceCream), Mix: 0.45),
        new("food", Built: true, IntroStage: 164, MixFrom: 169, Place: Down(Food), Mix: 0.6),
        new("warp", Built: true, IntroStage: 171, MixFrom: 176, Place: Down(Warp), Mix: 0.7),
        // The piece kinds after them (Pieces.cs): each on an easy stage of its own, then on a small share of later stages.
        .. Pieces.Kinds,
    ];

    /// <summary>True when a built kind is introduced (or comes back alone) on this stage.</summary>
    public static bool IsIntro(int stage) => All.Any(k => k.IsOwnStage(stage));

    /// <summary>
    /// The built kinds a stage carries (its own introduction, or a draw among the kinds already mixed in) and, when a
    /// piece kind is among them, the kinds it would carry without it: what the stage goes back to when the piece finds no room on its board. The piece kinds are
    /// drawn from a stream of their own (<paramref name="pieces"/>), so the layers and belts
    /// keep the stages they had.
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
        foreach (var k in All)
            if (k.Built && !k.Piece && stage >= k.MixFrom && rnd.Chance((0.25 + 0.35 * difficulty) * k.Mix)) list.Add(k);
        list = AtMostTwo(list);
        // At most one piece kind, drawn by weight among those already introduced; it takes the second place of the
        // stage, the layers and belts keep the first.
        var open = All.Where(k => k.Built && k.Piece && stage >= k.MixFrom).ToList();
        ObstacleKind? piece = null;
        if (open.Count > 0 && pieces.Chance(PieceTuning.MixShare))
        {
            var r = pieces.Unit() * open.Sum(k => k.Mix);
            piece = open.FirstOrDefault(k => (r -= k.Mix) < 0) ?? open[^1];
        }
        if (piece == null) return (list, null);
        var with = list.Take(1).Append(piece).ToList();
        return (with, list);
    }

    // At most two obstacle kinds on one stage: more leave the bot too little to work with. When both paths and
    // layers are drawn, the first of each stays, so the layers keep their share of the stages that draw belts.
    private static List<ObstacleKind> AtMostTwo(List<ObstacleKind> list)
    {
        if (list.Count <= 2) return list;
        var path = list.FirstOrDefault(k => k.Path);
        var layer = list.FirstOrDefault(k => !k.Path);
        return path != null && layer != null ? new List<ObstacleKind> { path, layer } : list.Take(2).ToList();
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
            var n = Math.Clamp((int)(cells.Count * (0.12 + 0.25 * weight)), 4, cells.Count);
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
    private static List<int> FullColumns(Stage s) =>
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

    private static MissionInfo? BottleCages(Stage s, StageRandom rnd, double weight)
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
        Square(s, rnd, [PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D], 3);

    private static MissionInfo? OrbelTree(Stage s, StageRandom rnd, double weight) =>
        Square(s, rnd, [PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D], 1);

    /// <summary>Puts a two-by-two panel on a free block: its corners in reading order, each with the given defence.</summary>
    private static MissionInfo? Square(Stage s, StageRandom rnd, PanelType[] corners, int defence)
    {
        var blocks = FreeBlocks(s);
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
        // A ring waits for its source to be refilled in its colour, so an introduction shows several.
        foreach (var i in rnd.Pick(cells, Math.Min(cells.Count, 3 + rnd.Int(2))))
        {
            if (used.Contains(i - 9) || used.Contains(i + 9)) continue;
            Put(s, i, PanelType.Ring, (int)ColorType.Rnd);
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

    // A food of the goal's kind starts with three cells under it, which can still match in a column; the rest fall
    // in from the top.
    private static void PlaceFood(Stage s, int x, MissionKind kind, int row)
    {
        var i = x + 9 * row;
        if (!Free(s, i)) return;
        s.items[i] = MissionCounting.FoodItemOf(kind);
        s.colors[i] = ColorType.None;
    }

    // Food comes down only as the pieces under it burst: food stages get a few more moves.
    private static void FoodSpawn(Stage s)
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
        if (s.foodSpawnLine.Any(f => f)) return null;   // one food goal per stage
        var cols = FullColumns(s).Where(x => Free(s, x + 72)).ToList();
        if (cols.Count < 3) return null;
        var kind = MissionKind.StrawberryCake + rnd.Int(4);
        var placed = 0;
        foreach (var x in rnd.Pick(cols, 3))
        {
            Put(s, x + 72, PanelType.FoodArrive, 1);
            s.foodSpawnLine[x] = true;
            if (placed < 2) PlaceFood(s, x, kind, 5);
            placed++;
        }
        FoodSpawn(s);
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
        var kind = MissionKind.StrawberryCake + rnd.Int(4);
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
