using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// One piece of a dialog's body line: an image, a text or a count, placed by the frame side by side with the other
/// cells of its line. A cell may carry a second image drawn over it (a star over its empty slot) and a text under it
/// (a goal's count under its icon); they take the cell's place and are shown and hidden with it by the popup.
/// </summary>
public sealed class DialogCell
{
    public required string Name { get; init; }
    public string? Sprite { get; init; }
    /// <summary>The text a text cell starts with.</summary>
    public string? Content { get; init; }
    public int? TextId { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>Letter size of a text cell.</summary>
    public float Size { get; init; }
    /// <summary>Moves the cell up (or down, negative) from the line's middle.</summary>
    public float Lift { get; init; }
    /// <summary>Starts hidden; the popup shows it when it has something to show.</summary>
    public bool Hidden { get; init; }
    /// <summary>A text that starts at the left end of its room (a count beside its icon).</summary>
    public bool FromLeft { get; init; }
    public DialogCell? Over { get; init; }
    public DialogCell? Under { get; init; }

    internal bool IsText => Sprite == null;

    /// <summary>An image <paramref name="w"/> × <paramref name="h"/> (square when h is 0).</summary>
    public static DialogCell Image(string name, string sprite, float w, float h = 0, bool hidden = false) =>
        new() { Name = name, Sprite = sprite, Width = w, Height = h > 0 ? h : w, Hidden = hidden };

    /// <summary>A one-line text (a count, a gold amount) in a box <paramref name="width"/> wide.</summary>
    public static DialogCell Count(string name, string text, float size, float width, bool hidden = false) =>
        new() { Name = name, Content = text, Size = size, Width = width, Height = DialogFrame.LineHeight(size), Hidden = hidden, FromLeft = true };

    /// <summary>A text of the table wrapped to a box of <paramref name="width"/> and <paramref name="lines"/> lines.</summary>
    public static DialogCell Text(string name, int text, float size, float width, int lines = 1) =>
        new() { Name = name, TextId = text, Size = size, Width = width, Height = DialogFrame.LineHeight(size) * lines };

    /// <summary>A text set by the popup, wrapped to a box of <paramref name="width"/> and <paramref name="lines"/> lines.</summary>
    public static DialogCell Text(string name, string text, float size, float width, int lines = 1, bool hidden = false) =>
        new() { Name = name, Content = text, Size = size, Width = width, Height = DialogFrame.LineHeight(size) * lines, Hidden = hidden };

    /// <summary>This cell with <paramref name="over"/> drawn over it at the same place.</summary>
    public DialogCell With(DialogCell over) => new()
    {
        Name = Name, Sprite = Sprite, Content = Content, TextId = TextId, Width = Width, Height = Height, Size = Size,
        Lift = Lift, Hidden = Hidden, FromLeft = FromLeft, Over = over, Under = Under,
    };

    /// <summary>This cell with <paramref name="under"/> below it, in the same column.</summary>
    public DialogCell Above(DialogCell under) => new()
    {
        Name = Name, Sprite = Sprite, Content = Content, TextId = TextId, Width = Width, Height = Height, Size = Size,
        Lift = Lift, Hidden = Hidden, FromLeft = FromLeft, Over = Over, Under = under,
    };

    /// <summary>This cell moved up by <paramref name="lift"/> (down when negative).</summary>
    public DialogCell Lifted(float lift) => new()
    {
        Name = Name, Sprite = Sprite, Content = Content, TextId = TextId, Width = Width, Height = Height, Size = Size,
        Lift = lift, Hidden = Hidden, FromLeft = FromLeft, Over = Over, Under = Under,
    };

    /// <summary>The cell's full height with what lies under it.</summary>
    internal float FullHeight => Under == null ? Height : Height + DialogFrame.CellGap + Under.Height;

    internal float FullWidth => Under == null ? Width : MathF.Max(Width, Under.Width);
}

/// <summary>What a dialog button shows on its face.</summary>
public enum ButtonFace
{
    /// <summary>A caption filling the face ("Label").</summary>
    Caption,
    /// <summary>A caption on the upper half ("Label"), a coin and a price on the lower half ("Coin", "Price").</summary>
    CaptionAndPrice,
    /// <summary>One text set by the popup filling the face ("Price"): a price with its unit.</summary>
    Value,
}

/// <summary>A button of a dialog's button row: its face, its caption (a text of the table) and its action.</summary>
public sealed record DialogButton(string Name, string Sprite, int? Caption, Action Action, ButtonFace Face = ButtonFace.Caption)
{
    /// <summary>Caption size; 0 lets the frame choose from the button's height.</summary>
    public float CaptionSize { get; init; }

