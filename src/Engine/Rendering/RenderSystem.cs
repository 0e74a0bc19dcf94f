namespace Threematch.Engine;

/// <summary>
/// One item of a camera pass: a renderer, or a custom call (the toolkit's scissor pushes), drawn with the projection of
/// <see cref="Projection"/>. The render system reuses its entries from frame to frame: read them during the frame
/// (or in <see cref="RenderSystem.FrameBuilt"/>) and do not keep them.
/// </summary>
public sealed class RenderEntry
{
    private string? _label;
    private string? _labelPrefix;
    private SceneObject? _labelObject;

    public RenderEntry(Renderer renderer, Camera projection, int preOrder) => Set(renderer, projection, preOrder);

    private RenderEntry(Action<DrawList> call, Camera projection, string label)
    {
        Custom = call;
        Projection = projection;
        _label = label;
    }

    /// <summary>A custom call whose label is its prefix and the object's path, built only when read.</summary>
    internal RenderEntry(Action<DrawList> call, Camera projection, string labelPrefix, SceneObject labelObject)
    {
        Custom = call;
        Projection = projection;
        _labelPrefix = labelPrefix;
        _labelObject = labelObject;
    }

    /// <summary>A custom draw step (e.g. scissor push/pop) placed among renderers.</summary>
    public static RenderEntry Call(Action<DrawList> call, Camera projection, string label = "(call)") => new(call, projection, label);

    /// <summary>Refills a pooled renderer entry.</summary>
    internal void Set(Renderer renderer, Camera projection, int preOrder)
    {
        Renderer = renderer;
        Projection = projection;
        PreOrder = preOrder;
        SortZ = renderer.SortZ;
        _queue = (int)renderer.Queue;
        _drawOrder = renderer.DrawOrder;
    }

    // The renderer's queue and draw order when the frame was built, so the sort reads fields, not properties.
    private int _queue;
    private int _drawOrder;
    internal int Queue => _queue;
    internal int DrawOrder => _drawOrder;

    /// <summary>D1 order on the values captured when the frame was built.</summary>
    internal static int CompareKeys(RenderEntry a, RenderEntry b)
    {
        var c = a._queue.CompareTo(b._queue);
        if (c != 0) return c;
        c = b.SortZ.CompareTo(a.SortZ);
        if (c != 0) return c;
        c = a._drawOrder.CompareTo(b._drawOrder);
        if (c != 0) return c;
        return a.PreOrder.CompareTo(b.PreOrder);
    }

    internal void Release() => Renderer = null;

    public Renderer? Renderer { get; private set; }
    public Action<DrawList>? Custom { get; }
    public Camera Projection { get; set; } = null!;
    public int PreOrder { get; private set; }
    /// <summary>World z captured when the frame was built.</summary>
    public float SortZ { get; private set; }
    public string? Label => _labelObject != null ? _labelPrefix + _labelObject.Path : _label;

    /// <summary>The renderer's object path, or the label of a custom call.</summary>
    public string Path => Renderer?.Object.Path ?? Label ?? "";
}

/// <summary>One camera's part of the frame. The render system keeps one pass per camera and refills it each frame.</summary>
public sealed class CameraPass
{
    internal CameraPass(Camera camera)
    {
        Camera = camera;
        Draw = new DrawList(camera);
    }

    public Camera Camera { get; }

    /// <summary>Items in drawing order (far to near); the arranger may reorder or move them between passes.</summary>
    public List<RenderEntry> Entries { get; } = new();

    /// <summary>The commands the backend draws for this camera.</summary>
    public DrawList Draw { get; }

    /// <summary>Object paths of the renderers in drawing order (custom calls excluded); built when asked (tests, tools).</summary>
    public List<string> Paths
    {
        get
        {
            var paths = new List<string>(Entries.Count);
            foreach (var e in Entries)
                if (e.Renderer != null) paths.Add(e.Path);
            return paths;
        }
    }
}

/// <summary>
/// Everything drawn in one frame: the passes in camera order. The render system refills the same frame object each
/// frame, so a frame read after a later render shows that later frame.
/// </summary>
public sealed class RenderFrame
{
    internal RenderFrame(long frame) => Frame = frame;

    public long Frame { get; internal set; }

    public List<CameraPass> Passes { get; } = new();

    /// <summary>The pass of a camera, or null.</summary>
    public CameraPass? PassOf(Camera camera)
    {
        foreach (var p in Passes)
            if (p.Camera == camera) return p;
        return null;
    }

    /// <summary>The renderer paths of the camera (whose object has that name); empty when none.</summary>
    public List<string> PathsOf(string cameraObjectName)
    {
        foreach (var p in Passes)
            if (p.Camera.Object.Name == cameraObjectName) return p.Paths;
        return new List<string>();
    }
}

