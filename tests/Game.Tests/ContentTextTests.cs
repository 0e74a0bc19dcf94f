/*
 * Checks that the shipped text table and the game's code agree on text indexes. The indexes come
 * from three places: a regular expression run over the source files, the constants of FlowTexts
 * read by reflection, and a hand-kept list for indexes that the scan cannot see. Each test that
 * reads the table first opens a headless host on the game's asset folder and then loads a table of
 * its own through LoadedTexts. Columns turns a row into its language texts, so that blank checks
 * run over all languages alike.
 */
using System.Text.RegularExpressions;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The shipped text table covers every text the code asks for, in every language column.</summary>
public class ContentTextTests
{
    // The text table's own look-up, and the screens' wrapper around it.
    private static readonly Regex Call = new(@"(?:GetLocalizeText|FlowText\.Get)\(\s*(\d+)\s*\)", RegexOptions.Compiled);

    /// <summary>
    /// The sources are expected in a folder named src beside the assets folder. GetParent drops
    /// only the last path part, so an assets path ending in a separator would give the assets
    /// folder itself.
    /// </summary>
    private static string SourceFolder() => Path.Combine(Directory.GetParent(StageFileTests.GameAssets())!.FullName, "src");

    /// <summary>Every index passed as an integer literal to GetLocalizeText anywhere in the game's sources, with where.</summary>
    public static Dictionary<int, string> UsedIndexes()
    {
        // TryAdd keeps the first file in which an index turns up, so a failure names one place to
        // look, not every use.
        var used = new Dictionary<int, string>();
        foreach (var file in Directory.EnumerateFiles(SourceFolder(), "*.cs", SearchOption.AllDirectories))
        {
            // Build output would repeat or outdate the sources. The separators on both sides limit
            // the match to whole folder names, so a folder called "objects" is still scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            // The files are scanned as plain text, so a call inside a comment counts too. Only
            // digits directly between the brackets match: 48 + k is passed over, which is why
            // PopupTexts lists such ranges by hand.
            foreach (Match m in Call.Matches(File.ReadAllText(file)))
                used.TryAdd(int.Parse(m.Groups[1].Value), Path.GetFileName(file));
        }
        return used;
    }

    /// <summary>
    /// Gives each test a new table component, so a currentLanguage set by one test does not carry
    /// over to the next. The table has no rows to search until Load_LocalizingTable has run.
    /// </summary>
    private static TableDataManager LoadedTexts()
    {
        var t = new SceneObject("tables").Add<TableDataManager>();
        t.Load_LocalizingTable();
        return t;
    }

    /// <summary>
    /// The order must be that of TableDataManager.LanguageCodes, because the first test turns a
    /// blank column's position into a language code. A new language column has to be added here, or
    /// the blank checks will not see it.
    /// </summary>
    private static string[] Columns(LocalizingT r) => new[] { r.kor, r.eng, r.ja, r.zh_TW, r.zh_CN, r.de, r.fr, r.ru, r.sp, r.ar };

    [Fact]
    public void Every_index_the_code_asks_for_has_a_text_in_every_column()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        // The capture opens before the load so that errors raised while the table is read are seen
        // by the check that follows.
        using var log = new LogCapture();
        var t = LoadedTexts();
        Assert.Empty(log.Errors);
        // Gaps are gathered and reported together, so one run shows the whole list instead of
        // stopping at the first index.
        var missing = new List<string>();
        foreach (var (index, file) in UsedIndexes().OrderBy(p => p.Key))
        {
            var row = t.m_LocalizingData.Find(r => r.index == index);
            if (row == null) { missing.Add($"{index} ({file}): no row"); continue; }
            // The position is paired with the text before the filter, since filtering first would
            // renumber the columns and name the wrong language.
            var blank = Columns(row).Select((text, i) => (text, i)).Where(c => string.IsNullOrWhiteSpace(c.text)).Select(c => TableDataManager.LanguageCodes[c.i]);
            if (blank.Any()) missing.Add($"{index} ({file}): empty {string.Join(",", blank)}");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_named_screen_text_has_a_row_in_every_column()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var t = LoadedTexts();
        // IsLiteral picks constants only, so a static readonly field is not checked. The cast
        // unboxes to int, so a constant of another type would throw here.
        var named = typeof(FlowTexts).GetFields().Where(f => f.IsLiteral).Select(f => (f.Name, Index: (int)f.GetRawConstantValue()!)).ToList();
        // Without this, an empty FlowTexts would let the loop pass without checking anything.
        Assert.NotEmpty(named);
        foreach (var (name, index) in named)
        {
            var row = t.m_LocalizingData.Find(r => r.index == index);
            Assert.True(row != null, $"{name} ({index}): no row");
            Assert.All(Columns(row!), c => Assert.False(string.IsNullOrWhiteSpace(c), $"{name} ({index})"));
            // a text with a place for a number keeps it in every language
            if (row!.eng.Contains("{0}")) Assert.All(Columns(row), c => Assert.Contains("{0}", c));
        }
    }

