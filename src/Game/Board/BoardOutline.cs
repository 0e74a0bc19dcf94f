using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One grid square of the outline's grid.</summary>
public sealed class MeshInfo
{
    public int x, y;
    public bool Exist;
    public int Label;

    public MeshInfo(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}

/// <summary>The outline's grid squares in row order, with a lookup by (x, y) (the first square added there).</summary>
public sealed class ListMeshInfo : List<MeshInfo>
{
    // The squares by position over their bounding box, made again when squares were added since: the outline asks
    // for neighbours thousands of times per build, and a scan of the list for each made it the stage start's
    // slowest part. Squares are only added, and keep their position.
    private MeshInfo?[]? _cells;
    private int _indexedCount = -1;
    private int _x0, _y0, _width, _height;

    public MeshInfo? this[int x, int y]
    {
        get
        {
            if (_indexedCount != Count) Index();
            if (_cells != null)
            {
                var cx = x - _x0;
                var cy = y - _y0;
                if (cx < 0 || cy < 0 || cx >= _width || cy >= _height) return null;
                var m = _cells[cy * _width + cx];
                if (m == null || (m.x == x && m.y == y)) return m;
            }
            foreach (var m in this)
                if (m.x == x && m.y == y) return m;
            return null;
        }
    }

    private void Index()
    {
        _indexedCount = Count;
        _cells = null;
        if (Count == 0) return;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var m in this)
        {
            minX = Math.Min(minX, m.x); maxX = Math.Max(maxX, m.x);
            minY = Math.Min(minY, m.y); maxY = Math.Max(maxY, m.y);
        }
        var width = (long)maxX - minX + 1;
        var height = (long)maxY - minY + 1;
        if (width * height > 1 << 16) return;   // a sparse set: the scan answers
        _x0 = minX; _y0 = minY; _width = (int)width; _height = (int)height;
        _cells = new MeshInfo?[_width * _height];
        foreach (var m in this)
        {
            ref var slot = ref _cells[(m.y - minY) * _width + (m.x - minX)];
            slot ??= m;
        }
    }
}

/// <summary>
/// The textured band along the edge of the playing field: around every group of floor cells and around every hole
/// enclosed by floor, built once per stage as one mesh (labelled groups, marching squares, rounded corners, one
/// strip of quads per ring). It rebuilds itself whenever the match starts a stage.
/// </summary>
public class Border : Component
{
    public enum LineOffset { Centered = 0, Inner = 1, Outer = 2 }

    public MeshData? mesh;
    public float BlockPixel = 72f;
    public float round = 7f;
    /// <summary>The band's width in pixels of 100 per unit.</summary>
    public const float DefaultLineWidth = 15f;
    public float lineWidth = DefaultLineWidth;
    public float lineUVScale = 3f;
    public MeshView? View;
    private Stage? _builtFor;
    // The floor the mesh in hand was built for: a stage on the same floor keeps it instead of building it anew.
    private readonly List<Point> _builtFloor = new();

    /// <summary>The outline of the match scene; the last one created wins.</summary>
    public static Border? Instance { get; private set; }

    protected override void Created()
    {
        Instance = this;
        View ??= Object.Get<MeshView>() ?? Object.Add<MeshView>();
        View.Sprite ??= "board_border";
    }

