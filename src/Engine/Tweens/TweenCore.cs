namespace Threematch.Engine;

/// <summary>
/// Shared state of every tween and sequence. Time is absolute: a tween remembers the clock value of its birth and
/// every update seeks to "now − birth", so scaled, unscaled, paused and nested tweens all follow one rule (the frame
/// timing rule's 1e-6 epsilon included) and never drift by accumulated deltas.
/// </summary>
internal abstract class TweenCore : Tween
{
    internal const double Eps = 1e-6;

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
    internal bool Captured;
    internal bool IsPaused;
    internal double PausedAt;
    internal bool CompletionFired;

    protected TweenCore(object? target, double duration)
    {
        Target = target;
        RawDuration = duration;
        Dur = duration < 0 ? 0 : duration;
        Tweens.Register(this);
    }

    internal bool Infinite => LoopCount < 0;
    internal double ClockNow => IsUnscaled ? Clock.RealNow : Clock.Now;
    internal double Born => IsUnscaled ? BornReal : BornNow;

    /// <summary>Time from birth (delay included) to the end of the last loop; infinity for endless loops.</summary>
    internal abstract double Total { get; }

    /// <summary>Writes the state at <paramref name="time"/> seconds after birth (delay included).</summary>
    internal abstract void Seek(double time);

    /// <summary>True when this tween, or (for sequences) anything nested, targets a dead scene thing.</summary>
    internal virtual bool TargetDead() => IsDeadThing(Target);

    internal static bool IsDeadThing(object? x) => x switch
    {
        SceneObject or Component or Transform => !Scene.IsAlive(x),
        _ => false,
    };

    public override bool Running => Alive && !IsPaused && (Parent == null || Parent.Running);
    public override double Duration => Dur;

    private bool Configurable(string what)
    {
        if (Parent == null) return true;
        Log.Once("tween-nested-" + what, LogLevel.Warn, $"[tween] {what} on a tween inside a sequence is ignored; control the sequence");
        return false;
    }

    public override Tween SetEase(Ease ease) { EaseKind = ease; EaseCurve = null; return this; }
    public override Tween SetEase(Curve curve) { EaseCurve = curve; return this; }
    public override Tween SetDelay(double seconds) { DelaySeconds = seconds < 0 ? 0 : seconds; return this; }
    public override Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = type;
        return this;
    }
    public override Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }
    public override Tween SetFrom(bool from = true) { IsFrom = from; return this; }
    public override Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public override Tween SetSnapping(bool snap = true) { IsSnapping = snap; return this; }
    public override Tween SetSpeedBased(bool speedBased = true) { IsSpeedBased = speedBased; return this; }
    public override Tween OnComplete(Action action) { CompleteAction += action; return this; }
    public override Tween OnUpdate(Action action) { UpdateAction += action; return this; }

    public override void Pause()
    {
        if (!Alive || IsPaused || !Configurable("Pause")) return;
        IsPaused = true;
        PausedAt = Math.Max(0, ClockNow - Born);
    }

    public override void Resume()
    {
        if (!Alive || !IsPaused || !Configurable("Resume")) return;
        IsPaused = false;
        BornNow = Clock.Now - PausedAt;
        BornReal = Clock.RealNow - PausedAt;
    }

    public override void Restart()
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

    public override void Complete()
    {
        if (!Alive || !Configurable("Complete")) return;
        FinishNow();
    }

    public override void Kill(bool complete = false)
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

    internal void SafeSeek(double time)
    {
        try { Seek(time); }
        catch (Exception e) { Log.Once("tween-seek-" + GetType().Name, LogLevel.Error, $"[tween] exception updating {GetType().Name} on {Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
    }

    internal void FireComplete()
    {
        if (CompletionFired) return;
        CompletionFired = true;
        if (CompleteAction == null) return;
        try { CompleteAction(); }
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
