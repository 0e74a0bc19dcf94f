using System.Globalization;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The answers a stand-in owes, each due at a time of its own clock; <see cref="Tick"/> moves the clock and gives
/// every answer that came due, in the order they were planned. An answer is never given in the call that planned it.
/// </summary>
public sealed class PlannedAnswers
{
    private readonly List<(double Due, long Order, Action Answer)> _due = new();
    private long _order;

    public double Now { get; private set; }
    public int Count => _due.Count;

    public void After(double seconds, Action answer) => _due.Add((Now + Math.Max(0, seconds), _order++, answer));

    public void Tick(double seconds)
    {
        Now += seconds;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < _due.Count; i++)
                if (_due[i].Due <= Now + 1e-9 && (next < 0 || _due[i].Due < _due[next].Due || (_due[i].Due == _due[next].Due && _due[i].Order < _due[next].Order))) next = i;
            if (next < 0) return;
            var a = _due[next].Answer;
            _due.RemoveAt(next);
            a();
        }
    }

    public void Clear() => _due.Clear();
}

/// <summary>
/// The stand-in advertising network: a banner, an interstitial and a rewarded unit, each idle, loading or loaded.
/// A load answers after <see cref="LoadSeconds"/>; a show plays its planned steps (<see cref="PlanShow"/>, else the
/// run's <see cref="Default"/>), the reward and the close after <see cref="ShowSeconds"/>. Every call is written to
/// <see cref="Calls"/> (its newest ones kept), which tests read.
/// </summary>
public sealed class FakeMediation : IAdvertService, ITickedService
{
    public enum UnitState { Idle, Loading, Loaded }

    private readonly PlannedAnswers _answers = new();
    private readonly Dictionary<ADType, UnitState> _state = new();
    private readonly Queue<bool> _loads = new();
    private readonly Queue<AdvertEventKind[]> _shows = new();
    private int _show, _closedShow;

    /// <summary>What a show gets when nothing is planned.</summary>
    public AdOutcome Default { get; set; } = AdOutcome.Reward;
    public double LoadSeconds { get; set; } = 0.5;
    public double ShowSeconds { get; set; } = 1.0;
    /// <summary>The revenue of one impression, in dollars.</summary>
    public double Revenue { get; set; } = 0.0125;
    public string NetworkName { get; set; } = "StandInNetwork";

    /// <summary>The calls made to the network, in order, the newest ones only ("Load Reward", "Show Reward AddMoveAD", ...).</summary>
    public RecordList<string> Calls { get; } = new();

    /// <summary>The banner is showing.</summary>
    public bool BannerShown { get; private set; }
    public bool BannerDestroyed { get; private set; }

    /// <summary>The show on screen: its unit, its location and when it pays or closes; none when nothing shows.</summary>
    public (ADType Type, string Location, double Ends)? OnScreen { get; private set; }
    public double Now => _answers.Now;

    public event Action<AdvertEvent>? Reported;

    public UnitState State(ADType type) => _state.TryGetValue(type, out var s) ? s : UnitState.Idle;

    /// <summary>The next loads answer loaded (true) or failed (false), in order.</summary>
    public void PlanLoads(params bool[] loaded) { foreach (var l in loaded) _loads.Enqueue(l); }

    /// <summary>The next show reports exactly these steps (an empty list: a show that never ends).</summary>
    public void PlanShow(params AdvertEventKind[] steps) => _shows.Enqueue(steps);

    /// <summary>The steps a show of <paramref name="type"/> reports for an outcome.</summary>
    public static AdvertEventKind[] StepsOf(AdOutcome o, ADType type) => o switch
    {
        AdOutcome.Reward when type == ADType.Reward => [AdvertEventKind.Displayed, AdvertEventKind.RevenuePaid, AdvertEventKind.RewardReceived, AdvertEventKind.Hidden],
        AdOutcome.Reward => [AdvertEventKind.Displayed, AdvertEventKind.RevenuePaid, AdvertEventKind.Hidden],
        AdOutcome.NoReward => [AdvertEventKind.Displayed, AdvertEventKind.RevenuePaid, AdvertEventKind.Hidden],
        AdOutcome.Fail => [AdvertEventKind.DisplayFailed],
        AdOutcome.Never => [AdvertEventKind.Displayed],
        _ => [AdvertEventKind.DisplayFailed],
    };

