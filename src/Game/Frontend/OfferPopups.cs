using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Indexes of the texts the offers add to the table.</summary>
public static class OfferTexts
{
    /// <summary>"Set x {0}": the boosters of each kind a package holds.</summary>
    public const int SetOf = 2801;
    /// <summary>The special package shop's line beside its mascot.</summary>
    public const int PackageShopInfo = 2802;
    /// <summary>The label of a package already bought.</summary>
    public const int Bought = 222;
}

/// <summary>The pictures of the offers: the package steps, the bigger gold piles, the booster set and the covers.</summary>
public static class OfferSprites
{
    /// <summary>A bought package's cover over its buy button.</summary>
    public const string Sold = "ui_offer_sold";
    /// <summary>All three boosters together: what each package adds to.</summary>
    public const string BoosterSet = "ui_offer_itemset";
    public const string AdsFree = "ui_offer_adsfree";
    public const string SaleTag = "ui_offer_sale";

    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers the pictures once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Sprites.Exists(Sold)) return;
        RewardSprites.Register();
        for (var n = 1; n <= 4; n++)
        {
            var boxes = n;
            // a stack of gift boxes, one more for each step: two at the bottom, then up
            Add(RewardSprites.Of("step" + N(n)), 128, 128, c =>
            {
                c.FillCircle(64, 64, 60, C(255, 240, 210));
                for (var k = 0; k < boxes; k++)
                {
                    var perRow = boxes == 1 ? 1 : 2;
                    var rowIndex = k / 2;
                    var inRow = Math.Min(perRow, boxes - rowIndex * 2);
                    var x = 64 + (k % 2 - (inRow - 1) / 2f) * 46 - 21;
                    var y = 108 - rowIndex * 40;
                    c.FillRoundRect(x, y - 38, 42, 38, 5, k % 3 == 0 ? C(235, 70, 100) : k % 3 == 1 ? C(90, 150, 235) : C(120, 200, 90));
                    c.FillRect(x + 17, y - 38, 8, 38, C(255, 215, 80));
                    c.FillRect(x, y - 24, 42, 8, C(255, 215, 80));
                }
            });
        }
        for (var n = 4; n <= 6; n++)
        {
            var coins = n + 1;
            Add(RewardSprites.Of("gold_0" + N(n)), 128, 128, c =>
            {
                // a pile: two rows of coins, the front row last
                for (var k = coins - 1; k >= 0; k--)
                {
                    var row = k < coins / 2 ? 1 : 0;
                    var inRow = row == 1 ? coins / 2 : coins - coins / 2;
                    var i = row == 1 ? k : k - coins / 2;
                    var x = 64 + (i - (inRow - 1) / 2f) * 20;
                    var y = 76 - row * 22;
                    c.FillCircle(x, y, 24, C(200, 140, 10));
                    c.FillCircle(x, y, 20, C(255, 205, 40));
                }
            });
        }
        Add(BoosterSet, 160, 96, c =>
        {
            c.FillRoundRect(2, 2, 156, 92, 18, C(255, 236, 190));
            for (var i = 0; i < 3; i++)
            {
                var cx = 30 + i * 50;
                c.FillCircle(cx, 48, 24, C(255, 250, 235));
                c.Ring(cx, 48, 24, 3, C(230, 160, 40));
            }
            // a small mark of each booster: hammer, bomb, lightning
            c.FillRect(24, 36, 12, 24, C(150, 100, 60));
            c.FillRect(16, 30, 28, 12, C(120, 120, 130));
            c.FillCircle(80, 52, 14, C(60, 60, 80));
            c.FillRect(78, 30, 4, 10, C(230, 160, 40));
            c.FillPolygon(new[] { new Vector2(134, 26), new Vector2(118, 52), new Vector2(130, 52), new Vector2(122, 72), new Vector2(142, 44), new Vector2(130, 44) }, C(255, 200, 40));
        });
        Add(Sold, 160, 76, c =>
        {
            c.FillRoundRect(0, 0, 160, 76, 30, C(150, 150, 160));
            c.FillRoundRect(4, 4, 152, 68, 26, C(190, 190, 200));
        });
        Add(AdsFree, 128, 128, c =>
        {
            c.FillRoundRect(14, 24, 100, 72, 10, C(60, 70, 110));
            c.FillRoundRect(22, 32, 84, 56, 6, C(140, 200, 250));
            c.FillRect(54, 96, 20, 10, C(60, 70, 110));
            c.FillRect(38, 104, 52, 8, C(60, 70, 110));
            c.Ring(64, 60, 30, 7, C(235, 60, 70));
            c.Line(new Vector2(43, 39), new Vector2(85, 81), 7, C(235, 60, 70));
        });
        Add(SaleTag, 128, 128, c =>
        {
            c.FillPolygon(new[] { new Vector2(20, 40), new Vector2(60, 8), new Vector2(120, 8), new Vector2(120, 120), new Vector2(60, 120), new Vector2(20, 88) }, C(235, 70, 100));
            c.FillCircle(44, 64, 9, Color.White);
            c.FillCircle(78, 44, 9, C(255, 230, 120));
            c.FillCircle(100, 84, 9, C(255, 230, 120));
            c.Line(new Vector2(102, 36), new Vector2(76, 92), 6, C(255, 230, 120));
        });
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}

