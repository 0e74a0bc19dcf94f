using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The launch options of the game: the engine's, plus the stage to start in and the stages the bot plays.</summary>
public sealed record GameLaunchOptions : LaunchOptions
{
    /// <summary>A launch with nothing given.</summary>
    public GameLaunchOptions() { }

    /// <summary>The engine's options with no game flag given.</summary>
    public GameLaunchOptions(LaunchOptions options) : base(options) { }

    /// <summary>--stage N: start straight into stage N.</summary>
    public int? Stage { get; init; }

    /// <summary>--stages K: with --autoplay, play K stages.</summary>
    public int? Stages { get; init; }

    /// <summary>The options as the game's: the same object when the app made game options, else a copy with no game flag.</summary>
    public static GameLaunchOptions Of(LaunchOptions options) => options as GameLaunchOptions ?? new GameLaunchOptions(options);
}
