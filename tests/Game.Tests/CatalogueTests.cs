/*
 * Pins the catalogue's prices, rewards, store ids and icons, and then how owned packages are
 * saved. CatalogueTests boots a full game per test, since products are built from the loaded
 * tables and one test looks at live popups and buttons. OwnedProductRecordTests needs just an
 * engine host over a temporary data folder; opening a second host on the same folder plays the
 * part of a restart. In that class the settings and GameData.Current are static, so its
 * constructor sets them before any host is made.
 */
using System.Text.Json.Nodes;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The catalogue's rows against the shipped tables and the store's product list.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every data row gets its own boot and its
    /// own Dispose.
    /// </summary>
    private readonly FlowFixture _f = FlowFixture.Boot();

    public void Dispose() => _f.Dispose();

    // id, kind, store id, registered, price text, gold, boosters each, ads free, moves
    [Theory]
    [InlineData("gold_1", 1, "gold.2000", true, "$0.99", 100, 0, false, 0)]
    [InlineData("gold_2", 2, "gold.10000", true, "$4.99", 550, 0, false, 0)]
    [InlineData("gold_6", 6, "gold.500000", true, "$99.99", 15000, 0, false, 0)]
    [InlineData("free_ads", 100, "ads.2200", true, "$99.99", 0, 0, true, 0)]
    [InlineData("package_1", 201, "package0_30000", false, "$1.99", 500, 3, false, 0)]
    [InlineData("package_3", 203, "package2.55000", true, "$5.99", 2000, 5, false, 0)]
    [InlineData("package_6", 206, "special_package", true, "$0.99", 300, 2, false, 0)]
    [InlineData("package_7", 207, "", false, "$2.99", 900, 4, false, 0)]
    [InlineData("package_8", 208, "", false, "$14.99", 5000, 10, false, 0)]
    [InlineData("continue_package", 301, "special_package2", true, "$1.99", 0, 5, false, 7)]
    public void StoreProductsComeFromTheShopAndPackageTables(string id, int kind, string storeId, bool registered, string price, int gold, int each, bool adsFree, int moves)
    {
        // The same product object must come back by id and by kind. Registration is a separate
        // matter from having a store id: package_1 has "package0_30000" and is still not
        // registered.
        var p = Catalogue.Get(id)!;
        Assert.Equal((ProductKind)kind, p.Kind);
        Assert.Same(p, Catalogue.Of((ProductKind)kind));
        Assert.Equal(storeId, p.StoreId);
        Assert.Equal(storeId, Catalogue.StoreIdOf((ProductKind)kind));
        Assert.Equal(registered, p.Registered);
        Assert.Equal(Currency.Store, p.Currency);
        // Rewards compare by value. The one "each" number fills all three booster counts, so
        // package_1 grants 500 gold and 3 of each booster.
        Assert.Equal(new Reward(gold, each, each, each, adsFree, moves), p.Grant);
        // The shipped ads-free row doubles as the seventh shop row.
        var expectedPrice = id == "free_ads" ? TableDataManager.Instance.m_ShopList[6].price : price;
        // For free_ads the expected text is read from shop row 6, so the price in its data row is
        // not compared.
        Assert.Equal(expectedPrice, p.PriceText);
    }

    [Theory]
    [InlineData("booster_0", 4, 300, 48, 51, "ui_cash_hammer")]
    [InlineData("booster_1", 5, 360, 49, 52, "ui_cash_bomb")]
    [InlineData("booster_2", 6, 450, 50, 53, "ui_cash_thunder")]
    [InlineData("continue_1", 1, 150, 403, -1, "ui_coin")]
    [InlineData("continue_2", 2, 250, 403, -1, "ui_coin")]
    [InlineData("continue_3", 3, 400, 403, -1, "ui_coin")]
    [InlineData("gate", 13, 500, 11, 12, "ui_lock")]
    public void GoldPricesComeFromThePriceTable(string id, int row, int price, int title, int desc, string icon)
    {
        var p = Catalogue.Get(id)!;
        Assert.Equal(Currency.Gold, p.Currency);
        Assert.Equal(row, p.Row);
        // Checked against the table and against a literal: the first proves where the price comes
        // from, the second catches a change in the shipped table. A deliberate price change
        // therefore needs the data rows above edited too.
        Assert.Equal(TableDataManager.Instance.m_buyprice[row].buyprice, p.GoldPrice);
        Assert.Equal(price, p.GoldPrice);
        Assert.Equal((title, desc, icon), (p.TitleText, p.DescText, p.Icon));
        // Products paid in gold have no store kind, so they cannot be found through Catalogue.Of.
        Assert.Null(p.Kind);
        Assert.Equal("", p.StoreId);
    }

    /// <summary>
    /// One fail costs continue_1 and two cost continue_2; the other counts tried here, 0, 3 and 7,
    /// give the dearest, continue_3.
    /// </summary>
    [Theory]
    [InlineData(1, "continue_1")]
    [InlineData(2, "continue_2")]
    [InlineData(3, "continue_3")]
    [InlineData(7, "continue_3")]
    [InlineData(0, "continue_3")]
    public void TheContinuePriceRisesWithTheFailsOfAPlay(int fails, string id) => Assert.Equal(id, Catalogue.Continue(fails).Id);

    [Fact]
    public void RewardsAreTheStarGoldAndTheVideoBooster()
    {
        Assert.Equal(new[] { 10, 20, 30 }, new[] { 1, 2, 3 }.Select(s => Catalogue.Star(s).Grant.Gold));
        Assert.All(new[] { 1, 2, 3 }, s => Assert.Equal(Currency.Free, Catalogue.Star(s).Currency));
        // The gold purchase of a booster grants three, while the video grants one and costs no
        // gold.
        Assert.Equal(Reward.Boosters(1, 3), Catalogue.Booster(1).Grant);
        Assert.Equal(Reward.Boosters(2, 1), Catalogue.BoosterVideo(2).Grant);
        Assert.Equal(0, Catalogue.BoosterVideo(2).GoldPrice);
    }

    [Fact]
    public void TheStoreListIsTheThirteenConsumablesInOrder()
    {
        // The comparison covers order as well as content. The id "package0_30000" is absent, in
        // line with package_1 being unregistered.
        Assert.Equal(new[]
        {
            "gold.2000", "gold.10000", "gold.30000", "gold.70000", "gold.200000", "gold.500000", "ads.2200",
            "package1.33000", "package2.55000", "package3.110000", "package4.15000", "special_package", "special_package2",
        }, Catalogue.StoreRegistration);
    }

    [Theory]
    [InlineData("gold.30000", ProductKind.gold_3, "gold_3")]
    [InlineData("package0_30000", ProductKind.package_1, "package_1")]
    [InlineData("special_package2", ProductKind.continue_package, "continue_package")]
    [InlineData("adsfree_regent", ProductKind.unknown, "free_ads")]
    [InlineData("", ProductKind.unknown, null)]
    [InlineData("no.such", ProductKind.unknown, null)]
    public void StoreIdsMapBothWays(string storeId, ProductKind kind, string? granted)
    {
        // The two lookups can differ: "adsfree_regent" has no kind, yet ByStoreId still finds
        // free_ads, whose own store id is "ads.2200". Code that grants a purchase by kind alone
        // would miss it.
        Assert.Equal(kind, Catalogue.KindOf(storeId));
        Assert.Equal(granted, Catalogue.ByStoreId(storeId)?.Id);
    }

    [Fact]
    public void TheShopRowsAndTheOwnedKeysFollowTheirTables()
    {
        // Six gold rows come first, then packages 202 to 205. The shop leaves out other packages,
        // although all eight can be owned, as the next check shows.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 202, 203, 204, 205 }, Catalogue.ShopRows.Select(k => (int)k));
        Assert.Equal(Enumerable.Range(1, 8).Select(n => $"Packageitem{n}buychk"), Catalogue.Ownable.Select(p => p.OwnedKey));
        Assert.Equal(Enumerable.Range(1, 8).Select(n => $"package_{n}"), Catalogue.Ownable.Select(p => p.Id));
    }

    [Fact]
    public void TheHudAndTheBuyPopupShowTheCataloguesIcons()
    {
        // Built when the match screen is made; the buy popup's effects and the HUD buttons show the same sprites.
        var pop = _f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!;
        for (var k = 0; k < 3; k++)
        {
            var icon = Catalogue.Booster(k).Icon;
            // Effects are matched by position, so effect k in the popup must belong to booster k;
            // the name is the icon with "Effect_" in front.
            Assert.Equal("Effect_" + icon, pop.itemeffectlist[k].Name);
            var button = FlowFixture.Find(_f.S.Hud.Object, UI_ThreeMatch.CashItemButtonNames[k])!;
            Assert.Contains(button.GetAllInChildren<SpriteView>(includeInactive: true), r => r.Sprite == icon);
        }
    }
}

