using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class TableTests : IDisposable
{
    private readonly string _packedRoot = Assets.Root;
    private readonly string _fixtures = Path.Combine(Path.GetTempPath(), "tm-tables-" + Guid.NewGuid().ToString("N"));

    public TableTests() => SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);

    public void Dispose()
    {
        Assets.SetRoot(_packedRoot);
        SecurityPlayerPrefs.UseSettings(null);
        try { Directory.Delete(_fixtures, true); } catch (IOException) { }
    }

    private void UseFixtures(params (string name, string text)[] files)
    {
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(_fixtures, "Table", name + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Assets.SetRoot(_fixtures);
    }

    private static TableDataManager Tables()
    {
        var o = new SceneObject("tables");
        return o.Add<TableDataManager>();
    }

    /// <summary>Per table: resource name, loader, the list's row count, a good row, and a text of the second good row's last column.</summary>
    public static IEnumerable<object[]> AllTables()
    {
        object[] T(string name, string label, Action<TableDataManager> load, Func<TableDataManager, int> count, string rowA, string rowB, Func<TableDataManager, string> lastOfB, string? expected = null)
            => new object[] { name, label, load, count, rowA, rowB, lastOfB, expected ?? rowB.Split('|')[^1] };

        yield return T("Text", "Load_LocalizingTable", t => t.Load_LocalizingTable(), t => t.m_LocalizingData.Count,
            "1|가|a|あ|甲|甲|de|fr|ru|sp|ar1", "2|나|b|い|乙|乙|de|fr|ru|sp|ar2", t => t.m_LocalizingData[1].ar);
        yield return T("1_gateway", "Load_GateWay", t => t.Load_GateWay(), t => t.m_GateWay.Count, "0|20|30|1", "1|40|70|2", t => t.m_GateWay[1].theme.ToString());
        yield return T("2_goldbox", "Load_GoldBox", t => t.Load_GoldBox(), t => t.m_GoldBoxStage.Count, "0|5|50", "1|12|80", t => t.m_GoldBoxStage[1].gold.ToString());
        yield return T("4_daily_reward", "Load_DailyReward", t => t.Load_DailyReward(), t => t.m_DailyReward.Count, "0|0|100|0", "1|0|150|7", t => t.m_DailyReward[1].reward2.ToString());
        yield return T("5_store", "Load_Shop", t => t.Load_Shop(), t => t.m_ShopList.Count, "0|0|$0.99|100|0", "1|0|$4.99|550|50", t => t.m_ShopList[1].salegold.ToString());
        yield return T("6_foodcar", "Load_FoodTruck", t => t.Load_FoodTruck(), t => t.m_Foodtruck.Count, "0|1|1|0|0|0|0", "1|2|20|1|5|5|3", t => t.m_Foodtruck[1].bonusplus.ToString());
        yield return T("7_mission", "Load_MissionGold", t => t.Load_MissionGold(), t => t.m_missiongold.Count, "0|1|100|1|0|0", "1|1|150|0|1|4", t => t.m_missiongold[1].item[2].ToString());
        yield return T("8_buyprice", "Load_BuyGold error", t => t.Load_BuyGold(), t => t.m_buyprice.Count, "0|item|0|150", "1|item|1|200", t => t.m_buyprice[1].buyprice.ToString());
        yield return T("9_gpgs", "Load_Achivement error", t => t.Load_Achivement(), t => t.m_achivement.Count, "0|10|0|10", "1|20|3|50", t => t.m_achivement[1].value + " " + t.m_achivement[1].type, "50 Score");
        yield return T("10_cp", "Load_cp error", t => t.Load_Cp(), t => t.m_cp.Count, "AAA|5", "BBB|500", t => t.m_cp[1].num + t.m_cp[1].value, "BBB500");
        yield return T("11_freecoin", "Load_FreeCoinReward", t => t.Load_FreeCoinReward(), t => t.m_FreeRewardlist.Count, "0|600|0|0|30", "1|1200|0|0|50", t => t.m_FreeRewardlist[1].reward.ToString());
        yield return T("12_specialitem", "Load_PackageItem", t => t.Load_PackageItem(), t => t.m_packageitem.Count, "0|3|500|$1.99", "1|6|1200|$3.99", t => t.m_packageitem[1].price);
        yield return T("13_freeBox", "Load_FreeBoxReward", t => t.Load_FreeBoxReward(), t => t.m_FreeBoxlist.Count, "0|0|gold|50|40|30", "1|1|item0|1|20|25", t => t.m_FreeBoxlist[1].kind + t.m_FreeBoxlist[1].rate2, "item025");
        yield return T("14_adbonus", "Load_ADPresent", t => t.Load_ADPresent(), t => t.m_ADPresents.Count, "0|2|Line piece|30", "1|5|Bomb piece|20", t => t.m_ADPresents[1].decs + t.m_ADPresents[1].prob, "Bomb piece20");
        yield return T("15_starreward", "Load_starReward error", t => t.Load_StartReward(), t => t.m_StarRewardlist.Count, "0|20", "1|40", t => t.m_StarRewardlist[1].value.ToString());
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void EveryTableReadsCrLfBlankLinesAndSkipsARowWithAMissingColumn(
        string name, string label, Action<TableDataManager> load, Func<TableDataManager, int> count, string rowA, string rowB, Func<TableDataManager, string> lastOfB, string expected)
    {
        using var host = EngineHost.Headless();
        var shortRow = rowA[..rowA.LastIndexOf('|')];
        UseFixtures((name, rowA + "\r\n\r\n" + shortRow + "\r\n" + rowB + "\r\n"));
        using var log = new LogCapture();
        var t = Tables();
        load(t);

        Assert.Equal(2, count(t));
        var last = lastOfB(t);
        Assert.DoesNotContain("\r", last);
        Assert.Equal(expected, last);
        Assert.Single(log.Errors, e => e.StartsWith("Error :2  ") && e.Contains(label));
    }

    [Fact]
    public void TextRowsKeepEveryColumnExactlyWithCrLf()
    {
        using var host = EngineHost.Headless();
        UseFixtures(("Text", "5|ko|en|ja|tw|cn|de|fr|ru|sp|ar\r\n\r\n\r\n6|ko6|en6|ja6|tw6|cn6|de6|fr6|ru6|sp6|ar6\r\n"));
        var t = Tables();
        t.Load_LocalizingTable();
        var r = t.m_LocalizingData[0];
        Assert.Equal(new[] { "ko", "en", "ja", "tw", "cn", "de", "fr", "ru", "sp", "ar" }, new[] { r.kor, r.eng, r.ja, r.zh_TW, r.zh_CN, r.de, r.fr, r.ru, r.sp, r.ar });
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
        Assert.Equal(error, Assert.Single(log.Errors));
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
        UseFixtures();
        using var log = new LogCapture();
        var t = Tables();
        t.Load_StartReward();
        Assert.Empty(t.m_StarRewardlist);
        Assert.Contains(log.Errors, e => e.Contains("Load_starReward error"));
    }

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
        t.currentLanguage = language;
        Assert.Equal(expected, t.GetLocalizeText(0));
    }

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
        Assert.NotNull(t.GetFreeReward(index));
    }

    [Fact]
    public void AnEmptyFreeRewardTableWrapsToZeroAndHandsOutNoRow()
    {
        using var host = EngineHost.Headless();
        var t = Tables();
        Assert.Equal(0, t.NextFreeRewardIndex(0));
        Assert.Equal(0, t.NextFreeRewardIndex(5));
        Assert.Null(t.GetFreeReward(0));
    }

    [Fact]
    public void InstanceIsFoundOrMadeOnce()
    {
        using var host = EngineHost.Headless();
        var a = TableDataManager.Instance;
        Assert.Same(a, TableDataManager.Instance);
        Assert.Equal(typeof(TableDataManager).FullName, a.Object.Name);
    }
}
