/*
 * Keeps five shields in the air until the requested number of throws has ended, with a FlightCheck
 * on each that tallies faults at every physics step. The test loop tops up the flying list, steps
 * the host one frame, then collects the tallies of shields that have died and drops them from the
 * list. Faults are only counted during the run and asserted at the end, so the output line is
 * written even when some are found. A shield that flies too long fails the test at once, since the
 * loop would otherwise wait for it forever.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Korvath.Tests.Gameplay;

/// <summary>
/// Many throws in seeded random directions across the test level, five in the air at a time, each until it ends.
/// The test run throws 200; KORVATH_SOAK_THROWS=10000 runs the long form with the same checks.
/// </summary>
public sealed class ShieldSoakTests(ITestOutputHelper output)
{
    private const int InFlight = 5;

    // Half the stage plus half a wall: a shield centre beyond this has gone into or through a wall.
    private const float HalfWidth = 6f;
    private const float HalfDepth = 8f;

    /// <summary>Checks a shield at every physics step, after the shield's own step moment.</summary>
    private sealed class FlightCheck : Component
    {
        /// <summary>
        /// Set by the test right after AddComponent and before the next step, because FixedUpdate
        /// reads it without a null check.
        /// </summary>
        public Shield Shield = null!;
        public int Steps;
        public int SpeedFaults;
        public int Escapes;
        public float WorstSpeedError;

        protected override void FixedUpdate()
        {
            Steps++;
            var speed = Shield.Rigidbody!.Velocity.Length();
            var error = MathF.Abs(speed - Shield.Speed);
            WorstSpeedError = MathF.Max(WorstSpeedError, error);
            if (error > 1e-3f)
            {
                SpeedFaults++;
            }

            var p = Transform.Position;
            // A NaN coordinate makes both comparisons false, so the finite check is what catches
            // it; summing X and Z lets one call cover both.
            if (MathF.Abs(p.X) >= HalfWidth || MathF.Abs(p.Z) >= HalfDepth || !float.IsFinite(p.X + p.Z))
            {
                Escapes++;
            }
        }
    }

    [Fact]
    public void RandomThrows_StayOnTheStage_KeepTheirSpeed_AndAllEnd()
    {
        // An unset, unreadable, zero or negative value falls back to 200 throws.
        var throws = int.TryParse(Environment.GetEnvironmentVariable("KORVATH_SOAK_THROWS"), out var n) && n > 0 ? n : 200;
        using var a = new ShieldArena();
        // The fixed seed gives the same sequence of directions in each run, so a failure can be
        // repeated.
        var random = new Random(20240611);
        var flying = new List<FlightCheck>();
        int thrown = 0, ended = 0, speedFaults = 0, escapes = 0, longest = 0;
        var worst = 0f;
        var frames = 0;
        // At 0.02 s a step this allows 30 s of simulated flight.
        const int maxStepsPerShield = 1500;
        while (ended < throws)
        {
            while (flying.Count < InFlight && thrown < throws)
            {
                var angle = random.NextDouble() * Math.PI * 2;
                var direction = new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle));
                var shield = a.Throw(direction, new Vector3(0, 1.2f, -6));
                var check = shield.GameObject.AddComponent<FlightCheck>();
                check.Shield = shield;
                flying.Add(check);
                thrown++;
            }

            a.T.Step();
            frames++;
            // Walks backwards so that RemoveAt moves only entries already visited.
            for (var i = flying.Count - 1; i >= 0; i--)
            {
                var c = flying[i];
                if (!c.Shield.IsAlive())
                {
                    ended++;
                    speedFaults += c.SpeedFaults;
                    escapes += c.Escapes;
                    worst = MathF.Max(worst, c.WorstSpeedError);
                    longest = Math.Max(longest, c.Steps);
                    flying.RemoveAt(i);
                }
                else
                {
                    Assert.True(c.Steps < maxStepsPerShield, $"a shield thrown as number {thrown} was still flying after {c.Steps} steps");
                }
            }
        }

        output.WriteLine($"throws {thrown}, ended {ended}, frames {frames}, steps in flight at most {longest}, " +
                         $"speed faults {speedFaults} (worst error {worst}), escapes {escapes}, stuck recoveries {a.T.Log.Warnings.Count(w => w.StartsWith("WALL STUCK ", StringComparison.Ordinal))}");
        Assert.Equal(throws, ended);
        Assert.Equal(0, escapes);
        Assert.Equal(0, speedFaults);
    }
}
