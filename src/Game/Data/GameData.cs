using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One stage's saved play record, stored under "SSD_" + the stage number.</summary>
public class SSD
{
    public int BestScore;
    public int BestStartCnt;
    public int FailCount;
    public int TotalPlayCnt;
    public int TotalClearCnt;
    public int TotalFailCnt;

    public void Init()
    {
        BestScore = 0;
        BestStartCnt = 0;
        FailCount = 0;
    }

    public void Copy(SSD s)
    {
        BestScore = s.BestScore;
        BestStartCnt = s.BestStartCnt;
        FailCount = s.FailCount;
        TotalPlayCnt = s.TotalPlayCnt;
        TotalClearCnt = s.TotalClearCnt;
        TotalFailCnt = s.TotalFailCnt;
    }
}

/// <summary>
/// The player's saved state in memory. Loaded from the save store at boot; the code that changes a
/// value writes it through under the same key at once. The whole record is saved (and flushed) after
/// it was replaced by a cloud copy or a server restore, and serialised whole for the cloud save.
/// </summary>
public partial class GameData
{
    public Dictionary<int, int> BestStars = new();
    public string BestStartData = "";
    public int MyGold;
    public int MyStar;
    public int MyRewardStar;
    public int MyRewardStarIndex;
    public List<int> MyItemCnt = new();
    public int CurrentPart;
    public int CurrentStage;
    public int NowMissionLevel;
    public bool GamePlayFirst;
    public bool LoginChk;
    public string DisplayName = "";
    /// <summary>The stages whose tutorial pages this player has seen, "," between the numbers.</summary>
    public string TutorialSeen = "";
    public bool AdsFreeChk;
    public int AdsFreeDisplayCnt;
    public int FreeRewardnowindex;
    public bool RateRecodeChk;
    public int RateRecodeIndex;
    public bool sharechk;
    public bool BeforeSuperSale;
    public int AcvStageIndex;
    public int AcvStarIndex;
    public int AcvComboIndex;
    public int AcvScoreIndex;
    public int MyBestScore;
    public int MyBestConsecutiveVictories;
    public bool isPVPTutorialCompleted;
    public bool isPVPCharacterUpdated;
    public int EquipCharacterIndex;
    public long CharacterInventory;
    public int WinCount;
    public int PVPPlayCount;
    public int PVPStemina;
    public bool Bg_Snd;
    public bool Effect_Snd;
    public int Notification;
    /// <summary>
    /// The catalogue ids of the products bought for good (the packages), each stored under its catalogue row's key
    /// ("Packageitem1buychk" ...); in the JSON form of the record each is that key with true or false.
    /// </summary>
    [JsonIgnore] public SortedSet<string> OwnedProducts = new(StringComparer.Ordinal);
    public int HotTimeDay;
    public bool HotTimeHour1;
    public bool HotTimeHour2;
    public bool HotTimeHour3;
    public bool ItemTutorial1;
    public bool ItemTutorial2;
    public bool ItemTutorial3;
    public bool isUsedFacebookCoupon;
    public int RetentionCount;
    public int RetentionDay;
    public int RetentionMonth;

    [JsonIgnore] public string sd_key = "SSD_";

    private Wallet? _wallet;

    /// <summary>The one place this record's gold and booster stock change.</summary>
    [JsonIgnore] public Wallet Wallet => _wallet ??= new Wallet(this);

    /// <summary>Whether the product of that catalogue id is marked bought.</summary>
    public bool Owns(string productId) => OwnedProducts.Contains(productId);

    /// <summary>Raised after a product's bought flag was set or cleared (the record, the catalogue id); the offers follow it.</summary>
    public static event Action<GameData, string>? OwnedChanged;

    /// <summary>Marks a product bought (or not) and writes its key through; a product the catalogue does not remember as owned is ignored.</summary>
    public void SetOwned(string productId, bool owned)
    {
        if (Catalogue.Get(productId)?.OwnedKey is not { } key) return;
        var changed = owned ? OwnedProducts.Add(productId) : OwnedProducts.Remove(productId);
        SecurityPlayerPrefs.SetBool(key, owned);
        if (changed) OwnedChanged?.Invoke(this, productId);
    }

