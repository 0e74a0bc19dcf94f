using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Edge cases of the time bomb under a continue and of a chameleon taken from the pool again.</summary>
public class SpawnedPieceEdgeTests
{
    [Theory]
    // continue type, count before, moves added, count after, whether the bomb ticks and its dial turns
    [InlineData(0, 4, 3, 4, false)]   // not below the moves added: left alone
    [InlineData(0, 4, 5, 5, true)]
    [InlineData(2, 9, 7, 9, false)]
    [InlineData(5, 4, 3, 7, false)]   // above 5 after the change: the dial turns, no tick
    public void AnOutOfMovesContinueTouchesOnlyTheBombsBelowTheMovesAdded(int continueType, int before, int addmove, int after, bool touched)
    {
        var st = PieceStage.With(20, (7, 7, ItemType.TimeBomb));
        st.TimeBomb_FirstCount = before;
        using var f = BoardFixture.Start(st);
        f.Settle();
        f.Host.Step(30);   // past the dial's turn at placement
        var bomb = PieceStage.At<TimeBombItem>(f, 7, 7);
        var dial = bomb.SpinObj!.Transform;
        var ticks = SoundManager.Instance.Played.Count(s => s == "timebomb_ticking");
        dial.LocalEulerAngles = Vector3.Zero;   // a change turns it back to its -90° mark

        f.Scene.Missions.ContinueBonus(continueType, addmove);
        f.Host.Step(20);

        Assert.Equal(after, bomb.m_TimeBombCnt);
        var ticked = SoundManager.Instance.Played.Count(s => s == "timebomb_ticking") > ticks;
        Assert.Equal(touched, ticked);
        var turned = MathF.Abs(dial.LocalEulerAngles.Z) > 1f;
        Assert.Equal(touched || continueType >= 5, turned);
    }

    [Fact]
    public void AChameleonTakenFromThePoolAgainStartsOneFreshIdleRoutine()
    {
        using var f = BoardFixture.Start(PieceStage.With((7, 7, ItemType.Chameleon)));
        f.Settle();
        var piece = PieceStage.At<ChameleonItem>(f, 7, 7);
        f.Host.StepSeconds(5.5);
        Assert.True(piece.IdlePlays >= 1);

        f.Cell(7, 7).ItemDestroy();
        Assert.Same(piece, f.Cell(7, 7).GenItem(ItemType.Chameleon, ColorType.Rnd));
        Assert.Equal(0, piece.IdlePlays);
        // One routine: a play every 3 to 5 s after the first 0.2 s, so 3 to 6 plays in 20 s.
        f.Host.StepSeconds(20);
        Assert.InRange(piece.IdlePlays, 3, 6);
        Assert.Empty(f.Logs.Errors);
    }
}
