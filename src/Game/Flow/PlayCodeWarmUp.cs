using System.Numerics;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Code that stage play meets later than the first stage and that the precompiled copy cannot hold: the copy plans of
/// scene cloning (made at run time), and library generics over value types (a list of tuples, a lookup of numbered
/// cells, a sort of curve keys), whose code lives outside the game's own assemblies. Met first in a frame of play each
/// is compiled there, a millisecond or more apiece. <see cref="Start"/> runs all of it once on a worker at boot, on
/// throwaway values: it touches no game state, no random stream and creates no scene object, so play is unchanged.
/// </summary>
public static class PlayCodeWarmUp
{
    private static Task? _task;

    /// <summary>Starts the workers once per process; later calls return the same task (done when all are).</summary>
    /// <remarks>
    /// Six workers side by side, so that a short boot (a headless run) has them done before the first stage starts
    /// instead of the stage's start waiting for them: the stage reader, the longest part, alone on one with the path
    /// records' reader beside it, the copy plans, the next longest, split over two, and the methods every frame of
    /// play runs through compiled fully optimised on one of their own.
    /// </remarks>
    public static Task Start() => _task ??= Task.WhenAll(
        Task.Run(() => Guarded("the per-frame code", () => CodeWarmUp.PrepareOptimized(typeof(Component).Assembly, typeof(PlayCodeWarmUp).Assembly))),
        Task.Run(() => Guarded("the stage reader", StageReader)),
        Task.Run(() => Guarded("the path records", PathJson.WarmUp)),
        Task.Run(() =>
        {
            Guarded("the tutorial pages", TutorialReader);
            Guarded("the piece tables", PieceTables);
            Guarded("the library code", Generics);
        }),
        Task.Run(() => Guarded("the copy plans", () => Scene.PrepareCloning(EveryOtherType(0)))),
        Task.Run(() =>
        {
            Guarded("the copy plans", () => Scene.PrepareCloning(EveryOtherType(1)));
            CodeWarmUp.PrepareEngineMethods();
        }));

    // Every other type of the engine's and the game's assemblies, from the first (0) or the second (1): the copy plans
    // of the two halves are made on two workers.
    private static IEnumerable<Type> EveryOtherType(int half) =>
        typeof(Component).Assembly.GetTypes().Concat(typeof(PlayCodeWarmUp).Assembly.GetTypes()).Where((_, i) => i % 2 == half);

    /// <summary>
    /// Blocks until the boot's warm-up is done, when it was started (nothing otherwise): for the frame between
    /// screens before a stage starts, so that what is left of it is not paid in the stage's first frame of play.
    /// </summary>
    public static void WaitIfStarted()
    {
        var task = _task;
        if (task == null || task.IsCompleted) return;
        try { task.Wait(); }
        catch (AggregateException) { /* each part logs its own failure */ }
    }

    /// <summary>
    /// On the main thread, where a frame has time (the end of the boot): builds every effect
    /// template of the match and clones it, and every piece and panel template, once under a throwaway template root,
    /// so that neither the first stage's set-up, which clones the pieces, panels and frequent effects into its pools,
    /// nor a kind's first burst in play builds a template or runs the cloning of its kind for the first time. A clone under a template stays a template: never registered, updated or drawn, and no
    /// hook but its copy step runs; the root is dropped at once. No game state, save data or random stream is touched.
    /// </summary>
    public static void CloneTemplates()
    {
        var scratch = SceneObject.CreateTemplate("clone warm-up");
        if (ItemManager.Instance is { } items && GameObjects.InScene(items))
            foreach (var row in items.List_Item)
                if (row.m_ItemObj is { IsAlive: true } t) Scene.Clone(t, scratch);
        if (PanelManager.Instance is { } panels && GameObjects.InScene(panels))
            foreach (var row in panels.List_Panel)
                if (row.m_PanelObj is { IsAlive: true } t) Scene.Clone(t, scratch);
        if (EffectManager.Instance is { } effects && GameObjects.InScene(effects))
            foreach (var t in effects.BuildAllTemplates()) Scene.Clone(t, scratch);
    }

