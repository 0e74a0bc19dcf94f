using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Threematch.Engine.Tests;

/// <summary>
/// With <see cref="Scene.RecycleDestroyed"/> on, a destroyed tree that nothing refers to any more is kept and a
/// later clone is made in its memory: that clone is field for field what a new clone would be, runs the same hooks
/// in the same order, and shows nothing of the object it was. A destroyed object anything still refers to is never
/// made again.
/// </summary>
public sealed class RecycledCloneTests
{
    private static readonly List<string> Hooks = new();

    private class Recorder : Component
    {
        public int Count = 1;
        public string Label = "tpl";
        public Vector3 Spot = new(1, 2, 3);
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Recorder? Self;
        public List<int> Numbers = new() { 1, 2 };
        public SceneObject?[] Marks = [];
        public object? Outside;
        private bool _seen;

        protected internal override void Created() => Hooks.Add($"{Name}:{Count}:created:{_seen}");
        protected internal override void Enabled() { Hooks.Add($"{Name}:enabled"); _seen = true; }
        protected internal override void Started() => Hooks.Add($"{Name}:started");
        protected internal override void Disabled() => Hooks.Add($"{Name}:disabled");
        public void Poke() => Count++;
    }

    private sealed class Leaf : Component
    {
        public float Weight = 0.5f;
        protected internal override void Created() => Hooks.Add($"{Name}:leaf created");
    }

    private static SceneObject Template(object outside)
    {
        var tpl = SceneObject.CreateTemplate("Piece");
        tpl.Layer = 3;
        var child = new SceneObject("Glow", tpl);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        var hidden = new SceneObject("Hidden", child);
        hidden.SetActive(false);
        var r = tpl.Add<Recorder>();
        r.Inside = child;
        r.InsideTransform = hidden.Transform;
        r.Self = r;
        r.Marks = [child, null, hidden];
        r.Outside = outside;
        child.Add<Leaf>();
        hidden.Add<Recorder>().Label = "hidden";
        return tpl;
    }

    // Made, changed in every way play changes a piece (fields, placement, children, activity), destroyed and removed,
    // and only weakly remembered (a weak reference that follows it through its finalizer keeps nothing alive).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference UsedAndDestroyed(EngineHost host, SceneObject tpl)
    {
        var o = Scene.Clone(tpl);
        host.Step(1);
        var r = o.Get<Recorder>()!;
        r.Count = 99;
        r.Label = "used";
        r.Numbers.Add(7);
        r.Outside = o;
        o.Name = "renamed";
        o.Layer = 9;
        o.Transform.LocalPosition = new Vector3(5, 6, 7);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        o.Child(0).Transform.LocalScale = new Vector3(-1, 1, 1);
        _ = o.Child(0).Transform.LocalToWorldMatrix;
        _ = o.Child(0).Child(0).Transform.WorldToLocalMatrix;
        o.Transform.LocalPosition = new Vector3(8, 8, 8);
        _ = o.Child(0).Child(0).Transform.LocalToWorldMatrix;
        o.Child(0).SetActive(false);
        Scene.Destroy(o);
        host.Step(1);
        return new WeakReference(o, trackResurrection: true);
    }

