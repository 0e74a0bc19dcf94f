/*
 * Every shape is worked out as a coverage from 0 to 1 for each pixel and handed to Blend, which
 * lays it over what is already in a premultiplied float buffer, so later shapes cover earlier
 * ones. Rectangles and gradients use the area overlapped, polygons count sample points, and the
 * round shapes pass a distance function to Sdf. ToRgba turns the floats into straight-alpha bytes
 * once drawing is done. Nothing locks the buffer, so a canvas is for one thread at a time.
 */
using System.Numerics;

namespace Threematch.Engine.Desktop;

/// <summary>
/// A software canvas for sprite drawings: RGBA8 pixels (rows from the top), anti-aliased shapes blended
/// source-over. Pure C#, so drawings can be checked without a window.
/// </summary>
internal sealed class PixelCanvas : ICanvas
{
    /// <summary>
    /// May be a caller's buffer longer than the picture, so loops must go by Width and Height, not
    /// by its length. A later canvas on the same buffer wipes these pixels, so read them out first.
    /// </summary>
    private readonly float[] _px; // premultiplied RGBA floats while drawing

    public PixelCanvas(int width, int height) : this(width, height, null) { }

    /// <summary>
    /// A canvas drawing into <paramref name="buffer"/> when it holds the pixels (cleared first), so a caller drawing
    /// one picture after another reuses one buffer; a null or short buffer gives the canvas its own.
    /// </summary>
    public PixelCanvas(int width, int height, float[]? buffer)
    {
        // A size of 0 becomes 1, and 4096 × 4096 × 4 still fits an int. BufferLength must clamp
        // the same way, or a buffer sized by it could be too short and be passed over.
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        var n = Width * Height * 4;
        if (buffer != null && buffer.Length >= n)
        {
            Array.Clear(buffer, 0, n);
            _px = buffer;
        }
        else _px = new float[n];
    }

    /// <summary>Floats a canvas of this size draws into (four a pixel).</summary>
    public static int BufferLength(int width, int height) => Math.Clamp(width, 1, 4096) * Math.Clamp(height, 1, 4096) * 4;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws text glyphs: (text, x, y, size, colour) onto this canvas; supplied by the font library.</summary>
    public Action<PixelCanvas, string, float, float, float, Color>? TextDrawer { get; set; }

