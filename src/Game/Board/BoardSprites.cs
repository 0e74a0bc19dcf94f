using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>Code drawings of the cell layers: one look per kind and strength, with the strength written on it.</summary>
public static class BoardSprites
{
    public const int Size = 72;
    public const string CreatorHandle = "Panel_Creator_Handle";
    public const string MagicPointer = "Panel_MagicColor_Pointer";
    public const string OrbelFruit = "Panel_OrbelTree_Fruit";
    public const string FoodArriveGlow = "Panel_FoodArrive_Glow";

    /// <summary>The ice cream decoration for <paramref name="layers"/> layers left (1 to 3).</summary>
    public static string IceCreamDeco(int layers) => "Panel_IceCream_Deco" + layers;
    private static bool _registered;

    /// <summary>How many looks a kind has (its strengths or colours), as its row says.</summary>
    private static int LookCount(PanelType t) => PanelCatalog.Kind(t)?.Looks ?? 1;

    public static string LookName(PanelType t, int i) => $"Panel_{t}_{i}";

    public static List<string> PanelLooks(PanelType t)
    {
        var l = new List<string>();
        for (var i = 0; i < LookCount(t); i++) l.Add(LookName(t, i));
        return l;
    }

    /// <summary>Registers the looks of every kind and the creator handle; again after the sprites were reset.</summary>
    public static void RegisterAll()
    {
        if (_registered && Sprites.Exists(LookName(PanelType.Default_Full, 0))) return;
        _registered = true;
        foreach (var k in PanelCatalog.Kinds) Register(k, force: true);
        Sprites.Register(new SpriteDef
        {
            Name = CreatorHandle, Width = Size, Height = Size,
            Draw = cv => { cv.FillRect(Size / 2f - 3, 8, 6, 22, EColor.FromBytes(80, 80, 90)); cv.FillCircle(Size / 2f, Size / 2f, 6, EColor.FromBytes(80, 80, 90)); },
        });
        Sprites.Register(new SpriteDef
        {
            Name = MagicPointer, Width = Size, Height = Size,
            Draw = cv =>
            {
                ReadOnlySpan<System.Numerics.Vector2> arrow = [new(Size / 2f, 4), new(Size / 2f + 9, Size / 2f), new(Size / 2f - 9, Size / 2f)];
                cv.FillPolygon(arrow, EColor.FromBytes(250, 250, 255));
                cv.FillCircle(Size / 2f, Size / 2f, 7, EColor.FromBytes(250, 250, 255));
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = OrbelFruit, Width = Size, Height = Size,
            Draw = cv => { cv.FillCircle(Size / 2f, Size / 2f, 30, EColor.FromBytes(240, 80, 60)); cv.FillCircle(Size / 2f - 9, Size / 2f - 9, 8, EColor.FromBytes(255, 190, 170)); },
        });
        Sprites.Register(new SpriteDef
        {
            Name = FoodArriveGlow, Width = Size, Height = Size,
            Draw = cv => { cv.FillCircle(Size / 2f, Size / 2f, 34, EColor.FromBytes(255, 240, 120, 120)); cv.Ring(Size / 2f, Size / 2f, 30, 4, EColor.FromBytes(255, 250, 200, 220)); },
        });
        for (var n = 1; n <= 3; n++)
        {
            var scoops = n;
            Sprites.Register(new SpriteDef
            {
                Name = IceCreamDeco(n), Width = Size, Height = Size,
                Draw = cv =>
                {
                    for (var k = 0; k < scoops; k++) cv.FillCircle(Size / 2f, Size - 16 - k * 18, 16, k % 2 == 0 ? EColor.FromBytes(255, 170, 200) : EColor.FromBytes(200, 240, 220));
                },
            });
        }
    }

    /// <summary>Registers the looks of one kind unless they already are.</summary>
    public static void Register(PanelKind k) => Register(k, force: false);

    private static void Register(PanelKind k, bool force)
    {
        if (!force && Sprites.Exists(LookName(k.Type, 0))) return;
        for (var i = 0; i < k.Looks; i++)
        {
            var kind = k.Type; var idx = i; var own = k.Draw;
            Sprites.Register(new SpriteDef
            {
                Name = LookName(kind, idx), Width = Size, Height = Size,
                Draw = own != null ? cv => own(cv, idx) : cv => Draw(cv, kind, idx),
            });
        }
    }

    private static void Draw(ICanvas cv, PanelType t, int i)
    {
        var label = (i + 1).ToString();
        var dark = new EColor(0.1f, 0.1f, 0.1f, 0.85f);
        switch (t)
        {
            case PanelType.Default_Full:
                cv.FillRect(0, 0, Size, Size, i == 0 ? EColor.FromBytes(70, 90, 140, 220) : EColor.FromBytes(60, 78, 124, 220));
                return;
            case PanelType.Default_Empty:
                return;
            case PanelType.Jam:
                cv.FillRoundRect(2, 2, Size - 4, Size - 4, 10, EColor.FromBytes(200, 40, 90, (byte)(60 + 20 * i)));
                return;
            case PanelType.Ice_Cage:
                cv.FillRoundRect(2, 2, Size - 4, Size - 4, 8, new EColor(0.75f, 0.9f, 1f, 0.45f));
                cv.Ring(Size / 2f, Size / 2f, 33, 3, new EColor(0.9f, 0.97f, 1f, 0.9f));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Bottle_Cage:
                // A glass bottle; the number is the keys it still needs.
                cv.FillRoundRect(14, 16, Size - 28, Size - 20, 12, new EColor(0.55f, 0.85f, 0.7f, 0.55f));
                cv.FillRect(Size / 2f - 8, 4, 16, 14, new EColor(0.55f, 0.85f, 0.7f, 0.7f));
                cv.FillRect(Size / 2f - 10, 2, 20, 5, EColor.FromBytes(150, 100, 60));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Cake_A: case PanelType.Cake_B: case PanelType.Cake_C: case PanelType.Cake_D:
            {
                // Look i shows i + 1 of the quarter's slices standing; the rest are eaten.
                cv.FillRoundRect(2, 2, Size - 4, Size - 4, 6, EColor.FromBytes(120, 70, 40, 120));
                for (var k = 0; k <= Math.Min(i, 3); k++)
                    cv.FillRoundRect(4 + (k % 2) * 33, 4 + (k / 2) * 33, 31, 31, 6, EColor.FromBytes(245, 200, 150));
                cv.FillCircle(Size / 2f, Size / 2f, 5, EColor.FromBytes(220, 40, 60));
                return;
            }
            case PanelType.Stele:
                cv.FillRoundRect(3, 3, Size - 6, Size - 6, 6, EColor.FromBytes(150, 150, 170));
                cv.Line(new(14, 20), new(Size - 14, 20), 3, EColor.FromBytes(90, 90, 110));
                cv.Line(new(14, 36), new(Size - 14, 36), 3, EColor.FromBytes(90, 90, 110));
                cv.Line(new(14, 52), new(Size - 30, 52), 3, EColor.FromBytes(90, 90, 110));
                return;
            case PanelType.Stele_Hide:
                // A cover of earth, cracked more as its layers go.
                cv.FillRect(1, 1, Size - 2, Size - 2, EColor.FromBytes(150, 110, 70, (byte)(150 + 20 * i)));
                for (var k = 0; k < 4 - Math.Min(i, 3); k++)
                    cv.Line(new(10 + 14 * k, 6), new(24 + 12 * k, Size - 8), 2, EColor.FromBytes(60, 40, 20));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Ring:
                PieceSprites.Shape(cv, i, 0.35f);
                cv.Ring(Size / 2f, Size / 2f, 30, 6, EColor.FromBytes(250, 250, 255, 230));
                return;
            case PanelType.Crow:
                cv.FillRoundRect(3, 3, Size - 6, Size - 6, 8, i == 0 ? EColor.FromBytes(40, 40, 50) : EColor.FromBytes(255, 150, 40));
                ReadOnlySpan<System.Numerics.Vector2> beak = [new(Size / 2f, 30), new(Size / 2f + 12, 40), new(Size / 2f, 46)];
                cv.FillPolygon(beak, EColor.FromBytes(240, 200, 60));
                cv.FillCircle(Size / 2f - 10, 28, 5, i == 0 ? EColor.FromBytes(200, 200, 200) : EColor.FromBytes(255, 40, 20));
                return;
            case PanelType.S_Tree:
                cv.FillRoundRect(4, 10, Size - 8, Size - 14, 6, EColor.FromBytes(170, 110, 50));
                cv.FillCircle(Size / 2f, Size / 2f + 4, 14, EColor.FromBytes(250, 210, 60));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.FoodArrive:
                cv.FillRoundRect(2, 2, Size - 4, Size - 4, 6, EColor.FromBytes(255, 220, 80, 230));
                return;
            case PanelType.Lolly_Cage:
                for (var k = 0; k < 4; k++) cv.FillRect(8 + k * 17, 2, 5, Size - 4, EColor.FromBytes(230, 90, 150, 220));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Wafer_floor:
                cv.FillRect(1, 1, Size - 2, Size - 2, EColor.FromBytes(214, 170, 100, (byte)(90 + 30 * i)));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Cracker:
                cv.FillRoundRect(4, 4, Size - 8, Size - 8, 12, EColor.FromBytes(210, 180, 130));
                PieceSprites.Shape(cv, i, 0.5f);
                return;
        }
        var (fill, mark) = t switch
        {
            PanelType.Fixed_Block => (EColor.FromBytes(90, 90, 100), "X"),
            PanelType.Bread_Block => (EColor.FromBytes(196, 140, 80), label),
            PanelType.IceCream_Block => (EColor.FromBytes(250, 220, 235), label),
            PanelType.IceCream_Creator => (EColor.FromBytes(240, 160, 200), "IC"),
            PanelType.FishCage => (EColor.FromBytes(80, 140, 200, 160), label),
            PanelType.Creator_Empty or PanelType.Creator_Food or PanelType.Creator_Sprial or PanelType.Creator_TimeBomb
                or PanelType.Creator_Food_Sprial or PanelType.Creator_Food_TimeBomb or PanelType.Creator_Sprial_TimeBomb
                or PanelType.Creator_Key or PanelType.Creator_Key_Food or PanelType.Creator_Key_TimeBomb => (EColor.FromBytes(120, 200, 160), "+"),
            PanelType.OrbelTree_A or PanelType.OrbelTree_B or PanelType.OrbelTree_C or PanelType.OrbelTree_D => (EColor.FromBytes(70, 150, 70), "T"),
            PanelType.Warp_In => (EColor.FromBytes(120, 60, 200, 200), "v"),
            PanelType.Warp_Out => (EColor.FromBytes(200, 60, 200, 200), "^"),
            PanelType.MagicColor => (EColor.FromBytes(255, 255, 255, 90), "*"),
            _ => (EColor.FromBytes(160, 160, 160, 120), ""),
        };
        cv.FillRoundRect(3, 3, Size - 6, Size - 6, 8, fill);
        if (mark.Length > 0) cv.Text(mark, 6, 4, 20, dark);
    }
}
