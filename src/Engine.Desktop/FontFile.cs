using System.Buffers.Binary;

namespace Threematch.Engine.Desktop;

/// <summary>
/// Reads what the text layer needs from a TrueType/OpenType file without rasterising: the character map
/// (formats 4 and 12), advance widths, units per em and the vertical metrics the rasteriser scales by.
/// </summary>
internal sealed class FontFile
{
    private readonly Dictionary<int, int> _cmap = new();
    private ushort[] _advances = Array.Empty<ushort>();

    private FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }

    private byte[]? _data;

    /// <summary>
    /// A standalone font file (a collection's face is copied out, since the rasteriser reads offset 0). A loaded font
    /// keeps no bytes after parsing: they are read again on first use, so the many files opened only to see whether
    /// they have a script's letters (or a collection face passed over for a regional one) hold no memory. Empty when
    /// the file can no longer be read.
    /// </summary>
    public byte[] Data
    {
        get => _data ??= Reread();
        private set => _data = value;
    }

    /// <summary>True while the font's bytes are in memory (after parsing, only once something used them).</summary>
    internal bool HoldsBytes => _data != null;

    private byte[] Reread()
    {
        try
        {
            _data = File.ReadAllBytes(Path);
            if (FromCollection) _data = ExtractFace((int)U32(12 + FaceIndex * 4)) ?? Array.Empty<byte>();
            return _data;
        }
        catch (Exception)
        {
            return _data = Array.Empty<byte>();
        }
    }
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public string FileName => System.IO.Path.GetFileName(Path);
    /// <summary>Index of the face in a collection (0 for a plain font file).</summary>
    public int FaceIndex { get; private set; }
    /// <summary>True when the face was copied out of a collection (.ttc).</summary>
    public bool FromCollection { get; private set; }

    public bool Has(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint in em units (0..~1); 0 when the font lacks it.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (!_cmap.TryGetValue(codepoint, out var g) || _advances.Length == 0) return 0;
        var a = g < _advances.Length ? _advances[g] : _advances[^1];
        return (float)a / UnitsPerEm;
    }

    /// <summary>Ascent in em units: the rasteriser places glyphs this far below the top of the line.</summary>
    public float AscentEm => (float)Ascent / UnitsPerEm;

    /// <summary>
    /// Where every font's baseline is put, in em below the top of the line: about a usual Latin ascent, so Latin
    /// text stays put while fonts with taller ascents (CJK) no longer sit lower than the Latin beside them.
    /// </summary>
    public const float CommonAscentEm = 0.93f;

    /// <summary>How far (em) to raise this font's glyphs to share the common baseline.</summary>
    public float BaselineShiftEm => AscentEm - CommonAscentEm;

    /// <summary>Pixel height the rasteriser needs (it scales by ascent − descent) to draw an em of <paramref name="emPixels"/>.</summary>
    public float RasterSizeFor(float emPixels) => Ascent - Descent <= 0 ? emPixels : emPixels * (Ascent - Descent) / UnitsPerEm;

    /// <summary>Loads and parses a font file; null (no exception) when it is unreadable or not a usable font.</summary>
    public static FontFile? TryLoad(string path, int face = 0)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var f = new FontFile(path, data) { FaceIndex = face };
            if (!f.Parse()) return null;
            f._data = null;
            return f;
        }
        catch
        {
            return null;
        }
    }

    private bool Parse()
    {
        if (Data.Length < 12) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(Data) == 0x74746366) // 'ttcf': a collection
        {
            var count = U32(8);
            if (count == 0 || FaceIndex < 0 || FaceIndex >= count || Data.Length < 16 + FaceIndex * 4) return false;
            var single = ExtractFace((int)U32(12 + FaceIndex * 4));
            if (single == null) return false;
            Data = single;
            FromCollection = true;
        }
        var d = Data;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) return false; // TrueType, OTTO, 'true'
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > d.Length) return false;
            var t = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            var off = (int)U32(rec + 8);
            switch (t)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
                case "maxp": maxp = off; break;
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0) return false;
        UnitsPerEm = Math.Max(16, (int)U16(head + 18));
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        int numHMetrics = U16(hhea + 34);
        var numGlyphs = maxp >= 0 ? U16(maxp + 4) : numHMetrics;
        if (hmtx >= 0 && numHMetrics > 0)
        {
            _advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
            for (var g = 0; g < _advances.Length; g++)
            {
                var at = hmtx + Math.Min(g, numHMetrics - 1) * 4;
                _advances[g] = at + 2 <= d.Length ? U16(at) : (ushort)0;
            }
        }
        return ParseCmap(cmap);
    }

    /// <summary>
    /// Family names of every face of a collection, in face order ("Noto Sans CJK JP", "… KR", …); one entry for a
    /// plain font file; empty when unreadable. Collections of regional cuts share glyph ranges, so a script picks its
    /// face by this name.
    /// </summary>
    public static List<string> FaceFamilies(string path)
    {
        var names = new List<string>();
        try
        {
            var f = new FontFile(path, File.ReadAllBytes(path));
            if (f.Data.Length < 12) return names;
            if (BinaryPrimitives.ReadUInt32BigEndian(f.Data) != 0x74746366) { names.Add(f.FamilyAt(0)); return names; }
            var count = (int)Math.Min(f.U32(8), 64);
            for (var i = 0; i < count; i++) names.Add(f.FamilyAt((int)f.U32(12 + i * 4)));
        }
        catch
        {
            // unreadable: no faces
        }
        return names;
    }

    // The family name (name id 1, Windows Unicode or Mac Roman) of the face whose table directory is at `at`.
    private string FamilyAt(int at)
    {
        int n = U16(at + 4);
        for (var i = 0; i < n; i++)
        {
            var rec = at + 12 + i * 16;
            if (rec + 16 > Data.Length) break;
            if (System.Text.Encoding.ASCII.GetString(Data, rec, 4) != "name") continue;
            var tab = (int)U32(rec + 8);
            int count = U16(tab + 2), strings = tab + U16(tab + 4);
            string? mac = null;
            for (var k = 0; k < count; k++)
            {
                var r = tab + 6 + k * 12;
                int platform = U16(r), encoding = U16(r + 2), nameId = U16(r + 6), len = U16(r + 8), off = U16(r + 10);
                if (nameId != 1 || strings + off + len > Data.Length) continue;
                if (platform == 3 && (encoding == 1 || encoding == 10))
                    return System.Text.Encoding.BigEndianUnicode.GetString(Data, strings + off, len);
                if (platform == 1 && encoding == 0) mac ??= System.Text.Encoding.Latin1.GetString(Data, strings + off, len);
            }
            return mac ?? "";
        }
        return "";
    }

    /// <summary>Copies one face of a collection into a standalone font (tables re-laid out, 4-byte aligned).</summary>
    private byte[]? ExtractFace(int at)
    {
        if (at < 0 || at + 12 > Data.Length) return null;
        int n = U16(at + 4);
        var recs = new List<(uint Tag, uint Sum, int Off, int Len)>();
        for (var i = 0; i < n; i++)
        {
            var r = at + 12 + i * 16;
            if (r + 16 > Data.Length) return null;
            var off = (int)U32(r + 8); var len = (int)U32(r + 12);
            if (off < 0 || len < 0 || off + len > Data.Length) return null;
            recs.Add((U32(r), U32(r + 4), off, len));
        }
        var headLen = 12 + n * 16;
        var total = headLen + recs.Sum(t => (t.Len + 3) & ~3);
        var o = new byte[total];
        Buffer.BlockCopy(Data, at, o, 0, 12);
        var pos = headLen;
        for (var i = 0; i < recs.Count; i++)
        {
            var (tag, sum, off, len) = recs[i];
            var r = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r), tag);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(r + 12), (uint)len);
            Buffer.BlockCopy(Data, off, o, pos, len);
            pos += (len + 3) & ~3;
        }
        return o;
    }

    private bool ParseCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            var off = cmap + (int)U32(rec + 4);
            if (off + 2 > Data.Length) continue;
            int format = U16(off);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return false;
        if (bestFormat == 4) ReadFormat4(best); else ReadFormat12(best);
        return _cmap.Count > 0;
    }

    private void ReadFormat4(int off)
    {
        var segX2 = U16(off + 6);
        var segs = segX2 / 2;
        var ends = off + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segs; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            var delta = S16(deltas + s * 2);
            int ro = U16(ranges + s * 2);
            if (start > end || start == 0xFFFF) continue;
            for (var c = start; c <= end; c++)
            {
                int g;
                if (ro == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + ro + (c - start) * 2;
                    if (at + 2 > Data.Length) break;
                    g = U16(at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) _cmap[c] = g;
            }
        }
    }

    private void ReadFormat12(int off)
    {
        var groups = (int)U32(off + 12);
        for (var i = 0; i < groups; i++)
        {
            var at = off + 16 + i * 12;
            if (at + 12 > Data.Length) break;
            var start = (int)U32(at);
            var end = (int)U32(at + 4);
            var g = (int)U32(at + 8);
            if (end - start > 0x30000) continue; // corrupt group
            for (var c = start; c <= end; c++) if (g + (c - start) != 0) _cmap[c] = g + (c - start);
        }
    }

    private ushort U16(int at) => at + 2 <= Data.Length ? BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(at)) : (ushort)0;
    private short S16(int at) => at + 2 <= Data.Length ? BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(at)) : (short)0;
    private uint U32(int at) => at + 4 <= Data.Length ? BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(at)) : 0;
}
