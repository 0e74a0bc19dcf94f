/*
 * Tests the world map in a real window, with WithLanguage building the game and cleaning up after
 * it, and WithGame adding the wait until the map takes input. One test taps PLAY and samples the
 * scroll position frame by frame until the stage starts. The other lets the gallery save its
 * pictures to a folder, reads them back through PngReader and compares them with the plain notice.
 * While the map is on display, ShortcutProblems checks the button layout from the live objects, in
 * screen pixels.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Threematch.Game;
using Xunit.Abstractions;

namespace Threematch.App.Tests;

/// <summary>The world map in the window: PLAY's glide and start, and the gallery's pictures of the map and its popups.</summary>
public class MapWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Waits for three things at once, boot done, touch enabled and the map state, because a tap
    /// sent earlier could be lost.
    /// </summary>
    private static void WithGame(Action<EngineHost, GameScenes.Handles> body) => WithLanguage("en", (host, h) =>
    {
        host.StepUntil(() => h.Game.BootDone && h.Game.m_isTouch && h.Game.GetGameState() == GAMESTATE.WorldMap, 1500);
        body(host, h);
    });

    [WindowFact(InProcess = true)]
    public void PressingPlayGlidesTheListToTheNewestStageAndStartsItHalfASecondLater()
    {
        WithGame((host, h) =>
        {
            var list = h.Stages;
            host.Step(30);
            // Moves the list away without animation, so that PLAY has a distance to glide back
            // over.
            list.ScrollToStage(200, false);
            host.Step(2);
            var away = list.ScrollPosition;
            var play = WorldMapUI.instance!.PlayButton!.Object;
            Pointer.TapWorld(h.Game.UICamera!, play.Transform.WorldPosition);
            // The clock reading below is taken once the list has moved, so the delay is measured
            // from the start of the glide.
            host.StepUntil(() => list.ScrollPosition != away, 5);
            var pressed = Clock.Now;
            // the list glides: several frames on the way, none of them a jump to the end
            var path = new List<float>();
            for (var k = 0; k < 10; k++) { host.Step(1); path.Add(list.ScrollPosition); }
            // After ten frames of gliding the game must still be on the map; the stage may not
            // start at once.
            Assert.Equal(GAMESTATE.WorldMap, h.Game.GetGameState());
            Assert.True(path.Distinct().Count() >= 5, "the list glides over several frames");
            // The position may rest between frames but never rise, so the glide does not swing
            // back.
            Assert.All(path.Zip(path.Skip(1)), p => Assert.True(p.Second < p.First || p.Second == p.First));
            host.StepUntil(() => h.Game.GetGameState() == GAMESTATE.ThreeMatch, 120);
            // Half a second with a tenth of tolerance either way, as the start can fall only on a
            // frame.
            Assert.InRange(Clock.Now - pressed, 0.4, 0.6);
            Assert.Equal(Gallery.StageIndex, list.nowplaystage);
            Assert.True(list.ScrollPosition < away);
        });
    }

    [WindowFact(InProcess = true)]
    public void TheGalleryShowsTheMapsShortcutsClearOfItsStagesAndItsOwnScreensInEnglishAndArabic()
    {
        foreach (var lang in new[] { "en", "ar" })
        {
            var folder = Path.Combine(Path.GetTempPath(), "threematch-map-gallery-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var problems = new List<string>();
            try
            {
                WithLanguage(lang, (host, h) =>
                {
                    var gallery = h.Game.Object.Add<Gallery>();
                    gallery.Folder = folder;
                    gallery.QuitWhenDone = false;
                    gallery.SettleFrames = 30;
                    // The shortcuts are checked from the callback because their objects must be in
                    // the map's state; the saved pictures are examined after the game has closed.
                    gallery.Shot = (file, id) =>
                    {
                        if (file == Gallery.FileOf(GAMESTATE.WorldMap)) problems.AddRange(ShortcutProblems(h));
                    };
                    host.StepUntil(() => gallery.Done, 20000);
                });
                // Names without their folder, to match what Gallery.FileOf returns.
                var files = Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).ToHashSet();
                output.WriteLine($"{lang}: {files.Count} pictures");
                for (var id = 0; id < PopupIndex.Count; id++) Assert.Contains(Gallery.FileOf(id), files);
                foreach (var s in new[] { GAMESTATE.Main, GAMESTATE.WorldMap, GAMESTATE.CarPort, GAMESTATE.ThreeMatch })
                    Assert.Contains(Gallery.FileOf(s), files);
                // an id with no screen of its own shows the plain notice
                var notice = Read(folder, Gallery.FileOf(PopupIndex.Unused3));
                foreach (var file in new[] { Gallery.FileOf(PopupIndex.SpecialMissionPop), Gallery.FileOf(PopupIndex.MissionRewardPop),
                             Gallery.FileOf(PopupIndex.StarRewardPanel), Gallery.FileOf(GAMESTATE.WorldMap) })
                {
                    var picture = Read(folder, file);
                    Assert.True(Differs(notice, picture), $"{lang} {file} is the plain notice's picture");
                }
                Assert.True(problems.Count == 0, lang + ":\n" + string.Join("\n", problems));
            }
            finally
            {
                try { Directory.Delete(folder, true); } catch { /* best effort */ }
            }
        }
    }

    /// <summary>
    /// The launch options are static and are set before the host starts; the outer finally restores
    /// them even if starting fails. The inner block makes sure that host and backend are disposed
    /// before their data folder is deleted.
    /// </summary>
    private static void WithLanguage(string lang, Action<EngineHost, GameScenes.Handles> body)
    {
        Engine.App.Launch = new GameLaunchOptions { Lang = lang };
        try
        {
            var data = Path.Combine(Path.GetTempPath(), "threematch-map-window-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var backend = new DesktopBackend();
                using var host = EngineHost.Start(backend, 3, data, Path.Combine(AppContext.BaseDirectory, "assets"), writeLogFile: false);
                Gallery.SetRecord();
                GameScenes.Handles? h = null;
                host.Build(() => h = GameScenes.BuildMain(new GameLaunchOptions { Lang = lang }));
                body(host, h!);
            }
            finally
            {
                try { Directory.Delete(data, true); } catch { /* best effort */ }
            }
        }
        finally { Engine.App.Launch = new LaunchOptions(); }
    }

    private static PngReader.Image Read(string folder, string file) => PngReader.Read(File.ReadAllBytes(Path.Combine(folder, file)));

    /// <summary>More than one in a hundred pixels differ clearly.</summary>
    private static bool Differs(PngReader.Image a, PngReader.Image b)
    {
        // Pictures of different sizes have no matching pixels to compare, so they count as
        // different.
        if (a.Width != b.Width || a.Height != b.Height) return true;
        var n = a.Width * a.Height;
        var differing = 0;
        for (var i = 0; i < n; i++)
        {
            var d = 0;
            // Alpha is ignored, and each picture is indexed with its own channel count, so an RGB
            // picture can be compared with an RGBA one.
            for (var c = 0; c < Math.Min(3, a.Channels); c++) d += Math.Abs(a.Pixels[i * a.Channels + c] - b.Pixels[i * b.Channels + c]);
            // The sum over the channels must exceed 30: 10 + 10 + 10 is still equal, 11 + 10 + 10
            // is not.
            if (d > 30) differing++;
        }
        // Whole-number division: 540 by 960 gives 518,400 / 100 = 5,184, so 5,185 pixels must
        // differ.
        return differing > n / 100;
    }

    /// <summary>What is wrong with the map's shortcut buttons on screen: hidden, off the screen, or over a stage button.</summary>
    private static IEnumerable<string> ShortcutProblems(GameScenes.Handles h)
    {
        var hud = WorldMapUI.instance!;
        var ui = h.Game.UICamera!;
        var world = h.Game.WorldCamera!;
        // Turns each visible stage button into a circle in screen pixels, because stages and
        // shortcuts are seen by different cameras and can be compared only on the screen.
        var stages = h.Stages.TotalStageList.Where(b => b.Object.ActiveInTree).Select(b =>
        {
            var c = world.ToScreen(b.Transform.WorldPosition);
            // The radius is the screen distance between the centre and a point half a scaled
            // button face to its right.
            var r = MathF.Abs(world.ToScreen(b.Transform.WorldPosition + new Vector3(ScrollStageItem.Face / 2 * StageItemManager.ButtonScale, 0, 0)).X - c.X);
            return (b.StageNumber, Centre: new Vector2(c.X, c.Y), Radius: r);
        }).ToList();
        var shortcuts = new[] { hud.freecoin, hud.freecoinlist, hud.missionicon, hud.package1, hud.carport, hud.Share_icon, hud._BannerPurchaseObj, hud.moregame };
        foreach (var b in shortcuts)
        {
            // A missing or hidden shortcut is itself a fault, and has no box to test.
            if (b == null || !b.ActiveInTree) { yield return $"{b?.Name ?? "a shortcut"} is not shown"; continue; }
            // the button's face and its caption under it, in screen pixels
            var boxes = new List<(string What, Vector2 Min, Vector2 Max)>();
            // The face is taken as a square of 96 by 96 local units around the button's origin.
            var face = Box(ui, b.Transform, new Vector2(-48, -48), new Vector2(48, 48));
            boxes.Add((b.Name, face.Min, face.Max));
            if (b.Child("Caption")?.Get<WorldText>() is { } caption && !string.IsNullOrWhiteSpace(caption.Text))
            {
                var size = caption.Bounds;
                var box = Box(ui, caption.Transform, new Vector2(-size.X / 2, -size.Y / 2), new Vector2(size.X / 2, size.Y / 2));
                boxes.Add((b.Name + " caption \"" + caption.Text + "\"", box.Min, box.Max));
            }
            foreach (var (what, min, max) in boxes)
            {
                if (min.X < -0.5f || min.Y < -0.5f || max.X > Display.Width + 0.5f || max.Y > Display.Height + 0.5f) yield return $"{what} runs off the screen";
                foreach (var s in stages)
                {
                    // The point of the box closest to the stage's centre decides. For a box from
                    // (0, 0) to (96, 96) and a centre at (100, 50) it is (96, 50), 4 away, so a
                    // radius of 10 overlaps. A centre inside the box gives distance 0.
                    var nearest = Vector2.Clamp(s.Centre, min, max);
                    if (Vector2.Distance(nearest, s.Centre) < s.Radius) yield return $"{what} lies over stage {s.StageNumber + 1}";
                }
            }
        }
    }

    /// <summary>
    /// Projects two opposite corners and sorts them per axis, so Min stays below Max whichever way
    /// the screen's axes run.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(Camera cam, Transform t, Vector2 lo, Vector2 hi)
    {
        var a = cam.ToScreen(t.LocalToWorld(new Vector3(lo, 0)));
        var b = cam.ToScreen(t.LocalToWorld(new Vector3(hi, 0)));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }
}
