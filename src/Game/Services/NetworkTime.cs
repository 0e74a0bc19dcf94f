using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One answer of the network-time query: the UTC time and whether a time server vouched for it.</summary>
public readonly record struct NetworkTimeReading(DateTime Utc, bool Trusted);

/// <summary>A source of network time. <see cref="QueryAsync"/> throws when there is no usable answer.</summary>
public interface INetworkTimeSource
{
    /// <summary>The current UTC time from the source; runs off the main thread.</summary>
    Task<DateTime> QueryAsync(CancellationToken cancel);
}

/// <summary>A source that answers at once without a network exchange (the headless host's network clock, test scripts).</summary>
public interface IImmediateTimeSource
{
    /// <summary>True with the time when the source answers.</summary>
    bool TryNow(out DateTime utc);
}

/// <summary>The engine's network clock as a time source: headless hosts move it by hand or take it offline.</summary>
public sealed class EngineClockTimeSource : INetworkTimeSource, IImmediateTimeSource
{
    public bool TryNow(out DateTime utc) => DeviceClocks.Network.TryGetUtcNow(out utc);

    public Task<DateTime> QueryAsync(CancellationToken cancel) =>
        TryNow(out var utc) ? Task.FromResult(utc) : Task.FromException<DateTime>(new TimeoutException("network clock offline"));
}

/// <summary>A source that never answers (the --offline launch, and tests of the fallback).</summary>
public sealed class SilentTimeSource : INetworkTimeSource, IImmediateTimeSource
{
    public bool TryNow(out DateTime utc)
    {
        utc = default;
        return false;
    }

    public Task<DateTime> QueryAsync(CancellationToken cancel) => Task.FromException<DateTime>(new TimeoutException("offline"));
}

/// <summary>
/// The checks a network-time answer passes before the game trusts it. A forged or broken answer (1900, a date
/// before this build existed, one years ahead) would otherwise mark hot-time windows and count retention days that
/// never were. An answer is refused when it is earlier than the last trusted time (less a little clock slack), earlier
/// than the build's date, or further ahead than <see cref="MaxAhead"/> of both the device clock and the last trusted
/// time (a device clock that is right, or a last trusted time a day old, vouches for a true answer).
/// </summary>
public static class TimeCheck
{
    /// <summary>The date this version of the game was built; no true answer is earlier.</summary>
    public static readonly DateTime BuildDate = new(2025, 12, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>How far ahead of both the device clock and the last trusted time an answer may be.</summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromDays(2);

    /// <summary>How much earlier than the last trusted time an answer may be (two servers never agree to the millisecond).</summary>
    public static readonly TimeSpan Slack = TimeSpan.FromMinutes(2);

    /// <summary>Why <paramref name="answer"/> is refused, or none when it may be trusted.</summary>
    public static string? Refusal(DateTime answer, DateTime deviceUtc, DateTime? lastTrusted)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (answer < BuildDate) return "earlier than the build's date " + BuildDate.ToString("yyyy-MM-dd", inv);
        if (lastTrusted is { } last && answer < last - Slack) return "earlier than the last trusted time " + last.ToString("u", inv);
        var aheadOfDevice = answer - deviceUtc > MaxAhead;
        var aheadOfTrusted = lastTrusted is not { } l || answer - l > MaxAhead;
        if (aheadOfDevice && aheadOfTrusted)
            return "implausibly far ahead of the device clock " + deviceUtc.ToString("u", inv)
                + (lastTrusted is { } t ? " and of the last trusted time " + t.ToString("u", inv) : " (no trusted time yet)");
        return null;
    }
}

/// <summary>
/// The one network-time query of the game. The exchange runs off the main thread with a deadline on the whole of
/// it (name look-up included) and its answer is delivered on a frame; when it fails the device's UTC clock is
/// answered, marked untrusted, so that no reward is granted on it.
/// </summary>
public static class NetworkTime
{
    /// <summary>The deadline of one whole exchange (3000 ms; tests shorten it).</summary>
    public static TimeSpan Deadline { get; set; } = DefaultDeadline;

    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromMilliseconds(3000);

    /// <summary>The line logged when no network time could be read.</summary>
    public const string FailureLog = "인터넷이 안돼서 시간못가져옴";

    /// <summary>The start of the line logged when an answer is refused by <see cref="TimeCheck"/>.</summary>
    public const string RefusedLog = "[time] network time refused: ";

