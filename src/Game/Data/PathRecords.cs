using System.Text.Json;
using System.Text.Json.Serialization;

namespace Threematch.Game;

/// <summary>
/// What belt and road records share, read and written as numbers: places Start 0, Mid 1, End 2 and sides as in
/// <see cref="PathSides"/>. Code that builds or edits paths goes through it, so it is written once for both kinds.
/// </summary>
public interface IPathRecord
{
    /// <summary>The place numbers of <see cref="Type"/>.</summary>
    public const int Start = 0, Mid = 1, End = 2;

    /// <summary>First, inner or last cell of the path.</summary>
    int Type { get; set; }
    /// <summary>The side the path enters the cell through.</summary>
    int Dir_In { get; set; }
    /// <summary>The side the path leaves the cell through.</summary>
    int Dir_Out { get; set; }
    /// <summary>The path's number: its Start and End cells carry the same one.</summary>
    int WaropIndex { get; set; }

    /// <summary>The compact JSON form of the record, enumerations by name.</summary>
    string ToJson();
}

/// <summary>
/// The place of one conveyor-belt cell in its belt, carried as the <c>addData</c> text of the cell's belt layer.
/// Its JSON form is one compact object {"Type", "Dir_In", "Dir_Out", "WaropIndex"} with the enumerations by name.
/// </summary>
public sealed class ConveyerBeltInfo : IPathRecord
{
    /// <summary>First, inner or last cell of the belt.</summary>
    public ConveyerBeltType Type;
    /// <summary>The side pieces enter the cell through.</summary>
    public ConveyerBeltDir Dir_In;
    /// <summary>The side pieces leave the cell through.</summary>
    public ConveyerBeltDir Dir_Out;
    /// <summary>The belt's number: its Start and End cells carry the same one.</summary>
    public int WaropIndex;

    /// <summary>The record of an <c>addData</c> text; none when the text is missing or not a belt record.</summary>
    public static ConveyerBeltInfo? Parse(string? json) => PathJson.Parse<ConveyerBeltInfo>(json);

    /// <summary>The compact JSON form, enumerations by name.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, DataJson.Compact);

    /// <summary>In and out sides are opposite (the cell is not a turn).</summary>
    [JsonIgnore]
    public bool IsStraight => PathSides.Opposite((int)Dir_In, (int)Dir_Out);

    /// <summary>The neighbour direction of the entry side; NONE for a value that names no side.</summary>
    public SQR_DIR Dir_InToSQR_DIR() => PathSides.ToSqr((int)Dir_In);

    /// <summary>The neighbour direction of the exit side; NONE for a value that names no side.</summary>
    public SQR_DIR Dir_OutToSQR_DIR() => PathSides.ToSqr((int)Dir_Out);

    int IPathRecord.Type { get => (int)Type; set => Type = (ConveyerBeltType)value; }
    int IPathRecord.Dir_In { get => (int)Dir_In; set => Dir_In = (ConveyerBeltDir)value; }
    int IPathRecord.Dir_Out { get => (int)Dir_Out; set => Dir_Out = (ConveyerBeltDir)value; }
    int IPathRecord.WaropIndex { get => WaropIndex; set => WaropIndex = value; }
}

/// <summary>
/// The place of one lizard-road cell in its road, carried as the <c>addData</c> text of the cell's road layer; the
/// same form as <see cref="ConveyerBeltInfo"/>. The lizard moves out through <see cref="Dir_Out"/>.
/// </summary>
public sealed class LizardLoadInfo : IPathRecord
{
    /// <summary>First, inner or last cell of the road.</summary>
    public LizardLoadType Type;
    /// <summary>The side the road enters the cell through.</summary>
    public LizardLoadDir Dir_In;
    /// <summary>The side the road leaves the cell through (the lizard's way).</summary>
    public LizardLoadDir Dir_Out;
    /// <summary>The road's number: its Start and End cells carry the same one.</summary>
    public int WaropIndex;

