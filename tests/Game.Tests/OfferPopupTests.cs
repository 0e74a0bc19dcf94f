using Threematch.Engine;
using System.Numerics;

namespace Threematch.Game.Tests;

/// <summary>The package offers, the ads-free offer and the small offer notices, played through their own buttons.</summary>
public sealed class OfferPopupTests : IDisposable
{
    public void Dispose() => GameServices.Reset();

    private static FakeStore Store(string dir, StoreOutcome outcome = StoreOutcome.Complete) => PurchaseTests.Store(dir, outcome);

    private static FlowFixture Boot(string dir, FakeStore store) => PurchaseTests.Boot(dir, store);

    private static void Open(FlowFixture f, int id)
    {
        f.Popups.popup_index = id;
        f.Popups.Popup_Push(null);
        f.WaitShown(id);
        f.Host.Step(12);
    }

    private static PackageRow RowOf(FlowFixture f, int id, int row) => f.Popups.Get<PackagePop>(id)!.RowAt(row);

    private static string[] Owned(GameData d) =>
        Enumerable.Range(1, 8).Select(n => "package_" + n).Where(d.Owns).ToArray();

    public static TheoryData<int, string, ProductKind, StoreOutcome, bool> Buys => new()
    {
        // popup, button, product, outcome, granted
        { PopupIndex.SpecialItemPop, "Buy0", ProductKind.package_1, StoreOutcome.Complete, false },
        { PopupIndex.SpecialItemPop, "Buy1", ProductKind.package_2, StoreOutcome.Complete, true },
        { PopupIndex.SpecialItemPop, "Buy2", ProductKind.package_3, StoreOutcome.Cancel, false },
        { PopupIndex.SpecialItemPop, "Buy3", ProductKind.package_4, StoreOutcome.Fail, false },
        { PopupIndex.SpecialItemPop, "Buy3", ProductKind.package_4, StoreOutcome.Complete, true },
        { PopupIndex.SpecialItemPop2, "Buy0", ProductKind.package_5, StoreOutcome.Complete, true },
        { PopupIndex.SpecialItemPop2, "Buy1", ProductKind.package_6, StoreOutcome.Cancel, false },
        { PopupIndex.SpecialItemPop2, "Buy1", ProductKind.package_6, StoreOutcome.Complete, true },
        { PopupIndex.SpecialItemPop2, "Buy2", ProductKind.package_7, StoreOutcome.Complete, false },
        { PopupIndex.SpecialItemPop2, "Buy3", ProductKind.package_8, StoreOutcome.Complete, false },
        { PopupIndex.AD_Free, "BuyButton", ProductKind.free_ads, StoreOutcome.Complete, true },
        { PopupIndex.AD_Free, "BuyButton", ProductKind.free_ads, StoreOutcome.Cancel, false },
        { PopupIndex.AD_Free, "BuyButton", ProductKind.free_ads, StoreOutcome.Fail, false },
    };

