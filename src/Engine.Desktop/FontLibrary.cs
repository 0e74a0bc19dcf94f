using Raylib_cs;

namespace Threematch.Engine.Desktop;

/// <summary>
/// Finds font files on the machine and picks, per glyph, the first font that has it: the face's own files, then a
/// fallback per script (Latin, Cyrillic, Hangul, kana, simplified and traditional Han, Arabic, Devanagari), then
/// Raylib's built-in font for plain ASCII, else a hollow box. A script without any font is logged once.
/// </summary>
internal sealed class FontLibrary
{
    private static readonly (string Script, int Sample)[] Scripts =
    [
        ("Latin", 'A'), ("Cyrillic", 0x0416), ("Hangul", 0xD55C), ("kana", 0x3042),
        ("Han (simplified)", 0x6C49), ("Han (traditional)", 0x6F22), ("Arabic", 0x0639), ("Devanagari", 0x0915),
    ];

    private readonly List<string> _dirs;
    private List<string>? _files;
    private readonly Dictionary<string, FontFile?> _loaded = new(StringComparer.Ordinal);
    private readonly FontFile?[] _scriptFonts = new FontFile?[Scripts.Length];
    private readonly bool[] _scriptResolved = new bool[Scripts.Length];
    private readonly Dictionary<FontFace, List<FontFile>> _faceFiles = new();
    private readonly Dictionary<(FontFace?, int), FontFile?> _pick = new();

    public FontLibrary(IEnumerable<string> searchDirs) => _dirs = searchDirs.Where(Directory.Exists).ToList();

    /// <summary>The usual folders: the game's assets/Font, the user's and the system's font folders.</summary>
    public static List<string> DefaultDirs()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return
        [
            Path.Combine(Assets.Root, "Font"),
            Path.Combine(home, ".local", "share", "fonts"),
            "/usr/share/fonts",
            "/usr/local/share/fonts",
        ];
    }

    private List<string> Files
    {
        get
        {
            if (_files != null) return _files;
            var list = new List<string>();
            foreach (var d in _dirs)
            {
                try
                {
                    list.AddRange(Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories)
                        .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                            || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                        .OrderBy(Penalty).ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal));
                }
                catch (Exception e) { Log.Warn($"[engine] cannot list fonts in '{d}': {e.Message}"); }
            }
            _files = list;
            return list;
        }
    }

    // Regular sans faces first: bold, italic, mono, condensed and display cuts are poorer fallbacks.
    private static int Penalty(string path)
    {
        var n = Path.GetFileName(path).ToLowerInvariant();
        var p = 0;
        foreach (var bad in new[] { "bold", "italic", "oblique", "light", "thin", "black", "condensed", "mono", "serif", "extra", "semi", "medium", "heavy" })
            if (n.Contains(bad)) p += 2;
        if (n.Contains("sans")) p -= 1;
        return p;
    }

    private FontFile? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var f)) return f;
        f = FontFile.TryLoad(path);
        _loaded[path] = f;
        return f;
    }

    private FontFile? ScriptFont(int i)
    {
        if (_scriptResolved[i]) return _scriptFonts[i];
        _scriptResolved[i] = true;
        var sample = Scripts[i].Sample;
        // an already chosen font covering the sample is reused before opening more files
        foreach (var prev in _scriptFonts)
            if (prev != null && prev.Has(sample)) { _scriptFonts[i] = prev; return prev; }
        foreach (var path in Files)
        {
            var f = Load(path);
            if (f != null && f.Has(sample)) { _scriptFonts[i] = f; return f; }
        }
        Log.Once("font-script:" + Scripts[i].Script, LogLevel.Warn, $"[engine] no font for {Scripts[i].Script} text");
        return null;
    }

    private List<FontFile> FaceFiles(FontFace face)
    {
        if (_faceFiles.TryGetValue(face, out var list)) return list;
        list = new List<FontFile>();
        foreach (var pattern in face.Files)
        {
            var match = Files.FirstOrDefault(f => Matches(Path.GetFileName(f), pattern));
            if (match == null) { Log.Once("font-file:" + pattern, LogLevel.Warn, $"[engine] font file '{pattern}' of '{face.Name}' not found"); continue; }
            var ff = Load(match);
            if (ff != null) list.Add(ff);
        }
        _faceFiles[face] = list;
        return list;
    }

    private static bool Matches(string name, string pattern)
    {
        if (!pattern.Contains('*')) return string.Equals(name, pattern, StringComparison.OrdinalIgnoreCase)
            || string.Equals(Path.GetFileNameWithoutExtension(name), pattern, StringComparison.OrdinalIgnoreCase);
        var rx = "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*") + "$";
        return System.Text.RegularExpressions.Regex.IsMatch(name, rx, System.Text.RegularExpressions.RegexOptions.IgnoreCase);
    }

    /// <summary>The font file drawing a codepoint for a face, or null (built-in font or hollow box).</summary>
    public FontFile? Pick(int cp, FontFace? face)
    {
        if (_pick.TryGetValue((face, cp), out var f)) return f;
        f = null;
        if (face != null)
            foreach (var ff in FaceFiles(face))
                if (ff.Has(cp)) { f = ff; break; }
        if (f == null)
            for (var i = 0; i < Scripts.Length && f == null; i++)
            {
                var sf = ScriptFont(i);
                if (sf != null && sf.Has(cp)) f = sf;
            }
        _pick[(face, cp)] = f;
        return f;
    }

    /// <summary>Advance in the same units as size.</summary>
    public float Advance(int cp, float size, FontFace? face)
    {
        if (cp == '\n' || cp == '\r' || cp == 0x200B) return 0;
        var f = Pick(cp, face);
        if (f != null) return f.AdvanceEm(cp) * size;
        return TextMetrics.FixedAdvance(cp, size);
    }
}

