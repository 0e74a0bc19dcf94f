/*
 * Checks the stage outline, from the labelling of floor squares up to the mesh and clip of a
 * running match. The first tests feed Border static methods with small hand-made floors: squares
 * are labelled into groups, a group is traced into a closed ring, the ring is rounded, and a line
 * mesh is laid along it. The later tests boot a headless game through FlowFixture, open a stage,
 * step the host and then read the last recorded frame or the Border in the scene. What they read
 * from a frame is only as new as the last step.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowOutlineTests
{
    /// <summary>
    /// Builds the box of squares from x = 0 to the largest x, and from the smallest to the largest
    /// y, then marks the given points as floor. The points (0, 0) and (1, 1) give four squares, two
    /// of them with Exist set. A point with a negative x has no square here and fails at the
    /// marking, and an empty floor fails at Max.
    /// </summary>
    private static ListMeshInfo Grid(params Point[] floor)
    {
        var maxX = floor.Max(p => p.x);
        var minY = floor.Min(p => p.y);
        var maxY = floor.Max(p => p.y);
        var g = new ListMeshInfo();
        for (var y = minY; y <= maxY; y++)
            for (var x = 0; x <= maxX; x++) g.Add(new MeshInfo(x, y));
        foreach (var p in floor) g[p.x, p.y]!.Exist = true;
        return g;
    }

    // The look-up by position answers as a scan of the squares would: the first square added there, none outside
    // them, and squares added after a look-up are found too.
    [Fact]
    public void TheSquareLookUpFollowsTheSquaresAdded()
    {
        var g = new ListMeshInfo();
        Assert.Null(g[0, 0]);
        var first = new MeshInfo(2, 3);
        g.Add(first);
        g.Add(new MeshInfo(4, 3));
        Assert.Same(first, g[2, 3]);
        Assert.Null(g[3, 3]);
        Assert.Null(g[-1, 3]);
        // A second square at (2, 3) must not displace the first in the look-up, while the one at x
        // = -5 lies outside the range of the squares looked up so far.
        var again = new MeshInfo(2, 3);
        var later = new MeshInfo(-5, 9);
        g.Add(again);
        g.Add(later);
        Assert.Same(first, g[2, 3]);
        Assert.Same(later, g[-5, 9]);
        // The plain scan is the reference. For the duplicate at (2, 3) both sides give the first
        // square, not the one being visited.
        foreach (var m in g) Assert.Same(g.First(x => x.x == m.x && x.y == m.y), g[m.x, m.y]);
        g.Add(new MeshInfo(100000, 100000));   // too sparse for a box of squares: still found
        Assert.NotNull(g[100000, 100000]);
        Assert.Same(first, g[2, 3]);
    }

    [Fact]
    public void OneFloorCellGivesARingOfFivePointsAndThirteenAfterRounding()
    {
        var g = Grid(new Point(0, 0));
        Assert.Equal(1, Border.ConnectedComponentLabeling(g, true));
        var ring = Border.DetectingMarchingSquares(g, 1)!;
        // Four corners and the first one repeated at the end, which closes the ring.
        Assert.Equal(5, ring.Length);
        Assert.Equal(ring[0], ring[^1]);
        var round = Border.MakeRound(ring.Select(p => new Vector3(p.x, p.y, 0)).ToList(), 0.07f);
        Assert.Equal(13, round.Count);
    }

    [Fact]
    public void CellsTouchingAtACornerAreOneGroupButEmptyCornerCellsAreTwoHoles()
    {
        Assert.Equal(1, Border.ConnectedComponentLabeling(Grid(new Point(0, 0), new Point(1, 1)), true));
        var g = Grid(new Point(0, 0), new Point(1, 1));
        // Turning Exist round makes the two empty squares, (1, 0) and (0, 1), the ones to label.
        // They meet only at a corner, so with false they stay apart, where true joined the floor
        // squares in the same position.
        foreach (var m in g) { m.Exist = !m.Exist; m.Label = 0; }
        var labels = Border.ConnectedComponentLabeling(g, false);
        // Groups are counted by the distinct labels left on the squares. The returned number is
        // only held to at least 2, so it isn't relied on as an exact count here.
        Assert.Equal(2, g.Where(m => m.Exist).Select(m => m.Label).Distinct().Count());
        Assert.True(labels >= 2);
    }

    [Fact]
    public void AnEnclosedHoleGetsItsOwnRingAndAnOpenGapDoesNot()
    {
        // Eight squares around an empty centre. The solid floor adds (1, 1) and so loses the inner
        // ring, while the open one drops (1, 0), which joins the centre to the outside and leaves
        // a single outline. Append and Where leave this list as it is, so both variants start from
        // the same eight.
        var ring = new List<Point>();
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
                if (x != 1 || y != 1) ring.Add(new Point(x, y));
        var withHole = Border.CreateBorderMesh(ring, 0.72f, 0.07f, 0.15f, 3);
        var solid = Border.CreateBorderMesh(ring.Append(new Point(1, 1)).ToList(), 0.72f, 0.07f, 0.15f, 3);
        Assert.True(withHole.Vertices.Length > solid.Vertices.Length);
        var open = ring.Where(p => p != new Point(1, 0)).ToList();
        var openMesh = Border.CreateBorderMesh(open, 0.72f, 0.07f, 0.15f, 3);
        Assert.True(openMesh.Vertices.Length < withHole.Vertices.Length);
    }

    [Fact]
    public void TheBandRepeatsItsTextureAWholeNumberOfTimes()
    {
        // A unit square as a closed path: five points, the last equal to the first, and four sides
        // of length 1.
        var square = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 0) };
        var m = Border.CreateLineMesh(square, 0.1f, 3, false, true, Border.LineOffset.Centered);
        // Two vertices per path point give 5 * 2 = 10, and two triangles per side give 4 * 6 = 24
        // indices. The texture runs on to 4 * 3 = 12 at the end, a whole number, so the band meets
        // its own start without a seam.
        Assert.Equal(10, m.Vertices.Length);
        Assert.Equal(24, m.Indices.Length);
        Assert.Equal(4 * 3f, m.Uvs[^1].X, 3);
        Assert.Equal(1f, m.Uvs[1].Y);
    }

    [Fact]
    public void PiecesAndLayersDrawOnlyInsideTheFieldTheOutlineSurrounds()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        var field = f.Match.GameField!;
        var cam = f.Game.MatchCamera!;
        // a piece lifted two cells above the top row, where new pieces wait before they fall in
        var top = f.Match.m_ListBoard.Where(b => b.m_Item != null).OrderBy(b => b.Y).First();
        var piece = top.m_Item!.Object;
        // The lift is two cells of 0.72, so the piece's centre ends 1.44 above its cell. The step
        // that follows is needed to get a frame drawn with the piece in its new place.
        piece.Transform.WorldPosition = top.Transform.WorldPosition + new Vector3(0, 2 * 0.72f, 0);
        f.Host.Step(1);

        var cmds = RenderSystem.LastFrame.PassOf(cam)!.Draw.Commands;
        // Follows the commands in draw order and keeps one scissor, not a stack: a pop clears it,
        // so a field draw after the end of a nested scissor would be reported as unclipped.
        RectF? open = null;
        var drawn = 0;
        foreach (var c in cmds)
        {
            if (c.Kind == DrawKind.PushScissor) { open = c.Scissor; continue; }
            if (c.Kind == DrawKind.PopScissor) { open = null; continue; }
            if (c.Source == null || !Under(c.Source.Object, field)) continue;
            drawn++;
            Assert.True(open != null, $"{c.Source.Object.Path} drawn unclipped");
        }
        // Keeps the loop above from passing merely because few or no draws belonged to the field.
        Assert.True(drawn > 81, $"{drawn} field draws");
        var clip = cmds.First(c => c.Kind == DrawKind.PushScissor && c.Source != null && Under(c.Source.Object, field)).Scissor;
        // 0.36 is half a cell of 0.72, so this is the upper edge of the top row on screen. The
        // clip may reach at most 10 beyond it, which leaves the lifted piece outside.
        var topEdge = cam.ToScreen(top.Transform.WorldPosition + new Vector3(0, 0.36f, 0)).Y;
        Assert.InRange(clip.Top - topEdge, 0, 10);                       // out to the outline, no further
        Assert.False(clip.Contains(new Vector2(cam.ToScreen(piece.Transform.WorldPosition).X, cam.ToScreen(piece.Transform.WorldPosition).Y)));

        // Climbs from the object through its parents, so the root itself counts as under the root.
        static bool Under(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }

    [Fact]
    public void AStageOnTheSameFloorKeepsTheOutlineAndAnotherFloorGetsItsOwn()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        var fullFloor = f.Match.FloorPoints.Count;
        var border = Scene.FindFirst<Border>()!;
        var full = border.mesh!;
        Assert.Same(full, border.View!.Mesh);

        f.Match.StartGame(1);                            // the same floor again: the mesh in hand stays
        f.Host.Step(2);
        Assert.Same(full, border.mesh);
        Assert.False(full.IsFreed);

        f.Match.StartGame(39);                           // a cross of holes: built anew for that floor, at once
        // Checked before any step, because the new mesh has to be there as soon as StartGame
        // returns and not a frame later.
        Assert.NotSame(full, border.mesh);
        f.Host.Step(2);
        Assert.True(f.Match.FloorPoints.Count < fullFloor);
        var holed = border.mesh!;
        Assert.NotSame(full, holed);
        Assert.Same(holed, border.View!.Mesh);
        // The reference mesh is built from the match's own floor points, with the border's pixel
        // sizes turned into world units by 0.01. The vertices must agree in value and in order.
        var expected = Border.CreateBorderMesh(f.Match.FloorPoints.ToList(), border.BlockPixel * 0.01f, border.round * 0.01f, border.lineWidth * 0.01f, border.lineUVScale);
        Assert.Equal(expected.Vertices, holed.Vertices);

        f.Match.StartGame(1);                            // and back: the full floor's outline again
        f.Host.Step(2);
        Assert.NotSame(holed, border.mesh);
        // Compared by content, since going back to the first floor need not bring back the first
        // mesh object. The old mesh's vertices are still read here, after the border has moved on
        // to others.
        Assert.Equal(full.Vertices, border.mesh!.Vertices);
    }

    [Fact]
    public void AHoleHidesThePiecesPassingThroughItBehindItsMaskSquare()
    {
        using var f = FlowFixture.Boot(currentStage: 39);
        f.Tap(f.Stages.ButtonOf(39)!.Object);
        f.StartFromMissionPopup();
        var holes = f.Match.m_ListBoard.Where(b => b.isExitPanel(PanelType.Default_Empty)).ToList();
        Assert.NotEmpty(holes);                                          // stage 40 has a cross of holes
        var cam = f.Game.MatchCamera!;
        // Draws without a source are left out because the check below reads the source's object to
        // match a mask to its hole.
        var masks = RenderSystem.LastFrame.PassOf(cam)!.Draw.Commands.Where(c => c.Queue == RenderQueue.DepthMask && c.Source != null).ToList();
        foreach (var hole in holes)
        {
            var mask = hole.Object.GetInChildren<UIMask>(true);
            Assert.NotNull(mask);
            Assert.Contains(masks, c => c.Source!.Object == mask!.Object);
            // the square sits in front of the cell, where a piece falling through is drawn
            var view = mask!.Object.Get<MeshView>()!;
            // Vertex 0 is taken into world space so that it can be compared with the cell's own
            // position, both for depth and for the corner.
            var front = Vector3.Transform(view.Mesh!.Vertices[0], mask.Object.Transform.LocalToWorldMatrix);
            Assert.True(front.Z < hole.Transform.WorldPosition.Z, $"mask at z {front.Z}, cell at {hole.Transform.WorldPosition.Z}");
            var corner = front - hole.Transform.WorldPosition;
            // the cell from its lower-left corner, inside the outline's half band
            Assert.Equal((-0.285f, -0.285f), (MathF.Round(corner.X, 3), MathF.Round(corner.Y, 3)));
        }
    }
}
