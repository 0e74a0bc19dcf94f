using Threematch.Engine;
using System.Runtime.CompilerServices;

namespace Threematch.Game;

/// <summary>
/// Pools of scene objects keyed by the name of the template they clone. Every transient object of play is taken
/// from here and given back instead of being created and destroyed; every stage start forgets all pools.
/// </summary>
public class ObjectPool : Component
{
    /// <summary>The single pool component; the last one created wins.</summary>
    public static ObjectPool? Instance;

    /// <summary>One list per template name: every clone made of that template, in use or parked.</summary>
    public Dictionary<string, List<SceneObject>> objectPools = new(StringComparer.Ordinal);

    /// <summary>The play-field root whose run-time children go at every pool clear (scene setting).</summary>
    public SceneObject? _FieldObj;

    private const int TrimAbove = 150;
    private const int TrimKeep = 50;

    // The entries in use when the pools were last forgotten (stage start), for DestroyForgotten.
    private readonly HashSet<SceneObject> _forgotten = new();

    protected override void Created() => Instance = this;

    /// <summary>The live pool, or a fresh one made on the fly so callers never meet a missing pool.</summary>
    public static ObjectPool Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<ObjectPool>();
        if (found != null) { Instance = found; return found; }
        Instance = new SceneObject("ObjectPool").Add<ObjectPool>();
        return Instance;
    }

    /// <summary>Hands out the first parked clone of the template under <paramref name="parent"/>, making one when all are in use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject? GetObject(SceneObject? objToPool, SceneObject? parent)
    {
        if (objToPool == null) return null;
        if (!objectPools.ContainsKey(objToPool.Name)) CreatePool(objToPool, 1);
        var list = objectPools[objToPool.Name];
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsAlive) { list.RemoveAt(i); i--; continue; }
            if (o.OwnActive) continue;
            o.Reparent(parent, true);
            o.SetActive(true);
            return o;
        }
        var clone = Scene.Clone(objToPool, parent);
        clone.Transform.WorldPosition = System.Numerics.Vector3.Zero;
        clone.Name = objToPool.Name;
        if (!clone.OwnActive) clone.SetActive(true);
        list.Add(clone);
        return clone;
    }

    /// <summary><see cref="GetObject"/>, then the object's component of type T (none when it has none).</summary>
    public T? GetObject<T>(SceneObject? objToPool, SceneObject? parent) where T : class
        => GetObject(objToPool, parent)?.Get<T>();

    /// <summary>Makes a pool of <paramref name="initialPoolSize"/> parked clones; false when there is no template or the pool exists.</summary>
    public bool CreatePool(SceneObject? objToPool, int initialPoolSize)
    {
        if (objToPool == null || objectPools.ContainsKey(objToPool.Name)) return false;
        var list = new List<SceneObject>();
        for (var i = 0; i < initialPoolSize; i++)
        {
            var c = Scene.Clone(objToPool, Object);
            c.Name = objToPool.Name;
            c.SetActive(false);
            list.Add(c);
        }
        objectPools[objToPool.Name] = list;
        return true;
    }

    /// <summary>
    /// Makes parked clones of the template until at least <paramref name="free"/> of its pool's entries are parked;
    /// returns how many it made. Each is placed as play would have made it: the first of a template without a pool
    /// as <see cref="CreatePool"/> places it (under the pool at its origin), the others as <see cref="GetObject"/>
    /// clones one under <paramref name="parent"/> once every entry is in use; all are appended to the pool's list
    /// and parked under the pool. They are made inactive, so none of their hooks run before they are handed out.
    /// For the stage start, so that play takes parked objects where it would otherwise clone.
    /// </summary>
    public int Reserve(SceneObject? objToPool, SceneObject? parent, int free)
    {
        if (objToPool == null || !objToPool.IsAlive || (parent != null && !parent.IsAlive)) return 0;
        var fresh = !objectPools.TryGetValue(objToPool.Name, out var list);
        if (list == null) objectPools[objToPool.Name] = list = new List<SceneObject>(free);
        var parked = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsAlive && !list[i].OwnActive) parked++;
        var made = 0;
        for (; parked < free; parked++, made++)
        {
            SceneObject clone;
            if (fresh && made == 0) clone = Scene.CloneInactive(objToPool, Object);
            else
            {
                clone = Scene.CloneInactive(objToPool, parent);
                clone.Transform.WorldPosition = System.Numerics.Vector3.Zero;
                clone.Reparent(Object, true);
            }
            clone.Name = objToPool.Name;
            list.Add(clone);
        }
        return made;
    }

    /// <summary>
    /// Gives an object back: deactivated and parked under the pool; trims the pool when more than 150 live objects
    /// are parked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Restore(SceneObject? objToPool)
    {
        if (objToPool == null || !objToPool.IsAlive) return;
        objToPool.SetActive(false);
        objToPool.Reparent(Object, true);
        if (Object.ChildCount > TrimAbove && ParkedCount() > TrimAbove) Trim();
    }

    // The children still alive: one destroyed this frame (a stage start's clear, an earlier trim) stays in the
    // child list until the frame's destruction phase, and counting it would trim away the pools just warmed.
    private int ParkedCount()
    {
        var children = Object.ChildList;
        var n = 0;
        for (var i = 0; i < children.Count; i++) if (children[i].IsAlive) n++;
        return n;
    }

    // Reused by every trim: a stage start gives back hundreds of objects, each over the limit. A trim reached
    // from a hook while another runs takes a list of its own.
    private readonly List<SceneObject> _trimOrder = new();
    private bool _trimming;

    private void Trim()
    {
        var nested = _trimming;
        var order = nested ? new List<SceneObject>() : _trimOrder;
        _trimming = true;
        try { Trim(order); }
        finally
        {
            order.Clear();
            _trimming = nested;
        }
    }

    private void Trim(List<SceneObject> order)
    {
        Collect(Object, order);
        for (var i = 0; i < order.Count - TrimKeep; i++)
        {
            var o = order[i];
            if (o == Object || !objectPools.TryGetValue(o.Name, out var list)) continue;
            if (!o.IsAlive) continue;
            // An entry still handed out, or a parked one carrying a handed-out entry below it (an effect left on a
            // returned piece), stays: destroying it would pull an object out from under its user.
            if (o.OwnActive || HoldsObjectInUse(o)) continue;
            list.Remove(o);
            Scene.Destroy(o);
        }
    }

    private bool HoldsObjectInUse(SceneObject parked)
    {
        var children = parked.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsAlive) continue;
            if (c.OwnActive && objectPools.TryGetValue(c.Name, out var list) && list.Contains(c)) return true;
            if (HoldsObjectInUse(c)) return true;
        }
        return false;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.ChildList;   // indexed: no enumerator per object
        for (var i = 0; i < children.Count; i++) if (children[i].IsAlive) Collect(children[i], into);
    }

    /// <summary>Parks every entry of the template's pool; nothing when there is no such pool.</summary>
    public void Restore_Obj(SceneObject? objToPool)
    {
        if (objToPool == null || !objectPools.TryGetValue(objToPool.Name, out var list)) return;
        foreach (var o in list.ToArray())
        {
            if (!o.IsAlive) { list.Remove(o); continue; }
            o.SetActive(false);
            o.Reparent(Object, true);
        }
    }

    /// <summary>Deactivates every active entry of every pool, except pools of board cells; entries keep their parent.</summary>
    public void Restore_All()
    {
        foreach (var list in objectPools.Values)
        {
            list.RemoveAll(o => !o.IsAlive);
            if (list.Count == 0 || list[0].Get<Board>() != null) continue;
            foreach (var o in list) if (o.OwnActive) o.SetActive(false);
        }
    }

    /// <summary>
    /// Forgets all pools and destroys their objects. The play field's first child and every board cell survive:
    /// cells are made once for the whole run. The entries still in use elsewhere (a cell's floor tile) are
    /// destroyed by <see cref="DestroyForgotten"/> once the new stage's set-up has given them back.
    /// </summary>
    public void ObjectPoolClear()
    {
        _forgotten.Clear();
        foreach (var list in objectPools.Values)
            foreach (var o in list)
                if (o.IsAlive && o.Parent != Object && o.Get<Board>() == null) _forgotten.Add(o);
        objectPools = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        for (var i = 0; i < Object.ChildCount; i++) Scene.Destroy(Object.Child(i));
        if (_FieldObj != null && _FieldObj.IsAlive)
        {
            for (var i = 1; i < _FieldObj.ChildCount; i++)
            {
                var ch = _FieldObj.Child(i);
                if (!ch.IsAlive || ch.Get<Board>() != null) continue;
                if (ch.Name == "Board")
                {
                    for (var j = 1; j < ch.ChildCount; j++)
                        if (ch.Child(j).Get<Board>() == null) DestoryObject(ch.Child(j).Name, ch.Child(j));
                }
                else DestoryObject(ch.Name, ch);
            }
        }
        Assets.UnloadUnused();
    }

    /// <summary>
    /// Called at the end of a stage's set-up: destroys the entries that were in use at the last
    /// <see cref="ObjectPoolClear"/> and have been given back since. Their pools are gone, so parked they could never
    /// be handed out again and would only crowd the trim into destroying the pools warmed for this stage.
    /// </summary>
    public void DestroyForgotten()
    {
        foreach (var o in _forgotten)
            if (o.IsAlive && o.Parent == Object && !o.OwnActive) Scene.Destroy(o);
        _forgotten.Clear();
    }

    /// <summary>Removes the object from the pool of that name when there is one, then destroys it.</summary>
    public void DestoryObject(string _name, SceneObject? _obj)
    {
        if (_obj == null) return;
        if (objectPools.TryGetValue(_name, out var list)) list.Remove(_obj);
        Scene.Destroy(_obj);
    }
}