    /// <summary>Save key of the last trusted network time (UTC ticks).</summary>
    public const string LastTrustedKey = "NetworkTimeTrusted";

    /// <summary>The last network time the game trusted, in this launch or an earlier one; none before the first.</summary>
    public static DateTime? LastTrusted
    {
        get
        {
            var ticks = SecurityPlayerPrefs.GetLong(LastTrustedKey, 0);
            return ticks > 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;
        }
    }

    private static DateTime _trustedUtc;
    private static double _trustedAt = double.NaN;

    /// <summary>The last trusted reading moved on by the real time since, else the device's UTC clock (untrusted).</summary>
    public static NetworkTimeReading Now =>
        double.IsNaN(_trustedAt)
            ? new NetworkTimeReading(DeviceClocks.Device.UtcNow, false)
            : new NetworkTimeReading(_trustedUtc.AddSeconds(Math.Max(0, Clock.RealNow - _trustedAt)), true);

    /// <summary>Forgets the last trusted reading (a new host).</summary>
    public static void Reset()
    {
        _trustedAt = double.NaN;
        Deadline = DefaultDeadline;
    }

    /// <summary>
    /// Starts one query. <paramref name="done"/> runs on the main thread on a later frame, exactly once, with the
    /// server's time (trusted) or the device's UTC clock (untrusted, after logging <see cref="FailureLog"/>).
    /// </summary>
    public static void Request(Action<NetworkTimeReading> done)
    {
        var source = GameServices.Time;
        if (source is IImmediateTimeSource immediate)
        {
            // Answered at once; still handed over on the next frame like a real answer.
            var ok = immediate.TryNow(out var utc);
            MainThread.Post(() => Deliver(ok && utc != default ? utc : (DateTime?)null, null, done));
            return;
        }
        var deadline = Deadline;
        Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(deadline);
            try
            {
                var utc = await source.QueryAsync(cts.Token).WaitAsync(deadline, cts.Token).ConfigureAwait(false);
                MainThread.Post(() => Deliver(utc, null, done));
            }
            catch (Exception e)
            {
                MainThread.Post(() => Deliver(null, e.Message, done));
            }
        });
    }

    private static void Deliver(DateTime? utc, string? error, Action<NetworkTimeReading> done)
    {
        if (utc is { } t)
        {
            var answer = DateTime.SpecifyKind(t, DateTimeKind.Utc);
            var last = LastTrusted;
            var device = DeviceClocks.Device.UtcNow;
            var refusal = TimeCheck.Refusal(answer, device, last);
            if (refusal == null)
            {
                _trustedUtc = answer;
                _trustedAt = Clock.RealNow;
                // Only ever moves forward, so one answer inside the slack cannot pull it back.
                if (last is not { } l || answer > l) SecurityPlayerPrefs.SetLong(LastTrustedKey, answer.Ticks);
                done(new NetworkTimeReading(_trustedUtc, true));
                return;
            }
            Log.Warn(RefusedLog + answer.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + " is " + refusal + "; the device clock is used, untrusted");
            done(new NetworkTimeReading(device, false));
            return;
        }
        Log.Info(FailureLog + (error != null ? " (" + error + ")" : ""));
        done(new NetworkTimeReading(DeviceClocks.Device.UtcNow, false));
    }
}

/// <summary>
/// A Simple Network Time Protocol client: one 48-byte request (version 3, client mode) to UDP port 123 and one
/// answer. The answer is accepted only from server mode with a non-zero stratum, an originate time echoing our
/// transmit time and a non-zero transmit time.
/// </summary>
public sealed class SntpClient : INetworkTimeSource
{
    public const int DefaultPort = 123;
    private static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string Host { get; }
    public int Port { get; }

    public SntpClient(string host, int port = DefaultPort)
    {
        Host = host;
        Port = port;
    }

