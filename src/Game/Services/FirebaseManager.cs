using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Analytics event names; the member's text is the event name sent.</summary>
public enum FB_EVENT_NAME
{
    NONE = 0, AD = 1, STAGE = 2, STAGE_LEVEL = 3, PURCHASE = 4, PLAY_TIME = 5,
    STAGE_10_CLEAR = 6, STAGE_15_CLEAR = 7, STAGE_30_CLEAR = 8, STAGE_40_CLEAR = 9, STAGE_50_CLEAR = 10,
    STAGE_60_CLEAR = 11, STAGE_70_CLEAR = 12, STAGE_80_CLEAR = 13, STAGE_90_CLEAR = 14, STAGE_100_CLEAR = 15,
    STAGE_110_CLEAR = 16, STAGE_120_CLEAR = 17, STAGE_130_CLEAR = 18, STAGE_140_CLEAR = 19, STAGE_150_CLEAR = 20,
    retention_d3 = 21, Interstital_AD_Click = 22, Reward_AD_5_Count = 23,
}

/// <summary>Analytics parameter names; the member's text is the parameter name sent.</summary>
public enum FB_EVENT_PARAM_NAME
{
    NONE = 0, location = 1, behavior = 2, move = 3, score = 4, star = 5, useitem = 6, user = 7, newuser = 8,
    sale = 9, not_sale = 10, playnewbie = 11, playuser = 12,
}

/// <summary>One analytics event as it would be sent: name, one parameter and its value.</summary>
public readonly record struct AnalyticsEvent(string Name, string Parameter, object Value)
{
    /// <summary>An event of several parameters (an advert impression) holds them here, in order; none for the one-parameter form.</summary>
    public IReadOnlyList<KeyValuePair<string, object>>? Parameters { get; init; }

    public override string ToString() => Describe("");

    /// <summary>The event's text ("name parameter=value", invariant) after <paramref name="prefix"/>, made as one string.</summary>
    public string Describe(string prefix) => Parameters is { } ps
        ? string.Create(CultureInfo.InvariantCulture, $"{prefix}{Name} {string.Join(", ", ps.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")))}")
        : string.Create(CultureInfo.InvariantCulture, $"{prefix}{Name} {Parameter}={Value}");
}

