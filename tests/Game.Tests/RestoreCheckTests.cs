/*
 * Checks that values from outside the running game are held to their ranges. Two tests merge JSON
 * into a record in memory, one sends a forged server answer through NetWorkManager and boots again
 * on the same folder, and one writes bad preferences and boots on them. A restore works field by
 * field, so a bad value keeps this device's own while a sound one beside it is adopted. The launch
 * instead clamps what it finds stored.
 */
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class RestoreCheckTests : ServiceStateReset
{
    // field in the restored JSON, its value there, and what the record holds afterwards (this device had the value in "mine")
    [Theory]
    [InlineData("MyGold", "-5", 120)]
    [InlineData("MyGold", "\"lots\"", 120)]
    [InlineData("MyGold", "9999999999", 120)]
    [InlineData("MyGold", "300", 300)]
    [InlineData("CurrentStage", "99999", 4)]
    [InlineData("CurrentStage", "292", 292)]
    [InlineData("MyStar", "-1", 7)]
    [InlineData("RetentionMonth", "13", 0)]
    [InlineData("EquipCharacterIndex", "8", 0)]
    public void ARestoredFieldOutsideItsRangeOrOfTheWrongKindKeepsThisDevicesValue(string field, string value, int expected)
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        var mine = new GameData { MyGold = 120, CurrentStage = 4, MyStar = 7, MyItemCnt = { 2, 2, 2 } };
        // The value is put into the JSON as it stands, so "lots" arrives as a string and
        // 9999999999 as a number too large for an int. RetentionMonth and EquipCharacterIndex are
        // not set in mine, so their kept value is 0.
        var merged = mine.MergeRestored("{\"" + field + "\":" + value + ",\"MyRewardStarIndex\":3}")!;
        Assert.Equal(expected, (int)typeof(GameData).GetField(field)!.GetValue(merged)!);
        // The sound field beside it is adopted.
        Assert.Equal(3, merged.MyRewardStarIndex);
        // A refused value must be logged and an adopted one need not be. "300" equals the expected
        // 300 and is skipped, while "-5" against 120 requires the log line.
        if (expected.ToString(System.Globalization.CultureInfo.InvariantCulture) != value) Assert.Contains(log.Texts, l => l.StartsWith("restore : " + field, StringComparison.Ordinal));
    }

    [Fact]
    public void RestoredItemCountsAndStarsAreCheckedOneByOne()
    {
        using var host = EngineHost.Headless();
        var mine = new GameData { MyItemCnt = { 2, 3, 4 }, BestStars = { [5] = 2 }, BestStartData = "31" };
        // Each entry is judged alone. Of the counts only -2 falls back, to 2. Stage 5 keeps its 2
        // stars, stage 8 is adopted, and 7 and 99999 are dropped as this device has nothing for
        // them. In "3-91" the "-" gives way to the device's "1", and the "9", past the end of
        // "31", becomes "0": "3101".
        var merged = mine.MergeRestored("{\"MyItemCnt\":[-2,9,1],\"BestStars\":{\"5\":-1,\"7\":9,\"8\":3,\"99999\":1},\"BestStartData\":\"3-91\"}")!;
        Assert.Equal(new[] { 2, 9, 1 }, merged.MyItemCnt);
        Assert.Equal(new Dictionary<int, int> { [5] = 2, [8] = 3 }, merged.BestStars);
        Assert.Equal("3101", merged.BestStartData);
    }

    [Fact]
    public void AServerRestoreOfARecordOutOfRangeWritesNothingOutOfRangeAndTheNextLaunchPlaysAStageOfTheMap()
    {
        var dir = FlowFixture.NewDataDir();
        var key = PlatformSettings.BuiltIn.EncryptKey;
        var forged = "{\"MyGold\":-5,\"CurrentStage\":99999,\"MyStar\":-1,\"GamePlayFirst\":true,\"MyItemCnt\":[1,-3,1]}";
        using (var f = FlowFixture.Boot(dir, currentStage: 6))
        {
            f.Game.m_GameData.MyGold = 40;
            // The forged record is encrypted with the key the manager is given, so it decrypts
            // properly and only the range checks can stop it. IncludeFields is needed for the
            // serializer to write public fields.
            var answer = JsonSerializer.Serialize(new Ack_DataRestore { success = true, detail = Encrypt.Blob(forged, key) }, new JsonSerializerOptions { IncludeFields = true });
            var net = new NetWorkManager(new AnswerAtOnceTransport(new PlatformAnswer(true, answer, null)), PlatformSettings.BuiltIn);
            Assert.True(net.Req_userDataRestore("other", confirmed: true));
            f.Host.Step(3);
            var d = GameData.Current!;
            // Gold and stage keep the values of this device, and the star count and the second
            // booster stay at 0. The stored values are read as well, since the next launch starts
            // from them.
            Assert.Equal((40, 6, 0, 0), (d.MyGold, d.CurrentStage, d.MyStar, d.MyItemCnt[1]));
            Assert.Equal(40, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
            Assert.Equal(6, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, -1));
        }
        // With record: false the boot uses what the first run left in the folder.
        using (var g = FlowFixture.Boot(dir, record: false))
        {
            // A first play goes straight into the newest stage: stage 7 here, which exists.
            g.Host.StepUntil(() => g.Screen == GAMESTATE.ThreeMatch && g.Match.m_CSD != null, 300);
            Assert.Equal(7, g.Match.m_StageIndex);
            Assert.Empty(g.Logs.Errors);
        }
    }

    [Theory]
    [InlineData(99999, 292, 292)]
    [InlineData(-4, 0, 1)]
    [InlineData(291, 291, 292)]
    public void TheLaunchClampsAStoredCurrentStageToTheMap(int stored, int current, int played)
    {
        var dir = FlowFixture.NewDataDir();
        // A host on the same folder is needed to write the preferences. It is disposed after Save,
        // before the game boots on them.
        using (var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir }))
        {
            SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, stored);
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, -5);
            // Sends the launch straight into the newest stage, so the clamped number is put to use
            // at once.
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, true);
            SecurityPlayerPrefs.Save();
        }
        using var f = FlowFixture.Boot(dir, record: false);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.ThreeMatch && f.Match.m_CSD != null, 300);
        Assert.Equal(current, f.Stages.TotalnowStage);
        Assert.Equal(played, f.Match.m_StageIndex);
        Assert.Equal(0, f.Game.m_GameData.MyGold);
        Assert.Empty(f.Logs.Errors);
    }
}