    public bool IsReady(ADType type) => State(type) == UnitState.Loaded;

    public void Load(ADType type)
    {
        Calls.Add("Load " + type);
        if (State(type) != UnitState.Idle) return;
        _state[type] = UnitState.Loading;
        var ok = _loads.Count > 0 ? _loads.Dequeue() : Default != AdOutcome.NoFill;
        _answers.After(LoadSeconds, () =>
        {
            if (State(type) != UnitState.Loading) return;
            _state[type] = ok ? UnitState.Loaded : UnitState.Idle;
            Raise(new AdvertEvent(ok ? AdvertEventKind.Loaded : AdvertEventKind.LoadFailed, type, "", ok ? null : "no fill"));
        });
    }

    public void SetExtra(ADType type, string key, string value) => Calls.Add($"Extra {type} {key}");

    public bool Show(ADType type, string location)
    {
        Calls.Add($"Show {type} {location}".TrimEnd());
        if (!IsReady(type) || OnScreen != null) return false;
        _state[type] = UnitState.Idle;
        var steps = _shows.Count > 0 ? _shows.Dequeue() : StepsOf(Default, type);
        var ends = Now + (steps.Contains(AdvertEventKind.RewardReceived) || steps.Contains(AdvertEventKind.Hidden) ? ShowSeconds : 0);
        OnScreen = (type, location, steps.Length == 0 || steps.All(s => s is AdvertEventKind.Displayed or AdvertEventKind.RevenuePaid) ? double.PositiveInfinity : ends);
        var show = ++_show;
        foreach (var step in steps)
        {
            var late = step is AdvertEventKind.RewardReceived or AdvertEventKind.Hidden;
            _answers.After(late ? ShowSeconds : 0, () =>
            {
                if (show == _closedShow) return;
                if (step is AdvertEventKind.Hidden or AdvertEventKind.DisplayFailed) OnScreen = null;
                Raise(new AdvertEvent(step, type, location, step == AdvertEventKind.DisplayFailed ? "display failed" : null,
                    step == AdvertEventKind.RevenuePaid ? Revenue : 0));
            });
        }
        return true;
    }

    /// <summary>The player closes the advert on screen now (the card's close button): a rewarded one unpaid so far pays nothing.</summary>
    public void CloseNow()
    {
        if (OnScreen is not { } s) return;
        Calls.Add("Close " + s.Type);
        _closedShow = _show;
        OnScreen = null;
        Raise(new AdvertEvent(AdvertEventKind.Hidden, s.Type, s.Location));
    }

    public void ShowBanner(bool on)
    {
        Calls.Add("ShowBanner " + (on ? "on" : "off"));
        BannerShown = on && !BannerDestroyed;
    }

    public void DestroyBanner()
    {
        Calls.Add("DestroyBanner");
        BannerDestroyed = true;
        BannerShown = false;
        _state[ADType.Banner] = UnitState.Idle;
    }

    public void Tick(double seconds) => _answers.Tick(seconds);

    private void Raise(AdvertEvent e) => Reported?.Invoke(e);
}

/// <summary>The header-bidding network: it starts (or not) and answers each bid request on a later frame.</summary>
public interface IBidderService
{
    /// <summary>Starts the bidder for the app id; false (and the reason) when it cannot.</summary>
    bool Start(string appId, bool testMode, out string? error);
    /// <summary>Asks a bid for a unit's slot; <paramref name="answer"/> hears the bid's answer or an error.</summary>
    void RequestBid(ADType type, string slot, Action<string?, string?> answer);
}

