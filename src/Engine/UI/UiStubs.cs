namespace Threematch.Engine;

/// <summary>Runs the widget toolkit's tweeners in phase 7.</summary>
internal static class UiSystem
{
    internal static void UpdateTweeners() { }
    internal static void Reset() { }
}