/// <summary>What the offers do with the store: the price a row shows, and the one call that starts a purchase.</summary>
public static class OfferStore
{
    /// <summary>The store's local price of a product, or the table's price while the store gives none.</summary>
    public static string Price(ProductKind kind)
    {
        var local = InAppPurchaser.LocalePrice(kind);
        return local != "null" ? local : Catalogue.Of(kind)?.PriceText ?? "";
    }

    /// <summary>
    /// The price a package row shows: the store's local price, else "$" and the table's price (a table price that
    /// already carries its "$" keeps one).
    /// </summary>
    public static string PackagePrice(ProductKind kind)
    {
        var local = InAppPurchaser.LocalePrice(kind);
        if (local != "null") return local;
        var table = Catalogue.Of(kind)?.PriceText ?? "";
        return string.Format(CultureInfo.InvariantCulture, "${0}", table.StartsWith('$') ? table[1..] : table);
    }

    /// <summary>
    /// Starts the purchase of <paramref name="kind"/>. A product the store does not sell (no store id, not in the
    /// catalogue) is told to the player by the purchaser.
    /// </summary>
    public static void Buy(ProductKind kind) => InAppPurchaser.Buy(kind);

    /// <summary>Whether the record marks the package of <paramref name="kind"/> bought.</summary>
    public static bool Bought(ProductKind kind)
    {
        var d = GameData.Current ?? GameManager.Instance?.m_GameData;
        return d != null && Catalogue.Of(kind) is { } p && d.Owns(p.Id);
    }
}

/// <summary>
/// One package row of an offer: its buy button (the caption and the price) and the cover of a package already
/// bought. The rows of the two package popups share it; each says which package its row sells.
/// </summary>
public abstract class PackageRow : Component
{
    public WorldText? goldcnt, itemsetcnt, oktxt, price, closebutton;
    public SpriteView? closebg;
    public ClickRelay? BuyButton;

    /// <summary>The package row of the table (0 to 7) this row sells.</summary>
    public int TableRow { get; protected set; }

    /// <summary>The product the row sells: package row r is product 201 + r.</summary>
    public ProductKind Kind => (ProductKind)(201 + TableRow);

    /// <summary>True while the row shows the bought look.</summary>
    public bool IsBought { get; private set; }

    /// <summary>Shows grid row <paramref name="index"/> of its popup.</summary>
    public abstract void Init(int index);

    protected static Packageitem? Row(int r) => Catalogue.PackageRow(r);

    /// <summary>The caption, the price (the store's, else the table's) and the bought or buyable look.</summary>
    protected void ShowPrice()
    {
        UiKit.SetText(oktxt, FlowText.Get(201));
        UiKit.SetText(closebutton, FlowText.Get(OfferTexts.Bought));
        UiKit.SetText(price, OfferStore.PackagePrice(Kind));
        IsBought = OfferStore.Bought(Kind);
        closebg?.Object.SetActive(IsBought);
        closebutton?.Object.SetActive(IsBought);
        oktxt?.Object.SetActive(!IsBought);
        price?.Object.SetActive(!IsBought);
        if (BuyButton != null) BuyButton.Clickable = !IsBought;
    }