/// <summary>
/// Builds each camera's draw list in phase 12 (Rule D1). Headless, nobody draws them, so they are built only when
/// asked for: every frame with <see cref="SubmitHeadless"/> or a <see cref="FrameBuilt"/> listener, else on demand
/// when <see cref="LastFrame"/> is read after the frame's render phase. Order of work: collect and sort per camera,
/// let the toolkit's <see cref="Arranger"/> reorder (panels, overlay promotion), then call every entry's submit into
/// the pass's <see cref="DrawList"/>.
/// </summary>
public static class RenderSystem
{
    private static readonly List<Renderer> Scratch = new();
    private static readonly List<Camera> CameraScratch = new();
    // Passes of the cameras drawn last frame, reused while their camera keeps drawing.
    private static List<CameraPass> _passCache = new();
    private static List<CameraPass> _passSpare = new();
    // Renderer entries handed out this frame; refilled from the front every frame.
    private static readonly List<RenderEntry> EntryPool = new();
    private static int _entriesUsed;
    private static int _entriesUsedBefore;
    private static readonly List<SortKey> Keys = new();
    // The scene make-up Scratch and CameraScratch were collected for (−1: none yet).
    private static long _collectedStructure = -1;

    /// <summary>Walks of the scene tree the frame builds made so far (one per change of the scene's make-up; tests).</summary>
    internal static long Walks { get; private set; }

    /// <summary>An entry's D1 keys, as <see cref="RenderEntry.CompareKeys"/> orders them.</summary>
    private readonly struct SortKey(RenderEntry entry, int index) : IComparable<SortKey>
    {
        private readonly int _queue = entry.Queue;
        private readonly float _z = entry.SortZ;
        private readonly int _drawOrder = entry.DrawOrder;
        private readonly int _preOrder = entry.PreOrder;
        public readonly RenderEntry Entry = entry;
        private readonly int _index = index;

        public int CompareTo(SortKey o)
        {
            var c = _queue.CompareTo(o._queue);
            if (c != 0) return c;
            c = o._z.CompareTo(_z);
            if (c != 0) return c;
            c = _drawOrder.CompareTo(o._drawOrder);
            if (c != 0) return c;
            c = _preOrder.CompareTo(o._preOrder);
            return c != 0 ? c : _index.CompareTo(o._index);
        }
    }

    /// <summary>True while phase 12 collects and submits (renderers read their sampled world matrix).</summary>
    internal static bool Building { get; private set; }

    /// <summary>Bumped every frame build; a renderer's sampled matrix is valid only with the current stamp.</summary>
    internal static long BuildStamp { get; private set; }

    private static RenderFrame _lastFrame = new(0);
    // Frame whose render phase skipped the build headless (−1: none pending).
    private static long _skippedFrame = -1;

    /// <summary>
    /// The frame built last (after phase 12); empty before the first frame. Headless, a read after the render phase
    /// of a frame that skipped its build (and before the next frame starts) builds that frame's lists there and then.
    /// </summary>
    public static RenderFrame LastFrame
    {
        get
        {
            if (_skippedFrame >= 0 && _skippedFrame == Clock.Frame && !Building) BuildNow();
            return _lastFrame;
        }
    }

    /// <summary>
    /// Runs after the D1 sort of every pass and before submission. The widget toolkit installs it to order HUD
    /// panels and promote overlay items; it may reorder, insert or move <see cref="RenderEntry"/> items.
    /// </summary>
    public static Action<RenderFrame>? Arranger { get; set; }

    /// <summary>Runs after the frame's draw lists are complete (recorders, debug views).</summary>
    public static event Action<RenderFrame>? FrameBuilt;

    /// <summary>
    /// Headless only: true builds and fills the draw lists in every frame's render phase, as the desktop does
    /// (benchmarks, allocation checks). False, the default, leaves them to be built when <see cref="LastFrame"/> is read.
    /// </summary>
    public static bool SubmitHeadless { get; set; }

    internal static void Reset()
    {
        _lastFrame = new RenderFrame(0);
        _skippedFrame = -1;
        Scratch.Clear();
        CameraScratch.Clear();
        _collectedStructure = -1;
        _passCache.Clear();
        _passSpare.Clear();
        EntryPool.Clear();
        _entriesUsed = 0;
        _entriesUsedBefore = 0;
        Arranger = null;
        FrameBuilt = null;
        SubmitHeadless = false;
        Display.Reset();
        Sprites.ResetLog();
        Meshes.Reset();
        Fonts.Reset();
    }

    /// <summary>
    /// Phase 12: builds the frame's draw lists (reusing last frame's passes, entries and buffers); false when the
    /// build was left for later (headless, nobody draws).
    /// </summary>
    internal static bool BuildFrame()
    {
        if (EngineLoop.Backend is { IsHeadless: true } && !SubmitHeadless && FrameBuilt == null)
        {
            _skippedFrame = Clock.Frame;   // nobody draws it; built if read
            return false;
        }
        BuildNow();
        try { FrameBuilt?.Invoke(_lastFrame); }
        catch (Exception e) { Scene.LogHookError(null, "frame built", e); }
        return true;
    }

    private static void BuildNow()
    {
        _skippedFrame = -1;
        try
        {
            Building = true;
            BuildStamp++;
            Build();
        }
        finally
        {
            Building = false;
        }
    }

