using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The store's products by number: gold packs, ads removal, item packages and the continue package.</summary>
public enum ProductKind
{
    /// <summary>An id the store does not sell.</summary>
    unknown = 0,
    gold_1 = 1, gold_2 = 2, gold_3 = 3, gold_4 = 4, gold_5 = 5, gold_6 = 6,
    free_ads = 100,
    package_1 = 201, package_2 = 202, package_3 = 203, package_4 = 204, package_5 = 205, package_6 = 206, package_7 = 207, package_8 = 208,
    continue_package = 301,
}

/// <summary>What a product is paid with.</summary>
public enum Currency
{
    /// <summary>Real money, through the store role.</summary>
    Store,
    /// <summary>The player's gold, through the wallet.</summary>
    Gold,
    /// <summary>Nothing: a reward the game grants (stars, a watched video).</summary>
    Free,
}

/// <summary>The table a product's price and amounts come from.</summary>
public enum PriceTable
{
    None,
    /// <summary>"Table/5_store" (<c>ShopList</c>): price text, gold.</summary>
    Shop,
    /// <summary>"Table/12_specialitem" (<c>Packageitem</c>): price text, gold, count of each booster.</summary>
    Package,
    /// <summary>"Table/8_buyprice" (<c>BuyPrice</c>): a gold amount (a price or a reward).</summary>
    BuyPrice,
}

/// <summary>What a product or reward gives the player; the boosters are hammer, bomb, lightning.</summary>
public readonly record struct Reward(int Gold, int Hammer = 0, int Bomb = 0, int Lightning = 0, bool AdsFree = false, int Moves = 0)
{
    /// <summary>The booster count of item <paramref name="item"/> (0 hammer, 1 bomb, 2 lightning).</summary>
    public int Booster(int item) => item switch { 0 => Hammer, 1 => Bomb, 2 => Lightning, _ => 0 };

    /// <summary>The same count of each of the three boosters.</summary>
    public static Reward Package(int gold, int each) => new(gold, each, each, each);

    /// <summary><paramref name="n"/> of booster <paramref name="item"/>.</summary>
    public static Reward Boosters(int item, int n) => new(0, item == 0 ? n : 0, item == 1 ? n : 0, item == 2 ? n : 0);
}

/// <summary>
/// One row of the catalogue: a product the player buys (with money or gold) or a reward the game grants. The
/// price and the amounts are read from the row's table when asked, so they always follow the loaded tables.
/// </summary>
public sealed class Product
{
    /// <summary>The catalogue id, e.g. "gold_1", "package_3", "booster_1", "continue_2", "star_3".</summary>
    public required string Id { get; init; }
    /// <summary>The store's number of a store product; none for gold-priced products and rewards.</summary>
    public ProductKind? Kind { get; init; }
    /// <summary>The store listing's product id ("gold.2000"); empty when the store does not sell it.</summary>
    public string StoreId { get; init; } = "";
    /// <summary>Whether the id is registered with the store at start (a product without one starts no purchase).</summary>
    public bool Registered { get; init; }
    public Currency Currency { get; init; }
    public PriceTable Table { get; init; }
    /// <summary>The row of <see cref="Table"/> the price and amounts are read from.</summary>
    public int Row { get; init; }
    /// <summary>The gold amount used when the price table has no such row (a price or a reward).</summary>
    public int DefaultGold { get; init; }
    /// <summary>The sprite that shows the product.</summary>
    public string Icon { get; init; } = "ui_coin";
    /// <summary>Text ids of its name and its description; -1 when it has none.</summary>
    public int TitleText { get; init; } = -1;
    public int DescText { get; init; } = -1;
    /// <summary>The save key of its bought flag, for products the record remembers as owned.</summary>
    public string? OwnedKey { get; init; }
    /// <summary>How the grant is made from the row: the default reads the package or shop row's gold.</summary>
    internal Func<Product, Reward>? GrantOf { get; init; }

    /// <summary>The gold price (or reward) from the price table; <see cref="DefaultGold"/> when the row is missing.</summary>
    public int GoldAmount => Catalogue.BuyPriceOf(Row, DefaultGold);

    /// <summary>The gold price of a gold-priced product.</summary>
    public int GoldPrice => Currency == Currency.Gold ? GoldAmount : 0;

