using System.Numerics;

namespace Threematch.Engine;

public enum ImageMode { Simple, Sliced, Filled }

public enum FillDirection { Horizontal, Vertical, Radial }

/// <summary>
/// A sprite from the sprite library drawn into the widget rectangle: simple (stretched), sliced (nine-slice by the
/// sprite's borders) or filled (0..1 horizontally from the left, vertically from the bottom, or radially clockwise
/// from the top; <see cref="FillInvert"/> mirrors the start). Grey wins over bright.
/// </summary>
public class ImageWidget : Widget
{
    private string? _sprite;

    /// <summary>Sprite name (case-insensitive); an unknown name draws the placeholder, null draws nothing.</summary>
    public string? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Optional sprite set the name belongs to (kept for the game's look-ups; names are global).</summary>
    public string? SpriteSet { get; set; }

    public ImageMode Mode { get; set; }
    public FillDirection FillDirection { get; set; }
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillInvert { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public bool IsGrey { get; private set; }

    /// <summary>In an overlay panel: the panel's masks cut their rectangles out of this image (the dim layer).</summary>
    public bool CutByMasks { get; set; }
    public bool IsBright { get; private set; }

    /// <summary>Grey (luminance) look on or off; grey wins over bright.</summary>
    public void Grey(bool on) => IsGrey = on;

    /// <summary>Bright (×3, clamped) look on or off.</summary>
    public void Bright(bool on) => IsBright = on;

    public SpriteMaterial Material => IsGrey ? SpriteMaterial.Grey : IsBright ? SpriteMaterial.Bright : SpriteMaterial.Normal;

    public SpriteDef? Def => Sprites.Resolve(_sprite, ref _lookup);
    private SpriteLookup _lookup;

    /// <summary>Sets the size to the sprite's natural pixel size.</summary>
    public void MakeNaturalSize()
    {
        var d = Def;
        if (d != null) Size = new Vector2(d.Width, d.Height);
    }

    protected internal override void Submit(DrawList list)
    {
        var def = Def;
        var color = FinalColor;
        if (def == null || color.A <= 0 || Width == 0 || Height == 0) return;
        list.Material = Material;
        var m = WorldMatrix;
        var tex = DrawTexture.Of(def);
        var rect = LocalRect;
        if (CutByMasks && Panel is { Overlay: true } panel)
        {
            DrawCut(list, m, rect, tex, color, panel);
            return;
        }
        switch (Mode)
        {
            case ImageMode.Sliced when def.Border != Vector4.Zero:
                Sliced(list, m, rect, def, tex, color);
                break;
            case ImageMode.Filled:
                Filled(list, m, rect, tex, color);
                break;
            default:
                list.Rect(m, rect, tex, RectF.Unit, color, FlipX, FlipY);
                break;
        }
    }

    private void DrawCut(DrawList list, Matrix4x4 m, RectF rect, DrawTexture tex, Color color, Panel panel)
    {
        var inv = Transform.WorldToLocalMatrix;
        var holes = new List<RectF>();
        foreach (var mask in panel.Object.GetAllInChildren<MaskView>())
        {
            if (!mask.IsEnabled || mask.Panel != panel) continue;
            var mm = mask.Transform.LocalToWorldMatrix * inv;
            var r = mask.LocalRect;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), mm);
            var b = Vector3.Transform(new Vector3(r.Right, r.Top, 0), mm);
            holes.Add(new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        }
        foreach (var piece in MaskView.Subtract(rect, holes))
        {
            var uv = new RectF((piece.X - rect.X) / rect.W, (piece.Y - rect.Y) / rect.H, piece.W / rect.W, piece.H / rect.H);
            list.Rect(m, piece, tex, uv, color);
        }
    }

    private void Sliced(DrawList list, Matrix4x4 m, RectF r, SpriteDef def, DrawTexture tex, Color c)
    {
        var b = def.Border;   // left, bottom, right, top in sprite pixels = virtual pixels
        var l = MathF.Min(b.X, r.W * 0.5f); var rr = MathF.Min(b.Z, r.W * 0.5f);
        var bo = MathF.Min(b.Y, r.H * 0.5f); var t = MathF.Min(b.W, r.H * 0.5f);
        Span<float> xs = [r.X, r.X + l, r.Right - rr, r.Right];
        Span<float> ys = [r.Y, r.Y + bo, r.Top - t, r.Top];
        Span<float> us = [0, b.X / def.Width, 1 - b.Z / def.Width, 1];
        Span<float> vs = [0, b.Y / def.Height, 1 - b.W / def.Height, 1];
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                var w = xs[ix + 1] - xs[ix]; var h = ys[iy + 1] - ys[iy];
                if (w <= 0 || h <= 0) continue;
                // Mirrored slices take the opposite column/row of the sprite and flip inside the cell.
                var ux = FlipX ? 2 - ix : ix;
                var vy = FlipY ? 2 - iy : iy;
                var uv = new RectF(us[ux], vs[vy], us[ux + 1] - us[ux], vs[vy + 1] - vs[vy]);
                list.Rect(m, new RectF(xs[ix], ys[iy], w, h), tex, uv, c, FlipX, FlipY);
            }
    }

