using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The ranges of the record's saved numbers, checked field by field in the same way wherever a record comes in: the
/// store's loader gives a value outside its range the loader's default (gold, stock and the current stage are clamped
/// into theirs instead: to the wallet's limits and the map), and a restored record (cloud load or server restore) keeps this device's value for such a field.
/// Each field put right is logged by name with the value it had.
/// </summary>
public partial class GameData
{
    /// <summary>One saved number: its range, and whether the loader clamps it into the range rather than using its default.</summary>
    private sealed record Limit(string Name, Func<GameData, int> Get, Action<GameData, int> Set, int Min, int Max, int Default = 0, bool Clamps = false);

    private static Limit Count(string name, Func<GameData, int> get, Action<GameData, int> set, int dflt = 0) => new(name, get, set, 0, int.MaxValue, dflt);

    private static readonly Limit[] Limits =
    {
        new(nameof(MyGold), d => d.MyGold, (d, v) => d.MyGold = v, 0, Wallet.MaxGold, Clamps: true),
        Count(nameof(MyStar), d => d.MyStar, (d, v) => d.MyStar = v),
        Count(nameof(MyRewardStar), d => d.MyRewardStar, (d, v) => d.MyRewardStar = v),
        Count(nameof(MyRewardStarIndex), d => d.MyRewardStarIndex, (d, v) => d.MyRewardStarIndex = v),
        Count(nameof(CurrentPart), d => d.CurrentPart, (d, v) => d.CurrentPart = v),
        // 0 to 291 name the newest stage; the stage count itself means every stage is cleared.
        new(nameof(CurrentStage), d => d.CurrentStage, (d, v) => d.CurrentStage = v, 0, StageItemManager.MaxStageCount, Clamps: true),
        Count(nameof(NowMissionLevel), d => d.NowMissionLevel, (d, v) => d.NowMissionLevel = v),
        Count(nameof(AdsFreeDisplayCnt), d => d.AdsFreeDisplayCnt, (d, v) => d.AdsFreeDisplayCnt = v),
        Count(nameof(FreeRewardnowindex), d => d.FreeRewardnowindex, (d, v) => d.FreeRewardnowindex = v),
        Count(nameof(RateRecodeIndex), d => d.RateRecodeIndex, (d, v) => d.RateRecodeIndex = v, 49),
        Count(nameof(AcvStageIndex), d => d.AcvStageIndex, (d, v) => d.AcvStageIndex = v),
        Count(nameof(AcvStarIndex), d => d.AcvStarIndex, (d, v) => d.AcvStarIndex = v),
        Count(nameof(AcvComboIndex), d => d.AcvComboIndex, (d, v) => d.AcvComboIndex = v),
        Count(nameof(AcvScoreIndex), d => d.AcvScoreIndex, (d, v) => d.AcvScoreIndex = v),
        Count(nameof(MyBestScore), d => d.MyBestScore, (d, v) => d.MyBestScore = v),
        Count(nameof(MyBestConsecutiveVictories), d => d.MyBestConsecutiveVictories, (d, v) => d.MyBestConsecutiveVictories = v),
        new(nameof(EquipCharacterIndex), d => d.EquipCharacterIndex, (d, v) => d.EquipCharacterIndex = v, 0, 7),
        Count(nameof(WinCount), d => d.WinCount, (d, v) => d.WinCount = v),
        Count(nameof(PVPPlayCount), d => d.PVPPlayCount, (d, v) => d.PVPPlayCount = v),
        Count(nameof(PVPStemina), d => d.PVPStemina, (d, v) => d.PVPStemina = v, 5),
        Count(nameof(Notification), d => d.Notification, (d, v) => d.Notification = v, 1),
        new(nameof(HotTimeDay), d => d.HotTimeDay, (d, v) => d.HotTimeDay = v, 0, 31),
        Count(nameof(RetentionCount), d => d.RetentionCount, (d, v) => d.RetentionCount = v),
        new(nameof(RetentionDay), d => d.RetentionDay, (d, v) => d.RetentionDay = v, 0, 31),
        new(nameof(RetentionMonth), d => d.RetentionMonth, (d, v) => d.RetentionMonth = v, 0, 12),
    };

