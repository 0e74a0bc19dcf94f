using System.Runtime.CompilerServices;
namespace Threematch.Engine;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    Idle = -1,
    Begin = 0,
    Window = 1,
    MainThread = 2,
    Input = 3,
    FixedStep = 4,
    Update = 5,
    Routines = 6,
    Tweens = 7,
    Animation = 8,
    EndOfFrame = 9,
    Destruction = 10,
    SceneSwitch = 11,
    Render = 12,
    Audio = 13,
}

/// <summary>A window notification delivered in phase 1.</summary>
public enum WindowEvent { Pause, Resume, FocusLost, FocusGained, DevPauseKey, Close }

/// <summary>What a platform backend (desktop window or headless) gives the frame loop.</summary>
public interface IPlatformBackend
{
    /// <summary>True for the headless backend (fixed clock, no drawing).</summary>
    bool IsHeadless { get; }

    /// <summary>Wall-clock seconds since start-up sampled at frame start, or null to use Frame / 60.</summary>
    double? SampleRealTime();

    /// <summary>Polls the window and devices; appends this frame's window notifications.</summary>
    void PollEvents(List<WindowEvent> events);

    /// <summary>Draws the frame (phase 12). Called after the engine built its draw lists.</summary>
    void Render();

    /// <summary>Refills music streams and advances audio (phase 13).</summary>
    void UpdateAudio();

    /// <summary>Releases the window and devices.</summary>
    void Shutdown();

    /// <summary>
    /// The system clipboard's text, read when a focused text field pastes (Ctrl+V); null when the platform has no
    /// clipboard (headless: tests set <see cref="Keys.Clipboard"/> instead).
    /// </summary>
    string? ReadClipboard() => null;
}

/// <summary>Actions posted from any thread (or by service fakes), run in phase 2 in posting order.</summary>
public static class MainThread
{
    private static List<Action> _queue = new();
    private static List<Action> _draining = new();
    private static readonly object Gate = new();

    /// <summary>Posts an action; one posted while the queue drains waits for the next frame.</summary>
    public static void Post(Action action)
    {
        if (action == null) return;
        lock (Gate) _queue.Add(action);
    }

    internal static void Drain()
    {
        lock (Gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _draining) = (_draining, _queue);
        }
        for (var i = 0; i < _draining.Count; i++)
        {
            try { _draining[i](); } catch (Exception e) { Scene.LogHookError(null, "main-thread action", e); }
        }
        _draining.Clear();
    }

    internal static void Reset() { lock (Gate) { _queue.Clear(); _draining.Clear(); } }
}

/// <summary>
/// Runs frames. The order of one frame:
/// 0 Begin (clocks) · 1 window notifications · 2 main-thread queue · 3 input dispatch · 4 fixed step (FixedTick, then
/// fixed-step routines) · 5 starts, then per-frame Tick · 6 routine resumption · 7 tweens, widget tweeners, delayed calls ·
/// 8 animation · 9 end-of-frame routines · 10 destruction · 11 scene switch · 12 render · 13 audio.
/// </summary>
public static class EngineLoop
{
    private static readonly List<WindowEvent> Events = new();
    private static bool _devPausePending;

    /// <summary>The backend the frames run on.</summary>
    public static IPlatformBackend? Backend { get; internal set; }

    /// <summary>Set when the window asked to close or the game called <see cref="App.Quit"/>.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>
    /// Game work time of the last frame in milliseconds (phases 0 to 11), read from <see cref="Timer"/>; 0 without one.
    /// </summary>
    public static double LastUpdateMs { get; internal set; }

    /// <summary>Of <see cref="LastUpdateMs"/>, the milliseconds of the input phase (pointer routing, the hover test).</summary>
    public static double LastInputMs { get; internal set; }

    /// <summary>
    /// Milliseconds the last frame spent building its draw lists in the render phase, before the backend draws them
    /// (0 when nothing was built, as headless unless asked, or without a <see cref="Timer"/>).
    /// </summary>
    public static double LastBuildMs { get; internal set; }

    /// <summary>
    /// A monotonic tick source for measuring <see cref="LastUpdateMs"/>, installed by the host (the desktop app or a
    /// benchmark). The engine itself never reads a wall clock: headless runs leave it null, so frames stay
    /// independent of the machine. Only the measurement uses it; no game timing does.
    /// </summary>
    public static Func<long>? Timer { get; set; }

    /// <summary>Ticks per second of <see cref="Timer"/>.</summary>
    public static long TimerFrequency { get; set; } = TimeSpan.TicksPerSecond;

    /// <summary>
    /// Finishes every tween and routine now: tweens jump to their end values and complete once, routines run to
    /// their end skipping their waits (see <see cref="Component.Finish"/>). Repeats while finishing starts more,
    /// a few rounds at most. For skips, teardown and tests.
    /// </summary>
    public static void FinishAll()
    {
        for (var round = 0; round < 8; round++)
        {
            var n = Tweens.CompleteAll() + Routines.FinishAll();
            if (n == 0) break;
        }
    }

