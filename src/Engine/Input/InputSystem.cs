using System.Numerics;

namespace Threematch.Engine;

internal enum PointerInputKind { Move, Down, Up, Wheel, Leave, KeyDown, KeyUp, Text }

/// <summary>One scripted or device input step, applied in order during dispatch.</summary>
internal readonly record struct PointerInput(
    PointerInputKind Kind, Vector2 Position, PointerButton Button = PointerButton.Left, float Wheel = 0,
    Key Key = Key.None, string? Text = null);

/// <summary>Something that takes keyboard input while focused (text fields).</summary>
public interface IKeyboardFocus
{
    /// <summary>Called at the end of each input dispatch while focused, after the frame's keys and text are known.</summary>
    void OnKeyboard();
    /// <summary>Focus gained (true) or lost (false).</summary>
    void OnFocusChanged(bool focused);
    /// <summary>The object whose press keeps the focus (pressing anything else removes it).</summary>
    SceneObject FocusObject { get; }
}

/// <summary>
/// Routes the pointer and keys in phase 3. Colliders are tested front to back in the reverse of the shared screen
/// order (cameras from the highest depth down; in each, panels from the highest depth, their widgets from the
/// highest depth; objects outside panels by world z ascending; overlay promotion as drawn). The first collider hit
/// takes the event; one without a handler simply blocks.
/// </summary>
internal static class InputSystem
{
    private sealed class ButtonState
    {
        public bool Held;
        public SceneObject? Origin;
        public Camera? Camera;
        public SceneObject? LastClickObject;
        public double LastClickTime = double.NegativeInfinity;
        public Vector2 LastClickPos;
        public int LastClickCount;
        public Vector2 PressPos;
        public float Travel;
    }

    /// <summary>Second click within this real time (s) and distance (px) counts as a double click.</summary>
    internal const double DoubleClickTime = 0.3;
    internal const float DoubleClickDistance = 4f;

    /// <summary>
    /// A press under a scroll area (a drag receiver) that travelled farther than this (screen px) was a scroll, not a
    /// click: without it, letting go of a scrolled list would click the row under the pointer.
    /// </summary>
    internal const float ScrollClickSlop = 10f;

    private static readonly List<List<PointerInput>> ScriptFrames = new();
    // Frame lists handed back after dispatch, so scripting a step every frame allocates nothing.
    private static readonly Stack<List<PointerInput>> FramePool = new();
    // Handler snapshots, one per nesting level of delivery (a handler may cause another delivery).
    private static readonly List<List<Component>> HandlerBuffers = new();
    private static int _deliverDepth;
    private static readonly List<PointerInput> DeviceEvents = new();
    private static readonly List<PointerInput> Batch = new();
    private static readonly HashSet<Key> DeviceDown = new();
    private static readonly HashSet<Key> ScriptDown = new();
    private static readonly HashSet<Key> PressedNow = new();
    private static readonly ButtonState[] Buttons = { new(), new(), new() };
    private static List<OrderedItem>? _hitOrder;
    private static bool _inside;

    // What the last hover test depended on, so a pointer at rest skips the test while nothing under it can have
    // changed: the pointer, the scene's make-up (Scene.StructureVersion), the logical screen, and the world placement
    // of every collider object, camera and panel of the hit order with the panels' and cameras' own settings.
    private static bool _hoverKnown;
    // Whether the last hit test took the quick path (no screen order built).
    private static bool _lastQuick;
    /// <summary>Hover tests run so far (the ones a resting pointer skipped are not counted).</summary>
    internal static long HoverTests { get; private set; }
    private static Vector2 _hoverPos;
    private static long _hoverStructure;
    private static int _hoverWidth, _hoverHeight;
    // Each placement the last test saw. A collider's entry says whether it lay under the point (or went untested):
    // one that did not and that moved changes nothing while it stays clear of the point.
    private static readonly List<(Transform Transform, long Version, Component? Collider, bool Under)> HoverPlaces = new();
    // Colliders the quick path found under the point, or skipped untested (their object was found already).
    private static readonly List<Component> QuickUnder = new();
    // The pointer's world point through each live camera, worked out once per resting check (NaN: not yet).
    private static readonly List<(Camera Camera, Vector2 World)> RestPoints = new();
    private static readonly List<(Panel Panel, int Depth, bool Overlay, bool Enabled, Vector2 ClipCenter, Vector2? ClipSize)> HoverPanels = new();
    // Panels met while the hit order was built (each panel's own object is seen with the panel itself).
    private static readonly List<Panel> PanelsSeen = new();
    // Panels of the colliders under the point, as the quick path met them.
    private static readonly List<Panel> QuickPanels = new();

