using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// What a player sees of the stand-in services: a full-screen advert card with its count-down and a close button
/// while an advert shows, the banner strip at the top centre while the banner is on, and the store's confirmation
/// sheet with the product and its local price while a purchase is with the store. They only read the stand-ins'
/// state; the close and cancel buttons answer as the player would (an advert closed early pays nothing).
/// </summary>
public class StandInViews : Component
{
    public SceneObject? Card, Banner, Sheet;
    public WorldText? CardTitle, CardCount, SheetProduct, SheetPrice;

    public static StandInViews Create(SceneObject uiRoot)
    {
        AdOfferSprites.Register();
        var o = UiKit.Node(uiRoot, "StandInViews", 0, 0, -95);
        var v = o.Add<StandInViews>();

        v.Banner = UiKit.Image(o, "AdBanner", "ui_ad_banner", 0, 600, 480, 75, 0).Object;
        UiKit.Label(v.Banner, "Text", FlowTexts.Advert, 40, 0, 26, new Color(0.2f, 0.2f, 0.25f, 1), -0.5f, boxW: 360, boxH: 40);
        v.Banner.SetActive(false);

        v.Card = UiKit.Node(o, "AdCard", 0, 0, -2);
        UiKit.Image(v.Card, "Back", "ui_ad_card", 0, 0, 720, 1280, 0.5f);
        UiKit.Blocker(v.Card, "Blocker", 720, 1280, 0.4f);
        v.CardTitle = UiKit.Label(v.Card, "Title", FlowTexts.Advert, 0, 200, 56, Color.White, 0, boxW: 600, boxH: 80);
        UiKit.Image(v.Card, "Icon", "native_icon", 0, 40, 200, 200, 0);
        v.CardCount = UiKit.Label(v.Card, "Count", "", 0, -140, 36, new Color(1, 0.9f, 0.5f, 1), 0, boxW: 600, boxH: 60);
        UiKit.Button(v.Card, "CloseButton", "ui_btn_red", 230, 540, 200, 76, FlowTexts.Close, _ => v.CloseAdvert(), -0.5f, 30);
        v.Card.SetActive(false);

        v.Sheet = UiKit.Node(o, "StoreSheet", 0, -430, -4);
        UiKit.Blocker(v.Sheet, "Blocker", 720, 1280, 0.6f).Transform.LocalPosition = new System.Numerics.Vector3(0, 430, 0.6f);
        UiKit.Image(v.Sheet, "Back", "ui_sheet", 0, 0, 700, 380, 0.5f);
        UiKit.Label(v.Sheet, "Title", FlowTexts.ConfirmPurchase, 0, 130, 36, new Color(0.15f, 0.15f, 0.2f, 1), 0, boxW: 620, boxH: 56);
        v.SheetProduct = UiKit.Label(v.Sheet, "Product", "", 0, 50, 32, new Color(0.15f, 0.15f, 0.2f, 1), 0, boxW: 620, boxH: 50);
        v.SheetPrice = UiKit.Label(v.Sheet, "Price", "", 0, -10, 40, new Color(0.1f, 0.4f, 0.9f, 1), 0, boxW: 620, boxH: 56);
        UiKit.Button(v.Sheet, "CancelButton", "ui_btn_red", 0, -120, 240, 80, FlowTexts.Cancel, _ => v.CancelPurchase(), -0.5f, 32);
        v.Sheet.SetActive(false);
        return v;
    }

    protected override void Tick()
    {
        var ads = GameServices.Adverts as FakeMediation;
        var native = GameServices.AppOpenNative as FakeAppOpenNative;
        var screen = ads?.OnScreen;
        var appOpen = native?.AppOpenOnScreen ?? false;
        var showCard = screen != null || appOpen;
        if (Card != null && Card.OwnActive != showCard) Card.SetActive(showCard);
        if (showCard && CardCount != null)
        {
            var left = screen is { } s && !double.IsInfinity(s.Ends) ? Math.Max(0, s.Ends - ads!.Now) : -1;
            var text = left < 0 ? "" : screen!.Value.Type == ADType.Reward
                ? FlowTexts.Format(FlowTexts.RewardIn, ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture))
                : ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
            if (CardCount.Text != text) CardCount.Text = text;
        }
        var banner = ads is { BannerShown: true } && !showCard;
        if (Banner != null && Banner.OwnActive != banner) Banner.SetActive(banner);