    private void Filled(DrawList list, Matrix4x4 m, RectF r, DrawTexture tex, Color c)
    {
        var f = _fill;
        if (f <= 0) return;
        switch (FillDirection)
        {
            case FillDirection.Horizontal:
            {
                var w = r.W * f;
                var local = FillInvert ? new RectF(r.Right - w, r.Y, w, r.H) : new RectF(r.X, r.Y, w, r.H);
                var uv = FillInvert ? new RectF(1 - f, 0, f, 1) : new RectF(0, 0, f, 1);
                list.Rect(m, local, tex, uv, c, FlipX, FlipY);
                break;
            }
            case FillDirection.Vertical:
            {
                var h = r.H * f;
                var local = FillInvert ? new RectF(r.X, r.Top - h, r.W, h) : new RectF(r.X, r.Y, r.W, h);
                var uv = FillInvert ? new RectF(0, 1 - f, 1, f) : new RectF(0, 0, 1, f);
                list.Rect(m, local, tex, uv, c, FlipX, FlipY);
                break;
            }
            default:
                Radial(list, m, r, tex, c, f);
                break;
        }
    }

    private void Radial(DrawList list, Matrix4x4 m, RectF r, DrawTexture tex, Color c, float f)
    {
        // A fan from the centre, clockwise from the top (counter-clockwise when inverted), through the rect's corners.
        var centre = new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f);
        // At most: centre, start, four corners, end.
        Span<DrawVertex> verts = stackalloc DrawVertex[7];
        var nv = 0;
        verts[nv++] = Vert(centre, r, c);
        var end = f * 360f;
        Span<float> angles = stackalloc float[6];
        var na = 0;
        angles[na++] = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            if (corner < end) angles[na++] = corner;
        }
        angles[na++] = end;
        for (var k = 0; k < na; k++)
        {
            var a = angles[k];
            var rad = (FillInvert ? -a : a) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            var kx = MathF.Abs(dir.X) > 1e-6f ? r.W * 0.5f / MathF.Abs(dir.X) : float.MaxValue;
            var ky = MathF.Abs(dir.Y) > 1e-6f ? r.H * 0.5f / MathF.Abs(dir.Y) : float.MaxValue;
            verts[nv++] = Vert(centre + dir * MathF.Min(kx, ky), r, c);
        }
        Span<int> idx = stackalloc int[15];
        var ni = 0;
        for (var i = 1; i + 1 < nv; i++) { idx[ni++] = 0; idx[ni++] = i; idx[ni++] = i + 1; }
        list.Mesh(verts[..nv], idx[..ni], m, tex);
    }

    private DrawVertex Vert(Vector2 p, RectF r, Color c)
    {
        var u = (p.X - r.X) / r.W; var v = (p.Y - r.Y) / r.H;
        if (FlipX) u = 1 - u;
        if (FlipY) v = 1 - v;
        return new DrawVertex(new Vector3(p, 0), new Vector2(u, v), c);
    }
}

/// <summary>An image widget showing a run-time texture (photos, captures) stretched over the rectangle.</summary>
public class TextureWidget : Widget
{
    public RuntimeTexture? Texture { get; set; }

    /// <summary>The part of the texture shown (0..1, v up).</summary>
    public RectF UvRect { get; set; } = RectF.Unit;

    protected internal override void Submit(DrawList list)
    {
        var c = FinalColor;
        if (Texture == null || c.A <= 0) return;
        list.Rect(WorldMatrix, LocalRect, DrawTexture.Of(Texture), UvRect, c);
    }
}
