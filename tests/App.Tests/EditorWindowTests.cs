/*
 * Runs the editor through WindowTests.RunInWindow and judges it from outside, by exit code, log
 * text and the pixels of the screenshot it wrote. The picture and the run's data go into a temp
 * folder with a unique name, which is deleted whether the test passes or not.
 */
namespace Threematch.App.Tests;

public class EditorWindowTests
{
    /// <summary>The editor opened on stage 12 draws its grid, palettes and controls in the window and saves a screenshot.</summary>
    [WindowFact]
    public void Editor_on_stage_12_draws_in_the_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-editor-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "editor.png");
            var (code, stdout, stderr, output) = WindowTests.RunInWindow("the editor", "--editor", "--stage", "12", "--frames", "30", "--seed", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, output);
            Assert.Contains("[editor] Stage 12 loaded", stdout + stderr);
            Assert.True(File.Exists(shot), "no screenshot written\n" + output);
            var png = PngReader.Read(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (png.Width, png.Height));
            // Counting stops at 16 colours because 8 already pass; a blank picture gives 1.
            Assert.True(png.DistinctColours(16) >= 8, "the screenshot shows almost nothing\n" + output);
            // The grid's full floors show in their two checkerboard colours.
            int Count(int r, int g, int b)
            {
                var n = 0;
                // Stepping by the channel count handles RGB and RGBA alike. Each channel may be
                // off by at most 5, so a red of 115 to 125 matches 120.
                for (var i = 0; i + 2 < png.Pixels.Length; i += png.Channels)
                    if (Math.Abs(png.Pixels[i] - r) < 6 && Math.Abs(png.Pixels[i + 1] - g) < 6 && Math.Abs(png.Pixels[i + 2] - b) < 6) n++;
                return n;
            }
            Assert.True(Count(120, 150, 200) > 2000 && Count(100, 128, 180) > 2000, "no floors of the editor grid in the screenshot\n" + output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
