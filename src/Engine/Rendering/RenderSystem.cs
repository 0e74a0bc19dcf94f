namespace Threematch.Engine;

/// <summary>
/// One item of a camera pass: a renderer, or a custom call (the toolkit's scissor pushes), drawn with the projection of
/// <see cref="Projection"/>.
/// </summary>
public sealed class RenderEntry
{
    public RenderEntry(Renderer renderer, Camera projection, int preOrder)
    {
        Renderer = renderer;
        Projection = projection;
        PreOrder = preOrder;
        SortZ = renderer.SortZ;
    }

    private RenderEntry(Action<DrawList> call, Camera projection, string label)
    {
        Custom = call;
        Projection = projection;
        Label = label;
    }

    /// <summary>A custom draw step (e.g. scissor push/pop) placed among renderers.</summary>
    public static RenderEntry Call(Action<DrawList> call, Camera projection, string label = "(call)") => new(call, projection, label);

    public Renderer? Renderer { get; }
    public Action<DrawList>? Custom { get; }
    public Camera Projection { get; set; }
    public int PreOrder { get; }
    /// <summary>World z captured when the frame was built.</summary>
    public float SortZ { get; }
    public string? Label { get; }

    /// <summary>The renderer's object path, or the label of a custom call.</summary>
    public string Path => Renderer?.Object.Path ?? Label ?? "";
}

/// <summary>One camera's part of the frame.</summary>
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

    /// <summary>Object paths of the renderers in drawing order (custom calls excluded).</summary>
    public List<string> Paths => Entries.Where(e => e.Renderer != null).Select(e => e.Path).ToList();
}

/// <summary>Everything drawn in one frame: the passes in camera order.</summary>
public sealed class RenderFrame
{
    internal RenderFrame(long frame) => Frame = frame;

    public long Frame { get; }

    public List<CameraPass> Passes { get; } = new();

    /// <summary>The pass of a camera, or null.</summary>
    public CameraPass? PassOf(Camera camera) => Passes.FirstOrDefault(p => p.Camera == camera);

    /// <summary>The renderer paths of the camera (whose object has that name); empty when none.</summary>
    public List<string> PathsOf(string cameraObjectName) =>
        Passes.FirstOrDefault(p => p.Camera.Object.Name == cameraObjectName)?.Paths ?? new List<string>();
}

/// <summary>
/// Builds each camera's draw list in phase 12 (Rule D1), headless too, so tests can read <see cref="LastFrame"/>.
/// Order of work: collect and sort per camera, let the toolkit's <see cref="Arranger"/> reorder (panels, overlay
/// promotion), then call every entry's submit into the pass's <see cref="DrawList"/>.
/// </summary>
public static class RenderSystem
{
    private static readonly List<Renderer> Scratch = new();

    /// <summary>The frame built last (after phase 12); empty before the first frame.</summary>
    public static RenderFrame LastFrame { get; private set; } = new(0);

    /// <summary>
    /// Runs after the D1 sort of every pass and before submission. The widget toolkit installs it to order HUD
    /// panels and promote overlay items; it may reorder, insert or move <see cref="RenderEntry"/> items.
    /// </summary>
    public static Action<RenderFrame>? Arranger { get; set; }

    /// <summary>Runs after the frame's draw lists are complete (recorders, debug views).</summary>
    public static event Action<RenderFrame>? FrameBuilt;

    /// <summary>When false, draw lists are still ordered but not filled with commands (for cheap headless runs).</summary>
    public static bool SubmitHeadless { get; set; } = true;

    internal static void Reset()
    {
        LastFrame = new RenderFrame(0);
        Arranger = null;
        FrameBuilt = null;
        SubmitHeadless = true;
        Display.Reset();
        Sprites.ResetLog();
        Meshes.Reset();
        Fonts.Reset();
    }

    /// <summary>Phase 12: builds the frame's draw lists.</summary>
    internal static void BuildFrame()
    {
        var frame = new RenderFrame(Clock.Frame);
        Scratch.Clear();
        foreach (var root in Scene.RootObjects.ToArray()) Collect(root, Scratch);

        foreach (var cam in Camera.AllInDrawOrder())
        {
            var pass = new CameraPass(cam);
            for (var i = 0; i < Scratch.Count; i++)
            {
                var r = Scratch[i];
                if (cam.SeesLayer(r.Object.Layer)) pass.Entries.Add(new RenderEntry(r, cam, i));
            }
            pass.Entries.Sort(Compare);
            frame.Passes.Add(pass);
        }

        if (Arranger != null)
        {
            try { Arranger(frame); }
            catch (Exception e) { Scene.LogHookError(null, "render arranger", e); }
        }

        var submit = SubmitHeadless || EngineLoop.Backend is not { IsHeadless: true };
        if (submit)
            foreach (var pass in frame.Passes) Fill(pass);

        LastFrame = frame;
        try { FrameBuilt?.Invoke(frame); }
        catch (Exception e) { Scene.LogHookError(null, "frame built", e); }
    }

    /// <summary>D1 order: queue, world z descending (far first), DrawOrder ascending, pre-order index.</summary>
    public static int Compare(RenderEntry a, RenderEntry b)
    {
        var ra = a.Renderer!; var rb = b.Renderer!;
        var c = ra.Queue.CompareTo(rb.Queue);
        if (c != 0) return c;
        c = b.SortZ.CompareTo(a.SortZ);
        if (c != 0) return c;
        c = ra.DrawOrder.CompareTo(rb.DrawOrder);
        if (c != 0) return c;
        return a.PreOrder.CompareTo(b.PreOrder);
    }

    private static void Collect(SceneObject o, List<Renderer> into)
    {
        if (o.Dead || !o.ActiveInTree) return;
        foreach (var c in o.Components)
            if (c is Renderer r && !r.Dead && r.IsEnabled) into.Add(r);
        foreach (var ch in o.Children) Collect(ch, into);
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
            try { r.Submit(list); }
            catch (Exception ex) { Scene.LogHookError(r, "Submit", ex); }
            list.CloseScissors(depth);
        }
        list.Source = null;
    }
}
