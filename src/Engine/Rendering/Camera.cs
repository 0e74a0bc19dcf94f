using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// An orthographic camera looking along +z (smaller z is nearer). <see cref="Size"/> is half the view height in
/// world units; the view is centred on the camera's world x-y and has the logical screen's aspect (9:16).
/// Cameras draw in ascending <see cref="Depth"/> (ties in creation order); the first clears colour when it has a
/// <see cref="ClearColor"/>, every camera clears depth. Screen pixels are logical-screen pixels from the
/// bottom-left corner, y up (<see cref="Display.Width"/> × <see cref="Display.Height"/>).
/// </summary>
public class Camera : Component
{
    // Cameras enabled on active objects, in no particular order (the hover test's quick path reads them).
    internal static readonly List<Camera> Live = new();
    private int _liveSlot = -1;

    protected internal override void Enabled()
    {
        _liveSlot = Live.Count;
        Live.Add(this);
    }

    protected internal override void Disabled()
    {
        var slot = _liveSlot;
        _liveSlot = -1;
        if (slot < 0 || slot >= Live.Count || !ReferenceEquals(Live[slot], this)) return;
        var last = Live[^1];
        Live[slot] = last;
        last._liveSlot = slot;
        Live.RemoveAt(Live.Count - 1);
    }

    /// <summary>Half the view height in world units.</summary>
    public float Size { get => _size; set { if (value != _size) { _size = value; Scene.StructureChanged(); } } }
    private float _size = 5f;

    /// <summary>Cameras draw in ascending depth; input tests them from the highest down.</summary>
    public int Depth { get => _depth; set { if (value != _depth) { _depth = value; Scene.StructureChanged(); } } }
    private int _depth;

    /// <summary>Bit mask of object layers this camera draws and hit-tests (bit n = layer n).</summary>
    public int LayerMask { get => _layerMask; set { if (value != _layerMask) { _layerMask = value; Scene.StructureChanged(); } } }
    private int _layerMask = -1;

    /// <summary>Colour to clear with before this camera draws; null clears depth only.</summary>
    public Color? ClearColor { get; set; }

    /// <summary>
    /// Start of the depth range drawn, as a distance in front of the camera. Negative by default, so objects level
    /// with or behind the camera (z −100 and nearer) still draw, as a forgiving 2D view should.
    /// </summary>
    public float NearClip { get; set; } = -1000f;

    /// <summary>End of the depth range drawn, as a distance in front of the camera.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Width ÷ height of the view: always the logical screen's.</summary>
    public static float Aspect => (float)Display.Width / Display.Height;

    /// <summary>Half the view width in world units.</summary>
    public float HalfWidth => Size * Aspect;

    /// <summary>True when the layer is in <see cref="LayerMask"/>.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (LayerMask & (1 << layer)) != 0;

    private Vector3 Eye => Object != null ? Transform.WorldPosition : Vector3.Zero;

    /// <summary>World point → viewport (0..1 across the view, from bottom-left; z = distance in front of the camera).</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        var e = Eye;
        return new Vector3(
            (world.X - e.X) / (2f * HalfWidth) + 0.5f,
            (world.Y - e.Y) / (2f * Size) + 0.5f,
            world.Z - e.Z);
    }

    /// <summary>Viewport point (x, y in 0..1, unclamped) at distance z in front of the camera → world point.</summary>
    public Vector3 FromViewport(Vector2 viewport, float z)
    {
        var e = Eye;
        return new Vector3(
            e.X + (viewport.X - 0.5f) * 2f * HalfWidth,
            e.Y + (viewport.Y - 0.5f) * 2f * Size,
            e.Z + z);
    }

    /// <summary>Viewport point with its z → world point.</summary>
    public Vector3 FromViewport(Vector3 viewport) => FromViewport(new Vector2(viewport.X, viewport.Y), viewport.Z);

    /// <summary>World point → logical screen pixels (from bottom-left, y up; z = distance in front of the camera).</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var v = ToViewport(world);
        return new Vector3(v.X * Display.Width, v.Y * Display.Height, v.Z);
    }

    /// <summary>Logical screen pixel (x, y) at distance z in front of the camera → world point.</summary>
    public Vector3 FromScreen(float x, float y, float z) =>
        FromViewport(new Vector2(x / Display.Width, y / Display.Height), z);

    /// <summary>Screen point (x, y; z = distance) → world point.</summary>
    public Vector3 FromScreen(Vector3 screen) => FromScreen(screen.X, screen.Y, screen.Z);

    /// <summary>Screen pixels → viewport coordinates, unclamped (outside the screen gives values beyond 0..1).</summary>
    public static Vector2 ScreenToView(Vector2 screen) => new(screen.X / Display.Width, screen.Y / Display.Height);

    /// <summary>
    /// Maps a world point seen by <paramref name="from"/> to the world point of <paramref name="to"/> at the same screen
    /// place (world → screen → world), keeping the distance in front of the camera.
    /// </summary>
    public static Vector3 Map(Vector3 point, Camera from, Camera to) => to.FromScreen(from.ToScreen(point));

    /// <summary>
    /// World → clip space (x, y in −1..1; z in −1..1 from <see cref="NearClip"/> to <see cref="FarClip"/>), for the
    /// System.Numerics row-vector convention (<c>Vector4.Transform(p, m)</c>). Backends load it as their projection.
    /// </summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var e = Eye;
            var sx = 1f / HalfWidth;
            var sy = 1f / Size;
            var range = FarClip - NearClip;
            var sz = 2f / range;
            // z' = (z - e.z - near) * 2/range - 1
            var tz = -(e.Z + NearClip) * sz - 1f;
            return new Matrix4x4(
                sx, 0, 0, 0,
                0, sy, 0, 0,
                0, 0, sz, 0,
                -e.X * sx, -e.Y * sy, tz, 1);
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (ascending depth, ties in creation order).</summary>
    public static List<Camera> AllInDrawOrder()
    {
        var list = new List<Camera>();
        AllInDrawOrder(list);
        return list;
    }

    /// <summary>Like <see cref="AllInDrawOrder()"/> but fills a caller-owned list (cleared first), without allocating per frame.</summary>
    public static void AllInDrawOrder(List<Camera> into)
    {
        Scene.FindAll(into);
        into.RemoveAll(IsOff);
        into.Sort(DrawOrder);
    }

    /// <summary>Sorts cameras already known to be on and drawing into drawing order.</summary>
    internal static void SortInDrawOrder(List<Camera> cameras) => cameras.Sort(DrawOrder);

    private static readonly Predicate<Camera> IsOff = static c => !c.IsActiveAndEnabled;

    private static readonly Comparison<Camera> DrawOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationIndex.CompareTo(b.CreationIndex);
}
