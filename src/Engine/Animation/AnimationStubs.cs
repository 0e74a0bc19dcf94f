namespace Threematch.Engine;

/// <summary>Advances animators, frame animations, puppets, emitters and bolts in phase 8.</summary>
internal static class AnimationSystem
{
    internal static void Update() { }
    internal static void Reset() { }
}