/// <summary>The stand-in bidder: every bid answers after a frame, with a bid unless <see cref="FailBids"/>.</summary>
public sealed class FakeBidder : IBidderService, ITickedService
{
    private readonly PlannedAnswers _answers = new();
    public bool FailStart { get; set; }
    public bool FailBids { get; set; }
    public RecordList<string> Calls { get; } = new();

    public bool Start(string appId, bool testMode, out string? error)
    {
        Calls.Add("Start " + appId);
        error = FailStart ? "bidder did not start" : null;
        return !FailStart;
    }

    public void RequestBid(ADType type, string slot, Action<string?, string?> answer)
    {
        Calls.Add($"Bid {type} {slot}");
        _answers.After(0, () => { if (FailBids) answer(null, "no bid"); else answer("bid:" + slot, null); });
    }

    public void Tick(double seconds) => _answers.Tick(seconds);
}

/// <summary>The answer of the consent step: whether adverts may be requested, or the error.</summary>
public readonly record struct ConsentAnswer(bool CanRequestAds, bool FormShown, string? Error = null);

/// <summary>The user-consent service: asked once at start, it answers on a later frame.</summary>
public interface IConsentService
{
    void Request(IReadOnlyList<string> testDevices, Action<ConsentAnswer> answer);
}

/// <summary>The stand-in consent: it grants after a frame, or answers as planned.</summary>
public sealed class FakeConsent : IConsentService, ITickedService
{
    private readonly PlannedAnswers _answers = new();
    public ConsentAnswer Answer { get; set; } = new(true, false);
    public RecordList<string> Calls { get; } = new();

    public void Request(IReadOnlyList<string> testDevices, Action<ConsentAnswer> answer)
    {
        Calls.Add("Request");
        var a = Answer;
        _answers.After(0, () => answer(a));
    }

    public void Tick(double seconds) => _answers.Tick(seconds);
}

/// <summary>The three native slots of the popups.</summary>
public enum NativePanelType { GameResult = 0, GameQuit = 1, GameContinue = 2 }

/// <summary>What a native advert shows: texts, icon and image sizes.</summary>
public sealed record NativeAdContent(string Headline, string Body, string CallToAction, string Icon, int ImageWidth, int ImageHeight);

/// <summary>
/// The app-open and native advert network. App-open: load, show, and the reports of <see cref="Reported"/> with
/// <see cref="ADType.AppOpen"/>. Native: one load per slot, answered by Loaded or LoadFailed with
/// <see cref="ADType.Native"/> and the slot's name as the location.
/// </summary>
public interface IAppOpenNativeService
{
    void Start(Action done);
    void LoadAppOpen();
    bool AppOpenLoaded { get; }
    bool ShowAppOpen();
    void LoadNative(NativePanelType slot);
    NativeAdContent? Native(NativePanelType slot);
    event Action<AdvertEvent>? Reported;
}

/// <summary>The stand-in app-open and native network: loads answer after <see cref="LoadSeconds"/>, as planned.</summary>
public sealed class FakeAppOpenNative : IAppOpenNativeService, ITickedService
{
    private readonly PlannedAnswers _answers = new();
    private readonly Dictionary<NativePanelType, NativeAdContent> _native = new();
    private readonly Queue<bool> _loads = new();
    private bool _appOpenLoading;

    public AdOutcome Default { get; set; } = AdOutcome.Reward;
    public double LoadSeconds { get; set; } = 0.5;
    public double ShowSeconds { get; set; } = 1.0;
    public RecordList<string> Calls { get; } = new();
    public bool AppOpenLoaded { get; private set; }
    public bool AppOpenOnScreen { get; private set; }
    public event Action<AdvertEvent>? Reported;

    public void PlanLoads(params bool[] loaded) { foreach (var l in loaded) _loads.Enqueue(l); }

    private bool NextLoad() => _loads.Count > 0 ? _loads.Dequeue() : Default != AdOutcome.NoFill;

    public void Start(Action done)
    {
        Calls.Add("Start");
        _answers.After(0, done);
    }

