/*
 * Checks the gates by booting the game through FlowFixture with chosen progress, stars and gold,
 * then tapping a locked stage on the world map. After stepping the host some frames, the tests
 * read the open popup, the screen and the progress. Gate rows number stages from 1 while the stage
 * list counts from 0, so gate.stage - 1 is the locked stage behind the gate and gate.stage - 2 the
 * newest open one.
 */
using System.Globalization;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The star gates of the world map: the locked stage behind a gate opens the gate popup while stars are short, and its gold opens the gate.</summary>
public sealed class GateTests
{
    /// <summary>Boots with stage index <paramref name="newest"/> the newest, the given stars and gold.</summary>
    private static FlowFixture Boot(int newest, int stars, int gold)
    {
        var f = FlowFixture.Boot(currentStage: newest);
        var d = f.Game.m_GameData;
        d.MyStar = stars;
        // Grant only tops up: if the boot already leaves more gold than asked for, the difference
        // is clamped to 0 and the player keeps the surplus.
        d.Wallet.Grant(Math.Max(0, gold - d.MyGold), "test");
        f.Host.StepUntil(() => f.Game.m_isTouch, 300);
        return f;
    }

    /// <summary>
    /// Read from the table on each call, so the tests follow its first gate row instead of a copied
    /// stage number or star need.
    /// </summary>
    private static GateWay FirstGate
    {
        get
        {
            var t = new TableDataManager();
            t.Load_GateWay();
            return t.m_GateWay[0];
        }
    }

    /// <summary>
    /// Stars are needstar + spareStars - 1, never below 0. So 0 leaves the player exactly one star
    /// short and the popup opens, while 1 gives exactly needstar, which is enough to keep it away.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(-100, true)]
    [InlineData(1, false)]
    public void TheLockedStageBehindAGateOpensTheGatePopupWhileStarsAreShort(int spareStars, bool opens)
    {
        var gate = FirstGate;
        using var g = Boot(gate.stage - 2, Math.Max(0, gate.needstar + spareStars - 1), 0);
        var list = g.Stages;
        Assert.Equal(gate.stage - 1, list.TotalnowStage + 1);
        list.OnClickStageItem(list.DataOf(gate.stage - 1)!);
        g.Host.Step(30);
        Assert.Equal(opens, g.IsShown(PopupIndex.GateWayPop));
        Assert.Equal(GAMESTATE.WorldMap, g.Screen);
        if (!opens) return;
        var pop = g.Popups.Get<GateWayPop>(PopupIndex.GateWayPop)!;
        Assert.Equal(gate.needstar, list.NeedStar);
        Assert.Equal((gate.needstar - g.Game.m_GameData.MyStar).ToString(CultureInfo.InvariantCulture), pop.NeedStar_label!.Text);
        Assert.Equal(Catalogue.Gate.GoldPrice.ToString(CultureInfo.InvariantCulture), pop.needgold!.Text);
    }

    /// <summary>
    /// Index 4 is locked because 3 is the newest, but it has no gate row, so GateNeed is null and
    /// the tap must change nothing.
    /// </summary>
    [Fact]
    public void AStageWithoutAGateStaysLockedAndOpensNothing()
    {
        using var f = Boot(3, 0, 0);
        Assert.Null(StageItemManager.GateNeed(4));
        f.Stages.OnClickStageItem(f.Stages.DataOf(4)!);
        f.Host.Step(30);
        Assert.Empty(f.Popups.popup_stack);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.True(f.Stages.GateWayChk());
    }

    [Fact]
    public void GoldOpensTheGateAndStartsTheStageBehindIt()
    {
        var gate = FirstGate;
        var price = Catalogue.Gate.GoldPrice;
        using var f = Boot(gate.stage - 2, 0, price);
        f.Stages.OnClickStageItem(f.Stages.DataOf(gate.stage - 1)!);
        f.WaitShown(PopupIndex.GateWayPop);
        f.TapPopupButton(PopupIndex.GateWayPop, "UnlockButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.GateWayPop), 120);
        f.Host.Step(5);
        // Ending on exactly 0 shows that the full price was charged, once.
        Assert.Equal(0, f.Game.m_GameData.MyGold);
        Assert.Equal(gate.stage - 1, f.Stages.TotalnowStage);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        // The default of -1 keeps a missing save from passing as a stage index.
        Assert.Equal(gate.stage - 1, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, -1));
    }

    [Fact]
    public void ShortOfGoldTheShopOpensOverTheGateAndItsGoldLabelFollowsWhenTheShopCloses()
    {
        var gate = FirstGate;
        using var f = Boot(gate.stage - 2, 0, 0);
        f.Stages.OnClickStageItem(f.Stages.DataOf(gate.stage - 1)!);
        f.WaitShown(PopupIndex.GateWayPop);
        f.TapPopupButton(PopupIndex.GateWayPop, "UnlockButton");
        f.WaitShown(PopupIndex.ShopPop);
        f.Host.Step(12);
        // Granted while the shop covers the gate popup, so the amount the gate label showed on
        // opening is out of date and must be refreshed on closing.
        f.Game.m_GameData.Wallet.Grant(1234, "test");
        f.TapPopupButton(PopupIndex.ShopPop, "CloseButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.ShopPop), 120);
        Assert.True(f.IsShown(PopupIndex.GateWayPop));
        Assert.Equal(f.Game.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture), f.Popups.Get<GateWayPop>(PopupIndex.GateWayPop)!.mygold!.Text);
        Assert.Equal(gate.stage - 2, f.Stages.TotalnowStage);
    }
}
