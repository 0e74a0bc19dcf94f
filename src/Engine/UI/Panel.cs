using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Groups the widgets below it for drawing: panels draw in ascending <see cref="Depth"/>, their widgets by widget
/// depth. An optional clip rectangle is a hard scissor for drawing and touches. An <see cref="Overlay"/> panel lifts
/// everything drawn before it whose world z is below its own above itself (the tutorial layer).
/// </summary>
public class Panel : Component
{
    public int Depth { get; set; }

    /// <summary>Multiplies the alpha of every widget in the panel.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Clip rectangle centre in the panel's local units (virtual pixels under the HUD scaler).</summary>
    public Vector2 ClipCenter { get; set; }

    /// <summary>Clip rectangle size; null means no clipping.</summary>
    public Vector2? ClipSize { get; set; }

    /// <summary>Marks the tutorial layer (see the class summary).</summary>
    public bool Overlay { get; set; }

    protected internal override void Created() => UiSystem.EnsureArranger();

    /// <summary>Kept for callers that ask for a rebuild; drawing has no cache, so there is nothing to do.</summary>
    public void MarkForRebuild() { }

    /// <summary>True when the world point (in the camera plane) lies inside the clip rectangle, or there is none.</summary>
    public bool ClipContains(Vector2 worldXY)
    {
        if (ClipSize is not { } size) return true;
        if (!CameraMath.RayToLocal(Transform, worldXY, out var p)) return false;
        return MathF.Abs(p.X - ClipCenter.X) <= size.X * 0.5f && MathF.Abs(p.Y - ClipCenter.Y) <= size.Y * 0.5f;
    }
}