    /// <summary>The buy button: a package bought once is not sold again.</summary>
    public void SpecialbuyClick()
    {
        if (IsBought || OfferStore.Bought(Kind)) return;
        var pop = Object.GetInParent<PopupBase>();
        if (pop != null && (Popup_Manager.INSTANCE.Top != pop.PopupId || PopupCloser.IsClosing(pop.Object))) return;
        OfferStore.Buy(Kind);
    }

    /// <summary>Makes the image cell <paramref name="slot"/> a buy button with its caption, price and bought cover.</summary>
    internal static void MakeButton(Dialog d, PackageRow row, string slot, string cover)
    {
        var o = d.Object(slot);
        var size = d.Image(slot).Size ?? new Vector2(170, 76);
        o.Add<HitBox>().Size = size;
        var relay = o.Add<ClickRelay>();
        relay.OnClick.Add(row.SpecialbuyClick);
        row.BuyButton = relay;
        var half = (size.Y - 14) / 2;
        var w = UiKit.CaptionWidth(size.X);
        row.oktxt = UiKit.Caption(UiKit.Label(o, "Ok", "", 26, new Vector2(w, half), Color.White, -0.5f));
        row.oktxt.Transform.LocalPosition = new Vector3(0, half / 2, -0.5f);
        row.price = UiKit.Caption(UiKit.Label(o, "Price", "", 26, new Vector2(w, half), Color.White, -0.5f));
        row.price.Transform.LocalPosition = new Vector3(0, -half / 2, -0.5f);
        var bg = d.Image(cover);
        row.closebg = bg;
        row.closebutton = UiKit.Label(bg.Object, "Bought", "", 26, new Vector2(w, size.Y - 14), DialogFrame.TextColor, -0.5f);
        row.closebutton.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
    }

    /// <summary>The cells of one row: the pictures and counts the popup gives, then the buy button with its cover.</summary>
    internal static DialogCell[] Cells(int i, params DialogCell[] front) =>
        front.Append(DialogCell.Image("Buy" + N(i), "ui_btn_green", 170, 76)
            .With(DialogCell.Image("Sold" + N(i), OfferSprites.Sold, 170, 76, hidden: true))).ToArray();

    internal static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A row of the package offer (popup 35): a step picture, a gold pile and amount, the booster set, and its buy button.</summary>
public class Specialitem : PackageRow
{
    public SpriteView? specialkind, goldcoin;
    public int itemindex;

    /// <summary>The atlas names of the two pictures ("step3", "gold_05").</summary>
    public string KindPicture = "", CoinPicture = "";

    public override void Init(int index)
    {
        itemindex = index;
        TableRow = index;
        var row = Row(index);
        UiKit.SetText(goldcnt, (row?.glodcnt ?? 0).ToString(CultureInfo.InvariantCulture));
        UiKit.SetText(itemsetcnt, FlowTexts.Format(OfferTexts.SetOf, row?.itemcnt ?? 0));
        KindPicture = "step" + N(index + 1);
        CoinPicture = "gold_0" + N(index + 3);
        if (specialkind != null) specialkind.Sprite = RewardSprites.Of(KindPicture);
        if (goldcoin != null) goldcoin.Sprite = RewardSprites.Of(CoinPicture);
        ShowPrice();
    }
}

/// <summary>A row of the second package offer (popup 36, the garage's truck shop): the package of table rows 4 to 7.</summary>
public class Specialitem2 : PackageRow
{
    public int tableindex;

    public override void Init(int index)
    {
        tableindex = index + 4;
        TableRow = tableindex;
        var row = Row(tableindex);
        UiKit.SetText(itemsetcnt, (row?.itemcnt ?? 0).ToString(CultureInfo.InvariantCulture));
        UiKit.SetText(goldcnt, (row?.glodcnt ?? 0).ToString(CultureInfo.InvariantCulture));
        ShowPrice();
    }
}

/// <summary>
/// The two package popups' common part: four rows, refreshed at each opening and whenever a package is marked
/// bought while the popup shows, so a bought package leaves its buy look at once.
/// </summary>
public abstract class PackagePop : BackClickPop
{
    public const int Rows = 4;

