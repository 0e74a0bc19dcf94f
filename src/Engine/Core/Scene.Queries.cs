namespace Threematch.Engine;

/// <summary>Finding components and objects over the loaded scene and the persistent roots.</summary>
public static partial class Scene
{
    /// <summary>The first component of type T (subclasses match) on an active object, pre-order over the roots in order.</summary>
    public static T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var r = Roots[i];
            if (r.Dead || !r.ActiveCache) continue;
            var x = r.GetInChildren<T>(false);
            if (x != null) return x;
        }
        return null;
    }

    /// <summary>Every component of type T in pre-order (roots in order); inactive objects only when asked; never templates or dead ones.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Like <see cref="FindAll{T}(bool)"/> but fills a caller-owned list (cleared first), for per-frame use without allocation.</summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (var i = 0; i < Roots.Count; i++)
        {
            var r = Roots[i];
            if (!r.Dead) r.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>The first active object with that name, pre-order.</summary>
    public static SceneObject? FindByName(string name)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var x = FindName(Roots[i], name);
            if (x != null) return x;
        }
        return null;
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (o.Dead || !o.ActiveCache) return null;
        if (o.Name == name) return o;
        foreach (var ch in o.Children)
        {
            var x = FindName(ch, name);
            if (x != null) return x;
        }
        return null;
    }
}
