namespace Threematch.Engine;

/// <summary>Advances silent channels and music in phase 13.</summary>
internal static class AudioSystem
{
    internal static void Update() { }
    internal static void Reset() { }
}
