using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Where a purchase short of gold sends the player.</summary>
public static class GoldPrices
{
    /// <summary>Opens the gold shop over whatever is showing (the player is short of gold).</summary>
    internal static void OpenShop()
    {
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = PopupIndex.ShopPop;
        pm.Popup_Push(null);
    }
}

/// <summary>
/// Sells three more of one booster for gold during a match, or one for a rewarded video. Too little gold opens the
/// gold shop over it and takes nothing. Every change of gold or stock is saved at once.
/// </summary>
public class ItemBuyPop : BackClickPop
{
    public int itemkind;
    public WorldText? titletxt, itemname, iteminfo, buylabel, itempricelabel, amountlabel, adlabel;
    public int itemprice;
    public Child_Pop? childpop;
    public List<SceneObject> itemeffectlist = new();

    /// <summary>Opens the popup for <paramref name="item"/> (the HUD's tap on an item without stock).</summary>
    public static void Open(CashItem item) =>
        Popup_Manager.INSTANCE.Open<ItemBuyPop>(PopupIndex.ItemBuyPop, p => p.itemkind = (int)item);

    private static IEnumerable<string> Icons => Enumerable.Range(0, 3).Select(k => Catalogue.Booster(k).Icon);

    public static ItemBuyPop Create(SceneObject parent)
    {
        CashItemSprites.Register();
        var d = DialogFrame.Of<ItemBuyPop, Child_Pop>(parent, PopupIndex.ItemBuyPop, out var pop, 600)
            .Title(185)
            .Line(Icons.Select(i => DialogCell.Image("Effect_" + i, i, 150, hidden: true))
                .Append(DialogCell.Count("Amount", "x" + Catalogue.BoostersPerPurchase.ToString(CultureInfo.InvariantCulture), 40, 140).Lifted(-40)).ToArray())
            .Text("ItemName", "", 40)
            .Text("ItemInfo", "", 28, lines: 2)
            .Buttons(new DialogButton("BuyButton", "ui_btn_green", 186, pop.itembuy, ButtonFace.CaptionAndPrice),
                     new DialogButton("AdButton", "ui_btn_blue", 2105, pop.OnClickAdReward) { CaptionSize = 26 })
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.titletxt = d.Title;
        pop.childpop = d.Root.Get<Child_Pop>();
        foreach (var i in Icons) pop.itemeffectlist.Add(d.Object("Effect_" + i));
        pop.amountlabel = d.Text("Amount");
        pop.itemname = d.Text("ItemName");
        pop.iteminfo = d.Text("ItemInfo");
        pop.buylabel = d.ButtonText("BuyButton", "Label");
        pop.itempricelabel = d.ButtonText("BuyButton", "Price");
        pop.adlabel = d.ButtonText("AdButton", "Label");
        return pop;
    }

    public override void Init()
    {
        foreach (var e in itemeffectlist) e.SetActive(false);
        if (itemkind >= 0 && itemkind < itemeffectlist.Count) itemeffectlist[itemkind].SetActive(true);
        UiKit.SetText(titletxt, FlowText.Get(185));
        UiKit.SetText(buylabel, FlowText.Get(186));
        var product = Catalogue.Booster(itemkind);
        UiKit.SetText(itemname, FlowText.Get(product.TitleText));
        UiKit.SetText(iteminfo, FlowText.Get(product.DescText));
        UiKit.SetText(adlabel, FlowText.Get(2105));
        itemprice = product.GoldPrice;
        UiKit.SetText(itempricelabel, itemprice.ToString(CultureInfo.InvariantCulture));
        Dialog?.Arrange();
    }

    private bool Answerable => Popup_Manager.INSTANCE.Top == PopupIndex.ItemBuyPop && !PopupCloser.IsClosing(Object);

