/*
 * Holds SlerpArc and QuaternionCurve against Quaternion.Slerp, comparing raw float bits instead of
 * using a tolerance. Hand-picked pairs cover the places where Slerp changes its formula, seeded
 * random pairs cover the ground between, and a sampled curve covers the choice of keys. Each
 * comparison ends in AssertSameBits, whose label names the pair, amount or time that failed.
 */
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Shared;
using Xunit;

namespace Korvath.Engine.Tests.Animation;

/// <summary>
/// A clip's rotation keys are interpolated along arcs worked out when the clip loads; every pose must still be the one
/// <see cref="Quaternion.Slerp"/> gives, to the bit, or recorded replays would end elsewhere.
/// </summary>
public sealed class SlerpArcTests
{
    /// <summary>
    /// Besides ordinary fractions these hold both signs of zero, values right next to 0 and 1, and
    /// two amounts outside 0 to 1, where the arc must extrapolate just as Slerp does.
    /// </summary>
    private static readonly float[] Amounts =
    [
        0f, -0f, 1f, 0.5f, 0.25f, 0.75f, 1e-7f, 1e-30f, 0.9999999f, MathF.BitDecrement(1f), 1f / 3f, 2f / 3f, 0.0625f,
        -0.25f, 1.5f,
    ];

    /// <summary>
    /// CreateFromAxisAngle expects a unit axis, so the axis is normalized first.
    /// </summary>
    private static Quaternion Turn(Vector3 axis, float angle) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);

    // A unit rotation whose dot with the identity is exactly w.
    private static Quaternion WithW(float w) => new(MathF.Sqrt(1f - (w * w)), 0f, 0f, w);

    /// <summary>
    /// The string in each row only labels a failure; the two rotations are the keys.
    /// </summary>
    public static TheoryData<string, Quaternion, Quaternion> Pairs()
    {
        var a = Turn(new Vector3(1f, 2f, 3f), 0.7f);
        var threshold = 1f - 1e-6f; // the dot above which Slerp goes straight
        // The dot of the identity with a turn is the cosine of half its angle. A turn of 2.6e-3
        // gives about 1 - 0.85e-6, above the threshold and so straight; 3.0e-3 gives about 1 -
        // 1.13e-6, below it and so on the arc. The BitIncrement rows sit a single float step past
        // the threshold, and the negative rows repeat this where Slerp first flips one key.
        return new TheoryData<string, Quaternion, Quaternion>
        {
            { "equal keys", a, a },
            { "both identity", Quaternion.Identity, Quaternion.Identity },
            { "opposite keys (the same rotation)", a, -a },
            { "identity and its negation", Quaternion.Identity, -Quaternion.Identity },
            { "nearly equal, straight", Quaternion.Identity, Turn(Vector3.UnitX, 2.6e-3f) },
            { "nearly equal, on the arc", Quaternion.Identity, Turn(Vector3.UnitX, 3.0e-3f) },
            { "dot at the threshold", Quaternion.Identity, WithW(threshold) },
            { "dot just above the threshold", Quaternion.Identity, WithW(MathF.BitIncrement(threshold)) },
            { "negative dot at the threshold", Quaternion.Identity, WithW(-threshold) },
            { "negative dot just past the threshold", Quaternion.Identity, WithW(-MathF.BitIncrement(threshold)) },
            { "nearly opposite", a, -Quaternion.Normalize(a + new Quaternion(1e-4f, 0f, 0f, 0f)) },
            { "negative dot", Turn(Vector3.UnitY, 0.3f), -Turn(Vector3.UnitY, 1.1f) },
            { "half a turn apart", Quaternion.Identity, Turn(Vector3.UnitZ, MathF.PI) },
            { "a quarter turn apart", Turn(Vector3.UnitX, 0.2f), Turn(Vector3.UnitX, 0.2f + (MathF.PI / 2f)) },
            { "dot +0", new Quaternion(1f, 0f, 0f, 0f), new Quaternion(0f, 1f, 0f, 0f) },
            { "dot -0", new Quaternion(1f, 0f, 0f, 0f), new Quaternion(-0f, -1f, -0f, -0f) },
            { "keys of a shipped pose", Euler.FromDegrees(-4f, 0f, 9f), Euler.FromDegrees(0f, 0f, 7f) },
            { "keys far apart in degrees", Euler.FromDegrees(-170f, 80f, 10f), Euler.FromDegrees(175f, -60f, 95f) },
            { "not unit length", new Quaternion(0.5f, 0.1f, 0f, 0.3f), new Quaternion(0.2f, -0.4f, 0.9f, 0.1f) },
        };
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void PointsAlongAnArc_AreSlerpsToTheBit(string pair, Quaternion from, Quaternion to)
    {
        // One arc serves the whole list of amounts, so its precomputed values must hold for each
        // of them.
        var arc = new SlerpArc(from, to);
        foreach (var amount in Amounts)
        {
            AssertSameBits(Quaternion.Slerp(from, to, amount), arc.At(amount), $"{pair}, amount {amount:R}");
        }
    }

    [Fact]
    public void PointsAlongRandomArcs_AreSlerpsToTheBit()
    {
        // The fixed seed makes a failing pair come back on the next run under the same number.
        var random = new Random(1234);
        // Spreads NextSingle's range from [0, 1) to [-1, 1), so components take both signs.
        float Next() => (random.NextSingle() * 2f) - 1f;
        for (var n = 0; n < 2000; n++)
        {
            var from = Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
            // Every fourth pair close together, where the straight branch and a tiny arc meet.
            var to = n % 4 == 0
                ? Quaternion.Normalize(from + new Quaternion(Next() * 2e-3f, Next() * 2e-3f, Next() * 2e-3f, Next() * 2e-3f))
                : Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
            var arc = new SlerpArc(from, to);
            for (var k = 0; k < 8; k++)
            {
                var amount = random.NextSingle();
                AssertSameBits(Quaternion.Slerp(from, to, amount), arc.At(amount), $"pair {n}, amount {amount:R}");
            }
        }
    }

    [Fact]
    public void ACurve_GivesSlerpOfTheKeysAroundEachTime_AndHoldsItsEnds()
    {
        // The gaps differ (0.5, 0.75 and 0.75), so an amount not divided by its own gap would be
        // noticed.
        float[] times = [0f, 0.5f, 1.25f, 2f];
        // The last two keys are one rotation with opposite signs, which puts a negative dot
        // between neighbouring keys.
        Quaternion[] keys = [Euler.FromDegrees(0f, 0f, 7f), Euler.FromDegrees(-4f, 0f, 9f), -Euler.FromDegrees(10f, 30f, 0f), Euler.FromDegrees(10f, 30f, 0f)];
        var curve = new QuaternionCurve(times, keys);
        // Starts before the first key and runs past the last one. Rounding that builds up in t
        // does no harm, as both sides get the same t.
        for (var t = -0.25f; t <= 2.5f; t += 1f / 60f)
        {
            var expected = t <= times[0] ? keys[0]
                : t >= times[^1] ? keys[^1]
                : Between(times, keys, t);
            AssertSameBits(expected, curve.Evaluate(t), $"t {t:R}");
        }

        // The loop may step over 1.25, so a time exactly on a key is checked by itself.
        AssertSameBits(keys[2], curve.Evaluate(1.25f), "on a key");
        // A single key leaves no pair to blend, so the curve must return it at any time.
        var single = new QuaternionCurve([0.5f], [keys[1]]);
        AssertSameBits(keys[1], single.Evaluate(0f), "one key, before it");
        AssertSameBits(keys[1], single.Evaluate(3f), "one key, after it");
    }

    /// <summary>
    /// The plain reference for a curve: find the gap holding t, then Slerp across it. It needs t
    /// below the last time, or the search would run off the array. A t on a key belongs to the gap
    /// that starts there. For t = 1 the gap is 0.5 to 1.25 and the amount 0.5 / 0.75.
    /// </summary>
    private static Quaternion Between(float[] times, Quaternion[] keys, float t)
    {
        var i = 0;
        while (times[i + 1] <= t)
        {
            i++;
        }

        return Quaternion.Slerp(keys[i], keys[i + 1], (t - times[i]) / (times[i + 1] - times[i]));
    }

    private static void AssertSameBits(Quaternion expected, Quaternion actual, string what)
    {
        // Comparing floats with == would let +0 pass for -0, so their bits are compared as
        // integers.
        int[] e = [Bits(expected.X), Bits(expected.Y), Bits(expected.Z), Bits(expected.W)];
        int[] a = [Bits(actual.X), Bits(actual.Y), Bits(actual.Z), Bits(actual.W)];
        Assert.True(e.AsSpan().SequenceEqual(a), $"{what}: Slerp gives {expected}, the arc {actual}");
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