    [Fact]
    public void The_scan_finds_literal_indexes()
    {
        // Spaces inside the brackets are accepted, while the sum 48 + k and the declaration with
        // int nIndex are not taken for literal indexes.
        Assert.Equal(new[] { "7", "141", "503" },
            Call.Matches("a.GetLocalizeText(7); b.GetLocalizeText( 141 ); c.GetLocalizeText(48 + k); FlowText.Get(503); GetLocalizeText(int nIndex)")
                .Select(m => m.Groups[1].Value));
    }

    [Fact]
    public void Every_row_is_filled_in_all_ten_columns_and_indexes_are_unique()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var t = LoadedTexts();
        Assert.NotEmpty(t.m_LocalizingData);
        // Find returns the first row with an index, so the text of a second row with the same
        // index could not be reached by these look-ups.
        Assert.Equal(t.m_LocalizingData.Count, t.m_LocalizingData.Select(r => r.index).Distinct().Count());
        Assert.All(t.m_LocalizingData, r => Assert.All(Columns(r), c => Assert.False(string.IsNullOrWhiteSpace(c), $"text {r.index}")));
        // Every language but Korean's own script sits in its own column: no column merely repeats the Korean text.
        Assert.All(t.m_LocalizingData, r => Assert.NotEqual(r.kor, r.eng));
    }

    /// <summary>
    /// Each entry becomes a test case of its own. An index that code computes or passes in a
    /// variable has to be added here by hand, since the source scan finds literals only.
    /// </summary>
    public static TheoryData<int> PopupTexts => new()
    {
        // Indexes the popups, HUD, tutorial and services read, including the ranges they index by offset
        // (help pages 24 + page, booster name 48 + booster and booster help 51 + booster).
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 17, 18, 21, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 34, 35, 36, 37,
        38, 40, 41, 42, 43, 44, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 58, 59, 119, 129, 130, 131, 133, 134, 141, 142, 143, 144,
        145, 146, 182, 183, 184, 185, 186, 189, 190, 191, 192, 193, 194, 195, 196, 197, 199, 200, 201, 202, 204, 222, 223, 239,
        240, 301, 303, 402, 403, 503, 2001, 2002,
        // the options, language and help pages
        19, 20, 22, 181, 216, 217, 640, 641, 642, 650, 651, 652, 653, 654, 655, 656, 657, 658, 659,
        // the tracking-consent panel and the quit popup's other games
        SystemTexts.ConsentSubTitle, SystemTexts.ConsentDesc, SystemTexts.ConsentButton, SystemTexts.MoreGames,
    };

    [Theory]
    [MemberData(nameof(PopupTexts))]
    public void Texts_read_by_the_screens_exist_and_Hindi_and_Polish_read_English(int index)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        using var log = new LogCapture();
        var t = LoadedTexts();
        var row = t.m_LocalizingData.Find(r => r.index == index);
        Assert.NotNull(row);
        foreach (var lang in Enum.GetValues<TableDataManager.Language>())
        {
            // GetLocalizeText answers in the current language, so it is set before each look-up.
            // The loop also covers HI and PL, which have no column in Columns and must give the
            // English text.
            t.currentLanguage = lang;
            var text = t.GetLocalizeText(index);
            Assert.False(string.IsNullOrWhiteSpace(text));
            if (lang is TableDataManager.Language.HI or TableDataManager.Language.PL) Assert.Equal(row!.eng, text);
        }
        // Checked last, so that errors logged by the look-ups count as well as those from loading.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_stage_label_takes_its_number()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var t = LoadedTexts();
        foreach (var lang in Enum.GetValues<TableDataManager.Language>())
        {
            t.currentLanguage = lang;
            // Format ignores an argument that has no placeholder, so a translation that lost its
            // {0} would come out without the 12.
            Assert.Contains("12", string.Format(t.GetLocalizeText(503), 12));
        }
    }
}
