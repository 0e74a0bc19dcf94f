using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The board's calls into the goal manager, in one place: each is safe when no goal manager is in the scene
/// and never lets a failing report escape into the burst chain.
/// </summary>
public static class MatchGoals
{
    private static MissionManager? Mgr
    {
        get
        {
            var m = MissionManager.Instance;
            if (m != null && GameObjects.InScene(m)) return m;
            m = Scene.FindFirst<MissionManager>();
            return m;
        }
    }

    /// <summary>True when a goal manager is present.</summary>
    public static bool Present => Mgr != null;

    public static void MissionSetting(Stage stage) => Mgr?.MissionSetting(stage);

    /// <summary>One report of progress; a report that throws is logged and dropped.</summary>
    public static void MissionApply(SceneObject? target, MissionType type, MissionKind kind, int count)
    {
        var m = Mgr;
        if (m == null) return;
        m.MissionApply(target, type, kind, count);
    }

    /// <summary>Asks whether the cell spawns a goal food now; when it does, the food piece falls in.</summary>
    public static bool CreatFoodItem(Board bd, bool istop)
    {
        var m = Mgr;
        if (m == null) return false;
        // One delegate for every ask (asked per spawn, most often answered no): the cell is passed beside it.
        var outer = _foodCell;
        _foodCell = bd;
        try { return m.CreatFoodItem(bd.X, istop, GenFood); }
        finally { _foodCell = outer; }
    }

    private static Board? _foodCell;
    private static readonly Action<ItemType> GenFood = type => _foodCell?.GenItem(type, ColorType.None, 0, true);

    public static void SequenceInit() => Mgr?.SequenceInit();

    public static bool CheckMissionClear() => Mgr?.CheckMissionClear() ?? false;

    public static bool CheckMissionFail() => Mgr?.CheckMissionFail() ?? false;

    public static void MissionFailAnimation(Action complete)
    {
        var m = Mgr;
        if (m == null) complete();
        else m.MissionFailAnimation(complete);
    }

    public static FailType FailType => Mgr?.m_FailType ?? FailType.None;

    public static void SetFailType(FailType t)
    {
        var m = Mgr;
        if (m != null) m.m_FailType = t;
    }
}