    private static void Build()
    {
        var frame = _lastFrame;
        frame.Frame = Clock.Frame;
        frame.Passes.Clear();
        _entriesUsed = 0;
        // The renderers and cameras of the scene, in pre-order: walked again only when the scene's make-up changed
        // (objects made, moved, shown, hidden or destroyed; components added, enabled or destroyed; layers, draw
        // orders, camera views), else last frame's walk stands.
        if (_collectedStructure != Scene.StructureVersion)
        {
            Scratch.Clear();
            CameraScratch.Clear();
            var roots = Scene.RootObjects;
            for (var i = 0; i < roots.Count; i++) Collect(roots[i], Scratch, null);
            // The cameras met on the walk, in drawing order (as Camera.AllInDrawOrder gives them).
            Camera.SortInDrawOrder(CameraScratch);
            _collectedStructure = Scene.StructureVersion;
            Walks++;
        }
        else
        {
            for (var i = 0; i < Scratch.Count; i++) Scratch[i].FrameWorldStamp = BuildStamp;
        }
        _passSpare.Clear();
        foreach (var cam in CameraScratch)
        {
            var pass = TakePass(cam);
            pass.Entries.Clear();
            var keys = Keys;
            keys.Clear();
            for (var i = 0; i < Scratch.Count; i++)
            {
                var r = Scratch[i];
                if (!cam.SeesLayer(r.Object.Layer)) continue;
                var e = NextEntry(r, cam, i);
                keys.Add(new SortKey(e, keys.Count));
                pass.Entries.Add(e);
            }
            // The D1 order sorted on plain keys: a value-type comparison the sort inlines.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys);
            span.Sort();
            for (var i = 0; i < span.Length; i++) pass.Entries[i] = span[i].Entry;
            keys.Clear();
            frame.Passes.Add(pass);
            _passSpare.Add(pass);
        }
        // Passes of cameras that stopped drawing are dropped with last frame's list.
        (_passCache, _passSpare) = (_passSpare, _passCache);
        _passSpare.Clear();
        // Entries no longer handed out let go of their renderers, so a smaller scene does not keep the old one alive.
        for (var i = _entriesUsed; i < _entriesUsedBefore; i++) EntryPool[i].Release();
        _entriesUsedBefore = _entriesUsed;

        if (Arranger != null)
        {
            try { Arranger(frame); }
            catch (Exception e) { Scene.LogHookError(null, "render arranger", e); }
        }

        foreach (var pass in frame.Passes) Fill(pass);
    }

    private static CameraPass TakePass(Camera cam)
    {
        foreach (var p in _passCache)
            if (p.Camera == cam) return p;
        return new CameraPass(cam);
    }

    private static RenderEntry NextEntry(Renderer r, Camera cam, int preOrder)
    {
        if (_entriesUsed < EntryPool.Count)
        {
            var e = EntryPool[_entriesUsed++];
            e.Set(r, cam, preOrder);
            return e;
        }
        var n = new RenderEntry(r, cam, preOrder);
        EntryPool.Add(n);
        _entriesUsed++;
        return n;
    }

    /// <summary>
    /// D1 order: queue, world z descending (far first), DrawOrder ascending, pre-order index, on the values the
    /// entries captured when the frame was built (the order the passes are sorted in).
    /// </summary>
    public static int Compare(RenderEntry a, RenderEntry b) => RenderEntry.CompareKeys(a, b);

    // The nearest clip area is kept whatever its rectangle; one without a rectangle clips nothing below it, as the
    // fill reads the rectangle of the frame (so a rectangle set or cleared needs no new walk).
    private static void Collect(SceneObject o, List<Renderer> into, ClipArea? clip)
    {
        if (o.Dead || !o.ActiveInTree) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ClipArea c || c.Dead) continue;
            clip = c;
            break;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Camera cam && !cam.Dead && cam.IsEnabled) { CameraScratch.Add(cam); continue; }
            if (comps[i] is not Renderer r || r.Dead || !r.IsEnabled) continue;
            r.FrameWorldStamp = BuildStamp;
            r.FrameClip = clip;
            into.Add(r);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into, clip);
    }

    private static void Fill(CameraPass pass)
    {
        var list = pass.Draw;
        list.Clear();
        foreach (var e in pass.Entries)
        {
            list.Projection = e.Projection;
            list.Material = SpriteMaterial.Normal;
            var depth = list.ScissorDepth;
            if (e.Custom != null)
            {
                list.Source = null;
                try { e.Custom(list); }
                catch (Exception ex) { Scene.LogHookError(null, "render call " + e.Label, ex); }
                continue;
            }
            var r = e.Renderer!;
            if (!r.IsActiveAndEnabled) continue;
            list.Queue = r.Queue;
            list.Source = r;
            if (r.FrameClip is { Rect: not null } clip && r.FrameWorldStamp == BuildStamp) list.PushScissor(clip.ScreenRect(e.Projection));
            try { r.Submit(list); }
            catch (Exception ex) { Scene.LogHookError(r, "Submit", ex); }
            list.CloseScissors(depth);
        }
        list.Source = null;
    }
}
