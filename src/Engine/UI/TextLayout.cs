using System.Text;

namespace Threematch.Engine;

/// <summary>One character of a parsed label with its markup colour (null = the label's colour) and bold flag.</summary>
public readonly record struct TextGlyph(int Codepoint, Color? Color, bool Bold)
{
    public bool IsSpace => Codepoint == ' ' || Codepoint == '\u3000' || Codepoint == '\t';
    public override string ToString() => char.ConvertFromUtf32(Codepoint);
}

/// <summary>Glyphs [Start, End) of a line drawn as one text run.</summary>
internal readonly record struct TextRunSpan(int Start, int End, string Text);

/// <summary>
/// One laid-out line: its glyphs in reading order (trailing spaces dropped), the same glyphs as drawn (Arabic in its
/// joined forms, right-to-left runs in visual order, left to right) and the drawn width.
/// </summary>
public sealed class TextLine
{
    public List<TextGlyph> Glyphs { get; } = new();
    public float Width { get; internal set; }

    // Drawn glyphs when they differ from Glyphs (shaped or reordered text); null otherwise.
    internal List<TextGlyph>? Visual;

    /// <summary>The glyphs as drawn from left to right: shaped and in visual order.</summary>
    public IReadOnlyList<TextGlyph> DisplayGlyphs => Visual ?? Glyphs;

    // Runs of glyphs sharing colour and boldness with their text, made on first draw so frames do not rebuild strings.
    private List<TextRunSpan>? _runs;
    private int _runsGlyphCount = -1;

    /// <summary>The line's drawn runs of equal colour and boldness, left to right (cached until the glyphs change).</summary>
    internal List<TextRunSpan> Runs
    {
        get
        {
            var glyphs = Visual ?? Glyphs;
            if (_runs != null && _runsGlyphCount == glyphs.Count) return _runs;
            _runs ??= new List<TextRunSpan>();
            _runs.Clear();
            var start = 0;
            while (start < glyphs.Count)
            {
                var g0 = glyphs[start];
                var end = start + 1;
                while (end < glyphs.Count && glyphs[end].Color == g0.Color && glyphs[end].Bold == g0.Bold) end++;
                _runs.Add(new TextRunSpan(start, end, RunText(glyphs, start, end)));
                start = end;
            }
            _runsGlyphCount = glyphs.Count;
            return _runs;
        }
    }

    /// <summary>The text the line was laid out from; a run that spells all of it draws that string itself.</summary>
    internal string? Source { get; set; }

    [ThreadStatic] private static char[]? _runChars;

    // The run's characters as a string: the source text itself when the run spells it (a plain one-line label, the
    // common case of counters), so drawing it the first time makes no new string.
    private string RunText(List<TextGlyph> glyphs, int start, int end)
    {
        var chars = _runChars ??= new char[64];
        var n = 0;
        for (var k = start; k < end; k++)
        {
            if (n + 2 > chars.Length) Array.Resize(ref chars, chars.Length * 2);
            n += new Rune(glyphs[k].Codepoint).EncodeToUtf16(chars.AsSpan(n));
        }
        _runChars = chars;
        var text = chars.AsSpan(0, n);
        return Source != null && text.SequenceEqual(Source) ? Source : new string(text);
    }

    /// <summary>The line's characters without markup, in reading order.</summary>
    public string Plain
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var g in Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
            return sb.ToString();
        }
    }
}

/// <summary>
/// Label markup and line breaking. Markup: [RRGGBB]…[-] pushes and pops a colour, [b]…[/b] is bold; anything else in
/// brackets stays literal. Lines break at '\n'; when wider than the maximum width, after a space, between two Han or
/// kana characters (but never before closing punctuation nor after opening punctuation), and inside a word that is
/// wider than the line by itself.
/// </summary>
public static class TextLayout
{
    /// <summary>Never starts a line.</summary>
    public const string Closing = "、。，．）」』！？ー";

    /// <summary>Never ends a line.</summary>
    public const string Opening = "（「『";

