using System.Collections;

namespace Threematch.Engine;

/// <summary>
/// A record kept for tests and tools (calls made, events sent, popups opened) that a long session must not let grow
/// without end: it holds its newest <see cref="Limit"/> entries, oldest first, and counts every entry ever added in
/// <see cref="Total"/>. Code that waits for an entry to arrive waits on <see cref="Total"/>, which never stops rising.
/// </summary>
/// <remarks>
/// Each record has its own limit; changing one changes no other. The entries sit in a ring that grows to the limit
/// and is then written over, so a full record adds without allocating.
/// </remarks>
public sealed class RecordList<T> : IReadOnlyList<T>
{
    /// <summary>How many entries a record holds unless it is given another limit.</summary>
    public const int DefaultLimit = 1024;

    private T[] _ring = [];
    private int _first;
    private int _count;
    private int _limit;
    private int _version;

    /// <param name="limit">The most entries held (at least 1).</param>
    /// <param name="capacity">Room made at once (at most the limit), for a record added to in play that must not
    /// allocate there; without it the ring grows as entries come.</param>
    public RecordList(int limit = DefaultLimit, int capacity = 0)
    {
        _limit = Math.Max(1, limit);
        if (capacity > 0) _ring = new T[Math.Min(capacity, _limit)];
    }

    /// <summary>
    /// The most entries held (at least 1). Lowering it below <see cref="Count"/> drops the oldest at once.
    /// </summary>
    public int Limit
    {
        get => _limit;
        set
        {
            var limit = Math.Max(1, value);
            if (limit == _limit) return;
            var kept = Math.Min(_count, limit);
            var ring = new T[Math.Min(limit, Math.Max(kept, 4))];
            for (var i = 0; i < kept; i++) ring[i] = this[_count - kept + i];
            _ring = ring;
            _first = 0;
            _count = kept;
            _limit = limit;
            _version++;
        }
    }

    /// <summary>How many entries are held now (at most <see cref="Limit"/>).</summary>
    public int Count => _count;

    /// <summary>How many entries were ever added, the dropped ones included (a clear starts it again).</summary>
    public long Total { get; private set; }

    /// <summary>The held entry <paramref name="index"/>: 0 is the oldest held, Count − 1 the newest.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[Slot(index)];
        }
    }

    private int Slot(int index)
    {
        var s = _first + index;
        return s >= _ring.Length ? s - _ring.Length : s;
    }

    /// <summary>Adds the newest entry; a full record drops its oldest to make room.</summary>
    public void Add(T item)
    {
        Total++;
        _version++;
        if (_count < _limit)
        {
            if (_count == _ring.Length) Grow();
            _ring[Slot(_count)] = item;
            _count++;
            return;
        }
        _ring[_first] = item;
        _first = _first + 1 == _ring.Length ? 0 : _first + 1;
    }

    private void Grow()
    {
        var ring = new T[Math.Min(_limit, Math.Max(4, _ring.Length * 2))];
        for (var i = 0; i < _count; i++) ring[i] = _ring[Slot(i)];
        _ring = ring;
        _first = 0;
    }

    /// <summary>Forgets every entry and starts <see cref="Total"/> again.</summary>
    public void Clear()
    {
        Array.Clear(_ring);
        _first = 0;
        _count = 0;
        Total = 0;
        _version++;
    }

    /// <summary>Whether an entry equal to <paramref name="item"/> is held.</summary>
    public bool Contains(T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (var i = 0; i < _count; i++)
            if (eq.Equals(_ring[Slot(i)], item)) return true;
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the held entries oldest first; the record must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly RecordList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(RecordList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
        }

        public readonly T Current => _list[_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the record changed while it was walked");
            return ++_index < _list._count;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
