using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The fixed tables of the world map, shop, rewards, achievements and adverts, and every text shown to
/// the player. Each loader appends the rows of its table to its list; texts are looked up by index in
/// the current language.
/// </summary>
public sealed class TableDataManager : Singleton<TableDataManager>
{
    public enum Language { KO = 0, EN = 1, JA = 2, ZH_TW = 3, ZH_CN = 4, DE = 5, FR = 6, RU = 7, SP = 8, AR = 9, HI = 10, PL = 11 }

    /// <summary>Language codes in the order of <see cref="Language"/>.</summary>
    public static readonly string[] LanguageCodes = { "ko", "en", "ja", "zh_TW", "zh_CN", "de", "fr", "ru", "sp", "ar", "hi", "pl" };

    public const string LanguageKey = "CurrenLanguage";

    private Language _currentLanguage = Language.EN;

    /// <summary>The language texts are read in; the window's text drawing follows it (regional Han forms).</summary>
    public Language currentLanguage
    {
        get => _currentLanguage;
        set
        {
            _currentLanguage = value;
            var i = (int)value;
            Fonts.Language = i >= 0 && i < LanguageCodes.Length ? LanguageCodes[i] : null;
        }
    }
    public Language changeLanguage = Language.EN;

    public List<LocalizingT> m_LocalizingData = new();
    public List<GateWay> m_GateWay = new();
    public List<GoldBoxStage> m_GoldBoxStage = new();
    public List<ShopList> m_ShopList = new();
    public List<DailyReward> m_DailyReward = new();
    public List<FoodTruckinfo> m_Foodtruck = new();
    public List<MissionGold> m_missiongold = new();
    public List<BuyPrice> m_buyprice = new();
    public List<GPGSAchivement> m_achivement = new();
    public List<CpInfo> m_cp = new();
    public List<FreeReward> m_FreeRewardlist = new();
    public List<Packageitem> m_packageitem = new();
    public List<ADPresentData> m_ADPresents = new();
    public List<FreeBox> m_FreeBoxlist = new();
    public List<StarReward> m_StarRewardlist = new();

    // ---------------------------------------------------------------- loaders

    public void Load_LocalizingTable() => m_LocalizingData.AddRange(TableFile.Load("Table/Text", "Load_LocalizingTable", r => new LocalizingT
    {
        index = r.Int(0), kor = r.Text(1), eng = r.Text(2), ja = r.Text(3), zh_TW = r.Text(4), zh_CN = r.Text(5),
        de = r.Text(6), fr = r.Text(7), ru = r.Text(8), sp = r.Text(9), ar = r.Text(10),
    }, r => r.index));

    // Each number column has its range (prices, rewards and counts at least 0, rates in percent, kinds and indexes
    // within what they index); a row with a value outside is logged and falls back to its neutral values.
    private static readonly ColumnRange MapStage = ColumnRange.Stage(StageItemManager.MaxStageCount);
    private static readonly ColumnRange CashItemIndex = ColumnRange.IndexIn(3);

    public void Load_GateWay() => m_GateWay.AddRange(TableFile.Load("Table/1_gateway", "Load_GateWay",
        r => new GateWay { index = r.Int(0), stage = r.Int(1, "stage", MapStage), needstar = r.Amount(2, "needstar"), theme = r.Amount(3, "theme") }, r => r.index, dense: true));

    /// <summary>A gold box's gold; below 0 it names character −gold instead (characters 1 to 7).</summary>
    private static readonly ColumnRange GoldBoxGold = new(-7, int.MaxValue);

    public void Load_GoldBox() => m_GoldBoxStage.AddRange(TableFile.Load("Table/2_goldbox", "Load_GoldBox",
        r => new GoldBoxStage { index = r.Int(0), stage = r.Int(1, "stage", MapStage), gold = r.Int(2, "gold", GoldBoxGold) }, r => r.index, dense: true));

    public void Load_DailyReward() => m_DailyReward.AddRange(TableFile.Load("Table/4_daily_reward", "Load_DailyReward", r =>
    {
        var type = r.Int(1, "type", ColumnRange.Kind(0, 2));
        // A booster gift names the booster (0 to 2) in its first reward; gold gifts are amounts.
        return new DailyReward { index = r.Int(0), type = type, reward1 = r.Int(2, "reward1", type == 1 ? CashItemIndex : ColumnRange.Amount), reward2 = r.Amount(3, "reward2") };
    }, r => r.index, dense: true));

