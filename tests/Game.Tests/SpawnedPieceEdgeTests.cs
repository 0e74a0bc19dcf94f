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
    [Theory]
    // outcome, the piece left (None: no piece), whether it keeps the box's colour, the layer laid on the cell and its defence
    [InlineData(MysteryItemType.Normal, ItemType.Normal, true, null, 0)]
    [InlineData(MysteryItemType.Bomb, ItemType.Bomb, true, null, 0)]
    [InlineData(MysteryItemType.XLine, ItemType.Line_X, true, null, 0)]
    [InlineData(MysteryItemType.Rainbow, ItemType.Rainbow, false, null, 0)]
    [InlineData(MysteryItemType.Bomb_Ice, ItemType.Bomb, true, PanelType.Ice_Cage, 1)]
    [InlineData(MysteryItemType.Rainbow_Ice, ItemType.Rainbow, false, PanelType.Ice_Cage, 1)]
    [InlineData(MysteryItemType.Bread3, ItemType.None, false, PanelType.Bread_Block, 3)]
    [InlineData(MysteryItemType.Bread5, ItemType.None, false, PanelType.Bread_Block, 5)]
    [InlineData(MysteryItemType.IceCream, ItemType.None, false, PanelType.IceCream_Block, 1)]
    [InlineData(MysteryItemType.Spiral, ItemType.Spiral, false, null, 0)]
    [InlineData(MysteryItemType.TimeBomb, ItemType.TimeBomb, true, null, 0)]
    [InlineData(MysteryItemType.Normal_Lolly, ItemType.Normal, true, PanelType.Lolly_Cage, 1)]
    [InlineData(MysteryItemType.Chameleon, ItemType.Chameleon, true, null, 0)]
    public void AMysteryBoxBecomesItsOutcome(MysteryItemType outcome, ItemType piece, bool ownColour, PanelType? layer, int defence)
    {
        var st = PieceStage.With((7, 7, ItemType.Mystery));
        using var f = BoardFixture.Start(st);
        var table = new MysteryData();
        table.List_Prob[(int)st.Mystery_SettingType][(int)outcome] = 10;
        table.InitTotal();
        ItemManager.Get().m_MysteryData = table;
        try
        {
            f.Settle();
            var cell = f.Cell(7, 7);
            var box = PieceStage.At<MysteryItem>(f, 7, 7);
            var colour = box.m_Color;
            cell.MysteryChange(colour);
            Assert.Equal(piece, cell.m_Item?.m_ItemType ?? ItemType.None);
            if (piece != ItemType.None) Assert.Equal(ownColour ? colour : ColorType.None, cell.m_Item!.m_Color);
            if (layer is { } l) Assert.Equal(defence, cell.GetPanel(l)?.Defence);
            Assert.Equal(0, MysteryItem.m_Count);
        }
        finally
        {
            ItemManager.Get().m_MysteryData = null;
        }
    }
}
