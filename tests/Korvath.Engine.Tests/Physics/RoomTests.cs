using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

/// <summary>
/// A world given room for a scene (as the engine gives it when the scene loads) barely allocates while the scene's
/// bodies meet: Jitter2's arbiters, islands and body sets and the contact reports' storage are already big enough.
/// Without the room the same play allocates many times more. Allocation counting is exact, not a timing.
/// </summary>
public sealed class RoomTests
{
    [Fact]
    public void APileLandingInABox_WithRoomMadeForItsScene_AllocatesAlmostNothingWhileItsContactsComeAndGo()
    {
        // The first pile makes what a process makes once (compiled code, Jitter2's per-thread scratch space).
        Pile(reserve: true);

        var without = Pile(reserve: false);
        var with = Pile(reserve: true);

        Assert.True(without.Pairs > 10, $"the pile met in only {without.Pairs} pairs");
        Assert.Equal(without.Pairs, with.Pairs);
        Assert.True(without.Bytes > 0, "the pile allocated nothing even without room: it does not test the room");
        // Not yet nothing: a few kilobytes a pile still come from Jitter2's step (under an eighth of the growth the
        // room takes away, now that the reports keep their own pairs in place); a Jitter2 that renamed what the room
        // sizes would be back at the full growth.
        Assert.True(with.Bytes * 8 < without.Bytes, $"with room {with.Bytes} B, without {without.Bytes} B");
    }

    /// <summary>Balls dropped into a walled box, landing on the floor and on one another; bytes allocated and pairs reported over the fall.</summary>
    private static (long Bytes, int Pairs) Pile(bool reserve)
    {
        using var host = new TestHost("TestContent/physics", 0.02);
        var scene = host.Engine.Scenes.CreateScene("Pile");
        host.Engine.Scenes.SetActiveScene(scene);
        host.Engine.Time.FixedDeltaTime = 0.02f;
        Wall(host.Engine, new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20), name: "Floor");
        Wall(host.Engine, new Vector3(-1.6f, 1, 0), new Vector3(0.2f, 2, 3.2f));
        Wall(host.Engine, new Vector3(1.6f, 1, 0), new Vector3(0.2f, 2, 3.2f));
        Wall(host.Engine, new Vector3(0, 1, -1.6f), new Vector3(3.2f, 2, 0.2f));
        Wall(host.Engine, new Vector3(0, 1, 1.6f), new Vector3(3.2f, 2, 0.2f));
        for (var i = 0; i < 12; i++)
        {
            var ball = Ball(host.Engine, new Vector3(i % 4 * 0.7f - 1.05f, 0.5f + i / 8 * 0.6f, i / 4 % 2 * 0.7f - 0.35f + i / 8 * 0.1f), radius: 0.3f);
            ball.UseGravity = true;
            ball.GameObject.AddComponent<EnterCounter>();
        }

        // The objects come into physics as they are made; the first step takes them into the broad phase.
        host.Step();
        if (reserve)
        {
            host.Engine.Physics.Reserve(scene);
        }

        var pairs = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 150; i++)
        {
            host.Step();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var root in scene.RootObjects)
        {
            pairs += root.GetComponent<EnterCounter>()?.Enters ?? 0;
        }

        return (bytes, pairs);
    }
}

/// <summary>Counts the contacts its object enters, without allocating.</summary>
internal sealed class EnterCounter : Objects.Component, ICollisionHandler
{
    public int Enters;

    public void OnCollisionEnter(Collision collision) => Enters++;

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }
}
