/*
 * Checks CodeWarmUp.PrepareOptimized, which compiles an assembly's methods marked
 * AggressiveOptimization ahead of use and returns their number. Small nested types supply the
 * cases: marked, generic, unmarked, an instance method and a property getter. A counter kept
 * outside the type with the static initializer shows whether preparing a method ran that
 * initializer. The second test applies the call to the engine assembly and checks that some of its
 * per-frame methods carry the mark.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Threematch.Engine.Tests;

public sealed class CodeWarmUpTests
{
    // A type whose static constructor counts its runs elsewhere: compiling its methods ahead must not run it.
    private static class Counted
    {
        internal static int ConstructorRuns;
    }

    private static class Marked
    {
        /// <summary>
        /// This initializer acts as the type's static constructor; Sum reads the table, so calling
        /// it forces Make to run.
        /// </summary>
        private static readonly int[] Table = Make();

        private static int[] Make()
        {
            Counted.ConstructorRuns++;
            return [1, 2, 3];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal static int Sum()
        {
            var s = 0;
            foreach (var v in Table) s += v;
            return s;
        }

        /// <summary>
        /// Marked but generic: without a concrete T there is nothing definite to compile, so it is
        /// left out of the count.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal static T Same<T>(T v) => v;

        internal static int Plain() => 1;
    }

    private sealed class MarkedInstance
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        internal int Twice(int v) => 2 * v;

        internal int Prop
        {
            // The mark sits on the accessor, so reflection lists it under the name get_Prop.
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            get => 4;
        }
    }

    /// <summary>
    /// Has to name the marked non-generic methods of the whole test assembly; marking another one
    /// in an unrelated test class makes the counts below fail.
    /// </summary>
    private static readonly string[] MarkedHere = ["Sum", "Twice", "get_Prop"];

    [Fact]
    public async Task PrepareOptimized_CompilesTheMarkedMethodsOnly_SkipsGenericOnes_AndRunsNoStaticConstructor()
    {
        // Taken as a baseline, so the test does not depend on whether the initializer has already
        // run in this process.
        var before = Counted.ConstructorRuns;
        // This assembly's marked methods: the three above (a generic one is skipped, an unmarked one left out).
        var marked = typeof(CodeWarmUpTests).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
            .Select(m => m.Name).ToList();
        Assert.Equal(MarkedHere.Order(), marked.Order());

        Assert.Equal(MarkedHere.Length, CodeWarmUp.PrepareOptimized(typeof(CodeWarmUpTests).Assembly));
        Assert.Equal(before, Counted.ConstructorRuns);
        // Again, and from two threads at once: the same count, and the methods then run as they should.
        var again = Task.Run(() => CodeWarmUp.PrepareOptimized(typeof(CodeWarmUpTests).Assembly));
        Assert.Equal(MarkedHere.Length, CodeWarmUp.PrepareOptimized(typeof(CodeWarmUpTests).Assembly));
        Assert.Equal(MarkedHere.Length, await again);
        Assert.Equal(6, Marked.Sum());
        // One run in total: the three preparations added nothing, and the call to Sum just above
        // caused this one.
        Assert.Equal(before + 1, Counted.ConstructorRuns);
        Assert.Equal(1, Marked.Plain());
        Assert.Equal("x", Marked.Same("x"));
        Assert.Equal(8, new MarkedInstance().Twice(4));
        Assert.Equal(4, new MarkedInstance().Prop);
    }

    [Fact]
    public void TheFrameLoopsOwnPhases_AreAmongTheMethodsCompiledAhead()
    {
        // The per-frame walks of the engine: update phases, routines, tweens, animation and the transforms' matrices.
        Assert.True(CodeWarmUp.PrepareOptimized(typeof(Component).Assembly) >= 20);
        var engine = typeof(Component).Assembly;
        // A renamed method is looked up as null and fails the assertion, whereas a renamed type
        // already throws at the lookup.
        static bool Marked(MethodInfo? m) => m != null && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0;
        const BindingFlags any = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Assert.True(Marked(engine.GetType("Threematch.Engine.AnimationSystem")!.GetMethod("Update", any)));
        Assert.True(Marked(engine.GetType("Threematch.Engine.Tweens")!.GetMethod("UpdateLive", any)));
        Assert.True(Marked(typeof(Transform).GetProperty(nameof(Transform.LocalToWorldMatrix))!.GetMethod));
    }
}
