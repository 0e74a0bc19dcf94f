/*
 * Registers a handful of code-drawn sprites by name: RegisterAll hands each size, nine-slice
 * border and draw callback to Add, which passes them to Sprites as one SpriteDef.
 */
using System.Numerics;

namespace Threematch.Engine;

/// <summary>Generic sprites the toolkit and test scenes use: "white", "circle", "roundrect", "panel", "ring", "glow", "triangle".</summary>
internal static class BuiltinSprites
{
    internal static void RegisterAll()
    {
        Add("white", 8, 8, default, c => c.FillRect(0, 0, c.Width, c.Height, Color.White));
        Add("circle", 64, 64, default, c => c.FillCircle(32, 32, 31, Color.White));
        Add("ring", 64, 64, default, c => c.Ring(32, 32, 28, 6, Color.White));
        // The 16-pixel border exceeds the corner radius of 14, so DrawList.Sliced stretches only
        // straight edges and the fill, never the curve.
        Add("roundrect", 64, 64, new Vector4(16, 16, 16, 16), c => c.FillRoundRect(0, 0, 64, 64, 14, Color.White));
        Add("panel", 96, 96, new Vector4(24, 24, 24, 24), c =>
        {
            c.FillRoundRect(0, 0, 96, 96, 20, new Color(0.12f, 0.1f, 0.22f, 0.92f));
            // Drawn after the dark shape and inset by 4 pixels, which leaves that shape visible as
            // a rim.
            c.FillRoundRect(4, 4, 88, 88, 17, new Color(0.98f, 0.95f, 0.88f, 1f));
            c.VerticalGradient(8, 8, 80, 20, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0f));
        });
        Add("glow", 64, 64, default, c =>
        {
            // Sixteen concentric discs, radius 32 down to 2, overlap most at the centre, where
            // their faint alpha builds up.
            for (var r = 32; r > 0; r -= 2)
                c.FillCircle(32, 32, r, new Color(1, 1, 1, 0.06f));
        });
        Add("triangle", 64, 64, default, c =>
            c.FillPolygon(new[] { new Vector2(32, 2), new Vector2(62, 62), new Vector2(2, 62) }, Color.White));
    }

    /// <summary>
    /// A default border is zero, which makes DrawList.Sliced stretch the whole sprite as one quad.
    /// </summary>
    private static void Add(string name, int w, int h, Vector4 border, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Border = border, Draw = draw });
}
