/*
 * Serves the platform on loopback until Ctrl+C, or with --selftest plays the game's own network
 * client against it and exits with 0 or 1. The self-test starts a Server on a free port in a
 * temporary folder, then sends requests through NetWorkManager and steps a headless game until
 * each answer arrives. Its cases run in a fixed order and build on one another: they share the
 * player's gold, the used coupons, the mailbox and the device id. Failures add up in one counter,
 * which decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Threematch.Engine;
using Threematch.Game;
using Threematch.PlatformServer;

// PlatformServer [--port N] [--records DIR] | --selftest
var argv = args.ToList();
if (argv.Contains("--help"))
{
    Console.WriteLine("Usage: PlatformServer [--port N] [--records DIR]   serve on https://127.0.0.1:N (default 8443, records in ./platform-records)");
    Console.WriteLine("       PlatformServer --selftest                   drive the game's client through every request and failure case");
    return 0;
}
// Tested before the options are parsed, so anything else on the command line is ignored in a
// self-test.
if (argv.Contains("--selftest")) return await SelfTest.RunAsync();

var port = 8443;
var records = "platform-records";
for (var i = 0; i < argv.Count; i++)
{
    // The value is consumed by ++i before it is judged, so "--port 0" moves on to "0", fails the
    // range and is reported as unexpected argument "0". A "--port" at the very end has no value to
    // consume and is reported itself. NumberStyles.None accepts digits only, without sign or
    // spaces.
    if (argv[i] == "--port" && i + 1 < argv.Count && int.TryParse(argv[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536) port = p;
    else if (argv[i] == "--records" && i + 1 < argv.Count) records = argv[++i];
    else
    {
        Console.Error.WriteLine($"PlatformServer: unexpected argument \"{argv[i]}\" (see --help)");
        return 2;
    }
}
await using var server = new Server(records, PlatformSettings.Load());
await server.StartAsync(port);
// Url and the certificate file exist only once StartAsync has finished, so these lines must follow
// it.
Console.WriteLine($"PlatformServer listening on {server.Url}/kelmar");
Console.WriteLine($"  records: {Path.GetFullPath(records)}");
Console.WriteLine($"  game:    ./run.sh --server {server.Url}/kelmar --server-ca {server.CertificatePath}");
var stop = new TaskCompletionSource();
// Cancelling the default action keeps the process alive, so the await below returns and the server
// is disposed on the way out. TrySetResult lets a second Ctrl+C pass without an exception.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
await stop.Task;
return 0;

/// <summary>Starts the server on a free loopback port and drives the game's own client against it.</summary>
internal static class SelfTest
{
    /// <summary>
    /// Raised by Check and by the catch in RunAsync; zero at the end means success.
    /// </summary>
    private static int _failures;

    public static async Task<int> RunAsync()
    {
        // A new folder for each run gives unused coupons, empty mailboxes and a fresh certificate.
        var folder = Path.Combine(Path.GetTempPath(), "platform-selftest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = PlatformSettings.BuiltIn;
            // Declared inside the try, so the server is shut down before the finally block deletes
            // its folder. The 4 s delay must stay well above the 1 s limit of the slow case's
            // client.
            await using var server = new Server(Path.Combine(folder, "records"), settings) { Faults = true, SlowDelay = TimeSpan.FromSeconds(4) };
            await server.StartAsync(0);
            var anchor = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(server.CertificatePath);

            // One line per case on the console; the game's own log is not echoed.
            Log.ToConsole = false;
            using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = Path.Combine(folder, "game") });
            // Set again now that the host exists, so the console stays quiet whatever the host's
            // start did to the flag.
            Log.ToConsole = false;
            SecurityPlayerPrefs.Open();
            App.IsDevHost = true;
            GameServices.Reset();
            // The cases run as user1 until the restore case switches the device id.
            GameServices.Bridge = new LocalBridge { DeviceId = "user1" };
            var record = GameData.LoadAtBoot();
            record.MyGold = 10;
            // The notices' texts, so the cases can tell which one the player would read.
            TableDataManager.Instance.Load_LocalizingTable();

            // Writes the address into the settings it is given, so each client needs a settings
            // object of its own. The caller owns the transport and disposes it.
            NetWorkManager Client(string path, PlatformSettings s, out HttpsPlatformTransport t)
            {
                s.Url = server.Url + path;
                t = new HttpsPlatformTransport(s);
                return new NetWorkManager(t, s);
            }
            // Takes the service name and both keys from the server's settings, so the two sides
            // agree; Client fills in Url.
            PlatformSettings Trusting(double timeout = 10) => new()
            {
                Url = "", ServiceName = settings.ServiceName, KelmarKey = settings.KelmarKey, EncryptKey = settings.EncryptKey,
                TimeoutSeconds = timeout, TrustAnchor = anchor,
            };

            var net = Client("/kelmar", Trusting(), out var transport);
            using (transport)
            {
                Check("sendMail", Await(host, net, NetWorkManager.SendMailId, () => net.requestSendMail(confirmed: true)) == true, "test mail accepted");
                var before = record.MyGold;
                var ok = Await(host, net, NetWorkManager.GetMailListId, net.requestGetMailList);
                // The gold comes with the deletion's answer, one more request later.
                var deleted = Await(host, net, NetWorkManager.DeleteMailId, null);
                Check("getMailList", ok == true && deleted == true && record.MyGold == before + 100000, $"gold {before} -> {record.MyGold} after the delete was confirmed");
                // Two results are told apart: the exchange itself succeeds (true), while the
                // answer inside it says that nothing was deleted.
                var again = Await(host, net, NetWorkManager.DeleteMailId, () => net.requestDeleteMail("no-such-mail"));
                Check("deleteMail", again == true && net.LastDeleteSucceeded == false && record.MyGold == before + 100000, "a mail already gone is refused and pays nothing");
                var first = Await(host, net, NetWorkManager.CouponId, () => net.Req_confirmCoupon("WELCOME100"));
                // Copied at once, because the next coupon answer overwrites LastCouponDetail.
                var firstDetail = net.LastCouponDetail;
                Await(host, net, NetWorkManager.CouponId, () => net.Req_confirmCoupon("WELCOME100"));
                var secondDetail = net.LastCouponDetail;
                Await(host, net, NetWorkManager.CouponId, () => net.Req_confirmCoupon("NOPE"));
                Check("confirmCoupon", first == true && firstDetail == 0 && secondDetail == 1 && net.LastCouponDetail == 3, $"details {firstDetail}, {secondDetail}, {net.LastCouponDetail} (good, used, unknown)");
                // The gold is backed up as 4242 and then set to 1, so seeing 4242 afterwards
                // proves that the stored record came back.
                record.MyGold = 4242;
                var backup = Await(host, net, NetWorkManager.BackupId, () => net.Req_userDataBackup(DataManager.Serialize(record)));
                Check("userDataBackup", backup == true && net.LastBackupSucceeded, "record stored under the device id");
                record.MyGold = 1;
                GameServices.Bridge = new LocalBridge { DeviceId = "other-device" };
                var restore = Await(host, net, NetWorkManager.RestoreId, () => net.Req_userDataRestore("user1", confirmed: true));
                // Reads GameData.Current instead of the record held above, so the check also holds
                // if the restore puts a new object in place. The device must have taken over the
                // id user1 as well.
                Check("userDataRestore", restore == true && GameData.Current?.MyGold == 4242 && Native_Brige.GetUUID() == "user1", $"gold {GameData.Current?.MyGold}, device id now {Native_Brige.GetUUID()}");
            }

            var badMac = Client("/fault/badmac", Trusting(), out var t2);
            using (t2)
            {
                var goldBefore = GameData.Current!.MyGold;
                var r = Await(host, badMac, NetWorkManager.CouponId, () => badMac.Req_confirmCoupon("WELCOME100"));
                Check("bad MAC", r == false && GameData.Current!.MyGold == goldBefore, "answer refused, nothing applied");
            }

            var garbage = Client("/fault/garbage", Trusting(), out var t6);
            using (t6)
            {
                // Emptied first, so the last notice can only come from this case.
                ServiceNotice.Shown.Clear();
                var r = Await(host, garbage, NetWorkManager.CouponId, () => garbage.Req_confirmCoupon("WELCOME100"));
                var told = ServiceNotice.Shown.LastOrDefault();
                Check("garbage answer", r == false && told == NetWorkManager.FailureText(PlatformAnswer.Bad("")) && told != NetWorkManager.FailureText(PlatformAnswer.Fail("")),
                    "refused as a bad answer, and the notice says the server answered badly");
            }

            var untrustedSettings = Trusting();
            // Same server, path and keys as the good client; only the anchor is missing, so a
            // refusal points to the certificate.
            untrustedSettings.TrustAnchor = null;
            var untrusted = Client("/kelmar", untrustedSettings, out var t3);
            using (t3)
            {
                var r = Await(host, untrusted, NetWorkManager.GetMailListId, untrusted.requestGetMailList);
                Check("untrusted certificate", r == false, "self-signed server refused without its trust anchor");
            }

            var huge = Client("/fault/huge", Trusting(), out var t5);
            using (t5)
            {
                using var said = new LogCapture();
                var r = Await(host, huge, NetWorkManager.GetMailListId, huge.requestGetMailList);
                var failure = said.Texts.FirstOrDefault(t => t.StartsWith(HttpsPlatformTransport.FailureLog, StringComparison.Ordinal));
                var peakMb = PeakMemoryMb();
                // Needs both the logged reason and low memory: a peak under 300 MB shows that the
                // 1 GiB body was not held whole. The peak covers the process's whole life, earlier
                // cases included, and an unreadable figure (0) fails the case.
                Check("1 GiB answer", r == false && failure != null && failure.Contains("longer than the limit") && peakMb is > 0 and < 300,
                    $"refused after {server.HugeBytesSent / (1 << 20)} MiB of {Server.HugeBodyLength >> 20} MiB sent; peak memory of this process {peakMb} MB");
            }

            var slow = Client("/fault/slow", Trusting(timeout: 1), out var t4);
            using (t4)
            {
                var frames = 0;
                var r = Await(host, slow, NetWorkManager.GetMailListId, slow.requestGetMailList, f => frames = f);
                // The frame count shows that the game kept running while it waited. With a 5 ms
                // sleep per frame, a 1 s limit allows up to about 200 frames.
                Check("slow answer", r == false && frames > 10, $"time limit reached; {frames} frames ran meanwhile");
            }
        }
        catch (Exception e)
        {
            // An exception skips the remaining cases and counts as one failure.
            Console.WriteLine("FAIL selftest: " + e);
            _failures++;
        }
        finally
        {
            // A file still in use must not turn a passed run into a failed one.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        Console.WriteLine(_failures == 0 ? "selftest passed" : $"selftest failed: {_failures} case(s)");
        return _failures == 0 ? 0 : 1;
    }

    /// <summary>The process's peak resident memory in MB (Linux), 0 where it cannot be read.</summary>
    private static long PeakMemoryMb()
    {
        try
        {
            // The value is the second piece between spaces, in kB: 204800 gives 200 MB.
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            var kb = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
            return kb != null ? long.Parse(kb, CultureInfo.InvariantCulture) / 1024 : 0;
        }
        catch (IOException) { return 0; }
    }

    private static void Check(string name, bool ok, string detail)
    {
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {name}: {detail}");
        if (!ok) _failures++;
    }

    /// <summary>Runs <paramref name="start"/>, then steps frames until the answer of <paramref name="id"/> arrives; its success, or null after 15 s.</summary>
    private static bool? Await(EngineHost host, NetWorkManager net, int id, Action? start, Action<int>? frames = null)
    {
        bool? result = null;
        // Only the first answer with the wanted id counts; answers to other requests are passed
        // over.
        void On(int answered, bool ok) { if (answered == id && result == null) result = ok; }
        // Subscribed before the request starts, so an answer that comes at once is not missed.
        net.Answered += On;
        try
        {
            start?.Invoke();
            var clock = Stopwatch.StartNew();
            var n = 0;
            // The game advances only when stepped, and the short sleep leaves time for the
            // network. After 15 s the result stays null, which is neither true nor false, so the
            // checks that compare it fail.
            while (result == null && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                host.Step(1);
                n++;
                if (result == null) Thread.Sleep(5);
            }
            frames?.Invoke(n);
            return result;
        }
        finally { net.Answered -= On; }
    }
}
