namespace Threematch.Engine;

/// <summary>
/// Flips the sprite of the <see cref="ISpriteNameTarget"/> on its object through a list of frame names at
/// <see cref="Fps"/> frames per second (a negative rate plays backwards). Without <see cref="Loop"/> it stops on the
/// last frame; with <see cref="DisableAtEnd"/> it then switches itself off (IsEnabled false) after that frame's time.
/// </summary>
public class FrameAnimation : Component, IAnimated
{
    private double _acc;

    private List<string> _frames = new();

    /// <summary>Frame sprite names; setting them shows the current frame at once.</summary>
    public List<string> Frames
    {
        get => _frames;
        set
        {
            _frames = value ?? new List<string>();
            CurrentIndex = Math.Clamp(CurrentIndex, 0, Math.Max(0, _frames.Count - 1));
            Show();
        }
    }
    public float Fps { get; set; } = 12f;
    public bool Loop { get; set; } = true;
    public bool DisableAtEnd { get; set; }
    /// <summary>Starts playing when first shown.</summary>
    public bool PlayOnStart { get; set; } = true;

    public int CurrentIndex { get; private set; }
    public bool IsPlaying { get; private set; }

    public int FrameCount => Frames.Count;

    /// <summary>Sets frames from every registered sprite whose name starts with the prefix (ordinal order).</summary>
    public void FramesByPrefix(string prefix) => Frames = Sprites.WithPrefix(prefix);

    /// <summary>Back to the first frame of the playing direction, time zero, shown at once.</summary>
    public void Reset()
    {
        _acc = 0;
        CurrentIndex = Fps < 0 ? Math.Max(0, Frames.Count - 1) : 0;
        Show();
    }

    /// <summary>Plays from the current frame.</summary>
    public void Play()
    {
        IsPlaying = true;
        if (!IsEnabled) IsEnabled = true;
        Show();
    }

    /// <summary>Plays once from the start, without looping.</summary>
    public void PlayOnce()
    {
        Loop = false;
        Reset();
        Play();
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Steps k frames in the playing direction (wrapping when looping, else clamped at the ends).</summary>
    public void Advance(int k)
    {
        if (Frames.Count == 0) return;
        var dir = Fps < 0 ? -1 : 1;
        var n = Frames.Count;
        var i = CurrentIndex + k * dir;
        CurrentIndex = Loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        Show();
    }

    private void Show()
    {
        if (Frames.Count == 0 || Object == null) return;
        var t = Object.Get<ISpriteNameTarget>();
        if (t != null) t.Sprite = Frames[Math.Clamp(CurrentIndex, 0, Frames.Count - 1)];
    }

    protected internal override void Created()
    {
        AnimationSystem.Add(this);
        if (PlayOnStart) { Reset(); IsPlaying = true; }
    }

    protected internal override void Destroyed() => AnimationSystem.Remove(this);

    void IAnimated.AnimationStep(float dt)
    {
        if (!IsPlaying || Frames.Count == 0 || Fps == 0) return;
        var frameTime = 1.0 / Math.Abs(Fps);
        _acc += dt;
        var n = Frames.Count;
        var dir = Fps < 0 ? -1 : 1;
        var steps = 0;
        while (_acc >= frameTime - 1e-6 && steps++ < 10_000)
        {
            _acc -= frameTime;
            var next = CurrentIndex + dir;
            if (next >= 0 && next < n) { CurrentIndex = next; continue; }
            if (Loop) { CurrentIndex = dir > 0 ? 0 : n - 1; continue; }
            // past the last frame
            IsPlaying = false;
            _acc = 0;
            if (DisableAtEnd) IsEnabled = false;
            break;
        }
        Show();
    }
}
