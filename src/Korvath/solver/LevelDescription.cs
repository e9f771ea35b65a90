using Korvath.Engine.Objects;

namespace Korvath.Solver;

/// <summary>
/// A level's idea in one sentence ("a ricochet off the left wall"), written in its scene file for the level table
/// the solver writes. Shown nowhere in the game; it does nothing while the level runs.
/// </summary>
public sealed class LevelDescription : Component
{
    public string? text;
}
