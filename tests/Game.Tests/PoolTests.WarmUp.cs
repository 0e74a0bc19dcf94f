using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The pools made ready at a stage start, and <see cref="ObjectPool.Reserve"/> under the pool's own rules.</summary>
public partial class PoolTests
{
    private sealed class Hooks : Component
    {
        public int Created_, Enabled_;
        protected override void Created() => Created_++;
        protected override void Enabled() => Enabled_++;
    }

    // The pool of Setup, its template carrying the hook counter too.
    private static (EngineHost host, ObjectPool pool, SceneObject template) HookedSetup()
    {
        var (host, pool, t) = Setup();
        t.Add<Hooks>();
        return (host, pool, t);
    }

    [Fact]
    public void ReserveParksFreshClonesUpToTheCountWithoutRunningTheirHooks()
    {
        var (host, pool, t) = HookedSetup();
        using var _ = host;
        var parent = new SceneObject("Parent");
        Assert.Equal(3, pool.Reserve(t, parent, 3));
        var list = pool.objectPools["Thing"];
        Assert.Equal(3, list.Count);
        Assert.All(list, o =>
        {
            Assert.Equal("Thing", o.Name);
            Assert.False(o.OwnActive);
            Assert.Equal(pool.Object, o.Parent);
            Assert.Equal(0, o.Get<Hooks>()!.Created_ + o.Get<Hooks>()!.Enabled_);
        });
        // Parked entries already there count: nothing more is made.
        Assert.Equal(0, pool.Reserve(t, parent, 3));
        Assert.Equal(1, pool.Reserve(t, parent, 4));
        Assert.Equal(4, list.Count);
        // Handed out in list order, each running its first hooks then, under the caller's parent.
        var a = pool.GetObject(t, parent)!;
        Assert.Same(list[0], a);
        Assert.Equal(parent, a.Parent);
        Assert.True(a.ActiveInTree);
        Assert.Equal((1, 1), (a.Get<Hooks>()!.Created_, a.Get<Hooks>()!.Enabled_));
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void ReservedEntriesArePlacedAsPlayWouldHaveMadeThem()
    {
        var (host, pool, t) = HookedSetup();
        using var _ = host;
        var hud = new SceneObject("Hud");
        hud.Transform.LocalScale = new System.Numerics.Vector3(0.5f);
        // Without a pool, the first is placed as the first use places it (CreatePool: under the pool, at its
        // origin); the next ones as a clone under the caller's parent once every entry is in use.
        pool.Reserve(t, hud, 2);
        var list = pool.objectPools["Thing"];
        Assert.Equal(1f, list[0].Transform.WorldScale.X, 5);
        Assert.Equal(0.5f, list[1].Transform.WorldScale.X, 5);
        var first = SceneObject.CreateTemplate("First");
        var made = pool.GetObject(first, hud)!;       // a first use: through CreatePool
        var copy = pool.GetObject(first, hud)!;       // every entry in use: a clone under the parent
        Assert.Equal(made.Transform.WorldScale, pool.GetObject(t, hud)!.Transform.WorldScale);
        Assert.Equal(copy.Transform.WorldScale, pool.GetObject(t, hud)!.Transform.WorldScale);
    }

    [Fact]
    public void ReservedEntriesComeAfterTheOnesInUseAndBeforeAnyNewClone()
    {
        var (host, pool, t) = HookedSetup();
        using var _ = host;
        var parent = new SceneObject("Parent");
        var used = Enumerable.Range(0, 3).Select(_ => pool.GetObject(t, parent)!).ToList();
        pool.Reserve(t, parent, 2);
        var list = pool.objectPools["Thing"];
        Assert.Equal(used, list.Take(3));
        // A piece given back is handed out before the reserved ones, as it would be without them.
        pool.Restore(used[1]);
        Assert.Same(used[1], pool.GetObject(t, parent));
        var r1 = pool.GetObject(t, parent)!;
        var r2 = pool.GetObject(t, parent)!;
        Assert.Equal(new[] { list[3], list[4] }, new[] { r1, r2 });
        var fresh = pool.GetObject(t, parent)!;
        Assert.Same(list[5], fresh);
        Assert.Equal(6, list.Count);
    }

    [Fact]
    public void ReservedObjectsCountTowardTheTrimAndNoTemplateReservesNothing()
    {
        var (host, pool, t) = HookedSetup();
        using var _ = host;
        Assert.Equal(0, pool.Reserve(null, null, 5));
        Assert.Empty(pool.objectPools);
        pool.Reserve(t, null, 150);
        var other = SceneObject.CreateTemplate("Other");
        var o = pool.GetObject(other, null)!;
        pool.Restore(o);   // the 151st parked object: the trim keeps the last 50 entries of the pool's hierarchy
        Assert.Equal(49, pool.objectPools["Thing"].Count(x => x.IsAlive));
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void EveryStageStartParksTheWarmedObjectsAgainWellBelowTheTrim()
    {
        var stage = BoardFixture.StageFromRows(BoardFixture.Filler());
        using var f = BoardFixture.Start(stage, play: false);
        var first = Parked();
        // The stage has a colour goal: its icons fly to the slot, so a few are parked.
        Assert.Equal(6, first.GetValueOrDefault("PF_GetMissionItem"));
        Assert.True(first.GetValueOrDefault("Item_Normal") >= 6);
        Assert.Equal(10, first.GetValueOrDefault("PF_LineEffect"));
        Assert.Equal(20, first.GetValueOrDefault("PF_DefaultPiece"));
        Assert.Equal(12, first.GetValueOrDefault("Item_BonusCross"));
        // One star burst, one few-moves warning and its mascot, each under the HUD once handed out.
        Assert.Equal(1, first.GetValueOrDefault("PF_GetStarEffect"));
        Assert.Equal(1, first.GetValueOrDefault("PF_MoveWarning"));
        Assert.Equal(1, first.GetValueOrDefault("magic_ani"));
        var total = ObjectPool.Get().Object.ChildList.Count(o => o.IsAlive);
        Assert.InRange(total, 100, 130);

        // A second start forgets the pools and warms them anew to the same counts.
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.Equal(first, Parked());

        // A stage with only a score goal flies no goal icons: none are parked.
        var scoreOnly = BoardFixture.StageFromRows(BoardFixture.Filler());
        scoreOnly.missionInfo.Clear();
        scoreOnly.isOrderNMission = false;
        scoreOnly.isScoreMission = true;
        scoreOnly.missionInfo.Add(new MissionInfo(MissionType.Score, MissionKind.Score, 1000));
        f.Begin(scoreOnly, play: false);
        Assert.Equal(0, Parked().GetValueOrDefault("PF_GetMissionItem"));
    }

    private static Dictionary<string, int> Parked()
    {
        var d = new Dictionary<string, int>();
        foreach (var (name, list) in ObjectPool.Get().objectPools)
        {
            var n = list.Count(o => o.IsAlive && !o.OwnActive);
            if (n > 0) d[name] = n;
        }
        return d;
    }
}
