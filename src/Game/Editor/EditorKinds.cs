using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>The layer of an editor cell a panel kind goes to, bottom to top.</summary>
public enum PanelSort
{
    Default = 0,
    Bottom = 1,
    Floor = 2,
    Under = 3,
    Upper = 4,
    Top = 5,
}

/// <summary>
/// What the editor knows of the game's kinds, read from the kind registries: the palettes list every registered
/// piece and panel kind, so a kind added to a registry shows up here without editor changes. Only the editor's own
/// facts (the cell layer a panel kind goes to, which kinds are parts placed by another) are kept here.
/// </summary>
public static class EditorKinds
{
    /// <summary>Every piece kind the game can place, in registry order.</summary>
    public static IEnumerable<ItemType> PieceKinds => Game.PieceKinds.All.Select(r => r.Type);

    /// <summary>The piece kind is drawn in the six colours.</summary>
    public static bool IsColoured(ItemType t) => Game.PieceKinds.Of(t)?.Coloured == true;

    /// <summary>Every registered panel kind.</summary>
    public static IEnumerable<PanelType> PanelKinds => PanelCatalog.Kinds.Select(k => k.Type);

    /// <summary>Kinds placed only as parts of another (the other corners of cakes and trees): not offered on their own.</summary>
    public static bool IsPart(PanelType t) => t is PanelType.Cake_B or PanelType.Cake_C or PanelType.Cake_D
        or PanelType.OrbelTree_B or PanelType.OrbelTree_C or PanelType.OrbelTree_D;

    /// <summary>The layer a kind goes to. Kinds the editor has no rule for take one from their registry row.</summary>
    public static PanelSort LayerOf(PanelType t)
    {
        switch (t)
        {
            case >= PanelType.Fixed_Block and <= PanelType.OrbelTree_D:
            case >= PanelType.Flower and <= PanelType.Wax:
            case PanelType.FishCage:
                return PanelSort.Under;
            case PanelType.Jam or PanelType.Wafer_floor or PanelType.Stele_Hide or PanelType.LizardLoad:
                return PanelSort.Floor;
            case PanelType.Stele:
                return PanelSort.Bottom;
            case PanelType.Creator_Empty or PanelType.Default_Full or PanelType.Default_Empty:
                return PanelSort.Default;
            case PanelType.LizardArrive or PanelType.JellyBearStart or PanelType.FoodArrive or PanelType.Warp_Out or PanelType.Warp_In:
                return PanelSort.Top;
            case >= PanelType.Creator_Key_TimeBomb and <= PanelType.Creator_Food:
            case >= PanelType.Bottle_Cage and <= PanelType.Lolly_Cage:
                return PanelSort.Upper;
        }
        var row = PanelCatalog.Kind(t);
        if (row == null) return (int)t < 0 ? PanelSort.Upper : PanelSort.Under;
        if (row.Placement == PanelPlacement.Floor) return PanelSort.Default;
        if (row.Placement == PanelPlacement.Special) return PanelSort.Top;
        return (int)t < 0 ? PanelSort.Upper : PanelSort.Under;
    }

    /// <summary>The kind lets the cell hold a piece; a kind without a row allows it.</summary>
    public static bool ItemExist(PanelType t) => PanelCatalog.Kind(t)?.Flags.ItemExist ?? true;

    /// <summary>The kind may lie together with a floor goal; a kind without a row allows it.</summary>
    public static bool TogetherMission(PanelType t) => PanelCatalog.Kind(t)?.Flags.TogetherMission ?? true;

    /// <summary>The strengths a palette offers for a kind: its shapes for a stele, its looks 1..n, or -1 for a kind that is not worn down.</summary>
    public static int[] Defences(PanelType t)
    {
        if (t == PanelType.Stele) return new[] { 1, 2, 3, 4, 5 };
        if (LayerOf(t) == PanelSort.Default) return new[] { -1 };
        var looks = PanelCatalog.Kind(t)?.Looks ?? 1;
        return looks > 1 ? Enumerable.Range(1, looks).ToArray() : new[] { -1 };
    }

    /// <summary>The sprite of a panel kind at a strength.</summary>
    public static string PanelSprite(PanelType t, int defence)
    {
        var looks = PanelCatalog.Kind(t)?.Looks ?? 1;
        var i = t == PanelType.Stele ? 0 : Math.Clamp(defence - 1, 0, Math.Max(0, looks - 1));
        return BoardSprites.LookName(t, i);
    }

    /// <summary>The sprite and tint of a piece in a colour (random colours show grey).</summary>
    public static (string sprite, Color color) PieceLook(ItemType t, ColorType c)
    {
        if (!IsColoured(t)) return (PieceSprites.Name(t), Color.White);
        if (c is >= ColorType.RED and <= ColorType.ORANGE) return (PieceSprites.Name(t, (int)c - 1), Color.White);
        return (t == ItemType.Normal ? EditorSprites.RandomPiece : PieceSprites.Name(t, 0), t == ItemType.Normal ? Color.White : new Color(0.55f, 0.55f, 0.55f, 1));
    }
}
