using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The ice-cream and magic-colour steps, played through one move on the filler board.</summary>
public class AfterMoveStepTests
{
    // The ice cream sits at (7, 1), away from the orange move in row 4.
    private const int SrcX = 7, SrcY = 1;

    private static Stage WithLayers(Stage st, params (int x, int y, PanelType type, int def)[] layers)
    {
        foreach (var (x, y, type, def) in layers)
        {
            var i = x + 9 * y;
            st.panels[i].listinfo.Add(new PanelData(type, def, 0));
            if (PanelCatalog.Kind(type) is { Flags.ItemExist: false, Placement: PanelPlacement.Stack })
            {
                st.items[i] = ItemType.None;
                st.colors[i] = ColorType.None;
            }
        }
        return st;
    }

    private static Board[] Around(BoardFixture f, int x, int y) =>
        new[] { f.Cell(x, y - 1), f.Cell(x, y + 1), f.Cell(x - 1, y), f.Cell(x + 1, y) };

    [Theory]
    // source, its defence, stage IceCream_Interval, stage IceCreamCreator_Interval, defence of the block spread by
    // the first move (0: none)
    [InlineData(PanelType.IceCream_Creator, 1, 0, 5, 1)]   // only creators: the block side at 0 still spreads
    [InlineData(PanelType.IceCream_Creator, 1, 5, 1, 1)]
    [InlineData(PanelType.IceCream_Creator, 1, 2, 5, 0)]   // neither side has reached its interval
    [InlineData(PanelType.IceCream_Block, 3, 1, 1, 3)]     // a block copies its own defence
    [InlineData(PanelType.IceCream_Block, 3, 5, 0, 3)]     // the creator side at 0 spreads with no creator there
    [InlineData(PanelType.IceCream_Block, 2, 3, 5, 0)]
    public void TheFirstMoveSpreadsWhenEitherSideHasReachedItsInterval(PanelType source, int defence, int blockEvery,
        int creatorEvery, int spread)
    {
        var st = WithLayers(PieceStage.With(), (SrcX, SrcY, source, defence));
        st.IceCream_Interval = blockEvery;
        st.IceCreamCreator_Interval = creatorEvery;
        using var f = BoardFixture.Start(st);
        f.Settle();
        PieceStage.MakeOrangeMove(f);
        f.Settle();
        var made = Around(f, SrcX, SrcY).Select(c => c.GetPanel(PanelType.IceCream_Block)).Where(p => p != null).ToList();
        if (spread == 0) Assert.Empty(made);
        else Assert.Equal(spread, Assert.Single(made)!.Defence);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void IceCreamNeverCoversASpecialPieceACageABeltCellOrAnotherKind()
    {
        var st = WithLayers(PieceStage.With((SrcX + 1, SrcY, ItemType.Spiral)), (SrcX, SrcY, PanelType.IceCream_Block, 1),
            (SrcX, SrcY + 1, PanelType.Ice_Cage, 1));
        st.items[SrcX + 9 * (SrcY - 1)] = ItemType.Line_X;
        st.IceCream_Interval = 0;
        using var f = BoardFixture.Start(st);
        f.Settle();
        f.Cell(SrcX - 1, SrcY).m_IsConveyerBeltBoard = true;
        PieceStage.MakeOrangeMove(f);
        f.Settle();
        Assert.All(Around(f, SrcX, SrcY), c => Assert.Null(c.GetPanel(PanelType.IceCream_Block)));
        Assert.Equal(1, IceCreamPanel.m_Count);
        Assert.DoesNotContain("icecream_grows", SoundManager.Instance.Played);
    }

    [Fact]
    public void ACascadeAfterOneMoveSpreadsIceCreamOnce()
    {
        var st = WithLayers(PieceStage.With(), (SrcX, SrcY, PanelType.IceCream_Block, 1));
        st.IceCream_Interval = 0;
        st.IceCreamCreator_Interval = 0;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var entered = new List<StepType>();
        f.Match.StepEntered += entered.Add;
        PieceStage.MakeOrangeMove(f);
        f.Settle();
        f.Match.StepEntered -= entered.Add;
        // The new block asks for a match check, so the move is followed by at least one more pass.
        Assert.True(entered.Count(s => s == StepType.TimeBomb) >= 2);
        Assert.Single(entered, s => s == StepType.IceCream);
        Assert.Equal(2, IceCreamPanel.m_Count);
        Assert.Single(SoundManager.Instance.Played, s => s == "icecream_grows");
    }

    [Fact]
    public void AMagicColourCellSpinsItsPieceLinearlyInUnderASecondAndSkipsAColourlessOne()
    {
        var st = WithLayers(PieceStage.With((7, 7, ItemType.Spiral)), (SrcX, SrcY, PanelType.MagicColor, 1), (7, 7, PanelType.MagicColor, 1));
        using var f = BoardFixture.Start(st);
        f.Settle();
        var piece = f.ItemAt(SrcX, SrcY)!;
        var spiral = PieceStage.At<SpiralItem>(f, 7, 7);
        var colour = piece.m_Color;
        var effects = f.Played("MagicColorEffect");
        var entered = new List<StepType>();
        f.Match.StepEntered += entered.Add;
        PieceStage.MakeOrangeMove(f);
        f.Host.StepUntil(() => f.Match.m_StepType == StepType.MagicColor, 3000);
        Assert.Equal(effects + 1, f.Played("MagicColorEffect"));

        // Shrinking at an even rate: about half size at half of the 0.48 s.
        f.Host.Step(14);
        Assert.InRange(piece.Transform.LocalScale.X, 0.4f, 0.6f);
        Assert.Equal(colour, piece.m_Color);
        f.Host.Step(16);   // past 0.48 s: the new colour
        Assert.NotEqual(colour, piece.m_Color);

        // The whole change takes 0.96 s: the growth back ends it, the turn back (from 0.3 s) is over before.
        var frames = 30 + f.Host.StepUntil(() => f.Match.m_StepType != StepType.MagicColor, 300);
        f.Match.StepEntered -= entered.Add;
        Assert.InRange(frames, 56, 62);
        Assert.Equal(StepType.BearJump, entered[entered.IndexOf(StepType.MagicColor) + 1]);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        Assert.Equal(ColorType.None, spiral.m_Color);
        Assert.Equal(Vector3.One, spiral.Transform.LocalScale);
        f.Settle();
        Assert.Empty(f.Logs.Errors);
    }
}
