using System.Reflection;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>
/// The loaded scene: its root objects, lifecycle delivery, destruction, cloning, queries and scene switching.
/// One scene is loaded at a time; persistent roots survive loads.
/// </summary>
public static partial class Scene
{
    private static readonly List<SceneObject> Roots = new();
    private static readonly List<Component> All = new();          // scene components in creation order
    private static readonly List<Component> Tickers = new();      // those overriding Tick, creation order
    private static readonly List<Component> FixedTickers = new(); // those overriding FixedTick, creation order
    private static List<Component> _pendingStart = new();
    private static List<Component> _startBatch = new();
    private static readonly List<Component> TickBatch = new();
    private static readonly List<Component> BroadcastBatch = new();
    private static readonly List<SceneObject> PendingDestroy = new();
    private static readonly List<SceneObject> DestroyBatch = new();
    private static readonly List<SceneObject> Scratch = new();
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static long _objectIndex;
    private static long _componentIndex;
    private static string? _requestedScene;
    private static bool _switching;
    private static bool _anyDied;
    private static readonly HashSet<string> DeadCallSites = new();

    /// <summary>The name of the loaded scene, or "" before the first load.</summary>
    public static string CurrentName { get; private set; } = "";

    /// <summary>The phase the frame loop is in (see <see cref="FramePhase"/>).</summary>
    public static FramePhase Phase { get; internal set; } = FramePhase.Idle;

    internal static long NextObjectIndex() => ++_objectIndex;
    internal static long NextComponentIndex() => ++_componentIndex;

    internal static void ResetAll()
    {
        Roots.Clear(); All.Clear(); Tickers.Clear(); FixedTickers.Clear(); _pendingStart.Clear(); _startBatch.Clear();
        TickBatch.Clear(); BroadcastBatch.Clear(); PendingDestroy.Clear(); DestroyBatch.Clear(); PendingComponentDestroy.Clear();
        Builders.Clear(); _requestedScene = null; _switching = false; _anyDied = false;
        CurrentName = ""; DeadCallSites.Clear(); Phase = FramePhase.Idle;
        ForgetKept();
    }

