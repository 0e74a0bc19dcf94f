using System.Collections;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>
/// Base of every behaviour on a scene object. Hooks, in execution order:
/// <list type="number">
/// <item><see cref="Created"/> once, the first time the object is active in the tree;</item>
/// <item><see cref="Enabled"/> whenever the component becomes enabled on an active object (strictly alternating with Disabled);</item>
/// <item><see cref="Started"/> once, at the start of phase 5 before the first Tick;</item>
/// <item><see cref="FixedTick"/> (phase 4) and <see cref="Tick"/> (phase 5) each frame while active, enabled and started;</item>
/// <item><see cref="Disabled"/> on deactivation, disabling or destruction;</item>
/// <item><see cref="Destroyed"/> in phase 10 for every component that had Created.</item>
/// </list>
/// <see cref="AppPaused"/>, <see cref="AppFocus"/> (phase 1) and <see cref="Quitting"/> reach active, enabled components in creation order.
/// Creation links nothing; Started links to other instances; routines begin in Started or later.
/// </summary>
public abstract class Component
{
    internal long CreationIndex;
    internal bool Dead;
    internal bool WasCreated;
    internal bool EnabledOn;      // Enabled fired without a matching Disabled
    internal bool WasStarted;
    internal bool StartQueued;
    internal bool HasTick;
    internal bool HasFixedTick;
    internal bool Registered;     // in the scene's update lists
    internal int LiveRoutines;    // lets hiding and destruction skip the routine scan for most components
    internal int PendingCalls;
    internal bool Animated;        // stepped by the animation system
    internal bool AnimationListed; // has an entry in its list (a removed one stays until compacted)
    private bool _isEnabled = true;

    /// <summary>The object carrying this component.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>True once destroyed (or destroy-pending) or when its object is.</summary>
    public bool IsAlive
    {
        // asked for every cell several times a frame by the board's gravity and match passes
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !Dead && Object != null && !Object.Dead;
    }

    /// <summary>Independent of the object's activity; disabling stops the per-frame hook, not the routines.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (Object != null && !Dead) Scene.EnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object active in the tree.</summary>
    public bool IsActiveAndEnabled => !Dead && _isEnabled && Object != null && Object.ActiveInTree;

    protected internal virtual void Created() { }
    protected internal virtual void Enabled() { }
    protected internal virtual void Started() { }
    protected internal virtual void FixedTick() { }
    protected internal virtual void Tick() { }
    protected internal virtual void Disabled() { }
    protected internal virtual void Destroyed() { }
    protected internal virtual void AppPaused(bool paused) { }
    protected internal virtual void AppFocus(bool focused) { }
    protected internal virtual void Quitting() { }

    /// <summary>Runs after this component was copied from <paramref name="source"/> by cloning, before any hook.</summary>
    protected internal virtual void AfterClone(Component source) { }

    /// <summary>
    /// Starts a routine hosted by this component. The body runs synchronously up to its first yield before this returns.
    /// Refused (logged, ended handle) when the object is inactive or dead.
    /// </summary>
    public RoutineHandle Run(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Ends that routine at its current wait; an ended or unknown handle is ignored.</summary>
    public void Stop(RoutineHandle? handle) => Routines.Stop(this, handle);

    /// <summary>Ends every routine started on this component.</summary>
    public void StopAll() => Routines.StopAllOf(this);

    /// <summary>
    /// Runs that routine to its end now, ignoring its waits: awaited tweens are completed and awaited routines
    /// finished first. Bounded; a routine that will not end is stopped with an error. An ended handle is ignored.
    /// </summary>
    public void Finish(RoutineHandle? handle) => Routines.Finish(handle);

    /// <summary>Finishes every routine started on this component (see <see cref="Finish"/>).</summary>
    public void FinishAll() => Routines.FinishAllOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (phase 7). Survives deactivation; ends with cancellation or destruction.</summary>
    public ScheduleHandle Schedule(double seconds, Action action, bool unscaled = false) => Scheduler.Add(this, seconds, action, unscaled);

    public void Cancel(ScheduleHandle? handle) => Scheduler.Cancel(handle);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelScheduled() => Scheduler.CancelAllOf(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}

/// <summary>Marks a component field that cloning shares with the template instead of remapping or copying its container.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedDataAttribute : Attribute { }
