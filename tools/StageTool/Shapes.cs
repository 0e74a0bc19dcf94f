namespace Threematch.StageTool;

/// <summary>
/// Board outlines: nine rows of nine characters, top row first, '.' a playing cell and '#' a hole. The list runs
/// from gentle (a few missing corners) to open (a quarter of the board gone); the generator picks by difficulty and
/// may mirror a shape top to bottom so that rising and sideways boards get their notches on the far side.
/// </summary>
public static class Shapes
{
    public static readonly string[] Full =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    /// <summary>Outlines in rising order of holes.</summary>
    public static readonly string[][] Library =
    {
        Full,
        new[] { ".........", ".........", ".........", ".........", ".........", ".........", ".........", "#.......#", "##.....##" },
        new[] { ".........", ".........", ".........", ".........", "#.......#", ".........", ".........", ".........", "........." },
        new[] { ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", "...###..." },
        new[] { "#.......#", ".........", ".........", ".........", ".........", ".........", ".........", ".........", "#.......#" },
        new[] { ".........", ".........", ".........", "....#....", "...###...", "....#....", ".........", ".........", "........." },
        new[] { "##.....##", "#.......#", ".........", ".........", ".........", ".........", ".........", "#.......#", "##.....##" },
        new[] { ".........", ".........", "##.....##", ".........", ".........", ".........", "##.....##", ".........", "........." },
        new[] { "....#....", "....#....", ".........", ".........", "##.....##", ".........", ".........", "....#....", "....#...." },
        new[] { ".........", ".###.###.", ".........", ".........", ".........", ".........", ".........", ".###.###.", "........." },
        new[] { "###...###", "##.....##", "#.......#", ".........", ".........", ".........", "#.......#", "##.....##", "###...###" },
        new[] { ".........", ".........", "...###...", "...###...", ".........", "...###...", "...###...", ".........", "........." },
        new[] { "#.......#", "#.......#", "#.......#", ".........", "...###...", ".........", "#.......#", "#.......#", "#.......#" },
        new[] { ".........", "..#...#..", ".........", "#.......#", "##.....##", "#.......#", ".........", "..#...#..", "........." },
        new[] { "###...###", "###...###", ".........", ".........", ".........", ".........", ".........", "###...###", "###...###" },
        new[] { "...###...", "...###...", "...###...", ".........", ".........", ".........", "...###...", "...###...", "...###..." },
        new[] { ".........", ".........", ".........", "###...###", "###...###", "###...###", ".........", ".........", "........." },
        new[] { "##.....##", "#.......#", ".........", "...#.#...", "....#....", "...#.#...", ".........", "#.......#", "##.....##" },
    };

    /// <summary>Holes of an outline.</summary>
    public static int Holes(string[] shape) => shape.Sum(r => r.Count(c => c == '#'));

    /// <summary>The outline turned upside down.</summary>
    public static string[] FlipVertical(string[] shape) => shape.Reverse().ToArray();

    /// <summary>The outline turned a quarter (rows become columns), for sideways boards.</summary>
    public static string[] Transpose(string[] shape)
    {
        var r = new string[9];
        for (var y = 0; y < 9; y++) r[y] = new string(Enumerable.Range(0, 9).Select(x => shape[x][y]).ToArray());
        return r;
    }

    /// <summary>
    /// True when every playing cell lies in a horizontal or vertical run of at least three playing cells, so that
    /// every cell can take part in a match.
    /// </summary>
    public static bool EveryCellMatchable(string[] shape)
    {
        bool Open(int x, int y) => x >= 0 && x < 9 && y >= 0 && y < 9 && shape[y][x] != '#';
        int Run(int x, int y, int dx, int dy)
        {
            var n = 1;
            for (var i = 1; Open(x + dx * i, y + dy * i); i++) n++;
            for (var i = 1; Open(x - dx * i, y - dy * i); i++) n++;
            return n;
        }
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                if (Open(x, y) && Run(x, y, 1, 0) < 3 && Run(x, y, 0, 1) < 3) return false;
        return true;
    }
}
