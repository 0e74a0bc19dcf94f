using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Threematch.Engine.Bench;

/// <summary>
/// Frame benchmark on the headless host: 2,000 sprites drawn through the draw list, 1,000 running tweens and 500
/// waiting routines; optionally world labels, textured meshes, HUD widgets (an image and a label each, under
/// panels) and sound channels (half looping, half played once and idle since). Prints the median (and p95) milliseconds and the median bytes allocated per frame.
/// Usage: dotnet run -c Release --project bench/Engine.Bench [--frames N] [--warmup N] [--sprites N] [--tweens N] [--routines N]
///        [--texts N] [--meshes N] [--widgets N] [--channels N] [--particles N] [--beams N] [--draw-lists 0|1]
/// --effects is the effects case: 300 live particles and 20 lightning beams (--particles 300 --beams 20).
/// --draw-lists 0 measures the headless default, where no draw list is built unless asked for.
/// With --mail [N] it works off one mail-list answer of N mails (default 5,000) instead (<see cref="MailBench"/>).
/// With --play it benchmarks the game instead (<see cref="PlayBench"/>): --play [--stage N] [--stages K] [--seed S] [--settle] [--jit-names] [--alloc-names] [--lists 0|1].
/// --bare-window N opens a bare Raylib window of the game's size for N frames and prints its peak memory (under a display).
/// --window measures the game's window against that bare window in one run (<see cref="WindowBench"/>).
/// --published runs either in a precompiled copy published as ./run.sh publishes the game (<see cref="Published"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains(Published.Flag)) return Published.Run(args);
        if (args.Contains("--window")) return WindowBench.Run(args);
        if (args.Contains("--bare-window")) return BareWindowRun(Arg(args, "--bare-window", 300));
        if (args.Contains("--mail")) return MailBench.Run(Arg(args, "--mail", 5000));
        if (args.Contains("--play")) return PlayBench.Run(Arg(args, "--stage", 1), Arg(args, "--stages", 1), Arg(args, "--seed", 1), args.Contains("--settle"), args.Contains("--jit-names"), args.Contains("--alloc-names"), Arg(args, "--lists", 1) != 0);
        var frames = Arg(args, "--frames", 600);
        var warmup = Arg(args, "--warmup", 120);
        var sprites = Arg(args, "--sprites", 2000);
        var tweens = Arg(args, "--tweens", 1000);
        var routines = Arg(args, "--routines", 500);
        var texts = Arg(args, "--texts", 0);
        var widgets = Arg(args, "--widgets", 0);
        var meshes = Arg(args, "--meshes", 0);
        var channels = Arg(args, "--channels", 0);
        var drawLists = Arg(args, "--draw-lists", 1);
        var effects = args.Contains("--effects");
        var particles = Arg(args, "--particles", effects ? 300 : 0);
        var beams = Arg(args, "--beams", effects ? 20 : 0);
        if (particles < 0 || beams < 0) { Console.Error.WriteLine("bad arguments: counts must be non-negative"); return 2; }
        if (frames < 1 || warmup < 0 || sprites < 0 || tweens < 0 || routines < 0 || texts < 0 || widgets < 0 || meshes < 0 || channels < 0 || tweens > sprites)
        {
            Console.Error.WriteLine("bad arguments: counts must be non-negative, frames at least 1, tweens at most sprites");
            return 2;
        }

        Log.ToConsole = false;
        using var host = EngineHost.Headless(1);
        // By default draw lists are filled headless too, so the cost of submission is in the measure.
        RenderSystem.SubmitHeadless = drawLists != 0;
        host.Build(() =>
        {
            BuildScene(sprites, tweens, routines, texts, widgets, meshes, channels);
            BuildEffects(particles, beams);
        });
        host.Step(1);

        var liveTweens = Tweens.LiveCount;
        var liveRoutines = Routines.LiveCount;
        var drawn = RenderSystem.LastFrame.Passes.Sum(p => p.Entries.Count);
        var liveParticles = Scene.FindAll<Emitter>().Sum(e => e.LiveCount);

        host.Step(warmup);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var ms = new double[frames];
        var bytes = new long[frames];
        var gen0 = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        gen0 = GC.CollectionCount(0) - gen0;

        Array.Sort(ms);
        Array.Sort(bytes);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"scene: {drawn} draw entries, {liveTweens} live tweens, {liveRoutines} live routines, draw lists {(drawLists != 0 ? "every frame" : "only when read")}"));
        if (particles > 0 || beams > 0)
            Console.WriteLine(string.Create(inv, $"effects: {Scene.FindAll<Emitter>().Sum(e => e.LiveCount)} live particles (after warm-up; {liveParticles} at start), {beams} beams"));
        Console.WriteLine(string.Create(inv, $"frames measured: {frames} (after {warmup} warm-up), gen0 collections: {gen0}"));
        Console.WriteLine(string.Create(inv, $"ms per frame: median {ms[frames / 2]:F3}, p95 {ms[(int)(frames * 0.95)]:F3}, max {ms[^1]:F3}"));
        Console.WriteLine(string.Create(inv, $"bytes allocated per frame: median {bytes[frames / 2]}, p95 {bytes[(int)(frames * 0.95)]}, max {bytes[^1]}"));
        return 0;
    }

    // The window side's yardstick: a bare Raylib window of the game's size in this runtime, and its peak memory.
    private static int BareWindowRun(int frames)
    {
        if (!Threematch.Engine.Desktop.BareWindow.Run(frames, out var frameSeconds))
        {
            Console.Error.WriteLine("--bare-window: no display (run it under xvfb-run)");
            return 1;
        }
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: {frames} frames, peak resident memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB, frame {frameSeconds * 1000:F2} ms"));
        return 0;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static void BuildScene(int sprites, int tweens, int routines, int texts, int widgets, int meshes, int channels)
    {
        Sprites.Register(new SpriteDef
        {
            Name = "bench/dot", Width = 16, Height = 16,
            Draw = c => c.FillCircle(8, 8, 7, Color.White),
        });
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Size = 4.8f;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        var root = new SceneObject("Sprites");
        for (var i = 0; i < sprites; i++)
        {
            var view = new SceneObject($"S{i}", root).Add<SpriteView>();
            view.Sprite = "bench/dot";
            view.Tint = new Color((i % 7) / 7f, (i % 11) / 11f, (i % 13) / 13f);
            view.Transform.LocalPosition = new Vector3((i % 50) * 0.1f - 2.5f, (i / 50) * 0.2f - 4f, (i % 5) * 0.01f);
            if (i < tweens)
                Tweens.MoveLocalY(view.Transform, view.Transform.LocalPosition.Y + 0.5f, 0.5 + (i % 10) * 0.1)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        for (var i = 0; i < texts; i++)
        {
            var label = new SceneObject($"T{i}", root).Add<WorldText>();
            label.Text = i % 2 == 0 ? $"x{i}" : $"label {i}\nsecond line";
            label.Transform.LocalPosition = new Vector3((i % 20) * 0.25f - 2.5f, (i / 20) * 0.3f - 4f, -0.5f);
        }

        for (var i = 0; i < meshes; i++)
        {
            var mesh = new SceneObject($"M{i}", root).Add<MeshView>();
            mesh.Mesh = MeshData.QuadOf(new RectF(0, 0, 0.2f, 0.2f), Color.White);
            mesh.Sprite = "bench/dot";
            mesh.Transform.LocalPosition = new Vector3((i % 25) * 0.2f - 2.5f, (i / 25) * 0.2f - 4f, 0.2f);
        }

        if (channels > 0)
        {
            SoundClips.RegisterSynth("bench/loop", Synth.Tone(220, 0.5));
            SoundClips.RegisterSynth("bench/blip", Synth.Tone(440, 0.05));
            var sounds = new SceneObject("Sounds");
            for (var i = 0; i < channels; i++)
            {
                var ch = new SceneObject($"C{i}", sounds).Add<SoundChannel>();
                if (i % 2 == 0) ch.Play(SoundClips.Get("bench/loop"), loop: true);
                else ch.Play(SoundClips.Get("bench/blip"));
            }
        }

        if (widgets > 0)
        {
            const int hudLayer = 5;
            var hudCam = new SceneObject("HudCamera").Add<Camera>();
            hudCam.Size = 1;
            hudCam.Depth = 1;
            hudCam.LayerMask = 1 << hudLayer;
            hudCam.Transform.LocalPosition = new Vector3(0, 0, -100);
            cam.LayerMask = 1; // the world camera keeps to the sprites and labels
            var hud = new SceneObject("Hud") { Layer = hudLayer };
            hud.Add<HudScaler>();
            Panel? panel = null;
            for (var i = 0; i < widgets; i++)
            {
                if (i % 50 == 0)
                {
                    panel = new SceneObject($"P{i / 50}", hud).Add<Panel>();
                    panel.Depth = i / 50;
                    if (i / 50 % 2 == 1) panel.ClipSize = new Vector2(600, 1000);
                }
                var img = new SceneObject($"I{i}", panel!.Object).Add<ImageWidget>();
                img.Sprite = i % 3 == 0 ? "panel" : "bench/dot";
                img.Mode = i % 3 == 0 ? ImageMode.Sliced : ImageMode.Simple;
                img.Size = new Vector2(80, 40);
                img.Depth = i % 7;
                img.Transform.LocalPosition = new Vector3((i % 8) * 80 - 320, (i / 8 % 30) * 40 - 600, 0);
                var text = new SceneObject($"L{i}", img.Object).Add<TextWidget>();
                text.Text = i % 2 == 0 ? $"[FFCC00]{i}[-] pts" : "Level";
                text.FontSize = 20;
                text.Depth = 10;
            }
        }

        var waiter = new SceneObject("Waiters").Add<Waiters>();
        waiter.Count = routines;
    }

    // Looping emitters that keep about `particles` alive (20 per emitter: 20 a second, 1 s each) and lightning
    // beams redrawn every frame across the view.
    private static void BuildEffects(int particles, int beams)
    {
        if (particles <= 0 && beams <= 0) return;
        var root = new SceneObject("Effects");
        var emitters = (particles + 19) / 20;
        for (var i = 0; i < emitters; i++)
        {
            var e = new SceneObject($"E{i}", root).Add<Emitter>();
            var n = Math.Min(20, particles - i * 20);
            e.Looping = true;
            e.Duration = 1f;
            e.Rate = n;
            e.Lifetime = 1f;
            e.MaxParticles = n;
            e.StartSpeed = 1.5f;
            e.StartSize = 0.15f;
            e.Sprite = "bench/dot";
            e.AlphaOverLifetime = FadeOut;
            e.Transform.LocalPosition = new Vector3((i % 5) - 2f, (i / 5) - 2f, -0.2f);
        }
        for (var i = 0; i < beams; i++)
        {
            var a = new SceneObject($"BA{i}", root);
            a.Transform.LocalPosition = new Vector3(-3f, i * 0.4f - 4f, -0.3f);
            var b = new SceneObject($"BB{i}", root);
            b.Transform.LocalPosition = new Vector3(3f, 4f - i * 0.4f, -0.3f);
            var bolt = a.Add<Bolt>();
            bolt.StartObject = a;
            bolt.EndObject = b;
            bolt.Sprite = "bench/dot";
            bolt.Columns = 1 + i % 4;
            bolt.RandomColumn = true;
            bolt.ShowOnStart = true;
        }
    }

    private static readonly Func<float, float> FadeOut = f => 1f - f;

    /// <summary>Starts the waiting routines: each waits far longer than the run, so every frame checks them all.</summary>
    private sealed class Waiters : Component
    {
        public int Count { get; set; }

        protected internal override void Started()
        {
            for (var i = 0; i < Count; i++) Run(WaitLong(3600 + i));
        }

        private static IEnumerator WaitLong(double seconds)
        {
            while (true) yield return Wait.Seconds(seconds);
        }
    }
}