    /// <summary>Sets the owned flag without writing it (the loader and the JSON form).</summary>
    internal void LoadOwned(string productId, bool owned)
    {
        if (owned) OwnedProducts.Add(productId); else OwnedProducts.Remove(productId);
    }

    /// <summary>Key names of the save store used by this record.</summary>
    public static class Keys
    {
        public const string BestStartData = "BestStartData";
        public const string MyGold = "MyGold";
        public const string MyStar = "MyStar";
        public const string MyRewardStar = "MyRewardStar";
        public const string MyRewardStarIndex = "RewardIndexKey";
        public const string MyItemPrefix = "MyItem";
        public const string CurrentPart = "CurrenPart";
        public const string CurrentStage = "CurrentStage";
        public const string NowMissionLevel = "nowmissionlevel";
        public const string GamePlayFirst = "GamePalyFirst";
        public const string LoginChk = "Login";
        public const string DisplayName = "DisplayName";
        public const string TutorialSeen = "TutorialSeen";
        public const string AdsFreeChk = "addfreechk";
        public const string AdsFreeDisplayCnt = "Addfreepopupcnt";
        public const string FreeRewardnowindex = "FreeRewardnowindex";
        public const string RateRecodeChk = "raterecodechk";
        public const string RateRecodeIndex = "raterecodeIndex";
        public const string sharechk = "sharechk";
        public const string BeforeSuperSale = "beforesupersale";
        public const string MyBestScore = "GPGSmybestscore";
        public const string MyBestConsecutiveVictories = "GPGSmybestconsecutivevictories";
        public const string CharacterInventory = "CharacterInventory";
        public const string Bg_Snd = "isBGM";
        public const string Effect_Snd = "isEffect";
        public const string Notification = "notification";
        public const string StagePrefix = "SSD_";
    }

    /// <summary>The record in use: the application hub's <c>m_GameData</c>, set when it is loaded at boot; none before.</summary>
    public static GameData? Current;

    /// <summary>The world map's current stage, used to size the best-stars text; when unset the record's own <see cref="CurrentStage"/>.</summary>
    public static Func<int>? WorldCurrentStage;

    /// <summary>The number of stages of the world data; when unset the length of <see cref="BestStartData"/>.</summary>
    public static Func<int>? WorldStageCount;

    /// <summary>Whether the game was started from the level editor (no interstitials then).</summary>
    public static Func<bool>? IsPlayFromEditor;

    /// <summary>Whether an interstitial advert is ready to show.</summary>
    public static Func<bool>? IsInterstitialReady;

    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- per-stage records

    private string StageKey(int stage) => (string.IsNullOrEmpty(sd_key) ? Keys.StagePrefix : sd_key) + Str(stage);

    /// <summary>The stage's record, or a fresh zeroed one when there is none or it cannot be read.</summary>
    public SSD SSD_GetData(int stage)
    {
        if (stage > 10000) Log.Error("GetData : 미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!");
        return DataManager.LoadFromPlayerPrefs<SSD>(StageKey(stage)) ?? new SSD();
    }

    /// <summary>The stored record only; none when absent.</summary>
    public SSD? SSD_Load(int stage)
    {
        if (stage > 10000) Log.Error("Load : 미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!");
        return DataManager.LoadFromPlayerPrefs<SSD>(StageKey(stage));
    }

    /// <summary>Stores the stage's record. No flush.</summary>
    public void SSD_Save(int stage, SSD sd)
    {
        if (stage > 10000) Log.Error("Save : 미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!");
        DataManager.SaveToPlayerPrefs(StageKey(stage), sd ?? new SSD());
    }

    private int Bump(int stage, Func<SSD, int> bump)
    {
        var sd = SSD_GetData(stage);
        var n = bump(sd);
        SSD_Save(stage, sd);
        return n;
    }

