namespace Threematch.Engine;

/// <summary>Object templates registered by name by the game's content builders.</summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> ByName = new(StringComparer.Ordinal);

    internal static void Reset() => ByName.Clear();

    /// <summary>Registers (or replaces) a template; the object must be a template root.</summary>
    public static void Register(string name, SceneObject template)
    {
        if (!template.IsTemplate) Log.Warn($"[engine] template '{name}' is not a template object");
        ByName[name] = template;
    }

    /// <summary>The template of that name, or null.</summary>
    public static SceneObject? Get(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    public static bool Exists(string name) => ByName.ContainsKey(name);
}
