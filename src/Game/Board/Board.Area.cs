using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

public partial class Board
{
    /// <summary>
    /// The cells of the square of side 2·range + 1 centred on this cell, row by row from the top, each row left to
    /// right; off-field positions are skipped; with <paramref name="onlyboundary"/> only the outer ring.
    /// </summary>
    public List<Board> GetBoardAround(int range, bool onlyboundary)
        => Square(-range, range, -range, range, onlyboundary);

    /// <summary>The same for the 2 × 2 block whose top-left cell is this one (a square of side 2·range + 2).</summary>
    public List<Board> GetBoardAround2X2(int range, bool onlyboundary)
        => Square(-range, range + 1, -range, range + 1, onlyboundary);

    private List<Board> Square(int dx0, int dx1, int dy0, int dy1, bool onlyboundary)
    {
        var l = new List<Board>();
        foreach (var b in new SquareCells(this, dx0, dx1, dy0, dy1, onlyboundary)) l.Add(b);
        return l;
    }

    /// <summary>The cells of <see cref="GetBoardAround"/> in the same order, walked without a list (a value, so a foreach allocates nothing).</summary>
    public SquareCells BoardAround(int range, bool onlyboundary) => new(this, -range, range, -range, range, onlyboundary);

    /// <summary>The on-field cells of a square of offsets around a cell, row by row from the top, each row left to right.</summary>
    public struct SquareCells
    {
        private readonly MatchManager? _mm;
        private readonly int _x, _y, _dx0, _dx1, _dy0, _dy1;
        private readonly bool _ring;
        private int _dx, _dy;

        public SquareCells(Board centre, int dx0, int dx1, int dy0, int dy1, bool onlyboundary)
        {
            _mm = Mgr;
            (_x, _y, _dx0, _dx1, _dy0, _dy1, _ring) = (centre.X, centre.Y, dx0, dx1, dy0, dy1, onlyboundary);
            (_dx, _dy) = (dx0 - 1, dy0);
            Current = null!;
        }

        public Board Current { get; private set; }

        public readonly SquareCells GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_mm == null) return false;
            for (; _dy <= _dy1; _dy++, _dx = _dx0 - 1)
                while (++_dx <= _dx1)
                {
                    if (_ring && _dy != _dy0 && _dy != _dy1 && _dx != _dx0 && _dx != _dx1) continue;
                    var b = _mm.GetBoard(_x + _dx, _y + _dy);
                    if (b == null) continue;
                    Current = b;
                    return true;
                }
            return false;
        }
    }

    /// <summary>This cell, then each next neighbour in <paramref name="dir"/> to the field edge; at most <paramref name="rimit"/> cells when positive.</summary>
    public List<Board> GetBoardDir(SQR_DIR dir, int rimit)
    {
        var walk = BoardDirCells(dir, rimit);
        // Sized for the walk at once, so the list never grows.
        var l = new List<Board>(walk.Count);
        foreach (var b in walk) l.Add(b);
        return l;
    }

    /// <summary>
    /// The cells of <see cref="GetBoardDir"/>, taken at the call, in a value that needs no list: a line ability
    /// walking them over several frames keeps them in its routine.
    /// </summary>
    public DirCells BoardDirCells(SQR_DIR dir, int rimit)
    {
        var cells = new DirCells();
        Board? cur = this;
        while (cur != null && cells.Count < DirCells.Capacity)
        {
            cells.Add(cur);
            if (rimit > 0 && cells.Count >= rimit) break;
            cur = cur[dir];
        }
        return cells;
    }

    /// <summary>Up to nine cells in a row (the longest walk across the field), held by value.</summary>
    public struct DirCells
    {
        public const int Capacity = 9;
        private Nine _cells;

        public int Count { get; private set; }

        public readonly Board this[int i] => (uint)i < (uint)Count ? _cells[i] : throw new ArgumentOutOfRangeException(nameof(i));

        internal void Add(Board b) => _cells[Count++] = b;

        public readonly Enumerator GetEnumerator() => new(this);

        /// <summary>Walks the cells in order (a value, so a foreach allocates nothing).</summary>
        public struct Enumerator(DirCells cells)
        {
            private readonly DirCells _cells = cells;
            private int _i = -1;

            public bool MoveNext() => ++_i < _cells.Count;
            public readonly Board Current => _cells._cells[_i];
        }

        [System.Runtime.CompilerServices.InlineArray(Capacity)]
        private struct Nine
        {
            private Board _first;
        }
    }

    /// <summary>Pushes the cell's piece away from the blast point when it may be swapped now and is not bursting.</summary>
    public void ItemShake(Vector3 vec)
    {
        if (m_Item != null && IsNowItemSwitch && !m_ItemBrusting) m_Item.ShakeEvent(new Vector2(vec.X, vec.Y));
    }

    /// <summary>The cell has its floor tile and <paramref name="obj"/> is not a destroyed scene object.</summary>
    public bool IsObjectExist(SceneObject? obj) => m_DefaultPanel != null && (obj == null || obj.IsAlive);
}
