/*
 * Publishes the benchmark project with `dotnet publish` into a folder per runtime identifier under
 * the repository, then starts the published dll as a child process. Run does both in that order,
 * and RepositoryRoot finds the folder that the project and output paths are built from. The exit
 * code is 2 when no root is found, 1 when the publish fails, and otherwise the child's own.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Threematch.Engine.Bench;

/// <summary>
/// --published: the benchmark runs as the player's copy runs. It publishes itself the way ./run.sh publishes the
/// game (the game's assemblies precompiled, ReadyToRun with cross-module inlining, the same compilation settings)
/// and runs that copy with the other arguments.
/// </summary>
internal static class Published
{
    internal const string Flag = "--published";

    internal static int Run(string[] args)
    {
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("--published: the repository (Threematch.slnx) was not found above the benchmark");
            return 2;
        }
        var rid = RuntimeInformation.RuntimeIdentifier;
        var output = Path.Combine(root, "bench", "Engine.Bench", "bin", "published", rid);
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(root, "bench", "Engine.Bench", "Engine.Bench.csproj"), "-c", "Release", "-r", rid,
                     "--self-contained", "false", "-nologo", "-p:PublishReadyToRun=true",
                     "-p:PublishReadyToRunCrossgen2ExtraArgs=--opt-cross-module:*", "-o", output,
                 })
            publish.ArgumentList.Add(a);
        Console.WriteLine($"publishing the benchmark precompiled ({rid}) ...");
        using (var p = Process.Start(publish)!)
        {
            // Both pipes are read while the child runs: a full pipe would block the child, and
            // WaitForExit would then never return.
            var outText = p.StandardOutput.ReadToEndAsync();
            var errText = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine(outText.Result + errText.Result);
                Console.Error.WriteLine("--published: the publish failed");
                return 1;
            }
        }
        // Nothing is redirected here, so the child writes straight to this console.
        var run = new ProcessStartInfo("dotnet");
        run.ArgumentList.Add(Path.Combine(output, "Threematch.Engine.Bench.dll"));
        // The flag is dropped wherever it stands, so the child is not asked to publish again.
        foreach (var a in args)
            if (a != Flag) run.ArgumentList.Add(a);
        using var bench = Process.Start(run)!;
        bench.WaitForExit();
        return bench.ExitCode;
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the running binary's folder; Parent is null at the file system's root, which
        // ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Threematch.slnx"))) return d.FullName;
        return null;
    }
}
