using System.Buffers;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Scenes;

/// <summary>
/// A copy of a scene's roots in a rented array, so that walking a scene of many roots while moments change it
/// costs no fresh large array (and the collection it brings) each time. Main thread; valid until disposed.
/// </summary>
internal readonly struct RootSnapshot : IDisposable
{
    private readonly GameObject[] _items;

    public RootSnapshot(List<GameObject> roots)
    {
        Count = roots.Count;
        _items = Count == 0 ? [] : ArrayPool<GameObject>.Shared.Rent(Count);
        roots.CopyTo(_items);
    }

    public int Count { get; }

    public GameObject this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Dispose()
    {
        if (_items.Length > 0)
        {
            // Cleared, so the pool keeps no object of a closed scene alive.
            ArrayPool<GameObject>.Shared.Return(_items, clearArray: true);
        }
    }
}