    public void LoadAppOpen()
    {
        Calls.Add("LoadAppOpen");
        if (_appOpenLoading) return;
        _appOpenLoading = true;
        AppOpenLoaded = false;
        var ok = NextLoad();
        _answers.After(LoadSeconds, () =>
        {
            _appOpenLoading = false;
            AppOpenLoaded = ok;
            Reported?.Invoke(new AdvertEvent(ok ? AdvertEventKind.Loaded : AdvertEventKind.LoadFailed, ADType.AppOpen, "", ok ? null : "no fill"));
        });
    }

    public bool ShowAppOpen()
    {
        Calls.Add("ShowAppOpen");
        if (!AppOpenLoaded || AppOpenOnScreen) return false;
        AppOpenLoaded = false;
        AppOpenOnScreen = true;
        var steps = FakeMediation.StepsOf(Default, ADType.AppOpen);
        foreach (var step in steps)
            _answers.After(step == AdvertEventKind.Hidden ? ShowSeconds : 0, () =>
            {
                if (step is AdvertEventKind.Hidden or AdvertEventKind.DisplayFailed) AppOpenOnScreen = false;
                Reported?.Invoke(new AdvertEvent(step, ADType.AppOpen, "", step == AdvertEventKind.DisplayFailed ? "failed to open" : null, step == AdvertEventKind.RevenuePaid ? 1500 : 0));
            });
        return true;
    }

    public void LoadNative(NativePanelType slot)
    {
        Calls.Add("LoadNative " + slot);
        var ok = NextLoad();
        _answers.After(LoadSeconds, () =>
        {
            if (ok) _native[slot] = new NativeAdContent("Juice Garden", "Grow fruit, squeeze it, sell it.", "Install", "native_icon", 600, 300);
            Reported?.Invoke(new AdvertEvent(ok ? AdvertEventKind.Loaded : AdvertEventKind.LoadFailed, ADType.Native, slot.ToString(), ok ? null : "no fill"));
        });
    }

    public NativeAdContent? Native(NativePanelType slot) => _native.TryGetValue(slot, out var c) ? c : null;

    public void Tick(double seconds) => _answers.Tick(seconds);
}

/// <summary>
/// The stand-in store: it sells the catalogue's registered products at local prices, answers each purchase as
/// planned (<see cref="PlanPurchase"/>, else <see cref="Default"/>) on a later frame, and keeps the completed
/// purchases it was not told of in a file of its own ("store-pending.json" of its folder), which it delivers again
/// when it initialises at the next start: a device's store would do the same after the game was killed.
/// </summary>
public sealed class FakeStore : IStoreService, ITickedService
{
    public const string PendingFile = "store-pending.json";

    private readonly PlannedAnswers _answers = new();
    private readonly Queue<StoreOutcome> _plans = new();
    private readonly HashSet<string> _sold = new(StringComparer.Ordinal);
    private readonly string? _folder;
    private List<Pending> _pending = new();
    private int _next, _purchase, _cancelled;

    public sealed record Pending(string ProductId, string TransactionId);

    public FakeStore(string? folder = null)
    {
        _folder = folder;
        _pending = ReadPending();
    }

    public StoreOutcome Default { get; set; } = StoreOutcome.Complete;
    public double AnswerSeconds { get; set; } = 0.5;
    public RecordList<string> Calls { get; } = new();
    public bool IsInitialised { get; private set; }
    /// <summary>The purchase the store is showing its sheet for; none when idle.</summary>
    public string? Purchasing { get; private set; }
    public IReadOnlyList<Pending> Unconfirmed => _pending;
    public event Action<StoreEvent>? Reported;

    public void PlanPurchase(params StoreOutcome[] outcomes) { foreach (var o in outcomes) _plans.Enqueue(o); }

