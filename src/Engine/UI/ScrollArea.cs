using System.Numerics;

namespace Threematch.Engine;

public enum ScrollAxis { Vertical, Horizontal }

/// <summary>
/// Scrolls a content object inside a view rectangle along one axis. Drags anywhere below the area move the content;
/// releasing leaves momentum that decays (real time); content dragged past its bounds moves at half speed and
/// springs back when let go. The wheel adds a glide. Each coasting frame (not pressed, momentum above 0.0001 or wheel
/// movement left) runs: the move, the bounds restriction, <see cref="OnMomentumMove"/>, then
/// <see cref="CustomMomentum"/> with the momentum length before damping.
/// </summary>
public class ScrollArea : Component, IDragReceiver
{
    private Vector3 _momentum;
    private float _wheel;
    private bool _pressed;
    private bool _draggedThisFrame;
    private bool _dragStarted;

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;

    /// <summary>The moved object; null uses the first child.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>View rectangle in local units when the object has no clipping panel.</summary>
    public Vector2 ViewCenter { get; set; }
    public Vector2 ViewSize { get; set; } = new(720, 1280);

    /// <summary>Content rectangle in the content's local space; null measures the widgets below the content.</summary>
    public RectF? ContentBounds { get; set; }

    public bool RestrictWithinBounds { get; set; } = true;

    /// <summary>Per-second damping of the momentum (higher stops sooner).</summary>
    public float Dampen { get; set; } = 9f;

    /// <summary>Local units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Strength of the spring back into bounds.</summary>
    public float SpringStrength { get; set; } = 13f;

    public Action? OnDragStarted { get; set; }
    public Action? OnDragFinished { get; set; }
    /// <summary>The ordinary notification of each coasting frame.</summary>
    public Action? OnMomentumMove { get; set; }
    /// <summary>The game's hook in each coasting frame, after the ordinary notification, with the momentum length before damping.</summary>
    public Action<float>? CustomMomentum { get; set; }
    /// <summary>Called after every move of the content (drag, momentum, wheel, spring, MoveBy).</summary>
    public Action? OnMoved { get; set; }

    /// <summary>Current momentum in local units per frame.</summary>
    public Vector3 Momentum { get => _momentum; set => _momentum = value; }

    public bool IsPressed => _pressed;

    private SceneObject? ContentObject => Content ?? (Object.ChildCount > 0 ? Object.Child(0) : null);

    /// <summary>The content's local position (the view position).</summary>
    public Vector3 ViewPosition => ContentObject?.Transform.LocalPosition ?? Vector3.Zero;

