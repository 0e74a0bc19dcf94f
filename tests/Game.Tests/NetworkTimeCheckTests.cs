/*
 * Checks when a time answer is believed and what a refused one leaves untouched. One theory calls
 * TimeCheck.Refusal directly with plain dates. Other tests put a source into the static
 * GameServices.Time, start a request or boot the game, and step the engine host until the result
 * shows. The source has to be set before the request or boot that should use it. The retention
 * test skips the network and hands finished readings to DailyTime.Apply, while the flood test runs
 * a small UDP server on loopback against the real SntpClient.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class NetworkTimeCheckTests : ServiceStateReset
{
    /// <summary>
    /// The texts carry no offset, so they are taken as UTC and kept as UTC. Without both flags the
    /// result would shift with the time zone of the machine running the tests.
    /// </summary>
    private static DateTime At(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>A time source that answers one fixed time at once.</summary>
    private sealed class FixedTimeSource(DateTime utc) : INetworkTimeSource, IImmediateTimeSource
    {
        /// <summary>
        /// Returning true means the time is at hand without waiting; QueryAsync gives the same time
        /// through a completed task, so either route yields one answer.
        /// </summary>
        public bool TryNow(out DateTime t)
        {
            t = utc;
            return true;
        }

        public Task<DateTime> QueryAsync(CancellationToken cancel) => Task.FromResult(utc);
    }

    // (answer, device clock, last trusted or "-") → trusted, and what a refusal says.
    [Theory]
    [InlineData("2026-06-10 12:00", "2026-06-10 12:00", "-", true, "")]
    [InlineData("2026-06-10 12:00", "2026-06-10 12:00", "2026-06-09 08:00", true, "")]
    [InlineData("1900-01-01 00:00", "2026-06-10 12:00", "2026-06-09 08:00", false, "earlier than the build's date 2025-12-01")]
    [InlineData("2025-11-30 23:59", "2025-11-30 23:59", "-", false, "earlier than the build's date")]
    [InlineData("2035-06-10 12:00", "2026-06-10 12:00", "2026-06-09 08:00", false, "implausibly far ahead of the device clock 2026-06-10 12:00:00Z and of the last trusted time 2026-06-09 08:00:00Z")]
    [InlineData("2036-02-07 06:28", "2026-06-10 12:00", "-", false, "implausibly far ahead of the device clock 2026-06-10 12:00:00Z (no trusted time yet)")]
    [InlineData("2026-06-13 12:00", "2026-06-10 12:00", "2026-06-10 11:00", false, "implausibly far ahead")]
    [InlineData("2026-06-11 12:00", "2026-06-10 12:00", "-", true, "")]
    [InlineData("2026-06-09 12:00", "2026-06-10 12:00", "2026-06-10 10:00", false, "earlier than the last trusted time 2026-06-10 10:00:00Z")]
    [InlineData("2026-06-10 09:59", "2026-06-10 12:00", "2026-06-10 10:00", true, "")]
    // A device clock that is wrong: the last trusted time vouches for an answer a day after it.
    [InlineData("2026-06-10 12:00", "2020-01-01 00:00", "2026-06-09 08:00", true, "")]
    // A long absence: the device clock vouches for it.
    [InlineData("2026-06-10 12:00", "2026-06-10 11:59", "2025-12-15 08:00", true, "")]
    // Both wrong the same way: nothing here can tell, and the answer stands.
    [InlineData("2035-06-10 12:00", "2035-06-10 12:00", "2026-06-09 08:00", true, "")]
    public void AnAnswerIsTrustedOrRefusedByTheDeviceClockTheLastTrustedTimeAndTheBuildDate(string answer, string device, string last, bool trusted, string says)
    {
        // A "-" becomes null, meaning no trusted time yet, and a null refusal means trusted. The
        // rows pin the tolerance: with the last trusted time at 10:00, an answer of 09:59 passes
        // but one 22 hours earlier is refused; one day ahead of the device clock passes, three
        // days ahead of both clocks does not.
        var refusal = TimeCheck.Refusal(At(answer), At(device), last == "-" ? null : At(last));
        Assert.Equal(trusted, refusal == null);
        // Only the start is compared, so a row may give just the opening words of the reason.
        if (!trusted) Assert.StartsWith(says, refusal);
    }

    /// <summary>
    /// The request answers through a callback, so the host is stepped until it has run. With no
    /// answer inside the limit, got stays null and reading its value throws.
    /// </summary>
    private static NetworkTimeReading Ask(EngineHost host)
    {
        NetworkTimeReading? got = null;
        NetworkTime.Request(r => got = r);
        host.StepUntil(() => got != null, 5);
        return got!.Value;
    }

    [Fact]
    public void AForged2035AnswerIsRefusedWithALogLineAndNeverMovesTheLastTrustedTime()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        GameServices.Time = new FixedTimeSource(At("2026-01-01 12:00"));
        Assert.True(Ask(host).Trusted);
        // Kept so that both refusals below can be compared with the value from before them.
        var trusted = NetworkTime.LastTrusted;
        Assert.Equal(At("2026-01-01 12:00"), trusted);

        GameServices.Time = new FixedTimeSource(At("2035-03-01 03:00"));
        var r = Ask(host);
        Assert.False(r.Trusted);
        // A refused reading still carries a usable time, taken from the device clock. Just the
        // date is compared, because the host's clock may have moved on since its start.
        Assert.Equal(DeviceClocks.HeadlessStart.Date, r.Utc.Date);
        Assert.Contains(log.Texts, l => l.StartsWith(NetworkTime.RefusedLog + "2035-03-01 03:00:00Z is implausibly far ahead", StringComparison.Ordinal));
        Assert.Equal(trusted, NetworkTime.LastTrusted);

        // The same rule from the other side: an answer far in the past must not pull the last
        // trusted time back.
        GameServices.Time = new FixedTimeSource(At("1900-01-01 00:00"));
        Assert.False(Ask(host).Trusted);
        Assert.Equal(trusted, NetworkTime.LastTrusted);
    }

    [Fact]
    public void AForgedAnswerAtBootMarksNoHotTimeAndCountsNoRetentionDay()
    {
        // All the launches share this directory, so the day count saved by one is what the next
        // starts from.
        var dir = FlowFixture.NewDataDir();
        // Headless hosts start on 2026-01-01 at 12:00 UTC; the first launch is a true one, the next two are forged.
        GameServices.Time = new EngineClockTimeSource();
        using (var f = FlowFixture.Boot(dir, currentStage: 1))
        {
            f.Host.StepUntil(() => f.IsShown(PopupIndex.DailyRewardPop), 120);
            Assert.Equal(1, f.Game.m_GameData.RetentionCount);
        }
        // The two forged dates are themselves a day apart, so believing them would raise the count
        // on each launch.
        foreach (var forged in new[] { "2035-01-02 03:00", "2035-01-03 11:00" })
        {
            GameServices.Time = new FixedTimeSource(At(forged));
            using var g = FlowFixture.Boot(dir, record: false);
            // An absence has no event to wait for, so a fixed number of steps gives the popup time
            // to appear if it were going to.
            g.Host.Step(120);
            Assert.False(g.IsShown(PopupIndex.DailyRewardPop));
            Assert.Equal(1, g.Game.m_GameData.RetentionCount);
            Assert.False(g.Game.m_GameData.HotTimeHour1);
        }
        // The next true day goes on from the last trusted one.
        GameServices.Time = new FixedTimeSource(At("2026-01-02 12:00"));
        using (var h = FlowFixture.Boot(dir, record: false))
        {
            h.Host.Step(120);
            Assert.Equal(2, h.Game.m_GameData.RetentionCount);
        }
    }

    /// <summary>
    /// Acts as one launch on the given day and returns the count after it. Calls on the same
    /// GameData build on each other, so their order matters.
    /// </summary>
    private static int Launch(GameData d, string utc, bool trusted)
    {
        DailyTime.Apply(d, new NetworkTimeReading(At(utc), trusted));
        return d.RetentionCount;
    }

    [Fact]
    public void RetentionMovesOnlyForwardAndTheDeviceClockAloneAtMostOneDayPastTheLastTrustedOne()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var d = new GameData();
        // Launch does not go through NetworkTime, so the last trusted time that limits untrusted
        // days is written straight into the prefs, as ticks.
        SecurityPlayerPrefs.SetLong(NetworkTime.LastTrustedKey, At("2026-06-10 08:00").Ticks);
        Assert.Equal(1, Launch(d, "2026-06-10 08:00", true));
        // An earlier day neither counts nor resets.
        Assert.Equal(1, Launch(d, "2026-06-01 08:00", true));
        Assert.Contains(log.Texts, l => l.Contains("20260601 is before the saved day 20260610"));
        // The device clock moves it to the day after the last trusted one, and no further.
        Assert.Equal(2, Launch(d, "2026-06-11 08:00", false));
        Assert.Equal(2, Launch(d, "2026-06-12 08:00", false));
        Assert.Equal(2, Launch(d, "2035-06-12 08:00", false));
        // The saved day is a number in year-month-day form. It stopped at 20260611 despite the
        // 2035 launch, which is why the trusted 12 June below still counts as a new day and gives
        // 3.
        Assert.Equal(20260611, SecurityPlayerPrefs.GetInt(DailyTime.RetentionDateKey, 0));
        // A trusted day goes on from there.
        Assert.Equal(3, Launch(d, "2026-06-12 09:00", true));
    }

    /// <summary>
    /// Builds a 48-byte SNTP answer in network byte order. With mode 4 the first byte is 0x1C:
    /// version 3, server mode. The originate stamp sits at byte 24 and the transmit seconds at byte
    /// 40; the fraction stays zero.
    /// </summary>
    private static byte[] Reply(ulong originate, uint seconds, byte mode = 4)
    {
        var b = new byte[48];
        b[0] = (byte)(0x18 | mode);
        b[1] = 2;
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(24), originate);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), seconds);
        return b;
    }

    // (stray datagrams before the true answer, whether a true answer follows) → the one line said, and trusted or not
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(40, true, 40)]
    [InlineData(SntpClient.MaxIgnored + 50, false, SntpClient.MaxIgnored)]
    public void ATimeServerThatFloodsGarbageIsLoggedOncePerExchangeWithACount(int stray, bool answers, int counted)
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        NetworkTime.Deadline = TimeSpan.FromSeconds(5);
        // Port 0 lets the system pick a free port, which is read back below, so parallel runs do
        // not collide.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        // Seconds from 1900 to 2026-01-01 00:00 UTC. The true answer adds 12 hours, which matches
        // the noon start of a headless host.
        const uint Jan2026 = 3976214400;
        _ = Task.Run(async () =>
        {
            var got = await udp.ReceiveAsync();
            // The request's own transmit stamp, which a true answer must echo as its originate
            // stamp. Even strays echo it plus one, and odd ones are just three bytes long, so 40
            // strays are 20 of each kind.
            var sent = BinaryPrimitives.ReadUInt64BigEndian(got.Buffer.AsSpan(40));
            // Garbage and answers forged for another request, then (maybe) the true one.
            for (var i = 0; i < stray; i++)
                await udp.SendAsync(i % 2 == 1 ? new byte[] { 1, 2, 3 } : Reply(sent + 1, Jan2026), got.RemoteEndPoint);
            if (answers) await udp.SendAsync(Reply(sent, Jan2026 + 3600 * 12), got.RemoteEndPoint);
        });
        GameServices.Time = new SntpClient("127.0.0.1", port);
        NetworkTimeReading? r = null;
        NetworkTime.Request(x => r = x);
        StepUntilAnswered(host, () => r != null);
        Assert.Equal(answers, r!.Value.Trusted);
        // Single is the point here: 40 strays must still give one line, not 40.
        var line = Assert.Single(log.Texts, l => l.StartsWith("[time] SNTP", StringComparison.Ordinal));
        // The expected text is built with an empty detail and loses its last two characters, so
        // whatever detail the real line ends with is not compared.
        Assert.StartsWith(SntpClient.IgnoredLog(counted, "")[..^2], line);
        if (!answers) Assert.Contains(log.Texts, l => l.Contains(NetworkTime.FailureLog) && l.Contains(SntpClient.MaxIgnored + " answers, none usable"));
    }
}