    /// <summary>The table's price text of a store product ("$4.99"); shown while the store gives none of its own.</summary>
    public string PriceText => Table switch
    {
        PriceTable.Shop => Catalogue.ShopRow(Row)?.price ?? "",
        PriceTable.Package => Catalogue.PackageRow(Row)?.price ?? "",
        PriceTable.BuyPrice => GoldAmount.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>What buying (or earning) it gives.</summary>
    public Reward Grant => GrantOf?.Invoke(this) ?? Table switch
    {
        PriceTable.Shop => new Reward(Catalogue.ShopRow(Row)?.gold ?? 0),
        PriceTable.Package => Catalogue.PackageRow(Row) is { } p ? Reward.Package(p.glodcnt, p.itemcnt) : default,
        PriceTable.BuyPrice => new Reward(GoldAmount),
        _ => default,
    };

    public override string ToString() => Id;
}

/// <summary>
/// Everything the game sells or grants, one row each: the store's products (gold packs, ads removal, packages, the
/// continue package), the gold-priced boosters, continues and star gate, and the rewards of stars and watched
/// videos. Shops, popups, the HUD, the store and the player record read their facts here.
/// </summary>
public static class Catalogue
{
    /// <summary>Boosters a gold purchase adds, and a watched video.</summary>
    public const int BoostersPerPurchase = 3, BoostersPerVideo = 1;

    /// <summary>Moves added by a continue paid with gold, a rewarded video and the continue package.</summary>
    public const int GoldContinueMoves = 5, VideoContinueMoves = 3, PackageContinueMoves = 7;

    /// <summary>The store id granted as ads removal that is not registered with the store.</summary>
    public const string LegacyAdsFreeId = "adsfree_regent";

    private static readonly string[] BoosterIcons = { "ui_cash_hammer", "ui_cash_bomb", "ui_cash_thunder" };
    private static readonly string[] GoldStoreIds = { "gold.2000", "gold.10000", "gold.30000", "gold.70000", "gold.200000", "gold.500000" };
    private static readonly string[] PackageStoreIds = { "package0_30000", "package1.33000", "package2.55000", "package3.110000", "package4.15000", "special_package", "", "" };
    private static readonly int[] BoosterDefaults = { 300, 360, 450 };
    private static readonly int[] ContinueDefaults = { 90, 120, 150 };
    private static readonly int[] StarDefaults = { 10, 20, 30 };

