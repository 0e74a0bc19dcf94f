using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// A font as the game sees it: a resource name, a family name the game compares, and the ordered font files or
/// patterns the backend tries. Glyphs missing from every file come from the per-script fallback chain.
/// </summary>
public sealed class FontFace
{
    public required string Name { get; init; }
    public required string FamilyName { get; init; }
    public IReadOnlyList<string> Files { get; init; } = Array.Empty<string>();
}

/// <summary>Font descriptors (assets/&lt;path&gt;.font.txt: family name on the first line, then file names or patterns).</summary>
public static class Fonts
{
    private static readonly Dictionary<string, FontFace?> Cache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<int> Codepoints = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The language the game shows ("zh_TW", "ja", …), so shared Han characters are drawn in that region's forms
    /// where a font collection offers regional faces; null uses the system language.
    /// </summary>
    public static string? Language { get; set; }

    /// <summary>Raised when new codepoints are registered (backends schedule an atlas rebuild).</summary>
    internal static int CodepointVersion { get; private set; }

    /// <summary>Loads a descriptor by resource path ("Font/Main"); none (null) when it is missing or empty.</summary>
    public static FontFace? Load(string resourcePath)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(resourcePath, out var f)) return f;
            var text = Assets.LoadText(resourcePath + ".font") ?? Assets.LoadText(resourcePath);
            FontFace? face = null;
            if (text != null)
            {
                var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
                if (lines.Count > 0)
                    face = new FontFace { Name = resourcePath, FamilyName = lines[0], Files = lines.Skip(1).ToArray() };
            }
            Cache[resourcePath] = face;
            return face;
        }
    }

    /// <summary>Registers the codepoints of a text, so glyph atlases hold them before they are drawn.</summary>
    public static void RegisterText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (Gate)
        {
            var added = false;
            foreach (var r in text.EnumerateRunes()) added |= Codepoints.Add(r.Value);
            if (added) CodepointVersion++;
        }
    }

    /// <summary>Every registered codepoint (ascending).</summary>
    public static int[] RegisteredCodepoints()
    {
        lock (Gate) { var a = Codepoints.ToArray(); Array.Sort(a); return a; }
    }

    internal static void Reset()
    {
        lock (Gate) Cache.Clear();
        Language = null;
    }
}

/// <summary>Text measuring a backend can supply with real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a codepoint at em size <paramref name="size"/>, in the same units.</summary>
    float Advance(int codepoint, float size, FontFace? font);
}

/// <summary>
/// Text measuring shared by layout and hit-testing. Headless metrics are fixed: advance 0.55 × size, 1.0 × size for
/// Han, kana and Hangul; the desktop backend installs its font metrics. Line height is 1.2 × size everywhere.
/// </summary>
public static class TextMetrics
{
    /// <summary>An explicit measurer (tests, tools); when null the backend's own is used if it has one, else the fixed metrics.</summary>
    public static ITextMeasurer? Measurer { get; set; }

    /// <summary>The measurer in use: the explicit one, else the backend's, else none (fixed metrics).</summary>
    internal static ITextMeasurer? Current => Measurer ?? EngineLoop.Backend as ITextMeasurer;

    public const float LineHeightFactor = 1.2f;

    /// <summary>Fixed-metric advance, used headless.</summary>
    public static float FixedAdvance(int codepoint, float size) => (IsWide(codepoint) ? 1.0f : 0.55f) * size;

    /// <summary>Advance of one codepoint.</summary>
    public static float Advance(int codepoint, float size, FontFace? font = null)
    {
        if (codepoint == '\n' || codepoint == '\r') return 0;
        return Current?.Advance(codepoint, size, font) ?? FixedAdvance(codepoint, size);
    }

    /// <summary>Width of one line (no line breaks considered).</summary>
    public static float LineWidth(string text, float size, FontFace? font = null)
    {
        var w = 0f;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size, font);
        return w;
    }

    public static float LineHeight(float size) => size * LineHeightFactor;

    /// <summary>Size of a text with '\n' line breaks: widest line × lines × line height.</summary>
    public static Vector2 Measure(string? text, float size, FontFace? font = null)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var lines = text.Split('\n');
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, LineWidth(l, size, font));
        return new Vector2(w, lines.Length * LineHeight(size));
    }

    /// <summary>Han, kana, Hangul and full-width forms: one em wide.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x20000 && cp <= 0x3FFFF) ||
        (cp >= 0x3130 && cp <= 0x318F);
}
