using System.Globalization;
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Props;
using Xunit;
using Xunit.Abstractions;

namespace Korvath.Tests.Props;

/// <summary>
/// Bombs going off at random among ten ragdolls never blow the physics up: everything comes to rest (the ragdolls but for a slow sway), above the floor,
/// at finite positions. The test run sets off 12; <c>KORVATH_PROPS_BOMBS=100</c> runs the long form.
/// </summary>
public sealed class BlastSoakTests(ITestOutputHelper output)
{
    // Slower than this (units a second) a body counts as at rest.
    private const float RestSpeed = 0.05f;

    // A fallen ragdoll's hand sways on its wrist for a while, blast or no blast (about 0.5 units a second 5 s after the
    // fall in this yard with no bomb at all, 0.02 after 19 s): its parts are held to this instead, far below anything a
    // physics explosion gives.
    private const float RagdollSway = 0.6f;

    [Fact]
    public void RandomBombsAmongTenRagdolls_EverythingRestsAboveTheFloorWithinFiveSeconds()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("KORVATH_PROPS_BOMBS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 12;
        using var y = new PropsYard("Blasts");
        var enemies = y.Object("Enemies").GetComponentsInChildren<Enemy>();
        Assert.Equal(10, enemies.Length);
        foreach (var enemy in enemies)
        {
            enemy.GetHit();
        }

        var random = new Random(20261224);
        var template = y.Engine.Templates.Get("props/ExplodingBomb");
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 14 - 7), 0f, (float)(random.NextDouble() * 14 - 7));
            var bomb = Component.Instantiate(template, at, Quaternion.Identity).GetComponent<Bomb>()!;
            y.T.Step();
            bomb.Activate();
            y.T.Step(random.Next(1, 6));
        }

        // How fast each body really goes: its travel over the last step (a body the physics engine has put to sleep
        // keeps its last velocity on record, though it no longer moves).
        var end = y.Time + 5f;
        var bodies = new List<Rigidbody>();
        var last = new Dictionary<Rigidbody, Vector3>();
        Rigidbody? mover;
        float fastest;
        do
        {
            y.T.Step();
            bodies.Clear();
            foreach (var root in y.Engine.Scenes.ActiveScene.RootObjects)
            {
                bodies.AddRange(root.GetComponentsInChildren<Rigidbody>());
            }

            fastest = 0f;
            mover = null;
            foreach (var b in bodies)
            {
                var speed = last.TryGetValue(b, out var was) ? Vector3.Distance(was, b.Position) / PropsYard.Step : float.PositiveInfinity;
                last[b] = b.Position;
                if (b.GameObject.GetComponentInParent<Enemy>() is not null)
                {
                    speed *= RestSpeed / RagdollSway;
                }

                if (speed > fastest)
                {
                    fastest = speed;
                    mover = b;
                }
            }
        }
        while (fastest >= RestSpeed && y.Time < end);

        output.WriteLine($"{count} bombs, {bodies.Count} bodies, at rest {5f - (end - y.Time):F2} s after the last, fastest {fastest:F4} of the rest speed {RestSpeed} ({mover?.GameObject.Path})");
        Assert.True(fastest < RestSpeed, $"{mover?.GameObject.Path} still moving at {fastest} after 5 s");
        foreach (var b in bodies)
        {
            var p = b.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.GameObject.Path} at {p}");
            Assert.True(p.Y > -0.01f, $"{b.GameObject.Path} below the floor at {p}"); // the floor's top is at 0
        }
    }
}
