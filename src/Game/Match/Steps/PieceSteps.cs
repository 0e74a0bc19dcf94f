namespace Threematch.Game;

/// <summary>The fish take their turn in their own steps; this one only hands on, at once.</summary>
public class FishStep : BaseStep
{
    public override void Step_Play() => Next();
}

/// <summary>
/// The once-per-move gate of the pass, and the time-bomb check: on the first pass after a player move the first
/// cell (in board order) holding an active time bomb at 0 or below is recorded as the bomb that ran out, which the
/// Mission step then turns into a fail. Every other pass goes past the once-per-move steps.
/// </summary>
public class TimeBombStep : BaseStep
{
    /// <summary>The cell being looked at by the scan.</summary>
    public Board? board;

    public override void Step_Play()
    {
        if (SpecialItmeStep_Before()) return;
        if (TimeBombItem.m_Count > 0) RecordRunOut();
        Next();
    }

    private void RecordRunOut()
    {
        var mission = MissionMgr;
        if (mission == null) return;
        foreach (var cell in MatchMgr.m_ListBoard)
        {
            board = cell;
            if (cell.m_Item is not TimeBombItem bomb || !bomb.IsAlive || !bomb.Object.ActiveInTree) continue;
            if (bomb.m_Value > 0) continue;
            mission.TimeBombOver = bomb.Object;
            mission.IsTimeBombOver = true;
            break;
        }
        board = null;
    }
}

/// <summary>
/// Once per move every chameleon on the board takes another colour (0.2 s in its changing look, 0.2 s more to
/// its still look); the step hands on when every change has reported. A chameleon that leaves the board in the
/// middle of its change counts as done, so the step never waits on it.
/// </summary>
public class ChameleonStep : BaseStep
{
    /// <summary>The cell being looked at.</summary>
    public Board? board;

    /// <summary>Colour changes still running.</summary>
    public int AnimCnt;

    private sealed class Change
    {
        public ChameleonItem Piece = null!;
        public Board Cell = null!;
        public int Placement;
        public bool Done;
    }

    private readonly List<Change> _changes = new();

    public override void Step_Init()
    {
        AnimCnt = 0;
        _changes.Clear();
    }

    public override void Step_Play()
    {
        AnimCnt = 0;
        _changes.Clear();
        if (ChameleonItem.m_Count <= 0) { Next(); return; }
        foreach (var cell in MatchMgr.m_ListBoard)
        {
            board = cell;
            if (cell.m_Item is not ChameleonItem piece || !piece.IsAlive || !piece.Object.ActiveInTree) continue;
            var change = new Change { Piece = piece, Cell = cell, Placement = piece.Placements };
            _changes.Add(change);
            AnimCnt++;
            piece.ChangeColour(() => Finish(change));
        }
        board = null;
    }

    public override void Step_Process()
    {
        foreach (var c in _changes)
            if (!c.Done && Vanished(c)) Finish(c);
        if (AnimCnt <= 0) Next();
    }

    private void Finish(Change c)
    {
        if (c.Done) return;
        c.Done = true;
        AnimCnt--;
    }

    // Pooled, placed again (even on the same cell) or moved off its cell: its change will not report.
    private static bool Vanished(Change c) =>
        !c.Piece.IsAlive || !c.Piece.Object.ActiveInTree || c.Piece.Placements != c.Placement
        || c.Cell.m_Item != c.Piece || c.Piece.m_Board != c.Cell;
}
