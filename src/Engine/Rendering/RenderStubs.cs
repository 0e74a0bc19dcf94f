using System.Numerics;

namespace Threematch.Engine;

/// <summary>Builds each camera's draw list in phase 12 before the backend draws it.</summary>
internal static class RenderSystem
{
    internal static void BuildFrame() { }
    internal static void Reset() { }
}

/// <summary>Draw queue of a renderer: background (no depth test), depth mask (depth only), geometry.</summary>
public enum RenderQueue { Background, DepthMask, Geometry }

/// <summary>Sprite material: normal, additive, grey (luminance) or bright (×3, clamped); grey wins over bright.</summary>
public enum SpriteMaterial { Normal, Additive, Grey, Bright }

/// <summary>
/// Drawing primitives a sprite's code drawing uses, in the sprite's own pixel space (origin top-left, y down).
/// </summary>
public interface ICanvas
{
    int Width { get; }
    int Height { get; }
    void FillRect(float x, float y, float w, float h, Color color);
    void FillRoundRect(float x, float y, float w, float h, float radius, Color color);
    void FillCircle(float cx, float cy, float radius, Color color);
    void Ring(float cx, float cy, float radius, float thickness, Color color);
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom);
    void Text(string text, float x, float y, float size, Color color);
}

/// <summary>A sprite made in code: natural size in pixels, pivot (0..1, from bottom-left), pixels per unit, and its drawing.</summary>
public sealed class SpriteDef
{
    public required string Name { get; init; }
    public int Width { get; init; } = 64;
    public int Height { get; init; } = 64;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    public required Action<ICanvas> Draw { get; init; }
}

/// <summary>The sprite library: every sprite name the game uses resolves here (case-insensitive).</summary>
public static class Sprites
{
    private static readonly Dictionary<string, SpriteDef> ByName = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(SpriteDef def) => ByName[def.Name] = def;

    public static bool Exists(string name) => ByName.ContainsKey(name);

    public static SpriteDef? Find(string name) => ByName.TryGetValue(name, out var d) ? d : null;
}

/// <summary>Draws one sprite by name at its object's placement.</summary>
public class SpriteView : Component, IColorTarget
{
    /// <summary>Sprite name; null or empty draws nothing.</summary>
    public string? Sprite { get; set; }
    public Color Tint { get; set; } = Engine.Color.White;
    public Color Color { get => Tint; set => Tint = value; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Explicit size in world units; null uses the sprite's natural size.</summary>
    public Vector2? Size { get; set; }
    public int DrawOrder { get; set; }
    public SpriteMaterial Material { get; set; }
    public RenderQueue Queue { get; set; } = RenderQueue.Geometry;
}

/// <summary>A label in world space, sorted like sprites.</summary>
public class WorldText : Component, IColorTarget
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.3f;
    public Color Color { get; set; } = Engine.Color.White;
    public int DrawOrder { get; set; }
}

/// <summary>An orthographic camera: Size is half the view height in world units; cameras draw in ascending depth.</summary>
public class Camera : Component
{
    public float Size { get; set; } = 5f;
    public int Depth { get; set; }
    /// <summary>Bit mask of object layers this camera draws and hit-tests.</summary>
    public int LayerMask { get; set; } = -1;
    public Color? ClearColor { get; set; }
}
