namespace Threematch.Game;

/// <summary>
/// The largest numbers a stage file may hold, as far as play can carry them: a move counter the HUD shows and bonus
/// time turns into pieces, goal counts that fit the goal icons, strengths the layers have pictures for, the pieces
/// one board can hold. The stage rules refuse a file beyond them by field.
/// </summary>
public static class StageLimits
{
    /// <summary>Most moves of a stage (bonus time turns every move left into a piece).</summary>
    public const int Moves = 999;

    /// <summary>Most goals that play (the HUD has four goal slots).</summary>
    public const int Goals = 4;

    /// <summary>Most of one goal (anything but a score goal).</summary>
    public const int GoalCount = 9999;

    /// <summary>Highest star threshold and score goal.</summary>
    public const long Score = 99_999_999;

    /// <summary>Most layers on one cell (one of each place a layer can lie in).</summary>
    public const int LayersPerCell = 6;

    /// <summary>Most pieces of one spawned kind the settings may ask for at once (the cells of a board).</summary>
    public const int OnBoard = Stage.CellCount;

    /// <summary>Longest wait in moves of a spawn or an obstacle step.</summary>
    public const int Interval = 999;

    /// <summary>Highest count a time bomb starts with (two digits on the bomb).</summary>
    public const int TimeBombCount = 99;

    /// <summary>Highest colour number a ring or a cracker keeps in its strength (the six colours and the random one).</summary>
    public const int RingColour = (int)ColorType.Rnd;

    /// <summary>Number of stele shapes.</summary>
    public const int SteleShapes = 5;
}
