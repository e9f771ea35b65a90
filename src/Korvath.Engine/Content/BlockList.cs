namespace Korvath.Engine.Content;

/// <summary>
/// An append-only list kept in blocks of a fixed size: growing it never copies, and a list of many items leaves
/// no trail of ever larger arrays behind for the collector. Not thread-safe.
/// </summary>
internal sealed class BlockList<T>
{
    private const int BlockSize = 512;
    private readonly List<T[]> _blocks = [];

    public int Count { get; private set; }

    public void Add(T item)
    {
        var slot = Count % BlockSize;
        if (slot == 0)
        {
            _blocks.Add(new T[BlockSize]);
        }

        _blocks[^1][slot] = item;
        Count++;
    }

    /// <summary>Walks the items in the order they were added.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(BlockList<T> list)
    {
        private int _index = -1;

        public readonly T Current => list._blocks[_index / BlockSize][_index % BlockSize];

        public bool MoveNext() => ++_index < list.Count;
    }
}
