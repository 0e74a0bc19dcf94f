using System.Runtime.CompilerServices;
namespace Threematch.Engine;

/// <summary>
/// Shared state of every tween and sequence. Time is absolute: a tween remembers the clock value of its birth and
/// every update seeks to "now − birth", so scaled, unscaled, paused and nested tweens all follow one rule (the frame
/// timing rule's 1e-6 epsilon included) and never drift by accumulated deltas.
/// </summary>
internal abstract class TweenCore
{
    internal const double Eps = 1e-6;

    /// <summary>Frame in which the tween completed or was killed; −1 while alive.</summary>
    internal long EndFrame = -1;

    /// <summary>Bumped each time the object is put back for reuse: handles of an earlier generation read as ended.</summary>
    internal int Generation;

    /// <summary>The object the tween was made on (transform, sprite view, channel, …), or null.</summary>
    internal object? Target;

    internal SequenceImpl? Parent;
    internal long Order;
    internal long BornFrame;
    internal double BornNow, BornReal;
    internal double DelaySeconds;
    internal double RawDuration;          // seconds, or a speed when speed-based
    internal double Dur;                  // resolved seconds
    internal int LoopCount = 1;           // −1 forever
    internal LoopType LoopKind;
    internal Ease EaseKind = Ease.OutQuad;
    internal Curve? EaseCurve;
    internal bool IsRelative, IsUnscaled, IsSnapping, IsSpeedBased, IsFrom;
    internal Action? CompleteAction, UpdateAction;
    // A completion given with its state (one shared delegate for many tweens); set only while it is the sole one.
    internal Action<object>? CompleteWith;
    internal object? CompleteState;
    internal bool Captured;
    internal bool IsPaused;
    internal double PausedAt;
    internal bool CompletionFired;

    /// <summary>Sets every option to its default and registers the tween as new (a fresh or a reused object).</summary>
    internal void Begin(object? target, double duration)
    {
        EndFrame = -1;
        Target = target;
        Parent = null;
        DelaySeconds = 0;
        RawDuration = duration;
        Dur = duration < 0 ? 0 : duration;
        LoopCount = 1;
        LoopKind = LoopType.Restart;
        EaseKind = Ease.OutQuad;
        EaseCurve = null;
        IsRelative = IsUnscaled = IsSnapping = IsSpeedBased = IsFrom = false;
        CompleteAction = UpdateAction = null;
        CompleteWith = null;
        CompleteState = null;
        Captured = false;
        IsPaused = false;
        PausedAt = 0;
        CompletionFired = false;
        _finishing = _inUpdate = false;
        Tweens.Register(this);
    }

    /// <summary>Lets go of what the tween referred to and puts the object back for reuse (it has ended).</summary>
    internal virtual void Recycle()
    {
        Generation++;
        Target = null;
        Parent = null;
        EaseCurve = null;
        CompleteAction = UpdateAction = null;
        CompleteWith = null;
        CompleteState = null;
    }

    public bool Alive => EndFrame < 0;

    internal bool Infinite => LoopCount < 0;
    internal double ClockNow => IsUnscaled ? Clock.RealNow : Clock.Now;
    internal double Born => IsUnscaled ? BornReal : BornNow;

    /// <summary>Time from birth (delay included) to the end of the last loop; infinity for endless loops.</summary>
    internal abstract double Total { get; }

    /// <summary>Writes the state at <paramref name="time"/> seconds after birth (delay included).</summary>
    internal abstract void Seek(double time);

    /// <summary>True when this tween, or (for sequences) anything nested, targets a dead scene thing.</summary>
    internal virtual bool TargetDead() => IsDeadThing(Target);

    // Asked of every live tween every frame: one type test per kind, the sealed ones first.
    internal static bool IsDeadThing(object? x) => x switch
    {
        Transform t => t.Object.Dead,
        SceneObject o => o.Dead,
        Component c => !c.IsAlive,
        _ => false,
    };

    internal virtual bool Running => Alive && !IsPaused && (Parent == null || Parent.Running);
    internal virtual double Duration => Dur;

    private bool Configurable(string what)
    {
        if (Parent == null) return true;
        Log.Once("tween-nested-" + what, LogLevel.Warn, $"[tween] {what} on a tween inside a sequence is ignored; control the sequence");
        return false;
    }

    internal virtual void SetEase(Ease ease) { EaseKind = ease; EaseCurve = null; }
    internal virtual void SetEase(Curve curve) { EaseCurve = curve; }
    internal void SetDelay(double seconds) { DelaySeconds = seconds < 0 ? 0 : seconds; }
    internal void SetLoops(int loops, LoopType type)
    {
        LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = type;
    }
    internal virtual void SetRelative(bool relative) { IsRelative = relative; }
    internal virtual void SetFrom(bool from) { IsFrom = from; }
    internal virtual void SetUnscaled(bool unscaled) { IsUnscaled = unscaled; }
    internal virtual void SetSnapping(bool snap) { IsSnapping = snap; }
    internal virtual void SetSpeedBased(bool speedBased) { IsSpeedBased = speedBased; }
    internal void OnComplete(Action action)
    {
        FoldStateCompletion();
        CompleteAction += action;
    }

