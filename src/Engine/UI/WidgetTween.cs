namespace Threematch.Engine;

/// <summary>Placeholder, filled in with the toolkit tweeners.</summary>
public class WidgetTween : Component
{
    internal void Advance() { }
}
