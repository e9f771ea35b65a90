using Korvath.Engine.Objects;

namespace Korvath.Solver;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A level's idea in one sentence ("a ricochet off the left wall"), written in its scene file for the level table
/// the solver writes. Shown nowhere in the game; it does nothing while the level runs. It lives with the game's
/// components, for every level's scene file names it.
/// </summary>
public sealed class LevelDescription : Component
{
    [ContentField("text")]
    private string? _text;
    public string? Text => _text;
}
