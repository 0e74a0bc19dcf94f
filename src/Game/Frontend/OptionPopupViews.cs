using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Plain views of the options, language and help pages: a framed column of the pages' buttons and labels, each
/// object named as the page's handlers know it. The pages' behaviour is all in their components.
/// </summary>
public static class OptionPopupViews
{
    private static readonly Color Ink = new(0.3f, 0.18f, 0.4f, 1f);

    /// <summary>The popup's object with its component, its close animator, a panel <paramref name="w"/> × <paramref name="h"/> and a title label.</summary>
    private static (SceneObject Frame, WorldText Title) Frame<TPop, TCloser>(SceneObject parent, int id, float w, float h, out TPop pop)
        where TPop : PopupBase, new() where TCloser : PopupCloser, new()
    {
        OptionSprites.RegisterAll();
        var root = new SceneObject("Popup_" + id, parent);
        pop = root.Add<TPop>();
        pop.PopupId = id;
        var frame = UiKit.Node(root, "Frame", 0, 0, 0);
        root.Add<TCloser>().Frame = frame;
        UiKit.Blocker(frame, "Blocker", w, h, 0.5f);
        UiKit.Image(frame, "Panel", "ui_popup", 0, 0, w, h, 0.4f);
        UiKit.Image(frame, "Ribbon", "ui_ribbon", 0, h / 2 - 10, Math.Min(w - 40, 520), 90, 0.3f);
        var title = UiKit.Label(frame, "Title", "", 0, h / 2 - 10, 44, Color.White, 0.2f, boxW: Math.Min(w - 40, 520) - 60, boxH: 64);
        title.Bold = true;
        root.SetActive(false);
        return (frame, title);
    }

    private static WorldText Caption(ClickRelay button) => button.Object.Child("Label")!.Get<WorldText>()!;

    public static OptionPop Option(SceneObject parent)
    {
        const float w = 620, h = 820, bw = 260, bh = 70, col = 140;
        var (f, title) = Frame<OptionPop, Parent_Pop>(parent, PopupIndex.OptionPop, w, h, out var pop);
        pop.title = title;
        var y = h / 2 - 110;
        var effect = UiKit.Button(f, "EffectButton", "ui_btn_blue", -col, y, bw, bh, (string?)null, _ => pop.EffectSoundSetting(), 0);
        pop.effect_off = UiKit.Image(effect.Object, "Icon", SoundSwitches.EffectOn, 0, 0, 56, 56, -0.5f);
        var music = UiKit.Button(f, "BGMButton", "ui_btn_blue", col, y, bw, bh, (string?)null, _ => pop.BGSoundSetting(), 0);
        pop.bgsound_off = UiKit.Image(music.Object, "Icon", SoundSwitches.MusicOn, 0, 0, 56, 56, -0.5f);
        y -= 90;
        var notify = UiKit.Button(f, "NotificationButton", "ui_btn_grey", 0, y, w - 80, bh, " ", _ => pop.NotificationSetting(), 0, 30);
        pop.nitification = Caption(notify);
        pop.chkeckon = UiKit.Image(notify.Object, "Check", "ui_check", (w - 80) / 2 - 40, 0, 44, 44, -0.6f).Object;
        pop.chkeckon.SetActive(false);
        y -= 80;
        pop.userID = PopupLayoutText(f, "UserID", y, w - 80, 28);
        y -= 80;
        pop.support = Caption(UiKit.Button(f, "SupportButton", "ui_btn_green", -col, y, bw, bh, " ", _ => pop.Support(), 0, 30));
        pop.howtoplay = Caption(UiKit.Button(f, "HowToPlayButton", "ui_btn_green", col, y, bw, bh, " ", _ => pop.displayhowtoplay(), 0, 30));
        y -= 90;
        pop.language_label = Caption(UiKit.Button(f, "LanguageButton", "ui_btn_green", -col, y, bw, bh, " ", _ => pop.LanguageClick(), 0, 30));
        UiKit.Button(f, "DataPrivacyButton", "ui_btn_grey", col, y, bw, bh, OptionTexts.DataPrivacy, _ => pop.OpenDataPrivacyUrl(), 0, 28);
        y -= 90;
        pop.PrivacyPolicyLabel = Caption(UiKit.Button(f, "PrivacyButton", "ui_btn_grey", -col, y, bw, bh, " ", _ => pop.PrivacyPolicy(), 0, 28));
        pop.TermsofServiceLabel = Caption(UiKit.Button(f, "TermsButton", "ui_btn_grey", col, y, bw, bh, " ", _ => pop.TermsofService(), 0, 28));
        y -= 90;
        pop.SaveText = TextLocalization.On(Caption(UiKit.Button(f, "SaveButton", "ui_btn_blue", -col, y, bw, bh, " ", _ => pop.Save(), 0, 30)), OptionTexts.CloudSave);
        pop.LoadText = TextLocalization.On(Caption(UiKit.Button(f, "LoadButton", "ui_btn_blue", col, y, bw, bh, " ", _ => pop.Load(), 0, 30)), OptionTexts.CloudLoad);
        y -= 100;
        var input = UiKit.Image(f, "CouponInput", "ui_btn_grey", -70, y, w - 220, 76, 0);
        input.Object.Add<HitBox>().Size = new Vector2(w - 220, 76);
        pop.lb_InputField = UiKit.Label(input.Object, "Label", "", 0, 0, 30, Color.White, -0.5f, boxW: w - 250, boxH: 60);
        pop.CouponInput = input.Object.Add<TextField>();
        pop.CouponInput.WorldLabel = pop.lb_InputField;
        pop.CouponInput.MaxLength = 32;
        pop.GetText = TextLocalization.On(Caption(UiKit.Button(f, "CouponButton", "ui_btn_green", w / 2 - 100, y, 140, 76, " ", _ => pop.CpApply(), 0, 28)), FlowTexts.Ok);
        UiKit.Button(f, "CloseButton", "ui_close", w / 2 - 40, h / 2 - 30, 64, 64, (string?)null, _ => pop.BackButtonClick(), 0);
        return pop;
    }

