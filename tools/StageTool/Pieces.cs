using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// The piece kinds met after the layers, as obstacle kinds of the generator: chameleons, mystery boxes, spirals,
/// donuts and time bombs fall in by their stage settings (a spawn line over every spawning column and the
/// least/most/interval/count knobs), fish and jelly monsters are placed by the layout, and bears climb in from bear
/// start cells. Their numbers come from <see cref="PieceTuning"/>. Chameleons, mystery boxes and jelly monsters have
/// no goal of their own and stand beside colour goals; the others bring the goal that counts them.
/// </summary>
public static class Pieces
{
    /// <summary>The piece kinds in the order of their introductions; <see cref="Obstacles.All"/> ends with them.</summary>
    public static readonly ObstacleKind[] Kinds =
    {
        Kind(PieceTuning.Chameleon, Chameleon),
        Kind(PieceTuning.Fish, Down(Fish), falls: true),
        Kind(PieceTuning.JellyMon, JellyMon),
        Kind(PieceTuning.JellyBear, Down(JellyBear), falls: true),
        Kind(PieceTuning.Mystery, Mystery),
        Kind(PieceTuning.Spiral, Spiral),
        Kind(PieceTuning.Donut, Donut),
        Kind(PieceTuning.TimeBomb, TimeBomb),
    };

    /// <summary>Lays the kind with knobs <paramref name="k"/>; false (the stage untouched) when the board has no room for it.</summary>
    private delegate (bool placed, MissionInfo? goal) Placer(PieceKnobs k, Stage s, StageRandom rnd);

    private static ObstacleKind Kind(PieceTune t, Placer place, bool falls = false) =>
        new(t.Name, Built: true, t.IntroStage, t.MixFrom, Place: null, Mix: t.Mix, Piece: true,
            PlaceAt: (n, s, rnd, _) => place(PieceTuning.For(t, n), s, rnd), Falls: falls);

    /// <summary>Fish and bears go on boards that fall straight down: their cells are on the bottom row.</summary>
    private static Placer Down(Placer place) => (k, s, rnd) => s.isUseGravity ? (false, null) : place(k, s, rnd);

    /// <summary>A spawn line over every column whose top cells spawn ordinary pieces.</summary>
    private static void Line(Stage s, bool[] line)
    {
        for (var x = 0; x < Stage.LineCount; x++) line[x] = s.defaultSpawnLine[x];
    }

    /// <summary>Free cells of the middle rows, where the bot's matches land most.</summary>
    private static List<int> MiddleCells(Stage s) =>
        Obstacles.FreeCells(s).Where(i => i / 9 is >= 2 and <= 6 && s.items[i] == ItemType.Normal).ToList();

    private static (bool, MissionInfo?) Chameleon(PieceKnobs k, Stage s, StageRandom rnd)
    {
        Line(s, s.ChameleonSpawnLine);
        (s.Chameleon_MinExist, s.Chameleon_MaxExist, s.Chameleon_Interval, s.Chameleon_SpawnCnt) = (k.MinExist, k.MaxExist, k.Interval, k.SpawnCnt);
        s.limit_Move += k.ExtraMoves;
        return (true, null);
    }

    private static (bool, MissionInfo?) Mystery(PieceKnobs k, Stage s, StageRandom rnd)
    {
        Line(s, s.MysterySpawnLine);
        (s.Mystery_MinExist, s.Mystery_MaxExist, s.Mystery_Interval, s.Mystery_SpawnCnt) = (k.MinExist, k.MaxExist, k.Interval, k.SpawnCnt);
        s.Mystery_SettingType = k.Mystery;
        s.limit_Move += k.ExtraMoves;
        return (true, null);
    }

    private static (bool, MissionInfo?) Spiral(PieceKnobs k, Stage s, StageRandom rnd) => Spiral(k, s, line: true);

    /// <summary>The spiral settings and goal; without <paramref name="line"/> only a spiral creator lets them in.</summary>
    internal static (bool, MissionInfo?) Spiral(PieceKnobs k, Stage s, bool line)
    {
        if (line) Line(s, s.SpiralSpawnLine);
        (s.Spiral_MinExist, s.Spiral_MaxExist, s.Spiral_Interval, s.Spiral_SpawnCnt) = (k.MinExist, k.MaxExist, k.Interval, k.SpawnCnt);
        s.limit_Move += k.ExtraMoves;
        return (true, new MissionInfo(MissionType.OrderN, MissionKind.Spiral, k.Goal));
    }

