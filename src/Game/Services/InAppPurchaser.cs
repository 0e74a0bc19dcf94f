using System.Collections;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Sells the catalogue's store products through the store role and grants what was bought. It registers the 13
/// products when the game starts, answers local prices, starts one purchase at a time (the loading overlay shows
/// meanwhile), and grants a completed purchase exactly once: the grant and the purchase's transaction id are saved
/// and flushed together before the store is told the purchase is done, so a purchase the store delivers again
/// (the game stopped in between) is recognised and only confirmed. A purchase the store never ends is given up on
/// after <see cref="PurchaseTimeLimit"/> seconds.
/// </summary>
public class InAppPurchaser : Component
{
    public static InAppPurchaser? Instance;

    /// <summary>Save key of the transaction ids already granted (a JSON list of the latest ones).</summary>
    public const string GrantedKey = "IAPGranted";
    private const int GrantedKept = 64;

    /// <summary>Longest a purchase may stay with the store before the game stops waiting for it.</summary>
    public static double PurchaseTimeLimit = 60;

    public bool is_processing;
    public bool IS_PROCESSING_GETTER => is_processing;

    private ScheduleHandle? _limit;
    private string? _buying;

    protected override void Created() => Instance = this;

    protected override void Destroyed() => Watch(null);

    protected override void Started() => Run(StartLater());

    // A purchase delivered again at start is granted into the player's record: the store is asked once the boot has read it.
    private IEnumerator StartLater()
    {
        yield return null;
        while (GameManager.Instance is { BootDone: false } gm && GameObjects.InScene(gm)) yield return null;
        InitializePurchasing();
    }

    private static IStoreService Store => GameServices.Store;

    /// <summary>Registers the products with the store, unless it already took them.</summary>
    public void InitializePurchasing()
    {
        Watch(Store);
        if (Store.IsInitialised) return;
        Store.Initialise(Catalogue.StoreRegistration.ToList());
    }

    protected override void Tick() => Watch(Store);

    private ReportWatch<IStoreService, StoreEvent>? _watch;

    private void Watch(IStoreService? role) => (_watch ??= new((r, h) => r.Reported += h, (r, h) => r.Reported -= h, OnReported)).Follow(role);

    public static string GetProductId(ProductKind kind) => Catalogue.StoreIdOf(kind);

    /// <summary>The product number of a store id; <see cref="ProductKind.unknown"/> for one the catalogue does not sell.</summary>
    public static ProductKind GetProductKind(string productid) => Catalogue.KindOf(productid);

    /// <summary>The store's local price of a product, or "null" while it gives none (callers keep their table price).</summary>
    public static string LocalePrice(ProductKind kind)
    {
        var id = GetProductId(kind);
        return id.Length == 0 ? "null" : Store.LocalePrice(id) ?? "null";
    }

    public void BuyProduct(ProductKind kind) => BuyProductID(GetProductId(kind));

    /// <summary>
    /// What every buy button calls. A product the store sells goes to <see cref="BuyProduct"/>; one that has no store
    /// id, or that the catalogue does not register with the store, starts nothing and tells the player it cannot be
    /// bought (a notice), instead of a button that does nothing. True when the product went to the purchaser.
    /// </summary>
    public static bool Buy(ProductKind kind)
    {
        var product = Catalogue.Of(kind);
        if (product == null || product.StoreId.Length == 0 || !product.Registered)
        {
            Log.Info($"[store] {kind} is not sold by the store; nothing to buy");
            Tell(FlowTexts.CannotBuy);
            return false;
        }
        if (Instance == null || !GameObjects.InScene(Instance))
        {
            Log.Warn($"[store] no purchaser to buy {kind}");
            return false;
        }
        Instance.BuyProduct(kind);
        return true;
    }

