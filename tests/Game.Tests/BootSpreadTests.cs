using System.Text;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class BootSpreadTests
{
    // Every object with its children in order and whether it is on; the roots by name (singletons made on first
    // use land between the parts of a spread build).
    private static string Tree()
    {
        void Walk(StringBuilder sb, SceneObject o, int depth)
        {
            sb.Append(' ', depth).Append(o.Name).Append(o.OwnActive ? "" : " (off)").Append('\n');
            for (var i = 0; i < o.ChildCount; i++) Walk(sb, o.Child(i), depth + 1);
        }
        var roots = Scene.RootObjects.Select(r =>
        {
            var sb = new StringBuilder();
            Walk(sb, r, 0);
            return sb.ToString();
        });
        return string.Concat(roots.Order(StringComparer.Ordinal));
    }

    private static EngineHost Host(string data) =>
        EngineHost.Headless(3, new HeadlessOptions { DataFolder = data, AssetsFolder = StageFileTests.GameAssets() });

    [Fact]
    public void TheSpreadBuildEndsWithTheSceneTheWholeBuildMakesBeforeTheBootGoesOn()
    {
        var options = new GameLaunchOptions { Headless = true };
        int frames;
        string spread;
        using (var host = Host(FlowFixture.NewDataDir()))
        {
            host.Build(() => GameScenes.BuildMainSpread(options));
            Assert.Null(Scene.FindByName("WorldMap"));
            var before = GameScenes.Last;
            frames = host.StepUntil(() => !ReferenceEquals(GameScenes.Last, before), 60);
            // Spread over frames, and done inside the title's first 0.3 s wait: the boot has not left its first step.
            Assert.InRange(frames, 5, 18);
            Assert.Equal(0, GameScenes.Last!.Title.m_Process);
            Assert.False(GameScenes.Last.Game.BootDone);
            spread = Tree();
            host.StepUntil(() => GameScenes.Last.Game.BootDone, 600);
            Assert.Equal(GAMESTATE.ThreeMatch, GameScenes.Last.Game.GetGameState());
        }
        using (var host = Host(FlowFixture.NewDataDir()))
        {
            host.Build(() => GameScenes.BuildMain(options));
            host.Step(frames);
            Assert.Equal(Tree(), spread);
        }
    }
}
