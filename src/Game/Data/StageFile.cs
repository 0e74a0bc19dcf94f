using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Reading and writing stage files. A stage file is the packed JSON of a <see cref="Stage"/>; the reader also
/// takes the unpacked JSON (pretty or compact, CR LF or LF). Nothing here throws: a missing or bad file gives
/// null and one log line.
/// </summary>
public static class StageFile
{
    /// <summary>Resource path of stage n is this prefix and n in plain decimal ("Data/Stage/12").</summary>
    public const string ResourcePrefix = "Data/Stage/";

    /// <summary>Folder, under a project root, of the plain stage files the editor writes (one subfolder per set letter).</summary>
    public const string Path_Stage = "Assets/Data/Stage/";

    /// <summary>The resource path of a stage.</summary>
    public static string ResourcePath(int stage) => ResourcePrefix + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads the packed resource of <paramref name="stage"/> into a fresh record, or null (logged) when it is missing or unreadable.</summary>
    public static Stage? Load(int stage)
    {
        var text = LoadText(stage);
        return text == null ? null : Parse(text, ResourcePath(stage));
    }

    /// <summary>The packed text of stage <paramref name="stage"/>'s resource, or null (logged) when it is missing or unreadable.</summary>
    public static string? LoadText(int stage)
    {
        var path = ResourcePath(stage);
        string? text;
        try { text = Assets.LoadText(path); }
        catch (Exception e) { Log.Error($"Stage file unreadable : {path} : {e.Message}"); return null; }
        if (text == null) Log.Error($"Stage file not found : {path}");
        return text;
    }

    /// <summary>
    /// Un-packs and parses a stage text; null (one error line with <paramref name="label"/>) when it does not parse or
    /// the record fails <see cref="StageValidation.Faults"/>. Members that name no field are logged once and ignored.
    /// </summary>
    public static Stage? Parse(string? text, string label = "stage")
    {
        var stage = Read(text, label);
        if (stage == null) return null;
        var faults = StageValidation.Faults(stage);
        if (faults.Count == 0) return stage;
        Log.Error($"Stage file refused : {label} : {string.Join("; ", faults)}");
        return null;
    }

