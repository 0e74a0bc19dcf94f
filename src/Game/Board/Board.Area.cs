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
        var mm = Mgr;
        if (mm == null) return l;
        for (var dy = dy0; dy <= dy1; dy++)
            for (var dx = dx0; dx <= dx1; dx++)
            {
                if (onlyboundary && dy != dy0 && dy != dy1 && dx != dx0 && dx != dx1) continue;
                var b = mm.GetBoard(X + dx, Y + dy);
                if (b != null) l.Add(b);
            }
        return l;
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
