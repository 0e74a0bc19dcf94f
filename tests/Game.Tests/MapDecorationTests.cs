/*
 * Runs the map's decorations on a headless engine, without booting the game, and checks how the
 * lava, the cloud and the lotus leaf behave over time and when hidden and shown again. Scenery
 * builds and shows them once; each test then picks one component from the returned root, steps
 * frames and toggles its object.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The world map's scenery: the lava's slots, the clouds' one crossing and the lotus drift.</summary>
public class MapDecorationTests
{
    /// <summary>
    /// Sprites are registered before the decorations are built, and all of it happens inside
    /// Host.Build. The caller disposes the returned host.
    /// </summary>
    private static (EngineHost Host, SceneObject Root) Scenery()
    {
        var host = EngineHost.Headless(7);
        SceneObject root = null!;
        host.Build(() =>
        {
            FlowSprites.RegisterAll();
            var map = new SceneObject("WorldMap");
            root = MapDecorations.Build(map, 49);
            MapDecorations.Show(map);
        });
        return (host, root);
    }

    [Fact]
    public void TheLavaNeverRunsMoreBlobsThanSlotsAndRestartsCleanly()
    {
        var (host, root) = Scenery();
        using var _ = host;
        var lava = root.GetInChildren<csEffLava>()!;
        var most = 0;
        var started = 0;
        for (var i = 0; i < 600; i++)
        {
            host.Step(1);
            var running = lava.LavaUps.Count(o => o.OwnActive) + lava.LavaBubbles.Count(o => o.OwnActive);
            most = Math.Max(most, running);
            // A slot is either free or held by a running sequence, so the two counts add up to 3
            // on each frame. Three minus the free slots is the number in use, and its peak must
            // reach 3.
            started = Math.Max(started, 3 - lava.m_availableIndexs.Count);
            Assert.True(lava.m_availableIndexs.Count + lava.m_Sequences.Count == 3);
        }
        Assert.InRange(most, 1, 3);
        Assert.Equal(3, started);
        // Hiding the lava drops its sequences, and showing it must give back all three slots; a
        // slot lost here would leave fewer blobs after each visit to the map.
        lava.Object.SetActive(false);
        Assert.Empty(lava.m_Sequences);
        lava.Object.SetActive(true);
        Assert.Equal(3, lava.m_availableIndexs.Count + lava.m_Sequences.Count);
        Assert.All(lava.LavaBubbles, b => Assert.False(b.OwnActive));
    }

    [Fact]
    public void ACloudCrossesOnceAndStaysWhenShownAgain()
    {
        var (host, root) = Scenery();
        using var _ = host;
        var cloud = root.GetInChildren<Cloud>()!;
        var start = cloud.Transform.LocalPosition;
        Assert.InRange(cloud.cloudlist.Count(c => c.OwnActive), 2, 3);
        host.Step(3600);
        Assert.True(cloud.nowpos >= cloud.despos);
        var end = cloud.Transform.LocalPosition;
        // The crossing is 700 units long, with one unit of tolerance. After 3600 frames it is
        // over, so showing the cloud again must leave it exactly at its end position.
        Assert.InRange(MathF.Abs(end.X - start.X), 699f, 701f);
        cloud.Object.SetActive(false);
        cloud.Object.SetActive(true);
        host.Step(60);
        Assert.Equal(end, cloud.Transform.LocalPosition);
    }

    [Fact]
    public void ALotusLeafDriftsAboutItsPlaceAndComesBackToItWhenShown()
    {
        var (host, root) = Scenery();
        using var _ = host;
        var leaf = root.GetInChildren<csLotusAnim>()!;
        var home = leaf.defaultLocalPosition;
        var xs = new List<float>();
        for (var i = 0; i < 300; i++) { host.Step(1); xs.Add(leaf.Transform.LocalPosition.X); }
        // The leaf must move by more than 5 units but stay within 200 of home, so neither a frozen
        // nor a runaway leaf passes. Showing it again puts it exactly at home.
        Assert.True(xs.Max() - xs.Min() > 5);
        Assert.All(xs, x => Assert.InRange(x, home.X - 200, home.X + 200));
        leaf.Object.SetActive(false);
        leaf.Object.SetActive(true);
        Assert.Equal(home, leaf.Transform.LocalPosition);
    }
}
