using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// A rectangle that shows through. In an overlay panel it cuts its rectangle out of the panel's dim images
/// (<see cref="ImageWidget.CutByMasks"/>): they draw the screen minus the union of the masks, no stencil needed.
/// Anywhere else it draws a depth-mask quad that hides geometry behind it.
/// </summary>
public class MaskView : Widget
{
    protected internal override void Created()
    {
        base.Created();
        Queue = RenderQueue.DepthMask;
    }

    /// <summary>True when the nearest panel is an overlay (then the dim images do the cutting).</summary>
    public bool CutsOverlay => Panel is { Overlay: true };

    protected internal override void Submit(DrawList list)
    {
        if (CutsOverlay) return;
        list.Queue = RenderQueue.DepthMask;
        list.Rect(WorldMatrix, LocalRect, DrawTexture.None, RectF.Unit, Color.White);
    }

    /// <summary>
    /// Splits <paramref name="area"/> minus the union of <paramref name="holes"/> into rectangles (a grid over every
    /// hole edge; the cells no hole covers). All in one coordinate space.
    /// </summary>
    public static List<RectF> Subtract(RectF area, IReadOnlyList<RectF> holes)
    {
        var xs = new SortedSet<float> { area.X, area.Right };
        var ys = new SortedSet<float> { area.Y, area.Top };
        var clipped = new List<RectF>();
        foreach (var h in holes)
        {
            var c = area.Intersect(h);
            if (c.W <= 0 || c.H <= 0) continue;
            clipped.Add(c);
            xs.Add(c.X); xs.Add(c.Right); ys.Add(c.Y); ys.Add(c.Top);
        }
        var xa = xs.ToArray(); var ya = ys.ToArray();
        var result = new List<RectF>();
        for (var j = 0; j + 1 < ya.Length; j++)
        {
            // Merge uncovered cells of a row into runs to keep the quad count low.
            float? runStart = null;
            for (var i = 0; i + 1 < xa.Length; i++)
            {
                var mid = new Vector2((xa[i] + xa[i + 1]) * 0.5f, (ya[j] + ya[j + 1]) * 0.5f);
                var covered = clipped.Any(c => c.Contains(mid));
                if (!covered) runStart ??= xa[i];
                if ((covered || i + 2 == xa.Length) && runStart != null)
                {
                    var end = covered ? xa[i] : xa[i + 1];
                    result.Add(new RectF(runStart.Value, ya[j], end - runStart.Value, ya[j + 1] - ya[j]));
                    runStart = null;
                }
            }
        }
        return result;
    }
}
