using System.Numerics;

namespace Korvath.Effects;

/// <summary>The per-frame arithmetic of the screen effects, apart from any GPU.</summary>
public static class EffectRules
{
    public const float TimeXWrap = 100f;

    /// <summary>The effect clock after a frame: the sum, or 0 once the sum passes 100 (never 100.01).</summary>
    public static float AdvanceTimeX(float timeX, float frameTime)
    {
        var next = timeX + frameTime;
        return next > TimeXWrap ? 0f : next;
    }

    /// <summary>The mist's animated near distance: climbs by frame time × speed and wraps from above 1 to −1 (and below −1 to 1).</summary>
    public static float AdvanceMystDistance(float distance, float frameTime, float speed)
    {
        var next = distance + frameTime * speed;
        if (next > 1f)
        {
            return -1f;
        }

        return next < -1f ? 1f : next;
    }

    /// <summary>"_FarCamera": 1000 over the camera's far clip distance.</summary>
    public static float FarCamera(float farClipPlane) => 1000f / farClipPlane;

    /// <summary>
    /// One frame of a lens drop (x, y position, z age, w kind): it ages by 0.5; a drop of kind −1 is moved off
    /// screen; past age 254 it restarts at a random place with age 0 and a random kind 0, 1 or 2.
    /// </summary>
    public static Vector4 AdvanceDrop(Vector4 drop, Random random)
    {
        var wasHidden = drop.W == -1f;
        drop.Z += 0.5f;
        if (wasHidden)
        {
            drop.X = -5f;
        }

        if (drop.Z > 254f)
        {
            drop.X = (float)(random.NextDouble() * 0.9);
            drop.Y = 0.2f + (float)(random.NextDouble() * 0.9);
            drop.Z = 0f;
            drop.W = random.Next(0, 3);
        }

        return drop;
    }

    /// <summary>What the shader receives for a drop: its place, the drop curve at its age truncated to a whole number, its kind.</summary>
    public static Vector4 DropParameter(Vector4 drop, DropCurve curve) =>
        new(drop.X, drop.Y, MathF.Truncate(curve.Evaluate(drop.Z)), drop.W);
}

/// <summary>
/// The lens drops' size curve through (0, 0.01), (64, 5), (128, 80), (255, 255), (300, 255), with flat tangents
/// at every key (smooth ease between keys), held constant outside its range.
/// </summary>
public sealed class DropCurve
{
    private static readonly (float Time, float Value)[] Keys = [(0f, 0.01f), (64f, 5f), (128f, 80f), (255f, 255f), (300f, 255f)];

    public float Evaluate(float time)
    {
        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }

        for (var i = 1; i < Keys.Length; i++)
        {
            if (time <= Keys[i].Time)
            {
                var (t0, v0) = Keys[i - 1];
                var (t1, v1) = Keys[i];
                var s = (time - t0) / (t1 - t0);
                // Cubic Hermite with zero tangents.
                return v0 + (v1 - v0) * s * s * (3f - 2f * s);
            }
        }

        return Keys[^1].Value;
    }
}
