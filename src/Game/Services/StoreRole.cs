namespace Threematch.Game;

/// <summary>What the in-app store reported.</summary>
public enum StoreEventKind
{
    /// <summary>The store took the product list and can sell.</summary>
    Initialised,
    /// <summary>The store cannot be used this run; <see cref="StoreEvent.Reason"/> says why.</summary>
    InitFailed,
    /// <summary>A purchase completed; the game grants it, then confirms it with <see cref="IStoreService.Confirm"/>.</summary>
    PurchaseComplete,
    /// <summary>A purchase failed; <see cref="StoreEvent.Reason"/> says why. Nothing is granted.</summary>
    PurchaseFailed,
    /// <summary>The player cancelled a purchase. Nothing is granted.</summary>
    PurchaseCancelled,
    /// <summary>
    /// A purchase completed earlier but never confirmed (the game stopped in between) is delivered again; the game
    /// grants it unless it already did (by <see cref="StoreEvent.TransactionId"/>), then confirms it.
    /// </summary>
    PendingDelivered,
}

/// <summary>One report of the store: the store product id it concerns, the reason of a failure, and the purchase's transaction id.</summary>
public readonly record struct StoreEvent(StoreEventKind Kind, string ProductId = "", string? Reason = null, string? TransactionId = null);

/// <summary>
/// The platform's in-app store: it takes the catalogue's product ids, gives localised prices, runs purchases and
/// reports their ends through <see cref="Reported"/> (on the main thread, on a later frame than the call). It grants
/// nothing: the game grants a completed purchase from the catalogue and saves it before it confirms it.
/// </summary>
public interface IStoreService
{
    /// <summary>Whether the store has initialised and can sell.</summary>
    bool IsInitialised { get; }

    /// <summary>Registers the product ids (all consumable); answered by Initialised or InitFailed.</summary>
    void Initialise(IReadOnlyList<string> productIds);

    /// <summary>The store's localised price text of a product; none while not initialised or for an id it does not sell.</summary>
    string? LocalePrice(string productId);

    /// <summary>Starts the purchase of a product; false when it cannot start (not initialised, not sold). A started purchase ends with one report.</summary>
    bool Purchase(string productId);

    /// <summary>Tells the store a completed purchase was granted and saved, so it is not delivered again.</summary>
    void Confirm(string productId, string? transactionId);

    /// <summary>Asks the store to deliver earlier purchases again (as PurchaseComplete reports); false where it cannot.</summary>
    bool RestorePurchases();

    /// <summary>Every report of the store, in the order it happened.</summary>
    event Action<StoreEvent>? Reported;
}

/// <summary>
/// The stand-in of a host without a store: it never initialises, gives no prices and starts no purchase, so every
/// shop shows its table prices and a buy button only logs. <see cref="Report"/> lets a test raise a report.
/// </summary>
public class LocalStore : IStoreService
{
    public virtual bool IsInitialised => false;
    public virtual void Initialise(IReadOnlyList<string> productIds) { }
    public virtual string? LocalePrice(string productId) => null;
    public virtual bool Purchase(string productId) => false;
    public virtual void Confirm(string productId, string? transactionId) { }
    public virtual bool RestorePurchases() => false;

    public event Action<StoreEvent>? Reported;

    /// <summary>Raises a report to the game, as a store would.</summary>
    public void Report(StoreEvent e) => Reported?.Invoke(e);
}
