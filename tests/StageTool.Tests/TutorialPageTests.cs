/*
 * Holds the tutorial page file, the stage files and the text table to one another. The stages are
 * loaded once and shared by the tests, while pages and text rows are read from the game's assets
 * where needed. One test regenerates the page file and compares it whole, one feeds deliberately
 * broken page lists to the same checker, and one walks the enums so that each kind has a page kind
 * and a full set of texts.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.StageTool.Tests;

/// <summary>The tutorial pages follow the stage files: made from them, and checked against them.</summary>
public class TutorialPageTests
{
    private static string GameAssets() => PieceStageTests.GameAssets();

    /// <summary>
    /// The headless host is open only while the stages load; the tests then work on the loaded list
    /// alone.
    /// </summary>
    private static readonly Lazy<List<(int, Stage?)>> Map = new(() =>
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = GameAssets() });
        return Tutorials.LoadStages(GameAssets());
    });

    [Fact]
    public void The_shipped_page_file_is_what_the_tool_makes_from_the_shipped_stages()
    {
        var made = TutorialBook.ToText(Tutorials.Pages(Map.Value));
        // The comparison is character by character, so line endings and spacing count; only a
        // leading byte order mark is ignored.
        var shipped = File.ReadAllText(Tutorials.PagePath(GameAssets())).TrimStart('\uFEFF');
        Assert.True(made == shipped, "the tutorial pages are out of date: run `StageTool tutorial assets`");
        Assert.Empty(Tutorials.Problems(Map.Value, Tutorials.ReadPages(GameAssets()), Tutorials.TextRows(GameAssets())));
    }

    [Fact]
    public void A_stage_that_introduces_a_kind_without_its_page_and_a_bad_page_are_refused_by_name()
    {
        var pages = Tutorials.ReadPages(GameAssets());
        // Single also demands that exactly one shipped page introduces Bread, otherwise removing
        // it would prove nothing.
        var bread = pages.Single(p => p.m_Kind == "Bread");
        var rows = Tutorials.TextRows(GameAssets());
        var without = pages.Where(p => p != bread).ToList();
        Assert.Contains($"stage {bread.m_Stage} introduces Bread and has no tutorial page for it", Tutorials.Problems(Map.Value, without, rows));

        // Each bad page is appended to the full shipped list, so its message has to name the right
        // page, stage and kind among good ones.
        var off = new TutorialInfo { m_Stage = 1, m_Page = 5, m_Kind = "Off", m_TextTableIndex = 700 };
        off.List_MaskBoard.Add(new BoardInfo { coordinate = new Vector2(9, 2) });
        var untold = new TutorialInfo { m_Stage = 2, m_Page = 5, m_Kind = "Untold", m_TextTableIndex = 9999 };
        var problems = Tutorials.Problems(Map.Value, pages.Append(off).Append(untold).ToList(), rows);
        Assert.Contains("tutorial page 5 of stage 1 (Off): cell (9, 2) is not on the board", problems);
        Assert.Contains("tutorial page 5 of stage 2 (Untold): text 9999 is not in the table", problems);
    }

    [Fact]
    public void Every_kind_a_stage_can_hold_has_a_page_kind_and_a_text_in_all_ten_languages()
    {
        // The exclusions are listed by name, so a newly added enum member fails here until it gets
        // a tutorial kind or joins the list.
        var names = Enum.GetNames<PanelType>().Where(n => n is not ("Default_Full" or "Default_Empty"))
            .Concat(Enum.GetNames<ItemType>().Where(n => n is not ("None" or "Normal" or "CondItem_Last" or "BonusCross" or "BonusBomb"
                or "Butterfly" or "Line_X" or "Line_Y" or "Line_C" or "Bomb" or "Rainbow")));
        Assert.All(names, n => Assert.True(Tutorials.KindOf(n) != null, $"{n} has no tutorial kind"));
        var rows = Tutorials.TextRows(GameAssets());
        // A row is the text's number followed by ten languages, hence 11 cells, of which none
        // after the first may be empty.
        Assert.All(Tutorials.Kinds, k => Assert.Contains(rows, r => r[0] == k.Text.ToString(System.Globalization.CultureInfo.InvariantCulture) && r.Length == 11 && r.Skip(1).All(c => c.Length > 0)));
    }
}
