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

/// <summary>A label in world space (one or more lines), sorted like sprites; anchored by <see cref="Align"/> at its origin.</summary>
public class WorldText : Renderer, IColorTarget
{
    private string _text = "";
    // Split once per text change, not per frame.
    private string[] _lines = [];

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (!string.Equals(v, _text, StringComparison.Ordinal)) _lines = v.Length == 0 ? [] : v.Split('\n');
            _text = v;
            Fonts.RegisterText(_text);
        }
    }

    /// <summary>Em size in world units.</summary>
    public float Size { get; set; } = 0.3f;
    public Color Color { get; set; } = Engine.Color.White;
    /// <summary>When set, the letters shade from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? BottomColor { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public FontFace? Font { get; set; }
    public bool Bold { get; set; }

    /// <summary>Measured size in world units.</summary>
    public Vector2 Bounds => TextMetrics.Measure(_text, Size, Font);

    protected internal override void Submit(DrawList list)
    {
        if (_text.Length == 0 || Color.A <= 0) return;
        var lines = _lines;
        var lh = TextMetrics.LineHeight(Size);
        var top = lines.Length * lh * 0.5f;
        var m = WorldMatrix;
        for (var i = 0; i < lines.Length; i++)
        {
            var w = TextMetrics.LineWidth(lines[i], Size, Font);
            var x = Align switch { TextAlign.Left => 0, TextAlign.Right => -w, _ => -w * 0.5f };
            var y = top - i * lh - (lh - Size) * 0.5f;
            list.Text(lines[i], Matrix4x4.CreateTranslation(x, y, 0) * m, Size, Color, BottomColor ?? Color, Font, Bold);
        }
    }
}
