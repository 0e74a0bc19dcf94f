using System.Diagnostics;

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
}

public class WindowTests
{
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [WindowFact]
    public void AppDrawsItsFirstFramesInAWindowAndSavesAScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var app = Path.Combine(AppContext.BaseDirectory, "Threematch.dll");
            Assert.True(File.Exists(app), $"app not built next to the tests: {app}");
            var shot = Path.Combine(dir, "shot.png");

            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--frames", "10", "--seed", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Only a guard against a hung window: the app itself stops after ten frames.
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the app did not exit within two minutes");
            }
            var output = $"exit {p.ExitCode}\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}";
            Assert.True(p.ExitCode == 0, output);
            Assert.DoesNotContain("running headless", stdout.Result + stderr.Result, StringComparison.Ordinal);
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
}
