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

    // Buffers reused by every build (hit-testing builds once per frame while the pointer is over the window).
    private static readonly List<Node> NodePool = new();
    private static readonly List<Node> Nodes = new();
    private static readonly List<(Panel Panel, int PreOrder)> Panels = new();
    private static readonly List<(Panel Panel, int PreOrder)> CamPanels = new();
    private static readonly List<Camera> Cameras = new();
    private static readonly List<Node> Group = new();
    private static readonly List<OrderedItem> Result = new();
    private static readonly List<OrderedItem> Kept = new();
    private static readonly List<OrderedItem> Lifted = new();

    private static readonly Predicate<Camera> IsOff = static c => !c.IsActiveAndEnabled;

    private static readonly Comparison<Camera> CameraOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationIndex.CompareTo(b.CreationIndex);

    private static readonly Comparison<Node> LooseOrder = static (a, b) =>
        a.WorldZ != b.WorldZ ? b.WorldZ.CompareTo(a.WorldZ) : a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.PreOrder.CompareTo(b.PreOrder);

    private static readonly Comparison<Node> PanelItemOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.PreOrder.CompareTo(b.PreOrder);

    private static readonly Comparison<(Panel Panel, int PreOrder)> PanelOrder = static (a, b) =>
        a.Panel.Depth != b.Panel.Depth ? a.Panel.Depth.CompareTo(b.Panel.Depth) : a.PreOrder.CompareTo(b.PreOrder);

    /// <summary>
    /// Builds the order of the objects for which <paramref name="depthOf"/> gives a depth (null leaves the object
    /// out). <paramref name="depthOf"/> sees each active object with its nearest panel. The list returned is reused
    /// by the next build.
    /// </summary>
    internal static List<OrderedItem> Build(Func<SceneObject, Panel?, int?> depthOf)
    {
        Nodes.Clear();
        Panels.Clear();
        var used = 0;
        var index = 0;
        var roots = Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], null, depthOf, ref index, ref used);

        Scene.FindAll(Cameras);
        Cameras.RemoveAll(IsOff);
        Cameras.Sort(CameraOrder);

        var result = Result;
        result.Clear();
        foreach (var cam in Cameras)
        {
            Group.Clear();
            foreach (var n in Nodes)
                if (n.Panel == null && cam.SeesLayer(n.Object.Layer)) Group.Add(n);
            Group.Sort(LooseOrder);
            foreach (var n in Group) result.Add(new OrderedItem(cam, n.Object, null, n.Depth, n.WorldZ));

            CamPanels.Clear();
            foreach (var p in Panels)
                if (cam.SeesLayer(p.Panel.Object.Layer)) CamPanels.Add(p);
            CamPanels.Sort(PanelOrder);
            foreach (var (panel, _) in CamPanels)
            {
                Group.Clear();
                foreach (var n in Nodes)
                    if (n.Panel == panel && cam.SeesLayer(n.Object.Layer)) Group.Add(n);
                Group.Sort(PanelItemOrder);
                foreach (var n in Group) result.Add(new OrderedItem(cam, n.Object, panel, n.Depth, n.WorldZ));
                if (panel.Overlay) Promote(result, panel);
            }
        }

        // Let go of the objects seen, so the buffers keep nothing alive between builds.
        for (var i = 0; i < used; i++) { NodePool[i].Object = null!; NodePool[i].Panel = null; }
        Nodes.Clear();
        Panels.Clear();
        CamPanels.Clear();
        Cameras.Clear();
        Group.Clear();
        return result;
    }

    private static void Promote(List<OrderedItem> result, Panel overlay)
    {
        var oz = overlay.Transform.WorldPosition.Z;
        Kept.Clear();
        Lifted.Clear();
        foreach (var it in result)
        {
            if (it.Panel != overlay && it.WorldZ < oz) Lifted.Add(it);
            else Kept.Add(it);
        }
        if (Lifted.Count > 0)
        {
            result.Clear();
            result.AddRange(Kept);
            result.AddRange(Lifted);
        }
        Kept.Clear();
        Lifted.Clear();
    }

    private static void Walk(SceneObject o, Panel? panel, Func<SceneObject, Panel?, int?> depthOf, ref int index, ref int used)
    {
        if (o.Dead || !o.ActiveInTree) return;
        var pre = index++;
        var own = o.Get<Panel>();
        if (own != null && own.IsEnabled) { panel = own; Panels.Add((own, pre)); }
        var d = depthOf(o, panel);
        if (d.HasValue)
        {
            if (used == NodePool.Count) NodePool.Add(new Node());
            var n = NodePool[used++];
            n.Object = o; n.PreOrder = pre; n.Panel = panel; n.Depth = d.Value; n.WorldZ = o.Transform.WorldPosition.Z;
            Nodes.Add(n);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], panel, depthOf, ref index, ref used);
    }
}
