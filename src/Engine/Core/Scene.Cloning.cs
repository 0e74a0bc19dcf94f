using System.Collections;
using System.Reflection;

namespace Threematch.Engine;

/// <summary>Deep copies of templates and live objects, with references inside the copied tree remapped.</summary>
public static partial class Scene
{
    /// <summary>
    /// Deep-copies a template (or any live object) with its component state. Fields referring to objects, components
    /// or transforms inside the copied tree are remapped to the copies, outside references are shared; arrays and
    /// lists get new containers with remapped elements; [SharedData] fields are shared; AfterClone may copy more.
    /// The clone gets exactly the source's name and own-active flag and sits at the origin with no rotation (with
    /// keepWorld: at the source's world position and rotation). When it lands active in the tree its Created and
    /// Enabled hooks run inside this call; a clone that is never activated gets no hooks. A null or dead source, or
    /// a dead parent, gives a dead object.
    /// </summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null, bool keepWorld = false)
    {
        if (template == null || template.Dead || (parent != null && parent.Dead))
        {
            Log.Error($"[engine] clone refused: {(template == null ? "no template" : template.Dead ? $"'{template.Path}' is dead" : "the parent is dead")}");
            var dead = SceneObject.CreateTemplate(template?.Name ?? "Object");
            dead.Dead = true;
            dead.Removed = true;
            return dead;
        }
        // The copy's bookkeeping comes from a free stack: an AfterClone hook may clone meanwhile.
        var (pairs, map) = CloneScratch.Count > 0 ? CloneScratch.Pop() : (new List<(Component, Component)>(), new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        SceneObject copy;
        try
        {
            copy = CopyTree(template, null, map, pairs);
            if (!keepWorld)
            {
                copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                copy.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            }
            foreach (var (_, nc) in pairs) Remap(nc, map);
            foreach (var (oc, nc) in pairs)
            {
                try { nc.AfterClone(oc); } catch (Exception e) { LogHookError(nc, "AfterClone", e); }
            }
        }
        finally
        {
            pairs.Clear();
            map.Clear();
            CloneScratch.Push((pairs, map));
        }
        var into = parent != null && parent.IsTemplate;
        MarkTemplate(copy, into);
        if (parent != null)
        {
            copy.Parent = parent;
            parent.Children.Add(copy);
        }
        else AddRoot(copy);
        if (keepWorld) copy.Transform.SetWorld(template.Transform.LocalToWorldMatrix, template.Transform.WorldScale);
        if (!into)
        {
            RegisterTree(copy);
            RefreshActive(copy);
        }
        return copy;
    }

    /// <summary>Clones the object carrying <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Clone<T>(T component, SceneObject? parent = null, bool keepWorld = false) where T : Component
    {
        var o = Clone(component.Object, parent, keepWorld);
        var idx = component.Object.Components.IndexOf(component);
        return idx >= 0 && idx < o.Components.Count && o.Components[idx] is T t ? t : null!;
    }

    private static void MarkTemplate(SceneObject o, bool template)
    {
        o.IsTemplate = template;
        foreach (var ch in o.Children) MarkTemplate(ch, template);
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? newParent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = SceneObject.CreateTemplate(src.Name);
        o.Layer = src.Layer;
        if (!src.OwnActive) o.SetActiveRaw(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        if (newParent != null) { o.Parent = newParent; newParent.Children.Add(o); }
        foreach (var c in src.Components)
        {
            if (c.Dead) continue;
            var nc = c.ShallowCopy();
            nc.Object = o;
            nc.CreationIndex = NextComponentIndex();
            nc.Dead = false; nc.WasCreated = false; nc.EnabledOn = false; nc.WasStarted = false; nc.StartQueued = false;
            nc.Registered = false; nc.LiveRoutines = 0; nc.PendingCalls = 0;
            o.Components.Add(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var ch in src.Children)
            if (!ch.Dead) CopyTree(ch, o, map, pairs);
        return o;
    }

    private static readonly Stack<(List<(Component, Component)>, Dictionary<object, object>)> CloneScratch = new();

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, Func<int, IList>> ListMakers = new();

    private static IList NewList<T>(int capacity) => new List<T>(capacity);

    // A list of the same type and capacity, made without reflection binding on every copy.
    private static IList NewListLike(Type listType, int capacity)
    {
        if (!ListMakers.TryGetValue(listType, out var make))
        {
            var method = typeof(Scene).GetMethod(nameof(NewList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(listType.GetGenericArguments()[0]);
            ListMakers[listType] = make = method.CreateDelegate<Func<int, IList>>();
        }
        return make(capacity);
    }

    private static Func<object, object?> Mapper(Dictionary<object, object> map) => x => map.TryGetValue(x, out var m) ? m : null;

    private static FieldInfo[] CopyFields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                if (f.GetCustomAttribute<SharedDataAttribute>() != null) continue;
                list.Add(f);
            }
        cached = list.ToArray();
        FieldCache[type] = cached;
        return cached;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in CopyFields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (v is ICloneEvent ev)
            {
                f.SetValue(c, ev.CloneFor(Mapper(map)));
                continue;
            }
            if (v is Array arr)
            {
                var na = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < na.Length; i++)
                    {
                        var e = na.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) na.SetValue(me, i);
                    }
                f.SetValue(c, na);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var nl = NewListLike(v.GetType(), list.Count);
                foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, nl);
            }
        }
    }
}
