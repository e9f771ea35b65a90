using System.Numerics;
using System.Text;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Tests.Support;
using Xunit;
using static Korvath.Engine.Tests.Physics.PhysicsScene;

namespace Korvath.Engine.Tests.Physics;

/// <summary>
/// A world whose bodies are all static or asleep is not stepped through Jitter2; everything a game can see must be as if it were:
/// queries after a wall is moved by code, trigger and contact reports of the bodies that come later, their motion
/// under velocity, force, kinematic moves and a rigid body switched off and on again.
/// </summary>
public sealed class IdleStepTests
{
    [Fact]
    public void SkippingIdleSteps_ChangesNothing_BitForBit()
    {
        var (skipped, idle) = Run(skip: true);
        var (stepped, none) = Run(skip: false);
        Assert.Equal(stepped, skipped);
        Assert.Empty(none);

        // Idle while only static colliders were there, but for the step after one was made or moved, and once the
        // ball had lain still against the wall long enough to sleep (its last frame); never while a body moved. The
        // first step after a body goes ("gone", "off", "end") still runs, so that Jitter2 lets go of its shapes.
        Assert.Equal(["still", "moved", "ball", "gone", "off", "end"], idle.Distinct());
        Assert.Equal(43, idle.Count);

        // The scenario did reach every case it is there for.
        foreach (var expected in new[] { "hit Wall at 4.75", "hit Wall at 2.75", "trigger-enter Zone", "trigger-exit Zone", "enter Wall",
                                         "exit Wall", "wall: enter Ball, stay Ball, exit Ball", "kinematic moved", "pushed moved", "restarted moved" })
        {
            Assert.Contains(expected, skipped);
        }
    }

    private static (string Log, List<string> IdleFrames) Run(bool skip)
    {
        using var host = new TestHost("TestContent/physics", 0.02);
        host.Engine.Scenes.SetActiveScene(host.Engine.Scenes.CreateScene("Test"));
        host.Engine.Time.FixedDeltaTime = 0.02f;
        var physics = host.Engine.Physics;
        physics.SkipIdleSteps = skip;
        var log = new StringBuilder();
        var idle = new List<string>();

        var wall = Wall(host.Engine, new Vector3(0, 0, 5), new Vector3(6, 2, 0.5f));
        var wallReports = wall.AddComponent<ReportRecorder>();
        var zone = Wall(host.Engine, new Vector3(0, 0, 1.5f), new Vector3(6, 2, 1), name: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        void Frames(int n, string label, Rigidbody? watched = null)
        {
            for (var i = 0; i < n; i++)
            {
                var idleBefore = physics.IdleSteps;
                host.Step();
                log.Append(label);
                if (physics.IdleSteps > idleBefore)
                {
                    idle.Add(label);
                }

                if (physics.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, out var hit, 20f, Korvath.Engine.Shared.LayerSet.All, includeTriggers: false))
                {
                    log.Append(System.FormattableString.Invariant($" hit {hit.Collider.GameObject.Name} at {hit.Point.Z:0.00}"));
                }

                if (watched is not null)
                {
                    var p = watched.Position;
                    log.Append(System.Globalization.CultureInfo.InvariantCulture, $" {BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)}");
                }

                log.AppendLine();
            }
        }

        Frames(10, "still");
        wall.Transform.Position = new Vector3(0, 0, 3); // moved by code while nothing else moves
        Frames(10, "moved");

        // A fast body crosses the trigger zone and strikes the wall, then goes.
        var ball = Ball(host.Engine, new Vector3(0, 0, 0), continuous: true, name: "Ball");
        var recorder = ball.GameObject.AddComponent<ReportRecorder>();
        ball.Velocity = new Vector3(0, 0, 10);
        Frames(40, "ball", ball);
        log.AppendLine(string.Join("\n", recorder.Lines.Distinct()));
        Component.DestroyImmediate(ball.GameObject);
        Frames(10, "gone");

        // A kinematic body moved by MovePosition, then a body at rest pushed by a force.
        var kinematic = Ball(host.Engine, new Vector3(-2, 0, 0), name: "Kinematic");
        kinematic.IsKinematic = true;
        for (var i = 0; i < 10; i++)
        {
            kinematic.MovePosition(new Vector3(-2 + 0.1f * (i + 1), 0, 0));
            Frames(1, "kinematic", kinematic);
        }

        log.AppendLine(kinematic.Position.X > -1.5f ? "kinematic moved" : "kinematic stood");
        Component.DestroyImmediate(kinematic.GameObject);

        var pushed = Ball(host.Engine, new Vector3(2, 0, 0), name: "Pushed");
        Frames(5, "resting", pushed);
        pushed.AddForce(new Vector3(50, 0, 0));
        Frames(10, "pushed", pushed);
        log.AppendLine(pushed.Position.X > 2.01f ? "pushed moved" : "pushed stood");

        // Its rigid body off: its collider stays as a static one; on again, it goes on with the velocity it had.
        pushed.Enabled = false;
        Frames(10, "off");
        pushed.Enabled = true;
        var before = pushed.Position.X;
        Frames(10, "restarted", pushed);
        log.AppendLine(pushed.Position.X > before ? "restarted moved" : "restarted stood");
        Component.DestroyImmediate(pushed.GameObject);
        Frames(10, "end");
        log.AppendLine("wall: " + string.Join(", ", wallReports.Lines.Distinct()));
        return (log.ToString(), idle);
    }
}
