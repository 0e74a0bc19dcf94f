/*
 * Tests the engine's time-driven components (StateAnimator, Puppet, FrameAnimation, Emitter and
 * Bolt) on a headless host, where each Step advances the clock by 1/60 s. A test builds its
 * objects, steps a counted number of frames and compares state with values worked out from that
 * count. Animation events are observed through Receiver, whose methods are called by the names
 * stored in the clips. Scene, Clock and Rng are reached statically, so a host has to exist before
 * a test touches them.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class AnimationTests
{
    /// <summary>Records every animation event it receives, with the frame.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Entries stand in call order, so comparing the whole list checks order, frame and absence
        /// of extra calls at once.
        /// </summary>
        public readonly List<string> Got = new();
        public StateAnimator? SwitchTo;

        /// <summary>
        /// Private on purpose of the check: events must find methods that aren't public as well.
        /// </summary>
        private void Hit() => Got.Add($"Hit@{Clock.Frame}");
        public void Mark(string s) => Got.Add($"Mark:{s}@{Clock.Frame}");
        public void Count(int n) => Got.Add($"Count:{n}");
        /// <summary>
        /// The invariant culture keeps 0.5 from being written as "0,5" on some machines.
        /// </summary>
        public void Ratio(float f) => Got.Add($"Ratio:{f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        /// <summary>
        /// Chooses which object Hide switches off. Hiding the parent leaves this object's own flag
        /// set, so it is inactive just through its parent.
        /// </summary>
        public bool HideParent;
        public void Hide()
        {
            Got.Add($"Hide@{Clock.Frame}");
            (HideParent ? Object.Parent! : Object).SetActive(false);
        }
        /// <summary>
        /// Changes state from inside an event call, while the animator is still working through the
        /// old clip's events.
        /// </summary>
        public void Jump()
        {
            Got.Add($"Jump@{Clock.Frame}");
            SwitchTo?.PlayState("other");
        }
    }

    /// <summary>
    /// Has Hit but neither Count nor Ratio, so events with those names must pass it by.
    /// </summary>
    private sealed class SecondReceiver : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    /// <summary>
    /// Builds one object with a receiver and an animator whose first state, "main", plays the clip.
    /// The setup callback runs inside the same build, before a frame is stepped, so states, flags
    /// and speed set there apply from frame 1.
    /// </summary>
    private static (StateAnimator Anim, Receiver Rec) Make(EngineHost host, AnimClip clip, Action<StateAnimator>? setup = null)
    {
        StateAnimator? a = null;
        Receiver? r = null;
        host.Build(() =>
        {
            var o = new SceneObject("anim");
            r = o.Add<Receiver>();
            a = o.Add<StateAnimator>();
            a.AddState("main", clip);
            setup?.Invoke(a);
        });
        return (a!, r!);
    }

    // At 60 fps, 1/60 per frame: an event at time t fires in frame ceil(60 t) (events at 0 in frame 1).
    [Theory]
    [InlineData(0f, false, 1)]
    [InlineData(0.05f, false, 3)]
    [InlineData(0.5f, false, 30)]   // the end of a non-looping clip: fires in the frame the end is reached
    [InlineData(0.1f, false, 6)]
    public void EventFiresOnceWhenPlaybackCrossesIt(float t, bool loop, int frame)
    {
        using var host = EngineHost.Headless();
        var clip = new AnimClip("c", 0.5f, loop).Event(t, "Hit");
        var (_, rec) = Make(host, clip);
        // Two seconds, four times the clip's length, so an event that fired again would show up as
        // a second entry.
        host.Step(120);
        Assert.Equal(new[] { $"Hit@{frame}" }, rec.Got);
    }

    [Fact]
    public void LoopingClipFiresEachCrossingIncludingStartAndEnd()
    {
        using var host = EngineHost.Headless();
        // Sixty frames hold two passes of half a second. In frame 30 the first pass ends and the
        // second begins, so "end" must come before "start"; the "start" in frame 60 belongs to a
        // third pass.
        var clip = new AnimClip("c", 0.5f, loop: true).Event(0f, "Mark", "start").Event(0.25f, "Mark", "mid").Event(0.5f, "Mark", "end");
        var (_, rec) = Make(host, clip);
        host.Step(60);
        Assert.Equal(new[]
        {
            "Mark:start@1", "Mark:mid@15", "Mark:end@30", "Mark:start@30", "Mark:mid@45", "Mark:end@60", "Mark:start@60",
        }, rec.Got);
    }

    [Fact]
    public void CrossedEventsFireInTimeOrderWithinOneFrame()
    {
        using var host = EngineHost.Headless();
        // Added in reverse order of time, so the expected a, b shows that events are sorted by
        // time and not by when they were added. The one step covers 0 to 0.5 and crosses both.
        var clip = new AnimClip("c", 1f).Event(0.3f, "Mark", "b").Event(0.2f, "Mark", "a");
        var (anim, rec) = Make(host, clip, a => a.Speed = 30f); // half a second per frame
        host.Step(1);
        Assert.Equal(new[] { "Mark:a@1", "Mark:b@1" }, rec.Got);
        Assert.Equal(0.5f, anim.Current.NormalizedTime, 4);
    }

    [Fact]
    public void HandlerThatChangesStateDropsTheRestOfTheOldClip()
    {
        using var host = EngineHost.Headless();
        // "dropped" has the same time as Jump and would fire in the same frame, so it shows that
        // the rest of the batch is checked after each call.
        var clip = new AnimClip("c", 1f).Event(0.1f, "Jump").Event(0.1f, "Mark", "dropped").Event(0.2f, "Mark", "dropped2");
        var other = new AnimClip("o", 1f).Event(0f, "Mark", "other-start");
        var (anim, rec) = Make(host, clip, a => a.AddState("other", other));
        // Must be set before stepping, since Jump does nothing while it is null.
        rec.SwitchTo = anim;
        host.Step(30);
        // The switch happens in frame 6, but the new state's event at time 0 waits for that
        // state's first advance in frame 7.
        Assert.Equal(new[] { "Jump@6", "Mark:other-start@7" }, rec.Got);
        Assert.Equal("other", anim.Current.Name);
    }

    [Theory]
    [InlineData("animator", false)]
    [InlineData("animator", true)]
    [InlineData("puppet", false)]
    [InlineData("puppet", true)]
    public void HandlerThatHidesTheObjectDropsTheFramesOtherEvents(string kind, bool hideParent)
    {
        using var host = EngineHost.Headless();
        var clip = new AnimClip("c", 1f).Event(0.1f, "Hide").Event(0.1f, "Mark", "dropped").Event(0.2f, "Mark", "dropped2");
        Receiver? rec = null;
        host.Build(() =>
        {
            // The extra parent gives the hideParent cases something to switch off above the
            // animated object.
            var o = new SceneObject("anim", new SceneObject("parent"));
            rec = o.Add<Receiver>();
            rec.HideParent = hideParent;
            if (kind == "puppet")
            {
                var p = o.Add<Puppet>();
                p.AddAnimation(clip);
                p.ShowAnimation("c", false);
            }
            else o.Add<StateAnimator>().AddState("main", clip);
        });
        // A quarter second per frame: every event falls in frame 1.
        foreach (var a in Scene.FindAll<StateAnimator>()) a.Speed = 15f;
        foreach (var p in Scene.FindAll<Puppet>()) p.TimeScale = 15f;
        // The object stays hidden for the other 29 frames, so dropped events must not turn up late
        // either.
        host.Step(30);
        Assert.Equal(new[] { "Hide@1" }, rec!.Got);
    }

    [Fact]
    public void EventReachesEveryComponentWithTheMethodAndPassesArguments()
    {
        using var host = EngineHost.Headless();
        SecondReceiver? second = null;
        // Covers a call without argument, one with an int and one with a float. The two events at
        // 0.05 share a time and are expected in the order they were added.
        var clip = new AnimClip("c", 0.2f).Event(0f, "Hit").Event(0.05f, "Count", 3).Event(0.05f, "Ratio", 0.5f);
        var (_, rec) = Make(host, clip, a => second = a.Object.Add<SecondReceiver>());
        host.Step(10);
        Assert.Equal(new[] { "Hit@1", "Count:3", "Ratio:0.5" }, rec.Got);
        Assert.Equal(1, second!.Hits);
    }

    [Fact]
    public void MissingReceiverIsLoggedOnce()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // The clip loops about ten times in 60 frames and crosses the event on each pass, yet one
        // log entry is allowed.
        var clip = new AnimClip("spin", 0.1f, loop: true).Event(0.05f, "Nobody");
        Make(host, clip);
        host.Step(60);
        Assert.Single(log.Entries, e => e.Text == "[engine] animation event 'Nobody' of clip 'spin' has no receiver on 'anim'");
    }

    [Fact]
    public void HiddenAnimatorStandsStillAndRestartsInDefaultStateWithFlagsReset()
    {
        using var host = EngineHost.Headless();
        var idle = new AnimClip("idle", 1f, loop: true).Event(0f, "Mark", "idle");
        var open = new AnimClip("open", 1f).Event(0f, "Mark", "open");
        var (anim, rec) = Make(host, idle, a =>
        {
            a.AddState("open", open);
            a.AddFlag("Open");
            // The null exit time means no waiting: the transition is taken as soon as the flag is
            // true.
            a.AddTransition("main", "open", null, ("Open", true));
        });
        host.Step(2);
        anim.SetFlag("Open", true);
        host.Step(10);
        Assert.Equal("open", anim.Current.Name);
        var t = anim.Current.NormalizedTime;
        anim.Object.SetActive(false);
        host.Step(10);
        Assert.Equal(t, anim.Current.NormalizedTime); // did not advance while hidden
        anim.Object.SetActive(true);
        // Checked without a step in between, so the reset to the default state and the clearing of
        // flags happen inside SetActive itself.
        Assert.Equal("main", anim.Current.Name);
        Assert.False(anim.GetFlag("Open"));
        // Drops the entries from before hiding, leaving room for just the start event of the
        // restarted state.
        rec.Got.Clear();
        host.Step(1);
        Assert.Equal(new[] { $"Mark:idle@{Clock.Frame}" }, rec.Got);
    }

    [Fact]
    public void TransitionWithExitTimeWaitsForIt()
    {
        using var host = EngineHost.Headless();
        var a1 = new AnimClip("a", 0.5f);
        var b1 = new AnimClip("b", 0.5f).Event(0, "Mark", "b");
        // The exit time is a share of the clip, not seconds: 1 means the end of the half-second
        // clip, reached in frame 30. The switch follows in frame 31, and the new state's event at
        // 0 fires in that same frame.
        var (anim, rec) = Make(host, a1, a => { a.AddState("b", b1); a.AddTransition("main", "b", exitTime: 1f); });
        host.Step(30);
        Assert.Equal("main", anim.Current.Name);
        host.Step(1);
        Assert.Equal("b", anim.Current.Name);
        Assert.Equal(new[] { "Mark:b@31" }, rec.Got);
    }

    [Fact]
    public void ClipTracksWritePoseAndStateSpeedScales()
    {
        using var host = EngineHost.Headless();
        SceneObject? child = null;
        // Sampled at the middle, the ramps give x = 1, scale = 2, angle = 45 and alpha = 0.5.
        // Sprite and active tracks have no in-between values, and a key at exactly 0.5 must
        // already count.
        var clip = new AnimClip("c", 1f)
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)))
            .Scale("", (0f, Vector3.One), (1f, new Vector3(3, 3, 1)))
            .RotationZ("", (0f, 0f), (1f, 90f))
            .Alpha("", (0f, 1f), (1f, 0f))
            .Sprite("", (0f, "white"), (0.5f, "circle"))
            .Active("kid", (0f, true), (0.5f, false));
        StateAnimator? anim = null;
        SpriteView? view = null;
        host.Build(() =>
        {
            var o = new SceneObject("a");
            view = o.Add<SpriteView>();
            child = new SceneObject("kid", o);
            anim = o.Add<StateAnimator>();
            anim.AddState("main", clip, speed: 2f);
        });
        host.Step(15); // 0.25 s × speed 2 = clip time 0.5
        var tr = anim!.Transform;
        Assert.Equal(1f, tr.LocalPosition.X, 3);
        Assert.Equal(2f, tr.LocalScale.X, 3);
        Assert.Equal(45f, tr.LocalZRotation, 3);
        Assert.Equal(0.5f, view!.Tint.A, 3);
        Assert.Equal("circle", view.Sprite);
        Assert.False(child!.OwnActive);
    }

    [Fact]
    public void ClipPlayerReportsRunningUntilTheEnd()
    {
        using var host = EngineHost.Headless();
        StateAnimator? anim = null;
        // No states are added: PlayClip has to work on an empty animator.
        host.Build(() => anim = new SceneObject("p").Add<StateAnimator>());
        anim!.PlayClip(new AnimClip("pop", 0.1f));
        // True before a frame has passed, so a caller can wait on it right after PlayClip. A clip
        // of 0.1 s lasts six frames: running after five, finished after the sixth.
        Assert.True(anim.ClipRunning);
        Assert.Equal(0.1f, anim.Length, 5);
        host.Step(5);
        Assert.True(anim.ClipRunning);
        host.Step(1);
        Assert.False(anim.ClipRunning);
    }

    // Animated components join the animation step when created and leave it when destroyed, however many come and go
    // in one frame; a clone of a live animated object is stepped as its own.
    [Fact]
    public void AnimatedComponentsAreSteppedFromCreationToDestructionAndClonesOfLiveOnesToo()
    {
        using var host = EngineHost.Headless();
        // Counts are compared with this starting value, so components registered earlier don't
        // matter.
        var before = AnimationSystem.Count;
        var live = new List<FrameAnimation>();
        for (var i = 0; i < 40; i++)
        {
            var fa = new SceneObject("fx" + i).Add<FrameAnimation>();
            fa.Frames = ["f0", "f1", "f2", "f3"];
            fa.Fps = 10;
            live.Add(fa);
        }
        Assert.Equal(before + 40, AnimationSystem.Count);
        // Removes the even ones, leaving 20. The clone below is taken from number 1, which
        // survives, and brings the total to 21.
        for (var i = 0; i < 40; i += 2) Scene.Destroy(live[i].Object);
        var copy = Scene.Clone(live[1].Object).Get<FrameAnimation>()!;
        // At 10 pictures a second an index lasts six frames, so seven frames give index 1. A
        // component stepped twice per frame would have had 14 and stand at 2.
        host.Step(7);
        Assert.Equal(before + 21, AnimationSystem.Count);
        for (var i = 1; i < 40; i += 2) Assert.Equal(1, live[i].CurrentIndex);
        Assert.Equal(1, copy.CurrentIndex);

        // Destroyed and created again within one frame: each live one is stepped once per frame.
        Scene.Destroy(live[1].Object);
        // Replaces the one just destroyed, so the total stays 21.
        var again = new SceneObject("again").Add<FrameAnimation>();
        again.Frames = ["f0", "f1", "f2", "f3"];
        again.Fps = 10;
        host.Step(6);
        Assert.Equal(before + 21, AnimationSystem.Count);
        Assert.Equal(1, again.CurrentIndex);
        // The clone has now run 7 + 6 = 13 frames, which gives index 2, while the destroyed one
        // keeps the index it had.
        Assert.Equal(2, copy.CurrentIndex);
        Assert.Equal(1, live[1].CurrentIndex);
    }

    [Fact]
    public void FrameAnimationLoopsReversesAndDisablesAtEnd()
    {
        using var host = EngineHost.Headless();
        FrameAnimation? fa = null;
        SpriteView? view = null;
        host.Build(() =>
        {
            var o = new SceneObject("fx");
            view = o.Add<SpriteView>();
            fa = o.Add<FrameAnimation>();
            fa.Frames = ["f0", "f1", "f2"];
            fa.Fps = 10;
        });
        // The first picture is set by the build, before a step.
        Assert.Equal("f0", view!.Sprite);
        host.Step(6);  // 0.1 s per frame
        Assert.Equal(1, fa!.CurrentIndex);
        // Eighteen frames in all make 0.3 s, exactly one round of three pictures.
        host.Step(12);
        Assert.Equal(0, fa.CurrentIndex); // looped round
        fa.Advance(2);
        Assert.Equal("f2", view.Sprite);

        // The sign of Fps sets the direction. It is set before PlayOnce, which picks the starting
        // picture from it.
        fa.Fps = -10;
        fa.DisableAtEnd = true;
        fa.PlayOnce();
        Assert.Equal(2, fa.CurrentIndex); // backwards starts at the last frame
        // Twelve frames lead from index 2 to 0. The last picture still gets its own six frames, so
        // the component is enabled here and off after the next step.
        host.Step(12);
        Assert.Equal(0, fa.CurrentIndex);
        Assert.True(fa.IsEnabled);
        host.Step(6);
        Assert.False(fa.IsEnabled);    // switched itself off after the last frame's time
        Assert.Equal("f0", view.Sprite);
    }

    [Fact]
    public void EmitterBurstsAtStartAndCountsLiveParticles()
    {
        using var host = EngineHost.Headless();
        Emitter? em = null;
        host.Build(() =>
        {
            em = new SceneObject("sparks").Add<Emitter>();
            em.Duration = 0.5f;
            em.Lifetime = 0.25f;
            // The bursts ask for 12 + 3 = 15 particles, one more than the maximum, so the second
            // burst is cut short. It falls in frame 6, at 0.1 s.
            em.Bursts = [new EmitterBurst(0, 12), new EmitterBurst(0.1f, 3)];
            em.MaxParticles = 14;
        });
        Assert.Equal(0, em!.LiveCount);
        host.Step(1);
        Assert.Equal(12, em.LiveCount);
        host.Step(5);
        Assert.Equal(14, em.LiveCount); // capped at the maximum
        Assert.True(em.AnyAlive);
        // Now at 0.6 s: the last particles, born at 0.1 s and living 0.25 s, are gone, and the
        // duration of 0.5 s is over.
        host.Step(30);
        Assert.Equal(0, em.LiveCount);
        Assert.False(em.AnyAlive);       // not looping: emission ended after its duration

        em.Restart();
        host.Step(1);
        Assert.Equal(12, em.LiveCount);
        // End leaves live particles to finish their lives, whereas Empty removes them at once.
        em.End();
        Assert.True(em.AnyAlive);
        em.Empty();
        Assert.Equal(0, em.LiveCount);
        // Restarting, ending and emptying must leave the configured values as they were.
        Assert.Equal(0.5f, em.Duration);
        Assert.Equal(0.25f, em.Lifetime);
    }

    // A template of one emitter that bursts 12 long-lived particles.
    private static SceneObject PuffTemplate(EngineHost host, bool playOnStart)
    {
        // The lifetime of 5 s outlasts the few frames these tests run, so a count that drops can't
        // be explained by age. With playOnStart false a clone stays silent until Restart is
        // called.
        SceneObject? t = null;
        host.Build(() =>
        {
            t = SceneObject.CreateTemplate("puff");
            var em = t.Add<Emitter>();
            em.Duration = 0.5f;
            em.Lifetime = 5f;
            em.PlayOnStart = playOnStart;
            em.Bursts = [new EmitterBurst(0, 12)];
        });
        return t!;
    }

    [Fact]
    public void AClonesParticlesAreItsOwnWhenItTakesTheListOfADestroyedEmitter()
    {
        using var host = EngineHost.Headless();
        var t = PuffTemplate(host, playOnStart: true);
        var a = Scene.Clone(t!, null).Get<Emitter>()!;
        host.Step(2);
        Assert.Equal(12, a.LiveCount);
        Scene.Destroy(a.Object);                  // mid-flight: its list goes to the next clone
        // This step has to come before the next clone, because a destroyed emitter's list is not
        // available in the same frame.
        host.Step(1);
        var b = Scene.Clone(t!, null).Get<Emitter>()!;
        Assert.Equal(0, b.LiveCount);             // none of the destroyed one's particles
        var c = Scene.Clone(t!, null).Get<Emitter>()!;
        host.Step(1);
        Assert.Equal(12, b.LiveCount);
        Assert.Equal(12, c.LiveCount);
        Assert.Equal(0, a.LiveCount);             // the dead one shares nothing with them
        // If b and c held the same list, emptying one would also bring the other to zero.
        b.Empty();
        Assert.Equal(12, c.LiveCount);
    }

    [Fact]
    public void AClonesParticlesAreItsOwnWhenItTakesAFreedListAtItsFirstSpawn()
    {
        // As at a stage start: the new clones are made before the old emitters go, then take their lists.
        using var host = EngineHost.Headless();
        var t = PuffTemplate(host, playOnStart: false);
        // This clone starts through Restart, so b and c, cloned later, hold no particles when a is
        // destroyed.
        var a = Scene.Clone(t!, null).Get<Emitter>()!;
        a.Restart();
        host.Step(2);
        Assert.Equal(12, a.LiveCount);
        var b = Scene.Clone(t!, null).Get<Emitter>()!;
        var c = Scene.Clone(t!, null).Get<Emitter>()!;
        Scene.Destroy(a.Object);                  // mid-flight: its list is free from the next frame
        // Frees the old list while b and c already exist, so they can get it just when they spawn,
        // not when they are cloned.
        host.Step(1);
        b.Restart();
        c.Restart();
        host.Step(1);
        Assert.Equal(12, b.LiveCount);            // none of the destroyed one's particles
        Assert.Equal(12, c.LiveCount);
        b.Empty();
        Assert.Equal(12, c.LiveCount);            // the two share nothing
        // Filling b a second time must bring it back to exactly 12 without adding to c.
        b.Restart();
        host.Step(1);
        Assert.Equal(12, b.LiveCount);
        Assert.Equal(12, c.LiveCount);
    }

    [Fact]
    public void EmitterRateAndLoopingKeepEmitting()
    {
        using var host = EngineHost.Headless();
        Emitter? em = null;
        host.Build(() =>
        {
            em = new SceneObject("smoke").Add<Emitter>();
            em.Duration = 1f;
            em.Looping = true;
            em.Rate = 30;
            em.Lifetime = 10;
            em.MaxParticles = 1000;
        });
        host.Step(120);
        // Thirty a second for two seconds makes 60, with one either way for rounding. Lifetime and
        // maximum are too large to take any away, and without looping emission would end at 1 s
        // with about 30.
        Assert.InRange(em!.LiveCount, 59, 61);
        Assert.True(em.IsEmitting);
    }

    /// <summary>
    /// The value times the frame count is rounded down: 0.49 * 4 = 1.96 gives 1, and 0.5 * 4 gives
    /// 2. A value of 1 would give 4, past the end, and is held at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 0)]
    [InlineData(0.49f, 4, 1)]
    [InlineData(0.5f, 4, 2)]
    [InlineData(1f, 4, 3)]
    public void SheetFrameIsFloorClamped(float v, int frames, int expected) => Assert.Equal(expected, Emitter.SheetFrame(v, frames));

    [Fact]
    public void PuppetPlaysNamedAnimationsAndFallsBackToIdle()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        Puppet? p = null;
        SpriteView? body = null;
        host.Build(() =>
        {
            var o = new SceneObject("hero");
            p = o.Add<Puppet>();
            var b = new SceneObject("body", o);
            body = b.Add<SpriteView>();
            // Moves nothing but keys the body at zero, so falling back to it visibly undoes the
            // height left by the jump.
            p.AddAnimation(new AnimClip("idle", 1f, true).Position("body", (0f, Vector3.Zero), (1f, Vector3.Zero)));
            p.AddAnimation(new AnimClip("jump", 0.5f).Position("body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 1, 0))));
        });
        p!.ShowAnimation("jump", false);
        // A quarter second is half of the jump, so the body stands at half its height of 1.
        host.Step(15);
        Assert.Equal(0.5f, body!.Transform.LocalPosition.Y, 3);
        p.Restart();
        Assert.Equal(0f, body.Transform.LocalPosition.Y, 3); // applied at once
        host.Step(40);
        Assert.True(p.IsComplete);
        p.ShowAnimation("dance", true);
        // The repeated request must not log a second time. The unknown name starts idle and
        // applies its pose at once, with no step before the checks.
        p.ShowAnimation("dance", true);
        Assert.Single(log.Entries, e => e.Text == "[engine] puppet on 'hero' has no animation 'dance'");
        Assert.Equal("idle", p.CurrentAnimation);
        Assert.Equal(0f, body.Transform.LocalPosition.Y, 3);
        // Set on the puppet but read from the child's view, so the tint has to reach sprites below
        // it.
        p.TintWhite = true;
        Assert.Equal(SpriteMaterial.White, body.EffectiveMaterial);
    }

    [Fact]
    public void BoltFollowsItsEndsAndHidesAfterItsLifetime()
    {
        using var host = EngineHost.Headless(5);
        Bolt? bolt = null;
        SceneObject? a = null, b = null;
        host.Build(() =>
        {
            a = new SceneObject("a");
            b = new SceneObject("b");
            b.Transform.LocalPosition = new Vector3(4, 0, 0);
            bolt = new SceneObject("bolt").Add<Bolt>();
            bolt.StartObject = a;
            bolt.EndObject = b;
            bolt.Lifetime = 0.2f;
            bolt.Segments = 8;
        });
        bolt!.Trigger();
        host.Step(1);
        Assert.True(bolt.Showing);
        // Eight segments need nine points, counting both ends.
        Assert.Equal(9, bolt.Points.Count);
        Assert.Equal(Vector3.Zero, bolt.Points[0]);
        // Moved while the bolt is showing, so the end must be read again each frame and not kept
        // from Trigger.
        b!.Transform.LocalPosition = new Vector3(0, 3, 0);
        host.Step(1);
        Assert.Equal(new Vector3(0, 3, 0), bolt.Points[^1]);
        // Fourteen frames in all, past the lifetime of 0.2 s, which is twelve.
        host.Step(12);
        Assert.False(bolt.Showing);
    }

    [Fact]
    public void EngineRandomnessDoesNotTouchTheGameStream()
    {
        using var host = EngineHost.Headless(42);
        // The first number of the game's stream for seed 42. Creating the second host with that
        // seed starts the stream afresh, so the same number must come out after the emitter has
        // placed its 50 particles.
        var expected = Rng.Int(0, 1_000_000);
        using var host2 = EngineHost.Headless(42);
        host2.Build(() =>
        {
            var em = new SceneObject("e").Add<Emitter>();
            em.Bursts = [new EmitterBurst(0, 50)];
            em.Box = new Vector3(1, 1, 0);
        });
        host2.Step(3);
        Assert.Equal(expected, Rng.Int(0, 1_000_000));
    }

    [Fact]
    public void ParticlesRepeatExactlyForTheSameSeed()
    {
        // Gives each run its own host, disposed on return, so nothing but the seed links the two.
        // The buffer has room for more than the 20 expected, and the result is cut to the number
        // actually written.
        Particle[] Run()
        {
            using var host = EngineHost.Headless(9);
            Emitter? em = null;
            host.Build(() =>
            {
                em = new SceneObject("e").Add<Emitter>();
                em.Bursts = [new EmitterBurst(0, 20)];
                em.Box = new Vector3(2, 1, 0);
                em.StartColorB = Color.Blue;
                em.Gravity = 1;
            });
            host.Step(10);
            var buf = new Particle[40];
            var n = em!.GetParticles(buf);
            return buf[..n];
        }
        var a = Run();
        var b = Run();
        // Without this, two empty runs would also compare equal.
        Assert.Equal(20, a.Length);
        Assert.Equal(a.Select(p => p.Position), b.Select(p => p.Position));
        Assert.Equal(a.Select(p => p.Color), b.Select(p => p.Color));
        // Rules out a match that holds merely because all particles sit at one point.
        Assert.True(a.Select(p => p.Position).Distinct().Count() > 1);
    }
}
