using Threematch.Engine;

namespace Threematch.Game.Tests;

public class MysteryBoxTests
{
    private static MysteryData Shipped()
    {
        var data = DataManager.LoadMysteryData();
        Assert.NotNull(data);
        data!.InitTotal();
        return data;
    }

    [Theory]
    // row, on a belt, the draw, the outcome: the shipped basic row is 50 15 8 5 2 and zeros (80 in all).
    [InlineData(0, false, 0, MysteryItemType.Normal)]
    [InlineData(0, false, 49, MysteryItemType.Normal)]
    [InlineData(0, false, 50, MysteryItemType.Line)]
    [InlineData(0, false, 65, MysteryItemType.Bomb)]
    [InlineData(0, false, 73, MysteryItemType.XLine)]
    [InlineData(0, false, 79, MysteryItemType.Rainbow)]
    // The hard row 3 carries cages and bread; its piece outcomes (0-4, 16, 17, 18, 20) weigh 35 10 8 4 1 0 5 6 4 = 73.
    [InlineData(3, false, 58, MysteryItemType.Normal_Ice)]
    [InlineData(3, true, 57, MysteryItemType.Rainbow)]
    [InlineData(3, true, 58, MysteryItemType.Spiral)]
    [InlineData(3, true, 72, MysteryItemType.Chameleon)]
    // No such row: a plain piece.
    [InlineData(12, false, 0, MysteryItemType.Normal)]
    [InlineData(-1, false, 0, MysteryItemType.Normal)]
    public void TheOutcomeFollowsTheStagesRowOfTheWeightFile(int row, bool belt, int draw, MysteryItemType expected)
    {
        var data = Shipped();
        var asked = -1;
        var got = Board.DrawMystery(data, row, belt, (lo, hi) =>
        {
            Assert.Equal(0, lo);
            asked = hi;
            return draw;
        });
        Assert.Equal(expected, got);
        if (row is >= 0 and < 10) Assert.Equal(belt ? data.totalonlyItem![row] : data.total![row], asked);
    }

    [Fact]
    public void TheDrawUsesTheTableTotalsAndASeededDrawRepeats()
    {
        var data = Shipped();
        Assert.Equal(80, data.total![0]);
        Assert.Equal(73, data.totalonlyItem![3]);
        MysteryItemType[] Draws(ulong seed)
        {
            Rng.Seed(seed);
            return Enumerable.Range(0, 40).Select(_ => Board.DrawMystery(data, 9, false, Rng.Int)).ToArray();
        }
        Assert.Equal(Draws(5), Draws(5));
    }

    [Fact]
    public void ABoxHitInAMoveTurnsIntoTheOutcomeOfItsRowAndReportsNoGoal()
    {
        // Every weight on the horizontal line: every box becomes a horizontal line piece of its own colour.
        var st = PieceStage.With((2, 4, ItemType.Mystery));
        st.colors[2 + 9 * 4] = ColorType.ORANGE;
        st.Mystery_SettingType = MysterySettingType.Mystery_Easy;
        using var f = BoardFixture.Start(st);
        var table = new MysteryData();
        table.List_Prob[1][(int)MysteryItemType.XLine] = 10;
        table.InitTotal();
        ItemManager.Get().m_MysteryData = table;
        f.Settle();
        Assert.IsType<MysteryItem>(f.ItemAt(2, 4));
        var linesBefore = RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Line_X));
        var goals = f.Scene.Missions.List_MsInfo_PC.Select(m => m.count).ToArray();

        PieceStage.MakeOrangeMove(f);
        f.Host.StepUntil(() => f.Cell(2, 4).m_Item is LineXItem, 120);
        var line = f.Cell(2, 4).m_Item!;
        Assert.Equal(ColorType.ORANGE, line.m_Color);
        Assert.Equal(linesBefore + 1, RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Line_X)));
        Assert.Equal(goals, f.Scene.Missions.List_MsInfo_PC.Select(m => m.count).ToArray());
        f.Settle();
        ItemManager.Get().m_MysteryData = null;
    }

    [Fact]
    public void ABoxInAMatchThatLeavesASpecialPieceOnItsCellDoesNotOpen()
    {
        // A box moved between a box and two orange pieces makes four in the row. The moved box never takes the
        // line piece itself; the first cell of the row, the other box, does and goes without opening.
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (3, 4, "O"), (2, 5, "O")));
        st.items[1 + 9 * 4] = ItemType.Mystery;
        st.items[2 + 9 * 5] = ItemType.Mystery;
        using var f = BoardFixture.Start(st);
        var table = new MysteryData();
        table.List_Prob[0][(int)MysteryItemType.Bomb] = 10;
        table.InitTotal();
        ItemManager.Get().m_MysteryData = table;
        f.Settle();
        Assert.Equal(2, MysteryItem.m_Count);
        var bombsBefore = RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Bomb));

        f.Swap(2, 5, 2, 4);
        f.Host.StepUntil(() => f.Cell(1, 4).m_Item is LineXItem or LineYItem, 180);
        f.Host.StepUntil(() => f.Cell(2, 4).m_Item is BombItem, 60);
        Assert.Equal(0, MysteryItem.m_Count);
        // Only the moved box opened.
        Assert.Equal(bombsBefore + 1, RunReport.CountOf(RunReport.SpawnedGroup, nameof(ItemType.Bomb)));
        f.Settle();
    }
}
