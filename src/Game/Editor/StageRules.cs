using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>
/// The rules a stage file must keep to be played: it reads back through the game's reader without a warning, its
/// record makes sense (moves, rising stars, colours, goals that can be met, every source-less cell may spawn), its
/// multi-cell obstacles are whole, its layer data can be won, and once laid out every playing cell holds a piece and
/// some swap makes a match.
/// The stage checker and the level editor's save both ask these rules.
/// </summary>
public static partial class StageRules
{
    /// <summary>Everything a record can break without being played: load, record and obstacle rules.</summary>
    public static List<string> SaveProblems(Stage s)
    {
        // The stage rules first: a record they refuse would only read back as that refusal again.
        var p = StaticProblems(s);
        if (p.Count == 0) p.AddRange(LoadProblems(s));
        p.AddRange(ObstacleProblems(s));
        p.AddRange(LayoutProblems(s));
        return p;
    }

    /// <summary>
    /// What a lay-out would break, seen in the record: playing cells (no hole, no lizard gate, every layer lets a piece
    /// lie) that the record gives no piece (the board deals each cell only the piece its record names), and a board
    /// where no swap could ever make a match.
    /// </summary>
    public static List<string> LayoutProblems(Stage s)
    {
        var p = new List<string>();
        bool All(int i, Func<PanelCatalog.KindFlags, bool> flag) =>
            s.panels[i].listinfo.Count > 0 && s.panels[i].listinfo.All(l => PanelCatalog.Kind(l.paneltype) is not { } k || flag(k.Flags));
        // The board keeps a gate cell free for the lizard: it deals it no piece, whatever the record names there.
        bool Playing(int i) => !IsHole(s, i) && !IsGate(s, i);
        var empty = Enumerable.Range(0, Stage.CellCount).Where(i => s.items[i] == ItemType.None && Playing(i) && All(i, f => f.ItemExist)).ToList();
        if (empty.Count > 0) p.Add($"{empty.Count} playing cells without a piece (first {empty[0] % 9}:{empty[0] / 9})");

        // Some swap must be able to make a match, whatever colours the deal gives: two pieces that may match in a
        // line or square with a third cell whose piece may be swapped with a neighbour from outside the shape.
        bool Piece(int x, int y) => x is >= 0 and < 9 && y is >= 0 and < 9 && s.items[x + 9 * y] != ItemType.None && Playing(x + 9 * y);
        bool Matches(int x, int y) => Piece(x, y) && All(x + 9 * y, f => f.ItemMatch);
        bool Swaps(int x, int y) => Piece(x, y) && All(x + 9 * y, f => f.ItemSwitch);
        var shapes = new List<(int x, int y)[]>();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
            {
                shapes.Add(new[] { (x, y), (x + 1, y), (x + 2, y) });
                shapes.Add(new[] { (x, y), (x, y + 1), (x, y + 2) });
                shapes.Add(new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) });
            }
        var any = shapes.Any(shape => shape.All(c => Matches(c.x, c.y)) && shape.Any(c => Swaps(c.x, c.y) &&
            new[] { (c.x - 1, c.y), (c.x + 1, c.y), (c.x, c.y - 1), (c.x, c.y + 1) }.Any(q => !shape.Contains(q) && Swaps(q.Item1, q.Item2))));
        if (!any) p.Add("no swap can make a match");
        return p;
    }

    /// <summary>The record written as a stage file and read back: every warning or error of the reader, and whether it reads back unchanged.</summary>
    public static List<string> LoadProblems(Stage s)
    {
        var p = new List<string>();
        string json, text;
        try
        {
            json = StageFile.ToJson(s);
            text = StageFile.ToText(s);
        }
        catch (Exception e)
        {
            p.Add("load: cannot be written: " + e.Message);
            return p;
        }
        Stage? back;
        using (var log = new LogCapture())
        {
            back = StageFile.Parse(text, "saved stage");
            p.AddRange(log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => "load: " + e.Text));
        }
        if (back == null)
        {
            p.Add("load: does not read back");
            return p;
        }
        // The record as its plain JSON reads, with the defaults an absent member reads as: what the packed file must give back.
        var expected = StageJson.Read<Stage>(json);
        if (expected != null) StageFile.Repair(expected, "saved stage");
        if (expected == null || StageFile.ToJson(back) != StageFile.ToJson(expected)) p.Add("load: reads back different from what was saved");
        return p;
    }

    /// <summary>Problems visible in the record alone: the stage rules the reader refuses a stage for.</summary>
    public static List<string> StaticProblems(Stage s) => StageValidation.Faults(s);

    private static readonly PanelType[] Cakes = { PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D };
    private static readonly PanelType[] Trees = { PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D };

    /// <summary>The corner set (A, B, C, D) a kind belongs to, and its corner number 0..3; none for other kinds.</summary>
    public static (PanelType[] set, int corner)? Corner(PanelType t)
    {
        var i = Array.IndexOf(Cakes, t);
        if (i >= 0) return (Cakes, i);
        i = Array.IndexOf(Trees, t);
        return i >= 0 ? (Trees, i) : null;
    }

    /// <summary>Multi-cell obstacles that are not whole: a cake or tree missing a corner, a stele missing a cell, a belt or road cell without its record.</summary>
    public static List<string> ObstacleProblems(Stage s)
    {
        var p = new List<string>();
        bool Has(int x, int y, PanelType t) => x is >= 0 and < 9 && y is >= 0 and < 9 && s.panels[x + 9 * y].listinfo.Any(l => l.paneltype == t);
        for (var i = 0; i < Stage.CellCount; i++)
        {
            int x = i % 9, y = i / 9;
            foreach (var l in s.panels[i].listinfo)
            {
                if (Corner(l.paneltype) is { } c)
                {
                    int ax = x - (c.corner & 1), ay = y - (c.corner >> 1);
                    for (var k = 0; k < 4; k++)
                        if (!Has(ax + (k & 1), ay + (k >> 1), c.set[k]))
                        {
                            p.Add($"{l.paneltype} at {x}:{y} is not part of a whole 2 x 2 {(c.set == Cakes ? "cake" : "tree")}");
                            break;
                        }
                }
                else if (l.paneltype == PanelType.Stele)
                {
                    if (StageTurn.SteleSize(l.defence) is not { } size || l.value is < 0 or >= Stage.CellCount)
                    {
                        p.Add($"stele at {x}:{y} has shape {l.defence} and anchor {l.value}");
                        continue;
                    }
                    int ax = l.value % 9, ay = l.value / 9;
                    var inside = x >= ax && x < ax + size.w && y >= ay && y < ay + size.h;
                    var whole = ax + size.w <= 9 && ay + size.h <= 9 && Enumerable.Range(0, size.w * size.h).All(k =>
                        s.panels[ax + k % size.w + 9 * (ay + k / size.w)].listinfo.Any(o => o.paneltype == PanelType.Stele && o.value == l.value && o.defence == l.defence));
                    if (!inside || !whole) p.Add($"stele at {x}:{y} is not part of a whole stele anchored at {ax}:{ay}");
                }
                else if (l.paneltype is PanelType.ConveyerBelt or PanelType.LizardLoad)
                {
                    if (PathRecord(l) == null) p.Add($"{l.paneltype} at {x}:{y} has no path record");
                }
            }
        }
        return p.Distinct().ToList();
    }

    /// <summary>What a laid-out board breaks: playing cells without a piece, no swap that makes a match.</summary>
    public static List<string> SetupProblems(Stage s, IReadOnlyList<Board> cells)
    {
        var p = new List<string>();
        var empty = cells.Count(b => !IsHole(s, b.X + 9 * b.Y) && b.IsPanelItemExist && !b.IsItemExist);
        if (empty > 0) p.Add($"{empty} playing cells without a piece after set-up");
        if (PossibleMoves(cells) == 0) p.Add("no possible move after set-up");
        return p;
    }

    /// <summary>The belt or road record a layer carries in its add-on text; none for another layer or a text that is no record.</summary>
    public static IPathRecord? PathRecord(PanelData l) => l.paneltype switch
    {
        PanelType.ConveyerBelt => ConveyerBeltInfo.Parse(l.addData),
        PanelType.LizardLoad => LizardLoadInfo.Parse(l.addData),
        _ => null,
    };

    /// <summary>The cell is a hole (pieces pass through it).</summary>
    public static bool IsHole(Stage s, int i) => StageValidation.IsHole(s, i);

    /// <summary>The cell holds a lizard's arrival gate (the board gives it no piece).</summary>
    public static bool IsGate(Stage s, int i) => StageValidation.IsGate(s, i);

    /// <summary>The cells that have no source (see <see cref="StageValidation.Heads"/>).</summary>
    public static List<(int x, int y)> Heads(Stage s) => StageValidation.Heads(s);

    /// <summary>True when the stage's settings let pieces of the spawned kind in (see <see cref="StageValidation.CanSpawn"/>).</summary>
    public static bool CanSpawn(Stage s, PieceKinds.Row row) => StageValidation.CanSpawn(s, row);

    /// <summary>True when some cell of <paramref name="s"/> carries a panel of one of <paramref name="types"/>.</summary>
    public static bool HasPanel(Stage s, PanelType[] types) => StageValidation.HasPanel(s, types);

    /// <summary>
    /// Swaps of two side neighbours that would make a line of three or a 2 × 2 square (or that move a special
    /// piece, which always acts), counted on the laid-out board.
    /// </summary>
    public static int PossibleMoves(IReadOnlyList<Board> cells)
    {
        var colour = new ColorType[81];
        var movable = new bool[81];
        var special = new bool[81];
        foreach (var b in cells)
        {
            var i = b.X + 9 * b.Y;
            if (!b.IsItemExist || !b.IsNowItemSwitch) continue;
            movable[i] = true;
            colour[i] = b.m_Item!.m_Color;
            special[i] = b.m_Item.m_ItemType != ItemType.Normal;
        }
        var count = 0;
        for (var i = 0; i < 81; i++)
        {
            if (!movable[i]) continue;
            foreach (var j in new[] { i % 9 < 8 ? i + 1 : -1, i < 72 ? i + 9 : -1 })
            {
                if (j < 0 || !movable[j]) continue;
                if (special[i] || special[j]) { count++; continue; }
                if (colour[i] == colour[j]) continue;
                (colour[i], colour[j]) = (colour[j], colour[i]);
                if (Matches(colour, movable, i) || Matches(colour, movable, j)) count++;
                (colour[i], colour[j]) = (colour[j], colour[i]);
            }
        }
        return count;
    }

    private static bool Matches(ColorType[] colour, bool[] movable, int i)
    {
        var c = colour[i];
        if (c is ColorType.None or ColorType.Rnd) return false;
        int x = i % 9, y = i / 9;
        bool Same(int cx, int cy) => cx >= 0 && cx < 9 && cy >= 0 && cy < 9 && movable[cx + 9 * cy] && colour[cx + 9 * cy] == c;
        int Run(int dx, int dy)
        {
            var n = 1;
            for (var k = 1; Same(x + dx * k, y + dy * k); k++) n++;
            for (var k = 1; Same(x - dx * k, y - dy * k); k++) n++;
            return n;
        }
        if (Run(1, 0) >= 3 || Run(0, 1) >= 3) return true;
        foreach (var (dx, dy) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            if (Same(x + dx, y) && Same(x, y + dy) && Same(x + dx, y + dy)) return true;
        return false;
    }
}
