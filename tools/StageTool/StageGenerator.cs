using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// Writes the stages of the world map (1 to 292) and the special missions (10001 + 10 × part + level, five levels per
/// part). Stages 1 to 10 are the hand-made openers of <see cref="StageDefs"/>; from 11 on every stage is drawn from
/// its own random stream of the seed, growing harder along the map: more holes in the outline, drop directions
/// other than down (each introduced on a stage of its own first), five and then six colours, more goals and a
/// higher share of the board's expected output asked for by the goals. Every 20th stage closes a chapter a little
/// harder; the first stage of every ten is a breather.
/// </summary>
public static class StageGenerator
{
    public const ulong DefaultSeed = 20261227;
    public const int StageCount = 292;
    public const int SpecialParts = 5;
    public const int SpecialLevels = 5;

    /// <summary>
    /// Offset of the random streams that draw the piece kinds mixed into a stage (stages use their number, layouts
    /// + 100000). Neighbouring stages' streams are set far apart: streams of neighbouring numbers run nearly in step,
    /// so their first draws would go together.
    /// </summary>
    private const int PieceStream = 300000;

    /// <summary>The last outline of the library with few enough holes for the kinds that need a falling board.</summary>
    private const int FewHoles = 5;

    /// <summary>Stage file number of a special mission.</summary>
    public static int SpecialNumber(int part, int level) => 10001 + 10 * part + level;

    public static IEnumerable<int> SpecialNumbers =>
        Enumerable.Range(0, SpecialParts).SelectMany(p => Enumerable.Range(0, SpecialLevels).Select(l => SpecialNumber(p, l)));

    /// <summary>The stage on which each drop layout other than straight down first appears (alone, on an easy stage).</summary>
    public static readonly (GravityMode mode, int stage)[] GravityIntro =
    {
        (GravityMode.Up, 16),
        (GravityMode.Right, 26),
        (GravityMode.Left, 36),
        (GravityMode.SplitColumns, 46),
        (GravityMode.Converge, 56),
        (GravityMode.Inward, 66),
    };

    /// <summary>
    /// Pieces of one colour the bot collects per move on a whole board, by number of colours (fewer colours cascade
    /// far more), as measured with the checker's <c>calibrate</c> command.
    /// </summary>
    private static double PerColourPerMove(int colours) => colours switch { <= 4 => 3.0, 5 => 1.5, _ => 0.95 };

    /// <summary>Points per move for each piece of one colour collected per move.</summary>
    private static double PointsPerCollected(int colours) => colours <= 4 ? 235 : 200;

    /// <summary>Goal share when several colours are asked for: the slowest colour decides.</summary>
    private static readonly double[] MultiGoal = { 1.0, 1.0, 0.88, 0.82, 0.78 };

    /// <summary>What one generated stage is made of, for the checker's summary and the tests.</summary>
    public sealed record Plan(
        int Number, string[] Shape, GravityMode Gravity, ColorType[] Colors, int Moves, bool Score, int Goals, double Load,
        IReadOnlyList<ObstacleKind> Obstacles, IReadOnlyList<ObstacleKind>? WithoutPiece = null, int Lighter = 0);

    /// <summary>
    /// How many times lighter a stage's layers are laid than its load says, by the step <c>gen --measure</c> took for
    /// a board the bot could not clear often enough: full, half, a fifth; at the last step the stage keeps only its
    /// colour goals' board.
    /// </summary>
    public static readonly double[] LighterSteps = { 1.0, 0.5, 0.2, 0.0 };

    /// <summary>The record of stage (or special mission) <paramref name="number"/>.</summary>
    /// <summary>
    /// The record of stage (or special mission) <paramref name="number"/>: its board from the seed, its goals and moves
    /// as measured on that board (<see cref="Sizing"/>) unless <paramref name="sized"/> is off or the stage was not
    /// measured, else as the yield estimates of this class give them.
    /// </summary>
    public static Stage Build(int number, ulong seed = DefaultSeed, bool sized = true, int? lighter = null)
    {
        if (number >= 1 && number <= StageDefs.All.Length) return StageDefs.Build(StageDefs.All[number - 1]);
        var plan = MakePlan(number, seed);
        var step = lighter ?? (sized && seed == DefaultSeed ? Sizing.Of(number)?.Lighter ?? 0 : 0);
        if (step > 0) plan = plan with { Lighter = step };
        if (step >= LighterSteps.Length - 1) plan = plan with { Obstacles = [], WithoutPiece = null };
        var s = Build(plan, seed);
        if (sized && seed == DefaultSeed && Sizing.Of(number) is { } z) Sizing.Apply(s, z);
        return s;
    }

