/*
 * Buys products through a FakeStore in a booted game and checks the gold, boosters and flags that
 * result. A test makes a data folder, puts a store in use with Store, boots, calls BuyProduct and
 * steps frames until the delayed answer has arrived. The store has to be in place before the boot,
 * because the game initialises it while starting. Booting twice on one folder plays a restart,
 * since the player's record and the store's unconfirmed purchases are both kept there.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Purchases through the stand-in store: granted exactly once, saved before the store hears of it, never stuck.</summary>
public sealed class PurchaseTests : IDisposable
{
    /// <summary>
    /// The limit is static while xUnit makes a new instance for each test, so this holds the value
    /// from before the test shortened it.
    /// </summary>
    private readonly double _limit = InAppPurchaser.PurchaseTimeLimit;

    public void Dispose()
    {
        // The time limit and the services are shared by the whole process. Left changed, they
        // would reach into the tests that run next.
        InAppPurchaser.PurchaseTimeLimit = _limit;
        GameServices.Reset();
    }

    /// <summary>A stand-in store answering after 0.1 s with <paramref name="outcome"/>, put in use.</summary>
    internal static FakeStore Store(string dir, StoreOutcome outcome = StoreOutcome.Complete)
    {
        var s = new FakeStore(dir) { Default = outcome, AnswerSeconds = 0.1 };
        GameServices.Store = s;
        return s;
    }

    /// <summary>The game booted on the world map (newest stage 12) with <paramref name="store"/> started, or failed to start.</summary>
    internal static FlowFixture Boot(string dir, FakeStore store)
    {
        var f = FlowFixture.Boot(dir, currentStage: 11);
        // A store set to fail never becomes initialised, so for InitFail a first recorded call
        // ends the wait instead. && binds tighter than ||, so this second way out applies to that
        // outcome alone.
        f.Host.StepUntil(() => store.IsInitialised || store.Calls.Count > 0 && f.Host is not null && store.Default == StoreOutcome.InitFail, 60);
        f.Host.Step(3);
        return f;
    }

    public static TheoryData<ProductKind, StoreOutcome, bool, bool> Purchases => new()
    {
        // product, outcome, shop open, granted
        { ProductKind.gold_1, StoreOutcome.Complete, false, true },
        { ProductKind.gold_1, StoreOutcome.Complete, true, true },
        { ProductKind.gold_6, StoreOutcome.Complete, false, true },
        { ProductKind.gold_2, StoreOutcome.Cancel, true, false },
        { ProductKind.gold_3, StoreOutcome.Fail, false, false },
        { ProductKind.gold_4, StoreOutcome.Never, true, false },
        { ProductKind.package_2, StoreOutcome.Complete, false, true },
        { ProductKind.package_6, StoreOutcome.Complete, true, true },
        { ProductKind.package_3, StoreOutcome.Cancel, false, false },
        { ProductKind.free_ads, StoreOutcome.Complete, false, true },
        { ProductKind.free_ads, StoreOutcome.Fail, false, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void APurchaseGrantsItsProductOnceAndOnlyWhenCompleted(ProductKind kind, StoreOutcome outcome, bool shopOpen, bool granted)
    {
        // One second is well inside the 120 frames (two seconds) stepped below, so a purchase
        // whose answer never comes runs into the limit during the test.
        InAppPurchaser.PurchaseTimeLimit = 1;
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, outcome);
        using var f = Boot(dir, store);
        var d = f.Game.m_GameData;
        if (shopOpen)
        {
            f.Popups.popup_index = PopupIndex.ShopPop;
            f.Popups.Popup_Push(null);
            f.Popups.shoppopchk = true;
            f.WaitShown(PopupIndex.ShopPop);
        }
        var gold = d.MyGold;
        // The counts are copied, so the grant cannot change the values the test compares with.
        var stock = d.MyItemCnt.ToArray();
        var product = Catalogue.Of(kind)!;
        var grant = product.Grant;
        InAppPurchaser.Instance!.BuyProduct(kind);
        // Both are checked before any frame has run: BuyProduct must raise the busy flag and the
        // loading cover in the call itself.
        Assert.True(InAppPurchaser.Instance.IS_PROCESSING_GETTER);
        Assert.True(Loading.Instance!.m_isShow);
        f.Host.Step(120);
        Assert.Equal(granted ? gold + grant.Gold : gold, d.MyGold);
        for (var i = 0; i < 3; i++) Assert.Equal(granted ? stock[i] + grant.Booster(i) : stock[i], d.MyItemCnt[i]);
        Assert.Equal(granted && grant.AdsFree, d.AdsFreeChk);
        // What the record holds is what the store file holds: the grant was saved.
        if (granted && grant.Gold > 0) Assert.Equal(d.MyGold, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        Assert.False(InAppPurchaser.Instance.IS_PROCESSING_GETTER);
        Assert.False(Loading.Instance.m_isShow);
        Assert.Empty(store.Unconfirmed);
        // Without an answer the limit has to release the flag and the cover, log it and tell the
        // player with a notice.
        if (outcome == StoreOutcome.Never)
        {
            Assert.True(f.Logs.Contains("did not end within"));
            Assert.True(f.Popups.IsOpen(PopupIndex.NoticePop));
        }
        // The same transaction delivered again (a second start) grants nothing more.
        if (granted)
        {
            // The newest granted transaction id is delivered a second time by hand. The id is
            // already known, so the gold must stay at one grant.
            var tx = InAppPurchaser.Granted().Last();
            InAppPurchaser.Instance.ProcessPurchase(product.StoreId, tx);
            Assert.Equal(gold + grant.Gold, d.MyGold);
        }
    }

    [Fact]
    public void TwoQuickTapsStartOnePurchase()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        var gold = f.Game.m_GameData.MyGold;
        InAppPurchaser.Instance!.BuyProduct(ProductKind.gold_1);
        // The second call comes while the first is still being processed. The store must see one
        // Purchase call and the gold must rise by one grant.
        InAppPurchaser.Instance.BuyProduct(ProductKind.gold_1);
        f.Host.Step(60);
        Assert.Single(store.Calls, c => c.StartsWith("Purchase"));
        Assert.Equal(gold + Catalogue.Of(ProductKind.gold_1)!.Grant.Gold, f.Game.m_GameData.MyGold);
    }

    [Theory]
    [InlineData(ProductKind.package_1)]
    [InlineData(ProductKind.package_7)]
    [InlineData(ProductKind.unknown)]
    public void AProductTheStoreDoesNotSellTellsThePlayerSo(ProductKind kind)
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        using var f = Boot(dir, store);
        // The refusal must leave neither the busy flag nor the loading cover behind, or the player
        // could not go on after the notice.
        InAppPurchaser.Instance!.BuyProduct(kind);
        f.WaitShown(PopupIndex.NoticePop);
        Assert.False(InAppPurchaser.Instance.IS_PROCESSING_GETTER);
        Assert.False(Loading.Instance!.m_isShow);
    }

    [Fact]
    public void TheStoreTakesTheThirteenProductsAndGivesLocalPrices()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        // "null" here is a string, the text given while there is no store price. After the start
        // it remains for package_1 and package_8, which the store does not sell.
        Assert.Equal("null", InAppPurchaser.LocalePrice(ProductKind.free_ads));
        using var f = Boot(dir, store);
        Assert.Contains("Initialise 13", store.Calls);
        Assert.NotEqual("null", InAppPurchaser.LocalePrice(ProductKind.free_ads));
        Assert.Equal("null", InAppPurchaser.LocalePrice(ProductKind.package_1));
        Assert.Equal("null", InAppPurchaser.LocalePrice(ProductKind.package_8));
    }

    [Theory]
    [InlineData("gold.30000", ProductKind.gold_3)]
    [InlineData("special_package2", ProductKind.continue_package)]
    [InlineData("adsfree_regent", ProductKind.unknown)]
    [InlineData("", ProductKind.unknown)]
    [InlineData("not.sold", ProductKind.unknown)]
    public void AProductKindIsFoundByItsStoreId(string id, ProductKind kind) => Assert.Equal(kind, InAppPurchaser.GetProductKind(id));

    /// <summary>
    /// The kill test: the purchase completed and was granted and saved, then the game was killed before the store
    /// heard it was done. The next start gets the purchase delivered again and grants nothing more.
    /// </summary>
    [Fact]
    public void APurchaseKilledBetweenGrantAndConsumeIsGrantedExactlyOnce()
    {
        var dir = FlowFixture.NewDataDir();
        // Both values outlive the block below, so the later starts are compared with the balance
        // before the purchase.
        int before, grant = 0;
        {
            var store = Store(dir);
            // Pending lets the grant happen but leaves the purchase unconfirmed, which is the
            // state a kill between the two steps would leave: gold already raised, one entry in
            // Unconfirmed.
            store.PlanPurchase(StoreOutcome.Pending);
            // The fixture is disposed at the end of this block, so the next start opens the folder
            // after this game has ended.
            using var f = Boot(dir, store);
            before = f.Game.m_GameData.MyGold;
            grant = Catalogue.Of(ProductKind.gold_2)!.Grant.Gold;
            InAppPurchaser.Instance!.BuyProduct(ProductKind.gold_2);
            f.Host.Step(60);
            Assert.Equal(before + grant, f.Game.m_GameData.MyGold);
            Assert.Single(store.Unconfirmed);
        }
        for (var start = 0; start < 2; start++)
        {
            var store = Store(dir);
            // Checked before the boot: the first start finds the purchase left open, confirms it
            // without paying, and so the second start finds none.
            Assert.Equal(start == 0 ? 1 : 0, store.Unconfirmed.Count);
            using var f = Boot(dir, store);
            f.Host.Step(10);
            Assert.Equal(before + grant, f.Game.m_GameData.MyGold);
            Assert.Empty(store.Unconfirmed);
        }
    }

    /// <summary>The other side: the store completed the purchase but the game was killed before it granted; the next start grants it, once.</summary>
    [Fact]
    public void APurchaseTheGameNeverHeardOfIsGrantedAtTheNextStartOnce()
    {
        var dir = FlowFixture.NewDataDir();
        Directory.CreateDirectory(dir);
        // Written before the store is created, so it starts with a completed purchase whose
        // transaction id the game has not recorded. The product id is the one of package_2, whose
        // grant is expected below.
        File.WriteAllText(Path.Combine(dir, FakeStore.PendingFile), "[{\"ProductId\":\"package1.33000\",\"TransactionId\":\"T-lost-1\"}]");
        var grant = Catalogue.Of(ProductKind.package_2)!.Grant;
        int gold;
        {
            var store = Store(dir);
            // FlowFixture.Boot is called directly because the Boot helper waits until the store is
            // initialised, and by then the gold read below could already include the grant.
            using var f = FlowFixture.Boot(dir, currentStage: 11);
            // The boot has read the record; the store is asked one frame later and delivers then.
            gold = f.Game.m_GameData.MyGold;
            var hammer = f.Game.m_GameData.MyItemCnt[0];
            Assert.False(store.IsInitialised);
            f.Host.Step(20);
            Assert.Equal(gold + grant.Gold, f.Game.m_GameData.MyGold);
            Assert.Equal(hammer + grant.Hammer, f.Game.m_GameData.MyItemCnt[0]);
            Assert.Empty(store.Unconfirmed);
        }
        {
            var store = Store(dir);
            using var f = Boot(dir, store);
            // Gives a repeated delivery time to arrive; the balance must still hold a single
            // grant.
            f.Host.Step(10);
            Assert.Equal(gold + grant.Gold, f.Game.m_GameData.MyGold);
        }
    }

    [Fact]
    public void TheAdsRemovalSurvivesARestartAndARestoreOfAnOlderCopy()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir);
        string older;
        using (var f = Boot(dir, store))
        {
            // Taken before the purchase, so this copy knows nothing of the ads removal.
            older = DataManager.Serialize(f.Game.m_GameData);
            InAppPurchaser.Instance!.BuyProduct(ProductKind.free_ads);
            f.Host.Step(60);
            Assert.True(f.Game.m_GameData.AdsFreeChk);
            Assert.True(GameServices.Adverts is LocalAdverts);
        }
        using (var f = Boot(dir, Store(dir)))
        {
            Assert.True(f.Game.m_GameData.AdsFreeChk);
            // Merging the older copy must not take back what was bought: AdsFreeChk stays true
            // although the copy was made without it.
            var merged = f.Game.m_GameData.MergeRestored(older)!;
            Assert.True(merged.AdsFreeChk);
        }
    }

    [Fact]
    public void AStoreThatDoesNotStartSellsNothingAndShowsTablePrices()
    {
        var dir = FlowFixture.NewDataDir();
        var store = Store(dir, StoreOutcome.InitFail);
        using var f = Boot(dir, store);
        Assert.True(f.Logs.Contains("OnInitializeFailed"));
        Assert.Equal("null", InAppPurchaser.LocalePrice(ProductKind.gold_1));
        // With no initialised store the call only logs; it must not set the busy flag, since no
        // answer would come to clear it.
        InAppPurchaser.Instance!.BuyProduct(ProductKind.gold_1);
        Assert.False(InAppPurchaser.Instance.IS_PROCESSING_GETTER);
        Assert.True(f.Logs.Contains("Not initialized"));
    }
}