    /// <summary>Parses "HOST" or "HOST:PORT" (an IPv6 address in brackets); false on a bad form.</summary>
    public static bool TryParseServer(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text) || text.Any(char.IsWhiteSpace)) return false;
        var portText = (string?)null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 2) return false;
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') return false;
                portText = text[(close + 2)..];
            }
        }
        else
        {
            var colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') == colon)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else host = text;
        }
        if (host.Length == 0) return false;
        if (portText != null && (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            return false;
        return Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    /// <summary>The 48-byte request: first byte 0x1B, our transmit time in bytes 40 to 47 (echoed back as the originate time).</summary>
    public static byte[] BuildRequest(ulong transmitStamp)
    {
        var request = new byte[48];
        request[0] = 0x1B;
        BinaryPrimitives.WriteUInt64BigEndian(request.AsSpan(40), transmitStamp);
        return request;
    }

    /// <summary>Milliseconds of a 64-bit NTP timestamp: seconds × 1000 + (fraction × 1000) >> 32, unsigned.</summary>
    public static ulong Milliseconds(uint seconds, uint fraction) => seconds * 1000UL + ((fraction * 1000UL) >> 32);

    /// <summary>The NTP timestamp of a UTC time.</summary>
    public static ulong Stamp(DateTime utc)
    {
        var ticks = (utc - Epoch).Ticks;
        var seconds = (ulong)(ticks / TimeSpan.TicksPerSecond);
        var fraction = (ulong)(ticks % TimeSpan.TicksPerSecond) * (1UL << 32) / TimeSpan.TicksPerSecond;
        return (seconds << 32) | fraction;
    }

    /// <summary>
    /// Checks an answer against the request's transmit stamp and reads its transmit time. Null with a reason when the
    /// answer is too short, not from a server (mode 4, or 5 broadcast), of stratum 0 (a "kiss" or unsynchronised
    /// server), does not echo our stamp, or carries a zero time.
    /// </summary>
    public static DateTime? ParseReply(ReadOnlySpan<byte> reply, ulong sentStamp, out string reason)
    {
        reason = "";
        if (reply.Length < 48) { reason = "short answer"; return null; }
        var mode = reply[0] & 0x7;
        if (mode != 4 && mode != 5) { reason = "not a server answer (mode " + mode + ")"; return null; }
        if (reply[1] == 0) { reason = "stratum 0"; return null; }
        if (BinaryPrimitives.ReadUInt64BigEndian(reply[24..]) != sentStamp) { reason = "originate time does not match"; return null; }
        var seconds = BinaryPrimitives.ReadUInt32BigEndian(reply[40..]);
        var fraction = BinaryPrimitives.ReadUInt32BigEndian(reply[44..]);
        var ms = Milliseconds(seconds, fraction);
        if (ms == 0) { reason = "zero time"; return null; }
        return Epoch.AddMilliseconds(ms);
    }

    public async Task<DateTime> QueryAsync(CancellationToken cancel)
    {
        var addresses = await Dns.GetHostAddressesAsync(Host, cancel).ConfigureAwait(false);
        var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? addresses.FirstOrDefault() ?? throw new SocketException((int)SocketError.HostNotFound);
        using var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        await socket.ConnectAsync(new IPEndPoint(address, Port), cancel).ConfigureAwait(false);
        // A random stamp stands for our transmit time: only its echo matters, and it keeps forged answers out.
        // (Not the game's Rng: that one is seeded for play and lives on the main thread.)
        var stamp = BinaryPrimitives.ReadUInt64BigEndian(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) | 1UL << 63;
        await socket.SendAsync(BuildRequest(stamp), SocketFlags.None, cancel).ConfigureAwait(false);
        var buffer = new byte[512];
        var ignored = 0;
        var lastReason = "";
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, cancel).ConfigureAwait(false);
                var utc = ParseReply(buffer.AsSpan(0, n), stamp, out var reason);
                if (utc != null) return utc.Value;
                // A stray or forged datagram is dropped; the deadline bounds the wait for the real one, and a flood
                // ends the exchange.
                ignored++;
                lastReason = reason;
                if (ignored >= MaxIgnored) throw new TimeoutException(ignored + " answers, none usable");
            }
        }
        finally
        {
            // Said once per exchange, however many datagrams came.
            if (ignored > 0) Log.Warn(IgnoredLog(ignored, lastReason));
        }
    }

    /// <summary>Datagrams one exchange ignores before it gives up.</summary>
    public const int MaxIgnored = 256;

    /// <summary>The one line of an exchange that ignored <paramref name="count"/> datagrams.</summary>
    public static string IgnoredLog(int count, string lastReason) =>
        "[time] SNTP: " + count + (count == 1 ? " answer" : " answers") + " ignored in this exchange (last: " + lastReason + ")";
}
