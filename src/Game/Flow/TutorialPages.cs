using System.Numerics;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>What kind of screen a tutorial target lives on.</summary>
public enum UIType
{
    WorldMap = 0,
    CarPort = 1,
    ThreeMatch = 2,
    Popup = 3,
}

/// <summary>A board cell a page uncovers: <see cref="coordinate"/> is the cell's x and y (y grows downwards).</summary>
public sealed class BoardInfo
{
    /// <summary>The player may touch this cell (its piece is lifted above the layer).</summary>
    public bool touch;
    public Vector2 coordinate;
    /// <summary>Extra offset of the mask in HUD units (x to the right, y downwards).</summary>
    public Vector2 addPos;
}

/// <summary>A HUD or popup object a page uncovers, named by its target record's index.</summary>
public sealed class TargetInfo
{
    public bool touch;
    /// <summary>The pointing arrow marks this target.</summary>
    public bool arrow;
    public UIType type = UIType.ThreeMatch;
    public int index;
    /// <summary>Width and height of the uncovered rectangle, HUD units.</summary>
    public Vector2 bound;
}

/// <summary>A cell whose piece takes a colour when the page shows, so the move the page asks for is on the board.</summary>
public sealed class PaintInfo
{
    public Vector2 coordinate;
    public ColorType color;
}

/// <summary>
/// One tutorial page. Pages are data (the stage tool writes them from the stage files into "Data/Tutorial/Pages");
/// the manager only interprets them. Pages of a stage show in list order, not by number.
/// </summary>
public sealed class TutorialInfo
{
    public enum CharactorPosition { Left = 0, Center = 1, Right = 2 }

    public int m_Stage;
    public int m_Page;
    /// <summary>What the page teaches (a kind's name, "Swap", a booster's name); the stage checker reads it.</summary>
    public string m_Kind = "";
    public List<BoardInfo> List_MaskBoard = new();
    /// <summary>
    /// The page's move is the one the board offers as its hint when the page shows: its two cells are uncovered
    /// and may be touched, after the page's own cells (the stage's first board is drawn at random).
    /// </summary>
    public bool m_HintSwap;
    public List<TargetInfo> List_MaskTarget = new();
    /// <summary>The talk box's local y.</summary>
    public float m_TalkBox_Hight;
    /// <summary>Horizontal offset of the mascot inside the talk box.</summary>
    public float m_Character_Offset_x;
    /// <summary>The arrow stands below its target, pointing up.</summary>
    public bool m_ArrowBottom;
    /// <summary>Not read.</summary>
    public bool m_BtnBottom;
    public CharactorPosition m_CharacterPosition = CharactorPosition.Left;
    public int m_TextTableIndex;
    /// <summary>Colours of the next pieces that drop in (may be empty).</summary>
    public List<ColorType> List_Seed = new();
    /// <summary>Colours given to pieces on the board when the page shows (may be empty).</summary>
    public List<PaintInfo> List_Paint = new();
}

/// <summary>The record by which a page names a HUD or popup object: stage, page and index.</summary>
public sealed record TutorialTarget(int Stage, int Page, int Index, SceneObject? Obj);

/// <summary>The shipped pages, read once from "Data/Tutorial/Pages" (a JSON object with a "pages" list).</summary>
public static class TutorialBook
{
    public const string Resource = "Data/Tutorial/Pages";

    /// <summary>The JSON form of the page file.</summary>
    public sealed class PageFile
    {
        public List<TutorialInfo> pages = new();
    }

    private static List<TutorialInfo>? _pages;

    /// <summary>Every page of every stage, in file order; empty (logged) when the file is missing or broken.</summary>
    public static List<TutorialInfo> Pages => _pages ??= Load(Assets.LoadText(Resource));

    /// <summary>Forgets the pages read, so the next use reads the file again (tests, another assets folder).</summary>
    public static void Reset() => _pages = null;

    /// <summary>The pages of a text; a missing or broken text gives none, with a log line.</summary>
    public static List<TutorialInfo> Load(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warn("TutorialBook : no tutorial pages (" + Resource + ")");
            return new List<TutorialInfo>();
        }
        try
        {
            var file = JsonSerializer.Deserialize<PageFile>(text, DataJson.Compact);
            return file?.pages.Where(p => p != null).ToList() ?? new List<TutorialInfo>();
        }
        catch (JsonException e)
        {
            Log.Error("TutorialBook : the tutorial pages do not read: " + e.Message);
            return new List<TutorialInfo>();
        }
    }

    /// <summary>The page file's text for a list of pages (the stage tool writes it).</summary>
    public static string ToText(IEnumerable<TutorialInfo> pages) =>
        JsonSerializer.Serialize(new PageFile { pages = pages.ToList() }, DataJson.Pretty);

    /// <summary>True when the stage has at least one page.</summary>
    public static bool HasPages(int stage) => Pages.Any(p => p.m_Stage == stage);
}

