using System.Numerics;

namespace Threematch.Engine;

/// <summary>Easing functions. Every tween that names none uses <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine, InBack, OutBack, InOutBack,
}

public enum LoopType { Restart, Yoyo }

/// <summary>How a z-rotation tween treats its goal.</summary>
public enum RotateMode
{
    /// <summary>Goal normalised to within ±180° of the start.</summary>
    Shortest,
    /// <summary>Raw numbers: 2400° spins 6⅔ turns.</summary>
    Beyond360,
    /// <summary>The value is added to the captured start.</summary>
    Add,
}

/// <summary>
/// A handle to a tween or sequence. Options are set fluently right after creation. Start values are captured at the
/// first update after the delay (or when a sequence's playhead reaches it). Completion fires exactly once.
/// Tween objects are reused once they have ended; a handle remembers the generation it was given, so a handle kept
/// past its tween's end reads as ended and every call on it (a late Kill included) touches nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Generation;

    internal Tween(TweenCore core) : this(core, core.Generation) { }

    internal Tween(TweenCore core, int generation)
    {
        Core = core;
        Generation = generation;
    }

    /// <summary>The tween this handle was given for, or null when none or when it ended and its object was reused.</summary>
    internal TweenCore? Current => Core != null && Core.Generation == Generation ? Core : null;

    /// <summary>Frame in which the tween ended; 0 for a handle whose tween ended long ago (its object reused), −1 while alive.</summary>
    internal long EndFrame => Current is { } c ? c.EndFrame : Core == null ? -1 : 0;

    /// <summary>The object the tween was made on (transform, sprite view, channel, …), or null.</summary>
    public object? Target => Current?.Target;

    public bool Alive => Current is { Alive: true };
    public bool Running => Current is { Running: true };
    public double Duration => Current?.Duration ?? 0;

    public Tween SetEase(Ease ease) { Current?.SetEase(ease); return this; }
    public Tween SetEase(Curve curve) { Current?.SetEase(curve); return this; }
    public Tween SetDelay(double seconds) { Current?.SetDelay(seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Current?.SetLoops(loops, type); return this; }
    public Tween SetRelative(bool relative = true) { Current?.SetRelative(relative); return this; }
    /// <summary>Plays from the given value to the value found at start capture (relative: from current + value).</summary>
    public Tween SetFrom(bool from = true) { Current?.SetFrom(from); return this; }
    public Tween SetUnscaled(bool unscaled = true) { Current?.SetUnscaled(unscaled); return this; }
    public Tween SetSnapping(bool snap = true) { Current?.SetSnapping(snap); return this; }
    /// <summary>Treats the duration as a speed: duration = distance ÷ speed, computed at start capture.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { Current?.SetSpeedBased(speedBased); return this; }
    public Tween OnComplete(Action action) { Current?.OnComplete(action); return this; }
    /// <summary>
    /// Adds a completion that is called with <paramref name="state"/>: one shared delegate (a static lambda) serves
    /// every tween, so setting it allocates nothing. Completions fire in the order they were added.
    /// </summary>
    public Tween OnComplete(Action<object> action, object state) { Current?.OnComplete(action, state); return this; }
    public Tween OnUpdate(Action action) { Current?.OnUpdate(action); return this; }

    public void Pause() => Current?.Pause();
    public void Resume() => Current?.Resume();
    public void Restart() => Current?.Restart();
    /// <summary>Jumps to the end values and fires the completion once.</summary>
    public void Complete() => Current?.Complete();
    /// <summary>Stops the tween; with complete it first jumps to the end and fires the completion once.</summary>
    public void Kill(bool complete = false) => Current?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A handle to a timeline of tweens and callbacks. A sequence lasts until its latest end. Reused like tweens.</summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceImpl? Impl;
    internal readonly int Generation;

    internal Sequence(SequenceImpl impl)
    {
        Impl = impl;
        Generation = impl.Core.Generation;
    }

    private SequenceImpl? Current => Impl != null && Impl.Core.Generation == Generation ? Impl : null;

    /// <summary>The sequence as a tween (to nest it, wait on it or control it).</summary>
    public static implicit operator Tween(Sequence s) => s.Impl == null ? default : new Tween(s.Impl.Core, s.Generation);

    /// <summary>Appends after the current end.</summary>
    public Sequence Add(Tween tween) { Current?.Add(tween); return this; }
    /// <summary>Inserts at an absolute time.</summary>
    public Sequence AddAt(double time, Tween tween) { Current?.AddAt(time, tween); return this; }
    /// <summary>Joins: same start as the item added last.</summary>
    public Sequence With(Tween tween) { Current?.With(tween); return this; }
    /// <summary>Appends an interval.</summary>
    public Sequence Gap(double seconds) { Current?.Gap(seconds); return this; }
    /// <summary>Appends a callback at the current end.</summary>
    public Sequence Call(Action action) { Current?.Call(action); return this; }
    public Sequence CallAt(double time, Action action) { Current?.CallAt(time, action); return this; }
    /// <summary>Appends a callback called with <paramref name="state"/>: one shared delegate serves many sequences, so it allocates nothing.</summary>
    public Sequence Call(Action<object> action, object state) { Current?.Call(action, state); return this; }
    /// <summary>A callback at <paramref name="time"/> called with <paramref name="state"/> (see <see cref="Call(Action{object}, object)"/>).</summary>
    public Sequence CallAt(double time, Action<object> action, object state) { Current?.CallAt(time, action, state); return this; }
    /// <summary>Sets the completion.</summary>
    public Sequence Done(Action action) { Current?.Core.OnComplete(action); return this; }
    /// <summary>Sets the completion, called with <paramref name="state"/> (see <see cref="Tween.OnComplete(Action{object}, object)"/>).</summary>
    public Sequence Done(Action<object> action, object state) { Current?.Core.OnComplete(action, state); return this; }

    public object? Target => ((Tween)this).Target;
    public bool Alive => ((Tween)this).Alive;
    public bool Running => ((Tween)this).Running;
    public double Duration => ((Tween)this).Duration;
    public Tween SetEase(Ease ease) => ((Tween)this).SetEase(ease);
    public Tween SetEase(Curve curve) => ((Tween)this).SetEase(curve);
    public Tween SetDelay(double seconds) => ((Tween)this).SetDelay(seconds);
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) => ((Tween)this).SetLoops(loops, type);
    public Tween SetRelative(bool relative = true) => ((Tween)this).SetRelative(relative);
    public Tween SetFrom(bool from = true) => ((Tween)this).SetFrom(from);
    public Tween SetUnscaled(bool unscaled = true) => ((Tween)this).SetUnscaled(unscaled);
    public Tween SetSnapping(bool snap = true) => ((Tween)this).SetSnapping(snap);
    public Tween SetSpeedBased(bool speedBased = true) => ((Tween)this).SetSpeedBased(speedBased);
    public Tween OnComplete(Action action) => ((Tween)this).OnComplete(action);
    public Tween OnUpdate(Action action) => ((Tween)this).OnUpdate(action);
    public void Pause() => ((Tween)this).Pause();
    public void Resume() => ((Tween)this).Resume();
    public void Restart() => ((Tween)this).Restart();
    public void Complete() => ((Tween)this).Complete();
    public void Kill(bool complete = false) => ((Tween)this).Kill(complete);

    public bool Equals(Sequence other) => ReferenceEquals(Impl, other.Impl) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Impl, Generation);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>Hermite keyframe curve for custom eases (duplicate key times: the later key wins).</summary>
