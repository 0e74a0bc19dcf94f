/*
 * Tests how a Stage record is written to text, read back, repaired, refused and loaded from the
 * assets folder. FullStage builds a record with distinctive values, which the round-trip tests
 * send through StageFile.ToJson, ToText and Read and then compare as JSON text. Other tests fix
 * the member order, the defaults and the packed shapes, or feed in damaged text and look at the
 * log. Those that load from a temporary folder redirect the shared Assets root, so they must set
 * it back before they delete the folder.
 */
using System.Text.RegularExpressions;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class StageFileTests
{
    /// <summary>The game's own assets folder (the one that ships the stage files).</summary>
    internal static string GameAssets()
    {
        // Walks up from the test binaries to the drive root. The check for Data/Stage skips any
        // other folder that happens to be called assets; if none fits, the parent becomes null and
        // the method throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Data", "Stage"))) return candidate;
        }
        throw new InvalidOperationException("assets folder not found");
    }

    /// <summary>
    /// Gives members values that differ from their defaults and from their neighbours, so a lost or
    /// swapped member shows up in a comparison. With awkwardTexts false it leaves out the texts
    /// that are hard to pack and returns before the last three keys are set.
    /// </summary>
    private static Stage FullStage(bool awkwardTexts = true)
    {
        var s = new Stage();
        // DropDirs is empty on a new Stage; this call fills in the 81 entries that the next lines
        // index.
        s.CreateGravity();
        s.DropDirs[10] = new[] { DROP_DIR.List, DROP_DIR.L, DROP_DIR.D };
        s.DropDirs[11] = new[] { DROP_DIR.R };
        s.isUseGravity = true;
        s.panels[0].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
        s.panels[0].listinfo.Add(new PanelData(PanelType.Jam, -1));
        s.panels[1].listinfo.Add(new PanelData(PanelType.ConveyerBelt, -1, 0,
            "{\"Type\":\"Mid\",\"Dir_In\":\"Bottom\",\"Dir_Out\":\"Top\",\"WaropIndex\":3}"));
        s.panels[2].listinfo.Add(new PanelData(PanelType.Warp_In, 2, 7));
        s.panels[3].listinfo.Add(new PanelData(PanelType.JellyBearStart, 0, -5));
        s.panels[4].listinfo.Add(new PanelData(PanelType.Flower, -1));
        s.panels[5].listinfo.Add(new PanelData(PanelType.Default_Empty, -1));
        // In C# this literal is a tab, "rue", a backslash and then "truetrue". Once written as
        // JSON, the tab's escape followed by "rue" also looks like the word true, which the packer
        // would shorten if the text were not guarded.
        s.panels[6].listinfo.Add(new PanelData(PanelType.Wax, 2, 1, awkwardTexts ? "\true\\true\u0074rue" : null));
        for (var i = 0; i < Stage.CellCount; i++)
        {
            // The 81 cells cycle through 31 item types and eight colour values, so each of these
            // occurs several times.
            s.items[i] = (ItemType)Enum.GetValues<ItemType>()[i % 31];
            s.colors[i] = (ColorType)(i % 8);
        }
        s.focus.AddRange(new[] { 0, 40, 80 });
        var lines = new[] { s.defaultSpawnLine, s.foodSpawnLine, s.SpiralSpawnLine, s.DonutSpawnLine, s.TimeBombSpawnLine, s.MysterySpawnLine, s.ChameleonSpawnLine, s.KeySpawnLine, s.FootSpawnLine };
        // Line k is true only at index k, so no two of the nine lines are equal and a mix-up
        // between members cannot go unseen.
        for (var k = 0; k < lines.Length; k++) lines[k][k] = true;
        var ys = new[] { s.defaultSpawnLineY, s.foodSpawnLineY, s.SpiralSpawnLineY, s.DonutSpawnLineY, s.TimeBombSpawnLineY, s.MysterySpawnLineY, s.ChameleonSpawnLineY, s.KeySpawnLineY, s.FootSpawnLineY };
        // The Y lines start out all true, so here one false entry is the mark. KeySpawnLine, at k
        // = 7, is true only at 7, and its Y line is false only at 1.
        for (var k = 0; k < ys.Length; k++) ys[k]![8 - k] = false;
        s.appearColor = new[] { true, false, true, false, true, true };
        // The second score does not fit in an int. The third is 2^53 + 1, which a double cannot
        // hold, so a reader that goes through floating point would return a number ending in 992.
        s.scoreStar1 = 1000; s.scoreStar2 = 5_000_000_000; s.scoreStar3 = 9_007_199_254_740_993;
        s.limit_Move = 27;
        s.missionType = MissionType.Score;
        s.isOrderNMission = s.isOrderSMission = s.isWaferMission = s.isFoodMission = s.isBearMission = s.isIceCreamMission = true;
        s.isJamMission = s.isScoreMission = s.isCrowMission = s.isLizardMission = s.isFishMission = true;
        s.missionInfo.Add(new MissionInfo(MissionType.Score, MissionKind.Score, 12000));
        s.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Bomb, 3));
        s.missionInfo.Add(new MissionInfo(MissionType.Stele, MissionKind.Stele, 1));
        s.missionInfo.Add(new MissionInfo(MissionType.Food, MissionKind.Hamburger, 4));
        var n = 1;
        // Numbers the public int fields 1, 2, 3 and so on by reflection, which also covers an int
        // field added later. Constants cannot be set, and limit_Move keeps its 27.
        foreach (var f in typeof(Stage).GetFields().Where(f => f.FieldType == typeof(int) && !f.IsLiteral && f.Name != nameof(Stage.limit_Move)))
            f.SetValue(s, n++);
        s.Mystery_SettingType = MysterySettingType.Mystery_Normal;
        s.S_Tree_SettingType = S_TreeSettingType.Normal;
        s.OrbelTreeItem = new[] { ItemType.Bomb, ItemType.Normal, ItemType.Rainbow, ItemType.Line_C };
        s.OrbelTreeItemColor = new[] { ColorType.RED, ColorType.None, ColorType.ORANGE, ColorType.Rnd };
        s._SRKey = 9;
        if (!awkwardTexts)
        {
            s._SecurityKey = "QUJDRA==";
            return s;
        }
        // Texts that plain substring packing would damage: marker characters, the words true/false, whole
        // texts equal to a short key or a code.
        s._SecurityKey = "trueAbfalse+/9ZtruevQ==";
        s._ORIKey = "t";
        s._ORCKey = "1I";
        s._ORPKey = "a*b^c<d>e @ ! \" \\ \t Ünï";
        return s;
    }

    [Fact]
    public void A_stage_with_every_field_set_survives_write_and_read()
    {
        using var host = EngineHost.Headless();
        var s = FullStage();
        var json = StageFile.ToJson(s);
        var packed = StageFile.ToText(s);
        var back = StageFile.Read(packed);
        Assert.NotNull(back);
        // Comparing the two JSON texts covers the written members in one go, but would miss one
        // that the writer leaves out both times. The direct checks below close that gap for the
        // members most likely to suffer.
        Assert.Equal(json, StageFile.ToJson(back!));
        Assert.Equal(packed, StageFile.ToText(back!));
        Assert.Equal(s._ORPKey, back!._ORPKey);
        Assert.Equal(s._SecurityKey, back._SecurityKey);
        Assert.Equal("t", back._ORIKey);
        Assert.Equal("1I", back._ORCKey);
        Assert.Equal(9_007_199_254_740_993, back.scoreStar3);
        Assert.Equal(new[] { DROP_DIR.List, DROP_DIR.L, DROP_DIR.D }, back.DropDirs[10]);
        Assert.Equal(s.panels[1].listinfo[0].addData, back.panels[1].listinfo[0].addData);
        Assert.Equal(s.panels[6].listinfo[0].addData, back.panels[6].listinfo[0].addData);
        Assert.Equal(s.items, back.items);
        Assert.Equal(s.KeySpawnLine, back.KeySpawnLine);
        Assert.Equal(s.KeySpawnLineY, back.KeySpawnLineY);
        // Guards against the two similar keys being read into each other, which equal values would
        // hide.
        Assert.NotEqual(back.KeySpawnLine, back.KeySpawnLineY);
    }

    [Fact]
    public void The_same_record_reads_back_from_lf_only_and_plain_texts()
    {
        using var host = EngineHost.Headless();
        var s = FullStage(awkwardTexts: false);
        var expected = StageFile.ToJson(s);
        var lf = StageFile.ToText(s, "\n");
        // "*" includes a carriage return, so text with bare line feeds cannot use it; two levels
        // of indent appear as "<>2" instead.
        Assert.DoesNotContain("*", lf);
        Assert.Contains("<>2", lf);
        // The four forms are packed with line feeds, plain with CRLF, plain with line feeds, and
        // compact JSON without line breaks. Read must accept them all and give the same record.
        foreach (var text in new[] { lf, StageFile.ToJson(s), StageFile.ToJson(s, "\n"), System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(expected).RootElement) })
        {
            var back = StageFile.Read(text);
            Assert.NotNull(back);
            Assert.Equal(expected, StageFile.ToJson(back!));
        }
    }

    [Fact]
    public void Json_members_follow_the_record_order_and_leave_out_empty_texts()
    {
        var s = new Stage();
        s.panels[0].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
        var json = StageFile.ToJson(s);
        // Exactly one tab before the quote picks out the top-level members, since nested ones are
        // indented further.
        var names = Regex.Matches(json, "^\t\"([A-Za-z0-9_]+)\":", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        var expected = new List<string> { "DropDirs", "isUseGravity", "panels", "items", "colors", "focus", "defaultSpawnLine", "foodSpawnLine", "SpiralSpawnLine",
            "DonutSpawnLine", "TimeBombSpawnLine", "MysterySpawnLine", "ChameleonSpawnLine", "KeySpawnLine", "FootSpawnLine", "defaultSpawnLineY",
            "foodSpawnLineY", "SpiralSpawnLineY", "DonutSpawnLineY", "TimeBombSpawnLineY", "MysterySpawnLineY", "ChameleonSpawnLineY", "KeySpawnLineY",
            "FootSpawnLineY", "appearColor", "scoreStar1", "scoreStar2", "scoreStar3", "limit_Move", "missionType", "isOrderNMission", "isOrderSMission",
            "isWaferMission", "isFoodMission", "isBearMission", "isIceCreamMission", "isJamMission", "isScoreMission", "isCrowMission", "isLizardMission",
            "isFishMission", "missionInfo", "food_MaxExist", "food_Interval", "food_SpawnCnt" };
        // Each prefix gives four names in a row, for example Spiral_MinExist, Spiral_MaxExist,
        // Spiral_Interval and Spiral_SpawnCnt. The food group above has no MinExist and is
        // therefore written out.
        foreach (var k in new[] { "Spiral", "Donut", "TimeBomb" }) expected.AddRange(new[] { k + "_MinExist", k + "_MaxExist", k + "_Interval", k + "_SpawnCnt" });
        expected.AddRange(new[] { "TimeBomb_FirstCount", "Bear_MaxExist", "Bear_Interval", "IceCream_Interval", "IceCreamCreator_Interval", "Mystery_SettingType" });
        foreach (var k in new[] { "Mystery", "Chameleon", "Key", "Foot" }) expected.AddRange(new[] { k + "_MinExist", k + "_MaxExist", k + "_Interval", k + "_SpawnCnt" });
        // The list ends at _SRKey because the text keys are empty on a new Stage and empty texts
        // are not written.
        expected.AddRange(new[] { "S_Tree_SettingType", "OrbelTreeItem", "OrbelTreeItemColor", "_SRKey" });
        Assert.Equal(expected, names);
        Assert.Contains("\t\t\t\t{\r\n\t\t\t\t\t\"paneltype\": \"Default_Full\",\r\n\t\t\t\t\t\"defence\": -1,\r\n\t\t\t\t\t\"value\": 0\r\n\t\t\t\t}", json);
        Assert.DoesNotContain("addData", json);
        Assert.EndsWith("\r\n}", json);
    }

    [Fact]
    public void Packed_fresh_stage_matches_the_known_shapes()
    {
        var s = new Stage();
        s.CreateGravity();
        s.panels[0].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
        var text = StageFile.ToText(s);
        // Read the marks as indent: "*" is a new line with one tab, "*2" with two and "*3" with
        // three. Each cell's list holds just "U", as CreateGravity sets it.
        Assert.StartsWith("{*\"DropDirs\": [*2[*3\"U\"*2],*2[*3\"U\"*2],", text);
        Assert.Contains("*2{*3\"i\": [*4{*5\"p\": \"38P\",*5\"d\": -1,*5\"v\": 0*4}*3]*2}", text);
        Assert.Contains("*\"isug\": \"f\",", text);
        Assert.Contains("*\"ps\": [", text);
        // The closing brace has no tab before it, so its line break is "^<" and not "*".
        Assert.EndsWith("^<}", text);
        Assert.DoesNotContain("\t", text);
        Assert.DoesNotContain("\n", text);
    }

    [Fact]
    public void Fresh_record_has_the_documented_defaults()
    {
        var s = new Stage();
        // A new record has no drop directions until CreateGravity runs, as the end of this test
        // shows.
        Assert.Empty(s.DropDirs);
        Assert.Equal(81, s.panels.Length);
        Assert.All(s.panels, p => Assert.Empty(p.listinfo));
        Assert.All(s.items, i => Assert.Equal(ItemType.Normal, i));
        Assert.All(s.colors, c => Assert.Equal(ColorType.None, c));
        Assert.All(s.KeySpawnLine, b => Assert.False(b));
        Assert.All(s.FootSpawnLineY!, b => Assert.True(b));
        Assert.Equal(6, s.appearColor.Length);
        Assert.Equal(15, s.TimeBomb_FirstCount);
        Assert.Equal(1, s.IceCream_Interval);
        Assert.Equal(1, s.IceCreamCreator_Interval);
        Assert.All(s.OrbelTreeItem, i => Assert.Equal(ItemType.Line_X, i));
        Assert.All(s.OrbelTreeItemColor, c => Assert.Equal(ColorType.Rnd, c));
        Assert.Equal("", s._SecurityKey);
        s.CreateGravity();
        Assert.Equal(81, s.DropDirs.Count);
        Assert.All(s.DropDirs, d => Assert.Equal(new[] { DROP_DIR.U }, d));
    }

    [Fact]
    public void Missing_members_keep_defaults_and_unknown_or_repeated_members_are_handled()
    {
        using var host = EngineHost.Headless();
        // Mixes plain keys with the short key "mi" and coded values, which Read accepts in one
        // text. The second limit_Move wins over the first, isPVPJamMission matches no member and
        // is passed over, and the missing DropDirs are filled up to 81 entries.
        var s = StageFile.Read("{\"limit_Move\": 5, \"isPVPJamMission\": true, \"limit_Move\": 22, \"mi\": [{\"type\": \"8D\", \"kind\": \"41A\", \"count\": 900}], \"appearColor\": [true,true,true,false,false,false]}");
        Assert.NotNull(s);
        Assert.Equal(22, s!.limit_Move);
        Assert.All(s.defaultSpawnLineY!, b => Assert.True(b));
        Assert.All(s.OrbelTreeItem, i => Assert.Equal(ItemType.Line_X, i));
        Assert.Equal(81, s.DropDirs.Count);
        Assert.Equal(81, s.items.Length);
        Assert.Equal(MissionKind.Score, Assert.Single(s.missionInfo).kind);
    }

    [Fact]
    public void Wrong_sized_arrays_are_padded_and_logged()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // Each array is wrong in its own way: items is too short and gets Normal for the other 80
        // cells, appearColor has seven entries and is cut to six, and panels and DropDirs hold a
        // single null.
        var s = StageFile.Read("{\"items\": [\"Bomb\"], \"panels\": [null], \"appearColor\": [true,true,true,true,true,true,true], \"DropDirs\": [null], \"limit_Move\": 9, \"missionInfo\": [{\"kind\": \"Red\", \"count\": 10}]}", "fixture");
        Assert.NotNull(s);
        Assert.Equal(81, s!.items.Length);
        Assert.Equal(ItemType.Bomb, s.items[0]);
        Assert.Equal(ItemType.Normal, s.items[80]);
        Assert.Equal(6, s.appearColor.Length);
        Assert.All(s.panels, p => Assert.NotNull(p.listinfo));
        Assert.Equal(81, s.DropDirs.Count);
        // A repair is a warning and not an error, and it carries the name passed to Read so that
        // the log tells which file was mended.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warn && e.Text.StartsWith("Stage file repaired : fixture"));
    }

    /// <summary>
    /// The rows fail at different points: no text, an item code beyond the 31 known positions,
    /// packed text that breaks off, text that is not JSON, and valid JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"items\": [\"99I\"]}")]
    [InlineData("{*\"lm\": 5,")]
    [InlineData("not a stage")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void Corrupt_text_gives_none_and_a_log_line(string text)
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        Assert.Null(StageFile.Parse(text, "bad"));
        // Parse returns null instead of throwing, so this one line with the given name is how a
        // caller learns the reason.
        Assert.Single(log.Errors, e => e.StartsWith("Stage file") && e.Contains("bad"));
    }

    [Fact]
    public void Missing_or_corrupt_resource_gives_none_and_a_log_line()
    {
        var folder = Path.Combine(Path.GetTempPath(), "threematch-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Data", "Stage"));
        // Stage 3 breaks off in the middle of a list, while stage 2 has no file, which gives one
        // case for each message.
        File.WriteAllText(Path.Combine(folder, "Data", "Stage", "3.txt"), "{*\"ps\": [*2{*3\"i\": [");
        try
        {
            using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = folder });
            using var log = new LogCapture();
            Assert.Null(StageFile.Load(2));
            Assert.Contains("Stage file not found : Data/Stage/2", log.Errors);
            Assert.Null(StageFile.Load(3));
            Assert.Contains(log.Errors, e => e.StartsWith("Stage file unreadable : Data/Stage/3"));
        }
        finally
        {
            // The assets root is shared, so it must point to the game's folder again before this
            // one is deleted, or later tests would search a folder that is gone. The host is
            // already disposed here, as its scope ends with the try block.
            Assets.SetRoot(GameAssets());
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_stage_loaded_again_is_an_equal_record_that_shares_nothing_and_follows_its_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "threematch-stage-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "Data", "Stage", "5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A playable stage: the game's load refuses one that breaks the stage rules.
        var stage = StageFile.Read(File.ReadAllText(Path.Combine(GameAssets(), "Data", "Stage", "1.txt")))!;
        File.WriteAllText(file, StageFile.ToText(stage));
        try
        {
            using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = folder });
            var first = DataManager.LoadStage(5)!;
            // The text is taken before the record is changed, since it is the yardstick for the
            // second load.
            var json = StageFile.ToJson(first);
            // What a match does to its record must not reach the next load.
            first.items[0] = ItemType.Bomb;
            first.panels[1].listinfo[0].defence = 9;
            first.panels[2].listinfo.Clear();
            // The changes reach different depths: an array entry, a field of a nested layer, whole
            // lists and an inner array. A shallow copy of a kept record would let some of them
            // through to the next load.
            first.DropDirs[10][0] = DROP_DIR.D;
            first.missionInfo.Clear();
            first.focus.Add(7);
            var second = DataManager.LoadStage(5)!;
            Assert.Equal(json, StageFile.ToJson(second));
            Assert.NotSame(first.panels[1].listinfo[0], second.panels[1].listinfo[0]);

            // A changed file is read anew.
            stage.limit_Move = 77;
            File.WriteAllText(file, StageFile.ToText(stage));
            // The rescan comes between the rewrite and the load, so the test promises a fresh read
            // only after that call.
            Assets.Rescan();
            Assert.Equal(77, DataManager.LoadStage(5)!.limit_Move);
        }
        finally
        {
            Assets.SetRoot(GameAssets());
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The path has no leading zeros and no extension, although the file on disk ends in .txt.
    /// </summary>
    [Theory]
    [InlineData(1, "Data/Stage/1")]
    [InlineData(12, "Data/Stage/12")]
    [InlineData(292, "Data/Stage/292")]
    public void Resource_path_is_plain_decimal(int stage, string path) => Assert.Equal(path, StageFile.ResourcePath(stage));

    [Fact]
    public void Saved_plain_file_has_a_bom_and_reads_back()
    {
        var folder = Path.Combine(Path.GetTempPath(), "threematch-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = EngineHost.Headless();
            var s = FullStage();
            // The test does not create the folder, so the save has to make the whole path. The
            // argument 1 leads to the subfolder "B".
            Assert.True(StageFile.SaveStageNotSec(12, s, 1, folder));
            var path = Path.Combine(folder, "Assets", "Data", "Stage", "B", "12.txt");
            var bytes = File.ReadAllBytes(path);
            // These three bytes are the UTF-8 byte order mark. ReadAllText strips it again, so
            // Read gets the text without it.
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
            var back = StageFile.Read(File.ReadAllText(path));
            Assert.NotNull(back);
            // FullStage set this key to 9 and filled in the text keys, so -1 and the empty texts
            // show that the plain save does not keep them.
            Assert.Equal(-1, back!._SRKey);
            Assert.Equal("", back._SecurityKey);
            Assert.DoesNotContain("_ORPKey", StageFile.ToJson(back));
        }
        finally
        {
            // If the save failed early, the folder may not exist, and deleting it would throw and
            // hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
