namespace Threematch.Engine;

/// <summary>
/// Resources packed with the game, by path without extension ("Table/Text", "Data/Stage/12"), under assets/ next
/// to the executable (or --assets / THREEMATCH_ASSETS). Tries .txt, .json, .bytes, then the bare name, through a
/// case-insensitive index. A missing resource returns null with no log (the caller logs).
/// </summary>
public static class Assets
{
    private static string? _root;
    private static Dictionary<string, string>? _index;
    private static readonly string[] Extensions = { ".txt", ".json", ".bytes", "" };

    /// <summary>The assets folder in use.</summary>
    public static string Root => _root ??= FindDefaultRoot();

    public static void SetRoot(string folder) { _root = folder; _index = null; }

    private static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("THREEMATCH_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(dir, "assets");
    }

    private static Dictionary<string, string> Index
    {
        get
        {
            if (_index != null) return _index;
            _index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (Directory.Exists(Root))
                foreach (var f in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
                    _index.TryAdd(rel, f);
                }
            return _index;
        }
    }

    /// <summary>Forgets the file index (after a tool wrote new assets).</summary>
    public static void Rescan() => _index = null;

    private static string? Resolve(string path)
    {
        path = path.Replace('\\', '/');
        foreach (var ext in Extensions)
            if (Index.TryGetValue(path + ext, out var f)) return f;
        return null;
    }

    /// <summary>UTF-8 text of the resource (a leading BOM skipped), or null.</summary>
    public static string? LoadText(string path)
    {
        var f = Resolve(path);
        if (f == null) return null;
        try { return File.ReadAllText(f, System.Text.Encoding.UTF8); } catch { return null; }
    }

    public static byte[]? LoadBytes(string path)
    {
        var f = Resolve(path);
        if (f == null) return null;
        try { return File.ReadAllBytes(f); } catch { return null; }
    }

    public static bool Exists(string path) => Resolve(path) != null;

    /// <summary>Kept for callers that release unused resources; nothing to do here.</summary>
    public static void UnloadUnused() { }
}
