namespace Threematch.Engine;

/// <summary>Any float through a getter and setter.</summary>
internal sealed class FloatTween : AccessorTween<float>
{
    private static readonly Stack<FloatTween> Free = new();

    internal static FloatTween Make(object? target, Func<float> get, Action<float> set, float goal, double duration)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new FloatTween();
        tw.Init(target, get, set, goal, duration);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    protected override float Add(float a, float b) => a + b;
    protected override double Distance(float from, float to) => Math.Abs(to - from);
    protected override float At(float from, float to, float k) => Snap(from + (to - from) * k);
}
