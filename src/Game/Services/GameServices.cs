using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The outside services the game talks to, one per role. Every role starts as its local stand-in; a launch
/// (<see cref="Configure"/>) puts the real clients in where they exist, and tests swap in scripted stand-ins.
/// </summary>
public static class GameServices
{
    /// <summary>Default public time server of a desktop launch without --time-server.</summary>
    public const string DefaultTimeServer = "pool.ntp.org";

    public static IAnalyticsService Analytics { get; set; } = new JsonLinesAnalytics();
    /// <summary>No time server is reachable from a stand-in host: the query falls back, and no reward comes due.</summary>
    public static INetworkTimeSource Time { get; set; } = new SilentTimeSource();
    public static IDeviceBridge Bridge { get; set; } = new LocalBridge();
    public static IRemoteConfig RemoteConfig { get; set; } = new LocalRemoteConfig();
    public static IPushService Push { get; set; } = new LocalPush();
    public static IGamesService Games { get; set; } = new LocalGamesService();
    public static IShareTarget Share { get; set; } = new LocalShareTarget();
    /// <summary>The advert network; the stand-in has no advert ready, ever.</summary>
    public static IAdvertService Adverts { get; set; } = new LocalAdverts();
    /// <summary>The in-app store; the stand-in never initialises, so nothing is sold for money.</summary>
    public static IStoreService Store { get; set; } = new LocalStore();
    /// <summary>The user-consent service; the stand-in lets adverts be requested.</summary>
    public static IConsentService Consent { get; set; } = new FakeConsent();
    /// <summary>The header-bidding network.</summary>
    public static IBidderService Bidder { get; set; } = new FakeBidder();
    /// <summary>The app-open and native advert network; the stand-in has no fill unless a launch or a test gives it one.</summary>
    public static IAppOpenNativeService AppOpenNative { get; set; } = new FakeAppOpenNative { Default = AdOutcome.NoFill };

    /// <summary>What --ads and --store asked for this run (none: the host's default).</summary>
    public static AdOutcome? AdsOutcome { get; private set; }
    public static StoreOutcome? StoreOutcome { get; private set; }

    /// <summary>The server platform's transport; none unless the launch names a server (--server).</summary>
    public static IPlatformTransport? Server { get; set; }

    /// <summary>The hub of the scene in play; none when it belongs to a scene already gone.</summary>
    public static GameManager? Hub => GameManager.Instance is { } gm && GameObjects.InScene(gm) ? gm : null;

    /// <summary>Every role back to its stand-in.</summary>
    public static void Reset()
    {
        Analytics = new JsonLinesAnalytics();
        Time = new SilentTimeSource();
        Bridge = new LocalBridge();
        RemoteConfig = new LocalRemoteConfig();
        Push = new LocalPush();
        Games = new LocalGamesService();
        Share = new LocalShareTarget();
        Adverts = new LocalAdverts();
        Store = new LocalStore();
        Consent = new FakeConsent();
        Bidder = new FakeBidder();
        AppOpenNative = new FakeAppOpenNative { Default = AdOutcome.NoFill };
        AdsOutcome = null;
        StoreOutcome = null;
        Server = null;
        NetworkTime.Reset();
        GPGS_Manager.Reset();
        ServiceNotice.Shown.Clear();
    }

    /// <summary>
    /// The stand-in advert network and store of a launch. --ads and --store give every advert and purchase of the
    /// run that outcome; without them a window has a network with good fill and a store that completes, while a
    /// headless run keeps the hosts without either, so a bot run plays as it always did.
    /// </summary>
    public static void ConfigureAdsAndStore(GameLaunchOptions o, bool headless)
    {
        AdsOutcome = o.Ads;
        StoreOutcome = o.Store;
        var show = headless ? 1.0 : 5.0;
        if (o.Ads is { } ads || !headless)
        {
            var outcome = o.Ads ?? AdOutcome.Reward;
            Adverts = new FakeMediation { Default = outcome, ShowSeconds = show };
            AppOpenNative = new FakeAppOpenNative { Default = outcome, ShowSeconds = show };
        }
        if (o.Store is { } store || !headless)
            Store = new FakeStore(App.DataFolder) { Default = o.Store ?? Threematch.Game.StoreOutcome.Complete, AnswerSeconds = headless ? 0.5 : 1.5 };
    }

    /// <summary>
    /// The services of a launch. A headless run asks only a time server it was given (--time-server), so it plays the
    /// same on every machine; a window launch asks the named or default SNTP server. --offline answers no to every
    /// online check and reads no network time.
    /// </summary>
    public static void Configure(LaunchOptions o, bool headless)
    {
        Reset();
        if (o.Offline) Time = new SilentTimeSource();
        else if (o.TimeServer != null && SntpClient.TryParseServer(o.TimeServer, out var host, out var port)) Time = new SntpClient(host, port);
        else if (!headless) Time = new SntpClient(DefaultTimeServer);
        Bridge = headless ? new LocalBridge { Online = !o.Offline } : new DesktopBridge { ForceOffline = o.Offline };
        Games = new LocalGamesService(Path.Combine(App.DataFolder, LocalGamesService.FolderName));
        if (!headless) Share = new DesktopShareTarget();
        ConfigureAdsAndStore(GameLaunchOptions.Of(o), headless);
        if (o.Server != null)
        {
            PlatformSettings settings;
            try { settings = PlatformSettings.FromLaunch(o.Server, o.ServerCa); }
            catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
            {
                // Without its anchor the client keeps the system's roots, which a self-signed server does not pass.
                Log.Error("[server] cannot read the --server-ca certificate: " + e.Message);
                settings = PlatformSettings.Load();
                settings.Url = o.Server;
            }
            Server = new HttpsPlatformTransport(settings);
        }
    }
}
