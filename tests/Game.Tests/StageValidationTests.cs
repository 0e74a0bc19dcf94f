/*
 * Checks what happens to stages that cannot be played, first at the reader and then in the running
 * game. The reader tests take the sound stage from Playable as JSON, lay a small change over it
 * with Apply and look at the result and log of StageFile.Parse. The tap test puts such a stage in
 * a temporary copy of the assets and checks that the player returns to the map with no progress.
 * The last two tests skip the reader and start boards that have no move and no colours to shuffle
 * with. The assets root is shared by the whole process, so Dispose sets it back.
 */
using System.Text.Json.Nodes;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The stage reader refuses a record it cannot play, and the game then grants nothing for it.</summary>
public sealed class StageValidationTests : IDisposable
{
    /// <summary>
    /// The name is new for each test instance, so runs do not meet in one folder. Only
    /// UseAssetsWithStage1 creates it.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tm-badstage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root moves back first, so that it never points at a deleted folder.
        Assets.SetRoot(StageFileTests.GameAssets());
        // Most tests here never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed too.
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    private static Stage Playable()
    {
        var s = PlayFixture.StageOf(PlayFixture.NoMoveRows, 20, new[] { PlayFixture.Collect(ColorType.RED, 10) });
        // The Cracker becomes layer 1 of cell 40, above the layer already there, and its strength
        // 1 lies within the allowed 1..7. Many changes and expected faults name this very place,
        // so moving it breaks them.
        s.panels[40].listinfo.Add(new PanelData(PanelType.Cracker, 1));
        return s;
    }

    /// <summary>Each case: a change to the plain JSON of a playable stage, and the fault the refusal must name.</summary>
    public static TheoryData<string, string> Garbage() => new()
    {
        { """{"panels": {"40": {"listinfo": [{"paneltype": "Default_Full", "defence": -1}, {"paneltyp": "Cracker", "defence": 1}]}}}""", "panels[40] layer 1: paneltype 0 is no panel kind" },
        { """{"panels": {"40": {"listinfo": {"1": {"paneltype": 5}}}}}""", "panels[40] layer 1: paneltype 5 is no panel kind" },
        { """{"items": {"3": 999}}""", "items[3] 999: no ItemType" },
        { """{"colors": {"7": 12}}""", "colors[7] 12: no ColorType" },
        { """{"OrbelTreeItemColor": {"0": 9}}""", "OrbelTreeItemColor[0] 9: no ColorType" },
        { """{"missionInfo": {"0": {"kind": 77}}}""", "missionInfo[0]: kind 77 is no goal kind" },
        { """{"missionInfo": {"0": {"type": 40}}}""", "missionInfo[0]: type 40 is no goal type" },
        { """{"missionInfo": {"0": {"count": -5}}}""", "missionInfo[0]: count -5 is below 1" },
        { """{"missionInfo": []}""", "missionInfo: no goal" },
        { """{"limit_Move": -1}""", "limit_Move -1 is below 1" },
        { """{"food_MaxExist": -3}""", "food_MaxExist -3 is negative" },
        { """{"Key_Interval": -1}""", "Key_Interval -1 is negative" },
        { """{"appearColor": [false, false, false, false, false, false]}""", "appearColor: no colour to draw" },
        { """{"DropDirs": {"4": []}}""", "DropDirs[4]: no drop direction" },
        { """{"DropDirs": {"4": [7]}}""", "DropDirs[4]: 7 is not a drop direction" },
        { """{"focus": [3, 81]}""", "focus: cell 81 is off the board" },
        { """{"Mystery_SettingType": 12}""", "Mystery_SettingType 12 is no mystery setting" },
        { """{"scoreStar1": -100}""", "a star threshold is negative" },
        { """{"isUseGravity": true, "DropDirs": {"40": ["D"], "49": ["U"]}}""", "DropDirs[40]: the drop links loop through cells 4:4, 4:5" },
        { """{"isUseGravity": true, "DropDirs": {"40": ["U", "D"], "49": ["U", "D"]}}""", "DropDirs[40]: the drop links loop through cells 4:4, 4:5" },
        { """{"isUseGravity": true, "DropDirs": {"39": ["R"], "40": ["D"], "49": ["L"], "48": ["U"]}}""", "DropDirs[39]: the drop links loop through cells 3:4, 4:4, 3:5, 4:5" },
        { """{"limit_Move": 1000}""", "limit_Move 1000 is above the 999 moves play holds" },
        { """{"missionInfo": {"0": {"count": 2147483647}}}""", "missionInfo[0]: count 2147483647 is above the 9999 a goal holds" },
        { """{"panels": {"40": {"listinfo": {"1": {"defence": 2147483647}}}}}""", "panels[40] layer 1: Cracker defence 2147483647 is outside 1..7" },
        { """{"panels": {"40": {"listinfo": {"1": {"defence": 0}}}}}""", "panels[40] layer 1: Cracker defence 0 is outside 1..7" },
        { """{"TimeBomb_FirstCount": 100}""", "TimeBomb_FirstCount 100 is above the 99 a time bomb shows" },
        { """{"Spiral_MinExist": 3, "Spiral_MaxExist": 2}""", "Spiral_MinExist 3 is above Spiral_MaxExist 2" },
        { """{"Key_Interval": 1000}""", "Key_Interval 1000 is above 999" },
        { """{"items": {"40": "Donut"}, "colors": {"40": 3}}""", "colors[40]: GREEN on a Donut, which has one look and no colours" },
        { """{"missionInfo": [{"type": "OrderN", "kind": "Red", "count": 1}, {"type": "OrderN", "kind": "Red", "count": 1}, {"type": "OrderN", "kind": "Red", "count": 1}, {"type": "OrderN", "kind": "Red", "count": 1}, {"type": "OrderN", "kind": "Red", "count": 1}]}""", "missionInfo: 5 goals, more than the 4 that play" },
        { """{"isLizardMission": true, "missionInfo": [{"type": "Lizard", "kind": "Lizard", "count": 1}]}""", "missionInfo[0]: goal Lizard/Lizard counts 0 on this board" },
        { """{"isFishMission": true, "missionInfo": [{"type": "Fish", "kind": "Fish", "count": 1}]}""", "missionInfo[0]: goal Fish/Fish counts 0 on this board" },
        { """{"isOrderSMission": true, "missionInfo": [{"type": "OrderS", "kind": "TimeBomb", "count": 1}]}""", "missionInfo[0]: goal OrderS/TimeBomb counts 0 on this board" },
        { """{"missionInfo": [{"type": "OrderN", "kind": "Pearl", "count": 1}]}""", "missionInfo[0]: goal OrderN/Pearl: nothing on a board counts it" },
    };

