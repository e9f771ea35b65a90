/*
 * Forwards physics queries and layer settings to the physics world of the running engine and holds
 * no state itself, so a gravity or layer change lives in that world.
 */
using System.Numerics;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Physics;

/// <summary>
/// The physics queries and layer settings of the running engine (<see cref="GameEngine.Physics"/>), as static calls
/// for game code. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Looked up on every call, so nothing here holds on to an earlier engine's world.
    /// </summary>
    private static PhysicsWorld World => GameEngine.Running.Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// The direction is normalised first, so its length does not scale maxDistance; a near-zero
    /// direction or a negative or NaN maxDistance returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerSet mask, bool includeTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, mask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, out hit, maxDistance);

    /// <summary>
    /// Starts with 16 slots and doubles while the buffer comes back full, so exactly 16 hits cast
    /// again with 32.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, bool includeTriggers = true) =>
        World.RaycastAll(origin, direction, maxDistance, mask, includeTriggers);

    /// <summary>
    /// Recasts after each hit with that collider excluded, so a collider appears once; slots past
    /// the returned count keep their old contents.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, LayerSet mask, bool includeTriggers = true) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, mask, includeTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerSet mask, bool includeTriggers = true) =>
        World.OverlapSphere(center, radius, mask, includeTriggers);

    /// <summary>
    /// When more colliders overlap than fit, the earliest created are kept.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, LayerSet mask, bool includeTriggers = true) =>
        World.OverlapSphereNonAlloc(center, radius, results, mask, includeTriggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Moves bodies to transforms changed by hand since the last step (queries do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
