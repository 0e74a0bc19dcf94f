namespace Threematch.StageTool;

/// <summary>Where the checker finds its bot. Until the game has one, no play runs are made.</summary>
public static class Bots
{
    public static StageChecker.BotRun? Find() => null;
}
