using System.Buffers;
using System.Text.Json;

namespace Threematch.Engine;

/// <summary>
/// The platform preference store: text key → text value. Writes stay in memory until <see cref="Flush"/>,
/// <see cref="FlushInBackground"/> or quit (window close, <see cref="App.Quit"/>). The file is a UTF-8 JSON object of
/// strings written atomically (temp file, flush to disk, rename), so a torn write never replaces it. A corrupt file is
/// moved aside as ".bad", logged, and the store starts empty; an entry that is not a text is dropped alone (logged by
/// its key). The host opens it at "prefs.json" in the data folder.
/// <para>
/// Background flushes: <see cref="FlushInBackground"/> copies the entries on the calling thread and one writer
/// thread writes the newest copy waiting (an older copy still waiting is dropped, since the newer one holds its
/// changes). <see cref="Flush"/>, <see cref="WaitForWrites"/> and <see cref="Open"/> first wait for that writer, so a
/// flush at quit or a read of the file after it sees the latest write, and an older copy never lands over a newer.
/// The writer thread is a foreground thread while it has copies to write (the process does not end before they are
/// written) and a background one while it waits for the next.
/// </para>
/// </summary>
public static class PrefStore
{
    // Not sorted in memory (a sorted map allocates on every walk); the file is written in ordinal key order.
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    // The file's form: one indented JSON object of texts, in ordinal key order, non-ASCII text as it stands.
    private static readonly JsonWriterOptions FileTextOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    // The file's text is built here by the writer (under FileGate).
    private static readonly ArrayBufferWriter<byte> FileText = new(4096);
    private static Utf8JsonWriter? _fileWriter;
    private static readonly Comparer<KeyValuePair<string, string>> ByKey =
        Comparer<KeyValuePair<string, string>>.Create(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
    private static string? _path;
    // Every change bumps the version; the file holds _flushedVersion. Open starts a new generation, so a write of an
    // earlier store's copy never marks this one clean.
    private static long _version;
    private static long _flushedVersion;
    private static int _generation;

    // The background writer: the copy waiting, copies free for reuse, and whether the writer thread runs.
    private static readonly object WriterGate = new();
    private static readonly object FileGate = new();
    private static readonly Stack<Snapshot> FreeSnapshots = new();
    private static Snapshot? _waiting;
    private static bool _writerRunning;
    private static Thread? _writer;

    /// <summary>A copy of the store's entries taken on the main thread, written by the writer thread.</summary>
    private sealed class Snapshot
    {
        public string Path = "";
        public long Version;
        public int Generation;
        public Action<string, bool>? Written;
        public readonly List<KeyValuePair<string, string>> Entries = new();
    }

    /// <summary>The file the store reads and flushes to, or null before <see cref="Open"/>.</summary>
    public static string? FilePath => _path;

    /// <summary>True while there are changes the file does not hold yet (a background write in flight counts as not yet).</summary>
    public static bool IsDirty => _version != Volatile.Read(ref _flushedVersion);

    /// <summary>
    /// False once the store's folder refused a write (<see cref="CheckWritable"/> or a flush), until a flush succeeds.
    /// While false a failing flush logs nothing more: the fault was said once.
    /// </summary>
    public static bool Writable { get; private set; } = true;

    /// <summary>Drops the values in memory and reads the store file at that path (a missing file gives an empty store).</summary>
    public static void Open(string path)
    {
        WaitForWrites();
        Values.Clear();
        _path = Files.Normalize(path);
        _generation++;
        _version = 0;
        Volatile.Write(ref _flushedVersion, 0);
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
    public static string ToText(IReadOnlyDictionary<string, string> entries)
    {
        var text = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(text, FileTextOptions)) WriteSorted(w, new List<KeyValuePair<string, string>>(entries));
        return System.Text.Encoding.UTF8.GetString(text.WrittenSpan);
    }

    // The file's bytes of a copy's entries, sorted in place: valid until the next call.
    private static ReadOnlySpan<byte> FileBytes(List<KeyValuePair<string, string>> entries)
    {
        FileText.ResetWrittenCount();
        var w = _fileWriter ??= new Utf8JsonWriter(FileText, FileTextOptions);
        w.Reset(FileText);
        WriteSorted(w, entries);
        return FileText.WrittenSpan;
    }

    // Ordinal key order (sorted in place), so the same entries always give the same file.
    private static void WriteSorted(Utf8JsonWriter w, List<KeyValuePair<string, string>> entries)
    {
        entries.Sort(ByKey);
        w.WriteStartObject();
        foreach (var kv in entries) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.Flush();
    }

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
        _version++;
    }

    public static void Remove(string key) { if (Values.Remove(key)) _version++; }

