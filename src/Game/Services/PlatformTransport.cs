using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Threematch.Engine;
using VostUtil;

namespace Threematch.Game;

/// <summary>
/// Account values of the server platform: endpoint, service name, pass phrase of the envelope, key and IV of the
/// backup blob, the time limit of one request and an optional trust anchor for the server certificate. Read from
/// the packed settings "Data/PlatformServer" (built-in values when missing). None of the secrets is ever logged.
/// </summary>
public sealed class PlatformSettings
{
    public const string ResourcePath = "Data/PlatformServer";

    [JsonPropertyName("url")] public string Url { get; set; } = "https://127.0.0.1:8443/kelmar";
    [JsonPropertyName("serviceName")] public string ServiceName { get; set; } = "glazebox";

    /// <summary>Pass phrase of the envelope, shared with the server.</summary>
    [JsonPropertyName("kelmarKey")] public string KelmarKey { get; set; } = "Gz7#qLm2vR";

    /// <summary>Key and IV of the backup blob: the same 16 ASCII characters, shared with the server.</summary>
    [JsonPropertyName("encryptKey")] public string EncryptKey { get; set; } = "Xk4pRw9tLm2bQz7c";

    [JsonPropertyName("timeoutSeconds")] public double TimeoutSeconds { get; set; } = 10;

    /// <summary>A certificate (PEM or DER) to trust as the only root for the server, instead of the system's roots.</summary>
    [JsonIgnore] public X509Certificate2? TrustAnchor { get; set; }

    public const int IvSize = 32;

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds > 0 ? TimeoutSeconds : 10);

    public static PlatformSettings BuiltIn => new();

    /// <summary>The packed settings, or the built-in values when missing or unreadable (logged without values).</summary>
    public static PlatformSettings Load() => PackedSettings.Load<PlatformSettings>(ResourcePath, "PlatformServer",
        static s => !string.IsNullOrEmpty(s.KelmarKey) && s.EncryptKey is { Length: 16 });

    /// <summary>The packed settings pointed at <paramref name="url"/>, trusting the certificate in <paramref name="caFile"/> when given.</summary>
    public static PlatformSettings FromLaunch(string url, string? caFile)
    {
        var s = Load();
        s.Url = url;
        if (caFile != null) s.TrustAnchor = LoadTrustAnchor(caFile);
        return s;
    }

    /// <summary>The one certificate (PEM or DER) of a trust-anchor file; throws when the file holds none.</summary>
    public static X509Certificate2 LoadTrustAnchor(string file) => X509CertificateLoader.LoadCertificateFromFile(file);
}

/// <summary>What a request brought back: the opened answer text, or a failure (transport, certificate, status, envelope).</summary>
public readonly record struct PlatformAnswer(bool Ok, string Text, string? Error)
{
    public static PlatformAnswer Fail(string error) => new(false, "", error);
}

/// <summary>The server platform's transport: one form post per request, one callback per request.</summary>
public interface IPlatformTransport
{
    /// <summary>
    /// Posts one request. <paramref name="done"/> runs exactly once, on the main thread on a later frame, with the
    /// answer or the failure; the caller's frame never waits for the network.
    /// </summary>
    void Post(int id, string function, string json, Action<PlatformAnswer> done);
}

/// <summary>
/// The HTTPS client of the server platform. The body is the form "serviceName=…&amp;function=…&amp;data=…&amp;length=…"
/// with the values not URL-encoded; data is the envelope of the request JSON and length its UTF-16 length. The
/// server certificate is validated as standard, or against the one trust anchor of the settings (chain, dates and
/// host name all still checked). Each request has the settings' time limit and runs off the main thread.
/// </summary>
public sealed class HttpsPlatformTransport : IPlatformTransport, IDisposable
{
    /// <summary>The line logged when a request fails.</summary>
    public const string FailureLog = "서버나 인터넷에 문제가 있습니다.";

    private readonly PlatformSettings _settings;
    private readonly HttpClient _http;

    /// <summary>The settings this client posts with.</summary>
    public PlatformSettings Settings => _settings;

    public HttpsPlatformTransport(PlatformSettings settings)
    {
        _settings = settings;
        var handler = new SocketsHttpHandler { UseProxy = false, ConnectTimeout = settings.Timeout };
        if (settings.TrustAnchor is { } anchor)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) => TrustedBy(anchor, cert, errors);
        }
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// The check of a server certificate against one trust anchor: the host name must match, and the chain must
    /// end in the anchor with valid dates. Every other error fails.
    /// </summary>
    public static bool TrustedBy(X509Certificate2 anchor, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (presented == null) return false;
        if ((errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var cert = new X509Certificate2(presented);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(cert);
    }

    /// <summary>The form body exactly as sent.</summary>
    public static string Body(string serviceName, string function, string envelope, string json) =>
        "serviceName=" + serviceName + "&function=" + function + "&data=" + envelope + "&length=" +
        json.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Post(int id, string function, string json, Action<PlatformAnswer> done)
    {
        Task.Run(async () =>
        {
            PlatformAnswer answer;
            try { answer = await ExchangeAsync(function, json).ConfigureAwait(false); }
            catch (Exception e) { answer = PlatformAnswer.Fail(e is OperationCanceledException ? "time limit reached" : e.Message); }
            MainThread.Post(() => done(answer));
        });
    }

    /// <summary>One exchange off the main thread; throws on any failure of the transport.</summary>
    public async Task<PlatformAnswer> ExchangeAsync(string function, string json)
    {
        var s = _settings;
        using var cts = new CancellationTokenSource(s.Timeout);
        var body = Encoding.UTF8.GetBytes(Body(s.ServiceName, function, VostCrypt.AESEncrypt256(json, s.KelmarKey, PlatformSettings.IvSize), json));
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await _http.PostAsync(s.Url, content, cts.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        if (bytes.Length == 0) return new PlatformAnswer(true, "request error : response length <= 0", null);
        var opened = VostCrypt.AESDecrypt256(Encoding.UTF8.GetString(bytes), s.KelmarKey, PlatformSettings.IvSize);
        // Zero padding is not marked: the NULs it leaves are not part of the answer.
        return new PlatformAnswer(true, opened.TrimEnd('\0'), null);
    }

    public void Dispose() => _http.Dispose();
}