    private static Product[] Build()
    {
        var list = new List<Product>();
        for (var r = 0; r < 6; r++)
            list.Add(new Product
            {
                Id = "gold_" + N(r + 1), Kind = (ProductKind)(r + 1), StoreId = GoldStoreIds[r], Registered = true,
                Currency = Currency.Store, Table = PriceTable.Shop, Row = r, Icon = "ui_coin",
            });
        list.Add(new Product
        {
            Id = "free_ads", Kind = ProductKind.free_ads, StoreId = "ads.2200", Registered = true, Currency = Currency.Store,
            Table = PriceTable.Shop, Row = 6, Icon = "ui_coin", TitleText = 2, DescText = 3,
            GrantOf = _ => new Reward(0, AdsFree: true),
        });
        for (var r = 0; r < 8; r++)
            list.Add(new Product
            {
                Id = "package_" + N(r + 1), Kind = (ProductKind)(201 + r), StoreId = PackageStoreIds[r],
                Registered = r is >= 1 and <= 5, Currency = Currency.Store, Table = PriceTable.Package, Row = r,
                Icon = "ui_coin", TitleText = 200, OwnedKey = "Packageitem" + N(r + 1) + "buychk",
            });
        list.Add(new Product
        {
            Id = "continue_package", Kind = ProductKind.continue_package, StoreId = "special_package2", Registered = true,
            Currency = Currency.Store, Table = PriceTable.Package, Row = 9, Icon = "ui_coin", TitleText = 2001, DescText = 2002,
            GrantOf = p => PackageRow(p.Row) is { } row ? Reward.Package(row.glodcnt, row.itemcnt) with { Moves = PackageContinueMoves } : new Reward(0, Moves: PackageContinueMoves),
        });
        for (var k = 0; k < 3; k++)
        {
            var item = k;
            list.Add(new Product
            {
                Id = "booster_" + N(k), Currency = Currency.Gold, Table = PriceTable.BuyPrice, Row = 4 + k,
                DefaultGold = BoosterDefaults[k], Icon = BoosterIcons[k], TitleText = 48 + k, DescText = 51 + k,
                GrantOf = _ => Reward.Boosters(item, BoostersPerPurchase),
            });
        }
        for (var k = 0; k < 3; k++)
        {
            var item = k;
            list.Add(new Product
            {
                Id = "booster_video_" + N(k), Currency = Currency.Free, Icon = BoosterIcons[k], TitleText = 48 + k, DescText = 51 + k,
                GrantOf = _ => Reward.Boosters(item, BoostersPerVideo),
            });
        }
        for (var n = 1; n <= 3; n++)
            list.Add(new Product
            {
                Id = "continue_" + N(n), Currency = Currency.Gold, Table = PriceTable.BuyPrice, Row = n,
                DefaultGold = ContinueDefaults[n - 1], Icon = "ui_coin", TitleText = 403,
                GrantOf = _ => new Reward(0, Moves: GoldContinueMoves),
            });
        list.Add(new Product
        {
            Id = "gate", Currency = Currency.Gold, Table = PriceTable.BuyPrice, Row = 13, DefaultGold = 500,
            Icon = "ui_lock", TitleText = 11, DescText = 12, GrantOf = _ => default,
        });
        for (var s = 1; s <= 3; s++)
            list.Add(new Product
            {
                Id = "star_" + N(s), Currency = Currency.Free, Table = PriceTable.BuyPrice, Row = 6 + s,
                DefaultGold = StarDefaults[s - 1], Icon = "ui_star_on",
            });
        return list.ToArray();
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every row, store products first in the order of their numbers.</summary>
    public static readonly IReadOnlyList<Product> All = Build();

    private static readonly Dictionary<string, Product> ById = All.ToDictionary(p => p.Id);

    /// <summary>The row of that catalogue id, or none.</summary>
    public static Product? Get(string id) => ById.TryGetValue(id ?? "", out var p) ? p : null;

    /// <summary>The row of a store product number, or none.</summary>
    public static Product? Of(ProductKind kind) => All.FirstOrDefault(p => p.Kind == kind);

    /// <summary>The row the store's product id grants; the unregistered ads-removal id grants ads removal; none for any other.</summary>
    public static Product? ByStoreId(string storeId)
    {
        if (string.IsNullOrEmpty(storeId)) return null;
        if (storeId == LegacyAdsFreeId) return Of(ProductKind.free_ads);
        return All.FirstOrDefault(p => p.StoreId == storeId);
    }

    /// <summary>The store's product id of a product number; "" for a number without one.</summary>
    public static string StoreIdOf(ProductKind kind) => Of(kind)?.StoreId ?? "";

    /// <summary>The product number of a store id; <see cref="ProductKind.unknown"/> for any id the store does not list.</summary>
    public static ProductKind KindOf(string storeId) =>
        All.FirstOrDefault(p => p.Kind != null && p.StoreId.Length > 0 && p.StoreId == storeId)?.Kind ?? ProductKind.unknown;

    /// <summary>The ids registered with the store at start, in registration order (13 consumables).</summary>
    public static IEnumerable<string> StoreRegistration => All.Where(p => p.Registered).Select(p => p.StoreId);

    /// <summary>The products the record remembers as bought, with their save keys.</summary>
    public static IEnumerable<Product> Ownable => All.Where(p => p.OwnedKey != null);

    /// <summary>Three of booster <paramref name="item"/> for gold (0 hammer, 1 bomb, 2 lightning).</summary>
    public static Product Booster(int item) => ById["booster_" + N(Math.Clamp(item, 0, 2))];

    /// <summary>One of booster <paramref name="item"/> for a watched video.</summary>
    public static Product BoosterVideo(int item) => ById["booster_video_" + N(Math.Clamp(item, 0, 2))];

    /// <summary>The gold continue of the <paramref name="failCnt"/>th fail of a play (the third and later cost the same).</summary>
    public static Product Continue(int failCnt) => ById["continue_" + N(failCnt is 1 or 2 ? failCnt : 3)];

    /// <summary>Opening a star gate for gold.</summary>
    public static Product Gate => ById["gate"];

    /// <summary>The gold of a stage's <paramref name="star"/>th star (1 to 3).</summary>
    public static Product Star(int star) => ById["star_" + N(Math.Clamp(star, 1, 3))];

    /// <summary>The gold shop's ten product rows (0 to 5 gold packs, 6 to 9 packages 2 to 5).</summary>
    public static readonly IReadOnlyList<ProductKind> ShopRows = new[]
    {
        ProductKind.gold_1, ProductKind.gold_2, ProductKind.gold_3, ProductKind.gold_4, ProductKind.gold_5, ProductKind.gold_6,
        ProductKind.package_2, ProductKind.package_3, ProductKind.package_4, ProductKind.package_5,
    };

    // ---------------------------------------------------------------- table rows

    private static TableDataManager Tables => TableDataManager.Instance;

    private static T? Row<T>(List<T> rows, int row) where T : class => row >= 0 && row < rows.Count ? rows[row] : null;

    internal static ShopList? ShopRow(int row) => Row(Tables.m_ShopList, row);
    internal static Packageitem? PackageRow(int row) => Row(Tables.m_packageitem, row);

    internal static int BuyPriceOf(int row, int fallback) => Row(Tables.m_buyprice, row)?.buyprice ?? fallback;
}
