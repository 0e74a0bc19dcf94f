namespace Threematch.Engine;

/// <summary>
/// One voice on a scene object. <see cref="Start"/> plays <see cref="Clip"/> from the beginning; <see cref="Halt"/>
/// stops it. Its clock is the unscaled frame time: <see cref="Sounding"/> stays true until length ÷ pitch has passed
/// (for ever while looping) and <see cref="Position"/> advances in phase 13, with or without an audio device.
/// Deactivating or destroying the object stops it. Fades are volume tweens (Tweens.Float on <see cref="Volume"/>).
/// </summary>
public class SoundChannel : Component
{
    private SoundClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private IAudioVoice? _voice;
    private SoundClip? _voiceClip;

    /// <summary>The clip to play; changing it while sounding stops the old one.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (Sounding) Halt();
            _clip = value;
        }
    }

    /// <summary>Resolves a clip by name (null when missing; the miss is logged once).</summary>
    public string? ClipName { get => _clip?.Name; set => Clip = SoundClips.Get(value); }

    public bool Loop { get; set; }

    /// <summary>0..1; a change applies at once and is recorded.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            _voice?.SetVolume(v);
            AudioRecorder.Record(AudioEventKind.Volume, this);
        }
    }

    /// <summary>Playback speed; values at or below zero are treated as a tiny positive speed.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) || value <= 0 ? 0.01f : value;
            _voice?.SetPitch(_pitch);
        }
    }

    /// <summary>True from <see cref="Start"/> until the clip ended or was halted.</summary>
    public bool Sounding { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; private set; }

    internal long StartFrame;

    /// <summary>Plays the clip from the start (restarting it when already sounding). Ignored without a clip or on a hidden object.</summary>
    public void Start()
    {
        if (_clip == null || !IsAlive) return;
        if (!Object.ActiveInTree)
        {
            Log.Once("hidden channel " + Object.Path, LogLevel.Warn, $"[engine] sound start on hidden channel '{Object.Path}' ignored");
            return;
        }
        Sounding = true;
        Position = 0;
        StartFrame = Clock.Frame;
        AudioSystem.Track(this);
        AudioRecorder.Record(AudioEventKind.Play, this);
        var voice = VoiceFor(_clip);
        if (voice != null)
        {
            voice.SetVolume(_volume);
            voice.SetPitch(_pitch);
            voice.Play(Loop);
        }
    }

    /// <summary>Sets the clip and loop flag, then starts.</summary>
    public void Play(SoundClip? clip, bool loop = false)
    {
        Clip = clip;
        Loop = loop;
        Start();
    }

    /// <summary>Stops at once; ignored when silent already.</summary>
    public void Halt()
    {
        if (!Sounding) return;
        Sounding = false;
        _voice?.Stop();
        AudioRecorder.Record(AudioEventKind.Stop, this);
    }

    /// <summary>Phase 13: advances the channel clock by one unscaled step.</summary>
    internal void Advance()
    {
        if (!Sounding || _clip == null) return;
        if (StartFrame >= Clock.Frame) return;   // never ends in the frame it started
        Position += Clock.RawDelta * _pitch;
        var len = _clip.Length;
        if (Position >= len - 1e-6)
        {
            if (Loop)
            {
                Position = len > 1e-6 ? Position % len : 0;
                if (Position > len - 1e-6) Position = 0;
            }
            else
            {
                Position = len;
                Sounding = false;
                _voice?.Stop();
                AudioRecorder.Record(AudioEventKind.End, this);
                return;
            }
        }
        _voice?.Update(Loop);
    }

    private IAudioVoice? VoiceFor(SoundClip clip)
    {
        var device = Audio.Device;
        if (device == null || !device.IsReady) return null;
        if (_voice != null && ReferenceEquals(_voiceClip, clip)) return _voice;
        ReleaseVoice();
        try { _voice = device.CreateVoice(clip); }
        catch (Exception e) { Log.Once("voice " + clip.Name, LogLevel.Warn, $"[engine] cannot play clip '{clip.Name}': {e.Message}"); _voice = null; }
        _voiceClip = _voice != null ? clip : null;
        return _voice;
    }

    private void ReleaseVoice()
    {
        if (_voice == null) return;
        try { _voice.Release(); } catch (Exception e) { Log.Warn($"[engine] voice release failed: {e.Message}"); }
        _voice = null;
        _voiceClip = null;
    }

    internal void DropVoice() => ReleaseVoice();

    protected internal override void Disabled() => Halt();

    protected internal override void Destroyed()
    {
        Halt();
        ReleaseVoice();
        AudioSystem.Untrack(this);
    }

    protected internal override void AfterClone(Component source)
    {
        // A copy starts silent with its own voice.
        _voice = null; _voiceClip = null; Sounding = false; Position = 0;
    }
}
