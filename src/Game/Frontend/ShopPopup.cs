using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Texts of the gold shop that have no index of their own in the older table rows.</summary>
public static class ShopTexts
{
    public const int Title = 129, AdsFree = 2, FreeRewards = 197;
    public const int MostPopular = 2850, BestValue = 2851, Owned = 2852, FreeGold = 2853;
}

/// <summary>The shop's drawings: its product cards, price pills, badge ribbons, the owned cover and the ready glow.</summary>
public static class ShopSprites
{
    public const string Card = "ui_shop_card", Price = "ui_shop_price", Badge = "ui_shop_badge", Owned = "ui_shop_owned",
        Glow = "ui_shop_glow", Plus = "ui_shop_plus";

    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers the pictures once; later calls do nothing.</summary>
    public static void Register()
    {
        RewardSprites.Register();
        if (Sprites.Exists(Card)) return;
        Add(Card, 256, 128, c =>
        {
            c.FillRoundRect(0, 0, 256, 128, 24, C(226, 150, 60));
            c.FillRoundRect(5, 5, 246, 118, 20, C(255, 236, 196));
            c.VerticalGradient(10, 8, 236, 40, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0));
        });
        Add(Price, 256, 48, c => c.FillRoundRect(0, 0, 256, 48, 22, C(70, 170, 80)));
        Add(Badge, 192, 40, c =>
        {
            c.FillRoundRect(0, 0, 192, 40, 16, C(230, 60, 90));
            c.VerticalGradient(6, 4, 180, 14, new Color(1, 1, 1, 0.4f), new Color(1, 1, 1, 0));
        });
        Add(Owned, 256, 128, c => c.FillRoundRect(0, 0, 256, 128, 24, C(60, 50, 70, 0.78f)));
        Add(Glow, 128, 128, c =>
        {
            c.FillCircle(64, 64, 62, C(255, 240, 150, 0.35f));
            c.FillCircle(64, 64, 48, C(255, 250, 200, 0.45f));
        });
        Add(Plus, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, C(70, 170, 80));
            c.FillRect(27, 14, 10, 36, Color.White);
            c.FillRect(14, 27, 36, 10, Color.White);
        });
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}

/// <summary>
/// One product row of the gold shop: the gold it pays (and a package's boosters), its price, its badge. The shop
/// fills it from the store and package tables at every opening; its button buys the row's product.
/// </summary>
public class ShopItem : Component
{
    public WorldText? paylabel, goldlabel, salegold, beforesalegold;
    /// <summary>The package's booster count, one label per booster (all show the same count).</summary>
    public WorldText[] itemLabels = Array.Empty<WorldText>();
    public SpriteView? goldicon;
    public SceneObject? shopsale, mostpopular, bestvalue;
    /// <summary>The booster pictures and counts of a package (hidden on a gold pack).</summary>
    public SceneObject? itemRow;
    /// <summary>The product index 0 to 9 (-1 before the shop filled the row).</summary>
    public int itemindex = -1;

    /// <summary>The row's layout for this opening: the sale labels while a sale runs, else the plain amount.</summary>
    public void Init(int index)
    {
        var sale = TimeManager.Instance.supersaletimechk;
        shopsale?.SetActive(sale);
        goldlabel?.Object.SetActive(!sale);
        itemRow?.SetActive(false);
        itemindex = index;
    }

