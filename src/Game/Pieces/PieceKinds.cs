using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The piece-kind table: one row per <see cref="ItemType"/> with everything the game needs to know about the kind.
/// </summary>
/// <remarks>
/// How to add a piece kind:
/// 1. Write its class (usually a <see cref="PlainBurstItem"/>, or a <see cref="CountedItem{TSelf}"/> when something
///    must know how many are on the board).
/// 2. Add one row to <see cref="All"/>: factory, coloured or plain, scores, flags, drawing, and where it has them
///    the rainbow-partner mark, the spawn rule, its own goal and its after-move step.
/// 3. A spawned kind also needs its stage fields (spawn line, min/max exist, interval, spawn count) in the stage
///    record; its spawn rule reads them through the accessors of its row.
/// Nothing else lists kinds: the templates, the sprites, the combination table and the spawn counters read the rows.
/// </remarks>
public static class PieceKinds
{
    /// <summary>How a spawned kind falls in: which stage fields govern it and what else must hold.</summary>
    /// <param name="Line">The stage's spawn line of the kind (one flag per column).</param>
    /// <param name="TopLineOnly">True when the spawn line only limits the top line; other spawn cells always may.</param>
    /// <param name="BonusBlocks">True when no piece of the kind spawns in bonus time.</param>
    /// <param name="Live">The live count of the kind's pieces on the board.</param>
    /// <param name="Extra">A further condition (keys need a bottle cage on the board); null when none.</param>
    public sealed record SpawnRule(
        Func<Stage, bool[]?> Line, Func<Stage, int> MaxExist, Func<Stage, int> MinExist,
        Func<Stage, int> Interval, Func<Stage, int> SpawnCnt,
        bool TopLineOnly, bool BonusBlocks, Func<int> Live, Func<bool>? Extra = null);

    /// <summary>One kind's row; the columns are read by the catalogue, the sprites, the combination table and the spawns.</summary>
    /// <param name="New">Makes the kind's piece component for its template.</param>
    /// <param name="Coloured">Comes in the six colours (six sprite sets); else one colourless look.</param>
    /// <param name="BurstScore">Points for bursting one (<see cref="Item.DestoryScore"/>).</param>
    /// <param name="CreateScore">Points for making one (<see cref="Item.CreateScore"/>).</param>
    /// <param name="Draw">Draws the kind's look into a canvas for a colour index (ignored by plain kinds).</param>
    /// <param name="Match">Takes part in colour matches.</param>
    /// <param name="AroundBurst">Bursts when a neighbour bursts.</param>
    /// <param name="HasNextItem">Leaves another piece behind when it goes.</param>
    /// <param name="Bursts">Can be burst at all.</param>
    /// <param name="Animated">Tilts, bounces and shakes.</param>
    /// <param name="RainbowPartner">A rainbow (and a ghost) combines with it as with a plain piece.</param>
    /// <param name="Spawn">How it falls in from spawn cells; null for kinds that never spawn by themselves.</param>
    /// <param name="OwnGoal">The goal kind it reports for itself when it goes (goal type OrderS); None when none.</param>
    /// <param name="ColourGoal">Reports its colour to the colour goals (goal type OrderN) when it goes.</param>
    /// <param name="AfterMoveStep">The step that moves pieces of this kind after a move; null when none.</param>
    /// <param name="Ability">
    /// The area ability the kind starts when it bursts (or a booster starts it at a cell): given the engine, the cell,
    /// the piece (none from a booster), its colour and the burst's completion, which it must run once. Null: the kind
    /// bursts as a plain piece.
    /// </param>
    public sealed record Row(
        ItemType Type, Func<Item> New, bool Coloured, int BurstScore, int CreateScore, Action<ICanvas, int> Draw,
        bool Match = true, bool AroundBurst = false, bool HasNextItem = false, bool Bursts = true, bool Animated = true,
        bool RainbowPartner = false, SpawnRule? Spawn = null, MissionKind OwnGoal = MissionKind.None,
        bool ColourGoal = false, StepType? AfterMoveStep = null, AreaAbility? Ability = null);

    /// <summary>Starts a kind's own ability at a cell (see <see cref="Row.Ability"/>).</summary>
    public delegate void AreaAbility(AbilityManager engine, Board cell, Item? piece, ColorType color, Action complete);

