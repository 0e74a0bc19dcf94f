using System.Text.Json;

namespace Threematch.Engine;

/// <summary>
/// The platform preference store: text key → text value. Writes stay in memory until <see cref="Flush"/> or quit.
/// The file is a UTF-8 JSON object written atomically (temp file, flush to disk, rename); a corrupt file is kept
/// as ".bad", logged, and the store starts empty.
/// </summary>
public static class PrefStore
{
    private static readonly SortedDictionary<string, string> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    public static string? FilePath => _path;

    /// <summary>Opens (reads) the store file at that path.</summary>
    public static void Open(string path)
    {
        Values.Clear();
        _path = path;
        _dirty = false;
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var dict = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (dict != null) foreach (var kv in dict) Values[kv.Key] = kv.Value;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] preference store unreadable, kept as .bad: {e.Message}");
            try { File.Copy(path, path + ".bad", true); } catch { /* best effort */ }
            Values.Clear();
        }
    }

    /// <summary>The stored value, or "" when missing.</summary>
    public static string Get(string key) => Values.TryGetValue(key, out var v) ? v : "";

    public static bool Has(string key) => Values.ContainsKey(key);

    public static void Set(string key, string value) { Values[key] = value; _dirty = true; }

    public static void Remove(string key) { if (Values.Remove(key)) _dirty = true; }

    public static void Clear() { Values.Clear(); _dirty = true; }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>Writes the store to its file atomically. A failed write leaves the previous file intact.</summary>
    public static void Flush()
    {
        if (_path == null || !_dirty) return;
        try
        {
            var json = JsonSerializer.Serialize(Values, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            Files.WriteAtomic(_path, json);
            _dirty = false;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] preference store flush failed: {e.Message}");
        }
    }
}