    /// <summary>
    /// Every offer's buy button, with each outcome of the store: the product's gold, boosters and ads removal come
    /// exactly when the purchase completed, and only a completed package is marked bought. A product the store does
    /// not sell (no store id, or not in the catalogue) tells the player so and grants nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buys))]
    public void AnOfferButtonGrantsItsProductOnlyWhenThePurchaseCompletes(int id, string button, ProductKind kind, StoreOutcome outcome, bool granted)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, outcome);
        using var f = Boot(dir, store);
        var d = f.Game.m_GameData;
        var gold = d.MyGold;
        var stock = d.MyItemCnt.ToArray();
        var product = Catalogue.Of(kind)!;
        var grant = product.Grant;
        Open(f, id);
        f.TapPopupButton(id, button);
        f.Host.Step(90);

        Assert.Equal(granted ? gold + grant.Gold : gold, d.MyGold);
        for (var i = 0; i < 3; i++) Assert.Equal(granted ? stock[i] + grant.Booster(i) : stock[i], d.MyItemCnt[i]);
        Assert.Equal(granted && grant.AdsFree, d.AdsFreeChk);
        var bought = granted && product.OwnedKey != null ? new[] { product.Id } : Array.Empty<string>();
        Assert.Equal(bought, Owned(d));
        if (product.OwnedKey != null) Assert.Equal(granted, SecurityPlayerPrefs.GetBool(product.OwnedKey, false));
        var sold = product.Registered;
        Assert.Equal(sold ? 1 : 0, store.Calls.Count(c => c == "Purchase " + product.StoreId && product.StoreId.Length > 0));
        // a product the store cannot sell says so instead of doing nothing
        var told = f.Popups.IsOpen(PopupIndex.NoticePop) && f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!.notice_txt!.Text == FlowText.Get(FlowTexts.CannotBuy);
        Assert.Equal(!sold, told);
        if (id == PopupIndex.AD_Free) Assert.Equal(!granted, f.Popups.IsOpen(PopupIndex.AD_Free));
        else if (product.OwnedKey != null) Assert.Equal(granted, RowOf(f, id, button[^1] - '0').IsBought);
    }

    /// <summary>
    /// The map's ads-free button buys the removal of adverts straight from the store, with no offer popup between:
    /// a completed purchase removes adverts and takes the button away; a cancelled or failed one leaves both.
    /// </summary>
    [Theory]
    [InlineData(StoreOutcome.Complete, true)]
    [InlineData(StoreOutcome.Cancel, false)]
    [InlineData(StoreOutcome.Fail, false)]
    public void TheMapsAdsFreeButtonBuysFromTheStore(StoreOutcome outcome, bool removed)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, outcome);
        using var f = Boot(dir, store);
        var button = WorldMapUI.instance!._BannerPurchaseObj!;
        f.Tap(button);
        f.Host.Step(2);
        Assert.False(f.Popups.IsOpen(PopupIndex.AD_Free));
        Assert.Contains(f.Logs.Entries, e => e.Text == "Purchase Remove Banner");
        f.Host.Step(90);
        Assert.Single(store.Calls, c => c == "Purchase ads.2200");
        Assert.Equal(removed, f.Game.m_GameData.AdsFreeChk);
        Assert.Equal(!removed, button.OwnActive);
        Assert.False(f.Popups.IsOpen(PopupIndex.AD_Free));
    }

    /// <summary>
    /// A package bought in the offer leaves its buy look at once and cannot be bought again, in this run and after
    /// the game is started again on the same record.
    /// </summary>
    [Fact]
    public void ABoughtPackageIsNotSoldAgainAlsoAfterARestart()
    {
        var dir = FlowFixture.NewDataDir();
        var grant = Catalogue.Of(ProductKind.package_3)!.Grant;
        int gold;
        {
            var store = Store(dir);
            using var f = Boot(dir, store);
            gold = f.Game.m_GameData.MyGold;
            Open(f, PopupIndex.SpecialItemPop);
            var row = RowOf(f, PopupIndex.SpecialItemPop, 2);
            Assert.False(row.IsBought);
            f.TapPopupButton(PopupIndex.SpecialItemPop, "Buy2");
            f.Host.Step(60);
            Assert.Equal(gold + grant.Gold, f.Game.m_GameData.MyGold);
            // the bought look, while the popup is still showing
            Assert.True(row.IsBought);
            Assert.True(row.closebg!.Object.ActiveInTree);
            Assert.True(row.closebutton!.Object.ActiveInTree);
            Assert.False(row.oktxt!.Object.ActiveInTree);
            Assert.False(row.price!.Object.ActiveInTree);
            Assert.Equal(FlowText.Get(OfferTexts.Bought), row.closebutton.Text);
            f.TapPopupButton(PopupIndex.SpecialItemPop, "Buy2");
            row.SpecialbuyClick();
            f.Host.Step(60);
            Assert.Single(store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
            Assert.Equal(gold + grant.Gold, f.Game.m_GameData.MyGold);
        }
        {
            var store = Store(dir);
            using var f = Boot(dir, store);
            Assert.True(f.Game.m_GameData.Owns("package_3"));
            Open(f, PopupIndex.SpecialItemPop);
            var row = RowOf(f, PopupIndex.SpecialItemPop, 2);
            Assert.True(row.IsBought);
            Assert.False(RowOf(f, PopupIndex.SpecialItemPop, 1).IsBought);
            f.TapPopupButton(PopupIndex.SpecialItemPop, "Buy2");
            f.Host.Step(60);
            Assert.DoesNotContain(store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
            Assert.Equal(gold + grant.Gold, f.Game.m_GameData.MyGold);
        }
    }

    /// <summary>With "Packageitem6buychk" set, row 1 of the garage's offer shows the bought look and the other rows the buy look.</summary>
    [Fact]
    public void TheSecondOfferShowsTheBoughtLookOfItsFlags()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        f.Game.m_GameData.SetOwned("package_6", true);
        Open(f, PopupIndex.SpecialItemPop2);
        var pop = f.Popups.Get<SpecialItemPop2>(PopupIndex.SpecialItemPop2)!;
        Assert.Equal(new[] { false, true, false, false }, pop.items.Select(r => r.IsBought));
        Assert.Equal(new[] { 4, 5, 6, 7 }, pop.items.Select(r => r.tableindex));
        Assert.Equal(FlowText.Get(200), pop.titletxt!.Text);
        for (var i = 0; i < 4; i++)
        {
            var row = Catalogue.PackageRow(4 + i)!;
            Assert.Equal(row.itemcnt.ToString(), pop.items[i].itemsetcnt!.Text);
            Assert.Equal(FlowText.Get(201), pop.items[i].oktxt!.Text);
        }
    }

    /// <summary>Row 2 of the package offer shows the pictures named step3 and gold_05, and buys product 203.</summary>
    [Fact]
    public void RowTwoOfThePackageOfferShowsItsPicturesAndBuysPackageThree()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, StoreOutcome.Cancel);
        using var f = Boot(dir, store);
        Open(f, PopupIndex.SpecialItemPop);
        var pop = f.Popups.Get<SpecialItemPop>(PopupIndex.SpecialItemPop)!;
        Assert.Equal(new[] { "step1", "step2", "step3", "step4" }, pop.items.Select(r => r.KindPicture));
        Assert.Equal(new[] { "gold_03", "gold_04", "gold_05", "gold_06" }, pop.items.Select(r => r.CoinPicture));
        Assert.All(pop.items, r => Assert.True(Sprites.Exists(r.specialkind!.Sprite!) && Sprites.Exists(r.goldcoin!.Sprite!)));
        var row = Catalogue.PackageRow(2)!;
        Assert.Equal(row.glodcnt.ToString(), pop.items[2].goldcnt!.Text);
        Assert.Equal(FlowTexts.Format(OfferTexts.SetOf, row.itemcnt), pop.items[2].itemsetcnt!.Text);
        Assert.Equal(ProductKind.package_3, pop.items[2].Kind);
        f.TapPopupButton(PopupIndex.SpecialItemPop, "Buy2");
        f.Host.Step(30);
        Assert.Contains("Purchase " + Catalogue.StoreIdOf(ProductKind.package_3), store.Calls);
    }

    public static TheoryData<int, int, bool> Prices => new()
    {
        // popup, row, store ready
        { PopupIndex.SpecialItemPop, 0, true },
        { PopupIndex.SpecialItemPop, 1, true },
        { PopupIndex.SpecialItemPop, 1, false },
        { PopupIndex.SpecialItemPop2, 1, true },
        { PopupIndex.SpecialItemPop2, 3, true },
        { PopupIndex.SpecialItemPop2, 0, false },
    };

    /// <summary>A row shows the store's local price, or the table's while the store gives none (not started, or a product it does not sell).</summary>
    [Theory]
    [MemberData(nameof(Prices))]
    public void ARowShowsTheStorePriceOrTheTablePrice(int id, int row, bool ready)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, ready ? StoreOutcome.Complete : StoreOutcome.InitFail);
        using var f = Boot(dir, store);
        Open(f, id);
        var r = RowOf(f, id, row);
        var product = Catalogue.Of(r.Kind)!;
        var local = ready ? store.LocalePrice(product.StoreId) : null;
        Assert.Equal(local ?? product.PriceText, r.price!.Text);
        if (ready && product.Registered) Assert.StartsWith("US$", r.price.Text, StringComparison.Ordinal);
    }

    /// <summary>The ads-free offer's button shows the store's price, or the text 4 while the store gives none.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAdsFreeOfferShowsThePriceOnItsButton(bool ready)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, ready ? StoreOutcome.Complete : StoreOutcome.InitFail);
        using var f = Boot(dir, store);
        Open(f, PopupIndex.AD_Free);
        var pop = f.Popups.Get<AD_Free>(PopupIndex.AD_Free)!;
        Assert.Equal(ready ? store.LocalePrice("ads.2200") : FlowText.Get(4), pop.btn_label!.Text);
        Assert.Equal(FlowText.Get(2), pop.title!.Text);
        Assert.Equal(FlowText.Get(3), pop.Ad_Free_info!.Text);
    }

    /// <summary>
    /// The grant that removes the adverts without a purchase is bound to no control: every button of the ads-free
    /// offer, tapped with a store that cancels, leaves the player with adverts.
    /// </summary>
    [Fact]
    public void NoControlOfTheAdsFreeOfferRemovesAdvertsWithoutAPurchase()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, StoreOutcome.Cancel);
        using var f = Boot(dir, store);
        var d = f.Game.m_GameData;
        Open(f, PopupIndex.AD_Free);
        var buttons = f.Popups.ObjectOf(PopupIndex.AD_Free)!.GetAllInChildren<ClickRelay>(true).Select(b => b.Object.Name).ToArray();
        Assert.Equal(new[] { "BuyButton", "CloseButton" }, buttons.Order());
        foreach (var name in buttons)
        {
            if (!f.Popups.IsOpen(PopupIndex.AD_Free)) Open(f, PopupIndex.AD_Free);
            f.TapPopupButton(PopupIndex.AD_Free, name);
            f.Host.Step(60);
        }
        Assert.False(d.AdsFreeChk);
        Assert.False(SecurityPlayerPrefs.GetBool(GameData.Keys.AdsFreeChk, false));
        Assert.False(f.Game.m_add_displaychk);
    }

    /// <summary>An ads-free player is sold nothing more: the offer's button closes it without a purchase.</summary>
    [Fact]
    public void AnAdsFreePlayerIsNotSoldTheOfferAgain()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        f.Game.m_GameData.Wallet.Grant(new Reward(0, AdsFree: true), "test");
        Open(f, PopupIndex.AD_Free);
        f.TapPopupButton(PopupIndex.AD_Free, "BuyButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.AD_Free), 120);
        Assert.DoesNotContain(store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
    }

    /// <summary>Closing the ads-free offer on the world map clears the pending offer and never ends a match.</summary>
    [Fact]
    public void ClosingTheAdsFreeOfferOnTheMapClearsTheOfferOnly()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        f.Popups.addfree_popupchk = true;
        f.Game.playquitchk = true;
        Open(f, PopupIndex.AD_Free);
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.AD_Free), 120);
        Assert.False(f.Popups.addfree_popupchk);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    /// <summary>
    /// The package offer shows no three-day box: nothing opens it by itself, so there would be nothing to hold back.
    /// Its handler still flips the tick (two clicks leave it unticked), and closing with it ticked records no date.
    /// </summary>
    [Fact]
    public void ThePackageOfferOffersNoThreeDayBoxAndATickRecordsNothing()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        Open(f, PopupIndex.SpecialItemPop);
        var pop = f.Popups.Get<SpecialItemPop>(PopupIndex.SpecialItemPop)!;
        var texts = f.Popups.ObjectOf(PopupIndex.SpecialItemPop)!.GetAllInChildren<WorldText>(false).Select(t => t.Text);
        Assert.DoesNotContain(FlowText.Get(59), texts);
        pop.package3dayClick();
        Assert.True(pop.is3daychk);
        pop.package3dayClick();
        Assert.False(pop.is3daychk);
        pop.package3dayClick();
        var keys = new[] { TimeManager.DailyRewardDateKey, TimeManager.AddFreeDateKey, TimeManager.SuperSaleDayKey, TimeManager.MissionDayKey };
        string Dates() => string.Join("|", keys.Select(k => SecurityPlayerPrefs.GetPlainString(k)))
            + "|" + SecurityPlayerPrefs.GetLong(TimeManager.MissionTimeKey, 0) + "|" + SecurityPlayerPrefs.GetLong(TimeManager.FreeCoinTimeKey, 0);
        var before = Dates();
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.SpecialItemPop), 120);
        Assert.Equal(before, Dates());
        Assert.True(pop.is3daychk);
    }

    /// <summary>The super sale's button closes it and buys nothing; the package shop shows its mascot and closes on the back key.</summary>
    [Fact]
    public void TheSuperSaleAndThePackageShopSellNothing()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        var gold = f.Game.m_GameData.MyGold;
        Open(f, PopupIndex.SuperSale);
        var sale = f.Popups.Get<SuperSale>(PopupIndex.SuperSale)!;
        Assert.Equal(new[] { FlowText.Get(15), FlowText.Get(133), FlowText.Get(134), FlowText.Get(17), FlowText.Get(146) },
            new[] { sale.title!.Text, sale.saleprice!.Text, sale.beforeprice!.Text, sale.info!.Text, sale.Button!.Text });
        f.TapPopupButton(PopupIndex.SuperSale, "BuyButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.SuperSale), 120);

        Open(f, PopupIndex.SpecialPackageShop);
        var shop = f.Popups.Get<SpecialPackageShop>(PopupIndex.SpecialPackageShop)!;
        Assert.Equal("magic_ani", shop._Character!.Name);
        Assert.True(shop._Character.ActiveInTree);
        Assert.Same(shop._CharRoot, shop._Character.Parent);
        Assert.Equal(new Vector3(-100, -300, 0), shop._Character.Transform.LocalPosition);
        Assert.Equal(new Vector3(-24, 24, 24), shop._Character.Transform.LocalScale);
        var mascot = shop._Character;
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.SpecialPackageShop), 120);
        // the mascot is made once
        Open(f, PopupIndex.SpecialPackageShop);
        Assert.Same(mascot, shop._Character);
        Assert.Equal(gold, f.Game.m_GameData.MyGold);
        Assert.DoesNotContain(store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
    }

    /// <summary>The in-app result panel shows texts 130 and 131.</summary>
    [Fact]
    public void TheInAppPanelShowsItsTwoTexts()
    {
        using var f = FlowFixture.Boot(currentStage: 2);
        var pop = InappPop.Create(f.Popups.Object);
        pop.Init();
        Assert.Equal(FlowText.Get(130), pop.titletxt!.Text);
        Assert.Equal(FlowText.Get(131), pop.resulttxt!.Text);
    }

    /// <summary>The two grant-and-mark operations nothing calls: what each grants of its table row, and the flag it sets.</summary>
    [Theory]
    [InlineData(PopupIndex.SpecialItemPop, 1, "package_2", true)]
    [InlineData(PopupIndex.SpecialItemPop, 5, null, true)]
    [InlineData(PopupIndex.SpecialItemPop2, 5, "package_6", false)]
    [InlineData(PopupIndex.SpecialItemPop2, 7, "package_8", true)]
    [InlineData(PopupIndex.SpecialItemPop2, 2, null, false)]
    public void BuyResultGrantsItsRowAndMarksIt(int id, int p, string? flag, bool allBoosters)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        var d = f.Game.m_GameData;
        var gold = d.MyGold;
        var stock = d.MyItemCnt.ToArray();
        var row = Catalogue.PackageRow(p)!;
        Open(f, id);
        var popup2 = id == PopupIndex.SpecialItemPop2;
        if (popup2) f.Popups.Get<SpecialItemPop2>(id)!.BuyResult(p);
        else f.Popups.Get<SpecialItemPop>(id)!.BuyResult(p);
        var granted = !popup2 || p is >= 4 and <= 7;
        Assert.Equal(gold + (granted && !popup2 ? row.glodcnt : 0), d.MyGold);
        for (var i = 0; i < 3; i++)
        {
            var gets = granted && (allBoosters || i == p - 4);
            Assert.Equal(stock[i] + (gets ? row.itemcnt : 0), d.MyItemCnt[i]);
        }
        Assert.Equal(flag == null ? Array.Empty<string>() : new[] { flag }, Owned(d));
    }

    /// <summary>Each offer is a screen of its own in the popup table, with the kind and sound of its id.</summary>
    [Theory]
    [InlineData(PopupIndex.AD_Free, typeof(AD_Free), PopUpType.child, "popup")]
    [InlineData(PopupIndex.SuperSale, typeof(SuperSale), PopUpType.child, "reward")]
    [InlineData(PopupIndex.SpecialItemPop, typeof(SpecialItemPop), PopUpType.parents, "popup")]
    [InlineData(PopupIndex.SpecialItemPop2, typeof(SpecialItemPop2), PopUpType.parents, "popup")]
    [InlineData(PopupIndex.SpecialPackageShop, typeof(SpecialPackageShop), PopUpType.parents, "popup")]
    public void EachOfferIsARowWithItsOwnScreen(int id, Type screen, PopUpType kind, string sound)
    {
        var row = PopupTable.Row(id);
        Assert.False(row.IsNotice);
        Assert.Equal(screen, row.Screen);
        Assert.Equal(kind, row.Kind);
        Assert.Equal(sound, row.Sound);
        Assert.Equal(id == PopupIndex.AD_Free, row.AfterClose != null);
    }

    /// <summary>What the ladder shows for a row is what the free-reward video pays: the gold of a gold row, one booster for a booster row.</summary>
    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(0, 1200, 1200)]
    [InlineData(1, 5, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(7, 50, 0)]
    public void TheLadderShowsWhatARowPays(int type, int reward, int shown) =>
        Assert.Equal(shown, FreeRewarditem.PaidAmount(new FreeReward { index = 0, cooltime = 60, type = type, kind = 1, reward = reward }));
}
