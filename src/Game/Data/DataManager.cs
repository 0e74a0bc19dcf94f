using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Moves records between memory and text: packed resources, files written by the level editor and
/// entries of the save store. Nothing here throws to the caller: a missing or unreadable source gives
/// none (logged where the caller cannot tell).
/// </summary>
public static partial class DataManager
{
    /// <summary>Root of the editor's plain data files.</summary>
    public static string Path_Stage = "Assets/Data/Stage/";

    public const string WorldDataResource = "Data/Stage/World/WorldData";
    public const string MysteryDataResource = "Data/Stage/Item/MysteryData";
    public const string S_TreeDataResource = "Data/Stage/Item/S_TreeData";

    // ---------------------------------------------------------------- generic helpers

    /// <summary>The packed text resource parsed as T; none when there is no such resource or it does not parse.</summary>
    public static T? LoadFromResource<T>(string path) where T : class
    {
        var text = Assets.LoadText(path);
        if (text == null) return null;
        return ParseLogged<T>(ExpandIfStage<T>(text), path);
    }

    /// <summary>The file's text parsed as T; none when missing or unreadable.</summary>
    public static T? LoadFromFile<T>(string path) where T : class
    {
        var text = JFileMgr.File_Read_String(path);
        if (text == null) return null;
        return ParseLogged<T>(ExpandIfStage<T>(text), path);
    }

    /// <summary>The save-store text under the key parsed as T; none when absent (the marker "-1") or unparsable.</summary>
    public static T? LoadFromPlayerPrefs<T>(string key) where T : class
    {
        var text = SecurityPlayerPrefs.GetString(key, "-1");
        if (text == "-1") return null;
        try
        {
            var json = ExpandIfStage<T>(text);
            return IsStage<T>() ? StageJson.Read<T>(json) : JsonSerializer.Deserialize<T>(json, DataJson.Pretty);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("error Load Data!!!!!!!!!!!!!!" + key + " " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the pretty JSON of the record to the file (stage records in their contracted form).</summary>
    public static void SaveToFile<T>(string path, T obj)
    {
        try
        {
            JFileMgr.File_Create_String(path, ContractIfStage<T>(PrettyJson(obj)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("SaveToFile failed " + path + " " + e.Message);
        }
    }

    /// <summary>Writes the pretty JSON of the record to the file without any contraction.</summary>
    public static void OriginalSaveToFile<T>(string path, T obj)
    {
        try
        {
            JFileMgr.File_Create_String(path, PrettyJson(obj));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("OriginalSaveToFile failed " + path + " " + e.Message);
        }
    }

    /// <summary>Stores the pretty JSON of the record as text under the key. No flush.</summary>
    public static void SaveToPlayerPrefs<T>(string key, T obj)
    {
        var json = PrettyJson(obj);
        if (IsStage<T>())
        {
            Log.Info(json);
            json = ContractIfStage<T>(json);
            SecurityPlayerPrefs.SetBool(key + "IsSave", true);
        }
        SecurityPlayerPrefs.SetString(key, json);
    }

    /// <summary>Compact one-line JSON of the record (the cloud saved game).</summary>
    public static string Serialize<T>(T obj) => JsonSerializer.Serialize(obj, DataJson.Compact);

    /// <summary>The text parsed as T; none when it does not parse (logged).</summary>
    public static T? Deserialize<T>(string text) where T : class => ParseLogged<T>(text, "Deserialize");

    private static T? ParseLogged<T>(string text, string source) where T : class
    {
        try
        {
            if (IsStage<T>()) return StageJson.Read<T>(text);
            return JsonSerializer.Deserialize<T>(text, DataJson.Pretty);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("error Load Data!!!!!!!!!!!!!!" + source + " " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- data files

    private static string EditorPath(int set, string file) => Path.Combine(Root, Path_Stage + SetLetter(set) + "/" + file);

    private static string SetLetter(int set) => ((char)('A' + Math.Clamp(set, 0, 25))).ToString();

    /// <summary>The world data (stage → goal type); none when the resource is missing. The set is not used.</summary>
    public static WorldData? LoadWorld(int set = 0) => LoadFromResource<WorldData>(WorldDataResource);

    public static void SaveGame(WorldData cgd, int set) => SaveToFile(EditorPath(set, "World/WorldData.txt"), cgd);

    public static void SaveGame_Mission(int stage, MissionType type)
    {
        var world = LoadWorld(0) ?? new WorldData();
        world.m_DicMissionType[stage.ToString(System.Globalization.CultureInfo.InvariantCulture)] = type;
        SaveGame(world, 0);
    }

    public static MysteryData? LoadMysteryData(int set = 0) => LoadFromResource<MysteryData>(MysteryDataResource);

    public static void SaveMysteryData(MysteryData info, int set) => SaveToFile(EditorPath(set, "Item/MysteryData.txt"), info);

    /// <summary>The coin-box weights; none (logged) when the resource is missing or unreadable.</summary>
    public static S_TreeData? LoadSTreeData(int set = 0)
    {
        var data = LoadFromResource<S_TreeData>(S_TreeDataResource);
        if (data == null) Log.Error("S_TreeData.txt 파일이 존재하지 않습니다.");
        return data;
    }

    public static void SaveSTreeData(S_TreeData info, int set) => SaveToFile(EditorPath(set, "Item/S_TreeData.txt"), info);
}
