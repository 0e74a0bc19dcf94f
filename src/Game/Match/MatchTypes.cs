namespace Threematch.Game;

/// <summary>What the match as a whole is doing.</summary>
public enum MatchState
{
    PrepareGame = 0,
    Playing = 1,
    Shuffling = 2,
    BonusTime = 3,
    BonusTimeSkip = 4,
    GameClear = 5,
    GameFail = 6,
    Booster = 7,
}

/// <summary>What a touch on a piece does.</summary>
public enum TouchState
{
    Switching = 0,
    CashItemUse = 1,
    JellyMonDrop = 2,
}

/// <summary>The turn steps.</summary>
public enum StepType
{
    Wait = 0,
    Shuffling = 1,
    Matching = 2,
    Fish = 3,
    TimeBomb = 4,
    IceCream = 5,
    ConveyerBelt = 6,
    Lizard = 7,
    Chameleon = 8,
    MagicColor = 9,
    BearJump = 10,
    BearSpawn = 11,
    Mission = 12,
    Clear = 13,
    Fail = 14,
    Booster = 15,
}

/// <summary>A plain pair of grid coordinates.</summary>
public readonly record struct Point(int x, int y);