    private static WorldText PopupLayoutText(SceneObject f, string name, float y, float w, float size) =>
        UiKit.Label(f, name, "", 0, y, size, Ink, 0.2f, boxW: w, boxH: size * 1.6f);

    public static LanguagePop Language(SceneObject parent)
    {
        const float w = 600, h = 680, bw = 250, bh = 76;
        var (f, title) = Frame<LanguagePop, Parent_Pop>(parent, PopupIndex.LanguagePop, w, h, out var pop);
        pop.titletxt = title;
        for (var i = 0; i < LanguagePop.Codes.Length; i++)
        {
            var position = i;
            var x = i % 2 == 0 ? -140 : 140;
            var y = h / 2 - 120 - i / 2 * 100;
            var b = UiKit.Button(f, "Language_" + LanguagePop.Codes[i], "ui_btn_blue", x, y, bw, bh, OptionTexts.FirstLanguageName + i, _ => pop.Choose(position), 0, 30);
            var tick = UiKit.Image(b.Object, "Check", "ui_check", bw / 2 - 30, 0, 40, 40, -0.6f).Object;
            tick.SetActive(false);
            pop.languagelist.Add(tick);
        }
        UiKit.Button(f, "ExitButton", "ui_close", w / 2 - 40, h / 2 - 30, 64, 64, (string?)null, _ => pop.ExitClick(), 0);
        return pop;
    }

    /// <summary>The help pages: nine pages of one text each, the page counter and the next button.</summary>
    public static GameinfoPop Help(SceneObject parent)
    {
        const float w = 600, h = 700;
        var (f, title) = Frame<GameinfoPop, Child_Pop>(parent, PopupIndex.GameinfoPop, w, h, out var pop);
        pop.title = title;
        for (var i = 0; i < 9; i++)
        {
            var page = UiKit.Node(f, "Page" + (i + 1), 0, 40, 0);
            UiKit.Label(page, "Text", "", 0, 0, 32, Ink, 0.2f, boxW: w - 80, boxH: h - 300);
            page.SetActive(false);
            pop.infopage.Add(page);
        }
        pop.nowpagelabel = UiKit.Label(f, "PageLabel", "", -150, -h / 2 + 70, 34, Ink, 0.2f, boxW: 140, boxH: 50);
        var next = UiKit.Button(f, "NextButton", "ui_btn_green", 120, -h / 2 + 70, 240, 80, " ", _ => pop.NextPage(), 0, 32);
        pop.nextlabel = Caption(next);
        UiKit.Button(f, "CloseButton", "ui_close", w / 2 - 40, h / 2 - 30, 64, 64, (string?)null, _ => pop.BackButtonClick(), 0);
        return pop;
    }
}

/// <summary>The options pages' own drawings: the effect and music icons in both states, and the coupon's gold.</summary>
public static class OptionSprites
{
    private static bool _done;

    private static Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The names drawn here.</summary>
    public static readonly string[] Names = { SoundSwitches.EffectOn, SoundSwitches.EffectOff, SoundSwitches.MusicOn, SoundSwitches.MusicOff, "gold_01" };

    public static void RegisterAll()
    {
        if (_done) return;
        _done = true;
        Add(SoundSwitches.EffectOn, c => Speaker(c, off: false));
        Add(SoundSwitches.EffectOff, c => Speaker(c, off: true));
        Add(SoundSwitches.MusicOn, c => Note(c, off: false));
        Add(SoundSwitches.MusicOff, c => Note(c, off: true));
        Add("gold_01", c =>
        {
            // three coins in a pile
            foreach (var (x, y) in new[] { (22f, 40f), (42f, 40f), (32f, 24f) })
            {
                c.FillCircle(x, y, 17, C(200, 140, 10));
                c.FillCircle(x, y, 13, C(255, 205, 40));
            }
        });
    }

    private static void Add(string name, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = 64, Height = 64, Pivot = new Vector2(0.5f, 0.5f), Draw = draw });

    private static void Speaker(ICanvas c, bool off)
    {
        var body = off ? C(150, 150, 160) : Color.White;
        c.FillRect(10, 24, 12, 16, body);
        c.FillPolygon(new[] { new Vector2(20, 24), new Vector2(34, 12), new Vector2(34, 52), new Vector2(20, 40) }, body);
        if (off) Slash(c);
        else
        {
            c.Line(new Vector2(42, 24), new Vector2(42, 40), 4, body);
            c.Line(new Vector2(50, 18), new Vector2(50, 46), 4, body);
        }
    }

    private static void Note(ICanvas c, bool off)
    {
        var ink = off ? C(150, 150, 160) : Color.White;
        c.FillCircle(22, 46, 9, ink);
        c.FillCircle(44, 40, 9, ink);
        c.Line(new Vector2(30, 46), new Vector2(30, 14), 4, ink);
        c.Line(new Vector2(52, 40), new Vector2(52, 8), 4, ink);
        c.Line(new Vector2(30, 14), new Vector2(52, 8), 6, ink);
        if (off) Slash(c);
    }

    private static void Slash(ICanvas c) => c.Line(new Vector2(8, 8), new Vector2(56, 56), 6, C(230, 60, 60));
}
