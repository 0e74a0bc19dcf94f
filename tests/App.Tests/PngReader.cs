/*
 * Decodes a PNG into a flat byte array, top row first, with no padding between rows. Read walks
 * the chunks, joins the compressed data, inflates it and then undoes the row filters, which need
 * the rows in order because each may build on the one above. Formats it does not handle raise
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Threematch.App.Tests;

/// <summary>Just enough PNG decoding for tests: 8-bit RGB or RGBA, not interlaced, all five row filters.</summary>
internal static class PngReader
{
    public sealed record Image(int Width, int Height, int Channels, byte[] Pixels)
    {
        /// <summary>True when every pixel has the same colour.</summary>
        public bool IsSingleColour()
        {
            for (var i = Channels; i < Pixels.Length; i += Channels)
                for (var c = 0; c < Channels; c++)
                    if (Pixels[i + c] != Pixels[c]) return false;
            return true;
        }

        /// <summary>
        /// Compares red, green and blue and leaves out alpha. It stops as soon as stopAt colours
        /// are found, so the result is never above that.
        /// </summary>
        public int DistinctColours(int stopAt = int.MaxValue)
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < Pixels.Length && seen.Count < stopAt; i += Channels)
                seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
            return seen.Count;
        }
    }

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static Image Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= file.Length)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            // A chunk is its data plus 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum.
            pos += 12 + len;
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        while (read < raw.Length)
        {
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full.
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("IDAT too short");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // The neighbours are pixels already decoded: a to the left, b above, c above left.
                // Outside the picture they count as 0.
                int a = x >= channels ? pixels[dst + x - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low eight bits, as the filters require: 250 + 10 = 260
                // becomes 4.
                pixels[dst + x] = (byte)v;
            }
        }
        return new Image(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
