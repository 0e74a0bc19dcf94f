/*
 * Builds a template tree whose components hold many kinds of field, clones it, and compares source
 * and copy by reflection. AssertCopied lets Pair walk both trees in step and fill a map from
 * source objects, transforms and components to their copies; AssertField then judges each field
 * against that map. The map has to be complete before the first field is judged, because a
 * component may refer to something further down the tree. A second test checks that types prepared
 * ahead are cloned by the same rule without compiling a method on the cloning thread.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Threematch.Engine.Tests;

/// <summary>
/// Cloning copies every field of every component of a tree by one rule, whatever the component's type or how often
/// that type was cloned before: references to objects, transforms and components inside the copied tree point to
/// their copies, arrays and lists are new containers with such elements remapped, and everything else (values,
/// outside references, plain nested objects, other collections, [SharedData] fields) is the source's own.
/// </summary>
public sealed class ClonePlanTests
{
    /// <summary>
    /// Lets a field be declared by an interface and still hold a component, so the cloner has to
    /// decide by the value and not by the declared type.
    /// </summary>
    private interface IPart { }

    /// <summary>
    /// Not a component, so a clone shares the instance, and Ref inside it keeps pointing into the
    /// source tree.
    /// </summary>
    private sealed class Plain
    {
        public SceneObject? Ref;
        public List<int> Numbers = new();
    }

    private class Holder : Component, IPart
    {
        /// <summary>
        /// Private, readonly and declared on a base class: a copy that looked just at the public
        /// fields of the most derived type would miss it.
        /// </summary>
        private readonly List<SceneObject> _own = new();
        protected object? Link;
        public void Set(SceneObject own, object? link) { _own.Add(own); Link = link; }
    }

    private sealed class RichHolder : Holder
    {
        public int Count;
        public string? Text;
        public Vector3 Spot;
        public int[] Numbers = [];
        public Transform?[] Marks = [];
        public Component[] Parts = [];
        public List<Vector3> Points = new();
        public List<Component?> Peers = new();
        public List<Plain> Plains = new();
        public Plain? Nested;
        public IPart? Face;
        /// <summary>
        /// Holds a boxed int. The field's type is object, so AssertField does not treat it as a
        /// value and expects the very same box in the clone.
        /// </summary>
        public object? Boxed;
        public Action? Callback;
        /// <summary>
        /// A dictionary is neither an array nor a list, so the clone gets the same instance, and
        /// the object stored in it is not remapped.
        /// </summary>
        public Dictionary<string, SceneObject> ByName = new();
        public SceneObject? Missing = null;
        public RichHolder? Self;
        [SharedData] public List<SceneObject> Shared = new();
    }

    private sealed class GenericHolder<T> : Component where T : class
    {
        public List<T> Items = new();
        public T? One;
        public T[] All = [];
    }

    [Fact]
    public void EveryFieldOfACloneFollowsTheCopyRule_ForEachKindAndEveryLaterClone()
    {
        using var host = EngineHost.Headless(1);
        var outside = new SceneObject("outside");
        var outsidePart = outside.Add<Holder>();
        var tpl = SceneObject.CreateTemplate("Tree");
        var a = new SceneObject("a", tpl);
        var b = new SceneObject("b", a);
        // Puts bRich and bGeneric on an inactive branch, which must be copied like the rest.
        b.SetActive(false);

        var root = tpl.Add<RichHolder>();
        var aHolder = a.Add<Holder>();
        var aGeneric = a.Add<GenericHolder<SceneObject>>();
        var bRich = b.Add<RichHolder>();
        var bGeneric = b.Add<GenericHolder<Component>>();
        // The same instance goes into both Plains and Nested, so the new list and the field of a
        // copy must both still refer to it.
        var plain = new Plain { Ref = b, Numbers = { 1, 2 } };

        root.Set(a, b.Transform);
        root.Count = 3;
        root.Text = "root";
        root.Spot = new Vector3(1, 2, 3);
        root.Numbers = [4, 5];
        // One array mixes an inside, an outside and a null element: the first is remapped, the
        // second kept, the third stays null.
        root.Marks = [a.Transform, outside.Transform, null];
        root.Parts = [bRich, outsidePart, aHolder];
        root.Points.AddRange([Vector3.One, Vector3.UnitX]);
        root.Peers.AddRange([aGeneric, null, outsidePart]);
        root.Plains.Add(plain);
        root.Nested = plain;
        root.Face = bRich;
        root.Boxed = 12;
        root.Callback = () => { };
        root.ByName["b"] = b;
        root.Self = root;
        root.Shared.Add(a);
        // Refers upwards to the root, while root refers down to a and b, so neither visiting order
        // has all targets copied before they are needed.
        aHolder.Set(outside, tpl);
        aGeneric.Items.AddRange([tpl, outside, b]);
        aGeneric.One = b;
        aGeneric.All = [a, outside];
        bRich.Set(tpl, outside);
        bRich.Face = outsidePart;
        bRich.Self = root;
        bRich.Peers.Add(bGeneric);
        bGeneric.Items.AddRange([root, outsidePart]);
        bGeneric.One = aHolder;

        // Every kind is cloned several times, and a live clone is cloned in turn: each copy follows the same rule.
        var first = Scene.Clone(tpl);
        AssertCopied(tpl, first);
        // Here outside is the parent of the copy as well as the target of several fields; those
        // fields must still keep it as it is.
        AssertCopied(tpl, Scene.Clone(tpl, outside));
        AssertCopied(first, Scene.Clone(first));
    }

    // Walks both trees in step and checks every field of every component against the rule.
    private static void AssertCopied(SceneObject source, SceneObject copy)
    {
        // Keys are compared by identity, so a type that defines its own equality could not make
        // two objects share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component, Component)>();
        Pair(source, copy, map, pairs);
        // Without this, a tree in which no components were found would pass with nothing checked.
        Assert.NotEmpty(pairs);
        foreach (var (from, to) in pairs)
        {
            Assert.Equal(from.GetType(), to.GetType());
            // Reflection does not return private fields of base types, so each level is read by
            // itself with DeclaredOnly: RichHolder first, then Holder with _own and Link. The walk
            // stops at Component, whose own fields are not compared.
            for (var t = from.GetType(); t != typeof(Component); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    AssertField(f, f.GetValue(from), f.GetValue(to), map);
        }
    }

    /// <summary>
    /// Matches components and children by index, so it also demands that a clone keeps their number
    /// and order.
    /// </summary>
    private static void Pair(SceneObject source, SceneObject copy, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        Assert.Equal(source.Name, copy.Name);
        Assert.NotSame(source, copy);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var from = source.GetAll<Component>();
        var to = copy.GetAll<Component>();
        Assert.Equal(from.Count, to.Count);
        for (var i = 0; i < from.Count; i++)
        {
            Assert.Same(copy, to[i].Object);
            map[from[i]] = to[i];
            pairs.Add((from[i], to[i]));
        }
        Assert.Equal(source.ChildCount, copy.ChildCount);
        for (var i = 0; i < source.ChildCount; i++) Pair(source.Child(i), copy.Child(i), map, pairs);
    }

    private sealed class Prepared : Component
    {
        public SceneObject? Inside;
        /// <summary>
        /// Quaternion elements do not occur in the Holder used for the warm-up clone, so that clone
        /// cannot have prepared this list type.
        /// </summary>
        public List<Quaternion> Turns = new();
        public List<SceneObject> Others = new();
    }

    private abstract class AbstractPart : Component { }

    [Fact]
    public async Task PreparedTypes_CloneByTheSameRule_WithNothingCompiledOnTheClonersThread()
    {
        using var host = EngineHost.Headless(1);
        // Cloning's own code is met once before, with another type.
        var warm = SceneObject.CreateTemplate("Warm");
        warm.Add<Holder>();
        new SceneObject("child", warm);
        Scene.Clone(warm);

        // Skipped without a fault: abstract, open generic and non-component types.
        await Scene.PrepareCloningAsync(typeof(Prepared).Assembly);
        Scene.PrepareCloning([typeof(AbstractPart), typeof(GenericHolder<>), typeof(Plain), typeof(Prepared)]);

        var tpl = SceneObject.CreateTemplate("Tree");
        var child = new SceneObject("child", tpl);
        var p = tpl.Add<Prepared>();
        p.Inside = child;
        p.Turns.Add(Quaternion.Identity);
        p.Others.Add(child);
        p.Others.Add(warm);

        // The counter belongs to the current thread, so no await may stand between the two
        // readings. The second one is taken before the assertions, because they may compile
        // methods of their own.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var copy = Scene.Clone(tpl);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        var c = copy.Get<Prepared>()!;
        Assert.Same(copy.Child(0), c.Inside);
        Assert.NotSame(p.Turns, c.Turns);
        Assert.Equal(p.Turns, c.Turns);
        Assert.Equal([copy.Child(0), warm], c.Others);
        Assert.Equal(0, compiled);
    }

    /// <summary>
    /// The order of the checks is part of the rule: the shared mark is tested before the container
    /// case, since Shared is a list that would otherwise have to be new, and the map is tested
    /// before falling back to sharing.
    /// </summary>
    private static void AssertField(FieldInfo f, object? from, object? to, Dictionary<object, object> map)
    {
        var where = $"{f.DeclaringType!.Name}.{f.Name}";
        if (from == null) { Assert.True(to == null, where + " should stay null"); return; }
        if (f.FieldType.IsValueType || from is string) { Assert.Equal(from, to); return; }
        if (f.GetCustomAttribute<SharedDataAttribute>() != null) { Assert.Same(from, to); return; }
        if (map.TryGetValue(from, out var mapped)) { Assert.True(ReferenceEquals(mapped, to), where + " should point to the copy"); return; }
        if (from is Array || (from.GetType().IsGenericType && from.GetType().GetGenericTypeDefinition() == typeof(List<>)))
        {
            Assert.True(!ReferenceEquals(from, to), where + " should be a new container");
            Assert.Equal(from.GetType(), to!.GetType());
            // Reading through IList boxes value elements anew, so below they are compared by
            // value, while references must be identical.
            var source = ((IList)from).Cast<object?>().ToList();
            var copied = ((IList)to).Cast<object?>().ToList();
            Assert.Equal(source.Count, copied.Count);
            for (var i = 0; i < source.Count; i++)
            {
                var expected = source[i] != null && map.TryGetValue(source[i]!, out var m) ? m : source[i];
                if (expected != null && expected.GetType().IsValueType) Assert.Equal(expected, copied[i]);
                else Assert.True(ReferenceEquals(expected, copied[i]), $"{where}[{i}]");
            }
            return;
        }
        // What is left must be the source's own instance: outside references, plain objects,
        // delegates, dictionaries and boxed values.
        Assert.True(ReferenceEquals(from, to), where + " should be shared");
    }
}
