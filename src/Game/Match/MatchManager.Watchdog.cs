using System.Text;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The settle watchdog: a turn whose board has not settled within <see cref="SettleFrameLimit"/> frames (cells
/// that stay locked bursting, hit or dropping, or a turn held for good) is logged once with the cells and their
/// flags, and the stage ends as a failure without a continue, so no run hangs in silence and nothing is granted.
/// </summary>
public partial class MatchManager
{
    /// <summary>
    /// Frames a turn may go without the board settling: five minutes at 60 frames a second, far beyond the longest
    /// cascade a board of three colours plays out, and below the frame budget of a bot run.
    /// </summary>
    public const int SettleFrameLimit = 60 * 60 * 5;

    private int _unsettledFrames;

    /// <summary>Frames the turn in play has gone without the board settling.</summary>
    public int UnsettledFrames => _unsettledFrames;

    /// <summary>
    /// The matching step found the board still: in bonus time, which turns every move left into pieces without
    /// resting between them, the watchdog starts again. A turn in play counts on until it rests in Wait, so a turn
    /// whose steps keep sending it back to matching (a check that never ends) is caught as well.
    /// </summary>
    public void NoteSettled()
    {
        if (m_MatchState == MatchState.BonusTime) _unsettledFrames = 0;
    }

    // Once per frame, after the step's work: a turn under way (playing or bonus time, not resting in Wait) counts on.
    private void WatchSettle()
    {
        var busy = m_MatchState is MatchState.Playing or MatchState.BonusTime
                   && m_StepType is not (StepType.Wait or StepType.Clear or StepType.Fail or StepType.Booster or StepType.Shuffling);
        if (!busy || LastResult != StageResult.Unfinished)
        {
            _unsettledFrames = 0;
            return;
        }
        if (++_unsettledFrames < SettleFrameLimit) return;
        _unsettledFrames = 0;
        Log.Error($"MatchManager stage {m_StageIndex}: the board has not settled in {SettleFrameLimit} frames (step {m_StepType}, {m_MatchState}); {BusyCells()}; the stage ends as a failure");
        var mission = MissionManager.Instance;
        if (mission != null) mission.m_FailType = FailType.ShufflingOver;
        SetStep(StepType.Fail);
    }

    /// <summary>The cells that keep the board from settling, with their flags (and whether an ability holds the turn).</summary>
    public string BusyCells()
    {
        var sb = new StringBuilder();
        var n = 0;
        foreach (var b in m_ListBoard)
        {
            if (!b.m_ItemBrusting && b.m_PanelBrusting_Ctn <= 0 && !b.m_DropAnim && !b.m_MatchingCheck) continue;
            n++;
            if (n > 12) continue;
            sb.Append(n == 1 ? "cells " : ", ").Append(b.X).Append(':').Append(b.Y).Append(" (");
            var first = true;
            void Flag(bool on, string name)
            {
                if (!on) return;
                if (!first) sb.Append(' ');
                sb.Append(name);
                first = false;
            }
            Flag(b.m_ItemBrusting, "bursting");
            Flag(b.m_PanelBrusting_Ctn > 0, "layer hits " + b.m_PanelBrusting_Ctn);
            Flag(b.m_DropAnim, "dropping");
            Flag(b.m_MatchingCheck, "to check");
            if (b.m_Item != null && b.m_Item.IsAlive) Flag(true, b.m_Item.m_ItemType.ToString());
            sb.Append(')');
        }
        if (n > 12) sb.Append(" and ").Append(n - 12).Append(" more");
        if (n == 0) sb.Append("no cell is locked");
        if (SpecialEffect) sb.Append("; an ability holds the turn");
        return sb.ToString();
    }
}
