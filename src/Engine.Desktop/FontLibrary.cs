using System.Runtime.InteropServices;
using Raylib_cs;

namespace Threematch.Engine.Desktop;

/// <summary>
/// Finds font files on the machine and picks, per glyph, the first font that has it: the face's own files, then a
/// fallback per script (Latin, Cyrillic, Hangul, kana, simplified and traditional Han, Arabic, Devanagari), then
/// Raylib's built-in font for plain ASCII, else a hollow box. A script without any font is logged once.
/// </summary>
internal sealed class FontLibrary
{
    // Region: the suffix of the regional face a CJK collection offers for the script ("Noto Sans CJK KR"); the
    // faces cover the same codepoints but draw Han in each region's forms. Package: what to install on Debian.
    private static readonly (string Script, int Sample, string? Region, string Package)[] Scripts =
    [
        ("Latin", 'A', null, "fonts-dejavu-core"), ("Cyrillic", 0x0416, null, "fonts-dejavu-core"),
        ("Hangul", 0xD55C, "KR", "fonts-noto-cjk"), ("kana", 0x3042, "JP", "fonts-noto-cjk"),
        ("Han (simplified)", 0x6C49, "SC", "fonts-noto-cjk"), ("Han (traditional)", 0x6F22, "TC", "fonts-noto-cjk"),
        ("Arabic", 0x0639, null, "fonts-dejavu-core"), ("Devanagari", 0x0915, null, "fonts-noto-core"),
    ];

    private const int HangulScript = 2, KanaScript = 3, SimplifiedScript = 4, TraditionalScript = 5;

    /// <summary>The script names of the fallback chain, in order, with the Debian package that covers each.</summary>
    public static IReadOnlyList<(string Script, int Sample, string Package)> ScriptList =>
        Scripts.Select(s => (s.Script, s.Sample, s.Package)).ToArray();

    /// <summary>The "no font" log line for a script (logged once when no font on the machine has its sample).</summary>
    public static string NoFontMessage(string script) => $"[engine] no font for {script} text";

    private readonly List<string> _dirs;
    private List<string>? _files;
    private readonly Dictionary<(string, int), FontFile?> _loaded = new();
    private readonly Dictionary<string, List<string>> _families = new(StringComparer.Ordinal);
    private readonly FontFile?[] _scriptFonts = new FontFile?[Scripts.Length];
    private readonly bool[] _scriptResolved = new bool[Scripts.Length];
    private readonly Dictionary<FontFace, List<FontFile>> _faceFiles = new();
    private readonly Dictionary<(FontFace?, int, int), FontFile?> _pick = new();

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

    private FontFile? Load(string path, int face = 0)
    {
        if (_loaded.TryGetValue((path, face), out var f)) return f;
        f = FontFile.TryLoad(path, face);
        _loaded[(path, face)] = f;
        return f;
    }

    // The face of a collection made for a region ("… SC"), proportional cuts before mono ones; the first face otherwise.
    private FontFile? RegionalFace(FontFile first, string? region)
    {
        if (region == null || !first.FromCollection) return first;
        if (!_families.TryGetValue(first.Path, out var names)) _families[first.Path] = names = FontFile.FaceFamilies(first.Path);
        var best = -1;
        for (var i = 0; i < names.Count; i++)
            if (names[i].EndsWith(" " + region, StringComparison.OrdinalIgnoreCase)
                && (best < 0 || (names[best].Contains("Mono", StringComparison.OrdinalIgnoreCase) && !names[i].Contains("Mono", StringComparison.OrdinalIgnoreCase))))
                best = i;
        if (best <= 0) return first;
        var f = Load(first.Path, best);
        return f != null && f.Has(Scripts.First(s => s.Region == region).Sample) ? f : first;
    }

    private FontFile? ScriptFont(int i)
    {
        if (_scriptResolved[i]) return _scriptFonts[i];
        _scriptResolved[i] = true;
        var (script, sample, region, _) = Scripts[i];
        // an already chosen font covering the sample is reused before opening more files (not a collection's
        // regional face chosen for another region)
        foreach (var prev in _scriptFonts)
            if (prev != null && prev.Has(sample) && (region == null || !prev.FromCollection))
            { _scriptFonts[i] = prev; return prev; }
        foreach (var path in Files)
        {
            var f = Load(path);
            if (f != null && f.Has(sample)) { _scriptFonts[i] = f = RegionalFace(f, region); return f; }
        }
        Log.Once("font-script:" + script, LogLevel.Warn, NoFontMessage(script));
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

    /// <summary>The font chosen for a script of the chain (null when the machine has none); resolves it if needed.</summary>
    public FontFile? FontForScript(string script)
    {
        var i = Array.FindIndex(Scripts, s => s.Script == script);
        return i < 0 ? null : ScriptFont(i);
    }

    /// <summary>
    /// The script whose font draws shared Han and CJK punctuation in a text: Japanese when it has kana, Korean when
    /// it has Hangul, else the language the game shows (<see cref="Fonts.Language"/>, else the system's): traditional
    /// for Taiwan and Hong Kong, simplified otherwise. Scans without allocating.
    /// </summary>
    public static int HanScriptFor(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            var c = r.Value;
            if (c is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F) return KanaScript;
            if (c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F) return HangulScript;
        }
        return HanScriptForLanguage(Fonts.Language ?? App.Language);
    }

