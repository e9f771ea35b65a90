/*
 * Feeds a NaN or an infinity to one body through its velocity, spin, MovePosition or MoveRotation,
 * and checks that the simulation survives it. Each case builds a wall and two balls, takes one
 * step, spoils one ball and runs 60 more steps. The spoiled ball must end with finite state, and
 * its neighbour must stay finite and still strike the wall.
 */
using System.Numerics;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

public sealed class BadInputTests : IDisposable
{
    private readonly TestHost _host = new("TestContent/physics", 0.02);

    public BadInputTests() => _host.Engine.Scenes.SetActiveScene(_host.Engine.Scenes.CreateScene("Test"));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The theory's switch matches these strings exactly; one added here without a case of its own
    /// would fall to the default and repeat nan-turn.
    /// </summary>
    public static TheoryData<string> Values => new() { "nan-velocity", "inf-velocity", "nan-spin", "nan-move", "nan-turn" };

    [Theory]
    [MemberData(nameof(Values))]
    public void ANonFiniteValue_OnOneBody_LeavesItAndTheOthersFinite(string what)
    {
        Wall(_host.Engine, new Vector3(0, 0, -3), new Vector3(4, 2, 0.5f));
        var bad = Ball(_host.Engine, new Vector3(0, 0, 0), name: "Bad");
        var good = Ball(_host.Engine, new Vector3(0.3f, 0, 1), name: "Good");
        var rec = good.GameObject.AddComponent<ReportRecorder>();
        good.Velocity = new Vector3(0, 0, -5);
        // One step with finite values comes first, so the bad value meets bodies that have already
        // been simulated.
        _host.Step();
        switch (what)
        {
            case "nan-velocity":
                bad.Velocity = new Vector3(float.NaN, 0, 0);
                break;
            case "inf-velocity":
                bad.Velocity = new Vector3(0, float.PositiveInfinity, 0);
                break;
            case "nan-spin":
                bad.AngularVelocity = new Vector3(0, float.NaN, 0);
                break;
            case "nan-move":
                bad.MovePosition(new Vector3(float.NaN, 0, 0));
                break;
            default:
                bad.MoveRotation(new Quaternion(float.NaN, 0, 0, 1));
                break;
        }

        _host.Step(60);
        Assert.True(IsFinite(bad.Position) && IsFinite(bad.Velocity), $"the bad body is at {bad.Position} moving {bad.Velocity}");
        var r = bad.Rotation;
        // A NaN or infinity in one component carries into the sum, so a single check covers all
        // four.
        Assert.True(float.IsFinite(r.X + r.Y + r.Z + r.W), $"the bad body is turned {r}");
        Assert.True(IsFinite(good.Position), $"the good body is at {good.Position}");
        Assert.True(rec.Count("enter") >= 1, "the good body should still strike the wall: " + string.Join(",", rec.Lines));
        // The ray runs down the z axis toward the wall at z = -3: queries must still work after
        // the bad input.
        Assert.True(World.Raycast(new Vector3(0, 0, 5), -Vector3.UnitZ, out _, 100f));
    }

    private PhysicsWorld World => _host.Engine.Physics;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
