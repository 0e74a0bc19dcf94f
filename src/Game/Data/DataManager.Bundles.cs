using Threematch.Engine;

namespace Threematch.Game;

public static partial class DataManager
{
    /// <summary>Bundles asked for so far (bundle path → loaded). Bundled objects are the templates registered by name.</summary>
    public static readonly Dictionary<string, bool> bundle_Dic = new(StringComparer.Ordinal);

    /// <summary>Character templates looked up so far, a missing one cached as none.</summary>
    public static readonly Dictionary<string, SceneObject?> CharGameObject_Dic = new(StringComparer.Ordinal);

    /// <summary>Marks the bundle at the path as loaded; bundled objects come from the template registry.</summary>
    public static void LoadLocalBundle(string path)
    {
        if (bundle_Dic.ContainsKey(path)) return;
        bundle_Dic[path] = true;
    }

    /// <summary>Loads the bundle, then calls <paramref name="EndCallback"/> (at once: nothing loads in the background here).</summary>
    public static void LoadAysncLocalBundle(string path, Action? EndCallback)
    {
        LoadLocalBundle(path);
        EndCallback?.Invoke();
    }

    /// <summary>
    /// A bundled template by name; none when missing. The registry is asked every time, since content
    /// builders may register a template after a first miss (a miss is not kept for the rest of the run).
    /// </summary>
    public static SceneObject? LoadBundleGameObject(string name, string path)
    {
        LoadLocalBundle(path);
        var template = Templates.Get(name);
        CharGameObject_Dic[name] = template;
        return template;
    }

    /// <summary>A character template from the "character" bundle; none (logged) when there is no such character.</summary>
    public static SceneObject? GetCharacterData(string name, string shaderName)
    {
        var template = LoadBundleGameObject(name, "character");
        if (template == null) Log.Error("해당 캐릭터가 없습니다 : " + name);
        return template;
    }

    /// <summary>Forgets the bundle and character caches (a new run of the engine).</summary>
    public static void ClearBundles()
    {
        bundle_Dic.Clear();
        CharGameObject_Dic.Clear();
    }
}