        var buying = (GameServices.Store as FakeStore)?.Purchasing;
        var showSheet = buying != null;
        if (Sheet != null && Sheet.OwnActive != showSheet)
        {
            Sheet.SetActive(showSheet);
            if (showSheet)
            {
                var p = Catalogue.ByStoreId(buying!);
                UiKit.SetText(SheetProduct, p == null ? buying! : p.TitleText >= 0 ? FlowText.Get(p.TitleText) + " (" + p.Id + ")" : p.Id);
                UiKit.SetText(SheetPrice, GameServices.Store.LocalePrice(buying!) ?? p?.PriceText ?? "");
            }
        }
    }

    public void CloseAdvert() => (GameServices.Adverts as FakeMediation)?.CloseNow();

    public void CancelPurchase() => (GameServices.Store as FakeStore)?.CancelNow();
}

/// <summary>
/// The native advert panel of the result, quit and continue popups: icon, headline, body and call to action of the
/// slot's loaded advert. A slot without one (and a player without adverts) hides the panel.
/// </summary>
public class NativeAD : Component
{
    public SpriteView? _Icon_Texture;
    public WorldText? _HeadLine_Label, _Body_Label, _Button_Label;
    public ClickRelay? _ClickCallbackObj;
    public bool isLoaded;
    public bool IsLoaded => isLoaded;
    public NativePanelType Slot;

    public static NativeAD Create(SceneObject parent, NativePanelType slot, float x, float y)
    {
        AdOfferSprites.Register();
        var o = UiKit.Node(parent, "NativeAD", x, y, -0.5f);
        var n = o.Add<NativeAD>();
        n.Slot = slot;
        UiKit.Image(o, "Back", "ui_sheet", 0, 0, 600, 150, 0.3f);
        n._Icon_Texture = UiKit.Image(o, "Icon", "native_icon", -230, 0, 110, 110, 0);
        n._HeadLine_Label = UiKit.Label(o, "Headline", "", 20, 40, 30, new Color(0.15f, 0.15f, 0.2f, 1), 0, boxW: 360, boxH: 40);
        n._Body_Label = UiKit.Label(o, "Body", "", 20, -5, 22, new Color(0.3f, 0.3f, 0.35f, 1), 0, boxW: 360, boxH: 50);
        n._ClickCallbackObj = UiKit.Button(o, "CallToAction", "ui_btn_green", 200, -45, 150, 50, null, _ => Log.Info("[ads] native call to action"), -0.2f);
        n._Button_Label = UiKit.Label(n._ClickCallbackObj.Object, "Label", "", 0, 0, 22, Color.White, -0.5f, boxW: 140, boxH: 40);
        o.SetActive(false);
        return n;
    }

    /// <summary>Fills the panel from its slot; shown only with an advert (and for a player with adverts).</summary>
    public void Init()
    {
        var content = (GameData.Current?.AdsFreeChk ?? false) ? null : AdMob_Manager.SetNativeData(Slot);
        isLoaded = content != null;
        Object.SetActive(isLoaded);
        if (content == null) return;
        if (_Icon_Texture != null) _Icon_Texture.Sprite = Sprites.Exists(content.Icon) ? content.Icon : "native_icon";
        UiKit.SetText(_HeadLine_Label, content.Headline);
        UiKit.SetText(_Body_Label, content.Body);
        UiKit.SetText(_Button_Label, content.CallToAction);
    }

    /// <summary>The panel's buttons on or off (off while another popup covers it).</summary>
    public void SetButtonState(bool _isOn)
    {
        if (_ClickCallbackObj != null) _ClickCallbackObj.Clickable = _isOn;
    }
}
