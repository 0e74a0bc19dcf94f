/*
 * Checks how pointer and key input reaches components, frame by frame, in a headless engine. A
 * test builds a scene with MakeCamera and Box, steps once, queues input through Pointer, Keys,
 * Window or InputDevice, and steps again, as queued input is handled during Step. Probe components
 * write the events they get to a shared list, so comparing that list checks both which object was
 * told and in what order. Other tests cover blocking colliders, camera depth, cancelled presses,
 * the pointer trace and handlers that throw.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class InputRoutingTests
{
    /// <summary>Logs every pointer event it gets as "name:Event".</summary>
    private sealed class Probe : Component, IPointerHandler
    {
        /// <summary>
        /// Set after the component is added; events that come while it is null are dropped.
        /// </summary>
        public List<string>? Log;
        private void Add(string e) => Log?.Add($"{Name}:{e}");
        public void OnPressed() => Add("Pressed");
        public void OnEntered(bool held) => Add(held ? "Entered(held)" : "Entered");
        public void OnExited(bool held) => Add(held ? "Exited(held)" : "Exited");
        /// <summary>
        /// Drag distances are rounded to whole pixels, so float error does not break the comparison
        /// of strings.
        /// </summary>
        public void OnDragged(Vector2 delta) => Add($"Dragged({delta.X:0},{delta.Y:0})");
        public void OnReleased(bool cancelled) => Add(cancelled ? "Released(cancelled)" : "Released");
        public void OnClicked(int count) => Add($"Clicked({count})");
        public void OnScrolled(float delta) => Add($"Scrolled({delta})");
    }

    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// A mask of -1 has all bits set, so the camera sees all layers. Size is half the visible
    /// height: at 5, ten units fill 960 pixels, which makes 96 pixels per unit.
    /// </summary>
    private static Camera MakeCamera(string name, int depth, int mask = -1, float size = 5f)
    {
        var cam = new SceneObject(name).Add<Camera>();
        cam.Size = size;
        cam.Depth = depth;
        cam.LayerMask = mask;
        return cam;
    }

    /// <summary>
    /// With a null log the object gets a collider but no Probe, so it can block the pointer without
    /// handling anything.
    /// </summary>
    private static SceneObject Box(string name, Vector3 pos, List<string>? log, float size = 2f, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = pos;
        o.Add<HitBox>().Size = new Vector2(size, size);
        if (log != null) o.Add<Probe>().Log = log;
        return o;
    }

    [Fact]
    public void ReleaseAlwaysGoesToPressOrigin()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        Camera cam = null!;
        host.Build(() =>
        {
            cam = MakeCamera("cam", 0);
            Box("A", new Vector3(-2, 0, 0), log);
            Box("B", new Vector3(2, 0, 0), log);
        });
        host.Step();
        Pointer.PressWorld(cam, new Vector3(-2, 0, 0));
        host.Step();
        Pointer.MoveWorld(cam, new Vector3(2, 0, 0));
        host.Step();
        Pointer.Release();
        host.Step();
        // Hover follows the pointer to B, but the drag and the release stay with A, where the
        // press began. The drag of 384 is 4 units at 96 pixels each. No click follows, as the
        // pointer was let go over another object.
        Assert.Equal(new[] { "A:Entered", "A:Pressed", "A:Exited(held)", "B:Entered(held)", "A:Dragged(384,0)", "A:Released" }, log);
    }

    [Fact]
    public void PressAndReleaseInOneFrameArriveInOrderWithClick()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        Pointer.Tap(Centre);
        host.Step();
        Assert.Equal(new[] { "A:Entered", "A:Pressed", "A:Released", "A:Clicked(1)" }, log);
    }

    [Theory]
    [InlineData(17, 0f, 2)]   // 0.283 s later, same place
    [InlineData(18, 0f, 2)]   // exactly 0.3 s
    [InlineData(19, 0f, 1)]   // too late
    [InlineData(5, 3f, 2)]    // within 4 px
    [InlineData(5, 6f, 1)]    // too far
    public void SecondClickCountsTwoWithinTimeAndDistance(int framesBetween, float dx, int expected)
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        Pointer.Tap(Centre);
        // The first tap is handled in the first of these frames and the second tap in the frame
        // after the last, so the two are exactly framesBetween frames apart, at 60 frames a
        // second.
        host.Step(framesBetween);
        Pointer.Tap(Centre + new Vector2(dx, 0));
        host.Step();
        // The click is the last event of a tap, so the last entry carries the count. Shifts of 3
        // and 6 pixels both stay on the box, so only the distance rule can tell them apart.
        Assert.Equal($"A:Clicked({expected})", log.Last());
    }

    [Fact]
    public void ColliderWithoutHandlerBlocksWhatIsBehind()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() =>
        {
            MakeCamera("cam", 0);
            Box("back", new Vector3(0, 0, 0), log);
            Box("blocker", new Vector3(0, 0, -1), null);   // nearer the viewer
        });
        host.Step();
        Pointer.Tap(Centre);
        host.Step();
        // The object behind hears nothing, not even a hover, and the blocker itself counts as
        // hovered although it has no handler.
        Assert.Empty(log);
        Assert.Equal("blocker", Pointer.Hovered?.Name);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void InactiveOrDisabledCollidersAreSkipped(string how)
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        SceneObject front = null!;
        host.Build(() =>
        {
            MakeCamera("cam", 0);
            Box("back", Vector3.Zero, log);
            front = Box("front", new Vector3(0, 0, -1), log);
        });
        host.Step();
        // The change is made after the first frame and no frame runs before the tap, so the hit
        // test must notice it at once.
        switch (how)
        {
            case "hide": front.SetActive(false); break;
            case "disable": front.Get<HitBox>()!.IsEnabled = false; break;
            default: Scene.Destroy(front); break;
        }
        Pointer.Tap(Centre);
        host.Step();
        // The list is compared whole, so a single event sent to the front object would fail the
        // test.
        Assert.Equal(new[] { "back:Entered", "back:Pressed", "back:Released", "back:Clicked(1)" }, log);
    }

    [Fact]
    public void HigherCameraDepthIsTestedFirstAndSameCameraByWorldZ()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() =>
        {
            // Each camera sees one layer, so each of the two boxes can be hit through one camera
            // only.
            MakeCamera("world", 0, mask: 1 << 0);
            MakeCamera("hud", 5, mask: 1 << 1);
            // At z -50 this box is far nearer the viewer than hudThing at 30. It still loses,
            // because the camera of depth 5 is asked before the one of depth 0, and z does not
            // count across cameras.
            Box("near", new Vector3(0, 0, -50), log, layer: 0);
            Box("hudThing", new Vector3(0, 0, 30), log, layer: 1);
        });
        host.Step();
        Pointer.Tap(Centre);
        host.Step();
        Assert.All(log, l => Assert.StartsWith("hudThing:", l));
    }

    [Fact]
    public void HitTestUsesTheObjectsPlaneThroughRotationScaleAndMirror()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        Camera cam = null!;
        host.Build(() =>
        {
            cam = MakeCamera("cam", 0);
            var parent = new SceneObject("parent");
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            // Half a turn about x flips the sign of y, so the box is seen from its back and must
            // still be hit.
            parent.Transform.LocalEulerAngles = new Vector3(180, 0, 0);   // mirrored in y
            var o = Box("A", new Vector3(1, 1, 0), log, size: 1f, parent: parent);
            o.Get<HitBox>()!.Center = new Vector2(0, 0);
        });
        host.Step();
        // parent maps local (1,1) to world (2,-2); the box spans ±1 world unit around it.
        Pointer.TapWorld(cam, new Vector3(2.8f, -2.8f, 0));
        host.Step();
        Assert.Contains("A:Clicked(1)", log);
        log.Clear();
        // This is where the box would be if the mirroring were ignored.
        Pointer.TapWorld(cam, new Vector3(2f, 2f, 0));
        host.Step();
        Assert.DoesNotContain("A:Clicked(1)", log);
    }

    [Fact]
    public void FocusLossWhileHeldSendsCancelledReleaseAndNoClick()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        Pointer.Press(Centre);
        host.Step();
        // Losing focus ends the press at once, though the button was never let go.
        Window.Focus(false);
        host.Step();
        Assert.Equal("A:Released(cancelled)", log.Last());
        Assert.False(Pointer.Held);
        // The real release comes after the cancelled one and must not reach A again. The prefix in
        // the check below matches both forms, so exactly one release of either kind is allowed.
        Pointer.Release();
        host.Step(2);
        Assert.Single(log, l => l.StartsWith("A:Released"));
        Assert.DoesNotContain(log, l => l.StartsWith("A:Clicked"));
    }

    [Fact]
    public void BlockedSuppressesPressedAndClickedButNotRelease()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        Controls.Blocked = true;
        Pointer.Tap(Centre);
        host.Step();
        // Hover and release still arrive while blocked, so an object that was pressed earlier can
        // always end its press.
        Assert.Equal(new[] { "A:Entered", "A:Released" }, log);
        Controls.Blocked = false;
        Pointer.Tap(Centre);
        host.Step();
        // The count is 1 although this tap follows the blocked one by a single frame at the same
        // place, so a suppressed click does not start a double click.
        Assert.Equal("A:Clicked(1)", log.Last());
    }

    [Fact]
    public void TraceRecordsHitsIncludingMissesAndBlockers()
    {
        using var host = EngineHost.Headless();
        host.Build(() => { MakeCamera("cam", 0); Box("blocker", Vector3.Zero, null); });
        host.Step();
        using var trace = new PointerTrace();
        Pointer.Tap(Centre);
        host.Step();
        // The box covers 96 pixels around the centre, so a point near the corner hits nothing. The
        // trace still records it, with a null path.
        Pointer.Tap(new Vector2(5, 5));
        host.Step();
        Assert.Equal(new[] { ("Hit Left", "blocker"), ("Hit Left", (string?)null) },
            trace.Entries.Where(e => e.Event.StartsWith("Hit")).Select(e => (e.Event, e.Path)));
    }

    [Fact]
    public void WheelGoesToHoveredObject()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        Pointer.Move(Centre);
        Pointer.Scroll(-1);
        host.Step();
        // The move and the scroll are queued for the same frame. Hover is settled first, so the
        // wheel already finds A.
        Assert.Equal(new[] { "A:Entered", "A:Scrolled(-1)" }, log);
    }

    [Fact]
    public void HandlerExceptionIsLoggedAndDispatchGoesOn()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() =>
        {
            MakeCamera("cam", 0);
            var o = Box("A", Vector3.Zero, null);
            // Added before the Probe on the same object, so the Probe's click shows that the
            // exception did not stop the events that followed.
            o.Add<Thrower>();
            o.Add<Probe>().Log = log;
        });
        host.Step();
        using var cap = new LogCapture();
        Pointer.Tap(Centre);
        host.Step();
        Assert.Contains("A:Clicked(1)", log);
        Assert.Contains(cap.Errors, e => e.Contains("OnPressed"));
    }

    [Fact]
    public void AClickHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var host = EngineHost.Headless();
        var ran = new List<string>();
        ButtonWidget b = null!;
        host.Build(() =>
        {
            MakeCamera("cam", 0);
            var o = Box("A", Vector3.Zero, null);
            b = o.Add<ButtonWidget>();
            // Added first on purpose: the second handler runs only if the exception is caught for
            // each handler and not for the whole list.
            b.OnClick.Add(() => throw new InvalidOperationException("boom"));
            b.OnClick.Add(() => ran.Add("second"));
        });
        host.Step();
        using var cap = new LogCapture();
        Pointer.Tap(Centre);
        host.Step();
        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains(cap.Errors, e => e.Contains("OnClick"));
        // the next frames run and the button still answers
        Pointer.Tap(Centre);
        host.Step(2);
        Assert.Equal(new[] { "second", "second" }, ran);
    }

    [Fact]
    public void AClickReceiverThatThrowsIsLogged()
    {
        using var host = EngineHost.Headless();
        var receiver = new ThrowingReceiver();
        host.Build(() =>
        {
            MakeCamera("cam", 0);
            var root = new SceneObject("root");
            // The receiver sits on the parent and the button on the child, so the click has to
            // travel up the hierarchy to be heard.
            root.Add<ReceiverHolder>().Receiver = receiver;
            var o = Box("A", Vector3.Zero, null, parent: root);
            o.Add<ButtonWidget>();
        });
        host.Step();
        using var cap = new LogCapture();
        Pointer.Tap(Centre);
        // A second frame runs after the failing one, and the count of 1 shows that the failed call
        // is not repeated.
        host.Step(2);
        Assert.Equal(1, receiver.Calls);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }

    private sealed class ThrowingReceiver : IClickReceiver
    {
        public int Calls;
        /// <summary>
        /// Counts before it throws, so the failed call is included.
        /// </summary>
        public void OnButtonClick(SceneObject clicked) { Calls++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>A component that hands the clicks of the buttons under it to a receiver that is not a component.</summary>
    private sealed class ReceiverHolder : Component, IClickReceiver
    {
        public IClickReceiver? Receiver;
        public void OnButtonClick(SceneObject clicked) => Receiver?.OnButtonClick(clicked);
    }

    /// <summary>
    /// Implements only OnPressed; the interface supplies defaults for its other events.
    /// </summary>
    private sealed class Thrower : Component, IPointerHandler
    {
        public void OnPressed() => throw new InvalidOperationException("boom");
    }

    private sealed class BackWatcher : Component
    {
        public readonly List<long> Frames = new();
        /// <summary>
        /// Ticks once a frame and notes the frame number, so a key held down would show up as a run
        /// of numbers if BackPressed stayed true.
        /// </summary>
        protected internal override void Tick() { if (Controls.BackPressed) Frames.Add(Clock.Frame); }
    }

    [Fact]
    public void BackPressedIsTrueOnlyInTheFrameEscapeWentDown()
    {
        using var host = EngineHost.Headless();
        BackWatcher w = null!;
        host.Build(() => w = new SceneObject("w").Add<BackWatcher>());
        host.Step(2);
        Keys.Hold(Key.Escape);
        host.Step(5);
        Keys.Lift(Key.Escape);
        host.Step();
        Keys.Tap(Key.Escape);
        host.Step(3);
        // Frames 1 and 2 pass first, Escape goes down in frame 3 and is held through 7, and is up
        // in 8. The tap then lands in frame 9, so five held frames give one entry and a new press
        // gives another.
        Assert.Equal(new long[] { 3, 9 }, w.Frames);
    }

    [Fact]
    public void KeysDownPressedAndTypedText()
    {
        using var host = EngineHost.Headless();
        host.Build(() => { });
        Keys.Tap(Key.A);
        Keys.Type("한글");
        host.Step();
        // A tap goes down and up between two frames, yet the key must read as down for one whole
        // frame or the press would be missed. The next step clears the key and the typed text.
        Assert.True(Keys.Down(Key.A));
        Assert.True(Keys.Pressed(Key.A));
        Assert.Equal("한글", Keys.Text);
        host.Step();
        Assert.False(Keys.Down(Key.A));
        Assert.False(Keys.Pressed(Key.A));
        Assert.Equal("", Keys.Text);
    }

    [Fact]
    public void DeviceReportWithBothEdgesDeliversPressThenRelease()
    {
        using var host = EngineHost.Headless();
        var log = new List<string>();
        host.Build(() => { MakeCamera("cam", 0); Box("A", Vector3.Zero, log); });
        host.Step();
        // A quick click can begin and end between two device reports, so one report may carry both
        // edges. The events must match those of a scripted tap, with the press ahead of the
        // release.
        InputDevice.Submit(new InputState { PointerPosition = Centre, PointerInside = true, LeftPressed = true, LeftReleased = true });
        host.Step();
        Assert.Equal(new[] { "A:Entered", "A:Pressed", "A:Released", "A:Clicked(1)" }, log);
    }
}