    public int SSD_TotalPlayCnt_Plus(int stage) => Bump(stage, sd => ++sd.TotalPlayCnt);
    public int SSD_TotalClearCnt_Plus(int stage) => Bump(stage, sd => ++sd.TotalClearCnt);
    public int SSD_TotalFailCnt_Plus(int stage) => Bump(stage, sd => ++sd.TotalFailCnt);

    // ---------------------------------------------------------------- best stars

    public int GetBestStarCount(int stage)
    {
        if (!BestStars.TryGetValue(stage, out var stars))
        {
            stars = SSD_GetData(stage).BestStartCnt;
            BestStars[stage] = stars;
        }
        return stars;
    }

    /// <summary>Keeps the larger of the cached and the given stars; unless loading, rebuilds and stores "BestStartData" (no flush).</summary>
    public void SetBestStarCount(int stage, int starCount, bool isGoogleLoad)
    {
        BestStars[stage] = BestStars.TryGetValue(stage, out var had) ? Math.Max(had, starCount) : starCount;
        if (isGoogleLoad) return;
        var c = WorldCurrentStage?.Invoke() ?? CurrentStage;
        var sb = new System.Text.StringBuilder();
        for (var s = 1; s <= c + 1; s++) sb.Append(Str(GetBestStarCount(s)));
        BestStartData = sb.ToString();
        SecurityPlayerPrefs.SetString(Keys.BestStartData, BestStartData);
    }

    private static int Digit(char ch) => ch is >= '0' and <= '9' ? ch - '0' : 0;

    // ---------------------------------------------------------------- characters

    public bool GetHasCharacter(int idx)
    {
        CharacterInventory = SecurityPlayerPrefs.GetLong(Keys.CharacterInventory, 0);
        return idx is >= 0 and < 64 && (CharacterInventory & (1L << idx)) != 0;
    }

    public void SetHasCharacter(int idx, bool value)
    {
        if (idx is < 0 or > 7) return;
        if (value) CharacterInventory |= 1L << idx; else CharacterInventory &= ~(1L << idx);
        SecurityPlayerPrefs.SetLong(Keys.CharacterInventory, CharacterInventory);
    }

    public bool _isReadyInterstitial() => !(IsPlayFromEditor?.Invoke() ?? false) && (IsInterstitialReady?.Invoke() ?? false);

    // ---------------------------------------------------------------- the saved fields

    /// <summary>How one part of the record is read from and written to the store; no writer for a field that is only read.</summary>
    private sealed record RecordField(Action<GameData> Load, Action<GameData>? Save);

    private static RecordField Int(string key, int dflt, Func<GameData, int> get, Action<GameData, int> set) =>
        new(d => set(d, SecurityPlayerPrefs.GetInt(key, dflt)), d => SecurityPlayerPrefs.SetInt(key, get(d)));

    private static RecordField Bool(string key, bool dflt, Func<GameData, bool> get, Action<GameData, bool> set, bool saved = true) =>
        new(d => set(d, SecurityPlayerPrefs.GetBool(key, dflt)), saved ? d => SecurityPlayerPrefs.SetBool(key, get(d)) : null);

