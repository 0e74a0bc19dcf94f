/*
 * Drives the gallery through the popups once per language and collects text faults in a list, so
 * that one run reports them together instead of stopping at the first. LongestLanguages boots a
 * game to choose the languages, then RunGallery boots a new one for each and calls back at every
 * picture. The callback has to inspect the live labels and capture the display at that moment,
 * since the gallery then moves on. CheckLabels does the measuring, and captured pictures are
 * afterwards compared with the plain notice to show that certain screens have content of their
 * own.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Threematch.Game;
using Xunit.Abstractions;

namespace Threematch.App.Tests;

/// <summary>
/// The popup gallery in a window with the machine's fonts: every popup id opened in the two languages whose texts
/// are the longest (measured) and in Arabic, and no text of a popup is cut, runs out of its frame or off the screen.
/// </summary>
public class GalleryWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Half extents, because the screen check measures distances from the UI root's origin, taken
    /// as the middle of the screen.
    /// </summary>
    private const float HalfW = DialogFrame.ScreenWidth / 2, HalfH = DialogFrame.ScreenHeight / 2;

    [TextFitFact]
    public void EveryPopupFitsItsFrameAndTheScreenInTheLongestLanguagesAndArabic()
    {
        // LongestLanguages leaves Arabic out of its ranking, so adding it here cannot make it run
        // twice.
        var langs = LongestLanguages(2).Append("ar").ToArray();
        output.WriteLine("languages: " + string.Join(", ", langs));
        var misfits = new List<string>();
        var shots = Environment.GetEnvironmentVariable("THREEMATCH_ARTIFACTS");
        foreach (var lang in langs)
        {
            var popups = new HashSet<int>();
            var pictures = new Dictionary<string, RgbImage>();
            RunGallery(lang, shots == null ? null : Path.Combine(shots, "gallery-" + lang), (h, file, id) =>
            {
                // Keeps just the pictures compared after the run: the consent panel, the plain
                // notice and the popups with their own screen.
                if (file == Gallery.ConsentPanelFile || file == Gallery.FileOf(PlainNotice) || OwnScreens.Any(o => file == Gallery.FileOf(o)))
                    pictures[file] = Display.Capture();
                // The consent panel is reached through ATTPop rather than the popup manager, so it
                // is checked here, ahead of the return for pictures without a popup id.
                if (file == Gallery.ConsentPanelFile) misfits.AddRange(CheckLabels(ATTPop.Instance!.Object, ATTPop.Instance.Dialog, h.UIRoot).Select(m => $"{lang} {file}: {m}"));
                if (id is not { } pid) return;
                popups.Add(pid);
                misfits.AddRange(Check(h, pid).Select(m => $"{lang} {file}: {m}"));
                // A second sign of a missing screen, independent of pixels: the component behind
                // the id is still a NormalPop.
                if (OwnScreens.Contains(pid) && h.Popups.Component(pid) is NormalPop) misfits.Add($"{lang} {file}: still the plain notice");
            });
            // The set drops repeats and the ids are sorted, so this holds only if each id from 0
            // to Count - 1 was reported at least once.
            Assert.Equal(Enumerable.Range(0, PopupIndex.Count), popups.Order());
            var notice = pictures[Gallery.FileOf(PlainNotice)];
            foreach (var file in OwnScreens.Select(Gallery.FileOf).Append(Gallery.ConsentPanelFile))
            {
                var share = DifferingShare(pictures[file], notice);
                output.WriteLine($"{lang} {file}: {share:P1} of the pixels differ from the plain notice's");
                // In a 540 by 960 picture, 2% is 10,368 of 518,400 pixels; fewer than that counts
                // as the same screen.
                if (share < 0.02) misfits.Add($"{lang} {file}: looks like the plain notice ({share:P1} of the pixels differ)");
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>A popup id that still shows the plain notice, to compare with.</summary>
    private const int PlainNotice = PopupIndex.Unused3;

    /// <summary>Popups that have a screen of their own (options, help, rating, games service, quit, pause, language, share, shop).</summary>
    private static readonly int[] OwnScreens =
    {
        PopupIndex.OptionPop, PopupIndex.GameinfoPop, PopupIndex.Rate, PopupIndex.Game_Center, PopupIndex.GameQuitPop,
        PopupIndex.PausePop, PopupIndex.LanguagePop, PopupIndex.SharePop, PopupIndex.ShopPop,
    };

    /// <summary>The share of pixels whose colour differs between two pictures of the same size.</summary>
    private static double DifferingShare(RgbImage a, RgbImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differ = 0;
        // Three bytes per pixel. The channel differences are added up, so 8 + 8 + 8 = 24 still
        // counts as equal and 9 + 8 + 8 = 25 as different, which lets slight shading pass.
        for (var i = 0; i < a.Pixels.Length; i += 3)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 24) differ++;
        return differ / (double)(a.Width * a.Height);
    }

    /// <summary>What is wrong with the texts of the popup on screen: cut, out of its frame, off the screen.</summary>
    private static IEnumerable<string> Check(GameScenes.Handles h, int id) =>
        CheckLabels(h.Popups.ObjectOf(id)!, h.Popups.Component(id)?.Dialog, h.UIRoot);

    /// <summary>
    /// Yields one message per fault, so a label may appear several times. It reads live objects
    /// lazily, so the result must be enumerated while the popup is still on screen, as the callers
    /// do with AddRange. Without a dialog the frame checks are skipped and the screen check
    /// remains.
    /// </summary>
    private static IEnumerable<string> CheckLabels(SceneObject root, Dialog? dialog, SceneObject uiRoot)
    {
        var frame = dialog?.Frame;
        foreach (var label in root.GetAllInChildren<WorldText>())
        {
            if (string.IsNullOrWhiteSpace(label.Text)) continue;
            var where = label.Object.Path;
            // The later checks compare with the box width, so a label without one is reported and
            // left at that.
            if (label.MaxWidth <= 0) { yield return $"{where} has no box"; continue; }
            foreach (var l in label.Lines)
                if (l.Width > label.MaxWidth + 0.01f) yield return $"{where}: line '{l.Plain}' {l.Width:0} wide in a box {label.MaxWidth:0} wide";
            var size = label.Bounds;
            if (label.MaxHeight > 0 && size.Y > label.MaxHeight + 0.01f) yield return $"{where}: {label.Lines.Count} lines {size.Y:0} high in a box {label.MaxHeight:0} high";
            // Wraps the text again at the size it was printed, just to learn whether a word had to
            // be split; the lines themselves are not needed.
            TextLayout.Wrap(TextLayout.Parse(label.Text, label.SupportMarkup), label.PrintedSize, label.Font, label.MaxWidth, out var broke);
            if (broke) yield return $"{where}: a word breaks inside \"{label.Text}\"";
            // Text may shrink to fit, but not below 40%: a label of size 30 must print at 12 or
            // more.
            if (label.PrintedSize < label.Size * 0.4f) yield return $"{where}: shrunk to {label.PrintedSize:0.#} of {label.Size:0.#}";
            // The text's left edge relative to the label's origin. For text 200 wide it is 0 when
            // left-aligned, -200 when right-aligned and -100 when centred. Vertically the text is
            // taken as centred on the origin.
            var x0 = label.Align switch { TextAlign.Left => 0, TextAlign.Right => -size.X, _ => -size.X / 2 };
            var corners = new[] { new Vector3(x0, -size.Y / 2, 0), new Vector3(x0 + size.X, size.Y / 2, 0) };
            var world = corners.Select(c => label.Transform.LocalToWorld(c)).ToArray();
            // The corners go through world space into the frame's own space, so the position and
            // scale of either object are taken into account.
            if (frame != null && !InFrame(world.Select(frame.Transform.WorldToLocal), dialog!))
                yield return $"{where}: \"{label.Text}\" runs out of its frame";
            if (!Inside(world.Select(uiRoot.Transform.WorldToLocal), HalfW, HalfH)) yield return $"{where}: \"{label.Text}\" runs off the screen";
        }
        if (dialog != null && (dialog.Width > 2 * HalfW || dialog.Height > 2 * HalfH)) yield return $"frame {dialog.Width:0} × {dialog.Height:0} is larger than the screen";
    }

    /// <summary>
    /// The upper limit is the dialog's Top rather than half its height, so top and bottom need not
    /// be symmetric. Half a unit of slack absorbs rounding.
    /// </summary>
    private static bool InFrame(IEnumerable<Vector3> points, Dialog d) =>
        points.All(p => MathF.Abs(p.X) <= d.Width / 2 + 0.5f && p.Y >= -d.Height / 2 - 0.5f && p.Y <= d.Top + 0.5f);

    private static bool Inside(IEnumerable<Vector3> points, float halfW, float halfH) =>
        points.All(p => MathF.Abs(p.X) <= halfW + 0.5f && MathF.Abs(p.Y) <= halfH + 0.5f);

    /// <summary>
    /// The languages whose popup texts take the most room: the widths of every table text the popups show, laid out
    /// on one line with the window's fonts, summed per language column.
    /// </summary>
    private string[] LongestLanguages(int count)
    {
        var widths = new Dictionary<string, float>();
        WithBootedGame(null, (host, h) =>
        {
            // Closed popups are inactive, hence includeInactive. OfType drops labels without a
            // TableText, and Distinct counts a text shared by several popups once.
            var labels = h.Popups.Object.GetAllInChildren<WorldText>(includeInactive: true)
                .Select(l => l.Object.Get<TableText>()?.Index).OfType<int>().Distinct().ToArray();
            var probe = new SceneObject("probe").Add<WorldText>();
            probe.Size = 30;
            // Ranks the first ten codes at most, without Arabic, which the caller tests anyway.
            foreach (var code in TableDataManager.LanguageCodes.Take(10).Where(c => c != "ar"))
            {
                TableDataManager.Instance.LocalTextSetting(code);
                // The language must be switched before this sum, because FlowText.Get is asked for
                // the same indexes each time. One probe label at one size keeps the totals
                // comparable.
                widths[code] = labels.Sum(i => { probe.Text = FlowText.Get(i); return probe.Bounds.X; });
            }
            return false;
        });
        foreach (var (code, w) in widths.OrderByDescending(x => x.Value)) output.WriteLine($"  {code}: {w:0}");
        return widths.OrderByDescending(x => x.Value).Take(count).Select(x => x.Key).ToArray();
    }

    /// <summary>
    /// Leaves out the wait for boot so that the gallery is attached before the game has run through
    /// its start. Folder, settle time and callback are set before the first step taken here.
    /// </summary>
    private void RunGallery(string lang, string? folder, Action<GameScenes.Handles, string, int?> shot)
    {
        WithBootedGame(lang, (host, h) =>
        {
            var gallery = h.Game.Object.Add<Gallery>();
            gallery.Folder = folder;
            if (folder != null) Directory.CreateDirectory(folder);
            gallery.QuitWhenDone = false;
            gallery.SettleFrames = 30;
            gallery.Shot = (file, id) => shot(h, file, id);
            host.StepUntil(() => gallery.Done, 20000);
            output.WriteLine($"{lang}: {gallery.Files.Count} pictures");
            return true;
        }, bootFirst: false);
    }

    /// <summary>
    /// Gives the body a game with its own data folder. The host is disposed before the backend, and
    /// both before the finally block deletes that folder. The launch options are static, so they
    /// are put back for the tests that follow.
    /// </summary>
    private static void WithBootedGame(string? lang, Func<EngineHost, GameScenes.Handles, bool> body, bool bootFirst = true)
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-gallery-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = new DesktopBackend();
            using var host = EngineHost.Start(backend, 3, data, Path.Combine(AppContext.BaseDirectory, "assets"), writeLogFile: false);
            Gallery.SetRecord();
            Engine.App.Launch = new GameLaunchOptions { Lang = lang };
            GameScenes.Handles? h = null;
            host.Build(() => h = GameScenes.BuildMain(new GameLaunchOptions { Lang = lang }));
            if (bootFirst) host.StepUntil(() => h!.Game.BootDone, 1200);
            body(host, h!);
        }
        finally
        {
            Engine.App.Launch = new LaunchOptions();
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
    }
}
