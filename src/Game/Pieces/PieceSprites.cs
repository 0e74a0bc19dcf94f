using System.Numerics;
using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>
/// Code drawings of the pieces. Every colour has its own shape as well as its own hue, so players who cannot
/// tell the hues apart still tell the pieces apart: red circle, yellow star, green triangle, blue square,
/// purple diamond, orange hexagon. Special kinds draw their colour's shape with a mark of the kind on top.
/// </summary>
public static class PieceSprites
{
    public const int Size = 72;
    private static bool _registered;

    /// <summary>Sprite name of kind <paramref name="type"/> in colour index <paramref name="colorIndex"/> (colour − 1).</summary>
    public static string Name(ItemType type, int colorIndex) => $"Item_{type}_{colorIndex}";

    /// <summary>Sprite name of a colourless kind.</summary>
    public static string Name(ItemType type) => $"Item_{type}";

    public static readonly ItemType[] ColouredKinds =
    {
        ItemType.Normal, ItemType.Line_X, ItemType.Line_Y, ItemType.Line_C, ItemType.Bomb, ItemType.Butterfly,
        ItemType.TimeBomb, ItemType.Chameleon, ItemType.Key, ItemType.Foot, ItemType.JellyBear, ItemType.Mystery,
        ItemType.BonusCross, ItemType.BonusBomb,
    };

    public static readonly ItemType[] PlainKinds =
    {
        ItemType.Rainbow, ItemType.Donut, ItemType.Spiral, ItemType.JellyMon, ItemType.Ghost, ItemType.Fish, ItemType.Lizard,
        ItemType.Misson_Food1, ItemType.Misson_Food2, ItemType.Misson_Food3, ItemType.Misson_Food4, ItemType.Misson_Food5, ItemType.Misson_Food6,
    };

    public static EColor Hue(int colorIndex) => colorIndex switch
    {
        0 => EColor.FromBytes(228, 52, 52),     // red
        1 => EColor.FromBytes(250, 214, 40),    // yellow
        2 => EColor.FromBytes(64, 190, 72),     // green
        3 => EColor.FromBytes(50, 120, 230),    // blue
        4 => EColor.FromBytes(160, 70, 210),    // purple
        5 => EColor.FromBytes(250, 140, 30),    // orange
        _ => EColor.FromBytes(200, 200, 200),
    };

    /// <summary>Registers every piece drawing with the sprite library once per run.</summary>
    public static void RegisterAll()
    {
        if (_registered && Sprites.Exists(Name(ItemType.Normal, 0))) return;
        _registered = true;
        foreach (var k in ColouredKinds)
            for (var c = 0; c < 6; c++)
            {
                var kind = k; var ci = c;
                Sprites.Register(new SpriteDef { Name = Name(kind, ci), Width = Size, Height = Size, Draw = cv => DrawColoured(cv, kind, ci) });
            }
        foreach (var k in PlainKinds)
        {
            var kind = k;
            Sprites.Register(new SpriteDef { Name = Name(kind), Width = Size, Height = Size, Draw = cv => DrawPlain(cv, kind) });
        }
    }

    private static readonly EColor Outline = new(0.1f, 0.1f, 0.12f, 0.9f);
    private static readonly EColor Shine = new(1, 1, 1, 0.45f);

    /// <summary>The colour's own shape, filled in its hue with a dark outline and a small highlight.</summary>
    public static void Shape(ICanvas cv, int ci, float scale = 1f)
    {
        var hue = Hue(ci);
        float c = Size / 2f, r = 28f * scale;
        switch (ci)
        {
            case 0:
                cv.FillCircle(c, c, r + 2, Outline);
                cv.FillCircle(c, c, r, hue);
                break;
            case 1: Poly(cv, Star(c, c, r + 3, (r + 3) * 0.45f), Star(c, c, r, r * 0.45f), hue); break;
            case 2: Poly(cv, Regular(c, c + 4, r + 4, 3, -90), Regular(c, c + 4, r + 1, 3, -90), hue); break;
            case 3:
                cv.FillRoundRect(c - r - 1, c - r - 1, 2 * r + 2, 2 * r + 2, 8, Outline);
                cv.FillRoundRect(c - r + 1, c - r + 1, 2 * r - 2, 2 * r - 2, 6, hue);
                break;
            case 4: Poly(cv, Regular(c, c, r + 3, 4, -90), Regular(c, c, r, 4, -90), hue); break;
            case 5: Poly(cv, Regular(c, c, r + 2, 6, 0), Regular(c, c, r, 6, 0), hue); break;
            default: cv.FillCircle(c, c, r, hue); break;
        }
        cv.FillCircle(c - r * 0.35f, c - r * 0.4f, r * 0.18f, Shine);
    }

    private static void Poly(ICanvas cv, Vector2[] outer, Vector2[] inner, EColor hue)
    {
        cv.FillPolygon(outer, Outline);
        cv.FillPolygon(inner, hue);
    }

