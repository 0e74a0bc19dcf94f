namespace Threematch.Engine;

/// <summary>A value read and written through a getter and setter; the subclasses give the value's arithmetic.</summary>
internal abstract class AccessorTween<T> : ValueTween where T : struct
{
    private Func<T> _get = null!;
    private Action<T> _set = null!;
    private T _goal;
    private T _from, _to;

    protected void Init(object? target, Func<T> get, Action<T> set, T goal, double duration)
    {
        _get = get; _set = set; _goal = goal;
        Begin(target, duration);
    }

    internal override void Recycle()
    {
        base.Recycle();
        _get = null!;
        _set = null!;
    }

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
