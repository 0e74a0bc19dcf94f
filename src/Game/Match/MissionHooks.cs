using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The goal-relevant flags of a layer kind's registered template: whether the cell may hold a piece
/// (<c>ItemExist</c>), whether the layer can be destroyed (<c>PanelDestroy</c>) and whether the cell still
/// counts for goals while the layer is on it (<c>TogetherMission</c>).
/// </summary>
public readonly record struct PanelMissionInfo(bool ItemExist, bool PanelDestroy, bool TogetherMission);

/// <summary>
/// What the goal manager needs from the match controller, the board and the pieces. The match controller
/// implements it (or hands over an adapter) and sets <see cref="MissionManager.Matchmgr"/>; when it is not set
/// the goal manager looks for the first component of the scene that implements it.
/// Every member is called on the main thread, never from inside a constructor.
/// </summary>
public interface IMissionHost
{
    /// <summary>Live count of enabled food pieces on the board (the food piece class's <c>m_Count</c>).</summary>
    int FoodItemCount { get; }

    /// <summary>
    /// The flags of the registered template of a layer kind (<c>PanelManager.GetPanelInfo</c>); null when the
    /// kind has no template. Read at stage start to count the cells jam can still cover.
    /// </summary>
    PanelMissionInfo? GetPanelInfo(PanelType type);

    /// <summary>
    /// Called by every accepted move while moves are left, before the move counter drops: the match controller
    /// sends the first-play analytics event of a never-cleared stage once per play and remembers that it did.
    /// </summary>
    void StagePlayAnalytics();

    /// <summary>Sets the count-down of every time bomb on the board to <c>change(old count)</c>; a bomb whose count would stay the same is left alone.</summary>
    void ChangeTimeBombCounts(Func<int, int> change);

    /// <summary>
    /// Places the bonus pieces of a continue of that type, then calls <paramref name="complete"/> exactly once
    /// (also when nothing could be placed).
    /// </summary>
    void Continue_BonusItem(int continueType, Action complete);

    /// <summary>Puts the match back into its playing state after a continue.</summary>
    void ResumePlaying();

    /// <summary>Plays a sound effect by clip name, once, at full volume.</summary>
    void PlaySound(string clip);

    /// <summary>The plain bomb effect without colour at a world position (time bomb about to explode).</summary>
    void BombEffect(Vector3 position);

    /// <summary>The big burst effect at a world position (time bomb exploding).</summary>
    void BigBrustEffect(Vector3 position);
}

/// <summary>
/// The goal and move side of the level HUD. The goal manager drives it; the HUD sets
/// <see cref="MissionManager.MatchUI"/> (or is found in the scene). Without a HUD every flying icon lands at once.
/// </summary>
public interface IMissionHud
{
    /// <summary>Shows <paramref name="cnt"/> as the moves left.</summary>
    void MoveLimitSetting(int cnt);

    /// <summary>The few-moves warning (played when a move takes the counter to exactly 5).</summary>
    void MoveWarning();

    /// <summary>Resets the score display for a new stage.</summary>
    void ScoreUIInit();

    /// <summary>Lays out the goal icons, one per entry, at most four.</summary>
    void MissionInit(List<MissionInfo> listInfo, bool isScoreMission);

    /// <summary>Refreshes the count of goal slot <paramref name="index"/> from <c>info.count</c>.</summary>
    void MissionUpdate(int index, MissionInfo info);

    /// <summary>Lowers the HUD's own per-slot count (<c>MissionCount</c>) when a flying icon lands.</summary>
    void LowerMissionCount(int index, int amount);

    /// <summary>
    /// A routine the goal manager runs: flies the collected piece's icon from <paramref name="target"/> to goal
    /// slot <paramref name="index"/>, staggered by <paramref name="sequence"/> (0..5), then calls
    /// <paramref name="action"/> exactly once.
    /// </summary>
    IEnumerator GetMissionItemAnim(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, MissionInfo _Mission, Action action);

    /// <summary>The same flight for a revealed stele, <paramref name="steletype"/> choosing the picture.</summary>
    IEnumerator GetMissionItemAnim_Stele(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, int steletype, Action action);

    /// <summary>
    /// A routine the goal manager runs: counts the move label up from <paramref name="_prvTotalcnt"/> one at a
    /// time, <paramref name="cnt"/> times, then calls <paramref name="_EndCallback"/> exactly once.
    /// </summary>
    IEnumerator CO_ADMoveLimitSetting(int _prvTotalcnt, int cnt, Action _EndCallback);
}