    public void GoldSetting(int gold) => UiKit.SetText(goldlabel, gold.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>A package's count of each booster, on every booster label.</summary>
    public void ItemSetting(int cnt)
    {
        itemRow?.SetActive(true);
        foreach (var l in itemLabels) UiKit.SetText(l, "x" + cnt.ToString(CultureInfo.InvariantCulture));
    }

    public void PaySetting(string pay) => UiKit.SetText(paylabel, pay);

    /// <summary>The coin picture, when a drawing of that name exists.</summary>
    public void GoldSpriteSetting(string sprname)
    {
        if (goldicon != null && Sprites.Exists(sprname)) goldicon.Sprite = sprname;
    }

    public void SaleGoldSetting(int beforeglod, int nowgold)
    {
        UiKit.SetText(beforesalegold, beforeglod.ToString("N0", CultureInfo.InvariantCulture));
        UiKit.SetText(salegold, nowgold.ToString("N0", CultureInfo.InvariantCulture));
    }

    public void displaymostpopular() => mostpopular?.SetActive(true);

    public void displaybestvalue() => bestvalue?.SetActive(true);

    /// <summary>The row's button: rows 0 to 5 buy the gold packs, 6 to 9 the packages 2 to 5.</summary>
    public void BuyCoinClick()
    {
        Log.Info("BuyCoinClick  itemindex ::::::" + itemindex.ToString(CultureInfo.InvariantCulture));
        if (itemindex < 0 || itemindex >= Catalogue.ShopRows.Count || !ShopPop.Answerable) return;
        InAppPurchaser.Buy(Catalogue.ShopRows[itemindex]);
    }
}

/// <summary>The shop's ads-free row: the removal of adverts, with an "owned" cover once it is bought.</summary>
public class Restore : Component
{
    public SpriteView? m_restorebg;
    public int itemindex = -1;
    public WorldText? pricetxt, AdFreeLabel;

    /// <summary>True while the "owned" cover shows.</summary>
    public bool Owned => m_restorebg?.Object.OwnActive == true;

    public void Init(int index)
    {
        itemindex = index;
        UiKit.SetText(AdFreeLabel, FlowText.Get(ShopTexts.AdsFree));
    }

    public void PaySetting(string pay)
    {
        if (pricetxt != null) UiKit.SetText(pricetxt, pay);
    }

    /// <summary>Buys the removal of adverts, only while it is not owned.</summary>
    public void BuyCoinClick()
    {
        Log.Info("itemindex ::::::" + itemindex.ToString(CultureInfo.InvariantCulture));
        if (Owned || itemindex != 6 || !ShopPop.Answerable) return;
        InAppPurchaser.Buy(ProductKind.free_ads);
    }
}

/// <summary>
/// The gold shop (popup 2): ten store products (six gold packs, four packages) at the store's local prices (the
/// table's while the store gives none), the ads-free row, a free reward for a watched video once per cool time,
/// the star-reward chest, and the player's gold, counted up when gold comes in. Gold arrives through the wallet;
/// the label only shows it.
/// </summary>
public class ShopPop : BackClickPop
{
    /// <summary>How many product rows the shop has (and how many store-table rows it needs).</summary>
    public const int Rows = 10;

    /// <summary>The gold label's letter size at rest and while it counts up.</summary>
    public const float RestSize = 30, CountSize = 40;

    public SceneObject? _ShopItemList, m_grid, _Shop_AdsFree, UI_StarPopup, btn_Restore, buycoin, freecoin, freecoineffect;
    public WorldText? titletxt, m_nowgold, freecointime, saletime, freecoinlabel;
    public StarRewardBox? StarReward;

    /// <summary>The count-up: the value shown, the gold still to count, the step per frame, the label's colour before.</summary>
    public int nowMoney, addmoney, movegab;
    public Color orgColor = DialogFrame.TextColor;

    /// <summary>The free-reward button's animator switches ("IDLE_ANI" ready, "IDLE_STOP" cooling).</summary>
    public readonly Dictionary<string, bool> FreeCoinAnim = new() { ["IDLE_ANI"] = true, ["IDLE_STOP"] = false };

    private RoutineHandle? _count;
    private bool _counting, _timersHooked;

    /// <summary>The shop while it is open and shown (a purchase's gold counts up on it); none otherwise.</summary>
    public static ShopPop? Showing
    {
        get
        {
            if (!Popup_Manager.HasInstance) return null;
            var pm = Popup_Manager.INSTANCE;
            return pm.shoppopchk && pm.Get<ShopPop>(PopupIndex.ShopPop) is { Object.ActiveInTree: true } s ? s : null;
        }
    }

    /// <summary>True while the shop is the top popup and not closing: its buttons answer then only.</summary>
    internal static bool Answerable
    {
        get
        {
            var pm = Popup_Manager.INSTANCE;
            return pm.Top == PopupIndex.ShopPop && pm.ObjectOf(PopupIndex.ShopPop) is { ActiveInTree: true } o && !PopupCloser.IsClosing(o);
        }
    }

