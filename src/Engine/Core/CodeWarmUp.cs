using System.Reflection;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>
/// Compiles ahead the engine methods that the precompiled copy leaves to the runtime (found compiled on the main
/// thread in frames of play: a lightning beam's rebuild, an animation track's sampling), so a worker does it at boot
/// instead of the first frame that needs them. Where a method has precompiled code, preparing it only binds that.
/// </summary>
public static class CodeWarmUp
{
    private static readonly (Type Type, string Method)[] EngineMethods =
    [
        (typeof(Bolt), "Rebuild"),
        (typeof(ClipTrack), nameof(ClipTrack.Sample)),
    ];

    /// <summary>Prepares the engine's listed methods; safe on any thread, and again.</summary>
    public static void PrepareEngineMethods()
    {
        foreach (var (type, name) in EngineMethods) Prepare(type, name);
    }

    /// <summary>
    /// Runs, on throwaway values, the library generics over the engine's own value types that the draw lists meet
    /// late (a second or so into play): compiled there on the main thread otherwise. Safe on any thread, and again.
    /// </summary>
    public static void PrepareEngineGenerics() => UiArranger.WarmUp();

    /// <summary>
    /// Compiles every non-generic method of the assemblies' non-generic types marked for full optimisation at once
    /// (<see cref="MethodImplOptions.AggressiveOptimization"/>): the few methods every frame of play runs through.
    /// The precompiled copy holds no code for them, so whichever thread calls one first compiles it; done on a
    /// worker at boot, the first stage's frames run them fully optimised instead of waiting for the runtime to
    /// compile its hot precompiled methods again, one after another, behind everything the boot made hot. Nothing
    /// is run and no static constructor is called. Safe on any thread, and again; returns the methods compiled.
    /// </summary>
    public static int PrepareOptimized(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var done = 0;
        foreach (var asm in assemblies)
        {
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all))
                {
                    if (m.ContainsGenericParameters || m.IsAbstract) continue;
                    if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    done++;
                }
            }
        }
        return done;
    }

    /// <summary>Compiles (or binds the precompiled code of) every non-generic method of that name the type declares.</summary>
    public static void Prepare(Type type, string method)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
            if (m.Name == method && !m.ContainsGenericParameters && !m.IsAbstract) RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }
}
