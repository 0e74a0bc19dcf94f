using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// The level editor's drawing surface: 720 × 1280 pixels with its own camera, one unit per pixel, the origin at the
/// top-left corner and y up (so rows go to negative y). Elements are laid out by local positions from their top-left
/// pivot; an 80 × 80 cell puts its children at (40, −70) and so on.
/// </summary>
public class EdSurface : Component
{
    public const float Width = 720f;
    public const float Height = 1280f;

    /// <summary>The surface's camera.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Builds a surface root with its camera on a layer, drawn at a camera depth.</summary>
    public static EdSurface Create(string name, int layer, int depth, SceneObject? parent = null)
    {
        var root = new SceneObject(name, parent) { Layer = layer };
        var camObj = new SceneObject("EdCamera", root) { Layer = layer };
        var cam = camObj.Add<Camera>();
        cam.Size = Height * 0.5f;
        cam.Depth = depth;
        cam.LayerMask = 1 << layer;
        camObj.Transform.LocalPosition = new Vector3(Width * 0.5f, -Height * 0.5f, -100);
        var s = root.Add<EdSurface>();
        s.Camera = cam;
        return s;
    }

    /// <summary>Logical screen pixels → surface coordinates (x right from the left edge, y up from the top edge: ≤ 0 on screen).</summary>
    public Vector2 ToSurface(Vector2 screen)
    {
        var w = Camera.FromScreen(screen.X, screen.Y, 0);
        var l = Transform.WorldToLocal(w);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Surface coordinates → logical screen pixels (for scripted input).</summary>
    public Vector2 ToScreen(Vector2 surface)
    {
        var s = Camera.ToScreen(Transform.LocalToWorld(new Vector3(surface, 0)));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The pointer in surface coordinates.</summary>
    public Vector2 PointerPosition => ToSurface(Pointer.Position);
}

/// <summary>
/// Base of editor elements: a rectangle of <see cref="Size"/> hanging down-right from the object's origin (top-left
/// pivot), a colour, an optional auto-sized collider, and every pointer event with button identity. Enter and exit
/// reach any element while a button is held; only the release is captured by the element the press began on.
/// </summary>
public class EdElement : Renderer, IPointerHandler, IPointerButtonHandler, IColorTarget
{
    private Vector2 _size = new(80, 80);
    private bool _touchable = true;

    public Vector2 Size { get => _size; set { _size = value; SyncCollider(); } }
    public Color Color { get; set; } = Color.White;

    /// <summary>Keeps a HitBox sized to the element.</summary>
    public bool Touchable { get => _touchable; set { _touchable = value; SyncCollider(); } }

    public bool IsHovered { get; private set; }

    public Action<PointerButton>? Pressed { get; set; }
    public Action<PointerButton, bool>? Released { get; set; }
    public Action<PointerButton, int>? Clicked { get; set; }
    public Action<PointerButton, Vector2>? Dragged { get; set; }
    /// <summary>Hover start; the flag tells whether the left button is held.</summary>
    public Action<bool>? Entered { get; set; }
    public Action<bool>? Exited { get; set; }
    public Action<float>? Scrolled { get; set; }

    /// <summary>Local rectangle: from (0, −height) to (width, 0).</summary>
    public RectF LocalRect => new(0, -_size.Y, _size.X, _size.Y);

    protected internal override void Created() => SyncCollider();

    private void SyncCollider()
    {
        if (Object == null || !IsAlive) return;
        var box = Object.Get<HitBox>();
        if (!_touchable) { if (box != null) box.IsEnabled = false; return; }
        box ??= Object.Add<HitBox>();
        box.IsEnabled = true;
        box.Size = _size;
        box.Center = new Vector2(_size.X * 0.5f, -_size.Y * 0.5f);
    }

    protected internal override void Submit(DrawList list) { }

    void IPointerHandler.OnEntered(bool held) { IsHovered = true; Safe(() => Entered?.Invoke(held)); }
    void IPointerHandler.OnExited(bool held) { IsHovered = false; Safe(() => Exited?.Invoke(held)); }
    void IPointerHandler.OnScrolled(float delta) => Safe(() => Scrolled?.Invoke(delta));
    void IPointerButtonHandler.OnButtonPressed(PointerButton b) => Safe(() => Pressed?.Invoke(b));
    void IPointerButtonHandler.OnButtonReleased(PointerButton b, bool cancelled) => Safe(() => Released?.Invoke(b, cancelled));
    void IPointerButtonHandler.OnButtonDragged(PointerButton b, Vector2 d) => Safe(() => Dragged?.Invoke(b, d));
    void IPointerButtonHandler.OnButtonClicked(PointerButton b, int count) { OnClick(b, count); Safe(() => Clicked?.Invoke(b, count)); }

    /// <summary>Subclass reaction to a click, before the <see cref="Clicked"/> handler.</summary>
    protected virtual void OnClick(PointerButton button, int count) { }

    private void Safe(Action a)
    {
        try { a(); } catch (Exception e) { Scene.LogHookError(this, "editor pointer handler", e); }
    }
}

/// <summary>A sprite on the editor surface; a local Euler of (180, 0, z) flips it vertically.</summary>
public class EdImage : EdElement
{
    public string? Sprite { get; set; }

    public SpriteDef? Def => Sprites.Resolve(Sprite);

    /// <summary>Sizes the element to the sprite's pixels.</summary>
    public void MakeNativeSize()
    {
        var d = Def;
        if (d != null) Size = new Vector2(d.Width, d.Height);
    }

    protected internal override void Submit(DrawList list)
    {
        var d = Def;
        if (d == null || Color.A <= 0) return;
        list.Rect(WorldMatrix, LocalRect, DrawTexture.Of(d), RectF.Unit, Color);
    }
}

/// <summary>
/// Editor text from the top-left: '\n' breaks lines, &lt;color=name&gt; or &lt;color=#RRGGBB&gt; … &lt;/color&gt; colours
/// a part (nested, unknown names keep the current colour).
/// </summary>
public class EdText : EdElement
{
    private string _text = "";
    private List<TextLine> _lines = new();

    public EdText() => Touchable = false;

    public float FontSize { get; set; } = 20f;
    public FontFace? Font { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Fonts.RegisterText(_text);
            _lines = TextLayout.Wrap(Parse(_text), FontSize, Font, 0);
        }
    }

    public IReadOnlyList<TextLine> Lines => _lines;

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["magenta"] = Color.Magenta, ["cyan"] = new(0, 1, 1, 1),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["orange"] = new(1, 0.65f, 0, 1), ["lime"] = new(0, 1, 0, 1),
    };