    private static (bool, MissionInfo?) Donut(PieceKnobs k, Stage s, StageRandom rnd)
    {
        Line(s, s.DonutSpawnLine);
        (s.Donut_MinExist, s.Donut_MaxExist, s.Donut_Interval, s.Donut_SpawnCnt) = (k.MinExist, k.MaxExist, k.Interval, k.SpawnCnt);
        s.limit_Move += k.ExtraMoves;
        return (true, new MissionInfo(MissionType.OrderN, MissionKind.Donut, k.Goal));
    }

    // The goal counts the bombs the layout places (the goal manager counts them on the board); a few more fall in.
    private static (bool, MissionInfo?) TimeBomb(PieceKnobs k, Stage s, StageRandom rnd) => TimeBomb(k, s, rnd, line: true);

    /// <summary>The placed bombs of the goal and the bombs' settings; without <paramref name="line"/> only a time-bomb creator lets more in.</summary>
    internal static (bool, MissionInfo?) TimeBomb(PieceKnobs k, Stage s, StageRandom rnd, bool line)
    {
        var cells = MiddleCells(s);
        if (cells.Count < k.Placed) return (false, null);
        foreach (var i in rnd.Pick(cells, k.Placed))
        {
            s.items[i] = ItemType.TimeBomb;
            s.colors[i] = ColorType.Rnd;
        }
        if (line) Line(s, s.TimeBombSpawnLine);
        (s.TimeBomb_MinExist, s.TimeBomb_MaxExist, s.TimeBomb_Interval, s.TimeBomb_SpawnCnt) = (k.MinExist, k.MaxExist, k.Interval, k.SpawnCnt);
        s.TimeBomb_FirstCount = k.FirstCount;
        s.limit_Move += k.ExtraMoves;
        return (true, new MissionInfo(MissionType.OrderS, MissionKind.TimeBomb, k.Placed));
    }

    private static (bool, MissionInfo?) JellyMon(PieceKnobs k, Stage s, StageRandom rnd)
    {
        var cells = MiddleCells(s).Where(i => i % 9 is >= 1 and <= 7).ToList();
        if (cells.Count < k.Placed) return (false, null);
        // The colour follows the piece table: a random stage colour while the kind is coloured, none otherwise.
        var colour = PieceKinds.Of(ItemType.JellyMon)?.Coloured == true ? ColorType.Rnd : ColorType.None;
        foreach (var i in rnd.Pick(cells, k.Placed))
        {
            s.items[i] = ItemType.JellyMon;
            s.colors[i] = colour;
        }
        s.limit_Move += k.ExtraMoves;
        return (true, null);
    }

    // Each fish sits in a cage on the bottom row, under a second cage cell it can swim up into; the bottom row keeps
    // it from falling out of its cages.
    private static (bool, MissionInfo?) Fish(PieceKnobs k, Stage s, StageRandom rnd)
    {
        var free = Obstacles.FreeCells(s).ToHashSet();
        var cols = Enumerable.Range(1, 7).Where(x => free.Contains(x + 72) && free.Contains(x + 63) && s.items[x + 72] == ItemType.Normal).ToList();
        if (cols.Count < k.Placed) return (false, null);
        foreach (var x in rnd.Pick(cols, k.Placed))
        {
            Obstacles.Put(s, x + 72, PanelType.FishCage, k.CageDefence);
            Obstacles.Put(s, x + 63, PanelType.FishCage, k.CageDefence);
            s.items[x + 72] = ItemType.Fish;
            s.colors[x + 72] = ColorType.None;
        }
        s.limit_Move += k.ExtraMoves;
        return (true, new MissionInfo(MissionType.Fish, MissionKind.Fish, k.Placed));
    }

    // Bears come in at start cells on the bottom row and climb against the fall, so they cross the whole board.
    private static (bool, MissionInfo?) JellyBear(PieceKnobs k, Stage s, StageRandom rnd)
    {
        var free = Obstacles.FreeCells(s).ToHashSet();
        var cols = Enumerable.Range(1, 7).Where(x => free.Contains(x + 72)).ToList();
        if (cols.Count < k.Placed) return (false, null);
        foreach (var x in rnd.Pick(cols, k.Placed)) Obstacles.Put(s, x + 72, PanelType.JellyBearStart, 1);
        s.Bear_MaxExist = k.MaxExist;
        s.Bear_Interval = k.Interval;
        s.limit_Move += k.ExtraMoves;
        return (true, new MissionInfo(MissionType.Bear, MissionKind.Bear, k.Goal));
    }
}