    public void Initialise(IReadOnlyList<string> productIds)
    {
        Calls.Add("Initialise " + productIds.Count);
        _answers.After(0, () =>
        {
            if (Default == StoreOutcome.InitFail)
            {
                Reported?.Invoke(new StoreEvent(StoreEventKind.InitFailed, "", "PurchasingUnavailable"));
                return;
            }
            _sold.Clear();
            foreach (var id in productIds) _sold.Add(id);
            IsInitialised = true;
            Reported?.Invoke(new StoreEvent(StoreEventKind.Initialised));
            foreach (var p in _pending.ToArray())
                Reported?.Invoke(new StoreEvent(StoreEventKind.PendingDelivered, p.ProductId, null, p.TransactionId));
        });
    }

    /// <summary>A local price: the catalogue's table price text with the store's currency, e.g. "US$ 1.99".</summary>
    public string? LocalePrice(string productId)
    {
        if (!IsInitialised || !_sold.Contains(productId)) return null;
        var p = Catalogue.ByStoreId(productId);
        var text = p?.PriceText ?? "";
        return text.Length == 0 ? null : "US" + (text.StartsWith('$') ? "$ " + text[1..] : text);
    }

    public bool Purchase(string productId)
    {
        Calls.Add("Purchase " + productId);
        if (!IsInitialised || !_sold.Contains(productId) || Purchasing != null) return false;
        Purchasing = productId;
        var outcome = _plans.Count > 0 ? _plans.Dequeue() : Default;
        if (outcome == StoreOutcome.Never) return true;
        var purchase = ++_purchase;
        _answers.After(AnswerSeconds, () =>
        {
            if (purchase == _cancelled) return;
            Purchasing = null;
            switch (outcome)
            {
                case StoreOutcome.Cancel:
                    Reported?.Invoke(new StoreEvent(StoreEventKind.PurchaseCancelled, productId, "UserCancelled"));
                    break;
                case StoreOutcome.Fail or StoreOutcome.InitFail:
                    Reported?.Invoke(new StoreEvent(StoreEventKind.PurchaseFailed, productId, "PaymentDeclined"));
                    break;
                default:
                    var tx = "T" + Guid.NewGuid().ToString("N")[..12] + "-" + (++_next).ToString(CultureInfo.InvariantCulture);
                    _pending.Add(new Pending(productId, tx));
                    WritePending();
                    if (outcome == StoreOutcome.Pending) IgnoreConfirms.Add(tx);
                    Reported?.Invoke(new StoreEvent(StoreEventKind.PurchaseComplete, productId, null, tx));
                    break;
            }
        });
        return true;
    }

    /// <summary>Transactions whose confirmation this store "loses" (the game was killed before it reached the store).</summary>
    public HashSet<string> IgnoreConfirms { get; } = new(StringComparer.Ordinal);

    public void Confirm(string productId, string? transactionId)
    {
        Calls.Add("Confirm " + productId);
        if (transactionId != null && IgnoreConfirms.Contains(transactionId)) return;
        if (_pending.RemoveAll(p => p.TransactionId == transactionId) > 0) WritePending();
    }

    public bool RestorePurchases()
    {
        Calls.Add("RestorePurchases");
        return false;
    }

    /// <summary>The player closes the store's sheet: the purchase is cancelled.</summary>
    public void CancelNow()
    {
        if (Purchasing is not { } id) return;
        Purchasing = null;
        _cancelled = _purchase;
        Reported?.Invoke(new StoreEvent(StoreEventKind.PurchaseCancelled, id, "UserCancelled"));
    }

    public void Tick(double seconds) => _answers.Tick(seconds);

    private string? PendingPath => _folder == null ? null : Path.Combine(_folder, PendingFile);

    private List<Pending> ReadPending()
    {
        try
        {
            if (PendingPath is { } p && File.Exists(p)) return JsonSerializer.Deserialize<List<Pending>>(File.ReadAllText(p)) ?? new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn("[store] cannot read the unconfirmed purchases: " + e.Message);
        }
        return new();
    }

    private void WritePending()
    {
        if (PendingPath is not { } p) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            var tmp = p + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_pending));
            File.Move(tmp, p, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[store] cannot write the unconfirmed purchases: " + e.Message);
        }
    }
}
