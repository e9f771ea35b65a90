/*
 * Checks ray and sphere queries against a few boxes and a ball whose face positions are easy to
 * work out by hand. xUnit makes a new instance of the class for each test, so each gets its own
 * host and an active scene from the constructor, and Dispose ends that host. No test steps the
 * engine, so the queries have to find colliders that were only just created.
 */
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly TestHost _host = new("TestContent/physics", 0.02);

    public QueryTests() => _host.Engine.Scenes.SetActiveScene(_host.Engine.Scenes.CreateScene("Test"));

    public void Dispose() => _host.Dispose();

    private PhysicsWorld World => _host.Engine.Physics;

    [Fact]
    public void Raycast_NearestHit_MaskDistanceAndTriggers()
    {
        Wall(_host.Engine, new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: 8, name: "Near");
        Wall(_host.Engine, new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: 0, name: "Far");
        var zone = Wall(_host.Engine, new Vector3(0, 0, 2), new Vector3(2, 2, 1), layer: 0, name: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        // The direction has length 3, yet the distance is expected in world units: the zone's near
        // face is at 2 - 0.5 = 1.5.
        Assert.True(World.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, float.PositiveInfinity, LayerSet.All));
        Assert.Equal("Zone", hit.Collider.GameObject.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0, 0, 1.5f)) < 1e-3f);

        // With triggers left out the ray passes through the zone to Near, whose face is at 5 - 0.5
        // = 4.5.
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, LayerSet.All, includeTriggers: false));
        Assert.Equal("Near", hit.Collider.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        // The mask drops Near, on layer 8; Zone is on layer 0 too but is a trigger, which leaves
        // Far.
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, LayerSet.Of(0), includeTriggers: false));
        Assert.Equal("Far", hit.Collider.GameObject.Name);

        // The two lengths bracket Near's face at 4.5: 4.4 falls short and 4.6 reaches it.
        Assert.False(World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f, LayerSet.Of(8)));
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.6f, LayerSet.Of(8)));
        // A zero direction is a miss, not an error.
        Assert.False(World.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f, LayerSet.All));

        var all = new RaycastHit[8];
        // The hits come sorted by distance, not in creation order (Near, Far, Zone), and only the
        // first n slots are filled.
        var n = World.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, all, 100f, LayerSet.All);
        Assert.Equal(["Zone", "Near", "Far"], all.Take(n).Select(h => h.Collider.GameObject.Name));
    }

    [Fact]
    public void OverlapSphere_FindsTouchingCollidersOnMask_InCreationOrder()
    {
        Wall(_host.Engine, new Vector3(1.2f, 0, 0), new Vector3(1, 1, 1), layer: 8, name: "A");       // face at 0.7
        Wall(_host.Engine, new Vector3(-1.4f, 0, 0), new Vector3(1, 1, 1), layer: 0, name: "B");      // face at -0.9
        // Its nearest face is at z = 2.5, outside the sphere of radius 1.
        Wall(_host.Engine, new Vector3(0, 0, 3), new Vector3(1, 1, 1), layer: 8, name: "Out");
        Ball(_host.Engine, new Vector3(0, 0.5f, 0), 0.2f, layer: 9, name: "Body");

        var names = World.OverlapSphere(Vector3.Zero, 1f, LayerSet.All).Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(["A", "B", "Body"], names);
        Assert.Equal(["A"], World.OverlapSphere(Vector3.Zero, 1f, LayerSet.Of(8)).Select(c => c.GameObject.Name));
        // A's face at 0.7 lies beyond the radius of 0.6.
        Assert.Empty(World.OverlapSphere(Vector3.Zero, 0.6f, LayerSet.Of(8)));

        // Three colliders match but the buffer holds two, so the result is the number written, not
        // the number found.
        var buffer = new Collider[2];
        Assert.Equal(2, World.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, LayerSet.All));
    }
}
