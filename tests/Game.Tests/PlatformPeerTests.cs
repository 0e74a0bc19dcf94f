/*
 * Runs an HTTPS server on loopback that answers in one chosen way, good or broken, and checks what
 * the platform transport and NetWorkManager make of it. The peer accepts connections in the
 * background; each is served by its own task, which does the TLS handshake, reads the whole
 * request and then writes the chosen answer. The tests point the transport at the peer's URL and
 * trust its certificate, then either await ExchangeAsync or step an engine host until the callback
 * arrives. Disposing the peer cancels the token that its accept loop and connections share.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Threematch.Engine;
using VostUtil;

namespace Threematch.Game.Tests;

/// <summary>How the loopback peer answers each request.</summary>
public enum PeerAnswer { Good, Huge, Endless, Garbage, EarlyClose, Slow, Trickle, Status, Empty, BadMac, CloseAtOnce }

/// <summary>
/// A misbehaving HTTPS peer on loopback: a raw TLS listener with a self-signed certificate for 127.0.0.1 that
/// answers every request as told. Every answer is bounded in bytes and time, and it counts what it managed to send.
/// </summary>
public sealed class MisbehavingPeer : IDisposable
{
    /// <summary>
    /// 1L &lt;&lt; 30 is 1073741824, the figure quoted in the expected error text for the huge
    /// answer, so the two must change together.
    /// </summary>
    public const long HugeLength = 1L << 30;
    // The most an endless or huge answer writes before the peer gives up by itself.
    private const long WriteCap = 256L << 20;

    /// <summary>
    /// Port 0 lets the system pick a free port, so several peers can run at the same time; Url
    /// reads the port that was picked.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2 _cert;
    /// <summary>
    /// Connections are served in parallel and add to this counter from their own tasks, so it is
    /// only touched through Interlocked.
    /// </summary>
    private long _sent;

    /// <summary>
    /// The certificate must exist before the first connection is served, and the listener must be
    /// started before Url is read, since the port is known only then. The accept loop therefore
    /// starts last.
    /// </summary>
    public MisbehavingPeer(PeerAnswer answer, string key)
    {
        Answer = answer;
        Key = key;
        _cert = MakeCertificate();
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public PeerAnswer Answer { get; }
    public string Key { get; }
    public string Url => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/kelmar";

    /// <summary>The certificate's public part, to trust as the client's one root.</summary>
    public X509Certificate2 Anchor => X509CertificateLoader.LoadCertificate(_cert.Export(X509ContentType.Cert));

    /// <summary>Body bytes written so far, over every connection.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _sent);

    /// <summary>The answer of a good request: a coupon accepted.</summary>
    public const string GoodJson = "{\"success\":true,\"detail\":0,\"item\":\"100\"}";

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        req.CertificateExtensions.Add(san.Build());
        // This usage identifier marks the certificate for server authentication, which a client
        // expects of a TLS server.
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        // The validity begins a day back so that the present moment lies well inside it.
        using var cert = req.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));
        // The key and the first certificate are disposed on return. Exporting to PKCS#12 and
        // loading it again yields a certificate that carries its own private key, which the server
        // side of the handshake needs.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Hands every client to its own task, so a slow answer does not hold up the next connection. A
    /// cancelled token or a stopped listener makes the accept throw, and that ends the loop.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // The slow answer waits 20 s and the trickle takes 200 * 100 ms = 20 s, so 30 s lets both
        // run out while still ending a connection that hangs.
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        var cancel = timeout.Token;
        try
        {
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _cert }, cancel);
            await ReadRequest(tls, cancel);
            // The handshake is done and the request read, yet not one byte of an answer is sent,
            // so the client sees the connection close where the status line should be.
            if (Answer == PeerAnswer.CloseAtOnce) return;
            var envelope = VostCrypt.AESEncrypt256(GoodJson, Key, 32);
            switch (Answer)
            {
                case PeerAnswer.Good: await Whole(tls, "200 OK", envelope, cancel); break;
                case PeerAnswer.Garbage: await Whole(tls, "200 OK", "<html>this is %% not an envelope</html>", cancel); break;
                case PeerAnswer.Status: await Whole(tls, "503 Service Unavailable", "busy", cancel); break;
                case PeerAnswer.Empty: await Whole(tls, "200 OK", "", cancel); break;
                case PeerAnswer.BadMac:
                {
                    var bytes = Convert.FromBase64String(envelope);
                    // Flipping one bit of the last byte keeps the length and the Base64 form
                    // valid, so the envelope gets as far as the MAC check and fails there.
                    bytes[^1] ^= 1;
                    await Whole(tls, "200 OK", Convert.ToBase64String(bytes), cancel);
                    break;
                }
                case PeerAnswer.Huge:
                    // The head announces 1 GiB, so a client can refuse the answer from the length
                    // alone before reading any of the body.
                    await Head(tls, "200 OK", "Content-Length: " + HugeLength, cancel);
                    await Zeros(tls, HugeLength, chunked: false, cancel);
                    break;
                case PeerAnswer.Endless:
                    // A chunked answer states no total length, so the client can notice the excess
                    // only by counting what it reads.
                    await Head(tls, "200 OK", "Transfer-Encoding: chunked", cancel);
                    await Zeros(tls, long.MaxValue, chunked: true, cancel);
                    break;
                case PeerAnswer.EarlyClose:
                    // Promises 5000 bytes, sends 100 and then closes as the method ends, which
                    // leaves the body cut short.
                    await Head(tls, "200 OK", "Content-Length: 5000", cancel);
                    await Send(tls, new byte[100], cancel);
                    break;
                case PeerAnswer.Slow:
                    // Not even a head is sent in this time, which is why the expected failure is
                    // Unreachable and not BadAnswer.
                    await Task.Delay(TimeSpan.FromSeconds(20), cancel);
                    break;
                case PeerAnswer.Trickle:
                    await Head(tls, "200 OK", "Content-Length: 5000", cancel);
                    // The head arrives at once and then one byte every 100 ms, so about 15 of the
                    // promised 5000 bytes are there when a limit of 1.5 s runs out. A timeout that
                    // restarted with every byte received would not catch this.
                    for (var i = 0; i < 200; i++)
                    {
                        await Send(tls, new byte[] { (byte)'A' }, cancel);
                        await Task.Delay(100, cancel);
                    }
                    break;
            }
        }
        catch (Exception)
        {
            // The client hung up, or the peer's own bound ran out.
        }
    }

    /// <summary>
    /// Takes the whole request off the stream before anything is answered. The head is read byte by
    /// byte up to the blank line, so no part of the body is swallowed with it, and it is capped at
    /// 16384 bytes.
    /// </summary>
    private static async Task ReadRequest(Stream s, CancellationToken cancel)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            if (await s.ReadAsync(one, cancel) == 0) return;
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var line = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        // A request without a Content-Length is taken to have no body, so the loop below ends at
        // once.
        var length = line != null ? int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[Math.Min(length, 1 << 20)];
        var got = 0;
        while (got < body.Length)
        {
            // One read may return only part of the body, so reading goes on from the offset
            // reached until the body is full or the client closes.
            var n = await s.ReadAsync(body.AsMemory(got), cancel);
            if (n == 0) return;
            got += n;
        }
    }

    /// <summary>
    /// Writes the status line, one header that frames the body, the content type and the blank
    /// line. These bytes are not added to the body counter.
    /// </summary>
    private static Task Head(Stream s, string status, string header, CancellationToken cancel) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{header}\r\nContent-Type: text/plain\r\n\r\n"), cancel).AsTask();

    private async Task Whole(Stream s, string status, string body, CancellationToken cancel)
    {
        // The length is taken from the encoded bytes, not from the characters, since
        // Content-Length counts bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        await Head(s, status, "Content-Length: " + bytes.Length, cancel);
        await Send(s, bytes, cancel);
    }

    private async Task Send(Stream s, byte[] bytes, CancellationToken cancel)
    {
        // Counting comes after the write and the flush, so bytes whose write failed because the
        // client had gone are left out.
        await s.WriteAsync(bytes, cancel);
        await s.FlushAsync(cancel);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    /// <summary>
    /// Writes blocks of 64 KiB until the length or the cap is reached, whichever is first. The cap
    /// of 256 MiB is 4096 blocks, so neither the 1 GiB answer nor the endless one is ever
    /// completed.
    /// </summary>
    private async Task Zeros(Stream s, long length, bool chunked, CancellationToken cancel)
    {
        var block = new byte[64 * 1024];
        // Each chunk starts with its size in hexadecimal: 65536 bytes give 10000 and a line break.
        // The closing chunk of size 0 is not sent, so the body never ends properly.
        var chunkHead = Encoding.ASCII.GetBytes(block.Length.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
        var crlf = Encoding.ASCII.GetBytes("\r\n");
        for (long done = 0; done < length && done < WriteCap; done += block.Length)
        {
            if (chunked) await s.WriteAsync(chunkHead, cancel);
            await s.WriteAsync(block, cancel);
            if (chunked) await s.WriteAsync(crlf, cancel);
            Interlocked.Add(ref _sent, block.Length);
        }
    }

    public void Dispose()
    {
        // Cancelling first makes the accept loop and the running connections give up before the
        // listener and the certificate they use are taken away.
        _stop.Cancel();
        _listener.Stop();
        _cert.Dispose();
    }
}

public sealed class PlatformPeerTests : ServiceStateReset
{
    /// <summary>
    /// In seconds. The expected error texts quote this value as 1.5 s, and it lies far below the 20
    /// s that the slow and trickling answers last.
    /// </summary>
    private const double Limit = 1.5;

    /// <summary>
    /// Only the URL, the time limit and the trusted root are set here. The shared key is no part of
    /// it: each test hands the peer the KelmarKey of the built-in settings.
    /// </summary>
    private static PlatformSettings Settings(MisbehavingPeer peer) => new()
    {
        Url = peer.Url, TimeoutSeconds = Limit, TrustAnchor = peer.Anchor,
    };

    /// <summary>
    /// Pairs each behaviour with the expected kind and a piece of the error text. Unreachable
    /// stands where no answer began at all, BadAnswer where something came back but could not be
    /// used. The limit of 4194304 bytes is 4 MiB.
    /// </summary>
    public static TheoryData<PeerAnswer, PlatformFailure, string> Misbehaviour => new()
    {
        { PeerAnswer.Huge, PlatformFailure.BadAnswer, "answer of 1073741824 bytes is over the limit of 4194304 bytes" },
        { PeerAnswer.Endless, PlatformFailure.BadAnswer, "answer longer than the limit of 4194304 bytes" },
        { PeerAnswer.Garbage, PlatformFailure.BadAnswer, "not an answer envelope" },
        { PeerAnswer.EarlyClose, PlatformFailure.BadAnswer, "the answer was cut short" },
        { PeerAnswer.Slow, PlatformFailure.Unreachable, "time limit reached: no answer within 1.5 s" },
        { PeerAnswer.Trickle, PlatformFailure.BadAnswer, "time limit reached: the answer was not whole within 1.5 s" },
        { PeerAnswer.Status, PlatformFailure.BadAnswer, "status 503 Service Unavailable" },
        { PeerAnswer.Empty, PlatformFailure.BadAnswer, "empty answer" },
        { PeerAnswer.BadMac, PlatformFailure.BadAnswer, "the answer's MAC does not match" },
        { PeerAnswer.CloseAtOnce, PlatformFailure.Unreachable, "" },
    };

    /// <summary>
    /// Sends one request to a peer that misbehaves and checks the kind, the reason, the time and
    /// the bytes sent. The ceiling of 48 MiB leaves wide room for socket buffers above the client's
    /// 4 MiB bound, yet stays far below the 256 MiB the peer would write to a client that kept
    /// reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misbehaviour))]
    public async Task EachMisbehaviourFailsWithinTheLimitWithItsReasonAndReadsNoMoreThanTheBound(PeerAnswer behaviour, PlatformFailure kind, string reason)
    {
        var settings = PlatformSettings.BuiltIn;
        using var peer = new MisbehavingPeer(behaviour, settings.KelmarKey);
        using var transport = new HttpsPlatformTransport(Settings(peer));
        var clock = Stopwatch.StartNew();
        var a = await transport.ExchangeAsync("confirmCoupon", "{\"coupon\":\"X\",\"userId\":\"u\"}");
        Assert.False(a.Ok);
        Assert.Equal(kind, a.Failure);
        Assert.Contains(reason, a.Error);
        // The error must carry the actual cause itself, not the general wording that only refers
        // to an inner exception.
        Assert.DoesNotContain("see inner exception", a.Error);
        // A guard against a hang, well above the request's own limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(Limit + 8), $"took {clock.Elapsed}");
        // The client stopped reading at its bound: the peer got rid of little more than that (socket buffers aside).
        Assert.True(peer.BodyBytesSent < 48L << 20, $"peer sent {peer.BodyBytesSent} bytes");
    }

    [Fact]
    public async Task AGoodAnswerStillOpensAndAnAnswerJustUnderTheBoundIsRead()
    {
        var settings = PlatformSettings.BuiltIn;
        using var peer = new MisbehavingPeer(PeerAnswer.Good, settings.KelmarKey);
        using var transport = new HttpsPlatformTransport(Settings(peer));
        var a = await transport.ExchangeAsync("confirmCoupon", "{}");
        Assert.Equal((true, MisbehavingPeer.GoodJson, PlatformFailure.None), (a.Ok, a.Text, a.Failure));

        // The same answer with a bound one byte short of its envelope is refused unread past the bound.
        var s = Settings(peer);
        // Encrypts the same text again just to learn the envelope's length. The envelope is
        // Base64, so its characters equal its bytes, and one less makes the bound miss by a single
        // byte.
        s.MaxAnswerBytes = VostCrypt.AESEncrypt256(MisbehavingPeer.GoodJson, settings.KelmarKey, 32).Length - 1;
        using var tight = new HttpsPlatformTransport(s);
        var b = await tight.ExchangeAsync("confirmCoupon", "{}");
        Assert.Equal(PlatformFailure.BadAnswer, b.Failure);
    }

    [Fact]
    public void AMalformedEndpointStillAnswersItsRequestOnceOnAFrame()
    {
        using var host = EngineHost.Headless();
        using var transport = new HttpsPlatformTransport(new PlatformSettings { Url = "not an endpoint" });
        var answers = new List<PlatformAnswer>();
        // Even a URL that cannot be parsed must come back through the callback as a failed answer
        // and not as an exception from Post.
        transport.Post(3, "confirmCoupon", "{}", answers.Add);
        StepUntilAnswered(host, () => answers.Count > 0);
        // Three more frames give a second callback the chance to show itself before the list is
        // checked for exactly one answer.
        host.Step(3);
        var a = Assert.Single(answers);
        Assert.Equal((false, PlatformFailure.Unreachable), (a.Ok, a.Failure));
        Assert.False(string.IsNullOrEmpty(a.Error));
    }

    [Theory]
    [InlineData(true, "certificate refused: not trusted by the configured root")]
    [InlineData(false, "certificate refused: chain: UntrustedRoot")]
    public async Task ACertificateRefusalSaysWhy(bool otherAnchor, string reason)
    {
        var settings = PlatformSettings.BuiltIn;
        using var peer = new MisbehavingPeer(PeerAnswer.Good, settings.KelmarKey);
        // The second peer is there only for its certificate, a root that did not sign the one the
        // first peer presents.
        using var stranger = new MisbehavingPeer(PeerAnswer.Good, settings.KelmarKey);
        var s = Settings(peer);
        // With the stranger's root the refusal names the configured root; with none set, the
        // self-signed certificate fails the ordinary chain check as UntrustedRoot.
        s.TrustAnchor = otherAnchor ? stranger.Anchor : null;
        using var transport = new HttpsPlatformTransport(s);
        var a = await transport.ExchangeAsync("confirmCoupon", "{}");
        Assert.Equal(PlatformFailure.Unreachable, a.Failure);
        Assert.StartsWith(reason, a.Error);
    }

    [Theory]
    [InlineData(PeerAnswer.Garbage, NetWorkManager.ServerAnsweredBadlyText, "answered badly: not an answer envelope")]
    [InlineData(PeerAnswer.CloseAtOnce, NetWorkManager.ServerFailedText, "could not reach the server")]
    public void TheNoticeTellsAnUnreachableServerFromABadAnswerAndTheLogSaysWhy(PeerAnswer behaviour, int text, string logged)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        // The notice is compared as localised text, so the table must be loaded before the request
        // is made.
        TableDataManager.Instance.Load_LocalizingTable();
        using var log = new LogCapture();
        var settings = PlatformSettings.BuiltIn;
        using var peer = new MisbehavingPeer(behaviour, settings.KelmarKey);
        using var transport = new HttpsPlatformTransport(Settings(peer));
        var net = new NetWorkManager(transport, settings);
        var answered = false;
        // The answer arrives on a frame of the host, so the test steps until this event has fired
        // and only then looks at the notice and the log.
        net.Answered += (_, _) => answered = true;
        net.Req_confirmCoupon("WELCOME100");
        StepUntilAnswered(host, () => answered);
        Assert.Equal(TableDataManager.Instance.GetLocalizeText(text), Assert.Single(ServiceNotice.Shown));
        // The player's notice only tells the two cases apart, while the exact reason goes to the
        // log behind the FailureLog prefix.
        Assert.Contains(log.Texts, l => l.StartsWith(HttpsPlatformTransport.FailureLog, StringComparison.Ordinal) && l.Contains(logged));
    }

    [Fact]
    public void AnAnswerThatOpensButIsNotItsRecordIsABadAnswerWithTheParseError()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        TableDataManager.Instance.Load_LocalizingTable();
        using var log = new LogCapture();
        // The transport reports success, but the JSON lacks its closing brace, so the failure
        // arises only when NetWorkManager parses it. It must still end in the notice for a bad
        // answer.
        var net = new NetWorkManager(new AnswerAtOnceTransport(new PlatformAnswer(true, "{\"detail\": \"zero\"", null)), PlatformSettings.BuiltIn);
        net.Req_confirmCoupon("X");
        host.Step(2);
        Assert.Equal(TableDataManager.Instance.GetLocalizeText(NetWorkManager.ServerAnsweredBadlyText), Assert.Single(ServiceNotice.Shown));
        Assert.Contains(log.Texts, l => l.Contains("answered badly: the answer is not Ack_Coupon:"));
    }
}
