namespace Threematch.Game;

/// <summary>What an achievement row counts.</summary>
public enum AchievementType { Stage = 0, Star = 1, Combo = 2, Score = 3 }

/// <summary>One text in every language; hi and pl have no column and stay absent.</summary>
public class LocalizingT
{
    public int index;
    public string kor = "", eng = "", ja = "", zh_TW = "", zh_CN = "", de = "", fr = "", ru = "", sp = "", ar = "";
    public string? hi, pl;
}

public class GateWay { public int index, stage, needstar, theme; }

public class GoldBoxStage { public int index, stage, gold; }

public class DailyReward { public int index, type, reward1, reward2; }

public class ShopList
{
    public int index, saletype;
    public string price = "";
    public int gold, salegold;
}

public class FoodTruckinfo { public int index, grade, openlevel, moveplus, scoreplus, goldplus, bonusplus; }

public class MissionGold
{
    public int index, theme, rewardgold;
    public int[] item = new int[3];
}

public class BuyPrice
{
    public int index;
    public string type = "";
    public int typeindex, buyprice;
}

public class GPGSAchivement
{
    public int index, point;
    public AchievementType type;
    public int value;
}

public class CpInfo
{
    public string num = "";
    public int value;
}

public class FreeReward { public int index, cooltime, type, kind, reward; }

public class Packageitem
{
    public int index, itemcnt, glodcnt;
    public string price = "";
}

public class FreeBox
{
    public int index, type;
    public string kind = "";
    public int reward, rate1, rate2;
    public int accumulateRate1, accumulateRate2;
}

public class ADPresentData
{
    public int index;
    public ItemType item_type;
    public string decs = "";
    public int prob;
    /// <summary>Running sum of prob up to and including this row.</summary>
    public int prob_index;

    /// <summary>Sum of every row's prob, set when the table was read.</summary>
    public static int total_prob;
}

public class StarReward { public int index, value; }