    public WorldText? titletxt;
    public SceneObject? m_Grid;

    protected override void Enabled() => GameData.OwnedChanged += OnOwned;

    protected override void Disabled() => GameData.OwnedChanged -= OnOwned;

    private void OnOwned(GameData d, string productId)
    {
        if (IsAlive && Object.ActiveInTree) GridSetting();
    }

    public override void Init()
    {
        UiKit.SetText(titletxt, FlowText.Get(200));
        GridSetting();
    }

    /// <summary>Shows the four rows again: their amounts, prices and bought looks.</summary>
    public void GridSetting()
    {
        for (var i = 0; i < Rows; i++) RowAt(i).Init(i);
        Dialog?.Arrange();
    }

    /// <summary>The row of grid child <paramref name="i"/>.</summary>
    public abstract PackageRow RowAt(int i);

    /// <summary>
    /// Declares the popup <paramref name="id"/>: four lines of <paramref name="cells"/> each ending in the row's buy
    /// button, and the close button; then gives each row its labels (<paramref name="more"/> adds the popup's own).
    /// </summary>
    protected static TPop Build<TPop, TRow>(SceneObject parent, int id, TRow[] rows, Func<int, string, DialogCell[]> cells,
        Action<Dialog, TRow, string>? more = null) where TPop : PackagePop, new() where TRow : PackageRow, new()
    {
        OfferSprites.Register();
        var f = DialogFrame.Of<TPop, Parent_Pop>(parent, id, out var pop, 680).Title(200);
        for (var i = 0; i < Rows; i++) f.Line("Row" + PackageRow.N(i), PackageRow.Cells(i, cells(i, PackageRow.N(i))));
        var d = f.CloseButton(pop.ExitClick).Build();
        pop.titletxt = d.Title;
        pop.m_Grid = d.Frame;
        for (var i = 0; i < Rows; i++)
        {
            var n = PackageRow.N(i);
            var item = d.Object("Buy" + n).Add<TRow>();
            item.goldcnt = d.Text("Gold" + n);
            item.itemsetcnt = d.Text("SetCount" + n);
            more?.Invoke(d, item, n);
            PackageRow.MakeButton(d, item, "Buy" + n, "Sold" + n);
            rows[i] = item;
        }
        return pop;
    }

    /// <summary>Adds a package's gold and boosters through the wallet and refreshes the screens that show them.</summary>
    protected static void Grant(Reward r, string source)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_GameData.Wallet.Grant(r, source);
        WorldMapUI.instance?.MyInfoDisplay();
        if (gm.GetGameState() == GAMESTATE.ThreeMatch)
            for (var i = 0; i < 3; i++) UI_ThreeMatch.Instance?.CashItemUpdate(i);
    }

    protected static void MarkBought(int tableRow)
    {
        if (GameManager.Instance is { } gm && Catalogue.Of((ProductKind)(201 + tableRow)) is { } p) gm.m_GameData.SetOwned(p.Id, true);
    }

    public virtual void ExitClick() => Object.Get<Parent_Pop>()?.ComeBackGame();

    public override void BackButtonClick() => ExitClick();
}

/// <summary>
/// The package offer of the world map's package icon (popup 35): packages 1 to 4, each bought once. The
/// three-day box is not offered: nothing opens this popup by itself, so there is nothing for it to hold back.
/// </summary>
public class SpecialItemPop : PackagePop
{
    /// <summary>The "don't show for 3 days" box's label and tick: not built, since the box is not offered.</summary>
    public WorldText? label3day;
    public SpriteView? spr3daychk;
    public bool is3daychk;
    public readonly Specialitem[] items = new Specialitem[Rows];

