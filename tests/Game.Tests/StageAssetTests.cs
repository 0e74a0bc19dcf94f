/*
 * Checks the ten opening stage files, both as loaded records and as raw text. The theory starts a
 * headless engine on the game's own assets folder, loads each stage through StageFile.Load and
 * holds the record to the rules of a playable board. A second test pins the exact limits and goal
 * of stage one, and the last reads the files from disk to confirm their packed form. The host
 * comes before each load because its options name the assets folder.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class StageAssetTests
{
    public static TheoryData<int> Opening => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Opening))]
    public void Opening_stages_load_and_are_playable(int n)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        using var log = new LogCapture();
        var s = StageFile.Load(n);
        Assert.NotNull(s);
        // A file with wrong-sized arrays still loads after a repair, but logs a warning, so a
        // non-null stage alone would not prove the file sound.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);

        Assert.Equal(81, s!.DropDirs.Count);
        Assert.All(s.DropDirs, d => Assert.Equal(new[] { DROP_DIR.U }, d));
        Assert.False(s.isUseGravity);
        Assert.All(s.defaultSpawnLine, Assert.True);

        // Entry 0 of appearColor belongs to colour 1, hence c - 1. The list holds colour numbers,
        // not indexes, for the goal check below.
        var colours = Enumerable.Range(1, 6).Where(c => s.appearColor[c - 1]).ToList();
        Assert.InRange(colours.Count, 4, 6);
        Assert.InRange(s.limit_Move, 20, 30);
        Assert.True(0 < s.scoreStar1 && s.scoreStar1 < s.scoreStar2 && s.scoreStar2 < s.scoreStar3);

        for (var i = 0; i < Stage.CellCount; i++)
        {
            var layer = Assert.Single(s.panels[i].listinfo);
            if (layer.paneltype == PanelType.Default_Empty)
            {
                Assert.True(i >= 9, "the top row spawns, so it holds no hole");
                Assert.Equal(ItemType.None, s.items[i]);
            }
            else
            {
                Assert.Equal(PanelType.Default_Full, layer.paneltype);
                Assert.Equal(ItemType.Normal, s.items[i]);
                Assert.Equal(ColorType.Rnd, s.colors[i]);
            }
        }

        Assert.InRange(s.missionInfo.Count, 1, 4);
        foreach (var m in s.missionInfo)
        {
            Assert.True(m.count > 0);
            if (m.type == MissionType.Score)
            {
                Assert.Equal(MissionKind.Score, m.kind);
                Assert.True(s.isScoreMission);
                Assert.Equal(MissionType.Score, s.missionType);
                Assert.True(m.count <= s.scoreStar1, "reaching the score goal earns the first star");
            }
            else
            {
                Assert.Equal(MissionType.OrderN, m.type);
                Assert.True(s.isOrderNMission);
                // The kind's number is matched against the colour numbers, so a goal cannot ask
                // for a colour the stage does not drop.
                Assert.Contains((int)m.kind, colours);
            }
        }
    }

    [Fact]
    public void Stage_one_is_the_easy_opener()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var s = StageFile.Load(1)!;
        Assert.Equal(4, s.appearColor.Count(b => b));
        Assert.Equal(25, s.limit_Move);
        var goal = Assert.Single(s.missionInfo);
        Assert.Equal((MissionType.OrderN, MissionKind.Red, 15), (goal.type, goal.kind, goal.count));
    }

    [Fact]
    public void Shipped_files_are_in_packed_form()
    {
        var folder = Path.Combine(StageFileTests.GameAssets(), "Data", "Stage");
        foreach (var n in Enumerable.Range(1, 10))
        {
            var text = File.ReadAllText(Path.Combine(folder, n + ".txt"));
            // Packing turns the first line break and tab into "*", so an unpacked file fails here.
            Assert.StartsWith("{*\"DropDirs\": [", text);
            Assert.DoesNotContain("\n", text);
        }
    }
}