    private static void Guarded(string what, Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Warn($"play code warm-up: {what} stopped ({e.GetType().Name}: {e.Message})"); }
    }

    // The first stage file read of a process builds the JSON reader's whole picture of a stage record (its fields,
    // the converters of every enumeration and array in it), compiles them and runs the stage rules' checks for the
    // first time: about 200 ms, waited for by the first stage's start. The first stage's file is read and parsed
    // here and thrown away (not kept with the records read, so the stage's own load reads it as before); what the
    // parse would log is held and dropped.
    private static void StageReader()
    {
        var path = StageFile.ResourcePath(GameLaunchOptions.FirstStage);
        string? text;
        try { text = Assets.LoadText(path); }
        catch (Exception) { return; }
        if (text == null) return;
        Log.Hold(() =>
        {
            var stage = StageFile.Parse(text, path);
            if (stage != null) StageValidation.PathFaults(stage);
        });
    }

    // The tutorial pages are read when the first stage's first page is due (a second or so into its play), and the
    // first read of them builds the JSON reader's picture of a page (dozens of members made at run time): tens of
    // milliseconds in that frame. Read and parsed here and thrown away: the book reads its file itself as before.
    private static void TutorialReader()
    {
        string? text;
        try { text = Assets.LoadText(TutorialBook.Resource); }
        catch (Exception) { return; }
        if (string.IsNullOrEmpty(text)) return;
        Log.Hold(() => TutorialBook.Load(text));
    }

    // The first stage start reads the mystery weights and the coin-box weights (a first read of each record type
    // builds its JSON picture on the main thread). Read here and thrown away; the piece catalogue reads its own.
    private static void PieceTables()
    {
        Log.Hold(() =>
        {
            DataManager.LoadMysteryData()?.InitTotal();
            DataManager.LoadSTreeData()?.InitTotal();
        });
    }

    // Each line stands for a use in play found compiled on the main thread after the first stage; the shapes (element
    // types, and the calls made on them) are what matters, the values are throwaway.
    // Compiled without optimisation, so that each call here is a real call of the library method it names: an
    // optimised compile inlines the small ones, and play's own call then still finds them uncompiled.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void Generics()
    {
        CombinationTable.CheckCombine(ItemType.Bomb, ItemType.Bomb);
        Enum.TryParse<FB_EVENT_NAME>("STAGE_1_CLEAR", out _);
        _ = new Curve(new Curve.Key(1, 0), new Curve.Key(0, 1), new Curve.Key(0.5f, 0.5f));

        var byCell = new Dictionary<(int, int), string>();
        for (var i = 0; i < 20; i++) byCell[(i, i)] = "";
        var pairs = new[] { (1, 2), (3, 4) };
        IEnumerable<(int, int)> pairSeq = pairs;
        _ = pairSeq.Any(p => p.Item1 > 2) | pairSeq.Sum(p => p.Item2) > 0;
        foreach (var p in pairSeq) _ = p;

        var pointArray = new[] { Vector2.One, Vector2.Zero };
        IEnumerable<Vector2> points = pointArray;
        _ = points.ToArray();
        ICollection<Vector2> pointSet = pointArray;
        pointSet.CopyTo(new Vector2[pointSet.Count], 0);
        _ = new List<Vector2>(points);
        _ = Enumerable.Range(0, 4).ToList();
        _ = Array.IndexOf(new[] { 1, 2, 3 }, 2);
        _ = new List<int>(new[] { 1, 2 });

        var triples = new List<(int, string, string)> { (1, "", ""), (2, "", "") };
        triples.RemoveAt(0);
        var timed = new List<(double, string)> { (1, "") };
        foreach (var t in timed) _ = t;
        _ = timed.ToArray();
        timed.Clear();
        var cues = new List<(string, string, float?, string)> { ("", "", 1f, "") };
        foreach (var c in cues) _ = c.Item3.HasValue ? c.Item3.Value : 0;
        var sequences = new List<(Sequence, string)>();
        for (var i = 0; i < 5; i++) sequences.Add((default, ""));
        sequences.Clear();
        new List<EmitterBurst> { new(0, 1) }.Clear();
        _ = (1, 2f, 3f);
        _ = (1, true);
        _ = ("", 1);
        var eventParams = new Dictionary<(int, FB_EVENT_PARAM_NAME), string>();
        for (var i = 0; i < 20; i++) eventParams[(i, default)] = "";
        Action both = () => { };
        both += () => { };
        both();
        // Delegates of more than one target are called through a stub made per signature at its first call: the
        // store writer's callbacks and the wallet's listeners.
        Action<string, bool> written = (_, _) => { };
        written += (_, _) => { };
        written("", true);
        Action<WalletChange> heard = _ => { };
        heard += _ => { };
        heard(default);
        // A sorted dictionary rotates its tree in several ways as keys come in and go: enough of both to meet each.
        // (The run report's counts are such dictionaries, of names to counts and of groups to those.)
        Churn("");
        Churn(0);

        // The stage checks of numbered cells (roads, warps): lookups grouped by number.
        var nodes = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "a" };
        foreach (var g in nodes.GroupBy(kv => kv.Value.Length))
        {
            var parts = g.GroupBy(kv => kv.Key % 2).ToList();
            _ = g.Select(kv => kv.Key).ToArray();
            _ = parts.Count;
        }
        foreach (var part in nodes.GroupBy(kv => kv.Key % 2))
        {
            _ = part.Select(kv => kv.Key).ToArray();
            _ = part.Where(kv => kv.Value == "a").Select(kv => kv.Key).ToList();
            _ = part.Any(kv => kv.Value == "b");
        }
        foreach (var g in new List<int> { 1, 1, 2 }.GroupBy(v => v).Where(g => g.Count() > 1)) _ = g.Key;

        // Met in the first stage's first frame: the step table, the popup stack, the effect looks, the board
        // outline's points, the warp checks, the panels grouped by kind, the read-ahead's held log lines.
        var steps = new Dictionary<StepType, int> { [default] = 0 };
        _ = steps.TryGetValue(default, out _);
        var stack = new Stack<int>();
        for (var i = 0; i < 6; i++) stack.Push(i);
        _ = stack.Count;
        _ = stack.ToArray();
        _ = stack.Pop();

        // Met when the first stage's play begins (its first move, its first page): the step queue's inserts, clips
        // made of turn and alpha keys, sequence lists cleared, the smallest and largest of short runs of numbers.
        var stepWork = new List<(string?, StepType, Action?)>();
        stepWork.Insert(0, (null, default, null));
        stepWork.Insert(0, ("", default, null));
        _ = stepWork[1];
        stepWork.RemoveAt(0);
        stepWork.Clear();
        _ = new AnimClip("", 1f).RotationZ("", (0f, 0f), (1f, 90f)).Alpha("", (0f, 1f));
        var run = new int[24];
        for (var i = 0; i < run.Length; i++) run[i] = (i * 7) % 24;
        _ = run.Max() + run.Min() + new List<int>(run).Max() + new List<int>(run).Min();
        _ = Array.Empty<Color>();
        _ = EffectLooks.ByTemplate.TryGetValue("", out _);
        var outline = new List<Point> { new(0, 0), new(1, 1) };
        foreach (var p in outline) _ = p;
        IEnumerable<Point> outlineSeq = outline;
        foreach (var p in outlineSeq) _ = p;
        _ = new[] { new Point(0, 0) }.Select(p => new Vector3(p.x, p.y, 0)).ToList();
        var corners = new List<Vector3> { Vector3.One };
        _ = corners.ToArray();
        _ = corners[0] + new Vector3(corners.Capacity);
        var numbered = new List<(int, string)>();
        for (var i = 0; i < 6; i++) numbered.Add((i, ""));
        foreach (var n in numbered) _ = n;
        triples.RemoveAll(t => t.Item1 < 0);
        _ = triples[0];
        var ends = new List<int> { 1, 2, 3 };
        _ = ends.Distinct().Except(new[] { 2 }).ToList();
        _ = ends.Where(v => v > 1).Min() + ends.Max() + ends.Min();
        _ = ends.ToHashSet().Count + ends.ToDictionary(v => v, v => "").Count;
        _ = Enum.IsDefined(typeof(PanelType), 0);
        _ = Enumerable.Range(0, 3).Select(_ => "").ToList();
        var kinds = new[] { "a", "b" };
        foreach (var g in kinds.GroupBy(_ => default(PanelType))) _ = g.Count();
        _ = kinds.ToLookup(_ => default(PanelType))[default].Any();
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal) { [""] = 1 };
        _ = counts.TryGetValue("", out _);
        // A mask cut around holes (sorted sets of edges, rectangles walked as a list), met a few stages in.
        _ = MaskView.Subtract(new RectF(0, 0, 10, 10), new[] { new RectF(1, 1, 2, 2), new RectF(5, 5, 2, 2), new RectF(3, 6, 1, 1), new RectF(7, 2, 2, 1) });
        // Met in the first stage's first frame, compiled there on the main thread otherwise: a cell's drop
        // directions copied from the stage's array, the plays counted per stage, the run report's counts of a name
        // not seen yet, and the board outline made from the floor cells (the smallest and largest of short lists,
        // of points by a field). The outline is a plain mesh, built and thrown away.
        new List<DROP_DIR>().AddRange(new[] { DROP_DIR.U, DROP_DIR.List });
        var plays = new Dictionary<int, int>();
        plays[1] = plays.GetValueOrDefault(1) + 1;
        var named = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < 16; i++) named[Key(i * 5 % 8)] = named.GetValueOrDefault(Key(i % 8)) + 1;
        var floor = new List<Point>();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                if ((x - 4) * (x - 4) + (y - 4) * (y - 4) != 4 && !(x == 0 && y == 0)) floor.Add(new Point(x, y));
        _ = Border.CreateBorderMesh(floor, 0.72f, 0.07f, Border.DefaultLineWidth * 0.01f, 3f);
        // The names of kinds as the run report counts them (each enum's first name builds its table of names), and
        // the stage start's analytics events rendered as the log shows them.
        _ = EnumName<ItemType>.Of(ItemType.Bomb) + EnumName<PanelType>.Of(PanelType.Creator_Empty) + EnumName<MissionKind>.Of(default);
        _ = FB_EVENT_NAME.STAGE.ToString() + FB_EVENT_PARAM_NAME.behavior.ToString() + 1.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
        _ = Convert.ToInt64((object)1, System.Globalization.CultureInfo.InvariantCulture);
        _ = new AnalyticsEvent("", "", "").Describe("") + new AnalyticsEvent("", "", 1L).Describe("");
        // The stage start's analytics lines: numbers and texts through a JSON writer (here into a throwaway buffer).
        using (var line = new MemoryStream())
        using (var w = new System.Text.Json.Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            w.WriteString("event", "");
            w.WriteNumber("n", 1L);
            w.WriteNumber("i", 1);
            w.WriteNumber("d", 0.5);
            w.WriteString("s", Convert.ToString((object)ItemType.Bomb, System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.Flush();
            line.WriteByte((byte)'\n');
            w.Reset(line);
            _ = line.GetBuffer().AsSpan(0, (int)line.Length).Length;
        }
        // The end of the first stage: the stage's saved play record written and read back (the first of each builds
        // the JSON picture of the record, its members' accessors made at run time), and the per-stage event names.
        _ = JsonSerializer.Deserialize<SSD>(JsonSerializer.Serialize(new SSD(), DataJson.Pretty), DataJson.Pretty);
        _ = eventParams.TryGetValue((1, default), out _) | eventParams.ContainsKey((2, FB_EVENT_PARAM_NAME.score));
        // Met in the window's draw lists a second or so into the first stage (the screen's masks and their
        // rectangles, the toolkit's ordering of panels), and a few stages in (the masks' sorted edges growing).
        var rects = new List<RectF> { new(0, 0, 1, 1), new(1, 1, 1, 1) };
        IEnumerable<RectF> rectSeq = rects;
        foreach (var r in rectSeq) _ = r;
        _ = rectSeq.Count() + ((ICollection<RectF>)rects).Count;
        foreach (var r in (IEnumerable<RectF>)new[] { new RectF(0, 0, 1, 1) }) _ = r;
        foreach (var r in (IEnumerable<RectF>)Array.Empty<RectF>()) _ = r;
        new List<Vector3> { Vector3.One }.Clear();
        var edges = new SortedSet<float>();
        for (var i = 0; i < 32; i++) edges.Add(i);
        for (var i = 64; i > 32; i--) edges.Add(i);
        for (var i = 0; i < 64; i += 3) edges.Remove(i);
        CodeWarmUp.PrepareEngineGenerics();
        Log.Replay(Array.Empty<Log.HeldLine>());
        Log.Replay(new List<Log.HeldLine>());
        _ = Array.Empty<Vector2>().Length + Array.Empty<Vector3>().Length + Array.Empty<DrawVertex>().Length + Array.Empty<DROP_DIR>().Length;
    }

    private static string Key(int n) => n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining | System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void Churn<T>(T value)
    {
        var sorted = new SortedDictionary<string, T>(StringComparer.Ordinal);
        for (var i = 0; i < 64; i++) sorted[Key((i * 37) % 64)] = value;
        for (var i = 0; i < 64; i += 3) sorted.Remove(Key((i * 11) % 64));
        _ = sorted.ContainsKey(Key(5));
    }
}
