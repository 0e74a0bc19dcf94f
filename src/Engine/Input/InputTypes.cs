using System.Numerics;

namespace Threematch.Engine;

/// <summary>Mouse buttons. Left is the touch; right and middle reach only handlers that ask for button identity.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keyboard keys the engine knows, independent of any window library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Escape, Enter, Tab, Backspace, Delete, Insert, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, KeypadEnter,
}

/// <summary>
/// What a device backend reports for one frame: pointer position in logical screen pixels (bottom-left origin,
/// y up), button levels and edges, wheel movement, key levels and the characters typed. The desktop fills one per
/// frame and hands it to <see cref="InputDevice.Submit"/>; edges let a press and release inside one frame both count.
/// </summary>
public struct InputState
{
    public Vector2 PointerPosition;
    /// <summary>False when the pointer is outside the logical screen (hover ends).</summary>
    public bool PointerInside;
    /// <summary>Current level per <see cref="PointerButton"/> (left, right, middle).</summary>
    public bool LeftDown, RightDown, MiddleDown;
    /// <summary>Went down / up since the previous report.</summary>
    public bool LeftPressed, LeftReleased, RightPressed, RightReleased, MiddlePressed, MiddleReleased;
    /// <summary>Wheel movement since the previous report; negative is down.</summary>
    public float Wheel;
    /// <summary>Keys held now.</summary>
    public HashSet<Key>? KeysDown;
    /// <summary>Keys that went down since the previous report (so a tap shorter than a frame still counts).</summary>
    public HashSet<Key>? KeysPressed;
    /// <summary>Characters typed since the previous report.</summary>
    public string? Text;
}

/// <summary>Pointer events delivered in phase 3 to handler components on the hit object. Every method has an empty default.</summary>
public interface IPointerHandler
{
    /// <summary>Left button went down over this object; it became the press origin.</summary>
    void OnPressed() { }
    /// <summary>The pointer came over this object; held tells whether the left button is down.</summary>
    void OnEntered(bool held) { }
    void OnExited(bool held) { }
    /// <summary>To the press origin each frame the pointer moves while held; delta in screen pixels, y up.</summary>
    void OnDragged(Vector2 delta) { }
    /// <summary>Always to the press origin; cancelled when focus was lost while held.</summary>
    void OnReleased(bool cancelled) { }
    /// <summary>Release over the origin; count 2 for a second click within 0.3 s real time and 4 px.</summary>
    void OnClicked(int count) { }
    /// <summary>Wheel movement over this object (negative = down).</summary>
    void OnScrolled(float delta) { }
}

/// <summary>Pointer events with button identity, for the editor toolkit: every button, not only the left one.</summary>
public interface IPointerButtonHandler
{
    void OnButtonPressed(PointerButton button) { }
    void OnButtonDragged(PointerButton button, Vector2 delta) { }
    void OnButtonReleased(PointerButton button, bool cancelled) { }
    void OnButtonClicked(PointerButton button, int count) { }
}

/// <summary>Receives drags and wheel movement of any object below it (scroll areas), besides the hit object's own handlers.</summary>
public interface IDragReceiver
{
    void OnChildPressed(SceneObject origin) { }
    void OnChildDragged(SceneObject origin, Vector2 delta) { }
    void OnChildReleased(SceneObject origin, bool cancelled) { }
    void OnChildScrolled(SceneObject hovered, float delta) { }
}

/// <summary>A collider the input system keeps in its list of live ones while it is enabled on an active object.</summary>
internal interface ILiveCollider
{
    int LiveSlot { get; set; }
    bool ContainsLocal(Vector2 p);
}

/// <summary>The colliders enabled on active objects, in no particular order (a hover test's candidates).</summary>
internal static class LiveColliders
{
    internal static readonly List<Component> All = new();

    internal static void Add(Component c)
    {
        ((ILiveCollider)c).LiveSlot = All.Count;
        All.Add(c);
    }

    internal static void Remove(Component c)
    {
        var slot = ((ILiveCollider)c).LiveSlot;
        if (slot < 0 || slot >= All.Count || !ReferenceEquals(All[slot], c)) return;
        var last = All[^1];
        All[slot] = last;
        ((ILiveCollider)last).LiveSlot = slot;
        All.RemoveAt(All.Count - 1);
        ((ILiveCollider)c).LiveSlot = -1;
    }
}

/// <summary>A box collider in local x-y, tested in the plane of the camera that sees it.</summary>
public class HitBox : Component, ILiveCollider
{
    int ILiveCollider.LiveSlot { get; set; } = -1;
    protected internal override void Enabled() => LiveColliders.Add(this);
    protected internal override void Disabled() => LiveColliders.Remove(this);

    private Vector2 _size = Vector2.One;
    private Vector2 _center;

    public Vector2 Size { get => _size; set { if (value != _size) { _size = value; Scene.StructureChanged(); } } }
    public Vector2 Center { get => _center; set { if (value != _center) { _center = value; Scene.StructureChanged(); } } }

    /// <summary>True when the local point lies inside (edges included).</summary>
    public bool ContainsLocal(Vector2 p) =>
        MathF.Abs(p.X - Center.X) <= MathF.Abs(Size.X) * 0.5f && MathF.Abs(p.Y - Center.Y) <= MathF.Abs(Size.Y) * 0.5f;
}

/// <summary>A circle collider in local x-y.</summary>
public class HitCircle : Component, ILiveCollider
{
    int ILiveCollider.LiveSlot { get; set; } = -1;
    protected internal override void Enabled() => LiveColliders.Add(this);
    protected internal override void Disabled() => LiveColliders.Remove(this);

    private float _radius = 0.5f;
    private Vector2 _center;

    public float Radius { get => _radius; set { if (value != _radius) { _radius = value; Scene.StructureChanged(); } } }
    public Vector2 Center { get => _center; set { if (value != _center) { _center = value; Scene.StructureChanged(); } } }

    public bool ContainsLocal(Vector2 p) => Vector2.DistanceSquared(p, Center) <= Radius * Radius;
}
