namespace Threematch.Engine;

/// <summary>Object templates registered by name by the game's content builders.</summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal);

    internal static void Reset() => ByName.Clear();

    /// <summary>Registers (or replaces) a template; the object should be a template root.</summary>
    public static void Register(string name, SceneObject template)
    {
        if (template == null) { Log.Error($"[engine] template '{name}' is null"); return; }
        if (!template.IsTemplate) Log.Warn($"[engine] template '{name}' is not a template object");
        ByName[name] = template;
    }

    /// <summary>The template of that name, or null.</summary>
    public static SceneObject? Get(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    public static bool Exists(string name) => ByName.ContainsKey(name);

    /// <summary>
    /// Clones the template of that name (see <see cref="Scene.Clone(SceneObject, SceneObject?, bool)"/>); a missing
    /// name is logged once and gives null.
    /// </summary>
    public static SceneObject? Instantiate(string name, SceneObject? parent = null, bool keepWorld = false)
    {
        if (ByName.TryGetValue(name, out var t)) return Scene.Clone(t, parent, keepWorld);
        Log.Once("template-missing-" + name, LogLevel.Error, $"[engine] no template named '{name}'");
        return null;
    }
}
