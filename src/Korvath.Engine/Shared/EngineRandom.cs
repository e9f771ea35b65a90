namespace Korvath.Engine.Shared;

/// <summary>
/// The engine's shared random generator. Seeded with <see cref="InitState"/> it gives the same sequence on every run,
/// which the headless host's reproducible runs rely on (a headless engine seeds it as it starts); unseeded it starts
/// from a time-based seed.
/// Main thread only: the generator is not thread-safe.
/// </summary>
public static class EngineRandom
{
    // 2^24 + 1 steps so that Value can reach 1 exactly, as an inclusive range promises.
    private const int ValueSteps = 1 << 24;

    private static Random _random = new();

    /// <summary>Restarts the generator from <paramref name="seed"/>; the draws that follow are the same on every run.</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    /// <summary>Back to a time-based seed (an engine being disposed), so a seed given to one engine never reaches the next.</summary>
    internal static void Unseed() => _random = new Random();

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>). An empty range
    /// (max not above min) gives <paramref name="minInclusive"/> without drawing.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? _random.Next(minInclusive, maxExclusive) : minInclusive;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(ValueSteps + 1) / (float)ValueSteps;

    /// <summary>A float between <paramref name="minInclusive"/> and <paramref name="maxInclusive"/>, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        var t = Value;
        // The top step lands on the bound itself, never an ulp past it through rounding.
        return t >= 1f ? maxInclusive : minInclusive + (maxInclusive - minInclusive) * t;
    }
}
