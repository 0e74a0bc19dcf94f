using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>
/// The memory of destroyed objects, kept for later clones. An object tree removed from the scene gets a ticket with
/// a finalizer; the ticket is reachable exactly as long as the tree is (each object of a tree and its parent, each
/// component and its object, each transform and its object refer to each other), so its finalizer runs only once
/// the collector has found that nothing at all refers to any part of the tree any more: no field, list, delegate,
/// routine, tween or event of the game can still see it. <see cref="ReclaimDestroyed"/> (called where a frame has
/// time, after a collection) then empties those trees and keeps their objects, transforms and components by type;
/// a clone takes from there before it allocates, and fills what it takes exactly as a new copy is filled: every
/// field of a component copied from its source, an object and its transform as their constructors leave them, the
/// same creation indices drawn, the same hooks afterwards. Only an object's own lists (its children and
/// components, which the engine never hands out) are kept with it.
/// </summary>
public static partial class Scene
{
    /// <summary>
    /// When on, destroyed object trees are kept for reuse by later clones once the collector proves them unreachable
    /// (see the class notes). Off by default; a game turns it on at boot and calls <see cref="ReclaimDestroyed"/>
    /// after its collections.
    /// </summary>
    public static bool RecycleDestroyed { get; set; }

    /// <summary>
    /// Whether clones take kept memory (on by default). A game may turn it off while it builds a whole stage at once
    /// so that what is kept is left to the clones of play.
    /// </summary>
    public static bool CloneFromKept { get; set; } = true;

    // At most this many kept per type (objects with their transforms; each component type): the rest is let go.
    private const int KeepObjects = 2048;
    private const int KeepPerComponentType = 256;
    private const int TicketsBelow = 1024;

    private static readonly Stack<SceneObject> KeptObjects = new();
    private static readonly Dictionary<Type, Stack<Component>> KeptComponents = new();
    private static readonly Stack<ReclaimTicket> SpareTickets = new();

    // Filled by the finalizer thread, emptied on the main thread; two lists swapped so neither side allocates.
    private static readonly object FoundLock = new();
    private static List<ReclaimTicket> _found = new();
    private static List<ReclaimTicket> _draining = new();

    /// <summary>Kept objects (with their transforms) waiting for a clone.</summary>
    public static int KeptObjectCount => KeptObjects.Count;

    /// <summary>Kept components of every type waiting for a clone.</summary>
    public static int KeptComponentCount
    {
        get
        {
            var n = 0;
            foreach (var s in KeptComponents.Values) n += s.Count;
            return n;
        }
    }

    private sealed class ReclaimTicket
    {
        internal SceneObject? Root;
        internal bool Armed = true;   // registered for finalization

        ~ReclaimTicket()
        {
            if (Root == null) return;
            Armed = false;
            lock (FoundLock)
            {
                // Nobody draining: let the tree go rather than keep it without bound.
                if (_found.Count < KeepObjects) _found.Add(this);
            }
        }
    }

    /// <summary>Makes tickets ahead so the removals of play take kept ones instead of allocating.</summary>
    public static void ReserveReclaimTickets(int count)
    {
        // A made ticket is registered at once; while it sits in the stack it is reachable, so its finalizer waits.
        while (SpareTickets.Count < count) SpareTickets.Push(new ReclaimTicket());
    }

    // Called as a tree leaves the scene (phase 10): a tree hanging under a removed parent is part of that tree.
    private static void AttachTicket(SceneObject root)
    {
        if (!RecycleDestroyed || root.IsTemplate || root.Reclaim != null) return;
        // Enough kept already: a ticketed tree costs the collection that finds it a copy of the whole tree.
        if (KeptObjects.Count >= TicketsBelow) return;
        if (root.Parent != null && root.Parent.Removed) return;
        var t = SpareTickets.Count > 0 ? SpareTickets.Pop() : new ReclaimTicket();
        if (!t.Armed) { GC.ReRegisterForFinalize(t); t.Armed = true; }
        t.Root = root;
        root.Reclaim = t;
    }

