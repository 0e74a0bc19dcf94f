using System.Diagnostics;
using System.Text.Json;
using Threematch.Game;
using VostUtil;

namespace Threematch.Engine.Bench;

/// <summary>
/// Mail benchmark: one mail-list answer of N mails (5,000 by default) worked off headless. The transport stand-in
/// does what the HTTPS client does off the main thread (seals each request, seals and opens its answer) and hands
/// the answer over on a frame. Prints the slowest frame, the frames until every mail was deleted and paid, and the
/// flushes of the save store.
/// </summary>
public static class MailBench
{
    private sealed class SealingTransport : IPlatformTransport
    {
        private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };
        private readonly string _key = PlatformSettings.BuiltIn.KelmarKey;
        public string ListJson = "";

        public void Post(int id, string function, string json, Action<PlatformAnswer> done) => Task.Run(() =>
        {
            VostCrypt.AESEncrypt256(json, _key, PlatformSettings.IvSize);
            var answer = id == NetWorkManager.GetMailListId ? ListJson : JsonSerializer.Serialize(new Rev_delMail { success = true }, Fields);
            var opened = VostCrypt.AESDecrypt256(VostCrypt.AESEncrypt256(answer, _key, PlatformSettings.IvSize), _key, PlatformSettings.IvSize);
            MainThread.Post(() => done(new PlatformAnswer(true, opened.TrimEnd('\0'), null)));
        });
    }

    public static int Run(int mails)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-mailbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ToConsole = false;
            using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir });
            var record = GameData.LoadAtBoot();
            var list = new Rev_mailList();
            for (var i = 0; i < mails; i++) list.result.Add(new Rev_Mail { mailId = "m" + i, message = "a gift", sender = "bench", item = "3" });
            var transport = new SealingTransport { ListJson = JsonSerializer.Serialize(list, new JsonSerializerOptions { IncludeFields = true }) };
            var net = new NetWorkManager(transport, PlatformSettings.BuiltIn);
            var deleted = 0;
            net.Answered += (id, _) => { if (id == NetWorkManager.DeleteMailId) deleted++; };
            var saves = SecurityPlayerPrefs.SaveCount;
            var gold = record.MyGold;
            net.requestGetMailList();
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            while (deleted < mails && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                var t0 = Stopwatch.GetTimestamp();
                host.Step(1);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // A window's frame is 16.7 ms; the transport's threads work in the rest of it.
                Thread.Sleep(1);
            }
            host.Step(2);
            var frames = times.Count;
            var slowest = times.Count > 0 ? times.Max() : 0;
            var sorted = times.Order().ToList();
            Console.WriteLine($"mail list of {mails}: {deleted} deleted in {frames} frames ({frames / 60.0:0.0} s of game time)");
            Console.WriteLine($"  frame ms: median {(frames > 0 ? sorted[frames / 2] : 0):0.000}, p99 {(frames > 0 ? sorted[(int)(frames * 0.99)] : 0):0.000}, " +
                $"slowest {slowest:0.00} (frame {times.IndexOf(slowest) + 1}); gold {gold} -> {record.MyGold}; store flushes {SecurityPlayerPrefs.SaveCount - saves}");
            return deleted == mails ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