    /// <summary>Position along the map in [0, 1] and the chapter-relative bump of stage n.</summary>
    private static (double d, double bump) Difficulty(int number)
    {
        if (number >= 10001)
        {
            var part = (number - 10001) / 10;
            var level = (number - 10001) % 10;
            return (Math.Min(1, 0.25 + 0.12 * part), 0.05 * level);
        }
        var d = (number - 1) / (double)(StageCount - 1);
        var pos = ((number - 1) % 20) / 19.0;
        var bump = 0.08 * pos;
        if (number % 20 == 0) bump += 0.04;
        if (number % 10 == 1) bump -= 0.10;
        return (d, bump);
    }

    public static Plan MakePlan(int number, ulong seed = DefaultSeed)
    {
        var rnd = new StageRandom(seed, number);
        var (d, bump) = Difficulty(number);
        var early = number <= 20;
        var special = number >= 10001;
        var breather = !special && number % 10 == 1;

        // The kinds first: most of the later ones need a board that falls straight down and has few holes.
        var (obstacles, withoutPiece) = special ? (new List<ObstacleKind>(), null) : Obstacles.Draw(number, (number - 1) / (double)(StageCount - 1), rnd, new StageRandom(seed, PieceStream + 7919 * number));
        var falls = obstacles.Any(k => k.Falls);

        // Drop layout: an introduction stage shows its layout alone; later stages draw among the layouts already met.
        var gravity = GravityMode.Down;
        var intro = GravityIntro.FirstOrDefault(g => g.stage == number);
        var isGravityIntro = intro.stage == number && !special;
        if (isGravityIntro) gravity = intro.mode;
        else if (number > 20 && !breather && !Obstacles.IsIntro(number) && !falls)
        {
            var known = GravityIntro.Where(g => special || g.stage < number).Select(g => g.mode).ToList();
            if (known.Count > 0 && rnd.Chance(Math.Min(0.45, 0.12 + 0.4 * d))) gravity = rnd.Of(known);
        }

        // Outline: gentle early, more holes later; introductions keep a plain board so the new rule stands out.
        string[] shape;
        if (isGravityIntro || number <= 12 || (!special && Obstacles.IsIntro(number))) shape = Shapes.Full;
        else
        {
            var top = early ? 4 : Math.Min(Shapes.Library.Length - 1, 3 + (int)(d * 1.3 * Shapes.Library.Length));
            var low = early ? 0 : Math.Max(0, top / 3);
            if (falls) (low, top) = (Math.Min(low, FewHoles), Math.Min(top, FewHoles));
            shape = Shapes.Library[rnd.Range(low, top)];
        }
        shape = gravity switch
        {
            GravityMode.Up => Shapes.FlipVertical(shape),
            GravityMode.Right or GravityMode.Left or GravityMode.Inward => Shapes.Transpose(shape),
            _ => shape,
        };
        if (!Shapes.EveryCellMatchable(shape)) shape = Shapes.Full;

        // Colours.
        int colours;
        if (isGravityIntro) colours = 5;
        // A kind's introduction on five colours (the jelly monster's on four, so that it eats its fill soon).
        else if (!special && Obstacles.IsIntro(number)) colours = number == PieceTuning.JellyMon.IntroStage ? 4 : 5;
        else if (breather) colours = early ? 4 : 5;
        else if (early) colours = 5;
        else if (number <= 100 && !special) colours = rnd.Chance(0.4) ? 6 : 5;
        else colours = rnd.Chance(0.65) ? 6 : 5;
        var all = new[] { ColorType.RED, ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE, ColorType.PURPLE, ColorType.ORANGE };
        var picked = rnd.Pick(all, colours).OrderBy(c => c).ToArray();

        var moves = early ? rnd.Range(22, 28) : rnd.Range(22, 30) + (int)(5 * d);

        // Goals.
        var score = rnd.Chance(0.2) && !isGravityIntro && !(Obstacles.IsIntro(number) && !special);
        var maxGoals = early ? 2 : number <= 100 && !special ? 3 : 4;
        var minGoals = number > 100 || special ? 2 : 1;
        var goals = score ? 1 : Math.Min(colours, rnd.Range(minGoals, maxGoals));
        if (isGravityIntro || breather) goals = Math.Min(goals, 2);

        var load = early ? 0.45 + 0.10 * ((number - 1) % 20) / 19.0 : 0.6 + 0.32 * d + bump;
        if (isGravityIntro) load -= 0.1;
        load += (rnd.Unit() - 0.5) * 0.06;
        load = Math.Clamp(load * StageTuning.Ease(number), 0.3, 1.0);

        return new Plan(number, shape, gravity, picked, moves, score, goals, load, obstacles, withoutPiece);
    }

