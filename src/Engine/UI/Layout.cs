using System.Numerics;

namespace Threematch.Engine;

public enum GridArrangement { Horizontal, Vertical }

/// <summary>
/// Places its children in a grid in child order: horizontal fills rows left to right (x = column × cell width,
/// y = −row × cell height), vertical fills columns top to bottom. A per-line maximum of 0 means one line.
/// </summary>
public class GridLayout : Component
{
    public GridArrangement Arrangement { get; set; }
    public float CellWidth { get; set; } = 100;
    public float CellHeight { get; set; } = 100;
    public int MaxPerLine { get; set; }
    /// <summary>Leaves inactive children out of the grid.</summary>
    public bool HideInactive { get; set; } = true;
    /// <summary>Arranges in Started as well.</summary>
    public bool ArrangeOnStart { get; set; } = true;

    protected internal override void Started() { if (ArrangeOnStart) Arrange(); }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var i = 0;
        foreach (var ch in Object.ChildList.ToArray())
        {
            if (ch.Dead) continue;
            if (HideInactive && !ch.OwnActive) continue;
            int line, pos;
            if (MaxPerLine > 0) { line = i / MaxPerLine; pos = i % MaxPerLine; }
            else { line = 0; pos = i; }
            var z = ch.Transform.LocalPosition.Z;
            ch.Transform.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(pos * CellWidth, -line * CellHeight, z)
                : new Vector3(line * CellWidth, -pos * CellHeight, z);
            i++;
        }
    }
}

/// <summary>
/// Glides its object's local position to <see cref="Target"/> exponentially (1 − e^(−strength·dt) per frame, real
/// time); within 0.5 units it snaps, disables itself and runs <see cref="Finished"/>.
/// </summary>
public class SpringMover : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    /// <summary>Runs once each time the glide arrives.</summary>
    public Action? Finished { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Starts (or retargets) a glide of the object, adding the mover when missing.</summary>
    public static SpringMover Begin(SceneObject o, Vector3 target, float strength)
    {
        var m = o.Get<SpringMover>() ?? o.Add<SpringMover>();
        m.Target = target;
        m.Strength = strength;
        m.IsEnabled = true;
        return m;
    }

    protected internal override void Tick() => Step(IgnoreTimeScale ? Clock.RawDelta : Clock.Delta);

    /// <summary>One glide step of dt seconds.</summary>
    internal void Step(float dt)
    {
        var pos = Transform.LocalPosition;
        var k = 1f - MathF.Exp(-Strength * dt);
        var next = Vector3.Lerp(pos, Target, k);
        var moved = next - pos;
        if (Vector3.Distance(next, Target) < 0.5f)
        {
            moved = Target - pos;
            Transform.LocalPosition = Target;
            IsEnabled = false;
            Moved?.Invoke(moved);
            var f = Finished;
            if (f != null)
            {
                try { f(); } catch (Exception e) { Scene.LogHookError(this, "Finished", e); }
            }
            return;
        }
        Transform.LocalPosition = next;
        Moved?.Invoke(moved);
    }

    /// <summary>Called with the step's displacement (scroll areas keep their bounds this way).</summary>
    internal Action<Vector3>? Moved;
}

/// <summary>One anchored side: a point relative to the target's side span (0..1) plus a pixel offset.</summary>
public record struct AnchorSide(bool Enabled, float Relative, float Offset);

/// <summary>
/// Pins the sides of the widget on its object to the screen (no target) or a target widget, with relative and pixel
/// offsets. Horizontal sides use the target's left→right span, vertical ones bottom→top. Recomputed when the screen
/// size or the target's rectangle changes, and on <see cref="Reanchor"/>.
/// </summary>
public class Anchor : Component
{
    public Widget? Target { get; set; }
    public AnchorSide Left { get; set; }
    public AnchorSide Right { get; set; }
    public AnchorSide Bottom { get; set; }
    public AnchorSide Top { get; set; }

    private (RectF, Vector2)? _last;

    protected internal override void Started() => Reanchor();

    private (Matrix4x4, Vector2)? _lastScreen;

    protected internal override void Tick()
    {
        if (Target == null)
        {
            // Pinned to the screen: the screen's rectangle is looked up (a search of the cameras) only when the
            // screen's size or the parent's placement changed, not every frame.
            var screen = (Object.Parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity, new Vector2(Display.Width, Display.Height));
            if (_lastScreen == screen) return;
            _lastScreen = screen;
        }
        var r = TargetRect();
        if (r == null) return;
        var key = (r.Value, new Vector2(Display.Width, Display.Height));
        if (_last == key) return;
        Reanchor();
    }

