using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The flow's view of the scene's match controller.</summary>
public sealed class MatchFlow : IMatchFlow
{
    public static readonly MatchFlow Default = new();

    private static MatchManager? Mm => GameObjects.InScene(MatchManager.Instance) ? MatchManager.Instance : Scene.FindFirst<MatchManager>();

    /// <summary>A play ends as a fail (the game-over popup, or the player quits the stage): its end-of-play analytics.</summary>
    public static void ReportFail() => Mm?.Analytics_GameEnd(false);

    /// <summary>Moves left in the stage in play (0 before a stage).</summary>
    public static int MovesLeft => Mm?.m_CSD?.limit_Move ?? 0;

    /// <summary>The stage in play counts one more consecutive failure.</summary>
    public static void CountFail() => Mm?.StageFailCount(true);

    /// <summary>Drops a swap in progress when the player leaves the stage.</summary>
    public static void StopSwitching() => Mm?.StopSwitching();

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
        // No stage file, or one the reader refused (it said why): nothing to play, so the player is not left on an
        // empty board but goes back to the map and is told.
        Log.Warn("MatchFlow : stage " + stage + " could not be started");
        mm.GameField?.SetActive(false);
        StageMissing?.Invoke(stage);
        var gm = GameManager.Instance;
        if (gm != null && gm.GetGameState() == GAMESTATE.ThreeMatch) gm.SetGameState(GAMESTATE.WorldMap);
        ShowNotice(FlowText.Get(StageNotLoadedText));
    }

    /// <summary>Text index of the notice shown when a stage cannot be started.</summary>
    public const int StageNotLoadedText = 2101;

    /// <summary>Text index of the notice shown at start when the data folder cannot be written.</summary>
    public const int DataFolderNotWritableText = 2102;

    /// <summary>Opens the shared notice with a text and nothing to do on OK or close.</summary>
    public static void ShowNotice(string text)
    {
        NoticePop.Open(text);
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
