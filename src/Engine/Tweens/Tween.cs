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
/// A tween or sequence. Options are set fluently right after creation. Start values are captured at the first
/// update after the delay (or when a sequence's playhead reaches it). Completion fires exactly once.
/// </summary>
public abstract class Tween
{
    /// <summary>Frame in which the tween completed or was killed; −1 while alive.</summary>
    internal long EndFrame = -1;

    /// <summary>The object the tween was made on (transform, sprite view, channel, …), or null.</summary>
    public object? Target { get; internal set; }

    public bool Alive => EndFrame < 0;
    public abstract bool Running { get; }
    public abstract double Duration { get; }

    public abstract Tween SetEase(Ease ease);
    public abstract Tween SetEase(Curve curve);
    public abstract Tween SetDelay(double seconds);
    public abstract Tween SetLoops(int loops, LoopType type = LoopType.Restart);
    public abstract Tween SetRelative(bool relative = true);
    /// <summary>Plays from the given value to the value found at start capture (relative: from current + value).</summary>
    public abstract Tween SetFrom(bool from = true);
    public abstract Tween SetUnscaled(bool unscaled = true);
    public abstract Tween SetSnapping(bool snap = true);
    /// <summary>Treats the duration as a speed: duration = distance ÷ speed, computed at start capture.</summary>
    public abstract Tween SetSpeedBased(bool speedBased = true);
    public abstract Tween OnComplete(Action action);
    public abstract Tween OnUpdate(Action action);

    public abstract void Pause();
    public abstract void Resume();
    public abstract void Restart();
    /// <summary>Jumps to the end values and fires the completion once.</summary>
    public abstract void Complete();
    /// <summary>Stops the tween; with complete it first jumps to the end and fires the completion once.</summary>
    public abstract void Kill(bool complete = false);
}

/// <summary>A timeline of tweens and callbacks. A sequence lasts until its latest end.</summary>
public abstract class Sequence : Tween
{
    /// <summary>Appends after the current end.</summary>
    public abstract Sequence Add(Tween tween);
    /// <summary>Inserts at an absolute time.</summary>
    public abstract Sequence AddAt(double time, Tween tween);
    /// <summary>Joins: same start as the item added last.</summary>
    public abstract Sequence With(Tween tween);
    /// <summary>Appends an interval.</summary>
    public abstract Sequence Gap(double seconds);
    /// <summary>Appends a callback at the current end.</summary>
    public abstract Sequence Call(Action action);
    public abstract Sequence CallAt(double time, Action action);
    /// <summary>Sets the completion.</summary>
    public abstract Sequence Done(Action action);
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
    /// Pre-allocates room in the update list; there is no cap and the list grows as needed. Ended tween objects are
    /// not handed out again, because callers keep their handles: a late Kill on a reused one would hit a stranger.
    /// </summary>
    public static partial void Reserve(int tweens, int sequences);
    public static partial int LiveCount { get; }
    internal static partial float EvaluateCurve(Curve curve, float t);
    /// <summary>Value of an ease at t in 0..1.</summary>
    public static partial float Evaluate(Ease ease, float t);

    internal static partial void Update();
    internal static partial void ResetAll();
}
