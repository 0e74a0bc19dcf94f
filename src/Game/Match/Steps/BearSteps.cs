using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Animations a bear step waits for. Each one answers once: by its tween's end, or, when its tween was killed (its
/// piece went back to the pool or was placed again), by the step's per-frame look, so a step never waits for an
/// answer that cannot come.
/// </summary>
internal sealed class BearAnimations
{
    private readonly List<(Sequence Seq, Action Answer)> _running = new();

    /// <summary>Animations that have not answered yet.</summary>
    public int Count => _running.Count;

    public void Forget() => _running.Clear();

    /// <summary>Runs <paramref name="seq"/>; <paramref name="end"/> runs once when it ends, or when it dies unfinished.</summary>
    public void Track(Sequence seq, Action end)
    {
        var answered = false;
        void Answer()
        {
            if (answered) return;
            answered = true;
            end();
        }
        seq.Done(Answer);
        if (seq.Alive) _running.Add((seq, Answer));
        else Answer();
    }

    /// <summary>Answers for every animation whose tween is gone; then drops the answered ones.</summary>
    public void Sweep()
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (i >= _running.Count) continue;
            var (seq, answer) = _running[i];
            if (seq.Alive) continue;
            _running.RemoveAt(i);
            answer();
        }
    }
}

/// <summary>
/// Once per move every jelly bear climbs one cell against gravity, exchanging cells with the piece above it; a bear
/// with nothing upstream (or on a warp exit) leaves the board as a plain piece of its colour, unless it rides a belt.
/// Once the bear goal is done every bear turns into a plain piece instead. Hands on from its per-frame operation.
/// </summary>
public class BearJumpStep : BaseStep
{
    /// <summary>The bears that jumped in this pass.</summary>
    public readonly List<Item> Bears = new();
    /// <summary>Jumps still running.</summary>
    public int JumpCnt;
    /// <summary>Scratch: the cell being looked at and the cell it refills from.</summary>
    public Board? board, top_board;

    private readonly BearAnimations _jumps = new();

    public override void Step_Init()
    {
        JumpCnt = 0;
        board = top_board = null;
        Bears.Clear();
        _jumps.Forget();
    }

    public override void Step_Play()
    {
        Bears.Clear();
        JumpCnt = 0;
        _jumps.Forget();
        var cells = MatchMgr.m_ListBoard;
        if (BearGoalDone())
        {
            foreach (var b in cells)
            {
                if (b.m_Item is not JellyBearItem bear || !bear.IsAlive) continue;
                ToPlain(b, bear);
            }
            return;
        }
        foreach (var b in cells)
        {
            board = b;
            if (!b.IsItemExist || !b.IsPanelItemDrop || b.m_Item is not JellyBearItem bear) continue;
            top_board = b.GetDropBoard();
            if (top_board != null && !b.m_IsWarpOutBoard)
            {
                var up = top_board;
                if (!up.IsItemExist || !up.IsItemDrop || !up.IsPanelItemDrop) continue;
                if (up.m_Item is JellyBearItem or LizardItem || Bears.Contains(bear)) continue;
                Bears.Add(bear);
                JumpCnt++;
                Jump(b, up, bear, () => JumpCnt--);
            }
            // A bear that climbed onto the edge in this pass (against a gravity that runs toward higher cells) has
            // had its move: it leaves on the next one.
            else if (b.GetConveyerBeltPanel() == null && !Bears.Contains(bear))
            {
                ToPlain(b, bear);
            }
        }
        board = top_board = null;
    }

    public override void Step_Process()
    {
        _jumps.Sweep();
        if (JumpCnt <= 0) Next();
    }

    // The bear goal is met and bears are still about: they stop being bears.
    private bool BearGoalDone() => JellyBearItem.m_Count > 0 && BearGoalMet(MatchMgr.m_CSD);

    /// <summary>True when <paramref name="stage"/> has a bear goal and nothing of it is left.</summary>
    internal static bool BearGoalMet(Stage? stage) =>
        stage != null && stage.isBearMission && (MissionMgr?.GetMissionLeftCnt(MissionType.Bear, MissionKind.Bear) ?? 0) <= 0;

    // A bear that leaves, or stops being one, becomes a plain piece of its colour; it does not count.
    private static void ToPlain(Board cell, JellyBearItem bear)
    {
        cell.GenItem(ItemType.Normal, bear.m_Color);
        SoundManager.Instance.PlayEffect("bear_goal", false, 1f);
    }