    /// <summary>Straight-alpha RGBA8 bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var b = new byte[Width * Height * 4];
        ToRgba(b);
        return b;
    }

    /// <summary>As <see cref="ToRgba()"/>, into the first Width × Height × 4 bytes of <paramref name="b"/>.</summary>
    public void ToRgba(Span<byte> b)
    {
        // Throws when b is too short; anything past the picture in a longer b is left alone.
        b = b[..(Width * Height * 4)];
        // Needed because the loop skips clear pixels: a reused b would otherwise show the last
        // picture through them.
        b.Clear();
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            if (a <= 0) continue;
            // Dividing by alpha undoes the premultiplying: half-opaque red is held as (0.5, 0, 0,
            // 0.5) and comes out as (255, 0, 0, 128).
            b[i * 4] = ToByte(_px[i * 4] / a);
            b[i * 4 + 1] = ToByte(_px[i * 4 + 1] / a);
            b[i * 4 + 2] = ToByte(_px[i * 4 + 2] / a);
            b[i * 4 + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Blends colour c at coverage cov (0..1) into pixel (x, y).</summary>
    public void Blend(int x, int y, Color c, float cov)
    {
        // As uint a negative coordinate becomes huge (-1 is 4294967295), so one comparison checks
        // both ends and shapes may hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || cov <= 0) return;
        var a = Math.Clamp(c.A * Math.Min(cov, 1f), 0f, 1f);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var k = 1 - a;
        // The new colour is premultiplied here. White at alpha 0.5 over opaque black gives 0.5 for
        // each colour and 0.5 + 1 × 0.5 = 1 for alpha.
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    public void FillRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        // Rounded outwards so partly covered edge pixels are visited: x = 1.25 with w = 1.5
        // touches pixels 1 and 2, each covered 0.75.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        for (var py = Math.Max(0, y0); py < Math.Min(Height, y1); py++)
        {
            var cy = Overlap(py, y, y + h);
            for (var px = Math.Max(0, x0); px < Math.Min(Width, x1); px++)
                Blend(px, py, color, cy * Overlap(px, x, x + w));
        }
    }

    /// <summary>
    /// The length of pixel p's span, p to p + 1, that lies between a and b; a negative result means
    /// they don't meet and becomes 0.
    /// </summary>
    private static float Overlap(int p, float a, float b) => Math.Clamp(MathF.Min(p + 1, b) - MathF.Max(p, a), 0, 1);

    public void FillRoundRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        // Capped at half the shorter side, which keeps hx and hy from going negative; a square at
        // the cap comes out as a circle.
        var r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        var cx = x + w / 2; var cy = y + h / 2;
        var hx = w / 2 - r; var hy = h / 2 - r;
        Sdf(x, y, x + w, y + h, color, (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var ox = MathF.Max(qx, 0); var oy = MathF.Max(qy, 0);
            // The root measures outside the inner box, the Min term gives a negative depth inside
            // it. For a 10 × 10 box with r = 2, the centre has qx = qy = -3, so 0 - 3 - 2 = -5:
            // five pixels in from the edge.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        });
    }

    public void FillCircle(float cx, float cy, float radius, Color color)
    {
        if (radius <= 0) return;
        Sdf(cx - radius, cy - radius, cx + radius, cy + radius, color, (px, py) =>
            MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius);
    }

    public void Ring(float cx, float cy, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        // The band straddles the radius: radius 10 with thickness 4 covers 8 to 12.
        var outer = radius + thickness / 2;
        Sdf(cx - outer, cy - outer, cx + outer, cy + outer, color, (px, py) =>
            MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius) - thickness / 2);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0) return;
        var h = thickness / 2;
        var ab = b - a;
        // Keeps the division below from being 0 / 0 when both ends coincide; t is then 0 and the
        // line is a dot as wide as its thickness.
        var len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        Sdf(MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h, color, (px, py) =>
        {
            var p = new Vector2(px, py) - a;
            // Clamping t holds the nearest point on the segment, which gives the line round ends.
            var t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).Length() - h;
        });
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        const int S = 4; // 4 × 4 samples per pixel
        for (var py = Math.Max(0, (int)MathF.Floor(minY)); py < Math.Min(Height, (int)MathF.Ceiling(maxY)); py++)
            for (var px = Math.Max(0, (int)MathF.Floor(minX)); px < Math.Min(Width, (int)MathF.Ceiling(maxX)); px++)
            {
                var hits = 0;
                for (var sy = 0; sy < S; sy++)
                    for (var sx = 0; sx < S; sx++)
                        if (Inside(pts, px + (sx + 0.5f) / S, py + (sy + 0.5f) / S)) hits++;
                // Coverage moves in steps of 1/16, so 8 hits give 0.5.
                Blend(px, py, color, hits / (float)(S * S));
            }
    }

    private static bool Inside(Vector2[] pts, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Each edge crossed to the right of the point flips the answer, so areas a polygon
            // overlaps twice are holes. The first test also skips level edges, so b.Y - a.Y is not
            // 0 in the division.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        if (w <= 0 || h <= 0) return;
        int y0 = (int)MathF.Floor(y), y1 = (int)MathF.Ceiling(y + h);
        for (var py = Math.Max(0, y0); py < Math.Min(Height, y1); py++)
        {
            // Taken at the row's centre: with y = 0 and h = 4 the rows get 0.125 to 0.875. The
            // clamp serves edge rows whose centre lies outside the rectangle.
            var t = Math.Clamp((py + 0.5f - y) / h, 0, 1);
            var c = Color.Lerp(top, bottom, t);
            var cy = Overlap(py, y, y + h);
            for (var px = Math.Max(0, (int)MathF.Floor(x)); px < Math.Min(Width, (int)MathF.Ceiling(x + w)); px++)
                Blend(px, py, c, cy * Overlap(px, x, x + w));
        }
    }

    public void Text(string text, float x, float y, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        // An exception from the drawer goes up through the drawing; SpriteAtlas relies on that to
        // stop a worker's drawing at its first text.
        if (TextDrawer != null) { TextDrawer(this, text, x, y, size, color); return; }
        // no font available: a block per character keeps the label visible
        var pen = x;
        // Runes, not chars, so a surrogate pair gets one block.
        foreach (var r in text.EnumerateRunes())
        {
            var adv = TextMetrics.FixedAdvance(r.Value, size);
            if (r.Value != ' ') FillRect(pen + adv * 0.15f, y + size * 0.2f, adv * 0.7f, size * 0.7f, color);
            pen += adv;
        }
    }

    /// <summary>Blends an 8-bit coverage bitmap (rows from the top) with its top-left at (x, y), scaled by <paramref name="scale"/>.</summary>
    public void BlitAlpha(byte[] alpha, int w, int h, float x, float y, float scale, Color color)
    {
        if (w <= 0 || h <= 0 || scale <= 0) return;
        var dw = (int)MathF.Ceiling(w * scale); var dh = (int)MathF.Ceiling(h * scale);
        var ox = (int)MathF.Floor(x); var oy = (int)MathF.Floor(y);
        for (var dy = 0; dy < dh; dy++)
            for (var dx = 0; dx < dw; dx++)
            {
                // The nearest source pixel to the target pixel's centre. The Min is for rounded-up
                // sizes: w = 5 at scale 1.5 gives 8 columns, and the last, 7.5 / 1.5 = 5, would be
                // past the end.
                var sx = Math.Min(w - 1, (int)((dx + 0.5f) / scale));
                var sy = Math.Min(h - 1, (int)((dy + 0.5f) / scale));
                Blend(ox + dx, oy + dy, color, alpha[sy * w + sx] / 255f);
            }
    }

    private void Sdf(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> dist)
    {
        // One pixel wider all round, as the soft edge reaches half a pixel outside the shape.
        for (var py = Math.Max(0, (int)MathF.Floor(y0 - 1)); py < Math.Min(Height, (int)MathF.Ceiling(y1 + 1)); py++)
            for (var px = Math.Max(0, (int)MathF.Floor(x0 - 1)); px < Math.Min(Width, (int)MathF.Ceiling(x1 + 1)); px++)
            {
                var d = dist(px + 0.5f, py + 0.5f);
                // dist must be in pixels and negative inside: an edge through the pixel's centre
                // gives 0.5, half a pixel inside gives 1, half a pixel outside 0.
                var cov = Math.Clamp(0.5f - d, 0, 1);
                if (cov > 0) Blend(px, py, color, cov);
            }
    }
}
