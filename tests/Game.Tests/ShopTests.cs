/*
 * Plays the gold shop popup from outside: a fixture boots the game on a data directory, the tests
 * press buttons by name, step the host by frames, then compare labels, the player record and saved
 * values. A test that needs a store creates it on the same directory before booting, because
 * booting merely waits for it to be ready. The purchase time limit, the services, the tables and
 * the manager instances are static, so they outlive a test object; Dispose restores the limit and
 * resets the services. Purchases, adverts and the count-up finish over later frames, so each check
 * comes after enough steps or a wait on a condition.
 */
using System.Globalization;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The gold shop played through its popup: its rows, prices and badges, its buy buttons, the free reward and the count-up.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test object per case, so this reads the static limit before the test body
    /// can change it.
    /// </summary>
    private readonly double _limit = InAppPurchaser.PurchaseTimeLimit;

    /// <summary>
    /// Runs after each case, also a failed one, so a shortened limit or a replaced store or advert
    /// service does not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        InAppPurchaser.PurchaseTimeLimit = _limit;
        GameServices.Reset();
    }

    private static FakeStore Store(string dir, StoreOutcome outcome = StoreOutcome.Complete) => PurchaseTests.Store(dir, outcome);

    /// <summary>Boots on the world map; with a store, until it answered.</summary>
    private static FlowFixture Boot(string dir, FakeStore? store)
    {
        // The store is not handed to the fixture; the parameter merely tells this helper whether
        // there is something to wait for.
        var f = FlowFixture.Boot(dir, currentStage: 11);
        if (store != null) f.Host.StepUntil(() => store.IsInitialised, 120);
        f.Host.Step(3);
        return f;
    }

    /// <summary>Opens the shop from the world map's gold button and waits until it shows.</summary>
    private static ShopPop OpenShop(FlowFixture f)
    {
        // The map has to accept touches before the gold button is pressed; the further 12 frames
        // after the popup shows let it finish opening before a test taps in it.
        f.Host.StepUntil(() => f.Game.m_isTouch, 300);
        WorldMapUI.instance!.goldplusclick();
        f.WaitShown(PopupIndex.ShopPop);
        f.Host.Step(12);
        return f.Popups.Get<ShopPop>(PopupIndex.ShopPop)!;
    }

    private static string Table(ShopList r) => r.price;

    /// <summary>
    /// The row counts sit around the limits: 6 leaves just the gold rows, 7 adds the first package,
    /// 9 is one short, 10 fits exactly and 12 has more than the popup can show.
    /// </summary>
    public static TheoryData<int, bool> TableRows => new()
    {
        // store-table rows, store ready
        { 10, false }, { 10, true }, { 12, true }, { 9, false }, { 6, true }, { 7, false },
    };

    [Theory]
    [MemberData(nameof(TableRows))]
    public void TheShopShowsItsTenRowsFromTheTablesWithLocalOrTablePricesAndItsBadges(int rows, bool ready)
    {
        var dir = FlowFixture.NewDataDir();
        using var f = Boot(dir, ready ? Store(dir) : null);
        // The shared table is cut or padded in place, which has to happen before the shop opens
        // and fills its rows from it.
        var shop = TableDataManager.Instance.m_ShopList;
        while (shop.Count > rows) shop.RemoveAt(shop.Count - 1);
        // Padding gets a price and amounts of its own, so a padded row can be told from a real
        // one.
        for (var k = shop.Count; k < rows; k++)
            shop.Add(new ShopList { index = k, price = "$7.77", gold = 777, salegold = 888 });
        var packages = TableDataManager.Instance.m_packageitem;
        var pop = OpenShop(f);

        // Extra table rows are ignored and missing ones hide their popup rows: 12 gives 10 shown,
        // 7 gives 7.
        var shown = Math.Min(rows, ShopPop.Rows);
        for (var i = 0; i < ShopPop.Rows; i++)
        {
            // The container holds the rows in reverse, so product 0 is the last of the ten
            // children and product 9 the first.
            var o = pop.RowObject(i)!;
            // product i is child 9 − i of the row container
            Assert.Same(pop._ShopItemList!.Child(ShopPop.Rows - 1 - i), o);
            Assert.Equal(i < shown, o.OwnActive);
            if (i >= shown) continue;
            var item = o.Get<ShopItem>()!;
            Assert.Equal(i, item.itemindex);
            // Rows 0 to 5 take their price from the shop table and rows 6 to 9 from the package
            // table, starting at its entry 1: row 6 reads packages[1], row 9 reads packages[4].
            var tablePrice = i <= 5 ? Table(shop[i]) : packages[i - 5].price;
            // With a ready store the label is the store's own text, so a table price of $0.99 is
            // expected as US$ 0.99; without a store the table text shows unchanged.
            var expected = ready ? "US$ " + tablePrice.TrimStart('$') : tablePrice;
            Assert.Equal(expected, item.paylabel!.Text);
            var gold = i <= 5 ? shop[i].gold : packages[i - 5].glodcnt;
            Assert.Equal(gold.ToString("N0", CultureInfo.InvariantCulture), item.goldlabel!.Text);
            // The booster line belongs to the package rows alone; gold rows keep it hidden.
            Assert.Equal(i >= 6, item.itemRow!.OwnActive);
            if (i >= 6) Assert.All(item.itemLabels, l => Assert.Equal("x" + packages[i - 5].itemcnt, l.Text));
            Assert.Equal(i == 2, item.mostpopular!.OwnActive);
            Assert.Equal(i == 5, item.bestvalue!.OwnActive);
            Assert.False(item.shopsale!.OwnActive);
        }
        // The ads-free row stands apart from the ten product rows, yet carries index 6 and,
        // without a store, takes its price from entry 6 of the shop table.
        var adsFree = pop.AdsFreeRow!;
        Assert.Equal(6, adsFree.itemindex);
        Assert.Equal(FlowText.Get(2), adsFree.AdFreeLabel!.Text);
        // With exactly 6 table rows there is no entry 6 to read, so neither branch checks the
        // price.
        if (ready && rows > 6) Assert.Equal("US$ " + Catalogue.Of(ProductKind.free_ads)!.PriceText.TrimStart('$'), adsFree.pricetxt!.Text);
        else if (rows > 6) Assert.Equal(shop[6].price, adsFree.pricetxt!.Text);
        Assert.False(adsFree.Owned);
        // A short table is reported as an error, while one with too many rows stays silent.
        Assert.Equal(rows < ShopPop.Rows, f.Logs.Errors.Any(e => e.Contains("ShopPop: the store table has")));
        Assert.Equal(FlowText.Get(129), pop.titletxt!.Text);
        Assert.True(f.Popups.shoppopchk);
    }

    [Fact]
    public void ReopeningTheShopAfterTheStoreStartedShowsItsLocalPrices()
    {
        var dir = FlowFixture.NewDataDir();
        // This store is built but not installed, so the first opening runs without one and shows
        // table prices.
        var store = new FakeStore(dir) { AnswerSeconds = 0.1 };
        using var f = Boot(dir, null);
        var pop = OpenShop(f);
        Assert.Equal("$0.99", pop.Row(0)!.paylabel!.Text);
        pop.ExitClick();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.ShopPop), 120);
        // The service has to be in place before purchasing is initialised, since that call is what
        // starts the store.
        GameServices.Store = store;
        InAppPurchaser.Instance!.InitializePurchasing();
        f.Host.StepUntil(() => store.IsInitialised, 120);
        f.Host.Step(30);
        // The popup is opened anew because the prices are checked as they stand on opening, not as
        // an update to a shop already on screen.
        pop = OpenShop(f);
        Assert.Equal("US$ 0.99", pop.Row(0)!.paylabel!.Text);
    }

    /// <summary>
    /// Four outcomes times eleven buttons, rows 0 to 10, make 44 cases.
    /// </summary>
    public static TheoryData<int, StoreOutcome> Products()
    {
        var data = new TheoryData<int, StoreOutcome>();
        foreach (var outcome in new[] { StoreOutcome.Complete, StoreOutcome.Fail, StoreOutcome.Cancel, StoreOutcome.Never })
            for (var row = 0; row <= ShopPop.Rows; row++) data.Add(row, outcome);
        return data;
    }

    /// <summary>Every product of the shop bought through its own button: granted once on completion, nothing otherwise (row 10 is the ads-free row).</summary>
    [Theory]
    [MemberData(nameof(Products))]
    public void EveryShopButtonGrantsItsProductOnlyWhenTheStoreCompletesIt(int row, StoreOutcome outcome)
    {
        // Shortened so that a store that never answers reaches the limit within the 120 frames
        // stepped after the tap.
        InAppPurchaser.PurchaseTimeLimit = 1;
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, outcome);
        using var f = Boot(dir, store);
        var d = f.Game.m_GameData;
        var pop = OpenShop(f);
        // Row 10 lies past the catalogue's shop rows and stands for the ads-free product, which
        // also has its own button name.
        var kind = row < ShopPop.Rows ? Catalogue.ShopRows[row] : ProductKind.free_ads;
        var product = Catalogue.Of(kind)!;
        var grant = product.Grant;
        var gold = d.MyGold;
        // Copied, because the grant may change the record's own array and the comparison needs the
        // old counts.
        var stock = d.MyItemCnt.ToArray();
        f.TapPopupButton(PopupIndex.ShopPop, row < ShopPop.Rows ? "ShopItem" + row.ToString(CultureInfo.InvariantCulture) : "_Shop_AdsFree");
        Assert.Contains("Purchase " + product.StoreId, store.Calls);
        f.Host.Step(120);
        var done = outcome == StoreOutcome.Complete;
        Assert.Equal(done ? gold + grant.Gold : gold, d.MyGold);
        for (var i = 0; i < 3; i++) Assert.Equal(done ? stock[i] + grant.Booster(i) : stock[i], d.MyItemCnt[i]);
        Assert.Equal(done && grant.AdsFree, d.AdsFreeChk);
        // Ownership is recorded just for products that have an owned key; a completed gold
        // purchase leaves this false.
        Assert.Equal(done && product.OwnedKey != null, d.Owns(product.Id));
        // what the record holds is what the store file holds: the grant was saved
        if (done && grant.Gold > 0) Assert.Equal(d.MyGold, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        // Whatever the outcome, the processing flag and the loading cover must be gone, or the
        // player could not go on.
        Assert.False(InAppPurchaser.Instance!.IS_PROCESSING_GETTER);
        Assert.False(Loading.Instance!.m_isShow);
        // Failing and cancelling stay quiet; running into the time limit is the one outcome here
        // that opens a notice.
        Assert.Equal(outcome == StoreOutcome.Never, f.Popups.IsOpen(PopupIndex.NoticePop));
        // the shop's label shows the record once any count-up is over
        f.Host.StepUntil(() => !pop.IsCounting, 600);
        Assert.Equal(d.MyGold.ToString(CultureInfo.InvariantCulture), pop.m_nowgold!.Text);
        Assert.Equal(done && grant.AdsFree, pop.AdsFreeRow!.Owned);
    }

    [Fact]
    public void TheAdsFreeRowShowsItsCoverAtOnceAndASecondClickBuysNothing()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        var pop = OpenShop(f);
        f.TapPopupButton(PopupIndex.ShopPop, "_Shop_AdsFree");
        f.Host.Step(30);
        Assert.True(f.Game.m_GameData.AdsFreeChk);
        Assert.True(pop.AdsFreeRow!.Owned);
        // Owning ads-free also takes the purchase banner off the world map behind the shop.
        Assert.False(WorldMapUI.instance!._BannerPurchaseObj!.OwnActive);
        f.TapPopupButton(PopupIndex.ShopPop, "_Shop_AdsFree");
        f.Host.Step(30);
        // Both taps reach the same button, so a single purchase call proves the second was stopped
        // before the store.
        Assert.Single(store.Calls, c => c == "Purchase ads.2200");
    }

    [Theory]
    [InlineData(ProductKind.package_1)]
    [InlineData(ProductKind.package_7)]
    [InlineData(ProductKind.package_8)]
    [InlineData(ProductKind.unknown)]
    public void ABuyButtonOfAProductTheStoreDoesNotSellTellsThePlayerWhateverTheStoreState(ProductKind kind)
    {
        var dir = FlowFixture.NewDataDir();
        using var f = Boot(dir, null);
        // A refusal is a false return plus a notice, and it must not leave the processing flag
        // set, as that would look like a running purchase.
        Assert.False(InAppPurchaser.Buy(kind));
        f.WaitShown(PopupIndex.NoticePop);
        Assert.Equal(FlowText.Get(FlowTexts.CannotBuy), f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!.notice_txt!.Text);
        Assert.False(InAppPurchaser.Instance!.IS_PROCESSING_GETTER);
    }

    /// <summary>
    /// Done when: product 1 bought through the shop's own button raises the gold by its amount exactly once, also when
    /// the game is killed between the grant and the store's consume and started again on the same data.
    /// </summary>
    [Fact]
    public void ProductOneBoughtInTheShopPaysItsGoldOnceAlsoAcrossAKillBeforeTheConsume()
    {
        var dir = FlowFixture.NewDataDir();
        // Kept outside the block below so that the later starts can compare with the gold held
        // before the purchase.
        int before;
        var amount = 0;
        {
            // The block ends the first session: leaving it disposes the fixture, while the
            // directory with its saved data stays for the next starts.
            var store = Store(dir);
            // the store completes, but its consume never arrives: the process ends first
            store.PlanPurchase(StoreOutcome.Pending);
            using var f = Boot(dir, store);
            amount = TableDataManager.Instance.m_ShopList[0].gold;
            before = f.Game.m_GameData.MyGold;
            var pop = OpenShop(f);
            f.TapPopupButton(PopupIndex.ShopPop, "ShopItem0");
            f.Host.Step(60);
            Assert.Equal(before + amount, f.Game.m_GameData.MyGold);
            f.Host.StepUntil(() => !pop.IsCounting, 600);
            Assert.Equal((before + amount).ToString(CultureInfo.InvariantCulture), pop.m_nowgold!.Text);
            // The gold is already paid while the store still lists the purchase as unconfirmed,
            // which is the state a kill would leave behind.
            Assert.Single(store.Unconfirmed);
        }
        // The first start finds the leftover purchase and must confirm it without paying again;
        // the second finds none and must still hold the same gold.
        for (var start = 0; start < 2; start++)
        {
            var store = Store(dir);
            Assert.Equal(start == 0 ? 1 : 0, store.Unconfirmed.Count);
            using var f = Boot(dir, store);
            f.Host.Step(20);
            Assert.Equal(before + amount, f.Game.m_GameData.MyGold);
            Assert.Empty(store.Unconfirmed);
        }
    }

    /// <summary>
    /// Each entry is a gain and its step size, chosen at the edges: 5000 counts by 200 but 5001 by
    /// 1000, and 99 by 20 but 100 by 50.
    /// </summary>
    public static TheoryData<int, int[]> CountUps => new()
    {
        { 5000, new[] { 200 } }, { 5001, new[] { 1000 } }, { 500000, new[] { 50000 } }, { 49999, new[] { 1000 } },
        { 100, new[] { 50 } }, { 99, new[] { 20 } },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void TheGoldCountsUpInStepsBySizeAndEndsOnTheTotalAtItsRestSize(int gain, int[] step)
    {
        using var f = Boot(FlowFixture.NewDataDir(), null);
        var pop = OpenShop(f);
        var before = f.Game.m_GameData.MyGold;
        pop.GoldSetting(gain);
        Assert.Equal(step[0], pop.movegab);
        Assert.Equal(ShopPop.CountSize, pop.m_nowgold!.Size);
        Assert.False(pop.buycoin!.OwnActive);
        // The record gets the whole gain at once; just the label counts up.
        Assert.Equal(before + gain, f.Game.m_GameData.MyGold);
        // the first step shows at once, the next ones one a frame
        var seen = new List<int> { int.Parse(pop.m_nowgold.Text, CultureInfo.InvariantCulture) };
        while (pop.IsCounting && seen.Count < 1000)
        {
            f.Host.Step(1);
            // A text that is unchanged since the last frame is skipped, so the list holds each
            // distinct value in the order shown; the loop's cap of 1000 entries keeps an endless
            // count-up from growing it forever.
            if (int.TryParse(pop.m_nowgold.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && (seen.Count == 0 || seen[^1] != v)) seen.Add(v);
        }
        // Division rounded up: 5001 by 1000 gives 6 steps, the last showing 6000 over the start,
        // after which the label drops back to 5001. A gain of 5000 by 200 gives exactly 25 steps
        // and no correction.
        var steps = (gain + step[0] - 1) / step[0];
        var expected = Enumerable.Range(1, steps).Select(k => before + k * step[0]).ToList();
        // the last step may overshoot; then the label settles on the record's gold
        if (expected[^1] != before + gain) expected.Add(before + gain);
        Assert.Equal(expected, seen);
        Assert.Equal(ShopPop.RestSize, pop.m_nowgold.Size);
        Assert.True(pop.buycoin.OwnActive);
    }

    [Fact]
    public void TheFreeRewardWhileCoolingShowsNoAdvertAndChangesNothing()
    {
        using var f = Boot(FlowFixture.NewDataDir(), null);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        // The cool time has to run before the shop opens, so that the popup comes up with its
        // timer shown and its effect hidden.
        TimeManager.Instance.StartFreeCoinCoolTime(600);
        var pop = OpenShop(f);
        Assert.True(pop.freecointime!.Object.OwnActive);
        Assert.False(pop.freecoineffect!.OwnActive);
        var ticks = TimeManager.Instance.m_freecointime;
        f.TapPopupButton(PopupIndex.ShopPop, "FreeCoin");
        f.Host.Step(30);
        Assert.Empty(ads.Shown);
        Assert.False(f.Popups.IsOpen(PopupIndex.NoticePop));
        // An unchanged end time shows that the tap did not restart or extend the wait.
        Assert.Equal(ticks, TimeManager.Instance.m_freecointime);
    }

    /// <summary>
    /// Type 1 pays one booster picked by kind and ignores the reward of 999; type 0 pays the reward
    /// as gold.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 999)]
    [InlineData(0, 0, 250)]
    public void TheFreeRewardPaysItsRowStartsTheCoolTimeOnBothButtonsAndFlushes(int type, int kind, int reward)
    {
        using var f = Boot(FlowFixture.NewDataDir(), null);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        var rows = TableDataManager.Instance.m_FreeRewardlist;
        // The table is reduced to the one row under test, and the record's index is set to 0 to
        // point at it.
        rows.Clear();
        rows.Add(new FreeReward { index = 0, cooltime = 90, type = type, kind = kind, reward = reward });
        f.Game.m_GameData.FreeRewardnowindex = 0;
        var d = f.Game.m_GameData;
        var gold = d.MyGold;
        var stock = d.MyItemCnt.ToArray();
        var pop = OpenShop(f);
        Assert.True(pop.freecoineffect!.OwnActive);
        Assert.True(pop.FreeCoinAnim["IDLE_ANI"]);
        f.TapPopupButton(PopupIndex.ShopPop, "FreeCoin");
        // The tap merely shows the advert; the reward is paid after the event reported next,
        // within the following frames.
        Assert.Equal(new[] { "freecoin" }, ads.Shown);
        ads.Report(new AdvertEvent(AdvertEventKind.RewardReceived, ADType.Reward, "freecoin"));
        f.Host.Step(3);
        Assert.True(TimeManager.Instance.freecoinchk);
        Assert.True(pop.FreeCoinAnim["IDLE_STOP"]);
        Assert.False(pop.freecoineffect.OwnActive);
        Assert.True(pop.freecointime!.Object.OwnActive);
        Assert.StartsWith("01:", pop.freecointime.Text);
        Assert.True(WorldMapUI.instance!.freecoinCover!.OwnActive);
        Assert.Equal(TimeManager.Instance.m_freecointime, SecurityPlayerPrefs.GetLong(TimeManager.FreeCoinTimeKey, 0));
        // Nothing may be left waiting to be written, so a kill right after the reward loses
        // neither the payment nor the cool time.
        Assert.False(PrefStore.IsDirty);
        if (type == 1)
        {
            Assert.Equal(gold, d.MyGold);
            // Kind counts from 1 and the stock from 0, so kind 2 raises entry 1, and the saved key
            // uses the same zero-based number.
            Assert.Equal(stock[kind - 1] + 1, d.MyItemCnt[kind - 1]);
            Assert.Equal(stock[kind - 1] + 1, SecurityPlayerPrefs.GetInt("MyItem" + (kind - 1), -1));
            for (var i = 0; i < 3; i++) if (i != kind - 1) Assert.Equal(stock[i], d.MyItemCnt[i]);
        }
        else
        {
            Assert.Equal(gold + reward, d.MyGold);
            Assert.True(pop.IsCounting);
        }
    }

    [Fact]
    public void AVideoWithoutACompletionWhileTheShopShowsPaysTheShopsFreeReward()
    {
        using var f = Boot(FlowFixture.NewDataDir(), null);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        var pop = OpenShop(f);
        // Both callbacks are null, so the reward can reach the shop just through the manager's
        // fallback, which also logs that the callback is missing.
        AdManager.Instance!.Ad_Show(null, null, FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "freecoin");
        ads.Report(new AdvertEvent(AdvertEventKind.RewardReceived, ADType.Reward, "freecoin"));
        f.Host.Step(3);
        Assert.True(TimeManager.Instance.freecoinchk);
        Assert.True(pop.freecointime!.Object.OwnActive);
        Assert.True(f.Logs.Contains("AD Callback is null"));
    }

    [Fact]
    public void TheBackKeyLeavesTheShopOpenWhileTheStarPanelShowsAndClosesItAfter()
    {
        using var f = Boot(FlowFixture.NewDataDir(), null);
        OpenShop(f);
        f.Popups.ObjectOf(PopupIndex.StarRewardPanel)!.SetActive(true);
        // Called on the popup directly while the star panel is active, where it must do nothing;
        // once the panel is hidden, the real back key closes the shop.
        f.Popups.Get<ShopPop>(PopupIndex.ShopPop)!.BackButtonClick();
        f.Host.Step(30);
        Assert.True(f.IsShown(PopupIndex.ShopPop));
        f.Popups.ObjectOf(PopupIndex.StarRewardPanel)!.SetActive(false);
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.ShopPop), 120);
        Assert.False(f.Popups.shoppopchk);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Theory]
    [InlineData(StoreOutcome.Complete)]
    [InlineData(StoreOutcome.Cancel)]
    public void TheContinuePackageBoughtOnTheContinueOfferPaysItsRowAndContinuesWithItsMoves(StoreOutcome outcome)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, outcome);
        // Boots at stage 3 rather than through the helper, because this offer appears inside a
        // match and not on the world map.
        using var f = FlowFixture.Boot(dir, currentStage: 3);
        f.Host.StepUntil(() => store.IsInitialised, 120);
        var pop = f.OpenContinueOfferOnTheFirstStage();
        f.Host.Step(12);
        var grant = Catalogue.Of(ProductKind.continue_package)!.Grant;
        Assert.Equal("US$ " + Catalogue.Of(ProductKind.continue_package)!.PriceText.TrimStart('$'), pop.packagePriceText!.Text);
        var d = f.Game.m_GameData;
        var gold = d.MyGold;
        var stock = d.MyItemCnt.ToArray();
        f.TapPopupButton(PopupIndex.GameContinuePop, "PackageButton");
        Assert.Contains("Purchase special_package2", store.Calls);
        f.Host.Step(90);
        var done = outcome == StoreOutcome.Complete;
        Assert.Equal(done ? gold + grant.Gold : gold, d.MyGold);
        for (var i = 0; i < 3; i++) Assert.Equal(done ? stock[i] + grant.Booster(i) : stock[i], d.MyItemCnt[i]);
        // A completed purchase closes the offer, while a cancelled one leaves it open so the
        // player can still choose.
        Assert.Equal(!done, f.Popups.IsOpen(PopupIndex.GameContinuePop));
        if (done)
        {
            f.Host.StepUntil(() => f.Match.m_MatchState == MatchState.Playing, 300);
            // Waits for play to resume first, then expects the move limit to equal the package's
            // moves.
            Assert.Equal(Catalogue.PackageContinueMoves, f.Match.m_CSD!.limit_Move);
        }
    }

    [Fact]
    public void ClosingTheShopInAMatchGoesBackToTheGame()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        var offer = f.OpenContinueOfferOnTheFirstStage();
        // Opened by its static call, since the world map's gold button is not part of a match.
        ShopPop.Open();
        f.WaitShown(PopupIndex.ShopPop);
        f.Host.Step(12);
        f.TapPopupButton(PopupIndex.ShopPop, "CloseButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.ShopPop), 120);
        Assert.True(f.Game.resumechk);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        // The continue offer was open beneath the shop and must still be there, as the match has
        // not been decided yet.
        Assert.True(f.IsShown(PopupIndex.GameContinuePop));
        Assert.NotNull(offer);
    }
}
