using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Shows its listed objects one by one, 0.1 s apart, each time its object is shown; hides them all when hidden.</summary>
public class ObjectControl : Component
{
    public List<SceneObject?> m_ListObj = new();
    public float m_DelayTime;
    private RoutineHandle? _routine;

    protected override void Created()
    {
        foreach (var o in m_ListObj) o?.SetActive(false);
    }

    protected override void Enabled()
    {
        Stop(_routine);
        _routine = Run(Co_Active());
    }

    protected override void Disabled()
    {
        Stop(_routine);
        _routine = null;
        for (var i = m_ListObj.Count - 1; i >= 0; i--) m_ListObj[i]?.SetActive(false);
    }

    public IEnumerator Co_Active()
    {
        for (var i = 0; i < m_ListObj.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(0.1);
            m_ListObj[i]?.SetActive(true);
        }
    }
}

/// <summary>A pooled text sign: shows one of its sprites, then goes back to the pool 2 s later.</summary>
public class Text_Ani : Component
{
    public List<SpriteView> text_spr = new();
    public SpriteView? sel_spr;

    public void SetTextAni(int index)
    {
        foreach (var s in text_spr) s.Object.SetActive(false);
        if (index >= 0 && index < text_spr.Count)
        {
            sel_spr = text_spr[index];
            sel_spr.Object.SetActive(true);
        }
        Schedule(2.0, Restore);
    }

    public void Restore()
    {
        if (GameObjects.InScene(ObjectPool.Instance)) ObjectPool.Get().Restore(Object);
        else Object.SetActive(false);
    }
}

/// <summary>Spreads the cells of a horizontal grid over a given width, by the number of active children.</summary>
public class GridResizer : Component
{
    public Vector2 MaxSize;
    public Vector2 ObjectSize;
    public float Padding;
    public GridLayout? target;
    public List<SceneObject> Childs = new();
    public int activeChildCount;

    /// <summary>The cell width for <paramref name="count"/> active cells (unchanged, <paramref name="current"/>, for none).</summary>
    public static float CellWidth(float maxWidth, float objectWidth, float padding, int count, float current)
    {
        if (count <= 0) return current;
        var w = padding + objectWidth;
        return w + MathF.Max((maxWidth - (padding + w * count)) / count, 0);
    }

    protected override void Enabled()
    {
        target ??= Object.Get<GridLayout>();
        Rebuild();
    }

    private void Rebuild()
    {
        Childs.Clear();
        Childs.AddRange(Object.ChildList);
        activeChildCount = Childs.Count(c => c.OwnActive);
        if (target == null) return;
        if (target.Arrangement == GridArrangement.Horizontal)
            target.CellWidth = CellWidth(MaxSize.X, ObjectSize.X, Padding, activeChildCount, target.CellWidth);
        target.Arrange();
    }

    protected override void Tick()
    {
        if (Childs.Count(c => c.IsAlive && c.OwnActive) != activeChildCount) Rebuild();
    }
}
