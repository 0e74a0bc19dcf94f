using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Sound effects by clip name and one music track. Until the clip table and channels are wired, calls are only
/// recorded (bounded), honouring the effect and music switches.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    public const int MaxSound = 30;

    /// <summary>Effects switched on (setting "isEffect").</summary>
    public bool isEffect = true;
    /// <summary>Music switched on (setting "isBGM").</summary>
    public bool isBGM = true;

    /// <summary>Clip names played, oldest first.</summary>
    public readonly List<string> Played = new();

    /// <summary>The music clip playing, or null.</summary>
    public string? CurrentBGM { get; private set; }

    private void Record(string s)
    {
        if (Played.Count >= 512) Played.RemoveAt(0);
        Played.Add(s);
    }

    /// <summary>Plays an effect clip once (or looped) at <paramref name="volume"/> while effects are on.</summary>
    public void PlayEffect(string clip, bool loop = false, float volume = 1f)
    {
        if (!isEffect || string.IsNullOrEmpty(clip)) return;
        Record(clip);
    }

    /// <summary>Plays a music clip; nothing when it is already playing.</summary>
    public void PlayBGM(string clip, bool loop = true, bool useFade = true, float volume = 1f)
    {
        if (!isBGM || CurrentBGM == clip) return;
        CurrentBGM = clip;
        Record("bgm:" + clip);
    }

    /// <summary>Stops the music, at once or after a fade.</summary>
    public void StopBGM(bool useFade = false, float fadetime = 0.5f)
    {
        CurrentBGM = null;
    }
}