    public static SpecialItemPop Create(SceneObject parent)
    {
        var items = new Specialitem[Rows];
        var pop = Build<SpecialItemPop, Specialitem>(parent, PopupIndex.SpecialItemPop, items, (i, n) => new[]
        {
            DialogCell.Image("Kind" + n, RewardSprites.Of("step" + PackageRow.N(i + 1)), 64),
            DialogCell.Image("Coin" + n, RewardSprites.Of("gold_0" + PackageRow.N(i + 3)), 64),
            DialogCell.Text("Gold" + n, "0", 34, 104),
            DialogCell.Image("Set" + n, OfferSprites.BoosterSet, 96, 58).Above(DialogCell.Text("SetCount" + n, "", 22, 116)),
        }, (d, item, n) =>
        {
            item.specialkind = d.Image("Kind" + n);
            item.goldcoin = d.Image("Coin" + n);
        });
        items.CopyTo(pop.items, 0);
        return pop;
    }

    public override PackageRow RowAt(int i) => items[i];

    public override void Init()
    {
        base.Init();
        UiKit.SetText(label3day, FlowText.Get(59));
    }

    /// <summary>
    /// The three-day box's handler: flips the tick. The box is not built (nothing opens this popup by itself, so there
    /// is nothing for it to hold back), and a tick records nothing.
    /// </summary>
    public void package3dayClick()
    {
        is3daychk = !is3daychk;
        spr3daychk?.Object.SetActive(is3daychk);
    }

    /// <summary>Back to the game; with the box ticked the save store is flushed, and no date is recorded.</summary>
    public override void ExitClick()
    {
        base.ExitClick();
        if (is3daychk) TimeManager.Instance.SetSaleTimer(2);
    }

    /// <summary>
    /// Grants package row <paramref name="packageindex"/> and marks rows 0 to 3 bought. The store's completion grants
    /// a purchase itself, so nothing in the game calls this.
    /// </summary>
    public void BuyResult(int packageindex)
    {
        if (Catalogue.PackageRow(packageindex) is not { } row) return;
        Grant(Reward.Package(row.glodcnt, row.itemcnt), "package " + PackageRow.N(packageindex));
        Popup_Manager.INSTANCE.Get<GameContinuePop>(PopupIndex.GameContinuePop)?.nowGoldSetting();
        if (packageindex is >= 0 and <= 3) MarkBought(packageindex);
        GridSetting();
    }
}

/// <summary>The second package offer (popup 36, the garage's truck shop): packages 5 to 8, each bought once.</summary>
public class SpecialItemPop2 : PackagePop
{
    public readonly Specialitem2[] items = new Specialitem2[Rows];

    public static SpecialItemPop2 Create(SceneObject parent)
    {
        var items = new Specialitem2[Rows];
        var pop = Build<SpecialItemPop2, Specialitem2>(parent, PopupIndex.SpecialItemPop2, items, (i, n) => new[]
        {
            DialogCell.Image("Coin" + n, RewardSprites.Of("gold_0" + PackageRow.N(i + 3)), 64),
            DialogCell.Text("Gold" + n, "0", 34, 104),
            DialogCell.Image("Set" + n, OfferSprites.BoosterSet, 96, 58),
            DialogCell.Text("SetCount" + n, "0", 34, 80),
        });
        items.CopyTo(pop.items, 0);
        return pop;
    }

    public override PackageRow RowAt(int i) => items[i];

    /// <summary>
    /// Grants package row <paramref name="packageindex"/>: rows 4 to 6 their boosters of one kind (hammer, bomb,
    /// lightning), row 7 of all three, and marks it bought. The store's completion grants a purchase itself, so
    /// nothing in the game calls this.
    /// </summary>
    public void BuyResult(int packageindex)
    {
        if (packageindex is >= 4 and <= 7 && Catalogue.PackageRow(packageindex) is { } row)
        {
            var r = packageindex == 7 ? Reward.Package(0, row.itemcnt) : Reward.Boosters(packageindex - 4, row.itemcnt);
            Grant(r, "package " + PackageRow.N(packageindex));
            MarkBought(packageindex);
        }
        GridSetting();
    }
}

