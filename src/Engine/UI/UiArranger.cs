namespace Threematch.Engine;

/// <summary>
/// Orders each camera pass for the toolkit after the plain sort: renderers outside panels keep their order and go
/// first; then panels in ascending depth (ties in pre-order), each panel's renderers by ascending draw order (the
/// widget depth), ties in pre-order, wrapped in a scissor when the panel clips. After an overlay panel, every entry
/// drawn before it (earlier cameras included) whose world z is below the overlay's moves to just after it, keeping
/// its own camera's projection. Hit-testing uses the same rules (see <see cref="ScreenOrder"/>).
/// </summary>
internal static class UiArranger
{
    private readonly record struct Placed(RenderEntry Entry, Panel? Panel, int PassIndex);

    /// <summary>The scissor push and pop of one panel seen through one camera, kept while the pair is in use.</summary>
    private sealed class ClipPair(RenderEntry push, RenderEntry pop)
    {
        public readonly RenderEntry Push = push;
        public readonly RenderEntry Pop = pop;
        public long UsedFrame;
    }

    // Working buffers reused every frame so steady frames allocate nothing.
    private static readonly Dictionary<Panel, int> PanelPre = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(Panel Panel, int Pre)> PanelList = new();
    private static readonly Dictionary<SceneObject, Panel?> PanelCache = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Placed> Seq = new();
    private static readonly List<Placed> Kept = new();
    private static readonly List<Placed> Lifted = new();
    private static readonly List<RenderEntry> Loose = new();
    private static readonly Dictionary<Panel, int> Grouped = new(ReferenceEqualityComparer.Instance);
    private static readonly List<List<RenderEntry>> GroupLists = new();
    private static readonly List<(Panel Panel, int Pre)> PassPanels = new();
    private static readonly Dictionary<(Panel, Camera), ClipPair> Clips = new();
    private static readonly List<(Panel, Camera)> StaleClips = new();
    private static long _frameStamp;

    // The lists' and sorts' code over the record and tuple types above, run once on throwaway lists (see CodeWarmUp).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    internal static void WarmUp()
    {
        var placed = new List<Placed> { new(null!, null, 1), new(null!, null, 0) };
        placed.Sort(static (a, b) => a.PassIndex.CompareTo(b.PassIndex));
        placed.CopyTo(new Placed[placed.Count]);
        placed.AddRange(placed.ToArray());
        placed.Clear();
        var panels = new List<(Panel Panel, int Pre)>();
        for (var i = 0; i < 24; i++) panels.Add((null!, (i * 7) % 24));
        panels.Sort(static (a, b) => a.Pre.CompareTo(b.Pre));
        panels.Clear();
    }

    private static readonly Comparison<(Panel Panel, int Pre)> PanelOrder = static (a, b) =>
        a.Panel.Depth != b.Panel.Depth ? a.Panel.Depth.CompareTo(b.Panel.Depth) : a.Pre.CompareTo(b.Pre);

    private static readonly Comparison<RenderEntry> WidgetOrder = static (a, b) =>
    {
        var c = a.Renderer!.DrawOrder.CompareTo(b.Renderer!.DrawOrder);
        return c != 0 ? c : a.PreOrder.CompareTo(b.PreOrder);
    };

    private static readonly Action<DrawList> PopClip = static l => l.PopScissor();

    internal static void Arrange(RenderFrame frame)
    {
        PanelPre.Clear();
        PanelList.Clear();
        var index = 0;
        var roots = Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) IndexPanels(roots[i], ref index);
        if (PanelPre.Count == 0) { DropStaleClips(); return; }
        _frameStamp++;

        PanelCache.Clear();
        Seq.Clear();
        for (var pi = 0; pi < frame.Passes.Count; pi++)
        {
            var pass = frame.Passes[pi];
            Loose.Clear();
            Grouped.Clear();
            var groupsUsed = 0;
            foreach (var e in pass.Entries)
            {
                var p = e.Renderer == null ? null : PanelOf(e.Renderer.Object);
                if (p == null) { Loose.Add(e); continue; }
                if (!Grouped.TryGetValue(p, out var gi))
                {
                    gi = groupsUsed++;
                    if (gi == GroupLists.Count) GroupLists.Add(new List<RenderEntry>());
                    GroupLists[gi].Clear();
                    Grouped[p] = gi;
                }
                GroupLists[gi].Add(e);
            }
            foreach (var e in Loose) Seq.Add(new Placed(e, null, pi));

            PassPanels.Clear();
            foreach (var pp in PanelList)
                if (pass.Camera.SeesLayer(pp.Panel.Object.Layer) || Grouped.ContainsKey(pp.Panel)) PassPanels.Add(pp);
            PassPanels.Sort(PanelOrder);
            foreach (var (panel, _) in PassPanels)
            {
                if (Grouped.TryGetValue(panel, out var gi))
                {
                    var items = GroupLists[gi];
                    items.Sort(WidgetOrder);
                    var clip = panel.ClipSize.HasValue;
                    var cam = pass.Camera;
                    var pair = clip ? ClipOf(panel, cam) : null;
                    if (pair != null) Seq.Add(new Placed(pair.Push, panel, pi));
                    foreach (var e in items) Seq.Add(new Placed(e, panel, pi));
                    if (pair != null) Seq.Add(new Placed(pair.Pop, panel, pi));
                }
                if (panel.Overlay && pass.Camera.SeesLayer(panel.Object.Layer)) Promote(panel, pi);
            }
        }

