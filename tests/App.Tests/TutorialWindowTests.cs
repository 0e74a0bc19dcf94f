namespace Threematch.App.Tests;

public class TutorialWindowTests
{
    /// <summary>
    /// A launch into stage 1 shows its first tutorial page after the opening frames: the same frame with tutorials
    /// switched off is the plain board, and the page's frame is darker everywhere but the cells it uncovers.
    /// </summary>
    [WindowFact]
    public void Stage_1_shows_its_first_tutorial_page()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-tutorial-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            PngReader.Image Shot(string name, params string[] extra)
            {
                var shot = Path.Combine(dir, name + ".png");
                var args = new[] { "--stage", "1", "--frames", "200", "--seed", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, name) }.Concat(extra).ToArray();
                var (code, _, _, output) = WindowTests.RunInWindow("stage 1 " + name, args);
                Assert.True(code == 0, output);
                Assert.True(File.Exists(shot), "no screenshot written\n" + output);
                return PngReader.Read(File.ReadAllBytes(shot));
            }
            var page = Shot("page");
            var plain = Shot("plain", "--no-tutorial");
            Assert.Equal((540, 960), (page.Width, page.Height));
            long Brightness(PngReader.Image png)
            {
                long sum = 0;
                for (var i = 0; i + 2 < png.Pixels.Length; i += png.Channels) sum += png.Pixels[i] + png.Pixels[i + 1] + png.Pixels[i + 2];
                return sum;
            }
            var differ = 0;
            for (var i = 0; i < page.Pixels.Length; i++) if (page.Pixels[i] != plain.Pixels[i]) differ++;
            Assert.True(differ > page.Pixels.Length / 2, $"the page's frame is nearly the plain board ({differ} of {page.Pixels.Length} values differ)");
            Assert.True(Brightness(page) < Brightness(plain) * 0.8, "the page's frame is not dimmed");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
