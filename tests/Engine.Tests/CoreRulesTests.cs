/*
 * Pins down the engine's rules frame by frame: the order of phases, waits, routine lifetime,
 * hooks, destruction, cloning, re-parenting, queries, scene changes and allocation. The tests step
 * a headless host and compare logs written by probe components, so an expected array fixes which
 * things happened and also their order. Entries such as s1@2 carry the value of Clock.Frame at the
 * moment of writing. CoreProbe and LiveCounter keep static state, which NewHost resets, so a test
 * that reads it has to start there.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>Logs every hook it receives into a shared list, tagged with its name.</summary>
internal class CoreProbe : Component
{
    /// <summary>
    /// NewHost puts a new list here while Clear empties the current one, so a local copy of the
    /// reference stays valid within a test.
    /// </summary>
    public static List<string> Log = new();
    /// <summary>
    /// Read by the initializer of Tag while Add constructs the component. Setting Tag after Add
    /// would be too late, because Created and Enabled are logged inside that call.
    /// </summary>
    public static string NextTag = "p";
    public string Tag = NextTag;
    /// <summary>
    /// Off by default, so that logs of lifecycle hooks are not flooded with one line per frame.
    /// </summary>
    public bool LogTicks;

    protected void Note(string what) => Log.Add($"{Tag}.{what}");
    protected internal override void Created() => Note("Created");
    protected internal override void Enabled() => Note("Enabled");
    protected internal override void Started() => Note("Started");
    protected internal override void Disabled() => Note("Disabled");
    protected internal override void Destroyed() => Note("Destroyed");
    protected internal override void AppPaused(bool paused) => Note(paused ? "Paused" : "Resumed");
    protected internal override void AppFocus(bool focused) => Note(focused ? "Focus" : "Blur");
}

internal sealed class CoreTickProbe : CoreProbe
{
    public Action? OnTick;
    /// <summary>
    /// Logs before it invokes the action, so hooks caused by the action appear after the Tick line.
    /// </summary>
    protected internal override void Tick() { if (LogTicks) Note("Tick"); OnTick?.Invoke(); }
    protected internal override void FixedTick() { if (LogTicks) Note("FixedTick"); }
}

/// <summary>Counts live instances in its enable/disable hooks and records any break of strict alternation.</summary>
internal sealed class LiveCounter : Component
{
    public static int Live;
    public static int Violations;
    /// <summary>
    /// Cloning copies this field like others, so a clone of an enabled counter would start as on
    /// and report a violation. The cases below clone a template and a hidden tree, where it is
    /// still false.
    /// </summary>
    private bool _on;
    protected internal override void Enabled() { if (_on) Violations++; _on = true; Live++; }
    protected internal override void Disabled() { if (!_on) Violations++; _on = false; Live--; }
}

internal sealed class RoutineRunner : Component
{
    public readonly List<string> Log = new();

    /// <summary>
    /// Yields the given object once and logs the frame in which the routine is resumed, so the
    /// entry shows how long the wait took.
    /// </summary>
    public IEnumerator Timed(object wait, string tag)
    {
        yield return wait;
        Log.Add($"{tag}@{Clock.Frame}");
    }

    /// <summary>
    /// Writes n + 1 entries, the first of them inside Run: Steps("s", 2) started at frame 0 gives
    /// s0@0, s1@1 and s-end@2.
    /// </summary>
    public IEnumerator Steps(string tag, int n)
    {
        for (var i = 0; i < n; i++)
        {
            Log.Add($"{tag}{i}@{Clock.Frame}");
            yield return null;
        }
        Log.Add($"{tag}-end@{Clock.Frame}");
    }

    /// <summary>
    /// Ends without yielding, so the handle that Run returns is already done.
    /// </summary>
    public IEnumerator Empty() { yield break; }
}

public class CoreRulesTests
{
    /// <summary>
    /// The tag has to be in place during Add, when the first hooks log. The finally block restores
    /// "p", so that a failing Add cannot give its tag to later probes.
    /// </summary>
    private static T Tagged<T>(SceneObject o, string tag) where T : CoreProbe, new()
    {
        CoreProbe.NextTag = tag;
        try { return o.Add<T>(); }
        finally { CoreProbe.NextTag = "p"; }
    }

    /// <summary>
    /// Resets the static probe state before the host exists, so hooks of a previous test's objects
    /// cannot show up in this one.
    /// </summary>
    private static EngineHost NewHost()
    {
        CoreProbe.Log = new List<string>();
        LiveCounter.Live = 0;
        LiveCounter.Violations = 0;
        return EngineHost.Headless();
    }

    // ------------------------------------------------------------------ F1

    [Fact]
    public void F1_PhasesRunInOrder()
    {
        using var host = NewHost();
        CoreTickProbe? p = null;
        CoreProbe? victim = null;
        Scene.Register("next", () => CoreProbe.Log.Add("build next"));
        host.Build(() =>
        {
            p = new SceneObject("probe").Add<CoreTickProbe>();
            victim = Tagged<CoreProbe>(new SceneObject("victim"), "v");
        });
        // Gets the Started hooks out of the way, so that the log cleared next holds one ordinary
        // frame.
        host.Step(1);
        CoreProbe.Log.Clear();
        var log = CoreProbe.Log;
        host.HeadlessBackend!.Send(WindowEvent.Pause);
        MainThread.Post(() => log.Add("main-thread"));
        // Started between frames, the three routines go as far as their first yield at once; in
        // the next frame each resumes in the phase of what it yielded.
        p!.Run(Mark(Wait.FixedStep, "fixed-routine"));
        p.Run(Mark(null, "routine"));
        p.Run(Mark(Wait.EndOfFrame, "end-of-frame"));
        Tweens.Delay(0).OnComplete(() => log.Add("tween"));
        p.Schedule(0, () => log.Add("delayed"));
        p.LogTicks = true;
        // Both requests are made in the middle of a frame and are carried out in parts: the victim
        // is disabled at once and destroyed after the end-of-frame routines, and the new scene is
        // built last, after the old one is torn down.
        p.OnTick = () => { Scene.Destroy(victim!.Object); Scene.Load("next"); };
        host.Step(1);
        Assert.Equal(new[]
        {
            "p.Paused", "v.Paused", "main-thread", "p.FixedTick", "fixed-routine", "p.Tick", "v.Disabled",
            "routine", "tween", "delayed", "end-of-frame", "v.Destroyed", "p.Disabled", "p.Destroyed", "build next",
        }, log);

        static IEnumerator Mark(object? wait, string tag)
        {
            yield return wait;
            CoreProbe.Log.Add(tag);
        }
    }

    [Fact]
    public void F1_DevPauseKeyResumesOneFrameLater()
    {
        using var host = NewHost();
        host.Build(() => new SceneObject("a").Add<CoreProbe>());
        host.Step(1);
        CoreProbe.Log.Clear();
        // One key event causes both hooks: the pause in the next frame and the resume in the one
        // after, without a second event.
        host.HeadlessBackend!.Send(WindowEvent.DevPauseKey);
        host.Step(1);
        Assert.Equal(new[] { "p.Paused" }, CoreProbe.Log);
        host.Step(1);
        Assert.Equal(new[] { "p.Paused", "p.Resumed" }, CoreProbe.Log);
    }

    // ------------------------------------------------------------------ F2

    public static readonly TheoryData<double, int> FrameTable = new()
    {
        { -1, 1 }, { 0, 1 }, { 0.01, 1 }, { 1.0 / 60, 1 }, { 0.05, 3 }, { 0.1, 6 }, { 0.15, 9 }, { 0.3, 18 },
        { 0.5, 30 }, { 0.9, 54 }, { 1, 60 }, { 120, 7200 },
    };

    /// <summary>
    /// The count is d * 60 rounded up, with a floor of one: 0.01 s and negative times take 1 frame,
    /// and 0.15 s takes 9. Values such as 0.1 and 0.3 have no exact binary form, so a wait must not
    /// slip by a frame through rounding, even over 7200 frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameTable))]
    public void F2_WaitsAndDelayedCallsFollowTheFrameTable(double d, int frames)
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        // Starts at frame 3, so a wait that counted from frame 0 and not from its own start would
        // be found out.
        host.Step(3);
        var n = Clock.Frame;
        r!.Run(r.Timed(Wait.Seconds(d), "scaled"));
        r.Run(r.Timed(Wait.RealSeconds(d), "real"));
        r.Schedule(d, () => r.Log.Add($"call@{Clock.Frame}"));
        r.Schedule(d, () => r.Log.Add($"unscaled@{Clock.Frame}"), unscaled: true);
        // One frame more than needed, which would reveal a call that fires twice.
        host.Step(frames + 1);
        var at = n + frames;
        // All four fall due in the same frame, where routines resume in the order they were
        // started and delayed calls follow them.
        Assert.Equal(new[] { $"scaled@{at}", $"real@{at}", $"call@{at}", $"unscaled@{at}" }, r.Log);
    }

    [Fact]
    public void F2_ScaleZeroFreezesScaledTimeOnly()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        Clock.Scale = 0;
        Assert.Equal(1f, Clock.Scale);   // takes effect at the next frame start
        r!.Run(r.Timed(Wait.Seconds(0.1), "scaled"));
        r.Run(r.Timed(Wait.RealSeconds(0.1), "real"));
        host.Step(100);
        // The real wait began at frame 1 and took 0.1 * 60 = 6 frames; the scaled one gained
        // nothing in 100 frames.
        Assert.Equal(new[] { "real@7" }, r.Log);
        // At scale 2 a frame is worth 2/60 s, so the untouched 0.1 s wait needs 3 frames after
        // frame 101 and ends at 104.
        Clock.Scale = 2;
        host.Step(3);
        Assert.Equal(new[] { "real@7", "scaled@104" }, r.Log);
    }

    // ------------------------------------------------------------------ F3

    private sealed class Thrower : Component
    {
        public int Ticks;
        /// <summary>
        /// Counts before throwing, so the count shows that the component goes on being ticked after
        /// its first failure.
        /// </summary>
        protected internal override void Tick() { Ticks++; throw new InvalidOperationException("tick failed"); }
    }

    [Fact]
    public void F3_ExceptionsAreLoggedWithWhereAndTheFrameGoesOn()
    {
        using var host = NewHost();
        using var cap = new LogCapture();
        Thrower? t = null;
        RoutineRunner? r = null;
        host.Build(() =>
        {
            t = new SceneObject("bad").Add<Thrower>();
            r = new SceneObject("r").Add<RoutineRunner>();
        });
        var failing = r!.Run(Fail());
        // A routine that throws counts as ended and releases its waiters: it fails in frame 1 and
        // the waiter goes on in frame 2.
        var waiter = r.Run(r.Timed(failing, "after-failure"));
        host.Step(3);
        Assert.Equal(3, t!.Ticks);
        // The log entry has to name the hook, the component type and the object, so that a failure
        // can be traced to its place.
        Assert.Contains(cap.Errors, e => e.Contains("Tick") && e.Contains("Thrower") && e.Contains("'bad'"));
        Assert.True(failing.IsDone);
        Assert.Equal(new[] { "after-failure@2" }, r.Log);

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    // ------------------------------------------------------------------ routines

    [Fact]
    public void R1_RunExecutesUpToTheFirstYield()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        r!.Run(r.Steps("s", 2));
        // Checked before a frame has run: the first part of the routine is executed by Run itself.
        Assert.Equal(new[] { "s0@0" }, r.Log);
        host.Step(3);
        Assert.Equal(new[] { "s0@0", "s1@1", "s-end@2" }, r.Log);
    }

    public static readonly TheoryData<string> RefusedHosts = new() { "inactive", "parent-inactive", "destroyed", "template" };

    [Theory]
    [MemberData(nameof(RefusedHosts))]
    public void R2_RunOnAnInactiveOrDeadHostIsRefused(string how)
    {
        using var host = NewHost();
        using var cap = new LogCapture();
        RoutineRunner? r = null;
        host.Build(() =>
        {
            var parent = new SceneObject("parent");
            r = (how == "template" ? SceneObject.CreateTemplate("tpl") : new SceneObject("r", parent)).Add<RoutineRunner>();
            if (how == "inactive") r.Object.SetActive(false);
            if (how == "parent-inactive") parent.SetActive(false);
            if (how == "destroyed") Scene.Destroy(r.Object);
        });
        // Steps logs before its first yield, so the empty log shows that the body was not even
        // entered, while the caller still gets a usable handle that is already done.
        var h = r!.Run(r.Steps("s", 1));
        Assert.True(h.IsDone);
        Assert.Empty(r.Log);
        Assert.Contains(cap.Errors, e => e.Contains("refused"));
    }

    [Fact]
    public void R3_WaitingOnAnEndedRoutineOrTweenCostsAFrame()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        // Waiting on something that has ended still costs one frame, which keeps such a loop from
        // spinning within a single frame. It starts in frame 1, so three turns give 2, 3, 4, and
        // two killed tweens give 5 and 6.
        r!.Run(Loop(r));
        host.Step(10);
        Assert.Equal(new[] { "turn@2", "turn@3", "turn@4", "tween@5", "tween@6" }, r.Log);

        static IEnumerator Loop(RoutineRunner r)
        {
            for (var i = 0; i < 3; i++)
            {
                yield return r.Run(r.Empty());
                r.Log.Add($"turn@{Clock.Frame}");
            }
            for (var i = 0; i < 2; i++)
            {
                var t = Tweens.Delay(1);
                t.Kill();
                yield return Wait.Tween(t);
                r.Log.Add($"tween@{Clock.Frame}");
            }
        }
    }

    [Fact]
    public void AHandleKeptPastItsRoutinesEndTouchesNothingOnceTheObjectIsReused()
    {
        using var host = EngineHost.Headless();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        var old = r!.Run(r.Steps("a", 1));
        host.Step(3);                                      // ended, and put back a frame later
        Assert.True(old.IsDone);
        var fresh = r.Run(r.Steps("b", 3));
        Assert.Same(old.State, fresh.State);               // the same object, a new generation
        Assert.NotEqual(old, fresh);
        // The stale handle refers to the same state object as the fresh one, so just the
        // generation keeps Stop and Finish from ending the wrong routine.
        r.Stop(old);
        r.Finish(old);
        Assert.True(old.IsDone);
        Assert.True(fresh.IsRunning);
        var waiter = r.Run(r.Timed(old, "after-old"));
        // This is frame 4. Routine b needs three more frames after its first step and ends at 7,
        // while the wait on the ended handle costs one frame and logs at 5.
        var start = Clock.Frame;
        host.Step(5);
        Assert.True(fresh.IsDone);
        Assert.Contains("b-end@" + (start + 3), r.Log);
        Assert.Contains("after-old@" + (start + 1), r.Log);
        Assert.True(waiter.IsDone);
    }

    [Fact]
    public void R4_StoppingLeavesTheSubRoutineRunning()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        // Filled in by Outer before its first yield, and therefore already set when Run returns.
        RoutineHandle? sub = null;
        var outer = r!.Run(Outer());
        host.Step(1);
        // Stops the waiting routine and not the one it waits for: sub goes on to sub-end@4, and
        // "outer resumed" is not logged.
        r.Stop(outer);
        r.Stop(outer);   // ended handles are ignored
        host.Step(5);
        Assert.True(outer.IsDone);
        Assert.True(sub!.Value.IsDone);
        Assert.Equal(new[] { "sub0@1", "sub1@2", "sub2@3", "sub-end@4" }, r.Log);

        IEnumerator Outer()
        {
            sub = r.Run(r.Steps("sub", 3));
            // Boxing a nullable handle that has a value boxes the handle itself, so the engine
            // sees an ordinary routine handle here.
            yield return sub;
            r.Log.Add("outer resumed");
        }
    }

    /// <summary>
    /// The flag tells whether the routine ends. Disabling just the component does not end it;
    /// hiding, destroying or moving the object under a hidden parent does.
    /// </summary>
    public static readonly TheoryData<string, bool> HidingCases = new()
    {
        { "hide-self", true }, { "hide-parent", true }, { "destroy", true }, { "reparent-under-hidden", true },
        { "disable-component", false },
    };

    [Theory]
    [MemberData(nameof(HidingCases))]
    public void R5_HidingEndsRoutinesForGood(string how, bool ends)
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        SceneObject? parent = null, hidden = null;
        host.Build(() =>
        {
            parent = new SceneObject("parent");
            hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            r = new SceneObject("r", parent).Add<RoutineRunner>();
        });
        host.Step(1);
        var h = r!.Run(r.Steps("s", 100));
        switch (how)
        {
            case "hide-self": r.Object.SetActive(false); break;
            case "hide-parent": parent!.SetActive(false); break;
            case "destroy": Scene.Destroy(r.Object); break;
            case "reparent-under-hidden": r.Object.Reparent(hidden); break;
            case "disable-component": r.IsEnabled = false; break;
        }
        Assert.Equal(ends, h.IsDone);
        host.Step(2);
        // Everything is shown again to prove that a routine ended by hiding is not taken up once
        // more.
        r.Object.SetActive(true);
        parent!.SetActive(true);
        hidden!.SetActive(true);
        host.Step(2);
        Assert.Equal(ends, h.IsDone);
        // An ended routine has logged s0 alone, while the surviving one adds an entry in each of
        // the 4 steps and reaches 5.
        Assert.Equal(ends ? 1 : 5, r.Log.Count);
    }

    [Fact]
    public void R6_DelayedCallsRunOnHiddenHostsAndDieWithThem()
    {
        using var host = NewHost();
        RoutineRunner? a = null, b = null;
        host.Build(() =>
        {
            a = new SceneObject("a").Add<RoutineRunner>();
            b = new SceneObject("b").Add<RoutineRunner>();
        });
        host.Step(1);
        a!.Schedule(0.1, () => a.Log.Add("hidden call"));
        // One delegate scheduled twice must run twice, so calls may not be merged by their target.
        var twice = () => a.Log.Add("twice");
        a.Schedule(0.05, twice);
        a.Schedule(0.05, twice);
        a.Object.SetActive(false);
        // Neither hiding the object nor StopAll reaches delayed calls; both end routines alone.
        // The 0.05 s calls fall due after 3 frames and the 0.1 s call after 6, hence the order in
        // the log.
        a.StopAll();
        b!.Schedule(0.1, () => b.Log.Add("never"));
        var cancelled = b.Schedule(0.1, () => b.Log.Add("cancelled"));
        b.Cancel(cancelled);
        // Destroying the host drops the pending call that was not cancelled, so b's log stays
        // empty.
        Scene.Destroy(b.Object);
        host.Step(10);
        Assert.Equal(new[] { "twice", "twice", "hidden call" }, a.Log);
        Assert.Empty(b.Log);
        Assert.False(cancelled.IsPending);
    }

    [Fact]
    public void WaitKindsResumeInTheirPhasesAndCanBeReused()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        var flag = false;
        // The same wait object is yielded twice and must count anew: 3 frames from frame 1 give 4,
        // and 3 more give 7.
        var kept = Wait.Seconds(0.05);
        r!.Run(Reuse());
        r.Run(r.Timed(Wait.Until(() => flag), "until"));
        r.Run(r.Timed(Wait.While(() => !flag), "while"));
        // Yielding an object that is not a wait leaves the routine suspended for the frames run
        // here, which is why the expected log has no "unknown" entry.
        r.Run(r.Timed("not a wait", "unknown"));
        host.Step(2);
        // Set after frame 3, so both conditions are first found true in frame 4.
        flag = true;
        host.Step(10);
        Assert.Equal(new[] { "kept@4", "until@4", "while@4", "kept@7" }, r.Log);   // routine id order

        IEnumerator Reuse()
        {
            yield return kept;
            r.Log.Add($"kept@{Clock.Frame}");
            yield return kept;
            r.Log.Add($"kept@{Clock.Frame}");
        }
    }

    [Fact]
    public void FinishRunsRoutinesAndTweensToTheirEnd()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        var o = r!.Object;
        var h = r.Run(Long());
        r.Run(r.Steps("other", 3));
        // Runs without a step, so the entries are stamped with frame 1. Routines are finished one
        // after another: the first passes its 100 s wait, its tween and its sub-routine before
        // "other" continues.
        EngineLoop.FinishAll();
        Assert.True(h.IsDone);
        Assert.Equal(new[] { "other0@1", "long-end", "other1@1", "other2@1", "other-end@1" }, r.Log);
        // Finishing a wait on a tween puts the tween at its end value and does not merely abandon
        // it.
        Assert.Equal(5f, o.Transform.LocalPosition.X);

        IEnumerator Long()
        {
            yield return Wait.Seconds(100);
            var t = Tweens.MoveLocalX(o.Transform, 5, 10);
            yield return Wait.Tween(t);
            yield return r.Run(r.Empty());
            r.Log.Add("long-end");
        }
    }

    // ------------------------------------------------------------------ L1

    [Fact]
    public void L1_HookOrderOfABuildAndTheFirstFrames()
    {
        using var host = NewHost();
        host.Build(() =>
        {
            var a = new SceneObject("a");
            Tagged<CoreProbe>(a, "a1");
            var b = new SceneObject("b", a);
            Tagged<CoreProbe>(b, "b1");
            Tagged<CoreTickProbe>(a, "a2");   // added last: created last, starts last
            // Disabled before it is added, so it is created together with the others but gets
            // neither Enabled nor Started until it is switched on below.
            var off = new CoreProbe { Tag = "b-off" };
            off.IsEnabled = false;
            b.Add(off);
        });
        // Each Add on an active object runs its Created and Enabled at once; a disabled one is created only.
        Assert.Equal(new[] { "a1.Created", "a1.Enabled", "b1.Created", "b1.Enabled", "a2.Created", "a2.Enabled", "b-off.Created" }, CoreProbe.Log);
        CoreProbe.Log.Clear();
        host.Step(1);
        Assert.Equal(new[] { "a1.Started", "b1.Started", "a2.Started" }, CoreProbe.Log);
        CoreProbe.Log.Clear();
        Scene.FindAll<CoreProbe>(true).Single(p => p.Tag == "b-off").IsEnabled = true;
        host.Step(1);
        Assert.Equal(new[] { "b-off.Enabled", "b-off.Started" }, CoreProbe.Log);
    }

    [Fact]
    public void L1_ActivationVisitsTheSubtreeInPreOrder()
    {
        using var host = NewHost();
        // The template is inactive and so is its clone, which lets the test hold back the hooks
        // until SetActive.
        var root = SceneObject.CreateTemplate("root");
        root.SetActive(false);
        Tagged<CoreProbe>(root, "r");
        var c1 = new SceneObject("c1", root);
        Tagged<CoreProbe>(c1, "c1");
        Tagged<CoreProbe>(new SceneObject("g", c1), "g");
        Tagged<CoreProbe>(new SceneObject("c2", root), "c2");
        host.Build(() => { });
        var clone = Scene.Clone(root);
        host.Step(3);
        Assert.Empty(CoreProbe.Log);   // never activated: no hooks at all
        clone.SetActive(true);
        // A component gets Created and Enabled together before the next one is visited, and a
        // parent's components come before those of its children.
        Assert.Equal(new[] { "r.Created", "r.Enabled", "c1.Created", "c1.Enabled", "g.Created", "g.Enabled", "c2.Created", "c2.Enabled" }, CoreProbe.Log);
        CoreProbe.Log.Clear();
        clone.SetActive(false);
        // Disabling visits the tree in the same order as enabling, not in reverse.
        Assert.Equal(new[] { "r.Disabled", "c1.Disabled", "g.Disabled", "c2.Disabled" }, CoreProbe.Log);
        CoreProbe.Log.Clear();
        var never = Scene.Clone(root);
        Scene.Destroy(never);
        host.Step(2);
        Assert.Empty(CoreProbe.Log);   // never created: no destroy hooks either
    }

    [Fact]
    public void L1_ComponentsMadeDuringUpdateStartNextFrame()
    {
        using var host = NewHost();
        CoreTickProbe? p = null;
        host.Build(() => p = new SceneObject("a").Add<CoreTickProbe>());
        host.Step(1);
        CoreProbe.Log.Clear();
        var made = false;
        p!.OnTick = () =>
        {
            // OnTick runs in each frame, so without this guard the second step would add another
            // component.
            if (made) return;
            made = true;
            var late = Tagged<CoreTickProbe>(p.Object, "late");
            late.LogTicks = true;
        };
        host.Step(2);
        // The first step yields just Created and Enabled; Started and the first Tick follow in the
        // second. A tick in the frame of creation would show as a second late.Tick.
        Assert.Equal(new[] { "late.Created", "late.Enabled", "late.Started", "late.Tick" }, CoreProbe.Log);
    }

    private sealed class Quitter : Component
    {
        public static List<string> Order = new();
        public string Id = "";
        protected internal override void Quitting() => Order.Add(Id);
    }

    [Fact]
    public void L1_FocusAndQuitReachActiveEnabledComponentsInCreationOrderOnce()
    {
        using var host = NewHost();
        // NewHost does not reset this list, so the test has to.
        Quitter.Order = new List<string>();
        host.Build(() =>
        {
            new SceneObject("a").Add<Quitter>().Id = "a";
            var hidden = new SceneObject("hidden");
            hidden.Add<Quitter>().Id = "hidden";
            hidden.SetActive(false);
            var off = new SceneObject("off").Add<Quitter>();
            off.Id = "off";
            off.IsEnabled = false;
            new SceneObject("b").Add<Quitter>().Id = "b";
            Tagged<CoreProbe>(new SceneObject("focus"), "f");
        });
        host.Step(1);
        host.HeadlessBackend!.Send(WindowEvent.FocusLost);
        host.HeadlessBackend.Send(WindowEvent.FocusGained);
        host.HeadlessBackend.Send(WindowEvent.Close);
        host.Step(1);
        // The window has already been closed at this point, yet a and b may be told just once; the
        // hidden and the disabled component are not told at all.
        host.Quit();
        Assert.Equal(new[] { "f.Blur", "f.Focus" }, CoreProbe.Log.Where(x => x.Contains("Blur") || x.Contains("Focus")));
        Assert.Equal(new[] { "a", "b" }, Quitter.Order);
        Assert.True(EngineLoop.QuitRequested);
    }

    // ------------------------------------------------------------------ L2

    public static readonly TheoryData<string> PairingCases = new()
    {
        "parent-off-on", "self-off-on", "reparent-under-hidden-then-show", "reparent-hidden-to-shown", "component-toggle",
        "destroy", "destroy-component", "destroy-now", "scene-unload", "clone-active", "clone-inactive-then-show",
        "disabled-hook-reactivates-the-parent",
    };

    /// <summary>Turns its target back on from its first Disabled hook.</summary>
    private sealed class Reviver : Component
    {
        public SceneObject? Target;
        protected internal override void Disabled()
        {
            var t = Target;
            // Cleared before the call, so that a later Disabled hook does not show the target
            // again.
            Target = null;
            t?.SetActive(true);
        }
    }

    [Theory]
    [MemberData(nameof(PairingCases))]
    public void L2_EnableDisablePairingKeepsLiveCountsExact(string how)
    {
        // Each case ends with the number of components that should be live. LiveCounter checks on
        // the way that Enabled and Disabled strictly alternate for each instance.
        using var host = NewHost();
        SceneObject? parent = null, child = null, hidden = null;
        Scene.Register("empty", () => { });
        var tpl = SceneObject.CreateTemplate("tpl");
        tpl.Add<LiveCounter>();
        new SceneObject("tpl-kid", tpl).Add<LiveCounter>();
        host.Build(() =>
        {
            parent = new SceneObject("parent");
            parent.Add<LiveCounter>();
            child = new SceneObject("child", parent);
            child.Add<LiveCounter>();
            hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            new SceneObject("inside", hidden).Add<LiveCounter>();
        });
        host.Step(1);
        // Parent and child are live; "inside" sits under a hidden object, and the template's two
        // counters are outside the scene.
        Assert.Equal(2, LiveCounter.Live);
        var expected = 2;
        switch (how)
        {
            case "parent-off-on": parent!.SetActive(false); Assert.Equal(0, LiveCounter.Live); parent.SetActive(true); break;
            // Hiding an object that is already hidden must not send a second Disabled.
            case "self-off-on": child!.SetActive(false); child.SetActive(false); Assert.Equal(1, LiveCounter.Live); child.SetActive(true); break;
            case "reparent-under-hidden-then-show":
                // Moving the child under a hidden object leaves just the parent live; showing that
                // object then adds child and "inside", which makes 3.
                child!.Reparent(hidden);
                Assert.Equal(1, LiveCounter.Live);
                hidden!.SetActive(true);
                expected = 3;
                break;
            case "reparent-hidden-to-shown": hidden!.Child("inside")!.Reparent(parent); expected = 3; break;
            case "component-toggle":
                var c = child!.Get<LiveCounter>()!;
                // Enabling the component while its object is hidden must not run the hook yet; it
                // runs once when the object is shown again.
                c.IsEnabled = false; c.IsEnabled = false; child.SetActive(false); c.IsEnabled = true;
                Assert.Equal(1, LiveCounter.Live);
                child.SetActive(true);
                break;
            // The second Destroy of a dead object must be ignored and not count down again.
            case "destroy": Scene.Destroy(parent); Scene.Destroy(parent); Assert.Equal(0, LiveCounter.Live); expected = 0; break;
            case "destroy-component": Scene.Destroy(child!.Get<LiveCounter>()); expected = 1; break;
            case "destroy-now": Scene.DestroyNow(child); expected = 1; break;
            case "scene-unload": Scene.Load("empty"); expected = 0; break;
            // The template has a counter on its root and one on its kid, so the active clone adds
            // 2 to the 2 already live.
            case "clone-active": Scene.Clone(tpl); expected = 4; break;
            case "clone-inactive-then-show": Scene.Clone(hidden!).SetActive(true); expected = 3; break;
            case "disabled-hook-reactivates-the-parent":
                // The hook sits between the child and a later sibling in pre-order.
                new SceneObject("reviver", child).Add<Reviver>().Target = parent;
                new SceneObject("later", parent).Add<LiveCounter>();
                // The hook shows the parent again while the hiding walk is still under way and
                // "later" has not been visited. Afterwards parent, child and "later" must be live,
                // each with properly paired hooks.
                parent!.SetActive(false);
                Assert.True(parent.ActiveInTree);
                expected = 3;
                break;
        }
        host.Step(2);
        Assert.Equal(expected, LiveCounter.Live);
        // The scene query has to agree with the count kept by the hooks, so neither can drift
        // unnoticed.
        Assert.Equal(expected, Scene.FindAll<LiveCounter>().Count(x => x.IsEnabled));
        Assert.Equal(0, LiveCounter.Violations);
    }

    // ------------------------------------------------------------------ L3

    [Fact]
    public void L3_DestroyIsDeferredButHidesAtOnce()
    {
        using var host = NewHost();
        SceneObject? row = null;
        host.Build(() =>
        {
            row = new SceneObject("row");
            for (var i = 0; i < 4; i++) Tagged<CoreProbe>(new SceneObject("cell" + i, row), "c" + i);
        });
        host.Step(1);
        CoreProbe.Log.Clear();
        // Counting upwards is right here because destroyed children stay in the list until the end
        // of the frame. If they left at once, the loop would skip every second child.
        for (var i = 0; i < row!.ChildCount; i++) Scene.Destroy(row.Child(i));
        Assert.Equal(4, row.ChildCount);   // still counted until phase 10
        Assert.False(Scene.IsAlive(row.Child(0)));
        Assert.False(Scene.IsAlive(row.Child(0).Transform));
        Assert.False(Scene.IsAlive(row.Child(0).Get<CoreProbe>()));
        // A dead child is still reachable by index, but lookup by name, both here and in the whole
        // scene, passes over it.
        Assert.Null(row.Child("cell0"));
        Assert.Null(Scene.FindByName("cell1"));
        Assert.Empty(Scene.FindAll<CoreProbe>(true));
        Assert.Equal(new[] { "c0.Disabled", "c1.Disabled", "c2.Disabled", "c3.Disabled" }, CoreProbe.Log);
        host.Step(1);
        Assert.Equal(0, row.ChildCount);
        // Skips the four Disabled entries that were logged when Destroy was called.
        Assert.Equal(new[] { "c0.Destroyed", "c1.Destroyed", "c2.Destroyed", "c3.Destroyed" }, CoreProbe.Log.Skip(4));
    }

    [Fact]
    public void L3_DestroyNowRemovesInTheSameFrame()
    {
        using var host = NewHost();
        SceneObject? row = null;
        host.Build(() =>
        {
            row = new SceneObject("row");
            for (var i = 0; i < 3; i++) Tagged<CoreProbe>(new SceneObject("cell" + i, row), "c" + i);
        });
        host.Step(1);
        CoreProbe.Log.Clear();
        while (row!.ChildCount > 0) Scene.DestroyNow(row.Child(0));
        // Each child is disabled and destroyed before the next one is touched. The loop above ends
        // just because DestroyNow shrinks ChildCount at once; with a deferred destroy it would not
        // stop.
        Assert.Equal(new[] { "c0.Disabled", "c0.Destroyed", "c1.Disabled", "c1.Destroyed", "c2.Disabled", "c2.Destroyed" }, CoreProbe.Log);
        host.Step(2);
        // Later frames must not deliver the destroy hooks a second time.
        Assert.Equal(6, CoreProbe.Log.Count);
    }

    [Fact]
    public void L3_DeadObjectsAreNoOps()
    {
        using var host = NewHost();
        SceneObject? o = null, other = null;
        host.Build(() =>
        {
            o = new SceneObject("o");
            new SceneObject("kid", o);
            o.Add<RoutineRunner>();
            other = new SceneObject("other");
        });
        // Fetched while the object is alive, because Get returns null once it has been destroyed.
        var r = o!.Get<RoutineRunner>()!;
        Scene.Destroy(o);
        Assert.False(Scene.IsAlive(null));
        Assert.False(o.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(o.Get<RoutineRunner>());
        Assert.Null(o.GetInChildren<RoutineRunner>(true));
        Assert.Null(o.Child("kid"));
        Assert.True(r.Run(r.Steps("x", 1)).IsDone);
        Assert.False(r.Schedule(0, () => { }).IsPending);
        o.SetActive(false);
        o.Reparent(other);
        other!.Transform.LocalPosition = Vector3.One;
        // Moving a live object under a dead one is refused, so "late" stays where it was and is
        // the one child counted below.
        new SceneObject("late", other).Reparent(o);
        Assert.Null(o.Parent);
        // Adding to a dead object gives back a component that is itself dead, not null, and no
        // hook of it runs.
        var added = o.Add<CoreProbe>();
        Assert.False(added.IsAlive);
        Assert.False(new SceneObject("under-dead", o).IsAlive);
        Assert.Equal(1, other.ChildCount);
        host.Step(2);
        Assert.Empty(r.Log);
        Assert.Empty(CoreProbe.Log);
    }

    // ------------------------------------------------------------------ cloning

    private sealed class Linked : Component
    {
        public int Number;
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Linked? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public Component[] Parts = [];
        public readonly List<int> Values = new();
        [SharedData] public List<string> Shared = new();
        public Linked? Source;
        /// <summary>
        /// Set by the hook after cloning; on the template the field is null, so a value in the copy
        /// shows that the hook ran and was given the source component.
        /// </summary>
        protected internal override void AfterClone(Component source) => Source = (Linked)source;
    }

    [Fact]
    public void Clone_CopiesStateAndRemapsReferencesInsideTheTree()
    {
        using var host = NewHost();
        var outside = new SceneObject("outside");
        var tpl = SceneObject.CreateTemplate("Gem");
        tpl.Transform.LocalPosition = new Vector3(3, 4, 0);
        tpl.Transform.LocalZRotation = 30;
        var kid = new SceneObject("kid", tpl);
        kid.SetActive(false);
        var root = tpl.Add<Linked>();
        var kidLink = kid.Add<Linked>();
        root.Number = 7;
        root.Inside = kid;
        root.InsideTransform = kid.Transform;
        root.Peer = kidLink;
        root.Outside = outside;
        root.Items.Add(kid);
        root.Items.Add(outside);
        root.Parts = [kidLink];
        root.Values.Add(5);
        root.Shared.Add("s");
        Templates.Register("Gem", tpl);

        var copy = Scene.Clone(Templates.Get("Gem")!);
        var c = copy.Get<Linked>()!;
        var ck = copy.Child("kid")!;
        Assert.Equal("Gem", copy.Name);
        Assert.Equal("kid", ck.Name);
        Assert.False(ck.OwnActive);
        Assert.True(copy.ActiveInTree);
        // A plain clone drops the root's placement: the template's (3, 4, 0) and 30 degrees become
        // zero, whereas keepWorld below retains them.
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(0f, copy.Transform.LocalZRotation);
        Assert.Equal(7, c.Number);
        Assert.Same(ck, c.Inside);
        Assert.Same(ck.Transform, c.InsideTransform);
        Assert.Same(ck.Get<Linked>(), c.Peer);
        Assert.Same(outside, c.Outside);
        Assert.NotSame(root.Items, c.Items);
        // The list is a new one in the same order, with kid replaced by its copy and outside left
        // as it is.
        Assert.Equal(new[] { ck, outside }, c.Items);
        Assert.NotSame(root.Parts, c.Parts);
        Assert.Same(ck.Get<Linked>(), c.Parts[0]);
        Assert.NotSame(root.Values, c.Values);
        Assert.Equal(new[] { 5 }, c.Values);
        Assert.Same(root.Shared, c.Shared);
        Assert.Same(root, c.Source);
        Assert.Same(kidLink, ck.Get<Linked>()!.Source);
        // Templates stay outside the scene.
        Assert.Single(Scene.FindAll<Linked>(true), x => x.Object == copy);
        Assert.DoesNotContain(Scene.FindAll<Linked>(true), x => x.Object.IsTemplate);
        var placed = Scene.Clone(tpl, outside, keepWorld: true);
        Assert.Equal(new Vector3(3, 4, 0), placed.Transform.WorldPosition);
        Assert.Equal(30f, placed.Transform.WorldZRotation, 3);
    }

    private sealed class Clicker : Component
    {
        public readonly SceneEvent Clicked = new();
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void SceneEvent_BoundListenersAreKeptApartAndFollowClones()
    {
        using var host = NewHost();
        using var cap = new LogCapture();
        var tpl = SceneObject.CreateTemplate("button");
        var c = tpl.Add<Clicker>();
        // A bound listener belongs to the component's saved state and is carried over to clones,
        // unlike listeners added at run time.
        c.Clicked.Bind(c.Hit);
        var order = new List<string>();
        host.Build(() => { });
        var copy = Scene.Clone(tpl).Get<Clicker>()!;
        Assert.True(copy.Clicked.HasBoundListener);
        Assert.NotSame(c.Clicked, copy.Clicked);
        copy.Clicked.AddListener(() => order.Add("runtime"));
        // A failing listener is logged, and the exception does not leave Invoke.
        copy.Clicked.AddListener(() => throw new InvalidOperationException("listener failed"));
        copy.Clicked.Invoke();
        Assert.Equal(1, copy.Hits);            // the bound method moved to the copy
        Assert.Equal(0, c.Hits);
        Assert.Equal(new[] { "runtime" }, order);
        Assert.Contains(cap.Errors, e => e.Contains("listener failed"));
        // Clears the run-time listeners alone; the bound one survives and is not part of
        // ListenerCount.
        copy.Clicked.RemoveAllListeners();
        Assert.True(copy.Clicked.HasBoundListener);
        Assert.Equal(0, copy.Clicked.ListenerCount);
        Assert.Equal(0, c.Clicked.ListenerCount);
    }

    // ------------------------------------------------------------------ re-parenting

    public static readonly TheoryData<float, float, float, float, float, float> ReparentCases = new()
    {
        // old parent scale x, y, rotation; new parent scale x, y, rotation
        { 1, 1, 0, 2, 2, 45 },
        { -1, 1, 30, 1, 1, 0 },
        { 2, -2, -70, -1, 1, 15 },   // non-uniform magnitudes with a rotated child would need skew
        { 1, 1, 0, -2, -2, 90 },
        { -1, -1, 180, 0.5f, -0.5f, -45 },
    };

    /// <summary>
    /// Moves a mirrored, turned child between parents that may be mirrored, scaled and turned too,
    /// and checks that points fixed to the child stay where they were in the world.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparent_KeepWorldPreservesPlacementIncludingMirroring(float ax, float ay, float ar, float bx, float by, float br)
    {
        using var host = NewHost();
        SceneObject? a = null, b = null, child = null;
        host.Build(() =>
        {
            a = new SceneObject("a");
            a.Transform.LocalPosition = new Vector3(1, 2, 3);
            a.Transform.LocalScale = new Vector3(ax, ay, 1);
            a.Transform.LocalZRotation = ar;
            b = new SceneObject("b");
            b.Transform.LocalPosition = new Vector3(-4, 0.5f, 1);
            b.Transform.LocalScale = new Vector3(bx, by, 1);
            b.Transform.LocalZRotation = br;
            child = new SceneObject("child", a);
            child.Transform.LocalPosition = new Vector3(0.3f, -0.7f, 0.2f);
            child.Transform.LocalScale = new Vector3(1.5f, -1, 1);
            child.Transform.LocalZRotation = 20;
        });
        // The origin shows a wrong position, the two unit axes show wrong rotation, scale or
        // mirroring, and the last point adds depth.
        var points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(2, -1, 0.5f) };
        var before = points.Select(p => child!.Transform.LocalToWorld(p)).ToArray();
        var scaleBefore = child!.Transform.WorldScale;
        child.Reparent(b, keepWorld: true);
        Assert.Same(b, child.Parent);
        for (var i = 0; i < points.Length; i++)
        {
            var after = child.Transform.LocalToWorld(points[i]);
            Assert.True(Vector3.Distance(before[i], after) < 1e-4f, $"point {i}: {before[i]} became {after}");
        }
        var scaleAfter = child.Transform.WorldScale;
        // Mirroring along x equals mirroring along y plus half a turn, so the points alone could
        // match with the signs swapped; the sign of x is therefore checked separately.
        Assert.Equal(MathF.Sign(scaleBefore.X), MathF.Sign(scaleAfter.X));
        // The setter has to allow for the parent's rotation and mirroring, so that the same angle
        // is read back.
        child.Transform.WorldZRotation = 33;
        Assert.Equal(33f, child.Transform.WorldZRotation, 2);
        // Without keepWorld the local values stay as they are, and for a root they are also the
        // world values.
        child.Reparent(null, keepWorld: false);
        Assert.Equal(child.Transform.LocalPosition, child.Transform.WorldPosition);
        Assert.Equal(2, child.IndexInParent);   // appended after a and b
    }

    // ------------------------------------------------------------------ queries

    private sealed class Marker : Component { public string Id = ""; }
    /// <summary>
    /// Not added to an object here, so looking for it must give null.
    /// </summary>
    private sealed class SubMarker : Component { }

    [Fact]
    public void Find_PreOrderWithAndWithoutInactive()
    {
        using var host = NewHost();
        var tpl = SceneObject.CreateTemplate("tpl");
        tpl.Add<Marker>().Id = "template";
        host.Build(() =>
        {
            var a = new SceneObject("a");
            var a1 = new SceneObject("a1", a);
            a1.Add<Marker>().Id = "a1";
            var off = new SceneObject("off", a);
            off.Add<Marker>().Id = "off";
            off.SetActive(false);
            var b = new SceneObject("b");
            b.Add<Marker>().Id = "b";
            var dead = new SceneObject("dead");
            dead.Add<Marker>().Id = "dead";
            Scene.Destroy(dead);
            var disabled = new SceneObject("disabled-comp");
            var m = disabled.Add<Marker>();
            m.Id = "disabled";
            m.IsEnabled = false;
        });
        Assert.Equal("a1", Scene.FindFirst<Marker>()!.Id);
        // Leaves out components on inactive objects but keeps a disabled component on an active
        // one: the filter looks at the object, not at IsEnabled.
        Assert.Equal(new[] { "a1", "b", "disabled" }, Scene.FindAll<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "a1", "off", "b", "disabled" }, Scene.FindAll<Marker>(includeInactive: true).Select(m => m.Id));
        // Lookup by name in the scene ignores inactive objects, whereas Child below does find
        // "off".
        Assert.Null(Scene.FindByName("off"));
        Assert.Null(Scene.FindByName("dead"));
        Assert.Null(Scene.FindByName("tpl"));
        Assert.NotNull(Scene.FindByName("a1"));
        Assert.Null(Scene.FindFirst<SubMarker>());
        var a = Scene.FindByName("a")!;
        Assert.Equal("off", a.Child("off")!.Name);
        Assert.Equal("a1", a.GetInChildren<Marker>()!.Id);
        Assert.Null(a.Child("off")!.GetInChildren<Marker>());
        Assert.Equal("off", a.Child("off")!.GetInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Null(a.Child("a1/missing"));
        Assert.Equal(2, a.GetAllInChildren<Marker>(includeInactive: true).Count);
        // The search starts at the object itself: a1 holds the marker and its parent does not.
        Assert.Equal("a1", a.Child("a1")!.GetInParent<Marker>()!.Id);
    }

    // ------------------------------------------------------------------ scenes


    [Fact]
    public void Scenes_LoadInPhase11AndPersistentRootsSurvive()
    {
        using var host = NewHost();
        using var cap = new LogCapture();
        var builds = 0;
        Scene.Register("two", () => { builds++; Tagged<CoreProbe>(new SceneObject("two-root"), "two"); });
        SceneObject? keep = null;
        host.Build(() =>
        {
            var holder = new SceneObject("holder");
            keep = new SceneObject("settings", holder);
            Tagged<CoreProbe>(keep, "keep");
            Tagged<CoreProbe>(new SceneObject("gone"), "gone");
        });
        // Persistence applies to roots, so "settings" is detached from its holder, which itself
        // goes away with the scene.
        Scene.MakePersistent(keep!);
        Assert.Null(keep!.Parent);
        host.Step(1);
        CoreProbe.Log.Clear();
        // An unknown name is reported and the current scene is left standing.
        Scene.Load("missing");
        Assert.Contains(cap.Errors, e => e.Contains("unknown scene 'missing'"));
        Assert.NotNull(Scene.FindByName("gone"));
        Scene.Load("two");
        // Load was called between frames, so the change is complete without a step. Within a frame
        // it would wait for the end of that frame.
        Assert.Equal("two", Scene.CurrentName);
        // The old scene is fully torn down before the new one is built, and the persistent object
        // gets no hooks at all.
        Assert.Equal(new[] { "gone.Disabled", "gone.Destroyed", "two.Created", "two.Enabled" }, CoreProbe.Log);
        Assert.True(keep.IsAlive);
        Assert.Equal(1, builds);
        CoreProbe.Log.Clear();
        host.Step(1);
        Assert.Equal(new[] { "two.Started" }, CoreProbe.Log);
    }

    [Fact]
    public void StepToPhaseStopsInsideAFrame()
    {
        using var host = NewHost();
        RoutineRunner? r = null;
        host.Build(() => r = new SceneObject("r").Add<RoutineRunner>());
        host.Step(1);
        host.StepToPhase(FramePhase.Update);
        Assert.Equal(FramePhase.Update, Scene.Phase);
        Assert.Equal(2, Clock.Frame);
        // Keeps the old instance, because loading the scene again runs the build delegate once
        // more and assigns a new runner to r.
        var first = r!;
        first.Run(first.Timed(Wait.EndOfFrame, "eof"));   // yielded before phase 9: this frame's
        Scene.Load("__test");                              // inside a frame: waits for phase 11
        Assert.True(first.IsAlive);
        // Carries on with the frame that was left open: the end-of-frame wait is resumed in frame
        // 2, and the scene change follows it.
        host.Step(1);
        Assert.Equal(new[] { "eof@2" }, first.Log);
        Assert.False(first.IsAlive);
        Assert.NotSame(first, r);
        Assert.Equal(FramePhase.Idle, Scene.Phase);
    }

    // ------------------------------------------------------------------ allocation

    private sealed class Idle : Component { }

    private sealed class Spinner : Component
    {
        public int Ticks;
        protected internal override void Tick() => Ticks++;
    }

    [Fact]
    public void SteadyStateFramesDoNotAllocate()
    {
        using var host = NewHost();
        var waits = new List<RoutineRunner>();
        host.Build(() =>
        {
            var root = new SceneObject("root");
            for (var i = 0; i < 2000; i++)
            {
                var o = new SceneObject("s", root);
                o.Add<Idle>();
                if (i % 10 == 0) o.Add<Spinner>();
                // The lengths run from 0.5 to 1.1 s, so the endless tweens turn round in different
                // frames and the measured span covers many such turns.
                if (i < 1000) Tweens.MoveLocalX(o.Transform, 1, 0.5 + i % 7 * 0.1).SetLoops(-1, LoopType.Yoyo);
                if (i < 500) waits.Add(o.Add<RoutineRunner>());
            }
        });
        var flag = false;
        var until = Wait.Until(() => flag);
        // Of the 500 routines, 250 resume in each frame, 83 poll the shared condition and 167 wait
        // for 1000 s, far beyond the 90 frames run here.
        for (var i = 0; i < waits.Count; i++)
            waits[i].Run(i % 2 == 0 ? Forever() : waits[i].Timed(i % 3 == 0 ? until : Wait.Seconds(1000), "x"));
        // Lets first-time work, such as Started hooks and growing buffers, happen before the
        // measurement.
        host.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        // Computed before the assertion, whose message string is itself an allocation. The counter
        // covers the current thread alone.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 60 steady frames");
        // Guards against an empty success: the tweens must still be running, or the frames would
        // have had little to do.
        Assert.Equal(1000, Tweens.LiveCount);

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }
}
