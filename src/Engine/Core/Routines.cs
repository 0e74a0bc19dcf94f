using System.Collections;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>A closed set of things a routine may yield. Anything else is an error that ends the routine.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

/// <summary>Waits measured from the frame and time of each yield, so one instance can be kept in a field and reused.</summary>
public static class Wait
{
    /// <summary>Same as yielding null: phase 6 of the next frame.</summary>
    public static readonly WaitInstruction NextFrame = new NextFrameWait();
    /// <summary>Phase 9 of this frame when yielded before phase 9, else of the next frame.</summary>
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();
    /// <summary>Phase 4 of the next frame.</summary>
    public static readonly WaitInstruction FixedStep = new FixedStepWait();

    /// <summary>Scaled seconds, by the frame timing rule on <see cref="Clock.Now"/>.</summary>
    public static WaitInstruction Seconds(double seconds) => Shared(seconds, false);
    /// <summary>Real seconds, by the frame timing rule on <see cref="Clock.RealNow"/>.</summary>
    public static WaitInstruction RealSeconds(double seconds) => Shared(seconds, true);

    // A wait holds no state of its own, so one instance per length serves every routine; bounded, since some
    // lengths are drawn at random.
    private const int SharedLimit = 256;
    private static readonly Dictionary<(double, bool), SecondsWait> SharedWaits = new();

    private static SecondsWait Shared(double seconds, bool real)
    {
        lock (SharedWaits)
        {
            if (SharedWaits.TryGetValue((seconds, real), out var w)) return w;
            w = new SecondsWait(seconds, real);
            if (SharedWaits.Count < SharedLimit) SharedWaits[(seconds, real)] = w;
            return w;
        }
    }
    /// <summary>Phase 6 of the first later frame in which the predicate is true (first tested next frame).</summary>
    public static WaitInstruction Until(Func<bool> predicate) => new PredicateWait(predicate ?? (static () => true), true);
    /// <summary>Phase 6 of the first later frame in which the predicate is false (first tested next frame).</summary>
    public static WaitInstruction While(Func<bool> predicate) => new PredicateWait(predicate ?? (static () => false), false);
    /// <summary>Phase 6 of the frame after the one in which the tween completed or was killed.</summary>
    public static WaitInstruction Tween(Tween tween) => new TweenWait(tween);

    internal sealed class NextFrameWait : WaitInstruction { }
    internal sealed class EndOfFrameWait : WaitInstruction { }
    internal sealed class FixedStepWait : WaitInstruction { }
    internal sealed class SecondsWait(double seconds, bool real) : WaitInstruction
    {
        public readonly double Duration = seconds;
        public readonly bool Real = real;
    }
    internal sealed class PredicateWait(Func<bool> predicate, bool until) : WaitInstruction
    {
        public readonly Func<bool> Predicate = predicate;
        public readonly bool Until = until;
    }
    internal sealed class TweenWait(Tween tween) : WaitInstruction
    {
        public readonly Tween Tween = tween;
    }
}

