namespace Threematch.Engine;

/// <summary>
/// Resources packed with the game, by path without extension ("Table/Text", "Data/Stage/12"), under assets/ next
/// to the executable (or --assets, or the THREEMATCH_ASSETS environment variable). Tries .txt, .json, .bytes, then
/// the bare name, through a case-insensitive index built once. On the development host the overlay folder is
/// searched first and without caching, so a stage the editor just wrote is the one read next. A missing resource
/// returns null with no exception and no log: the caller decides what a missing resource means.
/// </summary>
public static class Assets
{
    /// <summary>Environment variable naming the assets folder.</summary>
    public const string EnvironmentVariable = "THREEMATCH_ASSETS";

    private static volatile string? _root;
    // The file index together with the folder it was built from: a worker thread may look a resource up while the
    // main thread switches folders, and an index it built for the folder of before must never stand for the new one.
    // A rescan moves the generation on, so an index a worker was still building from the files of before is not kept either.
    private sealed record FolderIndex(string Root, int Generation, Dictionary<string, string> Files);
    private static volatile FolderIndex? _index;
    private static int _generation;
    private static readonly string[] Extensions = { ".txt", ".json", ".bytes", "" };

    /// <summary>The assets folder in use.</summary>
    public static string Root => _root ??= FindDefaultRoot();

    /// <summary>
    /// The development overlay: the "Assets" folder under <see cref="App.ProjectDataFolder"/>, where the editor's
    /// "Assets/Data/…" paths land. Searched first, only when <see cref="App.IsDevHost"/>.
    /// </summary>
    public static string OverlayRoot => Path.Combine(App.ProjectDataFolder, "Assets");

    /// <summary>Uses that folder from now on (the index is rebuilt at the next load).</summary>
    public static void SetRoot(string? folder)
    {
        _root = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
        Rescan();
    }

    private static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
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
            var generation = Volatile.Read(ref _generation);
            var root = Root;
            var known = _index;
            if (known != null && known.Generation == generation && string.Equals(known.Root, root, StringComparison.Ordinal)) return known.Files;
            var built = new FolderIndex(root, generation, BuildIndex(root));
            // Kept only while the folder and its files are still the ones it was built from (answered from either way).
            if (Volatile.Read(ref _generation) == generation && string.Equals(Root, root, StringComparison.Ordinal)) _index = built;
            return built.Files;
        }
    }

    private static Dictionary<string, string> BuildIndex(string root)
    {
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            if (!Directory.Exists(root)) return index;
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList();
            // Sorted so that when two files differ only by case the same one wins on every machine.
            files.Sort(StringComparer.Ordinal);
            foreach (var f in files)
                index.TryAdd(Path.GetRelativePath(root, f).Replace('\\', '/'), f);
        }
        catch (Exception e)
        {
            Log.Once("assets-index", LogLevel.Error, $"[engine] cannot index assets in {root}: {e.Message}");
        }
        return index;
    }

    /// <summary>Forgets the file index (after a tool wrote new assets).</summary>
    public static void Rescan()
    {
        Interlocked.Increment(ref _generation);
        _index = null;
    }

    private static string? Resolve(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Replace('\\', '/').TrimStart('/');
        if (App.IsDevHost)
        {
            var overlay = ResolveInFolder(OverlayRoot, path);
            if (overlay != null) return overlay;
        }
        foreach (var ext in Extensions)
            if (Index.TryGetValue(path + ext, out var f)) return f;
        return null;
    }

    /// <summary>Looks a path up directly on disk, case-insensitively per segment (the overlay changes while running).</summary>
    private static string? ResolveInFolder(string root, string path)
    {
        try
        {
            if (!Directory.Exists(root)) return null;
            var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (segments.Length == 0 || segments.Any(s => s == "..")) return null;
            var dir = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                var next = Directory.EnumerateDirectories(dir)
                    .Where(d => string.Equals(Path.GetFileName(d), segments[i], StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal).FirstOrDefault();
                if (next == null) return null;
                dir = next;
            }
            var names = Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).ToList();
            foreach (var ext in Extensions)
            {
                var want = segments[^1] + ext;
                var hit = names.FirstOrDefault(f => string.Equals(Path.GetFileName(f), want, StringComparison.OrdinalIgnoreCase));
                if (hit != null) return hit;
            }
        }
        catch
        {
            // An overlay that cannot be read is the same as none.
        }
        return null;
    }

    /// <summary>UTF-8 text of the resource (a leading BOM skipped), or null when missing.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes == null ? null : Files.DecodeUtf8(bytes);
    }

    /// <summary>The resource's bytes, or null when missing.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var f = Resolve(path);
        if (f == null) return null;
        try { return File.ReadAllBytes(f); } catch { return null; }
    }

    /// <summary>True when the resource would load.</summary>
    public static bool Exists(string path) => Resolve(path) != null;

    /// <summary>Kept for callers that release unused resources; nothing to do here.</summary>
    public static void UnloadUnused() { }
}
