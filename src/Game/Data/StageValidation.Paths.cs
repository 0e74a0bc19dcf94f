/*
 * Checks belts and roads in two passes that append to one shared fault list. The first turns the
 * addData of each belt or road cell into a common node and leaves out cells that do not read; the
 * second compares each node with its neighbours, joins linked cells into groups, and judges
 * numbers and road ends by group. The second pass therefore relies on every node having a defined
 * place and defined sides. Each fault carries the cells it concerns beside its text.
 */
using System.Text.Json;

namespace Threematch.Game;

// Belts and lizard roads: every cell's record reads and names real sides, consecutive cells face each other and
// carry the same number, one number names one belt or road, and a road ends on its gate. The stage checker
// refuses a stage with any of these; the match plays such a stage with the belt or road concerned left still.
public static partial class StageValidation
{
    /// <summary>One fault of a belt or road: its text and the cells it concerns (to leave them still).</summary>
    public sealed record PathFault(string Text, IReadOnlyList<int> Cells);

    /// <summary>Every fault of the stage's belts and roads (empty when each one is a sound chain or ring).</summary>
    public static List<PathFault> PathFaults(Stage s)
    {
        var f = new List<PathFault>();
        // Belts and roads have different enumerations, so the lambda reduces a record to plain
        // numbers and settles Enum.IsDefined here, while the enumeration types are still known.
        var belts = ReadPaths(s, PanelType.ConveyerBelt, "belt", typeof(ConveyerBeltType), typeof(ConveyerBeltDir), f, static j => ConveyerBeltInfo.Parse(j) is { } r
            ? new PathNode((int)r.Type, (int)r.Dir_In, (int)r.Dir_Out, r.WaropIndex, Enum.IsDefined(r.Type), Enum.IsDefined(r.Dir_In), Enum.IsDefined(r.Dir_Out))
            : null);
        CheckLinks(s, belts, "belt", road: false, f);
        var roads = ReadPaths(s, PanelType.LizardLoad, "road", typeof(LizardLoadType), typeof(LizardLoadDir), f, static j => LizardLoadInfo.Parse(j) is { } r
            ? new PathNode((int)r.Type, (int)r.Dir_In, (int)r.Dir_Out, r.WaropIndex, Enum.IsDefined(r.Type), Enum.IsDefined(r.Dir_In), Enum.IsDefined(r.Dir_Out))
            : null);
        CheckLinks(s, roads, "road", road: true, f);
        return f;
    }

    /// <summary>
    /// Compared with the numbers of both place enumerations, so belts and roads must keep this same
    /// order.
    /// </summary>
    private const int Start = 0, Mid = 1, End = 2;
    /// <summary>
    /// Indexed by the side number of a node; the order must follow the direction enumerations.
    /// </summary>
    private static readonly string[] SideNames = { "Left", "Top", "Right", "Bottom" };

    private sealed record PathNode(int Type, int In, int Out, int Number, bool TypeOk, bool InOk, bool OutOk);

    /// <summary>
    /// Returns the readable cells by cell index. A cell left out counts as absent in CheckLinks, so
    /// one bad record also brings faults on the neighbours that point to it.
    /// </summary>
    private static Dictionary<int, PathNode> ReadPaths(Stage s, PanelType kind, string what, Type place, Type side, List<PathFault> f,
        Func<string?, PathNode?> read)
    {
        var nodes = new Dictionary<int, PathNode>();
        if (s.panels == null) return nodes;
        for (var i = 0; i < s.panels.Length && i < Stage.CellCount; i++)
        {
            // Only the first layer of the kind on a cell is read.
            var layer = s.panels[i]?.listinfo?.FirstOrDefault(l => l != null && l.paneltype == kind);
            if (layer == null) continue;
            var n = read(layer.addData);
            if (n == null)
            {
                f.Add(new PathFault($"{what} cell {i}: {UnreadableWhy(layer.addData, place, side)}", new[] { i }));
                continue;
            }
            if (!n.TypeOk) f.Add(new PathFault($"{what} cell {i}: Type {n.Type} is no place on a {what}", new[] { i }));
            if (!n.InOk) f.Add(new PathFault($"{what} cell {i}: Dir_In {n.In} names no side", new[] { i }));
            if (!n.OutOk) f.Add(new PathFault($"{what} cell {i}: Dir_Out {n.Out} names no side", new[] { i }));
            // This keeps undefined sides away from CheckLinks, where they would index past
            // SideNames.
            if (n.TypeOk && n.InOk && n.OutOk) nodes[i] = n;
        }
        return nodes;
    }