    /// <summary>Opens the shop; <paramref name="callback"/> runs after it closed.</summary>
    public static bool Open(Action? callback = null) => Popup_Manager.INSTANCE.Open<ShopPop>(PopupIndex.ShopPop, null, callback);

    /// <summary>The row object of product <paramref name="index"/>: child 9 − index of the row container.</summary>
    public SceneObject? RowObject(int index) =>
        _ShopItemList != null && index >= 0 && index < Rows && Rows - 1 - index < _ShopItemList.ChildCount ? _ShopItemList.Child(Rows - 1 - index) : null;

    /// <summary>The row of product <paramref name="index"/>.</summary>
    public ShopItem? Row(int index) => RowObject(index)?.Get<ShopItem>();

    public Restore? AdsFreeRow => _Shop_AdsFree?.Get<Restore>();

    private const float CardW = 272, CardH = 128;

    public static ShopPop Create(SceneObject parent)
    {
        ShopSprites.Register();
        var goldCell = new DialogCell
        {
            Name = "MyGold", Content = "0", Size = RestSize, Width = 230, Height = DialogFrame.LineHeight(CountSize), FromLeft = true,
        };
        var f = DialogFrame.Of<ShopPop, Parent_Pop>(parent, PopupIndex.ShopPop, out var pop, 660)
            .Title(ShopTexts.Title)
            .Line("GoldLine", DialogCell.Image("GoldCoin", "ui_coin", 52), goldCell, DialogCell.Image("BuyCoin", ShopSprites.Plus, 40),
                DialogCell.Image("StarReward_Sprite", "icon_starreward", 72).Above(DialogCell.Count("StarCount", "0/0", 22, 110)));
        for (var r = 0; r < Rows / 2; r++)
        {
            int a = 2 * r, b = 2 * r + 1;
            f.Buttons(Card(pop, a), Card(pop, b));
        }
        f.Buttons(
                new DialogButton("_Shop_AdsFree", "ui_btn_blue", null, () => pop.AdsFreeRow?.BuyCoinClick()) { Height = 96 },
                new DialogButton("FreeCoin", "ui_btn_orange", null, pop.freecoinclick) { Height = 96 },
                new DialogButton("FreeCoinList", "ui_btn_green", ShopTexts.FreeRewards, pop.freecoinlistclick) { Height = 96, CaptionSize = 28 })
            .CloseButton(pop.BackButtonClick);
        var d = f.Build();
        pop.titletxt = d.Title;
        pop.m_grid = d.Frame;
        pop.m_nowgold = d.Text("MyGold");
        pop.orgColor = pop.m_nowgold.Color;
        pop.buycoin = d.Object("BuyCoin");

        // The ten rows under one container, product 9 first: row i is child 9 − i.
        var list = UiKit.Node(d.Frame, "_ShopItemList");
        pop._ShopItemList = list;
        for (var i = Rows - 1; i >= 0; i--) FillCard(d.Object("ShopItem" + i.ToString(CultureInfo.InvariantCulture)), i, list);

        pop._Shop_AdsFree = d.Object("_Shop_AdsFree");
        var restore = pop._Shop_AdsFree.Add<Restore>();
        var bw = d.Button("_Shop_AdsFree").Object.Get<HitBox>()!.Size.X;
        restore.AdFreeLabel = Label(pop._Shop_AdsFree, "AdFreeLabel", 24, 0, 18, UiKit.CaptionWidth(bw), 34);
        restore.pricetxt = Label(pop._Shop_AdsFree, "PriceText", 22, 0, -22, UiKit.CaptionWidth(bw), 30);
        restore.m_restorebg = UiKit.Image(pop._Shop_AdsFree, "Owned", ShopSprites.Owned, new Vector2(bw, 96), -0.7f);
        var owned = Label(restore.m_restorebg.Object, "OwnedLabel", 28, 0, 0, UiKit.CaptionWidth(bw), 40);
        owned.Object.Add<TableText>().Index = ShopTexts.Owned;
        restore.m_restorebg.Object.SetActive(false);

        pop.freecoin = d.Object("FreeCoin");
        var fw = d.Button("FreeCoin").Object.Get<HitBox>()!.Size.X;
        pop.freecoineffect = UiKit.Image(pop.freecoin, "FreeCoinEffect", ShopSprites.Glow, new Vector2(fw + 30, 130), 0.2f).Object;
        pop.freecoinlabel = Label(pop.freecoin, "FreeCoinLabel", 24, 0, 18, UiKit.CaptionWidth(fw), 34);
        pop.freecoinlabel.Object.Add<TableText>().Index = ShopTexts.FreeGold;
        pop.freecointime = Label(pop.freecoin, "FreeCoinTime", 24, 0, -22, UiKit.CaptionWidth(fw), 30);
        pop.freecointime.Object.SetActive(false);

        // Parts the shop keeps but nothing shows: the restore button (hidden at every opening) and the sale clock.
        pop.btn_Restore = UiKit.Node(d.Frame, "btn_Restore");
        pop.btn_Restore.SetActive(false);
        pop.saletime = Label(d.Frame, "SaleTime", 22, 0, d.Height / 2 - 110, 200, 28);
        pop.saletime.Object.SetActive(false);

        var chest = d.Object("StarReward_Sprite");
        chest.Add<HitBox>().Size = new Vector2(72, 72);
        var relay = chest.Add<ClickRelay>();
        pop.StarReward = chest.Add<StarRewardBox>();
        pop.StarReward._StartCountLabel = d.Text("StarCount");
        relay.OnClick.Add(pop.OnClickChest);
        pop.UI_StarPopup = Popup_Manager.INSTANCE.ObjectOf(PopupIndex.StarRewardPanel);
        return pop;
    }

