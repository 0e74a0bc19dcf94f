/*
 * Runs the game's own scenes in a real window, triggers a share on a fixed frame and checks the
 * picture it leaves in the data folder. ShareBoot adds a SharePress object to the main scene, and
 * that component makes the call while Runner steps the frames.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.App.Tests;

public class ShareWindowTests
{
    /// <summary>The game's own scenes, with the share pressed once the title has been drawn for a while.</summary>
    private sealed class ShareBoot : IGameBoot
    {
        public string? Boot(LaunchOptions options)
        {
            // Called for its setup only; the scene name it returns is dropped in favour of
            // ShareTest.
            new GameScenes().Boot(options);
            Scene.Register("ShareTest", () =>
            {
                GameScenes.BuildMain(options);
                new SceneObject("SharePress").Add<SharePress>();
            });
            return "ShareTest";
        }
    }

    private sealed class SharePress : Component
    {
        private int _frames;

        protected override void Tick()
        {
            // The equality fires once, and the 40-frame limit leaves 20 more frames for the
            // picture to be captured and written.
            if (++_frames == 20) ShareScreenShot.Instance.ShareImg();
        }
    }

    [WindowFact(InProcess = true)]
    public void AShareWritesTheWindowsFrameAsShareImg()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-share-" + Guid.NewGuid().ToString("N"));
        try
        {
            var code = Runner.Run(new LaunchOptions { Frames = 40, Seed = 1, Offline = true, DataDir = dir }, new ShareBoot());
            Assert.Equal(0, code);
            var file = Path.Combine(dir, ShareScreenShot.FileName);
            Assert.True(File.Exists(file), "no ShareImg.png written");
            var png = PngReader.Read(File.ReadAllBytes(file));
            Assert.Equal((Display.Width, Display.Height), (png.Width, png.Height));
            Assert.False(png.IsSingleColour(), "the shared picture is a single colour");
            Assert.IsType<DesktopShareTarget>(GameServices.Share);
        }
        finally
        {
            // The services are static, so the share target set by this run must not reach later
            // tests.
            GameServices.Reset();
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
