using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>An advert role whose rewarded video is always loaded and shows when asked; the test reports its end.</summary>
internal sealed class ReadyAdverts : LocalAdverts
{
    /// <summary>The locations of the videos shown, in order.</summary>
    public readonly List<string> Shown = new();

    public override bool IsReady(ADType type) => type == ADType.Reward;

    public override bool Show(ADType type, string location)
    {
        Shown.Add(location);
        return true;
    }
}