    // Trees destroyed by earlier tests are collected and forgotten first, so only this test's own are kept.
    private static void ForgetEarlier()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Scene.ForgetKept();
    }

    private static void CollectAndKeep()
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Scene.ReclaimDestroyed();
    }

    [Fact]
    public void ACloneInKeptMemory_IsFieldForFieldANewClone_WithTheSameHooks()
    {
        using var host = EngineHost.Headless(1);
        Scene.RecycleDestroyed = true;
        try
        {
            ForgetEarlier();
            var outside = new object();
            var tpl = Template(outside);
            var old = UsedAndDestroyed(host, tpl);
            CollectAndKeep();
            Assert.True(Scene.KeptObjectCount >= 3);

            // Turned off, clones take nothing kept.
            Scene.CloneFromKept = false;
            var plain = Scene.Clone(tpl);
            Scene.CloneFromKept = true;
            Assert.NotSame(old.Target, plain);
            Scene.Destroy(plain);
            host.Step(1);

            Hooks.Clear();
            var reused = Scene.Clone(tpl);
            var reusedHooks = Hooks.ToList();
            host.Step(1);
            reusedHooks.AddRange(Hooks.Skip(reusedHooks.Count));
            Hooks.Clear();
            var fresh = Scene.Clone(tpl);
            var freshHooks = Hooks.ToList();
            host.Step(1);
            freshHooks.AddRange(Hooks.Skip(freshHooks.Count));

            Assert.Same(old.Target, reused);
            Assert.Equal(freshHooks, reusedHooks);
            AssertSameTree(fresh, reused);
            Assert.True(reused.IsAlive && reused.ActiveInTree);
            Assert.Equal(new Vector3(0, 1, 0), reused.Child(0).Transform.WorldPosition);
        }
        finally { Scene.RecycleDestroyed = false; }
    }

    // Every field of both trees alike, but the creation numbers (each object and component draws its own) and
    // references into each tree, which must point at the same place in it.
    private static void AssertSameTree(SceneObject a, SceneObject b)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Map(a, b, map);
        foreach (var (x, y) in map) AssertFields(x, y, map);
    }

    private static void Map(SceneObject a, SceneObject b, Dictionary<object, object> map)
    {
        map[a] = b;
        map[a.Transform] = b.Transform;
        var ca = a.GetAll<Component>();
        var cb = b.GetAll<Component>();
        Assert.Equal(ca.Count, cb.Count);
        for (var i = 0; i < ca.Count; i++) map[ca[i]] = cb[i];
        Assert.Equal(a.ChildCount, b.ChildCount);
        for (var i = 0; i < a.ChildCount; i++) Map(a.Child(i), b.Child(i), map);
    }

    private static void AssertFields(object a, object b, Dictionary<object, object> map)
    {
        Assert.Equal(a.GetType(), b.GetType());
        for (var t = a.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name == "CreationIndex") continue;
                var where = $"{t.Name}.{f.Name}";
                object? x = f.GetValue(a), y = f.GetValue(b);
                if (x == null) { Assert.True(y == null, where); continue; }
                if (map.TryGetValue(x, out var mapped)) { Assert.True(ReferenceEquals(mapped, y), where); continue; }
                if (x is System.Collections.IList lx && y is System.Collections.IList ly && !ReferenceEquals(x, y))
                {
                    Assert.Equal(lx.Count, ly.Count);
                    for (var i = 0; i < lx.Count; i++)
                    {
                        var e = lx[i];
                        if (e != null && map.TryGetValue(e, out var me)) Assert.True(ReferenceEquals(me, ly[i]), where + $"[{i}]");
                        else Assert.Equal(e, ly[i]);
                    }
                    continue;
                }
                Assert.True(Equals(x, y), $"{where}: {x} against {y}");
            }
    }

    private static readonly List<object> Held = new();

    // The ways play can go on referring to a destroyed object: the object, a child, a component, a transform, a
    // delegate bound to a component; and, to show the rest of the test could see a reuse, nothing.
    public static TheoryData<string> Holders => new() { "object", "child", "component", "transform", "delegate", "nothing" };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] HeldAndDestroyed(EngineHost host, SceneObject tpl, string holder)
    {
        var o = Scene.Clone(tpl);
        host.Step(1);
        if (holder != "nothing")
            Held.Add(holder switch
            {
                "object" => o,
                "child" => o.Child(0).Child(0),
                "component" => o.Child(0).Get<Leaf>()!,
                "transform" => o.Child(0).Transform,
                _ => (Action)o.Get<Recorder>()!.Poke,
            });
        var weak = new[] { o, o.Child(0), o.Child(0).Child(0) }.Select(x => new WeakReference(x, trackResurrection: true)).ToArray();
        Scene.Destroy(o);
        host.Step(1);
        return weak;
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void ADestroyedObjectStillReferredTo_IsNeverMadeAgain(string holder)
    {
        using var host = EngineHost.Headless(1);
        Scene.RecycleDestroyed = true;
        Held.Clear();
        try
        {
            ForgetEarlier();
            var tpl = Template(new object());
            var weak = HeldAndDestroyed(host, tpl, holder);
            CollectAndKeep();

            var clones = Enumerable.Range(0, 6).Select(_ => Scene.Clone(tpl)).ToList();
            host.Step(1);
            var made = clones.SelectMany(c => new[] { c, c.Child(0), c.Child(0).Child(0) }).ToList();
            var reused = weak.Count(w => made.Any(m => ReferenceEquals(m, w.Target)));
            Assert.Equal(holder == "nothing" ? 3 : 0, reused);
            foreach (var h in Held)
                Assert.False(h switch { SceneObject so => so.IsAlive, Component c => c.IsAlive, Transform t => t.Object.IsAlive, _ => ((Recorder)((Action)h).Target!).IsAlive });
        }
        finally
        {
            Held.Clear();
            Scene.RecycleDestroyed = false;
        }
    }
}
