/*
 * Builds the options, language and help dialogs, and draws the icons and input box they use. Each
 * builder declares its rows through DialogFrame, which hands back the page component early enough
 * for the buttons to bind to its handlers. After Build, the finished pieces are looked up by name
 * and stored in the component's fields. The sprite registration runs ahead of the frames that name
 * those sprites, and a static flag limits it to one run. The builders load no saved setting, so
 * ticks start hidden and icons start in their "on" drawing.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The views of the options, language and help pages, declared into the dialog frame; each piece is named as the
/// page's handlers know it. The pages' behaviour is all in their components.
/// </summary>
public static class OptionPopupViews
{
    public static OptionPop Option(SceneObject parent)
    {
        OptionSprites.RegisterAll();
        // The out argument fills pop in the first call of the chain, so the later arguments can
        // already bind handlers such as pop.CpApply to this very page. A button given null as its
        // text gets its icon or caption after Build.
        var d = DialogFrame.Of<OptionPop, Parent_Pop>(parent, PopupIndex.OptionPop, out var pop, width: 640)
            .Title(19)
            .Text("UserID", "", 26)
            .Line(DialogCell.Image("CouponInput", "ui_field", 440, 76).With(DialogCell.Text("CouponLabel", "", 30, 410)))
            .Buttons("CouponRow", new DialogButton("CouponButton", "ui_btn_green", FlowTexts.Ok, pop.CpApply))
            .Buttons("SoundRow", new DialogButton("EffectButton", "ui_btn_blue", null, pop.EffectSoundSetting),
                new DialogButton("BGMButton", "ui_btn_blue", null, pop.BGSoundSetting))
            .Buttons("NotificationRow", new DialogButton("NotificationButton", "ui_btn_grey", 20, pop.NotificationSetting))
            .Buttons("HelpRow", new DialogButton("SupportButton", "ui_btn_green", 22, pop.Support),
                new DialogButton("HowToPlayButton", "ui_btn_green", 21, pop.displayhowtoplay))
            .Buttons("LanguageRow", new DialogButton("LanguageButton", "ui_btn_green", 184, pop.LanguageClick),
                new DialogButton("DataPrivacyButton", "ui_btn_grey", OptionTexts.DataPrivacy, pop.OpenDataPrivacyUrl))
            .Buttons("PageRow", new DialogButton("PrivacyButton", "ui_btn_grey", 216, pop.PrivacyPolicy),
                new DialogButton("TermsButton", "ui_btn_grey", 217, pop.TermsofService))
            .Buttons("CloudRow", new DialogButton("SaveButton", "ui_btn_blue", null, pop.Save),
                new DialogButton("LoadButton", "ui_btn_blue", null, pop.Load))
            .CloseButton(pop.BackButtonClick)
            .Build();
        // These lookups repeat the names declared in the chain above, so a piece must be renamed
        // in both places.
        pop.title = d.Title;
        pop.userID = d.Text("UserID");
        pop.nitification = d.ButtonText("NotificationButton", "Label");
        pop.support = d.ButtonText("SupportButton", "Label");
        pop.howtoplay = d.ButtonText("HowToPlayButton", "Label");
        pop.language_label = d.ButtonText("LanguageButton", "Label");
        pop.PrivacyPolicyLabel = d.ButtonText("PrivacyButton", "Label");
        pop.TermsofServiceLabel = d.ButtonText("TermsButton", "Label");
        // The field takes the icon's view itself, which begins with the "on" drawing whatever the
        // player's setting is.
        pop.effect_off = Icon(d.Button("EffectButton"), SoundSwitches.EffectOn);
        pop.bgsound_off = Icon(d.Button("BGMButton"), SoundSwitches.MusicOn);
        var notify = d.Button("NotificationButton").Object;
        pop.chkeckon = UiKit.Image(notify, "Check", "ui_check", new Vector2(44, 44), -0.6f).Object;
        // Puts the tick near the button's right end: half the width less 36, so a button 200 wide
        // gives x = 64. The assignment replaces the whole vector, which is why the depth of -0.6
        // is given again. The button must have a sprite view with a size, or this line throws.
        pop.chkeckon.Transform.LocalPosition = new Vector3(notify.Get<SpriteView>()!.Size!.Value.X / 2 - 36, 0, -0.6f);
        pop.chkeckon.SetActive(false);
        // the social-network login has no service on this platform: its label is kept, out of sight
        pop.lb_fbLink = UiKit.Label(d.Frame, "lb_fbLink", "", 26, new Vector2(200, 40), DialogFrame.TextColor, -0.5f);
        pop.lb_fbLink.Object.SetActive(false);
        pop.SaveText = CloudCaption(d.Button("SaveButton"), OptionTexts.CloudSave);
        pop.LoadText = CloudCaption(d.Button("LoadButton"), OptionTexts.CloudLoad);
        pop.GetText = null;
        // the coupon's input: a box that takes the focus when clicked, its label showing what is typed
        var input = d.Object("CouponInput");
        // Same size as the declared CouponInput image, so that the whole box reacts to a click;
        // change the two together.
        input.Add<HitBox>().Size = new Vector2(440, 76);
        pop.lb_InputField = d.Text("CouponLabel");
        pop.CouponInput = input.Add<TextField>();
        pop.CouponInput.WorldLabel = pop.lb_InputField;
        pop.CouponInput.MaxLength = 32;
        return pop;
    }

    /// <summary>
    /// Centres a 56 by 56 drawing on a button declared without text and returns its view for the
    /// page to keep.
    /// </summary>
    internal static SpriteView Icon(ClickRelay button, string sprite)
    {
        var icon = UiKit.Image(button.Object, "Icon", sprite, new Vector2(56, 56), -0.5f);
        icon.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        return icon;
    }

    /// <summary>A caption kept on a text of the table by the page's own <see cref="TextLocalization"/>.</summary>
    private static TextLocalization CloudCaption(ClickRelay button, int text)
    {
        // The caption is scaled from the button's own size, with text at 0.4 of its height: a
        // button 80 high gets size 32. A button without a sized sprite view throws here.
        var w = button.Object.Get<SpriteView>()!.Size!.Value;
        var label = UiKit.Caption(UiKit.Label(button.Object, "Label", "", w.Y * 0.4f, new Vector2(UiKit.CaptionWidth(w.X), UiKit.CaptionHeight(w.Y)), Color.White, -0.5f));
        label.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        return TextLocalization.On(label, text);
    }

    public static LanguagePop Language(SceneObject parent)
    {
        OptionSprites.RegisterAll();
        var frame = DialogFrame.Of<LanguagePop, Parent_Pop>(parent, PopupIndex.LanguagePop, out var pop, width: 600).Title(184);
        // Two languages share a row, so Codes must hold an even number of entries; an odd count
        // would index past the end on the last pass.
        for (var i = 0; i < LanguagePop.Codes.Length; i += 2)
        {
            // Fresh copies for each pass, because the click lambdas run later and would otherwise
            // all share the loop's final i. With i = 2, the buttons keep 2 and 3 for both their
            // text number and Choose.
            var (a, b) = (i, i + 1);
            frame.Buttons(new DialogButton("Language_" + LanguagePop.Codes[a], "ui_btn_blue", OptionTexts.FirstLanguageName + a, () => pop.Choose(a)),
                new DialogButton("Language_" + LanguagePop.Codes[b], "ui_btn_blue", OptionTexts.FirstLanguageName + b, () => pop.Choose(b)));
        }
        var d = frame.CloseButton(pop.ExitClick).Build();
        pop.titletxt = d.Title;
        foreach (var code in LanguagePop.Codes)
        {
            var button = d.Button("Language_" + code).Object;
            var tick = UiKit.Image(button, "Check", "ui_check", new Vector2(40, 40), -0.6f).Object;
            tick.Transform.LocalPosition = new Vector3(button.Get<SpriteView>()!.Size!.Value.X / 2 - 28, 0, -0.6f);
            tick.SetActive(false);
            // Ticks are added in the order of Codes, so a tick's place in the list is the index
            // its button passes to Choose.
            pop.languagelist.Add(tick);
        }
        return pop;
    }

    /// <summary>The help pages: nine pages of one text each (one shown at a time), the page counter and the next button.</summary>
    public static GameinfoPop Help(SceneObject parent)
    {
        // Every page starts hidden, and none is revealed here. The count of nine also stands in
        // the "1/9" label and in the loop that fills infopage, so all three change together.
        var pages = Enumerable.Range(1, 9).Select(i => DialogCell.Text("Page" + i, "", 32, 500, lines: 5, hidden: true)).ToArray();
        var d = DialogFrame.Of<GameinfoPop, Child_Pop>(parent, PopupIndex.GameinfoPop, out var pop, width: 600)
            .Title(21)
            .Line("Pages", pages)
            .Line(DialogCell.Count("PageLabel", "1/9", 34, 140))
            .Buttons(new DialogButton("NextButton", "ui_btn_green", 23, pop.NextPage))
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.title = d.Title;
        // Names count from 1 but the list from 0: Page1 lands at index 0 and Page9 at index 8.
        for (var i = 1; i <= 9; i++) pop.infopage.Add(d.Object("Page" + i));
        pop.nowpagelabel = d.Text("PageLabel");
        pop.nextlabel = d.ButtonText("NextButton", "Label");
        pop.m_childPop = d.Root.Get<Child_Pop>();
        return pop;
    }
}

/// <summary>The options pages' own drawings: the effect and music icons in both states, and the coupon's gold.</summary>
public static class OptionSprites
{
    private static bool _done;

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range, fully opaque: 51 becomes 0.2.
    /// </summary>
    private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The names drawn here.</summary>
    public static readonly string[] Names = { SoundSwitches.EffectOn, SoundSwitches.EffectOff, SoundSwitches.MusicOn, SoundSwitches.MusicOff, "gold_01", "ui_field" };

    public static void RegisterAll()
    {
        // Every page that needs these drawings may call this; calls after the first return at
        // once.
        if (_done) return;
        _done = true;
        Add(SoundSwitches.EffectOn, c => Speaker(c, off: false));
        Add(SoundSwitches.EffectOff, c => Speaker(c, off: true));
        Add(SoundSwitches.MusicOn, c => Note(c, off: false));
        Add(SoundSwitches.MusicOff, c => Note(c, off: true));
        // a text input's box: white inside a soft grey edge
        Sprites.Register(new SpriteDef { Name = "ui_field", Width = 192, Height = 72, Pivot = new Vector2(0.5f, 0.5f), Draw = c =>
        {
            // The white box is inset by 4 on each side (4 + 184 + 4 = 192), which leaves the grey
            // showing as an edge.
            c.FillRoundRect(0, 0, 192, 72, 18, C(150, 140, 165));
            c.FillRoundRect(4, 4, 184, 64, 15, Color.White);
        } });
        Add("gold_01", c =>
        {
            // three coins in a pile
            foreach (var (x, y) in new[] { (22f, 40f), (42f, 40f), (32f, 24f) })
            {
                // Each coin is a dark disc of radius 17 under a lighter one of 13, leaving a rim
                // of 4. Centres lie closer than two radii, so later coins overlap earlier ones.
                c.FillCircle(x, y, 17, C(200, 140, 10));
                c.FillCircle(x, y, 13, C(255, 205, 40));
            }
        });
    }

    /// <summary>
    /// Shared 64 by 64 format with a central pivot; the shapes passed in use coordinates from 0 to
    /// 64. The wider ui_field is registered directly instead.
    /// </summary>
    private static void Add(string name, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = 64, Height = 64, Pivot = new Vector2(0.5f, 0.5f), Draw = draw });

    private static void Speaker(ICanvas c, bool off)
    {
        var body = off ? C(150, 150, 160) : Color.White;
        c.FillRect(10, 24, 12, 16, body);
        // The cone starts at x = 20, inside the box that ends at 22, so no seam shows between
        // them.
        c.FillPolygon(new[] { new Vector2(20, 24), new Vector2(34, 12), new Vector2(34, 52), new Vector2(20, 40) }, body);
        if (off) Slash(c);
        else
        {
            // Sound waves belong to the "on" state only; "off" has the slash in their place.
            c.Line(new Vector2(42, 24), new Vector2(42, 40), 4, body);
            c.Line(new Vector2(50, 18), new Vector2(50, 46), 4, body);
        }
    }

    private static void Note(ICanvas c, bool off)
    {
        var ink = off ? C(150, 150, 160) : Color.White;
        c.FillCircle(22, 46, 9, ink);
        c.FillCircle(44, 40, 9, ink);
        // Each stem stands just inside its head's edge (22 + 9 = 31, stem at 30) so the two join,
        // and the beam below links the stems' far ends.
        c.Line(new Vector2(30, 46), new Vector2(30, 14), 4, ink);
        c.Line(new Vector2(52, 40), new Vector2(52, 8), 4, ink);
        c.Line(new Vector2(30, 14), new Vector2(52, 8), 6, ink);
        if (off) Slash(c);
    }

    /// <summary>
    /// Called last by both icons, since it has to lie over the grey shape.
    /// </summary>
    private static void Slash(ICanvas c) => c.Line(new Vector2(8, 8), new Vector2(56, 56), 6, C(230, 60, 60));
}
