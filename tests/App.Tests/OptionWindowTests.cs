/*
 * Plays the coupon through real input: tap the field, type, tap the button, twice with the same
 * code. Both rounds expect the same gold, so a second payment would show as 2000 above the start.
 * The player's data lives in a temp folder, and the static option settings are reset afterwards.
 */
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Threematch.Game;

namespace Threematch.App.Tests;

/// <summary>The options page in the window: a coupon typed into its input pays once.</summary>
public class OptionWindowTests
{
    private const string Code = "WINDOW-COUPON-9";

    [WindowFact(InProcess = true)]
    public void ACouponTypedIntoTheOptionsRaisesTheGoldByAThousandOnce()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-coupon-" + Guid.NewGuid().ToString("N"));
        // The settings hold the digest of the code, not the code itself, and are in place before
        // the game is built.
        OptionSettings.Current = new OptionSettings { CouponDigest = Coupon.Digest(Code) };
        try
        {
            using var backend = new DesktopBackend();
            using var host = EngineHost.Start(backend, 3, data, Path.Combine(AppContext.BaseDirectory, "assets"), writeLogFile: false);
            // Stored before the scenes are built, so that the game finds the flag when it starts.
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
            SecurityPlayerPrefs.Save();
            GameScenes.Handles? h = null;
            host.Build(() => h = GameScenes.BuildMain(new LaunchOptions()));
            host.StepUntil(() => h!.Game.BootDone, 1200);
            var pm = h!.Popups;
            pm.popup_index = PopupIndex.OptionPop;
            pm.Popup_Push();
            host.StepUntil(() => pm.ObjectOf(PopupIndex.OptionPop)!.ActiveInTree, 120);
            host.Step(20);
            var pop = pm.Get<OptionPop>(PopupIndex.OptionPop)!;
            var camera = h.Game.UICamera!;
            // A tap needs frames to take effect, so each one is followed by two steps.
            void Tap(SceneObject o) { Pointer.TapWorld(camera, o.Transform.WorldPosition); host.Step(2); }
            var apply = pm.ObjectOf(PopupIndex.OptionPop)!.Child("Frame/CouponRow/CouponButton")!;
            var gold = h.Game.m_GameData.MyGold;

            for (var round = 0; round < 2; round++)
            {
                Tap(pop.CouponInput!.Object);
                Assert.True(pop.CouponInput.IsFocused);
                Keys.Type(Code);
                host.Step(2);
                // The bar at the end is the caret, shown while the field has focus.
                Assert.Equal(Code + "|", pop.lb_InputField!.Text);
                Tap(apply);
                Assert.Equal(gold + 1000, h.Game.m_GameData.MyGold);
                if (round == 0)
                {
                    // The notice raised by the payment has to be closed before the second round
                    // can tap the field beneath it.
                    host.StepUntil(() => pm.ObjectOf(PopupIndex.OneButtonPopup)!.ActiveInTree, 120);
                    host.Step(20);
                    Tap(pm.ObjectOf(PopupIndex.OneButtonPopup)!.Child("Frame/OKButton")!);
                    host.Step(30);
                }
                else Assert.Equal(FlowText.Get(183), pop.lb_InputField.Text);
            }
            // Reads the stored value too, so the gold is known to be saved and not just held in
            // memory.
            Assert.Equal(gold + 1000, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
        }
        finally
        {
            OptionSettings.Current = null!;
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
    }
}
