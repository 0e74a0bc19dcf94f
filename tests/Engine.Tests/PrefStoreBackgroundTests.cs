using System.Text.Json;

namespace Threematch.Engine.Tests;

/// <summary>The store's writer thread: copies written off the frame, the newest one last, and every flush after it.</summary>
public class PrefStoreBackgroundTests
{
    private static EngineHost Host(TempFolder dir) => EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir.Path });

    private static Dictionary<string, string> OnDisk(TempFolder dir) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(dir.File("prefs.json")))!;

    [Fact]
    public void BackgroundWriteSurvivesReopenAndTellsItsCallback()
    {
        using var dir = new TempFolder();
        var told = new List<(string Path, bool Written)>();
        using (Host(dir))
        {
            PrefStore.Set("gold", "120");
            PrefStore.FlushInBackground((path, written) => { lock (told) told.Add((path, written)); });
            PrefStore.WaitForWrites();
            Assert.False(PrefStore.IsDirty);
            Assert.Equal("120", OnDisk(dir)["gold"]);
        }
        Assert.Equal(new[] { (Files.Normalize(dir.File("prefs.json")), true) }, told);
        using (Host(dir)) Assert.Equal("120", PrefStore.Get("gold"));
    }

    [Fact]
    public void NothingChangedWritesNothingAndCallsNothing()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var calls = 0;
        PrefStore.FlushInBackground((_, _) => Interlocked.Increment(ref calls));
        PrefStore.WaitForWrites();
        Assert.Equal(0, calls);
        Assert.False(File.Exists(dir.File("prefs.json")));
    }

    // A copy handed over while an older one still waits takes its place: the older copy's caller is told too, once
    // the newer copy (which holds its changes) is written; a call handed over twice is made once.
    [Fact]
    public void ACopyThatTakesAWaitingOnesPlaceTellsBothCallers()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var told = new List<string>();
        Action<string, bool> shared = (_, _) => { lock (told) told.Add("shared"); };
        using (var held = new HeldWriter())
        {
            PrefStore.Set("k", "1");
            PrefStore.FlushInBackground((_, _) => { lock (told) told.Add("first"); });
            Assert.True(held.InWrite.Wait(TimeSpan.FromSeconds(10)));
            PrefStore.Set("k", "2");
            PrefStore.FlushInBackground((_, _) => { lock (told) told.Add("second"); });
            PrefStore.Set("k", "3");
            PrefStore.FlushInBackground(shared);
            PrefStore.Set("k", "4");
            PrefStore.FlushInBackground(shared);
            held.Release.Set();
            PrefStore.WaitForWrites();
        }
        Assert.Equal(new[] { "first", "second", "shared" }, told);
        Assert.Equal("4", OnDisk(dir)["k"]);
    }

    // The writer is held inside its first write while newer copies are handed over and a flush asks for the file:
    // the flush waits, the newest values land, and no older copy is written after them.
    [Fact]
    public void FlushWaitsForTheWriteInFlightAndTheNewestCopyLandsLast()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var held = new HeldWriter();
        using (held)
        {
            PrefStore.Set("k", "1");
            PrefStore.FlushInBackground();
            Assert.True(held.InWrite.Wait(TimeSpan.FromSeconds(10)));
            for (var v = 2; v <= 5; v++)
            {
                PrefStore.Set("k", v.ToString(System.Globalization.CultureInfo.InvariantCulture));
                PrefStore.FlushInBackground();
            }
            PrefStore.Set("last", "sync");
            using var flushed = new ManualResetEventSlim();
            new Thread(() => { PrefStore.Flush(); flushed.Set(); }).Start();
            Assert.False(flushed.Wait(200));   // held behind the write in flight
            held.Release.Set();
            Assert.True(flushed.Wait(TimeSpan.FromSeconds(10)));
        }
        PrefStore.WaitForWrites();
        var disk = OnDisk(dir);
        Assert.Equal("5", disk["k"]);
        Assert.Equal("sync", disk["last"]);
        Assert.False(PrefStore.IsDirty);
        // The first copy, then only the newest waiting one (2 to 4 were folded into it), then the flush.
        Assert.True(held.Renames <= 3, $"{held.Renames} writes");
    }

    [Fact]
    public void QuitAfterABackgroundWriteLeavesTheLatestValuesOnDisk()
    {
        using var dir = new TempFolder();
        using (var host = Host(dir))
        {
            PrefStore.Set("a", "1");
            PrefStore.FlushInBackground();
            PrefStore.Set("a", "2");   // changed after the copy was taken: only the quit flush writes it
            App.Quit();
            host.Step(1);
        }
        Assert.Equal("2", OnDisk(dir)["a"]);
    }

    [Fact]
    public void FailedBackgroundWriteKeepsTheChangesForTheNextFlush()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        // A folder where the temp file must go makes the atomic write fail.
        Directory.CreateDirectory(dir.File("prefs.json.tmp"));
        var results = new List<bool>();
        PrefStore.Set("gold", "7");
        PrefStore.FlushInBackground((_, written) => { lock (results) results.Add(written); });
        PrefStore.WaitForWrites();
        Assert.Equal(new[] { false }, results);
        Assert.True(PrefStore.IsDirty);
        Assert.False(File.Exists(dir.File("prefs.json")));

        Directory.Delete(dir.File("prefs.json.tmp"));
        PrefStore.Flush();
        Assert.False(PrefStore.IsDirty);
        Assert.Equal("7", OnDisk(dir)["gold"]);
    }

    // Holds the writer thread inside its first write of the store file until Release is set; counts the writes.
    private sealed class HeldWriter : IDisposable
    {
        public readonly ManualResetEventSlim InWrite = new();
        public readonly ManualResetEventSlim Release = new();
        private int _renames;

        public int Renames => Volatile.Read(ref _renames);

        public HeldWriter() => Files.BeforeAtomicRename = tmp =>
        {
            if (!tmp.EndsWith("prefs.json.tmp", StringComparison.Ordinal)) return;
            if (Interlocked.Increment(ref _renames) != 1) return;
            InWrite.Set();
            Release.Wait(TimeSpan.FromSeconds(10));
        };

        public void Dispose()
        {
            Release.Set();
            Files.BeforeAtomicRename = null;
        }
    }
}
