/*
 * Exercises the three cash boosters at two levels. BoosterEffectTests starts abilities directly
 * through AbilityManager on a fixed board and compares the cells left empty with a computed or
 * listed set. To read them it raises StageState.Current.AbilityHolds, which must be lowered again
 * before the board can settle. BoosterHudTests boots the whole game over a data directory,
 * prepares the wallet, taps HUD buttons and popups, and checks stock, gold, locks and counters.
 * Some of its tests boot again over the same directory to see what was saved.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The three cash boosters on a small board: which cells each one clears.</summary>
public class BoosterEffectTests
{
    /// <summary>Colour stripes with no match anywhere.</summary>
    private static readonly string[] Rows = PlayFixture.NoMoveRows;

    /// <summary>Runs the booster on (x, y) with the board held still, and returns the cells left without a piece.</summary>
    private static HashSet<(int, int)> Hit(PlayFixture f, CashItem booster, int x, int y)
    {
        var cell = f.Cell(x, y);
        // Held, the board neither drops nor refills: the cells a booster cleared stay empty.
        StageState.Current.AbilityHolds++;
        var am = AbilityManager.Get();
        // The name and the ability come from the same enum value so that they agree. Lightning has
        // no arm of its own and takes the last one.
        am.StartBooster(booster.ToString(), booster switch
        {
            CashItem.Hammer => am.Hammer(cell, null),
            CashItem.Bomb => am.CrossBomb(cell, null),
            _ => am.ColorThunder(cell, null),
        });
        f.Host.Step(150);
        // The cells are read while the hold is still on; lowering it first would let new pieces
        // fill the gaps.
        var empty = new HashSet<(int, int)>();
        for (var yy = 0; yy < 9; yy++)
            for (var xx = 0; xx < 9; xx++)
                if (!f.Cell(xx, yy).IsItemExist) empty.Add((xx, yy));
        StageState.Current.AbilityHolds--;
        return empty;
    }

    /// <summary>What a booster on (x, y) should clear: its cell, its row and column, or every piece of its colour.</summary>
    private static IEnumerable<(int, int)> Expected(PlayFixture f, CashItem booster, int x, int y)
    {
        // As an iterator, this reads the colours while the caller enumerates, not at the call. The
        // result must be made a list before the booster runs, or the pieces to compare would be
        // gone. A Bomb on (4, 4) yields 9 + 9 - 1 = 17 cells.
        var colour = f.ColorAt(x, y);
        for (var yy = 0; yy < 9; yy++)
            for (var xx = 0; xx < 9; xx++)
            {
                var hit = booster switch
                {
                    CashItem.Hammer => xx == x && yy == y,
                    CashItem.Bomb => xx == x || yy == y,
                    _ => f.ColorAt(xx, yy) == colour,
                };
                if (hit) yield return (xx, yy);
            }
    }

    [Theory]
    [InlineData(CashItem.Hammer, 4, 4)]
    [InlineData(CashItem.Hammer, 0, 8)]
    [InlineData(CashItem.Bomb, 4, 4)]
    [InlineData(CashItem.Bomb, 8, 0)]
    [InlineData(CashItem.Lightning, 4, 4)]
    [InlineData(CashItem.Lightning, 0, 0)]
    public void EachBoosterClearsItsCellsAndThePlaySettles(CashItem booster, int x, int y)
    {
        // The goal of 9999 reds is out of reach, so refills and cascades can't clear the stage
        // during the test.
        using var f = PlayFixture.Start(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 9999) });
        var moves = f.Match.m_CSD!.limit_Move;
        var expected = Expected(f, booster, x, y).OrderBy(c => c).ToList();
        Assert.Equal(expected, Hit(f, booster, x, y).OrderBy(c => c));
        // With the hold released the board must refill and come to rest, and the booster must not
        // have cost a move.
        Assert.True(f.SettleToWait() >= 0);
        Assert.False(f.Match.SpecialEffect);
        Assert.Equal(moves, f.Match.m_CSD!.limit_Move);
        f.AssertCellsConsistent();
    }

    [Fact]
    public void TheHammerOnACagedPieceBreaksOnlyTheCage()
    {
        var stage = PlayFixture.StageOf(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 9999) });
        // Entry 40 is cell (4, 4). The cage has one layer, which absorbs the single strike;
        // comparing references then shows that the piece is the very one from before and not a
        // refill.
        stage.panels[40].listinfo.Add(new PanelData(PanelType.Ice_Cage, 1));
        using var f = PlayFixture.Start(stage);
        var cell = f.Cell(4, 4);
        var piece = cell.m_Item;
        var am = AbilityManager.Get();
        am.StartBooster("Hammer", am.Hammer(cell, null));
        f.Host.Step(60);
        f.SettleToWait();
        Assert.Null(cell.GetPanel(PanelType.Ice_Cage));
        Assert.Same(piece, cell.m_Item);
    }

    /// <summary>
    /// A BonusBomb hits the four side neighbours, a BonusCross the four diagonal ones. Cells off
    /// the board drop out, so a corner leaves two for the bomb and one for the cross. The centre
    /// itself is not expected to empty.
    /// </summary>
    [Theory]
    [InlineData(ItemType.BonusBomb, 4, 4, "4,3 4,5 3,4 5,4")]
    [InlineData(ItemType.BonusBomb, 0, 0, "0,1 1,0")]
    [InlineData(ItemType.BonusBomb, 8, 8, "8,7 7,8")]
    [InlineData(ItemType.BonusCross, 4, 4, "3,3 5,3 3,5 5,5")]
    [InlineData(ItemType.BonusCross, 0, 4, "1,3 1,5")]
    [InlineData(ItemType.BonusCross, 8, 0, "7,1")]
    public void TheBonusPiecesHitTheirNeighbours(ItemType kind, int x, int y, string cells)
    {
        using var f = PlayFixture.Start(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 9999) });
        var centre = f.Cell(x, y);
        StageState.Current.AbilityHolds++;
        // The bonus piece's own burst holds its cell while its ability runs.
        centre.m_ItemBrusting = true;
        if (kind == ItemType.BonusBomb) AbilityManager.Get().Ability_BonusBomb(centre, 1);
        else AbilityManager.Get().Ability_BonusCross(centre);
        f.Host.Step(60);
        var empty = Enumerable.Range(0, 81).Select(i => f.Match.m_ListBoard[i]).Where(b => !b.IsItemExist).Select(b => $"{b.X},{b.Y}");
        Assert.Equal(cells.Split(' ').Order(), empty.Order());
        // Set by hand above, the flag has to be cleared by hand before the board is asked to
        // settle.
        centre.m_ItemBrusting = false;
        StageState.Current.AbilityHolds--;
        Assert.True(f.SettleToWait() >= 0);
    }

    [Fact]
    public void BonusTimeTurnsTheMovesLeftIntoBonusPiecesThatEachStartTheirAbility()
    {
        // Rows is shared by the tests, so the bottom row is replaced in a copy. Swapping columns 2
        // and 3 turns RRGR into RRRG, which meets the goal of three reds with one of six moves.
        // The five moves left must start five abilities, in any mix of the two kinds.
        var rows = (string[])Rows.Clone();
        rows[8] = "RRGRYGRYG";
        using var f = PlayFixture.Start(rows, 6, new[] { PlayFixture.Collect(ColorType.RED, 3) });
        Assert.True(f.Swap(2, 8, 3, 8));
        f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.GameClear, 6000);
        int Started(string name) => RunReport.CountOf(AbilityManager.AbilitiesGroup, name);
        Assert.Equal(5, Started("BonusBomb") + Started("BonusCross"));
        // A hold left behind by an ability would keep the board from dropping.
        Assert.Equal(0, AbilityManager.HoldCount);
    }

    [Fact]
    public void TheLightningPutsItsThunderPieceBackInThePool()
    {
        using var f = PlayFixture.Start(Rows, 20, new[] { PlayFixture.Collect(ColorType.RED, 9999) });
        // The count is compared with its own starting value: ten steps in there is one RainbowItem
        // more, and by step 100 it must be gone again.
        var before = Scene.FindAll<RainbowItem>(false).Count;
        var am = AbilityManager.Get();
        am.StartBooster("Lightning", am.ColorThunder(f.Cell(2, 2), null));
        f.Host.Step(10);
        Assert.Equal(before + 1, Scene.FindAll<RainbowItem>(false).Count);
        f.Host.Step(90);
        Assert.Equal(before, Scene.FindAll<RainbowItem>(false).Count);
    }
}

/// <summary>The HUD's cash-item buttons through the whole game: stock, locks, use, the item-buy popup and its gold.</summary>
public class BoosterHudTests
{
    /// <summary>Boots over <paramref name="dir"/> with stages up to <paramref name="stage"/> open and starts that stage.</summary>
    private static FlowFixture Play(string dir, int stage, bool record = true, Action<GameData>? before = null)
    {
        // Opening the save one stage short makes the requested stage the newest playable one. The
        // wallet is set before GameStart, so the stage begins with that stock. A passed callback
        // replaces the default, so items it doesn't mention are not set to two.
        var f = FlowFixture.Boot(dir, record, currentStage: stage - 1);
        // Two of each unless the test says otherwise, as a first play gives.
        before ??= d => { for (var i = 0; i < 3; i++) SetStock(d, (CashItem)i, 2); };
        before(f.Game.m_GameData);
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(stage);
        f.StartFromMissionPopup();
        return f;
    }

    private static SceneObject Button(FlowFixture f, CashItem item) =>
        FlowFixture.Find(f.S.Hud.Object, UI_ThreeMatch.CashItemButtonNames[(int)item])!;

    private static void SetStock(GameData d, CashItem item, int n)
    {
        // The wallet takes changes, not totals, so the difference is granted or spent: from 2 to 0
        // spends 2, from 0 to 1 grants 1. An equal stock grants 0, so neither call gets a negative
        // amount.
        var k = (int)item;
        if (n >= d.Wallet.Stock(k)) d.Wallet.GrantItem(k, n - d.Wallet.Stock(k), "test");
        else d.Wallet.SpendItem(k, d.Wallet.Stock(k) - n, "test");
    }

    /// <summary>Brings the gold to exactly <paramref name="n"/> through the wallet.</summary>
    private static void SetGold(GameData d, int n)
    {
        if (n >= d.Wallet.Gold) d.Wallet.Grant(n - d.Wallet.Gold, "test");
        else d.Wallet.Spend(d.Wallet.Gold - n, "test");
    }

    /// <summary>
    /// Takes the first match in row order, and throws when there is none, so a test stops here
    /// instead of tapping nothing.
    /// </summary>
    private static Board PlainCell(FlowFixture f) => f.Match.m_ListBoard.First(b => b.m_Item is NormalItem && b.IsNowItemBrust);

    [Fact]
    public void AHammerUseTakesOneFromTheStockAndItStaysTakenAfterAReload()
    {
        var dir = FlowFixture.NewDataDir();
        using (var f = Play(dir, 12, before: d => SetStock(d, CashItem.Hammer, 1)))
        {
            var hud = f.S.Hud;
            Assert.Equal("1", hud.List_CashItemLabel[0]!.Text);
            f.Tap(Button(f, CashItem.Hammer));
            Assert.Equal(CashItem.Hammer, hud.SelectCashItem);
            Assert.Equal(TouchState.CashItemUse, f.Match.m_TouchState);
            f.Tap(PlainCell(f).m_Item!.Object);
            // The selection ends at the tap, before the hammer has struck.
            Assert.Equal(CashItem.None, hud.SelectCashItem);
            Assert.Equal(TouchState.Switching, f.Match.m_TouchState);
            Assert.Equal(0, f.Game.m_GameData.MyItemCnt[0]);
            // The default of -1 tells a missing key from a stored zero.
            Assert.Equal(0, SecurityPlayerPrefs.GetInt("MyItem0", -1));
            Assert.True(hud.List_CashItemPlus[0]!.OwnActive);
            // The stock falls at the tap, but the use is counted later, so the counter has to be
            // waited for.
            f.Host.StepUntil(() => hud.CashUseCnt[0] == 1, 300);
            f.WaitPlaying();
            Assert.Equal(new[] { 1, 0, 0 }, hud.CashUseCnt);
            Assert.Equal(1, RunReport.CountOf(RunReport.BoostersGroup, "Hammer"));
            // Out of stock, the button offers the item-buy popup instead.
            f.Tap(Button(f, CashItem.Hammer));
            f.WaitShown(PopupIndex.ItemBuyPop);
            Assert.Equal(CashItem.None, hud.SelectCashItem);
        }
        using var again = FlowFixture.Boot(dir, record: false);
        Assert.Equal(0, again.Game.m_GameData.MyItemCnt[0]);
    }

    [Fact]
    public void ABombStillFallingWhenTheStageRestartsLeavesTheNewBoardAlone()
    {
        using var f = Play(FlowFixture.NewDataDir(), 12);
        f.Tap(Button(f, CashItem.Bomb));
        f.Tap(PlainCell(f).m_Item!.Object);
        f.Match.StartGame(12);
        f.StartFromMissionPopup();
        // Looking after each step, and not just at the end, catches a burst that starts and
        // finishes within the 120 steps.
        var hit = false;
        for (var i = 0; i < 120; i++)
        {
            f.Host.Step(1);
            hit |= f.Match.m_ListBoard.Any(b => b.m_ItemBrusting);
        }
        Assert.False(hit);
        Assert.Equal(new[] { 0, 0, 0 }, f.S.Hud.CashUseCnt);
        // The bomb was taken at the tap and is not given back by the restart: two become one,
        // though no use was counted.
        Assert.Equal(1, f.Game.m_GameData.MyItemCnt[1]);
    }

    [Fact]
    public void TheLightningRefusesACellWithoutAColouredPieceAndStaysSelected()
    {
        using var f = Play(FlowFixture.NewDataDir(), 12);
        var hud = f.S.Hud;
        var stock = f.Game.m_GameData.MyItemCnt[2];
        f.Tap(Button(f, CashItem.Lightning));
        var cell = PlainCell(f);
        var colour = cell.m_Item!.m_Color;
        // The colour is removed just for the call and then put back. A refusal shows in the
        // selection and the stock both staying as they were.
        cell.m_Item.m_Color = ColorType.None;
        hud.CashItemUse(cell);
        cell.m_Item.m_Color = colour;
        Assert.Equal(CashItem.Lightning, hud.SelectCashItem);
        Assert.Equal(stock, f.Game.m_GameData.MyItemCnt[2]);
        // The same button again deselects.
        f.Tap(Button(f, CashItem.Lightning));
        Assert.Equal(CashItem.None, hud.SelectCashItem);
        Assert.False(hud.UI_Block!.OwnActive);
    }

    [Fact]
    public void TapsWhilePiecesMoveAreIgnored()
    {
        using var f = Play(FlowFixture.NewDataDir(), 12);
        // Forcing the step stands in for moving pieces. ButtonClick is called directly, with no
        // steps run in between that could change the state.
        f.Match.m_StepType = StepType.Matching;
        f.S.Hud.ButtonClick(Button(f, CashItem.Bomb));
        Assert.Equal(CashItem.None, f.S.Hud.SelectCashItem);
        f.Match.m_StepType = StepType.Wait;
    }

    /// <summary>
    /// Hammer opens at stage 6, Bomb at 9 and Lightning at 12. Below its stage an item is locked,
    /// on it the unlock effect shows, and past it neither does, as with Bomb at stage 10.
    /// </summary>
    [Theory]
    [InlineData(5, CashItem.Hammer, true, false)]
    [InlineData(6, CashItem.Hammer, false, true)]
    [InlineData(8, CashItem.Bomb, true, false)]
    [InlineData(9, CashItem.Bomb, false, true)]
    [InlineData(10, CashItem.Bomb, false, false)]
    [InlineData(12, CashItem.Lightning, false, true)]
    public void ItemsAreLockedBelowTheirStageAndShowTheirUnlockOnIt(int stage, CashItem item, bool locked, bool effect)
    {
        using var f = Play(FlowFixture.NewDataDir(), stage);
        var hud = f.S.Hud;
        var i = (int)item;
        Assert.Equal(locked, hud.List_CashItem[i]!.OwnActive);
        Assert.Equal(!locked, hud.List_CashItemCount[i]!.OwnActive);
        Assert.Equal(effect, hud.List_CashItemUnLockEffect[i]!.OwnActive);
        // Tapping an open item selects it, hides the effect and stores its tutorial flag. Those
        // keys count from 1, so Hammer is ItemTutorial1, while its stock key is MyItem0.
        f.Tap(Button(f, item));
        Assert.Equal(locked ? CashItem.None : item, hud.SelectCashItem);
        Assert.False(hud.List_CashItemUnLockEffect[i]!.OwnActive);
        Assert.Equal(!locked, SecurityPlayerPrefs.GetBool("ItemTutorial" + (i + 1), false));
    }

    [Fact]
    public void TheUnlockEffectStaysHiddenOnAReplayOnceSeen()
    {
        var dir = FlowFixture.NewDataDir();
        using (var f = Play(dir, 9))
        {
            f.Tap(Button(f, CashItem.Bomb));
            Assert.Equal(CashItem.Bomb, f.S.Hud.SelectCashItem);
            f.Host.Step(2);
        }
        // Stage 9 is where the Bomb's effect would show, so a hidden effect here means the earlier
        // tap was remembered in the data directory.
        using var again = Play(dir, 9, record: false);
        Assert.False(again.S.Hud.List_CashItemUnLockEffect[1]!.OwnActive);
    }

    /// <summary>
    /// The spare value is the gold held beyond the price: -1 is one short and 0 is exactly enough.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(500, true)]
    public void ABoosterPurchaseTakesGoldOnlyWhenThereIsEnough(int spare, bool bought)
    {
        var dir = FlowFixture.NewDataDir();
        var price = 0;
        using (var f = Play(dir, 12, before: d => SetStock(d, CashItem.Bomb, 0)))
        {
            price = Catalogue.Booster(1).GoldPrice;
            var d = f.Game.m_GameData;
            SetGold(d, price + spare);
            f.Tap(Button(f, CashItem.Bomb));
            f.WaitShown(PopupIndex.ItemBuyPop);
            Assert.Equal(price.ToString(), f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!.itempricelabel!.Text);
            f.TapPopupButton(PopupIndex.ItemBuyPop, "BuyButton");
            f.Host.Step(40);
            // One price buys three. When gold is short nothing is taken, and the shop opens while
            // the item popup stays open as well.
            Assert.Equal(bought ? spare : price + spare, d.MyGold);
            Assert.Equal(bought ? 3 : 0, d.MyItemCnt[1]);
            Assert.Equal(!bought, f.Popups.IsOpen(PopupIndex.ShopPop));
            Assert.Equal(!bought, f.Popups.IsOpen(PopupIndex.ItemBuyPop));
            Assert.Equal(bought, f.S.Hud.List_CashItemLabel[1]!.Object.OwnActive);
        }
        using var again = FlowFixture.Boot(dir, record: false);
        Assert.Equal(bought ? spare : price + spare, again.Game.m_GameData.MyGold);
        Assert.Equal(bought ? 3 : 0, again.Game.m_GameData.MyItemCnt[1]);
    }

    [Fact]
    public void ASecondBuyTapWhileThePopupClosesBuysNothingMore()
    {
        using var f = Play(FlowFixture.NewDataDir(), 12, before: d => SetStock(d, CashItem.Lightning, 0));
        var d = f.Game.m_GameData;
        var price = Catalogue.Booster(2).GoldPrice;
        // Gold for three purchases means a refused second call can't be put down to lack of money.
        // One purchase leaves 2 * price and 3 items; two would leave price and 6.
        SetGold(d, 3 * price);
        f.Tap(Button(f, CashItem.Lightning));
        f.WaitShown(PopupIndex.ItemBuyPop);
        f.Host.Step(12);
        var pop = f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!;
        pop.itembuy();
        pop.itembuy();
        f.Host.Step(40);
        Assert.Equal(2 * price, d.MyGold);
        Assert.Equal(3, d.MyItemCnt[2]);
    }

    [Fact]
    public void AVideoWithoutAdvertsGivesNothingAndSaysSo()
    {
        using var f = Play(FlowFixture.NewDataDir(), 12, before: d => SetStock(d, CashItem.Hammer, 0));
        f.Tap(Button(f, CashItem.Hammer));
        f.WaitShown(PopupIndex.ItemBuyPop);
        // The tap alone grants nothing and ends in a notice. The reward comes through
        // EndAdCallback, called by hand below.
        f.TapPopupButton(PopupIndex.ItemBuyPop, "AdButton");
        f.WaitShown(PopupIndex.NoticePop);
        Assert.Equal(0, f.Game.m_GameData.MyItemCnt[0]);
        // A video that paid out gives one.
        f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!.EndAdCallback(true);
        Assert.Equal(1, f.Game.m_GameData.MyItemCnt[0]);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void AGatePaysOnlyWithEnoughGold(int spare, bool paid)
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        var d = f.Game.m_GameData;
        var price = Catalogue.Gate.GoldPrice;
        SetGold(d, price + spare);
        // The push call isn't told which popup to open, so the index has to be set first.
        f.Popups.popup_index = PopupIndex.GateWayPop;
        f.Popups.Popup_Push(null);
        f.WaitShown(PopupIndex.GateWayPop);
        f.TapPopupButton(PopupIndex.GateWayPop, "UnlockButton");
        f.Host.Step(40);
        Assert.Equal(paid ? spare : price + spare, d.MyGold);
        Assert.Equal(!paid, f.Popups.IsOpen(PopupIndex.ShopPop));
        // The stored gold must match the value in memory, whether the gate was paid for or not.
        Assert.Equal(paid ? spare : price + spare, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
    }

    [Fact]
    public void TheCheatClearWorksOnlyInDevelopmentMode()
    {
        using var f = Play(FlowFixture.NewDataDir(), 3);
        var hud = f.S.Hud;
        Assert.False(hud.cheatClear!.OwnActive);
        // The button is hidden while the mode is off, so its handler is called directly to show
        // that it refuses by itself.
        hud.setCheatClearClick();
        f.Host.Step(2);
        Assert.False(f.Match.SpecialEffect);
        f.Game.isCheatModeOn = true;
        hud.ButtonClick(FlowFixture.Find(hud.cheatClear, "Button_Clear")!);
        f.Host.Step(2);
        Assert.True(f.Match.SpecialEffect);
        // SpecialEffect stays on while the clear runs; the board must then return to the Wait
        // step, ready for play.
        f.Host.StepUntil(() => !f.Match.SpecialEffect, 300);
        f.WaitPlaying();
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
    }
}
