using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class UiTextTests
{
    [Fact]
    public void MarkupPushesAndPopsColoursAndBold()
    {
        var g = TextLayout.Parse("a[FF0000]b[00FF00]c[-]d[-]e[b]f[/b]g", markup: true);
        Assert.Equal("abcdefg", string.Concat(g.Select(x => x.ToString())));
        Assert.Null(g[0].Color);
        Assert.Equal(Color.Red, g[1].Color);
        Assert.Equal(new Color(0, 1, 0, 1), g[2].Color);
        Assert.Equal(Color.Red, g[3].Color);
        Assert.Null(g[4].Color);
        Assert.True(g[5].Bold);
        Assert.False(g[6].Bold);
    }

    [Theory]
    [InlineData("[xyz]a", "[xyz]a")]
    [InlineData("[FF00]a", "[FF00]a")]
    [InlineData("[-][/b]a", "a")]          // unmatched closers are dropped, never crash
    [InlineData("a[", "a[")]
    [InlineData("[b]x", "x")]
    public void UnknownOrBrokenTagsStayLiteral(string text, string plain) =>
        Assert.Equal(plain, TextLayout.StripMarkup(text));

    [Fact]
    public void MarkupCanBeSwitchedOffPerLabel()
    {
        using var host = EngineHost.Headless();
        TextWidget t = null!;
        host.Build(() => { t = new SceneObject("t").Add<TextWidget>(); t.SupportMarkup = false; t.Text = "[b]x[/b]"; });
        Assert.Equal("[b]x[/b]", t.PrintedText);
    }

    // Headless metrics: Latin 0.55 × size, Han/kana 1.0 × size. Size 10: Latin 5.5, Han 10.
    [Theory]
    [InlineData("hello world", 40f, "hello|world")]
    [InlineData("aa bb cc", 30f, "aa bb|cc")]
    [InlineData("abcdefghij", 22f, "abcd|efgh|ij")]                    // word wider than the line
    [InlineData("あいうえお", 30f, "あいう|えお")]
    [InlineData("あいう。えお", 30f, "あい|う。え|お")]                 // never before closing punctuation
    [InlineData("あい「うえ", 30f, "あい|「うえ")]                       // never after opening punctuation
    [InlineData("あいーう", 20f, "あ|いー|う")]                         // the long mark stays with its kana
    [InlineData("漢字 and more", 30f, "漢字|and|more")]
    [InlineData("two\nlines", 0f, "two|lines")]
    [InlineData("한국어 문장", 30f, "한국어|문장")]                      // Hangul breaks at spaces only
    public void LinesBreakByTheRules(string text, float maxWidth, string expected)
    {
        var lines = TextLayout.Wrap(TextLayout.Parse(text, true), 10f, null, maxWidth);
        Assert.Equal(expected, string.Join("|", lines.Select(l => l.Plain)));
        if (maxWidth > 0)
            Assert.All(lines.Where(l => l.Glyphs.Count > 1), l => Assert.True(l.Width <= maxWidth + 1e-3f, l.Plain));
    }

    [Fact]
    public void SetterTurnsBackslashNIntoBreaksAndResizesTheAutoCollider()
    {
        using var host = EngineHost.Headless();
        TextWidget t = null!;
        host.Build(() =>
        {
            var o = new SceneObject("label");
            t = o.Add<TextWidget>();
            t.AutoSizeCollider = true;
            t.FontSize = 10;
            t.Overflow = TextOverflow.Resize;
        });
        t.Text = @"ab\ncde";
        Assert.Equal("ab\ncde", t.Text);
        Assert.Equal(2, t.Lines.Count);
        var box = t.Object.Get<HitBox>()!;
        Assert.Equal(new Vector2(16.5f, 24f), box.Size);
        t.Text = null!;
        Assert.Equal("", t.Text);
        Assert.Empty(t.Lines);
        Assert.Equal(Vector2.Zero, box.Size);
    }

    [Fact]
    public void ShrinkLowersTheSizeUntilItFitsAndClampDropsLines()
    {
        using var host = EngineHost.Headless();
        TextWidget shrink = null!, clamp = null!;
        host.Build(() =>
        {
            shrink = new SceneObject("s").Add<TextWidget>();
            shrink.FontSize = 20; shrink.MaxWidth = 55; shrink.MaxHeight = 24; shrink.Overflow = TextOverflow.Shrink;
            shrink.Text = "abcdefghij";     // 110 wide at size 20
            clamp = new SceneObject("c").Add<TextWidget>();
            clamp.FontSize = 10; clamp.MaxWidth = 22; clamp.MaxHeight = 24; clamp.Overflow = TextOverflow.Clamp;
            clamp.Text = "abcdefghij";
        });
        Assert.Single(shrink.Lines);
        Assert.True(shrink.PrintedSize <= 10f && shrink.PrintedSize > 8f, shrink.PrintedSize.ToString());
        Assert.Equal(new Vector2(55, 24), shrink.Size);
        Assert.Equal("abcd\nefgh", clamp.PrintedText);
    }

    [Fact]
    public void LabelDrawsRunsPerColourWithGradientMultiplied()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            var cam = new SceneObject("hud").Add<Camera>();
            cam.Size = 640;
            var t = new SceneObject("label").Add<TextWidget>();
            t.Color = new Color(1, 1, 1, 0.5f);
            t.UseGradient = true;
            t.GradientTop = Color.White;
            t.GradientBottom = new Color(0.5f, 0.5f, 0.5f, 1);
            t.Text = "a[FF0000]bc[-][b]d[/b]";
        });
        host.Step();
        var runs = RenderSystem.LastFrame.Passes[0].Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Equal(new[] { "a", "bc", "d" }, runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Top);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), runs[1].Bottom);
        Assert.True(runs[2].Bold);
    }

    // Arabic letters used below: beh ب (U+0628), teh ت (U+062A), seen س (U+0633), lam ل, alef ا.
    [Theory]
    [InlineData("بت!", "!تب")]                      // the sentence's full stop sits at its end, on the left
    [InlineData("بت 12", "12 تب")]                  // the number keeps its digits and stands left of the word
    [InlineData("(بت)", "(تب)")]                    // brackets mirror inside a right-to-left run
    [InlineData("12 بت", "تب 12")]                  // a number that starts the sentence stands at its right
    [InlineData("بت: 3.5", "3.5 :تب")]             // a decimal point stays inside its number
    [InlineData("Stage بت!", "Stage تب!")]          // a line that starts in Latin reads from the left
    [InlineData("بت Gold 50 س", "س Gold 50 تب")]    // Latin words inside Arabic keep their order
    [InlineData("plain 1, 2.", "plain 1, 2.")]
    public void RightToLeftLinesTakeTheVisualOrderOfTheirParagraph(string text, string visual)
    {
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var (order, levels) = ArabicShaping.VisualOrder(cps, ArabicShaping.IsRightToLeftParagraph(cps));
        var shown = string.Concat(order.Select(i => char.ConvertFromUtf32((levels[i] & 1) == 1 ? ArabicShaping.Mirror(cps[i]) : cps[i])));
        Assert.Equal(visual, shown);
    }

    [Fact]
    public void ArabicIsMeasuredAsDrawnSoItsLinesCentre()
    {
        using var host = EngineHost.Headless();
        WorldText label = null!;
        host.Build(() =>
        {
            var cam = new SceneObject("cam").Add<Camera>();
            cam.Size = 100;
            label = new SceneObject("label").Add<WorldText>();
            label.Size = 10;
            label.Text = "سلام!";      // lam + alef draw as one ligature: four glyphs, not five
        });
        host.Step();
        var line = Assert.Single(label.Lines);
        Assert.Equal(4, line.DisplayGlyphs.Count);
        Assert.Equal(4 * 5.5f, line.Width, 3);
        Assert.Equal('!', line.DisplayGlyphs[0].Codepoint);
        var run = RenderSystem.LastFrame.Passes[0].Draw.Commands.Single(c => c.Kind == DrawKind.Text).Text!;
        Assert.Equal(-line.Width / 2, run.ToWorld.Translation.X, 3); // centred on the label's origin
        Assert.StartsWith("!", run.Text);
    }

    [Theory]
    // text, box width, box height, expected lines, printed size at most
    [InlineData("There are no more moves left on the board.", 300f, 110f, 3, 30f)]   // wraps, no shrink needed
    [InlineData("Erreiche die Ziele mit den verfügbaren Zügen!", 200f, 36f, 2, 15f)] // too tall wrapped: shrinks
    [InlineData("Unverzichtbarkeitserklärung", 120f, 200f, 1, 7.9f)]                // no word breaks inside: shrinks
    public void WorldTextWrapsToItsBoxAndShrinksWhereWrappingIsNotEnough(string text, float w, float h, int lines, float maxSize)
    {
        using var host = EngineHost.Headless();
        WorldText label = null!;
        host.Build(() =>
        {
            label = new SceneObject("label").Add<WorldText>();
            label.Size = 30;
            label.MaxWidth = w;
            label.MaxHeight = h;
            label.Text = text;
        });
        Assert.Equal(lines, label.Lines.Count);
        Assert.True(label.PrintedSize <= maxSize, label.PrintedSize.ToString());
        Assert.All(label.Lines, l => Assert.True(l.Width <= w + 1e-3f, l.Plain));
        Assert.True(label.Bounds.Y <= h + 1e-3f);
        Assert.Equal(text, string.Join(" ", label.Lines.Select(l => l.Plain)));
    }
}
