using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Stage analytics and per-stage play counters of the stage in play.</summary>
public partial class MatchManager
{
    /// <summary>Stage start: the "begin" event and, for a never-cleared stage, the "load" event.</summary>
    public void Analytics_StageStart() => StageAnalytics.StageStart(m_StageIndex);

    /// <summary>First accepted move of a play: the "play" event of a never-cleared stage, once per play.</summary>
    public void Analytics_StagePlay()
    {
        StageAnalytics.FirstMove(m_StageIndex, check_session_check_play);
        check_session_check_play = true;
    }

    /// <summary>Bonus time begins: the moves left.</summary>
    public void Anlytics_BonusTime() => StageAnalytics.BonusTime(m_StageIndex, m_CSD?.limit_Move ?? 0);

    /// <summary>End of a play (clear, or a fail the player accepted): counters and the end-of-play events.</summary>
    public void Analytics_GameEnd(bool isClear)
    {
        var ui = UI_ThreeMatch.Instance;
        var uses = ui != null && GameObjects.InScene(ui) ? ui.CashUseCnt?.Sum() ?? 0 : 0;
        StageAnalytics.GameEnd(m_StageIndex, isClear, GameScore, m_CSD?.scoreStar2 ?? 0, m_CSD?.scoreStar3 ?? 0, uses);
    }

    /// <summary>The milestone events of a first clear.</summary>
    public void LogEventStageClear() => StageAnalytics.LogEventStageClear(m_StageIndex);

    /// <summary>The consecutive-fail counter: up by one on a fail, back to 0 on a clear.</summary>
    public void StageFailCount(bool isfail) => StageAnalytics.StageFailCount(m_StageIndex, isfail);
}

/// <summary>
/// What the match play reports to analytics and attribution, and the play counters it keeps in each
/// stage's saved record.
/// </summary>
public static class StageAnalytics
{
    /// <summary>Attribution tokens of the first clear of the milestone stages (stage 10 sends analytics only).</summary>
    public static readonly IReadOnlyDictionary<int, string> MilestoneTokens = new Dictionary<int, string>
    {
        [15] = "k2m7qa", [30] = "w8e3tz", [40] = "p5n1ub", [50] = "c9x4ro", [60] = "j6d2fy", [70] = "l3v8sg", [80] = "u7b5hk",
        [90] = "a4y9wm", [100] = "t1q6xe", [110] = "g8r2cn", [120] = "z5k3pv", [130] = "m9h7ab", [140] = "e2w4js", [150] = "y6t8ld",
    };

    private static GameData Record => GameData.Current ?? new GameData();

    private static FirebaseManager Fb => FirebaseManager.Instance;

    /// <summary>newuser until the first result popup, user after.</summary>
    private static FB_EVENT_PARAM_NAME PlayerKind()
    {
        var first = GameData.Current?.GamePlayFirst ?? SecurityPlayerPrefs.GetBool(GameData.Keys.GamePlayFirst, true);
        return first ? FB_EVENT_PARAM_NAME.newuser : FB_EVENT_PARAM_NAME.user;
    }

    /// <summary>Special-mission stages (10001 and up) keep no per-stage record: the record refuses them.</summary>
    private static bool KeepsRecord(int stage) => stage <= 10000;

    private static bool NeverCleared(int stage) => KeepsRecord(stage) && Record.SSD_GetData(stage).TotalClearCnt == 0;

    public static void StageStart(int stage)
    {
        Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "begin", stage);
        Log.Info("STAGE begin :: " + FirebaseManager.StageCategory(stage));
        if (NeverCleared(stage)) Fb.logEvent(FB_EVENT_NAME.STAGE_LEVEL, PlayerKind(), "load", stage);
    }

    public static void FirstMove(int stage, bool alreadySent)
    {
        if (alreadySent || !NeverCleared(stage)) return;
        Fb.logEvent(FB_EVENT_NAME.STAGE_LEVEL, PlayerKind(), "play", stage);
    }

    public static void BonusTime(int stage, int movesLeft) =>
        Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.move, movesLeft, stage);

    public static void GameEnd(int stage, bool isClear, int score, long scoreStar2, long scoreStar3, int cashUses)
    {
        var record = Record;
        var keeps = KeepsRecord(stage);
        if (keeps) record.SSD_TotalPlayCnt_Plus(stage);
        Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "play", stage);
        if (isClear)
        {
            var n = keeps ? record.SSD_TotalClearCnt_Plus(stage) : 0;
            Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "clear", stage);
            Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.score, score, stage);
            var stars = MatchManager.StarsOf(score, scoreStar2, scoreStar3);
            Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.star, stars, stage);
            if (n == 1)
            {
                Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "clearcount", stage);
                Fb.logEvent(FB_EVENT_NAME.STAGE_LEVEL, PlayerKind(), "clear", stage);
                LogEventStageClear(stage);
            }
        }
        else
        {
            if (keeps) record.SSD_TotalFailCnt_Plus(stage);
            Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "fail", stage);
        }
        if (cashUses > 0) Fb.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.useitem, cashUses, stage);
    }

    public static void LogEventStageClear(int stage)
    {
        if (stage == 10)
        {
            Fb.logEvent(FB_EVENT_NAME.STAGE_10_CLEAR, FB_EVENT_PARAM_NAME.user, "check", stage);
            return;
        }
        if (!MilestoneTokens.TryGetValue(stage, out var token)) return;
        if (!Enum.TryParse<FB_EVENT_NAME>("STAGE_" + stage + "_CLEAR", out var name)) return;
        Fb.logEvent(name, FB_EVENT_PARAM_NAME.user, "check", stage);
        Fb.TrackAttributionEvent(token);
    }

    public static void StageFailCount(int stage, bool isfail)
    {
        if (!KeepsRecord(stage)) return;
        var record = Record;
        var sd = record.SSD_GetData(stage);
        sd.FailCount = isfail ? sd.FailCount + 1 : 0;
        record.SSD_Save(stage, sd);
    }
}