    /// <summary>The button's height; 0 is the frame's usual one. A row is as high as its highest button.</summary>
    public float Height { get; init; }
}

/// <summary>
/// A dialog being declared: a title, body lines of texts, images and counts, rows of buttons, and the corner
/// pieces (close button, mascot). <see cref="Build"/> makes the objects and places them: the frame's height follows
/// its content (within the screen), each line's cells are centred side by side, and each button row splits the
/// width by its count. Every object lies directly under the frame by its own name ("Frame/Notice").
/// </summary>
public sealed class DialogFrame
{
    /// <summary>The screen in popup units (virtual pixels).</summary>
    public const float ScreenWidth = 720, ScreenHeight = 1280;
    /// <summary>Room kept free round a dialog at the screen's edges.</summary>
    public const float ScreenMargin = 24;
    /// <summary>Space between the body's lines, and between a cell and what lies under it.</summary>
    public const float LineGap = 18, CellGap = 8;
    /// <summary>Space between the cells of a line and between buttons.</summary>
    public const float ColumnGap = 20;
    private const float Side = 40, Top = 78, Bottom = 40, ButtonGap = 26, RibbonHeight = 90;
    private const float ButtonHeight = 86, WidestButton = 280;

    internal static readonly Color TextColor = new(0.3f, 0.18f, 0.4f, 1f);

    private readonly SceneObject _root, _frame;
    private readonly float _width;
    private readonly PopupBase _pop;
    private readonly List<(string? Name, DialogCell[] Cells)> _lines = new();
    private readonly List<(string? Name, DialogButton[] Buttons, bool Over)> _buttonRows = new();
    private string _title = "";
    private int? _titleText;
    private Action? _close;
    private (string Name, string Sprite, float Size)? _corner;
    private Action? _tapAnywhere;
    private float _minHeight;

    private DialogFrame(SceneObject root, SceneObject frame, float width, PopupBase pop)
    {
        _root = root;
        _frame = frame;
        _width = Math.Clamp(width, 200, ScreenWidth - 2 * ScreenMargin);
        _pop = pop;
    }

    /// <summary>
    /// Starts declaring the popup <paramref name="id"/>: its object ("Popup_" and the id) under the popup holder with
    /// the popup's component and its close animator, which moves the frame.
    /// </summary>
    public static DialogFrame Of<TPop, TCloser>(SceneObject parent, int id, out TPop pop, float width = 560)
        where TPop : PopupBase, new()
        where TCloser : PopupCloser, new()
    {
        var root = new SceneObject("Popup_" + id, parent);
        pop = root.Add<TPop>();
        pop.PopupId = id;
        var frame = UiKit.Node(root, "Frame");
        root.Add<TCloser>().Frame = frame;
        return new DialogFrame(root, frame, width, pop);
    }

    /// <summary>The line height the frame gives a text of <paramref name="size"/>.</summary>
    public static float LineHeight(float size) => TextMetrics.LineHeight(size);

    /// <summary>The body's usable width.</summary>
    public float BodyWidth => _width - 2 * Side;

    /// <summary>The title: a text of the table, shown again in the chosen language whenever the popup shows.</summary>
    public DialogFrame Title(int text) { _titleText = text; return this; }

    /// <summary>A title the popup sets itself (it changes with the stage, say).</summary>
    public DialogFrame Title(string text) { _title = text; return this; }

    /// <summary>A body line of one text of the table, as wide as the body, <paramref name="lines"/> lines high.</summary>
    public DialogFrame Text(string name, int text, float size, int lines = 1) =>
        Line(DialogCell.Text(name, text, size, BodyWidth, lines));

    /// <summary>A body line of one text set by the popup, as wide as the body, <paramref name="lines"/> lines high.</summary>
    public DialogFrame Text(string name, string text, float size, int lines = 1, bool hidden = false) =>
        Line(DialogCell.Text(name, text, size, BodyWidth, lines, hidden));

