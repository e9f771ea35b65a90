using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>A named animation of a given length. A shared asset: copies of an object keep the same clip.</summary>
public sealed class AnimationClip : IAsset
{
    public string name = string.Empty;

    /// <summary>Duration in seconds.</summary>
    public float length;

    public override string ToString() => $"{name} ({length} s)";
}