    internal static Vector2 PointerPos { get; private set; }
    /// <summary>Whether the pointer was over the screen at the last dispatch.</summary>
    internal static bool PointerInside => _inside;
    internal static SceneObject? HoveredObject { get; private set; }
    internal static Camera? HoveredCam { get; private set; }
    internal static Camera? PressCam => Buttons[0].Camera;
    internal static string TypedText { get; private set; } = "";
    internal static bool BackThisFrame { get; private set; }
    internal static string? ClipboardOverride { get; set; }
    internal static IKeyboardFocus? Focused { get; private set; }

    internal static bool IsHeld(PointerButton b) => Buttons[(int)b].Held;
    internal static SceneObject? OriginOf(PointerButton b) => Buttons[(int)b].Origin;
    internal static bool KeyIsDown(Key k) => DeviceDown.Contains(k) || ScriptDown.Contains(k);
    internal static bool KeyWasPressed(Key k) => PressedNow.Contains(k);

    internal static string ClipboardText()
    {
        if (ClipboardOverride != null) return ClipboardOverride;
        try { return EngineLoop.Backend?.ReadClipboard() ?? InputDevice.ClipboardReader?.Invoke() ?? ""; } catch { return ""; }
    }

    internal static void Reset()
    {
        ScriptFrames.Clear(); DeviceEvents.Clear(); DeviceDown.Clear(); ScriptDown.Clear(); PressedNow.Clear();
        for (var i = 0; i < Buttons.Length; i++) Buttons[i] = new ButtonState();
        _hitOrder = null; _inside = false; PointerPos = default; HoveredObject = null; HoveredCam = null;
        ForgetHover();
        LiveColliders.All.Clear();
        Camera.Live.Clear();
        TypedText = ""; BackThisFrame = false; ClipboardOverride = null; Focused = null;
        Controls.Blocked = false;
    }

    internal static void Script(PointerInput e, int frameOffset = 0)
    {
        while (ScriptFrames.Count <= frameOffset) ScriptFrames.Add(FramePool.Count > 0 ? FramePool.Pop() : new List<PointerInput>());
        ScriptFrames[frameOffset].Add(e);
    }

    internal static void SubmitDevice(in InputState s)
    {
        if (!s.PointerInside) { if (_inside || DeviceEvents.Count > 0) DeviceEvents.Add(new PointerInput(PointerInputKind.Leave, default)); }
        else DeviceEvents.Add(new PointerInput(PointerInputKind.Move, s.PointerPosition));
        Edge(PointerButton.Left, s.LeftDown, s.LeftPressed, s.LeftReleased);
        Edge(PointerButton.Right, s.RightDown, s.RightPressed, s.RightReleased);
        Edge(PointerButton.Middle, s.MiddleDown, s.MiddlePressed, s.MiddleReleased);
        if (s.Wheel != 0) DeviceEvents.Add(new PointerInput(PointerInputKind.Wheel, default, Wheel: s.Wheel));
        DeviceDown.Clear();
        if (s.KeysDown != null) DeviceDown.UnionWith(s.KeysDown);
        if (s.KeysPressed != null)
            foreach (var k in s.KeysPressed) DeviceEvents.Add(new PointerInput(PointerInputKind.KeyDown, default, Key: k, Text: "device"));
        if (!string.IsNullOrEmpty(s.Text)) DeviceEvents.Add(new PointerInput(PointerInputKind.Text, default, Text: s.Text));
    }

    private static void Edge(PointerButton b, bool down, bool pressed, bool released)
    {
        var wasHeld = Buttons[(int)b].Held;
        void Add(PointerInputKind k) => DeviceEvents.Add(new PointerInput(k, default, b));
        if (pressed && released)
        {
            // Both edges since the last report: the order follows the current level.
            if (down) { if (wasHeld) Add(PointerInputKind.Up); Add(PointerInputKind.Down); }
            else { Add(PointerInputKind.Down); Add(PointerInputKind.Up); }
        }
        else if (pressed || (down && !wasHeld)) Add(PointerInputKind.Down);
        else if (released || (!down && wasHeld)) Add(PointerInputKind.Up);
    }