    /// <summary>Lays the change over the JSON: an object whose member names are numbers edits those array entries.</summary>
    private static void Apply(JsonNode target, JsonObject change)
    {
        // For {"items": {"3": 999}} the first call finds the items array and goes down into it;
        // the second reads "3" as an index and replaces that entry, leaving the others as they
        // were.
        foreach (var (name, value) in change.ToList())
        {
            // An index must already exist, since one past the end throws. To make a list longer, a
            // change has to give the whole array.
            JsonNode? slot = target is JsonArray a ? a[int.Parse(name)] : target[name];
            // Only an object is merged. An array or a plain value replaces what was there, so
            // {"missionInfo": []} removes all goals while {"missionInfo": {"0": {"count": -5}}}
            // changes one number.
            if (value is JsonObject sub && slot != null) { Apply(slot, sub); continue; }
            // A JsonNode can have only one parent, so a value still attached to the change could
            // not be put into the target. A null value is written as JSON null.
            var copy = value?.DeepClone();
            if (target is JsonArray arr) arr[int.Parse(name)] = copy;
            else target[name] = copy;
        }
    }

    /// <summary>
    /// Gives the text form of a stage file. The change passes through a Stage record on the way, so
    /// it can carry only what the fields of a Stage can hold.
    /// </summary>
    private static string WithChange(string change)
    {
        var json = JsonNode.Parse(StageFile.ToJson(Playable()))!;
        Apply(json, JsonNode.Parse(change)!.AsObject());
        return StageFile.ToText(StageJson.Read<Stage>(json.ToJsonString())!);
    }

    /// <summary>
    /// The control for the tests below: as the unchanged stage is accepted, a refusal there comes
    /// from the change. Info lines are allowed; anything at another level fails.
    /// </summary>
    [Fact]
    public void ThePlayableFixtureLoadsWithoutALogLine()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        Assert.NotNull(StageFile.Parse(StageFile.ToText(Playable()), "fixture"));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void AStageThatFailsTheCheckIsRefusedWithOneErrorLineNamingTheFault(string change, string fault)
    {
        using var host = EngineHost.Headless();
        var json = JsonNode.Parse(StageFile.ToJson(Playable()))!;
        Apply(json, JsonNode.Parse(change)!.AsObject());
        // Opened after the host has started and the JSON is ready, so the count of errors below
        // covers the parse alone.
        using var log = new LogCapture();
        // The reader takes plain JSON as well as the text form, so a change can hold things no
        // Stage record could, such as a misspelt member.
        Assert.Null(StageFile.Parse(json.ToJsonString(), "fixture"));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Stage file refused : fixture : ", error);
        // Looks for the fault anywhere in the line, because one change can cause several faults
        // and they share the single error line.
        Assert.Contains(fault, error);
    }

