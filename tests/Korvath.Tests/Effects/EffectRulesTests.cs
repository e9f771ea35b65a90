/*
 * Checks the pure rules behind the camera effects: the shared clock, the far-clip scale, the ages
 * and places of raindrops, the drifting myst distance and the size of the blur images. Each rule
 * takes its state as arguments and returns the next state, so a test can feed one step's result
 * into the next without a host. Only the drop rule needs randomness, and it is passed in with a
 * fixed seed so that a run repeats exactly.
 */
using System.Numerics;
using Korvath.Effects;
using Xunit;

namespace Korvath.Tests.Effects;

public sealed class EffectRulesTests
{
    /// <summary>
    /// The wrap needs a sum above 100: 99.99 + 0.02 = 100.01 gives 0, while exactly 100 stays.
    /// </summary>
    [Theory]
    [InlineData(99.99f, 0.02f, 0f)]
    [InlineData(99.97f, 0.02f, 99.99f)]
    [InlineData(100f, 0f, 100f)]
    [InlineData(1f, 0.5f, 1.5f)]
    public void TimeX_WrapsToZeroOncePast100(float timeX, float frame, float expected) =>
        Assert.Equal(expected, EffectRules.AdvanceTimeX(timeX, frame), 4);

    [Theory]
    [InlineData(500f, 2f)]
    [InlineData(1000f, 1f)]
    [InlineData(100f, 10f)]
    public void FarCamera_Is1000OverTheFarClip(float far, float expected) => Assert.Equal(expected, EffectRules.FarCamera(far), 5);

    /// <summary>
    /// Halfway between two keys gives their mean: 32 lies between 0 (0.01) and 64 (5), so 2.505.
    /// Times outside 0 to 255 hold the end values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(32f, 2.505f)]
    [InlineData(64f, 5f)]
    [InlineData(128f, 80f)]
    [InlineData(191.5f, 167.5f)]
    [InlineData(255f, 255f)]
    [InlineData(280f, 255f)]
    [InlineData(400f, 255f)]
    [InlineData(-3f, 0.01f)]
    public void DropCurve_EasesBetweenItsKeys(float time, float expected) => Assert.Equal(expected, new DropCurve().Evaluate(time), 3);

    [Fact]
    public void Drop_PastAge254_RestartsInTheSameFrame_WithCurveValueZero()
    {
        // An age grows by 0.5 a frame and restarts only above 254, so 254 becomes 254.5 and
        // restarts, while 253.5 becomes 254 and lives on.
        var random = new Random(3);
        var drop = EffectRules.AdvanceDrop(new Vector4(0.3f, 0.4f, 254f, 1f), random);
        Assert.Equal(0f, drop.Z);
        Assert.InRange(drop.X, 0f, 0.9f);
        Assert.InRange(drop.Y, 0.2f, 1.1f);
        Assert.Contains(drop.W, new[] { 0f, 1f, 2f });
        // The curve gives 0.01 at age 0, and the parameter carries it truncated, hence 0.
        Assert.Equal(new Vector4(drop.X, drop.Y, 0f, drop.W), EffectRules.DropParameter(drop, new DropCurve()));

        var young = EffectRules.AdvanceDrop(new Vector4(0.3f, 0.4f, 253.5f, 1f), random);
        Assert.Equal(new Vector4(0.3f, 0.4f, 254f, 1f), young);
    }

    [Fact]
    public void RestartedDrops_SpreadOverTheWholePlaceRange_AndEveryKind()
    {
        var random = new Random(11);
        var drops = Enumerable.Range(0, 3000).Select(_ => EffectRules.AdvanceDrop(new Vector4(0.5f, 0.5f, 254.5f, 1f), random)).ToList();
        Assert.All(drops, d => Assert.Equal(0f, d.Z));
        Assert.All(drops, d => Assert.InRange(d.X, 0f, 0.9f));
        Assert.All(drops, d => Assert.InRange(d.Y, 0.2f, 1.1f));
        // The whole range is used, not a narrower one inside it.
        Assert.True(drops.Min(d => d.X) < 0.02f && drops.Max(d => d.X) > 0.88f, $"x spans {drops.Min(d => d.X)} to {drops.Max(d => d.X)}");
        Assert.True(drops.Min(d => d.Y) < 0.22f && drops.Max(d => d.Y) > 1.08f, $"y spans {drops.Min(d => d.Y)} to {drops.Max(d => d.Y)}");
        Assert.Equal([0f, 1f, 2f], drops.Select(d => d.W).Distinct().Order());
    }

    [Fact]
    public void HiddenDrop_IsMovedOffScreen_UntilItRestarts()
    {
        // A negative kind marks the drop hidden: x is forced to -5, yet the age still runs, so the
        // drop can reach its restart and draw a visible kind.
        var drop = EffectRules.AdvanceDrop(new Vector4(0.5f, 0.5f, 10f, -1f), new Random(1));
        Assert.Equal(new Vector4(-5f, 0.5f, 10.5f, -1f), drop);
    }

    [Fact]
    public void MystNear_ClimbsAndJumpsToMinusOne_AfterAboutOneSecond()
    {
        var d = 0.5f;
        var frames = 0;
        // The frame cap ends the loop if the distance never turns negative.
        while (d > 0 && frames < 1000)
        {
            d = EffectRules.AdvanceMystDistance(d, 1f / 60f, 0.5f);
            frames++;
        }

        Assert.Equal(-1f, d);
        Assert.InRange(frames, 60, 62);
        // The way down mirrors the way up: -0.99 - 0.5 passes -1 and jumps to 1.
        Assert.Equal(1f, EffectRules.AdvanceMystDistance(-0.99f, 1f, -0.5f));
    }

    [Theory]
    [InlineData(1080, 1920, 2, 540, 960)]
    [InlineData(1081, 1921, 2, 540, 960)]
    [InlineData(540, 960, 1, 540, 960)]
    [InlineData(540, 960, 0, 540, 960)] // no divide by zero
    [InlineData(3, 3, 8, 1, 1)] // never an empty image
    public void BlurImages_AreTheCameraImageDividedByTheDownsample(int w, int h, int downsample, int ew, int eh) =>
        Assert.Equal((ew, eh), KawaseBlur.DownsampledSize(w, h, downsample));
}
