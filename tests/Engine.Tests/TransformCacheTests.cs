/*
 * Checks the matrices that transforms keep between reads against matrices worked out again from
 * the local values. The tests first read or draw, so that something is cached, then change the
 * tree and read again; without the first read a stale matrix could not show itself. Fresh gives
 * the expected matrix and AssertNear compares within a tolerance, while WorldVersion tells whether
 * a transform counts as changed. The last test goes through the draw list instead and looks at the
 * first vertex of the next frame.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>
/// A transform keeps its matrices between reads: every kind of change to it, an ancestor or its place in the tree
/// must be seen by the next read, and by its descendants'.
/// </summary>
public sealed class TransformCacheTests
{
    // The world matrix worked out from the local values alone, with nothing cached.
    private static Matrix4x4 Fresh(Transform t)
    {
        const float d2r = MathF.PI / 180f;
        var m = Matrix4x4.Identity;
        // Climbs from the object to its root. Vectors are rows in System.Numerics, so the factor
        // on the left acts first: the child's matrix stands before its parent's, and swapping the
        // product would apply the root's values first.
        for (var o = t.Object; o != null; o = o.Parent)
        {
            var x = o.Transform;
            // The left factor acts first here too, so the turn is about Z, then X, then Y. Another
            // order gives a different matrix as soon as two angles are non-zero, as in "own euler"
            // and "mirror about x".
            var r = Matrix4x4.CreateRotationZ(x.LocalEulerAngles.Z * d2r)
                  * Matrix4x4.CreateRotationX(x.LocalEulerAngles.X * d2r)
                  * Matrix4x4.CreateRotationY(x.LocalEulerAngles.Y * d2r);
            var l = Matrix4x4.CreateScale(x.LocalScale) * r;
            // Scale and rotation leave the translation row at zero, so writing it afterwards
            // equals multiplying by a translation last: the object's own scale and turn do not
            // move its position.
            l.Translation = x.LocalPosition;
            m *= l;
        }
        return m;
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
            {
                var e = expected[i, j];
                var a = actual[i, j];
                // The tolerance is absolute up to a magnitude of 1 and relative above it: an
                // expected 0 allows 0.0001, an expected 50 allows 0.005.
                Assert.True(MathF.Abs(e - a) <= 1e-4f * MathF.Max(1f, MathF.Abs(e)), $"{what}: [{i},{j}] {a} != {e}");
            }
    }

    /// <summary>
    /// Every name needs a case in the switch of the test below. A name without one would change
    /// nothing and fail where the two world versions must differ.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "own euler", "own z rotation", "own scale", "own world position", "own world z rotation",
        "own reset", "parent position", "parent rotation", "parent scale", "grandparent position",
        "grandparent world position", "reparent keeping world", "reparent keeping local", "reparent to root",
        "parent reparented", "clone of the parent", "mirror about x",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeReachesTheNextReadOfTheObjectAndItsChildren(string change)
    {
        using var host = EngineHost.Headless();
        SceneObject grand = null!, parent = null!, obj = null!, leaf = null!, other = null!;
        // The tree is grand, parent, obj, leaf from the root down, with other as a second root.
        // Parent and other are both turned and scaled, so a matrix left over from the old
        // ancestors differs clearly from the right one after a move between them.
        host.Build(() =>
        {
            grand = new SceneObject("grand");
            grand.Transform.LocalPosition = new Vector3(1, 2, 3);
            parent = new SceneObject("parent", grand);
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            parent.Transform.LocalZRotation = 30;
            obj = new SceneObject("obj", parent);
            obj.Transform.LocalPosition = new Vector3(0.5f, -1, 0);
            leaf = new SceneObject("leaf", obj);
            leaf.Transform.LocalPosition = new Vector3(0, 1, -0.5f);
            other = new SceneObject("other");
            other.Transform.LocalPosition = new Vector3(-4, 5, 0);
            other.Transform.LocalZRotation = -45;
            other.Transform.LocalScale = new Vector3(0.5f, 3, 1);
        });
        host.Step(1);

        // Read (and so cache) every matrix first.
        foreach (var o in new[] { grand, parent, obj, leaf, other })
        {
            _ = o.Transform.LocalToWorldMatrix;
            _ = o.Transform.WorldToLocalMatrix;
        }
        // Taken after the reads and before the change, so that a difference later on can only come
        // from the change itself.
        var objVersion = obj.Transform.WorldVersion;
        var leafVersion = leaf.Transform.WorldVersion;
        var subject = obj;
        switch (change)
        {
            case "own position": obj.Transform.LocalPosition = new Vector3(3, 1, 0); break;
            case "own euler": obj.Transform.LocalEulerAngles = new Vector3(0, 180, 20); break;
            case "own z rotation": obj.Transform.LocalZRotation = 75; break;
            case "own scale": obj.Transform.LocalScale = new Vector3(-1, 2, 1); break;
            case "own world position": obj.Transform.WorldPosition = new Vector3(7, 8, 0); break;
            case "own world z rotation": obj.Transform.WorldZRotation = 10; break;
            case "own reset": obj.Transform.ResetLocal(); break;
            case "parent position": parent.Transform.LocalPosition = new Vector3(0, 4, 0); break;
            case "parent rotation": parent.Transform.LocalZRotation = 90; break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(1, -3, 1); break;
            case "grandparent position": grand.Transform.LocalPosition = new Vector3(-2, 0, 1); break;
            case "grandparent world position": grand.Transform.WorldPosition = new Vector3(9, 9, 9); break;
            // Only the agreement of cache and local values is checked, not that the world
            // placement survived: other is turned and scaled unevenly, and a position, three
            // angles and a scale cannot express every placement below such a parent.
            case "reparent keeping world": obj.Reparent(other, keepWorld: true); break;
            case "reparent keeping local": obj.Reparent(other, keepWorld: false); break;
            case "reparent to root": obj.Reparent(null, keepWorld: false); break;
            case "parent reparented": parent.Reparent(other, keepWorld: false); break;
            case "clone of the parent":
                // The copy is placed elsewhere: its children must not carry the template's cached matrices.
                var copy = Scene.Clone(parent, other);
                copy.Transform.LocalPosition = new Vector3(2, 2, 0);
                // The checks below follow the subject, so for this case they look at the copied
                // obj and the copied leaf rather than at the template's.
                subject = copy.Child("obj")!;
                break;
            case "mirror about x": parent.Transform.LocalEulerAngles = new Vector3(180, 0, 30); break;
        }

        // The leaf is checked as well because its own values stay as they were: it can be right
        // only if the change reached it through its ancestors.
        foreach (var t in new[] { subject.Transform, subject.Child("leaf")!.Transform })
        {
            AssertNear(Fresh(t), t.LocalToWorldMatrix, change + " " + t.Object.Name);
            // The inverse is read separately, so one left over from before the change shows here
            // even when the forward matrix is right.
            AssertNear(Matrix4x4.Identity, t.LocalToWorldMatrix * t.WorldToLocalMatrix, change + " inverse " + t.Object.Name);
            var p = new Vector3(0.25f, -0.75f, 0);
            // Both points are wrapped as translation matrices only so that AssertNear can compare
            // them with its tolerance.
            AssertNear(Matrix4x4.CreateTranslation(Vector3.Transform(p, Fresh(t))),
                Matrix4x4.CreateTranslation(t.LocalToWorld(p)), change + " point " + t.Object.Name);
        }
        // The saved versions belong to the template's obj and leaf, which cloning leaves as they
        // were, so the clone case skips this part.
        if (subject == obj)
        {
            Assert.NotEqual(objVersion, obj.Transform.WorldVersion);
            Assert.NotEqual(leafVersion, leaf.Transform.WorldVersion);
        }
        // What the change did not touch keeps its matrix.
        AssertNear(Fresh(other.Transform), other.Transform.LocalToWorldMatrix, change + " other");
    }

    /// <summary>
    /// Setting an equal value must leave WorldVersion alone, but the comparison has to tell −0 from
    /// 0, which the == operator does not.
    /// </summary>
    [Fact]
    public void SettingTheSameValuesKeepsTheCacheAndANegativeZeroDoesNot()
    {
        using var host = EngineHost.Headless();
        SceneObject o = null!;
        host.Build(() => o = new SceneObject("o"));
        host.Step(1);
        o.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        _ = o.Transform.LocalToWorldMatrix;
        var v = o.Transform.WorldVersion;
        o.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        // Zero and one are what a new object already holds, so neither of these assignments counts
        // as a change.
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = Vector3.One;
        Assert.Equal(v, o.Transform.WorldVersion);

        // −0 equals 0 but turns the sign of the matrix's zeros, which a world angle's reading depends on.
        o.Transform.LocalZRotation = -0f;
        Assert.NotEqual(v, o.Transform.WorldVersion);
        AssertNear(Fresh(o.Transform), o.Transform.LocalToWorldMatrix, "negative zero");
        Assert.Equal(Fresh(o.Transform).M12, o.Transform.LocalToWorldMatrix.M12);
    }

    /// <summary>
    /// A parent scaled to zero has a world matrix with no inverse, so there is no local position
    /// that yields the wanted world one. The value is then stored as the local position, and
    /// ordinary conversion must work again once the parent's scale is back at one.
    /// </summary>
    [Fact]
    public void AWorldPositionSetUnderAnUninvertibleParentIsTakenAsLocal()
    {
        using var host = EngineHost.Headless();
        SceneObject parent = null!, child = null!;
        host.Build(() =>
        {
            parent = new SceneObject("p");
            child = new SceneObject("c", parent);
        });
        host.Step(1);
        _ = child.Transform.WorldToLocalMatrix;
        parent.Transform.LocalScale = Vector3.Zero;
        child.Transform.WorldPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        parent.Transform.LocalScale = Vector3.One;
        child.Transform.WorldPosition = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), child.Transform.WorldPosition);
    }

    // The draw list reads the cached world matrices: a sprite whose parent moved, turned, scaled or changed must be
    // drawn at its new place in the very next frame, and one whose own values did not change where it was.
    [Theory]
    [InlineData("nothing")]
    [InlineData("parent moves")]
    [InlineData("grandparent turns")]
    [InlineData("parent scales")]
    [InlineData("reparented")]
    [InlineData("own position")]
    public void ASpriteIsDrawnWhereItsTransformsNowPlaceIt(string change)
    {
        using var host = EngineHost.Headless();
        SceneObject grand = null!, parent = null!, other = null!;
        SpriteView sprite = null!;
        host.Build(() =>
        {
            new SceneObject("cam").Add<Camera>();
            grand = new SceneObject("grand");
            parent = new SceneObject("parent", grand);
            parent.Transform.LocalPosition = new Vector3(1, 0, 0);
            other = new SceneObject("other");
            other.Transform.LocalPosition = new Vector3(-2, -2, 0);
            sprite = new SceneObject("sprite", parent).Add<SpriteView>();
            sprite.Sprite = "Common/White";
            sprite.Size = new Vector2(1, 1);
            sprite.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        });
        host.Step(1);
        // The scene holds a single view, so vertex 0 of pass 0 is a corner of the sprite. Another
        // drawn object could take that place and break the check.
        Vector3 FirstCorner() => RenderSystem.LastFrame.Passes[0].Draw.Vertices[0].Position;
        _ = FirstCorner();
        switch (change)
        {
            case "parent moves": parent.Transform.LocalPosition = new Vector3(3, 1, 0); break;
            case "grandparent turns": grand.Transform.LocalZRotation = 90; break;
            case "parent scales": parent.Transform.LocalScale = new Vector3(2, 3, 1); break;
            // The local position is kept, so the sprite must move to (−2, −2) + (0.5, 0.5) =
            // (−1.5, −1.5).
            case "reparented": sprite.Object.Reparent(other, keepWorld: false); break;
            case "own position": sprite.Transform.LocalPosition = new Vector3(-1, 2, 0); break;
        }
        host.Step(1);
        var t = sprite.Transform;
        var def = sprite.Def!;
        // With a size of 1 by 1 the first corner lies at minus the pivot in the sprite's own
        // space. For a pivot of (0.5, 0.5), "parent moves" gives (3 + 0.5 − 0.5, 1 + 0.5 − 0.5) =
        // (3, 1). Another size would need its own factor here.
        var expected = Vector3.Transform(new Vector3(-def.Pivot.X, -def.Pivot.Y, 0), Fresh(t));
        var got = FirstCorner();
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{change}: drawn at {got}, placed at {expected}");
    }
}
