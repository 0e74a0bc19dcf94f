/*
 * Exercises Assets, which finds resources by a path relative to a root folder. Each test writes
 * small files into temporary folders, points the root at one of them through the headless host or
 * Assets.SetRoot, and compares what LoadText, LoadBytes and Exists answer. The root and
 * App.IsDevHost are static, so tests that change them directly during a run put them back or leave
 * the host to end. The last test adds a worker thread that looks a path up while the root is
 * switched.
 */
using System.Text;

namespace Threematch.Engine.Tests;

public class PlatformAssetsTests
{
    /// <summary>
    /// The UTF-8 byte order mark, which is U+FEFF encoded in three bytes.
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Without a data folder the option stays null; only the overlay test passes one.
    /// </summary>
    private static EngineHost Host(TempFolder assets, TempFolder? data = null) =>
        EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = assets.Path, DataFolder = data?.Path });

    /// <summary>
    /// A path matches in any letter case and with either slash, so data\stage\12 finds
    /// Data/Stage/12.txt. The extension is left off for txt, json and bytes files; Notes.md is
    /// found by its whole name.
    /// </summary>
    [Theory]
    [InlineData("Table/Text", "text table")]
    [InlineData("table/TEXT", "text table")]
    [InlineData("Data/Stage/12", "stage twelve")]
    [InlineData("data\\stage\\12", "stage twelve")]
    [InlineData("Config", "{\"a\":1}")]
    [InlineData("Blob", "raw")]
    [InlineData("Notes.md", "bare name")]
    public void LoadsByPathWithoutExtension_CaseInsensitive(string path, string expected)
    {
        using var assets = new TempFolder();
        assets.Write("Table/Text.txt", Encoding.UTF8.GetBytes("text table"));
        assets.Write("Data/Stage/12.txt", Encoding.UTF8.GetBytes("stage twelve"));
        assets.Write("Config.json", Encoding.UTF8.GetBytes("{\"a\":1}"));
        assets.Write("Blob.bytes", Encoding.UTF8.GetBytes("raw"));
        assets.Write("Notes.md", Encoding.UTF8.GetBytes("bare name"));
        using var host = Host(assets);
        Assert.Equal(expected, Assets.LoadText(path));
    }

    [Fact]
    public void TxtWinsOverJsonAndBytes()
    {
        using var assets = new TempFolder();
        // The files are written in the reverse of the expected preference, so txt cannot win just
        // by having come first.
        assets.Write("Same.bytes", Encoding.UTF8.GetBytes("bytes"));
        assets.Write("Same.json", Encoding.UTF8.GetBytes("json"));
        assets.Write("Same.txt", Encoding.UTF8.GetBytes("txt"));
        using var host = Host(assets);
        Assert.Equal("txt", Assets.LoadText("Same"));
    }

    [Fact]
    public void LeadingBomIsSkipped_BytesKeepIt()
    {
        using var assets = new TempFolder();
        assets.Write("Table/Korean.txt", Bom.Concat(Encoding.UTF8.GetBytes("안녕\t하세요")).ToArray());
        using var host = Host(assets);
        Assert.Equal("안녕\t하세요", Assets.LoadText("Table/Korean"));
        // The text loader drops the mark, but the byte loader returns the file as it is, so its
        // first three bytes are still the mark.
        Assert.Equal(Bom, Assets.LoadBytes("Table/Korean")![..3]);
    }

    /// <summary>
    /// Blank paths, a path that climbs out of the root and the name of a folder all count as
    /// missing, just like a file that is not there. Callers may therefore probe for optional
    /// resources without filling the log.
    /// </summary>
    [Theory]
    [InlineData("Table/Missing")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("../outside")]
    [InlineData("Table")]
    public void MissingResourceIsNullWithoutLogOrException(string path)
    {
        using var assets = new TempFolder();
        assets.Write("Table/Text.txt", Encoding.UTF8.GetBytes("x"));
        using var host = Host(assets);
        using var log = new LogCapture();
        Assert.Null(Assets.LoadText(path));
        Assert.Null(Assets.LoadBytes(path));
        Assert.False(Assets.Exists(path));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void MissingAssetsFolderIsNotAnError()
    {
        using var assets = new TempFolder();
        // The folder nope is never created, so the root itself is missing and a look-up still has
        // to answer null quietly.
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = Path.Combine(assets.Path, "nope") });
        using var log = new LogCapture();
        Assert.Null(Assets.LoadText("Table/Text"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DevOverlayIsSearchedFirstAndSeesFilesWrittenWhileRunning()
    {
        using var assets = new TempFolder();
        using var data = new TempFolder();
        assets.Write("Data/Stage/3.txt", Encoding.UTF8.GetBytes("packed"));
        using var host = Host(assets, data);
        try
        {
            // The flag takes effect on the running host, so the test can switch the overlay on and
            // off without a restart.
            App.IsDevHost = true;
            Assert.Equal("packed", Assets.LoadText("Data/Stage/3"));
            // The editor writes its stage files under "Assets/Data/..." of the project folder.
            Files.WriteText(Path.Combine(App.ProjectDataFolder, "Assets/Data/Stage/3.txt"), "edited", withBom: true);
            // The same path answered "packed" a moment ago, so a development look-up must notice
            // files written since. The edited file also carries a byte order mark, which must not
            // show up in the text.
            Assert.Equal("edited", Assets.LoadText("data/stage/3"));
            // Stage 99 exists only in the overlay, so finding it shows that new files are seen as
            // well as replaced ones.
            Files.WriteText(Path.Combine(App.ProjectDataFolder, "Assets/Data/Stage/99.txt"), "new stage");
            Assert.Equal("new stage", Assets.LoadText("Data/Stage/99"));

            // With the flag off the overlay files still lie on disk but no longer count: stage 3
            // is the packed text again and stage 99 is missing.
            App.IsDevHost = false;
            Assert.Equal("packed", Assets.LoadText("Data/Stage/3"));
            Assert.Null(Assets.LoadText("Data/Stage/99"));
        }
        finally
        {
            App.IsDevHost = false;
        }
    }

    [Fact]
    public void EnvironmentVariableNamesTheDefaultRoot()
    {
        using var assets = new TempFolder();
        assets.Write("Table/Env.txt", Encoding.UTF8.GetBytes("from env"));
        // The variable belongs to the whole process, so its earlier value is kept and put back for
        // the tests that follow.
        var saved = Environment.GetEnvironmentVariable(Assets.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Assets.EnvironmentVariable, assets.Path);
            // A null root makes Assets choose its default again, which is the folder named by the
            // variable when that is set.
            Assets.SetRoot(null);
            Assert.Equal(assets.Path, Assets.Root);
            Assert.Equal("from env", Assets.LoadText("Table/Env"));
        }
        finally
        {
            // The variable goes back before the root is chosen again; in the other order the root
            // would still name the temporary folder.
            Environment.SetEnvironmentVariable(Assets.EnvironmentVariable, saved);
            Assets.SetRoot(null);
        }
    }

    // A worker that looks resources up while the folder changes (a stage read ahead from the last test's folder)
    // must never leave the index of the old folder standing for the new one.
    [Fact]
    public void ALookUpOnAWorkerWhileTheFolderChangesNeverAnswersForTheOldFolder()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // The 300 extra files make folder a slower to index than b, which widens the moment in
        // which the worker can meet a change of root.
        for (var i = 0; i < 300; i++) a.Write($"Data/Filler/{i}.txt", Encoding.UTF8.GetBytes("x"));
        a.Write("Data/Stage/8.txt", Encoding.UTF8.GetBytes("from a"));
        b.Write("Data/Stage/8.txt", Encoding.UTF8.GetBytes("from b"));
        using var host = Host(a);
        using var stop = new CancellationTokenSource();
        // The worker ignores its answers. It is there to keep look-ups running while the main
        // thread changes the root.
        var worker = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) Assets.Exists("Data/Stage/8");
        });
        worker.Start();
        try
        {
            for (var round = 0; round < 200; round++)
            {
                // The host starts on folder a and even rounds pick b, so each of the 200 rounds
                // really changes the folder: b, a, b, a and so on.
                var (folder, text) = round % 2 == 0 ? (b, "from b") : (a, "from a");
                Assets.SetRoot(folder.Path);
                Thread.Yield();
                // Both folders hold the same path with different texts, so an index left over from
                // the other folder shows up as the wrong text.
                Assert.Equal(text, Assets.LoadText("Data/Stage/8"));
            }
        }
        finally
        {
            // The worker is stopped and joined even after a failed assertion, and before the using
            // declarations dispose the host and the folders it reads.
            stop.Cancel();
            worker.Join();
        }
    }
}
