using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Screen ↔ world mapping used by input: orthographic, looking along +z, 9:16, screen pixels from the logical
/// screen's bottom-left corner with y up.
/// </summary>
internal static class CameraMath
{
    /// <summary>Logical screen size in pixels.</summary>
    internal static Vector2 ScreenSize => new(Display.Width, Display.Height);

    internal static Vector3 ScreenToWorld(Camera camera, Vector2 screen) => camera.FromScreen(screen.X, screen.Y, 0);

    internal static Vector2 WorldToScreen(Camera camera, Vector3 world)
    {
        var s = camera.ToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>World units per screen pixel for a camera.</summary>
    internal static float UnitsPerPixel(Camera camera) => camera.Size * 2f / ScreenSize.Y;

    /// <summary>
    /// Where the view ray through a world x-y point (running along +z) meets the object's local x-y plane;
    /// false when the plane is edge-on to the view.
    /// </summary>
    internal static bool RayToLocal(Transform t, Vector2 worldXY, out Vector2 local)
    {
        local = default;
        if (!t.TryWorldToLocal(out var inv)) return false;
        var p = Vector3.Transform(new Vector3(worldXY, 0), inv);
        var d = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var k = -p.Z / d.Z;
        local = new Vector2(p.X + k * d.X, p.Y + k * d.Y);
        return true;
    }
}