    internal void OnComplete(Action<object> action, object state)
    {
        if (CompleteAction == null && CompleteWith == null)
        {
            CompleteWith = action;
            CompleteState = state;
            return;
        }
        FoldStateCompletion();
        CompleteAction += Bind(action, state);
    }

    // A second completion joins the first in the order they were given: the state one becomes a plain one.
    private void FoldStateCompletion()
    {
        if (CompleteWith == null) return;
        CompleteAction += Bind(CompleteWith, CompleteState!);
        CompleteWith = null;
        CompleteState = null;
    }

    // Apart, so that only a joined completion makes the closure (a capture in the callers would be made on every call).
    private static Action Bind(Action<object> action, object state) => () => action(state);

    internal void OnUpdate(Action action) { UpdateAction += action; }

    internal void Pause()
    {
        if (!Alive || IsPaused || !Configurable("Pause")) return;
        IsPaused = true;
        PausedAt = Math.Max(0, ClockNow - Born);
    }

    internal void Resume()
    {
        if (!Alive || !IsPaused || !Configurable("Resume")) return;
        IsPaused = false;
        BornNow = Clock.Now - PausedAt;
        BornReal = Clock.RealNow - PausedAt;
    }

    internal void Restart()
    {
        if (!Alive || !Configurable("Restart")) return;
        Rewind();
        ResetForReplay();
        CompletionFired = false;
        BornNow = Clock.Now; BornReal = Clock.RealNow; BornFrame = Clock.Frame;
        IsPaused = false;
    }

    internal virtual void ResetForReplay() { }

    /// <summary>Writes the captured start values back (nothing when never started).</summary>
    internal virtual void Rewind()
    {
        if (Captured) SafeSeek(DelaySeconds);
    }

    internal void Complete()
    {
        if (!Alive || !Configurable("Complete")) return;
        FinishNow();
    }

    internal void Kill(bool complete)
    {
        if (!Alive || !Configurable("Kill")) return;
        if (complete) FinishNow();
        else Die();
    }

    /// <summary>Jumps to the end values (an endless loop: the end of its current pass) and completes once.</summary>
    internal void FinishNow()
    {
        if (!Alive || _finishing) return;
        _finishing = true;
        try
        {
            SafeSeek(EndTimeForFinish());
            FireComplete();
            Die();
        }
        finally { _finishing = false; }
    }

    // Set while finishing or inside the update callback: a callback that completes its own tween must not loop.
    private bool _finishing, _inUpdate;

    internal virtual double EndTimeForFinish()
    {
        if (!Infinite) return Total;
        // Endless: the end of the pass the tween is in now.
        var t = Math.Max(0, ClockNow - Born - DelaySeconds);
        var pass = Dur <= 0 ? 0 : Math.Floor(t / Dur + Eps);
        if (LoopKind == LoopType.Yoyo && ((long)pass & 1) == 1) pass += 1; // finish on a forward pass
        return DelaySeconds + (pass + 1) * Dur;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SafeSeek(double time)
    {
        try { Seek(time); }
        catch (Exception e) { Log.Once("tween-seek-" + GetType().Name, LogLevel.Error, $"[tween] exception updating {GetType().Name} on {Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void FireComplete()
    {
        if (CompletionFired) return;
        CompletionFired = true;
        // A state completion is only ever the sole one (see OnComplete).
        if (CompleteWith == null && CompleteAction == null) return;
        try
        {
            if (CompleteWith != null) CompleteWith(CompleteState!);
            else CompleteAction!();
        }
        catch (Exception e) { Log.Error($"[tween] exception in completion on {Describe(Target)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    internal void FireUpdate()
    {
        if (UpdateAction == null || _inUpdate) return;
        _inUpdate = true;
        try { UpdateAction(); }
        catch (Exception e) { Log.Error($"[tween] exception in update callback on {Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
        finally { _inUpdate = false; }
    }

    /// <summary>Ends the tween without callbacks; nested tweens end with it.</summary>
    internal virtual void Die()
    {
        if (EndFrame < 0) EndFrame = Clock.Frame;
    }

    /// <summary>Ends a nested tween when its sequence's last pass is done with it (no callbacks: the sequence fired them).</summary>
    internal virtual void EndNested()
    {
        if (EndFrame < 0) EndFrame = Clock.Frame;
    }

    /// <summary>Makes a nested tween alive again when its sequence plays it once more (a loop or a restart).</summary>
    internal virtual void ReviveNested() => EndFrame = -1;

    internal static string Describe(object? x) => x switch
    {
        null => "(no target)",
        Transform t => "'" + t.Object.Path + "'",
        Component c => $"{c.GetType().Name} on '{c.Object?.Path}'",
        SceneObject o => "'" + o.Path + "'",
        _ => x.GetType().Name,
    };
}