    /// <summary>Parses the colour tags into glyphs.</summary>
    public static List<TextGlyph> Parse(string text)
    {
        var list = new List<TextGlyph>();
        var stack = new Stack<Color?>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0)
                {
                    if (stack.Count > 0) stack.Pop();
                    i += 8;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "<color=", 0, 7) == 0)
                {
                    var close = text.IndexOf('>', i + 7);
                    if (close > 0)
                    {
                        var name = text.Substring(i + 7, close - i - 7).Trim('"', '\'');
                        Color c;
                        if (name.StartsWith('#') ? Color.TryParseHex(name, out c) : Named.TryGetValue(name, out c)) stack.Push(c);
                        else stack.Push(stack.Count > 0 ? stack.Peek() : null);
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i += 2; }
            else { cp = text[i]; i++; }
            if (cp == '\r') continue;
            list.Add(new TextGlyph(cp, stack.Count > 0 ? stack.Peek() : null, false));
        }
        return list;
    }

    protected internal override void Submit(DrawList list)
    {
        if (_lines.Count == 0 || Color.A <= 0) return;
        var m = WorldMatrix;
        var lh = TextMetrics.LineHeight(FontSize);
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = 0f;
            var y = -li * lh - (lh - FontSize) * 0.5f;
            var start = 0;
            var drawn = line.DisplayGlyphs;
            while (start < drawn.Count)
            {
                var g0 = drawn[start];
                var end = start + 1;
                while (end < drawn.Count && drawn[end].Color == g0.Color) end++;
                var sb = new System.Text.StringBuilder();
                var w = 0f;
                for (var k = start; k < end; k++) { sb.Append(char.ConvertFromUtf32(drawn[k].Codepoint)); w += TextLayout.Advance(drawn[k], FontSize, Font); }
                var c = g0.Color is { } mc ? mc with { A = mc.A * Color.A } : Color;
                list.Text(new TextRun { Text = sb.ToString(), ToWorld = Matrix4x4.CreateTranslation(x, y, 0) * m, Size = FontSize, Top = c, Bottom = c, Font = Font });
                x += w;
                start = end;
            }
        }
    }
}

/// <summary>An editor button: its click handlers get the button identity and click count.</summary>
public class EdButton : EdImage
{
    /// <summary>Only these buttons click (left by default).</summary>
    public bool AcceptsRight { get; set; }
    public bool AcceptsMiddle { get; set; }

    public List<Action<PointerButton, int>> OnClickHandlers { get; set; } = new();

    protected override void OnClick(PointerButton button, int count)
    {
        if (button == PointerButton.Right && !AcceptsRight) return;
        if (button == PointerButton.Middle && !AcceptsMiddle) return;
        foreach (var h in OnClickHandlers.ToArray())
        {
            try { h(button, count); } catch (Exception e) { Scene.LogHookError(this, "EdButton click", e); }
        }
    }
}

/// <summary>An editor toggle: a left click flips it; toggles sharing a non-zero group are radio buttons. The graphic shows while on.</summary>
public class EdToggle : EdImage
{
    private static readonly List<EdToggle> Live = new();
    private bool _on;

    public int Group { get; set; }
    public SceneObject? Graphic { get; set; }
    public List<Action<bool>> Changed { get; set; } = new();

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) { Show(); return; }
            _on = value;
            if (value && Group != 0)
                foreach (var t in Live.ToArray())
                    if (t != this && t.Group == Group && t._on && t.IsAlive) t.IsOn = false;
            Show();
            foreach (var h in Changed.ToArray())
            {
                try { h(value); } catch (Exception e) { Scene.LogHookError(this, "EdToggle changed", e); }
            }
        }
    }

    private void Show()
    {
        if (Graphic != null && Graphic.IsAlive && Graphic.OwnActive != _on) Graphic.SetActive(_on);
    }

    protected internal override void Created() { base.Created(); if (!Live.Contains(this)) Live.Add(this); Show(); }

    protected internal override void Destroyed() => Live.Remove(this);

    protected override void OnClick(PointerButton button, int count)
    {
        if (button != PointerButton.Left) return;
        if (Group != 0 && _on) return;
        IsOn = !_on;
    }

    internal static void ResetAll() => Live.Clear();
}
