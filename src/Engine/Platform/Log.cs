using System.Text;

namespace Threematch.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>
/// Developer log to the console (UTF-8) and log.txt in the data folder (rewritten per run). Each line carries the
/// frame number; engine lines start with "[engine]". Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly Queue<string> Recent = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static readonly List<LogCapture> Captures = new();
    private const int RecentLimit = 200;

    /// <summary>Number of error lines written since the host started.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Number of warning lines written since the host started.</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Write lines to the console as well (off for quiet tools).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file of this run, or null when the run writes none.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Starts a run: counters and once-keys cleared, the file (when given) truncated.</summary>
    internal static void Start(string? filePath)
    {
        lock (Gate)
        {
            StopLocked();
            ErrorCount = 0;
            WarningCount = 0;
            Recent.Clear();
            OnceKeys.Clear();
            TryUtf8Console();
            if (filePath == null) return;
            try
            {
                var dir = Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception e)
            {
                // A data folder that takes no write is said once by the store's start check; anything else here.
                var dir = Path.GetDirectoryName(filePath);
                if (e is not UnauthorizedAccessException && (string.IsNullOrEmpty(dir) || Directory.Exists(dir)))
                    Console.Error.WriteLine($"[engine] cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    private static bool _consoleSet;

    private static void TryUtf8Console()
    {
        if (_consoleSet) return;
        _consoleSet = true;
        try { Console.OutputEncoding = new UTF8Encoding(false); } catch { /* a console that refuses keeps its encoding */ }
    }

    internal static void Stop()
    {
        lock (Gate) StopLocked();
    }

    private static void StopLocked()
    {
        try { _file?.Dispose(); } catch { /* closing a broken file must not throw */ }
        _file = null;
        FilePath = null;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warn, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>One line held back by <see cref="Hold"/>: its level, text and the once-key it was logged under, if any.</summary>
    public readonly record struct HeldLine(LogLevel Level, string Text, string? OnceKey);

    [ThreadStatic] private static List<HeldLine>? _held;

    /// <summary>
    /// Runs <paramref name="work"/> with the lines this thread logs held back instead of written, and returns them:
    /// work done ahead on a worker, whose result may never be used, says its lines only through <see cref="Replay"/>
    /// when it is.
    /// </summary>
    public static List<HeldLine> Hold(Action work)
    {
        var outer = _held;
        var lines = new List<HeldLine>();
        _held = lines;
        try { work(); }
        finally { _held = outer; }
        return lines;
    }

    /// <summary>Writes lines held back by <see cref="Hold"/>, as if they were logged now (once-keys still apply).</summary>
    public static void Replay(IReadOnlyList<HeldLine>? lines)
    {
        if (lines == null) return;
        foreach (var l in lines)
            if (l.OnceKey != null) Once(l.OnceKey, l.Level, l.Text); else Write(l.Level, l.Text);
    }

    /// <summary>Logs only the first time this key is seen in the run.</summary>
    public static void Once(string key, LogLevel level, string text)
    {
        if (_held != null) { _held.Add(new HeldLine(level, text ?? "", key)); return; }
        bool first;
        lock (Gate) first = OnceKeys.Add(key);
        if (first) Write(level, text);
    }

    /// <summary>Writes one line "[frame] L text" to every sink.</summary>
    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        if (_held != null) { _held.Add(new HeldLine(level, text, null)); return; }
        var frame = Clock.Frame;
        var tag = level switch { LogLevel.Warn => "W", LogLevel.Error => "E", _ => "I" };
        var line = $"[{frame}] {tag} {text}";
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warn) WarningCount++;
            Recent.Enqueue(line);
            if (Recent.Count > RecentLimit) Recent.Dequeue();
            foreach (var c in Captures) c.Add(level, text, frame);
            if (ToConsole)
            {
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
                }
                catch { /* a closed console must not stop the game */ }
            }
            try { _file?.WriteLine(line); }
            catch { StopLocked(); }
        }
    }

    /// <summary>The last n lines, for failure messages.</summary>
    public static string Tail(int n)
    {
        lock (Gate) return string.Join("\n", Recent.Skip(Math.Max(0, Recent.Count - n)));
    }

    internal static void AddCapture(LogCapture c) { lock (Gate) Captures.Add(c); }
    internal static void RemoveCapture(LogCapture c) { lock (Gate) Captures.Remove(c); }
}

/// <summary>Collects log lines (level, text, frame) while alive, so tests can assert exact texts.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Entry(LogLevel Level, string Text, long Frame);

    private readonly List<Entry> _entries = new();

    public LogCapture() => Log.AddCapture(this);

    /// <summary>Every line seen since creation, in order.</summary>
    public IReadOnlyList<Entry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warn).Select(e => e.Text);

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);

    /// <summary>True when some line contains the fragment (ordinal).</summary>
    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLevel level, string text, long frame) { lock (_entries) _entries.Add(new Entry(level, text, frame)); }

    public void Dispose() => Log.RemoveCapture(this);
}
