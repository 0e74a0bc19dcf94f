/*
 * Runs the whole game without a window and checks what boot, launch, screen switches and quitting
 * leave behind. Most of these tests start from FlowFixture.Boot with a chosen newest stage; the
 * logo and launch-option tests create an EngineHost themselves, because they need a start the
 * fixture does not give. Time passes through Step and StepUntil, so frame counts stand for waits.
 * Game state, preferences and GameData.Current are static, which is why some tests set them before
 * the boot or put them back afterwards.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class BootTests
{
    [Fact]
    public void AStageStartBuildsTheBoardOutlineAndFitsTheBackground()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.WaitShown(PopupIndex.MissionPop);
        // Two more frames after the popup shows, so the outline mesh and the background size are
        // read once the stage start has run on.
        f.Host.Step(2);
        var border = f.Match.GameField!.Child("FieldBack/Border")!.Get<Border>()!;
        Assert.NotNull(border.mesh);
        Assert.True(border.mesh!.Vertices.Length > 8);
        Assert.True(f.Match.GameField.ActiveInTree);
        var bg = Scene.FindByName("Background")!.Get<SpriteView>()!;
        Assert.Equal("match_bg", bg.Sprite);
        Assert.True(bg.Size!.Value.Y > 1f);
        Console.WriteLine($"border verts {border.mesh.Vertices.Length} bounds {border.mesh.Bounds} field {f.Match.GameField.Transform.WorldPosition} bg {bg.Transform.WorldPosition} size {bg.Size}");
    }

    [Fact]
    public void SwitchingToTheCurrentScreenOnlyTurnsTheMapBackOn()
    {
        using var f = FlowFixture.Boot(currentStage: 2);
        var starts = 0;
        f.Game.ScreenChanged += _ => starts++;
        // The map and its camera are switched off and the label is given a text no refresh would
        // write. If the switch rebuilt the map, "changed" would be lost and ScreenChanged would
        // raise the count above 0.
        f.Game.m_WorldMap!.SetActive(false);
        f.Game.WorldCamera!.IsEnabled = false;
        var label = f.S.WorldMap.CurStage_Label!;
        label.Text = "changed";
        f.Game.SetGameState(GAMESTATE.WorldMap);
        Assert.True(f.Game.m_WorldMap.OwnActive);
        Assert.True(f.Game.WorldCamera.IsEnabled);
        Assert.Equal("changed", label.Text);
        Assert.False(f.Game.MatchCamera!.IsEnabled);
        Assert.Equal(0, starts);
    }

    [Fact]
    public void TheLogoSceneShowsTheSecondLogoThenLoadsTheMainScene()
    {
        using var host = EngineHost.Headless(2, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        new GameScenes().Boot(new LaunchOptions { Headless = false });
        host.LoadScene(GameScenes.LogoScene);
        // Brackets the moment the second logo appears: absent after 50 frames, present after 60.
        host.Step(50);
        Assert.Equal(GameScenes.LogoScene, Scene.CurrentName);
        Assert.False(Scene.FindByName("Logo2") != null);
        host.Step(10);
        Assert.NotNull(Scene.FindByName("Logo2"));
        host.StepUntil(() => Scene.CurrentName == GameScenes.MainScene, 30);
        host.Step(2);
        Assert.NotNull(GameManager.Instance);
        Assert.Equal(GAMESTATE.Main, GameManager.Instance!.GetGameState());
    }

    [Fact]
    public void ALaunchIntoAStageStartsItAfterTheBoot()
    {
        using var host = EngineHost.Headless(4, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        GameScenes.Handles? s = null;
        host.Build(() => s = GameScenes.BuildMain(new GameLaunchOptions { Headless = true, Stage = 3 }));
        // The stage index reaches 3 when the launch option has taken effect, up to 600 frames
        // later; reading the state earlier could still see the boot.
        host.StepUntil(() => s!.Match.m_StageIndex == 3, 600);
        Assert.Equal(GAMESTATE.ThreeMatch, s!.Game.GetGameState());
        Assert.False(s.Stages.nextplaychk);
        Assert.True(s.Match.GameField!.ActiveInTree);
    }

    [Fact]
    public void TheBootLoadsTheRecordItPlaysWith()
    {
        // Cleared first, so the Same check below can pass only if this boot sets the current
        // record.
        GameData.Current = null;
        using var f = FlowFixture.Boot(currentStage: 4);
        Assert.Same(f.Game.m_GameData, GameData.Current);
        Assert.Equal(4, GameData.Current!.CurrentStage);
    }

    [Fact]
    public void QuittingFlushesTheStoreAndRefreshesTheCopyOfTheLastGoodFile()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        // Write-behind is a static switch, so the finally block turns it on again even when the
        // quit throws; otherwise later tests would run with it off.
        SecurityPlayerPrefs.WriteBehind = false;
        try
        {
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 777);
            f.Host.Quit();
        }
        finally { SecurityPlayerPrefs.WriteBehind = true; }
        var store = Path.Combine(f.DataDir, "prefs.json");
        var entry = SecurityPlayerPrefs.PlatformKey(GameData.Keys.MyGold);
        // Reads the value in its stored form under its platform key, then looks for that same text
        // in the store file and in its previous copy.
        var value = PrefStore.Get(entry);
        Assert.Contains(value, File.ReadAllText(store));
        Assert.Contains(value, File.ReadAllText(store + SecurityPlayerPrefs.PreviousCopySuffix));
    }
}
