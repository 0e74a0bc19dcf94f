using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The game's button: the toolkit's button behaviour (handlers, clickable, handled) in the game's look, which
/// dips the button while it is held. A scroll list marks a press that turned into a drag, so its release is no click.
/// </summary>
public class ClickRelay : ButtonWidget
{
    public ClickRelay() => PressScale = 0.94f;

    /// <summary>Set by a scroll list when the press turned into a drag, so the release is not a click.</summary>
    public bool SuppressNextClick;

    public override void OnClicked(int count)
    {
        if (SuppressNextClick) { SuppressNextClick = false; return; }
        base.OnClicked(count);
    }
}

/// <summary>Small builders for the screens and popups: nodes, images, labels and buttons in the parent's units.</summary>
public static class UiKit
{
    /// <summary>Puts an object and everything under it on one layer (a clone keeps its template's layer).</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.ChildList) SetLayer(c, layer);
    }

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
        if (onClick != null) relay.OnClick.Add(() => onClick(o));
        if (!string.IsNullOrEmpty(caption))
            Caption(Label(o, "Label", caption, 0, 0, captionSize > 0 ? captionSize : h * 0.42f, Color.White, -0.5f, boxW: CaptionWidth(w), boxH: CaptionHeight(h)));
        return relay;
    }

    /// <summary>A button's white caption gets a dark rim, so it reads on the light faces (orange, green) too.</summary>
    public static WorldText Caption(WorldText t)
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

    /// <summary>An image of <paramref name="size"/> at its parent's origin, for a layout to place.</summary>
    public static SpriteView Image(SceneObject parent, string name, string sprite, Vector2 size, float z = 0) =>
        Image(parent, name, sprite, 0, 0, size.X, size.Y, z);

    /// <summary>A label of one table text wrapped and shrunk to <paramref name="box"/>, at its parent's origin, for a layout to place.</summary>
    public static WorldText Label(SceneObject parent, string name, int text, float size, Vector2 box, Color? color = null, float z = -0.5f,
        TextAlign align = TextAlign.Center) => Label(parent, name, text, 0, 0, size, color, z, align, box.X, box.Y);

    /// <summary>A label set by code, wrapped and shrunk to <paramref name="box"/>, at its parent's origin, for a layout to place.</summary>
    public static WorldText Label(SceneObject parent, string name, string text, float size, Vector2 box, Color? color = null, float z = -0.5f,
        TextAlign align = TextAlign.Center) => Label(parent, name, text, 0, 0, size, color, z, align, box.X, box.Y);

    /// <summary>A button of <paramref name="size"/> with a table caption, at its parent's origin, for a layout to place.</summary>
    public static ClickRelay Button(SceneObject parent, string name, string sprite, Vector2 size, int captionText, Action<SceneObject>? onClick,
        float z = -1f, float captionSize = 0f) => Button(parent, name, sprite, 0, 0, size.X, size.Y, captionText, onClick, z, captionSize);

    /// <summary>A button of <paramref name="size"/> with a caption set by code, at its parent's origin, for a layout to place.</summary>
    public static ClickRelay Button(SceneObject parent, string name, string sprite, Vector2 size, string? caption, Action<SceneObject>? onClick,
        float z = -1f, float captionSize = 0f) => Button(parent, name, sprite, 0, 0, size.X, size.Y, caption, onClick, z, captionSize);

    /// <summary>A touch blocker of <paramref name="size"/> at its parent's origin.</summary>
    public static HitBox Blocker(SceneObject parent, string name, Vector2 size, float z = 0) => Blocker(parent, name, size.X, size.Y, z);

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

/// <summary>
/// Places the pieces of a screen by the screen's edges, and in rows and columns, instead of at fixed points: a bar
/// pinned to the top or bottom edge follows the screen, and the pieces of a row or a column share its room.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The screen in UI units (virtual pixels, centre 0, y up).</summary>
    public const float Width = 720, Height = 1280;

    /// <summary>The whole screen's size (backgrounds, dimming, touch blockers).</summary>
    public static Vector2 Screen => new(Width, Height);

    /// <summary>Pins the object's centre <paramref name="inset"/> below the screen's top edge, now and whenever the screen changes.</summary>
    public static Anchor PinTop(SceneObject o, float inset) => Pin(o, new AnchorSide(true, 1, -inset), bottom: false);

    /// <summary>Pins the object's centre <paramref name="inset"/> above the screen's bottom edge.</summary>
    public static Anchor PinBottom(SceneObject o, float inset) => Pin(o, new AnchorSide(true, 0, inset), bottom: true);

    private static Anchor Pin(SceneObject o, AnchorSide side, bool bottom)
    {
        var a = o.Add<Anchor>();
        if (bottom) a.Bottom = side;
        else a.Top = side;
        // where the edge lies before the cameras first draw
        var y = bottom ? -Height / 2 + side.Offset : Height / 2 + side.Offset;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        a.Reanchor();
        return a;
    }

    /// <summary>
    /// Sets each item side by side, centred on x = 0, with <paramref name="gap"/> between them; a null item is a
    /// space. A label aligned left (or right) is set by the left (or right) end of its room.
    /// </summary>
    public static void Row(float gap, params (SceneObject? Item, float Width)[] items)
    {
        var total = items.Sum(i => i.Width) + gap * Math.Max(0, items.Length - 1);
        var x = -total / 2;
        foreach (var (item, w) in items)
        {
            if (item != null)
                SetX(item, item.Get<WorldText>()?.Align switch
                {
                    TextAlign.Left => x,
                    TextAlign.Right => x + w,
                    _ => x + w / 2,
                });
            x += w + gap;
        }
    }

    /// <summary>
    /// Spreads the items over a width: the first at its left end, the last at its right end, the others evenly between
    /// (a bar with a group at each end).
    /// </summary>
    public static void Spread(float width, params (SceneObject Item, float Width)[] items)
    {
        if (items.Length == 0) return;
        if (items.Length == 1) { SetX(items[0].Item, 0); return; }
        var inner = width - items[0].Width / 2 - items[^1].Width / 2;
        for (var i = 0; i < items.Length; i++) SetX(items[i].Item, -width / 2 + items[0].Width / 2 + inner * i / (items.Length - 1));
    }

    /// <summary>Stacks the items from the top down, centred on y = 0, with <paramref name="gap"/> between them; a null item is a space.</summary>
    public static void Column(float gap, params (SceneObject? Item, float Height)[] items) =>
        Column(gap, (items.Sum(i => i.Height) + gap * Math.Max(0, items.Length - 1)) / 2, items);

    /// <summary>Stacks the items from the top down, the first one's top at <paramref name="top"/>, with <paramref name="gap"/> between them.</summary>
    public static void Column(float gap, float top, params (SceneObject? Item, float Height)[] items)
    {
        var y = top;
        foreach (var (item, h) in items)
        {
            if (item != null) SetY(item, y - h / 2);
            y -= h + gap;
        }
    }

    /// <summary>Sets the other objects at the height of the first one (pieces sharing a line of a column).</summary>
    public static void AlignY(SceneObject first, params SceneObject[] others)
    {
        foreach (var o in others) SetY(o, first.Transform.LocalPosition.Y);
    }

    private static void SetX(SceneObject o, float x)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private static void SetY(SceneObject o, float y)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
