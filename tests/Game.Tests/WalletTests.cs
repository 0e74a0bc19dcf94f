/*
 * Checks that gold and booster stock change only through valid wallet calls, and that memory,
 * preferences, file and listeners agree afterwards. WalletTests replaces the static flush with a
 * counting one and records each WalletChange, so a test can tell a saved value from a flushed one
 * and from one that was told. Its hosts share one temporary folder, which lets a second host read
 * what the first wrote. The two classes after it follow the same money through the real screens
 * and through the advert service.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Gold and booster stock through the wallet: refusals, saturation, one save and one flush per change, the HUD told.</summary>
public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// One folder per test instance, so tests cannot read each other's saves while two hosts in one
    /// test can share them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-wallet-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the flush that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly Action _flush = Wallet.Flush;
    private int _flushes;
    private readonly List<WalletChange> _changes = new();

    public WalletTests()
    {
        // The replacement counts and still saves, because the reload tests need the data in the
        // file.
        Wallet.Flush = () => { _flushes++; SecurityPlayerPrefs.Save(); };
        Wallet.Changed += _changes.Add;
    }

    public void Dispose()
    {
        Wallet.Flush = _flush;
        // Wallet.Changed is static and would keep this instance alive and listening. The method
        // group makes an equal delegate for the same list, so the removal finds the one added.
        Wallet.Changed -= _changes.Add;
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing also passes through here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir });

    /// <summary>
    /// Sets the record's fields directly, so this preparation raises no change, flushes nothing and
    /// does not write the amounts to the preferences. Unless exactly three stock values are given,
    /// all three are zero.
    /// </summary>
    private static GameData Record(int gold, params int[] stock)
    {
        var d = GameData.LoadAtBoot();
        d.MyGold = gold;
        d.MyItemCnt = stock.Length == 3 ? stock.ToList() : new List<int> { 0, 0, 0 };
        return d;
    }

    [Theory]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 1, true, 99)]
    [InlineData(0, 0, true, 0)]
    public void ASpendTakesGoldOnlyWhenThereIsEnough(int gold, int price, bool paid, int left)
    {
        using var host = Host();
        var d = Record(gold);
        // Record changes memory only. A refused spend writes nothing, so without this line the
        // preference would not hold the expected gold.
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, gold);
        Assert.Equal(paid, d.Wallet.Spend(price, "test"));
        Assert.Equal(left, d.MyGold);
        Assert.Equal(left, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        // A refused spend neither flushes nor tells anyone; a spend of nothing changes nothing to tell.
        Assert.Equal(paid && price > 0 ? 1 : 0, _changes.Count);
        Assert.Equal(paid && price > 0 ? 1 : 0, _flushes);
    }

    [Fact]
    public void AStockSpendWithTooLittleIsRefusedAndNothingChanges()
    {
        using var host = Host();
        var d = Record(0, 1, 0, 2);
        // The three refusals differ: booster 1 has none, booster 0 has one of the two wanted, and
        // 3 is outside the indexes 0 to 2.
        Assert.False(d.Wallet.SpendItem(1, 1, "test"));
        Assert.False(d.Wallet.SpendItem(0, 2, "test"));
        Assert.False(d.Wallet.SpendItem(3, 1, "test"));
        Assert.Equal(new[] { 1, 0, 2 }, d.MyItemCnt);
        Assert.Empty(_changes);
        Assert.Equal(0, _flushes);
        // Spending the whole stock is allowed and leaves a stored 0. The default of -1 on the next
        // line would show a missing key.
        Assert.True(d.Wallet.SpendItem(2, 2, "test"));
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("MyItem2", -1));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(Wallet.MaxGold - 5, 10, Wallet.MaxGold)]
    [InlineData(int.MaxValue - 1, 10, Wallet.MaxGold)]
    [InlineData(Wallet.MaxGold, int.MaxValue, Wallet.MaxGold)]
    public void AGoldGrantSaturatesAtTheMaximum(int gold, int grant, int after)
    {
        using var host = Host();
        using var log = new LogCapture();
        var d = Record(gold);
        Assert.True(d.Wallet.Grant(grant, "mail"));
        Assert.Equal(after, d.MyGold);
        Assert.Equal(after, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        // The sum is made in long because int.MaxValue - 1 + 10 would wrap to a negative int. The
        // warning is expected only when the true sum passes the maximum, so the plain 10 + 20 row
        // must log none.
        Assert.Equal((long)gold + grant > Wallet.MaxGold, log.Warnings.Any(w => w.Contains("[wallet] gold held at its maximum")));
    }

    [Fact]
    public void AStockGrantSaturatesAtTheMaximum()
    {
        using var host = Host();
        var d = Record(0, Wallet.MaxStock - 1, 0, 0);
        // The grant counts as done although only one of the three pieces fits. The rest is
        // dropped.
        Assert.True(d.Wallet.GrantItem(0, 3, "package"));
        Assert.Equal(Wallet.MaxStock, d.MyItemCnt[0]);
        Assert.Equal(Wallet.MaxStock, SecurityPlayerPrefs.GetInt("MyItem0", -1));
    }

    /// <summary>
    /// Delegates cannot be attribute arguments, so the rows come from a property. The package row
    /// hides one negative stock among valid amounts and must be refused as a whole, without paying
    /// its 10 gold first.
    /// </summary>
    public static TheoryData<string, Func<Wallet, bool>> NegativeAmounts => new()
    {
        { "gold grant", w => w.Grant(-2, "mail") },
        { "stock grant", w => w.GrantItem(1, -1, "mail") },
        { "gold spend", w => w.Spend(-5, "continue") },
        { "stock spend", w => w.SpendItem(0, -1, "use") },
        { "package", w => w.Grant(new Reward(10, 1, -1, 1), "package") },
    };

    [Theory]
    [MemberData(nameof(NegativeAmounts))]
    public void ANegativeAmountIsRefusedWithALogLineAndNothingChanges(string what, Func<Wallet, bool> act)
    {
        using var host = Host();
        using var log = new LogCapture();
        var d = Record(10, 1, 1, 1);
        // The row's name is passed as the failure message, since a delegate alone would not say
        // which case broke.
        Assert.False(act(d.Wallet), what);
        Assert.Equal(10, d.MyGold);
        Assert.Equal(new[] { 1, 1, 1 }, d.MyItemCnt);
        Assert.Contains(log.Warnings, w => w.StartsWith("[wallet] refused a negative amount", StringComparison.Ordinal));
        Assert.Empty(_changes);
        Assert.Equal(0, _flushes);
    }

    [Fact]
    public void APackageIsOneSaveAndOneFlushAndEachValueIsToldOnce()
    {
        using (var host = Host())
        {
            var d = Record(5, 0, 1, 2);
            Assert.True(d.Wallet.Grant(Reward.Package(1200, 3), "package_2"));
            Assert.Equal(1, _flushes);
            // Item -1 stands for gold and 0 to 2 for the boosters. Gold is told first, then the
            // stocks in index order.
            Assert.Equal(new[] { -1, 0, 1, 2 }, _changes.Select(c => c.Item));
            Assert.Equal(new[] { 1200, 3, 3, 3 }, _changes.Select(c => c.Delta));
            Assert.All(_changes, c => Assert.Equal("package_2", c.Source));
        }
        // Flushed, so a kill now loses nothing.
        using var again = Host();
        var r = GameData.LoadAtBoot();
        // The start values plus the package: 5 + 1200 gold, and 0, 1 and 2 pieces plus 3 each.
        Assert.Equal((1205, 3, 4, 5), (r.MyGold, r.MyItemCnt[0], r.MyItemCnt[1], r.MyItemCnt[2]));
    }

    [Fact]
    public void ABatchFlushesOnceAtItsEnd()
    {
        using var host = Host();
        var d = Record(0);
        // The batch puts off the flush until it is disposed. Fifty grants then cost one write to
        // the file, though each is still told on its own.
        using (Wallet.Batch())
        {
            for (var i = 0; i < 50; i++) d.Wallet.Grant(10, "mail");
            Assert.Equal(0, _flushes);
        }
        Assert.Equal(1, _flushes);
        Assert.Equal(500, d.MyGold);
        Assert.Equal(50, _changes.Count);
    }

    [Fact]
    public void AGrantHeldFromFlushingIsSavedAndToldButNotFlushed()
    {
        using var host = Host();
        var d = Record(0);
        // With flush: false the caller takes on the flush. The new gold is already in the
        // preferences but is not yet sure to be in the file.
        Assert.True(d.Wallet.Grant(30, "mail", flush: false));
        Assert.Equal(0, _flushes);
        Assert.Equal(30, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        Assert.Single(_changes);
        // Holding back the flush does not bypass the check for negative amounts.
        Assert.False(d.Wallet.Grant(-1, "mail", flush: false));
    }

    [Fact]
    public void BuyingAGoldProductIsOneChangeOfPriceAndGrant()
    {
        using var host = Host();
        var booster = Catalogue.Booster(1);
        // The record holds exactly the price, so the first purchase empties it and the second must
        // fail for lack of gold.
        var d = Record(booster.GoldPrice, 0, 0, 0);
        Assert.True(d.Wallet.Buy(booster));
        Assert.Equal(0, d.MyGold);
        Assert.Equal(Catalogue.BoostersPerPurchase, d.MyItemCnt[1]);
        Assert.Equal(1, _flushes);
        Assert.False(d.Wallet.Buy(booster));
        // Catalogue item gold_1 is refused as well, and neither refusal adds a flush.
        Assert.False(d.Wallet.Buy(Catalogue.Of(ProductKind.gold_1)!));
        Assert.Equal(1, _flushes);
    }

    // The result's star gold: the record has it at once, the HUD hears of it only once the file holds it.
    [Fact]
    public void AGrantWrittenOffTheFrameIsToldOnlyOnceTheFileHoldsIt()
    {
        using var host = Host();
        var d = Record(50);
        SecurityPlayerPrefs.Save();
        Action? saved = null;
        var flushSoon = Wallet.FlushSoon;
        // Keeps the callback instead of writing, so the test itself decides when the file counts
        // as written.
        Wallet.FlushSoon = after => saved = after;
        try
        {
            Assert.True(d.Wallet.GrantSoon(30, "stars"));
            Assert.False(d.Wallet.GrantSoon(-5, "stars"));
        }
        finally { Wallet.FlushSoon = flushSoon; }
        Assert.Equal(80, d.MyGold);
        Assert.Equal(80, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        Assert.Empty(_changes);
        Assert.Equal(0, _flushes);
        Assert.NotNull(saved);
        // Running the callback only queues the telling. It may come from a writing thread, and
        // listeners such as the HUD must be called from the host's own step.
        saved!();
        Assert.Empty(_changes);   // told on the main thread, in the next frame
        host.Step(1);
        var change = Assert.Single(_changes);
        Assert.Equal((50, 80, "stars"), (change.Before, change.After, change.Source));
    }

    [Fact]
    public void AGrantWrittenOffTheFrameCallsItsCallerBackAfterTheTelling()
    {
        using var host = Host();
        var d = Record(50);
        SecurityPlayerPrefs.Save();
        Action? written = null;
        // Starts at -1 so that a callback which never ran differs from one that ran before any
        // change was told. The expected 1 means the change had already reached the listeners.
        var told = -1;
        var flushSoon = Wallet.FlushSoon;
        Wallet.FlushSoon = after => written = after;
        try { Assert.True(d.Wallet.GrantSoon(30, "gold box", () => told = _changes.Count)); }
        finally { Wallet.FlushSoon = flushSoon; }
        Assert.Equal(-1, told);
        written!();
        host.Step(1);
        Assert.Equal(1, told);
        // inside a batch it is a plain grant: called back at once
        var calls = 0;
        // No host step follows, so the count of one shows that the callback does not wait for a
        // later frame here.
        using (Wallet.Batch()) d.Wallet.GrantSoon(5, "gold box", () => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AGrantWrittenOffTheFrameReachesTheFileAndIsTold()
    {
        using (var host = Host())
        {
            var d = Record(10);
            Assert.True(d.Wallet.GrantSoon(5, "stars"));
            // Uses the real background write. Waiting for it before the step matters, because a
            // step taken too early could pass before the telling was queued.
            PrefStore.WaitForWrites();
            Assert.False(PrefStore.IsDirty);
            host.Step(1);
            Assert.Equal(15, Assert.Single(_changes).After);
        }
        // A new host on the same folder reads the value back, which proves the file holds it and
        // not just memory.
        using (Host()) Assert.Equal(15, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
    }
}

/// <summary>The wallet as the player meets it: buying in a stage, gold on the map, mail gold.</summary>
public class WalletPlayTests
{
    [Fact]
    public void ABoosterBoughtInAStageShowsOnItsHudButtonAndStaysAfterAReload()
    {
        var dir = FlowFixture.NewDataDir();
        using (var f = FlowFixture.Boot(dir, currentStage: 11))
        {
            var d = f.Game.m_GameData;
            var price = Catalogue.Booster(2).GoldPrice;
            // Empties the stock first so that the HUD button shows its plus sign, which opens the
            // buying popup, instead of a count.
            d.Wallet.SpendItem(2, d.Wallet.Stock(2));
            // The seven extra gold must remain after the purchase, which shows that exactly the
            // price was taken.
            d.Wallet.Grant(price + 7, "test");
            f.Game.SetGameState(GAMESTATE.ThreeMatch);
            f.Game.GameStart(12);
            f.StartFromMissionPopup();
            var hud = f.S.Hud;
            Assert.True(hud.List_CashItemPlus[2]!.OwnActive);
            f.Tap(FlowFixture.Find(hud.Object, UI_ThreeMatch.CashItemButtonNames[2])!);
            f.WaitShown(PopupIndex.ItemBuyPop);
            var pop = f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!;
            Assert.Equal(FlowText.Get(Catalogue.Booster(2).TitleText), pop.itemname!.Text);
            f.TapPopupButton(PopupIndex.ItemBuyPop, "BuyButton");
            f.Host.Step(40);
            Assert.Equal(7, d.MyGold);
            Assert.Equal("3", hud.List_CashItemLabel[2]!.Text);
            Assert.True(hud.List_CashItemLabel[2]!.Object.OwnActive);
            Assert.False(hud.List_CashItemPlus[2]!.OwnActive);
        }
        using var again = FlowFixture.Boot(dir, record: false);
        // The second boot keeps the saved record, so both the gold left and the three boosters
        // must come from the file.
        Assert.Equal((7, 3), (again.Game.m_GameData.MyGold, again.Game.m_GameData.MyItemCnt[2]));
    }

    [Fact]
    public void AGoldGrantReachesTheWorldMapLabel()
    {
        using var f = FlowFixture.Boot(currentStage: 2);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 300);
        var label = WorldMapUI.instance!.GoldLabel!;
        var gold = f.Game.m_GameData.MyGold;
        f.Game.m_GameData.Wallet.Grant(250, "test");
        // No frame is stepped between the grant and this check, so the label must follow the
        // change directly and not on a later update.
        Assert.Equal((gold + 250).ToString(), label.Text);
        f.Game.m_GameData.Wallet.Spend(50, "test");
        Assert.Equal((gold + 200).ToString(), label.Text);
    }
}

/// <summary>The booster popup's video goes through the advert role; its reports decide the grant.</summary>
public sealed class AdvertRoleTests : IDisposable
{
    public void Dispose() => GameServices.Reset();

    /// <summary>
    /// Only RewardReceived pays, and it also closes the popup. A video that fails to load or show,
    /// or is hidden without a reward, pays nothing and leaves the popup open for another try.
    /// </summary>
    [Theory]
    [InlineData(AdvertEventKind.RewardReceived, 1, false)]
    [InlineData(AdvertEventKind.DisplayFailed, 0, true)]
    [InlineData(AdvertEventKind.LoadFailed, 0, true)]
    [InlineData(AdvertEventKind.Hidden, 0, true)]
    public void AVideoPaysOneBoosterOnlyWhenTheRoleReportsTheReward(AdvertEventKind report, int granted, bool stillOpen)
    {
        using var f = FlowFixture.Boot(currentStage: 11);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        var d = f.Game.m_GameData;
        d.Wallet.SpendItem(0, d.Wallet.Stock(0));
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(12);
        f.StartFromMissionPopup();
        f.Tap(FlowFixture.Find(f.S.Hud.Object, UI_ThreeMatch.CashItemButtonNames[0])!);
        f.WaitShown(PopupIndex.ItemBuyPop);
        f.TapPopupButton(PopupIndex.ItemBuyPop, "AdButton");
        Assert.Equal(new[] { "ItemBuyAD" }, ads.Shown);
        // The playing state lasts from the show until a report arrives. The checks below expect it
        // cleared after failures too, or the game would go on believing a video was running.
        Assert.True(AdManager.Instance!.IsAdPlaying);
        Assert.False(f.Popups.IsOpen(PopupIndex.NoticePop));
        ads.Report(new AdvertEvent(report, ADType.Reward, "ItemBuyAD"));
        f.Host.Step(40);
        Assert.False(AdManager.Instance.IsAdPlaying);
        Assert.Equal(granted, d.MyItemCnt[0]);
        Assert.Equal(stillOpen, f.Popups.IsOpen(PopupIndex.ItemBuyPop));
        // When nothing was granted both sides are null, so the label is compared only in the
        // paying case.
        Assert.Equal(granted > 0 ? "1" : null, granted > 0 ? f.S.Hud.List_CashItemLabel[0]!.Text : null);
    }

    /// <summary>
    /// After a reset the services still answer, with false or null rather than an exception, so
    /// callers can ask them without checking first whether a real one was set.
    /// </summary>
    [Fact]
    public void TheStandInsHaveNoAdvertAndNoStore()
    {
        GameServices.Reset();
        Assert.False(GameServices.Adverts.IsReady(ADType.Reward));
        Assert.False(GameServices.Adverts.Show(ADType.Reward, "x"));
        Assert.False(GameServices.Store.IsInitialised);
        Assert.Null(GameServices.Store.LocalePrice("gold.2000"));
        Assert.False(GameServices.Store.Purchase("gold.2000"));
    }

}