    /// <summary>A body line of cells side by side, centred.</summary>
    public DialogFrame Line(params DialogCell[] cells) { _lines.Add((null, cells)); return this; }

    /// <summary>A named body line: <see cref="Dialog.Arrange"/> centres its shown cells again after the popup changed them.</summary>
    public DialogFrame Line(string name, params DialogCell[] cells) { _lines.Add((name, cells)); return this; }

    /// <summary>A row of buttons sharing the width; rows stack from the top down, under the body.</summary>
    public DialogFrame Buttons(params DialogButton[] buttons) { _buttonRows.Add((null, buttons, false)); return this; }

    /// <summary>A row of buttons under its own node named <paramref name="name"/>.</summary>
    public DialogFrame Buttons(string name, params DialogButton[] buttons) { _buttonRows.Add((name, buttons, false)); return this; }

    /// <summary>
    /// A row of buttons under its own node, laid at the place of the row before it and taking no room of its own:
    /// for a popup that shows either this row or that one.
    /// </summary>
    public DialogFrame ButtonsOver(string name, params DialogButton[] buttons) { _buttonRows.Add((name, buttons, true)); return this; }

    /// <summary>The round close button in the top right corner.</summary>
    public DialogFrame CloseButton(Action action) { _close = action; return this; }

    /// <summary>A picture sitting over the bottom left corner (the mascot).</summary>
    public DialogFrame Corner(string name, string sprite, float size) { _corner = (name, sprite, size); return this; }

    /// <summary>A tap anywhere on the frame outside its buttons (skipping a show).</summary>
    public DialogFrame TapAnywhere(Action action) { _tapAnywhere = action; return this; }

    /// <summary>Keeps the frame at least this high (a popup whose content changes with the opening).</summary>
    public DialogFrame MinHeight(float h) { _minHeight = h; return this; }

    /// <summary>The frame's height for its content, within the screen.</summary>
    public float Height
    {
        get
        {
            var body = 0f;
            foreach (var (_, cells) in _lines) body += LineHeightOf(cells) + LineGap;
            var buttons = _buttonRows.Where(r => !r.Over).Sum(r => RowHeight(r.Buttons) + ButtonGap);
            var h = Top + body + buttons + Bottom;
            if (_lines.Count == 0 && _buttonRows.Count > 0) h += ButtonGap;
            return Math.Clamp(MathF.Max(h, _minHeight), 200, ScreenHeight - 2 * ScreenMargin);
        }
    }

    private static float RowHeight(DialogButton[] buttons) => buttons.Length == 0 ? ButtonHeight : buttons.Max(b => b.Height > 0 ? b.Height : ButtonHeight);

    private static float LineHeightOf(DialogCell[] cells)
    {
        var h = 0f;
        foreach (var c in cells) h = MathF.Max(h, c.FullHeight + MathF.Abs(c.Lift) * 2);
        return h;
    }

