using System.Numerics;

namespace Threematch.Engine;

/// <summary>Any vector through a getter and setter.</summary>
internal sealed class VectorTween : AccessorTween<Vector3>
{
    private static readonly Stack<VectorTween> Free = new();

    internal static VectorTween Make(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 goal, double duration)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new VectorTween();
        tw.Init(target, get, set, goal, duration);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override double Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
    protected override Vector3 At(Vector3 from, Vector3 to, float k) => Snap(from + (to - from) * k);
}