/// <summary>Where a page's masks go, and which of its cells can be shown.</summary>
public static class TutorialPlacement
{
    /// <summary>HUD units per board cell (a cell is 0.72 world units under the match camera).</summary>
    public const float CellUnits = 70.3f;
    public const float HalfCell = 35.15f;

    /// <summary>
    /// The lower-left corner of a cell's mask in the tutorial layer: x = (G.x / 0.72 + cx) × 70.3 − 35.15 + add.x,
    /// y = (G.y / 0.72 − cy) × 70.3 − 35.15 − add.y, with G the board's world position and cx, cy the cell
    /// coordinates cut to whole numbers.
    /// </summary>
    public static Vector2 MaskCorner(Vector2 boardOffset, Vector2 coordinate, Vector2 addPos)
    {
        var cx = (int)coordinate.X;
        var cy = (int)coordinate.Y;
        return new Vector2(
            (boardOffset.X / MatchDefine.BoardWidth + cx) * CellUnits - HalfCell + addPos.X,
            (boardOffset.Y / MatchDefine.BoardHeight - cy) * CellUnits - HalfCell - addPos.Y);
    }

    /// <summary>True for a whole cell coordinate of the 9 × 9 field.</summary>
    public static bool OnBoard(Vector2 c) =>
        c.X >= 0 && c.Y >= 0 && c.X < MatchDefine.MaxX && c.Y < MatchDefine.MaxY;

    /// <summary>
    /// Why a page's cell mask cannot be shown on a laid-out board, or null when it can: the cell must be on the
    /// field and not a hole, and a cell the player may touch must hold a piece (the page lifts it).
    /// </summary>
    public static string? CellProblem(BoardInfo b, Func<int, int, Board?> cellAt)
    {
        if (!OnBoard(b.coordinate)) return $"cell ({b.coordinate.X}, {b.coordinate.Y}) is not on the board";
        var cell = cellAt((int)b.coordinate.X, (int)b.coordinate.Y);
        if (cell == null) return $"cell ({b.coordinate.X}, {b.coordinate.Y}) is not on the board";
        if (cell.isExitPanel(PanelType.Default_Empty)) return $"cell ({b.coordinate.X}, {b.coordinate.Y}) is a hole";
        if (b.touch && (cell.m_Item == null || !cell.m_Item.IsAlive)) return $"cell ({b.coordinate.X}, {b.coordinate.Y}) holds no piece to touch";
        return null;
    }

    /// <summary>Why a painted cell cannot take its colour, or null: it must hold a plain coloured piece.</summary>
    public static string? PaintProblem(PaintInfo p, Func<int, int, Board?> cellAt)
    {
        if (!OnBoard(p.coordinate)) return $"painted cell ({p.coordinate.X}, {p.coordinate.Y}) is not on the board";
        var cell = cellAt((int)p.coordinate.X, (int)p.coordinate.Y);
        if (cell?.m_Item is not NormalItem n || !n.IsAlive) return $"painted cell ({p.coordinate.X}, {p.coordinate.Y}) holds no plain piece";
        if (p.color is < ColorType.RED or > ColorType.ORANGE) return $"painted cell ({p.coordinate.X}, {p.coordinate.Y}) has no colour";
        return null;
    }

    /// <summary>Every fault of a page on a laid-out board, each named with the stage and page.</summary>
    public static List<string> Problems(TutorialInfo page, Func<int, int, Board?> cellAt)
    {
        var list = new List<string>();
        var name = $"tutorial page {page.m_Page} of stage {page.m_Stage} ({page.m_Kind})";
        foreach (var b in page.List_MaskBoard)
            if (CellProblem(b, cellAt) is { } why) list.Add($"{name}: {why}");
        foreach (var p in page.List_Paint)
            if (PaintProblem(p, cellAt) is { } why) list.Add($"{name}: {why}");
        if (page.m_TextTableIndex <= 0) list.Add($"{name}: no text");
        return list;
    }
}
