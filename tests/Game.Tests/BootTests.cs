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
}