    // The own abilities of the special kinds. Lines, cross and butterfly let their cell go at once; the bomb, the
    // rainbow and the ghost when their ability says so. A rainbow's cell counts as busy while its strike runs.
    private static readonly AreaAbility LineXAbility = (am, b, _, c, done) => { am.Ability_LineX(b, c); done(); };
    private static readonly AreaAbility LineYAbility = (am, b, _, c, done) => { am.Ability_LineY(b, c); done(); };
    private static readonly AreaAbility CrossAbility = (am, b, _, c, done) => { am.Ability_Cross(b, c); done(); };
    private static readonly AreaAbility BombAbility = (am, b, it, _, done) => am.Ability_Bomb(b, it, 1, done, false);
    private static readonly AreaAbility ButterflyAbility = (am, b, _, c, done) => { am.Ability_Butterfly(b, c, ItemType.None); done(); };
    private static readonly AreaAbility RainbowAbility = (am, b, _, _, done) =>
    {
        b.m_DropAnim = true;
        am.Ability_Rainbow(b, () => { done(); b.m_DropAnim = false; });
    };
    private static readonly AreaAbility GhostAbility = (am, b, _, _, done) => am.Ability_Ghost(b, done, false);

    private const bool T = true, F = false;

    // Scores: ordinary 20, specials 60 (made and burst), rainbow 100, everything else 40 burst and 0 made.
    // Rows are in template order: coloured kinds first.
    /// <summary>Every kind that has a piece class, coloured kinds first.</summary>
    public static readonly IReadOnlyList<Row> All = new Row[]
    {
        //    kind                  factory                   col  burst make  drawing
        new(ItemType.Normal,     () => new NormalItem(),    T, 20,  0,   PieceSprites.DrawNormal, RainbowPartner: T, ColourGoal: T),
        new(ItemType.Line_X,     () => new LineXItem(),     T, 60,  60,  PieceSprites.DrawLineX, OwnGoal: MissionKind.Line, Ability: LineXAbility),
        new(ItemType.Line_Y,     () => new LineYItem(),     T, 60,  60,  PieceSprites.DrawLineY, OwnGoal: MissionKind.Line, Ability: LineYAbility),
        new(ItemType.Line_C,     () => new LineCItem(),     T, 60,  60,  PieceSprites.DrawLineC, OwnGoal: MissionKind.Cross, Ability: CrossAbility),
        new(ItemType.Bomb,       () => new BombItem(),      T, 60,  60,  PieceSprites.DrawBomb, OwnGoal: MissionKind.Bomb, Ability: BombAbility),
        new(ItemType.Butterfly,  () => new ButterflyItem(), T, 60,  60,  PieceSprites.DrawButterfly, Ability: ButterflyAbility),
        new(ItemType.TimeBomb,   () => new TimeBombItem(),  T, 40,  0,   PieceSprites.DrawTimeBomb, RainbowPartner: T,
            AfterMoveStep: StepType.TimeBomb,
            Spawn: new(s => s.TimeBombSpawnLine, s => s.TimeBomb_MaxExist, s => s.TimeBomb_MinExist, s => s.TimeBomb_Interval,
                s => s.TimeBomb_SpawnCnt, TopLineOnly: T, BonusBlocks: T, () => TimeBombItem.m_Count)),
        new(ItemType.Chameleon,  () => new ChameleonItem(), T, 40,  0,   PieceSprites.DrawChameleon, RainbowPartner: T,
            AfterMoveStep: StepType.Chameleon,
            Spawn: new(s => s.ChameleonSpawnLine, s => s.Chameleon_MaxExist, s => s.Chameleon_MinExist, s => s.Chameleon_Interval,
                s => s.Chameleon_SpawnCnt, TopLineOnly: F, BonusBlocks: T, () => ChameleonItem.m_Count)),
        new(ItemType.Key,        () => new KeyItem(),       T, 40,  0,   PieceSprites.DrawKey, RainbowPartner: T,
            Spawn: new(s => s.KeySpawnLine, s => s.Key_MaxExist, s => s.Key_MinExist, s => s.Key_Interval,
                s => s.Key_SpawnCnt, TopLineOnly: T, BonusBlocks: T, () => KeyItem.m_Count,
                Extra: () => Board.m_ListBottlePanel.Count > 0)),   // keys only fall while a bottle cage waits for one
        new(ItemType.Foot,       () => new FootItem(),      T, 40,  0,   PieceSprites.DrawFoot, RainbowPartner: T,
            Spawn: new(s => s.FootSpawnLine, s => s.Foot_MaxExist, s => s.Foot_MinExist, s => s.Foot_Interval,
                s => s.Foot_SpawnCnt, TopLineOnly: T, BonusBlocks: T, () => FootItem.m_Count)),
        new(ItemType.JellyBear,  () => new JellyBearItem(), T, 40,  0,   PieceSprites.DrawJellyBear, RainbowPartner: T,
            AfterMoveStep: StepType.BearJump),
        new(ItemType.Mystery,    () => new MysteryItem(),   T, 40,  0,   PieceSprites.DrawMystery, HasNextItem: T, RainbowPartner: T,
            Spawn: new(s => s.MysterySpawnLine, s => s.Mystery_MaxExist, s => s.Mystery_MinExist, s => s.Mystery_Interval,
                s => s.Mystery_SpawnCnt, TopLineOnly: F, BonusBlocks: T, () => MysteryItem.m_Count)),
        new(ItemType.BonusCross, () => new BonusCrossItem(),T, 40,  0,   PieceSprites.DrawBonusCross, Animated: F),
        new(ItemType.BonusBomb,  () => new BonusBombItem(), T, 40,  0,   PieceSprites.DrawBonusBomb, Animated: F),

        new(ItemType.Rainbow,    () => new RainbowItem(),   F, 100, 100, PieceSprites.DrawRainbow, Match: F, OwnGoal: MissionKind.Rainbow,
            Ability: RainbowAbility),
        new(ItemType.Donut,      () => new DonutItem(),     F, 40,  0,   PieceSprites.DrawDonut, Match: F, AroundBurst: T,
            Spawn: new(s => s.DonutSpawnLine, s => s.Donut_MaxExist, s => s.Donut_MinExist, s => s.Donut_Interval,
                s => s.Donut_SpawnCnt, TopLineOnly: F, BonusBlocks: F, () => DonutItem.m_Count)),
        new(ItemType.Spiral,     () => new SpiralItem(),    F, 40,  0,   PieceSprites.DrawSpiral, Match: F, AroundBurst: T,
            Spawn: new(s => s.SpiralSpawnLine, s => s.Spiral_MaxExist, s => s.Spiral_MinExist, s => s.Spiral_Interval,
                s => s.Spiral_SpawnCnt, TopLineOnly: T, BonusBlocks: F, () => SpiralItem.m_Count)),
        new(ItemType.JellyMon,   () => new JellyMon(),      T, 40,  0,   PieceSprites.DrawJellyMon, Bursts: F, RainbowPartner: T),
        new(ItemType.Ghost,      () => new GhostItem(),     F, 40,  0,   PieceSprites.DrawGhost, Animated: F, Ability: GhostAbility),
        new(ItemType.Fish,       () => new FishItem(),      F, 40,  0,   PieceSprites.DrawFish, Match: F, AroundBurst: T, AfterMoveStep: StepType.Fish),
        new(ItemType.Lizard,     () => new LizardItem(),    F, 40,  0,   PieceSprites.DrawLizard, Match: F, AfterMoveStep: StepType.Lizard),
        Food(ItemType.Misson_Food1), Food(ItemType.Misson_Food2), Food(ItemType.Misson_Food3),
        Food(ItemType.Misson_Food4), Food(ItemType.Misson_Food5), Food(ItemType.Misson_Food6),
    };

    // The six goal foods share one class and one look with their number on it; they never match or burst.
    private static Row Food(ItemType t) =>
        new(t, () => new FoodItem(), F, 40, 0, (cv, _) => PieceSprites.DrawFood(cv, (int)t - (int)ItemType.Misson_Food1),
            Match: F, Bursts: F);

    private static readonly Dictionary<ItemType, Row> ByType = All.ToDictionary(r => r.Type);

    /// <summary>The row of <paramref name="type"/>; null for kinds without a piece class (None, the markers).</summary>
    public static Row? Of(ItemType type) => ByType.GetValueOrDefault(type);

    /// <summary>The kinds with a spawn rule, in table order.</summary>
    public static readonly IReadOnlyList<Row> Spawned = All.Where(r => r.Spawn != null).ToArray();
}