    /// <summary>Applies the anchors now.</summary>
    public void Reanchor()
    {
        var w = Object.Get<Widget>();
        var t = TargetRect();
        if (t == null) return;
        _last = (t.Value, new Vector2(Display.Width, Display.Height));
        var r = t.Value;
        var pos = Transform.LocalPosition;
        var width = w?.Width ?? 0; var height = w?.Height ?? 0;
        var pivot = w?.Pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = pos.X - pivot.X * width, x1 = x0 + width, y0 = pos.Y - pivot.Y * height, y1 = y0 + height;
        float H(AnchorSide s) => r.X + r.W * s.Relative + s.Offset;
        float V(AnchorSide s) => r.Y + r.H * s.Relative + s.Offset;
        if (Left.Enabled && Right.Enabled) { x0 = H(Left); x1 = H(Right); }
        else if (Left.Enabled) { var d = H(Left) - x0; x0 += d; x1 += d; }
        else if (Right.Enabled) { var d = H(Right) - x1; x0 += d; x1 += d; }
        if (Bottom.Enabled && Top.Enabled) { y0 = V(Bottom); y1 = V(Top); }
        else if (Bottom.Enabled) { var d = V(Bottom) - y0; y0 += d; y1 += d; }
        else if (Top.Enabled) { var d = V(Top) - y1; y0 += d; y1 += d; }
        if (w != null) w.Size = new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        var nw = w?.Width ?? 0; var nh = w?.Height ?? 0;
        Transform.LocalPosition = new Vector3(x0 + pivot.X * nw, y0 + pivot.Y * nh, pos.Z);
    }

    private static readonly List<Camera> Cameras = new();

    /// <summary>The target's rectangle (or the screen's) in the parent's local space.</summary>
    private RectF? TargetRect()
    {
        var parent = Object.Parent;
        Vector3 ToParent(Vector3 world) => parent != null ? parent.Transform.WorldToLocal(world) : world;
        Vector3 a, b;
        if (Target != null)
        {
            if (!Target.IsAlive) return null;
            var lr = Target.LocalRect;
            var m = Target.Transform.LocalToWorldMatrix;
            a = Vector3.Transform(new Vector3(lr.X, lr.Y, 0), m);
            b = Vector3.Transform(new Vector3(lr.Right, lr.Top, 0), m);
        }
        else
        {
            Camera? cam = null;
            Camera.AllInDrawOrder(Cameras);
            foreach (var c in Cameras) if (c.SeesLayer(Object.Layer)) cam = c;
            Cameras.Clear();
            if (cam == null) return null;
            a = cam.FromScreen(0, 0, 0);
            b = cam.FromScreen(Display.Width, Display.Height, 0);
        }
        var pa = ToParent(a); var pb = ToParent(b);
        return new RectF(MathF.Min(pa.X, pb.X), MathF.Min(pa.Y, pb.Y), MathF.Abs(pb.X - pa.X), MathF.Abs(pb.Y - pa.Y));
    }
}

/// <summary>
/// Flips the image widget on its object through frames named in a list or by prefix (sorted by name), at
/// <see cref="Fps"/>; without looping it stops on the last frame and disables itself.
/// </summary>
public class FrameAnimationWidget : Component
{
    private List<string> _frames = new();
    private float _time;
    private int _index;

    public float Fps { get => _fps; set => _fps = value; }
    private float _fps = 30f;
    public bool Loop { get; set; } = true;

    /// <summary>Frames come from every sprite whose name starts with this (ordinal order).</summary>
    public string? Prefix
    {
        get => _prefix;
        set
        {
            _prefix = value;
            var names = string.IsNullOrEmpty(value) ? new List<string>() : Sprites.WithPrefix(value);
            names.Sort(StringComparer.Ordinal);
            _frames = names;
        }
    }
    private string? _prefix;

    /// <summary>Explicit frame names (replaces the prefix).</summary>
    public IReadOnlyList<string> Frames { get => _frames; set => _frames = value?.ToList() ?? new List<string>(); }

    public int FrameIndex => _index;

    public bool IsPlaying => IsEnabled && _frames.Count > 0;

    /// <summary>Back to the first frame, shown at once.</summary>
    public void ResetToBeginning()
    {
        _time = 0; _index = 0;
        Show();
    }

    /// <summary>Plays from the current frame (enables the component).</summary>
    public void Play() { IsEnabled = true; Show(); }

    protected internal override void Tick()
    {
        if (_frames.Count == 0 || _fps == 0) return;
        _time += Clock.Delta;
        var step = 1f / MathF.Abs(_fps);
        while (_time >= step)
        {
            _time -= step;
            var next = _index + (_fps > 0 ? 1 : -1);
            if (next >= _frames.Count || next < 0)
            {
                if (!Loop) { IsEnabled = false; Show(); return; }
                next = _fps > 0 ? 0 : _frames.Count - 1;
            }
            _index = next;
        }
        Show();
    }

    private void Show()
    {
        if (_frames.Count == 0 || Object == null) return;
        _index = Math.Clamp(_index, 0, _frames.Count - 1);
        var img = Object.Get<ImageWidget>();
        if (img != null) img.Sprite = _frames[_index];
    }
}
