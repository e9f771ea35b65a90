namespace Korvath.Foundation;

/// <summary>Random picks and shuffles of collections. Main thread only: <see cref="Rand"/> is not thread-safe.</summary>
public static class ArrayExtension
{
    /// <summary>The generator of both <c>RandomElement</c> forms; a standard one, apart from the engine's seeded generator.</summary>
    public static readonly Random Rand = new();

    /// <summary>A uniformly chosen element. An empty array is a caller's mistake and throws <see cref="ArgumentException"/>.</summary>
    public static T RandomElement<T>(this T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Length == 0)
        {
            throw new ArgumentException("RandomElement needs at least one item; the array is empty.", nameof(items));
        }

        return items[Rand.Next(items.Length)];
    }

    /// <summary>A uniformly chosen element. An empty list is a caller's mistake and throws <see cref="ArgumentException"/>.</summary>
    public static T RandomElement<T>(this List<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0)
        {
            throw new ArgumentException("RandomElement needs at least one item; the list is empty.", nameof(items));
        }

        return items[Rand.Next(items.Count)];
    }

    /// <summary>Permutes <paramref name="list"/> in place (Fisher–Yates from the back) with a freshly seeded generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = new Random();
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
