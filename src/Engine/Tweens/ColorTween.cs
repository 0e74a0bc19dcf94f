/*
 * Fades a target's whole colour, or only its alpha, between two captured endpoints. Make draws an
 * object from a shared free list and Recycle puts it back. CaptureStart fixes the endpoints that
 * Apply then blends, so it has to run first.
 */
namespace Threematch.Engine;

/// <summary>Colour or alpha of a sprite view, world text or widget.</summary>
internal sealed class ColorTween : ValueTween
{
    private static readonly Stack<ColorTween> Free = new();

    private IColorTarget _target = null!;
    private Color _goal;
    private bool _alphaOnly;
    private Color _from, _to;

    internal static ColorTween Make(IColorTarget target, Color goal, bool alphaOnly, double duration)
    {
        var tw = Free.Count > 0 ? Free.Pop() : new ColorTween();
        tw._target = target; tw._goal = goal; tw._alphaOnly = alphaOnly;
        tw.Begin(target, duration);
        return tw;
    }

    internal override void Recycle()
    {
        base.Recycle();
        _target = null!;
        Free.Push(this);
    }

    internal static void DropFree() => Free.Clear();

    protected override double CaptureStart()
    {
        _from = _target.Color;
        if (_alphaOnly) _to = _from with { A = IsRelative ? _from.A + _goal.A : _goal.A };
        else _to = IsRelative ? new Color(_from.R + _goal.R, _from.G + _goal.G, _from.B + _goal.B, _from.A + _goal.A) : _goal;
        if (IsFrom) (_from, _to) = (_to, _from);
        // The largest single channel change counts as the distance: alpha going from 1 to 0.25
        // with RGB unchanged gives 0.75.
        return Math.Max(Math.Max(Math.Abs(_to.R - _from.R), Math.Abs(_to.G - _from.G)), Math.Max(Math.Abs(_to.B - _from.B), Math.Abs(_to.A - _from.A)));
    }

    protected override void Apply(float k)
    {
        var c = Engine.Color.Lerp(_from, _to, k);
        // Rereads the live colour, so RGB changes made elsewhere during an alpha fade survive.
        if (_alphaOnly) c = _target.Color with { A = c.A };
        _target.Color = c;
    }
}