    /// <summary>Keyboard focus for text fields; null clears it.</summary>
    internal static void SetFocus(IKeyboardFocus? f)
    {
        if (ReferenceEquals(Focused, f)) return;
        var old = Focused;
        Focused = f;
        if (old != null) SafeFocus(old, false);
        if (f != null) SafeFocus(f, true);
    }

    private static void SafeFocus(IKeyboardFocus f, bool on)
    {
        if (f is Component c) { if (c.IsAlive) Scene.Invoke(c, "OnFocusChanged", _ => f.OnFocusChanged(on)); }
        else f.OnFocusChanged(on);
    }

    /// <summary>Phase 3: applies this frame's device report and scripted steps in order.</summary>
    internal static void Dispatch()
    {
        PressedNow.Clear();
        TypedText = "";
        BackThisFrame = false;
        _hitOrder = null;
        PanelsSeen.Clear();

        var events = Batch;
        events.Clear();
        for (var i = 0; i < DeviceEvents.Count; i++) events.Add(DeviceEvents[i]);
        DeviceEvents.Clear();
        if (ScriptFrames.Count > 0)
        {
            var next = ScriptFrames[0];
            for (var i = 0; i < next.Count; i++) events.Add(next[i]);
            ScriptFrames.RemoveAt(0);
            next.Clear();
            FramePool.Push(next);
        }
        if (events.Count == 0 && !_inside && Focused == null) return;

        var hoverDone = false;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case PointerInputKind.Move:
                {
                    var delta = e.Position - PointerPos;
                    PointerPos = e.Position;
                    _inside = true;
                    // The device reports the pointer every frame: one that did not move is a pointer at rest.
                    UpdateHover(resting: true);
                    hoverDone = true;
                    if (delta != Vector2.Zero)
                        for (var b = 0; b < Buttons.Length; b++)
                            if (Buttons[b].Held) Drag((PointerButton)b, delta);
                    break;
                }
                case PointerInputKind.Leave:
                    _inside = false;
                    UpdateHover();
                    hoverDone = true;
                    break;
                case PointerInputKind.Down:
                    UpdateHover();
                    hoverDone = true;
                    ButtonDown(e.Button);
                    break;
                case PointerInputKind.Up:
                    UpdateHover();
                    hoverDone = true;
                    ButtonUp(e.Button, cancelled: false);
                    break;
                case PointerInputKind.Wheel:
                    UpdateHover();
                    hoverDone = true;
                    Wheel(e.Wheel);
                    break;
                case PointerInputKind.KeyDown:
                    if (e.Text == null) ScriptDown.Add(e.Key);
                    PressedNow.Add(e.Key);
                    break;
                case PointerInputKind.KeyUp:
                    ScriptDown.Remove(e.Key);
                    break;
                case PointerInputKind.Text:
                    TypedText += e.Text;
                    break;
            }
        }
        // Things may move under a resting pointer.
        if (!hoverDone && _inside) UpdateHover(resting: true);

        if (PressedNow.Contains(Key.Escape))
        {
            if (Focused != null) SetFocus(null);
            else BackThisFrame = true;
        }
        if (Focused is Component fc && !fc.IsActiveAndEnabled) SetFocus(null);
        if (Focused != null) FeedFocused(Focused);
    }

    // Kept apart so the closure is only made when a field has focus (steady frames allocate nothing).
    private static void FeedFocused(IKeyboardFocus focused)
    {
        if (focused is Component c) Scene.Invoke(c, "OnKeyboard", _ => focused.OnKeyboard());
        else focused.OnKeyboard();
    }

    private static void ButtonDown(PointerButton b)
    {
        var st = Buttons[(int)b];
        if (st.Held) return;
        st.Held = true;
        st.PressPos = PointerPos;
        st.Travel = 0;
        st.Origin = HoveredObject;
        st.Camera = HoveredCam;
        if (PointerTrace.Any) PointerTrace.Record($"Hit {b}", HoveredObject);
        if (b == PointerButton.Left && Focused != null && !ReferenceEquals(Focused.FocusObject, HoveredObject)) SetFocus(null);
        var o = st.Origin;
        if (o == null) return;
        if (!Controls.Blocked)
        {
            if (b == PointerButton.Left) Deliver(o, "OnPressed", 0, static (IPointerHandler h, int _) => h.OnPressed());
            Deliver(o, "OnButtonPressed", b, static (IPointerButtonHandler h, PointerButton b) => h.OnButtonPressed(b));
        }
        if (b == PointerButton.Left)
        {
            var r = DragReceiverOf(o);
            if (r != null) Call(r, "OnChildPressed", o, static (r, o) => r.OnChildPressed(o));
        }
    }

    private static void Drag(PointerButton b, Vector2 delta)
    {
        var st = Buttons[(int)b];
        st.Travel = MathF.Max(st.Travel, Vector2.Distance(st.PressPos, PointerPos));
        var o = st.Origin;
        if (o == null || o.Dead) return;
        if (b == PointerButton.Left) Deliver(o, "OnDragged", delta, static (IPointerHandler h, Vector2 d) => h.OnDragged(d));
        Deliver(o, "OnButtonDragged", (b, delta), static (IPointerButtonHandler h, (PointerButton B, Vector2 D) a) => h.OnButtonDragged(a.B, a.D));
        if (b == PointerButton.Left)
        {
            var r = DragReceiverOf(o);
            if (r != null) Call(r, "OnChildDragged", (o, delta), static (r, a) => r.OnChildDragged(a.o, a.delta));
        }
    }

    private static void ButtonUp(PointerButton b, bool cancelled)
    {
        var st = Buttons[(int)b];
        if (!st.Held) return;
        st.Held = false;
        var o = st.Origin;
        st.Origin = null;
        if (o == null || o.Dead) return;
        // Released goes to the origin even when it was hidden meanwhile, so touch state never stays stuck.
        if (b == PointerButton.Left)
            Deliver(o, "OnReleased", cancelled, static (IPointerHandler h, bool c) => h.OnReleased(c), requireActive: false);
        Deliver(o, "OnButtonReleased", (b, cancelled),
            static (IPointerButtonHandler h, (PointerButton B, bool C) a) => h.OnButtonReleased(a.B, a.C), requireActive: false);
        if (b == PointerButton.Left)
        {
            var r = DragReceiverOf(o);
            if (r != null) Call(r, "OnChildReleased", (o, cancelled), static (r, a) => r.OnChildReleased(a.o, a.cancelled));
        }
        if (cancelled || Controls.Blocked || !ReferenceEquals(HoveredObject, o) || !o.ActiveInTree) return;
        if (st.Travel > ScrollClickSlop && DragReceiverOf(o) != null) return;

        var now = Clock.RealNow;
        var count = 1;
        if (st.LastClickCount == 1 && ReferenceEquals(st.LastClickObject, o)
            && now - st.LastClickTime <= DoubleClickTime + 1e-6
            && Vector2.Distance(st.LastClickPos, PointerPos) <= DoubleClickDistance)
            count = 2;
        st.LastClickCount = count;
        st.LastClickObject = o;
        st.LastClickTime = now;
        st.LastClickPos = PointerPos;
        if (b == PointerButton.Left) Deliver(o, "OnClicked", count, static (IPointerHandler h, int n) => h.OnClicked(n));
        Deliver(o, "OnButtonClicked", (b, count), static (IPointerButtonHandler h, (PointerButton B, int N) a) => h.OnButtonClicked(a.B, a.N));
    }

    private static void Wheel(float delta)
    {
        var o = HoveredObject;
        if (o == null) return;
        Deliver(o, "OnScrolled", delta, static (IPointerHandler h, float d) => h.OnScrolled(d));
        var r = DragReceiverOf(o);
        if (r != null) Call(r, "OnChildScrolled", (o, delta), static (r, a) => r.OnChildScrolled(a.o, a.delta));
    }

    /// <summary>Focus loss while a button is held: a cancelled release to the origin, no click.</summary>
    internal static void CancelHeldPointer()
    {
        for (var b = 0; b < Buttons.Length; b++)
            if (Buttons[b].Held) ButtonUp((PointerButton)b, cancelled: true);
    }

    /// <summary>
    /// The hover test. <paramref name="resting"/>: the pointer may not have moved, so the last result stands when
    /// nothing it depended on changed (see <see cref="HoverStillHolds"/>). A press, release, wheel or leave always tests.
    /// </summary>
    private static void UpdateHover(bool resting = false)
    {
        if (resting && HoverStillHolds()) return;
        HoverTests++;
        SceneObject? hit = null;
        Camera? cam = null;
        if (_inside)
        {
            (hit, cam) = HitTest(PointerPos);
            RememberHover();
        }
        else ForgetHover();
        var old = HoveredObject;
        if (ReferenceEquals(old, hit)) { HoveredCam = cam; return; }
        HoveredObject = hit;
        HoveredCam = cam;
        HoverChanged(old, hit, Buttons[0].Held);
    }

    private static void HoverChanged(SceneObject? old, SceneObject? hit, bool held)
    {
        if (old != null && !old.Dead) Deliver(old, "OnExited", held, static (IPointerHandler h, bool x) => h.OnExited(x), requireActive: false);
        if (hit != null) Deliver(hit, "OnEntered", held, static (IPointerHandler h, bool x) => h.OnEntered(x));
    }

    /// <summary>The front-most collider object under a screen position, and the camera it was seen through.</summary>
    internal static (SceneObject? Hit, Camera? Camera) HitTest(Vector2 screen)
    {
        // Most of the time at most one object's collider lies under the point, and then the order does not matter.
        if (TryFewCandidates(screen, out var quick)) return quick;
        return HitTestInOrder(screen);
    }

    // Cameras of the quick path, front (highest in drawing order) first.
    private static readonly List<Camera> QuickCameras = new();
    private static readonly Comparison<Camera> FrontFirst = static (a, b) =>
        a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : b.CreationIndex.CompareTo(a.CreationIndex);

    /// <summary>
    /// The hit without building the screen order, when the colliders under the point all belong to one object (or
    /// there are none): then the answer is that object through the front-most camera that shows it there, as the
    /// ordered test would find. False when two objects or more are under the point (the order decides).
    /// </summary>
    private static bool TryFewCandidates(Vector2 screen, out (SceneObject? Hit, Camera? Camera) result)
    {
        result = (null, null);
        _lastQuick = false;
        QuickPanels.Clear();
        QuickUnder.Clear();
        var cams = QuickCameras;
        cams.Clear();
        foreach (var c in Camera.Live)
            if (c.IsActiveAndEnabled) cams.Add(c);
        cams.Sort(FrontFirst);
        SceneObject? found = null;
        Camera? foundCam = null;
        var colliders = LiveColliders.All;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var o = c.Object;
            if (c.Dead || !c.IsEnabled || o.Dead || !o.ActiveInTree) continue;
            if (ReferenceEquals(o, found)) { QuickUnder.Add(c); continue; }
            Panel? panel = null;
            var panelKnown = false;
            foreach (var cam in cams)
            {
                if (!cam.SeesLayer(o.Layer)) continue;
                var world = CameraMath.ScreenToWorld(cam, screen);
                var xy = new Vector2(world.X, world.Y);
                if (!CameraMath.RayToLocal(o.Transform, xy, out var local) || !((ILiveCollider)c).ContainsLocal(local)) continue;
                if (QuickUnder.Count == 0 || !ReferenceEquals(QuickUnder[^1], c)) QuickUnder.Add(c);
                if (!panelKnown)
                {
                    panel = PanelOf(o);
                    panelKnown = true;
                    if (panel != null) QuickPanels.Add(panel);
                }
                if (panel != null && (!cam.SeesLayer(panel.Object.Layer) || !panel.ClipContains(xy))) continue;
                if (found != null) { cams.Clear(); return false; }
                found = o;
                foundCam = cam;
                break;
            }
        }
        cams.Clear();
        result = (found, foundCam);
        _lastQuick = true;
        return true;
    }

    // The panel an object is ordered in: its own or its nearest ancestor's enabled one, as the screen order takes it.
    private static Panel? PanelOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var own = p.Get<Panel>();
            if (own != null && own.IsEnabled) return own;
        }
        return null;
    }

    /// <summary>The hit through the whole screen order (front to back), for any number of colliders under the point.</summary>
    internal static (SceneObject? Hit, Camera? Camera) HitTestInOrder(Vector2 screen)
    {
        _lastQuick = false;
        _hitOrder ??= BuildHitOrder();
        for (var i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var it = _hitOrder[i];
            var o = it.Object;
            if (o.Dead || !o.ActiveInTree || !it.Camera.IsAlive) continue;
            var world = CameraMath.ScreenToWorld(it.Camera, screen);
            var xy = new Vector2(world.X, world.Y);
            if (it.Panel != null && !it.Panel.ClipContains(xy)) continue;
            if (!CameraMath.RayToLocal(o.Transform, xy, out var local)) continue;
            // No user code runs here, so the live component list is read in place.
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.Dead || !c.IsEnabled) continue;
                if (c is HitBox box && box.ContainsLocal(local)) return (o, it.Camera);
                if (c is HitCircle circle && circle.ContainsLocal(local)) return (o, it.Camera);
            }
        }
        return (null, null);
    }

    /// <summary>Front-to-back order of every collider object (exposed for traces and tests).</summary>
    internal static List<OrderedItem> BuildHitOrder()
    {
        PanelsSeen.Clear();
        return ScreenOrder.Build(static (o, panel) =>
        {
            if (panel != null && ReferenceEquals(panel.Object, o)) PanelsSeen.Add(panel);
            return HitDepth(o);
        });
    }

    private static void ForgetHover()
    {
        _hoverKnown = false;
        HoverPlaces.Clear();
        HoverPanels.Clear();
    }

    // After a hover test over the window: what it depended on (the hit order was built for it).
    private static void RememberHover()
    {
        ForgetHover();
        if (!_lastQuick && _hitOrder == null) return;
        _hoverKnown = true;
        _hoverPos = PointerPos;
        _hoverStructure = Scene.StructureVersion;
        _hoverWidth = Display.Width;
        _hoverHeight = Display.Height;
        if (_lastQuick)
        {
            // The quick path looked at every live collider and camera, and the panels of the colliders under the point.
            foreach (var c in LiveColliders.All) Place(c.Object.Transform, c, QuickUnder.Contains(c));
            foreach (var c in Camera.Live) Place(c.Transform);
        }
        else
        {
            Camera? lastCam = null;
            foreach (var it in _hitOrder!)
            {
                Place(it.Object.Transform);
                if (!ReferenceEquals(it.Camera, lastCam)) Place((lastCam = it.Camera).Transform);
            }
        }
        foreach (var p in _lastQuick ? QuickPanels : PanelsSeen)
        {
            Place(p.Transform);
            HoverPanels.Add((p, p.Depth, p.Overlay, p.IsEnabled, p.ClipCenter, p.ClipSize));
        }
    }

    private static void Place(Transform t, Component? collider = null, bool under = true)
    {
        _ = t.LocalToWorldMatrix;   // brought up to date, so a later change moves the version on
        HoverPlaces.Add((t, t.WorldVersion, collider, under));
    }

    /// <summary>
    /// True when the pointer sits where it was at the last hover test and nothing that test depended on changed, so
    /// its result stands: the scene's make-up (objects, activity, components, layers, draw orders, collider shapes,
    /// camera views), the logical screen, the placement of each collider object, camera and panel it saw, and the
    /// panels' depth, overlay flag and clip.
    /// </summary>
    private static bool HoverStillHolds()
    {
        if (!_hoverKnown || PointerPos != _hoverPos || Scene.StructureVersion != _hoverStructure) return false;
        if (Display.Width != _hoverWidth || Display.Height != _hoverHeight) return false;
        foreach (var (p, depth, overlay, enabled, center, size) in HoverPanels)
            if (p.Depth != depth || p.Overlay != overlay || p.IsEnabled != enabled || p.ClipCenter != center || p.ClipSize != size) return false;
        RestPoints.Clear();
        for (var i = 0; i < HoverPlaces.Count; i++)
        {
            var (t, v, collider, under) = HoverPlaces[i];
            var now = t.WorldVersion;
            if (now == v) continue;
            // A camera or panel moved, or a collider under the point did: the test runs again.
            if (collider == null || under) return false;
            // A collider clear of the point that moved: the result stands while its footprint stays clear of it.
            if (MayCoverPointer(collider)) return false;
            _ = t.LocalToWorldMatrix;
            HoverPlaces[i] = (t, t.WorldVersion, collider, false);
        }
        return true;
    }

    /// <summary>
    /// False only when the collider surely does not lie under the pointer through any camera that sees it: its
    /// shape's bounding circle, laid into the world x-y by its object's matrix (stretched by the matrix's largest
    /// possible scale), misses the pointer's world point of each such camera.
    /// </summary>
    private static bool MayCoverPointer(Component collider)
    {
        var o = collider.Object;
        Vector2 center;
        float radius;
        switch (collider)
        {
            case HitBox box: center = box.Center; radius = box.Size.Length() * 0.5f; break;
            case HitCircle circle: center = circle.Center; radius = MathF.Abs(circle.Radius); break;
            default: return true;
        }
        var m = o.Transform.LocalToWorldMatrix;
        var worldCenter = new Vector2(m.M11 * center.X + m.M21 * center.Y + m.M41, m.M12 * center.X + m.M22 * center.Y + m.M42);
        var stretch = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M21 * m.M21 + m.M22 * m.M22);
        var reach = radius * stretch * 1.001f + 1e-4f;
        if (!float.IsFinite(reach) || !float.IsFinite(worldCenter.X) || !float.IsFinite(worldCenter.Y)) return true;
        if (RestPoints.Count == 0)
            foreach (var cam in Camera.Live)
            {
                if (!cam.IsActiveAndEnabled) continue;
                var w = CameraMath.ScreenToWorld(cam, PointerPos);
                RestPoints.Add((cam, new Vector2(w.X, w.Y)));
            }
        foreach (var (cam, point) in RestPoints)
            if (cam.SeesLayer(o.Layer) && Vector2.DistanceSquared(point, worldCenter) <= reach * reach) return true;
        return false;
    }

    private static int? HitDepth(SceneObject o)
    {
        var has = false;
        var comps = o.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.Dead && (c is HitBox || c is HitCircle) && c.IsEnabled) { has = true; break; }
        }
        if (!has) return null;
        for (var p = o; p != null; p = p.Parent)
        {
            var w = p.Get<Widget>();
            if (w != null) return w.Depth;
            if (p == o && p.Get<Renderer>() is { } r) return r.DrawOrder;
            if (p.Get<Panel>() != null) break;
        }
        return 0;
    }

    private static IDragReceiver? DragReceiverOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Dead) return null;
            var r = p.Get<IDragReceiver>();
            if (r is Component c && c.IsActiveAndEnabled) return r;
        }
        return null;
    }

    // The calls take their arguments separately so every one is a static lambda (delivery allocates nothing).
    private static void Call<TArg>(IDragReceiver r, string hook, TArg arg, Action<IDragReceiver, TArg> call)
    {
        if (r is Component c)
        {
            try { call(r, arg); }
            catch (Exception e) { Scene.LogHookError(c, hook, e); }
        }
        else call(r, arg);
    }

    private static void Deliver<T, TArg>(SceneObject o, string hook, TArg arg, Action<T, TArg> call, bool requireActive = true)
        where T : class
    {
        if (PointerTrace.Any) PointerTrace.Record(hook, o);
        // Handlers are taken before any runs: ones added by a handler wait for the next event.
        if (_deliverDepth == HandlerBuffers.Count) HandlerBuffers.Add(new List<Component>());
        var handlers = HandlerBuffers[_deliverDepth++];
        try
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (!comps[i].Dead && comps[i] is T) handlers.Add(comps[i]);
            for (var i = 0; i < handlers.Count; i++)
            {
                var c = handlers[i];
                if (!c.IsAlive) continue;
                if (requireActive && !c.IsActiveAndEnabled) continue;
                try { call((T)(object)c, arg); }
                catch (Exception e) { Scene.LogHookError(c, hook, e); }
            }
        }
        finally
        {
            handlers.Clear();
            _deliverDepth--;
        }
    }
}

/// <summary>
/// Records pointer routing while alive: every press's hit object ("Hit Left", null path for none) and every event
/// delivered (hook name and object path), with the frame, for tests and traces.
/// </summary>
public sealed class PointerTrace : IDisposable
{
    public readonly record struct Entry(long Frame, string Event, string? Path);

    private static readonly List<PointerTrace> Live = new();
    private readonly List<Entry> _entries = new();

    public PointerTrace() => Live.Add(this);

    public IReadOnlyList<Entry> Entries => _entries;

    internal static bool Any => Live.Count > 0;

    internal static void Record(string ev, SceneObject? o)
    {
        var e = new Entry(Clock.Frame, ev, o?.Path);
        foreach (var t in Live) t._entries.Add(e);
    }

    public void Dispose() => Live.Remove(this);
}