        foreach (var pass in frame.Passes) pass.Entries.Clear();
        foreach (var p in Seq) frame.Passes[p.PassIndex].Entries.Add(p.Entry);

        // Let go of everything this frame held, so destroyed objects are not kept alive by the buffers.
        Seq.Clear();
        Loose.Clear();
        foreach (var l in GroupLists) l.Clear();
        Grouped.Clear();
        PassPanels.Clear();
        PanelCache.Clear();
        DropStaleClips();
    }

    /// <summary>The cached scissor pair of a clipping panel under a camera; made on first use.</summary>
    private static ClipPair ClipOf(Panel panel, Camera cam)
    {
        if (!Clips.TryGetValue((panel, cam), out var pair))
        {
            pair = NewClipPair(panel, cam);
            Clips[(panel, cam)] = pair;
        }
        pair.UsedFrame = _frameStamp;
        return pair;
    }

    // Kept apart from ClipOf: a lambda capturing the parameters would allocate its closure on every call.
    private static ClipPair NewClipPair(Panel panel, Camera cam) => new(
        new RenderEntry(l => l.PushScissor(ScreenClip(panel, cam)), cam, "clip ", panel.Object),
        new RenderEntry(PopClip, cam, "unclip ", panel.Object));

    private static void DropStaleClips()
    {
        if (Clips.Count == 0) return;
        StaleClips.Clear();
        foreach (var kv in Clips)
            if (kv.Value.UsedFrame != _frameStamp) StaleClips.Add(kv.Key);
        foreach (var k in StaleClips) Clips.Remove(k);
        StaleClips.Clear();
    }

    /// <summary>Moves everything placed before the overlay with world z below it to just after it, into its pass.</summary>
    private static void Promote(Panel overlay, int overlayPass)
    {
        var oz = overlay.Transform.WorldPosition.Z;
        Kept.Clear();
        Lifted.Clear();
        foreach (var p in Seq)
        {
            if (p.Panel != overlay && p.Entry.Renderer != null && p.Entry.SortZ < oz) Lifted.Add(p with { PassIndex = overlayPass });
            else Kept.Add(p);
        }
        if (Lifted.Count > 0)
        {
            Seq.Clear();
            Seq.AddRange(Kept);
            Seq.AddRange(Lifted);
        }
        Kept.Clear();
        Lifted.Clear();
    }

    /// <summary>The panel's clip rectangle in logical screen pixels, seen through the camera.</summary>
    internal static RectF ScreenClip(Panel panel, Camera cam)
    {
        var size = panel.ClipSize ?? System.Numerics.Vector2.Zero;
        var c = panel.ClipCenter;
        var m = panel.Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var lx = c.X + ((i & 1) == 0 ? -0.5f : 0.5f) * size.X;
            var ly = c.Y + ((i & 2) == 0 ? -0.5f : 0.5f) * size.Y;
            var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(lx, ly, 0), m);
            var s = cam.ToScreen(w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static Panel? PanelOf(SceneObject o)
    {
        if (PanelCache.TryGetValue(o, out var p)) return p;
        var own = o.Get<Panel>();
        p = own != null && PanelPre.ContainsKey(own) ? own : o.Parent != null ? PanelOf(o.Parent) : null;
        PanelCache[o] = p;
        return p;
    }

    private static void IndexPanels(SceneObject o, ref int index)
    {
        if (o.Dead || !o.ActiveInTree) return;
        var pre = index++;
        var p = o.Get<Panel>();
        if (p != null && p.IsEnabled)
        {
            PanelPre[p] = pre;
            PanelList.Add((p, pre));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) IndexPanels(children[i], ref index);
    }
}