    /// <summary>Every saved field in load order, which is also the order they are written in.</summary>
    private static readonly RecordField[] RecordFields =
    {
        Int(Keys.MyGold, 0, d => d.MyGold, (d, v) => d.MyGold = v),
        Int(Keys.MyRewardStar, 0, d => d.MyRewardStar, (d, v) => d.MyRewardStar = v),
        Int(Keys.MyRewardStarIndex, 0, d => d.MyRewardStarIndex, (d, v) => d.MyRewardStarIndex = v),
        Int(Keys.MyStar, 0, d => d.MyStar, (d, v) => d.MyStar = v),
        new(d =>
            {
                d.MyItemCnt = new List<int>();
                for (var i = 0; i < 3; i++) d.MyItemCnt.Add(SecurityPlayerPrefs.GetInt(Keys.MyItemPrefix + Str(i), 0));
            },
            d =>
            {
                for (var i = 0; i < 3; i++) SecurityPlayerPrefs.SetInt(Keys.MyItemPrefix + Str(i), i < d.MyItemCnt.Count ? d.MyItemCnt[i] : 0);
            }),
        Int(Keys.CurrentPart, 0, d => d.CurrentPart, (d, v) => d.CurrentPart = v),
        Int(Keys.CurrentStage, 0, d => d.CurrentStage, (d, v) => d.CurrentStage = v),
        Int(Keys.NowMissionLevel, 0, d => d.NowMissionLevel, (d, v) => d.NowMissionLevel = v),
        Bool(Keys.GamePlayFirst, true, d => d.GamePlayFirst, (d, v) => d.GamePlayFirst = v),
        Bool(Keys.LoginChk, false, d => d.LoginChk, (d, v) => d.LoginChk = v),
        // an empty name is never written over a stored one
        new(d => d.DisplayName = SecurityPlayerPrefs.GetString(Keys.DisplayName, ""),
            d => { if (!string.IsNullOrEmpty(d.DisplayName)) SecurityPlayerPrefs.SetString(Keys.DisplayName, d.DisplayName); }),
        new(d => d.TutorialSeen = SecurityPlayerPrefs.GetString(Keys.TutorialSeen, ""),
            d => SecurityPlayerPrefs.SetString(Keys.TutorialSeen, d.TutorialSeen ?? "")),
        Bool(Keys.AdsFreeChk, false, d => d.AdsFreeChk, (d, v) => d.AdsFreeChk = v),
        Int(Keys.AdsFreeDisplayCnt, 0, d => d.AdsFreeDisplayCnt, (d, v) => d.AdsFreeDisplayCnt = v),
        Int(Keys.FreeRewardnowindex, 0, d => d.FreeRewardnowindex, (d, v) => d.FreeRewardnowindex = v),
        Bool(Keys.RateRecodeChk, false, d => d.RateRecodeChk, (d, v) => d.RateRecodeChk = v),
        Int(Keys.RateRecodeIndex, 49, d => d.RateRecodeIndex, (d, v) => d.RateRecodeIndex = v),
        Bool(Keys.sharechk, false, d => d.sharechk, (d, v) => d.sharechk = v),
        Bool(Keys.BeforeSuperSale, false, d => d.BeforeSuperSale, (d, v) => d.BeforeSuperSale = v),
        Int(nameof(AcvStageIndex), 0, d => d.AcvStageIndex, (d, v) => d.AcvStageIndex = v),
        Int(nameof(AcvStarIndex), 0, d => d.AcvStarIndex, (d, v) => d.AcvStarIndex = v),
        Int(nameof(AcvComboIndex), 0, d => d.AcvComboIndex, (d, v) => d.AcvComboIndex = v),
        Int(nameof(AcvScoreIndex), 0, d => d.AcvScoreIndex, (d, v) => d.AcvScoreIndex = v),
        Int(Keys.MyBestScore, 0, d => d.MyBestScore, (d, v) => d.MyBestScore = v),
        Int(Keys.MyBestConsecutiveVictories, 0, d => d.MyBestConsecutiveVictories, (d, v) => d.MyBestConsecutiveVictories = v),
        Bool(nameof(isPVPTutorialCompleted), false, d => d.isPVPTutorialCompleted, (d, v) => d.isPVPTutorialCompleted = v),
        Bool(nameof(isPVPCharacterUpdated), false, d => d.isPVPCharacterUpdated, (d, v) => d.isPVPCharacterUpdated = v),
        Int(nameof(EquipCharacterIndex), 0, d => d.EquipCharacterIndex, (d, v) => d.EquipCharacterIndex = v),
        Int(nameof(WinCount), 0, d => d.WinCount, (d, v) => d.WinCount = v),
        Int(nameof(PVPPlayCount), 0, d => d.PVPPlayCount, (d, v) => d.PVPPlayCount = v),
        Int(nameof(PVPStemina), 5, d => d.PVPStemina, (d, v) => d.PVPStemina = v),
        new(d => d.CharacterInventory = SecurityPlayerPrefs.GetLong(Keys.CharacterInventory, 0),
            d => SecurityPlayerPrefs.SetLong(Keys.CharacterInventory, d.CharacterInventory)),
        Bool(Keys.Bg_Snd, true, d => d.Bg_Snd, (d, v) => d.Bg_Snd = v),
        Bool(Keys.Effect_Snd, true, d => d.Effect_Snd, (d, v) => d.Effect_Snd = v),
        Int(Keys.Notification, 1, d => d.Notification, (d, v) => d.Notification = v),
        // the bought packages, one key per catalogue row that remembers it
        new(d =>
            {
                d.OwnedProducts = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var p in Catalogue.Ownable) d.LoadOwned(p.Id, SecurityPlayerPrefs.GetBool(p.OwnedKey!, false));
            },
            d =>
            {
                foreach (var p in Catalogue.Ownable) SecurityPlayerPrefs.SetBool(p.OwnedKey!, d.Owns(p.Id));
            }),
        Int(nameof(HotTimeDay), 0, d => d.HotTimeDay, (d, v) => d.HotTimeDay = v),
        Bool(nameof(HotTimeHour1), false, d => d.HotTimeHour1, (d, v) => d.HotTimeHour1 = v),
        Bool(nameof(HotTimeHour2), false, d => d.HotTimeHour2, (d, v) => d.HotTimeHour2 = v),
        Bool(nameof(HotTimeHour3), false, d => d.HotTimeHour3, (d, v) => d.HotTimeHour3 = v),
        Bool(nameof(ItemTutorial1), false, d => d.ItemTutorial1, (d, v) => d.ItemTutorial1 = v),
        Bool(nameof(ItemTutorial2), false, d => d.ItemTutorial2, (d, v) => d.ItemTutorial2 = v),
        Bool(nameof(ItemTutorial3), false, d => d.ItemTutorial3, (d, v) => d.ItemTutorial3 = v),
        // read only: a restore never writes it back
        Bool(nameof(isUsedFacebookCoupon), false, d => d.isUsedFacebookCoupon, (d, v) => d.isUsedFacebookCoupon = v, saved: false),
    };

    // ---------------------------------------------------------------- whole record

    /// <summary>Fills every field from the save store (boot: false; before a cloud save: true).</summary>
    public void LoadData_PlayerPrefs(bool isGoogleSave)
    {
        if (!isGoogleSave) SecurityPlayerPrefs.Open();
        if (isGoogleSave)
        {
            var n = WorldStageCount?.Invoke() ?? BestStartData.Length;
            var sb = new System.Text.StringBuilder();
            for (var s = 1; s <= n; s++) sb.Append(Str(SSD_GetData(s).BestStartCnt));
            BestStartData = sb.ToString();
        }
        else
        {
            BestStartData = SecurityPlayerPrefs.GetString(Keys.BestStartData, "");
            for (var i = 0; i < BestStartData.Length; i++) SetBestStarCount(i + 1, Digit(BestStartData[i]), true);
        }

        foreach (var f in RecordFields) f.Load(this);
        KeepInRange(null, "store");
        // a stored threshold index past the star-reward table (or below it) would read no row
        MyRewardStarIndex = StarRewardBox.ClampIndex(MyRewardStarIndex);
    }

    /// <summary>
    /// Writes every field to the store and flushes; called after the record was replaced by a cloud
    /// copy or a server restore. A stage's best stars are raised to the restored digit; its best score
    /// and play counters, which the record does not carry, are kept.
    /// </summary>
    public void SaveData_PlayerPrefs(bool isGoogleLoad)
    {
        BestStartData ??= "";
        for (var i = 0; i < BestStartData.Length; i++)
        {
            var stage = i + 1;
            var digit = Digit(BestStartData[i]);
            var sd = SSD_Load(stage) ?? new SSD();
            sd.BestStartCnt = Math.Max(sd.BestStartCnt, digit);
            SSD_Save(stage, sd);
            SetBestStarCount(stage, sd.BestStartCnt, true);
        }

        SecurityPlayerPrefs.SetString(Keys.BestStartData, BestStartData);
        foreach (var f in RecordFields) f.Save?.Invoke(this);

        SecurityPlayerPrefs.Save();
    }

    /// <summary>Loads the record from the save store at boot and makes it the one in use.</summary>
    public static GameData LoadAtBoot()
    {
        var d = new GameData();
        d.LoadData_PlayerPrefs(false);
        Current = d;
        return d;
    }

    /// <summary>
    /// Applies a restored record (cloud load or server restore) over the one in use: merged as
    /// <see cref="MergeRestored"/> says, saved whole, flushed, and made the one in use. None (logged,
    /// nothing changed) when the text is not a record.
    /// </summary>
    public static GameData? ApplyRestore(string json)
    {
        var basis = Current ?? LoadAtBoot();
        var merged = basis.MergeRestored(json);
        if (merged == null) return null;
        merged.SaveData_PlayerPrefs(true);
        Current = merged;
        return merged;
    }

    /// <summary>
    /// The record to use after a cloud load or server restore: the restored JSON laid over a copy of this
    /// record, so a field the copy does not carry keeps its current value (not zero), and best stars
    /// never drop below what this device already has. None (logged) when the text is not a record.
    /// Callers then replace their record with the result and call <see cref="SaveData_PlayerPrefs"/>.
    /// </summary>
    public GameData? MergeRestored(string json)
    {
        JsonObject? restored;
        try
        {
            restored = JsonNode.Parse(json ?? "") as JsonObject;
        }
        catch (JsonException e)
        {
            Log.Error("error Load Data!!!!!!!!!!!!!!restore " + e.Message);
            return null;
        }
        if (restored == null)
        {
            Log.Error("error Load Data!!!!!!!!!!!!!!restore: not an object");
            return null;
        }

        var mine = JsonSerializer.SerializeToNode(this, DataJson.Compact)!.AsObject();
        foreach (var kv in ReadableFields(restored).ToList()) mine[kv.Key] = kv.Value?.DeepClone();

        GameData? merged;
        try
        {
            merged = mine.Deserialize<GameData>(DataJson.Compact);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("error Load Data!!!!!!!!!!!!!!restore " + e.Message);
            return null;
        }
        if (merged == null) return null;

        merged.OwnedProducts ??= new SortedSet<string>(StringComparer.Ordinal);
        merged.MyItemCnt ??= new List<int>();
        while (merged.MyItemCnt.Count < 3) merged.MyItemCnt.Add(0);
        merged.BestStars ??= new Dictionary<int, int>();
        foreach (var kv in BestStars)
            merged.BestStars[kv.Key] = merged.BestStars.TryGetValue(kv.Key, out var s) ? Math.Max(s, kv.Value) : kv.Value;
        // Checked field by field before anything is adopted: a field out of its range keeps this device's value.
        merged.KeepInRange(this, "restore");
        merged.BestStartData = MaxDigits(BestStartData ?? "", merged.BestStartData ?? "");
        merged.DisplayName ??= "";
        // The ads removal was paid for: a copy made before the purchase never takes it away.
        merged.AdsFreeChk |= AdsFreeChk;
        merged.TutorialSeen ??= "";
        return merged;
    }

    private static string MaxDigits(string a, string b)
    {
        var n = Math.Max(a.Length, b.Length);
        var chars = new char[n];
        for (var i = 0; i < n; i++)
        {
            var da = i < a.Length ? Digit(a[i]) : 0;
            var db = i < b.Length ? Digit(b[i]) : 0;
            chars[i] = (char)('0' + Math.Max(da, db));
        }
        return new string(chars);
    }
}
