namespace Threematch.Engine;

/// <summary>Runs the toolkit's widget tweeners in phase 7 (after the tween library), in creation order.</summary>
internal static class UiSystem
{
    private static readonly List<WidgetTween> Tweeners = new();

    internal static void Add(WidgetTween t) { if (!Tweeners.Contains(t)) Tweeners.Add(t); }

    internal static void Remove(WidgetTween t) => Tweeners.Remove(t);

    internal static void UpdateTweeners()
    {
        if (Tweeners.Count == 0) return;
        // The frame's order is taken on a list kept for it (a tweener made or removed while they run waits for the
        // next frame); a nested run, should a tweener's finish ever run the phase again, takes a list of its own.
        var snapshot = _running ? new List<WidgetTween>(Tweeners.Count) : _snapshot;
        var nested = _running;
        _running = true;
        try
        {
            snapshot.AddRange(Tweeners);
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(snapshot).Sort(ByCreation);
            for (var i = 0; i < snapshot.Count; i++)
            {
                var t = snapshot[i];
                if (!t.IsAlive) { Tweeners.Remove(t); continue; }
                if (!t.IsEnabled) continue;
                Scene.Invoke(t, "WidgetTween", AdvanceOne);
            }
        }
        finally
        {
            snapshot.Clear();
            _running = nested;
        }
    }

    private static readonly List<WidgetTween> _snapshot = new();
    private static bool _running;
    private static readonly Comparison<WidgetTween> ByCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);
    private static readonly Action<Component> AdvanceOne = static x => ((WidgetTween)x).Advance();

    internal static void Reset() { Tweeners.Clear(); ToggleWidget.ResetAll(); EdToggle.ResetAll(); }

    /// <summary>Installs the panel ordering into the render system (once per engine run; resets clear it).</summary>
    internal static void EnsureArranger()
    {
        if (RenderSystem.Arranger == null) RenderSystem.Arranger = UiArranger.Arrange;
    }
}
