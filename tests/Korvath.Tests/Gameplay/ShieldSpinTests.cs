/*
 * Flies the same throw twice in separate arenas, once spinning and once with the spin set to zero,
 * and compares the two recordings as text. Fly writes one line per frame and marks sharp turns, so
 * the strings match only if positions, velocities, ricochets and flight length all agree.
 */
using System.Numerics;
using Korvath.Engine.Objects;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>
/// A shield's collider is a sphere and its body cannot turn, so its spin is the transform's alone: it reaches nothing
/// in physics, and a spinning shield flies exactly as one that does not spin, ricochets included.
/// </summary>
public sealed class ShieldSpinTests
{
    [Fact]
    public void SpinningShield_FliesTheSamePathBitForBit_AsOneThatDoesNotSpin_AndKeepsItsSpin()
    {
        var (spinning, spun) = Fly(spin: true);
        var (still, stayed) = Fly(spin: false);
        Assert.Equal(still, spinning);
        // Without a ricochet in the recording, the equality above would prove nothing about
        // bounces.
        Assert.Contains("ricochet", spinning);
        // The dot product is the cosine of half the turn, so below 0.999 means turned by more than
        // about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(spun, Quaternion.Identity)) < 0.999f, $"the spin did not show: {spun}");
        Assert.Equal(Quaternion.Identity, stayed);
    }

    private static (string Path, Quaternion Rotation) Fly(bool spin)
    {
        using var a = new ShieldArena();
        var shield = a.Hold(new Vector3(1f, 1.2f, -6f));
        if (!spin)
        {
            shield.RotationSpeed = 0f;
        }

        Korvath.Gameplay.ThrowBudget.Of(a.Engine).Thrown.Raise(Vector3.Normalize(new Vector3(-0.6f, 0f, 0.8f)), new Vector3(1f, 1.2f, -6f), false);
        var path = new System.Text.StringBuilder();
        var heading = ShieldArena.Velocity(shield);
        for (var frame = 0; frame < 120 && shield.IsAlive(); frame++)
        {
            a.T.Step();
            var p = shield.Transform.Position;
            var v = ShieldArena.Velocity(shield);
            // Raw float bits make the comparison exact, where rounded text could hide a small
            // drift.
            path.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Z)}");
            // At unchanged speed this is true once the direction has turned by more than about 8
            // degrees from the last heading.
            if (Vector3.Dot(v, heading) < 0.99f * heading.LengthSquared())
            {
                path.Append(" ricochet");
                heading = v;
            }

            path.AppendLine();
            Assert.Equal(shield.Transform.Rotation, shield.Rigidbody!.Rotation);
        }

        return (path.ToString(), shield.Transform.Rotation);
    }
}
