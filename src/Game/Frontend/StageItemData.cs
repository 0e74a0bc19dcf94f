/*
 * Holds one stage's display values and batches their changes for a listener. Property setters
 * store a value and add its bit to a shared mask; InvokeEvent then hands the whole mask to the
 * subscribers in one call and clears it. Values may be set before anyone subscribes, since the
 * mask waits for the first successful InvokeEvent.
 */
namespace Threematch.Game;

public enum StageClearState
{
    Inaccessible = 0,
    Playable = 1,
    Completed = 2,
}

/// <summary>
/// Each member is a distinct power of two so changes combine by OR: setting StageIndex and NowStar
/// gives 1 | 128 = 129.
/// </summary>
[Flags]
public enum ChangeFlag
{
    None = 0,
    StageIndex = 1,
    NeedStar = 2,
    AcquiredStarChanged = 4,
    RewardGold = 8,
    stagePart = 16,
    ClearState = 32,
    MissionTypeSpriteName = 64,
    NowStar = 128,
    HasGoldBox = 256,
}

/// <summary>The view model of one stage: every setter records its change flag until the bound button is told.</summary>
public class ScrollStageItemData
{
    public ChangeFlag UpdateState;
    /// <summary>
    /// Writing a backing field directly changes the value but leaves UpdateState untouched, so
    /// listeners get no flag for it.
    /// </summary>
    public int m_StageIndex;
    public int m_NeedStar;
    public int m_AcquiredStar;
    public int m_RewardGold;
    public int m_StagePart;
    public StageClearState m_ClearState;
    public string? m_MissionTypeSpriteName;
    public int m_NowStar;
    public bool m_HasGoldBox;

    public event Action<ChangeFlag, bool>? OnDataUpdate;

    public int StageIndex { get => m_StageIndex; set { m_StageIndex = value; UpdateState |= ChangeFlag.StageIndex; } }
    public int NeedStar { get => m_NeedStar; set { m_NeedStar = value; UpdateState |= ChangeFlag.NeedStar; } }

    public int AcquiredStar
    {
        get => m_AcquiredStar;
        set
        {
            // Unlike the other setters, which flag even an equal value, this one flags only a real
            // change.
            if (m_AcquiredStar == value) return;
            m_AcquiredStar = value;
            UpdateState |= ChangeFlag.AcquiredStarChanged;
        }
    }

    public int RewardGold { get => m_RewardGold; set { m_RewardGold = value; UpdateState |= ChangeFlag.RewardGold; } }
    public int stagePart { get => m_StagePart; set { m_StagePart = value; UpdateState |= ChangeFlag.stagePart; } }
    public StageClearState ClearState { get => m_ClearState; set { m_ClearState = value; UpdateState |= ChangeFlag.ClearState; } }
    public string? MissionTypeSpriteName { get => m_MissionTypeSpriteName; set { m_MissionTypeSpriteName = value; UpdateState |= ChangeFlag.MissionTypeSpriteName; } }
    public int NowStar { get => m_NowStar; set { m_NowStar = value; UpdateState |= ChangeFlag.NowStar; } }
    public bool HasGoldBox { get => m_HasGoldBox; set { m_HasGoldBox = value; UpdateState |= ChangeFlag.HasGoldBox; } }

    /// <summary>
    /// Drops pending flags without notifying; values and subscribers stay.
    /// </summary>
    public void InitEvent() => UpdateState = ChangeFlag.None;

    /// <summary>Tells the bound button what changed; false (flags kept) when none is bound.</summary>
    public bool InvokeEvent(bool isQuietly)
    {
        var h = OnDataUpdate;
        if (h == null) return false;
        h(UpdateState, isQuietly);
        // Cleared only after the handlers return, so an exception from one keeps the flags
        // pending.
        UpdateState = ChangeFlag.None;
        return true;
    }

    public bool HasHandler => OnDataUpdate != null;
}