/// <summary>
/// The analytics and attribution facade: renders every event as the services receive it, hands it to
/// <see cref="GameServices.Analytics"/>, writes it to the log and keeps it in <see cref="Events"/> (attribution
/// tokens in <see cref="AttributionEvents"/>). It also measures play periods, relays push tokens and reads the
/// A/B flag. Nothing here reports a failure to the caller.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>
{
    private readonly RecordList<AnalyticsEvent> _events = new();
    private readonly RecordList<string> _attribution = new();

    /// <summary>The analytics events logged since this facade was made, in order: the newest ones only, and the count of all.</summary>
    public RecordList<AnalyticsEvent> Events => _events;

    /// <summary>The attribution event tokens tracked since this facade was made, in order: the newest ones only, and the count of all.</summary>
    public RecordList<string> AttributionEvents => _attribution;

    /// <summary>Whether the game's test mode is on (event names then end in "_test").</summary>
    public static Func<bool>? IsCheatModeOn;

    /// <summary>Forgets the recorded events.</summary>
    public void ClearRecorded()
    {
        _events.Clear();
        _attribution.Clear();
    }

    /// <summary>The stage category: "stage_" and the number padded to 5 digits; empty for a negative stage.</summary>
    public static string StageCategory(int stageindex)
    {
        if (stageindex < 0) return "";
        // Several events a stage name its category: each world stage's text is made once.
        if (stageindex < Categories.Length) return Categories[stageindex] ??= MakeCategory(stageindex);
        return MakeCategory(stageindex);
    }

    private static string MakeCategory(int stageindex) => "stage_" + stageindex.ToString("D5", CultureInfo.InvariantCulture);

    private static readonly string?[] Categories = new string?[1024];

    // "stage_NNNNN_param" of the per-stage parameters, made once per stage and parameter (world stages only).
    private static readonly Dictionary<(int Stage, FB_EVENT_PARAM_NAME Param), string> PerStageNames = new();

    private static string PerStageName(string category, int stageindex, FB_EVENT_PARAM_NAME param, string paramName)
    {
        if (stageindex < 0 || stageindex >= Categories.Length) return category + "_" + paramName;
        lock (PerStageNames)
        {
            if (!PerStageNames.TryGetValue((stageindex, param), out var name))
                PerStageNames[(stageindex, param)] = name = category + "_" + paramName;
            return name;
        }
    }

    /// <summary>The stage category of a stage number (see <see cref="StageCategory"/>).</summary>
    public static string GetCategoryStage(int stage) => StageCategory(stage);

    /// <summary>Hands one event with a text parameter straight to the analytics service.</summary>
    public void logEventWithParametersString(string name, string paramName, string value) => Send(new AnalyticsEvent(name, paramName, value ?? ""));

    /// <summary>Hands one event with a whole-number parameter straight to the analytics service.</summary>
    public void logEventWithParametersInt(string name, string paramName, int value) => Send(new AnalyticsEvent(name, paramName, (long)value));

    /// <summary>Hands one event with a decimal parameter straight to the analytics service (sent as a double).</summary>
    public void logEventWithParametersFloat(string name, string paramName, float value) => Send(new AnalyticsEvent(name, paramName, (double)value));

    /// <summary>Hands one event with a decimal parameter straight to the analytics service.</summary>
    public void logEventWithParametersDouble(string name, string paramName, double value) => Send(new AnalyticsEvent(name, paramName, value));

    private void Send(AnalyticsEvent e)
    {
        _events.Add(e);
        Log.Info(e.Describe("Analytics :: "));
        GameServices.Analytics.LogEvent(e);
    }

    /// <summary>Logs an event with several parameters, in the order given (the advert impression's six).</summary>
    public void logEventWithParameters(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Send(new AnalyticsEvent(name, "", "") { Parameters = parameters });

    /// <summary>Renders one event with one parameter as the analytics services receive it, and records it.</summary>
    public void logEvent<T>(FB_EVENT_NAME eventName, FB_EVENT_PARAM_NAME eventParamName, T param, int stageindex)
    {
        var name = eventName.ToString();
        if (IsCheatModeOn?.Invoke() ?? CheatModeOfGame()) name += "_test";
        var category = StageCategory(stageindex);
        var paramName = eventParamName.ToString();

        AnalyticsEvent e;
        switch (param)
        {
            case int or long or short:
                var n = Convert.ToInt64(param, CultureInfo.InvariantCulture);
                var perStage = eventParamName is FB_EVENT_PARAM_NAME.move or FB_EVENT_PARAM_NAME.score
                    or FB_EVENT_PARAM_NAME.star or FB_EVENT_PARAM_NAME.useitem;
                e = new AnalyticsEvent(name, perStage ? PerStageName(category, stageindex, eventParamName, paramName) : paramName, n);
                break;
            case string text:
                e = eventParamName == FB_EVENT_PARAM_NAME.behavior
                    ? new AnalyticsEvent(name, category, text)
                    : new AnalyticsEvent(name, paramName, text + category);
                break;
            case float or double:
                e = new AnalyticsEvent(name, paramName, Convert.ToDouble(param, CultureInfo.InvariantCulture));
                break;
            default:
                // The services take whole numbers, texts and decimals only; anything else (a bool) is not sent.
                return;
        }
        Send(e);
    }

    private static bool CheatModeOfGame()
    {
        var gm = GameManager.Instance;
        return gm != null && GameObjects.InScene(gm) && gm.isCheatModeOn;
    }

    /// <summary>Tracks an attribution event by its token, and records it.</summary>
    public void TrackAttributionEvent(string token)
    {
        _attribution.Add(token ?? "");
        Log.Info("Attribution :: " + token);
        GameServices.Analytics.TrackAttribution(token ?? "");
    }

    // ---------------------------------------------------------------- push messaging

    private IPushService? _push;

    /// <summary>Subscribes the push handlers once (the hub's start); a second call changes nothing.</summary>
    public void Init()
    {
        if (_push != null) return;
        _push = GameServices.Push;
        _push.TokenReceived += OnTokenReceived;
        _push.MessageReceived += OnMessageReceived;
    }

    /// <summary>Removes both push subscriptions (before quitting).</summary>
    public void destroyEventHandler()
    {
        if (_push == null) return;
        _push.TokenReceived -= OnTokenReceived;
        _push.MessageReceived -= OnMessageReceived;
        _push = null;
    }

    /// <summary>A new registration token goes to the attribution side; its value is never logged.</summary>
    public void OnTokenReceived(string token)
    {
        GameServices.Analytics.SetPushToken(token);
        Log.Info("Received Registration Token");
    }

    public void OnMessageReceived(string sender) => Log.Info("Received a new message from: " + sender);

    // ---------------------------------------------------------------- play period

    private DateTime start_session_time;
    private bool is_start_session_check;

    /// <summary>Starts a play period at the network time; offline, or without a trusted time, nothing changes.</summary>
    public void startSessionTime()
    {
        if (!Native_Brige.isOnline()) return;
        var now = NetworkTime.Now;
        if (!now.Trusted) return;
        is_start_session_check = true;
        start_session_time = now.Utc;
    }

    /// <summary>Ends a play period: "PLAY_TIME" with its seconds (newuser or user). The start stays recorded.</summary>
    public void endSessionTime()
    {
        if (!Native_Brige.isOnline() || !is_start_session_check) return;
        var now = NetworkTime.Now;
        if (!now.Trusted) return;
        var elapsed = (now.Utc - start_session_time).TotalSeconds;
        var first = GameData.Current?.GamePlayFirst ?? SecurityPlayerPrefs.GetBool(GameData.Keys.GamePlayFirst, true);
        logEvent(FB_EVENT_NAME.PLAY_TIME, first ? FB_EVENT_PARAM_NAME.newuser : FB_EVENT_PARAM_NAME.user, elapsed, -1);
    }

    // ---------------------------------------------------------------- A/B flag

    /// <summary>Save key of the A/B flag once it is fixed.</summary>
    public const string TestAbKey = "TESTAB";

    /// <summary>The A/B flag (true until the remote configuration or a saved value says otherwise).</summary>
    public static bool Test_A = true;

    /// <summary>
    /// Reads the saved flag, or fetches it from the remote configuration when online; <paramref name="endCallback"/>
    /// runs at once when nothing is fetched, else on a later frame (not at all when activation fails).
    /// </summary>
    public void FetchDataAsync(Action? endCallback)
    {
        var saved = SecurityPlayerPrefs.GetString(TestAbKey, "");
        if (saved.Length > 0)
        {
            if (bool.TryParse(saved, out var v)) Test_A = v;
            endCallback?.Invoke();
            return;
        }
        if (!Native_Brige.isOnline())
        {
            SecurityPlayerPrefs.SetString(TestAbKey, Test_A ? "True" : "False");
            endCallback?.Invoke();
            return;
        }
        var defaults = new Dictionary<string, object> { ["ATTConfig"] = 0 };
        GameServices.RemoteConfig.Fetch(defaults, (status, reason) => LoadRemoteConfigData(status, reason, endCallback));
    }

    private static void LoadRemoteConfigData(RemoteFetchStatus status, string reason, Action? endCallback)
    {
        try
        {
            switch (status)
            {
                case RemoteFetchStatus.Success:
                    GameServices.RemoteConfig.Activate(ok =>
                    {
                        if (!ok)
                        {
                            Log.Info("[fb]LastFetchStatus.Success.ActivateAsync Status: Faulted");
                            return;
                        }
                        Log.Info("Remote data loaded and ready.");
                        Test_A = GameServices.RemoteConfig.GetBool("ATTConfig");
                        SecurityPlayerPrefs.SetString(TestAbKey, Test_A ? "True" : "False");
                        Log.Info("[fb]A/B TEST: " + Test_A);
                        endCallback?.Invoke();
                    });
                    break;
                case RemoteFetchStatus.Failure:
                    Log.Error("[fb] remote config fetch failed: " + reason);
                    endCallback?.Invoke();
                    break;
                default:
                    Log.Info("Latest Fetch call still pending.");
                    endCallback?.Invoke();
                    break;
            }
        }
        catch (Exception e) { Log.Error("[fb]LoadRemoteConfigData _e: " + e.Message); }
    }
}