    /// <summary>The view rectangle in this object's local space.</summary>
    public RectF ViewRect
    {
        get
        {
            var p = Object.Get<Panel>();
            var (c, s) = p?.ClipSize is { } cs ? (p.ClipCenter, cs) : (ViewCenter, ViewSize);
            return new RectF(c.X - s.X * 0.5f, c.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }

    /// <summary>The content's rectangle in this object's local space.</summary>
    public RectF Bounds
    {
        get
        {
            var content = ContentObject;
            if (content == null) return new RectF(0, 0, 0, 0);
            var toView = content.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
            if (ContentBounds is { } cb) return Enclose(toView, cb);
            RectF? all = null;
            foreach (var w in content.GetAllInChildren<Widget>())
            {
                var m = w.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
                var r = Enclose(m, w.LocalRect);
                all = all is { } a ? Union(a, r) : r;
            }
            if (all is { } res) return res;
            var p = content.Transform.LocalPosition;
            return new RectF(p.X, p.Y, 0, 0);
        }
    }

    private static RectF Enclose(Matrix4x4 m, RectF r)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? r.X : r.Right, (i & 2) == 0 ? r.Y : r.Top, 0), m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x0 = MathF.Min(a.X, b.X); var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Top, b.Top) - y0);
    }

    /// <summary>The move that would bring the content back inside its bounds along the axis (zero when inside).</summary>
    public Vector3 ConstrainOffset()
    {
        var v = ViewRect; var b = Bounds;
        if (Axis == ScrollAxis.Vertical)
        {
            float d;
            if (b.H <= v.H) d = v.Top - b.Top;
            else if (b.Top < v.Top) d = v.Top - b.Top;
            else if (b.Y > v.Y) d = v.Y - b.Y;
            else d = 0;
            return new Vector3(0, MathF.Abs(d) < 1e-3f ? 0 : d, 0);
        }
        else
        {
            float d;
            if (b.W <= v.W) d = v.X - b.X;
            else if (b.X > v.X) d = v.X - b.X;
            else if (b.Right < v.Right) d = v.Right - b.Right;
            else d = 0;
            return new Vector3(MathF.Abs(d) < 1e-3f ? 0 : d, 0, 0);
        }
    }

    /// <summary>The ordinary relative move of the content (local units, axis only).</summary>
    public void MoveBy(Vector3 relative)
    {
        var content = ContentObject;
        if (content == null) return;
        relative = Mask(relative);
        if (relative == Vector3.Zero) return;
        content.Transform.LocalPosition += relative;
        OnMoved?.Invoke();
    }

    /// <summary>Moves the content to a local position through the ordinary relative move.</summary>
    public void MoveCustom(Vector3 localPos) => MoveBy(localPos - ViewPosition);

    /// <summary>Starts the spring back into bounds when outside them; true when a spring started.</summary>
    public bool Restrict(bool instant = false)
    {
        var content = ContentObject;
        if (content == null) return false;
        var off = ConstrainOffset();
        if (off == Vector3.Zero) return false;
        if (instant) { StopSpring(); MoveBy(off); return true; }
        var mover = SpringMover.Begin(content, content.Transform.LocalPosition + off, SpringStrength);
        mover.Moved = _ => OnMoved?.Invoke();
        return true;
    }

    private void StopSpring()
    {
        var m = ContentObject?.Get<SpringMover>();
        if (m != null) m.IsEnabled = false;
    }

    private Vector3 Mask(Vector3 v) => Axis == ScrollAxis.Vertical ? new Vector3(0, v.Y, 0) : new Vector3(v.X, 0, 0);

    /// <summary>Screen-pixel delta → this object's local units through the press camera.</summary>
    private Vector3 ToLocal(Vector2 screenDelta)
    {
        var cam = Pointer.PressCamera ?? Pointer.HoveredCamera;
        var upp = cam != null ? cam.Size * 2f / Display.Height : 1f;
        var world = new Vector3(screenDelta * upp, 0);
        return Vector3.TransformNormal(world, Transform.WorldToLocalMatrix);
    }

    void IDragReceiver.OnChildPressed(SceneObject origin)
    {
        _pressed = true;
        _dragStarted = false;
        _momentum = Vector3.Zero;
        _wheel = 0;
        StopSpring();
    }

    void IDragReceiver.OnChildDragged(SceneObject origin, Vector2 delta)
    {
        if (!_pressed) return;
        if (!_dragStarted) { _dragStarted = true; OnDragStarted?.Invoke(); }
        var local = Mask(ToLocal(delta));
        if (RestrictWithinBounds)
        {
            var before = ConstrainOffset().Length();
            MoveBy(local);
            var after = ConstrainOffset().Length();
            // Past the bounds the content follows at half speed.
            if (after > before + 1e-4f) MoveBy(-local * 0.5f);
        }
        else MoveBy(local);
        _momentum = Vector3.Lerp(_momentum, local, 0.5f);
        _draggedThisFrame = true;
    }

    void IDragReceiver.OnChildReleased(SceneObject origin, bool cancelled)
    {
        if (!_pressed) return;
        _pressed = false;
        if (RestrictWithinBounds && Restrict()) _momentum = Vector3.Zero;
        if (_dragStarted) OnDragFinished?.Invoke();
        _dragStarted = false;
    }

    void IDragReceiver.OnChildScrolled(SceneObject hovered, float delta)
    {
        if (_pressed) return;
        StopSpring();
        // Wheel down (negative) brings later content into view.
        _wheel += (Axis == ScrollAxis.Vertical ? -delta : delta) * WheelStep;
    }

    protected internal override void Tick()
    {
        if (_pressed)
        {
            if (!_draggedThisFrame) _momentum *= 0.5f;
            _draggedThisFrame = false;
            return;
        }
        var len = _momentum.Length();
        if (len <= 0.0001f && _wheel == 0) { _momentum = Vector3.Zero; return; }

        var move = _momentum;
        if (_wheel != 0)
        {
            var part = MathF.Abs(_wheel) < 0.5f ? _wheel : _wheel * 0.3f;
            _wheel -= part;
            move += Axis == ScrollAxis.Vertical ? new Vector3(0, part, 0) : new Vector3(part, 0, 0);
        }
        MoveBy(move);
        _momentum *= MathF.Exp(-Dampen * Clock.RawDelta);
        if (_momentum.Length() <= 0.0001f) _momentum = Vector3.Zero;
        if (RestrictWithinBounds && ConstrainOffset() != Vector3.Zero)
        {
            _momentum = Vector3.Zero;
            _wheel = 0;
            Restrict();
        }
        OnMomentumMove?.Invoke();
        CustomMomentum?.Invoke(len);
    }
}