    public void Load_Shop() => m_ShopList.AddRange(TableFile.Load("Table/5_store", "Load_Shop",
        r => new ShopList { index = r.Int(0), saletype = r.Amount(1, "saletype"), price = r.Text(2), gold = r.Amount(3, "gold"), salegold = r.Amount(4, "salegold") }, r => r.index, dense: true));

    public void Load_FoodTruck() => m_Foodtruck.AddRange(TableFile.Load("Table/6_foodcar", "Load_FoodTruck error",
        r => new FoodTruckinfo
        {
            index = r.Int(0), grade = r.Amount(1, "grade"), openlevel = r.Amount(2, "openlevel"), moveplus = r.Amount(3, "moveplus"),
            scoreplus = r.Amount(4, "scoreplus"), goldplus = r.Amount(5, "goldplus"), bonusplus = r.Amount(6, "bonusplus"),
        }, r => r.index, dense: true));

    public void Load_MissionGold() => m_missiongold.AddRange(TableFile.Load("Table/7_mission", "Load_MissionGold error",
        r => new MissionGold
        {
            index = r.Int(0), theme = r.Amount(1, "theme"), rewardgold = r.Amount(2, "rewardgold"),
            item = new[] { r.Amount(3, "item0"), r.Amount(4, "item1"), r.Amount(5, "item2") },
        }, r => r.index, dense: true));

    public void Load_BuyGold() => m_buyprice.AddRange(TableFile.Load("Table/8_buyprice", "Load_BuyGold error", r =>
    {
        var type = r.Text(1);
        // A booster price names its booster 0 to 2; a continue price and a star's gold their number 1 to 3.
        var of = type switch { "item" => CashItemIndex, "continue" or "star" => ColumnRange.Kind(1, 3), _ => ColumnRange.Amount };
        return new BuyPrice { index = r.Int(0), type = type, typeindex = r.Int(2, "typeindex", of), buyprice = r.Amount(3, "buyprice") };
    }, r => r.index, dense: true));

    public void Load_Achivement() => m_achivement.AddRange(TableFile.Load("Table/9_gpgs", "Load_Achivement error",
        r => new GPGSAchivement { index = r.Int(0), point = r.Amount(1, "point"), type = r.Enum<AchievementType>(2, "type"), value = r.Amount(3, "value") }, r => r.index, dense: true));

    public void Load_Cp() => m_cp.AddRange(TableFile.Load("Table/10_cp", "Load_cp error",
        r => new CpInfo { num = r.Text(0), value = r.Amount(1, "value") }));

    public void Load_FreeCoinReward() => m_FreeRewardlist.AddRange(TableFile.Load("Table/11_freecoin", "Load_FreeCoinReward error", r =>
    {
        var type = r.Int(2, "type", ColumnRange.Kind(0, 1));
        // A booster row names its booster 1 to 3; a gold row does not read its kind.
        return new FreeReward
        {
            index = r.Int(0), cooltime = r.Amount(1, "cooltime"), type = type,
            kind = r.Int(3, "kind", type == 1 ? ColumnRange.Kind(1, 3) : new ColumnRange(int.MinValue, int.MaxValue)), reward = r.Amount(4, "reward"),
        };
    }, r => r.index, dense: true));

    public void Load_PackageItem() => m_packageitem.AddRange(TableFile.Load("Table/12_specialitem", "Load_PackageItem error",
        r => new Packageitem { index = r.Int(0), itemcnt = r.Amount(1, "itemcnt"), glodcnt = r.Amount(2, "glodcnt"), price = r.Text(3) }, r => r.index, dense: true));

    public void Load_FreeBoxReward() => m_FreeBoxlist.AddRange(TableFile.Load("Table/13_freeBox", "Load_FreeBoxReward error", r =>
    {
        var row = new FreeBox
        {
            index = r.Int(0), type = r.Int(1, "type", ColumnRange.Kind(0, 2)), kind = r.Text(2), reward = r.Amount(3, "reward"),
            rate1 = r.Percent(4, "rate1"), rate2 = r.Percent(5, "rate2"),
        };
        // A cash-item box names its item by the digits of its kind, 1 to 3.
        if (row.type == 1 && FreeBoxItemNumber(row.kind) is not (>= 1 and <= 3))
            r.Fault(2, "kind", $"\"{row.kind}\" names no cash item 1 to 3");
        return row;
    }, r => r.index, dense: true));

