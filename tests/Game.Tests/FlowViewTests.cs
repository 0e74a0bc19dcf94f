/*
 * Tests small view components on their own, without booting the game. Each test builds its objects
 * inside host.Build, steps the host where time matters, and reads back active flags, mesh corners
 * or sizes. Where a component reads its settings on activation, the object is kept inactive until
 * they are filled in.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowViewTests
{
    /// <summary>
    /// Three cells share 500 - 10, and 490 / 3 = 163.333. Six would get only 81.67 each, and the
    /// expected 110 is the object's 100 plus the padding of 10. With no cells the last argument,
    /// 77, comes back.
    /// </summary>
    [Theory]
    [InlineData(500, 100, 10, 3, 163.333f)]
    [InlineData(500, 100, 10, 6, 110f)]
    [InlineData(500, 100, 10, 0, 77f)]
    public void TheGridSpreadsItsCellsOverTheWidth(float max, float obj, float pad, int n, float expected)
    {
        Assert.Equal(expected, GridResizer.CellWidth(max, obj, pad, n, 77f), 2);
    }

    [Fact]
    public void ObjectsShowOneByOneAndAHiddenControlShowsNoMore()
    {
        using var host = EngineHost.Headless(1);
        ObjectControl? ctl = null;
        var items = new List<SceneObject>();
        host.Build(() =>
        {
            var root = new SceneObject("Root");
            // Inactive while the list is filled, so that the control finds all four items when the
            // root is switched on. It then shows the first and hides the others.
            root.SetActive(false);
            for (var i = 0; i < 4; i++) items.Add(new SceneObject("Item" + i, root));
            ctl = root.Add<ObjectControl>();
            ctl.m_ListObj.AddRange(items);
            root.SetActive(true);
        });
        Assert.True(items[0].OwnActive);
        Assert.False(items[1].OwnActive);
        host.Step(6);
        Assert.True(items[1].OwnActive);
        ctl!.Object.SetActive(false);
        Assert.All(items, i => Assert.False(i.OwnActive));
        // Hiding must also stop the sequence. Otherwise one of the next 30 frames would switch on
        // a further item.
        host.Step(30);
        Assert.All(items, i => Assert.False(i.OwnActive));
    }

    [Fact]
    public void TheLoadingOverlaySwapsItsSpinnersAndHides()
    {
        using var host = EngineHost.Headless(1);
        Loading? l = null;
        host.Build(() => l = Loading.Create(new SceneObject("UI")));
        host.Step(1);
        l!.SetShow(true, LoadingType.Circle);
        // Asked for while the circle is still showing, so the call itself has to switch the first
        // spinner off.
        l.SetShow(true, LoadingType.Icon);
        Assert.False(l.loading1!.OwnActive);
        Assert.True(l.loading2!.OwnActive);
        Assert.True(l.m_isShow);
        l.SetShow(false, LoadingType.Icon);
        Assert.False(l.root!.OwnActive);
        Assert.False(l.m_isShow);
    }

    [Fact]
    public void ATextSignWithoutThatIndexHidesEverySpriteAndStillGoesBack()
    {
        using var host = EngineHost.Headless(1);
        Text_Ani? t = null;
        host.Build(() =>
        {
            var o = new SceneObject("Sign");
            t = o.Add<Text_Ani>();
            for (var i = 0; i < 3; i++) t.text_spr.Add(new SceneObject("S" + i, o).Add<SpriteView>());
        });
        // No sprite has index -1, so all three go dark, yet the timer must still run and switch
        // the sign off after about two seconds.
        t!.SetTextAni(-1);
        Assert.All(t.text_spr, s => Assert.False(s.Object.OwnActive));
        host.StepSeconds(2.05);
        Assert.False(t.Object.OwnActive);
    }

    [Fact]
    public void TheMaskCoversItsRectangleAndTheColliderOnlyTheSize()
    {
        using var host = EngineHost.Headless(1);
        UIMask? m = null;
        host.Build(() =>
        {
            var o = new SceneObject("Mask");
            // The size and margins must be set before activation, which builds the mesh and the
            // hit box from them.
            o.SetActive(false);
            m = o.Add<UIMask>();
            m.size = new System.Numerics.Vector2(200, 100);
            m.addLen = new System.Numerics.Vector4(10, 10, 20, 20);
            o.SetActive(true);
        });
        var mesh = m!.Object.Get<MeshView>()!.Mesh!;
        // The mesh starts at the object's origin and grows by the margins: x runs from -10 to 200
        // + 10 = 210, y from -20 to 100 + 20 = 120. The hit box leaves the margins out, so its
        // centre is half the size, (100, 50).
        Assert.Equal(-10, mesh.Vertices.Min(v => v.X));
        Assert.Equal(210, mesh.Vertices.Max(v => v.X));
        Assert.Equal(-20, mesh.Vertices.Min(v => v.Y));
        Assert.Equal(120, mesh.Vertices.Max(v => v.Y));
        var box = m.Object.Get<HitBox>()!;
        Assert.Equal(new System.Numerics.Vector2(200, 100), box.Size);
        Assert.Equal(new System.Numerics.Vector2(100, 50), box.Center);
    }
}
