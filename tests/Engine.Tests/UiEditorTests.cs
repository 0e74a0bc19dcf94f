/*
 * Checks the editor UI toolkit on a headless engine: pointer events on EdImage cells, colour tags
 * in EdText, and toggles that exclude each other within a group. Objects are created inside
 * host.Build, and input set through the static Pointer class is followed by host.Step before
 * results are read. Events are compared as one ordered list, so their order is part of what is
 * tested.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class UiEditorTests
{
    [Fact]
    public void EditorElementsGetButtonIdentityHoverWheelAndReleaseAtTheOrigin()
    {
        using var host = EngineHost.Headless();
        EdSurface surface = null!;
        var log = new List<string>();
        host.Build(() =>
        {
            surface = EdSurface.Create("Editor", layer: 8, depth: 3);
            for (var i = 0; i < 2; i++)
            {
                var cell = new SceneObject("cell" + i, surface.Object);
                cell.Transform.LocalPosition = new Vector3(80 * i, 0, 0);
                var e = cell.Add<EdImage>();
                var n = cell.Name;
                e.Pressed = b => log.Add($"{n} down {b}");
                e.Released = (b, c) => log.Add($"{n} up {b}");
                e.Clicked = (b, k) => log.Add($"{n} click {b} {k}");
                e.Entered = held => log.Add($"{n} enter {held}");
                e.Exited = held => log.Add($"{n} exit {held}");
                e.Scrolled = d => log.Add($"{n} wheel {d}");
            }
        });
        host.Step();
        var c0 = surface.ToScreen(new Vector2(40, -40));
        var c1 = surface.ToScreen(new Vector2(120, -40));
        // Move, right press, release and wheel all come before one step, yet the log expects them
        // as separate events in this order.
        Pointer.Move(c0);
        Pointer.PressButton(PointerButton.Right);
        Pointer.ReleaseButton(PointerButton.Right);
        Pointer.Scroll(1);
        host.Step();
        Pointer.PressButton(PointerButton.Middle);
        host.Step();
        // Middle is still held while the pointer crosses to cell1. The release goes to cell0,
        // which took the press, and no click follows.
        Pointer.Move(c1);
        host.Step();
        Pointer.ReleaseButton(PointerButton.Middle);
        host.Step();
        Assert.Equal(new[]
        {
            "cell0 enter False", "cell0 down Right", "cell0 up Right", "cell0 click Right 1", "cell0 wheel 1",
            "cell0 down Middle", "cell0 exit False", "cell1 enter False", "cell0 up Middle",
        }, log);
        Assert.Equal(new Vector2(120, -40), surface.ToSurface(c1));
    }

    [Fact]
    public void EdTextColourTagsAndEdToggleGroups()
    {
        // Closing a tag returns to the enclosing colour, so d is red again after c. The unknown
        // colour is stripped and leaves g uncoloured.
        var g = EdText.Parse("a<color=red>b<color=#00FF00>c</color>d</color>e\nf<color=nope>g</color>");
        Assert.Equal("abcde\nfg", string.Concat(g.Select(x => x.ToString())));
        Assert.Equal(new Color?[] { null, Color.Red, new Color(0, 1, 0, 1), Color.Red, null, null, null, null },
            g.Select(x => x.Color).ToArray());

        using var host = EngineHost.Headless();
        EdToggle a = null!, b = null!;
        host.Build(() =>
        {
            var s = EdSurface.Create("Editor", 8, 3);
            a = new SceneObject("a", s.Object).Add<EdToggle>();
            b = new SceneObject("b", s.Object).Add<EdToggle>();
            b.Transform.LocalPosition = new Vector3(100, 0, 0);
            a.Group = b.Group = 1;
            a.Graphic = new SceneObject("check", a.Object);
            a.IsOn = true;
        });
        // The shared group turns a off within this assignment, with no step between, and a's check
        // object goes inactive with it.
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.False(a.Graphic!.OwnActive);
    }
}
