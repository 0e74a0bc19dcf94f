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
    private sealed record Placed(RenderEntry Entry, Panel? Panel, int PassIndex);

    internal static void Arrange(RenderFrame frame)
    {
        var panelPre = new Dictionary<Panel, int>(ReferenceEqualityComparer.Instance);
        var index = 0;
        foreach (var root in Scene.RootObjects.ToArray()) IndexPanels(root, panelPre, ref index);
        if (panelPre.Count == 0) return;

        var panelCache = new Dictionary<SceneObject, Panel?>(ReferenceEqualityComparer.Instance);
        var seq = new List<Placed>();
        for (var pi = 0; pi < frame.Passes.Count; pi++)
        {
            var pass = frame.Passes[pi];
            var loose = new List<RenderEntry>();
            var grouped = new Dictionary<Panel, List<RenderEntry>>(ReferenceEqualityComparer.Instance);
            foreach (var e in pass.Entries)
            {
                var p = e.Renderer == null ? null : PanelOf(e.Renderer.Object, panelPre, panelCache);
                if (p == null) { loose.Add(e); continue; }
                if (!grouped.TryGetValue(p, out var l)) grouped[p] = l = new List<RenderEntry>();
                l.Add(e);
            }
            foreach (var e in loose) seq.Add(new Placed(e, null, pi));

            var panels = panelPre.Keys.Where(p => pass.Camera.SeesLayer(p.Object.Layer) || grouped.ContainsKey(p)).ToList();
            panels.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : panelPre[a].CompareTo(panelPre[b]));
            foreach (var panel in panels)
            {
                if (grouped.TryGetValue(panel, out var items))
                {
                    items.Sort(static (a, b) =>
                    {
                        var c = a.Renderer!.DrawOrder.CompareTo(b.Renderer!.DrawOrder);
                        return c != 0 ? c : a.PreOrder.CompareTo(b.PreOrder);
                    });
                    var clip = panel.ClipSize.HasValue;
                    var cam = pass.Camera;
                    if (clip) seq.Add(new Placed(RenderEntry.Call(l => l.PushScissor(ScreenClip(panel, cam)), cam, "clip " + panel.Object.Path), panel, pi));
                    foreach (var e in items) seq.Add(new Placed(e, panel, pi));
                    if (clip) seq.Add(new Placed(RenderEntry.Call(static l => l.PopScissor(), cam, "unclip " + panel.Object.Path), panel, pi));
                }
                if (panel.Overlay && pass.Camera.SeesLayer(panel.Object.Layer)) Promote(seq, panel, pi);
            }
        }

        foreach (var pass in frame.Passes) pass.Entries.Clear();
        foreach (var p in seq) frame.Passes[p.PassIndex].Entries.Add(p.Entry);
    }

    /// <summary>Moves everything placed before the overlay with world z below it to just after it, into its pass.</summary>
    private static void Promote(List<Placed> seq, Panel overlay, int overlayPass)
    {
        var oz = overlay.Transform.WorldPosition.Z;
        var kept = new List<Placed>(seq.Count);
        var lifted = new List<Placed>();
        foreach (var p in seq)
        {
            if (p.Panel != overlay && p.Entry.Renderer != null && p.Entry.SortZ < oz) lifted.Add(p with { PassIndex = overlayPass });
            else kept.Add(p);
        }
        if (lifted.Count == 0) return;
        seq.Clear();
        seq.AddRange(kept);
        seq.AddRange(lifted);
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

    private static Panel? PanelOf(SceneObject o, Dictionary<Panel, int> live, Dictionary<SceneObject, Panel?> cache)
    {
        if (cache.TryGetValue(o, out var p)) return p;
        var own = o.Get<Panel>();
        p = own != null && live.ContainsKey(own) ? own : o.Parent != null ? PanelOf(o.Parent, live, cache) : null;
        cache[o] = p;
        return p;
    }

    private static void IndexPanels(SceneObject o, Dictionary<Panel, int> into, ref int index)
    {
        if (o.Dead || !o.ActiveInTree) return;
        var pre = index++;
        var p = o.Get<Panel>();
        if (p != null && p.IsEnabled) into[p] = pre;
        foreach (var ch in o.ChildList) IndexPanels(ch, into, ref index);
    }
}
