using System.Numerics;
using Threematch.Engine;
using Threematch.Engine.Desktop;

namespace Threematch.Engine.Desktop.Tests;

public class PixelCanvasTests
{
    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void ShapesCoverInsideAndLeaveOutsideClear()
    {
        var c = new PixelCanvas(64, 64);
        c.FillCircle(32, 32, 20, Color.Red);
        var px = c.ToRgba();
        Assert.Equal((255, 0, 0, 255), At(px, 64, 32, 32));
        Assert.Equal(0, At(px, 64, 2, 2).A);
        // the edge is anti-aliased: partial coverage somewhere along the rim
        var partial = Enumerable.Range(0, 64).Select(x => At(px, 64, x, 32).A).Any(a => a is > 0 and < 255);
        Assert.True(partial);
    }

    // A canvas drawing into a buffer kept from an earlier picture gives the same pixels as one with its own buffer,
    // and the bytes written into a kept picture buffer past this picture's are left alone.
    [Theory]
    [InlineData(0)]      // no buffer: its own
    [InlineData(10)]     // too short: its own
    [InlineData(64)]     // exactly the picture's floats, left dirty by a larger drawing
    [InlineData(200)]    // longer than the picture
    public void CanvasOverAKeptBufferDrawsAsAFreshOne(int bufferPixels)
    {
        var fresh = new PixelCanvas(8, 8);
        fresh.FillCircle(4, 4, 3, Color.Red);
        var expected = fresh.ToRgba();

        float[]? buffer = bufferPixels == 0 ? null : new float[bufferPixels * 4];
        if (buffer != null)
        {
            var earlier = new PixelCanvas(bufferPixels >= 64 ? 8 : 1, bufferPixels >= 64 ? bufferPixels / 8 : 1, buffer);
            earlier.FillRect(0, 0, 8, bufferPixels / 8f, Color.Blue);
        }
        var reused = new PixelCanvas(8, 8, buffer);
        reused.FillCircle(4, 4, 3, Color.Red);
        var into = Enumerable.Repeat((byte)7, 8 * 8 * 4 + 16).ToArray();
        reused.ToRgba(into);
        Assert.Equal(expected, into[..(8 * 8 * 4)]);
        Assert.All(into[(8 * 8 * 4)..], b => Assert.Equal(7, b));
    }

    [Fact]
    public void BlendsSourceOver()
    {
        var c = new PixelCanvas(4, 4);
        c.FillRect(0, 0, 4, 4, Color.Blue);
        c.FillRect(0, 0, 4, 4, new Color(1, 0, 0, 0.5f));
        var p = At(c.ToRgba(), 4, 1, 1);
        Assert.InRange(p.R, 126, 129);
        Assert.InRange(p.B, 126, 129);
        Assert.Equal(255, p.A);
    }

    [Fact]
    public void PolygonAndGradient()
    {
        var c = new PixelCanvas(32, 32);
        c.VerticalGradient(0, 0, 32, 32, Color.White, Color.Black);
        c.FillPolygon(new[] { new Vector2(0, 0), new Vector2(8, 0), new Vector2(0, 8) }, Color.Green);
        var px = c.ToRgba();
        Assert.True(At(px, 32, 16, 1).R > At(px, 32, 16, 30).R, "gradient runs from the top colour to the bottom colour");
        Assert.Equal((0, 255, 0, 255), At(px, 32, 1, 1));
    }
}
