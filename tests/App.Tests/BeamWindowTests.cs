using Threematch.Engine;
using Threematch.Game;

namespace Threematch.App.Tests;

/// <summary>
/// A row piece fired on a real board in the window: the frame while its beam runs differs from the frame before,
/// clearly in the beam's row and much less in a row far from it.
/// </summary>
public class BeamWindowTests
{
    private const int BeamRow = 6, BeamColumn = 4, ControlRow = 1;

    /// <summary>What the driver saw: the two frames and where the rows are on the screen.</summary>
    private sealed class Shots
    {
        public RgbImage? Before, During;
        /// <summary>Screen rows (from the top) of the beam's cell centre and the control row's, and a cell's height in pixels.</summary>
        public float BeamY, ControlY, CellPixels;
        public long BeamEffects;
    }

    /// <summary>The game's own scenes on stage 1, with the driver that fires the row piece.</summary>
    private sealed class BeamBoot(Shots shots) : IGameBoot
    {
        public string? Boot(LaunchOptions options)
        {
            var o = new GameLaunchOptions(options) { Stage = 1 };
            new GameScenes().Boot(o);
            Scene.Register("BeamTest", () =>
            {
                GameScenes.BuildMain(o);
                new SceneObject("BeamDriver").Add<BeamDriver>().Shots = shots;
            });
            return "BeamTest";
        }
    }

    /// <summary>
    /// Waits for the stage to take moves, holds the turn (nothing falls or refills), puts a red row piece on the beam
    /// cell, lets it settle, then keeps the frame before the burst and one a tenth of a second into the beam.
    /// </summary>
    private sealed class BeamDriver : Component
    {
        public Shots Shots = null!;
        private int _ready = -1, _frames;
        private const int SettleFrames = 60, BeamFrames = 6;

        protected override void Tick()
        {
            _frames++;
            var m = MatchManager.Instance;
            if (_ready < 0)
            {
                if (m == null || !m.CanSwitchNow || _frames < 90) return;
                _ready = _frames;
                StageState.Current.AbilityHolds++;
                m.GetBoard(BeamColumn, BeamRow)!.GenItem(ItemType.Line_X, ColorType.RED);
                var cam = GameManager.Instance!.MatchCamera!;
                float ScreenY(int row) => Display.Height - cam.ToScreen(m.GetBoard(BeamColumn, row)!.GetBoardPos()).Y;
                Shots.BeamY = ScreenY(BeamRow);
                Shots.ControlY = ScreenY(ControlRow);
                Shots.CellPixels = Math.Abs(ScreenY(BeamRow + 1) - Shots.BeamY);
                return;
            }
            if (_frames == _ready + SettleFrames)
            {
                // Taken in this frame's tick, the capture is the last presented frame: the one before the burst.
                Shots.Before = Display.Capture();
                Shots.BeamEffects = RunReport.CountOf(EffectManager.CountGroup, nameof(LineEffect.LineXEffect));
                m!.GetBoard(BeamColumn, BeamRow)!.Brust(false, 0, true, false, ItemType.None);
            }
            else if (_frames == _ready + SettleFrames + BeamFrames)
            {
                Shots.During = Display.Capture();
                Shots.BeamEffects = RunReport.CountOf(EffectManager.CountGroup, nameof(LineEffect.LineXEffect)) - Shots.BeamEffects;
                Engine.App.Quit();
            }
        }
    }

    /// <summary>Mean absolute channel difference of the two frames over a band of screen rows centred at <paramref name="centre"/>.</summary>
    private static double BandDifference(RgbImage a, RgbImage b, float centre, float half)
    {
        var top = Math.Max(0, (int)(centre - half));
        var bottom = Math.Min(a.Height, (int)(centre + half));
        long sum = 0;
        for (var i = top * a.Width * 3; i < bottom * a.Width * 3; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return (double)sum / Math.Max(1, (bottom - top) * a.Width * 3);
    }

    [WindowFact(InProcess = true)]
    public void ARowBeamChangesItsRowOfTheWindowAndLittleElse()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-beam-" + Guid.NewGuid().ToString("N"));
        var shots = new Shots();
        try
        {
            // The frame limit only guards against a stage that never takes moves; the driver quits when done.
            var code = Runner.Run(new LaunchOptions { Frames = 3000, Seed = 1, Offline = true, DataDir = dir }, new BeamBoot(shots));
            Assert.Equal(0, code);
            Assert.True(shots.Before != null && shots.During != null, "the stage never took moves, so the row piece was not fired");
            Assert.Equal(1, shots.BeamEffects);
            Assert.True(shots.CellPixels > 20, $"cells of {shots.CellPixels} px");
            var half = shots.CellPixels / 4;
            var beam = BandDifference(shots.Before!, shots.During!, shots.BeamY, half);
            var control = BandDifference(shots.Before!, shots.During!, shots.ControlY, half);
            Assert.True(beam > 8 && beam > 3 * control, $"beam row differs by {beam:F2}, control row by {control:F2}");
        }
        finally
        {
            GameServices.Reset();
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