/// <summary>
/// Recycles a fixed set of rows under a scroll area's content: row r sits at y = −r·<see cref="Pitch"/>. A row more
/// than half the rows' span away from the view centre jumps by ± count × pitch and takes real index −round(y ÷ pitch),
/// only within [<see cref="MinIndex"/>, <see cref="MaxIndex"/>] (equal bounds mean no limit). <see cref="RowPlaced"/>
/// runs whenever a row takes a new place.
/// </summary>
public class RowRecycler : Component
{
    private readonly List<SceneObject> _rows = new();

    public float Pitch { get; set; } = 100f;
    public int MinIndex { get; set; }
    public int MaxIndex { get; set; }

    /// <summary>(row, wrap index, real index).</summary>
    public Action<SceneObject, int, int>? RowPlaced { get; set; }

    public IReadOnlyList<SceneObject> Rows => _rows;

    protected internal override void Started() => ResortRows();

    protected internal override void Tick() => Wrap();

    private bool InBounds(int real) => MinIndex == MaxIndex || (real >= MinIndex && real <= MaxIndex);

    /// <summary>Takes the children as rows in order, places them at −r·pitch and reports every place.</summary>
    public void ResortRows()
    {
        _rows.Clear();
        foreach (var ch in Object.ChildList) if (!ch.Dead) _rows.Add(ch);
        for (var i = 0; i < _rows.Count; i++)
        {
            var p = _rows[i].Transform.LocalPosition;
            _rows[i].Transform.LocalPosition = new Vector3(p.X, -i * Pitch, p.Z);
        }
        ReplaceRows();
    }

    /// <summary>Reports every row at its current place again (after the game changed the data).</summary>
    public void ReplaceRows()
    {
        for (var i = 0; i < _rows.Count; i++) Placed(_rows[i], i);
        Wrap();
    }

    private void Placed(SceneObject row, int wrapIndex)
    {
        var real = (int)-MathF.Round(row.Transform.LocalPosition.Y / Pitch);
        if (RowPlaced == null) return;
        try { RowPlaced(row, wrapIndex, real); }
        catch (Exception e) { Scene.LogHookError(this, "RowPlaced", e); }
    }

    /// <summary>Moves rows that left the extended view to the other end.</summary>
    public void Wrap()
    {
        if (_rows.Count == 0 || Pitch <= 0) return;
        var area = Object.GetInParent<ScrollArea>();
        float centre;
        if (area != null)
        {
            var v = area.ViewRect;
            var world = area.Transform.LocalToWorld(new Vector3(v.X + v.W * 0.5f, v.Y + v.H * 0.5f, 0));
            centre = Transform.WorldToLocal(world).Y;
        }
        else centre = 0;
        var span = _rows.Count * Pitch;
        var half = span * 0.5f;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (row.Dead) continue;
            for (var guard = 0; guard < _rows.Count; guard++)
            {
                var p = row.Transform.LocalPosition;
                var d = p.Y - centre;
                float ny;
                if (d > half) ny = p.Y - span;
                else if (d < -half) ny = p.Y + span;
                else break;
                var real = (int)-MathF.Round(ny / Pitch);
                if (!InBounds(real)) break;
                row.Transform.LocalPosition = new Vector3(p.X, ny, p.Z);
                Placed(row, i);
            }
        }
    }
}