    private static DialogButton Card(ShopPop pop, int index) =>
        new("ShopItem" + index.ToString(CultureInfo.InvariantCulture), ShopSprites.Card, null,
            () => pop.Row(index)?.BuyCoinClick()) { Height = CardH };

    private static WorldText Label(SceneObject parent, string name, float size, float x, float y, float w, float h, Color? color = null) =>
        UiKit.Caption(UiKit.Label(parent, name, "", x, y, size, color ?? Color.White, -0.6f, boxW: w, boxH: h));

    // One card: coin and gold on top, a package's boosters in the middle, the price pill at the bottom, a badge on its corner.
    private static void FillCard(SceneObject card, int index, SceneObject list)
    {
        card.Reparent(list, false);
        var item = card.Add<ShopItem>();
        item.itemindex = index;
        var dark = DialogFrame.TextColor;
        var package = index >= 6;
        var top = package ? 30f : 14f;
        item.goldicon = UiKit.Image(card, "GoldIcon", RewardSprites.Of("gold_01"), -86, top, 54, 54, -0.5f);
        item.goldlabel = UiKit.Label(card, "Gold", "", 30, top, 32, dark, -0.5f, boxW: 160, boxH: 40);
        item.goldlabel.Bold = true;
        item.shopsale = UiKit.Node(card, "ShopSale", 30, top, -0.5f);
        item.beforesalegold = UiKit.Label(item.shopsale, "BeforeSaleGold", "", 0, 12, 20, new Color(0.5f, 0.45f, 0.5f, 1), 0, boxW: 160, boxH: 24);
        item.salegold = UiKit.Label(item.shopsale, "SaleGold", "", 0, -12, 28, dark, 0, boxW: 160, boxH: 32);
        item.shopsale.SetActive(false);

        item.itemRow = UiKit.Node(card, "Items", 0, -8, -0.5f);
        string[] icons = { "ui_cash_hammer", "ui_cash_bomb", "ui_cash_thunder" };
        var labels = new WorldText[3];
        for (var k = 0; k < 3; k++)
        {
            var x = (k - 1) * 82f;
            UiKit.Image(item.itemRow, "Item" + k.ToString(CultureInfo.InvariantCulture), icons[k], x - 20, 0, 32, 32);
            labels[k] = UiKit.Label(item.itemRow, "ItemCount" + k.ToString(CultureInfo.InvariantCulture), "", x + 18, 0, 24, dark, 0,
                boxW: 44, boxH: 30);
        }
        item.itemLabels = labels;
        item.itemRow.SetActive(false);

        UiKit.Image(card, "PricePill", ShopSprites.Price, 0, -38, CardW - 40, 38, -0.4f);
        item.paylabel = Label(card, "Price", 26, 0, -38, CardW - 64, 32);

        item.mostpopular = Badge(card, "MostPopular", ShopTexts.MostPopular);
        item.bestvalue = Badge(card, "BestValue", ShopTexts.BestValue);
    }

