using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// The tutorial pages, made from the stage files: each kind a player meets gets one page on the first map stage
/// that holds it (the stage that introduces it), with its cells uncovered, or the goal slot that counts it; the
/// swap and a match on stage 1, the special pieces on the early stages, each booster on the stage it unlocks.
/// <c>tutorial assets</c> writes them to "Data/Tutorial/Pages"; <c>check</c> asks that every introducing stage has
/// its page and that every page's text is in the table in all ten languages.
/// </summary>
public static class Tutorials
{
    /// <summary>
    /// One kind a page teaches: its name, its text row, the panel or piece kinds that are it (by name), and for the
    /// kinds a stage file cannot show (the swap, special pieces, boosters) the stage that teaches it and its HUD
    /// target (-1 none).
    /// </summary>
    public sealed record Kind(string Name, int Text, string[] Members, int Stage = 0, int Target = -1);

    /// <summary>Text rows of the kinds' pages start here in "Table/Text".</summary>
    public const int FirstText = 700;

    public static readonly Kind[] Kinds =
    {
        new("Swap", 700, [], Stage: 1),
        new("Goal", 701, [], Stage: 1, Target: 0),
        new("Line", 702, [], Stage: 2),
        new("Butterfly", 703, [], Stage: 3),
        new("Cross", 704, [], Stage: 4),
        new("Bomb", 705, [], Stage: 5),
        new("Hammer", 706, [], Stage: 6, Target: 10),
        new("Rainbow", 707, [], Stage: 7),
        new("BombBooster", 708, [], Stage: 9, Target: 11),
        new("Lightning", 709, [], Stage: 12, Target: 12),
        new("Bread", 710, ["Bread_Block"]),
        new("IceCage", 711, ["Ice_Cage"]),
        new("LollyCage", 712, ["Lolly_Cage"]),
        new("Wafer", 713, ["Wafer_floor"]),
        new("Belt", 714, ["ConveyerBelt"]),
        new("Lizard", 715, ["LizardLoad", "LizardArrive", "Lizard", "Foot"]),
        new("Bottle", 716, ["Bottle_Cage", "Key"]),
        new("Cake", 717, ["Cake_A", "Cake_B", "Cake_C", "Cake_D"]),
        new("Stele", 718, ["Stele", "Stele_Hide"]),
        new("Crow", 719, ["Crow"]),
        new("OrbelTree", 720, ["OrbelTree_A", "OrbelTree_B", "OrbelTree_C", "OrbelTree_D"]),
        new("Ring", 721, ["Ring"]),
        new("MagicColor", 722, ["MagicColor"]),
        new("CoinBox", 723, ["S_Tree"]),
        new("IceCream", 724, ["IceCream_Block", "IceCream_Creator"]),
        new("Food", 725, ["FoodArrive", "Misson_Food1", "Misson_Food2", "Misson_Food3", "Misson_Food4", "Misson_Food5", "Misson_Food6"]),
        new("Warp", 726, ["Warp_In", "Warp_Out"]),
        new("Chameleon", 727, ["Chameleon"]),
        new("Fish", 728, ["FishCage", "Fish"]),
        new("JellyMon", 729, ["JellyMon"]),
        new("JellyBear", 730, ["JellyBearStart", "JellyBear"]),
        new("Mystery", 731, ["Mystery"]),
        new("Spiral", 732, ["Spiral"]),
        new("Donut", 733, ["Donut"]),
        new("TimeBomb", 734, ["TimeBomb"]),
        new("Jam", 735, ["Jam"]),
        new("Cracker", 736, ["Cracker"]),
        new("Block", 737, ["Fixed_Block"]),
        new("Creator", 738, ["Creator_Key_TimeBomb", "Creator_Key_Food", "Creator_Key", "Creator_Sprial_TimeBomb", "Creator_Food_TimeBomb",
            "Creator_Food_Sprial", "Creator_TimeBomb", "Creator_Sprial", "Creator_Food", "Creator_Empty"]),
        new("Flower", 739, ["Flower"]),
        new("Tornado", 740, ["Tonedo"]),
        new("Wax", 741, ["Wax"]),
        new("Ghost", 742, ["Ghost"]),
        new("Pearl", 743, ["Pearl"]),
        new("MovePiece", 744, ["Move"]),
    };

    /// <summary>The kind a panel or piece name belongs to, or none (floors, plain pieces, bonus pieces).</summary>
    public static Kind? KindOf(string member) => Kinds.FirstOrDefault(k => k.Members.Contains(member));

