namespace Threematch.Engine;

/// <summary>
/// A named node of the scene tree with a transform and an ordered list of components.
/// Names are mutable and need not be unique. An object is active in the tree when it and every ancestor is own-active.
/// Objects made with <see cref="CreateTemplate"/> (and every object created under one) are templates: they live
/// outside every scene and are never updated, found or drawn; <see cref="Scene.Clone"/> copies them into the scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> Children = new();
    internal readonly List<Component> Components = new();
    internal bool Dead;          // destroyed or destroy-pending
    internal bool Removed;       // gone from the tree (phase 10 done)
    internal bool ActiveCache;   // last ActiveInTree that hooks were delivered for
    internal long CreationIndex;
    internal object? Reclaim;    // set at removal while destroyed objects are kept for reuse (Scene.Recycling)
    internal bool Stashed;       // kept for reuse, waiting for a clone

    /// <summary>
    /// Creates an active object under <paramref name="parent"/> (null: the scene root; a template: part of that
    /// template). Under a dead parent the new object is dead at once.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        CreationIndex = Scene.NextObjectIndex();
        if (parent != null && parent.Dead)
        {
            Scene.DeadCall("new SceneObject under a dead parent");
            Dead = true;
            Removed = true;
            return;
        }
        if (parent != null)
        {
            IsTemplate = parent.IsTemplate;
            Parent = parent;
            Layer = parent.Layer;
            parent.Children.Add(this);
        }
        else Scene.AddRoot(this);
        ActiveCache = ComputeActiveInTree();
        if (!IsTemplate) Scene.StructureChanged();
    }

    private SceneObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        CreationIndex = Scene.NextObjectIndex();
        IsTemplate = template;
    }

    /// <summary>Creates a template root: outside every scene, never updated, found or drawn.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    // A kept object (removed, unreachable, emptied) made again as CreateTemplate(name) makes a new one: every field
    // as the constructor leaves it, the same creation index drawn.
    internal void Refill(string name)
    {
        Children.Clear();
        Components.Clear();
        Dead = false;
        Removed = false;
        ActiveCache = false;
        Reclaim = null;
        Stashed = false;
        Name = name;
        Transform.ResetFresh();
        CreationIndex = Scene.NextObjectIndex();
        _layer = 0;
        _parent = null;
        IsTemplate = true;
        IsPersistent = false;
        OwnActive = true;
    }

    // Lets go of everything a kept object refers to while it waits.
    internal void Empty()
    {
        Children.Clear();
        Components.Clear();
        _parent = null;
        Reclaim = null;
        Name = "";
    }

    public string Name { get; set; }

    /// <summary>Layer number used by camera masks and hit-testing; children created under a parent inherit it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value == _layer) return;
            _layer = value;
            if (!IsTemplate) Scene.StructureChanged();
        }
    }
    private int _layer;

    public Transform Transform { get; }

    public SceneObject? Parent
    {
        get => _parent;
        internal set
        {
            if (ReferenceEquals(value, _parent)) return;
            _parent = value;
            Transform.MarkWorldDirty();
        }
    }
    private SceneObject? _parent;

    public bool IsTemplate { get; internal set; }

    /// <summary>True while the object is kept across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>False once destroyed (even while removal is pending). Use this, not a null test.</summary>
    public bool IsAlive => !Dead;

    /// <summary>The object's own active flag.</summary>
    public bool OwnActive { get; private set; } = true;

    /// <summary>True when this object and all its ancestors are own-active (templates never are).</summary>
    public bool ActiveInTree => ActiveCache;

    internal bool ComputeActiveInTree()
    {
        if (Dead || IsTemplate || !OwnActive) return false;
        return Parent == null || Parent.ComputeActiveInTree();
    }

    /// <summary>Sets the own-active flag; activation and deactivation hooks run at once for the subtree.</summary>
    public void SetActive(bool active)
    {
        if (Dead) { Scene.DeadCall("SetActive"); return; }
        if (OwnActive == active) return;
        OwnActive = active;
        Scene.RefreshActive(this);
    }

    internal void SetActiveRaw(bool active) => OwnActive = active;

    public int ChildCount => Children.Count;

    public SceneObject Child(int index) => Children[index];

    public int IndexInParent => Parent?.Children.IndexOf(this) ?? Scene.RootIndex(this);

    /// <summary>Finds a child by name, or a path "a/b" (inactive children included, dead ones never); null when missing.</summary>
    public SceneObject? Child(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in cur.Children)
                if (!c.Dead && c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Read-only view of the children (dead children still count until removal in phase 10).</summary>
    public IReadOnlyList<SceneObject> ChildList => Children;

    /// <summary>Adds a component; on an active object its Created and Enabled hooks run at once.</summary>
    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already made component instance (used by cloning and content builders).</summary>
    public T Add<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c == null) return;
        if (c.Object != null) { Log.Error($"[engine] component {c.GetType().Name} already sits on '{c.Object.Path}'"); return; }
        c.Object = this;
        if (Dead)
        {
            // A dead object takes no components: the one made here is dead at once, so using it is a harmless no-op.
            Scene.DeadCall("Add");
            c.Dead = true;
            return;
        }
        c.CreationIndex = Scene.NextComponentIndex();
        Components.Add(c);
        if (!IsTemplate) { Scene.StructureChanged(); Scene.Register(c); }
        if (ActiveCache) Scene.Activate(c);
    }

    /// <summary>The first live component of type T (subclasses match), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in Components) if (!c.Dead && c is T t) return t;
        return null;
    }

    /// <summary>Every live component of type T on this object, in added order.</summary>
    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components) if (!c.Dead && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Pre-order search of this object and its descendants.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCache && !IsTemplate) return null;
        if (!includeInactive && IsTemplate && !OwnActive) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in Children)
        {
            if (ch.Dead) continue;
            var r = ch.GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, pre-order.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (Dead) return;
        if (!includeInactive && !(IsTemplate ? OwnActive : ActiveCache)) return;
        for (var i = 0; i < Components.Count; i++) if (!Components[i].Dead && Components[i] is T t) list.Add(t);
        for (var i = 0; i < Children.Count; i++) Children[i].CollectInChildren(list, includeInactive);
    }

    /// <summary>This object or the nearest ancestor carrying a T.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: the scene root), appended last.
    /// With keepWorld the world position is kept exactly and world z-rotation and scale as closely as the
    /// parent allows; without it the local values stay. Re-parenting from or under a dead object is a no-op.
    /// </summary>
    public void Reparent(SceneObject? parent, bool keepWorld = true)
    {
        if (Dead || (parent != null && parent.Dead)) { Scene.DeadCall("Reparent"); return; }
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) { Log.Error($"[engine] cannot put '{Path}' under its own descendant"); return; }
        var world = Transform.LocalToWorldMatrix;
        var worldScale = Transform.WorldScale;
        var wasTemplate = IsTemplate;

        Scene.StructureChanged();
        if (Parent != null) Parent.Children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        SetTemplateTree(this, parent?.IsTemplate ?? wasTemplate);
        if (parent != null) parent.Children.Add(this);
        else if (!IsTemplate) Scene.AddRoot(this);

        if (keepWorld) Transform.SetWorld(world, worldScale);
        if (wasTemplate && !IsTemplate) Scene.RegisterTree(this);
        Scene.RefreshActive(this);
    }

    private static void SetTemplateTree(SceneObject o, bool template)
    {
        o.IsTemplate = template;
        foreach (var ch in o.Children) SetTemplateTree(ch, template);
    }

    /// <summary>Slash-joined names from the root, for log lines.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}
