/*
 * Opens two popups in a real window, captures each one and compares the pictures pixel by pixel,
 * to show that the shop has a screen of its own. The notice picture is the baseline, so both must
 * be taken in the same way after the boot has finished.
 */
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Threematch.Game;

namespace Threematch.App.Tests;

/// <summary>The gold shop in the window: its own screen, not the plain notice, with its prices shown.</summary>
public class ShopWindowTests
{
    [WindowFact(InProcess = true)]
    public void TheShopDrawsItsOwnScreenAndNotThePlainNotice()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-shop-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = new DesktopBackend();
            using var host = EngineHost.Start(backend, 3, data, Path.Combine(AppContext.BaseDirectory, "assets"), writeLogFile: false);
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
            SecurityPlayerPrefs.Save();
            GameScenes.Handles? h = null;
            host.Build(() => h = GameScenes.BuildMain(new LaunchOptions()));
            host.StepUntil(() => h!.Game.BootDone, 1200);
            var pm = h!.Popups;

            // Opens one popup, waits until it is active and has had 40 frames to settle, and
            // captures it. Closing it and stepping on keeps it out of the next picture.
            RgbImage Shot(int id)
            {
                pm.popup_index = id;
                pm.Popup_Push();
                host.StepUntil(() => pm.ObjectOf(id)!.ActiveInTree, 120);
                host.Step(40);
                var img = Display.Capture();
                pm.Popup_Pop();
                host.Step(10);
                return img;
            }

            // The comparison only means something while this row still shows the plain notice, so
            // that is checked first.
            Assert.True(PopupTable.Row(PopupIndex.Unused3).IsNotice);
            var notice = Shot(PopupIndex.Unused3);
            var shop = Shot(PopupIndex.ShopPop);
            Assert.Equal(notice.Pixels.Length, shop.Pixels.Length);
            var differ = 0;
            // Pixels are three bytes each; one counts once, however many of its channels differ.
            for (var i = 0; i < shop.Pixels.Length; i += 3)
                if (shop.Pixels[i] != notice.Pixels[i] || shop.Pixels[i + 1] != notice.Pixels[i + 1] || shop.Pixels[i + 2] != notice.Pixels[i + 2]) differ++;
            var pixels = shop.Pixels.Length / 3;
            // Demanding more than a quarter means that a changed title or a few labels are not
            // enough to pass.
            Assert.True(differ > pixels / 4, $"the shop's picture is nearly the plain notice's ({differ} of {pixels} pixels differ)");
            var shopPop = pm.Get<ShopPop>(PopupIndex.ShopPop)!;
            for (var i = 0; i < ShopPop.Rows; i++) Assert.False(string.IsNullOrEmpty(shopPop.Row(i)!.paylabel!.Text));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
    }
}
