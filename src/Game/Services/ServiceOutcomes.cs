namespace Threematch.Game;

/// <summary>What every advert of a run gets from the stand-in network (--ads).</summary>
public enum AdOutcome
{
    /// <summary>Loads, shows, pays (rewarded) and closes.</summary>
    Reward,
    /// <summary>Loads and shows; the player closes it before it pays.</summary>
    NoReward,
    /// <summary>Loads, then fails to display (no close follows).</summary>
    Fail,
    /// <summary>Never loads: every load fails.</summary>
    NoFill,
    /// <summary>Loads and shows, then never ends (no reward, no close).</summary>
    Never,
}

/// <summary>What every purchase of a run gets from the stand-in store (--store).</summary>
public enum StoreOutcome
{
    /// <summary>The purchase completes.</summary>
    Complete,
    /// <summary>The player cancels it.</summary>
    Cancel,
    /// <summary>It fails with a reason.</summary>
    Fail,
    /// <summary>It never ends.</summary>
    Never,
    /// <summary>The store does not initialise this run.</summary>
    InitFail,
    /// <summary>It completes, but the game stops before it is confirmed: the next start delivers it again.</summary>
    Pending,
}

/// <summary>The names the --ads and --store flags take.</summary>
public static class ServiceOutcomes
{
    public static readonly IReadOnlyList<(string Name, AdOutcome Outcome)> AdNames = new[]
    {
        ("reward", AdOutcome.Reward), ("no-reward", AdOutcome.NoReward), ("fail", AdOutcome.Fail),
        ("no-fill", AdOutcome.NoFill), ("never", AdOutcome.Never),
    };

    public static readonly IReadOnlyList<(string Name, StoreOutcome Outcome)> StoreNames = new[]
    {
        ("complete", StoreOutcome.Complete), ("cancel", StoreOutcome.Cancel), ("fail", StoreOutcome.Fail),
        ("never", StoreOutcome.Never), ("init-fail", StoreOutcome.InitFail), ("pending", StoreOutcome.Pending),
    };

    public static AdOutcome? Ad(string? name) =>
        AdNames.Where(n => string.Equals(n.Name, name, StringComparison.OrdinalIgnoreCase)).Select(n => (AdOutcome?)n.Outcome).FirstOrDefault();

    public static StoreOutcome? Store(string? name) =>
        StoreNames.Where(n => string.Equals(n.Name, name, StringComparison.OrdinalIgnoreCase)).Select(n => (StoreOutcome?)n.Outcome).FirstOrDefault();

    public static string NameOf(AdOutcome o) => AdNames.First(n => n.Outcome == o).Name;
    public static string NameOf(StoreOutcome o) => StoreNames.First(n => n.Outcome == o).Name;

    public static string AdList => string.Join(", ", AdNames.Select(n => n.Name));
    public static string StoreList => string.Join(", ", StoreNames.Select(n => n.Name));
}
