using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// A headless match on a small stage drawn as nine text rows (top row first): 'R' 'Y' 'G' 'B' 'P' 'O' a normal piece
/// of that colour, '.' a normal piece of a random stage colour, '#' a hole. Every column spawns from its top cell.
/// </summary>
internal sealed class PlayFixture : IDisposable
{
    public readonly EngineHost Host;
    public MatchManager Match = null!;
    public MissionManager Missions = null!;
    public readonly Stage Stage;

    private PlayFixture(EngineHost host, Stage stage)
    {
        Host = host;
        Stage = stage;
    }

    public static readonly string[] NoMoveRows =
    {
        "RYGRYGRYG", "YGRYGRYGR", "GRYGRYGRY", "RYGRYGRYG", "YGRYGRYGR", "GRYGRYGRY", "RYGRYGRYG", "YGRYGRYGR", "GRYGRYGRY",
    };

    public static MissionInfo Collect(ColorType c, int n) => new(MissionType.OrderN, (MissionKind)(int)c, n);

    /// <summary>The stage record of the rows (colours R, Y, G by default; with floor tiles unless told otherwise).</summary>
    public static Stage StageOf(string[] rows, int moves, MissionInfo[] goals, ColorType[]? appear = null, bool floor = true)
    {
        var s = new Stage();
        s.CreateGravity();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
            {
                var i = x + 9 * y;
                var ch = rows[y][x];
                if (ch == '#')
                {
                    s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Empty, -1));
                    s.items[i] = ItemType.None;
                    s.colors[i] = ColorType.None;
                    continue;
                }
                if (floor) s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
                s.items[i] = ItemType.Normal;
                s.colors[i] = "RYGBPO".Contains(ch) ? BoardFixture.Colour(ch) : ColorType.Rnd;
            }
        for (var x = 0; x < 9; x++) s.defaultSpawnLine[x] = rows[0][x] != '#';
        foreach (var c in appear ?? new[] { ColorType.RED, ColorType.YELLOW, ColorType.GREEN })
            s.appearColor[(int)c - 1] = true;
        s.limit_Move = moves;
        s.scoreStar1 = 100;
        s.scoreStar2 = 2000;
        s.scoreStar3 = 5000;
        s.isOrderNMission = goals.Any(g => g.type == MissionType.OrderN);
        s.isScoreMission = goals.Any(g => g.type == MissionType.Score);
        s.missionInfo.AddRange(goals.Select(g => new MissionInfo(g.type, g.kind, g.count)));
        return s;
    }

    /// <summary>
    /// Starts the stage headless and runs frames until the player may move. The stage's tutorial pages show only
    /// when asked for (<paramref name="tutorial"/>): these boards are the tests' own, not the shipped stage's.
    /// </summary>
    public static PlayFixture Start(Stage stage, ulong seed = 1, int stageNumber = 1, bool waitForPlay = true, bool tutorial = false)
    {
        var host = EngineHost.Headless(seed);
        TutorialManager.Off = !tutorial;
        var f = new PlayFixture(host, stage);
        host.Build(() =>
        {
            var h = MatchContent.Build();
            f.Match = h.Match;
            f.Missions = h.Missions;
        });
        host.Step(1);
        f.Match.m_StageIndex = stageNumber;
        f.Match.StartGame(stage);
        if (waitForPlay) f.SettleToWait();
        return f;
    }

    public static PlayFixture Start(string[] rows, int moves, MissionInfo[] goals, ulong seed = 1, ColorType[]? appear = null, bool floor = true, int stageNumber = 1) =>
        Start(StageOf(rows, moves, goals, appear, floor), seed, stageNumber);

    /// <summary>True when the player may swap now.</summary>
    public bool CanMove => Match.CanSwitchNow;

    /// <summary>Runs frames until the match rests in Wait while playing.</summary>
    public int SettleToWait(int maxFrames = 3000) => Host.StepUntil(() => Match.CanSwitchNow, maxFrames);

    public Board Cell(int x, int y) => Match.GetBoard(x, y)!;

    public ColorType ColorAt(int x, int y) => Cell(x, y).m_Item?.m_Color ?? ColorType.None;

    /// <summary>Asks for the swap of two side-neighbour cells; true when it was taken.</summary>
    public bool Swap(int x1, int y1, int x2, int y2) => Match.Switching(Cell(x1, y1), Cell(x2, y2));

    /// <summary>Every cell and its piece point at each other.</summary>
    public void AssertCellsConsistent()
    {
        foreach (var bd in Match.m_ListBoard)
        {
            var it = bd.m_Item;
            if (it == null || !it.IsAlive) continue;
            Assert.True(it.m_Board == bd, $"piece on {bd} believes it is on {it.m_Board}");
        }
        var seen = new HashSet<Item>();
        foreach (var bd in Match.m_ListBoard)
            if (bd.m_Item != null && bd.m_Item.IsAlive)
                Assert.True(seen.Add(bd.m_Item), $"piece on {bd} is held by two cells");
    }

    public void Dispose() => Host.Dispose();
}
