/*
 * Animates a transform's position, scale or z rotation, with an enum value choosing the property
 * instead of a getter and setter pair. CaptureStart reads the property once and turns the goal
 * into two endpoints; Apply then blends them and writes the result back through the same choice.
 * Make and Recycle pass objects through a shared static free list.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>What a transform tween drives.</summary>
internal enum TransformProp { World, Local, WorldX, WorldY, LocalX, LocalY, LocalZ, Scale, ScaleX, ScaleY, RotateZ }

/// <summary>Transform tweens without delegates, so thousands of them update without allocating.</summary>
internal sealed class TransformTween : ValueTween
{
    private static readonly Stack<TransformTween> Free = new();

    private Transform _t = null!;
    private TransformProp _prop;
    /// <summary>
    /// For single-axis properties only the matching component is read; RotateZ takes its degrees
    /// from X.
    /// </summary>
    private Vector3 _goal;
    private RotateMode _mode;
    private Vector3 _from, _to;

    internal static TransformTween Make(Transform t, TransformProp prop, Vector3 goal, double duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new TransformTween();
        tw._t = t; tw._prop = prop; tw._goal = goal; tw._mode = mode;
        tw.Begin(t, duration);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        // Drops the reference so that an object waiting in the free list does not keep the
        // transform alive.
        _t = null!;
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    /// <summary>
    /// Rotation travels in X with Y and Z at zero, so one vector path serves every property.
    /// </summary>
    private Vector3 Read() => _prop switch
    {
        TransformProp.World or TransformProp.WorldX or TransformProp.WorldY => _t.WorldPosition,
        TransformProp.Local or TransformProp.LocalX or TransformProp.LocalY or TransformProp.LocalZ => _t.LocalPosition,
        TransformProp.Scale or TransformProp.ScaleX or TransformProp.ScaleY => _t.LocalScale,
        _ => new Vector3(_t.LocalZRotation, 0, 0),
    };

    protected override double CaptureStart()
    {
        _from = Read();
        var goal = _goal;
        switch (_prop)
        {
            case TransformProp.World:
            case TransformProp.Local:
            case TransformProp.Scale:
                _to = IsRelative ? _from + goal : goal;
                break;
            case TransformProp.WorldX:
            case TransformProp.LocalX:
            case TransformProp.ScaleX:
                // The other axes copy the start, so they add nothing to the distance returned
                // below.
                _to = _from with { X = IsRelative ? _from.X + goal.X : goal.X };
                break;
            case TransformProp.WorldY:
            case TransformProp.LocalY:
            case TransformProp.ScaleY:
                _to = _from with { Y = IsRelative ? _from.Y + goal.Y : goal.Y };
                break;
            case TransformProp.LocalZ:
                _to = _from with { Z = IsRelative ? _from.Z + goal.Z : goal.Z };
                break;
            case TransformProp.RotateZ:
                var start = _from.X;
                float end;
                // A relative tween adds the goal whatever the mode is, so this test comes before
                // the others.
                if (IsRelative || _mode == RotateMode.Add) end = start + goal.X;
                else if (_mode == RotateMode.Beyond360) end = goal.X;
                else
                {
                    // Shortest path: the goal moved to within ±180° of the start.
                    var diff = (goal.X - start) % 360f;
                    // From 350 to a goal of 10, the difference of -340 becomes 20 and the end is
                    // 370; from 10 to 350 it becomes -20 and the end is -10. A difference of
                    // exactly 180 either way is kept.
                    if (diff > 180f) diff -= 360f;
                    else if (diff < -180f) diff += 360f;
                    end = start + diff;
                }
                _to = new Vector3(end, 0, 0);
                break;
        }
        // Swapped only after the end is resolved, since relative goals and the shortest path are
        // both worked out from the captured value.
        if (IsFrom) (_from, _to) = (_to, _from);
        return Vector3.Distance(_from, _to);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Apply(float k)
    {
        var v = Snap(_from + (_to - _from) * k);
        switch (_prop)
        {
            case TransformProp.World: _t.WorldPosition = v; break;
            // Single-axis cases reread the live vector and replace one component, so tweens on X
            // and Y of the same transform can run together; writing the whole blended vector would
            // undo the other's movement.
            case TransformProp.WorldX: _t.WorldPosition = _t.WorldPosition with { X = v.X }; break;
            case TransformProp.WorldY: _t.WorldPosition = _t.WorldPosition with { Y = v.Y }; break;
            case TransformProp.Local: _t.LocalPosition = v; break;
            case TransformProp.LocalX: _t.LocalPosition = _t.LocalPosition with { X = v.X }; break;
            case TransformProp.LocalY: _t.LocalPosition = _t.LocalPosition with { Y = v.Y }; break;
            case TransformProp.LocalZ: _t.LocalPosition = _t.LocalPosition with { Z = v.Z }; break;
            case TransformProp.Scale: _t.LocalScale = v; break;
            case TransformProp.ScaleX: _t.LocalScale = _t.LocalScale with { X = v.X }; break;
            case TransformProp.ScaleY: _t.LocalScale = _t.LocalScale with { Y = v.Y }; break;
            case TransformProp.RotateZ: _t.LocalZRotation = v.X; break;
        }
    }
}
