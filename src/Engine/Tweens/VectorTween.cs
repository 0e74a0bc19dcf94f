/*
 * Supplies Vector3 tweens with addition, straight-line distance and interpolation.
 */
using System.Numerics;

namespace Threematch.Engine;

/// <summary>Any vector through a getter and setter.</summary>
internal sealed class VectorTween : AccessorTween<VectorTween, Vector3>
{
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override double Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
    /// <summary>
    /// Unclamped, so an overshooting k passes the goal: 0 to 10 at 1.2 gives 12; snapping rounds
    /// last.
    /// </summary>
    protected override Vector3 At(Vector3 from, Vector3 to, float k) => Snap(from + (to - from) * k);
}