    /// <summary>
    /// Keeps the objects of every destroyed tree the collector has found unreachable since the last call (their
    /// tickets' finalizers have run: the finalizer thread runs them just after a collection, so call it a frame or
    /// more after one, or after <see cref="GC.WaitForPendingFinalizers"/>).
    /// </summary>
    public static void ReclaimDestroyed()
    {
        lock (FoundLock) (_found, _draining) = (_draining, _found);
        for (var i = 0; i < _draining.Count; i++)
        {
            var t = _draining[i];
            var root = t.Root;
            t.Root = null;
            if (root != null && root.Reclaim == t && root.Dead && root.Removed && !root.Stashed) Keep(root);
            SpareTickets.Push(t);
        }
        _draining.Clear();
    }

    // Empties one object of an unreachable tree and its own descendants (children that still point back at it),
    // keeping what fits.
    private static void Keep(SceneObject o)
    {
        o.Stashed = true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.Dead && ch.Removed && !ch.Stashed && ReferenceEquals(ch.Parent, o)) Keep(ch);
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Dead || !ReferenceEquals(c.Object, o)) continue;
            var type = c.GetType();
            if (!KeptComponents.TryGetValue(type, out var stack)) KeptComponents[type] = stack = new Stack<Component>();
            if (stack.Count >= KeepPerComponentType) continue;
            // Emptied, so a kept component holds nothing alive: every field as a blank instance has it.
            CopyPlanOf(type)(BlankOf(type), c);
            stack.Push(c);
        }
        o.Empty();
        if (KeptObjects.Count < KeepObjects) KeptObjects.Push(o);
    }

    // A kept object made as CreateTemplate(name) makes one, or a new one.
    private static SceneObject TakeObject(string name)
    {
        if (KeptObjects.Count == 0 || !CloneFromKept) return SceneObject.CreateTemplate(name);
        var o = KeptObjects.Pop();
        o.Refill(name);
        return o;
    }

    // The copy of a component as MemberwiseClone makes it, into a kept instance of its type when there is one.
    private static Component CopyComponent(Component source)
    {
        var type = source.GetType();
        if (KeptComponents.Count == 0 || !CloneFromKept || !KeptComponents.TryGetValue(type, out var stack) || stack.Count == 0) return source.ShallowCopy();
        var c = stack.Pop();
        CopyPlanOf(type)(source, c);
        return c;
    }

    /// <summary>Forgets every kept object and ticket (a test's fresh start).</summary>
    internal static void ForgetKept()
    {
        KeptObjects.Clear();
        KeptComponents.Clear();
        lock (FoundLock) _found.Clear();
    }

    // The copy of every instance field of a component type, its base classes' included, from one instance into
    // another: what MemberwiseClone does, into memory that already exists.
    private delegate void CopyPlan(Component from, Component into);

    private static readonly ConcurrentDictionary<Type, CopyPlan> CopyPlans = new();
    private static readonly ConcurrentDictionary<Type, Component> Blanks = new();

    private static CopyPlan CopyPlanOf(Type type)
    {
        if (CopyPlans.TryGetValue(type, out var plan)) return plan;
        return CopyPlans.GetOrAdd(type, MakeCopyPlan(type));
    }

    private static Component BlankOf(Type type)
    {
        if (Blanks.TryGetValue(type, out var blank)) return blank;
        return Blanks.GetOrAdd(type, (Component)RuntimeHelpers.GetUninitializedObject(type));
    }

    private static CopyPlan MakeCopyPlan(Type type)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(Scene).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var into = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, into);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, into);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<CopyPlan>();
    }

    // Built with the remap plans, so no copy plan is compiled in a frame of play.
    private static void PrepareCopyPlan(Type type)
    {
        var blank = BlankOf(type);
        CopyPlanOf(type)(blank, (Component)RuntimeHelpers.GetUninitializedObject(type));
    }
}
