using System.Collections.Concurrent;
using Raylib_cs;

namespace Threematch.Engine.Desktop;

/// <summary>Where a sprite's pixels live on the GPU: a texture and the sprite's rectangle in it (0..1, v up).</summary>
internal readonly record struct SpritePlace(Texture2D Texture, float U0, float V0, float U1, float V1);

/// <summary>
/// Renders each sprite's code drawing once and packs it into 1024 × 1024 atlas pages (shelf packing, 2 px gaps
/// with edge pixels repeated so filtering does not bleed). Sprites larger than half a page, and any sprite drawn
/// with repeating texture coordinates, get a texture of their own. Pages are small because the game's sprites fill
/// about a third of a 2048 page, and a page costs its full size in memory however little of it is used.
/// Sprites asked for ahead (<see cref="Sprites.DrawAhead"/>) are drawn on a worker, a few ahead of the packing; the main thread only packs and
/// uploads their finished pixels in its spare time. A drawing with text goes back to the main thread, which owns the
/// glyph sheets.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    private const int Page = 1024;
    private const int Gap = 2;
    private readonly List<Texture2D> _pages = new();
    private int _x = Gap, _y = Gap, _row;
    private readonly Dictionary<SpriteDef, (SpritePlace Place, int Version)> _placed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SpriteDef, (Texture2D Tex, int Version)> _own = new(ReferenceEqualityComparer.Instance);
    private readonly Action<PixelCanvas> _prepareCanvas;

    // Pixels drawn ahead on a worker, waiting to be packed: straight RGBA for a texture of its own, else padded.
    private sealed record Drawn(int Version, byte[] Pixels, bool Padded);
    private readonly ConcurrentDictionary<SpriteDef, Drawn> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<SpriteDef> _finished = new();
    private readonly ConcurrentQueue<SpriteDef> _mainThreadOnly = new();
    // One worker, a few pictures ahead of the packing: drawn pictures wait as whole arrays, so a worker far ahead of
    // the main thread (frames of a busy screen have no spare time) would only hold memory.
    private const int MaxWorkers = 1;
    private const int MaxWaiting = 6;
    private int _workers;
    private volatile bool _disposed;

    public SpriteAtlas(Action<PixelCanvas> prepareCanvas) => _prepareCanvas = prepareCanvas;

    /// <summary>Starts the worker on the sprites asked for ahead, when some wait and few drawn ones wait to be placed.</summary>
    public void DrawAheadOnWorkers()
    {
        while (!_disposed && _finished.Count < MaxWaiting && Sprites.AnyAhead)
        {
            var n = Volatile.Read(ref _workers);
            if (n >= MaxWorkers) return;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) != n) continue;
            ThreadPool.UnsafeQueueUserWorkItem(static atlas => atlas.DrawAheadWorker(), this, preferLocal: false);
        }
    }

    /// <summary>
    /// Places one sprite drawn ahead into the atlas (or draws one a worker handed back); false when none waits.
    /// The main thread calls it in the spare time of a frame.
    /// </summary>
    public bool PlaceOneAhead()
    {
        while (_finished.TryDequeue(out var def) || _mainThreadOnly.TryDequeue(out def))
        {
            if (IsCurrent(def)) { _drawn.TryRemove(def, out _); continue; }
            Get(def, false);
            return true;
        }
        return false;
    }

    // Sprites the coming frame draws that are neither placed nor drawn yet (see NoteFirstUse), with their repeat flag.
    private readonly List<(SpriteDef Def, bool Repeat)> _firstUse = new();
    private readonly HashSet<SpriteDef> _firstUseSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>A frame with fewer new sprites than this draws them on the main thread, one after another, as met.</summary>
    internal const int TogetherFrom = 3;

    /// <summary>
    /// Notes a sprite the coming frame draws when it is not in the atlas yet (nor drawn and waiting), so
    /// <see cref="DrawFirstUsesTogether"/> can draw the frame's new sprites side by side.
    /// </summary>
    public void NoteFirstUse(SpriteDef def, bool repeat)
    {
        if (IsOwn(def, repeat)
                ? _own.TryGetValue(def, out var o) && o.Version == def.Version
                : _placed.TryGetValue(def, out var p) && p.Version == def.Version)
            return;
        if (_drawn.TryGetValue(def, out var d) && d.Version == def.Version) return;
        if (_firstUseSeen.Add(def)) _firstUse.Add((def, repeat));
    }

    /// <summary>
    /// Draws the sprites noted for this frame on workers and the main thread together when there are several (a new
    /// screen's first frame meets dozens), so the frame waits for about the slowest share instead of the sum. The
    /// main thread packs the ones it takes at once, drawn in its kept buffers (it allocates nothing for them); the
    /// workers' pictures are packed as the frame draws them. A drawing with text stops on its worker and is drawn on
    /// the main thread as it is met. Returns how many the workers drew.
    /// </summary>
    public int DrawFirstUsesTogether()
    {
        var drawn = 0;
        if (_firstUse.Count >= TogetherFrom && !_disposed)
        {
            _together ??= new TogetherWork(this);
            drawn = _together.Run(Math.Min(_firstUse.Count - 1, Math.Min(MaxTogetherWorkers, Environment.ProcessorCount - 1)));
        }
        _firstUse.Clear();
        _firstUseSeen.Clear();
        return drawn;
    }

    private const int MaxTogetherWorkers = 4;
    private TogetherWork? _together;

    /// <summary>
    /// One frame's sprites shared out between the main thread and a few pool workers, each taking the next one not
    /// taken; queued as the same work item for every worker, so a frame makes no objects for it.
    /// </summary>
    private sealed class TogetherWork(SpriteAtlas atlas) : IThreadPoolWorkItem
    {
        private int _next = -1, _workersLeft, _drawn;
        private readonly ManualResetEventSlim _workersDone = new(false);

        public int Run(int workers)
        {
            _next = -1;
            _drawn = 0;
            _workersLeft = Math.Max(0, workers);
            _workersDone.Reset();
            if (_workersLeft == 0) _workersDone.Set();
            for (var w = 0; w < workers; w++) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            var list = atlas._firstUse;
            for (int i; (i = Interlocked.Increment(ref _next)) < list.Count;)
            {
                var (def, repeat) = list[i];
                atlas.Get(def, repeat);
            }
            // The list stays as it is until every worker has let go of it.
            _workersDone.Wait();
            return Volatile.Read(ref _drawn);
        }

        public void Execute()
        {
            try
            {
                var list = atlas._firstUse;
                for (int i; !atlas._disposed && (i = Interlocked.Increment(ref _next)) < list.Count;)
                {
                    var (def, repeat) = list[i];
                    var version = def.Version;
                    var rgba = DrawOffMainThread(def);
                    if (rgba == null) continue;
                    var own = IsOwn(def, repeat);
                    atlas._drawn[def] = new Drawn(version, own ? rgba : Pad(rgba, def.Width, def.Height), !own);
                    Interlocked.Increment(ref _drawn);
                }
            }
            finally
            {
                if (Interlocked.Decrement(ref _workersLeft) == 0) _workersDone.Set();
            }
        }
    }

    /// <summary>Sprites drawn ahead whose pixels wait to be placed (tests).</summary>
    internal int WaitingToPlace => _finished.Count + _mainThreadOnly.Count;

    /// <summary>True when the sprite's current version is in the atlas or in a texture of its own (tests).</summary>
    internal bool Holds(SpriteDef def) => IsCurrent(def);

    private bool IsCurrent(SpriteDef def) =>
        IsOwn(def, false)
            ? _own.TryGetValue(def, out var o) && o.Version == def.Version
            : _placed.TryGetValue(def, out var p) && p.Version == def.Version;

    private static bool IsOwn(SpriteDef def, bool repeat) => repeat || def.Width > Page / 2 || def.Height > Page / 2;

    private void DrawAheadWorker()
    {
        try
        {
            while (!_disposed && _finished.Count < MaxWaiting && Sprites.TryTakeAhead(out var def))
            {
                var version = def.Version;
                var rgba = DrawOffMainThread(def);
                if (rgba == null)
                {
                    _mainThreadOnly.Enqueue(def);
                    continue;
                }
                var own = IsOwn(def, false);
                _drawn[def] = new Drawn(version, own ? rgba : Pad(rgba, def.Width, def.Height), !own);
                _finished.Enqueue(def);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _workers);
        }
    }

    private sealed class NeedsMainThread : Exception;

    // The drawing on a canvas of its own; null when it writes text or fails (the main thread then draws it as usual).
    private static byte[]? DrawOffMainThread(SpriteDef def)
    {
        var c = new PixelCanvas(def.Width, def.Height) { TextDrawer = static (_, _, _, _, _, _) => throw new NeedsMainThread() };
        try { def.Draw(c); }
        catch (Exception) { return null; }
        return c.ToRgba();
    }

    // Pixels a worker drew for this version of the sprite in the form asked for, taken out of the waiting set.
    private byte[]? TakeDrawn(SpriteDef def, bool padded) =>
        _drawn.TryRemove(def, out var d) && d.Version == def.Version && d.Padded == padded ? d.Pixels : null;

    public int PageCount => _pages.Count;

    public SpritePlace Get(SpriteDef def, bool repeat)
    {
        if (IsOwn(def, repeat)) return Own(def);
        if (_placed.TryGetValue(def, out var p) && p.Version == def.Version) return p.Place;
        var w = def.Width; var h = def.Height;
        ReadOnlySpan<byte> padded = TakeDrawn(def, padded: true);
        if (padded.IsEmpty) padded = PadOnMainThread(DrawOnMainThread(def), w, h);
        if (_pages.Count == 0 || !Fits(w, h)) NewPage();
        if (_x + w + Gap > Page) { _x = Gap; _y += _row + Gap; _row = 0; }
        var tex = _pages[^1];
        fixed (byte* pp = padded)
            Raylib.UpdateTextureRec(tex, new Rectangle(_x - 1, _y - 1, w + 2, h + 2), pp);
        // rows were written top first; texture v = 0 is the first row, so the sprite's bottom is at (y + h)
        var place = new SpritePlace(tex, (float)_x / Page, (float)(_y + h) / Page, (float)(_x + w) / Page, (float)_y / Page);
        _placed[def] = (place, def.Version);
        _x += w + Gap;
        _row = Math.Max(_row, h);
        return place;
    }

    private bool Fits(int w, int h)
    {
        var x = _x; var y = _y; var row = _row;
        if (x + w + Gap > Page) { y += row + Gap; }
        return y + h + Gap <= Page;
    }

    private void NewPage()
    {
        var img = Raylib.GenImageColor(Page, Page, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
        _x = Gap; _y = Gap; _row = 0;
    }

    private SpritePlace Own(SpriteDef def)
    {
        if (!_own.TryGetValue(def, out var o) || o.Version != def.Version)
        {
            if (o.Tex.Id != 0) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(o.Tex); }
            ReadOnlySpan<byte> rgba = TakeDrawn(def, padded: false);
            if (rgba.IsEmpty) rgba = DrawOnMainThread(def);
            Texture2D tex;
            fixed (byte* p = rgba)
            {
                var img = new Image { Data = p, Width = def.Width, Height = def.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            o = (tex, def.Version);
            _own[def] = o;
        }
        return new SpritePlace(o.Tex, 0, 1, 1, 0);
    }

    // The main thread draws a picture into buffers it keeps for the next one, so a sprite first shown in play
    // allocates nothing; pictures over this many pixels (screen backgrounds, met between screens) get buffers of
    // their own instead, so the kept buffers stay small.
    private const int ScratchPixels = 256 * 256;
    private float[] _canvasScratch = [];
    private byte[] _rgbaScratch = [], _padScratch = [];

    /// <summary>The sprite's straight RGBA pixels, drawn on the main thread (valid until the next drawing).</summary>
    private ReadOnlySpan<byte> DrawOnMainThread(SpriteDef def)
    {
        var floats = PixelCanvas.BufferLength(def.Width, def.Height);
        var scratch = floats / 4 <= ScratchPixels;
        if (scratch && _canvasScratch.Length < floats) _canvasScratch = new float[floats];
        var c = new PixelCanvas(def.Width, def.Height, scratch ? _canvasScratch : null);
        _prepareCanvas(c);
        try { def.Draw(c); }
        catch (Exception e) { Log.Once("sprite-draw:" + def.Name, LogLevel.Error, $"[engine] drawing of sprite '{def.Name}' failed: {e.Message}"); }
        if (!scratch) return c.ToRgba();
        if (_rgbaScratch.Length < floats) _rgbaScratch = new byte[floats];
        c.ToRgba(_rgbaScratch);
        return _rgbaScratch.AsSpan(0, floats);
    }

    private ReadOnlySpan<byte> PadOnMainThread(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var n = (w + 2) * (h + 2) * 4;
        if (w * h > ScratchPixels) return Pad(rgba, w, h);
        if (_padScratch.Length < n) _padScratch = new byte[n];
        Pad(rgba, w, h, _padScratch);
        return _padScratch.AsSpan(0, n);
    }

    // one extra pixel round the sprite, copied from its edge
    private static byte[] Pad(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var o = new byte[(w + 2) * (h + 2) * 4];
        Pad(rgba, w, h, o);
        return o;
    }

    private static void Pad(ReadOnlySpan<byte> rgba, int w, int h, Span<byte> o)
    {
        var row = w * 4; var prow = (w + 2) * 4;
        for (var y = 0; y < h + 2; y++)
        {
            var src = rgba.Slice(Math.Clamp(y - 1, 0, h - 1) * row, row);
            var dst = o.Slice(y * prow, prow);
            src[..4].CopyTo(dst);
            src.CopyTo(dst[4..]);
            src[^4..].CopyTo(dst[(prow - 4)..]);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _drawn.Clear();
        _finished.Clear();
        _mainThreadOnly.Clear();
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        foreach (var o in _own.Values) Raylib.UnloadTexture(o.Tex);
        _pages.Clear(); _own.Clear(); _placed.Clear();
    }
}
