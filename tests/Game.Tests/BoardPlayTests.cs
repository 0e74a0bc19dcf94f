using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class BoardPlayTests
{
    [Fact]
    public void RowOfThreeBurstsAndRefills()
    {
        var rows = BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        var above = Enumerable.Range(0, 3).Select(x => f.ItemAt(x, 3)).ToArray();
        var frames = f.Settle();
        Console.WriteLine("settled after " + frames + " frames, score " + f.Match.GameScore + ", effects " + f.Played("PieceEffect"));
        foreach (var e in f.Logs.Entries.Where(e => e.Level != LogLevel.Info)) Console.WriteLine(e);
        Assert.Empty(f.Logs.Errors);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.True(f.Played("PieceEffect") >= 3);
        Assert.True(f.Match.GameScore >= 60);
        Assert.Equal(81, f.Pieces.Count());
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
        Assert.True(f.NoMatchLeft);
        foreach (var b in f.Match.m_ListBoard)
        {
            var p = b.m_Item!;
            Assert.Equal(b, p.m_Board);
            Assert.True(System.Numerics.Vector3.Distance(b.GetBoardPos(), p.Transform.WorldPosition) < 0.001f);
        }
    }
}
