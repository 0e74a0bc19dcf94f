using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class GalleryTests
{
    /// <summary>
    /// The gallery walks the title, the world map, the match screen and every popup id once, each shown when its
    /// picture is taken, on the gallery's record; it ends with nothing open and logs no error.
    /// </summary>
    [Fact]
    public void TheGalleryShowsEveryScreenAndEveryPopupIdOnceOnItsRecord()
    {
        var dir = FlowFixture.NewDataDir();
        using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = dir, AssetsFolder = StageFileTests.GameAssets() });
        using var logs = new LogCapture();
        Gallery.SetRecord();
        GameScenes.Handles? h = null;
        host.Build(() => h = GameScenes.BuildMain(new GameLaunchOptions { Headless = true }));
        var gallery = h!.Game.Object.Add<Gallery>();
        gallery.QuitWhenDone = false;
        var shown = new List<(string File, bool Open)>();
        var gold = -1;
        gallery.Shot = (file, id) =>
        {
            shown.Add((file, id is not { } pid || (h.Popups.IsOpen(pid) && h.Popups.ObjectOf(pid)!.ActiveInTree)));
            if (file == Gallery.FileOf(GAMESTATE.WorldMap)) gold = h.Game.m_GameData.MyGold;
        };
        host.StepUntil(() => gallery.Done, 8000);

        var expected = Enumerable.Range(0, PopupIndex.Count).Select(Gallery.FileOf)
            .Concat(new[] { GAMESTATE.Main, GAMESTATE.WorldMap, GAMESTATE.CarPort, GAMESTATE.ThreeMatch }.Select(Gallery.FileOf))
            .Append(Gallery.ConsentPanelFile);
        Assert.Equal(expected.Order(), shown.Select(s => s.File).Order());
        Assert.All(shown, s => Assert.True(s.Open, s.File + " was not showing"));
        Assert.Contains("2-ShopPop.png", shown.Select(s => s.File));
        Assert.Equal(Gallery.Gold, gold);
        Assert.Empty(h.Popups.popup_stack);
        Assert.Empty(logs.Errors);
    }
}
