using Threematch.Engine;

[assembly: GameBoot(typeof(Threematch.Game.MatchBoot))]

namespace Threematch.Game;

/// <summary>
/// The game's entry point for the app. With <c>--stage N</c> it opens the match screen straight on stage N (the
/// mission popup closes by itself); otherwise it leaves the app's own scene in place until the title screen exists.
/// </summary>
public sealed class MatchBoot : IGameBoot
{
    public const string SceneName = "Threematch";

    public string? Boot(LaunchOptions options)
    {
        if (options.Stage is not int stage) return null;
        Scene.Register(SceneName, () =>
        {
            var h = MatchContent.Build();
            // --autoplay: the bot plays whenever the player may move; --continue lets it accept continues.
            if (options.Autoplay) AutoPlayer.Attach(options.Continue);
            h.Game.Run(StartNextFrame(h.Match, stage));
        });
        return SceneName;
    }

    private static System.Collections.IEnumerator StartNextFrame(MatchManager mm, int stage)
    {
        // The controller makes its cells in its start step; the stage starts once they exist.
        yield return null;
        mm.StartGame(stage);
    }
}
