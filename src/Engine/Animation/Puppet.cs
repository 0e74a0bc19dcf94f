namespace Threematch.Engine;

/// <summary>
/// The skeletal stand-in: named animations (clips on the sprites below), <see cref="ShowAnimation"/> with a loop flag,
/// <see cref="Restart"/> and a tint-white flag drawn as a white silhouette. An unknown animation is logged once
/// and shows the idle pose. Events in its clips fire like a state animator's.
/// </summary>
public class Puppet : Component, IAnimated
{
    private Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);
    private ClipPlayer _player = new();
    private bool _tintWhite;
    private int _generation;

    /// <summary>Name of the pose shown by default and for unknown animations.</summary>
    public string IdleAnimation { get; set; } = "idle";

    /// <summary>Playback speed multiplier.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The animation playing, or null before the first.</summary>
    public string? CurrentAnimation { get; private set; }

    public bool Looping => _player.Loop;

    /// <summary>True when a non-looping animation has reached its end.</summary>
    public bool IsComplete => _player.Finished;

    public IReadOnlyCollection<string> AnimationNames => _clips.Keys;

    public void AddAnimation(AnimClip clip) => _clips[clip.Name] = clip;

    public bool HasAnimation(string name) => _clips.ContainsKey(name);

    /// <summary>Plays an animation from its start; unknown names are logged once and show the idle pose.</summary>
    public void ShowAnimation(string name, bool loop)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Once($"puppet-anim:{Object?.Path}:{name}", LogLevel.Warn, $"[engine] puppet on '{Object?.Path}' has no animation '{name}'");
            ShowIdle();
            return;
        }
        CurrentAnimation = name;
        _generation++;
        _player.Enter(clip, 0, loop);
        if (Object != null) _player.Apply(Object, clip.Name);
    }

    /// <summary>Puts the current animation back to time 0 and applies it at once.</summary>
    public void Restart()
    {
        if (_player.Clip == null) { ShowIdle(); return; }
        _generation++;
        _player.Enter(_player.Clip, 0, _player.Loop);
        if (Object != null) _player.Apply(Object, _player.Clip.Name);
    }

    /// <summary>Draws every sprite below as a white silhouette (in place of the character shader's flash).</summary>
    public bool TintWhite
    {
        get => _tintWhite;
        set { _tintWhite = value; ApplyTint(); }
    }

    /// <summary>Sets every sprite below (inactive included) to opaque white.</summary>
    public void SetSpritesOpaqueWhite()
    {
        if (Object == null) return;
        foreach (var s in Object.GetAllInChildren<SpriteView>(true)) s.Tint = Color.White;
    }

    private void ShowIdle()
    {
        if (_clips.TryGetValue(IdleAnimation, out var idle) || (idle = _clips.Values.FirstOrDefault()) != null)
        {
            CurrentAnimation = idle.Name;
            _generation++;
            _player.Enter(idle, 0, true);
            if (Object != null) _player.Apply(Object, idle.Name);
        }
    }

    private void ApplyTint()
    {
        if (Object == null) return;
        foreach (var s in Object.GetAllInChildren<SpriteView>(true)) s.Silhouette = _tintWhite;
    }

    protected internal override void Created()
    {
        AnimationSystem.Add(this);
        if (_player.Clip == null) ShowIdle();
        ApplyTint();
    }

    protected internal override void Destroyed() => AnimationSystem.Remove(this);

    protected internal override void AfterClone(Component source)
    {
        _clips = new Dictionary<string, AnimClip>(((Puppet)source)._clips, StringComparer.Ordinal);
        var src = ((Puppet)source)._player;
        _player = new ClipPlayer();
        if (src.Clip != null) _player.Enter(src.Clip, 0, src.Loop);
    }

    void IAnimated.AnimationStep(float dt)
    {
        if (_player.Clip == null) ShowIdle();
        var clip = _player.Clip;
        if (clip == null) return;
        var gen = _generation;
        var crossed = _player.Advance((double)dt * TimeScale).ToArray();
        _player.Apply(Object, clip.Name);
        foreach (var (_, e) in crossed)
        {
            if (gen != _generation || !IsActiveAndEnabled) break;   // changed or hidden by a handler
            AnimEvents.Fire(Object, e, clip.Name);
        }
    }
}
