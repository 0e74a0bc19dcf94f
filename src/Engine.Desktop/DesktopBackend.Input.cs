/*
 * Turns Raylib's mouse, key and character state into one InputState per polled frame for the
 * engine. The backend's constructor creates the reader once the window is open, and PollEvents
 * polls it as its last step, so a frame that returns early on a close request submits no input.
 * Each poll refills the same sets and text buffer, looks keys up through a fixed table, and passes
 * the result to InputDevice.Submit. Pointer mapping is borrowed from the backend as two delegates.
 */
using System.Numerics;
using Raylib_cs;
using Threematch.Engine;

namespace Threematch.Engine.Desktop;

public sealed partial class DesktopBackend
{
    /// <summary>
    /// Null until InitInputDevice runs; ReadClipboard returns null until then.
    /// </summary>
    private RaylibInput? _input;

    /// <summary>
    /// Both delegates read the window size on each call, so the mapping follows a resize without
    /// rebuilding the reader.
    /// </summary>
    partial void InitInputDevice() => _input = new RaylibInput(WindowToLogical, IsOnCanvas);

    partial void PollInputDevice() => _input?.Poll();

    /// <summary>The system clipboard's text for a paste into a text field.</summary>
    public string? ReadClipboard() => _input != null ? Raylib.GetClipboardText_() : null;
}

/// <summary>
/// Reads the mouse and keyboard once per frame and hands the engine one <see cref="InputState"/>. The mouse is mapped
/// from window pixels (y down) through the letterbox into logical screen pixels (bottom-left origin, y up).
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Only keys listed here can reach KeysDown or KeysPressed; a new engine key needs a pair in
    /// BuildMap.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    // Editing keys repeat while held so text fields can be used normally; every other key counts once.
    private static readonly HashSet<Key> Repeating = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    /// <summary>
    /// This set itself, not a copy, is assigned to the submitted state, and the next Poll clears
    /// it. The same holds for _pressed.
    /// </summary>
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly System.Text.StringBuilder _text = new();

    private readonly Func<Vector2, Vector2> _toLogical;
    private readonly Func<Vector2, bool> _onCanvas;

    public RaylibInput(Func<Vector2, Vector2> toLogical, Func<Vector2, bool> onCanvas)
    {
        _toLogical = toLogical;
        _onCanvas = onCanvas;
    }

    public void Poll()
    {
        var mouse = Raylib.GetMousePosition();
        // Not clamped: a mouse over the left bar gives a negative X, which is why PointerInside is
        // sent along.
        var pos = _toLogical(mouse);
        // Takes the raw window position because IsOnCanvas does the mapping itself; passing pos
        // would map it twice.
        var inside = _onCanvas(mouse);

        _down.Clear();
        _pressed.Clear();
        foreach (var (key, rk) in Map)
        {
            if (Raylib.IsKeyDown(rk)) _down.Add(key);
            if (Raylib.IsKeyPressed(rk) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rk))) _pressed.Add(key);
        }
        var text = _text;
        text.Clear();
        // Each call takes one character off Raylib's queue and 0 means it is empty; the guard caps
        // a frame at 64.
        for (var guard = 0; guard < 64; guard++)
        {
            var cp = Raylib.GetCharPressed();
            if (cp <= 0) break;
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped. A code point above 0xFFFF adds two chars.
            if (cp < 0x110000 && (cp < 0xD800 || cp > 0xDFFF)) text.Append(char.ConvertFromUtf32(cp));
        }

        var state = new InputState
        {
            PointerPosition = pos,
            PointerInside = inside && Raylib.IsWindowFocused(),
            LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            RightDown = Raylib.IsMouseButtonDown(MouseButton.Right),
            MiddleDown = Raylib.IsMouseButtonDown(MouseButton.Middle),
            LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right),
            RightReleased = Raylib.IsMouseButtonReleased(MouseButton.Right),
            MiddlePressed = Raylib.IsMouseButtonPressed(MouseButton.Middle),
            MiddleReleased = Raylib.IsMouseButtonReleased(MouseButton.Middle),
            Wheel = Raylib.GetMouseWheelMove(),
            // Empty sets and texts go as null: nothing to merge, and no enumerator or string per quiet frame.
            KeysDown = _down.Count > 0 ? _down : null,
            KeysPressed = _pressed.Count > 0 ? _pressed : null,
            Text = text.Length > 0 ? text.ToString() : null,
        };
        InputDevice.Submit(state);
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The offsets rely on both enums numbering these runs consecutively: i = 2 pairs Key.A + 2
        // with KeyboardKey.A + 2. Reordering either enum would silently mismatch keys.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Space, KeyboardKey.Space), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }
}
