using System.Numerics;

namespace Threematch.Engine;

/// <summary>Anything showing a sprite by name (sprite views, image widgets), for frame animations and clip tracks.</summary>
public interface ISpriteNameTarget
{
    string? Sprite { get; set; }
}

/// <summary>Draws one sprite by name at its object's placement, pivot at the object's origin.</summary>
public class SpriteView : Renderer, IColorTarget, ISpriteNameTarget
{
    /// <summary>Sprite name; null or empty draws nothing; an unknown name draws the placeholder.</summary>
    public string? Sprite { get; set; }
    public Color Tint { get; set; } = Engine.Color.White;
    public Color Color { get => Tint; set => Tint = value; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Explicit size in world units ("sized" mode); null uses the sprite's natural size ("simple").</summary>
    public Vector2? Size { get; set; }
    public SpriteMaterial Material { get; set; }

    /// <summary>Grey (luminance) look; wins over <see cref="Bright"/>.</summary>
    public bool Grey { get; set; }
    /// <summary>Bright (×3, clamped) look.</summary>
    public bool Bright { get; set; }

    /// <summary>Drawn as an opaque white silhouette (a puppet's tint-white flag); wins over every other look.</summary>
    public bool Silhouette { get; set; }

    /// <summary>The material drawn: silhouette, then grey, then bright, else the set material.</summary>
    public SpriteMaterial EffectiveMaterial =>
        Silhouette ? SpriteMaterial.White
        : Grey || Material == SpriteMaterial.Grey ? SpriteMaterial.Grey
        : Bright || Material == SpriteMaterial.Bright ? SpriteMaterial.Bright
        : Material;

    /// <summary>The resolved sprite (placeholder for unknown names), or null for none.</summary>
    public SpriteDef? Def => Sprites.Resolve(Sprite, ref _lookup);
    private SpriteLookup _lookup;

    /// <summary>The drawn size in local units.</summary>
    public Vector2 DrawnSize => Size ?? Def?.WorldSize ?? Vector2.Zero;

    /// <summary>Sets <see cref="Size"/> back to the sprite's natural size.</summary>
    public void MakeNaturalSize() => Size = null;

    protected internal override void Submit(DrawList list)
    {
        var def = Def;
        if (def == null || Tint.A <= 0) return;
        var size = Size ?? def.WorldSize;
        var local = new RectF(-def.Pivot.X * size.X, -def.Pivot.Y * size.Y, size.X, size.Y);
        list.Material = EffectiveMaterial;
        list.Rect(WorldMatrix, local, DrawTexture.Of(def), RectF.Unit, Tint, FlipX, FlipY);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A label in world space (one or more lines), sorted like sprites; anchored by <see cref="Align"/> at its origin and
/// centred on it vertically. With a box (<see cref="MaxWidth"/>, <see cref="MaxHeight"/>) it wraps and fits its text
/// by <see cref="Overflow"/> as the toolkit's labels do (<see cref="TextFit"/>); without one it breaks only at '\n'.
/// The layout is kept until the text, size, font, box or the text measurer changes.
/// </summary>
public class WorldText : Renderer, IColorTarget
{
    private string _text = "";
    private float _size = 0.3f;
    private FontFace? _font;
    private float _maxWidth, _maxHeight;
    private TextOverflow _overflow = TextOverflow.Shrink;
    private List<TextLine> _lines = new();
    private float _printedSize;
    private bool _dirty = true;
    private ITextMeasurer? _laidOutWith;

    public string Text
    {
        get
        {
            if (_numberPending) MakeNumberText();
            return _text;
        }
        set
        {
            var v = value ?? "";
            // A text set over a number not yet made replaces it.
            _numberPending = false;
            if (string.Equals(v, _text, StringComparison.Ordinal)) return;
            _text = v;
            _dirty = true;
            Fonts.RegisterText(_text);
        }
    }

    // A number set by SetNumber whose string is made only once something reads the text, lays it out or draws it.
    private int _number;
    private bool _numberPending;

    /// <summary>
    /// Shows a whole number in plain digits (as <c>n.ToString(CultureInfo.InvariantCulture)</c>, the same in every
    /// language). Its string is made only when something reads <see cref="Text"/>, lays the label out or draws it,
    /// so a label changing every move costs nothing where nothing reads it.
    /// </summary>
    public void SetNumber(int n)
    {
        _number = n;
        _numberPending = true;
    }

    // The pending number's digits become the text, a new string only when they differ from the text shown.
    private void MakeNumberText()
    {
        _numberPending = false;
        Span<char> digits = stackalloc char[11];
        _number.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        if (_text.AsSpan().SequenceEqual(digits[..written])) return;
        _text = new string(digits[..written]);
        _dirty = true;
        Fonts.RegisterText(_text);
    }

    public float Size { get => _size; set { if (value != _size) { _size = value; _dirty = true; } } }
    public Color Color { get; set; } = Engine.Color.White;
    /// <summary>When set, the letters shade from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? BottomColor { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public FontFace? Font { get => _font; set { if (!ReferenceEquals(value, _font)) { _font = value; _dirty = true; } } }
    public bool Bold { get; set; }

    /// <summary>
    /// Label markup on or off (off by default): [RRGGBB]…[-] colours the letters between (colours nest, [-] goes back
    /// to the one before), [b]…[/b] makes them bold; any other bracket is drawn as it is (see <see cref="TextLayout"/>).
    /// </summary>
    public bool SupportMarkup { get => _markup; set { if (value != _markup) { _markup = value; _dirty = true; } } }
    private bool _markup;

    /// <summary>
    /// When set, the letters get an outline of this colour (drawn under them in eight directions), so a banner reads
    /// over any background; its width is <see cref="OutlineWidth"/>.
    /// </summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Width of the outline as a fraction of the printed size (0.06 by default).</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Width of the label's box; lines wrap to it. 0: no box, lines break only at '\n'.</summary>
    public float MaxWidth { get => _maxWidth; set { var v = MathF.Max(0, value); if (v != _maxWidth) { _maxWidth = v; _dirty = true; } } }

    /// <summary>Height of the label's box (0: any height); with <see cref="TextOverflow.Shrink"/> the size drops until the lines fit.</summary>
    public float MaxHeight { get => _maxHeight; set { var v = MathF.Max(0, value); if (v != _maxHeight) { _maxHeight = v; _dirty = true; } } }

    /// <summary>What text too big for the box does; shrink by default.</summary>
    public TextOverflow Overflow { get => _overflow; set { if (value != _overflow) { _overflow = value; _dirty = true; } } }

    /// <summary>The laid-out lines.</summary>
    public IReadOnlyList<TextLine> Lines { get { EnsureLayout(); return _lines; } }

    /// <summary>The size the text is printed at.</summary>
    public float PrintedSize { get { EnsureLayout(); return _printedSize; } }

    /// <summary>Measured size of the laid-out text in world units.</summary>
    public Vector2 Bounds
    {
        get
        {
            EnsureLayout();
            var w = 0f;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return new Vector2(w, TextFit.Height(_lines.Count, _printedSize, 0));
        }
    }

    private void EnsureLayout()
    {
        var measurer = TextMetrics.Current;
        if (_numberPending) MakeNumberText();
        if (!_dirty && ReferenceEquals(measurer, _laidOutWith)) return;
        _dirty = false;
        _laidOutWith = measurer;
        var glyphs = TextLayout.Parse(_text, _markup);
        var overflow = _maxWidth > 0 ? _overflow : TextOverflow.Resize;
        (_lines, _printedSize) = TextFit.Fit(glyphs, _size, _font, _maxWidth, _maxHeight, overflow);
        foreach (var line in _lines) line.Source = _text;
    }

    private static readonly (float X, float Y)[] OutlineDirections =
        { (1, 0), (-1, 0), (0, 1), (0, -1), (0.7071f, 0.7071f), (-0.7071f, 0.7071f), (0.7071f, -0.7071f), (-0.7071f, -0.7071f) };

    protected internal override void Submit(DrawList list)
    {
        if (_numberPending) MakeNumberText();
        if (_text.Length == 0 || Color.A <= 0) return;
        EnsureLayout();
        var size = _printedSize;
        var lh = TextMetrics.LineHeight(size);
        var top = _lines.Count * lh * 0.5f;
        var m = WorldMatrix;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = Align switch { TextAlign.Left => 0, TextAlign.Right => -line.Width, _ => -line.Width * 0.5f };
            var y = top - i * lh - (lh - size) * 0.5f;
            var drawn = line.DisplayGlyphs;
            foreach (var run in line.Runs)
            {
                var g0 = drawn[run.Start];
                var bold = Bold || g0.Bold;
                if (OutlineColor is { } oc && oc.A > 0)
                {
                    var d = size * OutlineWidth;
                    for (var k = 0; k < 8; k++)
                    {
                        var (ox, oy) = OutlineDirections[k];
                        list.Text(run.Text, Matrix4x4.CreateTranslation(x + ox * d, y + oy * d, 0) * m, size, oc, oc, _font, bold);
                    }
                }
                // A markup colour replaces the label's colour (and its shading) for its letters, keeping the label's alpha.
                var (upper, lower) = g0.Color is { } mc ? (new Color(mc.R, mc.G, mc.B, mc.A * Color.A), new Color(mc.R, mc.G, mc.B, mc.A * Color.A)) : (Color, BottomColor ?? Color);
                list.Text(run.Text, Matrix4x4.CreateTranslation(x, y, 0) * m, size, upper, lower, _font, bold);
                for (var k = run.Start; k < run.End; k++) x += TextLayout.Advance(drawn[k], size, _font);
            }
        }
    }
}
