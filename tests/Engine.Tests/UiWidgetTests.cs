/*
 * Checks the HUD toolkit from the user's side: buttons, radio toggles, scrolling lists, recycled
 * rows, tweens, text fields, grids, anchors and frame animations. A test builds its scene inside
 * host.Build, steps once so that it is laid out, then feeds input through the static Pointer and
 * Keys classes and steps again before reading state. Hud supplies the camera, scaler and panel;
 * Button, List and Field build on it, and S turns virtual pixels into the screen positions the
 * pointer needs. Time is counted in frames, with 60 steps to a second, so durations and step
 * counts must be changed together.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Stands on an ancestor of the buttons and records the names of those whose clicks reach it,
    /// which shows when a button passed its click on instead of handling it.
    /// </summary>
    private sealed class Screen : Component, IClickReceiver
    {
        public readonly List<string> Clicked = new();
        public void OnButtonClick(SceneObject clicked) => Clicked.Add(clicked.Name);
    }

    /// <summary>A HUD camera of size 1 and a scaler root: virtual pixel (x, y) shows at screen (270 + x·0.75, 480 + y·0.75).</summary>
    private static SceneObject Hud()
    {
        var cam = new SceneObject("hudCam").Add<Camera>();
        cam.Size = 1;
        var root = new SceneObject("Hud");
        root.Add<HudScaler>();
        return new SceneObject("panel", root).Add<Panel>().Object;
    }

    private static ButtonWidget Button(string name, SceneObject parent, Vector2 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var img = o.Add<ImageWidget>();
        img.Size = new Vector2(100, 60);
        // The collider follows the 100 × 60 image, so a tap at the button's position lands on it.
        // Buttons in these tests are placed 200 apart and do not overlap.
        img.AutoSizeCollider = true;
        return o.Add<ButtonWidget>();
    }

    private static Vector2 S(Vector2 v) => HudScaler.VirtualToScreen(v);

    [Fact]
    public void ButtonClicksGoToHandlersElseToTheNearestReceiverByName()
    {
        using var host = EngineHost.Headless();
        Screen screen = null!;
        ButtonWidget ok = null!, close = null!, off = null!;
        var handled = 0;
        host.Build(() =>
        {
            var panel = Hud();
            var popup = new SceneObject("Popup", panel);
            screen = popup.Add<Screen>();
            ok = Button("OkButton", popup, new Vector2(-200, 0));
            // The group object in between has no receiver, so this click has to climb past it to
            // the Screen on Popup.
            close = Button("CloseButton", new SceneObject("group", popup), new Vector2(0, 0));
            off = Button("OffButton", popup, new Vector2(200, 0));
            ok.OnClick.Add(() => handled++);
            // This button also sits under the receiver, so its missing name in Clicked shows that
            // a disabled button reports nowhere.
            off.Clickable = false;
        });
        host.Step();
        foreach (var x in new[] { -200f, 0f, 200f })
        {
            Pointer.Tap(S(new Vector2(x, 0)));
            host.Step(30);
        }
        // A button with a handler keeps its click: ok raises the counter and its name does not
        // appear in the receiver's list.
        Assert.Equal(1, handled);
        Assert.Equal(new[] { "CloseButton" }, screen.Clicked);
        Assert.Equal(ButtonState.Off, off.State);
        // Emptying the handler list sends later clicks to the receiver.
        ok.OnClick.Clear();
        Pointer.Tap(S(new Vector2(-200, 0)));
        host.Step();
        Assert.Equal(new[] { "CloseButton", "OkButton" }, screen.Clicked);
    }

    [Fact]
    public void AButtonWithAPressScaleDipsWhileHeldAndSaysWhetherAClickWasHandled()
    {
        using var host = EngineHost.Headless();
        ButtonWidget b = null!, lone = null!;
        var clicks = 0;
        host.Build(() =>
        {
            var hud = Hud();
            b = Button("b", hud, Vector2.Zero);
            // lone has neither a handler nor a receiver among its ancestors, which is the case
            // where Click has nobody to tell.
            lone = Button("lone", hud, new Vector2(200, 0));
            b.PressScale = 0.5f;
            b.OnClick.Add(() => clicks++);
        });
        host.Step();
        Pointer.Press(S(Vector2.Zero));
        host.Step();
        Assert.Equal(0.5f, b.Transform.LocalScale.X, 3);
        Pointer.Release(S(Vector2.Zero));
        host.Step();
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        Assert.Equal(1, clicks);
        // Click returns true when somebody took the click. This call runs the handler as well,
        // which brings clicks from 1 to 2.
        Assert.True(b.Click());
        Assert.False(lone.Click());
        b.Clickable = false;
        Assert.False(b.Click());
        // With Clickable off, a press neither shrinks the button nor counts: the scale stays 1 and
        // clicks stays at 2.
        Pointer.Press(S(Vector2.Zero));
        host.Step();
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ButtonShowsPressedColourWhileHeld()
    {
        using var host = EngineHost.Headless();
        ButtonWidget b = null!;
        host.Build(() => { b = Button("b", Hud(), Vector2.Zero); b.PressedColor = Color.Red; });
        host.Step();
        Pointer.Press(S(Vector2.Zero));
        host.Step();
        Assert.Equal(ButtonState.Pressed, b.State);
        // The button tints the ImageWidget on its own object, and on release the image returns to
        // white, the colour it had before the press.
        Assert.Equal(Color.Red, b.Object.Get<ImageWidget>()!.Color);
        Pointer.Release();
        host.Step();
        Assert.Equal(Color.White, b.Object.Get<ImageWidget>()!.Color);
    }

    [Fact]
    public void RadioGroupKeepsExactlyOneOn()
    {
        using var host = EngineHost.Headless();
        var toggles = new List<ToggleWidget>();
        var changes = new List<string>();
        host.Build(() =>
        {
            var panel = Hud();
            for (var i = 0; i < 3; i++)
            {
                var o = new SceneObject("t" + i, panel);
                // The toggles stand at x -200, 0 and 200, so the taps at 200 below hit t2.
                o.Transform.LocalPosition = new Vector3(-200 + 200 * i, 0, 0);
                o.Add<ImageWidget>().AutoSizeCollider = true;
                var t = o.Add<ToggleWidget>();
                t.Group = 7;
                t.CheckMark = new SceneObject("mark", o);
                var name = o.Name;
                t.Changed.Add(on => changes.Add($"{name}={on}"));
                toggles.Add(t);
            }
            // Switches t0 on silently. With notification on, the list of changes would start with
            // an extra t0=True.
            toggles[0].Set(true, notify: false);
        });
        host.Step();
        Pointer.Tap(S(new Vector2(200, 0)));
        host.Step();
        Pointer.Tap(S(new Vector2(200, 0)));   // clicking the on one keeps it on
        host.Step();
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // The toggle that loses is reported before the one that wins, and the second tap on t2
        // adds nothing because it was already on.
        Assert.Equal(new[] { "t0=False", "t2=True" }, changes);
        Assert.False(toggles[0].CheckMark!.OwnActive);
        Assert.True(toggles[2].CheckMark!.OwnActive);
    }

    /// <summary>
    /// Builds a 400 × 400 view whose content hangs from the view's top edge at y 200. Row i covers
    /// the content's local y from -i × pitch down to -(i + 1) × pitch. The panel object must
    /// already carry a Panel, as the one returned by Hud does.
    /// </summary>
    private static ScrollArea List(SceneObject panelObj, int rows, float pitch = 100)
    {
        var area = panelObj.AddComponentAndReturn<ScrollArea>();
        panelObj.Get<Panel>()!.ClipSize = new Vector2(400, 400);
        // Gives the view a surface of its own for drags and the wheel, since the rows have no
        // colliders unless a test adds them.
        area.Object.Add<HitBox>().Size = new Vector2(400, 400);
        var content = new SceneObject("content", panelObj);
        content.Transform.LocalPosition = new Vector3(0, 200, 0);
        for (var i = 0; i < rows; i++)
        {
            var row = new SceneObject("row" + i, content).Add<ImageWidget>();
            row.Size = new Vector2(400, pitch);
            // The pivot is the middle of the top edge, so a row's position marks its top and row 0
            // starts level with the content's origin.
            row.Pivot = new Vector2(0.5f, 1f);
            row.Transform.LocalPosition = new Vector3(0, -i * pitch, 0);
        }
        return area;
    }

    [Fact]
    public void ScrollAreaCoastsAfterReleaseThenStops()
    {
        using var host = EngineHost.Headless();
        ScrollArea area = null!;
        var custom = new List<float>();
        host.Build(() => { area = List(Hud(), 20); area.CustomMomentum = custom.Add; });
        host.Step();
        Pointer.Press(S(new Vector2(0, -100)));
        host.Step();
        // Four moves of 30, with a step after each, so the list sees a steady drag and still has
        // speed when the pointer lets go.
        for (var i = 1; i <= 4; i++) { Pointer.Move(S(new Vector2(0, -100 + 30 * i))); host.Step(); }
        var atRelease = area.ViewPosition.Y;
        // ViewPosition.Y starts at 200, where the content was placed, so the drag of 120 gives
        // 320.
        Assert.Equal(320f, atRelease, 2);     // dragged 120 virtual px up
        Pointer.Release();
        host.Step();
        host.Step(10);
        Assert.True(area.ViewPosition.Y > atRelease + 20, area.ViewPosition.Y.ToString());
        host.Step(120);
        var rest = area.ViewPosition.Y;
        host.Step(5);
        // Compared without a tolerance: once the list has come to rest, further frames must not
        // move it at all.
        Assert.Equal(rest, area.ViewPosition.Y);
        Assert.True(custom.Count > 10);
        // The callback gets a value for the coasting frames, and that value shrinks as the list
        // slows down.
        Assert.True(custom[0] > custom[^1]);
    }

    [Fact]
    public void LettingGoOfAScrolledListDoesNotClickTheRowButATapDoes()
    {
        using var host = EngineHost.Headless();
        ScrollArea area = null!;
        var clicks = 0;
        host.Build(() =>
        {
            area = List(Hud(), 20);
            var row = area.Object.Child("content")!.Child("row3")!;
            row.Get<ImageWidget>()!.AutoSizeCollider = true;
            row.Add<ButtonWidget>().OnClick.Add(() => clicks++);
        });
        host.Step();
        // row3's centre starts at y −150 in the view; drag it up by 60 px and let go over it.
        Pointer.Press(S(new Vector2(0, -150)));
        host.Step();
        Pointer.Move(S(new Vector2(0, -90)));
        host.Step();
        Pointer.Release();
        host.Step();
        Assert.Equal(0, clicks);
        host.Step(120);
        // row3's centre is 350 below the content's top: three rows of 100 plus half a row. Adding
        // ViewPosition.Y finds it wherever the coasting ended; at the start that was 200 - 350 =
        // -150.
        Pointer.Tap(S(new Vector2(0, area.ViewPosition.Y - 350)));
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollAreaSpringsBackWhenDraggedPastTheTop()
    {
        using var host = EngineHost.Headless();
        ScrollArea area = null!;
        var finished = 0;
        host.Build(() => { area = List(Hud(), 20); area.OnDragFinished = () => finished++; });
        host.Step();
        Pointer.Press(S(new Vector2(0, 100)));
        host.Step();
        Pointer.Move(S(new Vector2(0, -100)));   // pull the list down by 200: past the top
        host.Step();
        // The list began at its upper limit of 200, so the whole pull of 200 is out of bounds and
        // counts half: 200 - 100 = 100.
        Assert.Equal(100f, area.ViewPosition.Y, 2);   // half speed past the bounds
        Pointer.Release();
        host.Step();
        Assert.Equal(1, finished);
        // The spring closes in on 200 gradually, so the wait accepts a small remainder and gives
        // up after 120 frames.
        host.StepUntil(() => MathF.Abs(area.ViewPosition.Y - 200) < 1e-3f, 120);
        // ConstrainOffset is the correction still needed to bring the content inside its bounds;
        // zero means that none is left.
        Assert.Equal(Vector3.Zero, area.ConstrainOffset());
    }

    [Fact]
    public void WheelAndMoveCustomMoveTheContent()
    {
        using var host = EngineHost.Headless();
        ScrollArea area = null!;
        host.Build(() => area = List(Hud(), 20));
        host.Step();
        area.MoveCustom(new Vector3(0, 700, 0));
        // MoveCustom sets the position instead of adding to it, as 200 + 700 would give 900. It
        // takes effect without a step.
        Assert.Equal(700f, area.ViewPosition.Y);
        Pointer.Move(S(Vector2.Zero));
        Pointer.Scroll(-2);
        host.Step(60);
        // Two notches down move the content up by 120, that is 60 a notch. The 60 frames give the
        // movement time to settle.
        Assert.Equal(820f, area.ViewPosition.Y, 1);
    }

    [Fact]
    public void RowRecyclerWrapsRowsWithRealIndicesWithinBounds()
    {
        using var host = EngineHost.Headless();
        ScrollArea area = null!;
        var placed = new Dictionary<string, int>();
        host.Build(() =>
        {
            area = List(Hud(), 6);
            var rec = area.Object.Child("content")!.Add<RowRecycler>();
            // Both limits are inclusive, so six row objects stand in for ten indices, 0 to 9.
            rec.Pitch = 100; rec.MinIndex = 0; rec.MaxIndex = 9;
            // Keeps the last index reported for a row, so a row that did not wrap still shows its
            // earlier value in the checks below.
            rec.RowPlaced = (row, wrap, real) => placed[row.Name] = real;
        });
        host.Step();
        Assert.Equal(Enumerable.Range(0, 6), Enumerable.Range(0, 6).Select(i => placed["row" + i]));
        area.MoveBy(new Vector3(0, 250, 0));   // view centre now over real index 4.5
        host.Step();
        // Six rows of 100 reach 300 to either side of the view's centre. Around index 4.5 that
        // leaves 2 to 7, so row0 and row1, now too far up, wrap to 6 and 7 while the others stay.
        Assert.Equal(new[] { 6, 7, 2, 3, 4, 5 }, Enumerable.Range(0, 6).Select(i => placed["row" + i]));
        area.MoveBy(new Vector3(0, 1000, 0));  // far past the end: rows stop at the last index
        host.Step();
        // The view's centre is now at 14.5, beyond MaxIndex, so wrapping must stop at 9 instead of
        // following the view.
        Assert.All(placed.Values, v => Assert.InRange(v, 0, 9));
        Assert.Contains(9, placed.Values);
    }

    [Theory]
    [InlineData(TweenStyle.Once, 30, 1.0)]
    [InlineData(TweenStyle.Repeat, 45, 0.5)]
    [InlineData(TweenStyle.BackAndForth, 45, 0.5)]
    [InlineData(TweenStyle.BackAndForth, 60, 0.0)]
    public void WidgetTweenStylesAndFinish(TweenStyle style, int frames, double factor)
    {
        using var host = EngineHost.Headless();
        WidgetAlphaTween tw = null!;
        var finished = 0;
        host.Build(() =>
        {
            var w = new SceneObject("w").Add<ImageWidget>();
            tw = w.Object.Add<WidgetAlphaTween>();
            // Half a second is 30 frames. After 45 frames Repeat is halfway through its second run
            // and BackAndForth halfway back, both at 0.5; after 60 BackAndForth is at its start
            // again.
            tw.From = 0; tw.To = 1; tw.Duration = 0.5; tw.Style = style;
            tw.Finished.Add(() => finished++);
            // Disabled at first so that the step below does not advance it; PlayFromStart enables
            // it and frame counting begins there.
            tw.IsEnabled = false;
        });
        host.Step();
        tw.PlayFromStart();
        // Stops one frame short to show that a Once tween is still running just before its last
        // frame and does not end early.
        host.Step(frames - 1);
        Assert.True(tw.IsEnabled);
        host.Step();
        Assert.Equal(factor, tw.Factor, 4);
        // Repeat and BackAndForth pass their ends without calling Finished and stay enabled.
        Assert.Equal(style == TweenStyle.Once ? 1 : 0, finished);
        Assert.Equal(style != TweenStyle.Once, tw.IsEnabled);
    }

    [Fact]
    public void AlphaFromMinusOneStaysClearForTheFirstHalfAndRunsWhileHidden()
    {
        using var host = EngineHost.Headless();
        ImageWidget w = null!;
        WidgetAlphaTween tw = null!;
        host.Build(() =>
        {
            w = new SceneObject("w").Add<ImageWidget>();
            tw = w.Object.Add<WidgetAlphaTween>();
            tw.From = -1; tw.To = 1; tw.Duration = 1;
        });
        tw.PlayFromStart();
        // Hiding the object must not pause the tween; the alpha values below depend on it running
        // on.
        w.Object.SetActive(false);
        host.Step(30);
        // Halfway from -1 to 1 the alpha is just reaching 0. Fifteen frames later the factor is
        // 0.75, and -1 + 2 × 0.75 gives 0.5.
        Assert.Equal(0f, w.FinalColor.A);
        host.Step(15);
        Assert.Equal(0.5f, w.Alpha, 3);
        Assert.Equal(0.5f, w.FinalColor.A, 3);
        tw.Backward();
        // Going backward takes as many frames as were played forward, 45, and the widget's Alpha
        // ends at -1 without being clamped to 0.
        host.Step(45);
        Assert.False(tw.IsEnabled);
        Assert.Equal(-1f, w.Alpha, 3);
    }

    [Fact]
    public void TextFieldTypesEditsSubmitsAndEscapeOnlyUnfocuses()
    {
        using var host = EngineHost.Headless();
        TextField field = null!;
        var submitted = new List<string>();
        var backFrames = new List<long>();
        host.Build(() =>
        {
            var panel = Hud();
            var o = new SceneObject("name", panel);
            var box = o.Add<ImageWidget>();
            box.Size = new Vector2(300, 60);
            box.AutoSizeCollider = true;
            new SceneObject("label", o).Add<TextWidget>();
            field = o.Add<TextField>();
            field.MaxLength = 5;
            field.Placeholder = "Name";
            field.Submitted.Add(submitted.Add);
            // The probe shares the field's object and notes the frames in which a back press gets
            // through to the game.
            o.Add<BackProbe>().Frames = backFrames;
        });
        host.Step();
        // While the field is empty, its label shows the placeholder.
        Assert.Equal("Name", field.Label!.Text);
        Pointer.Tap(S(Vector2.Zero));
        host.Step();
        Assert.True(field.IsFocused);
        Keys.Type("abcdefg");
        host.Step();
        Assert.Equal("abcde", field.Value);
        Keys.Tap(Key.Backspace);
        host.Step(2);
        Keys.Tap(Key.Home);
        host.Step(2);
        Keys.Type("X");
        host.Step();
        Assert.Equal("Xabcd", field.Value);
        // Home put the caret at 0 and typing X moved it to 1. The caret is drawn as a bar inside
        // the label's text, while Value stays free of it.
        Assert.Equal("X|abcd", field.Label.Text);
        Keys.Tap(Key.Escape);
        host.Step(2);
        Assert.False(field.IsFocused);
        // The first Escape is used up by leaving the field. The second one finds no focus and
        // counts as a back press.
        Assert.Empty(backFrames);
        Keys.Tap(Key.Escape);
        host.Step(2);
        Assert.Single(backFrames);
        Pointer.Tap(S(Vector2.Zero));
        host.Step();
        Keys.Hold(Key.LeftControl);
        Keys.Clipboard = "ZZZ";
        Keys.Tap(Key.V);
        host.Step();
        // Enter submits the current value and also drops the focus, even with Control still held
        // from the paste.
        Keys.Tap(Key.Enter);
        host.Step();
        Assert.Equal(new[] { "Xabcd" }, submitted);   // full: the paste found no room
        Assert.False(field.IsFocused);
    }

    // Steps: "abc" types, "<" Left, ">" Right, "^" Home, "$" End, "~" Backspace, "#" Delete, "@text" pastes with Ctrl+V.
    [Theory]
    [InlineData("Latin", 0, new[] { "hello" }, "hello", 5)]
    [InlineData("Latin", 0, new[] { "helo", "<", "l" }, "hello", 4)]
    [InlineData("Latin", 0, new[] { "abc", "^", "#", ">", "~" }, "c", 0)]
    [InlineData("Latin", 0, new[] { "ab", "@cd", "$", "~" }, "abc", 3)]
    [InlineData("Latin", 0, new[] { "~", "#", "<", "^" }, "", 0)]                        // editing keys on nothing do nothing
    [InlineData("Hangul", 0, new[] { "한국어", "~" }, "한국", 2)]                             // a syllable goes whole
    [InlineData("Hangul", 0, new[] { "쿠폰", "^", "새 " }, "새 쿠폰", 2)]
    [InlineData("Cyrillic", 0, new[] { "Привет", "<", "<", "~" }, "Приет", 3)]
    [InlineData("Cyrillic", 0, new[] { "код", "@ 123", "^", "#" }, "од 123", 0)]
    [InlineData("Arabic", 0, new[] { "مرحبا", "<", "~" }, "مرحا", 3)]                     // caret moves in reading order
    [InlineData("Arabic", 0, new[] { "رمز", "^", "@ال" }, "الرمز", 2)]
    [InlineData("Limit", 5, new[] { "abcdefg" }, "abcde", 5)]
    [InlineData("Limit", 5, new[] { "abc", "@defgh" }, "abcde", 5)]                      // a paste keeps what fits
    [InlineData("Limit", 3, new[] { "한국어입니다" }, "한국어", 3)]
    [InlineData("Limit", 4, new[] { "مرحبا" }, "مرحب", 4)]
    [InlineData("Limit", 3, new[] { "ab", "^", "Прив" }, "Пab", 1)]
    [InlineData("Limit", 2, new[] { "😀😀😀" }, "😀😀", 4)]                               // characters, not UTF-16 units
    public void TextFieldKeySequencesGiveTextAndCaret(string script, int limit, string[] steps, string text, int caret)
    {
        using var host = EngineHost.Headless();
        TextField field = null!;
        host.Build(() => field = Field(o => new SceneObject("label", o).Add<TextWidget>(), limit));
        host.Step();
        Pointer.Tap(S(Vector2.Zero));
        host.Step();
        Assert.True(field.IsFocused, script);
        // Steps build on one another. For "abc", "^", "#", ">", "~": Home goes to 0, Delete leaves
        // "bc", Right moves to 1 and Backspace removes b, leaving "c" with the caret at 0.
        foreach (var step in steps)
        {
            switch (step)
            {
                case "<": Keys.Tap(Key.Left); break;
                case ">": Keys.Tap(Key.Right); break;
                case "^": Keys.Tap(Key.Home); break;
                case "$": Keys.Tap(Key.End); break;
                case "~": Keys.Tap(Key.Backspace); break;
                case "#": Keys.Tap(Key.Delete); break;
                default:
                    if (step.StartsWith('@'))
                    {
                        Keys.Clipboard = step[1..];
                        Keys.Hold(Key.LeftControl);
                        Keys.Tap(Key.V);
                        // The steps run while Control is down so that V arrives as a paste.
                        // Control is lifted afterwards, or the following keys would be pressed
                        // with it held.
                        host.Step(2);
                        Keys.Lift(Key.LeftControl);
                    }
                    else Keys.Type(step);
                    break;
            }
            host.Step(2);
        }
        Assert.Equal(text, field.Value);
        // The caret counts UTF-16 units although MaxLength counts characters: two emoji fill a
        // limit of 2 and put the caret at 4. That is also the index string.Insert expects below.
        Assert.Equal(caret, field.Caret);
        Assert.Equal(text.Insert(caret, "|"), field.Label!.Text);
    }

    [Fact]
    public void CtrlVPastesTheBackendsClipboardUnlessATestSetOne()
    {
        var backend = new ClipboardBackend { Text = "Привет\n" };
        // A fresh GUID in the folder name keeps runs from sharing a directory.
        using var host = EngineHost.Start(backend, 1, Path.Combine(Path.GetTempPath(), "threematch-clip-" + Guid.NewGuid().ToString("N")));
        TextField field = null!;
        host.Build(() => field = Field(o => new SceneObject("label", o).Add<TextWidget>()));
        host.Step();
        Pointer.Tap(S(Vector2.Zero));
        host.Step();
        // Lifts Control and steps once more, so that the next paste starts from released keys.
        void Paste() { Keys.Hold(Key.LeftControl); Keys.Tap(Key.V); host.Step(2); Keys.Lift(Key.LeftControl); host.Step(); }
        Paste();
        Assert.Equal("Привет", field.Value);      // a line break is no part of a one-line field
        // From here the text set on Keys takes the place of the backend's; otherwise the second
        // paste would add the first word again.
        Keys.Clipboard = "!";
        Paste();
        Assert.Equal("Привет!", field.Value);
    }

    /// <summary>
    /// A minimal platform without window, events or sound. The clipboard text is the one thing it
    /// supplies, and the test sets it beforehand.
    /// </summary>
    private sealed class ClipboardBackend : IPlatformBackend
    {
        public string? Text;
        public bool IsHeadless => true;
        public double? SampleRealTime() => null;
        public void PollEvents(List<WindowEvent> events) { }
        public void Render() { }
        public void UpdateAudio() { }
        public void Shutdown() { }
        public string? ReadClipboard() => Text;
    }

    /// <summary>A 400 × 60 field in the middle of the HUD, its label made by <paramref name="label"/>.</summary>
    private static TextField Field(Action<SceneObject> label, int limit = 0)
    {
        var o = new SceneObject("field", Hud());
        var box = o.Add<ImageWidget>();
        box.Size = new Vector2(400, 60);
        box.AutoSizeCollider = true;
        // The label is not assigned to the field: TextField finds it on a child object, as Label
        // for a TextWidget or as WorldLabel for a WorldText.
        label(o);
        var field = o.Add<TextField>();
        // With 0 the tests above type and paste without being cut off, so 0 means no limit.
        field.MaxLength = limit;
        return field;
    }

    [Fact]
    public void ArabicInAFieldIsShownRightToLeftWithTheCaretAtItsLogicalPlace()
    {
        using var host = EngineHost.Headless();
        TextField field = null!;
        WorldText label = null!;
        host.Build(() => field = Field(o =>
        {
            label = new SceneObject("label", o).Add<WorldText>();   // a game label, not a toolkit one
            label.Size = 30;
        }));
        host.Step();
        Assert.Same(label, field.WorldLabel);
        Pointer.Tap(S(Vector2.Zero));
        host.Step();
        Keys.Type("مرحبا");
        host.Step();
        // reading order: meem first; drawn left to right the final alef comes first and the caret (after the last
        // letter) sits at the left end, the initial meem at the right end
        var drawn = label.Lines[0].DisplayGlyphs.Select(g => g.Codepoint).ToArray();
        // Glyphs are listed from left to right as drawn, so index 0 is the left end, where
        // right-to-left text finishes.
        Assert.Equal('|', drawn[0]);
        Assert.Equal(0xFE8E, drawn[1]);     // alef, final form
        Assert.Equal(0xFEE3, drawn[^1]);    // meem, initial form
        Keys.Tap(Key.Escape);
        host.Step(2);
        Assert.False(field.IsFocused);
        // Losing focus takes the bar out of the label, and the final alef moves up to the leftmost
        // place.
        Assert.Equal("مرحبا", label.Text);
        Assert.Equal(0xFE8E, label.Lines[0].DisplayGlyphs[0].Codepoint);
    }

    private sealed class BackProbe : Component
    {
        /// <summary>
        /// Must be set when the probe is added, because Tick appends to it without a null check.
        /// </summary>
        public List<long> Frames = null!;
        protected internal override void Tick() { if (Controls.BackPressed) Frames.Add(Clock.Frame); }
    }

    [Fact]
    public void GridAndSpringMover()
    {
        using var host = EngineHost.Headless();
        GridLayout grid = null!;
        SpringMover mover = null!;
        var done = 0;
        host.Build(() =>
        {
            grid = new SceneObject("grid").Add<GridLayout>();
            grid.CellWidth = 10; grid.CellHeight = 20; grid.MaxPerLine = 2;
            for (var i = 0; i < 5; i++) new SceneObject("c" + i, grid.Object);
            // An inactive child takes up no cell: c2 moves into the second place of the first
            // line, and c3 and c4 form the next line, 20 lower.
            grid.Object.Child("c1")!.SetActive(false);
            mover = SpringMover.Begin(new SceneObject("m"), new Vector3(100, 0, 0), 10);
            mover.Finished = () => done++;
        });
        host.Step();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, -20, 0), new Vector3(10, -20, 0) },
            new[] { "c0", "c2", "c3", "c4" }.Select(n => grid.Object.Child(n)!.Transform.LocalPosition));
        host.StepUntil(() => !mover.IsEnabled, 300);
        Assert.Equal(1, done);
        // An exact comparison: when the mover switches itself off it stands on the target itself,
        // not just near it, and Finished has run once.
        Assert.Equal(new Vector3(100, 0, 0), mover.Transform.LocalPosition);
    }
}

/// <summary>
/// Forwards to SceneObject.Add and gives the same result; List uses it to add its ScrollArea.
/// </summary>
internal static class TestExtensions
{
    public static T AddComponentAndReturn<T>(this SceneObject o) where T : Component, new() => o.Add<T>();
}

public class UiLayoutTests
{
    [Fact]
    public void AnchorPinsSidesToTheScreenAndFollowsResize()
    {
        using var host = EngineHost.Headless();
        ImageWidget bar = null!;
        host.Build(() =>
        {
            var cam = new SceneObject("hudCam").Add<Camera>();
            cam.Size = 1;
            var root = new SceneObject("Hud");
            root.Add<HudScaler>();
            bar = new SceneObject("bar", root).Add<ImageWidget>();
            bar.Size = new System.Numerics.Vector2(10, 80);
            var a = bar.Object.Add<Anchor>();
            // A side is placed at a fraction of the screen plus an offset in virtual pixels. Left
            // is 0 + 20 and right is 720 - 20, which leaves a width of 680 centred on x 0.
            a.Left = new AnchorSide(true, 0, 20);
            a.Right = new AnchorSide(true, 1, -20);
            a.Top = new AnchorSide(true, 1, -10);
        });
        host.Step();
        Assert.Equal(680f, bar.Width, 2);
        Assert.Equal(80f, bar.Height, 2);
        Assert.Equal(0f, bar.Transform.LocalPosition.X, 2);
        // The top edge sits 10 below the screen's top at 640. No bottom side is set, so the height
        // stays 80 and the centre lies another 40 lower, at 590.
        Assert.Equal(640f - 10 - 40, bar.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void FrameAnimationWidgetPlaysByPrefixAndStopsAtTheEnd()
    {
        using var host = EngineHost.Headless();
        FrameAnimationWidget anim = null!;
        host.Build(() =>
        {
            // Registered out of order on purpose: Frames has to come back sorted by name, not in
            // the order of registration.
            foreach (var n in new[] { "fx_2", "fx_0", "fx_1" })
                Sprites.Register(new SpriteDef { Name = n, Draw = _ => { } });
            var img = new SceneObject("fx").Add<ImageWidget>();
            anim = img.Object.Add<FrameAnimationWidget>();
            anim.Prefix = "fx_";
            anim.Fps = 10;
            anim.Loop = false;
        });
        Assert.Equal(new[] { "fx_0", "fx_1", "fx_2" }, anim.Frames);
        // At 10 frames a second an image lasts 6 steps, so 13 steps cover two changes and reach
        // index 2, with the last image still showing.
        host.Step(13);
        Assert.Equal(2, anim.FrameIndex);
        Assert.True(anim.IsEnabled);
        // Step 19 passes the end of the third image at 18. Without looping the animation disables
        // itself and keeps the last sprite instead of returning to the first.
        host.Step(6);
        Assert.False(anim.IsEnabled);
        Assert.Equal("fx_2", anim.Object.Get<ImageWidget>()!.Sprite);
    }
}
