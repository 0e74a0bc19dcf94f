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

    /// <summary>
    /// The longest answer body read, in bytes. The largest answer of the six requests is a restore of a whole record
    /// (some tens of kilobytes once enciphered) or a long mail list; 4 MiB leaves ample room. A longer body fails
    /// the request, and is never read to its end.
    /// </summary>
    [JsonPropertyName("maxAnswerBytes")] public int MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    public const int DefaultMaxAnswerBytes = 4 << 20;

    /// <summary>The answer bound in use (the default when the setting is not a positive number).</summary>
    [JsonIgnore] public int AnswerLimit => MaxAnswerBytes > 0 ? MaxAnswerBytes : DefaultMaxAnswerBytes;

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

/// <summary>Why a request failed, as the player is told: no server was reached, or one answered but not usably.</summary>
public enum PlatformFailure
{
    None = 0,
    /// <summary>No answer came: name look-up, connection, certificate refused, time limit before any answer.</summary>
    Unreachable = 1,
    /// <summary>The server answered, but badly: an error status, too long, cut short, not an envelope, bad MAC, unreadable.</summary>
    BadAnswer = 2,
}

/// <summary>What a request brought back: the opened answer text, or a failure with its reason and kind.</summary>
public readonly record struct PlatformAnswer(bool Ok, string Text, string? Error)
{
    /// <summary>Whether the failure was no answer at all or a bad one (none for an answer).</summary>
    public PlatformFailure Failure { get; init; }

    /// <summary>A request that reached no server.</summary>
    public static PlatformAnswer Fail(string error) => new(false, "", error) { Failure = PlatformFailure.Unreachable };

    /// <summary>A request the server answered, but not with anything usable.</summary>
    public static PlatformAnswer Bad(string error) => new(false, "", error) { Failure = PlatformFailure.BadAnswer };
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

    // The reason of the last certificate refusal, told by the validation callback to the request it failed.
    private volatile string? _certificateReason;

    public HttpsPlatformTransport(PlatformSettings settings)
    {
        _settings = settings;
        var handler = new SocketsHttpHandler { UseProxy = false, ConnectTimeout = settings.Timeout };
        var anchor = settings.TrustAnchor;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
        {
            // The standard check (or the anchor's); only the reason of a refusal is kept for the log.
            var reason = anchor != null ? AnchorRefusal(anchor, cert, errors) : StandardRefusal(chain, errors);
            if (reason != null) _certificateReason = reason;
            return reason == null;
        };
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = settings.AnswerLimit };
    }

    /// <summary>
    /// The check of a server certificate against one trust anchor: the host name must match, and the chain must
    /// end in the anchor with valid dates. Every other error fails.
    /// </summary>
    public static bool TrustedBy(X509Certificate2 anchor, X509Certificate? presented, SslPolicyErrors errors) =>
        AnchorRefusal(anchor, presented, errors) == null;

    /// <summary>Why a certificate fails the anchor's check, or none when it passes.</summary>
    public static string? AnchorRefusal(X509Certificate2 anchor, X509Certificate? presented, SslPolicyErrors errors)
    {
        if (presented == null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return "the server sent no certificate";
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return "the certificate does not name this host";
        using var cert = new X509Certificate2(presented);
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(cert) ? null : "not trusted by the configured root: " + ChainReason(chain);
    }

    /// <summary>Why a certificate fails the platform's standard check, or none when it passes.</summary>
    private static string? StandardRefusal(X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return null;
        var parts = new List<string>();
        if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) parts.Add("the server sent no certificate");
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) parts.Add("the certificate does not name this host");
        if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0) parts.Add("chain: " + (chain != null ? ChainReason(chain) : "not trusted"));
        return string.Join("; ", parts);
    }

    private static string ChainReason(X509Chain chain)
    {
        var status = chain.ChainStatus.Where(s => s.Status != X509ChainStatusFlags.NoError)
            .Select(s => s.Status + (string.IsNullOrWhiteSpace(s.StatusInformation) ? "" : " (" + s.StatusInformation.Trim() + ")")).Distinct().ToList();
        return status.Count > 0 ? string.Join(", ", status) : "not trusted";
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
            // Anything else (a malformed endpoint, say) still answers the request exactly once.
            catch (Exception e) { answer = PlatformAnswer.Fail(Innermost(e)); }
            MainThread.Post(() => done(answer));
        });
    }

    /// <summary>
    /// One exchange off the main thread. Every failure of the network or the answer comes back with its reason (the
    /// certificate error, the status, the length, the envelope fault) and whether a server answered at all. The body is read
    /// in 4096-byte pieces and never past <see cref="PlatformSettings.AnswerLimit"/>.
    /// </summary>
    public async Task<PlatformAnswer> ExchangeAsync(string function, string json)
    {
        var s = _settings;
        var limit = s.AnswerLimit;
        using var cts = new CancellationTokenSource(s.Timeout);
        var answered = false;
        try
        {
            var body = Encoding.UTF8.GetBytes(Body(s.ServiceName, function, VostCrypt.AESEncrypt256(json, s.KelmarKey, PlatformSettings.IvSize), json));
            using var request = new HttpRequestMessage(HttpMethod.Post, s.Url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            answered = true;
            if (!response.IsSuccessStatusCode)
                return PlatformAnswer.Bad($"status {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength is { } announced && announced > limit)
                return PlatformAnswer.Bad($"answer of {announced} bytes is over the limit of {limit} bytes, not read");
            var bytes = await ReadBounded(response, limit, cts.Token).ConfigureAwait(false);
            if (bytes == null) return PlatformAnswer.Bad($"answer longer than the limit of {limit} bytes, reading stopped");
            if (bytes.Length == 0) return PlatformAnswer.Bad("empty answer (response length <= 0)");
            string? opened;
            try { opened = VostCrypt.Open(Encoding.UTF8.GetString(bytes), s.KelmarKey, PlatformSettings.IvSize); }
            catch (System.Security.Cryptography.CryptographicException e) { return PlatformAnswer.Bad("not an answer envelope: " + e.Message); }
            if (opened == null) return PlatformAnswer.Bad("the answer's MAC does not match");
            // Zero padding is not marked: the NULs it leaves are not part of the answer.
            return new PlatformAnswer(true, opened.TrimEnd('\0'), null);
        }
        catch (OperationCanceledException)
        {
            var limitText = s.Timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
            return answered
                ? PlatformAnswer.Bad("time limit reached: the answer was not whole within " + limitText)
                : PlatformAnswer.Fail("time limit reached: no answer within " + limitText);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Security.Authentication.AuthenticationException)
        {
            var reason = Describe(e);
            return answered ? PlatformAnswer.Bad("the answer was cut short: " + reason) : PlatformAnswer.Fail(reason);
        }
    }

    // The body in 4096-byte pieces; none as soon as it runs past the limit (the rest is never read).
    private static async Task<byte[]?> ReadBounded(HttpResponseMessage response, int limit, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var chunk = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return memory.ToArray();
            if (memory.Length + n > limit) return null;
            memory.Write(chunk, 0, n);
        }
    }

    // The reason under the client's wrapping ("see inner exception"): the certificate's own refusal when there was
    // one, else the innermost message.
    private string Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is System.Security.Authentication.AuthenticationException)
            {
                var why = Interlocked.Exchange(ref _certificateReason, null);
                return "certificate refused: " + (why ?? Innermost(x));
            }
        }
        return Innermost(e);
    }

    private static string Innermost(Exception e)
    {
        var x = e;
        while (x.InnerException != null) x = x.InnerException;
        return x.Message;
    }

    public void Dispose() => _http.Dispose();
}
