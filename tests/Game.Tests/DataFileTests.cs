/*
 * Exercises how stage records and other data files are written, protected and read back.
 * Protecting a stage shuffles its cells and stores keys in the record; CheckAndRestore puts the
 * cells back only if those keys fit the stage number, app version and identifier. DistinctBoard
 * builds a board on which a moved cell shows, and Cells takes the snapshot that is compared before
 * and after. Store settings, version, identifier and editor root are static, so the constructor
 * and Dispose set and reset them around each test.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs from sharing files. The folder is not created here, so it exists
    /// only once something has been written into it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-data-" + Guid.NewGuid().ToString("N"));

    public DataFileTests() => SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);

    /// <summary>
    /// These settings are static and would otherwise leak into whichever test runs next in the same
    /// process.
    /// </summary>
    public void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        SecurityStageData.AppVersion = () => App.Version;
        SecurityStageData.AppIdentifier = () => App.PackageId;
        DataManager.EditorRoot = null;
        // A test that wrote nothing has no folder to delete. The DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineHost Host(ulong seed = 1) => EngineHost.Headless(seed, new HeadlessOptions { DataFolder = _dir });

    /// <summary>A record whose every cell is told apart by piece, colour and panel stack.</summary>
    private static Stage DistinctBoard()
    {
        var s = new Stage { limit_Move = 20, appearColor = new[] { true, true, true, true, false, false } };
        s.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Red, 10));
        s.CreateGravity();
        var kinds = new[] { ItemType.Normal, ItemType.Butterfly, ItemType.Line_X, ItemType.Line_Y, ItemType.Bomb, ItemType.Rainbow };
        for (var i = 0; i < Stage.CellCount; i++)
        {
            // Piece and colour repeat every six cells: cells 1 and 7 are both Butterfly with
            // colour 2. Only the panel numbers, 1 and 2 against 7 and 14, tell them apart.
            s.items[i] = kinds[i % kinds.Length];
            s.colors[i] = (ColorType)(1 + i % 6);
            s.panels[i].listinfo.Add(new PanelData(PanelType.Fixed_Block, i, i * 2));
        }
        return s;
    }

    /// <summary>
    /// Single throws unless a cell holds exactly one panel, so this works only for boards like
    /// DistinctBoard. The result is a new array of values, which stays as it was when the stage is
    /// shuffled later.
    /// </summary>
    private static (ItemType, ColorType, int)[] Cells(Stage s) =>
        Enumerable.Range(0, Stage.CellCount).Select(i => (s.items[i], s.colors[i], s.panels[i].listinfo.Single().defence)).ToArray();

    [Fact]
    public void ProtectedFileReadsBackEveryCellInTheSameVersion()
    {
        using var host = Host();
        // Sends the save below into the test's own folder, where the file is then read directly.
        DataManager.EditorRoot = _dir;
        var original = DistinctBoard();
        // Must be taken before the save, because saving shuffles the arrays of the very record
        // passed in.
        var expected = Cells(original);

        Assert.True(DataManager.SaveStage(12, original, 0, true));
        Assert.InRange(original._SRKey, 4, 15);
        Assert.NotEqual(expected, Cells(original)); // the caller's record keeps the shuffled arrays

        var text = JFileMgr.File_Read_String(Path.Combine(_dir, "Assets/Data/StageSecurity/12.txt"))!;
        var read = StageFile.Read(text, "12")!;
        // Restores the cells inside the record that was read, so the comparison with the original
        // order has to come after this call.
        Assert.True(StageProtection.CheckAndRestore(read, 12));
        Assert.Equal(expected, Cells(read));
        Assert.Equal(original._SecurityKey, read._SecurityKey);
        Assert.False(string.IsNullOrEmpty(read._ORPKey));
    }

    /// <summary>
    /// A null leaves that setting alone, so each case changes just one of the two.
    /// </summary>
    [Theory]
    [InlineData("9.9.9", null)]
    [InlineData(null, "com.other.game")]
    public void AnotherVersionOrIdentifierLeavesTheBoardShuffled(string? version, string? identifier)
    {
        using var host = Host();
        var s = DistinctBoard();
        var expected = Cells(s);
        // Protects under the real version and identifier. They are swapped only afterwards, so the
        // keys in the record no longer fit at the check.
        StageProtection.Protect(s, 30);
        var shuffled = Cells(s);
        // Kept to show that a rejected check leaves the keys untouched as well as the cells.
        var keys = (s._SRKey, s._SecurityKey, s._ORIKey);

        if (version != null) SecurityStageData.AppVersion = () => version;
        if (identifier != null) SecurityStageData.AppIdentifier = () => identifier;
        Assert.False(StageProtection.CheckAndRestore(s, 30));
        Assert.Equal(shuffled, Cells(s));
        Assert.NotEqual(expected, Cells(s));
        Assert.Equal(keys, (s._SRKey, s._SecurityKey, s._ORIKey));
    }

    [Fact]
    public void ACheckOfAnotherStageNumberRejects()
    {
        using var host = Host();
        var s = DistinctBoard();
        // The stage number goes into the keys, so a record protected as 30 does not pass as 31
        // even though nothing in it changed.
        StageProtection.Protect(s, 30);
        Assert.False(StageProtection.CheckAndRestore(s, 31));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void PlainOrJunkCheckTextsReject(string securityKey)
    {
        using var host = Host();
        var s = DistinctBoard();
        var before = Cells(s);
        // This board was never protected. The key is one that CreateSRKey could give, so it is not
        // out of range.
        s._SRKey = 5;
        s._SecurityKey = securityKey;
        Assert.False(StageProtection.CheckAndRestore(s, 3));
        Assert.Equal(before, Cells(s));
    }

    public static IEnumerable<object[]> BadPermutations()
    {
        var ok = Enumerable.Range(0, 81).ToArray();
        yield return new object[] { string.Concat(ok.Take(80).Select(v => v + " ")) };              // 80 entries
        yield return new object[] { string.Concat(ok.Select(v => (v == 5 ? 6 : v) + " ")) };          // a duplicate
        yield return new object[] { string.Concat(ok.Select(v => (v == 80 ? 81 : v) + " ")) };        // out of range
        yield return new object[] { string.Concat(ok.Concat(new[] { 0 }).Select(v => v + " ")) };    // 82 entries
        yield return new object[] { "" };
    }

    [Theory]
    [MemberData(nameof(BadPermutations))]
    public void APermutationThatIsNotEightyOneDistinctCellsIsRejectedAndLogged(string permutation)
    {
        using var host = Host();
        using var log = new LogCapture();
        var s = DistinctBoard();
        StageProtection.Protect(s, 40);
        // Only the permutation is replaced, after a proper Protect, and it is encrypted with the
        // store settings chosen in the constructor. The rejection therefore comes from its
        // content.
        s._ORCKey = SecurityPlayerPrefs.Encrypt(permutation);
        var asRead = Cells(s);

        Assert.False(StageProtection.CheckAndRestore(s, 40));
        Assert.Equal(asRead, Cells(s));
        // Every cell had its own panel number, so 81 distinct values mean that no cell was lost or
        // copied by a half-done restore.
        Assert.Equal(81, Cells(s).Select(c => c.Item3).Distinct().Count());
        Assert.Contains(log.Errors, e => e.Contains("_ORCKey") && e.Contains("stage 40"));
    }

    /// <summary>
    /// Parts that are not integers are dropped: "3  x 4 " has an empty part and an x, and gives 3
    /// and 4. An empty text gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("2 0 1 ", new[] { 2, 0, 1 })]
    [InlineData("", new int[0])]
    [InlineData("3  x 4 ", new[] { 3, 4 })]
    public void RevertKeepsEveryIntegerPart(string text, int[] expected) => Assert.Equal(expected, ObfuscationBoardData.Revert(text));

    [Fact]
    public void ObfuscateGivesAPermutationAndItsText()
    {
        using var host = Host();
        // Returns the permutation and also leaves its text in the static str_array, which is read
        // here before another call can replace it.
        var perm = ObfuscationBoardData.Obfuscate(81, 3);
        Assert.True(ObfuscationBoardData.IsPermutation(perm, 81));
        Assert.EndsWith(" ", ObfuscationBoardData.str_array);
        Assert.Equal(perm, ObfuscationBoardData.Revert(ObfuscationBoardData.str_array));
    }

    [Fact]
    public void TwoProtectedSavesOfOneStageDiffer()
    {
        using var host = Host(7);
        // Two equal boards and the same stage number, so any difference between the saved texts
        // comes from the random draws made while protecting.
        var a = DistinctBoard();
        var b = DistinctBoard();
        StageProtection.Protect(a, 12);
        StageProtection.Protect(b, 12);
        Assert.NotEqual(StageFile.ToText(a), StageFile.ToText(b));
        // Both ends are allowed. The draws are random, so many are taken to make a value outside 4
        // to 15 likely to show.
        for (var i = 0; i < 200; i++) Assert.InRange(SecurityStageData.CreateSRKey(), 4, 15);
    }

    [Fact]
    public void PackedDataFilesLoad()
    {
        using var host = Host();
        var world = DataManager.LoadWorld(0)!;
        Assert.True(world.m_DicMissionType.ContainsKey("1"));
        var mystery = DataManager.LoadMysteryData(0)!;
        // Fixes the table shapes: ten rows of 21 numbers here and five rows of 15 for the tree
        // data below.
        Assert.Equal(10, mystery.List_Prob.Count);
        Assert.All(mystery.List_Prob, r => Assert.Equal(21, r.Length));
        var tree = DataManager.LoadSTreeData(0)!;
        Assert.Equal(5, tree.List_Prob.Count);
        Assert.All(tree.List_Prob, r => Assert.Equal(15, r.Length));
    }

    [Fact]
    public void TotalsSumTheirRows()
    {
        // The first row of 21 ones totals 21, but only nine of its columns count towards
        // totalonlyItem. In the second row the 5 in the first column counts and the 7 in the sixth
        // does not, giving 12 and 5. A row shorter than 21 is accepted.
        var m = new MysteryData { List_Prob = new List<int[]> { Enumerable.Repeat(1, 21).ToArray(), new[] { 5, 0, 0, 0, 0, 7 } } };
        m.InitTotal();
        Assert.Equal(new[] { 21, 5 + 7 }, m.total);
        Assert.Equal(new[] { 9, 5 }, m.totalonlyItem);
        var t = new S_TreeData { List_Prob = new List<int[]> { new[] { 1, 2, 3 } } };
        t.InitTotal();
        Assert.Equal(new[] { 6 }, t.total);
    }

    [Fact]
    public void WorldKeysAreTextsAndFilesArePrettyWithTabsWhileSerializeIsOneLine()
    {
        using var host = Host();
        DataManager.EditorRoot = _dir;
        var w = new WorldData();
        w.m_DicMissionType["12"] = MissionType.Jam;
        DataManager.SaveGame(w, 1);
        var path = Path.Combine(_dir, "Assets/Data/Stage/B/World/WorldData.txt");
        // Raw bytes are read because the UTF-8 byte order mark need not show in decoded text.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = JFileMgr.File_Read_String(path)!;
        Assert.Contains("\n\t\"m_DicMissionType\"", text);
        Assert.Contains("\"12\": \"Jam\"", text);
        // Reading the file back shows that the text key and the enum's name turn into the same
        // entry again.
        Assert.Equal(MissionType.Jam, DataManager.LoadFromFile<WorldData>(path)!.m_DicMissionType["12"]);
        Assert.Equal("{\"m_DicMissionType\":{\"12\":\"Jam\"}}", DataManager.Serialize(w));
    }

    [Fact]
    public void MissingResourcesGiveNone()
    {
        using var host = Host();
        // Both loaders answer a missing source with null instead of throwing, so callers have to
        // test the result.
        Assert.Null(DataManager.LoadFromResource<WorldData>("Data/Stage/World/NoSuchFile"));
        Assert.Null(DataManager.LoadFromFile<WorldData>(Path.Combine(_dir, "none.txt")));
    }

    [Fact]
    public void StageRecordsInTheStoreAreContractedAndFlagged()
    {
        using var host = Host();
        var s = DistinctBoard();
        s.limit_Move = 23;
        // Writes two entries: the record under the given key and a flag under the key plus
        // "IsSave". The stored text does not contain the member name limit_Move, yet the value 23
        // comes back.
        DataManager.SaveToPlayerPrefs("Chapter1", s);
        Assert.True(SecurityPlayerPrefs.GetBool("Chapter1IsSave"));
        Assert.DoesNotContain("limit_Move", SecurityPlayerPrefs.GetString("Chapter1"));
        var back = DataManager.LoadFromPlayerPrefs<Stage>("Chapter1")!;
        Assert.Equal(23, back.limit_Move);
        Assert.Equal(Cells(s), Cells(back));
    }
}
