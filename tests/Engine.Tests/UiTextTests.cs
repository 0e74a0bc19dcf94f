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
}