    /// <summary>
    /// Called by the match at the end of a stage's set-up, so the outline is built in the stage's first frame with
    /// the rest of it; the outline's own tick catches a stage it was not told of.
    /// </summary>
    public static void StageSet()
    {
        if (GameObjects.InScene(Instance)) Instance!.Refresh();
    }

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        var mm = MatchManager.Instance;
        if (mm == null || !mm.IsAlive || mm.m_CSD == null || ReferenceEquals(mm.m_CSD, _builtFor)) return;
        _builtFor = mm.m_CSD;
        if (mesh == null || !SameFloor(mm.FloorPoints))
        {
            _builtFloor.Clear();
            _builtFloor.AddRange(mm.FloorPoints);
            SetBorderMesh(_builtFloor);
        }
        ClipField(mm.GameField, mm.FloorPoints);
    }

    private bool SameFloor(List<Point> floor)
    {
        if (View == null || mesh == null || mesh.IsFreed || !ReferenceEquals(View.Mesh, mesh) || floor.Count != _builtFloor.Count) return false;
        for (var i = 0; i < floor.Count; i++) if (floor[i] != _builtFloor[i]) return false;
        return true;
    }

    /// <summary>
    /// Pieces and layers show only inside the field the outline surrounds: the field's renderers are clipped to the
    /// floor cells' bounds out to the outline's outer edge, so pieces waiting above the board stay hidden until they
    /// fall in. No floor: nothing is clipped.
    /// </summary>
    public void ClipField(SceneObject? field, IReadOnlyList<Point> floor)
    {
        if (field == null) return;
        var clip = field.Get<ClipArea>() ?? field.Add<ClipArea>();
        if (floor.Count == 0) { clip.Rect = null; return; }
        var cell = BlockPixel * 0.01f;
        var margin = cell / 2 + lineWidth * 0.01f / 2;
        // Indexed: an enumerator over the interface per bound would allocate at every stage start.
        float minX = floor[0].x, maxX = floor[0].x, minY = floor[0].y, maxY = floor[0].y;
        for (var i = 1; i < floor.Count; i++)
        {
            var p = floor[i];
            minX = Math.Min(minX, p.x); maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y); maxY = Math.Max(maxY, p.y);
        }
        // Cell (x, y) is centred at (x, -y) cells from the field's origin: rows grow downward.
        clip.Rect = new RectF(minX * cell - margin, -maxY * cell - margin, (maxX - minX) * cell + 2 * margin, (maxY - minY) * cell + 2 * margin);
    }

    public void SetBorderMesh(List<Point> data)
    {
        if (View != null) View.Mesh = null;
        mesh = null;
        if (data.Count == 0) return;
        mesh = CreateBorderMesh(data, BlockPixel * 0.01f, round * 0.01f, lineWidth * 0.01f, lineUVScale);
        if (View != null) View.Mesh = mesh;
    }

    public static MeshData CreateBorderMesh(List<Point> data, float blockSize, float round, float lineWidth, float lineUVScale)
    {
        var maxX = data.Max(p => p.x);
        var minY = data.Min(p => p.y);
        var maxY = data.Max(p => p.y);
        var grid = new ListMeshInfo();
        for (var y = minY; y <= maxY; y++)
            for (var x = 0; x <= maxX; x++) grid.Add(new MeshInfo(x, y));
        foreach (var p in data)
            if (grid[p.x, p.y] is { } m) m.Exist = true;

        var meshes = new List<MeshData>();
        void Ring(int label)
        {
            var ring = DetectingMarchingSquares(grid, label);
            if (ring == null) return;
            var verts = ring.Select(p => new Vector3(p.x * blockSize + blockSize / 2, p.y * blockSize + blockSize / 2, 0)).ToList();
            meshes.Add(CreateLineMesh(MakeRound(verts, round).ToArray(), lineWidth, lineUVScale, false, true, LineOffset.Centered));
        }

        var outer = ConnectedComponentLabeling(grid, true);
        for (var l = 1; l <= outer; l++) Ring(l);

        foreach (var m in grid)
        {
            m.Label = 0;
            m.Exist = true;
        }
        foreach (var p in data)
            if (grid[p.x, p.y] is { } m) m.Exist = false;
        var holes = ConnectedComponentLabeling(grid, false);
        var labels = Enumerable.Range(1, holes).ToList();
        for (var y = minY; y <= maxY; y++)
        {
            labels.Remove(grid[0, y]?.Label ?? 0);
            labels.Remove(grid[maxX, y]?.Label ?? 0);
        }
        for (var x = 0; x <= maxX; x++)
        {
            labels.Remove(grid[x, minY]?.Label ?? 0);
            labels.Remove(grid[x, maxY]?.Label ?? 0);
        }
        foreach (var l in labels) Ring(l);
        return Combine(meshes);
    }

    private static MeshData Combine(List<MeshData> parts)
    {
        int vertices = 0, uvs = 0, indices = 0;
        foreach (var m in parts) { vertices += m.Vertices.Length; uvs += m.Uvs.Length; indices += m.Indices.Length; }
        var v = new Vector3[vertices];
        var uv = new Vector2[uvs];
        var idx = new int[indices];
        int vAt = 0, uvAt = 0, iAt = 0;
        foreach (var m in parts)
        {
            var b = vAt;
            m.Vertices.CopyTo(v, vAt);
            vAt += m.Vertices.Length;
            m.Uvs.CopyTo(uv, uvAt);
            uvAt += m.Uvs.Length;
            foreach (var i in m.Indices) idx[iAt++] = i + b;
        }
        return new MeshData { Vertices = v, Uvs = uv, Indices = idx };
    }

    /// <summary>Two-pass labelling with an equivalence table; returns the largest label given (0 for none).</summary>
    public static int ConnectedComponentLabeling(ListMeshInfo grid, bool dir8)
    {
        var table = new List<(int Key, List<int> List)>();
        // Loops, not a predicate per look-up: this runs for every ring of every stage's outline.
        List<int>? Entry(int l)
        {
            foreach (var e in table) if (e.Key == l) return e.List;
            return null;
        }
        var next = 1;
        int LabelAt(int x, int y) => grid[x, y] is { } m ? m.Label : 0;
        var found = new List<int>(4);
        foreach (var sq in grid)
        {
            if (!sq.Exist) continue;
            found.Clear();
            void Take(int l) { if (l != 0) found.Add(l); }
            Take(LabelAt(sq.x, sq.y - 1));
            Take(LabelAt(sq.x - 1, sq.y));
            if (dir8)
            {
                Take(LabelAt(sq.x + 1, sq.y - 1));
                Take(LabelAt(sq.x - 1, sq.y - 1));
            }
            if (found.Count == 0)
            {
                sq.Label = next;
                table.Add((next, new List<int> { next }));
                next++;
                continue;
            }
            sq.Label = found.Min();
            foreach (var l in found)
            {
                var e = Entry(l)!;
                foreach (var f in found)
                    if (!e.Contains(f)) e.Add(f);
            }
        }
        foreach (var (k, list) in table)
        {
            foreach (var l in list.ToArray())
            {
                if (l == k) continue;
                var other = Entry(l);
                if (other == null) continue;
                foreach (var f in list)
                    if (!other.Contains(f)) other.Add(f);
            }
        }
        var max = 0;
        foreach (var sq in grid)
        {
            if (sq.Label == 0) continue;
            var e = Entry(sq.Label);
            if (e != null) sq.Label = e.Min();
            max = Math.Max(max, sq.Label);
        }
        return max;
    }

    public static int CheckMarchingSquare(ListMeshInfo grid, int x, int y, int label)
    {
        var c = 0;
        if (grid[x, y]?.Label == label) c += 1;
        if (grid[x + 1, y]?.Label == label) c += 2;
        if (grid[x + 1, y + 1]?.Label == label) c += 4;
        if (grid[x, y + 1]?.Label == label) c += 8;
        return c;
    }

    public static Point[]? DetectingMarchingSquares(ListMeshInfo grid, int label)
    {
        var first = grid.Find(m => m.Label == label);
        if (first == null) return null;
        var start = new Point(first.x - 1, first.y - 1);
        var code = CheckMarchingSquare(grid, start.x, start.y, label);
        if (code is 0 or 15) return null;
        var ring = new List<Point> { start };
        var cur = start;
        var prev = (dx: 0, dy: 0);
        // A ring never has more steps than the grid has square edges.
        var limit = 4 * (grid.Count + 4) + 8;
        while (limit-- > 0)
        {
            code = CheckMarchingSquare(grid, cur.x, cur.y, label);
            (int dx, int dy) move = code switch
            {
                1 or 3 or 7 => (-1, 0),
                2 or 6 or 14 => (0, -1),
                4 or 12 or 13 => (1, 0),
                8 or 9 or 11 => (0, 1),
                5 => prev == (0, 1) ? (1, 0) : (-1, 0),
                10 => prev == (-1, 0) ? (0, 1) : (0, -1),
                _ => (0, 0),
            };
            if (move == (0, 0)) return null;
            prev = move;
            cur = new Point(cur.x + move.dx, cur.y + move.dy);
            ring.Add(cur);
            if (cur == start) return ring.ToArray();
        }
        return null;
    }

    public static List<Vector3> MakeRound(List<Vector3> points, float radius)
    {
        var result = new List<Vector3>();
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            if (i == n - 1)
            {
                result.Add(result.Count > 0 ? result[0] : points[0]);
                break;
            }
            var prev = points[i == 0 ? n - 2 : i - 1];
            var next = points[i + 1];
            var a = Unit(prev - points[i]);
            var b = Unit(next - points[i]);
            if (MathF.Abs(Vector3.Dot(a, b)) >= 0.1f) result.Add(points[i]);
            else
            {
                result.Add(points[i] + a * radius);
                result.Add(points[i] + (a + b) * radius * 0.3f);
                result.Add(points[i] + b * radius);
            }
        }
        return result;
    }

    private static Vector3 Unit(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    public static MeshData CreateLineMesh(Vector3[] pos, float lineWidth, float uvScale, bool flipY, bool closed, LineOffset Loffset)
    {
        var n = pos.Length;
        if (n < 2) return new MeshData();
        var idx = new List<int>(6 * n);
        for (var j = 0; j < n - 1; j++)
        {
            idx.Add(2 * j); idx.Add(2 * j + 1); idx.Add(2 * j + 2);
            idx.Add(2 * j + 1); idx.Add(2 * j + 3); idx.Add(2 * j + 2);
        }
        var d = new float[n];
        for (var i = 1; i < n; i++) d[i] = d[i - 1] + Vector3.Distance(pos[i - 1], pos[i]);
        var total = d[n - 1];
        var r = (int)(total + 0.5f);
        var verts = new Vector3[2 * n];
        var uvs = new Vector2[2 * n];
        static Vector3 Turn(Vector3 v) => Unit(Vector3.Cross(v, new Vector3(0, 0, -1)));
        var prevNormal = closed ? Turn(pos[n - 1] - pos[n - 2]) : Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var next = i + 1 < n ? pos[i + 1] : pos[1];
            var dir = next - pos[i];
            var normal = Turn(dir);
            var mid = Unit(prevNormal + normal);
            var lens = dir.Length() * mid.Length();
            var theta = lens < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(dir, mid) / lens, -1f, 1f));
            var s = MathF.Sin(theta);
            if (MathF.Abs(s) < 1e-4f) s = 1f;
            switch (Loffset)
            {
                case LineOffset.Inner:
                    verts[2 * i] = pos[i] - mid * lineWidth;
                    verts[2 * i + 1] = pos[i];
                    break;
                case LineOffset.Outer:
                    verts[2 * i] = pos[i];
                    verts[2 * i + 1] = pos[i] + mid * lineWidth;
                    break;
                default:
                    verts[2 * i] = pos[i] - mid * lineWidth * 0.5f / s;
                    verts[2 * i + 1] = pos[i] + mid * lineWidth * 0.5f / s;
                    break;
            }
            var u = total > 0 ? r * uvScale * d[i] / total : 0;
            uvs[2 * i] = new Vector2(u, flipY ? 1 : 0);
            uvs[2 * i + 1] = new Vector2(u, flipY ? 0 : 1);
            prevNormal = normal;
        }
        return new MeshData { Vertices = verts, Uvs = uvs, Indices = idx.ToArray() };
    }
}
