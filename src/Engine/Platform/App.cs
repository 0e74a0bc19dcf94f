namespace Threematch.Engine;

/// <summary>Application services: data folder, quit, product constants, development-host flag.</summary>
public static class App
{
    public const string ProductName = "Threematch";
    public const string Version = "0.1.0";
    public const string PackageId = "com.threematch.game";

    /// <summary>The folder holding every saved file of the player, the log included.</summary>
    public static string DataFolder { get; private set; } = DefaultDataFolder();

    /// <summary>Stands in for "running inside the authoring tool": editor keys, cheats, instant fake rewards.</summary>
    public static bool IsDevHost { get; set; }

    internal static void SetDataFolder(string folder)
    {
        DataFolder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>$XDG_DATA_HOME/Threematch, else ~/.local/share/Threematch.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, ProductName);
    }

    /// <summary>Asks the loop to quit after this frame (quit hooks, then the preference store is flushed).</summary>
    public static void Quit() => EngineLoop.QuitRequested = true;
}
