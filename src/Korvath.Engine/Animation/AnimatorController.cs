using Korvath.Engine.Objects;

namespace Korvath.Engine.Animation;

/// <summary>The clips one kind of character can play, in their stored order. A shared asset. Main thread only.</summary>
public sealed class AnimatorController : IAsset
{
    public string name = string.Empty;

    /// <summary>The controller's clips in their stored order; lookups by name take the first match.</summary>
    public List<AnimationClip> animationClips = [];

    /// <summary>The first clip whose name equals <paramref name="clipName"/> exactly (ordinal, case-sensitive), or null.</summary>
    public AnimationClip? FindClip(string clipName)
    {
        foreach (var clip in animationClips)
        {
            if (clip is not null && string.Equals(clip.name, clipName, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }
}
