namespace Threematch.Game;

// The numbers of these enumerations are stored in stage files and compared numerically; never renumber a value,
// and never insert a value below an existing one (the stage codec numbers values by their sorted position).

/// <summary>The eight neighbours of a cell; TOP is the row above (Y − 1).</summary>
public enum SQR_DIR
{
    NONE = 0,
    TOP = 1,
    BOTTOM = 2,
    LEFT = 3,
    RIGHT = 4,
    TOPRIGHT = 5,
    TOPLEFT = 6,
    BOTTOMLEFT = 7,
    BOTTOMRIGHT = 8,
}

/// <summary>The side a cell takes falling pieces from. <see cref="List"/> only occurs in stage data (explicit drop start).</summary>
public enum DROP_DIR
{
    U = 0,
    D = 1,
    L = 2,
    R = 3,
    List = 4,
}

/// <summary>Kinds of cell layers (47 values).</summary>
public enum PanelType
{
    JellyBearStart = -33,
    FoodArrive = -32,
    Warp_Out = -31,
    Warp_In = -30,
    Creator_Key_TimeBomb = -28,
    Creator_Key_Food = -27,
    Creator_Key = -26,
    Creator_Sprial_TimeBomb = -25,
    Creator_Food_TimeBomb = -24,
    Creator_Food_Sprial = -23,
    Creator_TimeBomb = -22,
    Creator_Sprial = -21,
    Creator_Food = -20,
    Bottle_Cage = -12,
    Ice_Cage = -11,
    Lolly_Cage = -10,
    Fixed_Block = 19,
    Bread_Block = 20,
    IceCream_Creator = 21,
    IceCream_Block = 22,
    ConveyerBelt = 23,
    Cake_A = 24,
    Cake_B = 25,
    Cake_C = 26,
    Cake_D = 27,
    Cracker = 28,
    S_Tree = 29,
    MagicColor = 30,
    Ring = 31,
    OrbelTree_A = 32,
    OrbelTree_B = 33,
    OrbelTree_C = 34,
    OrbelTree_D = 35,
    Jam = 79,
    Wafer_floor = 80,
    Stele_Hide = 81,
    Stele = 82,
    Creator_Empty = 90,
    Default_Full = 100,
    Default_Empty = 101,
    Flower = 102,
    Crow = 103,
    Tonedo = 104,
    Wax = 105,
    LizardLoad = 106,
    LizardArrive = 107,
    FishCage = 108,
}

/// <summary>Kinds of pieces.</summary>
public enum ItemType
{
    None = -1,
    Normal = 0,
    Butterfly = 1,
    Line_X = 2,
    Line_Y = 3,
    Line_C = 4,
    Bomb = 5,
    Rainbow = 6,
    CondItem_Last = 7,
    Donut = 20,
    Spiral = 21,
    JellyBear = 22,
    TimeBomb = 23,
    Mystery = 30,
    Chameleon = 31,
    JellyMon = 35,
    Ghost = 36,
    Key = 40,
    BonusCross = 90,
    BonusBomb = 91,
    Misson_Food1 = 100,
    Misson_Food2 = 101,
    Misson_Food3 = 102,
    Misson_Food4 = 103,
    Misson_Food5 = 104,
    Misson_Food6 = 105,
    Pearl = 200,
    Move = 201,
    Lizard = 202,
    Foot = 203,
    Fish = 204,
}

/// <summary>Piece colours. <see cref="Rnd"/> asks for a random appear colour and is never kept on a piece; sprite index = value − 1.</summary>
public enum ColorType
{
    None = 0,
    RED = 1,
    YELLOW = 2,
    GREEN = 3,
    BLUE = 4,
    PURPLE = 5,
    ORANGE = 6,
    Rnd = 7,
}

