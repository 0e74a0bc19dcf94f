/*
 * Gives each partial member of Tweens a minimal body. Members that must hand back a tween or
 * sequence throw, while bulk control, the frame update and the reset do nothing, so an engine loop
 * can call them as long as no tween is created. C# accepts one implementing body per partial
 * member, so these cannot be compiled beside another set.
 */
using System.Numerics;

namespace Threematch.Engine;

// Placeholder bodies so the rest of the engine compiles; the tween runtime replaces this file.
public static partial class Tweens
{
    /// <summary>
    /// Throws rather than returning an empty handle, so a caller fails at the point of creation
    /// instead of waiting on a tween that would never end.
    /// </summary>
    public static partial Tween Move(Transform t, Vector3 to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveLocal(Transform t, Vector3 to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveX(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveY(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveLocalX(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveLocalY(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween MoveLocalZ(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween Scale(Transform t, Vector3 to, double duration) => throw new NotImplementedException();
    public static partial Tween Scale(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween ScaleX(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween ScaleY(Transform t, float to, double duration) => throw new NotImplementedException();
    public static partial Tween RotateZ(Transform t, float degrees, double duration, RotateMode mode) => throw new NotImplementedException();
    public static partial Tween Color(IColorTarget target, Color to, double duration) => throw new NotImplementedException();
    public static partial Tween Alpha(IColorTarget target, float to, double duration) => throw new NotImplementedException();
    public static partial Tween Float(object target, Func<float> get, Action<float> set, float to, double duration) => throw new NotImplementedException();
    public static partial Tween Vector(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, double duration) => throw new NotImplementedException();
    public static partial Sequence Sequence(object? target) => throw new NotImplementedException();
    public static partial Tween Delay(double seconds) => throw new NotImplementedException();
    /// <summary>
    /// Zero is the true count here, since no tween can have been created; the target is not looked
    /// at, so null is accepted.
    /// </summary>
    public static partial int KillOf(object target, bool complete) => 0;
    public static partial void Clear() { }
    public static partial void Reserve(int tweens, int sequences) { }
    public static partial int LiveCount => 0;
    /// <summary>
    /// Ignores the keys and hands progress back unchanged, the same result the runtime gives for a
    /// curve without keys.
    /// </summary>
    internal static partial float EvaluateCurve(Curve curve, float t) => t;
    /// <summary>
    /// Every ease is linear here: OutQuad at 0.5 gives 0.5, not the 0.75 of its formula.
    /// </summary>
    public static partial float Evaluate(Ease ease, float t) => t;
    /// <summary>
    /// Empty instead of throwing, so a per-frame call passes through.
    /// </summary>
    internal static partial void Update() { }
    internal static partial void ResetAll() { }
}
