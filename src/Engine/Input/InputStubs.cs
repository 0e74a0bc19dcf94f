using System.Numerics;

namespace Threematch.Engine;

/// <summary>Routes the pointer and keys in phase 3.</summary>
internal static class InputSystem
{
    internal static void Dispatch() { }
    internal static void CancelHeldPointer() { }
    internal static void Reset() { }
}

/// <summary>Pointer events delivered to handler components on the hit object. Every method has an empty default.</summary>
public interface IPointerHandler
{
    void OnPressed() { }
    void OnEntered(bool held) { }
    void OnExited(bool held) { }
    void OnDragged(Vector2 delta) { }
    /// <summary>Always to the press origin; cancelled when focus was lost while held.</summary>
    void OnReleased(bool cancelled) { }
    void OnClicked(int count) { }
    void OnScrolled(float delta) { }
}

/// <summary>A box collider in local x-y.</summary>
public class HitBox : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Center { get; set; }
}

/// <summary>A circle collider in local x-y.</summary>
public class HitCircle : Component
{
    public float Radius { get; set; } = 0.5f;
    public Vector2 Center { get; set; }
}
