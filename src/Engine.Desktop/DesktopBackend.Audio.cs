using Raylib_cs;
using Threematch.Engine;

namespace Threematch.Engine.Desktop;

public sealed partial class DesktopBackend
{
    private RaylibAudioDevice? _audio;

    /// <summary>Uses the process's audio output when the machine has one; otherwise every channel runs silent.</summary>
    partial void InitAudioDevice()
    {
        if (RaylibAudioOutput.Open(quiet: !_showAudioStartup))
        {
            _audio = new RaylibAudioDevice();
            Audio.Device = _audio;
            Log.Info("[engine] audio device ready");
        }
        else
        {
            Audio.Device = null;
            Log.Info("[engine] no audio device: sound runs silent");
        }
    }

    /// <summary>Channel voices refill their streams and restart loops in the engine's phase 13; nothing else to do here.</summary>
    partial void UpdateAudioDevice() { }

    partial void ShutdownAudioDevice()
    {
        if (_audio == null) return;
        if (ReferenceEquals(Audio.Device, _audio)) Audio.Device = null;
        try { _audio.Shutdown(); } catch (Exception e) { Log.Warn($"[engine] audio shutdown: {e.Message}"); }
        _audio = null;
    }
}

/// <summary>
/// The native audio output belongs to the process, not to a window: it is opened once, with the first window, kept
/// while later windows come and go, and closed when the process ends. Opening and closing it per window would load
/// and unload the sound system's libraries and configuration each time (tests and tools open several windows in one
/// process); a machine without sound is likewise asked only once.
/// </summary>
internal static class RaylibAudioOutput
{
    private static readonly object Gate = new();
    private static bool _tried, _open;

    /// <summary>How many times this process asked the native layer for the output (at most once).</summary>
    internal static int OpenAttempts { get; private set; }

    /// <summary>
    /// True when the output is open and ready (opening it on the first call). <paramref name="quiet"/> keeps what the
    /// native sound libraries print while opening (a missing sound card is some thirty lines) off the console.
    /// </summary>
    internal static bool Open(bool quiet = false)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                OpenAttempts++;
                try
                {
                    if (quiet) NativeOutput.Silenced(Raylib.InitAudioDevice);
                    else Raylib.InitAudioDevice();
                    _open = Raylib.IsAudioDeviceReady();
                    if (_open) AppDomain.CurrentDomain.ProcessExit += static (_, _) => Close();
                }
                catch (Exception e)
                {
                    _open = false;
                    Log.Warn($"[engine] audio unavailable, running silent: {e.Message}");
                }
            }
            return _open && Raylib.IsAudioDeviceReady();
        }
    }

    private static void Close()
    {
        lock (Gate)
        {
            if (!_open) return;
            _open = false;
            try { Raylib.CloseAudioDevice(); } catch { /* the process is ending */ }
        }
    }
}

/// <summary>
/// One window's use of the raylib audio output. Each clip's base sound is loaded once (a file, or the synthesised samples as a 16-bit wave);
/// every channel plays through its own alias of it, so a clip overlaps itself. Music files (marked as music or
/// longer than 10 s) stream, one stream per channel.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int SynthRate = 44100;
    // Base sounds by clip, owned by this device: a later window's device loads its own.
    private readonly Dictionary<SoundClip, Sound> _bases = new(ReferenceEqualityComparer.Instance);
    private readonly List<IAudioVoice> _voices = new();
    private bool _closed;

    public bool IsReady => !_closed && Raylib.IsAudioDeviceReady();

    public IAudioVoice? CreateVoice(SoundClip clip)
    {
        if (!IsReady) return null;
        IAudioVoice? voice = null;
        if (clip.Streamed && clip.FilePath != null)
        {
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (!Raylib.IsMusicValid(music)) { Log.Once("music " + clip.Name, LogLevel.Warn, $"[engine] cannot stream clip '{clip.Name}'"); return null; }
            voice = new MusicVoice(music, this);
        }
        else
        {
            if (!_bases.TryGetValue(clip, out var baseSound))
            {
                var loaded = LoadBase(clip);
                if (loaded == null) return null;
                baseSound = loaded.Value;
                _bases[clip] = baseSound;
            }
            var alias = Raylib.LoadSoundAlias(baseSound);
            voice = new SoundVoice(alias, this);
        }
        _voices.Add(voice);
        return voice;
    }

    private static Sound? LoadBase(SoundClip clip)
    {
        Sound s;
        if (clip.FilePath != null) s = Raylib.LoadSound(clip.FilePath);
        else if (clip.Synth != null)
        {
            var pcm = clip.Synth.Render(SynthRate);
            if (pcm.Length == 0) return null;
            var samples = new short[pcm.Length];
            for (var i = 0; i < pcm.Length; i++) samples[i] = (short)Math.Clamp(pcm[i] * 32767f, -32768f, 32767f);
            fixed (short* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SynthRate, SampleSize = 16, Channels = 1, Data = p };
                s = Raylib.LoadSoundFromWave(wave);   // copies the samples
            }
        }
        else return null;
        if (!Raylib.IsSoundValid(s))
        {
            Log.Once("sound " + clip.Name, LogLevel.Warn, $"[engine] cannot load clip '{clip.Name}'");
            return null;
        }
        return s;
    }

    internal void Forget(IAudioVoice v) => _voices.Remove(v);

    public void Shutdown()
    {
        if (_closed) return;
        foreach (var v in _voices.ToArray()) v.Release();
        _voices.Clear();
        foreach (var b in _bases.Values) Raylib.UnloadSound(b);
        _bases.Clear();
        _closed = true;
        // The output itself stays open for the next window (see RaylibAudioOutput).
    }

    private sealed class SoundVoice(Sound alias, RaylibAudioDevice owner) : IAudioVoice
    {
        private bool _released;
        public void Play(bool loop) { if (!_released) Raylib.PlaySound(alias); }
        public void Stop() { if (!_released) Raylib.StopSound(alias); }
        public void SetVolume(float volume) { if (!_released) Raylib.SetSoundVolume(alias, volume); }
        public void SetPitch(float pitch) { if (!_released) Raylib.SetSoundPitch(alias, pitch); }
        public void Update(bool loop)
        {
            if (!_released && loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }
        public void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            owner.Forget(this);
        }
    }

    private sealed class MusicVoice(Music music, RaylibAudioDevice owner) : IAudioVoice
    {
        private Music _music = music;
        private bool _released;
        public void Play(bool loop)
        {
            if (_released) return;
            _music.Looping = loop;
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }
        public void Stop() { if (!_released) Raylib.StopMusicStream(_music); }
        public void SetVolume(float volume) { if (!_released) Raylib.SetMusicVolume(_music, volume); }
        public void SetPitch(float pitch) { if (!_released) Raylib.SetMusicPitch(_music, pitch); }
        public void Update(bool loop)
        {
            if (_released) return;
            _music.Looping = loop;
            Raylib.UpdateMusicStream(_music);
        }
        public void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            owner.Forget(this);
        }
    }
}