    public static Stage Build(Plan p, ulong seed = DefaultSeed)
    {
        var rnd = new StageRandom(seed, p.Number + 100000);
        var s = new Stage();
        StageDefs.FillCells(s, p.Shape);
        Gravity.Apply(s, p.Gravity);
        foreach (var c in p.Colors) s.appearColor[(int)c - 1] = true;
        s.limit_Move = p.Moves;

        var cells = 81 - Shapes.Holes(p.Shape);
        // Rising and sideways boards cascade less than boards that fall.
        var fill = cells / 81.0 * (p.Gravity == GravityMode.Down ? 1.0 : 0.8);
        var perColour = PerColourPerMove(p.Colors.Length) * fill;
        var points = perColour * PointsPerCollected(p.Colors.Length);

        var goals = new List<MissionInfo>();
        // One goal per kind, four at most; false when a new goal finds no place.
        bool AddGoal(MissionInfo g)
        {
            if (goals.Any(o => o.type == g.type && o.kind == g.kind)) return true;
            if (goals.Count >= 4) return false;
            goals.Add(g);
            return true;
        }
        Obstacles.Introducing = p.Number < 10001 && Obstacles.IsIntro(p.Number);
        foreach (var k in p.Obstacles)
        {
            Creators.Extra.Clear();
            var g = k.PlaceOn(p.Number, s, rnd, p.Load * LighterSteps[Math.Min(p.Lighter, LighterSteps.Length - 1)], out var placed);
            // A piece kind without room on this board: the stage is made as it would be without the piece.
            if (!placed && p.WithoutPiece != null) return Build(p with { Obstacles = p.WithoutPiece, WithoutPiece = null }, seed);
            var fits = (g == null || AddGoal(g)) & Creators.Extra.ToList().All(AddGoal);
            // A kind whose goal finds no place would stand on the board for nothing: the stage is made without it.
            if (!fits)
            {
                Creators.Extra.Clear();
                return Build(p with { Obstacles = p.Obstacles.Where(o => o != k).ToList(), WithoutPiece = p.WithoutPiece?.Where(o => o != k).ToList() }, seed);
            }
        }
        Creators.Extra.Clear();
        // Each obstacle goal takes moves of its own: a few more moves for every one asked for.
        s.limit_Move += 3 * goals.Count;

        long expected;
        if (p.Score && goals.Count == 0)
        {
            // Scores spread more from run to run than colour counts, so score goals ask for a smaller share.
            var target = Round(Math.Min(p.Load, 0.85) * 0.8 * p.Moves * points, 500);
            goals.Add(new MissionInfo(MissionType.Score, MissionKind.Score, (int)target));
            s.scoreStar1 = target;
            s.scoreStar2 = Math.Max(target + 500, Round(target * 1.3, 500));
            s.scoreStar3 = Math.Max(s.scoreStar2 + 500, Round(target * 1.65, 500));
        }
        else
        {
            // An obstacle's introduction stage has that obstacle as its only goal.
            // A kind without a goal of its own (a cake, a ring) is introduced beside colour goals.
            // An introduction whose goal counts what the board holds gets one colour goal beside it, so the stage
            // lasts long enough to show the kind at work.
            var wanted = !Obstacles.IsIntro(p.Number) ? Math.Min(p.Goals, 4 - goals.Count)
                : goals.Count > 0 ? (goals.All(g => !Yields.IsSized(g)) ? 1 : 0) : Math.Min(p.Goals, 2);
            if (wanted == 0 && goals.Count < 4 && goals.All(g => !Yields.IsSized(g))) wanted = 1;
            // Beside obstacle goals at most two colour goals, one when two obstacles are asked for.
            if (goals.Count > 0) wanted = Math.Min(wanted, Math.Max(1, 3 - goals.Count));
            // Food comes down slowly: one colour goal beside it.
            if (goals.Any(g => g.type == MissionType.Food)) wanted = Math.Min(wanted, 1);
            var each = p.Moves * perColour * MultiGoal[Math.Max(1, wanted)];
            // Obstacles take moves of their own, so colour goals beside them ask for less.
            var load = p.Load * (goals.Count switch { 0 => 1.0, 1 => 0.65, _ => 0.4 });
            // Now and then one of the colour goals asks for special pieces instead (lines, crosses, bombs, rainbows).
            // Plain matches leave few special pieces for the bot: they are asked for where coin boxes, orbel trees
            // or rings make them too.
            var makers = s.panels.Any(c => c.listinfo.Any(l => l.paneltype is PanelType.S_Tree or PanelType.OrbelTree_A or PanelType.Ring));
            var special = wanted > 0 && makers && !Obstacles.IsIntro(p.Number) && p.Number >= SpecialGoalsFrom && p.Number < 10001 && rnd.Chance(0.6);
            foreach (var c in rnd.Pick(p.Colors, wanted))
            {
                if (special)
                {
                    special = false;
                    var kind = rnd.Of(SpecialGoals.Where(k => k.from <= p.Number).Select(k => k.kind).ToList());
                    goals.Add(new MissionInfo(MissionType.OrderS, kind, 4));
                    continue;
                }
                var n = Math.Max(8, (int)Math.Round(load * each * (0.95 + 0.1 * rnd.Unit())));
                goals.Add(new MissionInfo(MissionType.OrderN, (MissionKind)(int)c, n));
            }
            expected = (long)(p.Load * p.Moves * points);
            s.scoreStar1 = Math.Max(500, Round(expected * 0.4, 500));
            s.scoreStar2 = Math.Max(s.scoreStar1 + 500, Round(expected * 1.1, 500));
            s.scoreStar3 = Math.Max(s.scoreStar2 + 500, Round(expected * 1.8, 500));
        }

        s.missionInfo.AddRange(goals);
        SetFlags(s);
        // The goals the goal manager counts from the board carry the same count in the file.
        foreach (var g in s.missionInfo)
        {
            if (g.type == MissionType.Jam) g.count = Enumerable.Range(0, Stage.CellCount).Count(i => Obstacles.JamAble(s, i));
            else if (MissionCounting.BoardCount(s, g, null) is int c) g.count = c;
        }
        return s;
    }