/// <summary>Sits on a pooled template and gives its own object back to the pool.</summary>
public class BaseRestore : Component
{
    /// <summary>Gives this object back to the pool.</summary>
    public virtual void Restore() => ObjectPool.Get().Restore(Object);

    /// <summary>Cancels every pending delayed call of this component and gives the object back after <paramref name="time"/> seconds.</summary>
    public void SetRestoreTime(float time)
    {
        CancelScheduled();
        Schedule(time, Restore);
    }
}

/// <summary>Gives its object back <see cref="RestoreTime"/> seconds after each enabling.</summary>
public class EffectRestore : BaseRestore
{
    public float RestoreTime = 1f;

    protected override void Enabled() => SetRestoreTime(RestoreTime);
}

/// <summary>
/// Gives its object back when the animation state it shows has played once from its start, together with an
/// optional second object.
/// </summary>
public class AnimatorRestore : BaseRestore
{
    public StateAnimator? m_Animator;
    public AnimStateInfo m_AnimStateInfo;
    public SceneObject? preRestoreObject;

    protected override void Created() => m_Animator = Object.Get<StateAnimator>();

    protected override void Enabled()
    {
        m_Animator ??= Object.Get<StateAnimator>();
        if (m_Animator == null) { SetRestoreTime(0f); return; }
        m_AnimStateInfo = m_Animator.Current;
        if (!string.IsNullOrEmpty(m_AnimStateInfo.Name)) m_Animator.PlayState(m_AnimStateInfo.Name, 0f);
        SetRestoreTime(m_AnimStateInfo.Length);
    }

    /// <summary>Remembers an object to give back together with this one.</summary>
    public void SetPreRestoreObject(SceneObject? preRestoreObject) => this.preRestoreObject = preRestoreObject;

    public override void Restore()
    {
        if (preRestoreObject != null)
        {
            ObjectPool.Get().Restore(preRestoreObject);
            preRestoreObject = null;
        }
        base.Restore();
    }
}

/// <summary>Small scene helpers the single instances share.</summary>
public static class GameObjects
{
    /// <summary>True when the component is alive and its object hangs under a root of the loaded scene (not a stale one of an earlier run).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool InScene(Component? c)
    {
        if (c == null || !c.IsAlive) return false;
        var o = c.Object;
        while (o.Parent != null) o = o.Parent;
        if (o.IsTemplate) return false;
        // Indexed walk: an enumerator over the interface would allocate on every effect and piece call.
        var roots = Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) if (ReferenceEquals(roots[i], o)) return true;
        return false;
    }
}
