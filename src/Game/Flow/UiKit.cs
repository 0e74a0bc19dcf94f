using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// A click target made of a collider and this handler: it calls <see cref="OnClick"/> when the pointer is released
/// over it, and dips its object's scale while pressed so that a press is seen.
/// </summary>
public class ClickRelay : Component, IPointerHandler
{
    public Action<SceneObject>? OnClick;
    public bool Clickable = true;
    private Vector3 _rest = Vector3.One;
    private bool _down;

    /// <summary>Set by a scroll list when the press turned into a drag, so the release is not a click.</summary>
    public bool SuppressNextClick;

    public void OnPressed()
    {
        if (!Clickable) return;
        _down = true;
        _rest = Transform.LocalScale;
        Transform.LocalScale = _rest * 0.94f;
    }

    public void OnReleased(bool cancelled)
    {
        if (_down) Transform.LocalScale = _rest;
        _down = false;
    }

    public void OnClicked(int count)
    {
        if (SuppressNextClick) { SuppressNextClick = false; return; }
        if (!Clickable) return;
        OnClick?.Invoke(Object);
    }

    /// <summary>Calls the click as if the player had pressed it (bots and tests use it too).</summary>
    public void Click()
    {
        if (Clickable) OnClick?.Invoke(Object);
    }
}

/// <summary>Small builders for the screens and popups: nodes, images, labels and buttons in the parent's units.</summary>
public static class UiKit
{
    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, float z = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SpriteView Image(SceneObject parent, string name, string sprite, float x, float y, float w, float h, float z = 0, Color? tint = null)
    {
        var o = Node(parent, name, x, y, z);
        var v = o.Add<SpriteView>();
        v.Sprite = sprite;
        v.Size = new Vector2(w, h);
        v.Tint = tint ?? Color.White;
        return v;
    }

    /// <summary>
    /// A label. With a box (<paramref name="boxW"/> × <paramref name="boxH"/>, in the parent's units) its text wraps
    /// to the box and shrinks until it fits; without one it stays on its own lines.
    /// </summary>
    public static WorldText Label(SceneObject parent, string name, string text, float x, float y, float size, Color? color = null, float z = -0.5f,
        TextAlign align = TextAlign.Center, float boxW = 0, float boxH = 0)
    {
        var o = Node(parent, name, x, y, z);
        var t = o.Add<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.MaxWidth = boxW;
        t.MaxHeight = boxH;
        return t;
    }

    /// <summary>A sprite with a caption and a collider of its size; the click calls <paramref name="onClick"/> with the button's object.</summary>
    public static ClickRelay Button(SceneObject parent, string name, string sprite, float x, float y, float w, float h,
        string? caption, Action<SceneObject>? onClick, float z = -1f, float captionSize = 0f)
    {
        var img = Image(parent, name, sprite, x, y, w, h, z);
        var o = img.Object;
        var box = o.Add<HitBox>();
        box.Size = new Vector2(w, h);
        var relay = o.Add<ClickRelay>();
        relay.OnClick = onClick;
        if (!string.IsNullOrEmpty(caption))
            Caption(Label(o, "Label", caption, 0, 0, captionSize > 0 ? captionSize : h * 0.42f, Color.White, -0.5f, boxW: CaptionWidth(w), boxH: CaptionHeight(h)));
        return relay;
    }

    /// <summary>A button's white caption gets a dark rim, so it reads on the light faces (orange, green) too.</summary>
    private static WorldText Caption(WorldText t)
    {
        t.OutlineColor = new Color(0.12f, 0.06f, 0.1f, 0.55f);
        t.OutlineWidth = 0.06f;
        return t;
    }

    /// <summary>The box a caption of a button <paramref name="w"/> wide gets: the face inside its rounded ends.</summary>
    public static float CaptionWidth(float w) => MathF.Max(1, w - 28);

    /// <summary>The box a caption of a button <paramref name="h"/> high gets.</summary>
    public static float CaptionHeight(float h) => MathF.Max(1, h - 14);

    /// <summary>A full-area collider with no handler: it stops touches reaching anything behind it.</summary>
    public static HitBox Blocker(SceneObject parent, string name, float w, float h, float z = 0)
    {
        var o = Node(parent, name, 0, 0, z);
        var box = o.Add<HitBox>();
        box.Size = new Vector2(w, h);
        return box;
    }

    /// <summary>A button whose caption is a text of the table, in the chosen language (see <see cref="TableText"/>).</summary>
    public static ClickRelay Button(SceneObject parent, string name, string sprite, float x, float y, float w, float h,
        int captionText, Action<SceneObject>? onClick, float z = -1f, float captionSize = 0f)
    {
        var relay = Button(parent, name, sprite, x, y, w, h, null, onClick, z, captionSize);
        Caption(Label(relay.Object, "Label", captionText, 0, 0, captionSize > 0 ? captionSize : h * 0.42f, Color.White, -0.5f,
            boxW: CaptionWidth(w), boxH: CaptionHeight(h)));
        return relay;
    }

    /// <summary>A label showing a text of the table in the chosen language, read again whenever it shows (see <see cref="TableText"/>).</summary>
    public static WorldText Label(SceneObject parent, string name, int text, float x, float y, float size, Color? color = null, float z = -0.5f,
        TextAlign align = TextAlign.Center, float boxW = 0, float boxH = 0)
    {
        var t = Label(parent, name, "", x, y, size, color, z, align, boxW, boxH);
        var tt = t.Object.Add<TableText>();
        tt.Index = text;
        tt.Refresh();
        return t;
    }

    /// <summary>Sets the caption label of a button made by <see cref="Button"/>.</summary>
    public static void SetCaption(SceneObject button, string text)
    {
        var t = button.Child("Label")?.Get<WorldText>();
        if (t != null) t.Text = text;
    }

    /// <summary>Sets a label's text, turning every backslash followed by n into a line break.</summary>
    public static void SetText(WorldText? label, string? text)
    {
        if (label == null) return;
        var s = string.IsNullOrEmpty(text) ? "" : text.Replace("\\n", "\n");
        if (label.Text != s) label.Text = s;
    }
}

/// <summary>
/// Keeps a label on one text of the table: read again every time the label shows, so it follows the language chosen
/// at boot or in the options (the screens are built before the texts load).
/// </summary>
public class TableText : Component
{
    public int Index;

    protected override void Enabled() => Refresh();

    /// <summary>Shows the text of <see cref="Index"/> in the current language.</summary>
    public void Refresh() => UiKit.SetText(Object.Get<WorldText>(), FlowText.Get(Index));

    /// <summary>Every table label of the scene, shown or not, takes its text again (after the texts load or the language changes).</summary>
    public static void RefreshAll()
    {
        foreach (var t in Scene.FindAll<TableText>(includeInactive: true)) t.Refresh();
    }
}