    private static SceneObject Badge(SceneObject card, string name, int text)
    {
        var badge = UiKit.Image(card, name, ShopSprites.Badge, -CardW / 2 + 82, CardH / 2 - 4, 150, 32, -0.8f).Object;
        var label = Label(badge, "Label", 20, 0, 0, 136, 28);
        label.Object.Add<TableText>().Index = text;
        label.Object.Get<TableText>()!.Refresh();
        badge.SetActive(false);
        return badge;
    }

    protected override void Destroyed() => HookTimers(false);

    /// <summary>Each opening: free-reward look, the rows, the title, the gold, the chest.</summary>
    public override void Init()
    {
        FreeCoinSetting();
        GridSetting();
        UiKit.SetText(titletxt, FlowText.Get(ShopTexts.Title));
        StopCount();
        ShowGold();
        Popup_Manager.INSTANCE.shoppopchk = true;
        btn_Restore?.SetActive(false);
        StarReward?.Init(false);
        StarReward?.ReSetCallback(false);
        HookTimers(true);
        Dialog?.Arrange();
    }

    private void HookTimers(bool on)
    {
        if (on == _timersHooked) return;
        _timersHooked = on;
        var t = TimeManager.Instance;
        if (on)
        {
            t.FreeCoinTimerText += freecointimedisplay;
            t.FreeCoinAvailable += freecoindisplay;
        }
        else
        {
            t.FreeCoinTimerText -= freecointimedisplay;
            t.FreeCoinAvailable -= freecoindisplay;
        }
    }

    /// <summary>The same as <see cref="GridSetting"/>.</summary>
    public void ShopPopSetting() => GridSetting();

    /// <summary>
    /// Fills the ten product rows and the ads-free row from the store and package tables. Rows the store table
    /// (or, for a package, the package table) has no row for are hidden and logged; rows past the tenth are not shown.
    /// </summary>
    public void GridSetting()
    {
        var tables = TableDataManager.Instance;
        var shop = tables.m_ShopList;
        var packages = tables.m_packageitem;
        if (shop.Count < Rows) Log.Error($"ShopPop: the store table has {shop.Count} rows of the {Rows} the shop shows; the rest are hidden");
        var sale = TimeManager.Instance.supersaletimechk;
        for (var i = 0; i < Rows; i++)
        {
            var o = RowObject(i);
            var item = o?.Get<ShopItem>();
            if (o == null || item == null) continue;
            var row = i < shop.Count ? shop[i] : null;
            var package = i >= 6 ? (i - 5 < packages.Count ? packages[i - 5] : null) : null;
            if (row == null || (i >= 6 && package == null))
            {
                if (row != null) Log.Error($"ShopPop: no package row {i - 5} for shop row {i}; hidden");
                o.SetActive(false);
                continue;
            }
            o.SetActive(true);
            item.Init(i);
            if (sale) item.SaleGoldSetting(row.gold, row.salegold);
            else if (package == null)
            {
                item.GoldSetting(row.gold);
                item.GoldSpriteSetting(RewardSprites.Of("gold_0" + (1 + i / 2).ToString(CultureInfo.InvariantCulture)));
            }
            else
            {
                item.ItemSetting(package.itemcnt);
                item.GoldSetting(package.glodcnt);
            }
            if (i == 5) item.displaybestvalue();
            if (i == 2) item.displaymostpopular();
            item.PaySetting(package?.price ?? row.price);
            var local = InAppPurchaser.LocalePrice(Catalogue.ShopRows[i]);
            if (local != "null") item.PaySetting(local);
        }
        var adsFree = AdsFreeRow;
        if (adsFree == null) return;
        adsFree.Init(6);
        if (shop.Count > 6) adsFree.PaySetting(shop[6].price);
        var price = InAppPurchaser.LocalePrice(ProductKind.free_ads);
        if (price != "null") adsFree.PaySetting(price);
        if (GameManager.Instance?.m_GameData.AdsFreeChk == true) adsFree.m_restorebg?.Object.SetActive(true);
    }

