namespace Threematch.Game;

/// <summary>What an advert network reported.</summary>
public enum AdvertEventKind
{
    /// <summary>An advert of the unit finished loading and can be shown.</summary>
    Loaded,
    /// <summary>Loading failed; <see cref="AdvertEvent.Error"/> says why.</summary>
    LoadFailed,
    /// <summary>The advert is on screen.</summary>
    Displayed,
    /// <summary>It could not be shown; <see cref="AdvertEvent.Error"/> says why.</summary>
    DisplayFailed,
    /// <summary>The player closed it (after a reward or without one).</summary>
    Hidden,
    /// <summary>A rewarded video paid out.</summary>
    RewardReceived,
    /// <summary>The network paid for an impression; <see cref="AdvertEvent.Revenue"/> holds the amount.</summary>
    RevenuePaid,
}

/// <summary>One report of the advert network, for the unit of <see cref="Type"/>, with the location tag of the show that caused it.</summary>
public readonly record struct AdvertEvent(AdvertEventKind Kind, ADType Type, string Location = "", string? Error = null, double Revenue = 0);

/// <summary>
/// The advert network, as the game sees it: it loads and shows banner, interstitial, rewarded, native and app-open
/// units, and reports what happened through <see cref="Reported"/> (on the main thread, on a later frame than the
/// call that caused it). It decides nothing: the game decides what to show and what a report grants.
/// </summary>
public interface IAdvertService
{
    /// <summary>Whether an advert of that unit is loaded and can be shown now.</summary>
    bool IsReady(ADType type);

    /// <summary>Asks the unit to load an advert; answered by <see cref="AdvertEventKind.Loaded"/> or <see cref="AdvertEventKind.LoadFailed"/>.</summary>
    void Load(ADType type);

    /// <summary>
    /// Shows a loaded advert of the unit, tagged with <paramref name="location"/>; false (and nothing reported) when
    /// none is loaded. A started show is answered by Displayed or DisplayFailed, then (rewarded) RewardReceived, and Hidden.
    /// </summary>
    bool Show(ADType type, string location);

    /// <summary>Shows or hides the banner.</summary>
    void ShowBanner(bool on);

    /// <summary>Removes the banner for good (after an ads-free purchase).</summary>
    void DestroyBanner();

    /// <summary>Hands the next load of the unit a local extra parameter (a header bid's answer or its error).</summary>
    void SetExtra(ADType type, string key, string value) { }

    /// <summary>Every report of the network, in the order it happened.</summary>
    event Action<AdvertEvent>? Reported;
}

/// <summary>
/// One subscription to a role's reports that follows the role when it is swapped (a launch, a test, the service
/// panel): <see cref="Follow"/> moves the handler from the old role to the new one.
/// </summary>
public sealed class ReportWatch<TRole, TEvent>(Action<TRole, Action<TEvent>> add, Action<TRole, Action<TEvent>> remove, Action<TEvent> handler)
    where TRole : class
{
    private TRole? _role;

    public void Follow(TRole? role)
    {
        if (ReferenceEquals(role, _role)) return;
        if (_role != null) remove(_role, handler);
        _role = role;
        if (role != null) add(role, handler);
    }
}

/// <summary>A stand-in service that answers on later frames: the game ticks it once a frame with the frame's real time.</summary>
public interface ITickedService
{
    void Tick(double seconds);
}

/// <summary>
/// The stand-in of a host without an advert network: no advert is ever ready, so nothing is shown or reported.
/// <see cref="Report"/> lets a test or a scripted stand-in raise a report.
/// </summary>
public class LocalAdverts : IAdvertService
{
    public virtual bool IsReady(ADType type) => false;
    public virtual void Load(ADType type) { }
    public virtual bool Show(ADType type, string location) => false;
    public virtual void ShowBanner(bool on) { }
    public virtual void DestroyBanner() { }

    public event Action<AdvertEvent>? Reported;

    /// <summary>Raises a report to the game, as a network would.</summary>
    public void Report(AdvertEvent e) => Reported?.Invoke(e);
}
