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
    public static void Open(CashItem item)
    {
        var pm = Popup_Manager.INSTANCE;
        var pop = pm.Get<ItemBuyPop>(PopupIndex.ItemBuyPop);
        if (pop != null) pop.itemkind = (int)item;
        pm.popup_index = PopupIndex.ItemBuyPop;
        pm.Popup_Push(null);
    }

    public static ItemBuyPop Create(SceneObject parent)
    {
        CashItemSprites.Register();
        var parts = PopupLayout.Make<ItemBuyPop, Child_Pop>(parent, PopupIndex.ItemBuyPop, 600, 660, "", out var pop);
        pop.titletxt = parts.Title;
        pop.childpop = parts.Root.Get<Child_Pop>();
        foreach (var icon in Enumerable.Range(0, 3).Select(k => Catalogue.Booster(k).Icon))
        {
            var effect = UiKit.Image(parts.Frame, "Effect_" + icon, icon, 0, 150, 150, 150, 0.2f).Object;
            effect.SetActive(false);
            pop.itemeffectlist.Add(effect);
        }
        pop.amountlabel = PopupLayout.Text(parts.Frame, "Amount", "x" + Catalogue.BoostersPerPurchase.ToString(CultureInfo.InvariantCulture), 110, 100, 40, 140, 56);
        pop.itemname = PopupLayout.Text(parts.Frame, "ItemName", "", 0, 40, 40, 480, 56);
        pop.iteminfo = PopupLayout.Text(parts.Frame, "ItemInfo", "", 0, -20, 28, 520, 80);
        var buy = UiKit.Button(parts.Frame, "BuyButton", "ui_btn_green", -130, -200, 230, 100, null, _ => pop.itembuy(), 0);
        pop.buylabel = UiKit.Label(buy.Object, "Label", "", 0, 18, 30, Color.White, -0.5f);
        UiKit.Image(buy.Object, "Coin", "ui_coin", -40, -20, 34, 34, -0.5f);
        pop.itempricelabel = UiKit.Label(buy.Object, "Price", "0", 20, -20, 30, Color.White, -0.5f);
        var ad = UiKit.Button(parts.Frame, "AdButton", "ui_btn_blue", 130, -200, 230, 100, null, _ => pop.OnClickAdReward(), 0);
        pop.adlabel = UiKit.Label(ad.Object, "Label", "", 0, 0, 26, Color.White, -0.5f);
        UiKit.Button(parts.Frame, "CloseButton", "ui_close", 260, 290, 64, 64, null, _ => pop.BackButtonClick(), 0);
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
        else GoldPrices.OpenShop();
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
        var parts = PopupLayout.Make<GateWayPop, Child_Pop>(parent, PopupIndex.GateWayPop, 600, 640, "", out var pop);
        pop.title = parts.Title;
        pop.info1 = PopupLayout.Text(parts.Frame, "Info1", "", 0, 200, 30, 540, 70);
        UiKit.Image(parts.Frame, "Star", "ui_star_on", -60, 120, 56, 56, 0.2f);
        pop.NeedStar_label = PopupLayout.Text(parts.Frame, "NeedStar", "0", 30, 120, 40, 160, 56);
        pop.info2 = PopupLayout.Text(parts.Frame, "Info2", "", 0, 40, 30, 540, 70);
        UiKit.Image(parts.Frame, "MyGoldCoin", "ui_coin", -60, -40, 48, 48, 0.2f);
        pop.mygold = PopupLayout.Text(parts.Frame, "MyGold", "0", 30, -40, 36, 200, 56);
        var button = UiKit.Button(parts.Frame, "UnlockButton", "ui_btn_green", 0, -190, 280, 100, null, _ => pop.UnlockClick(), 0);
        pop.btn = UiKit.Label(button.Object, "Label", "", 0, 18, 30, Color.White, -0.5f);
        UiKit.Image(button.Object, "Coin", "ui_coin", -40, -20, 34, 34, -0.5f);
        pop.needgold = UiKit.Label(button.Object, "Price", "0", 20, -20, 30, Color.White, -0.5f);
        UiKit.Button(parts.Frame, "CloseButton", "ui_close", 260, 280, 64, 64, null, _ => pop.BackButtonClick(), 0);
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