    private static Vector2[] Regular(float cx, float cy, float r, int n, float startDeg)
    {
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector2[] Star(float cx, float cy, float ro, float ri)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-90f + 36f * i) * MathF.PI / 180f;
            var r = i % 2 == 0 ? ro : ri;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    private static void DrawColoured(ICanvas cv, ItemType kind, int ci)
    {
        float c = Size / 2f;
        var white = new EColor(1, 1, 1, 0.95f);
        switch (kind)
        {
            case ItemType.Normal: Shape(cv, ci); break;
            case ItemType.Line_X:
                Shape(cv, ci);
                cv.FillRect(8, c - 9, Size - 16, 5, white);
                cv.FillRect(8, c + 4, Size - 16, 5, white);
                break;
            case ItemType.Line_Y:
                Shape(cv, ci);
                cv.FillRect(c - 9, 8, 5, Size - 16, white);
                cv.FillRect(c + 4, 8, 5, Size - 16, white);
                break;
            case ItemType.Line_C:
                Shape(cv, ci);
                cv.Line(new Vector2(14, 14), new Vector2(Size - 14, Size - 14), 5, white);
                cv.Line(new Vector2(Size - 14, 14), new Vector2(14, Size - 14), 5, white);
                break;
            case ItemType.Bomb:
            case ItemType.BonusBomb:
                cv.FillCircle(c, c + 3, 30, Outline);
                Shape(cv, ci, 0.7f);
                cv.Line(new Vector2(c + 14, c - 20), new Vector2(c + 22, c - 30), 4, white);
                // The bonus-time bomb wears a white ring so it is never taken for a bomb the player made.
                if (kind == ItemType.BonusBomb) cv.Ring(c, c + 1, 33, 2, white);
                break;
            case ItemType.BonusCross:
                Shape(cv, ci, 0.8f);
                cv.FillRect(c - 3, 6, 6, Size - 12, white);
                cv.FillRect(6, c - 3, Size - 12, 6, white);
                break;
            case ItemType.Butterfly:
                cv.FillCircle(c - 16, c - 8, 14, Hue(ci).WithAlpha(0.8f));
                cv.FillCircle(c + 16, c - 8, 14, Hue(ci).WithAlpha(0.8f));
                Shape(cv, ci, 0.55f);
                break;
            case ItemType.TimeBomb:
                Shape(cv, ci, 0.85f);
                cv.Ring(c, c, 16, 4, Outline);
                cv.Line(new Vector2(c, c), new Vector2(c, c - 12), 3, Outline);
                break;
            case ItemType.Chameleon:
                Shape(cv, ci, 0.85f);
                cv.FillCircle(c - 9, c - 6, 5, white);
                cv.FillCircle(c + 9, c - 6, 5, white);
                cv.FillCircle(c - 9, c - 6, 2, Outline);
                cv.FillCircle(c + 9, c - 6, 2, Outline);
                break;
            case ItemType.Key:
                Shape(cv, ci, 0.6f);
                cv.Ring(c, c - 8, 9, 4, white);
                cv.FillRect(c - 2, c, 4, 22, white);
                break;
            case ItemType.Foot:
                Shape(cv, ci, 0.5f);
                cv.FillCircle(c - 12, c - 18, 5, Hue(ci));
                cv.FillCircle(c, c - 22, 5, Hue(ci));
                cv.FillCircle(c + 12, c - 18, 5, Hue(ci));
                break;
            case ItemType.JellyBear:
                cv.FillCircle(c - 16, c - 18, 9, Hue(ci));
                cv.FillCircle(c + 16, c - 18, 9, Hue(ci));
                Shape(cv, ci, 0.85f);
                break;
            case ItemType.Mystery:
                cv.FillRoundRect(6, 6, Size - 12, Size - 12, 10, Outline);
                cv.FillRoundRect(9, 9, Size - 18, Size - 18, 8, Hue(ci));
                cv.Text("?", c - 10, c - 18, 36, white);
                break;
            default: Shape(cv, ci); break;
        }
    }

    private static void DrawPlain(ICanvas cv, ItemType kind)
    {
        float c = Size / 2f;
        switch (kind)
        {
            case ItemType.Rainbow:
                for (var i = 0; i < 6; i++) cv.Ring(c, c, 30 - i * 4.5f, 4.5f, Hue(i));
                cv.FillCircle(c, c, 5, EColor.White);
                break;
            case ItemType.Donut:
                cv.Ring(c, c, 22, 14, EColor.FromBytes(230, 150, 190));
                cv.Ring(c, c, 29, 2, Outline);
                break;
            case ItemType.Spiral:
                for (var i = 0; i < 4; i++) cv.Ring(c, c, 28 - i * 7, 3, EColor.FromBytes(90, 60, 40));
                break;
            case ItemType.Fish:
                cv.FillCircle(c - 4, c, 18, EColor.FromBytes(80, 180, 220));
                cv.FillPolygon(new[] { new Vector2(c + 10, c), new Vector2(c + 30, c - 14), new Vector2(c + 30, c + 14) }, EColor.FromBytes(80, 180, 220));
                break;
            case ItemType.Lizard:
                cv.FillRoundRect(10, c - 10, Size - 20, 20, 10, EColor.FromBytes(90, 170, 60));
                break;
            case ItemType.JellyMon:
                cv.FillCircle(c, c, 30, EColor.FromBytes(240, 110, 170));
                cv.FillCircle(c - 10, c - 6, 5, EColor.White);
                cv.FillCircle(c + 10, c - 6, 5, EColor.White);
                break;
            case ItemType.Ghost:
                cv.FillCircle(c, c - 4, 24, new EColor(0.95f, 0.95f, 1f, 0.9f));
                cv.FillRect(c - 24, c - 4, 48, 26, new EColor(0.95f, 0.95f, 1f, 0.9f));
                break;
            default:
                // Goal foods: one of six plates, numbered so they stay distinct.
                var n = (int)kind - (int)ItemType.Misson_Food1;
                cv.FillCircle(c, c, 30, EColor.FromBytes(250, 240, 220));
                cv.FillCircle(c, c, 20, Hue(n));
                cv.Text((n + 1).ToString(), c - 7, c - 12, 24, Outline);
                break;
        }
    }
}