    /// <summary>Makes the popup's objects, hidden, and returns what the popup keeps of them.</summary>
    public Dialog Build()
    {
        var root = _root;
        var frame = _frame;
        var w = _width;
        var h = Height;
        var d = new Dialog(root, frame, w, h, h / 2 - 10 + RibbonHeight / 2);

        UiKit.Blocker(frame, "Blocker", new Vector2(w, h), 0.5f);
        UiKit.Image(frame, "Panel", "ui_popup", new Vector2(w, h), 0.4f);
        var ribbon = MathF.Min(w - 40, 520);
        Place(UiKit.Image(frame, "Ribbon", "ui_ribbon", new Vector2(ribbon, RibbonHeight)).Object, 0, h / 2 - 10, 0.3f);
        var title = UiKit.Label(frame, "Title", _title, 44, new Vector2(ribbon - 60, 64), Color.White, 0.2f);
        title.Bold = true;
        Place(title.Object, 0, h / 2 - 10, 0.2f);
        if (_titleText is { } tt) Keep(title, tt);
        d.Title = title;

        var y = h / 2 - Top;
        foreach (var (name, cells) in _lines)
        {
            var lh = LineHeightOf(cells);
            var line = new Dialog.LineOf(y - lh / 2, cells);
            foreach (var c in cells) MakeCell(d, frame, c);
            d.AddLine(name, line);
            y -= lh + LineGap;
        }
        if (_lines.Count == 0) y -= ButtonGap;

        var lastRowH = ButtonHeight;
        foreach (var (name, buttons, over) in _buttonRows)
        {
            var rowH = RowHeight(buttons);
            if (over) y += lastRowH + ButtonGap;
            lastRowH = rowH;
            var rowY = y - rowH / 2;
            var holder = frame;
            var baseY = rowY;
            if (name != null)
            {
                holder = UiKit.Node(frame, name);
                Place(holder, 0, rowY, 0);
                baseY = 0;
            }
            var n = buttons.Length;
            var bw = MathF.Min(WidestButton, (w - 2 * Side - ColumnGap * (n - 1)) / n);
            for (var i = 0; i < n; i++)
            {
                var x = (i - (n - 1) / 2f) * (bw + ColumnGap);
                d.Add(MakeButton(holder, buttons[i], bw, buttons[i].Height > 0 ? buttons[i].Height : ButtonHeight, x, baseY));
            }
            y -= rowH + ButtonGap;
        }

        if (_close is { } close)
        {
            var b = UiKit.Button(frame, "CloseButton", "ui_close", new Vector2(64, 64), null, _ => close(), 0);
            Place(b.Object, w / 2 - 40, h / 2 - 30, 0);
            d.Add(b);
        }
        if (_corner is { } corner)
        {
            var img = UiKit.Image(frame, corner.Name, corner.Sprite, new Vector2(corner.Size, corner.Size), 0.1f);
            Place(img.Object, -w / 2 + corner.Size / 2 - 10, -h / 2 + corner.Size / 2 - 20, 0.1f);
            d.Add(img);
        }
        if (_tapAnywhere is { } tap)
        {
            var area = UiKit.Blocker(frame, "SkipArea", new Vector2(w, h), 0.35f).Object.Add<ClickRelay>();
            area.PressScale = 1f;
            area.OnClick.Add(tap);
        }
        d.Arrange();
        _pop.Dialog = d;
        root.SetActive(false);
        return d;
    }

    private static void Keep(WorldText label, int text)
    {
        var tt = label.Object.Add<TableText>();
        tt.Index = text;
        tt.Refresh();
    }

    private static void Place(SceneObject o, float x, float y, float z) => o.Transform.LocalPosition = new Vector3(x, y, z);

    private static void MakeCell(Dialog d, SceneObject frame, DialogCell c)
    {
        d.Add(MakeOne(frame, c, 0.2f));
        if (c.Over != null) d.Add(MakeOne(frame, c.Over, 0.1f));
        if (c.Under != null) d.Add(MakeOne(frame, c.Under, 0.2f));
    }

    private static Renderer MakeOne(SceneObject frame, DialogCell c, float z)
    {
        Renderer r;
        if (c.IsText)
        {
            var t = UiKit.Label(frame, c.Name, c.Content ?? "", c.Size, new Vector2(c.Width, c.Height), TextColor, z,
                c.FromLeft ? TextAlign.Left : TextAlign.Center);
            if (c.TextId is { } id) Keep(t, id);
            r = t;
        }
        else r = UiKit.Image(frame, c.Name, c.Sprite!, new Vector2(c.Width, c.Height), z);
        Place(r.Object, 0, 0, z);
        if (c.Hidden) r.Object.SetActive(false);
        return r;
    }

    private static ClickRelay MakeButton(SceneObject holder, DialogButton b, float w, float h, float x, float y)
    {
        var relay = UiKit.Button(holder, b.Name, b.Sprite, new Vector2(w, h), null, _ => b.Action(), 0);
        Place(relay.Object, x, y, 0);
        var size = b.CaptionSize > 0 ? b.CaptionSize : h * 0.4f;
        var face = UiKit.CaptionWidth(w);
        switch (b.Face)
        {
            case ButtonFace.Caption:
                if (b.Caption is { } caption) Caption(relay.Object, "Label", caption, size, face, UiKit.CaptionHeight(h), 0);
                break;
            case ButtonFace.CaptionAndPrice:
            {
                var half = (h - 14) / 2;
                Caption(relay.Object, "Label", b.Caption, size * 0.8f, face, half, half / 2);
                var coin = half * 0.85f;
                var coinImg = UiKit.Image(relay.Object, "Coin", "ui_coin", new Vector2(coin, coin), -0.5f);
                var priceW = face - coin - 6;
                Place(coinImg.Object, -face / 2 + coin / 2 + MathF.Max(0, (priceW - priceW * 0.6f) / 2), -half / 2, -0.5f);
                var price = UiKit.Caption(UiKit.Label(relay.Object, "Price", "0", size * 0.8f, new Vector2(priceW * 0.6f, half), Color.White, -0.5f));
                Place(price.Object, coinImg.Transform.LocalPosition.X + coin / 2 + 6 + priceW * 0.3f, -half / 2, -0.5f);
                break;
            }
            case ButtonFace.Value:
                Caption(relay.Object, "Price", null, size, face, UiKit.CaptionHeight(h), 0);
                break;
        }
        return relay;
    }