    /// <summary>Starts a purchase; a second one while the first runs is ignored.</summary>
    public void BuyProductID(string productId)
    {
        if (is_processing)
        {
            Log.Info("BuyProductID: a purchase is already running");
            return;
        }
        Watch(Store);
        if (!Store.IsInitialised)
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = string.IsNullOrEmpty(productId) ? null : Catalogue.ByStoreId(productId);
        if (product == null || !product.Registered || !Store.Purchase(productId))
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            Tell(FlowTexts.CannotBuy);
            return;
        }
        is_processing = true;
        _buying = productId;
        Log.Info($"Purchasing product asychronously: '{productId}'");
        Loading.Instance?.SetShow(true, LoadingType.Circle);
        Cancel(_limit);
        _limit = Schedule(PurchaseTimeLimit, TimedOut, unscaled: true);
    }

    private void TimedOut()
    {
        _limit = null;
        if (!is_processing) return;
        Log.Warn($"[store] the purchase of {_buying} did not end within {PurchaseTimeLimit:0} s; the game stops waiting for it");
        is_processing = false;
        _buying = null;
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        Tell(FlowTexts.PurchaseNotFinished);
    }

    private void Ended()
    {
        is_processing = false;
        _buying = null;
        Cancel(_limit);
        _limit = null;
    }

    private void OnReported(StoreEvent e)
    {
        if (!IsAlive) return;
        switch (e.Kind)
        {
            case StoreEventKind.Initialised:
                Log.Info("OnInitialized: PASS");
                break;
            case StoreEventKind.InitFailed:
                Log.Info("OnInitializeFailed InitializationFailureReason:" + e.Reason);
                break;
            case StoreEventKind.PurchaseComplete:
            case StoreEventKind.PendingDelivered:
                if (e.ProductId == _buying || e.Kind == StoreEventKind.PurchaseComplete) Ended();
                ProcessPurchase(e.ProductId, e.TransactionId);
                break;
            case StoreEventKind.PurchaseFailed:
            case StoreEventKind.PurchaseCancelled:
                Ended();
                Log.Info($"OnPurchaseFailed: FAIL. Product: '{e.ProductId}', PurchaseFailureReason: {e.Reason ?? e.Kind.ToString()}");
                Schedule(0.5, () => Loading.Instance?.SetShow(false, LoadingType.Circle), unscaled: true);
                break;
        }
    }

    /// <summary>The transaction ids granted so far (the latest ones).</summary>
    public static List<string> Granted()
    {
        var text = SecurityPlayerPrefs.GetString(GrantedKey, "");
        if (text.Length == 0) return new List<string>();
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? new List<string>(); }
        catch (JsonException) { return new List<string>(); }
    }

    /// <summary>
    /// A completed purchase: granted unless its transaction was granted before, the grant and the id saved and
    /// flushed, and only then confirmed to the store.
    /// </summary>
    public void ProcessPurchase(string productId, string? transactionId)
    {
        var granted = Granted();
        if (transactionId != null && granted.Contains(transactionId))
        {
            Log.Info($"[store] {productId} ({transactionId}) was granted before; confirmed only");
            Loading.Instance?.SetShow(false, LoadingType.Circle);
        }
        else BuyOK(productId, transactionId);
        Store.Confirm(productId, transactionId);
    }

    /// <summary>Grants a completed purchase of <paramref name="itemid"/> and shows it; an id the catalogue does not sell grants nothing.</summary>
    public void BuyOK(string itemid, string? transactionId = null)
    {
        Log.Info("Buy Item ID : " + itemid);
        var product = Catalogue.ByStoreId(itemid);
        var d = GameServices.Hub?.m_GameData ?? GameData.Current;
        if (product == null || d == null)
        {
            Log.Info("[store] nothing to grant for " + itemid);
            Loading.Instance?.SetShow(false, LoadingType.Circle);
            return;
        }
        using (Wallet.Batch())
        {
            if (transactionId != null)
            {
                var granted = Granted();
                granted.Add(transactionId);
                if (granted.Count > GrantedKept) granted.RemoveRange(0, granted.Count - GrantedKept);
                SecurityPlayerPrefs.SetString(GrantedKey, JsonSerializer.Serialize(granted));
            }
            d.Wallet.Grant(product.Grant, "store:" + product.Id);
            if (product.OwnedKey != null) d.SetOwned(product.Id, true);
        }
        // On disk before the store hears of it: a stop after this line loses nothing and pays nothing twice.
        SecurityPlayerPrefs.Save();
        Shown(product);
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Save, false, LoadingType.Icon);
    }

    // What the screens show of a grant.
    private static void Shown(Product product)
    {
        WorldMapUI.instance?.MyInfoDisplay();
        var shop = ShopPop.Showing;
        // The gold is in the record already: the open shop only counts its label up to it.
        if (shop != null && product.Grant.Gold > 0) shop.CountUp(product.Grant.Gold);
        if (product.Grant.AdsFree)
        {
            AdManager.DestroyBanner();
            shop?.RestoreSetting();
            WorldMapUI.instance?.HideBannerPurchase();
            var pm = Popup_Manager.INSTANCE;
            if (pm.Top == PopupIndex.AD_Free) pm.Popup_Pop();
        }
        var gm = GameServices.Hub;
        if (gm != null && gm.GetGameState() == GAMESTATE.ThreeMatch && product.Grant.Hammer + product.Grant.Bomb + product.Grant.Lightning > 0)
            for (var i = 0; i < 3; i++) UI_ThreeMatch.Instance?.CashItemUpdate(i);
        if (product.Kind == ProductKind.continue_package && Popup_Manager.INSTANCE.IsOpen(PopupIndex.GameContinuePop))
            Popup_Manager.INSTANCE.Get<GameContinuePop>(PopupIndex.GameContinuePop)?.Complete_BuyPackage_Continue();
    }

    /// <summary>Asks the store for earlier purchases again; logged either way.</summary>
    public void RestorePurchases()
    {
        if (!Store.IsInitialised)
        {
            Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }
        Log.Info("RestorePurchases started ...");
        var ok = Store.RestorePurchases();
        Log.Info("RestorePurchases continuing: " + ok + ". If no further messages, no purchases available to restore.");
    }

    private static void Tell(int text)
    {
        var pm = Popup_Manager.INSTANCE;
        pm.Get<NoticePop>(PopupIndex.NoticePop)?.notice_setting(FlowText.Get(text), null, null);
        pm.popup_index = PopupIndex.NoticePop;
        pm.Popup_Push(null);
    }
}