    // Why an add-on text is no record: missing, not JSON, or a member whose name the enumeration lacks.
    private static string UnreadableWhy(string? json, Type place, Type side)
    {
        if (string.IsNullOrWhiteSpace(json)) return "no record in addData";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "addData is not a record";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String || p.Name is not ("Type" or "Dir_In" or "Dir_Out")) continue;
                var e = p.Name == "Type" ? place : side;
                var text = p.Value.GetString() ?? "";
                // TryParse also accepts numeric text: "77" parses although no member has that
                // number, so IsDefined has to confirm it. Case is ignored.
                if (!Enum.TryParse(e, text, true, out var v) || !Enum.IsDefined(e, v))
                    return $"{p.Name} \"{text}\" names no {(p.Name == "Type" ? "place" : "side")}";
            }
            return "addData does not read as a record";
        }
        catch (JsonException) { return "addData is not JSON"; }
    }

    private static void CheckLinks(Stage s, Dictionary<int, PathNode> nodes, string what, bool road, List<PathFault> f)
    {
        // A union-find over the cells: each starts as its own root, and every sound link merges
        // two groups. Root shortens the chains as it climbs: with 3→2→1→0 it points 3 at 1, then
        // reaches 0.
        var parent = nodes.Keys.ToDictionary(k => k, k => k);
        int Root(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }

        foreach (var (i, n) in nodes)
        {
            if (n.Type != End)
            {
                // The neighbour must take pieces in on the facing side: cell 10 leading out Right
                // needs cell 11 to come in from Left, with the same number and not a Start.
                // Merging here alone is enough, since the check of the incoming side looks at the
                // same link from its other end.
                var j = PathSides.Neighbour(i, n.Out);
                if (j >= 0 && nodes.TryGetValue(j, out var m) && m.Type != Start && m.In == PathSides.Across(n.Out) && m.Number == n.Number)
                    parent[Root(i)] = Root(j);
                else
                    f.Add(new PathFault($"{what} cell {i} leads out {SideNames[n.Out]} to no {what} cell of number {n.Number} that takes it",
                        j >= 0 && nodes.ContainsKey(j) ? new[] { i, j } : new[] { i }));
            }
            if (n.Type != Start)
            {
                // The mirror check finds a cell that nothing feeds. A link whose two cells differ
                // only in number is reported twice, once from each end.
                var j = PathSides.Neighbour(i, n.In);
                if (j < 0 || !nodes.TryGetValue(j, out var m) || m.Type == End || m.Out != PathSides.Across(n.In) || m.Number != n.Number)
                    f.Add(new PathFault($"{what} cell {i} is fed from {SideNames[n.In]} by no {what} cell of number {n.Number}",
                        j >= 0 && nodes.ContainsKey(j) ? new[] { i, j } : new[] { i }));
            }
        }

        // Number 3 on cells 0-1 and again on 40-41 gives two roots, hence one fault over all four
        // cells. A broken link inside a single chain splits it too and is reported here as well.
        foreach (var g in nodes.GroupBy(kv => kv.Value.Number))
        {
            var parts = g.GroupBy(kv => Root(kv.Key)).ToList();
            if (parts.Count > 1)
                f.Add(new PathFault($"{what} number {g.Key} is repeated: it names {parts.Count} {what}s", g.Select(kv => kv.Key).ToArray()));
        }

        // Belts stop here because they may run in a ring and need no gate.
        if (!road) return;
        // Links join only equal numbers, so the first cell's number stands for the whole part.
        // Faults on a part name all its cells, which leaves the entire road still.
        foreach (var part in nodes.GroupBy(kv => Root(kv.Key)))
        {
            var cells = part.Select(kv => kv.Key).ToArray();
            var end = part.Where(kv => kv.Value.Type == End).Select(kv => kv.Key).ToList();
            if (!part.Any(kv => kv.Value.Type == Start) && end.Count == 0)
                f.Add(new PathFault($"road number {part.First().Value.Number} closes on itself: the lizard has no gate to reach", cells));
            foreach (var e in end)
                if (!HasLayer(s, e, PanelType.LizardArrive))
                    f.Add(new PathFault($"road number {part.First().Value.Number} ends on cell {e} without a gate", cells));
            foreach (var c in cells)
                if (HasLayer(s, c, PanelType.Default_Empty) || HasLayer(s, c, PanelType.Fixed_Block))
                    f.Add(new PathFault($"road cell {c} lies on a hole or a fixed block", cells));
        }
        // A lizard needs a readable road cell with a way onward, so an End cell does not count.
        if (s.items != null)
            for (var i = 0; i < s.items.Length && i < Stage.CellCount; i++)
                if (s.items[i] == ItemType.Lizard && (!nodes.TryGetValue(i, out var n) || n.Type == End))
                    f.Add(new PathFault($"the lizard on cell {i} stands on no road it can walk", new[] { i }));
    }

    /// <summary>
    /// A missing panel, list or layer counts as not having the layer; comparing with true turns the
    /// null result into false.
    /// </summary>
    private static bool HasLayer(Stage s, int i, PanelType t) =>
        s.panels != null && i < s.panels.Length && s.panels[i]?.listinfo?.Any(l => l != null && l.paneltype == t) == true;
}
