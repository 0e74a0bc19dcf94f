/*
 * Drives a SoundManager on a bare headless host, without the rest of the game, and inspects its
 * channels and current music. Time passes only through the host's steps, which is what makes the
 * once-per-frame rule and the fades testable.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowSoundTests
{
    /// <summary>
    /// The manager is created inside Build and stepped once before use. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    private static (EngineHost host, SoundManager sm) Start()
    {
        var host = EngineHost.Headless(3);
        SoundManager? sm = null;
        host.Build(() => sm = new SceneObject("SoundManager").Add<SoundManager>());
        host.Step(1);
        return (host, sm!);
    }

    private static int Sounding(SoundManager sm, string clip) => sm.AudioObjs.Count(c => c.Sounding && c.Clip?.Name == clip);

    [Fact]
    public void AClipStartsOncePerFrameHoweverOftenItIsAsked()
    {
        var (host, sm) = Start();
        using var _ = host;
        sm.PlayEffect("combo1", false, 0.8f);
        sm.PlayEffect("combo1", false, 0.8f);
        Assert.Equal(1, Sounding(sm, "combo1"));
        host.Step(1);
        sm.PlayEffect("combo1", false, 0.8f);
        // The first clip is still sounding a frame later, so the new request takes a second
        // channel beside it and doesn't restart the first.
        Assert.Equal(2, Sounding(sm, "combo1"));
    }

    [Fact]
    public void TheThirtyFirstEffectIsDroppedWithTheErrorLogged()
    {
        var (host, sm) = Start();
        using var _ = host;
        using var logs = new LogCapture();
        // The names have to differ, since a repeat within one frame is dropped for another reason.
        // All 31 are asked for in the same frame, so none has ended when the last one comes.
        var names = FlowSounds.Effects.Take(31).ToArray();
        foreach (var n in names) sm.PlayEffect(n, false, 1f);
        Assert.Equal(30, sm.AudioObjs.Count(c => c.Sounding));
        Assert.Contains("MaxSound 적습니다. 일부 Effect사운드가 출력되지 않았습니다.", logs.Errors);
    }

    [Fact]
    public void MusicDoesNotRestartItselfAndStartsAgainAfterAStop()
    {
        var (host, sm) = Start();
        using var _ = host;
        sm.PlayBGM("intro_bgm", true, false, 1f);
        var ch = sm.curBGM!.PlayAudio;
        host.Step(3);
        sm.PlayBGM("intro_bgm", true, true, 1f);
        // The same channel shows that asking for the current track again, even with a fade, leaves
        // it running.
        Assert.Same(ch, sm.curBGM!.PlayAudio);
        sm.StopBGM(false, 0.5f);
        Assert.Null(sm.curBGM);
        Assert.False(ch!.Sounding);
        host.Step(1);
        sm.PlayBGM("intro_bgm", true, false, 1f);
        Assert.Equal("intro_bgm", sm.CurrentBGM);
    }

    [Fact]
    public void AFadedSwitchSilencesTheOldTrackThenRaisesTheNewOne()
    {
        var (host, sm) = Start();
        using var _ = host;
        sm.PlayBGM("play_bgm1", true, false, 1f);
        var old = sm.curBGM!.PlayAudio!;
        sm.PlayBGM("play_bgm2", true, true, 1f);
        Assert.True(sm.isFading);
        host.StepSeconds(0.5);
        // The switch runs in two halves of about 0.5 s. The old track must be silent before the
        // new one starts near zero, and a further 0.55 s brings that to full volume.
        Assert.False(old.Sounding);
        host.Step(1);
        Assert.Equal("play_bgm2", sm.CurrentBGM);
        var ch = sm.curBGM!.PlayAudio!;
        Assert.True(ch.Volume < 0.1f);
        Assert.True(sm.isFading); // still fading in: the fade runs until the new track is at full volume
        host.StepSeconds(0.55);
        Assert.Equal(1f, ch.Volume, 2);
        Assert.False(sm.isFading);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SwitchedOffSoundsPlayNothing(bool effects, bool music)
    {
        var (host, sm) = Start();
        using var _ = host;
        sm.isEffect = effects;
        sm.isBGM = music;
        sm.PlayEffect("coin", false, 1f);
        sm.PlayBGM("intro_bgm", true, false, 1f);
        // Each row turns one kind off and leaves the other on, so it also shows that the switches
        // don't affect each other.
        Assert.Equal(effects ? 1 : 0, Sounding(sm, "coin"));
        Assert.Equal(music, sm.isBGMPlaying);
    }
}
