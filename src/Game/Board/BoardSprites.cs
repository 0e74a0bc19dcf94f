using Threematch.Engine;
using EColor = Threematch.Engine.Color;

namespace Threematch.Game;

/// <summary>Code drawings of the cell layers: one look per kind and strength, with the strength written on it.</summary>
public static class BoardSprites
{
    public const int Size = 72;
    public const string CreatorHandle = "Panel_Creator_Handle";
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
            case PanelType.Lolly_Cage:
            case PanelType.Bottle_Cage:
                for (var k = 0; k < 4; k++) cv.FillRect(8 + k * 17, 2, 5, Size - 4, EColor.FromBytes(230, 90, 150, 220));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Wafer_floor:
            case PanelType.Stele_Hide:
                cv.FillRect(1, 1, Size - 2, Size - 2, EColor.FromBytes(214, 170, 100, (byte)(90 + 30 * i)));
                cv.Text(label, 4, 2, 16, dark);
                return;
            case PanelType.Cracker:
            case PanelType.Ring:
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
            PanelType.Cake_A or PanelType.Cake_B or PanelType.Cake_C or PanelType.Cake_D => (EColor.FromBytes(245, 200, 150), label),
            PanelType.S_Tree => (EColor.FromBytes(230, 190, 60), label),
            PanelType.Crow => (EColor.FromBytes(40, 40, 50), i == 0 ? "C" : "C!"),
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
