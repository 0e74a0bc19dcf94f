using System.Globalization;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Where analytics and attribution events go once the facade has rendered them.</summary>
public interface IAnalyticsService
{
    /// <summary>Takes one rendered event; never throws to the caller.</summary>
    void LogEvent(AnalyticsEvent e);

    /// <summary>Takes one attribution event token.</summary>
    void TrackAttribution(string token);

    /// <summary>Takes the push registration token for the attribution side.</summary>
    void SetPushToken(string token);

    /// <summary>
    /// Asks for the analytics side's data-privacy page; one of the two answers comes on a later frame, on the main
    /// thread. A service without such a page answers the failure.
    /// </summary>
    void RequestDataPrivacyUrl(Action<string> onSuccess, Action<string> onFailure) =>
        MainThread.Post(() => onFailure("no data privacy page"));
}

/// <summary>
/// The local analytics stand-in: every event is one JSON line in "analytics.jsonl" of the data folder, e.g.
/// {"event":"STAGE","param":"stage_00001","value":"begin"}; numbers stay numbers. Attribution tokens are lines
/// {"attribution":"k2m7qa"}; a push token is only noted as {"push_token":true} (its value is not kept).
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly string? _folder;

    /// <summary>Writes into <paramref name="folder"/>, or the data folder of the running host when null.</summary>
    public JsonLinesAnalytics(string? folder = null) => _folder = folder;

    /// <summary>The file the lines go to.</summary>
    public string FilePath
    {
        get
        {
            // The data folder can change between hosts: the path is made again only when it did.
            var folder = _folder ?? App.DataFolder;
            var known = _path;
            if (known != null && ReferenceEquals(known.Item1, folder)) return known.Item2;
            var path = Path.Combine(folder, FileName);
            _path = Tuple.Create(folder, path);
            return path;
        }
    }

    // The folder and the path made from it, swapped as one reference.
    private Tuple<string, string>? _path;

    public void LogEvent(AnalyticsEvent e)
    {
        Append(e, static (w, e) =>
        {
            w.WriteString("event", e.Name);
            w.WriteString("param", e.Parameter);
            switch (e.Value)
            {
                case long n: w.WriteNumber("value", n); break;
                case int n: w.WriteNumber("value", n); break;
                case double d: w.WriteNumber("value", d); break;
                default: w.WriteString("value", Convert.ToString(e.Value, CultureInfo.InvariantCulture)); break;
            }
        });
    }

    public void TrackAttribution(string token) => Append(token, static (w, token) => w.WriteString("attribution", token));

    /// <summary>The stand-in's data-privacy page is the one of the options settings, given on the next frame.</summary>
    public void RequestDataPrivacyUrl(Action<string> onSuccess, Action<string> onFailure)
    {
        var url = OptionSettings.Current.DataPrivacyUrl;
        MainThread.Post(() => { if (string.IsNullOrEmpty(url)) onFailure("no data privacy page"); else onSuccess(url); });
    }

    public void SetPushToken(string token) => Append(!string.IsNullOrEmpty(token), static (w, given) => w.WriteBoolean("push_token", given));

    // One line's buffer and writer, kept: events come during play, and each would otherwise make both anew.
    private readonly MemoryStream _line = new();
    private Utf8JsonWriter? _writer;

    private void Append<T>(T state, Action<Utf8JsonWriter, T> body)
    {
        lock (_line)
        {
            try
            {
                _line.SetLength(0);
                var w = _writer ??= new Utf8JsonWriter(_line);
                w.Reset(_line);
                w.WriteStartObject();
                body(w, state);
                w.WriteEndObject();
                w.Flush();
                _line.WriteByte((byte)'\n');
                // The line goes to the file's end in one write, through a bare handle (no stream or buffer of its own).
                using var file = File.OpenHandle(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                RandomAccess.Write(file, _line.GetBuffer().AsSpan(0, (int)_line.Length), RandomAccess.GetLength(file));
            }
            catch (Exception ex)
            {
                // Analytics never stops play; the event is lost, the log says why.
                Log.Warn("[analytics] cannot write event: " + ex.Message);
            }
        }
    }
}

/// <summary>The push-messaging role: subscriptions for the registration token and for incoming messages.</summary>
public interface IPushService
{
    /// <summary>Raised on the main thread with a new registration token.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised on the main thread with the sender of a new message.</summary>
    event Action<string>? MessageReceived;
}

/// <summary>Scriptable push stand-in: a test or the dev host delivers a token or a message on a later frame.</summary>
public sealed class LocalPush : IPushService
{
    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;

