/*
 * Exercises PrefStore, a static store of text values by key, held in memory and saved to
 * prefs.json in the data folder. A test usually opens a host on a temporary folder, sets values,
 * flushes, and then opens a second host on the same folder to see what a restart would load. Set
 * and Remove change only memory; Flush writes at once, FlushInBackground is paired with
 * WaitForWrites, and quitting flushes too. The other tests cover failed writes, damaged files and
 * the choice of the data folder.
 */
using System.Text;
using System.Text.Json;

namespace Threematch.Engine.Tests;

public class PlatformPrefStoreTests
{
    /// <summary>
    /// Starting a host on a folder also loads the store from it, so calling this twice with the
    /// same folder acts as a restart.
    /// </summary>
    private static EngineHost Host(TempFolder dir) => EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir.Path });

    [Fact]
    public void ValuesSurviveFlushAndReopen_KoreanAndQuotesIncluded()
    {
        using var dir = new TempFolder();
        using (Host(dir))
        {
            PrefStore.Set("name", "플레이어 \"one\"");
            PrefStore.Set("gold", "120");
            PrefStore.Set("gone", "x");
            PrefStore.Remove("gone");
            PrefStore.Flush();
        }
        using (Host(dir))
        {
            Assert.Equal("플레이어 \"one\"", PrefStore.Get("name"));
            Assert.Equal("120", PrefStore.Get("gold"));
            Assert.False(PrefStore.Has("gone"));
            // A missing key reads as empty text, so only Has can tell it from a key that holds an
            // empty value.
            Assert.Equal("", PrefStore.Get("gone"));
        }
        var json = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(dir.File("prefs.json")));
        // Only name and gold are left; the removed key must not linger in the file.
        Assert.Equal(2, json!.Count);
    }

    [Fact]
    public void TheFileIsTheIndentedOrdinalJsonOfItsEntriesWhateverTheyHoldAndReadsBackTheSame()
    {
        using var dir = new TempFolder();
        // The values hold characters that are awkward in JSON, such as quotes, a nul, a line
        // separator and an emoji outside the basic plane. The keys are added out of order, so a
        // sorted file cannot be a matter of luck.
        var entries = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["b"] = "quote \" back \\ slash", ["a"] = "tab\t line\n nul\u0000", ["Z"] = "<html> & 'x' 한글 😀",
            ["é"] = "", ["a_"] = "\u007f\u2028", ["10"] = "-1",
        };
        string first;
        using (Host(dir))
        {
            foreach (var kv in entries) PrefStore.Set(kv.Key, kv.Value);
            PrefStore.Flush();
            first = File.ReadAllText(dir.File("prefs.json"));
            Assert.Equal(PrefStore.ToText(entries), first);
            // Keys are sorted by character code, so "10" comes before "Z" and small letters follow
            // both. Lines end in a bare newline on every system.
            Assert.StartsWith("{\n  \"10\": \"-1\",\n  \"Z\": ", first);

            // a background write of the same entries, after changes and changes back, writes the same text
            PrefStore.Set("b", "other");
            // This queues a write holding "other", which the later one with the restored value has
            // to outlast.
            PrefStore.FlushInBackground();
            PrefStore.Set("b", entries["b"]);
            PrefStore.FlushInBackground();
            // Background writes may still be under way, so the file must not be read before this
            // returns.
            PrefStore.WaitForWrites();
            Assert.Equal(first, File.ReadAllText(dir.File("prefs.json")));
        }
        using (Host(dir))
        {
            Assert.Equal(entries.Count, PrefStore.Count);
            foreach (var kv in entries) Assert.Equal(kv.Value, PrefStore.Get(kv.Key));
        }
        Assert.Equal(entries, PrefStore.ParseWhole(first));
    }

    [Fact]
    public void WritesStayInMemoryUntilFlush()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        PrefStore.Set("k", "v");
        // Stepping frames must not save by itself; the file appears only with the flush below.
        host.Step(3);
        Assert.False(File.Exists(dir.File("prefs.json")));
        PrefStore.Flush();
        Assert.True(File.Exists(dir.File("prefs.json")));
    }

    [Fact]
    public void QuitFlushesTheStore()
    {
        using var dir = new TempFolder();
        using (var host = Host(dir))
        {
            host.Build(() => new SceneObject("o"));
            PrefStore.Set("level", "7");
            App.Quit();
            host.Step(1);
            // Checked while the host is still alive, after the frame that follows Quit, so
            // disposal cannot be what saved the value.
            Assert.False(PrefStore.IsDirty);
        }
        using (Host(dir)) Assert.Equal("7", PrefStore.Get("level"));
    }

    [Fact]
    public void FailedWriteNeverReplacesTheFile_AndTheChangeIsKeptForTheNextFlush()
    {
        using var dir = new TempFolder();
        // The first run leaves one whole file behind, the state that the failed write later must
        // not harm.
        using (Host(dir))
        {
            PrefStore.Set("a", "old");
            PrefStore.Flush();
        }
        using (Host(dir))
        {
            using var log = new LogCapture();
            PrefStore.Set("a", "new");
            // The crash happens after the temp file is written, before it is renamed into place.
            Files.BeforeAtomicRename = tmp =>
            {
                // The hook receives the path of the temporary file, cuts its JSON short and
                // throws, so the rename never happens.
                File.WriteAllText(tmp, "{\"a\": \"torn");
                throw new IOException("disk gone");
            };
            // The exception does not come out of Flush; it ends up in the error log, and the store
            // stays dirty.
            PrefStore.Flush();
            // The hook is static and would break later writes as well, so it is cleared straight
            // after use.
            Files.BeforeAtomicRename = null;
            Assert.Contains(log.Errors, e => e.Contains("disk gone", StringComparison.Ordinal));
            Assert.Equal("old", JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(dir.File("prefs.json")))!["a"]);
            // The new value is still waiting in memory. Disposing the host does not write it,
            // which is why the next start reads "old".
            Assert.True(PrefStore.IsDirty);
        }
        // The next start ignores (and removes) the torn temp file and reads the last whole write.
        Assert.True(File.Exists(dir.File("prefs.json.tmp")));
        using (Host(dir))
        {
            Assert.Equal("old", PrefStore.Get("a"));
            Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        }
    }

    /// <summary>
    /// A cut-off object, an empty file, a JSON null, an array and plain garbage all count as
    /// damaged, because none of them is a whole JSON object.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"b\"")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsKeptAsBad_LoggedAndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        // The capture opens before the host, because the file is read, and the error logged,
        // during the start.
        using var log = new LogCapture();
        using (Host(dir))
        {
            Assert.Empty(PrefStore.Keys);
            Assert.Contains(log.Errors, e => e.Contains("kept as prefs.json.bad", StringComparison.Ordinal));
            // The damaged text is moved aside unchanged, so it can still be looked at while the
            // store goes on with a new prefs.json.
            Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));
            Assert.False(File.Exists(dir.File("prefs.json")));
            PrefStore.Set("fresh", "1");
            PrefStore.Flush();
        }
        using (Host(dir)) Assert.Equal("1", PrefStore.Get("fresh"));
        // A later start with a good file leaves the copy that was set aside untouched.
        Assert.Equal(content, File.ReadAllText(dir.File("prefs.json.bad")));
    }

    /// <summary>
    /// Here the file is a whole object and only some values have the wrong type. Entry a is a
    /// number, an object, or an array repeated as true; it is dropped each time while b survives. A
    /// null, as for c in the first case, is kept as empty text.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, \"b\": \"keep\", \"c\": null}")]
    [InlineData("{\"a\": {\"x\": \"y\"}, \"b\": \"keep\", \"c\": \"\"}")]
    [InlineData("{\"a\": [\"v\"], \"b\": \"keep\", \"c\": \"\", \"a\": true}")]
    public void AnEntryThatIsNotATextIsDroppedAloneAndLoggedByItsKey(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        using var log = new LogCapture();
        using (Host(dir))
        {
            Assert.Equal(new[] { "b", "c" }, PrefStore.Keys);
            Assert.Equal("keep", PrefStore.Get("b"));
            Assert.Equal("", PrefStore.Get("c"));
            Assert.Contains(log.Warnings, w => w.Contains("entry a is not a text", StringComparison.Ordinal));
            Assert.Empty(log.Errors);
            // One bad entry must not send the whole file aside, or the good entries would be lost
            // with it.
            Assert.False(File.Exists(dir.File("prefs.json.bad")));
        }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsSaidOnceAtStartAndFlushesStayQuiet()
    {
        using var dir = new TempFolder();
        using (Host(dir))
        {
            Assert.True(PrefStore.CheckWritable());
            // The check must leave nothing behind, neither a prefs.json nor a temporary file
            // beside it.
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json*"));
        }
        // A plain file stands at the path of the data folder, so no folder can be made there and
        // each write has to fail.
        var blocked = dir.File("data");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var log = new LogCapture();
        using (EngineHost.Headless(1, new HeadlessOptions { DataFolder = blocked }))
        {
            Assert.False(PrefStore.CheckWritable());
            Assert.False(PrefStore.Writable);
            PrefStore.Set("a", "1");
            PrefStore.Flush();
            PrefStore.Set("b", "2");
            PrefStore.Flush();
            Assert.True(PrefStore.IsDirty);
            // The start, the check and two flushes together give one error line, so a game that
            // saves often does not flood its log.
            Assert.Single(log.Errors, e => e.Contains("cannot be written", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void FileWithBomReads()
    {
        using var dir = new TempFolder();
        // The file is built from bytes so that the mark is surely in front of the JSON, where a
        // parser that is not told to skip it would fail.
        dir.Write("prefs.json", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"k\":\"v\"}")).ToArray());
        using (Host(dir)) Assert.Equal("v", PrefStore.Get("k"));
    }

    [Fact]
    public void PathFollowsTheDataFolderAndOpenOverridesIt()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var host = Host(a);
        Assert.Equal(Path.Combine(a.Path, "prefs.json"), PrefStore.FilePath);
        var custom = Path.Combine(b.Path, "sub", "custom.json");
        // Open moves the running store to another file. The folder sub does not exist yet, so the
        // flush has to create it.
        PrefStore.Open(custom);
        PrefStore.Set("x", "y");
        PrefStore.Flush();
        Assert.True(File.Exists(custom));
        Assert.False(File.Exists(a.File("prefs.json")));
    }

    [Fact]
    public void DataFolderResolution_FlagThenEnvironmentThenDefault()
    {
        var saved = Environment.GetEnvironmentVariable(App.DataFolderVariable);
        try
        {
            // The two /tmp paths are only compared as text; the test neither creates nor reads
            // them.
            Environment.SetEnvironmentVariable(App.DataFolderVariable, "/tmp/from-env");
            // The variable is set at this point, so the result shows that the flag comes first.
            Assert.Equal("/tmp/from-flag", App.ResolveDataFolder("/tmp/from-flag"));
            Assert.Equal("/tmp/from-env", App.ResolveDataFolder(null));
            Environment.SetEnvironmentVariable(App.DataFolderVariable, null);
            // Setting the variable to null removes it, and an empty flag counts as no flag, so
            // only the default folder is left.
            Assert.Equal(App.DefaultDataFolder(), App.ResolveDataFolder(""));
            Assert.EndsWith("Threematch", App.DefaultDataFolder(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(App.DataFolderVariable, saved);
        }
    }
}