    private static void Caption(SceneObject button, string name, int? text, float size, float w, float h, float y)
    {
        var label = UiKit.Caption(UiKit.Label(button, name, "", size, new Vector2(w, h), Color.White, -0.5f));
        Place(label.Object, 0, y, -0.5f);
        if (text is { } t) Keep(label, t);
    }
}

/// <summary>
/// A built dialog: its root and frame, its title, and every named piece, found by name. The popup keeps it
/// (<see cref="PopupBase.Dialog"/>) to reach its own labels and to centre a line again after it showed or hid cells.
/// </summary>
public sealed class Dialog
{
    internal sealed record LineOf(float Y, DialogCell[] Cells);

    private readonly Dictionary<string, Component> _parts = new(StringComparer.Ordinal);
    private readonly List<(string? Name, LineOf Line)> _lines = new();

    internal Dialog(SceneObject root, SceneObject frame, float width, float height, float top)
    {
        Root = root;
        Frame = frame;
        Width = width;
        Height = height;
        Top = top;
    }

    public SceneObject Root { get; }
    public SceneObject Frame { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>The top of the frame with its title ribbon, which rises above the panel (frame units, centre 0).</summary>
    public float Top { get; }
    public WorldText Title { get; internal set; } = null!;

    internal void Add(Component part) => _parts[part.Object.Name] = part;

    internal void AddLine(string? name, LineOf line) => _lines.Add((name, line));

    /// <summary>The label named <paramref name="name"/>.</summary>
    public WorldText Text(string name) => (WorldText)_parts[name];

    /// <summary>The image named <paramref name="name"/>.</summary>
    public SpriteView Image(string name) => (SpriteView)_parts[name];

    /// <summary>The button named <paramref name="name"/>.</summary>
    public ClickRelay Button(string name) => (ClickRelay)_parts[name];

    /// <summary>A label inside a button (its "Label" or "Price").</summary>
    public WorldText ButtonText(string button, string label) => Button(button).Object.Child(label)!.Get<WorldText>()!;

    /// <summary>The object of the piece named <paramref name="name"/>.</summary>
    public SceneObject Object(string name) => _parts[name].Object;

    /// <summary>Centres the shown cells of every line again (a line of goals after the stage chose how many show).</summary>
    public void Arrange()
    {
        foreach (var (_, line) in _lines) ArrangeLine(line);
    }

    private void ArrangeLine(LineOf line)
    {
        var shown = line.Cells.Where(c => Object(c.Name).OwnActive).ToArray();
        var total = shown.Sum(c => c.FullWidth) + DialogFrame.ColumnGap * Math.Max(0, shown.Length - 1);
        var x = -total / 2;
        foreach (var c in shown)
        {
            var cx = x + c.FullWidth / 2;
            var top = line.Y + c.FullHeight / 2 + c.Lift;
            var cy = top - c.Height / 2;
            Move(c.Name, c.FromLeft ? x : cx, cy);
            if (c.Over != null) Move(c.Over.Name, cx, cy);
            if (c.Under != null) Move(c.Under.Name, cx, top - c.Height - DialogFrame.CellGap - c.Under.Height / 2);
            x += c.FullWidth + DialogFrame.ColumnGap;
        }
    }

    private void Move(string name, float x, float y)
    {
        var t = Object(name).Transform;
        t.LocalPosition = new Vector3(x, y, t.LocalPosition.Z);
    }
}
