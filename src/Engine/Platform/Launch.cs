using System.Reflection;

namespace Threematch.Engine;

/// <summary>
/// The command-line options of one launch, as the app parsed them. Null or false means "not given". A game with
/// flags of its own derives its options from this record; the app makes those, the engine reads only these.
/// </summary>
public record LaunchOptions
{
    /// <summary>--editor: open the level editor.</summary>
    public bool Editor { get; init; }
    /// <summary>--headless: no window, fixed clock.</summary>
    public bool Headless { get; init; }
    /// <summary>--frames N: stop after N frames.</summary>
    public int? Frames { get; init; }
    /// <summary>--seed S: seed of every random source; null means the app picked one (logged).</summary>
    public ulong? Seed { get; init; }
    /// <summary>--data-dir DIR: where the saved data and the log live.</summary>
    public string? DataDir { get; init; }
    /// <summary>--screenshot FILE: save the last frame as PNG before exiting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>--autoplay: the game plays itself.</summary>
    public bool Autoplay { get; init; }
    /// <summary>--continue: go on from the saved progress.</summary>
    public bool Continue { get; init; }
    /// <summary>--report FILE: write a JSON summary of the run.</summary>
    public string? Report { get; init; }
    /// <summary>--dev: the development-host flag (editor keys, cheats, instant fake rewards).</summary>
    public bool Dev { get; init; }
    /// <summary>--lang CODE: the game's language instead of the OS language.</summary>
    public string? Lang { get; init; }
    /// <summary>--assets DIR: the assets folder.</summary>
    public string? Assets { get; init; }
    /// <summary>--time-server HOST[:PORT]: the SNTP server asked for the network time.</summary>
    public string? TimeServer { get; init; }
    /// <summary>--offline: every online check answers no and no network time is read.</summary>
    public bool Offline { get; init; }
    /// <summary>--server URL: the HTTPS endpoint of the server platform.</summary>
    public string? Server { get; init; }
    /// <summary>--server-ca FILE: the one certificate trusted as root for the server platform.</summary>
    public string? ServerCa { get; init; }
}

/// <summary>
/// The game's entry point as the app sees it. The game assembly names its implementation with
/// <c>[assembly: GameBoot(typeof(MyBoot))]</c>; the app finds it, so the game never references the app.
/// </summary>
public interface IGameBoot
{
    /// <summary>
    /// Runs once per launch after the engine services started and before the first frame: register scenes,
    /// templates and sprites, read <see cref="App.Launch"/>. Returns the registered scene to load first, or null
    /// to let the app show its own test scene.
    /// </summary>
    string? Boot(LaunchOptions options);

    /// <summary>
    /// Runs once after the last frame and the quit hooks when the run writes a summary (--report): adds the game's
    /// own keys to it. The app's keys (frames, errors, frame times) are written first and cannot be replaced.
    /// </summary>
    void Report(IDictionary<string, object> summary) { }

    /// <summary>
    /// Read before and after every frame: true while the game does its main work (a level from its start to its end,
    /// say), not boot or menus. The summary's "_play" figures cover the frames it is true at either end of.
    /// </summary>
    bool InPlay => false;

    /// <summary>
    /// Read after every frame: true once the player can act on the game's first screen. The app logs the first
    /// frame it is true after, with the time since the process started (the launch's measure).
    /// </summary>
    bool Interactive => false;
}

/// <summary>Names the game's <see cref="IGameBoot"/> type (public, with a parameterless constructor).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class GameBootAttribute(Type bootType) : Attribute
{
    public Type BootType { get; } = bootType;
}

/// <summary>Finds and makes the game's boot.</summary>
public static class GameBoot
{
    /// <summary>The boot named by the assembly's <see cref="GameBootAttribute"/>, or null (logged when it is unusable).</summary>
    public static IGameBoot? Find(Assembly? assembly)
    {
        var attr = assembly?.GetCustomAttribute<GameBootAttribute>();
        if (attr == null) return null;
        if (!typeof(IGameBoot).IsAssignableFrom(attr.BootType))
        {
            Log.Error($"[engine] boot type {attr.BootType.FullName} does not implement IGameBoot");
            return null;
        }
        try
        {
            return (IGameBoot?)Activator.CreateInstance(attr.BootType);
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot create boot {attr.BootType.FullName}: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    /// <summary>Loads the assembly by name and finds its boot; null when the assembly or the boot is missing.</summary>
    public static IGameBoot? Find(string assemblyName)
    {
        try { return Find(Assembly.Load(assemblyName)); }
        catch (Exception e)
        {
            Log.Warn($"[engine] game assembly {assemblyName} not loadable: {e.Message}");
            return null;
        }
    }
}

/// <summary>Start-up of the platform services, run by the host before anything else.</summary>
internal static class PlatformServices
{
    internal static void Reset(IPlatformBackend backend)
    {
        Culture.Apply();
        DeviceClocks.Reset(backend.IsHeadless);
        App.ResetServices();
        Files.BeforeAtomicRename = null;
    }
}
