/*
 * Builds motion paths from known points inside a headless engine host and compares what they
 * report with geometry worked out by hand. The path helper creates and initialises a path within
 * the host's build callback, and the tests then query it by normalised distance, where 0 is the
 * start and 1 the end. The last test also attaches a follower and steps the host, so its position
 * comes from simulated frames and not from direct queries.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The map's motion path: its arc-length lookup against shapes whose lengths are known, looping, and a follower.</summary>
public class MotionPathTests
{
    private static MotionPath Path(EngineHost host, params Vector3[] points)
    {
        MotionPath p = null!;
        host.Build(() =>
        {
            var o = new SceneObject("path");
            p = o.Add<MotionPath>();
            // The points must be set before Init, because the tests read the length and looping
            // flag with no further setup.
            p.controlPoints = points;
            p.Init();
        });
        return p;
    }

    /// <summary>
    /// Yields n + 1 points, the last written as exactly (r, 0, 0) because the float sine of a full
    /// turn is not quite zero. First and last therefore match exactly, and the circle test expects
    /// such a path to loop.
    /// </summary>
    private static Vector3[] Circle(float r, int n) =>
        Enumerable.Range(0, n + 1).Select(i => i == n ? new Vector3(r, 0, 0)
            : new Vector3(r * MathF.Cos(2 * MathF.PI * i / n), r * MathF.Sin(2 * MathF.PI * i / n), 0)).ToArray();

    [Fact]
    public void OnAStraightLineEqualStepsAreEqualDistances()
    {
        using var host = EngineHost.Headless();
        // unevenly spaced points: the spline's own parameter runs at different speeds on each piece
        var p = Path(host, new(0, 0, 0), new(10, 0, 0), new(30, 0, 0), new(60, 0, 0));
        Assert.Equal(60, p.length, 0.5);
        Assert.False(p.looping);
        for (var i = 0; i <= 10; i++)
        {
            var q = p.PointOnNormalizedPath(i / 10f);
            Assert.Equal(6 * i, q.X, 0.6);
            Assert.Equal(0, q.Y, 1e-4);
            // Samples the middle of each step; i = 10 is skipped because 1.05 would lie past the
            // end.
            if (i < 10) Assert.Equal(1, p.NormalOnNormalizedPath(i / 10f + 0.05f).X, 1e-3);
        }
        // Takes a control point's index and gives its share of the distance: point 1 lies 10 units
        // along 60, so about 0.167, not a third.
        Assert.Equal(10 / 60f, p.GetNormalizedUV(1), 0.01);
        Assert.Equal(1, p.GetNormalizedUV(3), 1e-4);
        Assert.Equal(0, p.GetNormalizedUV(0));
    }

    [Fact]
    public void OnACircleTheLengthAndTheStepsFollowTheArc()
    {
        using var host = EngineHost.Headless();
        var p = Path(host, Circle(5, 12));
        Assert.True(p.looping);
        Assert.Equal(2 * MathF.PI * 5, p.length, 0.3);
        var prev = p.PointOnNormalizedPath(0);
        // A chord is 2r sin(half the angle); 40 steps make the half angle pi/40, giving about
        // 0.785.
        var chord = 2 * 5 * MathF.Sin(MathF.PI / 40);
        for (var i = 1; i <= 40; i++)
        {
            var q = p.PointOnNormalizedPath(i / 40f);
            Assert.Equal(5, q.Length(), 0.05);
            Assert.Equal(chord, Vector3.Distance(prev, q), 0.03);
            // the direction of travel is the circle's tangent
            var d = p.NormalOnNormalizedPath(i / 40f);
            Assert.Equal(0, Vector3.Dot(d, Vector3.Normalize(q)), 0.1);
            prev = q;
        }
        // the closing tangent at both ends of the tangent curves
        Assert.Equal(p.xLUT.Evaluate(0), p.xLUT.Evaluate(1), 1e-6);
        Assert.Equal(p.yLUT.Evaluate(0), p.yLUT.Evaluate(1), 1e-6);
        // The circle starts at (5, 0) and runs anticlockwise, so its tangent there points along
        // +Y.
        Assert.True(p.yLUT.Evaluate(0) > 0.9f);
    }

    [Fact]
    public void APathOfFewerThanTwoPointsBecomesTheDefaultLine()
    {
        using var host = EngineHost.Headless();
        var p = Path(host, new Vector3(3, 3, 3));
        Assert.Equal(new[] { new Vector3(0, 0, -5), new Vector3(0, 0, 5) }, p.controlPoints);
        Assert.Equal(10, p.length, 0.01);
    }

    [Fact]
    public void TheTruckPathRunsBesideThePoints()
    {
        using var host = EngineHost.Headless();
        var p = Path(host, new(0, 0, 0), new(300, 0, 0));
        // The points sit 10 units either side of the midpoint, x = 150, and 30 up.
        Assert.Equal(new[] { new Vector3(140, 30, 0), new Vector3(160, 30, 0) }, p.truckPoints);
        Assert.Equal(20, p.truckpointlength, 0.1);
        Assert.Equal(new Vector3(150, 30, 0).X, p.PointOnNormalizedPathTruck(0.5f).X, 0.1);
    }

    [Theory]
    [InlineData(true, -10f)]
    [InlineData(true, 10f)]
    [InlineData(false, 10f)]
    public void AFollowerWrapsOnALoopAndStopsAtTheEndOtherwise(bool loop, float speed)
    {
        using var host = EngineHost.Headless();
        MotionPath p = null!;
        FollowMotionPath f = null!;
        host.Build(() =>
        {
            p = new SceneObject("path").Add<MotionPath>();
            p.controlPoints = Circle(5, 12);
            p.Init();
            f = new SceneObject("truck").Add<FollowMotionPath>();
            f.motionPath = p;
            f.speed = speed;
            f.loop = loop;
            f.startPosition = 0.01f;
        });
        host.Step(1);
        var seen = new List<float>();
        // Without looping, the remaining 31 units at speed 10 take about 187 steps, so 240 is
        // enough to see the follower disable itself.
        for (var i = 0; i < 240 && f.IsEnabled; i++)
        {
            host.Step(1);
            seen.Add(f.uv);
        }
        if (loop)
        {
            Assert.True(f.IsEnabled);
            Assert.All(seen, u => Assert.InRange(u, 0f, 1f));
            // 40 units a 31.4-unit lap in 4 s: it wrapped
            Assert.Contains(seen, u => speed < 0 ? u > 0.9f : u < 0.1f);
            var along = p.NormalOnNormalizedPath(f.uv);
            Assert.Equal(speed < 0 ? -1 : 1, MathF.Sign(Vector3.Dot(f.Facing, along)));
        }
        else
        {
            Assert.False(f.IsEnabled);
            // The value is recorded after the step that disables the follower, so the last entry
            // holds the overshoot past 1.
            Assert.True(seen[^1] > 1);
        }
        Assert.Equal(5, f.Transform.WorldPosition.Length(), 0.1);
    }
}