    /// <summary>
    /// The buy button: with enough gold (exactly the price is enough) the gold goes, three boosters come and the
    /// popup closes; short of gold nothing is taken and the gold shop opens over it. The HUD button is refreshed
    /// either way.
    /// </summary>
    public void itembuy()
    {
        // One answer per showing: a tap during the close, or under the shop, buys nothing more.
        if (!Answerable) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.m_GameData.Wallet.Buy(Catalogue.Booster(itemkind)))
        {
            SoundManager.Instance.PlayEffect("buy", false, 1f);
            childpop?.MoveToTop();
        }
        else
        {
            // the banner would lie over the shop's top
            if (!gm.m_GameData.AdsFreeChk) AdManager.ShowBanner(false);
            GoldPrices.OpenShop();
        }
        UI_ThreeMatch.Get().CashItemUpdate(itemkind);
    }

    /// <summary>The video button: one booster for a watched video; without a video the player is told none is available.</summary>
    public void OnClickAdReward()
    {
        if (!Answerable) return;
        // Without a video ready the facade tells the player none is available.
        AdManager.Instance?.Ad_Show(EndAdCallback, null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "ItemBuyAD");
    }

    /// <summary>The end of the video: on success one booster, saved, and the popup closes; nothing on failure.</summary>
    public void EndAdCallback(bool _isSuccess)
    {
        if (!_isSuccess || PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        gm.m_GameData.Wallet.Grant(Catalogue.BoosterVideo(itemkind).Grant, "ItemBuyAD");
        childpop?.MoveToTop();
        UI_ThreeMatch.Get().CashItemUpdate(itemkind);
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "BuyItemAD", -1);
    }

    /// <summary>Closes without buying.</summary>
    public override void BackButtonClick() => childpop?.MoveToTop();
}

/// <summary>Opens a star gate of the world map for gold; too little gold opens the gold shop and takes nothing.</summary>
public class GateWayPop : BackClickPop
{
    public WorldText? title, info1, info2, btn, NeedStar_label, mygold, needgold;
    public int unlockgold;

    public static GateWayPop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<GateWayPop, Child_Pop>(parent, PopupIndex.GateWayPop, out var pop, 600)
            .Title(11)
            .Text("Info1", 12, 30, lines: 2)
            .Line(DialogCell.Image("Star", "ui_star_on", 56), DialogCell.Count("NeedStar", "0", 40, 160))
            .Text("Info2", 13, 30, lines: 2)
            .Line(DialogCell.Image("MyGoldCoin", "ui_coin", 48), DialogCell.Count("MyGold", "0", 36, 200))
            .Buttons(new DialogButton("UnlockButton", "ui_btn_green", 14, pop.UnlockClick, ButtonFace.CaptionAndPrice))
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.title = d.Title;
        pop.info1 = d.Text("Info1");
        pop.NeedStar_label = d.Text("NeedStar");
        pop.info2 = d.Text("Info2");
        pop.mygold = d.Text("MyGold");
        pop.btn = d.ButtonText("UnlockButton", "Label");
        pop.needgold = d.ButtonText("UnlockButton", "Price");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(11));
        UiKit.SetText(info1, FlowText.Get(12));
        UiKit.SetText(info2, FlowText.Get(13));
        UiKit.SetText(btn, FlowText.Get(14));
        unlockgold = Catalogue.Gate.GoldPrice;
        UiKit.SetText(needgold, unlockgold.ToString(CultureInfo.InvariantCulture));
        MyGoldSetting();
        NeedStar();
    }

    /// <summary>Coming back on top: the gold may have changed under the shop.</summary>
    public override void Refresh() => MyGoldSetting();

    /// <summary>Shows the player's gold; also run when the popup comes back on top.</summary>
    public void MyGoldSetting()
    {
        var gm = GameManager.Instance;
        if (gm != null) UiKit.SetText(mygold, gm.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the stars still missing for the gate (zero or below once the player has enough).</summary>
    public void NeedStar()
    {
        var gm = GameManager.Instance;
        var missing = StageItemManager.Instance.NeedStar - (gm?.m_GameData.MyStar ?? 0);
        UiKit.SetText(NeedStar_label, missing.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Pays the gate's price and opens the next stage once the popup has closed; short of gold the shop opens.</summary>
    public void UnlockClick()
    {
        if (Popup_Manager.INSTANCE.Top != PopupIndex.GateWayPop || PopupCloser.IsClosing(Object)) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!gm.m_GameData.Wallet.Spend(unlockgold, "gate"))
        {
            GoldPrices.OpenShop();
            return;
        }
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        WorldMapUI.instance?.MyInfoDisplay();
        gm.unclokgoldchk = true;
        Object.Get<Child_Pop>()?.MoveToTop();
    }

    /// <summary>Closes without paying.</summary>
    public override void BackButtonClick() => Object.Get<Child_Pop>()?.MoveToTop();
}