/// <summary>Bought packages are kept by catalogue id under the keys and JSON members the record always had.</summary>
public sealed class OwnedProductRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-owned-" + Guid.NewGuid().ToString("N"));

    public OwnedProductRecordTests()
    {
        // Fixes the store settings before any host opens the store; Dispose sets them back to null
        // for the tests that follow.
        SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);
        GameData.Current = null;
    }

    public void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir });

    [Fact]
    public void AStoreWrittenBeforeLoadsWithTheSameOwnedProducts()
    {
        using (Host())
        {
            // The keys as the record stored them before it kept products by id.
            SecurityPlayerPrefs.SetBool("Packageitem2buychk", true);
            SecurityPlayerPrefs.SetBool("Packageitem6buychk", true);
            SecurityPlayerPrefs.SetBool("Packageitem7buychk", false);
            // Saved before the host closes, because the next host reads its data from the folder.
            SecurityPlayerPrefs.Save();
        }
        using (Host())
        {
            var d = GameData.LoadAtBoot();
            Assert.Equal(new[] { "package_2", "package_6" }, d.OwnedProducts);
            d.SetOwned("package_2", false);
            d.SetOwned("package_8", true);
            // gold_1 is no ownable package, so setting it must leave no trace: the next load lists
            // package_6 and package_8 alone.
            d.SetOwned("gold_1", true);
            SecurityPlayerPrefs.Save();
        }
        using (Host())
        {
            // The fallback is the opposite of the expected value, so a key that is missing fails
            // the check instead of passing by default.
            Assert.False(SecurityPlayerPrefs.GetBool("Packageitem2buychk", true));
            Assert.True(SecurityPlayerPrefs.GetBool("Packageitem8buychk", false));
            Assert.Equal(new[] { "package_6", "package_8" }, GameData.LoadAtBoot().OwnedProducts);
        }
    }

    [Fact]
    public void TheJsonFormKeepsOneFlagPerPackageWhereItStood()
    {
        using var host = Host();
        var d = new GameData();
        d.OwnedProducts.Add("package_3");
        var json = JsonNode.Parse(DataManager.Serialize(d))!.AsObject();
        var names = json.Select(kv => kv.Key).ToList();
        // The eight flags must stand directly after "Notification" and in number order, so the
        // test finds that name and takes the eight after it.
        var at = names.IndexOf("Notification");
        Assert.Equal(Enumerable.Range(1, 8).Select(n => $"Packageitem{n}buychk"), names.Skip(at + 1).Take(8));
        Assert.True((bool)json["Packageitem3buychk"]!);
        Assert.False((bool)json["Packageitem1buychk"]!);
        Assert.DoesNotContain("OwnedProducts", names);

        // A copy saved before, with the flags as fields, reads into the same owned products.
        var old = DataManager.Deserialize<GameData>("{\"MyGold\":5,\"Packageitem4buychk\":true,\"Packageitem5buychk\":false,\"Packageitem8buychk\":true}")!;
        Assert.Equal(new[] { "package_4", "package_8" }, old.OwnedProducts);
        Assert.Equal(5, old.MyGold);
    }

    [Fact]
    public void ARestoreLaysItsOwnedProductsOverTheRecord()
    {
        using var host = Host();
        var d = GameData.LoadAtBoot();
        // Owned before the restore and false in the restored text, so package_1 must be gone
        // afterwards, while package_5 is added. The result has to reach the stored keys too, not
        // just the returned record.
        d.SetOwned("package_1", true);
        var merged = GameData.ApplyRestore("{\"Packageitem1buychk\":false,\"Packageitem5buychk\":true}")!;
        Assert.Equal(new[] { "package_5" }, merged.OwnedProducts);
        Assert.True(SecurityPlayerPrefs.GetBool("Packageitem5buychk", false));
        Assert.False(SecurityPlayerPrefs.GetBool("Packageitem1buychk", true));
    }
}
