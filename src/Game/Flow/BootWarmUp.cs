using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Work of the boot that needs no scene, done on a worker while the logo shows: the save store's ciphers and key
/// material, the JSON readers, the world data, the popup table and the network information library. Each of these
/// costs most on its first use (native libraries, reflection tables, code), which would otherwise land in the
/// frames that build and boot the main scene. The boot takes the world data from here; everything else only
/// leaves its caches warm.
/// </summary>
public static class BootWarmUp
{
    private sealed record Result(WorldData? World, IReadOnlyList<Log.HeldLine> Lines);

    private static readonly object Gate = new();
    private static Task<Result>? _task;

    /// <summary>Starts the worker (once; a second call while one is pending does nothing). Runs at a window launch's boot.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_task != null) return;
            _task = Task.Run(Run);
        }
    }

    private static Result Run()
    {
        WorldData? world = null;
        var lines = Log.Hold(() =>
        {
            // A round through the store's cipher and digest: the key material is derived once per run.
            SecurityPlayerPrefs.TryDecrypt(SecurityPlayerPrefs.Encrypt("warm"));
            SecurityPlayerPrefs.PlatformKey("warm");
            world = DataManager.LoadWorld(0);
            // The popup table (its rows and the popup types they name) is first read by the main scene's build.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PopupTable).TypeHandle);
            // The online check of boot step 7 loads the network information library on its first call.
            try { System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (System.Net.NetworkInformation.NetworkInformationException) { /* step 7 asks again and says so */ }
        });
        return new Result(world, lines);
    }

    /// <summary>
    /// The world data for boot step 5: the worker's record (waited for when still running, its lines said now) when
    /// one was started, else read here. Each call after the first reads afresh.
    /// </summary>
    public static WorldData? TakeWorld()
    {
        Task<Result>? task;
        lock (Gate)
        {
            task = _task;
            _task = null;
        }
        if (task == null) return DataManager.LoadWorld(0);
        try
        {
            var r = task.GetAwaiter().GetResult();
            Log.Replay(r.Lines);
            return r.World;
        }
        catch (Exception e)
        {
            Log.Warn($"boot warm-up failed ({e.GetType().Name}: {e.Message}); world data read now");
            return DataManager.LoadWorld(0);
        }
    }
}