/// <summary>
/// The ads-free offer (popup 7): removing the adverts for good, at the store's price. The purchase's completion
/// closes it; closing it after a quit from a match ends that match.
/// </summary>
public class AD_Free : BackClickPop
{
    public WorldText? title, Ad_Free_info, btn_label;

    public static AD_Free Create(SceneObject parent)
    {
        OfferSprites.Register();
        var d = DialogFrame.Of<AD_Free, Child_Pop>(parent, PopupIndex.AD_Free, out var pop, 560)
            .Title(2)
            .Line(DialogCell.Image("Icon", OfferSprites.AdsFree, 150))
            .Text("Info", 3, 32, lines: 3)
            .Buttons(new DialogButton("BuyButton", "ui_btn_green", null, pop.okbtnclick, ButtonFace.Value) { CaptionSize = 34 })
            .CloseButton(pop.EXitClick)
            .Build();
        pop.title = d.Title;
        pop.Ad_Free_info = d.Text("Info");
        pop.btn_label = d.ButtonText("BuyButton", "Price");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(2));
        UiKit.SetText(Ad_Free_info, FlowText.Get(3));
        var local = InAppPurchaser.LocalePrice(ProductKind.free_ads);
        UiKit.SetText(btn_label, local != "null" ? local : FlowText.Get(4));
    }

    /// <summary>The buy button: the ads-free purchase; a player already ads-free is sold nothing and the offer closes.</summary>
    public void okbtnclick()
    {
        if (Popup_Manager.INSTANCE.Top != PopupIndex.AD_Free || PopupCloser.IsClosing(Object)) return;
        if (GameManager.Instance?.m_GameData.AdsFreeChk == true)
        {
            EXitClick();
            return;
        }
        OfferStore.Buy(ProductKind.free_ads);
    }

    /// <summary>Closes the offer; a quit from the match asked for before it (pause or game over) is carried out.</summary>
    public void EXitClick()
    {
        if (PopupCloser.IsClosing(Object)) return;
        Object.Get<Child_Pop>()?.MoveToTop();
        var gm = GameManager.Instance;
        if (gm != null && gm.GetGameState() == GAMESTATE.ThreeMatch && (StageItemManager.Instance.playExitchk || gm.playquitchk))
            FlowLinks.Match.EndGame();
    }

    public override void BackButtonClick() => EXitClick();

    /// <summary>
    /// Marks the player ads-free without a purchase. No button of the game is bound to it: the adverts go only
    /// through the store's completed purchase.
    /// </summary>
    public void Adfreeinapp()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_add_displaychk = true;
        gm.m_GameData.Wallet.Grant(new Reward(0, AdsFree: true), "ads free");
    }
}

/// <summary>The special package shop (popup 45): the magician mascot and the package line. Nothing opens it.</summary>
public class SpecialPackageShop : BackClickPop
{
    public enum ePackageType { RemoveAd, Daily, MAX }

    public SceneObject? _CharRoot, _Character;
    public ePackageType _ThisPackageType;

    /// <summary>The mascot's place and scale under its root.</summary>
    public static readonly Vector3 MascotPosition = new(-100, -300, 0), MascotScale = new(-24, 24, 24);

    /// <summary>Where the mascot stands from the package picture's centre.</summary>
    private static readonly Vector3 MascotAt = new(-170, -50, -0.3f);

    public static SpecialPackageShop Create(SceneObject parent)
    {
        OfferSprites.Register();
        var d = DialogFrame.Of<SpecialPackageShop, Parent_Pop>(parent, PopupIndex.SpecialPackageShop, out var pop, 600)
            .Title(200)
            .Line(DialogCell.Image("CharRoot", OfferSprites.BoosterSet, 160, 96).Lifted(40))
            .Text("Info", OfferTexts.PackageShopInfo, 32, lines: 2)
            .Buttons(new DialogButton("OkButton", "ui_btn_green", FlowTexts.Ok, pop.BackButtonClick))
            .CloseButton(pop.BackButtonClick)
            .Build();
        // The mascot stands at (-100, -300) of its root: the root sits up and right of the picture so the mascot
        // lands beside it.
        pop._CharRoot = UiKit.Node(d.Object("CharRoot"), "CharRoot", MascotAt.X - MascotPosition.X, MascotAt.Y - MascotPosition.Y, MascotAt.Z);
        return pop;
    }

