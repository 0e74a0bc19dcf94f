using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// The hand-made opening stages. A layout is nine rows of nine characters, top row first: '.' a cell with a
/// random piece, '#' a hole. Every column spawns from its top cell, so layouts keep the top row whole.
/// Star thresholds assume about 60 points per burst piece.
/// </summary>
public static class StageDefs
{
    public sealed record Def(int Number, string[] Layout, ColorType[] Colors, int Moves, long Star1, long Star2, long Star3, MissionInfo[] Goals);

    private const ColorType R = ColorType.RED, Y = ColorType.YELLOW, G = ColorType.GREEN, B = ColorType.BLUE, P = ColorType.PURPLE, O = ColorType.ORANGE;

    private static readonly string[] Full =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    private static readonly string[] BottomCorners =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", "#.......#", "##.....##",
    };

    private static readonly string[] BottomNotch =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", "...###...",
    };

    private static readonly string[] SideNotches =
    {
        ".........", ".........", ".........", ".........", "#.......#", ".........", ".........", ".........", ".........",
    };

    private static MissionInfo Collect(ColorType c, int n) => new(MissionType.OrderN, (MissionKind)(int)c, n);

    private static MissionInfo Score(int points) => new(MissionType.Score, MissionKind.Score, points);

    public static readonly Def[] All =
    {
        new(1, Full, new[] { R, Y, G, B }, 25, 1500, 4000, 7000, new[] { Collect(R, 15) }),
        new(2, Full, new[] { R, Y, G, B }, 25, 2000, 4500, 7500, new[] { Collect(Y, 20), Collect(B, 10) }),
        new(3, Full, new[] { R, Y, G, B, P }, 25, 4000, 6000, 8000, new[] { Score(4000) }),
        new(4, BottomCorners, new[] { R, Y, G, B, P }, 28, 2500, 5500, 9000, new[] { Collect(G, 20), Collect(B, 20) }),
        new(5, Full, new[] { R, Y, G, B, P }, 24, 2500, 5000, 8000, new[] { Collect(R, 20) }),
        new(6, BottomNotch, new[] { R, Y, G, B, P }, 25, 5000, 7000, 9500, new[] { Score(5000) }),
        new(7, Full, new[] { R, Y, G, B, P, O }, 30, 2500, 5500, 9000, new[] { Collect(P, 15), Collect(O, 15) }),
        new(8, SideNotches, new[] { R, Y, G, B, P }, 28, 3000, 6000, 9500, new[] { Collect(R, 15), Collect(B, 15), Collect(Y, 15) }),
        new(9, Full, new[] { R, Y, G, B, P, O }, 30, 5500, 8000, 11000, new[] { Score(4000) }),
        new(10, BottomCorners, new[] { R, Y, G, B, P, O }, 30, 3500, 7000, 11000, new[] { Collect(G, 18), Collect(Y, 18), Collect(R, 18) }),
    };

    /// <summary>Builds the stage record of a definition.</summary>
    /// <summary>Lays the floor of a 9 × 9 outline: '#' is an empty cell, anything else a floor with a random normal piece.</summary>
    public static void FillCells(Stage s, string[] layout)
    {
        for (var y = 0; y < Stage.LineCount; y++)
            for (var x = 0; x < Stage.LineCount; x++)
            {
                var i = x + 9 * y;
                if (layout[y][x] == '#')
                {
                    s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Empty, -1));
                    s.items[i] = ItemType.None;
                    s.colors[i] = ColorType.None;
                }
                else
                {
                    s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
                    s.items[i] = ItemType.Normal;
                    s.colors[i] = ColorType.Rnd;
                }
            }
    }

    public static Stage Build(Def d)
    {
        var s = new Stage();
        s.CreateGravity();
        FillCells(s, d.Layout);
        for (var x = 0; x < Stage.LineCount; x++) s.defaultSpawnLine[x] = d.Layout[0][x] != '#';
        // No cell uses gravity, so the Y spawn lines are left out, as the editor does.
        s.defaultSpawnLineY = s.foodSpawnLineY = s.SpiralSpawnLineY = s.DonutSpawnLineY = s.TimeBombSpawnLineY = null;
        s.MysterySpawnLineY = s.ChameleonSpawnLineY = s.KeySpawnLineY = s.FootSpawnLineY = null;
        foreach (var c in d.Colors) s.appearColor[(int)c - 1] = true;
        s.scoreStar1 = d.Star1;
        s.scoreStar2 = d.Star2;
        s.scoreStar3 = d.Star3;
        s.limit_Move = d.Moves;
        var score = d.Goals.Any(g => g.type == MissionType.Score);
        s.missionType = score ? MissionType.Score : MissionType.OrderN;
        s.isScoreMission = score;
        s.isOrderNMission = d.Goals.Any(g => g.type == MissionType.OrderN);
        s.missionInfo.AddRange(d.Goals.Select(g => new MissionInfo(g.type, g.kind, g.count)));
        return s;
    }
}
