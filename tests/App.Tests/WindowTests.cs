using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Threematch.App.Tests;

/// <summary>A test that needs a display server: skipped (saying why) when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window test runs on Linux under Xvfb";
        else if (WindowTests.FindOnPath("xvfb-run") == null)
            Skip = "xvfb-run not found: install the xvfb package (./test.sh does so when run as root) to run the window test";
    }

    /// <summary>
    /// The test opens the window in this process rather than under its own xvfb-run: it also skips when no display
    /// is set (./test.sh runs the tests under xvfb-run).
    /// </summary>
    public bool InProcess
    {
        get => _inProcess;
        init
        {
            _inProcess = value;
            if (value && Skip == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Skip = "no display (DISPLAY is not set): ./test.sh runs the tests under xvfb-run";
        }
    }

    private readonly bool _inProcess;
}

public class WindowTests
{
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs the built app with <paramref name="appArgs"/> under its own xvfb-run and waits for it to exit; fails the
    /// test when it is still running after two minutes (only a guard against a hung window: the app stops itself
    /// after its frames). Output is the exit code and both streams, ready for an assertion message.
    /// </summary>
    internal static (int Code, string Stdout, string Stderr, string Output) RunInWindow(string what, params string[] appArgs)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", AppPath }.Concat(appArgs))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result, $"exit {p.ExitCode}\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
    }

    /// <summary>The app as built next to the tests.</summary>
    internal static string AppPath => Path.Combine(AppContext.BaseDirectory, "Threematch.dll");

    /// <summary>
    /// A DISPLAY that names no running server: the app says it cannot open the window and exits with 1, where the
    /// window library alone would take the process down. Runs the app in its own process (the native layer reads
    /// the process environment); no window opens.
    /// </summary>
    [Fact]
    public async Task AppWithADeadDisplayStopsWithAMessageInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _)) return; // X only
        var dead = 4321;
        while (File.Exists($"/tmp/.X{dead}-lock") || File.Exists($"/tmp/.X11-unix/X{dead}")) dead++;
        var dir = Path.Combine(Path.GetTempPath(), "threematch-deaddisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Threematch.dll"), "--frames", "1", "--offline", "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{dead}";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Only a guard against a hang: the app stops at once.
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            try { await p.WaitForExitAsync(guard.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the app did not exit within a minute");
            }
            var (output, errors) = (await stdout, await stderr);
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n--- stdout\n{output}\n--- stderr\n{errors}");
            Assert.Contains("cannot open the window", errors, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }

    [WindowFact]
    public void AppDrawsItsFirstFramesInAWindowAndSavesAScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.True(File.Exists(AppPath), $"app not built next to the tests: {AppPath}");
            var shot = Path.Combine(dir, "shot.png");

            var (code, stdout, stderr, output) = RunInWindow("the app", "--frames", "10", "--seed", "1", "--offline", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            Assert.DoesNotContain("running headless", stdout + stderr, StringComparison.Ordinal);
            // the sound libraries' own start-up lines (thirty-odd without a sound card) stay out of the console
            Assert.DoesNotContain("ALSA lib", stdout + stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", stdout + stderr, StringComparison.Ordinal);
            Assert.True(File.Exists(shot), "no screenshot written\n" + output);

            var png = PngReader.Read(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.False(png.IsSingleColour(), "the screenshot is a single colour\n" + output);
            Assert.True(png.DistinctColours(16) >= 8, "the screenshot shows almost nothing\n" + output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }

    // A development run lets them through, for whoever looks into the sound.
    [WindowFact]
    public void ADevelopmentRunShowsTheSoundLibrarysOwnLines()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-devaudio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr, output) = RunInWindow("the app", "--dev", "--frames", "3", "--seed", "1", "--offline", "--data-dir", dir);
            Assert.True(code == 0, output);
            // only a machine without sound says something of its own about it
            if ((stdout + stderr).Contains("no audio device", StringComparison.Ordinal))
                Assert.Contains("AUDIO:", stdout + stderr, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
