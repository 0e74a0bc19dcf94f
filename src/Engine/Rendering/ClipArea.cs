using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Clips every renderer on its object and below to a rectangle in the object's local x-y plane: the drawing
/// camera's scissor is set to the rectangle's screen bounds around each such renderer. The nearest clip area above a
/// renderer decides, so a child with no rectangle draws unclipped inside a clipped parent. Headless builds record the
/// scissor like any other command.
/// </summary>
public sealed class ClipArea : Component
{
    /// <summary>The rectangle in local units; null: the renderers below are not clipped.</summary>
    public RectF? Rect { get; set; }

    /// <summary>The rectangle's bounds in logical screen pixels as <paramref name="camera"/> shows it.</summary>
    internal RectF ScreenRect(Camera camera)
    {
        var r = Rect!.Value;
        var world = Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.Right, r.Y), new(r.X, r.Top), new(r.Right, r.Top)];
        foreach (var c in corners)
        {
            var s = camera.ToScreen(Vector3.Transform(new Vector3(c, 0), world));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
