namespace Threematch.Game;

/// <summary>Every goal is met: from Playing the bonus time begins; during bonus time the passes rest here.</summary>
public class ClearStep : BaseStep
{
    public override void Step_Init() { }

    public override void Step_Play()
    {
        var mm = MatchMgr;
        if (mm != null && mm.m_MatchState == MatchState.Playing) mm.SetMatchState(MatchState.BonusTime);
    }

    public override void Step_Process() { }
}

/// <summary>The stage has failed: the fail state opens the continue offer or the game over.</summary>
public class FailStep : BaseStep
{
    public override void Step_Init() { }

    public override void Step_Play() => MatchMgr?.SetMatchState(MatchState.GameFail);

    public override void Step_Process() { }
}

/// <summary>No move is possible: the shuffle state recolours the board.</summary>
public class ShufflingStep : BaseStep
{
    public override void Step_Init() { }

    public override void Step_Play() => MatchMgr?.SetMatchState(MatchState.Shuffling);

    public override void Step_Process() { }
}

/// <summary>Hands over to the start-of-stage boosters.</summary>
public class BoosterStep : BaseStep
{
    public override void Step_Init() { }

    public override void Step_Play() => MatchMgr?.SetMatchState(MatchState.Booster);

    public override void Step_Process() { }
}
