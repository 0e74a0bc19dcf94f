using System.Globalization;
using System.Net.NetworkInformation;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The device bridge: network state, language, country, a device id and quitting.</summary>
public interface IDeviceBridge
{
    /// <summary>Whether the device has a network connection; false whenever the check itself fails.</summary>
    bool IsOnline();

    /// <summary>The device language as a culture name ("ko-KR", "en"); "" when unknown.</summary>
    string GetLanguage();

    /// <summary>The device country as an ISO 3166-1 alpha-3 code ("KOR"); "" when unknown.</summary>
    string GetCountryAlpha3();

    /// <summary>A stable id of this installation.</summary>
    string GetDeviceId();

    /// <summary>Closes the game (the window on the desktop).</summary>
    void Quit();
}

/// <summary>
/// The desktop bridge: language and country from the OS culture recorded at start-up (its region gives the country), the device id a GUID kept in the data folder,
/// quitting closes the window, and the online check asks the OS for a usable network interface (a local query
/// that never waits on the network). <see cref="ForceOffline"/> (--offline) makes it answer no.
/// </summary>
public sealed class DesktopBridge : IDeviceBridge
{
    public bool ForceOffline { get; set; }

    public bool IsOnline()
    {
        if (ForceOffline) return false;
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception e)
        {
            Log.Warn("[bridge] online check failed: " + e.Message);
            return false;
        }
    }

    // The process runs in the invariant culture; the OS language was recorded at start-up.
    public string GetLanguage() => App.SystemLanguage;

    public string GetCountryAlpha3()
    {
        try { return CountryOf(CultureInfo.GetCultureInfo(App.SystemLanguage)); }
        catch (CultureNotFoundException) { return ""; }
    }

    /// <summary>The alpha-3 country of a culture; "" for a neutral or invariant culture.</summary>
    public static string CountryOf(CultureInfo culture)
    {
        try { return string.IsNullOrEmpty(culture.Name) ? "" : new RegionInfo(culture.Name).ThreeLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    public string GetDeviceId() => App.DeviceId;

    public void Quit() => App.Quit();
}

/// <summary>Scriptable bridge stand-in: tests and headless runs set what it answers and see what was asked.</summary>
public sealed class LocalBridge : IDeviceBridge
{
    public bool Online { get; set; } = true;
    public string Language { get; set; } = "en-US";
    public string Country { get; set; } = "USA";

    /// <summary>The device id answered; the data folder's GUID when null.</summary>
    public string? DeviceId { get; set; }

    /// <summary>How many times the game asked to quit.</summary>
    public int Quits { get; private set; }

    public bool IsOnline() => Online;
    public string GetLanguage() => Language;
    public string GetCountryAlpha3() => Country;
    public string GetDeviceId() => DeviceId ?? App.DeviceId;

    public void Quit()
    {
        Quits++;
        App.Quit();
    }
}

/// <summary>The game's calls into the device bridge, with the bridge's own log lines.</summary>
public static class Native_Brige
{
    /// <summary>Save key of an adopted device id (a server restore); "null" when none.</summary>
    public const string UuidKey = "uuid";

    /// <summary>The device has a network connection (no when the check fails or the launch is offline).</summary>
    public static bool isOnline()
    {
        try
        {
            var online = GameServices.Bridge.IsOnline();
            Log.Info("Complete_isOnline");
            return online;
        }
        catch (Exception e)
        {
            // A failed check is no proof of a connection: answer offline.
            Log.Error("isOnline Err:" + e.Message);
            return false;
        }
    }

    public static string GetLanguage() => Guard("GetLanguage", () => GameServices.Bridge.GetLanguage());

    public static string GetCountry_ISO_3166_1() => Guard("GetCountry_ISO_3166_1", () => GameServices.Bridge.GetCountryAlpha3());

    /// <summary>The saved "uuid" when one was adopted; otherwise the device's own id (not stored).</summary>
    public static string GetUUID()
    {
        var saved = SecurityPlayerPrefs.GetString(UuidKey, "null");
        if (saved != "null") return saved;
        try { return GameServices.Bridge.GetDeviceId(); }
        catch (Exception e)
        {
            Log.Error("GetUUID Err:" + e.Message);
            return "";
        }
    }

    /// <summary>Adopts another device id (a server restore) and flushes the store.</summary>
    public static void SetUUID(string uuid)
    {
        SecurityPlayerPrefs.SetString(UuidKey, uuid);
        SecurityPlayerPrefs.Save();
    }

    /// <summary>Drops the push subscriptions, then closes the game.</summary>
    public static void Application_Quit()
    {
        FirebaseManager.Instance.destroyEventHandler();
        try
        {
            GameServices.Bridge.Quit();
            Log.Info("Complete_Application_Quit");
        }
        catch (Exception e) { Log.Error("Application_Quit Err:" + e.Message); }
    }

    /// <summary>The maker's page of the app store (a setting).</summary>
    public static string MoreGameLink = "https://play.google.com/store/apps/developer?id=Threematch";

    /// <summary>Opens the maker's store page.</summary>
    public static void CallMoreGame() => App.OpenLink(MoreGameLink);

    /// <summary>The game's own page of the app store, built from the package identifier (a setting).</summary>
    public static string StoreListingLink = "https://play.google.com/store/apps/details?id=" + App.PackageId;

    /// <summary>The tracking permission of the other mobile platform: none here.</summary>
    public static eIDFA Get_IDFA() => eIDFA.none;

    /// <summary>Asks for the tracking permission of the other mobile platform: nothing to ask here.</summary>
    public static void Request_IDFA() { }

    private static string Guard(string name, Func<string> call)
    {
        try
        {
            var value = call() ?? "";
            Log.Info("Complete_" + name);
            return value;
        }
        catch (Exception e)
        {
            Log.Error(name + " Err:" + e.Message);
            return "";
        }
    }
}

/// <summary>Advertising-tracking permission states of the other mobile platform.</summary>
public enum eIDFA { none = -1, notDetermined = 0, restricted = 1, denied = 2, authorized = 3 }

/// <summary>The second plug-in's start, pause and resume hooks. The desktop has no such plug-in: the calls are logged no-ops.</summary>
public sealed class PluginManager
{
    private static PluginManager? _instance;

    /// <summary>The one instance, made on first use.</summary>
    public static PluginManager GetInstance() => _instance ??= new PluginManager();

    public void ADB_start() => Log.Info("ADB_start jc null");
    public void ADB_resume() { }
    public void ADB_pause() { }
    public void ADB_setUserID(string strID) { }
    public void ADB_setFTE(string strEvent) { }
    public void ADB_setRET(string strEvent) { }
    public void ADB_setPurchase(string orderID, string productID, string productName, int price, string categoryStr) { }
}

/// <summary>The social-network manager the game does not use: always logged out, every call empty.</summary>
public static class FaceBook_Manager
{
    /// <summary>Always false: the options popup labels its social button "Login".</summary>
    public static bool isLoggedIn => false;

    /// <summary>Does nothing; <paramref name="onComplete"/> is never called.</summary>
    public static void FBLogin(Action<bool, string>? onComplete = null) { }

    public static void FBLogout() { }
    public static void ShareLink() { }
    public static void InitCallback() { }
}

/// <summary>Folder names of the plug-ins; nothing reads them.</summary>
public static class BrivoPlugins
{
    public const string RootFolder = "_Brivo_Plugins/";
    public const string IgaworksIOSFolder = RootFolder + "IgaworksIOS/";
}