    /// <summary>Parses markup (when enabled) into glyphs; '\n' stays as a glyph.</summary>
    public static List<TextGlyph> Parse(string? text, bool markup)
    {
        var list = new List<TextGlyph>();
        if (string.IsNullOrEmpty(text)) return list;
        var colors = new Stack<Color>();
        var boldDepth = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '[')
            {
                var close = text.IndexOf(']', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag == "-") { if (colors.Count > 0) colors.Pop(); i = close + 1; continue; }
                    if (tag == "b") { boldDepth++; i = close + 1; continue; }
                    if (tag == "/b") { if (boldDepth > 0) boldDepth--; i = close + 1; continue; }
                    if (tag.Length == 6 && IsHex(tag) && Color.TryParseHex(tag, out var c)) { colors.Push(c); i = close + 1; continue; }
                }
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else { cp = text[i]; i++; }
            if (cp == '\r') continue;
            list.Add(new TextGlyph(cp, colors.Count > 0 ? colors.Peek() : null, boldDepth > 0));
        }
        return list;
    }

    private static bool IsHex(string s)
    {
        foreach (var ch in s) if (!Uri.IsHexDigit(ch)) return false;
        return true;
    }

    /// <summary>Text without markup tags.</summary>
    public static string StripMarkup(string? text)
    {
        var sb = new StringBuilder();
        foreach (var g in Parse(text, true)) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    /// <summary>Han ideographs and kana.</summary>
    public static bool IsHanOrKana(int cp) =>
        (cp >= 0x3040 && cp <= 0x30FF) || (cp >= 0x31F0 && cp <= 0x31FF) || (cp >= 0x3400 && cp <= 0x4DBF) ||
        (cp >= 0x4E00 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF66 && cp <= 0xFF9F) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);

    private static bool IsCjkClass(int cp) => IsHanOrKana(cp) || Closing.Contains((char)cp) || Opening.Contains((char)cp);

    /// <summary>True when a line may break between the two characters (ignoring widths).</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (before == ' ' || before == '\u3000' || before == '\t') return true;
        if (cpIsClosing(after) || cpIsOpening(before)) return false;
        return IsCjkClass(before) && IsCjkClass(after);

        static bool cpIsClosing(int cp) => cp < 0x10000 && Closing.Contains((char)cp);
        static bool cpIsOpening(int cp) => cp < 0x10000 && Opening.Contains((char)cp);
    }

    /// <summary>Advance of one glyph at a size (bold adds nothing: the second pass is one pixel over).</summary>
    public static float Advance(TextGlyph g, float size, FontFace? font) => TextMetrics.Advance(g.Codepoint, size, font);

    /// <summary>Breaks parsed glyphs into lines no wider than maxWidth (≤ 0: only explicit breaks).</summary>
    public static List<TextLine> Wrap(IReadOnlyList<TextGlyph> glyphs, float size, FontFace? font, float maxWidth) =>
        Wrap(glyphs, size, font, maxWidth, out _);

    /// <summary>
    /// As <see cref="Wrap(IReadOnlyList{TextGlyph}, float, FontFace?, float)"/>; <paramref name="brokeWord"/> tells
    /// whether some word was wider than the line and had to break inside. Arabic is measured in the joined forms it
    /// is drawn in, and each line of right-to-left text gets its drawn glyphs in visual order.
    /// </summary>
    public static List<TextLine> Wrap(IReadOnlyList<TextGlyph> glyphs, float size, FontFace? font, float maxWidth, out bool brokeWord)
    {
        brokeWord = false;
        var n = glyphs.Count;
        var cps = new int[n];
        for (var i = 0; i < n; i++) cps[i] = glyphs[i].Codepoint;
        var rtl = ArabicShaping.HasRightToLeft(cps);
        var forms = rtl ? ArabicShaping.ContextualForms(cps) : null;
        var adv = new float[n];
        for (var i = 0; i < n; i++)
        {
            var cp = forms?[i] ?? cps[i];
            adv[i] = cp < 0 ? 0 : TextMetrics.Advance(cp, size, font);
        }

        var lines = new List<TextLine>();
        var cur = new List<int>();
        var width = 0f;
        var afterWrap = false;
        var paragraphRtl = rtl && ArabicShaping.IsRightToLeftParagraph(cps);

        void Push(List<int> idx)
        {
            var line = new TextLine();
            var end = idx.Count;
            while (end > 0 && glyphs[idx[end - 1]].IsSpace) end--;
            for (var k = 0; k < end; k++) { line.Glyphs.Add(glyphs[idx[k]]); line.Width += adv[idx[k]]; }
            if (forms != null && end > 0)
            {
                var lineCps = new int[end];
                for (var k = 0; k < end; k++) lineCps[k] = cps[idx[k]];
                var (order, levels) = ArabicShaping.VisualOrder(lineCps, paragraphRtl);
                var visual = new List<TextGlyph>(end);
                foreach (var k in order)
                {
                    var f = forms[idx[k]];
                    if (f < 0) continue;
                    var g = glyphs[idx[k]];
                    visual.Add(g with { Codepoint = (levels[k] & 1) == 1 ? ArabicShaping.Mirror(f) : f });
                }
                line.Visual = visual;
            }
            lines.Add(line);
        }

        float Measure(List<int> idx)
        {
            var w = 0f;
            foreach (var i in idx) w += adv[i];
            return w;
        }

        for (var i = 0; i < n; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == '\n')
            {
                Push(cur); cur = new List<int>(); width = 0; afterWrap = false;
                paragraphRtl = rtl && ArabicShaping.IsRightToLeftParagraph(cps, i + 1);
                continue;
            }
            var a = adv[i];
            if (maxWidth > 0 && cur.Count > 0 && !g.IsSpace && width + a > maxWidth + 1e-3f)
            {
                if (CanBreakBetween(cps[cur[^1]], g.Codepoint))
                {
                    Push(cur); cur = new List<int>();
                }
                else
                {
                    var k = cur.Count - 1;
                    while (k >= 1 && !CanBreakBetween(cps[cur[k - 1]], cps[cur[k]])) k--;
                    if (k >= 1)
                    {
                        Push(cur.GetRange(0, k));
                        cur = cur.GetRange(k, cur.Count - k);
                        while (cur.Count > 0 && glyphs[cur[0]].IsSpace) cur.RemoveAt(0);
                    }
                    else
                    {
                        // A word wider than the line breaks where it overflows.
                        Push(cur); cur = new List<int>();
                        brokeWord = true;
                    }
                }
                width = Measure(cur);
                afterWrap = true;
            }
            if (cur.Count == 0 && afterWrap && g.IsSpace) continue;
            cur.Add(i);
            width += a;
        }
        Push(cur);
        return lines;
    }
}