    [Fact]
    public void MembersThatNameNoFieldAreLoggedOncePerFileByTheirPath()
    {
        using var host = EngineHost.Headless();
        var json = JsonNode.Parse(StageFile.ToJson(Playable()))!;
        // Cell 40 keeps its layers and gains a wrong member in layer 0, while the list of cell 41
        // is replaced by one Jam layer with the same wrong member. The warning names that path
        // once, without cell or layer numbers, and the stage is still accepted.
        Apply(json, JsonNode.Parse("""{"isPVPJamMission": true, "panels": {"40": {"listinfo": {"0": {"defense": 2}}}, "41": {"listinfo": [{"paneltype": "Jam", "defense": 1}]}}}""")!.AsObject());
        using var log = new LogCapture();
        Assert.NotNull(StageFile.Parse(json.ToJsonString(), "fixture"));
        var warning = Assert.Single(log.Warnings);
        Assert.Equal("Stage file : fixture : members that name no field, ignored: panels.listinfo.defense, isPVPJamMission", warning);
        Assert.Empty(log.Errors);
    }

    /// <summary>A copy of the shipped assets whose stage 1 is replaced by the given text.</summary>
    private void UseAssetsWithStage1(string text)
    {
        // The whole folder is copied because the root is one folder for all assets, and the game
        // goes on reading the others from it.
        var src = StageFileTests.GameAssets();
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_assets, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Written after the copy, since File.Copy throws when the target exists. For the same
        // reason this method can run only once per test instance.
        File.WriteAllText(Path.Combine(_assets, "Data", "Stage", "1.txt"), text);
        Assets.SetRoot(_assets);
    }

    [Theory]
    [InlineData("""{"missionInfo": {"0": {"count": -5}}}""", "count -5")]
    [InlineData("""{"limit_Move": -1}""", "limit_Move -1")]
    [InlineData("""{"appearColor": [false, false, false, false, false, false]}""", "no colour to draw")]
    public void TappingARefusedStageGoesBackToTheMapWithANoticeAndGrantsNothing(string change, string fault)
    {
        // Boots on the shipped assets and changes the root only afterwards, so the game starts
        // normally and the bad file is met at the tap. Button 0 opens stage 1: buttons count from
        // 0, files from 1.
        using var f = FlowFixture.Boot(currentStage: 0);
        UseAssetsWithStage1(WithChange(change));
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.WaitShown(PopupIndex.NoticePop);

        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.Equal(FlowText.Get(MatchFlow.StageNotLoadedText), f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!.notice_txt!.Text);
        var error = Assert.Single(f.Logs.Errors);
        Assert.Contains(fault, error);
        // Gives the game 120 more frames, so that a grant made late would show in the checks
        // below.
        f.Host.Step(120);
        Assert.Equal(0, f.Game.m_GameData.CurrentStage);
        // The fallback is -1, so the check also fails when the key is missing: 0 must really be
        // stored.
        Assert.Equal(0, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, -1));
        Assert.Equal(0, f.Game.m_GameData.GetBestStarCount(1));
        Assert.Null(f.Game.m_GameData.SSD_Load(1));
    }

    /// <summary>
    /// No colours and one colour must end alike, as recolouring with RED alone gives no usable
    /// board.
    /// </summary>
    [Theory]
    [InlineData(new ColorType[0])]
    [InlineData(new[] { ColorType.RED })]
    public void ABoardWithoutAMoveAndNothingToRecolourEndsAsAFailedShuffle(ColorType[] appear)
    {
        var stage = PlayFixture.StageOf(PlayFixture.NoMoveRows, 10, new[] { PlayFixture.Collect(ColorType.RED, 50) }, appear);
        // Does not wait for play, because this board ends before the player could make a move.
        using var f = PlayFixture.Start(stage, waitForPlay: false);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        // Steps until the end is reported, with 3000 frames as the limit, so a shuffle that
        // repeats without end fails the test instead of hanging it.
        f.Host.StepUntil(() => ends.Count > 0, 3000);
        Assert.Equal(FailType.ShufflingOver, f.Missions.m_FailType);
        Assert.Equal(StageResult.Fail, ends[0].Result);
    }

    [Fact]
    public void WaitingWithoutAMoveAndNothingToRecolourEndsAsAFailedShuffle()
    {
        var stage = PlayFixture.StageOf(PlayFixture.NoMoveRows, 10, new[] { PlayFixture.Collect(ColorType.RED, 50) });
        // Here the stage has its usual colours and does reach play, so the failure has to come
        // from a later rest and not from the start.
        using var f = PlayFixture.Start(stage);
        var ends = new List<StageEndInfo>();
        f.Match.StageEnded += ends.Add;
        // The stage's colours are lost mid-play (as a stage without colours would have them): the next rest cannot shuffle.
        f.Match.m_AppearColor.Clear();
        // The board may have been recoloured on the way to play, so all 81 cells get their no-move
        // colours again. The rows are indexed by y first, and each cell must hold a piece.
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                f.Cell(x, y).m_Item!.SetColor(BoardFixture.Colour(PlayFixture.NoMoveRows[y][x]));
        // Set last, once the colours are gone and the board has no move, since from here the match
        // acts on what it finds.
        f.Match.SetStep(StepType.Wait);
        f.Host.StepUntil(() => ends.Count > 0, 3000);
        Assert.Equal(FailType.ShufflingOver, f.Missions.m_FailType);
    }
}
