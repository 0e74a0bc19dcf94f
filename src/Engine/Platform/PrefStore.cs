using System.Text.Json;

namespace Threematch.Engine;

/// <summary>
/// The platform preference store: text key → text value. Writes stay in memory until <see cref="Flush"/> or quit
/// (window close, <see cref="App.Quit"/>). The file is a UTF-8 JSON object of strings written atomically (temp
/// file, flush to disk, rename), so a torn write never replaces it. A corrupt file is moved aside as ".bad",
/// logged, and the store starts empty. The host opens it at "prefs.json" in the data folder.
/// </summary>
public static class PrefStore
{
    private static readonly SortedDictionary<string, string> Values = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private static string? _path;
    private static bool _dirty;

    /// <summary>The file the store reads and flushes to, or null before <see cref="Open"/>.</summary>
    public static string? FilePath => _path;

    /// <summary>True while there are writes not yet flushed.</summary>
    public static bool IsDirty => _dirty;

    /// <summary>Drops the values in memory and reads the store file at that path (a missing file gives an empty store).</summary>
    public static void Open(string path)
    {
        Values.Clear();
        _path = Files.Normalize(path);
        _dirty = false;
        // A temp file left by a crash mid-flush is never read: the real file is the last whole write.
        Files.Delete(_path + ".tmp");
        if (!File.Exists(_path)) return;
        string text;
        try
        {
            text = Files.DecodeUtf8(File.ReadAllBytes(_path));
        }
        catch (Exception e)
        {
            Log.Error($"[engine] preference store unreadable, starting empty: {e.Message}");
            return;
        }
        try
        {
            var dict = JsonSerializer.Deserialize<Dictionary<string, string?>>(text)
                ?? throw new JsonException("not a JSON object");
            foreach (var kv in dict) Values[kv.Key] = kv.Value ?? "";
        }
        catch (Exception e)
        {
            Values.Clear();
            var bad = _path + ".bad";
            try { File.Move(_path, bad, true); }
            catch (Exception moveError) { Log.Error($"[engine] cannot keep corrupt preference store as {bad}: {moveError.Message}"); }
            Log.Error($"[engine] preference store corrupt, kept as {Path.GetFileName(bad)}, starting empty: {e.Message}");
        }
    }

    /// <summary>The stored value, or "" when missing.</summary>
    public static string Get(string key) => Values.TryGetValue(key, out var v) ? v : "";

    public static bool Has(string key) => Values.ContainsKey(key);

    /// <summary>Stores the value in memory (null stores ""); written at the next flush.</summary>
    public static void Set(string key, string? value)
    {
        value ??= "";
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        _dirty = true;
    }

    public static void Remove(string key) { if (Values.Remove(key)) _dirty = true; }

    public static void Clear()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        _dirty = true;
    }

    /// <summary>Keys in ordinal order.</summary>
    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>
    /// Writes the store to its file atomically when something changed. A failed write is logged, leaves the previous
    /// file intact and keeps the changes for the next flush.
    /// </summary>
    public static void Flush()
    {
        if (_path == null || !_dirty) return;
        string json;
        try { json = JsonSerializer.Serialize(Values, WriteOptions); }
        catch (Exception e) { Log.Error($"[engine] preference store flush failed: {e.Message}"); return; }
        if (Files.WriteAtomic(_path, json)) _dirty = false;
    }
}
