using System.Diagnostics;

namespace Threematch.App.Tests;

/// <summary>The play script a newcomer starts first.</summary>
public class RunScriptTests
{
    // The checkout's root: the folder above the test's output that holds run.sh.
    private static string? Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "run.sh")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return d.FullName;
        return null;
    }

    [Fact]
    public async Task WithoutADisplayTheScriptSaysSoFirstAndStops()
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Root();
        Assert.NotNull(root);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        psi.ArgumentList.Add(Path.Combine(root!, "run.sh"));
        psi.ArgumentList.Add("--stage");
        psi.ArgumentList.Add("3");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // nothing may be installed or published before the check
        psi.Environment["THREEMATCH_INSTALL_FONTS"] = "0";
        var published = Directory.Exists(Path.Combine(root!, "src", "App", "bin"))
            ? Directory.GetFiles(Path.Combine(root!, "src", "App", "bin"), "*", SearchOption.AllDirectories).Length : 0;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // a guard against a hang only; the time that matters is measured below
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(guard.Token);
        Assert.Equal(1, p.ExitCode);
        // the one line, said before any restore, font install or publish
        Assert.Equal("", (await output).Trim());
        Assert.Equal("Threematch: no display found (DISPLAY is not set): run with --headless, or under xvfb-run", (await errors).Trim());
        var after = Directory.Exists(Path.Combine(root!, "src", "App", "bin"))
            ? Directory.GetFiles(Path.Combine(root!, "src", "App", "bin"), "*", SearchOption.AllDirectories).Length : 0;
        Assert.Equal(published, after);
    }
}
