using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// The root of the HUD's virtual pixel space: the logical screen is 720 × 1280 virtual pixels (active height 1280),
/// origin at the centre, y up. It scales its object by 2 ÷ height × <see cref="ScaleOverride"/> so a HUD camera of
/// size 1 shows exactly the active height.
/// </summary>
public class HudScaler : Component
{
    /// <summary>Virtual pixels across the screen height.</summary>
    public const float ActiveHeight = 1280f;

    private float _override = 1f;

    /// <summary>The game's wide-screen factor (1 at 9:16).</summary>
    public float ScaleOverride
    {
        get => _override;
        set { _override = value <= 0 || float.IsNaN(value) ? 1f : value; Apply(); }
    }

    /// <summary>World units per virtual pixel.</summary>
    public float UnitScale => 2f / ActiveHeight * _override;

    /// <summary>The virtual screen width at the current logical aspect (720 at 9:16).</summary>
    public static float ActiveWidth => ActiveHeight * Display.Width / Display.Height;

    protected internal override void Created() => Apply();

    protected internal override void Started() => Apply();

    /// <summary>Sets the object's scale now (the game may call it after changing the camera).</summary>
    public void Apply()
    {
        if (Object == null) return;
        var s = UnitScale;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Logical screen pixels (bottom-left origin) → virtual pixels (centre origin).</summary>
    public static Vector2 ScreenToVirtual(Vector2 screen)
    {
        var k = ActiveHeight / Display.Height;
        return new Vector2((screen.X - Display.Width * 0.5f) * k, (screen.Y - Display.Height * 0.5f) * k);
    }

    /// <summary>Virtual pixels (centre origin) → logical screen pixels.</summary>
    public static Vector2 VirtualToScreen(Vector2 v)
    {
        var k = Display.Height / ActiveHeight;
        return new Vector2(v.X * k + Display.Width * 0.5f, v.Y * k + Display.Height * 0.5f);
    }
}