    /// <summary>The most stars one stage can hold.</summary>
    public const int MaxStageStars = 3;

    /// <summary>
    /// Puts every field outside its range right: from <paramref name="mine"/> (a restore keeps this device's value)
    /// or, with none, as the store's loader does (its default, or clamped). Logs each one, naming <paramref name="source"/>.
    /// </summary>
    private void KeepInRange(GameData? mine, string source)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var l in Limits)
        {
            var v = l.Get(this);
            if (v >= l.Min && v <= l.Max) continue;
            var put = mine != null ? Math.Clamp(l.Get(mine), l.Min, l.Max) : l.Clamps ? Math.Clamp(v, l.Min, l.Max) : l.Default;
            Log.Warn($"{source} : {l.Name} {v.ToString(inv)} is outside {l.Min.ToString(inv)}..{l.Max.ToString(inv)}, {put.ToString(inv)} kept");
            l.Set(this, put);
        }

        MyItemCnt ??= new List<int>();
        while (MyItemCnt.Count < 3) MyItemCnt.Add(0);
        for (var i = 0; i < MyItemCnt.Count; i++)
        {
            var n = MyItemCnt[i];
            if (n >= 0 && n <= Wallet.MaxStock) continue;
            var put = mine != null && i < mine.MyItemCnt.Count ? Math.Clamp(mine.MyItemCnt[i], 0, Wallet.MaxStock) : Math.Clamp(n, 0, Wallet.MaxStock);
            Log.Warn($"{source} : MyItemCnt[{i}] {n.ToString(inv)} is outside 0..{Wallet.MaxStock.ToString(inv)}, {put.ToString(inv)} kept");
            MyItemCnt[i] = put;
        }

        var stages = StageItemManager.MaxStageCount;
        BestStars ??= new Dictionary<int, int>();
        foreach (var kv in BestStars.ToList())
        {
            if (kv.Key >= 1 && kv.Key <= stages && kv.Value >= 0 && kv.Value <= MaxStageStars) continue;
            Log.Warn($"{source} : best stars {kv.Value.ToString(inv)} of stage {kv.Key.ToString(inv)} left out");
            BestStars.Remove(kv.Key);
            if (mine != null && mine.BestStars.TryGetValue(kv.Key, out var had)) BestStars[kv.Key] = had;
        }

        BestStartData ??= "";
        var digits = BestStartData.Length > stages ? BestStartData[..stages] : BestStartData;
        if (digits.Any(c => c is < '0' or > (char)('0' + MaxStageStars)))
            digits = new string(digits.Select(c => c is >= '0' and <= (char)('0' + MaxStageStars) ? c : '0').ToArray());
        if (digits != BestStartData)
        {
            Log.Warn($"{source} : BestStartData of {BestStartData.Length.ToString(inv)} digits put right (stars 0 to {MaxStageStars}, one per stage)");
            BestStartData = digits;
        }
    }

    /// <summary>
    /// The restored fields that read as this record's own field types, one by one; a field that does not (a text where
    /// a number belongs, a number too large) is logged and left to this device's value, as the store's loader reads
    /// a value that does not parse as its default.
    /// </summary>
    private static JsonObject ReadableFields(JsonObject restored)
    {
        var good = new JsonObject();
        foreach (var kv in restored.ToList())
        {
            var value = kv.Value?.DeepClone();
            try
            {
                new JsonObject { [kv.Key] = value?.DeepClone() }.Deserialize<GameData>(DataJson.Compact);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                Log.Warn($"restore : {kv.Key} does not read ({e.GetType().Name}), this device's value kept");
                continue;
            }
            good[kv.Key] = value;
        }
        return good;
    }
}
