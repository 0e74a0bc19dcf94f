using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Drawing primitives a sprite's code drawing uses, in the sprite's own pixel space (origin top-left, y down).
/// Colours blend over what is already drawn (source-over).
/// </summary>
public interface ICanvas
{
    int Width { get; }
    int Height { get; }
    void FillRect(float x, float y, float w, float h, Color color);
    void FillRoundRect(float x, float y, float w, float h, float radius, Color color);
    void FillCircle(float cx, float cy, float radius, Color color);
    void Ring(float cx, float cy, float radius, float thickness, Color color);
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom);
    /// <summary>Text with its top-left at (x, y), em size in pixels.</summary>
    void Text(string text, float x, float y, float size, Color color);
}

/// <summary>A sprite made in code: natural size in pixels, pivot (0..1, from bottom-left), pixels per unit, and its drawing.</summary>
public sealed class SpriteDef
{
    public required string Name { get; init; }
    public int Width { get; init; } = 64;
    public int Height { get; init; } = 64;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top) for sliced widgets; zero for none.</summary>
    public Vector4 Border { get; init; }
    public required Action<ICanvas> Draw { get; init; }

    /// <summary>True for the stand-in drawn for an unknown name.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Natural size in world units (pixels ÷ pixels per unit).</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Bumped when the drawing must be rendered again (backends re-rasterise it).</summary>
    public int Version { get; set; }
}

/// <summary>A renderer's remembered sprite look-up (see <see cref="Sprites.Resolve(string?, ref SpriteLookup)"/>).</summary>
internal readonly record struct SpriteLookup(string? Name, SpriteDef? Def, int Version, bool Valid);

/// <summary>
/// The sprite library: every sprite name resolves here (case-insensitive). Registration survives engine resets,
/// since content registers its drawings once per process.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, SpriteDef> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SpriteDef> Placeholders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string[]> Sets = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> Logged = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();

    static Sprites() => BuiltinSprites.RegisterAll();

    /// <summary>Adds or replaces a sprite.</summary>
    public static void Register(SpriteDef def)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(def.Name, out var old) && !ReferenceEquals(old, def)) def.Version = old.Version + 1;
            ByName[def.Name] = def;
            Interlocked.Increment(ref _version);
            Changed?.Invoke(def);
        }
    }

    /// <summary>Raised when a sprite is registered or replaced (backends drop its atlas cell).</summary>
    public static event Action<SpriteDef>? Changed;

    public static bool Exists(string name) { lock (Gate) return ByName.ContainsKey(name); }

    /// <summary>The sprite, or null when unknown (no log).</summary>
    public static SpriteDef? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return ByName.TryGetValue(name, out var d) ? d : null;
    }

    /// <summary>
    /// The sprite to draw for a name: the registered one, or for an unknown name the visible placeholder
    /// (64 × 64 magenta, black cross, first three letters), logging the error "[engine] unknown sprite '&lt;name&gt;'" once
    /// per name: every name the game draws must be registered, so a run's error count shows any that is not.
    /// Null or empty names give null (nothing drawn).
    /// </summary>
    public static SpriteDef? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var d = Find(name);
        if (d != null) return d;
        lock (Gate)
        {
            if (Logged.Add(name)) Log.Error($"[engine] unknown sprite '{name}'");
            if (!Placeholders.TryGetValue(name, out var p))
            {
                p = MakePlaceholder(name);
                Placeholders[name] = p;
            }
            return p;
        }
    }

    /// <summary>
    /// <see cref="Resolve"/> through a caller's one-entry cache: the same name string under an unchanged library
    /// gives the remembered sprite without a look-up (renderers call this every frame).
    /// </summary>
    internal static SpriteDef? Resolve(string? name, ref SpriteLookup cache)
    {
        var v = Version;
        if (cache.Version == v && ReferenceEquals(cache.Name, name) && cache.Valid) return cache.Def;
        var d = Resolve(name);
        cache = new SpriteLookup(name, d, v, true);
        return d;
    }

    /// <summary>All registered names (ordinal order).</summary>
    public static List<string> Names()
    {
        lock (Gate) { var l = ByName.Keys.ToList(); l.Sort(StringComparer.Ordinal); return l; }
    }

    /// <summary>Registers a named group of sprite names (a widget atlas, a kind's looks, a frame sheet).</summary>
    public static void RegisterSet(string setName, IEnumerable<string> spriteNames)
    {
        lock (Gate) Sets[setName] = spriteNames.ToArray();
    }

    /// <summary>The names of a set, or empty when unknown.</summary>
    public static IReadOnlyList<string> Set(string setName)
    {
        lock (Gate) return Sets.TryGetValue(setName, out var s) ? s : Array.Empty<string>();
    }

    public static bool SetExists(string setName) { lock (Gate) return Sets.ContainsKey(setName); }

    /// <summary>Sprites whose names start with a prefix, in ordinal name order (frame sheets by prefix).</summary>
    public static List<string> WithPrefix(string prefix)
    {
        lock (Gate)
        {
            var l = ByName.Keys.Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).ToList();
            l.Sort(StringComparer.Ordinal);
            return l;
        }
    }

    private static readonly Queue<string> Ahead = new();

    /// <summary>
    /// Names sprites a coming screen will show: a window backend draws them on workers and packs them into its atlas
    /// in the spare time of the frames that follow, so the frame that first shows them does not pay for their
    /// drawing. A headless run draws nothing and drops the names at the next engine reset. Drawings may run on any
    /// thread: they draw only on the canvas they are given.
    /// </summary>
    public static void DrawAhead(IEnumerable<string> names)
    {
        lock (Gate) foreach (var n in names) Ahead.Enqueue(n);
    }

    /// <summary>True while names asked for by <see cref="DrawAhead"/> wait to be taken.</summary>
    public static bool AnyAhead
    {
        get { lock (Gate) return Ahead.Count > 0; }
    }

    /// <summary>The next registered sprite asked for by <see cref="DrawAhead"/> (unknown names are skipped); false when none is left.</summary>
    public static bool TryTakeAhead(out SpriteDef def)
    {
        lock (Gate)
        {
            while (Ahead.TryDequeue(out var name))
                if (ByName.TryGetValue(name, out def!)) return true;
        }
        def = null!;
        return false;
    }

    /// <summary>Forgets which unknown names were logged (each engine reset logs them again).</summary>
    internal static void ResetLog()
    {
        lock (Gate) { Logged.Clear(); Ahead.Clear(); Interlocked.Increment(ref _version); }
    }

    private static int _version;

    /// <summary>Changes whenever a registration or reset could change what a name resolves to.</summary>
    internal static int Version => Volatile.Read(ref _version);

    private static SpriteDef MakePlaceholder(string name)
    {
        var label = name.Length <= 3 ? name : name[..3];
        return new SpriteDef
        {
            Name = name,
            Width = 64,
            Height = 64,
            IsPlaceholder = true,
            Draw = c =>
            {
                c.FillRect(0, 0, 64, 64, Color.Magenta);
                c.Line(new Vector2(0, 0), new Vector2(64, 64), 4, Color.Black);
                c.Line(new Vector2(64, 0), new Vector2(0, 64), 4, Color.Black);
                c.Text(label, 4, 22, 20, Color.Black);
            },
        };
    }
}
