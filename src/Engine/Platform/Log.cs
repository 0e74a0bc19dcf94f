using System.Text;

namespace Threematch.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>Developer log to the console (UTF-8) and log.txt in the data folder, each line with the frame number.</summary>
public static class Log
{
    private static StreamWriter? _file;
    private static readonly List<string> Recent = new();
    private static readonly HashSet<string> OnceKeys = new();
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Number of error lines written since the host started.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Write lines to the console as well (off for quiet tools).</summary>
    public static bool ToConsole { get; set; } = true;

    internal static void Start(string? filePath)
    {
        Stop();
        ErrorCount = 0;
        Recent.Clear();
        OnceKeys.Clear();
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(filePath, false, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[engine] cannot open log file: {e.Message}");
        }
    }

    internal static void Stop()
    {
        _file?.Dispose();
        _file = null;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warn, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs only the first time this key is seen in the run.</summary>
    public static void Once(string key, LogLevel level, string text)
    {
        if (OnceKeys.Add(key)) Write(level, text);
    }

    public static void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var tag = level switch { LogLevel.Warn => "W", LogLevel.Error => "E", _ => "I" };
        var line = $"[{Clock.Frame}] {tag} {text}";
        lock (Recent)
        {
            Recent.Add(line);
            if (Recent.Count > 200) Recent.RemoveAt(0);
        }
        foreach (var c in Captures.ToArray()) c.Add(level, text, Clock.Frame);
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
        }
        _file?.WriteLine(line);
    }

    /// <summary>The last n lines, for failure messages.</summary>
    public static string Tail(int n)
    {
        lock (Recent) return string.Join("\n", Recent.Skip(Math.Max(0, Recent.Count - n)));
    }

    internal static void AddCapture(LogCapture c) => Captures.Add(c);
    internal static void RemoveCapture(LogCapture c) => Captures.Remove(c);
}

/// <summary>Collects log lines (level, text, frame) while alive, so tests can assert exact texts.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Entry(LogLevel Level, string Text, long Frame);

    private readonly List<Entry> _entries = new();

    public LogCapture() => Log.AddCapture(this);

    public IReadOnlyList<Entry> Entries => _entries;

    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public bool Contains(string fragment) => _entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogLevel level, string text, long frame) => _entries.Add(new Entry(level, text, frame));

    public void Dispose() => Log.RemoveCapture(this);
}
