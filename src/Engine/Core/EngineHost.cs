namespace Threematch.Engine;

/// <summary>Options of a headless host.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Folder for the preference store and the log; a fresh temporary folder when null.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Folder holding the game's assets; the default lookup when null.</summary>
    public string? AssetsFolder { get; init; }
    /// <summary>Write log.txt into the data folder.</summary>
    public bool WriteLogFile { get; init; }
}

/// <summary>
/// Owns the engine for one run: resets every engine service, installs a backend and steps frames.
/// Tests and tools use <see cref="Headless"/>; the desktop app passes its window backend to <see cref="Start"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private EngineHost(IPlatformBackend backend) => Backend = backend;

    public IPlatformBackend Backend { get; }

    /// <summary>The headless backend when this host is headless, else null.</summary>
    public HeadlessBackend? HeadlessBackend => Backend as HeadlessBackend;

    /// <summary>Resets the engine and starts a headless host with a fixed 1/60 s clock and no drawing.</summary>
    public static EngineHost Headless(ulong seed = 1, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var data = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "threematch-test-" + Guid.NewGuid().ToString("N"));
        return Start(new HeadlessBackend(), seed, data, options.AssetsFolder, options.WriteLogFile);
    }

    /// <summary>Resets every engine service and installs <paramref name="backend"/>.</summary>
    public static EngineHost Start(IPlatformBackend backend, ulong seed, string dataFolder, string? assetsFolder = null, bool writeLogFile = true)
    {
        ResetEngine();
        PlatformServices.Reset(backend);
        App.SetDataFolder(dataFolder);
        Log.Start(writeLogFile ? Path.Combine(dataFolder, "log.txt") : null);
        Rng.Seed(seed);
        if (assetsFolder != null) Assets.SetRoot(assetsFolder);
        PrefStore.Open(Path.Combine(dataFolder, "prefs.json"));
        EngineLoop.Backend = backend;
        Log.Info($"[engine] seed {seed}");
        return new EngineHost(backend);
    }

    internal static void ResetEngine()
    {
        Scene.ResetAll();
        Clock.Reset();
        Routines.ResetAll();
        Scheduler.ResetAll();
        MainThread.Reset();
        EngineLoop.Reset();
        EngineLoop.ResetQuit();
        Tweens.ResetAll();
        InputSystem.Reset();
        UiSystem.Reset();
        AnimationSystem.Reset();
        RenderSystem.Reset();
        AudioSystem.Reset();
        Templates.Reset();
    }

    /// <summary>Loads a registered scene by name at once (as the first build, before frame 1).</summary>
    public void LoadScene(string name) => Scene.Load(name);

    /// <summary>Runs a scene builder at once (the first build).</summary>
    public void Build(Action builder)
    {
        Scene.Register("__test", builder);
        Scene.Load("__test");
    }

    /// <summary>Runs n frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) EngineLoop.RunFrame();
    }

    /// <summary>Runs frame phases up to and including <paramref name="phase"/> and stops there (see <see cref="EngineLoop.RunToPhase"/>).</summary>
    public void StepToPhase(FramePhase phase) => EngineLoop.RunToPhase(phase);

    /// <summary>Runs ceil(60 t) frames.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>Steps until the predicate holds (tested after each frame); throws with the log tail after maxFrames.</summary>
    public int StepUntil(Func<bool> predicate, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (predicate()) return i;
            EngineLoop.RunFrame();
        }
        if (predicate()) return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames; log tail:\n{Log.Tail(20)}");
    }

    /// <summary>Sends the quit hooks and flushes the preference store.</summary>
    public void Quit() => EngineLoop.Quit();

    public void Dispose()
    {
        Backend.Shutdown();
        Log.Stop();
    }
}

/// <summary>
/// No window, no drawing (draw lists are still built), a fixed 1/60 s clock with real time = Frame / 60 unless
/// injected, scripted window events and silent audio.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly List<WindowEvent> _queued = new();

    public bool IsHeadless => true;

    /// <summary>When set, real time follows this function instead of Frame / 60.</summary>
    public Func<double>? RealTime { get; set; }

    /// <summary>Queues a window notification for the next frame's phase 1.</summary>
    public void Send(WindowEvent e) => _queued.Add(e);

    public double? SampleRealTime() => RealTime?.Invoke();

    public void PollEvents(List<WindowEvent> events)
    {
        events.AddRange(_queued);
        _queued.Clear();
    }

    public void Render() { }

    public void UpdateAudio() { }

    public void Shutdown() { }
}
