namespace Threematch.Engine;

/// <summary>
/// Single-line text input. A click focuses it (pressing anything else, or Escape, removes the focus). While focused
/// it takes typed characters, Backspace, Delete, Left/Right, Home/End, Enter (submit, then unfocus) and Ctrl+V.
/// The label shows the value with a caret, or <see cref="Placeholder"/> while empty and unfocused. The label is a
/// toolkit <see cref="TextWidget"/> or a <see cref="WorldText"/> (<see cref="WorldLabel"/>); either lays out the text as
/// every label does, so Arabic reads right to left with the caret on its logical place. The length limit counts
/// characters (a Hangul syllable or an Arabic letter is one), and typing or pasting past it keeps what fits.
/// </summary>
public class TextField : Component, IPointerHandler, IKeyboardFocus
{
    private string _value = "";
    private int _caret;

    /// <summary>The label that shows the text; the game may place and style it.</summary>
    public TextWidget? Label { get => _label; set { _label = value; Refresh(); } }
    private TextWidget? _label;

    /// <summary>A world-space label that shows the text (used when the field sits among the game's own labels).</summary>
    public WorldText? WorldLabel { get => _worldLabel; set { _worldLabel = value; Refresh(); } }
    private WorldText? _worldLabel;

    /// <summary>Shown while empty and unfocused; the game may overwrite it.</summary>
    public string Placeholder { get => _placeholder; set { _placeholder = value ?? ""; Refresh(); } }
    private string _placeholder = "";

    /// <summary>0 means no limit (in characters).</summary>
    public int MaxLength { get; set; }

    public List<Action<string>> Changed { get; set; } = new();
    public List<Action<string>> Submitted { get; set; } = new();

    public bool IsFocused => ReferenceEquals(InputSystem.Focused, this);

    public int Caret => _caret;

    public string Value
    {
        get => _value;
        set
        {
            var v = Clip(Sanitize(value ?? ""));
            if (v == _value) { Refresh(); return; }
            _value = v;
            _caret = Math.Min(_caret, _value.Length);
            Refresh();
            Notify(Changed, _value, "Changed");
        }
    }

    SceneObject IKeyboardFocus.FocusObject => Object;

    public void Focus() { if (IsActiveAndEnabled) InputSystem.SetFocus(this); }

    public void Unfocus() { if (IsFocused) InputSystem.SetFocus(null); }

    public void OnClicked(int count) => Focus();

    void IKeyboardFocus.OnFocusChanged(bool focused)
    {
        if (focused) _caret = _value.Length;
        Refresh();
    }

    void IKeyboardFocus.OnKeyboard()
    {
        var ctrl = Keys.Down(Key.LeftControl) || Keys.Down(Key.RightControl);
        var text = Keys.Text;
        if (ctrl && Keys.Pressed(Key.V)) Insert(Keys.Clipboard);
        else if (text.Length > 0) Insert(text);
        if (Keys.Pressed(Key.Backspace) && _caret > 0)
        {
            var n = PrevLen();
            Set(_value.Remove(_caret - n, n), _caret - n);
        }
        if (Keys.Pressed(Key.Delete) && _caret < _value.Length)
        {
            var n = char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length ? 2 : 1;
            Set(_value.Remove(_caret, n), _caret);
        }
        if (Keys.Pressed(Key.Left) && _caret > 0) { _caret -= PrevLen(); Refresh(); }
        if (Keys.Pressed(Key.Right) && _caret < _value.Length) { _caret += char.IsHighSurrogate(_value[_caret]) && _caret + 1 < _value.Length ? 2 : 1; Refresh(); }
        if (Keys.Pressed(Key.Home)) { _caret = 0; Refresh(); }
        if (Keys.Pressed(Key.End)) { _caret = _value.Length; Refresh(); }
        if (Keys.Pressed(Key.Enter) || Keys.Pressed(Key.KeypadEnter))
        {
            Notify(Submitted, _value, "Submitted");
            Unfocus();
        }
    }

    private int PrevLen() => _caret >= 2 && char.IsLowSurrogate(_value[_caret - 1]) && char.IsHighSurrogate(_value[_caret - 2]) ? 2 : 1;

    private void Insert(string s)
    {
        s = Sanitize(s);
        if (s.Length == 0) return;
        if (MaxLength > 0)
        {
            var room = MaxLength - CharCount(_value);
            if (room <= 0) return;
            s = Take(s, room);
        }
        Set(_value.Insert(_caret, s), _caret + s.Length);
    }

    private void Set(string v, int caret)
    {
        var changed = v != _value;
        _value = v;
        _caret = Math.Clamp(caret, 0, v.Length);
        Refresh();
        if (changed) Notify(Changed, _value, "Changed");
    }

    /// <summary>Drops control characters and line breaks (a single-line field).</summary>
    private static string Sanitize(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    private string Clip(string s) => MaxLength > 0 && CharCount(s) > MaxLength ? Take(s, MaxLength) : s;

    private static int CharCount(string s) => s.EnumerateRunes().Count();

    private static string Take(string s, int runes)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in s.EnumerateRunes()) { if (runes-- <= 0) break; sb.Append(r.ToString()); }
        return sb.ToString();
    }

    private void Notify(List<Action<string>> handlers, string v, string hook)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(v); } catch (Exception e) { Scene.LogHookError(this, hook, e); }
        }
    }

    protected internal override void Created()
    {
        _label ??= Object.GetInChildren<TextWidget>(includeInactive: true);
        if (_label == null) _worldLabel ??= Object.GetInChildren<WorldText>(includeInactive: true);
        Refresh();
    }

    protected internal override void Disabled() => Unfocus();

    /// <summary>What the label shows: the value with the caret while focused, else the value or the placeholder.</summary>
    public string Shown => IsFocused ? _value.Insert(_caret, "|") : _value.Length == 0 ? _placeholder : _value;

    private void Refresh()
    {
        var label = _label;
        if (label != null && label.IsAlive)
        {
            label.SupportMarkup = false;
            label.Text = Shown;
        }
        var world = _worldLabel;
        if (world != null && world.IsAlive)
        {
            world.SupportMarkup = false;
            world.Text = Shown;
        }
    }
}