    /// <summary>The first stage that may ask for special pieces as a goal.</summary>
    public const int SpecialGoalsFrom = 141;

    /// <summary>The special pieces a goal may ask for, each from the stage on which the map may ask for it.</summary>
    private static readonly (MissionKind kind, int from)[] SpecialGoals =
    {
        (MissionKind.Line, SpecialGoalsFrom), (MissionKind.Line, SpecialGoalsFrom), (MissionKind.Bomb, 160), (MissionKind.Cross, 160),
    };

    /// <summary>The goal-family flags and the main goal type from the goal list.</summary>
    public static void SetFlags(Stage s)
    {
        var types = s.missionInfo.Select(m => m.type).ToHashSet();
        s.isOrderNMission = types.Contains(MissionType.OrderN);
        s.isOrderSMission = types.Contains(MissionType.OrderS);
        s.isWaferMission = types.Contains(MissionType.Wafer);
        s.isFoodMission = types.Contains(MissionType.Food);
        s.isBearMission = types.Contains(MissionType.Bear);
        s.isIceCreamMission = types.Contains(MissionType.IceCream);
        s.isJamMission = types.Contains(MissionType.Jam);
        s.isScoreMission = types.Contains(MissionType.Score);
        s.isCrowMission = types.Contains(MissionType.Crow);
        s.isLizardMission = types.Contains(MissionType.Lizard);
        s.isFishMission = types.Contains(MissionType.Fish);
        // The world map shows the icon of the first goal that is not a plain colour; colour-only stages are OrderN.
        var main = s.missionInfo.FirstOrDefault(m => m.type != MissionType.OrderN) ?? s.missionInfo.FirstOrDefault();
        s.missionType = main?.type ?? MissionType.OrderN;
    }

    private static long Round(double v, int step) => Math.Max(step, (long)Math.Round(v / step) * step);

    /// <summary>The world data: every stage number of the map with its main goal type.</summary>
    public static WorldData World(ulong seed = DefaultSeed)
    {
        var w = new WorldData();
        for (var n = 1; n <= StageCount; n++)
            w.m_DicMissionType[n.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Build(n, seed).missionType;
        return w;
    }
}
