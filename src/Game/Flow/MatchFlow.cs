using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The flow's view of the scene's match controller.</summary>
public sealed class MatchFlow : IMatchFlow
{
    public static readonly MatchFlow Default = new();

    private static MatchManager? Mm => GameObjects.InScene(MatchManager.Instance) ? MatchManager.Instance : Scene.FindFirst<MatchManager>();

    public void StartGame(int stage)
    {
        var mm = Mm;
        if (mm == null)
        {
            Log.Error("MatchFlow : no match controller for stage " + stage);
            return;
        }
        var before = mm.m_CSD;
        mm.GameField?.SetActive(true);
        mm.StartGame(stage);
        if (mm.m_CSD != null && !ReferenceEquals(mm.m_CSD, before)) return;
        // No stage file: nothing to play, so the player is not left on an empty board.
        Log.Error("MatchFlow : stage " + stage + " could not be started");
        mm.GameField?.SetActive(false);
        StageMissing?.Invoke(stage);
        var gm = GameManager.Instance;
        if (gm != null && gm.GetGameState() == GAMESTATE.ThreeMatch) gm.SetGameState(GAMESTATE.WorldMap);
    }

    /// <summary>Raised when a stage could not be started (its file is missing or unreadable).</summary>
    public static event Action<int>? StageMissing;

    /// <summary>Hides the game field and goes back to the world map.</summary>
    public void EndGame()
    {
        var mm = Mm;
        if (mm != null) mm.EndGame();
        else GameManager.Instance?.SetGameState(GAMESTATE.WorldMap);
    }

    public void FirstGameEnd() => Mm?.FirstGameEnd();

    public void TutorialCheck() => Mm?.TutorialCheck();

    public void SkipBonusTime() => Mm?.SkipBonusTime();

    public int StageIndex => Mm?.m_StageIndex ?? 0;

    public int GameScore => Mm?.GameScore ?? 0;

    public Stage? CurrentStage => Mm?.m_CSD;

    public bool IsWaitStep => Mm is { } mm && mm.m_StepType == StepType.Wait;

    public bool IsGameClear => Mm is { } mm && mm.m_MatchState == MatchState.GameClear;

    public bool IsPlaying => Mm is { } mm && mm.m_MatchState == MatchState.Playing;

    public void ForceFail()
    {
        var mm = Mm;
        if (mm == null) return;
        MatchGoals.SetFailType(FailType.Limit_Move);
        mm.SetMatchState(MatchState.GameFail);
    }
}
