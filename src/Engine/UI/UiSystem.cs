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
        var snapshot = Tweeners.ToArray();
        Array.Sort(snapshot, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var t in snapshot)
        {
            if (!t.IsAlive) { Tweeners.Remove(t); continue; }
            if (!t.IsEnabled) continue;
            Scene.Invoke(t, "WidgetTween", static x => ((WidgetTween)x).Advance());
        }
    }

    internal static void Reset() { Tweeners.Clear(); ToggleWidget.ResetAll(); EdToggle.ResetAll(); }

    /// <summary>Installs the panel ordering into the render system (once per engine run; resets clear it).</summary>
    internal static void EnsureArranger()
    {
        if (RenderSystem.Arranger == null) RenderSystem.Arranger = UiArranger.Arrange;
    }
}
