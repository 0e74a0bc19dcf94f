using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The development host's service keys (--dev only): pick the outside services' outcomes and start their requests
/// in the window. F1 online/offline, F2 sign-in refused or not, F3 cloud commit fails or not, F4 cloud open fails or
/// not, F5 cloud save, F6 cloud load, F7 mail list, F8 backup, F10 restore (asks first), F11 test mail (asks
/// first), F12 share the screen. With Shift held: F1 the next outcome of every advert (reward, no-reward, fail,
/// no-fill, never), F2 the next outcome of every purchase (complete, cancel, fail, never, init-fail, pending).
/// Each key logs what it did.
/// </summary>
public class ServiceDevPanel : Component
{
    /// <summary>A server restore's id: the one this device backed up under unless set.</summary>
    public string? RestoreId;

    private NetWorkManager? _net;

    private NetWorkManager? Net => _net ??= NetWorkManager.FromLaunch();

    protected override void Tick()
    {
        if (!App.IsDevHost) return;
        if (Keys.Down(Key.LeftShift) || Keys.Down(Key.RightShift))
        {
            if (Keys.Pressed(Key.F1)) NextAdOutcome();
            if (Keys.Pressed(Key.F2)) NextStoreOutcome();
            return;
        }
        var games = GameServices.Games as LocalGamesService;
        if (Keys.Pressed(Key.F1)) Toggle("offline", GameServices.Bridge switch
        {
            DesktopBridge d => d.ForceOffline = !d.ForceOffline,
            LocalBridge l => !(l.Online = !l.Online),
            _ => false,
        });
        if (Keys.Pressed(Key.F2) && games != null) Toggle("sign-in refused", games.RefuseSignIn = !games.RefuseSignIn);
        if (Keys.Pressed(Key.F3) && games != null) Toggle("cloud commit fails", games.FailCommit = !games.FailCommit);
        if (Keys.Pressed(Key.F4) && games != null) Toggle("cloud open fails", games.FailOpen = !games.FailOpen);
        if (Keys.Pressed(Key.F5)) GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Save, true, LoadingType.Circle);
        if (Keys.Pressed(Key.F6)) GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Load, true, LoadingType.Circle);
        if (Keys.Pressed(Key.F7)) WithServer(n => n.requestGetMailList());
        if (Keys.Pressed(Key.F8)) WithServer(n =>
        {
            var d = new GameData();
            d.LoadData_PlayerPrefs(true);
            Loading.Instance?.SetShow(true, LoadingType.Circle);
            n.Req_userDataBackup(DataManager.Serialize(d));
        });
        if (Keys.Pressed(Key.F10)) WithServer(n => Confirm(ServiceNotice.Text(194), () =>
        {
            Loading.Instance?.SetShow(true, LoadingType.Circle);
            n.Req_userDataRestore(RestoreId ?? Native_Brige.GetUUID(), confirmed: true);
        }));
        if (Keys.Pressed(Key.F11)) WithServer(n => Confirm("[dev] Send the test mail (100000 gold to user1)?", () => n.requestSendMail(confirmed: true)));
        if (Keys.Pressed(Key.F12)) ShareScreenShot.Instance.ShareImg();
    }

    /// <summary>Every advert from now on gets the next outcome of the list.</summary>
    public static AdOutcome NextAdOutcome()
    {
        var fake = GameServices.Adverts as FakeMediation;
        var next = After(ServiceOutcomes.AdNames, fake?.Default ?? AdOutcome.NoFill);
        if (fake == null)
        {
            fake = new FakeMediation();
            GameServices.Adverts = fake;
        }
        fake.Default = next;
        if (GameServices.AppOpenNative is FakeAppOpenNative native) native.Default = next;
        if (AppLovinManager.Instance is { IsInit: true } m)
        {
            m.LoadRewardedAd();
            m.LoadInterstitial();
            m.RequestBanner();
        }
        Log.Info("[dev] adverts: " + ServiceOutcomes.NameOf(next));
        return next;
    }

    /// <summary>Every purchase from now on gets the next outcome of the list.</summary>
    public static StoreOutcome NextStoreOutcome()
    {
        var fake = GameServices.Store as FakeStore;
        var next = After(ServiceOutcomes.StoreNames, fake?.Default ?? StoreOutcome.Pending);
        if (fake == null)
        {
            fake = new FakeStore(App.DataFolder);
            GameServices.Store = fake;
            InAppPurchaser.Instance?.InitializePurchasing();
        }
        fake.Default = next;
        Log.Info("[dev] purchases: " + ServiceOutcomes.NameOf(next));
        return next;
    }

    // The outcome after the given one in its list, round to the first.
    private static T After<T>(IReadOnlyList<(string Name, T Outcome)> names, T now)
    {
        var i = names.ToList().FindIndex(n => EqualityComparer<T>.Default.Equals(n.Outcome, now));
        return names[(i + 1) % names.Count].Outcome;
    }

    private static void Toggle(string what, bool now) => Log.Info($"[dev] {what}: {(now ? "yes" : "no")}");

    private void WithServer(Action<NetWorkManager> request)
    {
        if (Net is { } n) request(n);
        else Log.Info("[dev] no server platform: start the game with --server URL");
    }

    /// <summary>Asks on the notice popup; the request runs only on its OK button.</summary>
    private static void Confirm(string question, Action onOk)
    {
        if (!Popup_Manager.INSTANCE.HasScreen(PopupIndex.NoticePop)) return;
        NoticePop.Open(question, onOk);
    }
}
