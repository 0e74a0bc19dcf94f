/*
 * Exercises the static Log: the line format with frame number and level letter, the log file, the
 * error count, once-only keys and calls from many threads. Some tests read log.txt after the host
 * is disposed, others listen through a LogCapture while it runs. Starting a host resets the error
 * count and the once keys.
 */
namespace Threematch.Engine.Tests;

public class PlatformLogTests
{
    [Fact]
    public void LinesCarryFrameNumbersAndGoToTheLogFileRewrittenPerRun()
    {
        using var dir = new TempFolder();
        var opts = new HeadlessOptions { DataFolder = dir.Path, WriteLogFile = true };
        using (var host = EngineHost.Headless(5, opts))
        {
            // Logged before any frame has been stepped, so it carries frame 0; the lines after
            // Step(3) carry 3.
            Log.Info("before first frame");
            host.Build(() => new SceneObject("o"));
            host.Step(3);
            Log.Warn("경고 at three");
            Log.Error("[engine] broken");
            Assert.Equal(1, Log.ErrorCount);
        }
        var lines = File.ReadAllLines(dir.File("log.txt"));
        Assert.Contains("[0] I before first frame", lines);
        Assert.Contains("[3] W 경고 at three", lines);
        Assert.Contains("[3] E [engine] broken", lines);

        // The second host uses the same folder, so its start has to replace log.txt and set the
        // error count back to zero.
        using (EngineHost.Headless(5, opts))
        {
            Log.Info("second run");
            Assert.Equal(0, Log.ErrorCount);
        }
        var second = File.ReadAllLines(dir.File("log.txt"));
        Assert.DoesNotContain(second, l => l.Contains("broken", StringComparison.Ordinal));
        Assert.Contains("[0] I second run", second);
    }

    [Fact]
    public void CaptureRecordsLevelTextAndFrame_OnceLogsFirstOnly()
    {
        using var host = EngineHost.Headless();
        host.Build(() => new SceneObject("o"));
        using var log = new LogCapture();
        host.Step(2);
        // The key alone decides, not the text: "only once 0" is logged, and the two later calls
        // are dropped although their texts differ.
        for (var i = 0; i < 3; i++) Log.Once("key", LogLevel.Warn, $"only once {i}");
        Log.Info("보상 지급");
        Assert.Equal(
            new[] { new LogCapture.Entry(LogLevel.Warn, "only once 0", 2), new LogCapture.Entry(LogLevel.Info, "보상 지급", 2) },
            log.Entries);
    }

    [Fact]
    public void OnceKeysResetWithEachHost()
    {
        // This first host uses up the key k; the second host must accept it again.
        using (EngineHost.Headless()) Log.Once("k", LogLevel.Info, "a");
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        Log.Once("k", LogLevel.Info, "b");
        Assert.Equal(new[] { "b" }, log.Texts);
    }

    [Fact]
    public void LoggingFromManyThreadsLosesNothing()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var saved = Log.ToConsole;
        // The console switch is static, so its earlier value is put back in the finally block.
        Log.ToConsole = false;
        try
        {
            Parallel.For(0, 400, i => Log.Info($"line {i}"));
        }
        finally
        {
            Log.ToConsole = saved;
        }
        Assert.Equal(400, log.Entries.Count);
    }
}
