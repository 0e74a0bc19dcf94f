using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Base of every toolkit widget: a rectangle of <see cref="Width"/> × <see cref="Height"/> local units placed by
/// <see cref="Pivot"/> (0..1 from the bottom-left; 0.5, 0.5 is centred), a colour with alpha, and a depth inside
/// its nearest <see cref="Panel"/>. With <see cref="AutoSizeCollider"/> a <see cref="HitBox"/> on the same object
/// follows the rectangle whenever the size or pivot changes.
/// </summary>
public class Widget : Renderer, IColorTarget
{
    private float _width = 100, _height = 100;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Color _color = Color.White;

    public float Width { get => _width; set { if (_width == value) return; _width = value; OnResized(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; OnResized(); } }

    /// <summary>Sets both sides.</summary>
    public Vector2 Size { get => new(_width, _height); set { if (_width == value.X && _height == value.Y) return; _width = value.X; _height = value.Y; OnResized(); } }

    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; OnResized(); } }

    public Color Color { get => _color; set { _color = value; OnColorChanged(); } }

    public float Alpha { get => _color.A; set => Color = _color with { A = value }; }

    /// <summary>Draw and hit order inside the panel; ties go in pre-order. The same number as <see cref="Renderer.DrawOrder"/>.</summary>
    public int Depth { get => DrawOrder; set => DrawOrder = value; }

    /// <summary>Keeps a HitBox on this object sized to the widget rectangle.</summary>
    public bool AutoSizeCollider
    {
        get => _autoCollider;
        set { _autoCollider = value; if (value && Object != null && IsAlive) ResizeCollider(); }
    }
    private bool _autoCollider;

    /// <summary>The nearest panel above (or on) this object, or null.</summary>
    public Panel? Panel => Object.GetInParent<Panel>();

    /// <summary>Local rectangle: bottom-left corner and size.</summary>
    public Vector2 RectMin => new(-_pivot.X * _width, -_pivot.Y * _height);

    /// <summary>Centre of the rectangle in local units.</summary>
    public Vector2 RectCenter => RectMin + new Vector2(_width, _height) * 0.5f;

    /// <summary>Colour with the alpha of the panel and every ancestor widget's alpha multiplied in.</summary>
    public Color FinalColor
    {
        get
        {
            var a = _color.A;
            for (var o = Object.Parent; o != null; o = o.Parent)
            {
                var w = o.Get<Widget>();
                if (w != null) a *= w._color.A;
                var p = o.Get<Panel>();
                if (p != null) { a *= p.Alpha; break; }
            }
            var own = Object.Get<Panel>();
            if (own != null) a *= own.Alpha;
            return _color with { A = Math.Clamp(a, 0f, 1f) };
        }
    }

    /// <summary>Sizes (or adds) the HitBox to the widget rectangle.</summary>
    public void ResizeCollider()
    {
        var box = Object.Get<HitBox>() ?? Object.Add<HitBox>();
        box.Size = new Vector2(_width, _height);
        box.Center = RectCenter;
    }

    protected internal override void Created()
    {
        UiSystem.EnsureArranger();
        if (AutoSizeCollider) ResizeCollider();
    }

    /// <summary>Draws the widget; the base draws nothing.</summary>
    protected internal override void Submit(DrawList list) { }

    /// <summary>The local rectangle as a <see cref="RectF"/>.</summary>
    public RectF LocalRect => new(RectMin.X, RectMin.Y, Width, Height);

    /// <summary>Runs after the size or pivot changed.</summary>
    protected virtual void OnResized()
    {
        if (AutoSizeCollider && Object != null && IsAlive) ResizeCollider();
    }

    protected virtual void OnColorChanged() { }

    /// <summary>Kept for callers that ask for a redraw; drawing has no cache.</summary>
    public void MarkAsChanged() { }

    /// <summary>Depths of every active widget below (and on) the object, pre-order.</summary>
    public static List<int> SubtreeDepths(SceneObject root) => root.GetAllInChildren<Widget>().Select(w => w.Depth).ToList();

    /// <summary>Adds delta to the depth of every active widget below (and on) the object.</summary>
    public static void ShiftSubtreeDepths(SceneObject root, int delta)
    {
        foreach (var w in root.GetAllInChildren<Widget>()) w.Depth += delta;
    }
}
