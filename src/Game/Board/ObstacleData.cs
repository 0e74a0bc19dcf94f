namespace Threematch.Game;

/// <summary>Checks of a stage's layer data that the board cannot play to a win; the stage checker refuses them, play logs them.</summary>
public static class ObstacleData
{
    /// <summary>
    /// Layer data that can never be won: a cake whose quarters are not all there or whose hits do not add up to the
    /// eight that eat it, an orbel tree missing a cell, a stele without a cover or with a cell outside its shape,
    /// warps without their other end and warp numbers used twice.
    /// </summary>
    public static List<string> Faults(Stage s)
    {
        var p = new List<string>();
        // Plain loops: this runs at every stage start, 81 cells with several kinds each.
        bool Has(int i, PanelType t) => Layer(i, t) != null;
        PanelData? Layer(int i, PanelType t)
        {
            if (i < 0 || i >= Stage.CellCount) return null;
            foreach (var l in s.panels[i].listinfo) if (l.paneltype == t) return l;
            return null;
        }
        string At(int i) => $"{i % 9}:{i / 9}";
        for (var i = 0; i < Stage.CellCount; i++)
        {
            foreach (var (a, b, c, d, name) in FourCellKinds)
            {
                if (!Has(i, a)) continue;
                var cells = new[] { (i, a), (i + 1, b), (i + 9, c), (i + 10, d) };
                if (i % 9 == 8 || i / 9 == 8 || cells.Any(q => !Has(q.Item1, q.Item2)))
                {
                    p.Add($"{name} at {At(i)} lacks one of its four cells");
                    continue;
                }
                if (name != "cake") continue;
                // A quarter of defence d takes d - 1 hits (its last unit stays out of reach), one when placed at 1.
                var hits = cells.Sum(q => Layer(q.Item1, q.Item2)!.defence is var v && v <= 1 ? Math.Max(0L, v) : v - 1L);
                if (hits != CakePanel.HitsToEat) p.Add($"cake at {At(i)}: its quarters take {hits} hits, not the {CakePanel.HitsToEat} that eat it");
            }
            foreach (var (t, name) in CakeQuarters)
            {
                var anchor = t switch { PanelType.Cake_B => i - 1, PanelType.Cake_C => i - 9, _ => i - 10 };
                if (Has(i, t) && !Has(anchor, PanelType.Cake_A)) p.Add($"{name} quarter {t} at {At(i)} without its top-left quarter");
            }
            var stele = Layer(i, PanelType.Stele);
            if (stele != null && stele.value == i)
            {
                var shape = StelePanel.Shape(stele.defence);
                if (shape.Length == 0) p.Add($"stele at {At(i)} has no shape {stele.defence}");
                else
                {
                    // Loops, not lambdas: a lambda taking the cell index would cost a capture at every cell.
                    bool covers = true, hidden = false;
                    foreach (var c in shape)
                    {
                        if (i % 9 + c.dx > 8 || i / 9 + c.dy > 8 || Layer(i + c.dx + 9 * c.dy, PanelType.Stele)?.value != i) covers = false;
                        if (Layer(i + c.dx + 9 * c.dy, PanelType.Stele_Hide) is { defence: > 0 }) hidden = true;
                    }
                    if (!covers) p.Add($"stele at {At(i)} does not cover its {shape.Length} cells");
                    else if (!hidden) p.Add($"stele at {At(i)} has no cover: it can never be found");
                }
            }
            else if (stele != null && Layer(stele.value, PanelType.Stele)?.value != stele.value)
                p.Add($"stele cell {At(i)} names anchor {stele.value}, which is no stele");
        }
        var ins = new List<int>();
        var outs = new List<int>();
        foreach (var cell in s.panels)
            foreach (var l in cell.listinfo)
            {
                if (l.paneltype == PanelType.Warp_In) ins.Add(l.value);
                if (l.paneltype == PanelType.Warp_Out) outs.Add(l.value);
            }
        foreach (var v in ins.GroupBy(v => v).Where(g => g.Count() > 1)) p.Add($"warp number {v.Key} used by {v.Count()} entrances");
        foreach (var v in outs.GroupBy(v => v).Where(g => g.Count() > 1)) p.Add($"warp number {v.Key} used by {v.Count()} exits");
        foreach (var v in ins.Distinct().Except(outs)) p.Add($"warp entrance {v} has no exit");
        foreach (var v in outs.Distinct().Except(ins)) p.Add($"warp exit {v} has no entrance");
        return p;
    }

    private static readonly (PanelType, PanelType, PanelType, PanelType, string)[] FourCellKinds =
    {
        (PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D, "cake"),
        (PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D, "orbel tree"),
    };

    private static readonly (PanelType, string)[] CakeQuarters = { (PanelType.Cake_B, "cake"), (PanelType.Cake_C, "cake"), (PanelType.Cake_D, "cake") };

    /// <summary>At stage start: each fault of the stage's layer data is logged once; play goes on without it.</summary>
    public static void LogFaults(Stage? s)
    {
        if (s?.panels == null) return;
        foreach (var f in Faults(s)) StageFault.Once(f, f);
    }
}
