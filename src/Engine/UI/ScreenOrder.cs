namespace Threematch.Engine;

/// <summary>One object in the final back-to-front order, with the camera it shows through and its panel.</summary>
internal readonly record struct OrderedItem(Camera Camera, SceneObject Object, Panel? Panel, int Depth, float WorldZ);

/// <summary>
/// The shared back-to-front order over every camera, used for drawing widgets and (reversed) for hit-testing.
/// Cameras go in ascending depth. Within a camera, objects outside any panel come first (world z descending, then
/// draw order, then pre-order), then panels in ascending depth (ties in pre-order), each panel's objects by ascending depth, ties in
/// pre-order. After an overlay panel, everything placed before it whose world z is below the overlay's moves to
/// just after it, keeping its relative order.
/// </summary>
internal static class ScreenOrder
{
    private sealed class Node
    {
        public SceneObject Object = null!;
        public int PreOrder;
        public Panel? Panel;
        public int Depth;
        public float WorldZ;
    }

    /// <summary>
    /// Builds the order of the objects for which <paramref name="depthOf"/> gives a depth (null leaves the object
    /// out). <paramref name="depthOf"/> sees each active object with its nearest panel.
    /// </summary>
    internal static List<OrderedItem> Build(Func<SceneObject, Panel?, int?> depthOf)
    {
        var nodes = new List<Node>();
        var panels = new List<(Panel Panel, int PreOrder)>();
        var index = 0;
        foreach (var root in Scene.RootObjects.ToArray()) Walk(root, null, nodes, panels, depthOf, ref index);

        var cameras = Scene.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationIndex.CompareTo(b.CreationIndex));
        var panelIndex = new Dictionary<Panel, int>(ReferenceEqualityComparer.Instance);
        foreach (var (p, pre) in panels) panelIndex[p] = pre;

        var result = new List<OrderedItem>();
        foreach (var cam in cameras)
        {
            var mask = cam.LayerMask;
            bool Sees(SceneObject o) => o.Layer is >= 0 and < 32 && (mask & (1 << o.Layer)) != 0;

            var loose = nodes.Where(n => n.Panel == null && Sees(n.Object)).ToList();
            loose.Sort(static (a, b) =>
                a.WorldZ != b.WorldZ ? b.WorldZ.CompareTo(a.WorldZ) : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.PreOrder.CompareTo(b.PreOrder));
            foreach (var n in loose) result.Add(new OrderedItem(cam, n.Object, null, n.Depth, n.WorldZ));

            var camPanels = panels.Where(p => Sees(p.Panel.Object)).ToList();
            camPanels.Sort(static (a, b) => a.Panel.Depth != b.Panel.Depth ? a.Panel.Depth.CompareTo(b.Panel.Depth) : a.PreOrder.CompareTo(b.PreOrder));
            foreach (var (panel, _) in camPanels)
            {
                var inPanel = nodes.Where(n => n.Panel == panel && Sees(n.Object)).ToList();
                inPanel.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.PreOrder.CompareTo(b.PreOrder));
                foreach (var n in inPanel) result.Add(new OrderedItem(cam, n.Object, panel, n.Depth, n.WorldZ));
                if (panel.Overlay) Promote(result, panel);
            }
        }
        return result;
    }

    private static void Promote(List<OrderedItem> result, Panel overlay)
    {
        var oz = overlay.Transform.WorldPosition.Z;
        var lifted = new List<OrderedItem>();
        var kept = new List<OrderedItem>(result.Count);
        foreach (var it in result)
        {
            if (it.Panel != overlay && it.WorldZ < oz) lifted.Add(it);
            else kept.Add(it);
        }
        if (lifted.Count == 0) return;
        result.Clear();
        result.AddRange(kept);
        result.AddRange(lifted);
    }

    private static void Walk(SceneObject o, Panel? panel, List<Node> nodes, List<(Panel, int)> panels,
        Func<SceneObject, Panel?, int?> depthOf, ref int index)
    {
        if (o.Dead || !o.ActiveInTree) return;
        var pre = index++;
        var own = o.Get<Panel>();
        if (own != null && own.IsEnabled) { panel = own; panels.Add((own, pre)); }
        var d = depthOf(o, panel);
        if (d.HasValue)
            nodes.Add(new Node { Object = o, PreOrder = pre, Panel = panel, Depth = d.Value, WorldZ = o.Transform.WorldPosition.Z });
        foreach (var ch in o.ChildList) Walk(ch, panel, nodes, panels, depthOf, ref index);
    }
}
