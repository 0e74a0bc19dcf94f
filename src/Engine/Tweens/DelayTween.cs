/*
 * Takes up its duration without writing any value: Apply is empty, Make begins it with a null
 * target, and ended objects return through Recycle to a free list that Make draws from.
 */
namespace Threematch.Engine;

/// <summary>A tween that only takes time (sequence spacing, routine waits).</summary>
internal sealed class DelayTween : ValueTween
{
    private static readonly Stack<DelayTween> Free = new();

    internal static DelayTween Make(double seconds)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new DelayTween();
        tw.Begin(null, seconds);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    protected override double CaptureStart() => Dur;
    protected override void Apply(float k) { }
}
