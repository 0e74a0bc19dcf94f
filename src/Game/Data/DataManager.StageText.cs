using Threematch.Engine;

namespace Threematch.Game;

public static partial class DataManager
{
    /// <summary>Folder under which the editor's relative data paths ("Assets/Data/...") are written; the data folder unless set.</summary>
    public static string? EditorRoot;

    /// <summary>Folder of protected stage files, under <see cref="EditorRoot"/>.</summary>
    public const string Path_StageSecurity = "Assets/Data/StageSecurity/";

    private static string Root => EditorRoot ?? App.DataFolder;

    // Stage records are stored in their contracted text form through the stage file writer; every other record as plain JSON.
    private static bool IsStage<T>() => typeof(T) == typeof(Stage);

    private static string ExpandIfStage<T>(string text) => IsStage<T>() ? StageCodec.UnContraction(text.TrimStart('\uFEFF')) : text;

    private static string ContractIfStage<T>(string json) => IsStage<T>() ? StageCodec.Contraction(json) : json;

    private static string PrettyJson<T>(T obj) => obj is Stage s ? StageFile.ToJson(s) : System.Text.Json.JsonSerializer.Serialize(obj, DataJson.Pretty);

    /// <summary>
    /// Reads the packed stage resource, then checks its protection and, when the check accepts, puts its
    /// cell arrays back in board order. None (logged) when the file is missing or unreadable. Every call returns
    /// a fresh record the caller may change.
    /// </summary>
    public static Stage? LoadStage(int stage, int set = 0)
    {
        // A stage played again with the same file gets a copy of the record made the first time.
        var text = StageFile.LoadText(stage);
        if (text == null) return null;
        // Read ahead from this very text: its record (or its refusal, already logged) is the answer.
        if (TakePrefetched(stage) is { Text: not null } pre && string.Equals(pre.Text, text, StringComparison.Ordinal))
        {
            // What the read-ahead found wrong is said now, by the load that uses it, and only by it.
            Log.Replay(pre.Lines);
            return pre.Record;
        }
        return ReadRecord(stage, text);
    }

    private static Stage? ReadRecord(int stage, string text)
    {
        var kept = StageRecords.Find(stage, text);
        if (kept != null) return kept;
        var csd = StageFile.Parse(text, StageFile.ResourcePath(stage));
        if (csd == null) return null;
        StageProtection.CheckAndRestore(csd, stage);
        StageRecords.Keep(stage, text, csd);
        return csd;
    }

    private sealed record Prefetched(string? Text, Stage? Record, IReadOnlyList<Log.HeldLine>? Lines = null);

    private static readonly object PrefetchGate = new();
    private static int _prefetchStage;
    private static Task<Prefetched>? _prefetch;

    /// <summary>
    /// Starts reading and parsing stage <paramref name="stage"/> on a worker thread, so that the <see cref="LoadStage"/>
    /// of that stage which follows (a frame or more later) finds the record ready instead of parsing it in its frame.
    /// One stage is read ahead at a time; asking for another replaces it. The record is only used when the stage's
    /// file still has the text it was read from, and a load of any other stage ignores it. With
    /// <paramref name="keptAtOnce"/> (the stage start itself, which waits for it next) a stage whose record is kept
    /// already (one played again) is read at once instead, a copy of the kept record and well under a millisecond:
    /// a worker's start alone can take longer.
    /// </summary>
    public static void PrefetchStage(int stage, bool keptAtOnce = false)
    {
        lock (PrefetchGate)
        {
            if (_prefetch != null && _prefetchStage == stage) return;
            _prefetchStage = stage;
            if (keptAtOnce && StageRecords.Holds(stage) && ReadText(stage) is { } text && StageRecords.Holds(stage, text))
                _prefetch = Task.FromResult(ReadAhead(stage, text));
            else _prefetch = Task.Run(() =>
            {
                PathJson.WarmUp();
                return ReadAhead(stage, ReadText(stage));
            });
        }
    }

    // A missing or unreadable file is left for the load itself to find and say.
    private static string? ReadText(int stage)
    {
        try { return Assets.LoadText(StageFile.ResourcePath(stage)); }
        catch (Exception) { return null; }
    }

    private static Prefetched ReadAhead(int stage, string? text)
    {
        if (text == null) return new Prefetched(null, null);
        Stage? record = null;
        var lines = Log.Hold(() => record = ReadRecord(stage, text));
        // The belt and road check the stage start runs: its first use (enumeration look-ups, compiling) is
        // paid here, off the frame. It only reads the record and logs nothing.
        if (record != null) StageValidation.PathFaults(record);
        return new Prefetched(text, record, lines);
    }

    /// <summary>True when the stage read ahead is ready (or none is being read).</summary>
    internal static bool ReadAheadDone
    {
        get { lock (PrefetchGate) return _prefetch == null || _prefetch.IsCompleted; }
    }

    /// <summary>Blocks until the stage being read ahead, if any, is ready (for benchmarks that model a window's idle time between frames).</summary>
    public static void WaitForPrefetch()
    {
        Task<Prefetched>? task;
        lock (PrefetchGate) task = _prefetch;
        try { task?.Wait(); }
        catch (AggregateException) { /* TakePrefetched says why */ }
    }

    // The read-ahead of this stage (waited for when still running), taken so it is used once; null when there is none.
    private static Prefetched? TakePrefetched(int stage)
    {
        Task<Prefetched>? task;
        lock (PrefetchGate)
        {
            if (_prefetch == null || _prefetchStage != stage) return null;
            task = _prefetch;
            _prefetch = null;
        }
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warn($"stage {stage} read ahead failed ({e.GetType().Name}: {e.Message}); read now");
            return null;
        }
    }

    /// <summary>
    /// Writes a stage file for the editor: protected (the record itself is protected in place) to the
    /// protected folder, or plain to the set's folder. False (logged) when it cannot be written.
    /// </summary>
    public static bool SaveStage(int stage, Stage csd, int set, bool isSec)
    {
        if (!isSec) return StageFile.SaveStage(stage, csd, set, Root);
        StageProtection.Protect(csd, stage);
        var path = Path.Combine(Root, Path_StageSecurity + stage + ".txt");
        try
        {
            JFileMgr.File_Create_String(path, StageFile.ToText(csd));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stage file not saved : {path} : {e.Message}");
            return false;
        }
    }

    /// <summary>Clears the protection members and writes the plain file.</summary>
    public static bool SaveStageNotSec(int stage, Stage csd, int set) => StageFile.SaveStageNotSec(stage, csd, set, Root);
}