    /// <summary>The Han script of a language code ("ja", "ko", "zh_TW", "zh-Hant", "zh_CN", "en", …).</summary>
    public static int HanScriptForLanguage(string? lang)
    {
        if (string.IsNullOrEmpty(lang)) return SimplifiedScript;
        if (lang.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return KanaScript;
        if (lang.StartsWith("ko", StringComparison.OrdinalIgnoreCase)) return HangulScript;
        if (lang.StartsWith("zh", StringComparison.OrdinalIgnoreCase)
            && (lang.Contains("TW", StringComparison.OrdinalIgnoreCase) || lang.Contains("HK", StringComparison.OrdinalIgnoreCase)
                || lang.Contains("MO", StringComparison.OrdinalIgnoreCase) || lang.Contains("Hant", StringComparison.OrdinalIgnoreCase)))
            return TraditionalScript;
        return SimplifiedScript;
    }

    private static bool IsSharedCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x303F or >= 0x3190 and <= 0x31EF or >= 0x3200 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF65 or >= 0x20000 and <= 0x3FFFF;

    /// <summary>The font file drawing a codepoint for a face, or null (built-in font or hollow box).</summary>
    public FontFile? Pick(int cp, FontFace? face) => Pick(cp, face, SimplifiedScript);

    /// <summary>As <see cref="Pick(int, FontFace?)"/>, shared Han drawn by the given script's font (<see cref="HanScriptFor"/>).</summary>
    public FontFile? Pick(int cp, FontFace? face, int hanScript)
    {
        if (!IsSharedCjk(cp)) hanScript = SimplifiedScript; // one cache entry for the rest
        if (_pick.TryGetValue((face, cp, hanScript), out var f)) return f;
        f = null;
        if (face != null)
            foreach (var ff in FaceFiles(face))
                if (ff.Has(cp)) { f = ff; break; }
        if (f == null && IsSharedCjk(cp) && hanScript is >= HangulScript and <= TraditionalScript)
        {
            var hf = ScriptFont(hanScript);
            if (hf != null && hf.Has(cp)) f = hf;
        }
        if (f == null)
            for (var i = 0; i < Scripts.Length && f == null; i++)
            {
                var sf = ScriptFont(i);
                if (sf != null && sf.Has(cp)) f = sf;
            }
        _pick[(face, cp, hanScript)] = f;
        return f;
    }

    /// <summary>Advance in the same units as size.</summary>
    public float Advance(int cp, float size, FontFace? face, int hanScript = SimplifiedScript)
    {
        if (cp == '\n' || cp == '\r' || cp == 0x200B) return 0;
        var f = Pick(cp, face, hanScript);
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
    // Coverage rows, one byte a pixel, kept outside the managed heap (a sheet is up to a few MB and lives as long as
    // the window; a new sheet made in play then allocates nothing the collector sees).
    private byte* _alpha;
    private int _alphaLength;
    private readonly List<int> _cpList = new();
    private (int X, int Y)[] _places = [];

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
    public ReadOnlySpan<byte> Alpha => new(_alpha, _alphaLength);

    public void Want(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
            if (File.Has(cp) && !_cells.ContainsKey(cp) && _wanted.Add(cp)) NeedsRebuild = true;
    }

    public void Rebuild(bool upload)
    {
        NeedsRebuild = false;
        foreach (var k in _cells.Keys) _wanted.Add(k);
        // The lists of a rebuild are kept for the next one: a rebuild in play (a text with new letters) allocates
        // only when the sheet grows.
        var list = _cpList;
        list.Clear();
        foreach (var c in _wanted)
            if (File.Has(c)) list.Add(c);
        list.Sort();
        var cps = CollectionsMarshal.AsSpan(list);
        _cells.Clear();
        if (cps.Length == 0) return;
        var raster = (int)MathF.Round(File.RasterSizeFor(EmPixels));
        var bytes = File.Data;
        GlyphInfo* glyphs = null;
        if (bytes.Length > 0)
            fixed (byte* data = bytes)
            fixed (int* cpp = cps)
                glyphs = Raylib.LoadFontData(data, bytes.Length, Math.Max(1, raster), cpp, cps.Length, FontType.Default);
        if (glyphs == null) { Log.Once("font-raster:" + File.FileName, LogLevel.Warn, $"[engine] cannot rasterise '{File.FileName}'"); return; }
        try
        {
            // shelf packing, 1 px gap
            const int W = 1024;
            int x = 1, y = 1, row = 0;
            if (_places.Length < cps.Length) _places = new (int X, int Y)[Math.Max(cps.Length, _places.Length * 2)];
            var places = _places;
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
            if (_alphaLength != W * h)
            {
                FreeAlpha();
                _alpha = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(W * h));
                _alphaLength = W * h;
            }
            new Span<byte>(_alpha, _alphaLength).Clear();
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
        // White with the coverage as alpha, two bytes a pixel: the driver shows it as (1, 1, 1, coverage), as a
        // four-byte white picture would, in half the memory.
        // The two-byte copy lives only for the upload, outside the managed heap.
        var n = (nuint)Width * (nuint)Height;
        var grayAlpha = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(n * 2);
        try
        {
            for (var i = 0; i < _alphaLength; i++)
            {
                grayAlpha[i * 2] = 255; grayAlpha[i * 2 + 1] = _alpha[i];
            }
            var img = new Image { Data = grayAlpha, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(grayAlpha);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    private void FreeAlpha()
    {
        if (_alpha != null) System.Runtime.InteropServices.NativeMemory.Free(_alpha);
        _alpha = null;
        _alphaLength = 0;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        FreeAlpha();
        GC.SuppressFinalize(this);
    }

    // A sheet dropped without Dispose (a probe) still gives its rows back; the texture needs the window's thread.
    ~GlyphAtlas() => FreeAlpha();
}