    /// <summary>The ads-free row shows as owned once adverts are removed.</summary>
    public void RestoreSetting()
    {
        if (GameManager.Instance?.m_GameData.AdsFreeChk == true) AdsFreeRow?.m_restorebg?.Object.SetActive(true);
    }

    // ---------------------------------------------------------------- gold

    protected override void Tick()
    {
        // The label follows the record, except while a count-up writes its own value.
        if (!_counting) ShowGold();
    }

    private void ShowGold()
    {
        var gm = GameManager.Instance;
        if (gm != null) UiKit.SetText(m_nowgold, gm.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Adds gold through the wallet and counts the label up to it (the free reward's gold).</summary>
    public void GoldSetting(int rewardmoney)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var before = gm.m_GameData.MyGold;
        nowMoney = before;
        gm.m_GameData.Wallet.Grant(rewardmoney, "shop");
        CountUp(gm.m_GameData.MyGold - before);
    }

    /// <summary>Counts the label up by gold the record already holds (a purchase's grant).</summary>
    public void CountUp(int added)
    {
        if (added <= 0) return;
        addmoney = added;
        AddMyGold();
    }

    /// <summary>
    /// Starts the count-up of <see cref="addmoney"/>: the plus sign hides, the label grows, the "coin" sound plays, and
    /// while the shop shows the label climbs by <see cref="movegab"/> a frame.
    /// </summary>
    public void AddMyGold()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!_counting && m_nowgold != null) orgColor = m_nowgold.Color;
        buycoin?.SetActive(false);
        if (m_nowgold != null) m_nowgold.Size = CountSize;
        nowMoney = gm.m_GameData.MyGold - addmoney;
        SoundManager.Instance.PlayEffect("coin", false, 1f);
        movegab = WorldMapUI.CountStep(addmoney);
        if (_count != null) Stop(_count);
        _count = null;
        if (!Object.ActiveInTree)
        {
            StopCount();
            return;
        }
        _counting = true;
        _count = Run(moneyadd());
    }