    /// <summary>The number made by the digits of a free box's kind ("item_02" is 2); none without digits.</summary>
    public static int? FreeBoxItemNumber(string kind)
    {
        var digits = new string((kind ?? "").Where(char.IsAsciiDigit).ToArray());
        return digits.Length is > 0 and < 9 ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Reads the advert bonus table and gives each row its running weight sum.</summary>
    public void Load_ADPresent()
    {
        var rows = TableFile.Load("Table/14_adbonus", "Load_ADPresent error",
            r => new ADPresentData { index = r.Int(0), item_type = r.Enum<ItemType>(1, "item_type"), decs = r.Text(2), prob = r.Percent(3, "prob") }, r => r.index, dense: true);
        if (rows.Count == 0 && !Assets.Exists("Table/14_adbonus")) return;
        var sum = 0;
        foreach (var row in rows)
        {
            sum += row.prob;
            row.prob_index = sum;
        }
        m_ADPresents.AddRange(rows);
        ADPresentData.total_prob = sum;
    }

    public void Load_StartReward() => m_StarRewardlist.AddRange(TableFile.Load("Table/15_starreward", "Load_starReward error",
        r => new StarReward { index = r.Int(0), value = r.Amount(1, "value") }, r => r.index, dense: true));

    /// <summary>The boot's step-3 tables.</summary>
    public void LoadBootTables()
    {
        Load_GateWay();
        Load_GoldBox();
    }

    /// <summary>The boot's step-4 tables.</summary>
    public void LoadShopTables()
    {
        Load_Shop();
        Load_DailyReward();
        Load_MissionGold();
        Load_BuyGold();
        Load_Achivement();
        Load_FreeCoinReward();
        Load_PackageItem();
        Load_FreeBoxReward();
        Load_ADPresent();
        Load_StartReward();
    }

    // ---------------------------------------------------------------- texts

    /// <summary>Switches to the language of the code (exact match; an unknown code keeps the current one) and stores it (no flush).</summary>
    public void LocalTextSetting(string getlanguagetype)
    {
        var i = Array.IndexOf(LanguageCodes, getlanguagetype ?? "");
        if (i >= 0) currentLanguage = (Language)i;
        SecurityPlayerPrefs.SetInt(LanguageKey, (int)currentLanguage);
    }

    /// <summary>The first row of the text table with that index, or null (a plain walk: texts are read in play).</summary>
    public LocalizingT? LocalizingRow(int nIndex)
    {
        var rows = m_LocalizingData;
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].index == nIndex) return rows[i];
        return null;
    }

    /// <summary>The text of the index in the current language (Hindi and Polish read English); "NULL Data" (logged) when the index is missing.</summary>
    public string GetLocalizeText(int nIndex) => GetLocalizeText(nIndex, currentLanguage);

    /// <summary>The text of the index in <paramref name="language"/> (Hindi and Polish read English); "NULL Data" (logged) when the index is missing.</summary>
    public string GetLocalizeText(int nIndex, Language language)
    {
        var row = LocalizingRow(nIndex);
        if (row == null)
        {
            Log.Error(nIndex + " : Localizing Data NULL");
            return "NULL Data";
        }
        return language switch
        {
            Language.KO => row.kor,
            Language.EN => row.eng,
            Language.JA => row.ja,
            Language.ZH_TW => row.zh_TW,
            Language.ZH_CN => row.zh_CN,
            Language.DE => row.de,
            Language.FR => row.fr,
            Language.RU => row.ru,
            Language.SP => row.sp,
            Language.AR => row.ar,
            _ => row.eng,
        };
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>The first advert bonus row whose running sum exceeds the draw; none ("Index Not Hit") past the end.</summary>
    public ADPresentData? GetADPresent(int prob_index)
    {
        foreach (var row in m_ADPresents)
            if (row.prob_index > prob_index) return row;
        Log.Error("Index Not Hit");
        return null;
    }

    /// <summary>The free-reward row at the index, wrapped into the table; none when the table is empty.</summary>
    public FreeReward? GetFreeReward(int index)
    {
        var n = m_FreeRewardlist.Count;
        if (n == 0) return null;
        return m_FreeRewardlist[((index % n) + n) % n];
    }

    /// <summary>The next free-reward index after <paramref name="index"/>: back to 0 past the last row, and 0 when the table is empty.</summary>
    public int NextFreeRewardIndex(int index)
    {
        var next = index + 1;
        return next >= m_FreeRewardlist.Count || next < 0 ? 0 : next;
    }
}
