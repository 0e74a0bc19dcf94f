/*
 * Checks how TableDataManager turns pipe-separated text tables into lists, what it logs about
 * faulty rows, and how it answers text, language and reward lookups. Tests that need rows of their
 * own write them with UseFixtures, which also moves the asset root, then get a manager from Tables
 * and call a loader; the others read the packed tables. The asset root and the save settings are
 * reached through static calls, so the constructor and Dispose bracket each case to keep one from
 * leaking into the next. The root must be switched before a loader runs.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class TableTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, and xUnit builds a new instance for each
    /// test case, so this holds the root as it stood before the case could change it.
    /// </summary>
    private readonly string _packedRoot = Assets.Root;
    /// <summary>
    /// The GUID gives each case a directory of its own, so a table written by another case cannot
    /// be picked up here.
    /// </summary>
    private readonly string _fixtures = Path.Combine(Path.GetTempPath(), "tm-tables-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs ahead of each test body, because some tests store values through SecurityPlayerPrefs
    /// and read them back.
    /// </summary>
    public TableTests() => SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);

    public void Dispose()
    {
        // The root goes back before the directory is deleted, so the static setting does not end
        // up pointing at a folder that is gone.
        Assets.SetRoot(_packedRoot);
        SecurityPlayerPrefs.UseSettings(null);
        // Cases that write no tables have no such directory. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here and does not fail
        // the test.
        try { Directory.Delete(_fixtures, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes each table as a file and then points the asset root at them. Called without arguments
    /// it creates nothing, which leaves the root on a directory that does not exist; the
    /// missing-table test relies on that.
    /// </summary>
    private void UseFixtures(params (string name, string text)[] files)
    {
        foreach (var (name, text) in files)
        {
            // Tables live in a Table folder under the root, so "2_goldbox" becomes
            // Table/2_goldbox.txt.
            var path = Path.Combine(_fixtures, "Table", name + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // This replaces the whole root, so packed tables that were not written as fixtures are out
        // of reach until Dispose.
        Assets.SetRoot(_fixtures);
    }

    /// <summary>
    /// Returns a manager on which this class has called no loader yet; each test picks the tables
    /// it wants.
    /// </summary>
    private static TableDataManager Tables()
    {
        var o = new SceneObject("tables");
        return o.Add<TableDataManager>();
    }

    /// <summary>Per table: resource name, loader, the list's row count, a good row, and a text of the second good row's last column.</summary>
    public static IEnumerable<object[]> AllTables()
    {
        // Builds one case. Without an explicit expected text it takes the last column of rowB, so
        // "1|40|70|2" expects "2". Cases whose reader joins two columns, or turns a number into an
        // enum name, pass the text themselves.
        object[] T(string name, string label, Action<TableDataManager> load, Func<TableDataManager, int> count, string rowA, string rowB, Func<TableDataManager, string> lastOfB, string? expected = null)
            => new object[] { name, label, load, count, rowA, rowB, lastOfB, expected ?? rowB.Split('|')[^1] };

        // The rows are numbered 1 and 2, yet the reader takes list position 1: positions follow
        // the order of the file and not the index column.
        yield return T("Text", "Load_LocalizingTable", t => t.Load_LocalizingTable(), t => t.m_LocalizingData.Count,
            "1|가|a|あ|甲|甲|de|fr|ru|sp|ar1", "2|나|b|い|乙|乙|de|fr|ru|sp|ar2", t => t.m_LocalizingData[1].ar);
        yield return T("1_gateway", "Load_GateWay", t => t.Load_GateWay(), t => t.m_GateWay.Count, "0|20|30|1", "1|40|70|2", t => t.m_GateWay[1].theme.ToString());
        yield return T("2_goldbox", "Load_GoldBox", t => t.Load_GoldBox(), t => t.m_GoldBoxStage.Count, "0|5|50", "1|12|80", t => t.m_GoldBoxStage[1].gold.ToString());
        yield return T("4_daily_reward", "Load_DailyReward", t => t.Load_DailyReward(), t => t.m_DailyReward.Count, "0|0|100|0", "1|0|150|7", t => t.m_DailyReward[1].reward2.ToString());
        yield return T("5_store", "Load_Shop", t => t.Load_Shop(), t => t.m_ShopList.Count, "0|0|$0.99|100|0", "1|0|$4.99|550|50", t => t.m_ShopList[1].salegold.ToString());
        yield return T("6_foodcar", "Load_FoodTruck", t => t.Load_FoodTruck(), t => t.m_Foodtruck.Count, "0|1|1|0|0|0|0", "1|2|20|1|5|5|3", t => t.m_Foodtruck[1].bonusplus.ToString());
        yield return T("7_mission", "Load_MissionGold", t => t.Load_MissionGold(), t => t.m_missiongold.Count, "0|1|100|1|0|0", "1|1|150|0|1|4", t => t.m_missiongold[1].item[2].ToString());
        // The label has to match the text the loader logs, and for some loaders that text carries
        // the word "error" after the name.
        yield return T("8_buyprice", "Load_BuyGold error", t => t.Load_BuyGold(), t => t.m_buyprice.Count, "0|item|0|150", "1|item|1|200", t => t.m_buyprice[1].buyprice.ToString());
        // Reads two columns of "1|20|3|50": the value 50 and the type 3, which prints as Score.
        yield return T("9_gpgs", "Load_Achivement error", t => t.Load_Achivement(), t => t.m_achivement.Count, "0|10|0|10", "1|20|3|50", t => t.m_achivement[1].value + " " + t.m_achivement[1].type, "50 Score");
        // This table has no index column. Its rows start with a text, so the reader checks both
        // columns joined, "BBB" and 500.
        yield return T("10_cp", "Load_cp error", t => t.Load_Cp(), t => t.m_cp.Count, "AAA|5", "BBB|500", t => t.m_cp[1].num + t.m_cp[1].value, "BBB500");
        yield return T("11_freecoin", "Load_FreeCoinReward", t => t.Load_FreeCoinReward(), t => t.m_FreeRewardlist.Count, "0|600|0|0|30", "1|1200|0|0|50", t => t.m_FreeRewardlist[1].reward.ToString());
        yield return T("12_specialitem", "Load_PackageItem", t => t.Load_PackageItem(), t => t.m_packageitem.Count, "0|3|500|$1.99", "1|6|1200|$3.99", t => t.m_packageitem[1].price);
        yield return T("13_freeBox", "Load_FreeBoxReward", t => t.Load_FreeBoxReward(), t => t.m_FreeBoxlist.Count, "0|0|gold|50|40|30", "1|1|item1|1|20|25", t => t.m_FreeBoxlist[1].kind + t.m_FreeBoxlist[1].rate2, "item125");
        yield return T("14_adbonus", "Load_ADPresent", t => t.Load_ADPresent(), t => t.m_ADPresents.Count, "0|2|Line piece|30", "1|5|Bomb piece|20", t => t.m_ADPresents[1].decs + t.m_ADPresents[1].prob, "Bomb piece20");
        yield return T("15_starreward", "Load_starReward error", t => t.Load_StartReward(), t => t.m_StarRewardlist.Count, "0|20", "1|40", t => t.m_StarRewardlist[1].value.ToString());
    }

    /// <summary>
    /// Runs each table through the same four lines: a good row, a blank one, the good row without
    /// its last column, and a second good row. Two rows must survive, and the log must name the
    /// short one.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTables))]
    public void EveryTableReadsCrLfBlankLinesAndSkipsARowWithAMissingColumn(
        string name, string label, Action<TableDataManager> load, Func<TableDataManager, int> count, string rowA, string rowB, Func<TableDataManager, string> lastOfB, string expected)
    {
        using var host = EngineHost.Headless();
        // Cuts at the last bar, so "0|20|30|1" becomes "0|20|30" and is exactly one column short.
        var shortRow = rowA[..rowA.LastIndexOf('|')];
        UseFixtures((name, rowA + "\r\n\r\n" + shortRow + "\r\n" + rowB + "\r\n"));
        using var log = new LogCapture();
        var t = Tables();
        load(t);

        Assert.Equal(2, count(t));
        var last = lastOfB(t);
        // Splitting on line feeds alone would leave a carriage return at the end of the last
        // column, which a text column would keep.
        Assert.DoesNotContain("\r", last);
        Assert.Equal(expected, last);
        // Line numbers in the log start at 0 and count blank lines: good row 0, blank 1, short row
        // 2.
        Assert.Single(log.Errors, e => e.StartsWith("Error :2  ") && e.Contains(label));
    }

    /// <summary>
    /// Gives each language column a distinct text, so a swapped pair of columns shows up. The
    /// Taiwan text comes before the mainland one in the file.
    /// </summary>
    [Fact]
    public void TextRowsKeepEveryColumnExactlyWithCrLf()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("Text", "5|ko|en|ja|tw|cn|de|fr|ru|sp|ar\r\n\r\n\r\n6|ko6|en6|ja6|tw6|cn6|de6|fr6|ru6|sp6|ar6\r\n"));
        var t = Tables();
        t.Load_LocalizingTable();
        var r = t.m_LocalizingData[0];
        Assert.Equal(new[] { "ko", "en", "ja", "tw", "cn", "de", "fr", "ru", "sp", "ar" }, new[] { r.kor, r.eng, r.ja, r.zh_TW, r.zh_CN, r.de, r.fr, r.ru, r.sp, r.ar });
        // The row has an index and ten texts and none of them is Hindi, so that field stays null
        // after loading.
        Assert.Null(r.hi);
        Assert.Equal("ar6", t.m_LocalizingData[1].ar);
    }

    [Fact]
    public void NumbersMayCarryBlanksAndABadNumberSkipsOnlyItsRow()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("2_goldbox", " 0 | 5 |50 \nx|1|2\n1|12|80"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_GoldBox();
        Assert.Equal(new[] { (0, 5, 50), (1, 12, 80) }, t.m_GoldBoxStage.Select(g => (g.index, g.stage, g.gold)));
        // Compares the whole message: a number that cannot be read is logged with the line and the
        // loader's label and nothing more.
        Assert.Contains("Error :1  Load_GoldBox", log.Errors);
    }

    [Theory]
    [InlineData("", "", "Error :0  Load_GoldBox : table empty")]
    [InlineData("\r\n\r\n", "", "Error :0  Load_GoldBox : table empty")]
    [InlineData("0|5|50\n1|12|80\n1|19|60\n2|26|70\n", "0:5 1:12 2:26", "Error :2  Load_GoldBox : index 1 repeats line 1, row left out")]
    [InlineData("0|5|50\n2|12|80\n5|19|60", "0:5 2:12 5:19", "Error :0  Load_GoldBox : index 1, 3-4 missing")]
    [InlineData("1|5|50\n2|12|80", "1:5 2:12", "Error :0  Load_GoldBox : index 0 missing")]
    public void AnEmptyTableARepeatedIndexAndAGapAreEachLoggedAndTheSoundRowsKept(string text, string rows, string error)
    {
        using var host = EngineHost.Headless();
        UseFixtures(("2_goldbox", text));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_GoldBox();
        Assert.Equal(rows, string.Join(" ", t.m_GoldBoxStage.Select(g => $"{g.index}:{g.stage}")));
        // One fault must give one message, so a dropped repeat may not also be reported as a gap.
        Assert.Equal(error, Assert.Single(log.Errors));
    }

    /// <summary>Per case: table, loader, a row with one value outside its column's range, the logged fault, and the neutral row as text.</summary>
    public static TheoryData<string, Action<TableDataManager>, string, string, Func<TableDataManager, string>, string> OutOfRange => new()
    {
        { "8_buyprice", t => t.Load_BuyGold(), "1|continue|1|-5030", "row 1 column 3 (buyprice) -5030 is outside 0 or more", t => $"{t.m_buyprice[1].index} {t.m_buyprice[1].type} {t.m_buyprice[1].buyprice}", "1 continue 0" },
        { "8_buyprice", t => t.Load_BuyGold(), "1|item|3|300", "row 1 column 2 (typeindex) 3 is outside 0..2", t => $"{t.m_buyprice[1].typeindex} {t.m_buyprice[1].buyprice}", "0 0" },
        { "8_buyprice", t => t.Load_BuyGold(), "1|star|0|10", "row 1 column 2 (typeindex) 0 is outside 1..3", t => $"{t.m_buyprice[1].typeindex} {t.m_buyprice[1].buyprice}", "0 0" },
        { "13_freeBox", t => t.Load_FreeBoxReward(), "1|1|item_04|1|15|10", "row 1 column 2 (kind) \"item_04\" names no cash item 1 to 3", t => $"{t.m_FreeBoxlist[1].type} {t.m_FreeBoxlist[1].reward}", "0 0" },
        { "5_store", t => t.Load_Shop(), "1|0|$4.99|-550|50", "row 1 column 3 (gold) -550 is outside 0 or more", t => $"{t.m_ShopList[1].price} {t.m_ShopList[1].gold} {t.m_ShopList[1].salegold}", "$4.99 0 0" },
        { "14_adbonus", t => t.Load_ADPresent(), "1|5|Bomb|140", "row 1 column 3 (prob) 140 is outside 0..100", t => $"{t.m_ADPresents[1].prob} {t.m_ADPresents[1].prob_index} {ADPresentData.total_prob}", "0 25 25" },
        { "14_adbonus", t => t.Load_ADPresent(), "1|999|Bomb|20", "row 1 column 1 (item_type) 999 is not a ItemType", t => $"{(int)t.m_ADPresents[1].item_type} {t.m_ADPresents[1].prob}", "0 0" },
        { "13_freeBox", t => t.Load_FreeBoxReward(), "1|1|item_01|1|-5|10", "row 1 column 4 (rate1) -5 is outside 0..100", t => $"{t.m_FreeBoxlist[1].type} {t.m_FreeBoxlist[1].reward} {t.m_FreeBoxlist[1].rate2}", "0 0 0" },
        { "13_freeBox", t => t.Load_FreeBoxReward(), "1|3|moves|5|10|10", "row 1 column 1 (type) 3 is outside 0..2", t => $"{t.m_FreeBoxlist[1].type} {t.m_FreeBoxlist[1].kind}", "0 moves" },
        { "11_freecoin", t => t.Load_FreeCoinReward(), "1|1200|1|4|1", "row 1 column 3 (kind) 4 is outside 1..3", t => $"{t.m_FreeRewardlist[1].type} {t.m_FreeRewardlist[1].kind} {t.m_FreeRewardlist[1].cooltime}", "0 0 0" },
        { "11_freecoin", t => t.Load_FreeCoinReward(), "1|-60|0|1|50", "row 1 column 1 (cooltime) -60 is outside 0 or more", t => $"{t.m_FreeRewardlist[1].reward}", "0" },
        { "4_daily_reward", t => t.Load_DailyReward(), "1|1|3|0", "row 1 column 2 (reward1) 3 is outside 0..2", t => $"{t.m_DailyReward[1].type} {t.m_DailyReward[1].reward1}", "0 0" },
        { "4_daily_reward", t => t.Load_DailyReward(), "1|0|-100|200", "row 1 column 2 (reward1) -100 is outside 0 or more", t => $"{t.m_DailyReward[1].reward2}", "0" },
        { "1_gateway", t => t.Load_GateWay(), "1|293|70|2", "row 1 column 1 (stage) 293 is outside 1..292", t => $"{t.m_GateWay[1].stage} {t.m_GateWay[1].needstar}", "0 0" },
        { "2_goldbox", t => t.Load_GoldBox(), "1|12|-8", "row 1 column 2 (gold) -8 is outside -7 or more", t => $"{t.m_GoldBoxStage[1].stage} {t.m_GoldBoxStage[1].gold}", "0 0" },
        { "7_mission", t => t.Load_MissionGold(), "1|1|150|0|-1|4", "row 1 column 4 (item1) -1 is outside 0 or more", t => string.Join(",", t.m_missiongold[1].item) + " " + t.m_missiongold[1].rewardgold, "0,0,0 0" },
        { "9_gpgs", t => t.Load_Achivement(), "1|20|4|50", "row 1 column 2 (type) 4 is not a AchievementType", t => $"{t.m_achivement[1].type} {t.m_achivement[1].value}", "Stage 0" },
        { "12_specialitem", t => t.Load_PackageItem(), "1|6|-1200|$3.99", "row 1 column 2 (glodcnt) -1200 is outside 0 or more", t => $"{t.m_packageitem[1].glodcnt} {t.m_packageitem[1].price}", "0 $3.99" },
        { "15_starreward", t => t.Load_StartReward(), "1|-40", "row 1 column 1 (value) -40 is outside 0 or more", t => $"{t.m_StarRewardlist[1].value}", "0" },
    };

    /// <summary>
    /// Rows and columns in the messages count from 0, the index being column 0. One bad value
    /// resets the row's other numbers too: gold -550 also clears a sound salegold of 50, while the
    /// price text "$4.99" stays. Some ranges hang on another column: typeindex allows 0..2 for
    /// "item" but 1..3 for "star". In the advert cases the neutral row adds weight 0, so the
    /// running sum stays at the 25 of row 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutsideItsColumnsRangeIsLoggedWithFileRowAndColumnAndItsRowFallsBackToNeutral(
        string name, Action<TableDataManager> load, string badRow, string fault, Func<TableDataManager, string> neutral, string expected)
    {
        using var host = EngineHost.Headless();
        // Row 0 is sound in every table here: the first good row of the table's own packed file.
        var good = File.ReadLines(Path.Combine(StageFileTests.GameAssets(), "Table", name + ".txt")).First();
        // The sound row 0 is needed because a table that starts at index 1 would log a missing
        // index 0, and the test allows a single message.
        UseFixtures((name, good + "\n" + badRow + "\n"));
        using var log = new LogCapture();
        var t = Tables();
        load(t);
        // The bad row still takes its place in the list, so position 1 can be read and later rows
        // would not move up.
        Assert.Equal(expected, neutral(t));
        var line = Assert.Single(log.Errors);
        Assert.Contains("Table/" + name + " " + fault, line);
        Assert.EndsWith("the row falls back to its neutral values", line);
    }

    /// <summary>
    /// The outermost accepted values must pass untouched: gold -7, stages 1 and 292, weights 0 and
    /// 100. A free-coin kind of -9 is fine in a row of type 0, while type 1 takes 3 as its highest
    /// kind.
    /// </summary>
    [Fact]
    public void SoundRowsAtTheEdgesOfTheirRangesLoadAsTheyStand()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("2_goldbox", "0|1|-7\n1|292|0\n"), ("14_adbonus", "0|2|a|0\n1|5|b|100\n"), ("11_freecoin", "0|0|0|-9|0\n1|5|1|3|1\n"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_GoldBox();
        t.Load_ADPresent();
        t.Load_FreeCoinReward();
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { (1, -7), (292, 0) }, t.m_GoldBoxStage.Select(g => (g.stage, g.gold)));
        // The total is static on ADPresentData and not a field of this manager; 0 + 100 is the sum
        // of this file's two weights.
        Assert.Equal(100, ADPresentData.total_prob);
        Assert.Equal(new[] { -9, 3 }, t.m_FreeRewardlist.Select(r => r.kind));
    }

    /// <summary>
    /// Follows a bad price from the table to the purse. If -5030 were charged as it stands, taking
    /// it from 0 gold would leave the player with 5030.
    /// </summary>
    [Fact]
    public void ANegativeContinuePriceInTheTableNeverPaysThePlayer()
    {
        var dir = FlowFixture.NewDataDir();
        // The development host reads the project's tables before the shipped ones.
        var table = Path.Combine(dir, "project", "Assets", "Table", "8_buyprice.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        var rows = File.ReadAllLines(Path.Combine(StageFileTests.GameAssets(), "Table", "8_buyprice.txt"));
        // Replaces the row with index 1 and keeps the others, so the table has no gap and the
        // price is the fault under test.
        rows[1] = "1|continue|1|-5030";
        File.WriteAllLines(table, rows);
        // Has to be set before Boot, since the boot reads the tables. The flag is static, so the
        // finally block clears it even when an assertion fails, after the game has been disposed.
        App.IsDevHost = true;
        try
        {
            using var f = FlowFixture.Boot(dir, currentStage: 0);
            Assert.Contains(f.Logs.Errors, e => e.Contains("Table/8_buyprice row 1 column 3 (buyprice) -5030 is outside 0 or more"));
            f.Game.m_GameData.MyGold = 0;
            var pop = f.OpenContinueOfferOnTheFirstStage();
            Assert.True(pop.continuePrice >= 0);
            pop.Click_Continue();
            f.Host.Step(60);
            Assert.Equal(0, f.Game.m_GameData.MyGold);
            // Checks the stored amount as well as the one in memory.
            Assert.Equal(0, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
        }
        finally { App.IsDevHost = false; }
    }

    /// <summary>
    /// A row with a negative index is dropped, unlike a row with a bad value, which stays as a
    /// neutral one. The indexes left are 0 and 1, so no gap is logged beside it.
    /// </summary>
    [Fact]
    public void ANegativeRowIndexIsLoggedAndTheRowLeftOut()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("15_starreward", "0|15\n-1|20\n1|25\n"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_StartReward();
        Assert.Equal(new[] { 15, 25 }, t.m_StarRewardlist.Select(r => r.value));
        Assert.Equal("Error :1  Load_starReward error : Table/15_starreward row 1 index -1 is below 0, row left out", Assert.Single(log.Errors));
    }

    [Fact]
    public void TheTextTableMayLeaveNumbersOutButARepeatedIndexIsLoggedAndTheFirstStands()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("Text", "3|가|a|a|a|a|a|a|a|a|a\n9|나|b|b|b|b|b|b|b|b|b\n9|다|c|c|c|c|c|c|c|c|c\n"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_LocalizingTable();
        Assert.Equal(new[] { "a", "b" }, t.m_LocalizingData.Select(r => r.eng));
        Assert.Equal("Error :2  Load_LocalizingTable : index 9 repeats line 1, row left out", Assert.Single(log.Errors));
    }

    [Fact]
    public void AMissingTableIsLoggedAndLeavesTheListEmpty()
    {
        using var host = EngineHost.Headless();
        // No files are passed, so the root now names a directory that was not created and the
        // loader finds no table.
        UseFixtures();
        using var log = new LogCapture();
        var t = Tables();
        t.Load_StartReward();
        // The list is empty and not null, so callers can go through it after a failed load.
        Assert.Empty(t.m_StarRewardlist);
        Assert.Contains(log.Errors, e => e.Contains("Load_starReward error"));
    }

    /// <summary>
    /// One call must set two places: the manager's own language and the static code that Fonts uses
    /// for drawing.
    /// </summary>
    [Theory]
    [InlineData("zh_TW", TableDataManager.Language.ZH_TW)]
    [InlineData("ko", TableDataManager.Language.KO)]
    public void TheChosenLanguageReachesTheTextDrawing(string code, TableDataManager.Language expected)
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        t.LocalTextSetting(code);
        Assert.Equal(expected, t.currentLanguage);
        Assert.Equal(code, Fonts.Language);
    }

    /// <summary>
    /// Hindi and Polish expect the English text, as does English itself.
    /// </summary>
    [Theory]
    [InlineData(TableDataManager.Language.KO, "리더보드")]
    [InlineData(TableDataManager.Language.EN, "Leaderboard")]
    [InlineData(TableDataManager.Language.JA, "リーダーボード")]
    [InlineData(TableDataManager.Language.ZH_TW, "排行榜")]
    [InlineData(TableDataManager.Language.ZH_CN, "排行榜")]
    [InlineData(TableDataManager.Language.DE, "Bestenliste")]
    [InlineData(TableDataManager.Language.FR, "Classement")]
    [InlineData(TableDataManager.Language.RU, "Таблица лидеров")]
    [InlineData(TableDataManager.Language.SP, "Clasificación")]
    [InlineData(TableDataManager.Language.AR, "لوحة الصدارة")]
    [InlineData(TableDataManager.Language.HI, "Leaderboard")]
    [InlineData(TableDataManager.Language.PL, "Leaderboard")]
    public void PackedTextTableAnswersInEveryLanguageSetting(TableDataManager.Language language, string expected)
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        t.Load_LocalizingTable();
        // The language is set after loading, so the column is chosen at lookup time and a change
        // of language needs no reload.
        t.currentLanguage = language;
        Assert.Equal(expected, t.GetLocalizeText(0));
    }

    /// <summary>
    /// Goes through every packed row, because the fallback to English must hold for each text and
    /// not just for index 0.
    /// </summary>
    [Fact]
    public void HindiAndPolishReadEnglishEverywhere()
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        t.Load_LocalizingTable();
        foreach (var lang in new[] { TableDataManager.Language.HI, TableDataManager.Language.PL })
        {
            t.currentLanguage = lang;
            Assert.All(t.m_LocalizingData, r => Assert.Equal(r.eng, t.GetLocalizeText(r.index)));
        }
    }

    /// <summary>
    /// Guards the packed data itself: an index gap, a repeat or an out-of-range value in any of
    /// these tables would log an error and fail here. The log is opened before the first loader so
    /// that it sees them all.
    /// </summary>
    [Fact]
    public void EveryPackedTableLoadsWithoutErrors()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var t = Tables();
        t.Load_LocalizingTable();
        t.LoadBootTables();
        t.LoadShopTables();
        t.Load_FoodTruck();
        t.Load_Cp();
        Assert.Empty(log.Errors);
        Assert.True(t.m_LocalizingData.Count >= 10);
        // Each of the ten stored languages must have a visible text in every row; a column of
        // blanks fails too.
        Assert.All(t.m_LocalizingData, r => Assert.All(new[] { r.kor, r.eng, r.ja, r.zh_TW, r.zh_CN, r.de, r.fr, r.ru, r.sp, r.ar }, c => Assert.False(string.IsNullOrWhiteSpace(c))));
        Assert.NotEmpty(t.m_GateWay);
        Assert.NotEmpty(t.m_GoldBoxStage);
        Assert.NotEmpty(t.m_ShopList);
        Assert.NotEmpty(t.m_DailyReward);
        Assert.NotEmpty(t.m_missiongold);
        Assert.NotEmpty(t.m_buyprice);
        Assert.NotEmpty(t.m_achivement);
        Assert.NotEmpty(t.m_FreeRewardlist);
        Assert.NotEmpty(t.m_packageitem);
        Assert.NotEmpty(t.m_FreeBoxlist);
        Assert.NotEmpty(t.m_ADPresents);
        Assert.NotEmpty(t.m_StarRewardlist);
        Assert.NotEmpty(t.m_Foodtruck);
        Assert.NotEmpty(t.m_cp);
    }

    /// <summary>
    /// "first" stands in the English column, so the lookup also shows that a new manager answers in
    /// English. An unknown index yields a placeholder text and a log entry, not null or an
    /// exception.
    /// </summary>
    [Fact]
    public void MissingIndexShowsNullDataAndTheFirstOfTwoRowsWins()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("Text", "3|a|first|c|d|e|f|g|h|i|j\n3|a|second|c|d|e|f|g|h|i|j\n"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_LocalizingTable();
        Assert.Equal("first", t.GetLocalizeText(3));
        Assert.Equal("NULL Data", t.GetLocalizeText(7777));
        Assert.Contains("7777 : Localizing Data NULL", log.Errors);
    }

    /// <summary>
    /// Codes are matched with their case: "EN" is not known and leaves German in place. The setting
    /// is written even for an unknown code, so after a direct change to Russian the call with "xx"
    /// stores 7, the language then current. The default of -1 would reveal a key that was not
    /// written.
    /// </summary>
    [Fact]
    public void LanguageCodesAreExactAndTheCurrentOneIsAlwaysStored()
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        t.LocalTextSetting("de");
        Assert.Equal(TableDataManager.Language.DE, t.currentLanguage);
        Assert.Equal(5, SecurityPlayerPrefs.GetInt("CurrenLanguage", -1));
        t.LocalTextSetting("EN");
        Assert.Equal(TableDataManager.Language.DE, t.currentLanguage);
        t.currentLanguage = TableDataManager.Language.RU;
        t.LocalTextSetting("xx");
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("CurrenLanguage", -1));
        t.LocalTextSetting("zh_TW");
        Assert.Equal(TableDataManager.Language.ZH_TW, t.currentLanguage);
    }

    /// <summary>
    /// Weights 10, 0, 30 give running sums 10, 10, 40, and a draw takes the first row whose sum is
    /// greater than it. Draw 9 hits row 0; draw 10 passes rows 0 and 1 and hits row 2, so a weight
    /// of 0 cannot win. Valid draws end at 39, one below the total.
    /// </summary>
    [Fact]
    public void AdvertBonusDrawsFollowTheRunningWeights()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("14_adbonus", "0|2|a|10\n1|5|b|0\n2|6|c|30\n"));
        using var log = new LogCapture();
        var t = Tables();
        t.Load_ADPresent();
        Assert.Equal(new[] { 10, 10, 40 }, t.m_ADPresents.Select(r => r.prob_index));
        Assert.Equal(40, ADPresentData.total_prob);
        Assert.Equal(0, t.GetADPresent(9)!.index);
        Assert.Equal(2, t.GetADPresent(10)!.index);
        Assert.Null(t.GetADPresent(40));
        Assert.Contains("Index Not Hit", log.Errors);
    }

    /// <summary>
    /// Relies on the packed table having three rows: 2 is the last index and wraps to 0, and 9 lies
    /// past the end and goes to 0 as well.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(9, 0)]
    public void FreeRewardIndexWrapsAfterTheLastRow(int index, int next)
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        t.Load_FreeCoinReward();
        Assert.Equal(3, t.m_FreeRewardlist.Count);
        Assert.Equal(next, t.NextFreeRewardIndex(index));
        // Holds for index 9 too, so an index past the end still gets a row as long as the table
        // has any.
        Assert.NotNull(t.GetFreeReward(index));
    }

    /// <summary>
    /// No loader is called, so the list has no rows. The next index must still come out as 0, and
    /// the lookup answers null, which callers have to expect.
    /// </summary>
    [Fact]
    public void AnEmptyFreeRewardTableWrapsToZeroAndHandsOutNoRow()
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        Assert.Equal(0, t.NextFreeRewardIndex(0));
        Assert.Equal(0, t.NextFreeRewardIndex(5));
        Assert.Null(t.GetFreeReward(0));
    }

    /// <summary>
    /// The second access must return the same object, and the scene object that carries it is named
    /// after the full type name.
    /// </summary>
    [Fact]
    public void InstanceIsFoundOrMadeOnce()
    {
        using var host = EngineHost.Headless();
        var a = TableDataManager.Instance;
        Assert.Same(a, TableDataManager.Instance);
        Assert.Equal(typeof(TableDataManager).FullName, a.Object.Name);
    }
}