    private IEnumerator moneyadd()
    {
        while (addmoney > 0)
        {
            nowMoney += movegab;
            addmoney -= movegab;
            UiKit.SetText(m_nowgold, nowMoney.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        yield return null;
        _count = null;
        StopCount();
    }

    /// <summary>True while the gold label counts up.</summary>
    public bool IsCounting => _counting;

    private void StopCount()
    {
        if (_count != null) Stop(_count);
        _count = null;
        addmoney = 0;
        if (_counting && m_nowgold != null) m_nowgold.Color = orgColor;
        _counting = false;
        if (m_nowgold != null) m_nowgold.Size = RestSize;
        buycoin?.SetActive(true);
        ShowGold();
    }

    protected override void Disabled()
    {
        // A count-up stops when the shop hides; the next opening shows the record's gold.
        if (_counting) StopCount();
    }

    // ---------------------------------------------------------------- free reward

    /// <summary>Ready look while no cool time runs, else the cooling look.</summary>
    public void FreeCoinSetting()
    {
        if (TimeManager.Instance.freecoinchk) CoolingLook();
        else freecoindisplay();
    }

    /// <summary>The ready look (also the end of the cool time).</summary>
    public void freecoindisplay()
    {
        if (!IsAlive) return;
        FreeCoinAnim["IDLE_ANI"] = true;
        FreeCoinAnim["IDLE_STOP"] = false;
        freecoineffect?.SetActive(true);
        freecointime?.Object.SetActive(false);
        PlayFreeCoinAnim();
    }

    private void CoolingLook()
    {
        FreeCoinAnim["IDLE_STOP"] = true;
        FreeCoinAnim["IDLE_ANI"] = false;
        freecoineffect?.SetActive(false);
        freecointime?.Object.SetActive(true);
        PlayFreeCoinAnim();
    }

    private void PlayFreeCoinAnim()
    {
        var glow = freecoineffect;
        if (glow == null) return;
        var t = glow.Transform;
        Tweens.KillOf(t);
        t.LocalScale = Vector3.One;
        if (FreeCoinAnim["IDLE_ANI"] && glow.ActiveInTree)
            Tweens.Scale(t, new Vector3(1.08f, 1.08f, 1f), 0.8).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void freecointimedisplay(string time)
    {
        if (IsAlive) UiKit.SetText(freecointime, time);
    }

    public void saletimedisplay(string time) => UiKit.SetText(saletime, time);

    /// <summary>The free-reward button: a rewarded video while no cool time runs; nothing while it cools down.</summary>
    public void freecoinclick()
    {
        if (TimeManager.Instance.freecoinchk || !Answerable) return;
        // Without a video ready the facade tells the player none is available; the cool time does not start.
        AdManager.Instance?.Ad_Show(ok =>
        {
            if (!ok || !IsAlive) return;
            VideoRewardResultSetting();
            VeltoAdsRewardResult();
        }, null, FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "freecoin");
    }

    public void VideoRewardResultSetting()
    {
        TimeManager.Instance.freecoinchk = true;
        CoolingLook();
        FreeCoinSetting();
    }

    /// <summary>
    /// The free video paid out: the current free-reward row's cool time starts on both free buttons (saved and
    /// flushed) and its reward is given: gold counted up here, or one booster of the row's kind.
    /// </summary>
    public void VeltoAdsRewardResult()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var rows = TableDataManager.Instance.m_FreeRewardlist;
        var index = gm.m_GameData.FreeRewardnowindex;
        var row = index >= 0 && index < rows.Count ? rows[index] : null;
        var timers = TimeManager.Instance;
        timers.StartFreeCoinCoolTime(row?.cooltime ?? 0);
        var text = timers.RefreshTimer(timers.m_freecointime, 3) ?? "";
        if (WorldMapUI.instance is { } map)
        {
            map.VideoRewardResultSetting();
            map.freecointimedisplay(text);
        }
        freecointimedisplay(text);
        if (row?.type == 1) gm.m_GameData.Wallet.GrantItem(row.kind - 1, 1, "shop free reward");
        else if (row?.type == 0) GoldSetting(row.reward);
    }

    /// <summary>The free-reward ladder (popup 34).</summary>
    public void freecoinlistclick()
    {
        if (!Answerable) return;
        Popup_Manager.INSTANCE.Open<FreeRewardPop>(PopupIndex.FreeRewardPop);
    }

    /// <summary>The chest beside the gold: the star-reward panel, bound to this chest.</summary>
    public void OnClickChest()
    {
        if (Answerable) StarReward?.OnClickChest();
    }

    // ---------------------------------------------------------------- closing

    /// <summary>The back key: nothing while the star-reward panel shows, else the close button.</summary>
    public override void BackButtonClick()
    {
        UI_StarPopup ??= Popup_Manager.INSTANCE.ObjectOf(PopupIndex.StarRewardPanel);
        if (UI_StarPopup is { ActiveInTree: true }) return;
        ExitClick();
    }

    /// <summary>Closes the shop: down and away outside a match; in a match back to the game.</summary>
    public void ExitClick()
    {
        var gm = GameManager.Instance;
        var closer = Object.Get<Parent_Pop>();
        if (gm != null && gm.GetGameState() == GAMESTATE.ThreeMatch)
        {
            gm.resumechk = true;
            closer?.ComeBackGame();
        }
        else closer?.MoveToBottom();
    }

    /// <summary>Kept for the restore button, which has nothing to do here.</summary>
    public void RestoreAction() { }

    public void EndAdCallback(bool _isSuccess) { }
}
