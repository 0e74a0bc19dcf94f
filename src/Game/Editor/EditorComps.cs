using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>What a palette entry paints.</summary>
public enum CompType
{
    Item = 0,
    Panel = 1,
    Drop = 2,
    Etc = 3,
}

/// <summary>The other marks a cell may carry.</summary>
public enum EtcType
{
    Focus = 0,
}

/// <summary>The spawn-line check-box groups, one per spawned-piece kind (PEARL has none).</summary>
public enum TOGGLE_TYPE
{
    DEFAULT = 0,
    FOOD = 1,
    SPIRAL = 2,
    DONUT = 3,
    TIMEBOMB = 4,
    MYSTERY = 5,
    CHAMELEON = 6,
    KEY = 7,
    PEARL = 8,
    FOOT = 9,
    NUM = 10,
}

/// <summary>One palette entry: what a click on a cell paints, and the look the cell copies from it.</summary>
public abstract class Comp
{
    public abstract CompType m_CompType { get; }

    /// <summary>The sprite the palette shows and the cell copies.</summary>
    public string? Sprite { get; init; }

    public Color Color { get; init; } = Color.White;

    /// <summary>A short name for the palette's tooltip line.</summary>
    public abstract string Label { get; }
}

/// <summary>Paints a piece of a kind and colour.</summary>
public sealed class ItemComp : Comp
{
    public ItemType m_ItemType { get; init; }
    public ColorType m_ColorType { get; init; }
    public override CompType m_CompType => CompType.Item;
    public override string Label => m_ColorType is ColorType.None ? m_ItemType.ToString() : $"{m_ItemType} {m_ColorType}";
}

/// <summary>Paints a layer of a kind and strength into its cell layer.</summary>
public sealed class PanelComp : Comp
{
    public PanelType m_PanelType { get; init; }
    public PanelSort m_PanelSort { get; init; }
    public int Defence { get; init; }
    public int Value { get; init; }
    public override CompType m_CompType => CompType.Panel;
    public override string Label => Defence == -1 ? m_PanelType.ToString() : $"{m_PanelType} {Defence}";
}

/// <summary>Adds a drop direction.</summary>
public sealed class DropComp : Comp
{
    public DROP_DIR m_DropDir { get; init; }
    public override CompType m_CompType => CompType.Drop;
    public override string Label => "drop " + m_DropDir;
}

/// <summary>Sets another mark (the focus).</summary>
public sealed class EtcComp : Comp
{
    public EtcType m_EtcType { get; init; }
    public override CompType m_CompType => CompType.Etc;
    public override string Label => m_EtcType.ToString();
}

/// <summary>
/// The palette's entries, made from the kind registries when the editor opens: one group per piece kind (its
/// colours), one per panel kind (its strengths), the drop directions and the focus mark. Lookups by key find the
/// entry, and make one for a key the palette does not offer (a strength a stage file uses), so loading a stage
/// never drops a layer or a piece.
/// </summary>
public sealed class Palette
{
    public readonly List<List<Comp>> Groups = new();
    public readonly List<ItemComp> m_ListItemComp = new();
    public readonly List<PanelComp> m_ListPanelComp = new();
    public readonly List<DropComp> m_ListDropComp = new();
    public readonly List<EtcComp> m_ListEtcComp = new();

    /// <summary>Builds every group from the registries.</summary>
    public static Palette FromRegistries()
    {
        var p = new Palette();
        foreach (var t in EditorKinds.PieceKinds)
        {
            var g = new List<Comp>();
            if (EditorKinds.IsColoured(t))
            {
                for (var c = ColorType.RED; c <= ColorType.ORANGE; c++) g.Add(p.Item(t, c));
                g.Insert(0, p.Item(t, ColorType.Rnd));
            }
            else g.Add(p.Item(t, ColorType.None));
            p.Groups.Add(g);
        }
        foreach (var t in EditorKinds.PanelKinds)
        {
            if (EditorKinds.IsPart(t)) continue;
            p.Groups.Add(EditorKinds.Defences(t).Select(d => (Comp)p.Panel(t, d)).ToList());
        }
        p.Groups.Add(new[] { DROP_DIR.U, DROP_DIR.D, DROP_DIR.L, DROP_DIR.R, DROP_DIR.List }.Select(d => (Comp)p.Drop(d)).ToList());
        p.Groups.Add(new List<Comp> { p.GetEtcComp(EtcType.Focus)! });
        return p;
    }

    private ItemComp Item(ItemType t, ColorType c)
    {
        var (sprite, color) = EditorKinds.PieceLook(t, c);
        var comp = new ItemComp { m_ItemType = t, m_ColorType = c, Sprite = sprite, Color = color };
        m_ListItemComp.Add(comp);
        return comp;
    }

    private PanelComp Panel(PanelType t, int defence)
    {
        var comp = new PanelComp
        {
            m_PanelType = t, m_PanelSort = EditorKinds.LayerOf(t), Defence = defence, Sprite = EditorKinds.PanelSprite(t, defence),
        };
        m_ListPanelComp.Add(comp);
        return comp;
    }

    private DropComp Drop(DROP_DIR d)
    {
        var comp = new DropComp { m_DropDir = d, Sprite = EditorSprites.Arrow(d) };
        m_ListDropComp.Add(comp);
        return comp;
    }

    /// <summary>The entry of a piece kind and colour (made when the palette lacks it).</summary>
    public ItemComp GetItemComp(ItemType t, ColorType c) =>
        m_ListItemComp.FirstOrDefault(x => x.m_ItemType == t && x.m_ColorType == c) ?? Item(t, c);

    /// <summary>The entry of a panel kind and strength (made when the palette lacks it).</summary>
    public PanelComp GetPanelComp(PanelType t, int defence) =>
        m_ListPanelComp.FirstOrDefault(x => x.m_PanelType == t && x.Defence == defence) ?? Panel(t, defence);

    /// <summary>The entry of a drop direction.</summary>
    public DropComp GetDropComp(DROP_DIR d) => m_ListDropComp.FirstOrDefault(x => x.m_DropDir == d) ?? Drop(d);

    /// <summary>The entry of a mark.</summary>
    public EtcComp? GetEtcComp(EtcType t)
    {
        var e = m_ListEtcComp.FirstOrDefault(x => x.m_EtcType == t);
        if (e != null) return e;
        e = new EtcComp { m_EtcType = t, Sprite = EditorSprites.Focus };
        m_ListEtcComp.Add(e);
        return e;
    }
}