    /// <summary>
    /// The stage that introduces each kind a stage file can hold: the first map stage whose file holds one of its
    /// members (or lets it spawn), as the stage statistics count them.
    /// </summary>
    public static SortedDictionary<string, int> Introductions(IEnumerable<(int number, Stage? stage)> stages)
    {
        var first = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (n, s) in stages.OrderBy(x => x.number))
        {
            if (s == null) continue;
            var (panels, pieces, _) = StageStats.Of(s);
            foreach (var m in panels.Concat(pieces))
                if (KindOf(m) is { } k && !first.ContainsKey(k.Name)) first[k.Name] = n;
        }
        return first;
    }

    /// <summary>Every page, in stage order: the fixed kinds' pages and one page per introduced kind.</summary>
    public static List<TutorialInfo> Pages(IReadOnlyList<(int number, Stage? stage)> stages)
    {
        var intros = Introductions(stages);
        var byStage = new SortedDictionary<int, List<Kind>>();
        void Add(int stage, Kind k)
        {
            if (!byStage.TryGetValue(stage, out var l)) byStage[stage] = l = new List<Kind>();
            l.Add(k);
        }
        foreach (var k in Kinds.Where(k => k.Stage > 0)) Add(k.Stage, k);
        foreach (var (name, stage) in intros) Add(stage, Kinds.First(k => k.Name == name));
        var pages = new List<TutorialInfo>();
        foreach (var (n, kinds) in byStage)
        {
            var s = stages.FirstOrDefault(x => x.number == n).stage;
            var page = 0;
            foreach (var k in kinds) pages.Add(PageOf(n, page++, k, s));
        }
        return pages;
    }

    private static TutorialInfo PageOf(int stage, int pageNumber, Kind k, Stage? s)
    {
        var page = new TutorialInfo
        {
            m_Stage = stage, m_Page = pageNumber, m_Kind = k.Name, m_TextTableIndex = k.Text,
            m_CharacterPosition = TutorialInfo.CharactorPosition.Left,
        };
        if (k.Name == "Swap")
        {
            // The stage's first board is drawn at random: the move shown is the one the board offers.
            page.m_HintSwap = true;
            page.m_TalkBox_Hight = 330;
            return page;
        }
        if (k.Target >= 0)
        {
            var goal = k.Target < 4;
            page.List_MaskTarget.Add(new TargetInfo
            {
                type = UIType.ThreeMatch, index = k.Target, arrow = true, touch = false,
                bound = goal ? new Vector2(96, 96) : new Vector2(130, 130),
            });
            // The goal slots sit at the top: the arrow stands below them, pointing up; the boosters at the bottom.
            page.m_ArrowBottom = goal;
            page.m_TalkBox_Hight = goal ? 200 : -240;
            return page;
        }
        var cells = s == null ? new List<int>() : Nearest(CellsOf(s, k).ToList(), 3);
        foreach (var i in cells)
            page.List_MaskBoard.Add(new BoardInfo { coordinate = new Vector2(i % 9, i / 9), touch = false });
        if (cells.Count == 0 && s != null)
        {
            // Nothing of the kind stands on the first board (it comes in later): its goal slot, when it has one.
            var slot = GoalSlotOf(s, k);
            if (slot >= 0)
            {
                page.List_MaskTarget.Add(new TargetInfo { type = UIType.ThreeMatch, index = slot, arrow = true, bound = new Vector2(96, 96) });
                page.m_ArrowBottom = true;
                page.m_TalkBox_Hight = 200;
                return page;
            }
        }
        // The talk box keeps clear of the cells it talks about.
        var meanRow = cells.Count == 0 ? 4.0 : cells.Average(i => i / 9);
        page.m_TalkBox_Hight = meanRow >= 3.5 ? 330 : -470;
        return page;
    }

    /// <summary>The first cell and the cells nearest to it, up to <paramref name="count"/>, so a page shows one group.</summary>
    public static List<int> Nearest(List<int> cells, int count)
    {
        if (cells.Count == 0) return cells;
        var first = cells[0];
        int Distance(int i) => Math.Abs(i % 9 - first % 9) + Math.Abs(i / 9 - first / 9);
        return cells.OrderBy(Distance).ThenBy(i => i).Take(count).OrderBy(i => i).ToList();
    }

    /// <summary>The cells of a stage file that hold the kind (a layer or a piece of it), in cell order, holes left out.</summary>
    public static IEnumerable<int> CellsOf(Stage s, Kind k)
    {
        for (var i = 0; i < 81; i++)
        {
            var layers = s.panels[i]?.listinfo ?? new List<PanelData>();
            if (layers.Any(l => l.paneltype == PanelType.Default_Empty)) continue;
            if (layers.Any(l => k.Members.Contains(l.paneltype.ToString())) || k.Members.Contains(s.items[i].ToString())) yield return i;
        }
    }

    private static int GoalSlotOf(Stage s, Kind k)
    {
        for (var i = 0; i < s.missionInfo.Count && i < 4; i++)
        {
            var goal = s.missionInfo[i].kind.ToString();
            if (k.Name.Equals(goal, StringComparison.OrdinalIgnoreCase) || k.Members.Any(m => m.StartsWith(goal, StringComparison.Ordinal))) return i;
            var food = MissionCounting.FoodItemOf(s.missionInfo[i].kind);
            if (food != ItemType.None && k.Members.Contains(food.ToString())) return i;
        }
        return -1;
    }

    /// <summary>
    /// What is wrong with the pages for these stages: an introducing stage without its kind's page, a page for a
    /// stage that is not there, a text row missing or not in all ten languages.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<(int number, Stage? stage)> stages, IReadOnlyList<TutorialInfo> pages, IReadOnlyList<string[]> textRows)
    {
        var list = new List<string>();
        foreach (var (name, stage) in Introductions(stages))
            if (!pages.Any(p => p.m_Stage == stage && p.m_Kind == name))
                list.Add($"stage {stage} introduces {name} and has no tutorial page for it");
        foreach (var k in Kinds.Where(k => k.Stage > 0))
            if (!pages.Any(p => p.m_Stage == k.Stage && p.m_Kind == k.Name))
                list.Add($"stage {k.Stage} teaches {k.Name} and has no tutorial page for it");
        var numbers = stages.Where(x => x.stage != null).Select(x => x.number).ToHashSet();
        foreach (var p in pages)
        {
            if (!numbers.Contains(p.m_Stage)) list.Add($"tutorial page {p.m_Page} ({p.m_Kind}) names stage {p.m_Stage}, which is not there");
            var row = textRows.FirstOrDefault(r => r.Length > 0 && r[0] == p.m_TextTableIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (row == null) list.Add($"tutorial page {p.m_Page} of stage {p.m_Stage} ({p.m_Kind}): text {p.m_TextTableIndex} is not in the table");
            else if (row.Length < 11 || row.Skip(1).Take(10).Any(string.IsNullOrWhiteSpace))
                list.Add($"tutorial page {p.m_Page} of stage {p.m_Stage} ({p.m_Kind}): text {p.m_TextTableIndex} is not in all ten languages");
            foreach (var b in p.List_MaskBoard)
                if (!TutorialPlacement.OnBoard(b.coordinate))
                    list.Add($"tutorial page {p.m_Page} of stage {p.m_Stage} ({p.m_Kind}): cell ({b.coordinate.X}, {b.coordinate.Y}) is not on the board");
        }
        return list;
    }

    /// <summary>The map stages of an assets folder, loaded (a stage that does not load is none).</summary>
    public static List<(int number, Stage? stage)> LoadStages(string assets)
    {
        Assets.SetRoot(assets);
        var stages = new List<(int, Stage?)>();
        for (var n = 1; n <= StageGenerator.StageCount; n++) stages.Add((n, StageFile.Load(n)));
        return stages;
    }

    /// <summary>The rows of "Table/Text", split at '|'.</summary>
    public static List<string[]> TextRows(string assets)
    {
        var path = Path.Combine(assets, "Table", "Text.txt");
        if (!File.Exists(path)) return new List<string[]>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => l.TrimStart('\uFEFF').Split('|')).ToList();
    }

    /// <summary>The page file of an assets folder.</summary>
    public static string PagePath(string assets) => Path.Combine(assets, "Data", "Tutorial", "Pages.txt");

    /// <summary>Writes the pages made from the stage files; the count written.</summary>
    public static int Write(string assets)
    {
        var pages = Pages(LoadStages(assets));
        var path = PagePath(assets);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Files.WriteText(path, TutorialBook.ToText(pages));
        return pages.Count;
    }

    /// <summary>The pages of the page file in an assets folder (none when it is missing).</summary>
    public static List<TutorialInfo> ReadPages(string assets)
    {
        var path = PagePath(assets);
        return TutorialBook.Load(File.Exists(path) ? File.ReadAllText(path) : null);
    }
}
