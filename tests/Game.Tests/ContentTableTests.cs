using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The shipped tables: each parses whole, and holds the rows the screens and popups index into.</summary>
public class ContentTableTests
{
    private static TableDataManager Loaded(LogCapture log)
    {
        var t = new SceneObject("tables").Add<TableDataManager>();
        t.Load_LocalizingTable();
        t.LoadBootTables();
        t.LoadShopTables();
        Assert.Empty(log.Errors);
        return t;
    }

    private static EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });

    public static TheoryData<string, int> RowCounts => new()
    {
        { "1_gateway", 14 }, { "2_goldbox", 42 }, { "4_daily_reward", 11 }, { "5_store", 10 }, { "7_mission", 5 },
        { "8_buyprice", 14 }, { "9_gpgs", 29 }, { "11_freecoin", 3 }, { "12_specialitem", 10 }, { "13_freeBox", 6 },
        { "14_adbonus", 6 }, { "15_starreward", 10 },
    };

    [Theory]
    [MemberData(nameof(RowCounts))]
    public void Every_table_parses_with_its_rows(string table, int rows)
    {
        using var host = Host();
        using var log = new LogCapture();
        var t = Loaded(log);
        var count = table switch
        {
            "1_gateway" => t.m_GateWay.Count,
            "2_goldbox" => t.m_GoldBoxStage.Count,
            "4_daily_reward" => t.m_DailyReward.Count,
            "5_store" => t.m_ShopList.Count,
            "7_mission" => t.m_missiongold.Count,
            "8_buyprice" => t.m_buyprice.Count,
            "9_gpgs" => t.m_achivement.Count,
            "11_freecoin" => t.m_FreeRewardlist.Count,
            "12_specialitem" => t.m_packageitem.Count,
            "13_freeBox" => t.m_FreeBoxlist.Count,
            "14_adbonus" => t.m_ADPresents.Count,
            "15_starreward" => t.m_StarRewardlist.Count,
            _ => -1,
        };
        Assert.Equal(rows, count);
        // The row index column counts up from 0 in file order wherever a table has one.
        IEnumerable<int> indexes = table switch
        {
            "1_gateway" => t.m_GateWay.Select(r => r.index),
            "5_store" => t.m_ShopList.Select(r => r.index),
            "8_buyprice" => t.m_buyprice.Select(r => r.index),
            "9_gpgs" => t.m_achivement.Select(r => r.index),
            "12_specialitem" => t.m_packageitem.Select(r => r.index),
            _ => Enumerable.Range(0, rows),
        };
        Assert.Equal(Enumerable.Range(0, rows), indexes);
    }

    [Fact]
    public void Gates_and_gold_boxes_sit_on_map_stages_in_rising_order()
    {
        using var host = Host();
        using var log = new LogCapture();
        var t = Loaded(log);
        Assert.All(t.m_GateWay, g => Assert.InRange(g.stage, 1, 292));
        Assert.True(t.m_GateWay.Zip(t.m_GateWay.Skip(1)).All(p => p.First.stage < p.Second.stage && p.First.needstar < p.Second.needstar));
        Assert.All(t.m_GateWay, g => Assert.True(g.needstar <= 3 * g.stage, "a gate never asks for more stars than the stages before it hold"));
        Assert.All(t.m_GoldBoxStage, b => Assert.InRange(b.stage, 1, 292));
        Assert.All(t.m_GoldBoxStage, b => Assert.True(b.gold > 0, "gold boxes pay gold, not a character"));
        Assert.Equal(t.m_GoldBoxStage.Count, t.m_GoldBoxStage.Select(b => b.stage).Distinct().Count());
    }

    [Fact]
    public void Shop_prices_rewards_and_ladders_hold_what_their_popups_read()
    {
        using var host = Host();
        using var log = new LogCapture();
        var t = Loaded(log);

        // Shop: six gold packs with rising gold, then row 6 whose price is also the ads-free price.
        Assert.True(t.m_ShopList.Take(6).Zip(t.m_ShopList.Skip(1).Take(5)).All(p => p.First.gold < p.Second.gold));
        Assert.All(t.m_ShopList, r => Assert.StartsWith("$", r.price));
        Assert.All(t.m_packageitem.Take(8), p => Assert.True(p.itemcnt > 0 && p.price.StartsWith('$')));

        // Prices: continues 1-3 rise, boosters 4-6, star gold 7-9 rise, gate 13.
        int Price(int row) => t.m_buyprice[row].buyprice;
        Assert.True(0 < Price(1) && Price(1) < Price(2) && Price(2) < Price(3));
        Assert.All(new[] { 4, 5, 6, 13 }, r => Assert.True(Price(r) > 0));
        Assert.True(0 < Price(7) && Price(7) < Price(8) && Price(8) < Price(9));

        // Daily gifts: gold (early and late amounts) or one of the three boosters.
        Assert.All(t.m_DailyReward, d => Assert.True(d.type == 0 ? d.reward1 > 0 && d.reward2 >= d.reward1 : d.type == 1 && d.reward1 is >= 0 and <= 2));

        // Special-mission rewards: gold and exactly two boosters per part.
        Assert.All(t.m_missiongold, m => Assert.True(m.rewardgold > 0 && m.item.Count(i => i > 0) == 2));

        // Achievements: 7 stage, 9 star, 5 combo and 8 score steps, each ladder contiguous and rising.
        var ladders = t.m_achivement.GroupBy(a => a.type).ToDictionary(g => g.Key, g => g.Select(a => a.value).ToList());
        Assert.Equal(7, ladders[AchievementType.Stage].Count);
        Assert.Equal(9, ladders[AchievementType.Star].Count);
        Assert.Equal(5, ladders[AchievementType.Combo].Count);
        Assert.Equal(8, ladders[AchievementType.Score].Count);
        Assert.All(ladders.Values, l => Assert.Equal(l.OrderBy(v => v), l));
        Assert.True(ladders[AchievementType.Stage].Max() <= 292 && ladders[AchievementType.Star].Max() <= 3 * 292);
        Assert.Equal(t.m_achivement.Select(a => a.type), t.m_achivement.Select(a => a.type).OrderBy(a => a));

        // Free coins: gold rows name a coin sprite 1-3, booster rows a booster 1-3.
        Assert.All(t.m_FreeRewardlist, f => Assert.True(f.cooltime > 0 && f.type is 0 or 1 && f.kind is >= 1 and <= 3 && f.reward > 0));

        // Balloon box: a cash item's digits name the item counted from 1; both draws have weight.
        Assert.All(t.m_FreeBoxlist.Where(f => f.type == 1), f => Assert.InRange(int.Parse(new string(f.kind.Where(char.IsDigit).ToArray())), 1, 3));
        Assert.True(t.m_FreeBoxlist.Sum(f => f.rate1) > 0 && t.m_FreeBoxlist.Sum(f => f.rate2) > 0);

        // Advert gift: special pieces only, every one with a weight.
        var specials = new[] { ItemType.Butterfly, ItemType.Line_X, ItemType.Line_Y, ItemType.Line_C, ItemType.Bomb, ItemType.Rainbow };
        Assert.All(t.m_ADPresents, a => Assert.True(specials.Contains(a.item_type) && a.prob > 0));
        Assert.Equal(t.m_ADPresents.Sum(a => a.prob), ADPresentData.total_prob);

        // Star chest: positive thresholds that never fall (the last one repeats).
        Assert.All(t.m_StarRewardlist, s => Assert.True(s.value > 0));
        Assert.Equal(t.m_StarRewardlist.Select(s => s.value).OrderBy(v => v), t.m_StarRewardlist.Select(s => s.value));
    }

    [Fact]
    public void Weight_files_hold_a_row_for_every_setting()
    {
        using var host = Host();
        using var log = new LogCapture();
        var mystery = DataManager.LoadMysteryData();
        var tree = DataManager.LoadSTreeData();
        Assert.NotNull(mystery);
        Assert.NotNull(tree);
        Assert.Equal(10, mystery!.List_Prob.Count);
        Assert.All(mystery.List_Prob, r => Assert.Equal(21, r.Length));
        Assert.Equal(5, tree!.List_Prob.Count);
        Assert.All(tree.List_Prob, r => Assert.Equal(15, r.Length));
        mystery.InitTotal();
        tree.InitTotal();
        Assert.All(mystery.totalonlyItem!, v => Assert.True(v > 0, "every mystery row can give a piece"));
        Assert.All(tree.total!, v => Assert.True(v > 0));
        Assert.Empty(log.Errors);
    }
}
