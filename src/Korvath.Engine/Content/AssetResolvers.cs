using System.Collections.Concurrent;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// Turns the text a content file gives for an asset field ("asset:sounds/hit") into the shared asset.
/// A field whose type implements <see cref="IAsset"/> takes a text only when a resolver is registered for that type
/// (or a base type of it). Each engine has its own, which its systems fill with resolvers of their own assets.
/// Resolvers run while files are read, which for a background load is on a worker thread: they must be thread-safe
/// and must not touch scene state. Registration itself is thread-safe.
/// </summary>
public sealed class AssetResolvers
{
    private readonly ConcurrentDictionary<Type, Func<string, object>> _resolvers = new();

    /// <summary>Registers (or replaces) the resolver for asset fields of <paramref name="assetType"/>.</summary>
    public void Register(Type assetType, Func<string, object> resolve)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(resolve);
        if (!typeof(IAsset).IsAssignableFrom(assetType))
        {
            throw new ArgumentException($"{assetType.Name} is not an asset type (it does not implement IAsset).", nameof(assetType));
        }

        _resolvers[assetType] = resolve;
    }

    public bool Unregister(Type assetType) => _resolvers.TryRemove(assetType, out _);

    /// <summary>The resolver for <paramref name="assetType"/>, else the nearest one registered for a base type or interface.</summary>
    public Func<string, object>? Find(Type assetType)
    {
        for (var t = assetType; t is not null; t = t.BaseType)
        {
            if (_resolvers.TryGetValue(t, out var resolve))
            {
                return resolve;
            }
        }

        foreach (var i in assetType.GetInterfaces())
        {
            if (_resolvers.TryGetValue(i, out var resolve))
            {
                return resolve;
            }
        }

        return null;
    }
}
