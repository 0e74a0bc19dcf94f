using System.Numerics;

namespace Threematch.Engine;

/// <summary>What a label does with text wider or taller than its limits.</summary>
public enum TextOverflow
{
    /// <summary>Wraps at <see cref="TextWidget.MaxWidth"/>; the height follows the lines.</summary>
    Wrap,
    /// <summary>
    /// Wraps, then lowers the font size until the text fits <see cref="TextWidget.MaxHeight"/> and the width with no
    /// word broken inside (see <see cref="TextFit"/>).
    /// </summary>
    Shrink,
    /// <summary>Wraps and drops the lines beyond <see cref="TextWidget.MaxHeight"/>.</summary>
    Clamp,
    /// <summary>Never wraps; the widget takes the text's size.</summary>
    Resize,
}

/// <summary>
/// A label. The text setter ignores an equal text, turns every two-character "\n" sequence into a line break,
/// and lays the text out at once (resizing an auto-sized collider). Colour, an optional vertical two-colour gradient
/// that multiplies it, alignment, markup ([RRGGBB]…[-], [b]…[/b]) and line breaking as in <see cref="TextLayout"/>.
/// The widget's size is the laid-out size (the maximum width when wrapping).
/// </summary>
public class TextWidget : Widget
{
    private string _text = "";
    private float _fontSize = 24f;
    private FontFace? _font;
    private float _maxWidth;
    private float _maxHeight;
    private TextOverflow _overflow = TextOverflow.Wrap;
    private bool _markup = true;
    private List<TextLine> _lines = new();
    private float _printedSize = 24f;

    public TextWidget() => Layout();

    public string Text
    {
        get => _text;
        set
        {
            var v = (value ?? "").Replace("\\n", "\n");
            if (v == _text) return;
            _text = v;
            Fonts.RegisterText(v);
            Layout();
        }
    }

    public FontFace? Font { get => _font; set { _font = value; Layout(); } }

    /// <summary>Em size in local units (virtual pixels).</summary>
    public float FontSize { get => _fontSize; set { _fontSize = MathF.Max(1f, value); Layout(); } }

    /// <summary>Wrap width; 0 means no limit.</summary>
    public float MaxWidth { get => _maxWidth; set { _maxWidth = MathF.Max(0, value); Layout(); } }

    /// <summary>Height limit for shrink and clamp; 0 means no limit.</summary>
    public float MaxHeight { get => _maxHeight; set { _maxHeight = MathF.Max(0, value); Layout(); } }

    public TextOverflow Overflow { get => _overflow; set { _overflow = value; Layout(); } }

    /// <summary>Markup on or off for this label.</summary>
    public bool SupportMarkup { get => _markup; set { _markup = value; Layout(); } }

    /// <summary>Horizontal alignment of each line; null follows the pivot.</summary>
    public TextAlign? Alignment { get; set; }

    public bool UseGradient { get; set; }
    public Color GradientTop { get; set; } = Color.White;
    public Color GradientBottom { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Extra space between lines in local units.</summary>
    public float LineSpacing { get; set; }

    /// <summary>The laid-out lines.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The font size after shrinking.</summary>
    public float PrintedSize => _printedSize;

    /// <summary>Each line's characters without markup, joined by '\n'.</summary>
    public string PrintedText => string.Join("\n", _lines.Select(l => l.Plain));

    private float LineHeight(float size) => TextFit.LineHeight(size, LineSpacing);

    /// <summary>Lays the text out again (after the game changed fonts or metrics).</summary>
    public void Layout()
    {
        var glyphs = TextLayout.Parse(_text, _markup);
        var (lines, size) = TextFit.Fit(glyphs, _fontSize, _font, _maxWidth, _maxHeight, _overflow, LineSpacing);
        foreach (var line in lines) line.Source = _text;
        _lines = lines;
        _printedSize = size;

        var natural = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        var textH = TextFit.Height(lines.Count, size, LineSpacing);
        var w = _overflow != TextOverflow.Resize && _maxWidth > 0 ? _maxWidth : natural;
        var h = (_overflow is TextOverflow.Shrink or TextOverflow.Clamp) && _maxHeight > 0 ? _maxHeight : textH;
        Size = new Vector2(w, h);
    }

    /// <summary>Horizontal start of a line inside the rectangle.</summary>
    internal float LineX(TextLine line)
    {
        var r = LocalRect;
        var align = Alignment ?? (Pivot.X < 0.33f ? TextAlign.Left : Pivot.X > 0.66f ? TextAlign.Right : TextAlign.Center);
        return align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - line.Width,
            _ => r.X + (r.W - line.Width) * 0.5f,
        };
    }

    protected internal override void Submit(DrawList list)
    {
        if (_lines.Count == 0) return;
        var baseColor = FinalColor;
        if (baseColor.A <= 0) return;
        var m = WorldMatrix;
        var r = LocalRect;
        var size = _printedSize;
        var lh = LineHeight(size);
        var textH = _lines.Count * lh - LineSpacing;
        var top = r.Top - (r.H - textH) * (1 - Pivot.Y);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = LineX(line);
            var y = top - i * lh - (TextMetrics.LineHeight(size) - size) * 0.5f;
            var drawn = line.DisplayGlyphs;
            foreach (var run in line.Runs)
            {
                var g0 = drawn[run.Start];
                var w = 0f;
                for (var k = run.Start; k < run.End; k++) w += TextLayout.Advance(drawn[k], size, _font);
                var c = g0.Color is { } mc ? new Color(mc.R, mc.G, mc.B, mc.A * baseColor.A) : baseColor;
                list.Text(run.Text, Matrix4x4.CreateTranslation(x, y, 0) * m, size,
                    UseGradient ? c * GradientTop : c, UseGradient ? c * GradientBottom : c, _font, g0.Bold);
                x += w;
            }
        }
    }
}

/// <summary>A label that keeps the last lines added (debug output on screen).</summary>
public class LineLog : TextWidget
{
    private readonly List<string> _entries = new();

    /// <summary>Lines kept; older ones drop off.</summary>
    public int MaxLines { get; set; } = 12;

    public void Add(string line)
    {
        _entries.Add(line ?? "");
        while (_entries.Count > Math.Max(1, MaxLines)) _entries.RemoveAt(0);
        Text = string.Join("\n", _entries);
    }

    public void Clear() { _entries.Clear(); Text = ""; }
}

/// <summary>A plain label for debug output: no markup, left-aligned, no wrapping.</summary>
public class DebugText : TextWidget
{
    public DebugText()
    {
        SupportMarkup = false;
        Overflow = TextOverflow.Resize;
        Alignment = TextAlign.Left;
        Pivot = new System.Numerics.Vector2(0, 1);
    }
}
