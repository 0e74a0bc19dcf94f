using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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
        => Copy(template, parent, keepWorld, false);

    /// <summary>
    /// <see cref="Clone(SceneObject, SceneObject?, bool)"/> of a copy that lands with its own active flag off: it sits
    /// under <paramref name="parent"/> exactly as a clone would, but none of its hooks run until it is first activated.
    /// For pools that make objects ahead of their first use.
    /// </summary>
    public static SceneObject CloneInactive(SceneObject template, SceneObject? parent = null)
        => Copy(template, parent, false, true);

    private static SceneObject Copy(SceneObject template, SceneObject? parent, bool keepWorld, bool inactive)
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
            if (inactive) copy.SetActiveRaw(false);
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
        StructureChanged();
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
        var o = TakeObject(src.Name);
        // Lists of the source's size at once: grown one add at a time they would leave a trail of outgrown arrays.
        if (o.Components.Capacity < src.Components.Count) o.Components.Capacity = src.Components.Count;
        if (o.Children.Capacity < src.Children.Count) o.Children.Capacity = src.Children.Count;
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
            var nc = CopyComponent(c);
            nc.Object = o;
            nc.CreationIndex = NextComponentIndex();
            nc.Dead = false; nc.WasCreated = false; nc.EnabledOn = false; nc.WasStarted = false; nc.StartQueued = false;
            nc.Registered = false; nc.LiveRoutines = 0; nc.PendingCalls = 0; nc.Animated = false; nc.AnimationListed = false;
            o.Components.Add(nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var ch in src.Children)
            if (!ch.Dead) CopyTree(ch, o, map, pairs);
        return o;
    }

    private static readonly Stack<(List<(Component, Component)>, Dictionary<object, object>)> CloneScratch = new();

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static Func<object, object?> Mapper(Dictionary<object, object> map) => x => map.TryGetValue(x, out var m) ? m : null;

    private static FieldInfo[] CopyFields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.FieldType.IsPointer) continue;
                if (f.GetCustomAttribute<SharedDataAttribute>() != null) continue;
                list.Add(f);
            }
        cached = list.ToArray();
        return FieldCache.GetOrAdd(type, cached);
    }

    // The copy plan of a component type, made once: a compiled walk over its reference fields (CopyFields) that
    // reads each one, hands a non-null value to RemapValue and writes back only a value that changed. A clone then
    // costs no reflection and boxes nothing.
    private delegate void RemapPlan(Component copy, Dictionary<object, object> map);

    // Concurrent: PrepareCloning fills them on a worker while the main thread may clone.
    private static readonly ConcurrentDictionary<Type, RemapPlan> RemapPlans = new();

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        var type = c.GetType();
        if (!RemapPlans.TryGetValue(type, out var plan)) plan = RemapPlans.GetOrAdd(type, MakePlan(type));
        plan(c, map);
    }

    /// <summary>Component types whose copy plans are built and compiled (by PrepareCloning or a first clone).</summary>
    public static int PreparedCloneTypes => RemapPlans.Count;

    /// <summary>
    /// Builds the copy plans of these component types and of the lists their fields hold, and runs each once on a
    /// blank instance so the runtime compiles it now. A plan is a method made at run time, which a precompiled copy
    /// of the game cannot hold: built at its type's first clone it is compiled in that frame of play. Safe on a
    /// worker while the main thread clones (the plan tables are concurrent; a type met on both at once gets one
    /// plan, the other is dropped). Abstract, open generic and non-component types are skipped.
    /// </summary>
    public static void PrepareCloning(IEnumerable<Type> types)
    {
        var none = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var type in types)
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            if (!RemapPlans.TryGetValue(type, out var plan)) plan = RemapPlans.GetOrAdd(type, MakePlan(type));
            PrepareCopyPlan(type);
            // Every reference field of a blank instance is null: the plan reads them all and changes nothing.
            plan((Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type), none);
            foreach (var f in CopyFields(type))
            {
                var ft = f.FieldType;
                if (!ft.IsGenericType || ft.GetGenericTypeDefinition() != typeof(List<>) || ft.ContainsGenericParameters) continue;
                // One element, so the copy's element path is compiled too, not only an empty list's.
                var list = (IList)Activator.CreateInstance(ft)!;
                var element = ft.GetGenericArguments()[0];
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
                ListCopier(ft)?.Invoke(list, none);
            }
        }
    }

    /// <summary>PrepareCloning over every component type the assemblies define, on a worker; the task ends when all are built.</summary>
    public static Task PrepareCloningAsync(params Assembly[] assemblies) =>
        Task.Run(() => PrepareCloning(assemblies.SelectMany(a => a.GetTypes())));

    private static RemapPlan MakePlan(Type type)
    {
        var method = new DynamicMethod("Remap_" + type.Name, null, [typeof(Component), typeof(Dictionary<object, object>)], typeof(Scene).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var self = il.DeclareLocal(type);
        var value = il.DeclareLocal(typeof(object));
        var copied = il.DeclareLocal(typeof(object));
        var remapValue = typeof(Scene).GetMethod(nameof(RemapValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, self);
        foreach (var f in CopyFields(type))
        {
            var next = il.DefineLabel();
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stloc, value);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Brfalse, next);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, remapValue);
            il.Emit(OpCodes.Stloc, copied);
            il.Emit(OpCodes.Ldloc, copied);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Beq, next);
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldloc, copied);
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.MarkLabel(next);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RemapPlan>();
    }

    // What a copied component's field holds instead of the source's value: the copy of an object, component or
    // transform of the copied tree; a scene event rebound to the copy; a new array or list with such elements
    // remapped; else the value itself, shared.
    private static object? RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is ICloneEvent ev) return ev.CloneFor(Mapper(map));
        if (value is Array arr) return CopyArray(arr, map);
        if (value is IList && ListCopier(value.GetType()) is { } copyList) return copyList(value, map);
        return value;
    }

    private static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        if (copy is object[] refs)   // every one-dimensional array of a reference type
        {
            for (var i = 0; i < refs.Length; i++)
            {
                var e = refs[i];
                if (e != null && map.TryGetValue(e, out var me)) refs[i] = me;
            }
        }
        else if (!arr.GetType().GetElementType()!.IsValueType)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
            }
        }
        return copy;
    }

    // A typed copier per List<T> type (null for any other list type), so elements are neither boxed nor bound by reflection.
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>?> ListCopiers = new();

    private static Func<object, Dictionary<object, object>, object>? ListCopier(Type listType)
    {
        if (ListCopiers.TryGetValue(listType, out var copier)) return copier;
        if (listType.IsGenericType && listType.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = listType.GetGenericArguments()[0];
            var name = element.IsValueType ? nameof(CopyValueList) : nameof(CopyReferenceList);
            copier = typeof(Scene).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element)
                .CreateDelegate<Func<object, Dictionary<object, object>, object>>();
        }
        return ListCopiers.GetOrAdd(listType, copier);
    }

    // New lists with the source's count as capacity.
    private static object CopyValueList<T>(object source, Dictionary<object, object> map)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        copy.AddRange(list);
        return copy;
    }

    private static object CopyReferenceList<T>(object source, Dictionary<object, object> map) where T : class
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            copy.Add(e != null && map.TryGetValue(e, out var me) ? (T)me : e!);
        }
        return copy;
    }
}
