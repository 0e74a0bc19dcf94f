using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One clip and the channels it may use.</summary>
public class Sound
{
    public SoundClip? Clip;
    public List<SoundChannel> List_Source = new();
    public SoundChannel? PlayAudio;
    /// <summary>Frame time of the latest start; a clip starts at most once per frame.</summary>
    public double Nowtime = double.NaN;
    internal SoundManager? Owner;

    public void Play(bool loop, float volume)
    {
        if (Nowtime == Clock.Now) return;
        Nowtime = Clock.Now;
        PlayAudio = null;
        foreach (var ch in List_Source)
        {
            if (!ch.IsAlive || ch.Sounding) continue;
            ch.Object.SetActive(true);
            ch.Clip = Clip;
            ch.Loop = loop;
            ch.Volume = volume;
            ch.Start();
            PlayAudio = ch;
            return;
        }
        Log.Error("MaxSound 적습니다. 일부 Effect사운드가 출력되지 않았습니다.");
        if (!loop || Owner == null) return;
        var over = new SceneObject("MaxSoundOver", Owner.Object);
        var extra = over.Add<SoundChannel>();
        extra.Clip = Clip;
        extra.Loop = true;
        extra.Volume = volume;
        extra.Start();
        PlayAudio = extra;
        List_Source.Add(extra);
    }

    public void BGMStop()
    {
        if (PlayAudio == null) return;
        PlayAudio.Halt();
        PlayAudio.Clip = null;
        PlayAudio = null;
    }

    public void SetSpeed(float speed)
    {
        foreach (var ch in List_Source) ch.Pitch = speed;
    }
}

/// <summary>
/// Every sound of the game: effects by clip name and one music track at a time with 0.5 s fades, on one pool of
/// shared channels. "isBGM" and "isEffect" switch music and effects; with no audio device every call still works.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public int MaxSound = 30;
    /// <summary>The clip names the manager knows; every synthesised clip by default.</summary>
    public List<string> List_Sound = new();
    public List<SoundChannel> AudioObjs = new();
    public Dictionary<string, Sound> Dic_Sound = new(StringComparer.Ordinal);
    public List<Sound> m_List_Sound = new();
    public bool isBGM = true;
    public bool isEffect = true;
    public Sound? curBGM;
    public bool isBGMPlaying;
    public bool isFading;
    private Sequence? _fade;

    /// <summary>The last effects and music started (name, music as "bgm:" + name), newest last; for tests and tools.</summary>
    public readonly RecordList<string> Played = new(512, capacity: 512);

    /// <summary>The music track playing or fading in, or null.</summary>
    public string? CurrentBGM => isBGMPlaying ? curBGM?.Clip?.Name : null;

    private void Record(string s)
    {
        Played.Add(s);
    }

    protected override void Created()
    {
        FlowSounds.RegisterAll();
        isBGM = SecurityPlayerPrefs.GetBool("isBGM", true);
        isEffect = SecurityPlayerPrefs.GetBool("isEffect", true);
        curBGM = null;
        isBGMPlaying = false;
        if (List_Sound.Count == 0) List_Sound.AddRange(FlowSounds.Names);
        for (var i = 0; i < MaxSound; i++)
        {
            var o = new SceneObject("AuidoSource" + i, Object);
            AudioObjs.Add(o.Add<SoundChannel>());
            o.SetActive(false);
        }
        foreach (var name in List_Sound)
        {
            var clip = SoundClips.Exists(name) ? SoundClips.Get(name) : null;
            var s = new Sound { Clip = clip, Owner = this };
            if (clip != null)
            {
                s.List_Source.AddRange(AudioObjs);
                Dic_Sound[name] = s;
            }
            m_List_Sound.Add(s);
        }
    }

    private Sound? Find(string clip)
    {
        if (Dic_Sound.TryGetValue(clip, out var s)) return s;
        return null;
    }

    public void PlayEffect(string clip, bool loop = false, float volume = 1f)
    {
        if (!isEffect || string.IsNullOrEmpty(clip)) return;
        Record(clip);
        var s = Find(clip);
        if (s == null)
        {
            Log.Once("sound " + clip, LogLevel.Error, "clip이 없습니다. clip 이름을 확인하세요! " + clip);
            return;
        }
        s.Play(loop, volume);
    }

    public void PlayBGM(string clip, bool loop = true, bool useFade = true, float volume = 1f)
    {
        if (!isBGM) return;
        if (isBGMPlaying && curBGM != null && Dic_Sound.TryGetValue(clip, out var same) && same == curBGM) return;
        Record("bgm:" + clip);
        var next = Find(clip);
        if (next == null) Log.Error("clip이 없습니다. clip 이름을 확인하세요!");
        KillFade();
        if (!useFade)
        {
            StopBGM(false, 0.5f);
            if (next != null)
            {
                next.Nowtime = double.NaN;
                next.Play(loop, volume);
                curBGM = next;
                isBGMPlaying = true;
            }
            return;
        }
        isFading = true;
        var seq = Tweens.Sequence(this);
        double t = 0;
        var old = curBGM;
        if (old?.PlayAudio != null && old.PlayAudio.Sounding)
        {
            var ch = old.PlayAudio;
            seq.AddAt(0, Tweens.Float(ch, () => ch.Volume, v => ch.Volume = v, 0f, 0.5));
            seq.CallAt(0.5, () => old.BGMStop());
            t = 0.5;
        }
        if (next != null)
        {
            seq.CallAt(t + 0.01, () =>
            {
                next.Nowtime = double.NaN;
                next.Play(loop, 0f);
                curBGM = next;
                isBGMPlaying = true;
            });
            // The fade-in belongs to the sequence, so the fade counts as running until the new track is at full volume.
            seq.AddAt(t + 0.02, Tweens.Float(next, () => next.PlayAudio?.Volume ?? volume, v => { if (next.PlayAudio != null) next.PlayAudio.Volume = v; }, volume, 0.5));
        }
        seq.Done(() => isFading = false);
        _fade = seq;
    }

    public void StopBGM(bool useFade = false, float fadetime = 0.5f)
    {
        isBGMPlaying = false;
        var cur = curBGM;
        if (cur == null) return;
        KillFade();
        if (!useFade)
        {
            cur.BGMStop();
            curBGM = null;
            return;
        }
        var ch = cur.PlayAudio;
        var seq = Tweens.Sequence(this);
        if (ch != null) seq.AddAt(0, Tweens.Float(ch, () => ch.Volume, v => ch.Volume = v, 0f, fadetime));
        seq.CallAt(fadetime, () =>
        {
            cur.BGMStop();
            if (curBGM == cur) curBGM = null;
        });
        _fade = seq;
    }

    /// <summary>Two fades must not fight over one channel: the running one ends where it is.</summary>
    private void KillFade()
    {
        if (_fade is { Alive: true } fade) fade.Kill();
        _fade = null;
        isFading = false;
    }

    public void PreLoadAudioData() { }

    public void SoundUpdate()
    {
        foreach (var ch in AudioObjs)
            if (ch.IsAlive && !ch.Sounding) ch.Object.SetActive(false);
    }

    public void SoundMgrUpdate() => SoundUpdate();
}

/// <summary>Plays one effect when its object is shown.</summary>
public class SoundPlayer : Component
{
    public string ClipName = "";
    public float Volume = 1f;
    public float Delay;
    public bool ignoreAutoEvent;

    protected override void Enabled()
    {
        if (ignoreAutoEvent) return;
        if (Delay > 0) Schedule(Delay, Play);
        else Play();
    }

    public void Play() => SoundManager.Instance.PlayEffect(ClipName, false, Volume);
}
