/*
 * Tests FontFile's parsing, its handling of collections and its loading of bytes on demand,
 * against whichever .ttf file the machine offers first. The tests that need a real font return
 * early when AnySystemFont finds none. Those that need a special file write one under a unique
 * temporary name and delete it in a finally block.
 */
using System.Buffers.Binary;
using Threematch.Engine.Desktop;

namespace Threematch.Engine.Desktop.Tests;

public class FontFileTests
{
    /// <summary>
    /// Takes the first match in directory order, so the font differs between machines and the tests
    /// may assert just what holds for ordinary Latin fonts.
    /// </summary>
    private static string? AnySystemFont()
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            var f = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).FirstOrDefault();
            if (f != null) return f;
        }
        return null;
    }

    [Fact]
    public void ReadsCharacterMapAndAdvances()
    {
        var path = AnySystemFont();
        if (path == null) return; // no font on this machine: nothing to read
        var f = FontFile.TryLoad(path)!;
        Assert.NotNull(f);
        Assert.True(f.Has('A'));
        Assert.InRange(f.AdvanceEm('A'), 0.2f, 1.2f);
        // InRange includes its ends, so a monospaced font, where 'i' is as wide as 'W', passes.
        Assert.InRange(f.AdvanceEm('i'), 0.05f, f.AdvanceEm('W'));
        // A private-use code point that ordinary fonts leave unmapped; an absent character has
        // advance 0.
        Assert.False(f.Has(0x10FFFD));
        Assert.Equal(0, f.AdvanceEm(0x10FFFD));
    }

    [Fact]
    public void CollectionFaceIsCopiedOutAsAStandaloneFont()
    {
        var path = AnySystemFont();
        if (path == null) return;
        var ttf = File.ReadAllBytes(path);
        // wrap the font in a one-face collection: a 16-byte header, table offsets shifted by it
        var ttc = new byte[ttf.Length + 16];
        // Header fields in order: collection tag, version, number of faces, and the offset of the
        // face's table directory, which is 16 as the font follows directly.
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        Buffer.BlockCopy(ttf, 0, ttc, 16, ttf.Length);
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            // Skips the 16-byte collection header, the font's own 12-byte header and i records of
            // 16 bytes, then 8 bytes to the offset field: 36 for the first table, 52 for the
            // second. These offsets count from the start of the file, hence the added 16.
            var at = 16 + 12 + i * 16 + 8;
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at)) + 16);
        }
        var tmp = Path.Combine(Path.GetTempPath(), "threematch-font-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(tmp, ttc);
        try
        {
            var a = FontFile.TryLoad(path)!;
            var b = FontFile.TryLoad(tmp)!;
            Assert.NotNull(b);
            Assert.Equal(a.AdvanceEm('W'), b.AdvanceEm('W'));
            Assert.NotEqual(0x74746366u, BinaryPrimitives.ReadUInt32BigEndian(b.Data)); // no longer a collection
        }
        finally { File.Delete(tmp); }
    }

    [Fact]
    public void ParsedFontHoldsNoBytesUntilUsedAndNoneOnceItsFileIsGone()
    {
        var path = AnySystemFont();
        if (path == null) return;
        var tmp = Path.Combine(Path.GetTempPath(), "threematch-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(path, tmp);
        try
        {
            var used = FontFile.TryLoad(tmp)!;
            // A second object on the same file, whose bytes stay unread until the file has gone.
            var checkedOnly = FontFile.TryLoad(tmp)!;
            Assert.False(used.HoldsBytes);
            // Reading Data is what loads the bytes, so HoldsBytes turns true after this line.
            Assert.Equal(File.ReadAllBytes(path), used.Data);
            Assert.True(used.HoldsBytes);
            File.Delete(tmp);
            // the letters it has were read at load; only drawing needed the bytes
            Assert.True(checkedOnly.Has('A'));
            // A vanished file gives empty data, not an exception.
            Assert.Empty(checkedOnly.Data);
        }
        finally { File.Delete(tmp); }
    }

    [Fact]
    public void GarbageIsNotAFont()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "threematch-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(tmp, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
        try { Assert.Null(FontFile.TryLoad(tmp)); }
        finally { File.Delete(tmp); }
        Assert.Null(FontFile.TryLoad("/no/such/font.ttf"));
    }
}
