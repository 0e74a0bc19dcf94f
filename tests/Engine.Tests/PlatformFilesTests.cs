/*
 * Exercises Files, the wrapper over file access that reports failure through its return value and
 * the log instead of exceptions. The tests write into a temporary folder and compare the results
 * with what System.IO sees there.
 */
using System.Text;

namespace Threematch.Engine.Tests;

public class PlatformFilesTests
{
    [Fact]
    public void TextRoundTripWithAndWithoutBom_BackslashesBecomeSlashes()
    {
        using var host = EngineHost.Headless();
        using var dir = new TempFolder();
        // Folders a and b do not exist yet, so the write has to create them as well as turn the
        // backslashes into slashes.
        var withBom = dir.Path + "\\a\\b\\stage.txt";
        Assert.True(Files.WriteText(withBom, "첫 줄\n2", withBom: true));
        var bytes = File.ReadAllBytes(Path.Combine(dir.Path, "a/b/stage.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("첫 줄\n2", Files.ReadText(withBom));

        var plain = Path.Combine(dir.Path, "plain.txt");
        Files.WriteText(plain, "x");
        Assert.Equal(Encoding.UTF8.GetBytes("x"), File.ReadAllBytes(plain));
    }

    [Fact]
    public void MissingAndFailingCallsNeverThrow()
    {
        using var host = EngineHost.Headless();
        using var dir = new TempFolder();
        using var log = new LogCapture();
        Assert.Null(Files.ReadText(Path.Combine(dir.Path, "none.txt")));
        Assert.Null(Files.ReadBytes(Path.Combine(dir.Path, "none.bin")));
        // Deleting a file that is not there counts as success, since the wanted state already
        // holds.
        Assert.True(Files.Delete(Path.Combine(dir.Path, "none.bin")));
        Assert.Empty(Files.List(Path.Combine(dir.Path, "no-folder")));
        Assert.Empty(log.Entries);

        // Writing where a folder stands fails, logged, without an exception.
        Directory.CreateDirectory(Path.Combine(dir.Path, "taken"));
        Assert.False(Files.WriteText(Path.Combine(dir.Path, "taken"), "x"));
        Assert.False(Files.WriteAtomic(Path.Combine(dir.Path, "taken"), "x"));
        // Each of the two failed writes logs one error, whereas the missing files above log
        // nothing.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void ListIsSortedAndExistsSeesFilesAndFolders()
    {
        using var host = EngineHost.Headless();
        using var dir = new TempFolder();
        // A.txt and a.txt are meant as two files, which needs a file system that tells letter case
        // apart.
        foreach (var n in new[] { "b.txt", "A.txt", "c.txt", "a.txt" }) Files.WriteText(Path.Combine(dir.Path, n), n);
        Files.CreateFolder(Path.Combine(dir.Path, "sub/deeper"));
        // The order is ordinal, with capital A before small a, and the folder sub is not listed
        // among the files.
        Assert.Equal(new[] { "A.txt", "a.txt", "b.txt", "c.txt" }, Files.List(dir.Path).Select(Path.GetFileName));
        Assert.True(Files.Exists(Path.Combine(dir.Path, "sub\\deeper")));
        Assert.True(Files.Exists(Path.Combine(dir.Path, "a.txt")));
    }
}
