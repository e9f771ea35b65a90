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
/// Bombs going off at random among ten ragdolls never blow the physics up: everything comes to rest, ragdolls and debris
/// alike, above the floor, at finite positions. The test run sets off 12; <c>KORVATH_PROPS_BOMBS=100</c> runs the long form.
/// </summary>
public sealed class BlastSoakTests(ITestOutputHelper output)
{
    // Slower than this (units a second) a body counts as at rest.
    private const float RestSpeed = 0.05f;

    // Slower than this (radians a second) a body counts as no longer turning.
    private const float RestTurn = 0.1f;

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
        var last = new Dictionary<Rigidbody, (Vector3 Position, Quaternion Rotation)>();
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
                // A turn counts as fast as a travel when it is as far over the rest turn as that is over the rest speed.
                var speed = last.TryGetValue(b, out var was)
                    ? MathF.Max(Vector3.Distance(was.Position, b.Position), TurnAngle(was.Rotation, b.Rotation) * RestSpeed / RestTurn) / PropsYard.Step
                    : float.PositiveInfinity;
                last[b] = (b.Position, b.Rotation);

                if (speed > fastest)
                {
                    fastest = speed;
                    mover = b;
                }
            }
        }
        while (fastest >= RestSpeed && y.Time < end);

        output.WriteLine($"{count} bombs, {bodies.Count} bodies, at rest {5f - (end - y.Time):F2} s after the last, fastest {fastest:F4} of the rest speed {RestSpeed} ({mover?.GameObject.Path})");
        Assert.True(fastest < RestSpeed, $"{mover?.GameObject.Path} still moving or turning at {fastest} (in units of {RestSpeed} a second) after 5 s");
        foreach (var b in bodies)
        {
            var p = b.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.GameObject.Path} at {p}");
            Assert.True(p.Y > -0.01f, $"{b.GameObject.Path} below the floor at {p}"); // the floor's top is at 0
        }
    }

    /// <summary>The angle in radians of the turn from <paramref name="a"/> to <paramref name="b"/>.</summary>
    internal static float TurnAngle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Normalize(b * Quaternion.Inverse(a));
        return 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(d.W)));
    }
}