    public static void Clear()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        _version++;
    }

    /// <summary>Number of entries.</summary>
    public static int Count => Values.Count;

    /// <summary>Keys in ordinal order (a new array each call).</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            var keys = Values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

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
    /// Writes the store to its file atomically when something changed, after any background write has finished. A
    /// failed write is logged (once while the folder stays unwritable), leaves the previous file intact and keeps the
    /// changes for the next flush.
    /// </summary>
    public static void Flush()
    {
        WaitForWrites();
        if (_path == null || !IsDirty) return;
        var snapshot = TakeSnapshot(null);
        Write(snapshot);
        Recycle(snapshot);
    }

    /// <summary>
    /// Copies the entries now (on the main thread; nothing is allocated once the copies have grown to the store's
    /// size) and has the writer thread write them atomically, as <see cref="Flush"/> would. When the write is done,
    /// <paramref name="written"/> is called on the writer thread with the file's path and whether it was written
    /// (false: it failed, was logged, and the changes stay for the next flush). Nothing changed: no write, no call.
    /// </summary>
    public static void FlushInBackground(Action<string, bool>? written = null)
    {
        if (_path == null || !IsDirty) return;
        var snapshot = TakeSnapshot(written);
        lock (WriterGate)
        {
            // The copy still waiting is older: this one holds its changes too, and is told for it when written.
            if (_waiting != null)
            {
                snapshot.Written = Both(_waiting.Written, snapshot.Written);
                _waiting.Written = null;
                FreeSnapshots.Push(_waiting);
            }
            _waiting = snapshot;
            if (_writerRunning) return;
            _writerRunning = true;
            if (_writer != null)
            {
                _writer.IsBackground = false;
                Monitor.PulseAll(WriterGate);
                return;
            }
            _writer = new Thread(WriterLoop) { IsBackground = false, Name = "prefs writer" };
        }
        _writer.Start();
    }

    // One call for a copy that stands for an older one too; the same call is made once.
    private static Action<string, bool>? Both(Action<string, bool>? older, Action<string, bool>? newer)
    {
        if (older == null) return newer;
        if (newer == null || Array.IndexOf(older.GetInvocationList(), newer) >= 0) return older;
        return older + newer;
    }

    /// <summary>Blocks until the writer thread has written every copy handed to it (and run their callbacks).</summary>
    public static void WaitForWrites()
    {
        lock (WriterGate)
        {
            while (_writerRunning) Monitor.Wait(WriterGate);
        }
    }

    private static Snapshot TakeSnapshot(Action<string, bool>? written)
    {
        Snapshot? s;
        lock (WriterGate) s = FreeSnapshots.Count > 0 ? FreeSnapshots.Pop() : null;
        s ??= new Snapshot();
        s.Path = _path!;
        s.Version = _version;
        s.Generation = _generation;
        s.Written = written;
        s.Entries.Clear();
        foreach (var kv in Values) s.Entries.Add(kv);
        return s;
    }

    private static void Recycle(Snapshot s)
    {
        s.Entries.Clear();
        s.Written = null;
        lock (WriterGate) FreeSnapshots.Push(s);
    }

    private static void WriterLoop()
    {
        while (true)
        {
            Snapshot? s;
            lock (WriterGate)
            {
                while (_waiting == null)
                {
                    // Idle: waiters are told, and the process may end while this thread waits for work.
                    _writerRunning = false;
                    Thread.CurrentThread.IsBackground = true;
                    Monitor.PulseAll(WriterGate);
                    Monitor.Wait(WriterGate);
                }
                s = _waiting;
                _waiting = null;
            }
            var ok = Write(s);
            try { s.Written?.Invoke(s.Path, ok); }
            catch (Exception e) { Log.Error($"[engine] after the preference store write: {e.GetType().Name}: {e.Message}"); }
            Recycle(s);
        }
    }

    // Writes one copy; true when the file holds it. Marks the store clean only for its own generation and version.
    private static bool Write(Snapshot s)
    {
        lock (FileGate)
        {
            ReadOnlySpan<byte> bytes;
            try { bytes = FileBytes(s.Entries); }
            catch (Exception e) { Log.Error($"[engine] preference store flush failed: {e.Message}"); return false; }
            try
            {
                Files.ReplaceAtomically(s.Path, bytes);
                if (s.Generation == Volatile.Read(ref _generation) && s.Version > Volatile.Read(ref _flushedVersion))
                    Volatile.Write(ref _flushedVersion, s.Version);
                Writable = true;
                return true;
            }
            catch (Exception e)
            {
                if (Writable) Log.Error($"[engine] atomic write of {s.Path} failed, previous file kept: {e.Message}");
                Writable = false;
                return false;
            }
        }
    }
}
