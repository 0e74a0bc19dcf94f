namespace Threematch.Engine;

/// <summary>A value read and written through a getter and setter; the subclasses give the value's arithmetic.
/// Each subclass gets its own free list (one per closed generic type).</summary>
internal abstract class AccessorTween<TSelf, T> : ValueTween
    where TSelf : AccessorTween<TSelf, T>, new()
    where T : struct
{
    private static readonly Stack<TSelf> Free = new();

    private Func<T> _get = null!;
    private Action<T> _set = null!;
    private T _goal;
    private T _from, _to;

    /// <summary>A tween from the free list (or a new one) set to drive the value to the goal.</summary>
    internal static TSelf Make(object? target, Func<T> get, Action<T> set, T goal, double duration)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new TSelf();
        tw._get = get; tw._set = set; tw._goal = goal;
        tw.Begin(target, duration);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        _get = null!;
        _set = null!;
        Free.Push((TSelf)this);
    }

    internal static void DropFree() => Free.Clear();

    protected override double CaptureStart()
    {
        _from = _get();
        _to = IsRelative ? Add(_from, _goal) : _goal;
        if (IsFrom) (_from, _to) = (_to, _from);
        return Distance(_from, _to);
    }

    protected override void Apply(float k) => _set(At(_from, _to, k));

    protected abstract T Add(T a, T b);
    protected abstract double Distance(T from, T to);
    /// <summary>The (snapped) value a fraction k of the way.</summary>
    protected abstract T At(T from, T to, float k);
}
