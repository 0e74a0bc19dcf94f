namespace Threematch.Engine;

/// <summary>
/// A named sound with a length in seconds. It comes from a file (assets/Sound/&lt;name&gt;.wav or .ogg) or from a
/// synthesised recipe registered by the content. Clips marked as music, or longer than 10 s, are streamed on a device.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Clips longer than this are streamed.</summary>
    public const double StreamThreshold = 10.0;

    internal SoundClip(string name, double length, string? filePath, SynthRecipe? synth, bool music)
    {
        Name = name; Length = length; FilePath = filePath; Synth = synth; IsMusic = music;
    }

    public string Name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length { get; }

    /// <summary>The sound file, or null for a synthesised clip.</summary>
    public string? FilePath { get; }

    /// <summary>The recipe of a synthesised clip, or null.</summary>
    public SynthRecipe? Synth { get; }

    public bool IsMusic { get; }

    /// <summary>True when a device plays the clip as a stream (music, or longer than 10 s).</summary>
    public bool Streamed => IsMusic || Length > StreamThreshold;

    public override string ToString() => Name;
}

/// <summary>
/// Resolves clip names: a file under assets/Sound first, then a registered synthesised clip, else none
/// ("[engine] missing clip '&lt;name&gt;'" is logged once and every call with it is ignored).
/// </summary>
public static class SoundClips
{
    private static readonly Dictionary<string, (SynthRecipe Recipe, bool Music)> Synths = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> MusicNames = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, SoundClip?> Resolved = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a synthesised clip under a name (a later registration replaces it).</summary>
    public static void RegisterSynth(string name, SynthRecipe recipe, bool music = false)
    {
        Synths[name] = (recipe, music);
        Resolved.Remove(name);
    }

    /// <summary>Marks a name as music, so a device streams it.</summary>
    public static void MarkMusic(string name)
    {
        MusicNames.Add(name);
        Resolved.Remove(name);
    }

    /// <summary>True when the name resolves to a clip (no log).</summary>
    public static bool Exists(string name) => Resolve(name, log: false) != null;

    /// <summary>The clip for a name, or null (logged once per name).</summary>
    public static SoundClip? Get(string? name) => string.IsNullOrEmpty(name) ? null : Resolve(name, log: true);

    private static SoundClip? Resolve(string name, bool log)
    {
        if (!Resolved.TryGetValue(name, out var clip))
        {
            clip = Load(name);
            Resolved[name] = clip;
        }
        if (clip == null && log) Log.Once("missing clip " + name, LogLevel.Warn, $"[engine] missing clip '{name}'");
        return clip;
    }

    private static SoundClip? Load(string name)
    {
        var music = MusicNames.Contains(name);
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var path = FindFile("Sound/" + name + ext);
            if (path == null) continue;
            var length = ext == ".wav" ? AudioFiles.WavLength(path) : AudioFiles.OggLength(path);
            if (length == null)
            {
                Log.Once("bad clip " + path, LogLevel.Warn, $"[engine] unreadable clip file '{name}{ext}'");
                continue;
            }
            return new SoundClip(name, length.Value, path, null, music);
        }
        if (Synths.TryGetValue(name, out var s))
            return new SoundClip(name, Math.Max(0, s.Recipe.Length), null, s.Recipe, music || s.Music);
        return null;
    }

    private static string? FindFile(string relative)
    {
        try
        {
            var direct = Path.Combine(Assets.Root, relative);
            if (File.Exists(direct)) return direct;
            var dir = Path.Combine(Assets.Root, "Sound");
            if (!Directory.Exists(dir)) return null;
            var want = Path.GetFileName(relative);
            foreach (var f in Directory.EnumerateFiles(dir))
                if (string.Equals(Path.GetFileName(f), want, StringComparison.OrdinalIgnoreCase)) return f;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Forgets resolved clips (not the registrations), e.g. after the assets folder changed.</summary>
    internal static void ResetCache() => Resolved.Clear();

    /// <summary>Drops every registration too (tests).</summary>
    internal static void ClearRegistrations() { Synths.Clear(); MusicNames.Clear(); Resolved.Clear(); }
}

/// <summary>Reads clip lengths from file headers without decoding.</summary>
internal static class AudioFiles
{
    internal static double? WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return null;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return null;
            int rate = 0, blockAlign = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadUInt32();
                var next = f.Position + size + (size & 1);
                if (id == "fmt ")
                {
                    r.ReadInt16();                 // format
                    r.ReadInt16();                 // channels
                    rate = r.ReadInt32();
                    r.ReadInt32();                 // byte rate
                    blockAlign = r.ReadInt16();
                }
                else if (id == "data")
                {
                    if (rate <= 0 || blockAlign <= 0) return null;
                    var dataSize = Math.Min(size, (uint)Math.Max(0, f.Length - f.Position));
                    return dataSize / (double)blockAlign / rate;
                }
                f.Position = next;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    internal static double? OggLength(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var head = FindBytes(bytes, "\u0001vorbis"u8, 0, Math.Min(bytes.Length, 512));
            if (head < 0 || head + 16 > bytes.Length) return null;
            var rate = BitConverter.ToInt32(bytes, head + 12);
            if (rate <= 0) return null;
            // The last page's granule position is the total sample count.
            for (var i = bytes.Length - 14; i >= 0; i--)
            {
                if (bytes[i] == 'O' && bytes[i + 1] == 'g' && bytes[i + 2] == 'g' && bytes[i + 3] == 'S')
                {
                    var granule = BitConverter.ToInt64(bytes, i + 6);
                    if (granule < 0) continue;
                    return granule / (double)rate;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    private static int FindBytes(byte[] hay, ReadOnlySpan<byte> needle, int from, int to)
    {
        var idx = hay.AsSpan(from, to - from).IndexOf(needle);
        return idx < 0 ? -1 : idx + from;
    }
}
