using System.Text.Json;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.StageTool;

/// <summary>What is where on the map: for each panel, piece and goal kind, the stages that hold it in their file or spawn it.</summary>
public static class StageStats
{
    /// <summary>
    /// The kinds one stage holds: panels of its cells, pieces it places or whose spawn settings let them in (bears by
    /// their start cells), kinds of its goals.
    /// </summary>
    public static (HashSet<string> panels, HashSet<string> pieces, HashSet<string> goals) Of(Stage s)
    {
        var panels = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cell in s.panels)
            foreach (var l in cell?.listinfo ?? new List<PanelData>())
                if (l.paneltype is not (PanelType.Default_Full or PanelType.Default_Empty)) panels.Add(l.paneltype.ToString());
        var pieces = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < s.items.Length; i++)
            if (s.items[i] is not (ItemType.None or ItemType.Normal) && !IsHole(s, i)) pieces.Add(s.items[i].ToString());
        foreach (var row in PieceKinds.Spawned)
            if (StageRules.CanSpawn(s, row)) pieces.Add(row.Type.ToString());
        // Bears come in at their start cells, as many at once as the stage allows.
        if (s.Bear_MaxExist > 0 && StageRules.HasPanel(s, [PanelType.JellyBearStart]))
            pieces.Add(ItemType.JellyBear.ToString());
        // The owl ghost comes only from coin boxes whose weight row can leave one and from orbel trees that drop one.
        if (StageRules.HasPanel(s, [PanelType.OrbelTree_A]) && s.OrbelTreeItem.Contains(ItemType.Ghost)) pieces.Add(ItemType.Ghost.ToString());
        if (StageRules.HasPanel(s, [PanelType.S_Tree]) && CoinBoxRow(s.S_Tree_SettingType) is { } weights
            && Enumerable.Range(0, weights.Length).Any(j => weights[j] > 0 && S_TreePanel.OutcomeType(j) == ItemType.Ghost))
            pieces.Add(ItemType.Ghost.ToString());
        var goals = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in s.missionInfo)
        {
            goals.Add(m.kind.ToString());
            // Food goals bring their food in from the spawn line.
            var food = MissionCounting.FoodItemOf(m.kind);
            if (food != ItemType.None && s.food_MaxExist > 0) pieces.Add(food.ToString());
        }
        return (panels, pieces, goals);
    }

    private static readonly Lazy<S_TreeData?> CoinBoxData = new(() => DataManager.LoadSTreeData());

    private static int[]? CoinBoxRow(S_TreeSettingType setting) =>
        CoinBoxData.Value?.List_Prob is { } rows && (int)setting < rows.Count ? rows[(int)setting] : null;

    private static bool IsHole(Stage s, int i) => s.panels[i].listinfo.Any(l => l.paneltype == PanelType.Default_Empty);

    /// <summary>The JSON object {"panels": {kind: [stages]}, "pieces": {...}, "goals": {...}}, kinds in name order.</summary>
    public static string Json(IEnumerable<(int number, Stage? stage)> stages)
    {
        var panels = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        var pieces = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        var goals = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var (n, s) in stages)
        {
            if (s == null) continue;
            var (p, i, g) = Of(s);
            foreach (var k in p) Add(panels, k, n);
            foreach (var k in i) Add(pieces, k, n);
            foreach (var k in g) Add(goals, k, n);
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["panels"] = panels, ["pieces"] = pieces, ["goals"] = goals });
    }

    /// <summary>On how many of the stages each kind appears, keyed "layer K", "piece K" and "goal K", in name order.</summary>
    public static SortedDictionary<string, int> Counts(IEnumerable<(int number, Stage? stage)> stages) =>
        new(Places(stages).ToDictionary(kv => kv.Key, kv => kv.Value.Count), StringComparer.Ordinal);

    /// <summary>The stages each kind is on, in map order (the first is where the map introduces it), keyed as <see cref="Counts"/>.</summary>
    public static SortedDictionary<string, List<int>> Places(IEnumerable<(int number, Stage? stage)> stages)
    {
        var places = new SortedDictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var (n, s) in stages)
        {
            if (s == null) continue;
            var (p, i, g) = Of(s);
            foreach (var k in p.Select(k => "layer " + k).Concat(i.Select(k => "piece " + k)).Concat(g.Select(k => "goal " + k)))
                Add(places, k, n);
        }
        foreach (var l in places.Values) l.Sort();
        return places;
    }

    private static void Add(SortedDictionary<string, List<int>> d, string k, int n)
    {
        if (!d.TryGetValue(k, out var l)) d[k] = l = new List<int>();
        l.Add(n);
    }
}
