using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// The one pointer. Game code reads it; tests and tools script it. A scripted call takes effect in the next frame's
/// input dispatch (phase 3); several calls before one frame are applied in call order within that frame.
/// Screen positions are logical screen pixels from the bottom-left corner, y up.
/// </summary>
public static class Pointer
{
    /// <summary>Where the pointer is, as seen by this frame's dispatch.</summary>
    public static Vector2 Position => InputSystem.PointerPos;

    /// <summary>True while the left button (the touch) is held.</summary>
    public static bool Held => InputSystem.IsHeld(PointerButton.Left);

    /// <summary>True while the given button is held.</summary>
    public static bool IsDown(PointerButton button) => InputSystem.IsHeld(button);

    /// <summary>The object the left press started on, or null.</summary>
    public static SceneObject? PressOrigin => InputSystem.OriginOf(PointerButton.Left);

    /// <summary>The object under the pointer after this frame's dispatch, or null.</summary>
    public static SceneObject? Hovered => InputSystem.HoveredObject;

    /// <summary>The camera the hovered object was hit through, or null.</summary>
    public static Camera? HoveredCamera => InputSystem.HoveredCam;

    /// <summary>The camera the current (or last) left press was hit through, or null.</summary>
    public static Camera? PressCamera => InputSystem.PressCam;

    /// <summary>The pointer in world units of a camera's plane.</summary>
    public static Vector3 WorldPosition(Camera camera) => CameraMath.ScreenToWorld(camera, Position);

    /// <summary>Moves the pointer to the position and presses the left button.</summary>
    public static void Press(Vector2 screen) { Move(screen); PressButton(PointerButton.Left); }

    /// <summary>Presses the left button where the world point shows through the camera.</summary>
    public static void PressWorld(Camera camera, Vector3 world) => Press(CameraMath.WorldToScreen(camera, world));

    /// <summary>Moves the pointer where the world point shows through the camera.</summary>
    public static void MoveWorld(Camera camera, Vector3 world) => Move(CameraMath.WorldToScreen(camera, world));

    public static void Move(Vector2 screen) => InputSystem.Script(new PointerInput(PointerInputKind.Move, screen));

    /// <summary>Releases the left button where the pointer is.</summary>
    public static void Release() => ReleaseButton(PointerButton.Left);

    /// <summary>Moves the pointer and releases the left button there.</summary>
    public static void Release(Vector2 screen) { Move(screen); Release(); }

    /// <summary>Press and release at one position within the same frame.</summary>
    public static void Tap(Vector2 screen) { Press(screen); Release(); }

    /// <summary>Press and release at a world point within the same frame.</summary>
    public static void TapWorld(Camera camera, Vector3 world) => Tap(CameraMath.WorldToScreen(camera, world));

    public static void PressButton(PointerButton button) =>
        InputSystem.Script(new PointerInput(PointerInputKind.Down, default, button));

    public static void ReleaseButton(PointerButton button) =>
        InputSystem.Script(new PointerInput(PointerInputKind.Up, default, button));

    /// <summary>Wheel movement (negative = down) where the pointer is.</summary>
    public static void Scroll(float delta) => InputSystem.Script(new PointerInput(PointerInputKind.Wheel, default, Wheel: delta));

    /// <summary>Takes the pointer off the screen (hover ends).</summary>
    public static void Leave() => InputSystem.Script(new PointerInput(PointerInputKind.Leave, default));
}

/// <summary>Keyboard state for this frame, and scripted key input for tests.</summary>
public static class Keys
{
    /// <summary>True while the key is held.</summary>
    public static bool Down(Key key) => InputSystem.KeyIsDown(key);

    /// <summary>True only in the frame the key went down.</summary>
    public static bool Pressed(Key key) => InputSystem.KeyWasPressed(key);

    /// <summary>The characters typed this frame.</summary>
    public static string Text => InputSystem.TypedText;

    /// <summary>Clipboard text Ctrl+V pastes: what a test set, else the backend's system clipboard (<see cref="IPlatformBackend.ReadClipboard"/>).</summary>
    public static string Clipboard { get => InputSystem.ClipboardText(); set => InputSystem.ClipboardOverride = value; }

    /// <summary>The key goes down next frame and up the frame after.</summary>
    public static void Tap(Key key)
    {
        InputSystem.Script(new PointerInput(PointerInputKind.KeyDown, default, Key: key));
        InputSystem.Script(new PointerInput(PointerInputKind.KeyUp, default, Key: key), frameOffset: 1);
    }

    /// <summary>The key goes down next frame and stays held until <see cref="Lift"/>.</summary>
    public static void Hold(Key key) => InputSystem.Script(new PointerInput(PointerInputKind.KeyDown, default, Key: key));

    public static void Lift(Key key) => InputSystem.Script(new PointerInput(PointerInputKind.KeyUp, default, Key: key));

    /// <summary>The characters arrive as next frame's typed text.</summary>
    public static void Type(string text) => InputSystem.Script(new PointerInput(PointerInputKind.Text, default, Text: text));
}

/// <summary>Global input gates and the back key.</summary>
public static class Controls
{
    /// <summary>Set by the game while it must not take touches: suppresses Pressed and Clicked (releases still arrive).</summary>
    public static bool Blocked { get; set; }

    /// <summary>True only in the frame Escape went down, and not when it unfocused a text field.</summary>
    public static bool BackPressed => InputSystem.BackThisFrame;
}

/// <summary>Scripted window notifications for the headless host; each reaches the next frame's phase 1.</summary>
public static class Window
{
    public static void Pause() => Send(WindowEvent.Pause);
    public static void Resume() => Send(WindowEvent.Resume);
    /// <summary>Focus lost (false) or gained (true).</summary>
    public static void Focus(bool focused) => Send(focused ? WindowEvent.FocusGained : WindowEvent.FocusLost);
    public static void Close() => Send(WindowEvent.Close);

    private static void Send(WindowEvent e)
    {
        if (EngineLoop.Backend is HeadlessBackend h) h.Send(e);
        else Log.Warn($"[engine] scripted window event {e} ignored: not headless");
    }
}

/// <summary>The desktop backend's way in: one <see cref="InputState"/> per frame, before the frame's input dispatch.</summary>
public static class InputDevice
{
    /// <summary>Queues the device state for the coming dispatch (later submits before it are merged in order).</summary>
    public static void Submit(in InputState state) => InputSystem.SubmitDevice(state);

    /// <summary>True when the pointer was over the screen at the last frame's input dispatch.</summary>
    public static bool PointerInside => InputSystem.PointerInside;

    /// <summary>Reads a clipboard for Ctrl+V when the backend has none of its own (a tool's host); null keeps only the test override.</summary>
    public static Func<string?>? ClipboardReader { get; set; }
}
