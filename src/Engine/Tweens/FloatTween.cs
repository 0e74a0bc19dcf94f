/*
 * Supplies the float arithmetic for the accessor base, which captures endpoints through the getter
 * and writes results through the setter.
 */
namespace Threematch.Engine;

/// <summary>Any float through a getter and setter.</summary>
internal sealed class FloatTween : AccessorTween<FloatTween, float>
{
    protected override float Add(float a, float b) => a + b;
    protected override double Distance(float from, float to) => Math.Abs(to - from);
    protected override float At(float from, float to, float k) => Snap(from + (to - from) * k);
}
