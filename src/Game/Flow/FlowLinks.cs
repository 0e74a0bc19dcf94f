using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// What the screens and popups need of the match controller. <see cref="MatchFlow"/> serves it over the scene's
/// <see cref="MatchManager"/>; tests may put another in <see cref="FlowLinks.Match"/>.
/// </summary>
public interface IMatchFlow
{
    /// <summary>Loads stage number <paramref name="stage"/> and starts it: board, HUD, goals, mission popup.</summary>
    void StartGame(int stage);

    /// <summary>Hides the game field and switches to the world map.</summary>
    void EndGame();

    /// <summary>Hides the game field without changing the screen.</summary>
    void FirstGameEnd();

    /// <summary>Run when the stage's mission popup closes: tutorial pages, then play.</summary>
    void TutorialCheck();

    /// <summary>Marks the bonus time skipped and finishes it.</summary>
    void SkipBonusTime();

    /// <summary>Number of the stage in play (special missions 10001 and up).</summary>
    int StageIndex { get; }

    /// <summary>The running score.</summary>
    int GameScore { get; }

    /// <summary>The stage in play, or null before the first start.</summary>
    Stage? CurrentStage { get; }

    /// <summary>The turn pipeline rests in its Wait step.</summary>
    bool IsWaitStep { get; }

    /// <summary>The match state is GameClear.</summary>
    bool IsGameClear { get; }

    /// <summary>The match state is Playing (moves are taken).</summary>
    bool IsPlaying { get; }

    /// <summary>Ends the stage as failed out of moves (the HUD's debug end button).</summary>
    void ForceFail();
}

/// <summary>The links from the flow to subsystems that register themselves when they exist.</summary>
public static class FlowLinks
{
    private static IMatchFlow? _match;

    /// <summary>The match controller; a stand-in when none registered.</summary>
    public static IMatchFlow Match
    {
        get => _match != null && (_match is not Component c || GameObjects.InScene(c)) ? _match : MatchFlow.Default;
        set => _match = value;
    }

    /// <summary>True when a real match controller registered itself.</summary>
    public static bool HasMatch => _match != null && (_match is not Component c || c.IsAlive);

    /// <summary>Returns every pooled object to its pool (the object pool registers it); nothing when absent.</summary>
    public static Action? RestoreAllPooled;

    /// <summary>Clears the links (every scene build).</summary>
    public static void Reset()
    {
        _match = null;
        RestoreAllPooled = null;
    }
}
