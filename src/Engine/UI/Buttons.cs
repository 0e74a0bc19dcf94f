using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// The screen's single click handler: buttons without their own handlers send their clicks to the nearest
/// ancestor implementing this, which switches on the clicked object's name.
/// </summary>
public interface IClickReceiver
{
    void OnButtonClick(SceneObject clicked);
}

public enum ButtonState { Normal, Hover, Pressed, Off }

/// <summary>
/// Click behaviour on an object with a collider. A click calls every handler in <see cref="OnClick"/> when the list
/// is not empty, else the nearest ancestor <see cref="IClickReceiver"/>. With <see cref="Clickable"/> false clicks are
/// ignored and the look shows the off state. The look (per-state colour or sprite) goes to <see cref="Target"/>,
/// by default the widget on the same object; with <see cref="PressScale"/> below 1 the object also dips while held.
/// A game's own look is a subclass that sets these in its constructor.
/// </summary>
public class ButtonWidget : Component, IPointerHandler
{
    private bool _clickable = true;
    private bool _hover, _pressed;
    private Vector3 _restScale = Vector3.One;
    private bool _dipped;

    /// <summary>The object's scale while held, as a share of its scale at rest (1: no dip).</summary>
    public float PressScale { get; set; } = 1f;
    private Color? _normalColor;
    private string? _normalSprite;

    /// <summary>The click handlers; replace, add to or remove from it freely.</summary>
    public List<Action> OnClick { get; set; } = new();

    /// <summary>The widget whose colour and sprite show the state; null uses the widget on this object.</summary>
    public Widget? Target { get; set; }

    public Color? HoverColor { get; set; }
    public Color? PressedColor { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color? OffColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? OffSprite { get; set; }

    /// <summary>The colour shown in the normal state; taken from the target the first time the state changes.</summary>
    public Color NormalColor { get => _normalColor ?? Look?.Color ?? Color.White; set { _normalColor = value; ApplyState(); } }

    public string? NormalSprite { get => _normalSprite ?? (Look as ImageWidget)?.Sprite; set { _normalSprite = value; ApplyState(); } }

    public bool Clickable
    {
        get => _clickable;
        set { if (_clickable == value) return; _clickable = value; ApplyState(); }
    }

    public ButtonState State => !_clickable || !IsEnabled ? ButtonState.Off : _pressed ? ButtonState.Pressed : _hover ? ButtonState.Hover : ButtonState.Normal;

    private Widget? Look => Target ?? (Object != null ? Object.Get<Widget>() : null);

    protected internal override void Created()
    {
        if (!_clickable) ApplyState();
    }

    protected internal override void Enabled() => ApplyState();

    protected internal override void Disabled()
    {
        _hover = false; _pressed = false;
        Undip();
        ApplyState();
    }

    public virtual void OnEntered(bool held) { _hover = true; ApplyState(); }
    public virtual void OnExited(bool held) { _hover = false; ApplyState(); }

    public virtual void OnPressed()
    {
        _pressed = true;
        ApplyState();
        if (!_clickable || PressScale == 1f || _dipped) return;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * PressScale;
        _dipped = true;
    }

    public virtual void OnReleased(bool cancelled)
    {
        _pressed = false;
        Undip();
        ApplyState();
    }

    private void Undip()
    {
        if (!_dipped) return;
        _dipped = false;
        Transform.LocalScale = _restScale;
    }

    public virtual void OnClicked(int count)
    {
        if (!IsActiveAndEnabled) return;
        Click();
    }

    /// <summary>
    /// Runs the click as if the button was clicked: the handlers, else the receiver. Returns whether it was
    /// handled: false for a button that is not clickable or that has neither handlers nor a receiver.
    /// </summary>
    public bool Click()
    {
        if (!_clickable) return false;
        if (OnClick.Count > 0)
        {
            foreach (var h in OnClick.ToArray())
            {
                try { h(); }
                catch (Exception e) { Scene.LogHookError(this, "OnClick", e); }
            }
            return true;
        }
        for (var p = Object.Parent; p != null; p = p.Parent)
        {
            var r = p.Get<IClickReceiver>();
            if (r == null) continue;
            var clicked = Object;
            if (r is Component c) Scene.Invoke(c, "OnButtonClick", _ => r.OnButtonClick(clicked));
            else r.OnButtonClick(clicked);
            return true;
        }
        return false;
    }

    private ButtonState _shown = ButtonState.Normal;

    private void ApplyState()
    {
        var look = Look;
        if (look == null || Object == null) return;
        var s = State;
        // The normal look is taken from the target when the button first leaves it, so the game may colour the
        // target freely after adding the button.
        if (s == _shown && s == ButtonState.Normal && _normalColor == null) return;
        if (_shown == ButtonState.Normal && s != ButtonState.Normal)
        {
            _normalColor ??= look.Color;
            if (look is ImageWidget im) _normalSprite ??= im.Sprite;
        }
        _shown = s;
        var normal = _normalColor ?? look.Color;
        look.Color = s switch
        {
            ButtonState.Off => OffColor ?? normal,
            ButtonState.Pressed => PressedColor ?? normal,
            ButtonState.Hover => HoverColor ?? normal,
            _ => normal,
        };
        if (look is ImageWidget img)
        {
            var sprite = s switch
            {
                ButtonState.Off => OffSprite,
                ButtonState.Pressed => PressedSprite,
                ButtonState.Hover => HoverSprite,
                _ => null,
            } ?? _normalSprite ?? img.Sprite;
            img.Sprite = sprite;
        }
    }
}

/// <summary>
/// An on/off switch. A click flips it; in a radio <see cref="Group"/> (non-zero) a click only turns it on and the
/// group's other toggles go off. The check mark object is shown while on. Handlers run on every change.
/// </summary>
public class ToggleWidget : Component, IPointerHandler
{
    private static readonly List<ToggleWidget> Live = new();
    private bool _on;

    /// <summary>0 for a lone toggle; toggles sharing a non-zero group behave as radio buttons.</summary>
    public int Group { get; set; }

    /// <summary>Whether a radio toggle may be turned off by clicking it again.</summary>
    public bool OptionCanBeNone { get; set; }

    /// <summary>Shown while on, hidden while off.</summary>
    public SceneObject? CheckMark { get; set; }

    /// <summary>Change handlers, called with the new value.</summary>
    public List<Action<bool>> Changed { get; set; } = new();

    public bool IsOn
    {
        get => _on;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value; notify false changes it silently.</summary>
    public void Set(bool on, bool notify = true)
    {
        if (_on == on) { ShowMark(); return; }
        _on = on;
        if (on && Group != 0)
            foreach (var t in Live.ToArray())
                if (t != this && t.Group == Group && t._on && t.IsAlive) t.Set(false, notify);
        ShowMark();
        if (!notify) return;
        foreach (var h in Changed.ToArray())
        {
            try { h(on); }
            catch (Exception e) { Scene.LogHookError(this, "Changed", e); }
        }
    }

    private void ShowMark()
    {
        if (CheckMark != null && CheckMark.IsAlive && CheckMark.OwnActive != _on) CheckMark.SetActive(_on);
    }

    public void OnClicked(int count)
    {
        if (!IsActiveAndEnabled) return;
        if (Group != 0 && _on && !OptionCanBeNone) return;
        IsOn = !_on;
    }

    protected internal override void Created() { if (!Live.Contains(this)) Live.Add(this); ShowMark(); }

    protected internal override void Destroyed() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