    /// <summary>
    /// The file form alone: un-packs and parses a stage text and puts back wrong-sized arrays, without asking the
    /// stage rules (for tools that convert or inspect a file). Null (one error line) when it does not parse.
    /// </summary>
    public static Stage? Read(string? text, string label = "stage")
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"Stage file empty : {label}");
            return null;
        }
        try
        {
            var json = StageCodec.UnContraction(text.TrimStart('\uFEFF'));
            var stage = StageJson.Read<Stage>(json);
            if (stage == null)
            {
                Log.Error($"Stage file unreadable : {label} : no record");
                return null;
            }
            Repair(stage, label);
            var unknown = StageValidation.UnknownMembers(json);
            if (unknown.Count > 0) Log.Warn($"Stage file : {label} : members that name no field, ignored: {string.Join(", ", unknown)}");
            return stage;
        }
        catch (Exception e)
        {
            Log.Error($"Stage file unreadable : {label} : {e.Message}");
            return null;
        }
    }

    /// <summary>The packed text of a record, as the game ships and the editor saves it.</summary>
    public static string ToText(Stage stage, string newLine = StageJson.CrLf) => StageCodec.Contraction(ToJson(stage, newLine));

    /// <summary>The plain (unpacked) JSON text of a record.</summary>
    public static string ToJson(Stage stage, string newLine = StageJson.CrLf) => StageJson.Write(stage, newLine);

    /// <summary>
    /// Writes a stage as a plain (unprotected) packed file under <paramref name="root"/>: Path_Stage + ('A' + set) + "/" + stage + ".txt",
    /// UTF-8 with a byte-order mark, creating the folder. Returns false (logged) when the file cannot be written.
    /// </summary>
    public static bool SaveStage(int stage, Stage csd, int set, string root)
    {
        var path = Path.Combine(root, Path_Stage + (char)('A' + set) + "/" + stage + ".txt");
        try
        {
            Files.WriteText(path, ToText(csd), withBom: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Stage file not saved : {path} : {e.Message}");
            return false;
        }
    }

    /// <summary>Clears the protection members (so they are left out) and writes the plain file of <see cref="SaveStage"/>.</summary>
    public static bool SaveStageNotSec(int stage, Stage csd, int set, string root)
    {
        csd._SRKey = -1;
        csd._SecurityKey = "";
        csd._ORIKey = "";
        csd._ORCKey = "";
        csd._ORPKey = "";
        return SaveStage(stage, csd, set, root);
    }

    /// <summary>
    /// Puts back what a file may have broken by writing null or the wrong number of entries, so the board never
    /// indexes past a per-cell array. Each repair is logged once per file.
    /// </summary>
    internal static void Repair(Stage s, string label)
    {
        var fixes = new List<string>();

        s.DropDirs ??= new();
        if (s.DropDirs.Count != Stage.CellCount)
        {
            if (s.DropDirs.Count != 0) fixes.Add("DropDirs");
            while (s.DropDirs.Count > Stage.CellCount) s.DropDirs.RemoveAt(s.DropDirs.Count - 1);
            while (s.DropDirs.Count < Stage.CellCount) s.DropDirs.Add(new[] { DROP_DIR.U });
        }
        for (var i = 0; i < s.DropDirs.Count; i++)
            if (s.DropDirs[i] == null) { s.DropDirs[i] = new[] { DROP_DIR.U }; fixes.Add("DropDirs"); }

        s.panels = FitPanels(s.panels, fixes);
        s.items = Fit(s.items, Stage.CellCount, ItemType.Normal, "items", fixes);
        s.colors = Fit(s.colors, Stage.CellCount, ColorType.None, "colors", fixes);
        s.focus ??= new();

        s.defaultSpawnLine = Fit(s.defaultSpawnLine, Stage.LineCount, false, "defaultSpawnLine", fixes);
        s.foodSpawnLine = Fit(s.foodSpawnLine, Stage.LineCount, false, "foodSpawnLine", fixes);
        s.SpiralSpawnLine = Fit(s.SpiralSpawnLine, Stage.LineCount, false, "SpiralSpawnLine", fixes);
        s.DonutSpawnLine = Fit(s.DonutSpawnLine, Stage.LineCount, false, "DonutSpawnLine", fixes);
        s.TimeBombSpawnLine = Fit(s.TimeBombSpawnLine, Stage.LineCount, false, "TimeBombSpawnLine", fixes);
        s.MysterySpawnLine = Fit(s.MysterySpawnLine, Stage.LineCount, false, "MysterySpawnLine", fixes);
        s.ChameleonSpawnLine = Fit(s.ChameleonSpawnLine, Stage.LineCount, false, "ChameleonSpawnLine", fixes);
        s.KeySpawnLine = Fit(s.KeySpawnLine, Stage.LineCount, false, "KeySpawnLine", fixes);
        s.FootSpawnLine = Fit(s.FootSpawnLine, Stage.LineCount, false, "FootSpawnLine", fixes);

        // An absent Y line reads as all true (the default); a null written into the file means the same.
        s.defaultSpawnLineY = Fit(s.defaultSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "defaultSpawnLineY", fixes);
        s.foodSpawnLineY = Fit(s.foodSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "foodSpawnLineY", fixes);
        s.SpiralSpawnLineY = Fit(s.SpiralSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "SpiralSpawnLineY", fixes);
        s.DonutSpawnLineY = Fit(s.DonutSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "DonutSpawnLineY", fixes);
        s.TimeBombSpawnLineY = Fit(s.TimeBombSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "TimeBombSpawnLineY", fixes);
        s.MysterySpawnLineY = Fit(s.MysterySpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "MysterySpawnLineY", fixes);
        s.ChameleonSpawnLineY = Fit(s.ChameleonSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "ChameleonSpawnLineY", fixes);
        s.KeySpawnLineY = Fit(s.KeySpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "KeySpawnLineY", fixes);
        s.FootSpawnLineY = Fit(s.FootSpawnLineY ?? Stage.AllTrue(Stage.LineCount), Stage.LineCount, true, "FootSpawnLineY", fixes);

        s.appearColor = Fit(s.appearColor, Stage.ColorCount, false, "appearColor", fixes);
        s.missionInfo ??= new();
        if (s.missionInfo.RemoveAll(m => m == null) > 0) fixes.Add("missionInfo");
        s.OrbelTreeItem = Fit(s.OrbelTreeItem, Stage.OrbelTreeCount, ItemType.Line_X, "OrbelTreeItem", fixes);
        s.OrbelTreeItemColor = Fit(s.OrbelTreeItemColor, Stage.OrbelTreeCount, ColorType.Rnd, "OrbelTreeItemColor", fixes);

        s._SecurityKey ??= "";
        s._ORIKey ??= "";
        s._ORCKey ??= "";
        s._ORPKey ??= "";

        if (fixes.Count > 0) Log.Warn($"Stage file repaired : {label} : {string.Join(", ", fixes.Distinct())}");
    }

    private static T[] Fit<T>(T[]? a, int n, T fill, string name, List<string> fixes)
    {
        if (a != null && a.Length == n) return a;
        fixes.Add(name);
        var r = new T[n];
        Array.Fill(r, fill);
        if (a != null) Array.Copy(a, r, Math.Min(n, a.Length));
        return r;
    }

    private static Pannels[] FitPanels(Pannels[]? a, List<string> fixes)
    {
        if (a == null || a.Length != Stage.CellCount) fixes.Add("panels");
        var r = new Pannels[Stage.CellCount];
        for (var i = 0; i < r.Length; i++)
        {
            var p = a != null && i < a.Length ? a[i] : null;
            if (p == null) { p = new Pannels(); if (a != null && i < a.Length) fixes.Add("panels"); }
            p.listinfo ??= new();
            if (p.listinfo.RemoveAll(l => l == null) > 0) fixes.Add("panels");
            r[i] = p;
        }
        return r;
    }
}
