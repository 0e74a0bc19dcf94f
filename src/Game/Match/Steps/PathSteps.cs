namespace Threematch.Game;

/// <summary>
/// Once per move: every belt cell lifts its piece, then every belt cell moves one cell on; the step hands on when
/// every cell's move has completed.
/// </summary>
public class ConveyerBeltStep : BaseStep
{
    /// <summary>Belt moves still running.</summary>
    public int MoveCnt;

    public override void Step_Init() => MoveCnt = 0;

    public override void Step_Play()
    {
        var belts = Board.m_ListConveyerBeltPanel;
        if (belts.Count == 0) { Next(); return; }
        foreach (var p in belts) p.ConveyerBeltInItSetting();
        CountBeltMoves(belts);
        MoveCnt = 0;
        // A copy, as a move may change the list; kept between moves (a nested pass takes one of its own).
        var moving = _moving ?? new List<ConveyerBeltPanel>();
        _moving = null;
        moving.AddRange(belts);
        var moved = _moved ??= () => MoveCnt--;
        try
        {
            foreach (var p in moving)
            {
                MoveCnt++;
                p.ConveyerBeltMove(moved);
            }
        }
        finally
        {
            moving.Clear();
            _moving = moving;
        }
        if (MoveCnt <= 0) Finish();
    }

    private List<ConveyerBeltPanel>? _moving = new();
    private Action? _moved;

    public override void Step_Process()
    {
        if (MoveCnt > 0) return;
        Finish();
    }

    /// <summary>One "moves" for each belt that moves now (a belt is known by its first cell; a still belt moves not).</summary>
    private static void CountBeltMoves(List<ConveyerBeltPanel> belts)
    {
        var moved = 0;
        for (var i = 0; i < belts.Count; i++)
        {
            var p = belts[i];
            if (p.m_Still) continue;
            var first = p.m_ConveyerBeltInfo.WaropIndex;
            var seen = false;
            for (var j = 0; j < i && !seen; j++) seen = !belts[j].m_Still && belts[j].m_ConveyerBeltInfo.WaropIndex == first;
            if (!seen) moved++;
        }
        if (moved > 0) RunReport.Count(RunReport.BeltsGroup, "moves", moved);
    }

    private void Finish()
    {
        foreach (var p in Board.m_ListConveyerBeltPanel) p.ConveyerBeltStop();
        Next();
    }
}

/// <summary>
/// Spends the footprints burst since the last move: one road cell per footprint, one cell per cycle, naming itself
/// again while footprints remain. Footprints the lizard cannot walk (no lizard on a road cell it may leave: it
/// stands on the road's end, or its road is still) are dropped, so the step never names itself for nothing.
/// </summary>
public class LizardStep : BaseStep
{
    /// <summary>Road moves of the current cycle still running.</summary>
    public int MoveCnt;

    public override void Step_Play()
    {
        if (FootItem.BrustCount <= 0) { Next(); return; }
        var roads = Board.m_ListLizardLoadPanel;
        if (LizardItem.m_Count <= 0 || !roads.Any(static p => p.HoldsWalkingLizard))
        {
            FootItem.BrustCount = 0;
            Next();
            return;
        }
        foreach (var p in roads) p.InitSetting();
        MoveCnt = 0;
        foreach (var p in roads.ToArray())
        {
            MoveCnt++;
            if (FootItem.BrustCount <= 0) { MoveCnt--; continue; }
            var done = false;
            p.Move(static () => FootItem.BrustCount--, () =>
            {
                if (done) return;
                done = true;
                MoveCnt--;
            });
        }
    }

    public override void Step_Process()
    {
        if (LizardItem.m_Count <= 0) { Next(); return; }
        if (MoveCnt > 0) return;
        if (FootItem.BrustCount > 0) SetStep(StepType.Lizard);
        else Next();
    }
}
