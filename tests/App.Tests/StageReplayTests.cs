using System.Diagnostics;
using System.Text.Json;

namespace Threematch.App.Tests;

/// <summary>
/// Each stage draws from its own stream of the run seed, so a stage played after others in one run gives the same
/// stage entry as that stage played alone with the same seed. Runs the built game in its own processes.
/// </summary>
public sealed class StageReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "threematch-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    private async Task<List<JsonElement>> RunAsync(string name, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var report = Path.Combine(_dir, name + ".json");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Threematch.dll"), "--headless", "--autoplay", "--seed", "5",
                     "--data-dir", Path.Combine(_dir, name), "--report", report }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Only a guard against a hang: each run plays a few stages headless in seconds.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(guard.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{await output}\n{await errors}");
        using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(report));
        return doc.RootElement.GetProperty("stages").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    [Fact]
    public async Task AStagePlayedAfterOthersMatchesTheSameStagePlayedAlone()
    {
        var run = RunAsync("run", "--stages", "4");
        var alone = new[] { 2, 3, 4 }.Select(n => RunAsync("alone" + n, "--stage", n.ToString())).ToArray();
        var entries = await run;
        foreach (var single in alone)
        {
            var entry = Assert.Single(await single);
            var stage = entry.GetProperty("stage").GetInt32();
            // The first play of that stage in the longer run (a failed stage may be played again).
            var inRun = entries.First(e => e.GetProperty("stage").GetInt32() == stage);
            Assert.Equal(JsonSerializer.Serialize(entry), JsonSerializer.Serialize(inRun));
        }
    }
}