    public override void Init()
    {
        if (_Character != null && _Character.IsAlive) return;
        HudMascot.Register();
        var template = DataManager.GetCharacterData("magic_ani", "Spine/Skeleton_Custom");
        if (template == null || _CharRoot == null) return;
        var c = ObjectPool.Get().GetObject(template, _CharRoot);
        if (c == null) return;
        c.Name = "magic_ani";
        c.Layer = _CharRoot.Layer;
        foreach (var child in c.ChildList) child.Layer = _CharRoot.Layer;
        c.SetActive(true);
        c.Transform.LocalPosition = MascotPosition;
        c.Transform.LocalScale = MascotScale;
        if (c.Get<Puppet>() is { } puppet && puppet.HasAnimation("start")) puppet.ShowAnimation("start", true);
        _Character = c;
    }

    /// <summary>The shop's buy button: it sells nothing, so no control is bound to it.</summary>
    public void BuyButtonClick() { }

    public override void BackButtonClick()
    {
        if (Popup_Manager.INSTANCE.Top == PopupIndex.SpecialPackageShop) Popup_Manager.INSTANCE.Popup_Pop();
    }
}

/// <summary>The super sale notice (popup 12): the sale and regular price labels and a button; nothing is sold and nothing opens it.</summary>
public class SuperSale : BackClickPop
{
    public WorldText? title, beforeprice, saleprice, info, Button;

    public static SuperSale Create(SceneObject parent)
    {
        OfferSprites.Register();
        var d = DialogFrame.Of<SuperSale, Child_Pop>(parent, PopupIndex.SuperSale, out var pop, 580)
            .Title(15)
            .Line(DialogCell.Image("SaleTag", OfferSprites.SaleTag, 140))
            .Line(DialogCell.Text("BeforePrice", 134, 28, 230), DialogCell.Text("SalePrice", 133, 34, 230))
            .Text("Info", 17, 30, lines: 2)
            .Buttons(new DialogButton("BuyButton", "ui_btn_red", 146, pop.buybuttonclick))
            .Build();
        pop.title = d.Title;
        pop.beforeprice = d.Text("BeforePrice");
        pop.saleprice = d.Text("SalePrice");
        pop.info = d.Text("Info");
        pop.Button = d.ButtonText("BuyButton", "Label");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(15));
        UiKit.SetText(saleprice, FlowText.Get(133));
        UiKit.SetText(beforeprice, FlowText.Get(134));
        UiKit.SetText(info, FlowText.Get(17));
        UiKit.SetText(Button, FlowText.Get(146));
    }

    /// <summary>The buy button closes the notice; it buys nothing.</summary>
    public void buybuttonclick() => Object.Get<Child_Pop>()?.MoveToTop();

    public override void BackButtonClick() => buybuttonclick();
}

/// <summary>The in-app result panel: a title and a result line. No popup id carries it and nothing shows it.</summary>
public class InappPop : Component
{
    public WorldText? titletxt, resulttxt;

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/>.</summary>
    public static InappPop Create(SceneObject parent)
    {
        var root = UiKit.Node(parent, "InappPop");
        var pop = root.Add<InappPop>();
        UiKit.Image(root, "Panel", "ui_popup", new Vector2(480, 260), 0.4f);
        pop.titletxt = UiKit.Label(root, "Title", "", 40, new Vector2(420, 60), DialogFrame.TextColor, 0.2f);
        pop.titletxt.Transform.LocalPosition = new Vector3(0, 70, 0.2f);
        pop.resulttxt = UiKit.Label(root, "Result", "", 32, new Vector2(420, 100), DialogFrame.TextColor, 0.2f);
        pop.resulttxt.Transform.LocalPosition = new Vector3(0, -30, 0.2f);
        root.SetActive(false);
        return pop;
    }

    public void Init()
    {
        UiKit.SetText(titletxt, FlowText.Get(130));
        UiKit.SetText(resulttxt, FlowText.Get(131));
    }
}