/// <summary>One glyph's cell in an atlas and its placement, in raster pixels at the atlas's em size.</summary>
internal readonly record struct GlyphCell(int X, int Y, int W, int H, float OffsetX, float OffsetY);

/// <summary>
/// Rasterised glyphs of one font file at one em pixel size, packed into a texture. Built from the codepoints
/// registered so far; a glyph asked for but missing marks the atlas for a rebuild at the next frame start.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, GlyphCell> _cells = new();
    private readonly HashSet<int> _wanted = new();
    private byte[] _alpha = Array.Empty<byte>();

    public GlyphAtlas(FontFile file, int emPixels)
    {
        File = file;
        EmPixels = emPixels;
    }

    public FontFile File { get; }
    public int EmPixels { get; }
    public Texture2D Texture { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool NeedsRebuild { get; private set; } = true;

    public bool TryGet(int cp, out GlyphCell cell)
    {
        if (_cells.TryGetValue(cp, out cell)) return true;
        if (_wanted.Add(cp)) NeedsRebuild = true;
        return false;
    }

    /// <summary>Glyph coverage rows (for drawing text into sprite pictures).</summary>
    public byte[] Alpha => _alpha;

    public void Want(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
            if (File.Has(cp) && !_cells.ContainsKey(cp) && _wanted.Add(cp)) NeedsRebuild = true;
    }

    public void Rebuild(bool upload)
    {
        NeedsRebuild = false;
        foreach (var k in _cells.Keys) _wanted.Add(k);
        var cps = _wanted.Where(File.Has).OrderBy(c => c).ToArray();
        _cells.Clear();
        if (cps.Length == 0) return;
        var raster = (int)MathF.Round(File.RasterSizeFor(EmPixels));
        GlyphInfo* glyphs;
        fixed (byte* data = File.Data)
        fixed (int* cpp = cps)
            glyphs = Raylib.LoadFontData(data, File.Data.Length, Math.Max(1, raster), cpp, cps.Length, FontType.Default);
        if (glyphs == null) { Log.Once("font-raster:" + File.FileName, LogLevel.Warn, $"[engine] cannot rasterise '{File.FileName}'"); return; }
        try
        {
            // shelf packing, 1 px gap
            const int W = 1024;
            int x = 1, y = 1, row = 0;
            var places = new (int X, int Y)[cps.Length];
            for (var i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                if (x + img.Width + 1 > W) { x = 1; y += row + 1; row = 0; }
                places[i] = (x, y);
                x += img.Width + 1;
                row = Math.Max(row, img.Height);
            }
            var h = 1;
            while (h < y + row + 1) h *= 2;
            Width = W; Height = h;
            _alpha = new byte[W * h];
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                var src = (byte*)img.Data;
                if (src != null && img.Format == PixelFormat.UncompressedGrayscale)
                    for (var r = 0; r < img.Height; r++)
                        for (var c = 0; c < img.Width; c++)
                            _alpha[(places[i].Y + r) * W + places[i].X + c] = src[r * img.Width + c];
                _cells[cps[i]] = new GlyphCell(places[i].X, places[i].Y, img.Width, img.Height, g.OffsetX, g.OffsetY);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        if (upload) Upload();
    }

    private void Upload()
    {
        if (Texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive(); // pending glyphs of the old texture draw first
            Raylib.UnloadTexture(Texture);
        }
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < _alpha.Length; i++)
        {
            rgba[i * 4] = 255; rgba[i * 4 + 1] = 255; rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = _alpha[i];
        }
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
