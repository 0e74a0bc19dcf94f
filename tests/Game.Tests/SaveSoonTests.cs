using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The write-behind save done by the store's writer thread keeps every guarantee of the save done in the frame.</summary>
public sealed class SaveSoonTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-savesoon-" + Guid.NewGuid().ToString("N"));

    public SaveSoonTests() => SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);

    public void Dispose()
    {
        PrefStore.WaitForWrites();
        SecurityPlayerPrefs.UseSettings(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir });

    private string StoreFile => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void ASaveSoonSurvivesARestartAndRefreshesTheLastGoodCopy()
    {
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt("MyGold", 310);
            SecurityPlayerPrefs.SaveSoon();
            PrefStore.WaitForWrites();
            Assert.Equal(File.ReadAllText(StoreFile), File.ReadAllText(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix));
        }
        // The store file is then lost: the copy the writer refreshed brings the value back.
        File.Delete(StoreFile);
        using var restarted = Host();
        SecurityPlayerPrefs.Open();
        Assert.Equal(310, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    // Frames hand changes to the writer; a change made after the last hand-over is written by the quit flush.
    [Fact]
    public void PlayedFramesThenQuitLeaveTheLatestValuesOnDisk()
    {
        using (var host = Host())
        {
            for (var gold = 1; gold <= 20; gold++)
            {
                SecurityPlayerPrefs.SetInt("MyGold", gold);
                host.Step();
            }
            SecurityPlayerPrefs.SetInt("MyGold", 99);
            App.Quit();
            host.Step();
        }
        using var restarted = Host();
        SecurityPlayerPrefs.Open();
        Assert.Equal(99, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    [Fact]
    public void ASaveAfterASaveSoonReadsBackTheNewestFile()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 1);
        SecurityPlayerPrefs.SaveSoon();
        SecurityPlayerPrefs.SetInt("MyGold", 2);
        SecurityPlayerPrefs.SetString("Name", "플레이어");
        SecurityPlayerPrefs.Save();

        // Both the store file and its copy hold the newest values once Save returns.
        foreach (var file in new[] { StoreFile, StoreFile + SecurityPlayerPrefs.PreviousCopySuffix })
        {
            var read = PrefStore.ParseWhole(File.ReadAllText(file))!;
            Assert.Equal(PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyGold")), read[SecurityPlayerPrefs.PlatformKey("MyGold")]);
            Assert.True(read.ContainsKey(SecurityPlayerPrefs.PlatformKey("Name")));
        }
        Assert.False(PrefStore.IsDirty);
    }

    // Storing the value an entry already holds changes nothing, so the frames after it write and re-read nothing;
    // a real change still refreshes the copy of the last good file.
    [Fact]
    public void SettingTheStoredValueAgainWritesNothing()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("CurrentStage", 4);
        SecurityPlayerPrefs.Save();
        var copy = StoreFile + SecurityPlayerPrefs.PreviousCopySuffix;
        File.Delete(copy);
        var written = File.GetLastWriteTimeUtc(StoreFile);

        SecurityPlayerPrefs.SetInt("CurrentStage", 4);
        host.Step(2);
        PrefStore.WaitForWrites();
        Assert.False(File.Exists(copy));
        Assert.Equal(written, File.GetLastWriteTimeUtc(StoreFile));
        Assert.Equal(4, SecurityPlayerPrefs.GetInt("CurrentStage"));

        SecurityPlayerPrefs.SetInt("CurrentStage", 5);
        host.Step(2);
        PrefStore.WaitForWrites();
        Assert.True(File.Exists(copy));
        var key = SecurityPlayerPrefs.PlatformKey("CurrentStage");
        Assert.Equal(PrefStore.Get(key), PrefStore.ParseWhole(File.ReadAllText(copy))![key]);
    }
}
