using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The four achievement ladders (stage reached, total stars, combo length, stage score) and the three leaderboards
/// of the games service. A ladder's n-th step is the n-th table row of its type; a report moves at most one step.
/// </summary>
public static class Achievements
{
    /// <summary>Games-service ids of the ladder steps (settings of the listing): 7 stage, 9 star, 5 combo, 8 score.</summary>
    public static readonly IReadOnlyDictionary<AchievementType, string[]> Ids = new Dictionary<AchievementType, string[]>
    {
        [AchievementType.Stage] = MakeIds("stage", 7),
        [AchievementType.Star] = MakeIds("star", 9),
        [AchievementType.Combo] = MakeIds("combo", 5),
        [AchievementType.Score] = MakeIds("score", 8),
    };

    /// <summary>Leaderboard ids: 0 best stage score, 2 highest stage, 3 total stars.</summary>
    public static readonly IReadOnlyDictionary<int, string> Boards = new Dictionary<int, string>
    {
        [0] = "lb_best_score", [2] = "lb_top_stage", [3] = "lb_total_stars",
    };

    private static string[] MakeIds(string kind, int n) =>
        Enumerable.Range(0, n).Select(i => "ach_" + kind + "_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Threshold of step <paramref name="index"/> of a ladder, or -1 when the ladder has no such step.</summary>
    public static int NextValue(IReadOnlyList<GPGSAchivement> table, AchievementType type, int index)
    {
        var p = -1;
        for (var i = 0; i < table.Count; i++)
            if (table[i].type == type) { p = i; break; }
        if (p < 0 || index < 0) return -1;
        var at = p + index;
        return at < table.Count && table[at].type == type ? table[at].value : -1;
    }

    /// <summary>The saved step of a ladder.</summary>
    public static int Step(GameData d, AchievementType type) => type switch
    {
        AchievementType.Stage => d.AcvStageIndex,
        AchievementType.Star => d.AcvStarIndex,
        AchievementType.Combo => d.AcvComboIndex,
        AchievementType.Score => d.AcvScoreIndex,
        _ => -1,
    };

    /// <summary>
    /// Unlocks the current step: the saved step moves on (record and store), the returned value is the new
    /// threshold, and the games service hears of 100 % progress when the step has an id.
    /// </summary>
    public static int Unlock(IReadOnlyList<GPGSAchivement> table, GameData d, AchievementType type)
    {
        var i = Step(d, type);
        if (i < 0) return -1;
        var next = i + 1;
        switch (type)
        {
            case AchievementType.Stage: d.AcvStageIndex = next; break;
            case AchievementType.Star: d.AcvStarIndex = next; break;
            case AchievementType.Combo: d.AcvComboIndex = next; break;
            case AchievementType.Score: d.AcvScoreIndex = next; break;
        }
        SecurityPlayerPrefs.SetInt("Acv" + type + "Index", next);
        if (Ids.TryGetValue(type, out var ids) && i < ids.Length) GPGS_Manager.ReportProgress(ids[i], 100f);
        else Log.Info("no achievement id for step " + i + " of " + type);
        return NextValue(table, type, next);
    }
}
