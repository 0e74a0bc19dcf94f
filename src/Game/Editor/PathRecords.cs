using System.Text.Json;

namespace Threematch.Game.Editor;

/// <summary>
/// One cell's place on a conveyor belt or a lizard road: its role, the sides the path enters and leaves through,
/// and the index of the path's first cell (which groups the cells of one path). Stored as the compact JSON text of
/// the cell's belt or road layer; both kinds share the names Start/Mid/End and Left/Top/Right/Bottom.
/// </summary>
public class PathInfo
{
    public ConveyerBeltType Type;
    public ConveyerBeltDir Dir_In;
    public ConveyerBeltDir Dir_Out;
    public int WaropIndex;

    /// <summary>The compact JSON the match's belt and road layers read: {"Type":"Mid","Dir_In":"Left","Dir_Out":"Bottom","WaropIndex":12}.</summary>
    public string ToJson() =>
        "{\"Type\":\"" + Type + "\",\"Dir_In\":\"" + Dir_In + "\",\"Dir_Out\":\"" + Dir_Out + "\",\"WaropIndex\":" +
        WaropIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    /// <summary>Reads a record written by <see cref="ToJson"/> (names or numbers); false when the text is not one.</summary>
    public static bool TryParse<T>(string? json, out T info) where T : PathInfo, new()
    {
        info = new T();
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "Type": info.Type = Read<ConveyerBeltType>(p.Value); break;
                    case "Dir_In": info.Dir_In = Read<ConveyerBeltDir>(p.Value); break;
                    case "Dir_Out": info.Dir_Out = Read<ConveyerBeltDir>(p.Value); break;
                    case "WaropIndex": info.WaropIndex = p.Value.GetInt32(); break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static TE Read<TE>(JsonElement v) where TE : struct, Enum =>
        v.ValueKind == JsonValueKind.Number ? (TE)Enum.ToObject(typeof(TE), v.GetInt32())
        : Enum.Parse<TE>(v.GetString() ?? "", ignoreCase: false);

    /// <summary>A copy of the record as another path kind.</summary>
    public T CopyAs<T>() where T : PathInfo, new() => new() { Type = Type, Dir_In = Dir_In, Dir_Out = Dir_Out, WaropIndex = WaropIndex };

    /// <summary>The next side in the order Left, Top, Right, Bottom, wrapping.</summary>
    public static ConveyerBeltDir Next(ConveyerBeltDir d) => (ConveyerBeltDir)(((int)d + 1) & 3);

    /// <summary>The previous side in that order.</summary>
    public static ConveyerBeltDir Previous(ConveyerBeltDir d) => (ConveyerBeltDir)(((int)d + 3) & 3);

    /// <summary>The side of cell <paramref name="c"/> towards cell <paramref name="o"/>: column first, then row (row 0 on top).</summary>
    public static ConveyerBeltDir SideTowards(int c, int o)
    {
        int cx = c % 9, cy = c / 9, ox = o % 9, oy = o / 9;
        if (ox < cx) return ConveyerBeltDir.Left;
        if (ox > cx) return ConveyerBeltDir.Right;
        return oy < cy ? ConveyerBeltDir.Top : ConveyerBeltDir.Bottom;
    }

    /// <summary>Same row with columns one apart, or same column with rows one apart.</summary>
    public static bool AreNeighbours(int c, int o)
    {
        int cx = c % 9, cy = c / 9, ox = o % 9, oy = o / 9;
        return (cy == oy && Math.Abs(cx - ox) == 1) || (cx == ox && Math.Abs(cy - oy) == 1);
    }
}

/// <summary>A conveyor-belt cell's record.</summary>
public sealed class ConveyerBeltInfo : PathInfo { }

/// <summary>A lizard-road cell's record.</summary>
public sealed class LizardLoadInfo : PathInfo { }