/// <summary>Which stage flag gates a goal report.</summary>
public enum MissionType
{
    OrderN = 0,
    OrderS = 1,
    Wafer = 2,
    Food = 3,
    Bear = 4,
    IceCream = 5,
    Jam = 6,
    Stele = 7,
    Score = 8,
    Flower = 9,
    Crow = 10,
    Wax = 11,
    Lizard = 12,
    Fish = 13,
}

/// <summary>What a goal counts (48 kinds). Colours 1..6 match <see cref="ColorType"/> 1..6.</summary>
public enum MissionKind
{
    None = 0,
    Red = 1,
    Yellow = 2,
    Green = 3,
    Blue = 4,
    Purple = 5,
    Orange = 6,
    Donut = 7,
    Spiral = 8,
    Bread = 9,
    LollyCage = 10,
    IceCage = 11,
    Cracker = 12,
    Bottle = 13,
    S_Tree = 14,
    Line = 15,
    Line_Line = 16,
    Cross = 17,
    Cross_Line = 18,
    Cross_Cross = 19,
    Bomb = 20,
    Bomb_Line = 21,
    Bomb_Cross = 22,
    Bomb_Bomb = 23,
    Rainbow = 24,
    Rainbow_Line = 25,
    Rainbow_Cross = 26,
    Rainbow_Bomb = 27,
    Rainbow_Rainbow = 28,
    TimeBomb = 29,
    Wafer = 30,
    StrawberryCake = 31,
    ChocolatePiece = 32,
    MintCake = 33,
    Parfait = 34,
    WhiteCake = 35,
    Hamburger = 36,
    Bear = 37,
    IceCream = 38,
    Jam = 39,
    Stele = 40,
    Score = 41,
    Pearl = 42,
    Flower = 43,
    Crow = 44,
    Wax = 45,
    Lizard = 46,
    Fish = 47,
}

/// <summary>Why a stage failed.</summary>
public enum FailType
{
    None = 0,
    Limit_Move = 1,
    TimeBombOver = 2,
    ShufflingOver = 3,
}

/// <summary>Row of the mystery-box weights a stage uses.</summary>
public enum MysterySettingType
{
    Mystery_Basic = 0,
    Mystery_Easy = 1,
    Mystery_Normal = 2,
    Mystery_Hard = 3,
    Mystery_Candy = 4,
    Mystery_Special = 5,
    Mystery_Icecream = 6,
    Mystery_IceCreamCreator = 7,
    Mystery_Bear = 8,
    Mystery_Last_Test = 9,
}

/// <summary>Outcomes of a mystery box; the index into a row of the mystery weights.</summary>
public enum MysteryItemType
{
    Normal = 0,
    Line = 1,
    Bomb = 2,
    XLine = 3,
    Rainbow = 4,
    Normal_Ice = 5,
    Line_Ice = 6,
    Bomb_Ice = 7,
    XLine_Ice = 8,
    Rainbow_Ice = 9,
    Bread1 = 10,
    Bread2 = 11,
    Bread3 = 12,
    Bread4 = 13,
    Bread5 = 14,
    IceCream = 15,
    JellyBear = 16,
    Spiral = 17,
    TimeBomb = 18,
    Normal_Lolly = 19,
    Chameleon = 20,
    Last = 21,
}

/// <summary>Row of the coin-box weights a stage uses.</summary>
public enum S_TreeSettingType
{
    Basic = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Last_Test = 4,
}

/// <summary>A cell's place in its conveyor belt.</summary>
public enum ConveyerBeltType
{
    Start = 0,
    Mid = 1,
    End = 2,
}

/// <summary>Sides of a conveyor-belt cell, clockwise from the left.</summary>
public enum ConveyerBeltDir
{
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
}

/// <summary>A cell's place in its lizard road.</summary>
public enum LizardLoadType
{
    Start = 0,
    Mid = 1,
    End = 2,
}

/// <summary>Sides of a lizard-road cell, clockwise from the left.</summary>
public enum LizardLoadDir
{
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
}
