/*
 * Checks that a DrawCommand stays within its size limit and that each kind hands back the fields
 * that matter to it. One theory builds the same command for four kinds and three textures, always
 * passing a scissor, an index range and a source, then expects the fields foreign to the kind to
 * read as empty.
 */
using System.Runtime.CompilerServices;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>The draw command is packed small; each kind must read back what it was made with.</summary>
public sealed class DrawCommandTests
{
    [Fact]
    public void ACommandIsAtMost48Bytes() => Assert.True(Unsafe.SizeOf<DrawCommand>() <= 48, $"{Unsafe.SizeOf<DrawCommand>()} bytes");

    public static TheoryData<DrawKind> Kinds => new() { DrawKind.Triangles, DrawKind.Text, DrawKind.PushScissor, DrawKind.PopScissor };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindReadsBackWhatItWasMadeWith(DrawKind kind)
    {
        using var host = EngineHost.Headless();
        Camera cam = null!;
        SpriteView source = null!;
        host.Build(() =>
        {
            cam = new SceneObject("cam").Add<Camera>();
            source = new SceneObject("s").Add<SpriteView>();
        });
        var sprite = Sprites.Resolve("Common/White");
        var texture = new RuntimeTexture(2, 2);
        var run = new TextRun { Text = "hi" };
        // Negative and fractional edges would show up if the rectangle were stored rounded or
        // unsigned.
        var scissor = new RectF(-1.5f, 2.25f, 300.5f, -0f);
        foreach (var tex in new[] { DrawTexture.Of(sprite), DrawTexture.Of(texture), DrawTexture.None })
        {
            var c = new DrawCommand(kind, RenderQueue.DepthMask, SpriteMaterial.White, cam, tex, 7, 12, true,
                kind == DrawKind.Text ? run : null, scissor, source);
            Assert.Equal(kind, c.Kind);
            Assert.Equal(RenderQueue.DepthMask, c.Queue);
            Assert.Equal(SpriteMaterial.White, c.Material);
            Assert.Same(cam, c.Projection);
            Assert.Same(source, c.Source);
            Assert.True(c.RepeatUv);
            // Both scissor kinds return the rectangle and read 0 for the index range; the other
            // kinds return 7 and 12 and a default rectangle. Text keeps its range but drops the
            // texture, which only Triangles returns.
            var scissorKind = kind is DrawKind.PushScissor or DrawKind.PopScissor;
            Assert.Equal(scissorKind ? scissor : default, c.Scissor);
            Assert.Equal(scissorKind ? 0 : 7, c.FirstIndex);
            Assert.Equal(scissorKind ? 0 : 12, c.IndexCount);
            Assert.Equal(kind == DrawKind.Triangles ? tex : DrawTexture.None, c.Texture);
            Assert.Same(kind == DrawKind.Text ? run : null, c.Text);
        }
    }
}
