using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>
/// A stage built from text and played headless. Rows are 9 tokens each, top row first:
/// <c>R Y G B P O</c> a piece of that colour, <c>.</c> a random one; an optional mark after the colour:
/// <c>-</c> row line piece, <c>|</c> column line piece, <c>*</c> bomb, <c>+</c> diagonal cross, <c>@</c> butterfly
/// (<c>W</c> alone is a rainbow, <c>H</c> an owl ghost); an optional arrow for the way pieces move
/// through the cell: <c>v</c> down (the default), <c>^</c> up, <c>&lt;</c> left, <c>&gt;</c> right.
/// <c>##</c> is a hole, <c>XX</c> a permanent block, <c>CC</c> a plain creator, <c>K2</c> a bread block of strength 2, <c>I1</c> a piece under
/// an ice cage of strength 1.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public EngineHost Host { get; }
    public MatchContent.Handles Scene { get; }
    public MatchManager Match => Scene.Match;
    public LogCapture Logs { get; }

    /// <summary>Highest combo count seen while settling.</summary>
    public int MaxCombo { get; private set; }

    private BoardFixture(EngineHost host, MatchContent.Handles scene, LogCapture logs)
    {
        Host = host;
        Scene = scene;
        Logs = logs;
    }

    /// <summary>The colours R Y G B P O, in the order of <see cref="ColorType"/>'s values 1..6 written as letters.</summary>
    public static ColorType Colour(char c) => c switch
    {
        'R' => ColorType.RED,
        'Y' => ColorType.YELLOW,
        'G' => ColorType.GREEN,
        'B' => ColorType.BLUE,
        'P' => ColorType.PURPLE,
        'O' => ColorType.ORANGE,
        '.' => ColorType.Rnd,
        _ => throw new ArgumentException("unknown colour " + c),
    };

    /// <summary>A 9 × 9 filler of five colours with no line of three and no 2 × 2 square anywhere.</summary>
    public static string[] Filler()
    {
        const string pal = "RYGBP";
        var rows = new string[9];
        for (var y = 0; y < 9; y++)
        {
            var t = new string[9];
            for (var x = 0; x < 9; x++) t[x] = pal[(x + 2 * y) % 5].ToString();
            rows[y] = string.Join(' ', t);
        }
        return rows;
    }

    /// <summary>The filler with some tokens replaced: (x, y, token).</summary>
    public static string[] FillerWith(params (int x, int y, string token)[] put)
    {
        var grid = Filler().Select(r => r.Split(' ')).ToArray();
        foreach (var (x, y, t) in put) grid[y][x] = t;
        return grid.Select(r => string.Join(' ', r)).ToArray();
    }

    /// <summary>Builds a stage record from text rows; spawns come in wherever a chain has no source.</summary>
    public static Stage StageFromRows(string[] rows, string appear = "RYGBP", int moves = 99)
    {
        if (rows.Length != 9) throw new ArgumentException("9 rows expected");
        var st = new Stage();
        for (var i = 0; i < 9; i++) { st.defaultSpawnLine[i] = true; }
        for (var i = 0; i < 6; i++) st.appearColor[i] = appear.Contains("RYGBPO"[i]);
        st.limit_Move = moves;
        st.isOrderNMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Red, 999));
        var dirs = new DROP_DIR[81];
        for (var y = 0; y < 9; y++)
        {
            var tokens = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 9) throw new ArgumentException($"row {y}: 9 tokens expected");
            for (var x = 0; x < 9; x++)
            {
                var i = x + 9 * y;
                var tok = tokens[x];
                dirs[i] = DROP_DIR.U;
                var layers = st.panels[i].listinfo;
                if (tok == "##")
                {
                    layers.Add(new PanelData(PanelType.Default_Empty, -1));
                    st.items[i] = ItemType.None;
                    continue;
                }
                layers.Add(new PanelData(PanelType.Default_Full, -1));
                if (tok == "CC") { layers.Add(new PanelData(PanelType.Creator_Empty, -1)); st.items[i] = ItemType.None; continue; }
                if (tok == "XX") { layers.Add(new PanelData(PanelType.Fixed_Block, 1)); st.items[i] = ItemType.None; continue; }
                if (tok[0] == 'K') { layers.Add(new PanelData(PanelType.Bread_Block, tok[1] - '0')); st.items[i] = ItemType.None; continue; }
                var rest = tok;
                if (tok[0] == 'I')
                {
                    layers.Add(new PanelData(PanelType.Ice_Cage, tok[1] - '0'));
                    rest = tok.Length > 2 ? tok[2..] : ".";
                }
                if (rest is "W" or "H")
                {
                    // The colourless specials: W a rainbow, H an owl ghost.
                    st.items[i] = rest == "W" ? ItemType.Rainbow : ItemType.Ghost;
                    st.colors[i] = ColorType.None;
                    continue;
                }
                st.colors[i] = Colour(rest[0]);
                st.items[i] = ItemType.Normal;
                foreach (var m in rest[1..])
                {
                    switch (m)
                    {
                        case '-': st.items[i] = ItemType.Line_X; break;
                        case '|': st.items[i] = ItemType.Line_Y; break;
                        case '*': st.items[i] = ItemType.Bomb; break;
                        case '+': st.items[i] = ItemType.Line_C; break;
                        case '@': st.items[i] = ItemType.Butterfly; break;
                        case 'v': dirs[i] = DROP_DIR.U; break;
                        case '^': dirs[i] = DROP_DIR.D; break;
                        case '<': dirs[i] = DROP_DIR.R; st.isUseGravity = true; break;
                        case '>': dirs[i] = DROP_DIR.L; st.isUseGravity = true; break;
                        default: throw new ArgumentException("unknown mark " + m);
                    }
                }
                if (dirs[i] == DROP_DIR.D) st.isUseGravity = true;
            }
        }
        st.DropDirs.Clear();
        foreach (var d in dirs) st.DropDirs.Add(new[] { d });
        return st;
    }

    /// <summary>Adds a warp pair to the stage: pieces entering cell (ix, iy) come out at cell (ox, oy).</summary>
    public static Stage WithWarp(Stage st, int ix, int iy, int ox, int oy, int pair = 1)
    {
        st.panels[ix + 9 * iy].listinfo.Add(new PanelData(PanelType.Warp_In, 0, pair));
        st.panels[ox + 9 * oy].listinfo.Add(new PanelData(PanelType.Warp_Out, 0, pair));
        return st;
    }

    /// <summary>Starts <paramref name="stage"/> headless with the mission popup and tutorial skipped; play begins.</summary>
    public static BoardFixture Start(Stage stage, ulong seed = 7, bool play = true)
    {
        var host = EngineHost.Headless(seed);
        var logs = new LogCapture();
        MatchContent.Handles? handles = null;
        // The test's own board: no tutorial page of the shipped stage of that number.
        TutorialManager.Off = true;
        host.Build(() => handles = MatchContent.Build());
        handles!.Popups.AutoCloseMissionPop = false;
        host.Step(1);
        var f = new BoardFixture(host, handles, logs);
        f.Begin(stage, play);
        return f;
    }

    /// <summary>Starts another stage on the same scene.</summary>
    public void Begin(Stage stage, bool play = true)
    {
        Match.StartGame(stage);
        Host.StepUntil(() => !Match.IsSettingUp, 30);
        if (play) Match.TutorialCheck();
    }

    /// <summary>Steps until the pipeline rests in Wait with nothing locked or moving.</summary>
    public int Settle(int maxFrames = 3000)
    {
        return Host.StepUntil(() =>
        {
            MaxCombo = Math.Max(MaxCombo, Match.ComboCnt);
            return Match.m_StepType == StepType.Wait && Match.m_MatchState == MatchState.Playing && Idle
                && Match.switchingRoutine is not { IsRunning: true };
        }, maxFrames);
    }

    /// <summary>No cell is bursting, hit or receiving a piece.</summary>
    public bool Idle => Match.m_ListBoard.All(b => !b.m_ItemBrusting && b.m_PanelBrusting_Ctn == 0 && !b.m_DropAnim);

    public Board Cell(int x, int y) => Match.GetBoard(x, y)!;

    public Item? ItemAt(int x, int y) => Cell(x, y).m_Item;

    public ColorType ColourAt(int x, int y) => ItemAt(x, y)?.m_Color ?? ColorType.None;

    /// <summary>Every piece on the board, by cell index.</summary>
    public IEnumerable<Item> Pieces => Match.m_ListBoard.Where(b => b.IsItemExist).Select(b => b.m_Item!);

    /// <summary>Requests the swap of the pieces of two neighbouring cells, as a swipe would.</summary>
    public void Swap(int ax, int ay, int bx, int by)
    {
        var a = ItemAt(ax, ay) ?? throw new InvalidOperationException("no piece at a");
        var b = ItemAt(bx, by) ?? throw new InvalidOperationException("no piece at b");
        Match.Switching(a, b);
    }

    /// <summary>True when no piece on the board stands in a line of three or a square.</summary>
    public bool NoMatchLeft => Match.m_ListBoard.All(b => !b.IsItemExist || b.FindMatchesAround(2).Count == 0);

    public int Played(string effect) => Scene.Match.Object != null ? EffectManager.Get().Played.Count(e => e == effect) : 0;

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
