using System.Runtime.CompilerServices;
namespace Threematch.Engine;

/// <summary>A device's player of one clip for one channel (a sound alias, or a music stream).</summary>
public interface IAudioVoice
{
    /// <summary>Starts from the beginning.</summary>
    void Play(bool loop);
    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    /// <summary>Phase 13 while sounding: restarts an ended looping sound, refills a stream.</summary>
    void Update(bool loop);
    /// <summary>Frees the voice (the clip's base data stays with the device).</summary>
    void Release();
}

/// <summary>An audio output (the desktop's). Without one, or when it is not ready, every channel runs silent.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>A new voice for the clip, loading its base data on first use; null when it cannot be played.</summary>
    IAudioVoice? CreateVoice(SoundClip clip);
    /// <summary>Frees every loaded clip and closes the output.</summary>
    void Shutdown();
}

/// <summary>The installed audio device.</summary>
public static class Audio
{
    /// <summary>The device channels play through; null (headless, or no device found) means silent mode.</summary>
    public static IAudioDevice? Device { get; set; }

    /// <summary>True when no device plays: channels keep their clocks but make no sound.</summary>
    public static bool Silent => Device is not { IsReady: true };
}

/// <summary>Advances every sounding channel in phase 13, in the order they were first started.</summary>
internal static class AudioSystem
{
    private static readonly List<SoundChannel> Channels = new();
    private static readonly HashSet<SoundChannel> Known = new(ReferenceEqualityComparer.Instance);

    internal static void Track(SoundChannel c) { if (Known.Add(c)) Channels.Add(c); }

    internal static void Untrack(SoundChannel c) { if (Known.Remove(c)) Channels.Remove(c); }

    // The frame's walk, reused: a channel untracked meanwhile leaves the list, not the walk.
    private static readonly List<SoundChannel> Batch = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Update()
    {
        if (Channels.Count == 0) return;
        Batch.AddRange(Channels);
        try
        {
            for (var i = 0; i < Batch.Count; i++)
            {
                var c = Batch[i];
                if (!c.IsAlive) { Untrack(c); continue; }
                Scene.Invoke(c, "audio update", static x => ((SoundChannel)x).Advance());
            }
        }
        finally { Batch.Clear(); }
    }

    internal static void Reset()
    {
        Batch.Clear();
        foreach (var c in Channels) c.DropVoice();
        Channels.Clear();
        Known.Clear();
        SoundClips.ResetCache();
    }
}

public enum AudioEventKind { Play, Stop, End, Volume }

/// <summary>
/// Records every play, stop (halt), natural end and volume change while alive, with the frame, channel, clip,
/// loop flag and volume, for tests and traces.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public readonly record struct Entry(long Frame, AudioEventKind Kind, SoundChannel Channel, string ChannelName, string Clip, bool Loop, float Volume);

    private static readonly List<AudioRecorder> Live = new();
    private readonly List<Entry> _entries = new();

    public AudioRecorder() => Live.Add(this);

    public IReadOnlyList<Entry> Entries => _entries;

    public IEnumerable<Entry> Plays => _entries.Where(e => e.Kind == AudioEventKind.Play);

    public void Clear() => _entries.Clear();

    public void Dispose() => Live.Remove(this);

    internal static void Record(AudioEventKind kind, SoundChannel c)
    {
        if (Live.Count == 0) return;
        var e = new Entry(Clock.Frame, kind, c, c.Object?.Path ?? "", c.Clip?.Name ?? "", c.Loop, c.Volume);
        foreach (var r in Live) r._entries.Add(e);
    }

    internal static void ResetAll() => Live.Clear();
}
