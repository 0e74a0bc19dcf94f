/*
 * Steps a headless engine by whole frames and checks what tweens, sequences and the routines
 * waiting on them have done by then. Start supplies the host and one object, two frames old, and
 * the calling test has to dispose the host. A frame lasts 1/60 s, so 0.5 s is 30 frames, and
 * expected frames are counted from the Clock.Frame read when the tween is made. Clock and Tweens
 * are reached statically, so a test keeps its host alive while it uses them. Tweens are held
 * through handles whose inner object is reused after the end, which several tests rely on.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The smallest target a colour tween can drive. As a component it can also be destroyed under
    /// a running tween while its object lives on.
    /// </summary>
    private sealed class Tint : Component, IColorTarget
    {
        public Color Color { get; set; } = Engine.Color.White;
    }

    private sealed class Host : Component { }

    /// <summary>
    /// Hands over ownership of the host with the object. The two steps come before any tween is
    /// made, so tests count frames from the clock's present value and not from zero.
    /// </summary>
    private static (EngineHost host, SceneObject obj) Start()
    {
        var host = EngineHost.Headless();
        SceneObject? o = null;
        host.Build(() => o = new SceneObject("obj"));
        host.Step(2);
        return (host, o!);
    }

    /// <summary>
    /// Duration in seconds and the frames it takes: the time times 60, rounded up, and at least
    /// one, so 0 s and 0.01 s (0.6 of a frame) both end on the first. 1/60 has no exact binary
    /// form, so a plain sum of steps may fall just short and end a frame late; the row with 7200
    /// frames strains this hardest.
    /// </summary>
    public static readonly TheoryData<double, int> FrameTable = new()
    {
        { 0, 1 }, { 0.01, 1 }, { 1.0 / 60, 1 }, { 0.05, 3 }, { 0.1, 6 }, { 0.15, 9 }, { 0.3, 18 },
        { 0.5, 30 }, { 0.9, 54 }, { 1, 60 }, { 120, 7200 },
    };

    [Theory]
    [MemberData(nameof(FrameTable))]
    public void CompletesOnTheFrameTable(double d, int frames)
    {
        var (host, o) = Start();
        // A deconstruction cannot itself be a using declaration, so the host gets a second
        // variable that disposes it when the test ends.
        using var _ = host;
        var start = Clock.Frame;
        long fired = -1;
        Tweens.MoveLocalX(o.Transform, 5, d).OnComplete(() => fired = Clock.Frame);
        long delayed = -1;
        // An empty tween behind a delay of d must end on the same frame as a tween of length d,
        // including d = 0, where both take one frame.
        Tweens.Delay(0).SetDelay(d).OnComplete(() => delayed = Clock.Frame);
        // The two extra frames let a late completion record its own frame, so a failure shows how
        // late it was; −1 means it did not fire.
        host.Step(frames + 2);
        Assert.Equal(start + frames, fired);
        Assert.Equal(start + frames, delayed);
        Assert.Equal(5f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndStartIsCapturedAfterTheDelay()
    {
        var (host, o) = Start();
        using var _ = host;
        var tw = Tweens.MoveLocalX(o.Transform, 10, 1).SetDelay(0.5);
        o.Transform.LocalPosition = new Vector3(2, 0, 0);   // moved during the delay: the start is read later
        host.Step(30);                                      // delay over: start captured at 2
        Assert.Equal(2f, o.Transform.LocalPosition.X, 4);
        host.Step(30);                                      // half way
        // OutQuad at one half is 0.75, so the value is 2 + 8 · 0.75 = 8. Had the start been read
        // before the delay, it would be 7.5.
        Assert.Equal(2 + 8 * Tweens.Evaluate(Ease.OutQuad, 0.5f), o.Transform.LocalPosition.X, 4);
        Assert.True(tw.Running);
        host.Step(30);
        Assert.Equal(10f, o.Transform.LocalPosition.X);
        Assert.False(tw.Alive);
    }

    /// <summary>
    /// The columns are the values at 0, 0.25, 0.5 and 1. OutQuad at 0.25, for example, is 1 − 0.75²
    /// = 0.4375. The Back eases leave the range from 0 to 1 on the way, so code using a value must
    /// not count on that range.
    /// </summary>
    public static readonly TheoryData<Ease, float, float, float, float> EaseTable = new()
    {
        { Ease.Linear, 0, 0.25f, 0.5f, 1 },
        { Ease.InQuad, 0, 0.0625f, 0.25f, 1 },
        { Ease.OutQuad, 0, 0.4375f, 0.75f, 1 },
        { Ease.InOutQuad, 0, 0.125f, 0.5f, 1 },
        { Ease.InCubic, 0, 0.015625f, 0.125f, 1 },
        { Ease.OutCubic, 0, 0.578125f, 0.875f, 1 },
        { Ease.InOutCubic, 0, 0.0625f, 0.5f, 1 },
        { Ease.InQuart, 0, 0.00390625f, 0.0625f, 1 },
        { Ease.OutQuart, 0, 0.68359375f, 0.9375f, 1 },
        { Ease.InOutQuart, 0, 0.03125f, 0.5f, 1 },
        { Ease.InSine, 0, 0.0761205f, 0.2928932f, 1 },
        { Ease.OutSine, 0, 0.3826834f, 0.7071068f, 1 },
        { Ease.InOutSine, 0, 0.1464466f, 0.5f, 1 },
        { Ease.InBack, 0, -0.0641366f, -0.0876975f, 1 },
        { Ease.OutBack, 0, 0.8174445f, 1.0876975f, 1 },
        { Ease.InOutBack, 0, -0.0996818f, 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void EaseValues(Ease ease, float at0, float at25, float at50, float at1)
    {
        Assert.Equal(at0, Tweens.Evaluate(ease, 0), 4);
        Assert.Equal(at25, Tweens.Evaluate(ease, 0.25f), 4);
        Assert.Equal(at50, Tweens.Evaluate(ease, 0.5f), 4);
        Assert.Equal(at1, Tweens.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void CurveUsesHermiteKeysAndTheLaterDuplicateWins()
    {
        // The keys are out of order on purpose: the one at 0.5 comes last and has to be sorted in.
        // Two keys share time 1, and the one given later, with value 1, replaces the 5. Past the
        // last key the curve holds its value, so 2 also gives 1.
        var c = new Curve(new Curve.Key(0, 0), new Curve.Key(1, 5), new Curve.Key(1, 1), new Curve.Key(0.5f, 0.5f, 1, 1));
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(1f, c.Evaluate(1));
        Assert.Equal(1f, c.Evaluate(2));
        // Half way between (0, 0, flat) and (0.5, 0.5, slope 1): h01·0.5 + h11·dt·1 = 0.25 − 0.0625.
        Assert.Equal(0.1875f, c.Evaluate(0.25f), 5);
    }

    /// <summary>
    /// Two loops of 0.4 s make one trip up and one back, 48 frames in all. Completion belongs to
    /// the whole trip, so it is still 0 after 36 frames, and the 30 extra frames would show a
    /// second firing.
    /// </summary>
    [Fact]
    public void YoyoMirrorsAndLoopsCount()
    {
        var (host, o) = Start();
        using var _ = host;
        o.Transform.LocalScale = Vector3.One;
        var done = 0;
        Tweens.Scale(o.Transform, 1.3f, 0.4).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(12);   // 0.2 s: half way up
        Assert.Equal(1.15f, o.Transform.LocalScale.X, 4);
        host.Step(12);   // top
        Assert.Equal(1.3f, o.Transform.LocalScale.X, 4);
        host.Step(12);   // half way back
        Assert.Equal(1.15f, o.Transform.LocalScale.X, 4);
        Assert.Equal(0, done);
        host.Step(12);   // 0.8 s: back at the start, done once
        Assert.Equal(1f, o.Transform.LocalScale.X, 4);
        host.Step(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void YoyoBackwardPassPlaysTheEaseInReverse()
    {
        var (host, o) = Start();
        using var _ = host;
        Tweens.MoveLocalX(o.Transform, 1, 1).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InQuad);
        host.Step(75);   // 0.25 s into the way back
        // On the way back the playhead itself runs backwards, so 0.25 s in it stands at 0.75 and
        // InQuad gives 0.5625. Easing the way back afresh would give 1 − 0.0625 = 0.9375.
        Assert.Equal(Tweens.Evaluate(Ease.InQuad, 0.75f), o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void RestartLoopsFireCompletionOnceAfterTheLast()
    {
        var (host, o) = Start();
        using var _ = host;
        var done = new List<long>();
        var t0 = Clock.Frame;
        Tweens.MoveLocalX(o.Transform, 1, 0.5).SetLoops(3).SetEase(Ease.Linear).OnComplete(() => done.Add(Clock.Frame - t0));
        // Frame 45 is 15 frames into the second loop. If the start were captured again on each
        // loop, it would be 1, the same as the end, and the value would not move.
        host.Step(45);   // 0.75 s: second loop, half way (restarted from the captured start)
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        host.Step(100);
        // Three loops of 30 frames end at 90, and the single entry shows that the first two ends
        // fired nothing.
        Assert.Equal(new long[] { 90 }, done);
    }

    [Fact]
    public void EndlessLoopNeverCompletesButKillCompleteFiresOnce()
    {
        var (host, o) = Start();
        using var _ = host;
        var done = 0;
        var tw = Tweens.MoveLocalX(o.Transform, 1, 0.1).SetLoops(-1).OnComplete(() => done++);
        host.Step(100);
        Assert.Equal(0, done);
        Assert.True(tw.Running);
        // An endless tween has no end of its own, so this writes the end value of one pass and
        // fires the completion. The two calls after it meet a handle that is no longer alive and
        // must do nothing.
        tw.Kill(complete: true);
        tw.Kill(complete: true);
        tw.Complete();
        Assert.Equal(1, done);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
        Assert.False(tw.Alive);
    }

    [Fact]
    public void KillWithoutCompleteFiresNothing()
    {
        var (host, o) = Start();
        using var _ = host;
        var done = 0;
        var tw = Tweens.MoveLocalX(o.Transform, 1, 1).OnComplete(() => done++);
        host.Step(10);
        tw.Kill();
        host.Step(100);
        Assert.Equal(0, done);
        // Ten of 60 frames have run, so the object stays where the kill left it, part of the way
        // to 1.
        Assert.True(o.Transform.LocalPosition.X < 1);
    }

    /// <summary>
    /// Start, degrees, mode and the angle reached. Shortest turns the smaller way and does not wrap
    /// the result: from 10 to 350 is −20, ending at −10, and from 170 to −170 is +20, ending at
    /// 190. Beyond360 takes the number as the final angle, and Add puts it on top of the start.
    /// </summary>
    public static readonly TheoryData<float, float, RotateMode, float> RotationTable = new()
    {
        { 10, 350, RotateMode.Shortest, -10 },
        { 0, 2400, RotateMode.Beyond360, 2400 },
        { 0, -360, RotateMode.Beyond360, -360 },
        { 30, 90, RotateMode.Add, 120 },
        { 170, -170, RotateMode.Shortest, 190 },
    };

    [Theory]
    [MemberData(nameof(RotationTable))]
    public void RotationModes(float start, float degrees, RotateMode mode, float end)
    {
        var (host, o) = Start();
        using var _ = host;
        o.Transform.LocalZRotation = start;
        Tweens.RotateZ(o.Transform, degrees, 0.5, mode).SetEase(Ease.Linear);
        host.Step(15);
        // The middle tells the directions apart: from 10 to −10 it is 0, while the long way to 350
        // would pass through 180.
        Assert.Equal((start + end) / 2, o.Transform.LocalZRotation, 3);
        host.Step(15);
        Assert.Equal(end, o.Transform.LocalZRotation, 3);
    }

    [Fact]
    public void RelativeSnappingSpeedBasedAndUnscaled()
    {
        var (host, o) = Start();
        using var _ = host;
        o.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Relative means the vector is added to the start, so the end is (1, 1) + (3, 4) = (4, 5).
        Tweens.MoveLocal(o.Transform, new Vector3(3, 4, 0), 0.5).SetRelative();
        var snapped = 0f;
        Tweens.Float(o, () => 0, v => snapped = v, 10, 1).SetSnapping().SetEase(Ease.Linear);
        var speedDone = -1L;
        var f0 = Clock.Frame;
        var speed = 0f;
        // With SetSpeedBased the last number is units per second instead of a duration. The target
        // is the test object itself, so a tween on plain callbacks needs no scene object.
        Tweens.Float(this, () => 0, v => speed = v, 6, 12).SetSpeedBased().OnComplete(() => speedDone = Clock.Frame - f0);
        // Set before the first step, so the scaled tweens gain nothing from the next 31 frames,
        // while the unscaled one has the 30 it needs and one to spare.
        Clock.Scale = 0;
        var unscaled = 0f;
        var frozen = 0f;
        Tweens.Float(this, () => 0, v => unscaled = v, 1, 0.5).SetUnscaled();
        Tweens.Float(this, () => 0, v => frozen = v, 1, 0.5);
        host.Step(31);
        Assert.Equal(1f, unscaled);
        Assert.Equal(0f, frozen);
        Clock.Scale = 1;
        host.Step(40);
        Assert.Equal(new Vector3(4, 5, 0), o.Transform.LocalPosition);
        // The snapped tween is 40 of its 60 frames in, where the plain value would be about 6.67;
        // equalling its own rounding shows that whole numbers are written on the way and not just
        // at the end.
        Assert.Equal(MathF.Round(snapped), snapped);
        Assert.Equal(31 + 30, speedDone);   // 6 units at 12 per second = 30 frames, plus the 31 frozen ones
        Assert.Equal(6f, speed);
        Assert.Equal(1f, frozen);
    }

    [Fact]
    public void ColourAndAlphaTweensDriveTheTarget()
    {
        var (host, o) = Start();
        using var _ = host;
        var tint = o.Add<Tint>();
        Tweens.Alpha(tint, 0, 0.5).SetEase(Ease.Linear);
        host.Step(15);
        // An alpha tween changes the fourth channel alone: halfway from 1 to 0 it is 0.5 and the
        // white stays.
        Assert.Equal(new Color(1, 1, 1, 0.5f), tint.Color);
        host.Step(15);
        Tweens.Color(tint, Color.Red, 0.5);
        host.Step(30);
        Assert.Equal(Color.Red, tint.Color);
    }

    [Fact]
    public void LaterCreatedTweenWinsAndManyOnOnePropertyWork()
    {
        var (host, o) = Start();
        using var _ = host;
        // All the tweens here end on the same frame and write the same property. They write in the
        // order of creation, so the one made last, with target 2, decides the result; the X moves
        // below repeat this with opposite targets.
        for (var i = 0; i < 72; i++) Tweens.Scale(o.Transform, 1 + i * 0.01f, 0.3);
        Tweens.Scale(o.Transform, 2, 0.3);
        host.Step(18);
        Assert.Equal(2f, o.Transform.LocalScale.X);
        Tweens.MoveLocalX(o.Transform, 9, 0.2);
        Tweens.MoveLocalX(o.Transform, -9, 0.2);
        host.Step(12);
        Assert.Equal(-9f, o.Transform.LocalPosition.X);
    }

    /// <summary>
    /// KillOf compares the target by identity and returns how many it ended. Tweens on an object's
    /// transform or components are not tweens of the object, and a nested tween belongs to its
    /// sequence, so it is neither killed nor counted alone.
    /// </summary>
    [Fact]
    public void KillOfUsesExactIdentity()
    {
        var (host, o) = Start();
        using var _ = host;
        var tint = o.Add<Tint>();
        var move = Tweens.MoveLocalX(o.Transform, 1, 1);
        var fade = Tweens.Alpha(tint, 0, 1);
        var seqNoTarget = Tweens.Sequence().Add(Tweens.ScaleX(o.Transform, 3, 1));
        var seqOwned = Tweens.Sequence(o).Add(Tweens.ScaleY(o.Transform, 3, 1));
        Assert.Equal(1, Tweens.KillOf(o));                  // the object itself: only the sequence built with it
        Assert.True(move.Alive); Assert.True(fade.Alive); Assert.True(seqNoTarget.Alive); Assert.False(seqOwned.Alive);
        Assert.Equal(1, Tweens.KillOf(o.Transform));       // the transform's tween, not the nested one
        Assert.False(move.Alive); Assert.True(seqNoTarget.Alive);
        Assert.Equal(1, Tweens.KillOf(tint));
        Assert.False(fade.Alive);
        // A sequence made without a target cannot be reached through KillOf; Clear ends it along
        // with whatever else is live.
        Tweens.Clear();
        Assert.False(seqNoTarget.Alive);
        Assert.Equal(0, Tweens.LiveCount);
    }

    [Fact]
    public void DeadTargetsKillSilently()
    {
        var (host, o) = Start();
        using var _ = host;
        var child = new SceneObject("child", o);
        var other = new SceneObject("other");
        var fired = new List<string>();
        var a = Tweens.MoveLocalX(child.Transform, 1, 0.5).OnComplete(() => fired.Add("free"));
        // At the kill, five frames in, the sequence is still on its first tween, whose target
        // lives. The dead target of the second is enough to end the whole sequence without its
        // Done.
        var seq = Tweens.Sequence().Add(Tweens.MoveLocalX(other.Transform, 1, 0.2)).Add(Tweens.MoveLocalX(child.Transform, 1, 0.5))
            .Done(() => fired.Add("seq"));
        var tint = other.Add<Tint>();
        var b = Tweens.Alpha(tint, 0, 0.5).OnComplete(() => fired.Add("alpha"));
        host.Step(5);
        Scene.Destroy(o);            // the child dies with its parent
        // Only the component goes and its object stays, so the tween has to look at its own target
        // and not at the object that holds it.
        Scene.Destroy(tint);
        host.Step(60);
        Assert.Empty(fired);
        Assert.False(a.Alive); Assert.False(seq.Alive); Assert.False(b.Alive);
    }

    [Fact]
    public void SequenceOrderInsertAtTimeAndCompletionOnce()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        var t0 = Clock.Frame;
        void Note(string s) => log.Add($"{s}@{Clock.Frame - t0}");
        // Add and Gap move the end forward, to 0.5 s and then 0.75 s. With starts alongside the
        // tween before it, so b runs from 0 to 0.25 s. The items placed at a time of their own lie
        // inside and do not lengthen it: c ends at 0.1 + 0.1 s, frame 12. The call at the very end
        // fires before Done in the same frame 45.
        var seq = Tweens.Sequence()
            .Add(Tweens.MoveLocalX(o.Transform, 1, 0.5).OnComplete(() => Note("a")))
            .With(Tweens.MoveLocalY(o.Transform, 2, 0.25).OnComplete(() => Note("b")))
            .Gap(0.25)
            .Call(() => Note("call"))
            .AddAt(0.1, Tweens.MoveLocalZ(o.Transform, 3, 0.1).OnComplete(() => Note("c")))
            .CallAt(0, () => Note("zero"))
            .Done(() => Note("done"));
        Assert.Equal(0.75, seq.Duration, 6);
        host.Step(60);
        Assert.Equal(new[] { "zero@1", "c@12", "b@15", "a@30", "call@45", "done@45" }, log);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void JumpedOverItemsRunInStartOrderAndWriteTheirEnd()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        // The second tween and the call both start at 4 ms. Ties go in the order of adding, and a
        // tween that is jumped over writes its end before the next item runs, so the call already
        // sees x = 2.
        var seq = Tweens.Sequence()
            .Add(Tweens.MoveLocalX(o.Transform, 1, 0.004))
            .Add(Tweens.MoveLocalX(o.Transform, 2, 0.004))
            .CallAt(0.004, () => log.Add($"tie-call x={o.Transform.LocalPosition.X}"))
            .Add(Tweens.MoveLocalY(o.Transform, 5, 0.004))
            .Done(() => log.Add("done"));
        host.Step(1);   // one frame covers the whole 12 ms sequence
        Assert.Equal(new[] { "tie-call x=2", "done" }, log);
        Assert.Equal(new Vector3(2, 5, 0), o.Transform.LocalPosition);
        Assert.False(seq.Alive);
    }

    /// <summary>
    /// An empty sequence, or one made only of calls, has length zero but still waits for the next
    /// update: Done fires on frame 1 and not inside the call that builds it.
    /// </summary>
    [Fact]
    public void EmptySequenceCompletesOnFirstUpdate()
    {
        var (host, _) = Start();
        using var __ = host;
        var f0 = Clock.Frame;
        long done = -1;
        var calls = 0;
        Tweens.Sequence().Done(() => done = Clock.Frame - f0);
        Tweens.Sequence().Call(() => calls++).Call(() => calls++);
        host.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void SequenceLoopsFireCallbacksEachLoop()
    {
        var (host, o) = Start();
        using var _ = host;
        var calls = 0;
        var done = 0;
        // The call sits at the start of a pass and fires on all three, 6 frames apart. Done, in
        // the sequence below, belongs to the sequence as a whole and fires after its last loop
        // only.
        Tweens.Sequence().Call(() => calls++).Add(Tweens.MoveLocalX(o.Transform, 1, 0.1)).SetLoops(3);
        Tween seq = Tweens.Sequence().Add(Tweens.Delay(0.1)).Done(() => done++).SetLoops(2);
        host.Step(40);
        Assert.Equal(3, calls);
        Assert.Equal(1, done);
        Assert.False(seq.Alive);
    }

    [Fact]
    public void AHandleKeptPastItsTweensEndTouchesNothingOnceTheObjectIsReused()
    {
        var (host, o) = Start();
        using var _ = host;
        var lateCalls = 0;
        var old = Tweens.MoveLocalX(o.Transform, 1, 0.05).OnComplete(() => lateCalls++);
        host.Step(6);                                      // ended, and put back the frame after
        Assert.Equal(1, lateCalls);
        var fresh = Tweens.MoveLocalY(o.Transform, 2, 0.5);
        Assert.Same(old.Core, fresh.Core);                 // the same object, a new generation
        Assert.False(old.Alive);
        Assert.Null(old.Target);
        // Both handles share one inner object and differ only in generation, so control through
        // the old one must be ignored. One call slipping through would end or pause the new tween.
        old.Kill();
        old.Kill(complete: true);
        old.Complete();
        old.Pause();
        // Settings are refused too. Endless loops or a delay of 5 s would keep the new tween from
        // completing within the 40 frames below.
        old.SetLoops(-1).SetDelay(5).OnComplete(() => lateCalls++);
        Assert.True(fresh.Alive);
        Assert.Same(o.Transform, fresh.Target);
        var done = 0;
        fresh.OnComplete(() => done++);
        host.Step(40);
        Assert.Equal(2f, o.Transform.LocalPosition.Y);
        Assert.Equal(1, done);
        Assert.Equal(1, lateCalls);
        // Handles compare by generation as well as by object, so two handles on the same Core are
        // not equal.
        Assert.NotEqual(old, fresh);
    }

    /// <summary>
    /// The lambda captures nothing and takes its list as the state argument, so one delegate serves
    /// all the lists in the test below.
    /// </summary>
    private static readonly Action<object> NoteState = static state => ((List<string>)state).Add("state");

    [Fact]
    public void ACompletionWithStateFiresOnceInTheOrderGivenAndLeavesWithTheReusedObject()
    {
        var (host, o) = Start();
        using var _ = host;
        var alone = new List<string>();
        var first = Tweens.MoveLocalX(o.Transform, 1, 0.05).OnComplete(NoteState, alone);
        host.Step(6);
        Assert.Equal(new[] { "state" }, alone);
        // The object comes back for a new tween: the old state completion is gone with the old generation.
        var fresh = Tweens.MoveLocalX(o.Transform, 3, 0.05);
        Assert.Same(first.Core, fresh.Core);
        // Goes through a handle whose tween has ended, so it must not attach to the new tween on
        // the same object: the list still has one entry after the steps.
        first.OnComplete(NoteState, alone);
        host.Step(6);
        Assert.Equal(new[] { "state" }, alone);
        Assert.Equal(3f, o.Transform.LocalPosition.X);

        // After and before plain completions, and a sequence's callback with state: each fires once, in its order.
        var after = new List<string>();
        // Plain completions and completions with state share one order, that of registration;
        // keeping the two kinds apart and running one kind first would break one of these two
        // pairs.
        Tweens.MoveLocalY(o.Transform, 1, 0.05).OnComplete(() => after.Add("plain")).OnComplete(NoteState, after);
        var before = new List<string>();
        Tweens.MoveLocalZ(o.Transform, 1, 0.05).OnComplete(NoteState, before).OnComplete(() => before.Add("plain"));
        var seqNotes = new List<string>();
        Tweens.Sequence(o).Call(() => seqNotes.Add("call")).Add(Tweens.Scale(o.Transform, 2f, 0.05))
            .Call(NoteState, seqNotes).Done(() => seqNotes.Add("done"));
        host.Step(6);
        Assert.Equal(new[] { "plain", "state" }, after);
        Assert.Equal(new[] { "state", "plain" }, before);
        Assert.Equal(new[] { "call", "state", "done" }, seqNotes);
    }

    /// <summary>
    /// Sequences are reused like tweens. Here the old handles of a sequence and of the tween inside
    /// it are both used against a new sequence, which must run to its end untouched.
    /// </summary>
    [Fact]
    public void AnOldSequenceHandleAndItsNestedHandlesTouchNothingOnceReused()
    {
        var (host, o) = Start();
        using var _ = host;
        var nested = Tweens.MoveLocalX(o.Transform, 1, 0.05);
        var seq = Tweens.Sequence(o).Add(nested);
        host.Step(6);
        Assert.False(seq.Alive);
        var again = Tweens.Sequence(o);
        var inner = Tweens.MoveLocalX(o.Transform, 3, 0.2);
        again.Add(inner).Call(() => { });
        Assert.Same(seq.Impl, again.Impl);
        seq.Kill();
        nested.Kill();
        seq.Add(Tweens.Delay(9));                          // ignored: the handle is old
        Assert.True(again.Alive);
        Assert.True(inner.Alive);
        host.Step(20);
        Assert.Equal(3f, o.Transform.LocalPosition.X);
        // Twenty frames cover the 0.2 s move but not a delay of 9 s, so a sequence still alive
        // here would mean that the old handle's Add had taken hold.
        Assert.False(again.Alive);
    }

    private sealed class TweenWaiter : Component
    {
        /// <summary>
        /// Stays at −1 until the wait is over, then holds the frame on which the routine went on.
        /// </summary>
        public long Resumed = -1;

        public IEnumerator WaitFor(Tween t)
        {
            yield return Wait.Tween(t);
            Resumed = Clock.Frame;
        }
    }

    [Fact]
    public void WaitingOnAHandleWhoseObjectWasReusedResumesAtOnce()
    {
        using var host = EngineHost.Headless();
        SceneObject o = null!;
        TweenWaiter w = null!;
        host.Build(() =>
        {
            o = new SceneObject("obj");
            w = new SceneObject("w").Add<TweenWaiter>();
        });
        host.Step(2);
        var old = Tweens.MoveLocalX(o.Transform, 1, 0.05);
        host.Step(6);
        var fresh = Tweens.MoveLocalX(o.Transform, 2, 1);
        Assert.Same(old.Core, fresh.Core);
        var started = Clock.Frame;
        w.Run(w.WaitFor(old));
        host.Step(2);
        // The old handle counts as ended, so the routine goes on in the next frame. Following the
        // shared object instead would hold it for the new tween's whole second.
        Assert.Equal(started + 1, w.Resumed);
        Assert.True(fresh.Alive);
    }

    [Fact]
    public void PauseResumeRestartComplete()
    {
        var (host, o) = Start();
        using var _ = host;
        var done = 0;
        var tw = Tweens.MoveLocalX(o.Transform, 1, 0.5).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(15);
        tw.Pause();
        Assert.False(tw.Running);
        host.Step(100);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        tw.Resume();
        host.Step(6);
        // Six frames after the pause make 21 of 30, which is 0.7: the 100 paused frames count for
        // nothing.
        Assert.Equal(0.7f, o.Transform.LocalPosition.X, 4);
        // Writes the captured start at once, so the position is 0 again before another step has
        // run, and leaves the tween running.
        tw.Restart();
        Assert.Equal(0f, o.Transform.LocalPosition.X, 4);
        host.Step(15);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
        // Also acts at once, writing the end and firing the completion halfway through. The 40
        // frames that follow would show a second firing.
        tw.Complete();
        Assert.Equal(1f, o.Transform.LocalPosition.X);
        host.Step(40);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ThrowingCallbackDoesNotStopTheTween()
    {
        var (host, o) = Start();
        using var _ = host;
        // Has to be in place before the steps, since the exception is caught and logged during the
        // update and can be found only in the captured errors. The tween then goes on to its end
        // value and its completion.
        using var cap = new LogCapture();
        var done = 0;
        Tweens.MoveLocalX(o.Transform, 1, 0.2).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => done++);
        host.Step(20);
        Assert.Equal(1, done);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }

    public static readonly TheoryData<string> FinishFromOwnUpdateCases = new()
    {
        "tween-complete", "tween-kill-complete", "sequence-complete", "nested-kills-its-sequence",
    };

    /// <summary>
    /// A callback that ends the tween calling it re-enters the update that is still running.
    /// Whichever handle is used, the end must be written once, the completion fired once, and the
    /// callback not called in an endless round.
    /// </summary>
    [Theory]
    [MemberData(nameof(FinishFromOwnUpdateCases))]
    public void FinishingFromItsOwnUpdateEndsOnceWithoutLooping(string how)
    {
        var (host, o) = Start();
        using var _ = host;
        var done = 0;
        var updates = 0;
        Tween owner;
        switch (how)
        {
            case "tween-complete":
            case "tween-kill-complete":
                // The lambda captures the variable, which therefore needs a value before the real
                // handle exists. It runs only during a step, and by then the variable holds the
                // tween.
                Tween tw = default;
                tw = Tweens.MoveLocalX(o.Transform, 4, 1).OnUpdate(() =>
                {
                    updates++;
                    if (how == "tween-complete") tw.Complete(); else tw.Kill(complete: true);
                }).OnComplete(() => done++);
                owner = tw;
                break;
            case "sequence-complete":
                Sequence seq = default;
                seq = Tweens.Sequence().Add(Tweens.MoveLocalX(o.Transform, 4, 1));
                seq.OnUpdate(() => { updates++; seq.Complete(); }).OnComplete(() => done++);
                owner = seq;
                break;
            default:
                Sequence outer = default;
                // Here the call comes from inside: the nested tween's update ends the sequence
                // that is playing it.
                outer = Tweens.Sequence().Add(Tweens.MoveLocalX(o.Transform, 4, 1).OnUpdate(() => { updates++; outer.Kill(complete: true); }));
                outer.Done(() => done++);
                owner = outer;
                break;
        }
        host.Step(3);
        Assert.False(owner.Alive);
        Assert.Equal(1, done);
        Assert.Equal(4f, o.Transform.LocalPosition.X);
        // Finishing may raise the update once more for the end value, so two calls are allowed;
        // more would mean that the callback sets itself off again.
        Assert.InRange(updates, 1, 2);
    }

    [Fact]
    public void CompleteAllFinishesEverythingOnce()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        // The first completion creates another tween while CompleteAll is running, and that one
        // must be finished too, after those that were there before it. No step is taken, so
        // everything has to happen inside the call.
        Tweens.MoveLocalX(o.Transform, 4, 10).OnComplete(() => { log.Add("a"); Tweens.MoveLocalY(o.Transform, 3, 5).OnComplete(() => log.Add("chained")); });
        Tweens.Sequence().Add(Tweens.ScaleX(o.Transform, 2, 3)).Call(() => log.Add("call")).Done(() => log.Add("seq"));
        Tweens.CompleteAll();
        Assert.Equal(new[] { "a", "call", "seq", "chained" }, log);
        Assert.Equal(new Vector3(4, 3, 0), o.Transform.LocalPosition);
        Assert.Equal(2f, o.Transform.LocalScale.X);
        Assert.Equal(0, Tweens.LiveCount);
    }

    [Fact]
    public void SequenceTweensCaptureWhenThePlayheadReachesThem()
    {
        var (host, o) = Start();
        using var _ = host;
        // The tweens cover 0 to 0.5 s, 0.5 to 1 s and 1 to 1.5 s, and each reads its start when
        // the playhead gets there. The second therefore goes from the 5 set below to 7, passing 6
        // halfway. SetFrom swaps the ends of the third: it starts at 10 and returns to the 1 found
        // on arrival.
        var seq = Tweens.Sequence()
            .Add(Tweens.MoveLocalX(o.Transform, 1, 0.5).SetEase(Ease.Linear))
            .Add(Tweens.MoveLocalY(o.Transform, 2, 0.5).SetRelative().SetEase(Ease.Linear))
            .Add(Tweens.MoveLocalX(o.Transform, 10, 0.5).SetFrom().SetEase(Ease.Linear));
        host.Step(15);
        o.Transform.LocalPosition = o.Transform.LocalPosition with { Y = 5 };   // moved before the second tween begins
        host.Step(30);                                                          // 0.75 s: half of the relative move
        Assert.Equal(6f, o.Transform.LocalPosition.Y, 4);
        host.Step(30);                                                          // 1.25 s: half of the "from" move, 10 back to 1
        Assert.Equal(5.5f, o.Transform.LocalPosition.X, 4);
        host.Step(15);
        Assert.Equal(new Vector3(1, 7, 0), o.Transform.LocalPosition);
        Assert.False(seq.Alive);
    }

    [Fact]
    public void KillCompleteOnASequenceWritesEndsAndFiresOnce()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        var seq = Tweens.Sequence(o)
            .Add(Tweens.MoveLocalX(o.Transform, 1, 1))
            .Call(() => log.Add("call"))
            .Add(Tweens.ScaleX(o.Transform, 3, 1))
            .Done(() => log.Add("done"));
        host.Step(10);
        // Reaches the sequence because it was built with the object as its target. Finishing from
        // frame 10 still runs the call and writes the end of the scale tween that had not begun;
        // the second kill finds a dead handle.
        Tweens.KillOf(o, complete: true);
        seq.Kill(complete: true);
        host.Step(100);
        Assert.Equal(new[] { "call", "done" }, log);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
        Assert.Equal(3f, o.Transform.LocalScale.X);
    }

    [Fact]
    public void YoyoSequencePlaysBackToTheStart()
    {
        var (host, o) = Start();
        using var _ = host;
        var done = 0;
        Tweens.Sequence()
            .Add(Tweens.MoveLocalX(o.Transform, 1, 0.5).SetEase(Ease.Linear))
            .Add(Tweens.MoveLocalY(o.Transform, 1, 0.5).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        host.Step(60);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.LocalPosition);
        host.Step(15);   // back through the second tween
        // After 75 frames the playhead is back at 0.75 s, in the middle of the second tween, so Y
        // is 0.5 while X keeps its end value. The items are undone last first.
        Assert.Equal(new Vector3(1, 0.5f, 0), o.Transform.LocalPosition);
        host.Step(45);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        host.Step(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RoutineWaitingAsLongAsATweenResumesBeforeItsCompletion()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        var w = o.Add<Waiter>();
        w.Run(Body());
        host.Step(40);
        // Both fall due on frame 30, and the order in the log shows that routines resume before
        // tweens are updated within a frame.
        Assert.Equal(new[] { "resumed@30", "completed@30" }, log);

        IEnumerator Body()
        {
            var f0 = Clock.Frame;
            Tweens.MoveLocalX(o.Transform, 1, 0.5).OnComplete(() => log.Add($"completed@{Clock.Frame - f0}"));
            yield return Wait.Seconds(0.5);
            log.Add($"resumed@{Clock.Frame - f0}");
        }
    }

    /// <summary>
    /// Once added to a sequence, a tween or an inner sequence follows the outer playhead alone. The
    /// inner call fires at 0.5 s, frame 30, and the move needs 15 frames more, so the kill and the
    /// pause have changed nothing.
    /// </summary>
    [Fact]
    public void NestedSequencesAndNestedControlGoThroughTheOuterSequence()
    {
        var (host, o) = Start();
        using var _ = host;
        var log = new List<string>();
        var t0 = Clock.Frame;
        var move = Tweens.MoveLocalX(o.Transform, 2, 0.25);
        var inner = Tweens.Sequence().Call(() => log.Add($"inner-start@{Clock.Frame - t0}")).Add(move);
        var outer = Tweens.Sequence().Add(Tweens.Delay(0.5)).Add(inner).Call(() => log.Add($"outer-call@{Clock.Frame - t0}"))
            .Done(() => log.Add($"done@{Clock.Frame - t0}"));
        move.Kill();          // ignored: only the sequence controls it
        inner.Pause();
        Assert.Equal(0.75, outer.Duration, 6);
        host.Step(50);
        Assert.Equal(new[] { "inner-start@30", "outer-call@45", "done@45" }, log);
        Assert.Equal(2f, o.Transform.LocalPosition.X);
        Assert.False(move.Alive);
        Assert.False(inner.Alive);
    }

    [Fact]
    public void RestartLoopOfASequenceRewindsEveryItem()
    {
        var (host, o) = Start();
        using var _ = host;
        Tweens.Sequence()
            .Add(Tweens.MoveLocalX(o.Transform, 1, 0.5).SetEase(Ease.Linear))
            .Add(Tweens.MoveLocalY(o.Transform, 1, 0.5).SetEase(Ease.Linear))
            .SetLoops(2);
        host.Step(75);   // second pass, half way through the first tween
        // Starting the second pass puts Y back to 0 although the first tween drives X alone.
        // Without rewinding the later items, Y would still be 1 here.
        Assert.Equal(new Vector3(0.5f, 0, 0), o.Transform.LocalPosition);
        host.Step(60);
        Assert.Equal(new Vector3(1, 1, 0), o.Transform.LocalPosition);
    }

    /// <summary>
    /// Logs the absolute frame on which a wait ends, and one instance can serve several waits at a
    /// time, in the order they resume.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator WaitFor(Tween t)
        {
            yield return Wait.Tween(t);
            Log.Add($"resumed@{Clock.Frame}");
        }
    }

    /// <summary>
    /// The number is the frame on which the waited handle stops being alive. In a sequence with two
    /// loops of 60 frames the tween is needed again in the second pass, so it ends only at 60 + 30
    /// = 90.
    /// </summary>
    public static readonly TheoryData<string, int> NestedEndCases = new()
    {
        { "plain", 30 }, { "last-loop", 90 }, { "inside-an-inner-sequence", 30 }, { "the-inner-sequence", 30 },
    };

    [Theory]
    [MemberData(nameof(NestedEndCases))]
    public void NestedTweenEndsWhenItsSequenceIsDoneWithIt(string how, int endsAt)
    {
        var (host, o) = Start();
        using var _ = host;
        var w = o.Add<Waiter>();
        var f0 = Clock.Frame;
        var a = Tweens.MoveLocalX(o.Transform, 1, 0.5);
        var tail = Tweens.MoveLocalY(o.Transform, 1, 0.5);   // the sequence outlives a by half a second
        Tween waited = a;
        Tween seq;
        switch (how)
        {
            case "plain": seq = Tweens.Sequence().Add(a).Add(tail); break;
            case "last-loop": seq = Tweens.Sequence().Add(a).Add(tail).SetLoops(2); break;
            default:
                var inner = Tweens.Sequence().Add(a);
                // Waits on the inner sequence itself, which has the same length as the tween in it
                // and so has to end on the same frame.
                if (how == "the-inner-sequence") waited = inner;
                seq = Tweens.Sequence().Add(inner).Add(tail);
                break;
        }
        w.Run(w.WaitFor(waited));
        // Stops one frame short, so the checks on both sides pin the end to a single frame while
        // the outer sequence goes on.
        host.Step(endsAt - 1);
        Assert.True(waited.Alive);
        host.Step(1);
        Assert.False(waited.Alive);
        Assert.True(seq.Alive);
        host.Step(1);
        Assert.Equal(new[] { $"resumed@{f0 + endsAt + 1}" }, w.Log);
    }

    [Fact]
    public void RestartingASequenceRevivesTheTweensItHadEnded()
    {
        var (host, o) = Start();
        using var _ = host;
        var a = Tweens.MoveLocalX(o.Transform, 1, 0.5);
        var seq = Tweens.Sequence().Add(a).Add(Tweens.Delay(0.5));
        host.Step(35);
        Assert.False(a.Alive);
        // Possible because the sequence is only 35 of its 60 frames in. Its first tween ended on
        // frame 30, yet the restart brings the same handle back to life and writes the start value
        // without waiting for a step.
        seq.Restart();
        Assert.True(a.Alive);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        host.Step(30);
        Assert.False(a.Alive);
        Assert.Equal(1f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void RoutineWaitingOnATweenResumesTheFrameAfterItEnds()
    {
        var (host, o) = Start();
        using var _ = host;
        var w = o.Add<Waiter>();
        var f0 = Clock.Frame;
        long completed = -1;
        var tw = Tweens.MoveLocalX(o.Transform, 1, 0.5).OnComplete(() => completed = Clock.Frame);
        w.Run(w.WaitFor(tw));
        var killed = Tweens.MoveLocalY(o.Transform, 1, 5);
        w.Run(w.WaitFor(killed));
        host.Step(3);
        killed.Kill();
        host.Step(40);
        Assert.Equal(f0 + 30, completed);
        // Waits are looked at before tweens move, so an end is noticed one frame later. The kill
        // after three steps is seen on frame 4, and the completion during frame 30 on frame 31.
        Assert.Equal(new[] { $"resumed@{f0 + 4}", $"resumed@{f0 + 31}" }, w.Log);
    }
}