    internal static void Reset() { Events.Clear(); _devPausePending = false; QuitRequested = false; LastUpdateMs = 0; LastInputMs = 0; LastBuildMs = 0; _nextPhase = FramePhase.Begin; }

    private static FramePhase _nextPhase = FramePhase.Begin;
    private static long _frameStartTicks;

    /// <summary>Runs one whole frame (or the rest of a frame stopped by <see cref="RunToPhase"/>).</summary>
    public static void RunFrame()
    {
        do RunNextPhase(); while (_nextPhase != FramePhase.Begin);
    }

    /// <summary>
    /// Runs phases up to and including <paramref name="phase"/>, finishing the current frame first when it is
    /// already past it, then leaves the frame paused there (<see cref="Scene.Phase"/> reports it) for tests.
    /// </summary>
    public static void RunToPhase(FramePhase phase)
    {
        if (phase < FramePhase.Begin || phase > FramePhase.Audio) return;
        if (_nextPhase > phase) RunFrame();
        while (_nextPhase <= phase && _nextPhase != FramePhase.Idle)
        {
            var ran = _nextPhase;
            RunNextPhase();
            if (ran == phase) break;
        }
        if (_nextPhase != FramePhase.Begin) Scene.Phase = phase;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RunNextPhase()
    {
        var backend = Backend ?? throw new InvalidOperationException("no backend");
        var phase = _nextPhase;
        Scene.Phase = phase;
        try { RunPhase(phase, backend); }
        catch (Exception e) { Log.Error($"[engine] exception in frame phase {phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        if (phase == FramePhase.Audio)
        {
            _nextPhase = FramePhase.Begin;
            Scene.Phase = FramePhase.Idle;
            if (QuitRequested) Quit();
        }
        else _nextPhase = phase + 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RunPhase(FramePhase phase, IPlatformBackend backend)
    {
        switch (phase)
        {
            case FramePhase.Begin:
                _frameStartTicks = Timer?.Invoke() ?? 0;
                Clock.Advance(backend.SampleRealTime());
                break;
            case FramePhase.Window:
                Events.Clear();
                backend.PollEvents(Events);
                if (_devPausePending) { _devPausePending = false; Scene.BroadcastPause(false); }
                for (var i = 0; i < Events.Count; i++)
                {
                    switch (Events[i])
                    {
                        case WindowEvent.Pause: Scene.BroadcastPause(true); break;
                        case WindowEvent.Resume: Scene.BroadcastPause(false); break;
                        case WindowEvent.FocusLost: InputSystem.CancelHeldPointer(); Scene.BroadcastFocus(false); break;
                        case WindowEvent.FocusGained: Scene.BroadcastFocus(true); break;
                        case WindowEvent.DevPauseKey: Scene.BroadcastPause(true); _devPausePending = true; break;
                        case WindowEvent.Close: QuitRequested = true; break;
                    }
                }
                break;
            case FramePhase.MainThread:
                MainThread.Drain();
                break;
            case FramePhase.Input:
            {
                var timer = Timer;
                var t0 = timer?.Invoke() ?? 0;
                InputSystem.Dispatch();
                LastInputMs = Millis(timer, t0);
                break;
            }
            case FramePhase.FixedStep:
                Scene.RunFixedTicks();
                Routines.Resume(FramePhase.FixedStep);
                break;
            case FramePhase.Update:
                Scene.RunStartsAndTicks();
                break;
            case FramePhase.Routines:
                Routines.Resume(FramePhase.Routines);
                break;
            case FramePhase.Tweens:
                Tweens.Update();
                UiSystem.UpdateTweeners();
                Scheduler.RunDue();
                break;
            case FramePhase.Animation:
                AnimationSystem.Update();
                break;
            case FramePhase.EndOfFrame:
                Routines.Resume(FramePhase.EndOfFrame);
                break;
            case FramePhase.Destruction:
                Scene.RunDestruction();
                break;
            case FramePhase.SceneSwitch:
                Scene.SwitchIfRequested();
                LastUpdateMs = Millis(Timer, _frameStartTicks);
                break;
            case FramePhase.Render:
            {
                var timer = Timer;
                var t0 = timer?.Invoke() ?? 0;
                LastBuildMs = RenderSystem.BuildFrame() ? Millis(timer, t0) : 0;
                backend.Render();
                break;
            }
            case FramePhase.Audio:
                AudioSystem.Update();
                backend.UpdateAudio();
                break;
        }
    }

    private static double Millis(Func<long>? timer, long since) =>
        timer == null || TimerFrequency <= 0 ? 0 : (timer() - since) * 1000.0 / TimerFrequency;

    private static bool _quitDone;

    /// <summary>Quitting hooks to active enabled components, then the preference store is flushed.</summary>
    internal static void Quit()
    {
        if (_quitDone) return;
        _quitDone = true;
        Scene.BroadcastQuit();
        PrefStore.Flush();
    }

    internal static void ResetQuit() => _quitDone = false;
}
