/*
 * Exercises sound channels on a headless host, where playback is simulated by the frame clock and
 * the outcome is read from the channel or from an AudioRecorder. A playback test opens a host,
 * registers synth clips, builds a scene that hands its channel out through a captured local, and
 * then steps frames. A frame is worth 1/60 second, so the expected frame counts are clip lengths
 * times 60, divided by the pitch. The remaining tests cover where a clip comes from, when it is
 * streamed, and what a synth recipe renders.
 */
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The object's name doubles as the channel name that the recorder reports, which is why the
    /// hide and destroy test passes "music".
    /// </summary>
    private static SoundChannel MakeChannel(string name = "ch") => new SceneObject(name).Add<SoundChannel>();

    /// <summary>
    /// Looks at Sounding before running a frame, so a silent channel gives 0 and a sounding one
    /// gives the frames it took to fall silent. The budget ends the loop for a channel that does
    /// not stop, which then shows up as a wrong count of 1000 and not as a hang.
    /// </summary>
    private static int FramesSounding(SoundChannel ch, int budget = 1000)
    {
        var n = 0;
        while (ch.Sounding && n < budget) { EngineLoop.RunFrame(); n++; }
        return n;
    }

    /// <summary>
    /// The frame count is length * 60 / pitch with a floor of one: 0.5 s at pitch 2 is 30 / 2 = 15,
    /// 1.0 s at pitch 0.5 is 60 / 0.5 = 120, and a clip of zero length still sounds for one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1f, 30)]
    [InlineData(0.5, 2f, 15)]
    [InlineData(1.0, 0.5f, 120)]
    [InlineData(1 / 60.0, 1f, 1)]
    [InlineData(0.0, 1f, 1)]
    [InlineData(0.05, 1f, 3)]
    public void SilentChannelSoundsForLengthOverPitch(double length, float pitch, int frames)
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("t", Synth.Tone(440, length));
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel());
        host.Step();
        ch.Clip = SoundClips.Get("t");
        ch.Pitch = pitch;
        ch.Start();
        Assert.True(ch.Sounding);
        Assert.Equal(frames, FramesSounding(ch));
        // Position is measured in clip time, not in elapsed time: at pitch 2 a quarter of a second
        // has passed, yet the channel rests at the clip's full 0.5 s.
        Assert.Equal(length, ch.Position, 6);
    }

    [Fact]
    public void SilentTimingIgnoresTheTimeScale()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("t", Synth.Tone(440, 0.5));
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel());
        // A new scale takes effect at the next frame start, so it has to be set before the step
        // for time to be frozen when the clip begins.
        Clock.Scale = 0;
        host.Step();
        ch.Play(SoundClips.Get("t"));
        Assert.Equal(30, FramesSounding(ch));
    }

    [Fact]
    public void LoopingChannelStaysSoundingAndPositionWraps()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("loop", Synth.Tone(220, 0.5));
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel());
        host.Step();
        ch.Play(SoundClips.Get("loop"), loop: true);
        // 75 frames are 1.25 s, which is two full turns of the 0.5 s clip and 0.25 s into the
        // third.
        host.Step(75);
        Assert.True(ch.Sounding);
        Assert.Equal(0.25, ch.Position, 4);
        ch.Halt();
        Assert.False(ch.Sounding);
    }

    [Fact]
    public void MissingClipIsLoggedOnceAndIgnored()
    {
        using var host = EngineHost.Headless();
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel());
        using var cap = new LogCapture();
        ch.ClipName = "nope";
        // The repeated assignment is the point: a second log line for the same missing name would
        // fail the Single check below.
        ch.ClipName = "nope";
        ch.Start();
        Assert.Null(ch.Clip);
        Assert.False(ch.Sounding);
        Assert.Single(cap.Entries, e => e.Text == "[engine] missing clip 'nope'");
    }

    [Fact]
    public void ThirtyChannelsPlayOverlappingClipsWithoutADevice()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("short", Synth.Noise(0.1));
        SoundClips.RegisterSynth("long", Synth.Chord(1.0, 0.5f, 261.6, 329.6, 392.0));
        var channels = new List<SoundChannel>();
        host.Build(() =>
        {
            var root = new SceneObject("Sound");
            for (var i = 0; i < 30; i++) channels.Add(new SceneObject("ch" + i, root).Add<SoundChannel>());
        });
        host.Step();
        // Opened after the build and before the first Play, so it counts exactly the 30 starts;
        // the later restart of channel 0 comes after that count is checked.
        using var rec = new AudioRecorder();
        // Start one clip per frame on the next channel: they overlap heavily.
        for (var i = 0; i < 30; i++)
        {
            channels[i].Play(SoundClips.Get(i % 2 == 0 ? "long" : "short"));
            host.Step();
        }
        Assert.Equal(30, rec.Plays.Count());
        // Channel i started i frames before the last step; long clips (60 frames) all still sound.
        for (var i = 0; i < 30; i++)
        {
            // Channel i has been through steps i to 29. Channel 25 has run 5 frames of its 6 (0.1
            // s) and still sounds, while channel 23 has run 7 and is silent.
            var elapsed = 30 - i;
            var expected = i % 2 == 0 ? elapsed < 60 : elapsed < 6;
            Assert.Equal(expected, channels[i].Sounding);
        }
        Assert.Equal(18, channels.Count(c => c.Sounding));   // 15 long plus the last three short
        // Restarting a sounding channel starts the clip over.
        channels[0].Start();
        Assert.Equal(0, channels[0].Position);
        // Channel 0 had already played 30 of its 60 frames, so without the restart it would fall
        // silent halfway through these 59.
        host.Step(59);
        Assert.True(channels[0].Sounding);
        host.Step();
        Assert.False(channels[0].Sounding);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    public void HidingOrDestroyingTheObjectStopsTheChannel(string how)
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("t", Synth.Tone(440, 2));
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel("music"));
        host.Step();
        using var rec = new AudioRecorder();
        // Looping and two seconds long, so the clip cannot end by itself and the Stop entry must
        // come from hiding or destroying the object.
        ch.Play(SoundClips.Get("t"), loop: true);
        host.Step(3);
        if (how == "hide") ch.Object.SetActive(false); else Scene.Destroy(ch.Object);
        // Checked without another step: the channel has to fall silent inside the SetActive or
        // Destroy call.
        Assert.False(ch.Sounding);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Stop }, rec.Entries.Select(e => e.Kind));
        // Entry 1 is the Stop; it still has to carry the channel name, clip and loop flag although
        // the object may already be destroyed.
        Assert.Equal(("music", "t", true), (rec.Entries[1].ChannelName, rec.Entries[1].Clip, rec.Entries[1].Loop));
    }

    [Fact]
    public void RecorderLogsPlayVolumeAndEndWithFrames()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("t", Synth.Tone(440, 0.1));
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel());
        host.Step();
        using var rec = new AudioRecorder();
        ch.Volume = 0.5f;
        ch.Play(SoundClips.Get("t"));
        ch.Volume = 2f;       // clamped
        host.Step(10);
        // Entries carry the last frame that ran, so what happens after the first step is stamped
        // 1. The 0.1 s clip lasts 6 frames and ends in frame 7, and the spare steps up to frame 11
        // show that nothing follows. The volume of 2 is recorded as 1.
        Assert.Equal(new[]
        {
            (1L, AudioEventKind.Volume, 0.5f),
            (1L, AudioEventKind.Play, 0.5f),
            (1L, AudioEventKind.Volume, 1f),
            (7L, AudioEventKind.End, 1f),
        }, rec.Entries.Select(e => (e.Frame, e.Kind, e.Volume)));
    }

    [Fact]
    public void VolumeFadesAsAFloatTweenAndEachStepIsRecorded()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("bgm", Synth.Rest(30), music: true);
        SoundChannel ch = null!;
        host.Build(() => ch = MakeChannel("music"));
        host.Step();
        ch.Play(SoundClips.Get("bgm"), loop: true);
        using var rec = new AudioRecorder();
        // Half a second is 30 frames, and the setter runs once in each, which gives the 30 volume
        // entries expected below.
        Tweens.Float(ch, () => ch.Volume, v => ch.Volume = v, 0f, 0.5).SetEase(Ease.Linear);
        host.Step(30);
        Assert.Equal(0f, ch.Volume);
        Assert.True(ch.Sounding);
        var vols = rec.Entries.Where(e => e.Kind == AudioEventKind.Volume).Select(e => e.Volume).ToList();
        Assert.Equal(30, vols.Count);
        // Comparing the list with its own descending sort shows that the volume does not rise at
        // any step.
        Assert.Equal(vols.OrderByDescending(v => v), vols);
    }

    [Fact]
    public void WavFileIsFoundFirstAndItsLengthReadFromTheHeader()
    {
        var assets = Path.Combine(Path.GetTempPath(), "tm-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "Sound"));
        // 11025 frames at 22050 per second make 0.5 s. The file is called "Pop.wav" and asked for
        // as "pop", so the lookup must not depend on case.
        WriteWav(Path.Combine(assets, "Sound", "Pop.wav"), sampleRate: 22050, frames: 11025);
        try
        {
            // Declared inside the try block so that the host is disposed before the finally block
            // deletes the folder it reads from.
            using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = assets });
            // The recipe of the same name lasts 3 s, so the length checked below tells which of
            // the two sources won.
            SoundClips.RegisterSynth("pop", Synth.Tone(440, 3));
            var clip = SoundClips.Get("pop");
            Assert.NotNull(clip);
            Assert.NotNull(clip!.FilePath);
            Assert.Equal(0.5, clip.Length, 6);
            Assert.False(clip.Streamed);
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// Either reason is enough by itself: 12 s streams without the music flag, 3 s streams with it,
    /// and 3 s without it does not. The limit lies somewhere between 3 and 12 s and is not pinned
    /// here.
    /// </summary>
    [Fact]
    public void LongOrMusicClipsAreStreamed()
    {
        using var host = EngineHost.Headless();
        SoundClips.RegisterSynth("bgm", Synth.Rest(12));
        SoundClips.RegisterSynth("jingle", Synth.Rest(3), music: true);
        SoundClips.RegisterSynth("ding", Synth.Rest(3));
        Assert.True(SoundClips.Get("bgm")!.Streamed);
        Assert.True(SoundClips.Get("jingle")!.Streamed);
        Assert.False(SoundClips.Get("ding")!.Streamed);
    }

    [Fact]
    public void SynthRecipesRenderTheirLength()
    {
        var seq = Synth.Sequence(Synth.Tone(440, 0.1), Synth.Rest(0.05), Synth.Chord(0.2, 0.5f, 300, 400));
        Assert.Equal(0.35, seq.Length, 9);
        var pcm = seq.Render(1000);
        // 0.1 + 0.05 + 0.2 s at 1000 samples per second give 350 samples.
        Assert.Equal(350, pcm.Length);
        Assert.All(pcm, s => Assert.InRange(s, -1f, 1f));
        // Silence would satisfy the range check above, so at least one sample has to be clearly
        // audible.
        Assert.Contains(pcm, s => MathF.Abs(s) > 0.05f);
        // A recipe built afresh must render the same samples, so rendering may not depend on a
        // random seed or on leftover state.
        Assert.Equal(pcm, Synth.Sequence(Synth.Tone(440, 0.1), Synth.Rest(0.05), Synth.Chord(0.2, 0.5f, 300, 400)).Render(1000));
    }

    /// <summary>
    /// Writes a silent mono 16-bit PCM file. BinaryWriter is little-endian, as the format requires,
    /// and the u8 literals go out as bare bytes, whereas a string would get a length prefix that
    /// breaks the header.
    /// </summary>
    private static void WriteWav(string path, int sampleRate, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes per sample: 11025 frames make 22050 data bytes, and the size field after RIFF
        // becomes 36 + 22050 = 22086.
        var dataSize = frames * 2;
        w.Write("RIFF"u8); w.Write(36 + dataSize); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataSize); w.Write(new byte[dataSize]);
    }
}