public sealed class Curve
{
    public readonly record struct Key(float Time, float Value, float InTangent = 0, float OutTangent = 0);

    public Curve(params Key[] keys)
    {
        Keys = keys ?? [];
        // Sorted by time; of keys sharing a time only the later one stays.
        var list = new List<Key>(Keys.Count);
        foreach (var k in Keys)
        {
            var i = list.FindIndex(x => x.Time == k.Time);
            if (i >= 0) list[i] = k; else list.Add(k);
        }
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Sorted = list.ToArray();
    }

    /// <summary>The keys as given.</summary>
    public IReadOnlyList<Key> Keys { get; }

    internal readonly Key[] Sorted;

    /// <summary>The curve's value at t (clamped to the first and last key).</summary>
    public float Evaluate(float t) => Tweens.EvaluateCurve(this, t);
}

/// <summary>
/// Factory and updater of tweens. Tweens update in phase 7 in creation order (the later of two on one property
/// writes last); a tween whose target is dead dies silently.
/// </summary>
public static partial class Tweens
{
    public static partial Tween Move(Transform t, Vector3 to, double duration);
    public static partial Tween MoveLocal(Transform t, Vector3 to, double duration);
    public static partial Tween MoveX(Transform t, float to, double duration);
    public static partial Tween MoveY(Transform t, float to, double duration);
    public static partial Tween MoveLocalX(Transform t, float to, double duration);
    public static partial Tween MoveLocalY(Transform t, float to, double duration);
    public static partial Tween MoveLocalZ(Transform t, float to, double duration);
    public static partial Tween Scale(Transform t, Vector3 to, double duration);
    public static partial Tween Scale(Transform t, float to, double duration);
    public static partial Tween ScaleX(Transform t, float to, double duration);
    public static partial Tween ScaleY(Transform t, float to, double duration);
    public static partial Tween RotateZ(Transform t, float degrees, double duration, RotateMode mode = RotateMode.Shortest);
    /// <summary>Colour of a sprite view, world text or widget.</summary>
    public static partial Tween Color(IColorTarget target, Color to, double duration);
    public static partial Tween Alpha(IColorTarget target, float to, double duration);
    /// <summary>Any float through a getter and setter; target is what KillOf finds it by.</summary>
    public static partial Tween Float(object target, Func<float> get, Action<float> set, float to, double duration);
    public static partial Tween Vector(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, double duration);
    /// <summary>A new sequence; give it the target it will later be killed by.</summary>
    public static partial Sequence Sequence(object? target = null);
    /// <summary>A tween that only waits (for sequences and routine waits).</summary>
    public static partial Tween Delay(double seconds);

    /// <summary>Kills free tweens whose target is x and sequences whose own target is x (exact identity); returns the count.</summary>
    public static partial int KillOf(object target, bool complete = false);
    /// <summary>Kills every tween (stage-start hygiene).</summary>
    public static partial void Clear();
    /// <summary>
    /// Pre-allocates room in the update list; there is no cap and the list grows as needed. Ended tween objects
    /// are handed out again from the frame after they ended; handles carry a generation, so a late Kill on an old
    /// handle touches nothing.
    /// </summary>
    public static partial void Reserve(int tweens, int sequences);
    public static partial int LiveCount { get; }
    internal static partial float EvaluateCurve(Curve curve, float t);
    /// <summary>Value of an ease at t in 0..1.</summary>
    public static partial float Evaluate(Ease ease, float t);

    internal static partial void Update();
    internal static partial void ResetAll();
}