    /// <summary>The bear on <paramref name="cell"/> and the piece on <paramref name="top"/> exchange cells, the bear hopping up.</summary>
    private void Jump(Board cell, Board top, JellyBearItem bear, Action complete)
    {
        SoundManager.Instance.PlayEffect("bear_jump", false, 1f);
        var other = top.m_Item!;
        cell.m_Item = other;
        other.m_Board = cell;
        top.m_Item = bear;
        bear.m_Board = top;

        bear.playAnim();
        var bt = bear.Transform;
        var p = bt.WorldPosition;
        bt.WorldPosition = new Vector3(p.X, p.Y, p.Z - 0.3f);

        var from = cell.GetBoardPos();
        var to = top.GetBoardPos();
        var ot = other.Transform;
        var seq = Tweens.Sequence(bt)
            .Add(Tweens.ScaleY(bt, 0.8f, 0.1).SetEase(Ease.InQuart))
            .Add(Tweens.ScaleY(bt, 1.1f, 0.3).SetEase(Ease.OutQuart))
            .Add(Tweens.ScaleY(bt, 1f, 0.1).SetEase(Ease.InQuart))
            .Add(Tweens.ScaleY(bt, 1f, 0.1).SetEase(Ease.InQuart))
            .Add(Tweens.ScaleY(bt, 1f, 0.3).SetEase(Ease.OutQuart))
            .Add(Tweens.ScaleY(bt, 1f, 0.1).SetEase(Ease.InQuart))
            .AddAt(0, Tweens.Move(ot, new Vector3(from.X, from.Y, ot.WorldPosition.Z), 0.5).SetEase(Ease.OutQuart))
            .AddAt(0, Tweens.Move(bt, new Vector3(to.X, to.Y, to.Z), 0.5).SetEase(Ease.InOutBack));
        _jumps.Track(seq, () =>
        {
            cell.m_MatchingCheck = true;
            top.m_MatchingCheck = true;
            complete();
        });
    }
}

/// <summary>
/// Once per move, while fewer bears are alive than the stage allows, counts the move; every
/// <see cref="Stage.Bear_Interval"/> counted moves one bear appears on a start cell, replacing its piece.
/// </summary>
public class BearSpawnStep : BaseStep
{
    /// <summary>Spawn animations still running.</summary>
    public int SpwanCnt;
    /// <summary>Moves counted towards the next spawn.</summary>
    public int Bear_Interval;
    /// <summary>Start cells not yet tried (indices into the stage's start markers).</summary>
    public readonly List<int> List_PanelIndex = new();

    private readonly BearAnimations _spawns = new();

    public override void Step_Init()
    {
        SpwanCnt = 0;
        Bear_Interval = 0;
        List_PanelIndex.Clear();
        _spawns.Forget();
    }

    public override void Step_Play()
    {
        SpwanCnt = 0;
        _spawns.Forget();
        var stage = MatchMgr.m_CSD;
        if (Board.m_ListBearStartPanel.Count == 0 || stage == null) { SpecialItemStep_After(); return; }
        if (BearJumpStep.BearGoalMet(stage)) { SpecialItemStep_After(); return; }
        if (JellyBearItem.m_Count >= stage.Bear_MaxExist) { SpecialItemStep_After(); return; }
        Bear_Interval++;
        if (Bear_Interval < stage.Bear_Interval) { SpecialItemStep_After(); return; }
        Bear_Interval = 0;
        Spawn();
        // Step_Process hands on once the bear has grown in (at once when none could be placed).
    }

    public override void Step_Process()
    {
        _spawns.Sweep();
        if (SpwanCnt <= 0) SpecialItemStep_After();
    }

    private void Spawn()
    {
        var starts = Board.m_ListBearStartPanel;
        List_PanelIndex.Clear();
        for (var i = 0; i < starts.Count; i++) List_PanelIndex.Add(i);
        Board? taken = null;
        while (List_PanelIndex.Count > 0 && taken == null)
        {
            var pick = Rng.Int(0, List_PanelIndex.Count);
            var cell = starts[List_PanelIndex[pick]].m_Board;
            List_PanelIndex.RemoveAt(pick);
            if (cell == null || !cell.IsItemExist) continue;
            var piece = cell.m_Item!;
            if (piece is JellyBearItem or LizardItem || (piece.m_ItemType == ItemType.TimeBomb && piece.m_Value == 0)) continue;
            // The last cell left takes the bear whatever it holds; before that, special pieces are spared.
            if (List_PanelIndex.Count == 0) { taken = cell; break; }
            if (piece.m_ItemType is ItemType.Line_X or ItemType.Line_Y or ItemType.Line_C or ItemType.Bomb or ItemType.Rainbow) continue;
            taken = cell;
        }
        if (taken == null) return;
        var bear = taken.GenItem(ItemType.JellyBear, ColorType.Rnd);
        if (bear == null) return;
        SpwanCnt++;
        SoundManager.Instance.PlayEffect("bear_Spawn", false, 1f);
        var t = bear.Transform;
        t.LocalScale = Vector3.Zero;
        var at = taken;
        _spawns.Track(Tweens.Sequence(t).Add(Tweens.Scale(t, 1f, 0.5).SetEase(Ease.OutBack)), () =>
        {
            at.m_MatchingCheck = true;
            SpwanCnt--;
        });
    }
}
