/*
 * Draws the board's cell layers in code and registers each picture under a name, so the rest of
 * the game can ask for it by that name. RegisterAll walks the catalogue's kinds and adds a few
 * extra pictures; Register makes one sprite per look of a kind. The name comes from LookName, the
 * picture size from LookSize, and the drawing from the kind's own Draw or else from the switch
 * here, which mostly hands over to ObstacleArt. Drawing is given as a callback, so registering a
 * look does not itself paint it.
 */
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
    /// <summary>
    /// Not enough by itself to skip the work: RegisterAll also checks that a sprite still exists,
    /// since a reset of the sprites leaves this flag set.
    /// </summary>
    private static bool _registered;

    /// <summary>How many looks a kind has (its strengths or colours), as its row says.</summary>
    private static int LookCount(PanelType t) => PanelCatalog.Kind(t)?.Looks ?? 1;

    /// <summary>
    /// The index counts from 0, so the first look of Ice_Cage is "Panel_Ice_Cage_0". The enum
    /// member's name is part of the key, so renaming a member renames its sprites.
    /// </summary>
    public static string LookName(PanelType t, int i) => $"Panel_{t}_{i}";

    /// <summary>
    /// Gives names only and registers nothing; a kind without a catalogue row still gets one name,
    /// from LookCount's fallback of 1.
    /// </summary>
    public static List<string> PanelLooks(PanelType t)
    {
        var l = new List<string>();
        for (var i = 0; i < LookCount(t); i++) l.Add(LookName(t, i));
        return l;
    }

    /// <summary>Registers the looks of every kind and the creator handle; again after the sprites were reset.</summary>
    public static void RegisterAll()
    {
        // The first look of Default_Full stands for the whole set: if it is gone, everything below
        // is registered again.
        if (_registered && Sprites.Exists(LookName(PanelType.Default_Full, 0))) return;
        _registered = true;
        foreach (var k in PanelCatalog.Kinds) Register(k, force: true);
        // The bar runs from y 8 to 30 and meets the knob there, whose radius of 6 starts at 36 - 6
        // = 30.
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
                // The triangle's base lies on the cell's middle line, from x 27 to 45, and the
                // disc covers its centre.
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
            // A for loop has one variable shared by all its lambdas; without this copy, a drawing
            // run after the loop would see n as 4.
            var scoops = n;
            Sprites.Register(new SpriteDef
            {
                Name = IceCreamDeco(n), Width = Size, Height = Size,
                Draw = cv =>
                {
                    // Centres lie at y 56, 38 and 20, 18 apart with radius 16, so scoops overlap
                    // and the third still ends inside the picture, at y 4.
                    for (var k = 0; k < scoops; k++) cv.FillCircle(Size / 2f, Size - 16 - k * 18, 16, k % 2 == 0 ? EColor.FromBytes(255, 170, 200) : EColor.FromBytes(200, 240, 220));
                },
            });
        }
    }

    /// <summary>Registers the looks of one kind unless they already are.</summary>
    public static void Register(PanelKind k) => Register(k, force: false);

    private static void Register(PanelKind k, bool force)
    {
        // Look 0 answers for all looks of the kind; RegisterAll forces its way past this.
        if (!force && Sprites.Exists(LookName(k.Type, 0))) return;
        for (var i = 0; i < k.Looks; i++)
        {
            // Copied for the callback, which may run when i has already moved on to k.Looks.
            var kind = k.Type; var idx = i; var own = k.Draw;
            // A kind with its own drawing gets a single cell's canvas, whatever its marker size
            // says.
            var (w, h) = own != null ? (Size, Size) : LookSize(kind, idx);
            Sprites.Register(new SpriteDef
            {
                Name = LookName(kind, idx), Width = w, Height = h,
                Draw = own != null ? cv => own(cv, idx) : cv => Draw(cv, kind, idx),
            });
        }
    }

    // The picture's own size: a cell, the cells of a larger shape, or the thin band of a marker on a cell edge
    // (drawn at the band's shape so it is not squashed).
    private static (int W, int H) LookSize(PanelType t, int i)
    {
        switch (t)
        {
            case PanelType.Stele:
                // Strengths count from 1, looks from 0. A shape of 2 by 3 cells gives a picture of
                // 144 by 216.
                var (cw, ch) = ObstacleArt.SteleCells(i + 1);
                return (cw * Size, ch * Size);
            case PanelType.OrbelTree_A: case PanelType.OrbelTree_B: case PanelType.OrbelTree_C: case PanelType.OrbelTree_D:
                return (2 * Size, 2 * Size);
        }
        // The band is 108 wide and its height follows the marker's proportions: a 4 by 1 marker
        // gives 27, while 20 by 1 gives 5 and is raised to 8. The test for positive sizes also
        // keeps the division from a zero X.
        if (PanelCatalog.Kind(t)?.MarkerSize is { } m && m.X > 0 && m.Y > 0)
            return ((int)(Size * 1.5f), Math.Max(8, (int)(Size * 1.5f * m.Y / m.X)));
        return (Size, Size);
    }

    private static void Draw(ICanvas cv, PanelType t, int i)
    {
        // Drawings that show a strength take hits, counted from 1; those that only pick a variant
        // take i.
        var hits = i + 1;
        switch (t)
        {
            case PanelType.Default_Full:
                cv.FillRect(0, 0, Size, Size, i == 0 ? EColor.FromBytes(70, 90, 140, 220) : EColor.FromBytes(60, 78, 124, 220));
                return;
            case PanelType.Default_Empty:
            // Left blank on purpose: without this case these kinds would fall through to the grey
            // plate at the end.
            case PanelType.Flower: case PanelType.Tonedo: case PanelType.Wax:
                return;
            case PanelType.Jam: ObstacleArt.Jam(cv, i); return;
            case PanelType.Ice_Cage: ObstacleArt.IceCage(cv, hits); return;
            case PanelType.Lolly_Cage: ObstacleArt.LollyCage(cv, hits); return;
            case PanelType.Bottle_Cage: ObstacleArt.Bottle(cv, hits); return;
            case PanelType.FishCage: ObstacleArt.FishCage(cv, hits); return;
            case PanelType.Cake_A: case PanelType.Cake_B: case PanelType.Cake_C: case PanelType.Cake_D:
                // The quarter is the distance from Cake_A, so the four members must stay
                // consecutive in the enum; Cake_C then gives 2.
                ObstacleArt.CakeQuarter(cv, t - PanelType.Cake_A, hits);
                return;
            // Takes the canvas size because LookSize can make this picture span several cells.
            case PanelType.Stele: ObstacleArt.Stele(cv, cv.Width, cv.Height, cracked: false); return;
            case PanelType.Stele_Hide: ObstacleArt.SteleCover(cv, hits); return;
            case PanelType.Ring: ObstacleArt.Ring(cv, i); return;
            case PanelType.Crow: ObstacleArt.Crow(cv, i); return;
            case PanelType.S_Tree: ObstacleArt.CoinBox(cv, hits); return;
            case PanelType.FoodArrive: ObstacleArt.FoodExit(cv); return;
            case PanelType.JellyBearStart: ObstacleArt.BearDoor(cv); return;
            case PanelType.Warp_In: ObstacleArt.Portal(cv, entry: true); return;
            case PanelType.Warp_Out: ObstacleArt.Portal(cv, entry: false); return;
            case PanelType.Wafer_floor: ObstacleArt.Wafer(cv, hits); return;
            case PanelType.Cracker: ObstacleArt.Cracker(cv, i); return;
            case PanelType.Bread_Block: ObstacleArt.Bread(cv, hits); return;
            case PanelType.Fixed_Block: ObstacleArt.Stone(cv, i); return;
            case PanelType.IceCream_Block: ObstacleArt.IceCream(cv, hits); return;
            case PanelType.IceCream_Creator: ObstacleArt.IceCreamMaker(cv); return;
            case PanelType.MagicColor: ObstacleArt.MagicColor(cv); return;
            case PanelType.OrbelTree_A: case PanelType.OrbelTree_B: case PanelType.OrbelTree_C: case PanelType.OrbelTree_D:
                ObstacleArt.Tree(cv);
                return;
        }
        // Matches by name, so a new enum member starting with "Creator" needs no case of its own.
        // IceCream_Creator does not start that way and is handled above.
        if (t.ToString().StartsWith("Creator", StringComparison.Ordinal)) { ObstacleArt.Creator(cv); return; }
        // Any kind without a drawing shows as a translucent grey plate, inset by 3, instead of
        // being invisible.
        cv.FillRoundRect(3, 3, Size - 6, Size - 6, 8, EColor.FromBytes(160, 160, 160, 120));
    }
}
