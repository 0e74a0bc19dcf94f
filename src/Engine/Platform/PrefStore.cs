using System.Text.Json;

namespace Threematch.Engine;

/// <summary>
/// The platform preference store: text key → text value. Writes stay in memory until <see cref="Flush"/> or quit
/// (window close, <see cref="App.Quit"/>). The file is a UTF-8 JSON object of strings written atomically (temp
/// file, flush to disk, rename), so a torn write never replaces it. A corrupt file is moved aside as ".bad",
/// logged, and the store starts empty; an entry that is not a text is dropped alone (logged by its key). The host
/// opens it at "prefs.json" in the data folder.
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

    /// <summary>
    /// False once the store's folder refused a write (<see cref="CheckWritable"/> or a flush), until a flush succeeds.
    /// While false a failing flush logs nothing more: the fault was said once.
    /// </summary>
    public static bool Writable { get; private set; } = true;

    /// <summary>Drops the values in memory and reads the store file at that path (a missing file gives an empty store).</summary>
    public static void Open(string path)
    {
        Values.Clear();
        _path = Files.Normalize(path);
        _dirty = false;
        Writable = true;
        // A temp file left by a crash mid-flush is never read: the real file is the last whole write. The same holds
        // for the temp files of the other atomic writes beside the store (its copies, the start check's probe).
        Files.Delete(_path + ".tmp");
        DeleteLeftoverTemps(_path);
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
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: Values[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Null: Values[p.Name] = ""; break;
                    default:
                        // One odd entry costs only itself; its value is never logged.
                        Values.Remove(p.Name);
                        Log.Warn($"[engine] preference store entry {p.Name} is not a text ({p.Value.ValueKind}), dropped");
                        break;
                }
            }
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

    /// <summary>
    /// Parses a store file's text into its entries; null when it is not a whole JSON object of texts (an entry
    /// that is not a text counts as damage here, since this is used to vet a copy before it is trusted).
    /// </summary>
    public static Dictionary<string, string>? ParseWhole(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return null;
                d[p.Name] = p.Value.GetString() ?? "";
            }
            return d;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The store's JSON text of a set of entries, the same form <see cref="Flush"/> writes.</summary>
    public static string ToText(IReadOnlyDictionary<string, string> entries) =>
        JsonSerializer.Serialize(new SortedDictionary<string, string>(entries.ToDictionary(), StringComparer.Ordinal), WriteOptions);

    private static void DeleteLeftoverTemps(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string[] temps;
        try { temps = Directory.GetFiles(dir, Path.GetFileName(path) + ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps) Files.Delete(t);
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
    /// Checks at start that the store's folder takes a write: a probe file is written beside the store file the way a
    /// flush writes (temp file, rename) and removed. False, with one error line, when it cannot (no rights, or a file
    /// standing where the folder should be); nothing the player does will be saved then.
    /// </summary>
    public static bool CheckWritable()
    {
        if (_path == null) return true;
        var probe = _path + ".probe";
        try
        {
            Files.ReplaceAtomically(probe, "{}"u8);
            File.Delete(probe);
            Writable = true;
        }
        catch (Exception e)
        {
            Writable = false;
            Log.Error($"[engine] data folder {Path.GetDirectoryName(_path)} cannot be written, progress will not be saved: {e.Message}");
        }
        return Writable;
    }

    /// <summary>
    /// Writes the store to its file atomically when something changed. A failed write is logged (once while the
    /// folder stays unwritable), leaves the previous file intact and keeps the changes for the next flush.
    /// </summary>
    public static void Flush()
    {
        if (_path == null || !_dirty) return;
        string json;
        try { json = JsonSerializer.Serialize(Values, WriteOptions); }
        catch (Exception e) { Log.Error($"[engine] preference store flush failed: {e.Message}"); return; }
        try
        {
            Files.ReplaceAtomically(_path, System.Text.Encoding.UTF8.GetBytes(json));
            _dirty = false;
            Writable = true;
        }
        catch (Exception e)
        {
            if (Writable) Log.Error($"[engine] atomic write of {_path} failed, previous file kept: {e.Message}");
            Writable = false;
        }
    }
}