    internal static void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }

    /// <summary>
    /// Changes whenever the scene's make-up changes in a way that can change what lies under a point: objects made,
    /// moved in the tree, shown, hidden or destroyed; components added, enabled, disabled or destroyed; layers, draw
    /// orders, colliders' shapes and cameras' views set. Placement is not counted (each transform has its own
    /// <see cref="Transform.WorldVersion"/>). The input system keeps its hover result while this and those stay put.
    /// </summary>
    internal static long StructureVersion { get; private set; }

    internal static void StructureChanged() => StructureVersion++;
    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);

    /// <summary>Root objects in creation order (dead ones included until removal).</summary>
    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Enters a component into the update lists (templates' components stay out until cloned).</summary>
    internal static void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var t = c.GetType();
        if (!HookCache.TryGetValue(t, out var hooks))
            HookCache[t] = hooks = (Overrides(t, nameof(Component.Tick)), Overrides(t, nameof(Component.FixedTick)));
        c.HasTick = hooks.Tick;
        c.HasFixedTick = hooks.FixedTick;
        InsertInOrder(All, c);
        if (c.HasTick) InsertInOrder(Tickers, c);
        if (c.HasFixedTick) InsertInOrder(FixedTickers, c);
    }

    // Components are nearly always registered in creation order; a template object moved into the scene is the exception.
    private static void InsertInOrder(List<Component> list, Component c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].CreationIndex > c.CreationIndex) i--;
        list.Insert(i, c);
    }

    internal static void RegisterTree(SceneObject o)
    {
        foreach (var c in o.Components) if (!c.Dead) Register(c);
        foreach (var ch in o.Children) RegisterTree(ch);
    }

    // Per component type, whether it overrides Tick and FixedTick: one look-up per registration.
    private static readonly Dictionary<Type, (bool Tick, bool FixedTick)> HookCache = new();

    /// <summary>Per-frame work is opt-in: only components whose class overrides the hook get called (asked once per type, see HookCache).</summary>
    private static bool Overrides(Type t, string method)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            var m = x.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>Engine calls on dead things are no-ops; debug builds log each call site once.</summary>
    internal static void DeadCall(string site)
    {
#if DEBUG
        if (DeadCallSites.Add(site)) Log.Warn($"[engine] call on a dead object: {site}");
#endif
    }

    // ---------------------------------------------------------------- lifecycle delivery

    /// <summary>Delivers Created/Enabled to one component of an object that is active in the tree.</summary>
    internal static void Activate(Component c)
    {
        if (c.Dead || !c.Object.ActiveCache) return;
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
            if (!c.WasStarted && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
    }

    internal static void EnabledChanged(Component c)
    {
        StructureChanged();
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
        StructureChanged();
        if (root.ComputeActiveInTree()) ActivateTree(root);
        else if (root.ActiveCache) DeactivateTree(root);
    }

    // Pre-order; components in added order get Created then Enabled. A hook that hides part of the tree stops the walk there.
    private static void ActivateTree(SceneObject o)
    {
        if (o.Dead || !o.ComputeActiveInTree()) return;
        var was = o.ActiveCache;
        o.ActiveCache = true;
        if (!was)
        {
            for (var i = 0; i < o.Components.Count; i++)
            {
                if (!o.ActiveCache) return;
                Activate(o.Components[i]);
            }
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            if (!o.ActiveCache) return;
            var ch = o.Children[i];
            if (ch.OwnActive) ActivateTree(ch);
        }
    }

    // Lists for the deactivation walk, reused so that parking pooled objects allocates nothing; a hook that
    // deactivates again inside the walk takes another list.
    private static readonly Stack<List<SceneObject>> SpareLists = new();

    private static void DeactivateTree(SceneObject o)
    {
        var affected = SpareLists.Count > 0 ? SpareLists.Pop() : new List<SceneObject>();
        try { DeactivateTree(o, affected); }
        finally
        {
            affected.Clear();
            SpareLists.Push(affected);
        }
    }

    private static void DeactivateTree(SceneObject o, List<SceneObject> affected)
    {
        CollectTurningOff(o, affected);
        if (affected.Count == 0) return;
        // Routines stop first, then Disabled runs in pre-order.
        foreach (var a in affected)
            foreach (var c in a.Components) Routines.StopAllOf(c);
        foreach (var a in affected) a.ActiveCache = false;
        foreach (var a in affected)
            for (var i = 0; i < a.Components.Count; i++)
            {
                // An earlier Disabled hook turned this object back on: the ones still enabled keep their pairing.
                if (a.ActiveCache) break;
                var c = a.Components[i];
                if (!c.EnabledOn) continue;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    internal static void BroadcastPause(bool paused) => Broadcast("AppPaused", paused ? static c => c.AppPaused(true) : static c => c.AppPaused(false));
    internal static void BroadcastFocus(bool focused) => Broadcast("AppFocus", focused ? static c => c.AppFocus(true) : static c => c.AppFocus(false));
    internal static void BroadcastQuit() => Broadcast("Quitting", static c => c.Quitting());

    // Active, enabled components in creation order; ones made by these hooks wait for the next notification.
    private static void Broadcast(string hook, Action<Component> call)
    {
        BroadcastBatch.Clear();
        BroadcastBatch.AddRange(All);
        for (var i = 0; i < BroadcastBatch.Count; i++)
        {
            var c = BroadcastBatch[i];
            if (c.IsActiveAndEnabled) Invoke(c, hook, call);
        }
        BroadcastBatch.Clear();
    }

    /// <summary>Phase 4: FixedTick of active, enabled, started components in creation order.</summary>
    internal static void RunFixedTicks() => TickAll(FixedTickers, "FixedTick", static x => x.FixedTick());

    /// <summary>
    /// Phase 5: pending starts in creation order, then Tick of every component that was active, enabled and started
    /// once the starts were done and still is when reached, in creation order. Components made or enabled during
    /// this phase start next frame.
    /// </summary>
    internal static void RunStartsAndTicks()
    {
        if (_pendingStart.Count > 0)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            _startBatch.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (c.WasStarted || c.Dead) continue;
                if (!c.IsActiveAndEnabled) continue;   // starts after its next enabling
                c.WasStarted = true;
                Invoke(c, "Started", static x => x.Started());
            }
            _startBatch.Clear();
        }
        TickAll(Tickers, "Tick", static x => x.Tick());
    }

    // The ones started, active and enabled when the phase begins, and still active and enabled when reached.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TickAll(List<Component> tickers, string hook, Action<Component> call)
    {
        TickBatch.Clear();
        for (var i = 0; i < tickers.Count; i++)
        {
            var c = tickers[i];
            if (c.WasStarted && c.IsActiveAndEnabled) TickBatch.Add(c);
        }
        for (var i = 0; i < TickBatch.Count; i++)
        {
            var c = TickBatch[i];
            if (c.IsActiveAndEnabled) Invoke(c, hook, call);
        }
        TickBatch.Clear();
    }

    /// <summary>Phase 10: destroy hooks and removal, repeated until nothing is pending.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RunDestruction()
    {
        for (var guard = 0; (PendingDestroy.Count > 0 || PendingComponentDestroy.Count > 0) && guard < 1000; guard++)
        {
            DestroyBatch.Clear();
            DestroyBatch.AddRange(PendingDestroy);
            PendingDestroy.Clear();
            for (var i = 0; i < DestroyBatch.Count; i++) FinishDestroy(DestroyBatch[i]);
            DestroyBatch.Clear();
            RunComponentDestruction();
        }
        if (_anyDied)
        {
            _anyDied = false;
            RemoveDead(All);
            RemoveDead(Tickers);
            RemoveDead(FixedTickers);
        }
    }

    // In place and in order, without a delegate call per component: All holds every component of the scene.
    private static void RemoveDead(List<Component> list)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Dead) list[n++] = c;
        }
        list.RemoveRange(n, list.Count - n);
    }

    private static void FinishDestroy(SceneObject o)
    {
        if (o.Removed) return;
        var order = SpareLists.Count > 0 ? SpareLists.Pop() : new List<SceneObject>();
        try { FinishDestroy(o, order); }
        finally
        {
            order.Clear();
            SpareLists.Push(order);
        }
    }

    private static void FinishDestroy(SceneObject o, List<SceneObject> order)
    {
        CollectTree(o, order);
        foreach (var x in order)
            for (var i = 0; i < x.Components.Count; i++)
            {
                var c = x.Components[i];
                if (c.WasCreated) { c.WasCreated = false; Invoke(c, "Destroyed", static y => y.Destroyed()); }
            }
        foreach (var x in order) x.Removed = true;
        StructureChanged();
        if (o.Parent != null) { if (!o.Parent.Removed) o.Parent.Children.Remove(o); }
        else Roots.Remove(o);
        AttachTicket(o);
    }

    private static void CollectTree(SceneObject o, List<SceneObject> list)
    {
        list.Add(o);
        foreach (var ch in o.Children) CollectTree(ch, list);
    }

    // ---------------------------------------------------------------- destruction API

    /// <summary>
    /// Destroys an object: Disabled (if active) fires at once, routines stop, delayed calls are cancelled and it
    /// disappears from queries; its tweens die at their next update. Destroy hooks run and it leaves its parent in
    /// phase 10; until then it still counts in its parent's ChildCount.
    /// </summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.Dead) return;
        if (o.ActiveCache) DeactivateTree(o);
        if (o.Dead) return;   // a Disabled hook destroyed it already
        StructureChanged();
        MarkDead(o);
        PendingDestroy.Add(o);
    }

    private static void MarkDead(SceneObject o)
    {
        o.Dead = true;
        o.ActiveCache = false;
        _anyDied = true;
        foreach (var c in o.Components)
        {
            Routines.StopAllOf(c);
            Scheduler.CancelAllOf(c);
            c.Dead = true;
        }
        foreach (var ch in o.Children) MarkDead(ch);
    }

    /// <summary>Destroys one component: Disabled at once if enabled, routines and delayed calls end, Destroyed in phase 10.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.Dead) return;
        if (c.EnabledOn) { c.EnabledOn = false; Invoke(c, "Disabled", static x => x.Disabled()); }
        if (c.Dead) return;
        Routines.StopAllOf(c);
        Scheduler.CancelAllOf(c);
        c.Dead = true;
        _anyDied = true;
        StructureChanged();
        PendingComponentDestroy.Add(c);
    }

    private static readonly List<Component> PendingComponentDestroy = new();

    internal static void RunComponentDestruction()
    {
        if (PendingComponentDestroy.Count == 0) return;
        var batch = PendingComponentDestroy.ToArray();
        PendingComponentDestroy.Clear();
        foreach (var c in batch) FinishComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.WasCreated) { c.WasCreated = false; Invoke(c, "Destroyed", static y => y.Destroyed()); }
        c.Object.Components.Remove(c);
        StructureChanged();
    }

    /// <summary>Destroys at once, hooks and removal included, for children laid out again in the same frame.</summary>
    public static void DestroyNow(SceneObject? o)
    {
        if (o == null || o.Removed) return;
        if (!o.Dead) Destroy(o);
        PendingDestroy.Remove(o);
        FinishDestroy(o);
    }

    /// <summary>Destroys one component at once: Disabled, Destroyed and removal from its object.</summary>
    public static void DestroyNow(Component? c)
    {
        if (c == null || c.Object == null || !c.Object.Components.Contains(c)) return;
        if (!c.Dead) Destroy(c);
        PendingComponentDestroy.Remove(c);
        FinishComponent(c);
    }

    /// <summary>False for null, destroyed and destroy-pending objects, components and transforms.</summary>
    public static bool IsAlive(object? x) => x switch
    {
        null => false,
        SceneObject o => !o.Dead,
        Component c => c.IsAlive,
        Transform t => !t.Object.Dead,
        _ => true,
    };

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers a scene builder by name ("logo", "Threematch", "EditorMode").</summary>
    public static void Register(string name, Action builder) => Builders[name] = builder;

    /// <summary>True when a builder of that name is registered.</summary>
    public static bool Exists(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// Requests a scene switch; it happens in phase 11 of this frame (at once outside a frame). Every non-persistent
    /// object is destroyed (Disabled, then Destroyed), then the builder runs at the current time with creation and
    /// enable hooks; the new components start next frame. An unknown name is logged and the current scene stays.
    /// </summary>
    public static void Load(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"[engine] unknown scene '{name}'");
            return;
        }
        _requestedScene = name;
        if (Phase == FramePhase.Idle && !_switching) SwitchIfRequested();
    }

    /// <summary>Keeps <paramref name="root"/> (moved to the scene root if needed) across scene loads.</summary>
    public static void MakePersistent(SceneObject root)
    {
        if (root == null || root.Dead || root.IsTemplate) return;
        if (root.Parent != null) root.Reparent(null, true);
        root.IsPersistent = true;
    }

    internal static void SwitchIfRequested()
    {
        if (_switching) return;
        _switching = true;
        try
        {
            // A builder that loads another scene gets it right after it returns (bounded, against ping-pong).
            for (var guard = 0; _requestedScene != null && guard < 8; guard++)
            {
                var name = _requestedScene;
                _requestedScene = null;
                var roots = Roots.ToArray();
                foreach (var r in roots)
                    if (!r.IsPersistent) Destroy(r);
                RunDestruction();
                CurrentName = name;
                if (Builders.TryGetValue(name, out var b))
                {
                    try { b(); } catch (Exception e) { LogHookError(null, $"scene build '{name}'", e); }
                }
            }
            _requestedScene = null;
        }
        finally { _switching = false; }
    }
}
