/*
 * Checks that what the renderer holds of the scene is renewed when the scene's make-up changes and
 * kept when it does not. A test builds a small scene under a headless host with list building
 * switched on, steps a few frames, changes the objects directly, steps again and reads
 * RenderSystem.LastFrame. Entry paths show which renderers were picked up, while commands and
 * vertices show clipping and position. The counter Walks is static, so it is compared with an
 * earlier reading and not with a fixed number.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>With draw lists built every frame, each change of what the scene holds shows in the next frame's lists.</summary>
public class RenderChangeTests
{
    /// <summary>
    /// Flattens the passes in drawing order, so a renderer shown by two cameras would be listed
    /// twice. Callers sort the result where drawing order is not what they check.
    /// </summary>
    private static List<string> Paths() =>
        RenderSystem.LastFrame.Passes.SelectMany(p => p.Entries).Select(e => e.Path).ToList();

    private static SpriteView Sprite(string name, SceneObject? parent = null)
    {
        var s = new SceneObject(name, parent).Add<SpriteView>();
        s.Sprite = "white";
        return s;
    }

    // A headless host drawing its lists every frame: one camera and a sprite per name, three frames in.
    private static EngineHost SpritesOnACamera(out SpriteView first, params string[] names)
    {
        var host = EngineHost.Headless(2);
        RenderSystem.SubmitHeadless = true;
        // A lambda cannot capture an out parameter, so the first sprite is kept in a local and
        // handed over after the build. With no names given it stays null.
        SpriteView a = null!;
        host.Build(() =>
        {
            RenderAllocationTests.MakeCamera("cam", 5, 0, 1);
            foreach (var n in names)
            {
                var s = Sprite(n);
                a ??= s;
            }
        });
        host.Step(3);
        first = a;
        return host;
    }

    [Theory]
    [InlineData("hide object")]
    [InlineData("disable renderer")]
    [InlineData("destroy object")]
    [InlineData("add object")]
    [InlineData("add renderer")]
    [InlineData("reparent")]
    [InlineData("layer")]
    [InlineData("camera off")]
    [InlineData("clip on")]
    [InlineData("clip off")]
    public void EachChangeOfTheSceneShowsInTheNextFramesLists(string change)
    {
        using var host = EngineHost.Headless(2);
        RenderSystem.SubmitHeadless = true;
        SpriteView a = null!, b = null!;
        Camera cam = null!;
        ClipArea clip = null!;
        SceneObject group = null!, other = null!;
        host.Build(() =>
        {
            cam = RenderAllocationTests.MakeCamera("cam", 5, 0, 1);
            group = new SceneObject("group");
            // The clip area exists in every case, so "clip on" and "clip off" change only its
            // rectangle, not the set of components.
            clip = group.Add<ClipArea>();
            if (change == "clip off") clip.Rect = new RectF(-1, -1, 2, 2);
            a = Sprite("a", group);
            b = Sprite("b", group);
            other = new SceneObject("other");
        });
        host.Step(3);
        Assert.Equal(["group/a", "group/b"], Paths().Order());

        // Changed between frames, as a frame's own code would.
        {
            switch (change)
            {
                case "hide object": a.Object.SetActive(false); break;
                case "disable renderer": a.IsEnabled = false; break;
                case "destroy object": Scene.Destroy(a.Object); break;
                case "add object": Sprite("c", other); break;
                case "add renderer": other.Add<SpriteView>().Sprite = "white"; break;
                case "reparent": b.Object.Reparent(other); break;
                case "layer": a.Object.Layer = 3; break;
                case "camera off": cam.IsEnabled = false; break;
                case "clip on": clip.Rect = new RectF(-1, -1, 2, 2); break;
                case "clip off": clip.Rect = null; break;
            }
        }
        host.Step(2);
        var paths = Paths().Order().ToList();
        switch (change)
        {
            // Four different changes to a end alike: its entry goes and its sibling stays. The
            // layer change belongs here because this camera does not show layer 3.
            case "hide object" or "disable renderer" or "destroy object" or "layer": Assert.Equal(["group/b"], paths); break;
            case "add object": Assert.Equal(["group/a", "group/b", "other/c"], paths); break;
            case "add renderer": Assert.Equal(["group/a", "group/b", "other"], paths); break;
            case "reparent": Assert.Equal(["group/a", "other/b"], paths); break;
            case "camera off": Assert.Empty(paths); break;
            // A clip leaves the entries as they are and shows only as scissor commands, so the
            // paths alone would not reveal it.
            case "clip on":
                Assert.Equal(["group/a", "group/b"], paths);
                Assert.Contains(RenderSystem.LastFrame.Passes[0].Draw.Commands, c => c.Kind == DrawKind.PushScissor);
                break;
            case "clip off":
                Assert.Equal(["group/a", "group/b"], paths);
                Assert.DoesNotContain(RenderSystem.LastFrame.Passes[0].Draw.Commands, c => c.Kind == DrawKind.PushScissor);
                break;
        }
    }

    [Fact]
    public void FramesWithoutAChangeOfTheScenesMakeUpDoNotWalkTheTreeAgain()
    {
        using var host = SpritesOnACamera(out var a, "a", "b");
        // Read after the first three frames, so the walks needed to pick up the new scene are
        // already in the number.
        var walks = RenderSystem.Walks;
        // Moving and recolouring change what is drawn, not what the scene holds.
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        a.Color = new Color(1, 0, 0, 1);
        host.Step(5);
        Assert.Equal(walks, RenderSystem.Walks);
        Assert.Equal(["a", "b"], Paths().Order());
        a.Object.SetActive(false);
        host.Step(1);
        Assert.Equal(walks + 1, RenderSystem.Walks);
        Assert.Equal(["b"], Paths());
    }

    [Fact]
    public void ASpriteThatMovedIsDrawnWhereItMovedTo()
    {
        using var host = SpritesOnACamera(out var a, "a");
        // ToList copies the positions now. A bare Select is lazy and would read the vertices at
        // the assertion, after the next frame has been drawn.
        var before = RenderSystem.LastFrame.Passes[0].Draw.Vertices.Select(v => v.Position).ToList();
        a.Transform.LocalPosition = new Vector3(2, 1, 0);
        host.Step(1);
        var after = RenderSystem.LastFrame.Passes[0].Draw.Vertices.Select(v => v.Position).ToList();
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(before.Select(p => p + new Vector3(2, 1, 0)), after);
    }
}
