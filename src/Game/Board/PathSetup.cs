using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Match set-up of the belts and roads, after the panels are placed: faulty records are logged once (at this stage
/// start) and leave their belt or road still; each sound Start cell is given the End cell of its number.
/// </summary>
public static class PathSetup
{
    /// <summary>Runs at every stage start once the stage's panels are on their cells.</summary>
    public static void Link(Stage stage)
    {
        var belts = Board.m_ListConveyerBeltPanel;
        var roads = Board.m_ListLizardLoadPanel;
        // A lizard needs a road: one on a stage without belts or roads is said too.
        if (belts.Count == 0 && roads.Count == 0 && Array.IndexOf(stage.items ?? Array.Empty<ItemType>(), ItemType.Lizard) < 0) return;
        var faults = StageValidation.PathFaults(stage);
        var bad = new HashSet<int>();
        var number = (MatchManager.Instance?.m_StageIndex ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var fault in faults)
        {
            Log.Warn("stage " + number + ": " + fault.Text + "; it stays still");
            bad.UnionWith(fault.Cells);
        }

        // A fault stills everything its number names and every cell linked to a stilled one.
        Still(belts, p => p.m_Board, p => p.m_ConveyerBeltInfo.WaropIndex,
            p => ((int)p.m_ConveyerBeltInfo.Dir_In, (int)p.m_ConveyerBeltInfo.Dir_Out), p => p.m_Still, p => p.m_Still = true, bad);
        Still(roads, p => p.m_Board, p => p.m_LizardLoadInfo.WaropIndex,
            p => ((int)p.m_LizardLoadInfo.Dir_In, (int)p.m_LizardLoadInfo.Dir_Out), p => p.m_Still, p => p.m_Still = true, bad);

        foreach (var s in belts)
        {
            if (s.m_Still || s.m_ConveyerBeltInfo.Type != ConveyerBeltType.Start) continue;
            foreach (var e in belts)
                if (!e.m_Still && e.m_ConveyerBeltInfo.Type == ConveyerBeltType.End && e.m_ConveyerBeltInfo.WaropIndex == s.m_ConveyerBeltInfo.WaropIndex)
                    s.EndBoard = e.m_Board;
        }
        foreach (var s in roads)
        {
            if (s.m_Still || s.m_LizardLoadInfo.Type != LizardLoadType.Start) continue;
            foreach (var e in roads)
                if (!e.m_Still && e.m_LizardLoadInfo.Type == LizardLoadType.End && e.m_LizardLoadInfo.WaropIndex == s.m_LizardLoadInfo.WaropIndex)
                    s.EndBoard = e.m_Board;
        }
    }

    private static void Still<T>(List<T> panels, Func<T, Board?> cell, Func<T, int> number, Func<T, (int din, int dout)> sides,
        Func<T, bool> isStill, Action<T> makeStill, HashSet<int> bad) where T : Panel
    {
        var byCell = new Dictionary<int, T>();
        foreach (var p in panels) if (cell(p) is { } b) byCell[b.Index] = p;
        var numbers = new HashSet<int>();
        foreach (var p in panels)
            if (!isStill(p) && cell(p) is { } b && bad.Contains(b.Index)) numbers.Add(number(p));   // unread records have no number
        var queue = new Queue<T>();
        foreach (var p in panels)
            if (isStill(p) || numbers.Contains(number(p)) || (cell(p) is { } b && bad.Contains(b.Index))) { makeStill(p); queue.Enqueue(p); }
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (cell(p) is not { } b) continue;
            var (din, dout) = sides(p);
            foreach (var side in new[] { din, dout })
            {
                var j = PathSides.Neighbour(b.Index, side);
                if (j < 0 || !byCell.TryGetValue(j, out var q) || isStill(q)) continue;
                makeStill(q);
                queue.Enqueue(q);
            }
        }
    }
}