    /// <summary>Number of handlers subscribed to the token and message events together.</summary>
    public int Subscribers => (TokenReceived?.GetInvocationList().Length ?? 0) + (MessageReceived?.GetInvocationList().Length ?? 0);

    /// <summary>Delivers a registration token on the next frame, as the service would.</summary>
    public void DeliverToken(string token) => MainThread.Post(() => TokenReceived?.Invoke(token));

    /// <summary>Delivers a message from <paramref name="sender"/> on the next frame.</summary>
    public void DeliverMessage(string sender) => MainThread.Post(() => MessageReceived?.Invoke(sender));
}

/// <summary>Outcome of a remote-configuration fetch.</summary>
public enum RemoteFetchStatus { Success, Failure, Pending }

/// <summary>The remote-configuration role: fetch, then activate, then read boolean values.</summary>
public interface IRemoteConfig
{
    /// <summary>Sets the defaults and fetches; the callback runs on a later frame with the status and a failure reason.</summary>
    void Fetch(IReadOnlyDictionary<string, object> defaults, Action<RemoteFetchStatus, string> done);

    /// <summary>Activates the fetched values; the callback runs on a later frame with whether it completed.</summary>
    void Activate(Action<bool> done);

    /// <summary>The boolean value of a key after activation (the default when the server sent none).</summary>
    bool GetBool(string key);
}

/// <summary>Scriptable remote-configuration stand-in: tests pick the fetch status, the activation result and the values.</summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public RemoteFetchStatus FetchStatus { get; set; } = RemoteFetchStatus.Success;
    public bool ActivateCompletes { get; set; } = true;

    /// <summary>Values the "server" hands out, over the defaults.</summary>
    public Dictionary<string, object> ServerValues { get; } = new(StringComparer.Ordinal);

    /// <summary>Number of fetches asked for.</summary>
    public int Fetches { get; private set; }

    public void Fetch(IReadOnlyDictionary<string, object> defaults, Action<RemoteFetchStatus, string> done)
    {
        Fetches++;
        foreach (var kv in defaults) _values[kv.Key] = kv.Value;
        var status = FetchStatus;
        MainThread.Post(() => done(status, status == RemoteFetchStatus.Failure ? "local stand-in refused the fetch" : ""));
    }

    public void Activate(Action<bool> done)
    {
        var ok = ActivateCompletes;
        if (ok) foreach (var kv in ServerValues) _values[kv.Key] = kv.Value;
        MainThread.Post(() => done(ok));
    }

    public bool GetBool(string key) => _values.TryGetValue(key, out var v) && v switch
    {
        bool b => b,
        int n => n != 0,
        long n => n != 0,
        string s => s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };
}

/// <summary>The A/B record of the remote configuration; nothing fills or reads it.</summary>
public sealed class FirebaseRemoteConfigData
{
    public sealed class ABTest
    {
        public string Key = "AB";
        public string value = "";
    }

    public ABTest _ABTest = new();
}

/// <summary>A package offer as remote storage would describe it; nothing uses it.</summary>
public sealed class FirebaseStorageData
{
    public sealed class PackageJson
    {
        public string Image = "", ProductId = "", Gold = "", Hammer = "", Boomb = "", Rainbow = "";

        public override string ToString() =>
            $"Image: {Image}, ProductId: {ProductId}, Gold: {Gold}, Hammer: {Hammer}, Boomb: {Boomb}, Rainbow: {Rainbow},";
    }
}

/// <summary>The second analytics role: started once with its API key (a setting); logs its versions.</summary>
public static class FlurryManager
{
    /// <summary>Where the key lives: the packed settings "Data/Analytics", field "flurryApiKey".</summary>
    public const string SettingsPath = "Data/Analytics";

    /// <summary>
    /// API key of the second analytics service (20 upper-case letters and digits), read from <see cref="SettingsPath"/>
    /// at <see cref="Start"/>; empty when the setting is missing (the service then stays off). Never logged.
    /// </summary>
    public static string FLURRY_API_KEY { get; private set; } = "";

    private static bool _started;

    /// <summary>Starts the local stand-in once; the key itself is never logged.</summary>
    public static void Start()
    {
        if (_started) return;
        _started = true;
        FLURRY_API_KEY = ReadKey();
        Log.Info("AgentVersion: 1");
        Log.Info("ReleaseVersion: local");
    }

    private static string ReadKey()
    {
        var text = Assets.LoadText(SettingsPath);
        if (text == null) { Log.Warn("Analytics settings missing: the second analytics service stays off"); return ""; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("flurryApiKey", out var k) && k.ValueKind == JsonValueKind.String)
                return k.GetString() ?? "";
        }
        catch (JsonException) { }
        Log.Warn("Analytics settings unreadable: the second analytics service stays off");
        return "";
    }
}
