using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Layers a query looks at when none are given: all but "Ignore Raycast" (2).</summary>
    public static readonly LayerSet DefaultQueryLayers = LayerSet.All.Without(2);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly List<IDynamicTreeProxy> _proxies = [];
    private readonly List<Collider> _excluded = [];
    private readonly List<Collider> _overlapScratch = [];
    private LayerSet _queryMask;
    private bool _queryTriggers;

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="maxDistance"/>. Triggers count unless
    /// <paramref name="includeTriggers"/> is false. A zero direction hits nothing. Main thread.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerSet mask, bool includeTriggers = true)
    {
        SyncTransforms();
        _excluded.Clear();
        return CastOne(origin, direction, out hit, maxDistance, mask, includeTriggers);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, DefaultQueryLayers);

    /// <summary>Every collider the ray meets, nearest first, written to <paramref name="results"/>; returns how many (at most its length).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, LayerSet mask, bool includeTriggers = true)
    {
        SyncTransforms();
        _excluded.Clear();
        var count = 0;
        while (count < results.Length && CastOne(origin, direction, out var hit, maxDistance, mask, includeTriggers))
        {
            results[count++] = hit;
            _excluded.Add(hit.Collider);
        }

        _excluded.Clear();
        return count;
    }

    /// <summary>Every collider the ray meets, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, bool includeTriggers = true)
    {
        var buffer = new RaycastHit[16];
        int count;
        while ((count = RaycastNonAlloc(origin, direction, buffer, maxDistance, mask, includeTriggers)) == buffer.Length)
        {
            buffer = new RaycastHit[buffer.Length * 2];
        }

        return buffer[..count];
    }

    private bool CastOne(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerSet mask, bool includeTriggers)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(length))
        {
            return false;
        }

        var dir = (direction / length).ToJ();
        _queryMask = mask;
        _queryTriggers = includeTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), dir, _rayPre, null, out proxy, out normal, out lambda);
        }
        else
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        }

        if (!found || proxy is not ColliderShape shape || lambda > maxDistance)
        {
            return false;
        }

        var unit = direction / length;
        hit = new RaycastHit
        {
            Point = origin + unit * lambda,
            Normal = normal.ToNumerics(),
            Distance = lambda,
            Collider = shape.Owner,
        };
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        var c = shape.Owner;
        if (!_queryMask.Contains(c.GameObject.Layer) || (!_queryTriggers && c.IsTrigger))
        {
            return false;
        }

        for (var i = 0; i < _excluded.Count; i++)
        {
            if (ReferenceEquals(_excluded[i], c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Writes the colliders on <paramref name="mask"/> that overlap the sphere to <paramref name="results"/>, in the order
    /// they were created; returns how many (at most the buffer's length). No allocation.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, LayerSet mask, bool includeTriggers = true)
    {
        CollectOverlaps(center, radius, mask, includeTriggers);
        var n = Math.Min(results.Length, _overlapScratch.Count);
        for (var i = 0; i < n; i++)
        {
            results[i] = _overlapScratch[i];
        }

        _overlapScratch.Clear();
        return n;
    }

    /// <summary>The colliders on <paramref name="mask"/> that overlap the sphere, in the order they were created (allocates the array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerSet mask, bool includeTriggers = true)
    {
        CollectOverlaps(center, radius, mask, includeTriggers);
        var result = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return result;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius) => OverlapSphere(center, radius, DefaultQueryLayers);

    private void CollectOverlaps(Vector3 center, float radius, LayerSet mask, bool includeTriggers)
    {
        _overlapScratch.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            return;
        }

        SyncTransforms();
        var c = center.ToJ();
        var extent = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - extent, c + extent);
        var sink = new ProxySink(_proxies);
        _world.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in _proxies)
        {
            if (proxy is not ColliderShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }

            var collider = shape.Owner;
            if (!mask.Contains(collider.GameObject.Layer) || (!includeTriggers && collider.IsTrigger))
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
            {
                _overlapScratch.Add(collider);
            }
        }

        _proxies.Clear();
        if (_overlapScratch.Count > 1)
        {
            _overlapScratch.Sort(ColliderOrder);
        }
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // A cached Comparison: sorting through an IComparer allocates a delegate per call.
    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => x._id.CompareTo(y._id);
}
