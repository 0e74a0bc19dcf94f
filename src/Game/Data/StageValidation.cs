using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Threematch.Game;

/// <summary>
/// What the stage reader checks in a record it has read, before anything plays it: every enumeration value names a
/// kind, counts and the move limit are in range, the stage has a colour to draw and goals to meet, and every cell's
/// drop directions are real sides. The game refuses a stage with any fault; the stage checker reports the same list.
/// Members of the file that name no field are found here too (they are only logged: the reader ignores them).
/// </summary>
public static partial class StageValidation
{
    /// <summary>
    /// Every fault of the record, each named by its field (empty for a playable stage): the one list of stage rules
    /// the reader refuses a stage for, and the stage checker and the level editor's save report.
    /// </summary>
    public static List<string> Faults(Stage s)
    {
        var f = RecordFaults(s);
        // Kinds, sides and counts that name nothing: the rules below would read them as something they are not.
        if (f.Count > 0) return f;
        BoundFaults(s, f);
        f.AddRange(PathFaults(s).Select(p => "panels: " + p.Text));
        GravityLoopFaults(s, f);
        f.AddRange(RuleFaults(s));
        return f;
    }

    /// <summary>What must hold for the record to be read at all: every kind, side and count names something.</summary>
    private static List<string> RecordFaults(Stage s)
    {
        var f = new List<string>();

        CheckKinds(f, "items", s.items, v => Enum.IsDefined(v));
        CheckKinds(f, "colors", s.colors, v => Enum.IsDefined(v));
        CheckKinds(f, "OrbelTreeItem", s.OrbelTreeItem, v => Enum.IsDefined(v));
        CheckKinds(f, "OrbelTreeItemColor", s.OrbelTreeItemColor, v => Enum.IsDefined(v));
        if (s.panels != null)
            for (var i = 0; i < s.panels.Length; i++)
            {
                var layers = s.panels[i]?.listinfo;
                if (layers == null) continue;
                for (var k = 0; k < layers.Count; k++)
                    if (layers[k] is { } l && !Enum.IsDefined(l.paneltype))
                        f.Add($"panels[{i}] layer {k}: paneltype {(int)l.paneltype} is no panel kind");
            }

        if (s.DropDirs != null)
            for (var i = 0; i < s.DropDirs.Count; i++)
            {
                var d = s.DropDirs[i];
                if (d == null || d.Length == 0) f.Add($"DropDirs[{i}]: no drop direction");
                else if (d.Any(x => !Enum.IsDefined(x))) f.Add($"DropDirs[{i}]: {string.Join(",", d.Select(x => (int)x))} is not a drop direction");
            }

        if (s.focus != null)
            foreach (var c in s.focus.Where(c => c is < 0 or >= Stage.CellCount).Distinct())
                f.Add($"focus: cell {c} is off the board");

        if (s.appearColor == null || !s.appearColor.Any(b => b)) f.Add("appearColor: no colour to draw");

        if (s.limit_Move < 1) f.Add($"limit_Move {s.limit_Move} is below 1");
        if (s.scoreStar1 < 0 || s.scoreStar2 < 0 || s.scoreStar3 < 0)
            f.Add($"scoreStar1..3 {s.scoreStar1}, {s.scoreStar2}, {s.scoreStar3}: a star threshold is negative");

        if (!Enum.IsDefined(s.missionType)) f.Add($"missionType {(int)s.missionType} is no goal type");
        if (s.missionInfo == null || s.missionInfo.Count == 0) f.Add("missionInfo: no goal");
        else
            for (var i = 0; i < s.missionInfo.Count; i++)
            {
                var m = s.missionInfo[i];
                if (m == null) continue;
                if (!Enum.IsDefined(m.type)) f.Add($"missionInfo[{i}]: type {(int)m.type} is no goal type");
                if (!Enum.IsDefined(m.kind)) f.Add($"missionInfo[{i}]: kind {(int)m.kind} is no goal kind");
                if (m.count < 1) f.Add($"missionInfo[{i}]: count {m.count} is below 1 (goal {m.kind})");
            }

        if (!Enum.IsDefined(s.Mystery_SettingType)) f.Add($"Mystery_SettingType {(int)s.Mystery_SettingType} is no mystery setting");
        if (!Enum.IsDefined(s.S_Tree_SettingType)) f.Add($"S_Tree_SettingType {(int)s.S_Tree_SettingType} is no coin-box setting");

        // Spawn settings: how many may stand, moves between spawns, spawns per interval. None can be negative.
        foreach (var field in CountFields)
        {
            var v = (int)field.GetValue(s)!;
            if (v < 0) f.Add($"{field.Name} {v} is negative");
        }
        return f;
    }

    private static readonly FieldInfo[] CountFields = typeof(Stage)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(fi => fi.FieldType == typeof(int) && fi.Name != nameof(Stage.limit_Move) && fi.Name != nameof(Stage._SRKey))
        .ToArray();

    private static void CheckKinds<T>(List<string> f, string name, T[]? values, Func<T, bool> named) where T : struct, Enum
    {
        if (values == null) return;
        var bad = new List<string>();
        for (var i = 0; i < values.Length; i++)
            if (!named(values[i])) bad.Add($"[{i}] {Convert.ToInt64(values[i], CultureInfo.InvariantCulture)}");
        if (bad.Count > 0) f.Add($"{name}{string.Join(",", bad.Take(5))}{(bad.Count > 5 ? $" and {bad.Count - 5} more" : "")}: no {typeof(T).Name} has that value");
    }

    /// <summary>
    /// The members of a stage's JSON text that name no field of the record they stand in (the root, a cell's stack,
    /// a layer or a goal), by path, each once. Empty when the text does not parse (the reader reports that).
    /// </summary>
    public static List<string> UnknownMembers(string json)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
            Walk(doc.RootElement, typeof(Stage), new List<string>(), found);
        }
        catch (JsonException) { }
        return found.Distinct().ToList();
    }

    private static readonly Type[] Records = { typeof(Stage), typeof(Pannels), typeof(PanelData), typeof(MissionInfo) };

    private static readonly Dictionary<Type, FieldInfo[]> RecordFields = new();

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (RecordFields)
        {
            if (!RecordFields.TryGetValue(type, out var f)) RecordFields[type] = f = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            return f;
        }
    }

    // The path is kept as the names walked through (the fields' own names, so no text is made per member);
    // it is joined only for a member that names no field.
    private static void Walk(JsonElement e, Type type, List<string> path, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, type, path, found);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object || Array.IndexOf(Records, type) < 0) return;
        var fields = FieldsOf(type);
        foreach (var p in e.EnumerateObject())
        {
            FieldInfo? field = null;
            foreach (var f in fields)
                if (p.NameEquals(f.Name)) { field = f; break; }
            if (field == null)
            {
                found.Add(path.Count == 0 ? p.Name : string.Join(".", path) + "." + p.Name);
                continue;
            }
            path.Add(field.Name);
            Walk(p.Value, ElementType(field.FieldType), path, found);
            path.RemoveAt(path.Count - 1);
        }
    }

    private static Type ElementType(Type t) =>
        t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : t;
}