/// <summary>
/// A handle to a started routine. Yield it from another routine to wait for it (at least one frame). Routine
/// objects are reused once the routine has ended; the handle remembers the generation it was given, so a handle
/// kept past its routine's end reads as done and a late Stop or Finish on it touches nothing.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineState? State;
    internal readonly int Generation;

    internal RoutineHandle(RoutineState state)
    {
        State = state;
        Generation = state.Generation;
    }

    /// <summary>The routine this handle was given for, or null when none or when its object was reused.</summary>
    internal RoutineState? Current => State != null && State.Generation == Generation ? State : null;

    /// <summary>Frame in which the routine ended; 0 for no routine or one that ended long ago, −1 while running.</summary>
    internal long EndFrame => Current?.EndFrame ?? 0;

    /// <summary>True once the routine finished, was stopped, threw, or its host was hidden or destroyed.</summary>
    public bool IsDone => EndFrame >= 0;

    /// <summary>True while the routine has not ended.</summary>
    public bool IsRunning => EndFrame < 0;

    public bool Equals(RoutineHandle other) => ReferenceEquals(State, other.State) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(State, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>The state of one running routine; reused for a later routine once it has ended (its generation bumped).</summary>
internal sealed class RoutineState
{
    private static readonly Stack<RoutineState> Free = new();

    internal Component? Host;
    internal IEnumerator? Body;
    internal long Id;
    internal int Generation;
    internal long EndFrame = -1;
    internal bool Executing;      // inside MoveNext
    internal bool Finishing;

    // current wait
    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Predicate, Routine, Tween }
    internal WaitKind Kind;
    internal double WaitStart;
    internal double WaitDuration;
    internal long WaitFrame;
    internal Wait.PredicateWait? Predicate;
    internal RoutineHandle WaitRoutine;
    internal Tween WaitTween;

    internal static RoutineState Make(Component host, IEnumerator body, long id)
    {
        var s = Free.Count > 0 ? Free.Pop() : new RoutineState();
        s.Host = host; s.Body = body; s.Id = id;
        s.EndFrame = -1;
        s.Executing = s.Finishing = false;
        s.Kind = WaitKind.None;
        s.WaitStart = s.WaitDuration = 0;
        s.WaitFrame = 0;
        return s;
    }

    /// <summary>Puts an ended routine's object back for reuse; handles to it read as done from now on.</summary>
    internal void Recycle()
    {
        Generation++;
        Host = null; Body = null; Predicate = null;
        WaitRoutine = default; WaitTween = default;
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    internal bool IsDone => EndFrame >= 0;
}

/// <summary>Starts, resumes and stops routines. Resumption within a phase is in ascending routine id (start order).</summary>
internal static class Routines
{
    private static readonly List<RoutineState> Live = new();
    private static long _nextId;

    internal static void ResetAll() { Live.Clear(); RoutineState.DropFree(); _nextId = 0; _ended = false; }

    internal static int LiveCount => Live.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static RoutineHandle Start(Component host, IEnumerator body)
    {
        if (body == null)
        {
            Log.Error($"[engine] routine refused: no body (host '{host?.Object?.Path}')");
            return default;
        }
        if (host == null || !host.IsAlive || !host.Object.ActiveInTree)
        {
            Log.Error($"[engine] routine refused: host '{host?.Object?.Path}' is inactive or dead");
            return default;
        }
        var h = RoutineState.Make(host, body, ++_nextId);
        var handle = new RoutineHandle(h);
        Live.Add(h);
        host.LiveRoutines++;
        Advance(h);
        return handle;
    }

    internal static void Stop(Component host, RoutineHandle? handle)
    {
        var h = handle?.Current;
        if (h == null || h.IsDone || h.Host != host) return;
        End(h);
    }

    internal static void StopAllOf(Component c)
    {
        if (c.LiveRoutines <= 0) return;
        for (var i = 0; i < Live.Count; i++)
        {
            var h = Live[i];
            if (h.Host == c && !h.IsDone) End(h);
        }
    }

    private static bool _ended;

    private static void End(RoutineState h)
    {
        if (h.IsDone) return;
        _ended = true;
        if (h.Host != null) h.Host.LiveRoutines--;
        h.EndFrame = Clock.Frame;
        h.Body = null;
        h.Kind = RoutineState.WaitKind.None;
    }

    /// <summary>Runs the body to its next yield and records the wait it asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Advance(RoutineState h)
    {
        bool more;
        h.Executing = true;
        try { more = h.Body!.MoveNext(); }
        catch (Exception e)
        {
            h.Executing = false;
            Scene.LogHookError(h.Host, "routine", e);
            End(h);
            return;
        }
        h.Executing = false;
        if (h.IsDone) return;   // stopped itself, or its host was hidden or destroyed
        if (!more) { End(h); return; }
        var y = h.Body!.Current;
        h.WaitFrame = Clock.Frame;
        switch (y)
        {
            case null:
            case Wait.NextFrameWait:
                h.Kind = RoutineState.WaitKind.NextFrame; return;
            case Wait.SecondsWait s:
                h.Kind = s.Real ? RoutineState.WaitKind.RealSeconds : RoutineState.WaitKind.Seconds;
                h.WaitStart = s.Real ? Clock.RealNow : Clock.Now;
                h.WaitDuration = s.Duration;
                return;
            case Wait.EndOfFrameWait:
                h.Kind = RoutineState.WaitKind.EndOfFrame;
                // Yielded before phase 9: this frame's phase 9; at or after it: the next frame's.
                h.WaitFrame = Scene.Phase >= FramePhase.EndOfFrame ? Clock.Frame : Clock.Frame - 1;
                return;
            case Wait.FixedStepWait:
                h.Kind = RoutineState.WaitKind.FixedStep; return;
            case Wait.PredicateWait p:
                h.Kind = RoutineState.WaitKind.Predicate; h.Predicate = p; return;
            case Wait.TweenWait { Tween.Core: null }:
                h.Kind = RoutineState.WaitKind.Routine; h.WaitRoutine = default; return;   // nothing to wait on: one frame
            case Wait.TweenWait t:
                h.Kind = RoutineState.WaitKind.Tween; h.WaitTween = t.Tween; return;
            case RoutineHandle other:
                h.Kind = RoutineState.WaitKind.Routine; h.WaitRoutine = other; return;
            case IEnumerator sub:
                h.Kind = RoutineState.WaitKind.Routine;
                h.WaitRoutine = Start(h.Host!, sub);
                return;
            default:
                Log.Error($"[engine] routine on '{h.Host?.Object?.Path}' yielded an unknown wait {y.GetType().Name}; it ends");
                End(h);
                return;
        }
    }

    private static void ClearWait(RoutineState h)
    {
        h.Kind = RoutineState.WaitKind.None;
        h.WaitRoutine = default; h.WaitTween = default; h.Predicate = null;
    }

    internal static void Finish(RoutineHandle? h) => Finish(h?.Current, 0);

    // Skips every wait: awaited tweens are completed and awaited routines finished first.
    private static void Finish(RoutineState? h, int depth)
    {
        if (h == null || h.IsDone || h.Executing || h.Finishing) return;
        h.Finishing = true;
        try
        {
            for (var i = 0; i < 10000 && !h.IsDone; i++)
            {
                if (h.Kind == RoutineState.WaitKind.Tween && h.WaitTween.Alive) Tweens.FinishFor(h.WaitTween);
                else if (h.Kind == RoutineState.WaitKind.Routine && depth < 64) Finish(h.WaitRoutine.Current, depth + 1);
                if (h.IsDone) break;
                ClearWait(h);
                Advance(h);
            }
            if (!h.IsDone)
            {
                Log.Warn($"[engine] routine on '{h.Host?.Object?.Path}' did not end when finished; stopped");
                End(h);
            }
        }
        finally { h.Finishing = false; }
    }

    internal static void FinishAllOf(Component c)
    {
        if (c.LiveRoutines <= 0) return;
        for (var i = 0; i < Live.Count; i++)
        {
            var h = Live[i];
            if (h.Host == c && !h.IsDone) Finish(h, 0);
        }
    }

    /// <summary>Finishes every live routine in start order (ones started meanwhile too).</summary>
    internal static int FinishAll()
    {
        var n = 0;
        for (var i = 0; i < Live.Count; i++)
        {
            var h = Live[i];
            if (h.IsDone) continue;
            n++;
            Finish(h, 0);
        }
        if (!_resuming) RemoveEnded();
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Ready(RoutineState h, FramePhase phase)
    {
        switch (h.Kind)
        {
            case RoutineState.WaitKind.NextFrame:
                return phase == FramePhase.Routines && Clock.Frame > h.WaitFrame;
            case RoutineState.WaitKind.Seconds:
                return phase == FramePhase.Routines && Clock.Frame > h.WaitFrame && Clock.IsDue(Clock.Now, h.WaitStart, h.WaitDuration);
            case RoutineState.WaitKind.RealSeconds:
                return phase == FramePhase.Routines && Clock.Frame > h.WaitFrame && Clock.IsDue(Clock.RealNow, h.WaitStart, h.WaitDuration);
            case RoutineState.WaitKind.EndOfFrame:
                return phase == FramePhase.EndOfFrame && Clock.Frame > h.WaitFrame;
            case RoutineState.WaitKind.FixedStep:
                return phase == FramePhase.FixedStep && Clock.Frame > h.WaitFrame;
            case RoutineState.WaitKind.Predicate:
                if (phase != FramePhase.Routines || Clock.Frame <= h.WaitFrame) return false;
                bool v;
                try { v = h.Predicate!.Predicate(); }
                catch (Exception e) { Scene.LogHookError(h.Host, "wait predicate", e); End(h); return false; }
                return v == h.Predicate!.Until;
            case RoutineState.WaitKind.Routine:
                return phase == FramePhase.Routines && h.WaitRoutine.IsDone && Clock.Frame > Math.Max(h.WaitRoutine.EndFrame, h.WaitFrame);
            case RoutineState.WaitKind.Tween:
                var end = h.WaitTween.EndFrame;
                return phase == FramePhase.Routines && end >= 0 && Clock.Frame > Math.Max(end, h.WaitFrame);
            default:
                return false;
        }
    }

    /// <summary>Resumes the routines that were suspended when the phase began and whose wait is over, in id order.</summary>
    private static bool _resuming;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Resume(FramePhase phase)
    {
        _resuming = true;
        try { ResumeReady(phase); }
        finally { _resuming = false; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ResumeReady(FramePhase phase)
    {
        var limit = _nextId;
        var anyDone = false;
        for (var i = 0; i < Live.Count; i++)
        {
            var h = Live[i];
            if (h.Id > limit) break;   // started during this phase: ids only grow along the list
            if (h.IsDone) { anyDone = true; continue; }
            if (!Ready(h, phase) || h.IsDone) { anyDone |= h.IsDone; continue; }
            ClearWait(h);
            Advance(h);
            anyDone |= h.IsDone;
        }
        if (anyDone || _ended) { _ended = false; RemoveEnded(); }
    }

    // Drops ended routines from the list. One that ended in an earlier frame is put back for reuse; one that
    // ended in this frame stays listed (as done) until a later pass, so a waiter still reads its end frame.
    private static void RemoveEnded()
    {
        var frame = Clock.Frame;
        var w = 0;
        var kept = false;
        for (var r = 0; r < Live.Count; r++)
        {
            var h = Live[r];
            if (!h.IsDone) { Live[w++] = h; continue; }
            if (h.EndFrame < frame) { h.Recycle(); continue; }
            Live[w++] = h;
            kept = true;
        }
        Live.RemoveRange(w, Live.Count - w);
        if (kept) _ended = true;   // look again next pass
    }
}

/// <summary>A pending delayed call; pass it to <see cref="Component.Cancel"/>.</summary>
public sealed class ScheduleHandle
{
    internal readonly Component Host;
    internal readonly Action Action;
    internal readonly double Start;
    internal readonly double Delay;
    internal readonly bool Unscaled;
    internal readonly long Order;
    internal readonly long Frame;
    internal bool Cancelled;
    internal bool Done;

    internal ScheduleHandle(Component host, Action action, double start, double delay, bool unscaled, long order)
    {
        Host = host; Action = action; Start = start; Delay = delay; Unscaled = unscaled; Order = order; Frame = Clock.Frame;
    }

    public bool IsPending => !Cancelled && !Done;
}

/// <summary>Delayed calls, run in phase 7 by due time, then scheduling order.</summary>
internal static class Scheduler
{
    private static readonly List<ScheduleHandle> Pending = new();
    private static readonly List<ScheduleHandle> Due = new();
    private static long _order;

    internal static void ResetAll() { Pending.Clear(); Due.Clear(); _order = 0; }

    internal static int PendingCount => Pending.Count;

    internal static ScheduleHandle Add(Component host, double seconds, Action action, bool unscaled)
    {
        var h = new ScheduleHandle(host, action, unscaled ? Clock.RealNow : Clock.Now, seconds, unscaled, ++_order);
        if (host == null || !host.IsAlive || action == null)
        {
            if (host != null && !host.IsAlive) Scene.DeadCall("Schedule");
            h.Cancelled = true;
            return h;
        }
        Pending.Add(h);
        host.PendingCalls++;
        return h;
    }

    internal static void Cancel(ScheduleHandle? h)
    {
        if (h == null || !h.IsPending) return;
        h.Cancelled = true;
        h.Host.PendingCalls--;
    }

    internal static void CancelAllOf(Component c)
    {
        if (c.PendingCalls <= 0) return;
        for (var i = 0; i < Pending.Count; i++) if (Pending[i].Host == c) Cancel(Pending[i]);
    }

    private static readonly Comparison<ScheduleHandle> ByDue = static (a, b) =>
    {
        var c = (a.Start + a.Delay).CompareTo(b.Start + b.Delay);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    internal static void RunDue()
    {
        if (Pending.Count == 0) return;
        Due.Clear();
        var any = false;
        for (var i = 0; i < Pending.Count; i++)
        {
            var h = Pending[i];
            if (h.Cancelled) { any = true; continue; }
            if (h.Frame >= Clock.Frame) continue;   // never in the frame it was scheduled
            var now = h.Unscaled ? Clock.RealNow : Clock.Now;
            if (Clock.IsDue(now, h.Start, h.Delay)) Due.Add(h);
        }
        if (Due.Count > 1) Due.Sort(ByDue);
        for (var i = 0; i < Due.Count; i++)
        {
            var h = Due[i];
            if (!h.IsPending) continue;
            h.Done = true;
            h.Host.PendingCalls--;
            try { h.Action(); } catch (Exception e) { Scene.LogHookError(h.Host, "delayed call", e); }
        }
        if (any || Due.Count > 0) Pending.RemoveAll(static h => h.Cancelled || h.Done);
        Due.Clear();
    }
}
