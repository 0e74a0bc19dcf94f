/*
 * Runs decorations, shows and motion components one at a time on a scene that holds little more
 * than a root object. Bare supplies the host and root. A typical test adds a component, steps once
 * so that it can start, triggers it, and then moves time on with the host before looking at the
 * result. Helpers that only calculate, such as flip targets, idle waits and flag rests, are called
 * directly without a scene.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The small decorations, shows and motion components on a bare headless scene.</summary>
public class DecorationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose of it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static EngineHost Bare(out SceneObject root)
    {
        var host = EngineHost.Headless(3);
        // A lambda cannot assign an out parameter, so the root is caught in a local and copied out
        // after the build.
        SceneObject? r = null;
        host.Build(() => r = new SceneObject("Root"));
        host.Step(1);
        root = r!;
        return host;
    }

    /// <summary>
    /// Only 180 and -180 count as turned, with no tolerance: 179.9 still goes to 180.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]
    [InlineData(179.9f, 180f)]
    [InlineData(0f, 180f)]
    [InlineData(-180f, 0f)]
    public void AFlipTurnsTo0From180AndTo180FromAnyOtherAngle(float y, float to) => Assert.Equal(to, Reverse.FlipTarget(y));

    [Fact]
    public void ABobAtTheOriginKeepsItsPlaceWhenHiddenAndOneElsewhereGoesBack()
    {
        using var host = Bare(out var root);
        var at0 = new SceneObject("A", root).Add<Dounce>();
        var away = new SceneObject("B", root);
        away.Transform.LocalPosition = new Vector3(3, 4, 0);
        var bob = away.Add<Dounce>();
        host.Step(1);
        // With a repeat of 0.1 s, the 0.25 s stepped below ends in the middle of a movement, so
        // both objects are away from their starting places when they are hidden.
        at0.RepeatTime = bob.RepeatTime = 0.1f;
        at0.Actor(); bob.Actor();
        host.StepSeconds(0.25);
        Assert.True(bob.IsPlay);
        at0.Object.SetActive(false); away.SetActive(false);
        // A start at the origin is not restored, so this object stays where the bob had carried
        // it. The other one returns to (3, 4, 0).
        Assert.NotEqual(Vector3.Zero, at0.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 4, 0), away.Transform.LocalPosition);
        Assert.False(bob.IsPlay);
    }

    [Fact]
    public void TheRegistryLetsOnlyOneMotionOfAnObjectLoop()
    {
        using var host = Bare(out var root);
        var o = new SceneObject("Hopper", root);
        o.Add<Spring>();
        var jump = o.Add<Jump>();
        host.Step(1);
        // Set up as the scene would, before it is created.
        var mgr = new SceneObject("Mgr", root);
        // Hidden first, so that the manager does not start before its fields and list are filled.
        // Showing it again sets it going with the finished settings.
        mgr.SetActive(false);
        var am = mgr.Add<AnimationManager>();
        am.RandomLoop = true;
        am.LoopPercent = 9; // every draw passes
        // Only the jump is listed, yet the spring on the same object is affected too: one of the
        // two loops and the other is barred from it.
        am.AnimationObjs.Add(jump);
        mgr.SetActive(true);
        var all = o.GetAll<WorldObjectAnimation>();
        Assert.Single(all, a => a.IsLoop);
        var other = Assert.Single(all, a => !a.IsLoop);
        Assert.True(other.IsCantLoop);
        // The bar outlasts the draw, so a later request to loop is ignored.
        other.SetLoop(true);
        Assert.False(other.IsLoop);
    }

    [Fact]
    public void AFlashWithoutTweensOrPicturesNeverStarts()
    {
        using var host = Bare(out var root);
        var actor = new SceneObject("Flash", root).Add<MyTweenerActor>();
        host.Step(1);
        // The component has nothing to animate, so the call must return without marking itself as
        // playing.
        actor.Actor();
        Assert.False(actor.IsPlay);
    }

    [Fact]
    public void ARockTurnsItsTargetToTheLimits()
    {
        using var host = Bare(out var root);
        var rock = new SceneObject("Box", root).Add<Rocking>();
        rock.DelayTime = 0f; rock.RepeatTime = 0.1f;
        host.Step(1);
        rock.Actor();
        var low = 0f;
        // The condition also acts as a probe: it notes the lowest angle at each check until the
        // rock stops. This is needed because -10 is passed on the way and only the final 10 can be
        // read afterwards.
        host.StepUntil(() => { low = MathF.Min(low, rock.Transform.LocalEulerAngles.Z); return !rock.IsPlay; }, 120);
        host.StepSeconds(0.2);
        Assert.Equal(-10f, low, 1);
        Assert.Equal(10f, rock.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void TheShowsPlayTimeIsWorkedOutOnceAndKept()
    {
        using var host = Bare(out var root);
        var seq = new SceneObject("Show", root).Add<EnhancedAnimationSequences>();
        seq.Animations.Add(new SequenceEvent { StartDelay = 0.5f, Duration = 1.0f });
        seq.Animations.Add(new SequenceEvent { StartDelay = 0f, Duration = 0.2f });
        // Delays and durations are added up one after the other: 0.5 + 1.0 + 0 + 0.2 = 1.7.
        Assert.Equal(1.7f, seq.GetAllDelay(), 4);
        // The sum is kept from the first call, so events have to be added before anyone asks for
        // it. This late one does not change the answer.
        seq.Animations.Add(new SequenceEvent { StartDelay = 3f });
        Assert.Equal(1.7f, seq.GetAllDelay(), 4);
    }

    [Fact]
    public void AShowFiresOnlySceneBoundListenersAndThenItsCallback()
    {
        using var host = Bare(out var root);
        var seq = new SceneObject("Show", root).Add<EnhancedAnimationSequences>();
        var got = new List<int>();
        var bound = new SequenceEvent { StartDelay = 0.1f, Argument = new CustomEventArg { arg_int = 7 } };
        // Bind makes the listener one that the show calls. The one added with AddListener below
        // would put -1 in the list if it were called.
        bound.Action.Bind(a => got.Add(a.arg_int));
        var unbound = new SequenceEvent();
        unbound.Action.AddListener(_ => got.Add(-1));
        seq.Animations.Add(unbound);
        seq.Animations.Add(bound);
        var done = false;
        // RunAnimation only makes the routine and Run starts it. The callback comes after the last
        // event, so 0.2 s covers the single delay of 0.1 s.
        seq.Run(seq.RunAnimation(() => done = true));
        host.StepSeconds(0.2);
        Assert.Equal(new[] { 7 }, got);
        Assert.True(done);
    }

    [Fact]
    public void ASequenceOfZeroDelaysSetsEverythingAtOnceAndHidesHalfASecondLater()
    {
        using var host = Bare(out var root);
        var seqObj = new SceneObject("Seq", root);
        var seq = seqObj.Add<SimpleAnimationSequence>();
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        seq.Animations.Add(new TimePair { Target = a, value = false });
        seq.Animations.Add(new TimePair { Target = b, value = true });
        var closed = false;
        // The first stretch of the routine runs inside this call, so both targets are already
        // switched before the host takes a step.
        seq.Run(seq.RunAnimation(() => closed = true));
        Assert.False(a.OwnActive);
        Assert.True(b.OwnActive);
        // 0.4 s is still inside the half-second wait. The next 0.2 s goes past it, and the object
        // hides itself.
        host.StepSeconds(0.4);
        Assert.True(seqObj.OwnActive);
        host.StepSeconds(0.2);
        Assert.False(seqObj.OwnActive);
        Assert.True(closed);
    }

    [Fact]
    public void ATileBreaksOnceUntilItIsSetUpAgainAndHidingBeforeTheBreakRunsItsCallback()
    {
        using var host = Bare(out var root);
        using var logs = new LogCapture();
        var tile = new SceneObject("Tile", root);
        var board = new SceneObject("Board", tile);
        var bs = tile.Add<BreakableStage>();
        bs.BreakBoard = board;
        bs.PreDelay = 0.5f; bs.BrokenDelay = 0.5f;
        host.Step(1);
        // Init makes the tile ready for one Run. Another Run without a new Init is refused with
        // the logged error.
        bs.Init(root);
        var calls = 0;
        bs.Run(() => calls++);
        // Adds 100 so that a callback wrongly kept from the refused call would show in the count.
        bs.Run(() => calls += 100);
        Assert.Contains("BreakableStage is not clean.", logs.Errors);
        host.StepSeconds(0.2);
        // At 0.2 s the delay of 0.5 s is not over. Hiding ends the wait: the first callback runs
        // exactly once and the board stays unbroken, so whoever waits for it is not left hanging.
        tile.SetActive(false); // before the break
        Assert.Equal(1, calls);
        Assert.True(board.OwnActive);
    }

    [Fact]
    public void AHiddenResetterComesBackWithItsRememberedPlace()
    {
        using var host = Bare(out var root);
        var o = new SceneObject("W", root);
        // The place has to be set before the component starts, because that is the one it
        // remembers.
        o.Transform.LocalPosition = new Vector3(1, 2, 0);
        o.Add<UITweenerResetter>();
        host.Step(1);
        o.Transform.LocalPosition = new Vector3(9, 9, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // The return to the remembered place and to a scale of one shows after hiding and showing
        // again.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 0), o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Theory]
    [InlineData(3, new[] { "face", "weapon" })]
    [InlineData(7, new[] { "Idle" })]
    [InlineData(0, new[] { "Eye", "mouth" })]
    public void AnIdleCharacterPlaysOnlyItsOwnStates(int index, string[] states)
    {
        var idle = new CharacterIdle { CharacterIndex = index };
        // The choice is random, so repeated draws check that each name belongs to the set. They do
        // not prove that every name comes up.
        for (var i = 0; i < 40; i++) Assert.Contains(idle.GetRandomStateName(), states);
    }

    [Fact]
    public void IdleWaitsAreQuarterSecondsFrom3To10()
    {
        for (var i = 0; i < 200; i++)
        {
            var w = CharacterIdle.NextWait();
            Assert.InRange(w, 3f, 10f);
            // Four times a quarter-second step is a whole number: 3.25 gives 13, while 3.3 would
            // leave a remainder. Quarters are exact in a float, so no tolerance is needed.
            Assert.Equal(0f, w * 4f % 1f);
        }
    }

    [Fact]
    public void AFollowerStaysPutWhileItsTargetIsAbove20()
    {
        using var host = Bare(out var root);
        var target = new SceneObject("T", root);
        // At a height of 25 the follower ignores its target and stays at the origin. Once the
        // target is down at 5 it takes the target's place plus the offset: (1, 5, 0) + (0, 1, 0).
        target.Transform.LocalPosition = new Vector3(1, 25, 0);
        var f = new SceneObject("F", root).Add<FollowEffect>();
        f.Init(target, new Vector3(0, 1, 0));
        host.Step(1);
        Assert.Equal(Vector3.Zero, f.Transform.WorldPosition);
        target.Transform.LocalPosition = new Vector3(1, 5, 0);
        host.Step(1);
        Assert.Equal(new Vector3(1, 6, 0), f.Transform.WorldPosition);
    }

    [Fact]
    public void APullHalvesEachParticlesDistanceToTheTarget()
    {
        using var host = Bare(out var root);
        var target = new SceneObject("T", root);
        target.Transform.LocalPosition = new Vector3(4, 0, 0);
        var o = new SceneObject("P", root);
        var e = o.Add<Emitter>();
        e.MaxParticles = 4;
        var pm = o.Add<ParticleMove>();
        pm.target = target.Transform;
        pm.MoveRate = 0.5f;
        host.Step(1);
        e.SetParticles(new[] { new Particle { Position = Vector3.Zero, Velocity = Vector3.One, Lifetime = 9 } }, 1);
        // Called directly and not through a host step, so the particle's own velocity has no time
        // to move it. Half of the distance of 4 gives 2, and the velocity is cleared.
        pm.Step();
        var buf = new Particle[4];
        // Returns how many particles are live and fills the buffer with them. Only that many
        // entries of the buffer mean anything.
        Assert.Equal(1, e.GetParticles(buf));
        Assert.Equal(new Vector3(2, 0, 0), buf[0].Position);
        Assert.Equal(Vector3.Zero, buf[0].Velocity);
    }

    [Fact]
    public void ASpinOfTheDefaultSpeedTurnsOnceIn6Seconds()
    {
        using var host = Bare(out var root);
        var r = new SceneObject("R", root).Add<Rotate>();
        host.StepSeconds(6);
        // Makes the default speed 60 degrees a second. The angle reads 360 and not 0, so it is not
        // wrapped after a full turn, and comparing to whole degrees absorbs the rounding of many
        // small steps.
        Assert.Equal(360f, r.Transform.LocalZRotation, 0);
    }

    [Theory]
    [InlineData(1080f, 1920f, false)]
    [InlineData(1125f, 2436f, true)]
    [InlineData(750f, 1334f, false)]
    public void TheUiRootFitsTheHeightOnlyForAListedShape(float w, float h, bool height)
    {
        var fit = new FitController();
        // Only this shape is listed, so the other two sizes fall back to fitting the width.
        // Exactly one of the two flags is set in each case.
        fit.m_ListPPI_Ratio.Add(new Vector2(1125, 2436));
        fit.Apply(w, h);
        Assert.Equal(height, fit.FitHeight);
        Assert.Equal(!height, fit.FitWidth);
    }

    [Fact]
    public void FlagsWaveInBurstsThenRest()
    {
        // The counter is passed by reference and goes down by one with each short rest of 1.5 s,
        // from 2 to 0.
        var repeat = 2;
        Assert.Equal(1.5f, FlagAnimController.RestAfter(ref repeat));
        Assert.Equal(1.5f, FlagAnimController.RestAfter(ref repeat));
        Assert.Equal(0, repeat);
        // With the counter at 0 the call draws a new burst of 1 to 3. The rest may be long or
        // short, so both results are accepted.
        var rest = FlagAnimController.RestAfter(ref repeat);
        Assert.True(rest == 1.5f || rest is >= 5f and <= 10f);
        Assert.InRange(repeat, 1, 3);
    }
}