    /// <summary>The record of an <c>addData</c> text; none when the text is missing or not a road record.</summary>
    public static LizardLoadInfo? Parse(string? json) => PathJson.Parse<LizardLoadInfo>(json);

    /// <summary>The compact JSON form, enumerations by name.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, DataJson.Compact);

    /// <summary>In and out sides are opposite (the cell is not a turn).</summary>
    [JsonIgnore]
    public bool IsStraight => PathSides.Opposite((int)Dir_In, (int)Dir_Out);

    /// <summary>The neighbour direction of the entry side; NONE for a value that names no side.</summary>
    public SQR_DIR Dir_InToSQR_DIR() => PathSides.ToSqr((int)Dir_In);

    /// <summary>The neighbour direction of the exit side; NONE for a value that names no side.</summary>
    public SQR_DIR Dir_OutToSQR_DIR() => PathSides.ToSqr((int)Dir_Out);

    int IPathRecord.Type { get => (int)Type; set => Type = (LizardLoadType)value; }
    int IPathRecord.Dir_In { get => (int)Dir_In; set => Dir_In = (LizardLoadDir)value; }
    int IPathRecord.Dir_Out { get => (int)Dir_Out; set => Dir_Out = (LizardLoadDir)value; }
    int IPathRecord.WaropIndex { get => WaropIndex; set => WaropIndex = value; }
}

/// <summary>Side arithmetic shared by belts and roads: Left 0, Top 1, Right 2, Bottom 3, clockwise.</summary>
public static class PathSides
{
    /// <summary>True for the four side values.</summary>
    public static bool IsSide(int side) => side is >= 0 and <= 3;

    /// <summary>The side after <paramref name="side"/>, Bottom wrapping to Left.</summary>
    public static int Next(int side) => (side + 1) & 3;

    /// <summary>The side before <paramref name="side"/>, Left wrapping to Bottom.</summary>
    public static int Previous(int side) => (side + 3) & 3;

    /// <summary>The two sides face away from each other.</summary>
    public static bool Opposite(int a, int b) => IsSide(a) && IsSide(b) && ((a - b) & 3) == 2;

    /// <summary>The side seen from the neighbour across it.</summary>
    public static int Across(int side) => (side + 2) & 3;

    /// <summary>Left → LEFT, Top → TOP, Right → RIGHT, Bottom → BOTTOM; NONE otherwise.</summary>
    public static SQR_DIR ToSqr(int side) => side switch
    {
        0 => SQR_DIR.LEFT,
        1 => SQR_DIR.TOP,
        2 => SQR_DIR.RIGHT,
        3 => SQR_DIR.BOTTOM,
        _ => SQR_DIR.NONE,
    };

    /// <summary>The cell index across <paramref name="side"/> of cell <paramref name="index"/>; −1 off the board or for no side.</summary>
    public static int Neighbour(int index, int side)
    {
        int x = index % 9, y = index / 9;
        (x, y) = side switch { 0 => (x - 1, y), 1 => (x, y - 1), 2 => (x + 1, y), 3 => (x, y + 1), _ => (-1, -1) };
        return x is >= 0 and < 9 && y is >= 0 and < 9 ? x + 9 * y : -1;
    }
}

internal static class PathJson
{
    private static int _warmed;

    /// <summary>
    /// Reads and writes one record of each path kind once, so the serializer's first-use work for them (tens of
    /// milliseconds of reflection and compiling) is paid here rather than in the frame that starts the first stage
    /// with a belt or a lizard road. Runs once a process; safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmed, 1) != 0) return;
        try
        {
            ConveyerBeltInfo.Parse(new ConveyerBeltInfo().ToJson());
            LizardLoadInfo.Parse(new LizardLoadInfo().ToJson());
        }
        catch (Exception e) { Threematch.Engine.Log.Warn("PathJson::WarmUp " + e.Message); }
    }

    public static T? Parse<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json, DataJson.Compact); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}
