/*
 * Checks how the player's record is stored, read back and merged with a cloud copy, working on
 * GameData over SecurityPlayerPrefs. Every test first opens a headless host on its own temporary
 * folder, then boots a record from it. A restart is played by disposing that host and opening
 * another on the same folder, so only what reached the store comes back. Stage records are kept
 * apart from the main record, one key per stage. The static settings, stage hooks and current
 * record are cleared around the tests so that they don't leak from one to the next.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class SaveRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, while two hosts
    /// opened within one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-record-" + Guid.NewGuid().ToString("N"));

    public SaveRecordTests()
    {
        SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);
        GameData.WorldCurrentStage = null;
        GameData.WorldStageCount = null;
        GameData.Current = null;
    }

    public void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        GameData.WorldCurrentStage = null;
        GameData.WorldStageCount = null;
        // Cleanup must not fail a test: a folder that was never created or a file still in use
        // raises an IOException, which is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Can be called again after the first host is disposed; the same folder then plays the part of
    /// a restarted game.
    /// </summary>
    private EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir });

    /// <summary>
    /// Loads from whatever the open host's folder holds, so a host must exist first. With false the
    /// stars come from the stored text; with true they are rebuilt from the stage records.
    /// </summary>
    private static GameData Boot()
    {
        var d = new GameData();
        d.LoadData_PlayerPrefs(false);
        return d;
    }

    [Fact]
    public void FirstRunGivesTheDefaults()
    {
        using var host = Host();
        var d = Boot();
        Assert.True(d.GamePlayFirst);
        // On an empty store some fields start at values other than zero, such as 49 and 5 here, so
        // a missing key must not simply read as 0.
        Assert.Equal(49, d.RateRecodeIndex);
        Assert.Equal(5, d.PVPStemina);
        Assert.True(d.Bg_Snd);
        Assert.True(d.Effect_Snd);
        Assert.Equal(1, d.Notification);
        Assert.Equal(new[] { 0, 0, 0 }, d.MyItemCnt);
        Assert.Equal(0, d.MyGold);
        Assert.Equal("", d.BestStartData);
        Assert.Empty(d.BestStars);
        Assert.False(d.LoginChk);
    }

    [Fact]
    public void StoredBestStarDigitsGiveEachStagesStars()
    {
        using var host = Host();
        // The digit at position n holds the stars of stage n, counted from one: 3021 means three
        // stars for stage 1, none for stage 2, two for stage 3 and one for stage 4.
        SecurityPlayerPrefs.SetString("BestStartData", "3021");
        var d = Boot();
        Assert.Equal(new[] { 3, 0, 2, 1 }, Enumerable.Range(1, 4).Select(d.GetBestStarCount));
    }

    [Fact]
    public void SetBestStarCountKeepsTheHigherAndRebuildsTheText()
    {
        using var host = Host();
        var d = Boot();
        d.CurrentStage = 4;
        d.SetBestStarCount(5, 3, false);
        // The lower second result must not replace the 3. The text is filled with zeros up to the
        // stage, so three stars on stage 5 give 00003, in memory and in the store.
        d.SetBestStarCount(5, 2, false);
        Assert.Equal(3, d.GetBestStarCount(5));
        Assert.Equal("00003", d.BestStartData);
        Assert.Equal("00003", SecurityPlayerPrefs.GetString("BestStartData"));
    }

    [Fact]
    public void StageRecordsLiveUnderUnpaddedKeysAndCountersReturnTheNewCount()
    {
        using var host = Host();
        var d = Boot();
        // Loading a stage that was never played gives null, yet the counters below work without
        // preparation: the first call creates the record and returns 1.
        Assert.Null(d.SSD_Load(7));
        Assert.Equal(1, d.SSD_TotalPlayCnt_Plus(7));
        Assert.Equal(2, d.SSD_TotalPlayCnt_Plus(7));
        Assert.Equal(1, d.SSD_TotalClearCnt_Plus(7));
        Assert.Equal(1, d.SSD_TotalFailCnt_Plus(7));
        Assert.True(SecurityPlayerPrefs.HasKey("SSD_7"));
        Assert.False(SecurityPlayerPrefs.HasKey("SSD_07"));
        var sd = d.SSD_GetData(7);
        Assert.Equal((2, 1, 1), (sd.TotalPlayCnt, sd.TotalClearCnt, sd.TotalFailCnt));
        // Stage records are stored as text over several lines, unlike the cloud text, which must
        // stay on one.
        Assert.Contains("\n", SecurityPlayerPrefs.GetString("SSD_7"));
    }

    [Fact]
    public void UnreadableStageRecordReadsAsFreshAndIsLogged()
    {
        using var host = Host();
        using var log = new LogCapture();
        // Broken JSON must not stop the game: the stage reads as a fresh record with score 0, and
        // the logged error names the key.
        SecurityPlayerPrefs.SetString("SSD_3", "{ broken");
        var sd = new GameData().SSD_GetData(3);
        Assert.Equal(0, sd.BestScore);
        Assert.True(log.Contains("error Load Data!!!!!!!!!!!!!!SSD_3"));
    }

    [Fact]
    public void SpecialMissionStagesLogButStillWork()
    {
        using var host = Host();
        using var log = new LogCapture();
        var d = new GameData();
        // Stage number 10011 counts as a mission stage. Saving and reading it each log an error,
        // but the record still makes the round trip.
        d.SSD_Save(10011, new SSD { BestScore = 5 });
        Assert.Equal(5, d.SSD_GetData(10011).BestScore);
        Assert.Contains("Save : 미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!", log.Errors);
        Assert.Contains("GetData : 미션스테이지는 세이브데이타에 접근하지 않도록 해주세요!", log.Errors);
    }

    [Fact]
    public void RecordSurvivesARestartFieldByField()
    {
        // Leaving this block disposes the host, which ends the first session before the second one
        // opens the folder.
        using (var host = Host())
        {
            var d = Boot();
            d.MyGold = 1234; d.MyStar = 17; d.MyItemCnt = new List<int> { 1, 2, 3 }; d.CurrentStage = 9; d.CurrentPart = 1;
            d.GamePlayFirst = false; d.DisplayName = "Kim"; d.RateRecodeIndex = 7; d.PVPStemina = 2; d.Bg_Snd = false;
            // The inventory is a bit mask indexed by character number: 0b101 sets bits 0 and 2, so
            // character 2 is owned and character 1 is not.
            d.CharacterInventory = 0b101; d.OwnedProducts.Add("package_8"); d.ItemTutorial3 = true;
            // Fields assigned directly reach the store through this call, unlike changes made
            // through Wallet.
            d.SaveData_PlayerPrefs(false);
        }
        using var again = Host();
        var r = Boot();
        Assert.Equal((1234, 17, 9, 1), (r.MyGold, r.MyStar, r.CurrentStage, r.CurrentPart));
        Assert.Equal(new[] { 1, 2, 3 }, r.MyItemCnt);
        Assert.False(r.GamePlayFirst);
        Assert.Equal("Kim", r.DisplayName);
        Assert.Equal((7, 2), (r.RateRecodeIndex, r.PVPStemina));
        Assert.False(r.Bg_Snd);
        Assert.True(r.GetHasCharacter(2));
        Assert.False(r.GetHasCharacter(1));
        Assert.True(r.Owns("package_8"));
        Assert.Equal(new[] { "package_8" }, r.OwnedProducts);
        Assert.True(r.ItemTutorial3);
    }

    [Fact]
    public void WriteThroughChangesSurviveAKillAfterTheFrame()
    {
        using (var host = Host())
        {
            var d = Boot();
            host.Step();
            // No SaveData_PlayerPrefs call follows: the wallet writes its own changes to the
            // store, and one more step is enough for them to be found after the restart.
            d.Wallet.Grant(50, "test");
            d.Wallet.GrantItem(1, 2, "test");
            host.Step();
        }
        using var again = Host();
        var r = Boot();
        Assert.Equal(50, r.MyGold);
        Assert.Equal(2, r.MyItemCnt[1]);
    }

    [Fact]
    public void RestoreKeepsBestScoresAndPlayCountsTheRecordDoesNotCarry()
    {
        using var host = Host();
        var d = Boot();
        d.SSD_Save(1, new SSD { BestScore = 5000, BestStartCnt = 1, TotalPlayCnt = 4, TotalClearCnt = 2, FailCount = 1 });
        d.SSD_Save(2, new SSD { BestScore = 800, BestStartCnt = 3, TotalPlayCnt = 6 });
        d.SSD_Save(9, new SSD { BestScore = 77, TotalPlayCnt = 1 });

        // The cloud text carries only stars and gold. Stage 1 rises from one star to 3, stage 2
        // keeps its 3 over the incoming 2, and stage 9 lies beyond the text and stays as it was.
        // Scores and play counts come from the local records.
        var restored = d.MergeRestored("{\"BestStartData\":\"32\",\"MyGold\":900}")!;
        restored.SaveData_PlayerPrefs(true);

        var s1 = restored.SSD_GetData(1);
        Assert.Equal((5000, 3, 4, 2, 1), (s1.BestScore, s1.BestStartCnt, s1.TotalPlayCnt, s1.TotalClearCnt, s1.FailCount));
        var s2 = restored.SSD_GetData(2);
        Assert.Equal((800, 3, 6), (s2.BestScore, s2.BestStartCnt, s2.TotalPlayCnt));
        Assert.Equal(77, restored.SSD_GetData(9).BestScore);
        Assert.Equal(900, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    [Fact]
    public void RestoreOfAPartialRecordKeepsTheFieldsItLacks()
    {
        using var host = Host();
        var d = Boot();
        d.MyGold = 10; d.MyItemCnt = new List<int> { 4, 5, 6 }; d.BestStartData = "333"; d.BestStars[1] = 3;
        // Fields missing from the text keep their local values, and gold is replaced even though
        // both sides have it. Stars take the higher side: 333 stays against 1, and stage 1 keeps 3
        // against 1.
        var merged = d.MergeRestored("{\"MyGold\":20,\"BestStartData\":\"1\",\"BestStars\":{\"1\":1}}")!;
        Assert.Equal(20, merged.MyGold);
        Assert.Equal(5, merged.PVPStemina);
        Assert.Equal(49, merged.RateRecodeIndex);
        Assert.True(merged.Bg_Snd);
        Assert.Equal(new[] { 4, 5, 6 }, merged.MyItemCnt);
        Assert.Equal("333", merged.BestStartData);
        Assert.Equal(3, merged.BestStars[1]);
        // Text that is not JSON, and JSON that is not an object, both give null, so callers must
        // check before using the result.
        Assert.Null(d.MergeRestored("not json"));
        Assert.Null(d.MergeRestored("[1,2]"));
    }

    [Fact]
    public void CloudTextIsOneLineWithoutTheKeyPrefixAndReadsBack()
    {
        using var host = Host();
        var d = Boot();
        d.MyGold = 3; d.BestStars[12] = 2; d.DisplayName = "";
        var json = DataManager.Serialize(d);
        Assert.DoesNotContain("\n", json);
        // The key prefix is left out of the text, and a record read back still has SSD_ because a
        // new GameData sets it itself.
        Assert.DoesNotContain("sd_key", json);
        Assert.Contains("\"BestStars\":{\"12\":2}", json);
        Assert.StartsWith("{\"BestStars\"", json);
        var back = DataManager.Deserialize<GameData>(json)!;
        Assert.Equal(3, back.MyGold);
        Assert.Equal(2, back.BestStars[12]);
        Assert.Equal("SSD_", back.sd_key);
    }

    [Fact]
    public void GoogleSaveLoadRebuildsBestStarsFromStageRecords()
    {
        using var host = Host();
        var d = Boot();
        d.SSD_Save(1, new SSD { BestStartCnt = 2 });
        d.SSD_Save(3, new SSD { BestStartCnt = 3 });
        // Tells the rebuild how many stages to scan. With records for stages 1 and 3 only, four
        // stages give 2030, a zero standing for each stage without a record.
        GameData.WorldStageCount = () => 4;
        d.LoadData_PlayerPrefs(true);
        Assert.Equal("2030", d.BestStartData);
    }

    [Fact]
    public void ApplyRestoreSavesFlushesAndSurvivesARestart()
    {
        using (var host = Host())
        {
            var d = GameData.LoadAtBoot();
            d.SSD_Save(4, new SSD { BestScore = 4321, TotalClearCnt = 2, BestStartCnt = 1 });
            // A text that can't be read changes nothing: the result is null and the current record
            // is still the same object.
            Assert.Null(GameData.ApplyRestore("{oops"));
            Assert.Same(d, GameData.Current);
            var cloud = new GameData { MyGold = 77, BestStartData = "0003", MyItemCnt = new List<int> { 1, 1, 1 }, PVPStemina = 5, Bg_Snd = true };
            // Needs no separate save: the merged record becomes the current one and is already in
            // the store when the host is disposed. After the restart stage 4 has the cloud's 3
            // stars with the local score 4321 and 2 clears.
            var r = GameData.ApplyRestore(DataManager.Serialize(cloud))!;
            Assert.Same(r, GameData.Current);
        }
        using var again = Host();
        var back = GameData.LoadAtBoot();
        Assert.Equal(77, back.MyGold);
        Assert.Equal(3, back.GetBestStarCount(4));
        var s4 = back.SSD_GetData(4);
        Assert.Equal((4321, 2, 3), (s4.BestScore, s4.TotalClearCnt, s4.BestStartCnt));
        GameData.Current = null;
    }

    [Fact]
    public void LoadFromPlayerPrefsTreatsTheMarkerAsAbsent()
    {
        using var host = Host();
        Assert.Null(DataManager.LoadFromPlayerPrefs<SSD>("never"));
        // A stored -1 stands for no record, so it gives null just like a key that was never
        // written.
        SecurityPlayerPrefs.SetString("marker", "-1");
        Assert.Null(DataManager.LoadFromPlayerPrefs<SSD>("marker"));
    }
}
