/*
 * Checks how pooled objects are handed out, given back, trimmed and cleared, and then the event
 * bus and the single-instance base class. A pool is a list under its template's name that holds
 * objects in use as well as parked ones; GetObject takes a parked one or makes a clone, and
 * Restore switches it off and puts it under the pool object. Parked objects of all names share one
 * limit, and passing it sets off a trim. ObjectPoolClear forgets the lists, and DestroyForgotten
 * then removes what came back too late for it.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public partial class PoolTests
{
    private sealed class Marker : Component { }

    /// <summary>
    /// Makes a headless host with an empty pool and a template whose name, Thing, is its key in
    /// objectPools. The caller owns the host and must dispose of it.
    /// </summary>
    private static (EngineHost host, ObjectPool pool, SceneObject template) Setup()
    {
        var host = EngineHost.Headless(1);
        ObjectPool? pool = null;
        host.Build(() => pool = new SceneObject("ObjectPool").Add<ObjectPool>());
        var t = SceneObject.CreateTemplate("Thing");
        t.Add<Marker>();
        return (host, pool!, t);
    }

    [Fact]
    public void GetObjectHandsOutFreeClonesAndReusesGivenBackOnes()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        var parent = new SceneObject("Parent");
        var a = pool.GetObject(t, parent)!;
        // The list counts the object although it is in use: entries stay listed while handed out,
        // and being parked is what makes them free.
        Assert.Single(pool.objectPools["Thing"]);
        var b = pool.GetObject(t, parent)!;
        Assert.NotSame(a, b);
        Assert.Equal("Thing", a.Name);
        Assert.Equal(parent, a.Parent);
        pool.Restore(a);
        Assert.False(a.OwnActive);
        Assert.Equal(pool.Object, a.Parent);
        Assert.Same(a, pool.GetObject(t, parent));
        Assert.True(a.ActiveInTree);
    }

    [Fact]
    public void RestoringThe151stParkedObjectTrimsThePool()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        // All 151 are taken before any goes back, so each is a clone of its own; restoring in
        // between would hand the same object out again.
        var made = Enumerable.Range(0, 151).Select(_ => pool.GetObject(t, null)!).ToList();
        foreach (var o in made.Take(150)) pool.Restore(o);
        Assert.All(made.Take(150), o => Assert.True(o.IsAlive));
        // 150 parked objects are still allowed. The next one sets off the trim, which destroys 101
        // and keeps 50, the one just given back among them.
        pool.Restore(made[150]);
        Assert.Equal(50, made.Count(o => o.IsAlive));
        Assert.Equal(50, pool.objectPools["Thing"].Count);
        Assert.True(made[150].IsAlive);
    }

    [Fact]
    public void ObjectsDestroyedThisFrameDoNotCountTowardTheTrim()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        var old = Enumerable.Range(0, 120).Select(_ => pool.GetObject(t, null)!).ToList();
        foreach (var o in old) pool.Restore(o);
        pool.ObjectPoolClear();   // a stage start: the 120 are destroyed, still children until the frame ends
        var warm = SceneObject.CreateTemplate("Warm");
        Assert.True(pool.CreatePool(warm, 20));
        // Only 20 + 40 = 60 live objects end up parked. Counting the 120 destroyed ones too would
        // make 180, pass the limit of 150 and trim objects that were just made.
        var fresh = Enumerable.Range(0, 40).Select(_ => pool.GetObject(t, null)!).ToList();
        foreach (var o in fresh) pool.Restore(o);
        Assert.All(fresh, o => Assert.True(o.IsAlive));
        Assert.Equal(20, pool.objectPools["Warm"].Count(o => o.IsAlive));
        Assert.Equal(40, pool.objectPools["Thing"].Count);
    }

    [Fact]
    public void ObjectsInUseAtTheClearAreDestroyedOnceTheSetUpHasGivenThemBack()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        var holder = new SceneObject("Cell");
        var back = pool.GetObject(t, holder)!;
        var kept = pool.GetObject(t, holder)!;
        pool.ObjectPoolClear();
        Assert.True(back.IsAlive && kept.IsAlive);        // in use under their holder: the clear leaves them be
        // The clear dropped the list for Thing, so this is a new clone in a new list, which is
        // what sets it apart from the two older ones.
        var now = pool.GetObject(t, holder)!;
        pool.Restore(back);                               // the set-up gives an old one back: parked as ever
        Assert.Equal(pool.Object, back.Parent);
        pool.Restore(now);
        // Destroys what was given back since the clear and belongs to no present list. Objects
        // still in use are passed over and, as the second call below shows, not remembered for
        // later.
        pool.DestroyForgotten();
        Assert.False(back.IsAlive);                       // its pool is gone: nothing could hand it out again
        Assert.True(kept.IsAlive && kept.OwnActive);      // still in use: untouched
        Assert.True(now.IsAlive);                         // this stage's own parked object stays
        Assert.Same(now, pool.GetObject(t, holder));
        pool.Restore(kept);                               // given back later: parked, never destroyed by a later call
        pool.DestroyForgotten();
        Assert.True(kept.IsAlive);
        Assert.Equal(pool.Object, kept.Parent);
    }

    [Fact]
    public void TrimNeverDestroysAnObjectStillInUse()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        var pieceT = SceneObject.CreateTemplate("Piece");
        var effectT = SceneObject.CreateTemplate("Effect");
        // A piece goes back to the pool while an effect handed out under it is still playing.
        var piece = pool.GetObject(pieceT, null)!;
        var effect = pool.GetObject(effectT, piece)!;
        // The piece is now parked with a playing effect still under it. Destroying the piece would
        // take the effect with it, so the trim has to spare both.
        pool.Restore(piece);
        var inUse = pool.GetObject(t, null)!;
        var made = Enumerable.Range(0, 151).Select(_ => pool.GetObject(t, null)!).ToList();
        foreach (var o in made) pool.Restore(o);
        Assert.True(effect.IsAlive && effect.OwnActive);
        Assert.True(piece.IsAlive);
        Assert.True(inUse.IsAlive && inUse.OwnActive);
        // Proves that the trim did run; without it the checks above would hold for a pool that
        // never destroys anything.
        Assert.True(made.Count(o => !o.IsAlive) > 0);
    }

    [Fact]
    public void RestoreAllSparesCellsAndPoolClearDestroysEverythingElse()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        var cellT = SceneObject.CreateTemplate("Cell");
        // The Board component is what marks an object as a cell, which Restore_All leaves switched
        // on.
        cellT.Add<Board>();
        var field = new SceneObject("Field");
        // A plain child that came from no pool. It is the field's first child, so Child(0) below
        // finds it again after the clear.
        new SceneObject("Back", field);
        pool._FieldObj = field;
        var cell = pool.GetObject(cellT, field)!;
        var thing = pool.GetObject(t, field)!;
        pool.Restore_All();
        Assert.True(cell.OwnActive);
        Assert.False(thing.OwnActive);
        pool.ObjectPoolClear();
        Assert.Empty(pool.objectPools);
        // The cell lives on although its list is gone, while the other object, parked by
        // Restore_All, is destroyed.
        Assert.True(cell.IsAlive);
        Assert.False(thing.IsAlive);
        Assert.True(field.Child(0).IsAlive);
    }

    [Fact]
    public void CreatePoolRefusesNoTemplateAndAnExistingName()
    {
        var (host, pool, t) = Setup();
        using var _ = host;
        Assert.False(pool.CreatePool(null, 3));
        Assert.True(pool.CreatePool(t, 3));
        // Refused by name whatever the count: the list keeps its 3 entries rather than growing to
        // 5.
        Assert.False(pool.CreatePool(t, 2));
        Assert.Equal(3, pool.objectPools["Thing"].Count);
        Assert.All(pool.objectPools["Thing"], o => Assert.False(o.OwnActive));
        pool.Restore_Obj(SceneObject.CreateTemplate("Unknown"));   // no pool: nothing happens
        var loose = new SceneObject("Loose");
        // An unknown pool name does not stop the call: the object is destroyed all the same.
        pool.DestoryObject("NoSuchPool", loose);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void EffectRestoreGivesItsObjectBackAfterItsTime()
    {
        var (host, pool, _) = Setup();
        using var h = host;
        var t = SceneObject.CreateTemplate("Puff");
        t.Add<EffectRestore>().RestoreTime = 0.5f;
        var o = pool.GetObject(t, null)!;
        // 0.5 seconds are 30 frames at 60 a second, so the object is still on after 29 and goes
        // back on the 30th.
        host.Step(29);
        Assert.True(o.OwnActive);
        host.Step(1);
        Assert.False(o.OwnActive);
    }

    private sealed class Probe
    {
        public int Calls;
        public void On(object?[] data) => Calls++;
    }

    [Fact]
    public void TheEventBusCallsObserversInOrderAndRemovesTheLastRegistration()
    {
        using var host = EngineHost.Headless(1);
        using var logs = new LogCapture();
        var bus = EventManager.instance;
        // The bus is a shared instance, so observers left on this event are dropped first to let
        // the counts start from nothing.
        bus.RemoveObserver(EventEnum.AppOpenADComplete);
        bus.Notify(EventEnum.AppOpenADComplete, new object?[] { 1, "x" });
        Assert.True(logs.Contains("Event Notify::AppOpenADComplete, 1, x"));
        var p = new Probe();
        // The same method is registered twice and both entries count: two calls for the first
        // notice, then one more after one removal, 3 in all.
        bus.Register(EventEnum.AppOpenADComplete, p.On, true);
        bus.Register(EventEnum.AppOpenADComplete, p.On, false);
        bus.Notify(EventEnum.AppOpenADComplete, Array.Empty<object?>());
        Assert.Equal(2, p.Calls);
        // A newly made delegate removes the entry because delegates are equal when target and
        // method are equal, not only when they are the same object.
        bus.Remove(EventEnum.AppOpenADComplete, new ObjectCallback(p.On));
        bus.Notify(EventEnum.AppOpenADComplete, Array.Empty<object?>());
        Assert.Equal(3, p.Calls);
        bus.Remove(EventEnum.AppOpenADComplete, p.On);
        // Removing the last observer takes the event's key out of the map too, rather than leaving
        // an empty entry.
        Assert.False(bus.multiObjEventMap.ContainsKey(EventEnum.AppOpenADComplete));
    }

    private sealed class OneOfAKind : Singleton<OneOfAKind> { }

    [Fact]
    public void ASingleInstanceIsFoundOrMadeOnceAndReplacedWhenDestroyed()
    {
        using var host = EngineHost.Headless(1);
        host.Build(() => { });
        var a = OneOfAKind.Instance;
        Assert.Same(a, OneOfAKind.Instance);
        Assert.Equal(typeof(OneOfAKind).FullName, a.Object.Name);
        // Once its object is destroyed the instance no longer counts, and the next read makes a
        // new one instead of returning the dead one.
        Scene.Destroy(a.Object);
        var b = OneOfAKind.Instance;
        Assert.NotSame(a, b);
    }
}
