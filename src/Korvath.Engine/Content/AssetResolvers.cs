using System.Collections.Concurrent;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// Turns the text a content file gives for an asset field ("asset:sounds/hit") into the shared asset.
/// A field whose type implements <see cref="IAsset"/> takes a text only when a resolver is registered for that type
/// (or a base type of it). Resolvers run while files are read, which for a background load is on a worker thread:
/// they must be thread-safe and must not touch scene state. Registration itself is thread-safe.
/// </summary>
public static class AssetResolvers
{
    private static readonly ConcurrentDictionary<Type, Func<string, object>> Resolvers = new();

    /// <summary>Registers (or replaces) the resolver for asset fields of <paramref name="assetType"/>.</summary>
    public static void Register(Type assetType, Func<string, object> resolve)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(resolve);
        if (!typeof(IAsset).IsAssignableFrom(assetType))
        {
            throw new ArgumentException($"{assetType.Name} is not an asset type (it does not implement IAsset).", nameof(assetType));
        }

        Resolvers[assetType] = resolve;
    }

    public static bool Unregister(Type assetType) => Resolvers.TryRemove(assetType, out _);

    /// <summary>The resolver for <paramref name="assetType"/>, else the nearest one registered for a base type or interface.</summary>
    public static Func<string, object>? Find(Type assetType)
    {
        for (var t = assetType; t is not null; t = t.BaseType)
        {
            if (Resolvers.TryGetValue(t, out var resolve))
            {
                return resolve;
            }
        }

        foreach (var i in assetType.GetInterfaces())
        {
            if (Resolvers.TryGetValue(i, out var resolve))
            {
                return resolve;
            }
        }

        return null;
    }
}
