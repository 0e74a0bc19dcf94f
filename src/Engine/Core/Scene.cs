using System.Collections;
using System.Reflection;

namespace Threematch.Engine;

/// <summary>
/// The loaded scene: its root objects, lifecycle delivery, destruction, cloning, queries and scene switching.
/// One scene is loaded at a time; persistent roots survive loads.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Roots = new();
    private static readonly List<Component> All = new();          // live components in creation order
    private static readonly List<Component> PendingStart = new();
    private static readonly List<SceneObject> PendingDestroy = new();
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static long _objectIndex;
    private static long _componentIndex;
    private static string? _requestedScene;
    private static readonly HashSet<string> DeadCallSites = new();

    /// <summary>The name of the loaded scene, or "" before the first load.</summary>
    public static string CurrentName { get; private set; } = "";

    /// <summary>The phase the frame loop is in (see <see cref="FramePhase"/>).</summary>
    public static FramePhase Phase { get; internal set; } = FramePhase.Idle;

    internal static long NextObjectIndex() => ++_objectIndex;
    internal static long NextComponentIndex() => ++_componentIndex;

    internal static void ResetAll()
    {
        Roots.Clear(); All.Clear(); PendingStart.Clear(); PendingDestroy.Clear(); Builders.Clear();
        _requestedScene = null; CurrentName = ""; DeadCallSites.Clear(); Phase = FramePhase.Idle;
    }

    internal static void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);

    /// <summary>Root objects in creation order (dead ones included until removal).</summary>
    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    internal static void Register(Component c)
    {
        var t = c.GetType();
        c.HasTick = Overrides(t, nameof(Component.Tick));
        c.HasFixedTick = Overrides(t, nameof(Component.FixedTick));
        All.Add(c);
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();
    private static bool Overrides(Type t, string method)
    {
        if (OverrideCache.TryGetValue((t, method), out var r)) return r;
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        r = m != null && m.DeclaringType != typeof(Component);
        OverrideCache[(t, method)] = r;
        return r;
    }

    internal static void DeadCall(string site)
    {
        if (DeadCallSites.Add(site)) Log.Warn($"[engine] call on a dead object: {site}");
    }

    // ---------------------------------------------------------------- lifecycle delivery

    /// <summary>Delivers Created/Enabled to one component of an object that is active in the tree.</summary>
    internal static void Activate(Component c)
    {
        if (c.Dead) return;
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            Invoke(c, "Created", static x => x.Created());
        }
        if (c.Dead || !c.Object.ActiveCache) return;
        if (c.IsEnabled && !c.EnabledOn)
        {
            c.EnabledOn = true;
            Invoke(c, "Enabled", static x => x.Enabled());
            if (!c.WasStarted && !c.StartQueued) { c.StartQueued = true; PendingStart.Add(c); }
        }
    }

    internal static void EnabledChanged(Component c)
    {
        if (!c.Object.ActiveCache) return;
        if (c.IsEnabled) Activate(c);
        else if (c.EnabledOn)
        {
            c.EnabledOn = false;
            Invoke(c, "Disabled", static x => x.Disabled());
        }
    }

    /// <summary>Recomputes ActiveInTree below <paramref name="root"/> and delivers the hooks of the change.</summary>
    internal static void RefreshActive(SceneObject root)
    {
        var now = root.ComputeActiveInTree();
        if (now == root.ActiveCache)
        {
            // Own state unchanged, but children may differ (e.g. re-parenting an object whose cache is stale).
            if (!now) return;
        }
        if (now) ActivateTree(root);
        else DeactivateTree(root);
    }

    private static void ActivateTree(SceneObject o)
    {
        if (o.Dead || !o.ComputeActiveInTree()) return;
        var was = o.ActiveCache;
        o.ActiveCache = true;
        if (!was)
        {
            for (var i = 0; i < o.Components.Count; i++) Activate(o.Components[i]);
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            var ch = o.Children[i];
            if (ch.OwnActive) ActivateTree(ch);
        }
    }

    private static void DeactivateTree(SceneObject o)
    {
        var affected = new List<SceneObject>();
        CollectTurningOff(o, affected);
        if (affected.Count == 0) return;
        // Routines stop first, then Disabled runs in pre-order.
        foreach (var a in affected)
            foreach (var c in a.Components) Routines.StopAllOf(c);
        foreach (var a in affected) a.ActiveCache = false;
        foreach (var a in affected)
            foreach (var c in a.Components.ToArray())
                if (c.EnabledOn)
                {
                    c.EnabledOn = false;
                    Invoke(c, "Disabled", static x => x.Disabled());
                }
    }

    private static void CollectTurningOff(SceneObject o, List<SceneObject> list)
    {
        if (!o.ActiveCache) return;
        list.Add(o);
        foreach (var ch in o.Children) CollectTurningOff(ch, list);
    }

    /// <summary>Runs a hook, catching and logging an exception with the component type, object path and hook name.</summary>
    internal static void Invoke(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { LogHookError(c, hook, e); }
    }

    internal static void LogHookError(Component? c, string hook, Exception e)
    {
        var where = c == null ? "" : $"{c.GetType().Name} on '{c.Object?.Path}'";
        Log.Error($"[engine] exception in {hook} {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---------------------------------------------------------------- frame phases driven by the loop

    internal static void BroadcastPause(bool paused) => Broadcast("AppPaused", c => c.AppPaused(paused));
    internal static void BroadcastFocus(bool focused) => Broadcast("AppFocus", c => c.AppFocus(focused));
    internal static void BroadcastQuit() => Broadcast("Quitting", c => c.Quitting());

    private static void Broadcast(string hook, Action<Component> call)
    {
        var snapshot = All.ToArray();
        foreach (var c in snapshot)
            if (c.IsActiveAndEnabled && !c.Object.IsTemplate) Invoke(c, hook, call);
    }

    internal static void RunFixedTicks()
    {
        var snapshot = All.ToArray();
        foreach (var c in snapshot)
            if (c.HasFixedTick && c.WasStarted && c.IsActiveAndEnabled) Invoke(c, "FixedTick", static x => x.FixedTick());
    }

    /// <summary>Phase 5: pending starts, then ticks of components that were ready when the phase began and still are.</summary>
    internal static void RunStartsAndTicks()
    {
        var ready = new List<Component>();
        foreach (var c in All) if (c.HasTick && c.WasStarted && c.IsActiveAndEnabled) ready.Add(c);
        if (PendingStart.Count > 0)
        {
            var starts = PendingStart.ToArray();
            PendingStart.Clear();
            Array.Sort(starts, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            foreach (var c in starts)
            {
                c.StartQueued = false;
                if (c.WasStarted || c.Dead) continue;
                if (!c.IsActiveAndEnabled) continue;   // starts after its next enabling
                c.WasStarted = true;
                Invoke(c, "Started", static x => x.Started());
                if (c.HasTick && c.IsActiveAndEnabled) ready.Add(c);
            }
            ready.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        }
        foreach (var c in ready)
            if (c.IsActiveAndEnabled) Invoke(c, "Tick", static x => x.Tick());
    }

    /// <summary>Phase 10: destroy hooks and removal, repeated until nothing is pending.</summary>
    internal static void RunDestruction()
    {
        while (PendingDestroy.Count > 0 || PendingComponentDestroy.Count > 0)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var o in batch) FinishDestroy(o);
            RunComponentDestruction();
        }
        All.RemoveAll(static c => c.Dead);
    }

    private static void FinishDestroy(SceneObject o)
    {
        if (o.Removed) return;
        var order = new List<SceneObject>();
        CollectTree(o, order);
        foreach (var x in order)
            foreach (var c in x.Components)
                if (c.WasCreated) { c.WasCreated = false; Invoke(c, "Destroyed", static y => y.Destroyed()); }
        foreach (var x in order) x.Removed = true;
        if (o.Parent != null && !o.Parent.Removed) o.Parent.Children.Remove(o);
        else Roots.Remove(o);
    }

    private static void CollectTree(SceneObject o, List<SceneObject> list)
    {
        list.Add(o);
        foreach (var ch in o.Children) CollectTree(ch, list);
    }

    // ---------------------------------------------------------------- destruction API

    /// <summary>
    /// Destroys an object: Disabled (if active) fires at once, routines stop, delayed calls are cancelled and it
    /// disappears from queries; its destroy hooks run and it leaves its parent in phase 10.
    /// </summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.Dead) return;
        if (o.ActiveCache) DeactivateTree(o);
        MarkDead(o);
        PendingDestroy.Add(o);
    }

    private static void MarkDead(SceneObject o)
    {
        o.Dead = true;
        foreach (var c in o.Components)
        {
            Routines.StopAllOf(c);
            Scheduler.CancelAllOf(c);
            c.Dead = true;
        }
        foreach (var ch in o.Children) MarkDead(ch);
    }

    /// <summary>Destroys one component: Disabled at once if enabled, Destroyed in phase 10.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Dead) return;
        if (c.EnabledOn) { c.EnabledOn = false; Invoke(c, "Disabled", static x => x.Disabled()); }
        Routines.StopAllOf(c);
        Scheduler.CancelAllOf(c);
        c.Dead = true;
        PendingComponentDestroy.Add(c);
    }

    private static readonly List<Component> PendingComponentDestroy = new();

    internal static void RunComponentDestruction()
    {
        if (PendingComponentDestroy.Count == 0) return;
        var batch = PendingComponentDestroy.ToArray();
        PendingComponentDestroy.Clear();
        foreach (var c in batch)
        {
            if (c.WasCreated) { c.WasCreated = false; Invoke(c, "Destroyed", static y => y.Destroyed()); }
            c.Object.Components.Remove(c);
        }
    }

    /// <summary>Destroys at once, hooks and removal included, for children laid out again in the same frame.</summary>
    public static void DestroyNow(SceneObject? o)
    {
        if (o == null || o.Removed) return;
        if (!o.Dead) Destroy(o);
        PendingDestroy.Remove(o);
        FinishDestroy(o);
    }

    /// <summary>False for null, destroyed and destroy-pending objects and components.</summary>
    public static bool IsAlive(object? x) => x switch
    {
        null => false,
        SceneObject o => !o.Dead,
        Component c => c.IsAlive,
        Transform t => !t.Object.Dead,
        _ => true,
    };

    // ---------------------------------------------------------------- queries

    /// <summary>The first active, enabled-or-not component of type T in pre-order over the scene's active objects.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var r in Roots.ToArray())
        {
            if (r.Dead || !r.ActiveCache) continue;
            var x = r.GetInChildren<T>(false);
            if (x != null) return x;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots.ToArray())
            if (!r.Dead) list.AddRange(r.GetAllInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first active object with that name, pre-order.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var r in Roots.ToArray())
        {
            var x = FindName(r, name);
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

    // ---------------------------------------------------------------- cloning

    /// <summary>
    /// Deep-copies a template (or any object) with its component state. References to objects, components or
    /// transforms inside the copied tree are remapped to the copies; outside references are shared; arrays and
    /// lists get new containers; [SharedData] fields are shared. The clone gets exactly the source's name and
    /// own-active flag and sits at the origin with no rotation unless placed; when it lands active in the tree
    /// its hooks run inside this call.
    /// </summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null, bool keepWorld = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        copy.Transform.LocalPosition = keepWorld ? template.Transform.WorldPosition : System.Numerics.Vector3.Zero;
        copy.Transform.LocalEulerAngles = keepWorld ? template.Transform.LocalEulerAngles : System.Numerics.Vector3.Zero;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        foreach (var kv in map)
            if (kv.Value is Component nc) Remap(nc, map);
        foreach (var kv in map)
            if (kv.Key is Component oc && kv.Value is Component nc2)
            {
                try { nc2.AfterClone(oc); } catch (Exception e) { LogHookError(nc2, "AfterClone", e); }
            }
        // Place into the scene: under the parent (keeping world placement when asked) or as a root.
        if (parent != null && !parent.Dead)
        {
            copy.Parent = parent;
            copy.IsTemplate = parent.IsTemplate;
            MarkTemplate(copy, parent.IsTemplate);
            parent.Children.Add(copy);
            if (keepWorld) copy.Transform.WorldPosition = template.Transform.WorldPosition;
        }
        else
        {
            MarkTemplate(copy, false);
            AddRoot(copy);
        }
        foreach (var kv in map) if (kv.Value is Component nc3) Register(nc3);
        copy.ActiveCache = false;
        ClearCache(copy);
        RefreshActive(copy);
        return copy;
    }

    /// <summary>Clones the object carrying <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Clone<T>(T component, SceneObject? parent = null, bool keepWorld = false) where T : Component
    {
        var o = Clone(component.Object, parent, keepWorld);
        var idx = component.Object.Components.IndexOf(component);
        return (T)o.Components[idx];
    }

    private static void ClearCache(SceneObject o)
    {
        o.ActiveCache = false;
        foreach (var ch in o.Children) ClearCache(ch);
    }

    private static void MarkTemplate(SceneObject o, bool template)
    {
        o.IsTemplate = template;
        foreach (var ch in o.Children) MarkTemplate(ch, template);
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? newParent, Dictionary<object, object> map)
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
            o.Components.Add(nc);
            map[c] = nc;
        }
        foreach (var ch in src.Children)
            if (!ch.Dead) CopyTree(ch, o, map);
        return o;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                if (f.GetCustomAttribute<SharedDataAttribute>() != null) continue;
                var v = f.GetValue(c);
                if (v == null) continue;
                if (map.TryGetValue(v, out var mapped)) { f.SetValue(c, mapped); continue; }
                if (v is Array arr && !f.FieldType.GetElementType()!.IsValueType)
                {
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++)
                    {
                        var e = na.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) na.SetValue(me, i);
                    }
                    f.SetValue(c, na);
                }
                else if (v is Array arr2)
                {
                    f.SetValue(c, arr2.Clone());
                }
                else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                    f.SetValue(c, nl);
                }
            }
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers a scene builder by name ("logo", "Threematch", "EditorMode").</summary>
    public static void Register(string name, Action builder) => Builders[name] = builder;

    /// <summary>Requests a scene switch; it happens in phase 11 of this frame (or at once outside a frame).</summary>
    public static void Load(string name)
    {
        _requestedScene = name;
        if (Phase == FramePhase.Idle) SwitchIfRequested();
    }

    /// <summary>Keeps <paramref name="root"/> (a root object) across scene loads.</summary>
    public static void MakePersistent(SceneObject root)
    {
        if (root.Parent != null) root.Reparent(null, true);
        root.IsPersistent = true;
    }

    internal static void SwitchIfRequested()
    {
        if (_requestedScene == null) return;
        var name = _requestedScene;
        _requestedScene = null;
        foreach (var r in Roots.ToArray())
            if (!r.IsPersistent) Destroy(r);
        RunDestruction();
        CurrentName = name;
        if (Builders.TryGetValue(name, out var b))
        {
            try { b(); } catch (Exception e) { LogHookError(null, $"scene build '{name}'", e); }
        }
        else Log.Error($"[engine] unknown scene '{name}'");
    }
}
