namespace Korvath.Engine.Shared;

/// <summary>
/// An engine's random generator, which the game's draws share. Seeded with <see cref="InitState"/> it gives the same
/// sequence on every run, which the headless host's reproducible runs rely on (a headless engine seeds its own as it
/// starts); unseeded it starts from a time-based seed. Each engine has its own, so no engine's draws move another's.
/// Main thread only: the generator is not thread-safe.
/// </summary>
public sealed class EngineRandom
{
    // 2^24 + 1 steps so that Value can reach 1 exactly, as an inclusive range promises.
    private const int ValueSteps = 1 << 24;

    private Random _random = new();

    /// <summary>Restarts the generator from <paramref name="seed"/>; the draws that follow are the same on every run.</summary>
    public void InitState(int seed) => _random = new Random(seed);

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>). An empty range
    /// (max not above min) gives <paramref name="minInclusive"/> without drawing.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? _random.Next(minInclusive, maxExclusive) : minInclusive;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(ValueSteps + 1) / (float)ValueSteps;

    /// <summary>A float between <paramref name="minInclusive"/> and <paramref name="maxInclusive"/>, both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        var t = Value;
        // The top step lands on the bound itself, never an ulp past it through rounding.
        return t >= 1f ? maxInclusive : minInclusive + (maxInclusive - minInclusive) * t;
    }
}
