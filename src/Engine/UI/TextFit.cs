namespace Threematch.Engine;

/// <summary>
/// Fits parsed text into a box, the one rule every label follows: wrap to the width; with
/// <see cref="TextOverflow.Shrink"/> lower the size until the lines fit the height and no word had to break inside;
/// with <see cref="TextOverflow.Clamp"/> drop the lines below the height; with <see cref="TextOverflow.Resize"/>
/// break only at explicit line breaks. A limit of 0 is no limit.
/// </summary>
public static class TextFit
{
    /// <summary>Line height of a size with extra spacing between lines.</summary>
    public static float LineHeight(float size, float lineSpacing) => TextMetrics.LineHeight(size) + lineSpacing;

    /// <summary>Height of a number of lines.</summary>
    public static float Height(int lines, float size, float lineSpacing) =>
        lines == 0 ? 0 : lines * LineHeight(size, lineSpacing) - lineSpacing;

    /// <summary>The laid-out lines and the size they were laid out at (lower than asked after shrinking).</summary>
    public static (List<TextLine> Lines, float Size) Fit(IReadOnlyList<TextGlyph> glyphs, float size, FontFace? font,
        float maxWidth, float maxHeight, TextOverflow overflow, float lineSpacing = 0)
    {
        if (glyphs.Count == 0) return (new List<TextLine>(), size);
        var wrapWidth = overflow == TextOverflow.Resize ? 0 : maxWidth;
        var lines = TextLayout.Wrap(glyphs, size, font, wrapWidth, out var broke);
        if (overflow == TextOverflow.Shrink)
        {
            // Lower the size until the lines fit; bounded so bad limits cannot hang the frame.
            for (var step = 0; step < 200 && size > 1f && !Fits(lines, broke, size, maxWidth, maxHeight, lineSpacing); step++)
            {
                size = MathF.Max(1f, size - MathF.Max(0.5f, size * 0.04f));
                lines = TextLayout.Wrap(glyphs, size, font, wrapWidth, out broke);
            }
        }
        if (overflow == TextOverflow.Clamp && maxHeight > 0)
        {
            var max = Math.Max(0, (int)MathF.Floor((maxHeight + lineSpacing + 1e-3f) / LineHeight(size, lineSpacing)));
            if (lines.Count > max) lines = lines.GetRange(0, max);
        }
        return (lines, size);
    }

    /// <summary>True when the lines lie inside the box and no word was broken.</summary>
    public static bool Fits(IReadOnlyList<TextLine> lines, bool brokeWord, float size, float maxWidth, float maxHeight, float lineSpacing = 0)
    {
        if (brokeWord && maxWidth > 0) return false;
        if (maxWidth > 0)
            foreach (var l in lines)
                if (l.Width > maxWidth + 1e-3f) return false;
        return maxHeight <= 0 || Height(lines.Count, size, lineSpacing) <= maxHeight + 1e-3f;
    }
}
