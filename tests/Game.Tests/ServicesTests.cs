/*
 * Tests the game's services by driving the real managers on a headless engine host with
 * replaceable sources, transports and bridges. A test usually sets up the static service state,
 * starts an action, steps frames so queued callbacks run, and then reads the result from the
 * record, the save store, the log or the recorded requests. Answers arrive on a later frame, so an
 * assertion made before a step checks that nothing has happened yet. The network time tests use
 * real loopback sockets and therefore also wait on wall time. The last group boots the game
 * through FlowFixture and works with its popups and keys.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Threematch.Engine;
using VostUtil;

namespace Threematch.Game.Tests;

/// <summary>
/// xUnit creates a new instance for each test and runs the tests of one class one after another, so
/// the constructor and Dispose bracket each test. The static service state used here depends on
/// that.
/// </summary>
public sealed class ServicesTests : ServiceStateReset
{
    /// <summary>
    /// The base constructor has already run by now, so the games manager is reset on top of freshly
    /// reset services.
    /// </summary>
    public ServicesTests() => GPGS_Manager.Reset();

    /// <summary>
    /// IsDevHost is a static flag that two tests switch on; clearing it here keeps the dev-host
    /// behaviour out of the next test, even when an assertion throws halfway.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        GPGS_Manager.Reset();
        App.IsDevHost = false;
    }

    // ---------------------------------------------------------------- analytics

    public static TheoryData<FB_EVENT_NAME, FB_EVENT_PARAM_NAME, object, int, string?> EventTable => new()
    {
        { FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "begin", 12, """{"event":"STAGE","param":"stage_00012","value":"begin"}""" },
        { FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, 4500, 12, """{"event":"STAGE","param":"stage_00012_score","value":4500}""" },
        { FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, 4500, -1, """{"event":"STAGE","param":"_score","value":4500}""" },
        { FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.move, 3, 7, """{"event":"STAGE","param":"stage_00007_move","value":3}""" },
        { FB_EVENT_NAME.STAGE_LEVEL, FB_EVENT_PARAM_NAME.newuser, "load", 10012, """{"event":"STAGE_LEVEL","param":"newuser","value":"loadstage_10012"}""" },
        { FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "BuyItemAD", -1, """{"event":"AD","param":"location","value":"BuyItemAD"}""" },
        { FB_EVENT_NAME.retention_d3, FB_EVENT_PARAM_NAME.user, "", -1, """{"event":"retention_d3","param":"user","value":""}""" },
        { FB_EVENT_NAME.PLAY_TIME, FB_EVENT_PARAM_NAME.user, 12.5, -1, """{"event":"PLAY_TIME","param":"user","value":12.5}""" },
        { FB_EVENT_NAME.PLAY_TIME, FB_EVENT_PARAM_NAME.user, 2.5f, -1, """{"event":"PLAY_TIME","param":"user","value":2.5}""" },
        { FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, true, 3, null },
    };

    /// <summary>
    /// Each row gives the call and the exact line expected. A stage is padded to five digits, so 12
    /// becomes stage_00012; for score and move the parameter name follows it, while behavior adds
    /// nothing. With stage -1 the prefix is empty and "_score" remains. STAGE_LEVEL is different:
    /// it joins the stage to the value, giving "loadstage_10012". A null line means that nothing
    /// may be written.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventTable))]
    public void EventsAreWrittenAsJsonLinesAndABoolSendsNothing(FB_EVENT_NAME name, FB_EVENT_PARAM_NAME param, object value, int stage, string? line)
    {
        using var host = EngineHost.Headless();
        var fb = FirebaseManager.Instance;
        fb.ClearRecorded();
        // The table holds boxed objects, so the overload has to be picked from the runtime type. A
        // type pattern matches a boxed value exactly: 2.5f reaches the float case and is not taken
        // as a double.
        switch (value)
        {
            case int n: fb.logEvent(name, param, n, stage); break;
            case string s: fb.logEvent(name, param, s, stage); break;
            case double d: fb.logEvent(name, param, d, stage); break;
            case float f: fb.logEvent(name, param, f, stage); break;
            case bool b: fb.logEvent(name, param, b, stage); break;
        }
        var file = Path.Combine(App.DataFolder, JsonLinesAnalytics.FileName);
        // In the bool row nothing creates the file, so a missing file counts as no lines instead
        // of throwing.
        var lines = File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();
        if (line == null)
        {
            Assert.Empty(lines);
            Assert.Empty(fb.Events);
        }
        else Assert.Equal(new[] { line }, lines);
    }

    [Fact]
    public void EachEventIsLoggedAsOneLineAndAppendedToTheLinesBeforeIt()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var fb = FirebaseManager.Instance;
        fb.ClearRecorded();
        var file = Path.Combine(App.DataFolder, JsonLinesAnalytics.FileName);
        // The file starts with a line of its own, ended by a newline. A writer that truncated the
        // file would lose it, and without the newline the first event would be joined to it.
        File.WriteAllText(file, "{\"earlier\":1}\n");
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, 1200, 7);
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, 1300, 7);
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "clear", 7);
        fb.logEvent(FB_EVENT_NAME.PLAY_TIME, FB_EVENT_PARAM_NAME.user, 0.1, -1);
        fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.star, 3, 12);
        // An attribution goes to the file but not to the "Analytics ::" log lines, hence five log
        // lines below against seven file lines: one earlier, five events and one attribution.
        fb.TrackAttributionEvent("k2m7qa");
        Assert.Equal(new[]
        {
            "Analytics :: STAGE stage_00007_score=1200", "Analytics :: STAGE stage_00007_score=1300",
            "Analytics :: STAGE stage_00007=clear", "Analytics :: PLAY_TIME user=0.1", "Analytics :: STAGE stage_00012_star=3",
        }, log.Texts.Where(t => t.StartsWith("Analytics ::", StringComparison.Ordinal)));
        Assert.Equal(new[]
        {
            """{"earlier":1}""", """{"event":"STAGE","param":"stage_00007_score","value":1200}""",
            """{"event":"STAGE","param":"stage_00007_score","value":1300}""", """{"event":"STAGE","param":"stage_00007","value":"clear"}""",
            """{"event":"PLAY_TIME","param":"user","value":0.1}""", """{"event":"STAGE","param":"stage_00012_star","value":3}""",
            """{"attribution":"k2m7qa"}""",
        }, File.ReadAllLines(file));
    }

    [Fact]
    public void APlayPeriodIsMeasuredOnlineFromATrustedStartAndPushTokensAreRelayedWithoutTheirValue()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var fb = FirebaseManager.Instance;
        fb.ClearRecorded();
        // No period has been started and no network time received, so ending one must record
        // nothing.
        fb.endSessionTime();
        Assert.Empty(fb.Events);

        GameServices.Time = new EngineClockTimeSource();
        var done = false;
        // The start of a period needs a network reading, so the test waits for the answer before
        // it calls startSessionTime.
        NetworkTime.Request(_ => done = true);
        host.StepUntil(() => done, 5);
        fb.startSessionTime();
        // Ninety frames should measure about 1.5 seconds, which corresponds to 60 frames per
        // second; the range below leaves 0.1 second on either side.
        host.Step(90);
        fb.endSessionTime();
        var e = Assert.Single(fb.Events);
        Assert.Equal(("PLAY_TIME", "newuser"), (e.Name, e.Parameter));
        Assert.InRange((double)e.Value, 1.4, 1.6);

        var push = (LocalPush)GameServices.Push;
        fb.Init();
        fb.Init();
        Assert.Equal(2, push.Subscribers);
        // The log capture has been open since the start of the test, and the frame stepped next
        // gives a queued relay time to run, so a token value written at any point up to the check
        // would be found.
        push.DeliverToken("secret-token-value");
        host.Step(1);
        Assert.DoesNotContain(log.Texts, l => l.Contains("secret-token-value"));
        // Quitting must take the subscriber count from 2 back to 0, so the push source holds no
        // handler afterwards.
        Native_Brige.Application_Quit();
        Assert.Equal(0, push.Subscribers);
    }

    /// <summary>
    /// Row one has a saved "False": it is used as it is and no fetch is made. Row two has nothing
    /// saved and a successful fetch, so the flag takes the server's false. Row three has a failed
    /// fetch, so the flag keeps the true it started with. The callback runs once in all three rows.
    /// </summary>
    [Theory]
    [InlineData("False", RemoteFetchStatus.Success, true, false, 0)]
    [InlineData("", RemoteFetchStatus.Success, true, false, 1)]
    [InlineData("", RemoteFetchStatus.Failure, true, true, 1)]
    public void TheABFlagIsReadOnceAndThenKept(string saved, RemoteFetchStatus status, bool serverValue, bool expected, int fetches)
    {
        using var host = EngineHost.Headless();
        // Starting from true makes a change visible, because both the saved value and the server
        // value lead to false.
        FirebaseManager.Test_A = true;
        if (saved.Length > 0) SecurityPlayerPrefs.SetString(FirebaseManager.TestAbKey, saved);
        var remote = new LocalRemoteConfig { FetchStatus = status };
        // The parameter is stored negated: serverValue true puts false under ATTConfig, which is
        // the value row two expects in Test_A.
        remote.ServerValues["ATTConfig"] = !serverValue;
        GameServices.RemoteConfig = remote;
        var called = 0;
        FirebaseManager.Instance.FetchDataAsync(() => called++);
        host.Step(3);
        Assert.Equal((expected, fetches, 1), (FirebaseManager.Test_A, remote.Fetches, called));
    }

    // ---------------------------------------------------------------- network time

    private static byte[] Reply(ulong originate, uint seconds, uint fraction = 0, byte mode = 4, byte stratum = 2)
    {
        // Builds the 48-byte NTP packet with big-endian fields: the originate time at offset 24,
        // and the transmit time at 40 as whole seconds and at 44 as a fraction in units of 1/2^32
        // second.
        var b = new byte[48];
        // 0x18 puts version 3 in bits 3 to 5 and leaves the leap indicator at 0; the low three
        // bits hold the mode, so a server answer (mode 4) starts with 0x1C.
        b[0] = (byte)(0x18 | mode);
        b[1] = stratum;
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(24), originate);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(44), fraction);
        return b;
    }

    /// <summary>
    /// NTP counts from 1900, so this is the Unix time 1767225600 plus the 2208988800 seconds
    /// between 1900 and 1970.
    /// </summary>
    private const uint Jan2026 = 3976214400; // 2026-01-01 00:00:00 UTC in NTP seconds

    /// <summary>
    /// The first row passes, and each of the others breaks a single check, so the reason text shows
    /// which check refused it. On success the reason is empty.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1234UL, 1234UL, true, "")]
    [InlineData(3, 2, 1234UL, 1234UL, false, "not a server answer (mode 3)")]
    [InlineData(4, 0, 1234UL, 1234UL, false, "stratum 0")]
    [InlineData(4, 2, 1234UL, 999UL, false, "originate time does not match")]
    public void AReplyIsCheckedBeforeItIsTrusted(byte mode, byte stratum, ulong sent, ulong echoed, bool ok, string reason)
    {
        // The fraction 0x80000000 is half of 2^32, which is why the accepted time ends in 500
        // milliseconds.
        var t = SntpClient.ParseReply(Reply(echoed, Jan2026, 0x80000000, mode, stratum), sent, out var why);
        Assert.Equal(ok, t != null);
        Assert.Equal(reason, why);
        if (ok) Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), t);
    }

    [Fact]
    public void AZeroTimeAndAShortAnswerAreRefused()
    {
        // The originate value matches here (7 and 7), so the zero transmit time alone causes the
        // refusal.
        Assert.Null(SntpClient.ParseReply(Reply(7, 0), 7, out var zero));
        Assert.Equal("zero time", zero);
        // One byte below the 48-byte packet size is already too short.
        Assert.Null(SntpClient.ParseReply(new byte[47], 7, out var shortOne));
        Assert.Equal("short answer", shortOne);
        var request = SntpClient.BuildRequest(0x0102030405060708);
        // 0x1B is version 3 with mode 3, a client request; the stratum byte stays 0.
        Assert.Equal((48, (byte)0x1B, (byte)0), (request.Length, request[0], request[1]));
    }

    /// <summary>
    /// The port defaults to 123 when none is given. An IPv6 address needs brackets before a port,
    /// and they are removed from the host. Port 0 and a name with a space are refused; for refused
    /// text the out values are not checked.
    /// </summary>
    [Theory]
    [InlineData("time.example.org", true, "time.example.org", 123)]
    [InlineData("127.0.0.1:1123", true, "127.0.0.1", 1123)]
    [InlineData("[::1]:9", true, "::1", 9)]
    [InlineData("host:0", false, "", 0)]
    [InlineData("a b", false, "", 0)]
    public void TimeServerNamesParse(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, SntpClient.TryParseServer(text, out var h, out var p));
        if (ok) Assert.Equal((host, port), (h, p));
    }

    /// <summary>A one-shot SNTP responder on loopback: answers the first request with the given time, or stays silent.</summary>
    private static (int Port, Task Done) Responder(UdpClient udp, uint seconds, bool silent)
    {
        // The socket must already be bound. Callers bind to port 0, so the system picks a free
        // port and the real number has to be read back here.
        var port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        var done = Task.Run(async () =>
        {
            var got = await udp.ReceiveAsync();
            // The request is received but left unanswered, so the client has to run into its own
            // deadline.
            if (silent) return;
            // The client's transmit time stands at offset 40 of the request. Reply echoes it at
            // offset 24, where ParseReply compares it with the value sent; any other value would
            // be refused.
            var sent = BinaryPrimitives.ReadUInt64BigEndian(got.Buffer.AsSpan(40));
            await udp.SendAsync(Reply(sent, seconds), got.RemoteEndPoint);
        });
        return (port, done);
    }

    private static NetworkTimeReading Query(EngineHost host, INetworkTimeSource source)
    {
        // The source has to be in place before the request is made. The callback sets got while
        // frames are stepped, and the loop ends on the first answer, whether it came from the
        // server or from the fallback.
        GameServices.Time = source;
        NetworkTimeReading? got = null;
        NetworkTime.Request(r => got = r);
        // A socket answers in real time, not in engine time, so the limit is ten seconds of wall
        // clock and the loop sleeps briefly between frames to let the responder run.
        var until = DateTime.UtcNow.AddSeconds(10);
#pragma warning disable RS0030
        while (got == null && DateTime.UtcNow < until)
#pragma warning restore RS0030
        {
            host.Step(1);
            Thread.Sleep(5);
        }
        // Without an answer the helper throws, so a caller can't mistake a missing reading for an
        // untrusted one.
        return got ?? throw new TimeoutException("no answer delivered");
    }

    [Fact]
    public void ARealExchangeOnLoopbackIsDeliveredOnAFrameAndTrusted()
    {
        using var host = EngineHost.Headless();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // 3600 * 3 is 10800 seconds after midnight, so the reading must be 03:00:00 UTC.
        var (port, _) = Responder(udp, Jan2026 + 3600 * 3, silent: false);
        var r = Query(host, new SntpClient("127.0.0.1", port));
        Assert.Equal(new NetworkTimeReading(new DateTime(2026, 1, 1, 3, 0, 0, DateTimeKind.Utc), true), r);
        // The reading is also kept: NetworkTime.Now reports it as Trusted after the callback has
        // run.
        Assert.True(NetworkTime.Now.Trusted);
    }

    /// <summary>
    /// The two rows fail in different ways, the silent one by running out of time and the other by
    /// a reply with zero seconds. Both must end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASilentServerOrAZeroAnswerFallsBackToTheDeviceClockUntrustedWithTheLogLine(bool silent)
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // The deadline is shortened before the request so that the silent row ends after 300
        // milliseconds, well inside the ten seconds Query allows.
        NetworkTime.Deadline = TimeSpan.FromMilliseconds(300);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var (port, _) = Responder(udp, 0, silent);
        var r = Query(host, new SntpClient("127.0.0.1", port));
        Assert.False(r.Trusted);
        // Just the date is compared, because the clock may have moved on from its start while
        // Query stepped frames.
        Assert.Equal(DeviceClocks.HeadlessStart.Date, r.Utc.Date);
        Assert.Contains(log.Texts, l => l.Contains(NetworkTime.FailureLog));
    }

    // ---------------------------------------------------------------- retention and hot time

    private static (int Count, bool Reward, List<int> Reports) Launch(GameData d, string utc, bool trusted = true)
    {
        // Collects what Apply reports through its callback. Apply keeps its state in the record,
        // so passing the same record again plays the part of the next launch.
        var reports = new List<int>();
        // The text has no zone, so it is read as UTC and kept as UTC. Otherwise the time zone of
        // the machine could move a launch into another day or another reward window.
        var t = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        var reward = DailyTime.Apply(d, new NetworkTimeReading(t, trusted), reports.Add);
        return (d.RetentionCount, reward, reports);
    }

    /// <summary>
    /// A count of 2 means the second launch came on the next calendar day, also across a month end,
    /// 29 February or a year end. A skipped day and a second launch on the same day both give 1.
    /// The pair 2026-03-05 and 2027-03-06 would look consecutive if the year were ignored.
    /// </summary>
    [Theory]
    [InlineData("2026-01-31 09:00", "2026-02-01 09:00", 2)]
    [InlineData("2026-04-30 09:00", "2026-05-02 09:00", 1)]
    [InlineData("2028-02-28 09:00", "2028-02-29 09:00", 2)]
    [InlineData("2028-02-29 09:00", "2028-03-01 09:00", 2)]
    [InlineData("2026-12-31 09:00", "2027-01-01 09:00", 2)]
    [InlineData("2026-03-05 09:00", "2027-03-06 09:00", 1)]
    [InlineData("2026-03-05 09:00", "2026-03-05 23:00", 1)]
    public void RetentionCountsConsecutiveDaysByFullDate(string first, string second, int count)
    {
        using var host = EngineHost.Headless();
        var d = new GameData();
        Assert.Equal(1, Launch(d, first).Count);
        var (n, _, reports) = Launch(d, second);
        Assert.Equal(count, n);
        // The callback gets the new count when it rises to 2; a count that stays at or returns to
        // 1 reports nothing.
        Assert.Equal(count == 2 ? new[] { 2 } : Array.Empty<int>(), reports);
    }

    [Fact]
    public void TheDailyRewardComesDueOncePerHotTimeWindowAndNeverOnTheDeviceClock()
    {
        using var host = EngineHost.Headless();
        var d = new GameData();
        // The launches share one record, so their order matters. The 03:30 launch takes the reward
        // of the first window, which leaves nothing for 04:59 or 05:00, and 10:00 is due again.
        Assert.True(Launch(d, "2026-06-10 03:30").Reward);
        Assert.False(Launch(d, "2026-06-10 04:59").Reward);
        Assert.False(Launch(d, "2026-06-10 05:00").Reward);
        Assert.True(Launch(d, "2026-06-10 10:00").Reward);
        Assert.True(Launch(d, "2026-06-11 03:00").Reward);
        // This has the same day number and hour as the launch before it, but a month later. A
        // check on the day of the month alone would refuse it.
        Assert.True(Launch(d, "2026-07-11 03:00").Reward);
        // An untrusted reading gives no reward and must not use up the window either: the same
        // minute with a trusted reading is due on the next line.
        Assert.False(Launch(d, "2026-07-12 19:30", trusted: false).Reward);
        Assert.True(Launch(d, "2026-07-12 19:30").Reward);
    }

    [Fact]
    public void TheThirdDayReportsRetention()
    {
        using var host = EngineHost.Headless();
        var fb = FirebaseManager.Instance;
        fb.ClearRecorded();
        var d = new GameData();
        foreach (var day in new[] { "2026-06-10 08:00", "2026-06-11 08:00", "2026-06-12 08:00" })
            DailyTime.Apply(d, new NetworkTimeReading(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture), true), DailyTime.CheckRetentionCount);
        // Day one reports nothing, and days two and three each send one attribution token.
        Assert.Equal(new[] { DailyTime.RetentionToken2, DailyTime.RetentionToken3 }, fb.AttributionEvents);
        // The first recorded event is already retention_d3, so the second day sent its token
        // without recording an event before it.
        Assert.Equal(("retention_d3", "user", (object)""), (fb.Events[0].Name, fb.Events[0].Parameter, fb.Events[0].Value));
    }

    // ---------------------------------------------------------------- envelope

    private const string Key = "Gz7#qLm2vR";

    /// <summary>
    /// The samples cover plain JSON, text with more UTF-8 bytes than characters, and a text of
    /// exactly 32 bytes, which fills one block with no room left for padding.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":\"a\"}")]
    [InlineData("{\"m\":\"한국어 메일\"}")]
    [InlineData("exactly thirty-two bytes long!!!")]
    public void TheEnvelopeRoundTripsWithZeroPaddingAndHasWholeBlocks(string text)
    {
        var env = VostCrypt.AESEncrypt256(text, Key, 32);
        var bytes = Convert.FromBase64String(env);
        // The last 64 bytes are the IV and the MAC; the ciphertext before them comes in 32-byte
        // blocks. The smallest envelope is therefore 32 + 64 = 96 bytes.
        Assert.True(bytes.Length >= 96 && (bytes.Length - 64) % 32 == 0);
        // Zero padding isn't marked in any way, so the opened text still carries it and the reader
        // has to trim the trailing NULs.
        Assert.Equal(text, VostCrypt.AESDecrypt256(env, Key, 32).TrimEnd('\0'));
    }

    [Fact]
    public void AChangedMacOrCiphertextOpensEmptyAndAChangedIvOnlyChangesTheFirstBlock()
    {
        var text = "{\"success\":true,\"detail\":0,\"item\":\"100\"}";
        var bytes = Convert.FromBase64String(VostCrypt.AESEncrypt256(text, Key, 32));
        // The 40-byte text fills two blocks, so this is 128 - 64 = 64. It is also the index of the
        // first IV byte.
        var cipherLength = bytes.Length - 64;

        // Each case changes its own copy, so a refusal can be put down to that one changed byte.
        var mac = (byte[])bytes.Clone();
        mac[^1] ^= 1;
        Assert.Equal("", VostCrypt.AESDecrypt256(Convert.ToBase64String(mac), Key, 32));
        var cipher = (byte[])bytes.Clone();
        cipher[0] ^= 1;
        Assert.Equal("", VostCrypt.AESDecrypt256(Convert.ToBase64String(cipher), Key, 32));

        // The MAC covers the ciphertext only: a changed IV byte passes and flips the same byte of the first block.
        var iv = (byte[])bytes.Clone();
        // Byte 3 of the IV is XORed into byte 3 of the first block when it is opened, so the "u"
        // (0x75) of "success" becomes "t" (0x74). The later characters stay as they were.
        iv[cipherLength + 3] ^= 0x01;
        var opened = VostCrypt.AESDecrypt256(Convert.ToBase64String(iv), Key, 32);
        Assert.Equal(text[3] ^ 0x01, opened[3]);
        Assert.Equal(text[4..], opened.TrimEnd('\0')[4..]);
    }

    [Fact]
    public void TheFormBodyIsNotUrlEncodedAndCountsCharacters()
    {
        var json = "{\"coupon\":\"é1234\"}";
        // The "é" is one character but two bytes in UTF-8, so a byte count would give 19. The
        // length sent is that of the plain JSON, not of the seven-character data field.
        Assert.Equal(18, json.Length);
        Assert.Equal("serviceName=glazebox&function=confirmCoupon&data=a+b/c==&length=18",
            HttpsPlatformTransport.Body("glazebox", "confirmCoupon", "a+b/c==", json));
    }

    // ---------------------------------------------------------------- platform requests

    /// <summary>A transport stand-in answering from a script, one callback per request on the next frame.</summary>
    private sealed class ScriptedTransport : IPlatformTransport
    {
        /// <summary>
        /// Holds the requests in the order they were posted, so tests can check both how many there
        /// were and their sequence.
        /// </summary>
        public readonly List<(int Id, string Function, string Json)> Sent = new();
        /// <summary>
        /// Fails by default. A test may replace it between requests to change how the following
        /// ones are answered.
        /// </summary>
        public Func<int, string, PlatformAnswer> Answer = (_, _) => PlatformAnswer.Fail("offline");

        public void Post(int id, string function, string json, Action<PlatformAnswer> done)
        {
            Sent.Add((id, function, json));
            // The answer is worked out when the request is posted, and just its delivery waits for
            // a frame. Replacing Answer afterwards does not change a request that is already under
            // way.
            var a = Answer(id, json);
            MainThread.Post(() => done(a));
        }
    }

    /// <summary>
    /// System.Text.Json leaves public fields out by default, so a record that keeps its data in
    /// fields would be written without them.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// The three NULs imitate the zero padding left on an opened envelope, so the handlers are
    /// tested on text that isn't bare JSON.
    /// </summary>
    private static PlatformAnswer Ok<T>(T record) => new(true, JsonSerializer.Serialize(record, Fields) + "\0\0\0", null);

    [Fact]
    public void MailGoldIsCreditedOnlyForDeletionsTheServerConfirmed()
    {
        using var host = EngineHost.Headless();
        var d = GameData.LoadAtBoot();
        d.MyGold = 0;
        var t = new ScriptedTransport
        {
            Answer = (id, json) => id switch
            {
                0 => Ok(new Rev_mailList { result = { new() { mailId = "a", item = "100" }, new() { mailId = "b", item = "250" }, new() { mailId = "c", item = "0" } } }),
                _ => json.Contains("\"b\"") ? PlatformAnswer.Fail("lost") : Ok(new Rev_delMail { success = true }),
            },
        };
        // Request id 0 is the mail list and later ids are deletions. Mail "a" (100) is confirmed,
        // the deletion of "b" (250) fails, and "c" is confirmed but is worth 0, so the gold ends
        // at 100.
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        net.requestGetMailList();
        host.Step(3);
        Assert.Equal(new[] { "getMailList", "deleteMail", "deleteMail", "deleteMail" }, t.Sent.Select(s => s.Function));
        Assert.Equal(100, d.MyGold);
        // The credit must also have reached the save store, not just the record in memory.
        Assert.Equal(100, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold));
    }

    /// <summary>
    /// The first row stops at the cap. The next two would pass int.MaxValue in a plain addition and
    /// wrap to a negative number, but must end at the cap too. A negative amount leaves the gold at
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(Wallet.MaxGold - 5, "10", Wallet.MaxGold)]
    [InlineData(int.MaxValue - 1, "10", Wallet.MaxGold)]
    [InlineData(3, "2147483647", Wallet.MaxGold)]
    [InlineData(3, "-2", 3)]
    public void MailGoldIsCreditedThroughTheWalletAndNeverOverflows(int gold, string item, int after)
    {
        using var host = EngineHost.Headless();
        var d = GameData.LoadAtBoot();
        d.MyGold = gold;
        // The saved value is set along with the record because the last row credits nothing, and
        // the final check still reads the store. Its default of -1 would reveal a missing key.
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, gold);
        var t = new ScriptedTransport
        {
            Answer = (id, json) => id == 0
                ? Ok(new Rev_mailList { result = { new() { mailId = "a", item = item } } })
                : Ok(new Rev_delMail { success = true }),
        };
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        net.requestGetMailList();
        host.Step(3);
        Assert.Equal(after, d.MyGold);
        Assert.Equal(after, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
    }

    [Fact]
    public void AFiveThousandMailListIsWorkedOffOverFramesAFewDeletionsAtATimeAndFlushedOnce()
    {
        using var host = EngineHost.Headless();
        var d = GameData.LoadAtBoot();
        d.MyGold = 10;
        var list = new Rev_mailList();
        // Every tenth mail carries "x", which is no number: 500 mails add nothing and 4500 add 3
        // each, so 10 becomes 13510. The 500 are deleted all the same.
        for (var i = 0; i < 5000; i++) list.result.Add(new Rev_Mail { mailId = "m" + i, item = i % 10 == 0 ? "x" : "3" });
        var t = new ScriptedTransport { Answer = (id, _) => id == 0 ? Ok(list) : Ok(new Rev_delMail { success = true }) };
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        // The counter keeps running, so the test compares it with this starting value; the whole
        // list may cause one flush, not one per mail.
        var saves = SecurityPlayerPrefs.SaveCount;
        net.requestGetMailList();
        var most = 0;
        // 5001 requests are one list and 5000 deletions. The frame limit ends the loop if the work
        // stalls, and the count below then fails the test.
        for (var frame = 0; frame < 3000 && t.Sent.Count < 5001; frame++)
        {
            var before = t.Sent.Count;
            host.Step(1);
            most = Math.Max(most, t.Sent.Count - before);
            // A list this long is read on a worker thread.
            if (t.Sent.Count == 1) Thread.Sleep(2);
        }
        // The last deletions have been posted but not answered when the loop ends; these frames
        // deliver their answers and let the final save happen.
        host.Step(2);
        Assert.Equal(5001, t.Sent.Count);
        Assert.True(most <= NetWorkManager.MailDeletesInFlight, $"{most} requests in one frame");
        Assert.Equal(10 + 4500 * 3, d.MyGold);
        Assert.Equal(d.MyGold, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold));
        Assert.Equal(1, SecurityPlayerPrefs.SaveCount - saves);
    }

    [Fact]
    public void WhenTheServerGoesAwayDuringALongMailListTheRestIsLeftForTheNextList()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var d = GameData.LoadAtBoot();
        d.MyGold = 0;
        var list = new Rev_mailList();
        for (var i = 0; i < 100; i++) list.result.Add(new Rev_Mail { mailId = "m" + i, item = "1" });
        // Counts deletion requests as they are posted: the first twelve succeed and the thirteenth
        // and later ones fail. With one gold per mail the total must be 12.
        var deletes = 0;
        var t = new ScriptedTransport
        {
            Answer = (id, _) => id == 0 ? Ok(list) : ++deletes <= 12 ? Ok(new Rev_delMail { success = true }) : PlatformAnswer.Fail("connection refused"),
        };
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        net.requestGetMailList();
        host.Step(20);
        // At most the twelve answered and the eight in flight when the first failure came; the rest are never sent.
        Assert.True(t.Sent.Count <= 1 + 12 + NetWorkManager.MailDeletesInFlight, $"{t.Sent.Count} requests");
        Assert.Equal(12, d.MyGold);
        // Several deletions may be in flight and fail together, yet the stop is logged once.
        Assert.Single(log.Texts, l => l.StartsWith("mail list : deletions stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedRequestLeavesNothingBehindThatDoublesTheNextAnswer()
    {
        using var host = EngineHost.Headless();
        var t = new ScriptedTransport();
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        var answers = new List<(int, bool)>();
        // Records each answer event. If the failed request left its handler behind, the second
        // answer would come through twice and the list would have three entries.
        net.Answered += (id, ok) => answers.Add((id, ok));
        net.Req_confirmCoupon("X");
        host.Step(2);
        t.Answer = (_, _) => Ok(new Ack_Coupon { detail = 2 });
        var labels = new List<string>();
        // The label is set after the failure, so a single entry means that the successful answer
        // alone updated it.
        net.CouponLabel = labels.Add;
        net.Req_confirmCoupon("X");
        host.Step(2);
        Assert.Equal(new[] { (3, false), (3, true) }, answers);
        Assert.Single(labels);
        Assert.Equal(2, net.LastCouponDetail);
    }

    [Fact]
    public void ARestoreAdoptsTheOtherIdOnlyAfterItsBlobOpensAndARequestedFailureShowsTheNotice()
    {
        using var host = EngineHost.Headless();
        var d = GameData.LoadAtBoot();
        d.MyGold = 7;
        var key = PlatformSettings.BuiltIn.EncryptKey;
        var t = new ScriptedTransport { Answer = (_, _) => Ok(new Ack_DataRestore { success = true, detail = "bm90IGEgYmxvYg==" }) };
        var net = new NetWorkManager(t, PlatformSettings.BuiltIn);
        // Without confirmation the call returns false before anything reaches the transport.
        Assert.False(net.Req_userDataRestore("other", confirmed: false));
        Assert.Empty(t.Sent);

        net.Req_userDataRestore("other", confirmed: true);
        host.Step(2);
        // The server said success, but its detail does not open as a blob. The device id and the
        // gold must stay, and the player gets one notice.
        Assert.NotEqual("other", Native_Brige.GetUUID());
        Assert.Equal(7, GameData.Current!.MyGold);
        Assert.Single(ServiceNotice.Shown);

        var copy = new GameData { MyGold = 900 };
        // This blob is made with the key the manager uses, so it opens; the id and the record are
        // then taken over together.
        t.Answer = (_, _) => Ok(new Ack_DataRestore { success = true, detail = Encrypt.Blob(DataManager.Serialize(copy), key) });
        net.Req_userDataRestore("other", confirmed: true);
        host.Step(2);
        Assert.Equal("other", Native_Brige.GetUUID());
        Assert.Equal(900, GameData.Current!.MyGold);

        t.Answer = (_, _) => PlatformAnswer.Fail("unreachable");
        net.Req_userDataBackup("{}");
        host.Step(2);
        // The count runs over the whole test: one notice for the blob that didn't open, and two
        // more from the good restore and the failed backup.
        Assert.Equal(3, ServiceNotice.Shown.Count);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheTestMailNeedsTheDevHostAndAConfirmation(bool dev, bool confirmed)
    {
        using var host = EngineHost.Headless();
        App.IsDevHost = dev;
        var t = new ScriptedTransport();
        // The return value and the number of requests have to agree: true comes with one request,
        // false with none.
        Assert.Equal(dev && confirmed, new NetWorkManager(t, PlatformSettings.BuiltIn).requestSendMail(confirmed));
        Assert.Equal(dev && confirmed ? 1 : 0, t.Sent.Count);
    }

    [Fact]
    public void TheUserDataBlobRoundTripsAndTrimsPaddingNuls()
    {
        var key = PlatformSettings.BuiltIn.EncryptKey;
        // The NULs at the end of the input are gone after the round trip, so the text comes back
        // as clean JSON.
        Assert.Equal("{\"MyGold\":5}", Encrypt.OpenBlob(Encrypt.Blob("{\"MyGold\":5}\0\0", key), key));
        Assert.Throws<ArgumentException>(() => Encrypt.EncryptByteArray(Array.Empty<byte>(), key));
    }

    // ---------------------------------------------------------------- games service

    [Fact]
    public void ARefusedSignInTellsThePlayerAndRunsNothing()
    {
        using var host = EngineHost.Headless();
        var games = new LocalGamesService { RefuseSignIn = true };
        GameServices.Games = games;
        GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Load, true, LoadingType.Circle);
        host.Step(3);
        Assert.Single(ServiceNotice.Shown);
        // MaxInFlight still at 0 shows that no saved-game operation was started after the refusal.
        Assert.Equal(0, games.MaxInFlight);
    }

    [Fact]
    public void ARewardedContinueContinuesTheTypeTheOfferWasMadeFor()
    {
        using var host = EngineHost.Headless();
        var ads = new SceneObject("AdManager").Add<AdManager>();
        // The first argument, 5, must arrive in the AdManager component added above, so that the
        // reward continues the same type.
        Popup_Manager.INSTANCE.SetContinue(5, 1);
        Assert.Equal(5, ads.continueType);
    }

    [Fact]
    public void ADamagedScoreFileIsKeptAsideAndTheNextReportStillLands()
    {
        using var host = EngineHost.Headless();
        var folder = Path.Combine(App.DataFolder, "games-damaged");
        Directory.CreateDirectory(folder);
        // The JSON breaks off after the key, and the file is in place before the service is
        // created over the folder.
        File.WriteAllText(Path.Combine(folder, "scores.json"), "{\"board_stage\": ");
        var games = new LocalGamesService(folder);
        games.SignIn((_, _) => { });
        host.Step(1);
        // Null means that no callback has come yet; Assert.True fails on null as well as on false.
        bool? reported = null;
        games.ReportScore("board_stage", 42, ok => reported = ok);
        host.Step(1);
        Assert.True(reported);
        Assert.Contains("\"board_stage\":\"42\"", File.ReadAllText(Path.Combine(folder, "scores.json")));
        // The damaged text is kept unchanged under the .bad name, while scores.json is written
        // anew with the score as a string.
        Assert.Equal("{\"board_stage\": ", File.ReadAllText(Path.Combine(folder, "scores.json.bad")));
    }

    [Fact]
    public void SavesRunOneAtATimeAndALoadNeverLowersProgressAndKeepsStageRecords()
    {
        using var host = EngineHost.Headless();
        var games = new LocalGamesService();
        GameServices.Games = games;
        var d = GameData.LoadAtBoot();
        d.CurrentStage = 5;
        d.SSD_Save(2, new SSD { BestScore = 800, BestStartCnt = 1 });
        GPGS_Manager.LoginGPGS();
        host.Step(2);
        // Both saves are asked for in the same frame. The second has to wait for the first, so
        // MaxInFlight stays at 1, and each still shows its own notice.
        GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Save, true, LoadingType.Circle);
        GPGS_Manager.OpenSavedGame(GPGS_Manager.SavedGameName, SaveGameType.Save, true, LoadingType.Circle);
        host.Step(4);
        Assert.Equal(1, games.MaxInFlight);
        Assert.Equal(2, ServiceNotice.Shown.Count);

        // The copy is behind (stage 3 against 5) and is refused as a whole; its larger gold amount
        // makes no difference.
        Assert.False(GPGS_Manager.ApplyCloudCopy(DataManager.Serialize(new GameData { CurrentStage = 3, MyGold = 99999 })));
        Assert.Equal(5, GameData.Current!.CurrentStage);
        // The copy is ahead (6 against 5) and is accepted, but stage 2 is merged. The local score
        // 800 stays because the copy has none, and the start count becomes 3, from the second
        // digit of "03", in place of the local 1.
        Assert.True(GPGS_Manager.ApplyCloudCopy(DataManager.Serialize(new GameData { CurrentStage = 6, BestStartData = "03" })));
        var sd = GameData.Current!.SSD_GetData(2);
        Assert.Equal((6, 800, 3), (GameData.Current.CurrentStage, sd.BestScore, sd.BestStartCnt));
    }

    // ---------------------------------------------------------------- device bridge

    private sealed class BrokenBridge : IDeviceBridge
    {
        /// <summary>
        /// Throws so that the callers' handling is tested: a failed check must come out as offline
        /// and a failed language query as an empty string.
        /// </summary>
        public bool IsOnline() => throw new InvalidOperationException("no network service");
        public string GetLanguage() => throw new InvalidOperationException("x");
        public string GetCountryAlpha3() => "";
        public string GetDeviceId() => "";
        public void Quit() { }
    }

    [Fact]
    public void AFailedOnlineCheckAnswersOffline()
    {
        using var host = EngineHost.Headless();
        GameServices.Bridge = new BrokenBridge();
        Assert.False(Native_Brige.isOnline());
        Assert.Equal("", Native_Brige.GetLanguage());
    }

    [Fact]
    public void AServerCertificateIsTrustedOnlyThroughItsAnchorAndItsName()
    {
        static System.Security.Cryptography.X509Certificates.X509Certificate2 SelfSigned(string cn)
        {
            // Each call makes a new key, so two certificates with the same name are still
            // different certificates.
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=" + cn, key,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            var now = DateTimeOffset.UtcNow;
            return req.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        }
        using var server = SelfSigned("localhost");
        using var other = SelfSigned("localhost");
        // The first argument is the anchor and the second the certificate presented. A self-signed
        // certificate has chain errors by nature, and these are accepted when it matches the
        // anchor.
        Assert.True(HttpsPlatformTransport.TrustedBy(server, server, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        // The name is the same but the key is not, so the anchor doesn't match. The next two lines
        // refuse a wrong name even with the right anchor, and a connection that presents no
        // certificate.
        Assert.False(HttpsPlatformTransport.TrustedBy(other, server, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(HttpsPlatformTransport.TrustedBy(server, server, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(HttpsPlatformTransport.TrustedBy(server, null, System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable));
    }

    [Fact]
    public void TheDeviceIdIsTheDataFolderGuidUnlessARestoreAdoptedAnother()
    {
        using var host = EngineHost.Headless();
        GameServices.Bridge = new DesktopBridge { ForceOffline = true };
        Assert.False(Native_Brige.isOnline());
        var id = Native_Brige.GetUUID();
        Assert.True(Guid.TryParse(id, out _));
        // A second call must return the same id; a new Guid on each call would make the device
        // look like another user.
        Assert.Equal(id, Native_Brige.GetUUID());
        Native_Brige.SetUUID("adopted");
        Assert.Equal("adopted", Native_Brige.GetUUID());
        Assert.Equal("KOR", DesktopBridge.CountryOf(new System.Globalization.CultureInfo("ko-KR")));
        Assert.Equal(App.SystemLanguage, new DesktopBridge().GetLanguage());
        // The invariant culture belongs to no country, so the answer is empty instead of an
        // exception.
        Assert.Equal("", DesktopBridge.CountryOf(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---------------------------------------------------------------- through the game

    [Fact]
    public void AHotTimeBootOpensTheDailyRewardOnceOnTheWorldMap()
    {
        // Headless hosts start at 12:00 UTC, inside the second window.
        var dir = FlowFixture.NewDataDir();
        // The time source is set before the boot, because the reward depends on a network reading
        // made during the start.
        GameServices.Time = new EngineClockTimeSource();
        using (var f = FlowFixture.Boot(dir, currentStage: 1))
        {
            f.Host.StepUntil(() => f.IsShown(PopupIndex.DailyRewardPop), 120);
            Assert.True(f.IsShown(PopupIndex.DailyRewardPop));
        }
        // The first game is disposed before this one boots on the same folder. The saved
        // HotTimeHour2 flag shows the window as used, so 120 frames pass without the popup.
        using (var g = FlowFixture.Boot(dir, record: false))
        {
            g.Host.Step(120);
            Assert.False(g.IsShown(PopupIndex.DailyRewardPop));
            Assert.True(g.Game.m_GameData.HotTimeHour2);
        }
    }

    [Fact]
    public void AStarLadderMovesOneStepPerReportAndOnlyWhenSignedIn()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        var gm = f.Game;
        var table = TableDataManager.Instance.m_achivement;
        // The star rows of the shared table are replaced by 10, 30 and 50, so the steps don't
        // depend on the game's own data.
        table.RemoveAll(r => r.type == AchievementType.Star);
        table.AddRange(new[] { 10, 30, 50 }.Select(v => new GPGSAchivement { type = AchievementType.Star, value = v }));
        gm.m_GameData.AcvStarIndex = 0;
        // GameSetting works out AcvNextStar from the table and the index, so it has to run after
        // both have been set.
        gm.GameSetting();
        Assert.Equal(10, gm.AcvNextStar);
        // 35 is above the first goal of 10, but without a sign-in the index must stay at 0.
        gm.GPGS_AchivenmentCompare((int)AchievementType.Star, 35);
        Assert.Equal(0, gm.m_GameData.AcvStarIndex);

        gm.m_GameData.LoginChk = true;
        GPGS_Manager.LoginGPGS();
        f.Host.Step(2);
        var steps = new List<(int, int)>();
        for (var i = 0; i < 4; i++)
        {
            // 55 is above all three goals, yet each report moves the index by one. After the last
            // goal the next value is -1, and a fourth report changes nothing.
            gm.GPGS_AchivenmentCompare((int)AchievementType.Star, 55);
            steps.Add((gm.m_GameData.AcvStarIndex, gm.AcvNextStar));
        }
        Assert.Equal(new[] { (1, 30), (2, 50), (3, -1), (3, -1) }, steps);
        f.Host.Step(2);
        var saved = File.ReadAllText(Path.Combine(App.DataFolder, LocalGamesService.FolderName, "achievements.json"));
        Assert.Contains("ach_star_2", saved);
        Assert.Equal(-1, Achievements.NextValue(Array.Empty<GPGSAchivement>(), AchievementType.Combo, 0));
    }

    [Fact]
    public void AShareWritesTheFrameAtTheEndOfTheFrameAndBuildsTheRequest()
    {
        using var host = EngineHost.Headless();
        var share = (LocalShareTarget)GameServices.Share;
        var path = Path.Combine(App.DataFolder, ShareScreenShot.FileName);
        // The call just queues the capture. The file must not exist until the frame has been
        // stepped, when there is a finished picture to write.
        ShareScreenShot.Instance.ShareImg();
        Assert.False(File.Exists(path));
        host.Step(1);
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // The PNG width is a big-endian number at offset 16, after the 8-byte signature and the
        // 4-byte length and 4-byte type of the header chunk.
        Assert.Equal((uint)Display.Width, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)));
        var intent = Assert.Single(share.Requests);
        Assert.Equal(("image/png", "Orbel Tidewake Best Score!", "content://" + App.PackageId + ".share.fileprovider/ShareImg.png"),
            (intent.Type, intent.Title, intent.Stream));
    }

    [Fact]
    public void TheDevKeysPickOutcomesAndTheTestMailWaitsForItsConfirmation()
    {
        var t = new ScriptedTransport { Answer = (_, _) => Ok(new Rev_sendMail { success = true }) };
        using var f = FlowFixture.Boot(currentStage: 1);
        App.IsDevHost = true;
        GameServices.Server = t;
        var games = (LocalGamesService)GameServices.Games;
        f.Game.Object.Add<ServiceDevPanel>();
        // The key type is written out in full because the constant Key of this class hides it.
        Keys.Tap(Threematch.Engine.Key.F2);
        f.Host.Step(2);
        Assert.True(games.RefuseSignIn);

        Keys.Tap(Threematch.Engine.Key.F11);
        f.Host.Step(30);
        // Thirty frames with the notice open send nothing; the request goes out after OK is
        // tapped.
        Assert.Empty(t.Sent);
        Assert.True(f.IsShown(PopupIndex.NoticePop));
        f.TapPopupButton(PopupIndex.NoticePop, "OKButton");
        f.Host.Step(2);
        Assert.Equal("sendMail", Assert.Single(t.Sent).Function);
    }

    [Fact]
    public void ThePackedPlatformSettingsMatchTheBuiltInValues()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        using var log = new LogCapture();
        // The resource is checked first, so a missing asset fails here and not in the comparison
        // that follows.
        Assert.NotNull(Assets.LoadText(PlatformSettings.ResourcePath));
        var packed = PlatformSettings.Load();
        var built = PlatformSettings.BuiltIn;
        Assert.Equal((built.Url, built.ServiceName, built.KelmarKey, built.EncryptKey), (packed.Url, packed.ServiceName, packed.KelmarKey, packed.EncryptKey));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TwoRestartsOfTheInterstitialTimerSixtySecondsApartSetTheFlagAfterTheFirstOnesTime()
    {
        using var host = EngineHost.Headless();
        GameManager? gm = null;
        host.Build(() => gm = new SceneObject("GameManager").Add<GameManager>());
        host.Step(1);
        // The first timer starts at 0 seconds and the second at 60. The flag is still off at 119
        // and set at 121, so it follows the first one's 120 seconds; a restart that cancelled the
        // first would delay it to about 180.
        gm!.ResumeAdsTimechk();
        host.StepSeconds(60);
        gm.ResumeAdsTimechk();
        host.StepSeconds(59);
        Assert.False(gm.m_add_displaychk);
        host.StepSeconds(2);
        Assert.True(gm.m_add_displaychk);
    }

    [Theory]
    [InlineData(NetWorkManager.BackupId, "{\"success\":false,\"info\":1}", PopupIndex.ShopPop, 0)]
    [InlineData(NetWorkManager.BackupId, "{\"success\":false,\"info\":1}", PopupIndex.OptionPop, 1)]
    [InlineData(NetWorkManager.RestoreId, "{\"success\":false,\"info\":1}\0\0", PopupIndex.OptionPop, 1)]
    [InlineData(NetWorkManager.CouponId, "{\"success\":false,\"detail\":2,\"item\":\"\"}", PopupIndex.OptionPop, 0)]
    public void AnswersHandedToTheHandlerShowTheNoticeOnlyWhereTheyShould(int id, string answer, int lastPopup, int notices)
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        var gold = f.Game.m_GameData.MyGold;
        // The handler looks at the last popup: the same failed backup shows a notice after
        // OptionPop and none after ShopPop. A refused coupon shows none even after OptionPop.
        f.Popups.popup_index = lastPopup;
        var net = new NetWorkManager(new ScriptedTransport(), PlatformSettings.BuiltIn);
        // The answer is handed over directly, past the transport. The restore row ends in NULs,
        // which must not keep the answer from being read.
        net.Ack_Result(id, answer);
        Assert.Equal(notices, ServiceNotice.Shown.Count);
        Assert.Equal(gold, f.Game.m_GameData.MyGold);
        Assert.False(f.Game.m_coupongoldechk);
    }

    [Theory]
    [InlineData(false, new[] { "achievements" })]
    [InlineData(true, new string[0])]
    public void ASignInStartedForTheAchievementsOpensThemOnlyWhenItSucceeds(bool refused, string[] screens)
    {
        using var host = EngineHost.Headless();
        GameServices.Games = new LocalGamesService { RefuseSignIn = refused };
        // Marks the sign-in as started from the achievements button. It must be cleared after a
        // refusal too, or a later sign-in would open the screen unasked.
        GPGS_Manager.m_Achivementloginchk = true;
        GPGS_Manager.LoginGPGS();
        host.Step(2);
        Assert.Equal(screens, GPGS_Manager.ScreensOpened);
        Assert.False(GPGS_Manager.m_Achivementloginchk);
        Assert.Equal(!refused, SecurityPlayerPrefs.GetBool(GameData.Keys.LoginChk));
    }
}
