using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Placers of the creators: a creator stands on a top cell of a board that falls straight down, in place of the
/// column's spawn cell, and the cell below it takes what it makes. Each creator kind brings what it makes: the
/// plain creator makes ordinary pieces as the spawn edge does; a key creator comes with bottle cages (and is the
/// only source of keys), a food creator with food exits and the food goal, a spiral creator with the spiral goal
/// and settings, a time-bomb creator with placed bombs and the bombs' settings (the creators being the only way in
/// for spirals and bombs past the placed ones).
/// </summary>
public static class Creators
{
    /// <summary>Top cells of inner columns that hold a plain piece on nothing but their floor.</summary>
    private static List<int> Tops(Stage s) =>
        s.isUseGravity ? new List<int>() : Enumerable.Range(1, 7).Where(x => Obstacles.Free(s, x) && s.items[x] == ItemType.Normal && !Gravity.IsHole(s, x + 9)).ToList();

    /// <summary>Puts creators of <paramref name="type"/> on <paramref name="count"/> top cells (of <paramref name="columns"/> when given); false when there is no room.</summary>
    private static bool PutOnTop(Stage s, StageRandom rnd, PanelType type, int count, IEnumerable<int>? columns = null)
    {
        var tops = Tops(s);
        if (columns != null) tops = tops.Intersect(columns).ToList();
        if (tops.Count == 0) return false;
        foreach (var x in rnd.Pick(tops, Math.Min(count, tops.Count))) Obstacles.Put(s, x, type, 1);
        return true;
    }

    public static MissionInfo? Plain(Stage s, StageRandom rnd, double weight)
    {
        PutOnTop(s, rnd, PanelType.Creator_Empty, 2 + rnd.Int(2));
        return null;
    }

    public static MissionInfo? Key(Stage s, StageRandom rnd, double weight) => KeyWith(s, rnd, weight, PanelType.Creator_Key);

    private static MissionInfo? KeyWith(Stage s, StageRandom rnd, double weight, PanelType type)
    {
        if (Tops(s).Count == 0) return null;
        var goal = Obstacles.BottleCages(s, rnd, weight);
        if (goal == null) return null;
        // Only the creators make keys.
        Array.Fill(s.KeySpawnLine, false);
        PutOnTop(s, rnd, type, 2);
        return goal;
    }

    public static MissionInfo? Food(Stage s, StageRandom rnd, double weight) => FoodWith(s, rnd, PanelType.Creator_Food);

    /// <summary>Food exits on two full columns, with the creator on top of one of them and the spawn line over the other.</summary>
    private static MissionInfo? FoodWith(Stage s, StageRandom rnd, PanelType type)
    {
        if (s.foodSpawnLine.Any(f => f)) return null;
        var cols = Obstacles.FullColumns(s).Where(x => Obstacles.Free(s, x + 72)).ToList();
        if (cols.Count < 2) return null;
        var pick = rnd.Pick(cols, 2);
        // The mint and strawberry cakes come down the creators' columns more often than the food exits' draw gives them.
        var r = rnd.Unit();
        var kind = r < 0.25 ? MissionKind.MintCake : r < 0.5 ? MissionKind.StrawberryCake : Obstacles.FoodKind(rnd);
        foreach (var x in pick) Obstacles.Put(s, x + 72, PanelType.FoodArrive, 1);
        s.foodSpawnLine[pick[1]] = true;
        Obstacles.PlaceFood(s, pick[1], kind, 5);
        Obstacles.Put(s, pick[0], type, 1);
        Obstacles.FoodSpawn(s);
        return new MissionInfo(MissionType.Food, kind, 1);
    }

    public static MissionInfo? Spiral(Stage s, StageRandom rnd, double weight)
    {
        if (!PutOnTop(s, rnd, PanelType.Creator_Sprial, 2)) return null;
        return Pieces.Spiral(PieceTuning.Spiral.Mixed, s, line: false).Item2;
    }

    public static MissionInfo? TimeBomb(Stage s, StageRandom rnd, double weight)
    {
        if (Tops(s).Count == 0) return null;
        var (placed, goal) = Pieces.TimeBomb(PieceTuning.CreatorBombs, s, rnd, line: false);
        if (!placed) return null;
        PutOnTop(s, rnd, PanelType.Creator_TimeBomb, 1);
        return goal;
    }

    /// <summary>Food and spirals from one creator: the food goal beside the spiral goal.</summary>
    public static MissionInfo? FoodSpiral(Stage s, StageRandom rnd, double weight)
    {
        var food = FoodWith(s, rnd, PanelType.Creator_Food_Sprial);
        if (food == null) return null;
        Extra.Add(Pieces.Spiral(PieceTuning.Spiral.Mixed, s, line: false).Item2!);
        return food;
    }

    public static MissionInfo? FoodTimeBomb(Stage s, StageRandom rnd, double weight)
    {
        var food = FoodWith(s, rnd, PanelType.Creator_Food_TimeBomb);
        if (food == null) return null;
        var (placed, goal) = Pieces.TimeBomb(PieceTuning.CreatorBombs, s, rnd, line: false);
        if (placed && goal != null) Extra.Add(goal);
        return food;
    }

    public static MissionInfo? SpiralTimeBomb(Stage s, StageRandom rnd, double weight)
    {
        if (!PutOnTop(s, rnd, PanelType.Creator_Sprial_TimeBomb, 2)) return null;
        var (placed, bombs) = Pieces.TimeBomb(PieceTuning.CreatorBombs, s, rnd, line: false);
        if (placed && bombs != null) Extra.Add(bombs);
        return Pieces.Spiral(PieceTuning.Spiral.Mixed, s, line: false).Item2;
    }

    public static MissionInfo? KeyFood(Stage s, StageRandom rnd, double weight)
    {
        var food = FoodWith(s, rnd, PanelType.Creator_Key_Food);
        if (food == null) return null;
        var cages = Obstacles.BottleCages(s, rnd, weight);
        if (cages != null)
        {
            Array.Fill(s.KeySpawnLine, false);
            Extra.Add(cages);
        }
        return food;
    }

    public static MissionInfo? KeyTimeBomb(Stage s, StageRandom rnd, double weight)
    {
        var cages = KeyWith(s, rnd, weight, PanelType.Creator_Key_TimeBomb);
        if (cages == null) return null;
        var (placed, bombs) = Pieces.TimeBomb(PieceTuning.CreatorBombs, s, rnd, line: false);
        if (placed && bombs != null) Extra.Add(bombs);
        return cages;
    }

    /// <summary>
    /// Goals a creator brings beside the one its placer returns (a creator of two kinds has a goal for each); the
    /// generator takes them after each placer. One stage is built at a time.
    /// </summary>
    [ThreadStatic] private static List<MissionInfo>? _extra;

    public static List<MissionInfo> Extra => _extra ??= new();
}
