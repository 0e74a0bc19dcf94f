using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Threematch.Engine;

/// <summary>
/// Application services: data folder, quit, launch options, product constants, device texts, a stable device id,
/// opening links, and the development-host flag.
/// </summary>
public static class App
{
    public const string ProductName = "Threematch";
    public const string Version = "0.1.0";
    public const string PackageId = "com.threematch.game";

    /// <summary>Environment variable naming the data folder (the --data-dir flag wins over it).</summary>
    public const string DataFolderVariable = "THREEMATCH_DATA_DIR";

    private const string DeviceIdFile = "device-id.txt";
    private static string? _deviceId;
    private static readonly List<string> LinksOpened = new();

    /// <summary>The folder holding every saved file of the player, the log included.</summary>
    public static string DataFolder { get; private set; } = DefaultDataFolder();

    /// <summary>
    /// Where the editor's relative "Assets/Data/…" paths are rooted: "project" in the data folder. Its Assets
    /// folder is the resource overlay searched first on the development host.
    /// </summary>
    public static string ProjectDataFolder => Path.Combine(DataFolder, "project");

    /// <summary>Stands in for "running inside the authoring tool": editor keys, cheats, instant fake rewards (--dev).</summary>
    public static bool IsDevHost { get; set; }

    /// <summary>The options this run was launched with (all defaults in tests unless a test sets them).</summary>
    public static LaunchOptions Launch { get; set; } = new();

    /// <summary>The OS user-interface language recorded at start-up ("de-DE", "ko-KR"; "" when the OS names none).</summary>
    public static string SystemLanguage => Culture.SystemLanguage;

    /// <summary>The language the game should use: --lang when given, else <see cref="SystemLanguage"/>.</summary>
    public static string Language => !string.IsNullOrEmpty(Launch.Lang) ? Launch.Lang! : SystemLanguage;

    /// <summary>Accepted and ignored: the loop always runs its fixed 60 Hz step.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Accepted and ignored: the desktop window keeps vsync off.</summary>
    public static int VSyncCount { get; set; }

    internal static void SetDataFolder(string folder)
    {
        DataFolder = Path.GetFullPath(folder);
        _deviceId = null;
        // A folder that cannot be made is said once by the store's start check (PrefStore.CheckWritable).
        try { Directory.CreateDirectory(DataFolder); }
        catch (Exception) { /* reported by the start check */ }
    }

    /// <summary>$XDG_DATA_HOME/Threematch, else ~/.local/share/Threematch.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, ProductName);
    }

    /// <summary>The data folder for a launch: the flag's value, else THREEMATCH_DATA_DIR, else the user's data folder.</summary>
    public static string ResolveDataFolder(string? flagValue)
    {
        if (!string.IsNullOrWhiteSpace(flagValue)) return Path.GetFullPath(flagValue);
        var env = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultDataFolder();
    }

    /// <summary>Asks the loop to quit after this frame (quit hooks, then the preference store is flushed).</summary>
    public static void Quit() => EngineLoop.QuitRequested = true;

    /// <summary>Device model text, e.g. the machine's product name; "Desktop" when the OS tells none.</summary>
    public static string DeviceModel
    {
        get
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi))
                {
                    var text = File.ReadAllText(dmi).Trim();
                    if (text.Length > 0) return text;
                }
            }
            catch
            {
                // Not readable on this machine: fall through to the neutral text.
            }
            return "Desktop";
        }
    }

    /// <summary>Operating system text, e.g. "Linux 6.1.0 #1 SMP …".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// A stable id of this installation: a GUID kept in "device-id.txt" in the data folder, made on first use and
    /// made again (logged) when the file is unreadable.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var path = Path.Combine(DataFolder, DeviceIdFile);
            var text = Files.ReadText(path)?.Trim();
            if (text != null && Guid.TryParseExact(text, "D", out var existing))
                return _deviceId = existing.ToString("D");
            if (text != null) Log.Warn($"[engine] device id file unreadable, making a new one");
            var id = Guid.NewGuid().ToString("D");
            Files.WriteAtomic(path, id);
            return _deviceId = id;
        }
    }

    /// <summary>Runs a full garbage collection (the game calls it between screens).</summary>
    public static void CollectMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Replaces the desktop opener (tests, tools). Headless hosts record links in <see cref="OpenedLinks"/> instead
    /// of opening them when this is null.
    /// </summary>
    public static Func<string, bool>? LinkOpener { get; set; }

    /// <summary>Links opened by a headless or development run, in order.</summary>
    public static IReadOnlyList<string> OpenedLinks => LinksOpened;

    /// <summary>
    /// Opens an http, https or mailto link in the desktop's handler. The URL goes to the opener as one argument,
    /// never through a shell, so its text cannot run commands. Returns false (logged) for other schemes or when the
    /// opener cannot start. On the development host (--dev) the link is only logged ("[engine] open link: URL") and
    /// recorded in <see cref="OpenedLinks"/>.
    /// </summary>
    public static bool OpenLink(string url)
    {
        if (!IsOpenableLink(url))
        {
            Log.Warn($"[engine] refused to open link \"{url}\": only http, https and mailto links open");
            return false;
        }
        if (IsDevHost)
        {
            // A development run says the link instead of opening it, so trying a page or a mail costs no window.
            Log.Info($"[engine] open link: {url}");
            LinksOpened.Add(url);
            return true;
        }
        if (LinkOpener != null) return LinkOpener(url);
        if (EngineLoop.Backend == null || EngineLoop.Backend.IsHeadless)
        {
            LinksOpened.Add(url);
            return true;
        }
        try
        {
            var psi = DesktopOpener(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot open link \"{url}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The process that opens a link: the platform opener with the URL as its single argument.</summary>
    internal static ProcessStartInfo DesktopOpener(string url)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>True for absolute http, https and mailto links without control characters.</summary>
    public static bool IsOpenableLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }

    internal static void ResetServices()
    {
        LinksOpened.Clear();
        LinkOpener = null;
        _deviceId = null;
    }
}
