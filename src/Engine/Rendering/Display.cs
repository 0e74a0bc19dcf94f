using System.IO.Compression;

namespace Threematch.Engine;

/// <summary>An RGB24 image, rows from the top, 3 bytes per pixel.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major from the top row, R G B per pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Colour of pixel (x, y), y from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return (Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
    }

    /// <summary>Number of distinct colours, stopping early once <paramref name="atLeast"/> are seen.</summary>
    public int DistinctColors(int atLeast = int.MaxValue)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 2 < Pixels.Length; i += 3)
        {
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
            if (seen.Count >= atLeast) break;
        }
        return seen.Count;
    }
}

/// <summary>Implemented by backends that can read back the presented frame.</summary>
public interface IScreenReadback
{
    /// <summary>The last presented frame at the logical size, or null when nothing was presented yet.</summary>
    RgbImage? Capture();
}

/// <summary>The logical screen: always 9:16, by default 540 × 960 pixels, independent of the window size.</summary>
public static class Display
{
    /// <summary>Logical screen width in pixels.</summary>
    public static int Width { get; private set; } = 540;

    /// <summary>Logical screen height in pixels.</summary>
    public static int Height { get; private set; } = 960;

    /// <summary>Changes the logical size (a backend's choice at start-up; tests keep the default).</summary>
    internal static void SetLogicalSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
    }

    internal static void Reset() { Width = 540; Height = 960; }

    /// <summary>
    /// The last presented frame as RGB24 at the logical size (a capture in an end-of-frame routine shows the previous
    /// frame). Headless, or before the first frame was presented, it is black.
    /// </summary>
    public static RgbImage Capture()
    {
        RgbImage? img = null;
        try { img = (EngineLoop.Backend as IScreenReadback)?.Capture(); }
        catch (Exception e) { Log.Error($"[engine] capture failed: {e.Message}"); }
        return img ?? new RgbImage(Width, Height);
    }
}

/// <summary>Minimal PNG writer (8-bit RGB, zlib through System.IO.Compression).</summary>
public static class Png
{
    /// <summary>Writes the image as a PNG file (atomically); returns false (logged) on failure.</summary>
    public static bool Save(string path, RgbImage image)
    {
        try
        {
            Files.ReplaceAtomically(Path.GetFullPath(path), Encode(image));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[engine] cannot save png '{Path.GetFileName(path)}': {e.Message}");
            return false;
        }
    }

    /// <summary>The PNG bytes of an image.</summary>
    public static byte[] Encode(RgbImage image)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)image.Width);
        WriteBe(ihdr, 4, (uint)image.Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        Chunk(ms, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            var stride = image.Width * 3;
            for (var y = 0; y < image.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(image.Pixels, y * stride, stride);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Reads back width and height from PNG bytes (for checks); null when not a PNG.</summary>
    public static (int Width, int Height)? ReadSize(byte[] png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 0x50) return null;
        return ((int)ReadBe(png, 16), (int)ReadBe(png, 20));
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBe(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = Crc(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        WriteBe(tail, 0, crc);
        s.Write(tail);
    }

    private static uint[]? _table;

    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (_table == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            _table = t;
        }
        var crc = 0xFFFFFFFFu;
        foreach (var x in a) crc = _table[(crc ^ x) & 0xFF] ^ (crc >> 8);
        foreach (var x in b) crc = _table[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static void WriteBe(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint ReadBe(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
}
