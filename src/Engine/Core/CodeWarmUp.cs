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
        var done = 0;
        foreach (var asm in assemblies)
        {
            // The flags are read from the assembly's metadata, so that only the marked methods are looked up (a walk
            // over every type's methods would keep a description of each in memory for the rest of the run).
            foreach (var token in MarkedMethods(asm))
            {
                if (asm.ManifestModule.ResolveMethod(token) is not { } m || m.ContainsGenericParameters || m.IsAbstract) continue;
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                done++;
            }
        }
        return done;
    }

    // Metadata tokens of the methods marked for full optimisation; none when the assembly has no file to read.
    private static List<int> MarkedMethods(Assembly asm)
    {
        var tokens = new List<int>();
        if (string.IsNullOrEmpty(asm.Location)) return tokens;
        using var file = File.OpenRead(asm.Location);
        using var pe = new System.Reflection.PortableExecutable.PEReader(file);
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        foreach (var h in md.MethodDefinitions)
            if ((md.GetMethodDefinition(h).ImplAttributes & MethodImplAttributes.AggressiveOptimization) != 0)
                tokens.Add(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h));
        return tokens;
    }

    /// <summary>Compiles (or binds the precompiled code of) every non-generic method of that name the type declares.</summary>
    public static void Prepare(Type type, string method)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
            if (m.Name == method && !m.ContainsGenericParameters && !m.IsAbstract) RuntimeHelpers.PrepareMethod(m.MethodHandle);
    }
}
