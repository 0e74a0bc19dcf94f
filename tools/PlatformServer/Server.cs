/*
 * Plays the server side of the game's platform protocol on loopback, with its state in files under
 * one folder. StartAsync loads or makes the certificate and sends each POST to Handle, which
 * unpacks the form, decrypts the request and checks its length. Answer then does the work under
 * one lock and returns JSON, which Handle encrypts and sends. Malformed requests get status 400
 * and unknown functions 404, while a refusal such as a used coupon is a normal encrypted answer
 * with success false. The fault paths do the same work and spoil only the reply.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Threematch.Engine;
using Threematch.Game;
using VostUtil;

namespace Threematch.PlatformServer;

/// <summary>
/// A small server platform for the game: HTTPS on loopback with a self-signed certificate made at first start,
/// records kept as files in one folder. It answers getMailList, sendMail, deleteMail, confirmCoupon,
/// userDataBackup and userDataRestore, reading the form body as the client sends it (not URL-decoded).
/// </summary>
public sealed class Server : IAsyncDisposable
{
    /// <summary>
    /// Holds the private key too; the PEM file beside it carries only the public part.
    /// </summary>
    public const string CertificateFile = "server.pfx";
    public const string CertificatePem = "server.crt";

    /// <summary>
    /// The records keep their data in public fields, as Coupon does, and the serializer skips
    /// fields unless told to include them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private readonly PlatformSettings _settings;
    private readonly string _folder;
    /// <summary>
    /// Requests can run at the same time; holding this over a whole read, change and write keeps
    /// two of them from overwriting each other's mail or coupon use.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Null until StartAsync has succeeded.
    /// </summary>
    private WebApplication? _app;

    /// <summary>When set, the paths "/fault/badmac", "/fault/garbage", "/fault/huge" and "/fault/slow" misbehave on purpose (the self-test only).</summary>
    public bool Faults { get; init; }

    /// <summary>How long "/fault/slow" waits before it answers.</summary>
    public TimeSpan SlowDelay { get; init; } = TimeSpan.FromSeconds(3);

    public Server(string folder, PlatformSettings settings)
    {
        // Made absolute once, so a later change of the working directory does not move the
        // records.
        _folder = Path.GetFullPath(folder);
        _settings = settings;
        Directory.CreateDirectory(_folder);
    }

    /// <summary>The base URL once started, e.g. "https://127.0.0.1:8443".</summary>
    public string Url { get; private set; } = "";

    /// <summary>The server's certificate (public part) as PEM, for --server-ca.</summary>
    public string CertificatePath => Path.Combine(_folder, CertificatePem);

    /// <summary>The certificate of this folder, made (self-signed for localhost and 127.0.0.1) at the first start.</summary>
    public X509Certificate2 Certificate()
    {
        var pfx = Path.Combine(_folder, CertificateFile);
        // Reusing the stored certificate keeps a client's copy of the PEM file valid across
        // restarts.
        if (File.Exists(pfx)) return X509CertificateLoader.LoadPkcs12FromFile(pfx, null);
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        // Marked as not being a certificate authority, as a critical extension.
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // This identifier limits the certificate's use to server authentication.
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        // Begins a day in the past, so a clock that runs slightly behind still accepts it.
        using var cert = req.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        var pkcs12 = cert.Export(X509ContentType.Pkcs12);
        File.WriteAllBytes(pfx, pkcs12);
        File.WriteAllText(CertificatePath, cert.ExportCertificatePem() + "\n");
        // Loaded from the exported bytes so that the result has its own key, as cert and key are
        // disposed on return.
        return X509CertificateLoader.LoadPkcs12(pkcs12, null);
    }

    /// <summary>Starts listening on loopback at <paramref name="port"/> (0: a free port).</summary>
    public async Task StartAsync(int port)
    {
        var cert = Certificate();
        // Covers a folder whose PEM file was removed while the stored certificate stayed.
        if (!File.Exists(CertificatePath)) File.WriteAllText(CertificatePath, cert.ExportCertificatePem() + "\n");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, o => o.UseHttps(cert)));
        var app = builder.Build();
        // Catches a POST to any path, so "/kelmar" is only a convention; Handle looks at the path
        // just for the faults.
        app.MapPost("/{**path}", Handle);
        await app.StartAsync();
        _app = app;
        // With port 0 the real port is known only after the start, so the address is read back
        // from the server.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
    }

    private async Task Handle(HttpContext ctx)
    {
        // The body is read raw because ordinary form reading would decode it and turn the "+" of
        // Base64 into a space.
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var fields = ParseForm(body);
        var path = ctx.Request.Path.Value ?? "";
        // A missing field and a wrong service name get the same bare 400, before anything is
        // decrypted.
        if (!fields.TryGetValue("serviceName", out var service) || service != _settings.ServiceName
            || !fields.TryGetValue("function", out var function) || !fields.TryGetValue("data", out var data))
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        string json;
        // Trailing zero characters are cut before the length check below. A failed decryption
        // becomes an empty text, which that check turns into a 400.
        try { json = VostCrypt.AESDecrypt256(data, _settings.KelmarKey, PlatformSettings.IvSize).TrimEnd('\0'); }
        catch (CryptographicException) { json = ""; }
        // The length counts characters of the decrypted JSON, not bytes: {"page":1} must come with
        // "10".
        if (json.Length == 0 || !fields.TryGetValue("length", out var length) || length != json.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            // A broken or forged request envelope, or a length that does not match.
            ctx.Response.StatusCode = 400;
            return;
        }
        string answer;
        // Unreadable JSON, an empty record or a null where a value is required is the client's
        // error and gives 400; other exceptions, such as a disk failure, pass through.
        try { answer = Answer(function, json); }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        // Only an unknown function yields an empty answer, since a serialized record has at least
        // some text.
        if (answer.Length == 0)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // Built before the faults are applied, so on a fault path a mail or coupon has already
        // been changed on disk.
        var envelope = VostCrypt.AESEncrypt256(answer, _settings.KelmarKey, PlatformSettings.IvSize);
        if (Faults && path == "/fault/badmac")
        {
            var bytes = Convert.FromBase64String(envelope);
            // Flipping one bit leaves valid Base64 of the same length, so the damage does not show
            // in the envelope's form.
            bytes[^1] ^= 0x01;
            envelope = Convert.ToBase64String(bytes);
        }
        // The wait ends early if the client hangs up.
        if (Faults && path == "/fault/slow") await Task.Delay(SlowDelay, ctx.RequestAborted);
        if (Faults && path == "/fault/garbage") envelope = "<html>not an envelope</html>";
        if (Faults && path == "/fault/huge")
        {
            await HugeBody(ctx);
            return;
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(envelope);
    }

    /// <summary>Bytes "/fault/huge" sends (with no length announced) unless the client hangs up first.</summary>
    public const long HugeBodyLength = 1L << 30;

    /// <summary>Body bytes "/fault/huge" wrote before the client hung up or the whole body was out.</summary>
    public long HugeBytesSent => Interlocked.Read(ref _hugeSent);

    /// <summary>
    /// Written by request handlers and read from other threads, hence Interlocked. It is never
    /// reset, so it sums up the huge answers of this server's lifetime.
    /// </summary>
    private long _hugeSent;

    // A 1 GiB answer in 64 KiB pieces, chunked (no length), for the client's answer bound.
    private async Task HugeBody(HttpContext ctx)
    {
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        // 16384 of these blocks make up the 1 GiB; one block is reused, so the server's own memory
        // stays small.
        var block = new byte[64 * 1024];
        Array.Fill(block, (byte)'A');
        try
        {
            for (long sent = 0; sent < HugeBodyLength && !ctx.RequestAborted.IsCancellationRequested; sent += block.Length)
            {
                await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
                // Counted after the write returns, so a block cut off by the client is left out.
                Interlocked.Add(ref _hugeSent, block.Length);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading.
        }
    }

    /// <summary>The form fields split at "&amp;" and the first "=", values left exactly as sent (Base64 "+", "/", "=" intact).</summary>
    public static Dictionary<string, string> ParseForm(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            // Skips a piece without "=" or without a name. From "data=ab+c==&x" comes one field,
            // data, with the value "ab+c==".
            if (eq <= 0) continue;
            // The first of two fields with the same name wins.
            fields.TryAdd(pair[..eq], pair[(eq + 1)..]);
        }
        return fields;
    }

    /// <summary>
    /// Runs one function on the decrypted JSON and returns the answer as JSON, or an empty text for
    /// an unknown name. The lock spans the whole call, so the file helpers below need none of their
    /// own.
    /// </summary>
    private string Answer(string function, string json)
    {
        lock (_gate)
        {
            switch (function)
            {
                case "getMailList":
                {
                    var req = Parse<MailList>(json);
                    var box = Box(req.userId);
                    // Pages count from 1, and anything lower is read as 1. With listCount 20, page
                    // 2 skips 20 mails and returns the next 20; a page past the end is an empty
                    // list.
                    var page = Math.Max(1, req.page);
                    var count = Math.Clamp(req.listCount, 1, 100);
                    return Write(new Rev_mailList { result = box.Skip((page - 1) * count).Take(count).ToList() });
                }
                case "sendMail":
                {
                    var req = Parse<Send_MailList>(json);
                    // The item is JSON inside a JSON string, so it is parsed a second time; only
                    // its value is kept in the mail, as text.
                    var item = JsonSerializer.Deserialize<Item_info>(req.item, Json) ?? new Item_info();
                    var box = Box(req.reciverId);
                    box.Add(new Rev_Mail
                    {
                        mailId = Guid.NewGuid().ToString("N"), message = req.message, sender = req.senderName,
                        confirmation = req.confirmation ?? "", item = item.value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    });
                    SaveBox(req.reciverId, box);
                    return Write(new Rev_sendMail { success = true });
                }
                case "deleteMail":
                {
                    var req = Parse<Del_Mail>(json);
                    var found = false;
                    // The mail is looked up by its id alone, so each mailbox is searched and only
                    // those that held it are rewritten.
                    foreach (var file in Directory.EnumerateFiles(Dir("mail"), "*.json"))
                    {
                        var box = JsonSerializer.Deserialize<List<Rev_Mail>>(File.ReadAllText(file), Json) ?? new();
                        if (box.RemoveAll(m => m.mailId == req.mailId) == 0) continue;
                        found = true;
                        Replace(file, JsonSerializer.Serialize(box, Json));
                    }
                    return Write(new Rev_delMail { success = found });
                }
                case "confirmCoupon":
                {
                    var req = Parse<Req_Coupon>(json);
                    var coupons = Coupons();
                    // The order sets the reason given: unknown (3), then expired (2), then already
                    // used by this user (1). An expired coupon therefore reports 2 even to someone
                    // who used it.
                    if (!coupons.TryGetValue(req.coupon, out var c)) return Write(new Ack_Coupon { success = false, detail = 3 });
                    if (c.Expired) return Write(new Ack_Coupon { success = false, detail = 2 });
                    if (c.UsedBy.Contains(req.userId)) return Write(new Ack_Coupon { success = false, detail = 1 });
                    c.UsedBy.Add(req.userId);
                    // The use is saved before the answer goes out, so a lost reply cannot lead to
                    // a second payment for the same user.
                    Replace(Path.Combine(_folder, "coupons.json"), JsonSerializer.Serialize(coupons, Json));
                    return Write(new Ack_Coupon { success = true, detail = 0, item = c.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                }
                case "userDataBackup":
                {
                    var req = Parse<Req_DataBackup>(json);
                    if (string.IsNullOrEmpty(req.uid) || string.IsNullOrEmpty(req.data)) return Write(new Ack_DataBackup { success = false, info = 1 });
                    // The data is stored as received, without being parsed, and replaces the
                    // user's earlier backup.
                    Replace(Path.Combine(Dir("backup"), FileOf(req.uid)), req.data);
                    return Write(new Ack_DataBackup { success = true, info = 0 });
                }
                case "userDataRestore":
                {
                    var req = Parse<Req_DataRestore>(json);
                    // The same id gives the same digest, so any device that sends the backup's id
                    // finds its file.
                    var file = Path.Combine(Dir("backup"), FileOf(req.uid));
                    if (!File.Exists(file)) return Write(new Ack_DataRestore { success = false, info = 1 });
                    return Write(new Ack_DataRestore { success = true, info = 0, detail = File.ReadAllText(file) });
                }
                default:
                    return "";
            }
        }
    }

    /// <summary>A coupon of the folder's "coupons.json".</summary>
    public sealed class Coupon
    {
        public int Gold;
        public bool Expired;
        /// <summary>
        /// Ids of the users who redeemed it: a coupon works once per user, not once overall.
        /// </summary>
        public List<string> UsedBy = new();
    }

    private Dictionary<string, Coupon> Coupons()
    {
        var file = Path.Combine(_folder, "coupons.json");
        // The first lookup writes two starter coupons, one good and one expired. The file is read
        // again at each lookup, so edits to it count without a restart.
        if (!File.Exists(file))
        {
            var seed = new Dictionary<string, Coupon> { ["WELCOME100"] = new() { Gold = 100 }, ["OLDCODE"] = new() { Gold = 50, Expired = true } };
            Replace(file, JsonSerializer.Serialize(seed, Json));
            return seed;
        }
        return JsonSerializer.Deserialize<Dictionary<string, Coupon>>(File.ReadAllText(file), Json) ?? new();
    }

    /// <summary>
    /// The JSON text "null" parses to no record at all; throwing here makes Handle answer 400.
    /// </summary>
    private static T Parse<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Json) ?? throw new JsonException("empty record");

    private static string Write<T>(T record) => JsonSerializer.Serialize(record, Json);

    private string Dir(string name)
    {
        var d = Path.Combine(_folder, name);
        // Created on demand, so listing or writing in it works on a fresh folder.
        Directory.CreateDirectory(d);
        return d;
    }

    // Ids come from the client: they name files only through their digest, never as a path.
    private static string FileOf(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id ?? ""))).ToLowerInvariant() + ".json";

    private List<Rev_Mail> Box(string user)
    {
        var file = Path.Combine(Dir("mail"), FileOf(user));
        // A user without a file has an empty mailbox; reading does not create one.
        return File.Exists(file) ? JsonSerializer.Deserialize<List<Rev_Mail>>(File.ReadAllText(file), Json) ?? new() : new();
    }

    private void SaveBox(string user, List<Rev_Mail> box) => Replace(Path.Combine(Dir("mail"), FileOf(user)), JsonSerializer.Serialize(box, Json));

    /// <summary>
    /// Mail, coupon and backup writes all come through here, with _gate held by Answer.
    /// </summary>
    private static void Replace(string path, string text) => Files.ReplaceAtomically(path, Encoding.UTF8.GetBytes(text));

    public async ValueTask DisposeAsync()
    {
        // A server that never started has nothing to shut down.
        if (_app != null) await _app.DisposeAsync();
    }
}
