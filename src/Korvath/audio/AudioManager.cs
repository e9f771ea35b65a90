using System.Numerics;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;

namespace Korvath.Audio;

/// <summary>One-shot sounds placed in the world. Needs no instance; independent of the named sound player's switches.</summary>
public static class AudioManager
{
    public const string OneShotName = "One Shot Audio";

    /// <summary>
    /// Plays <paramref name="clip"/> once from a new object "One Shot Audio" at <paramref name="position"/> (attached to
    /// <paramref name="parent"/> if given, keeping its world position), fully positional, and removes that object after
    /// the clip's length in game time. The removal ignores the pitch: a low pitch cuts the end off, and slow motion
    /// keeps the object longer in real time. Main thread, in the active scene.
    /// </summary>
    public static AudioSource PlayClipAtPosition(AudioClip clip, Vector3 position, float volume, float minDistance, float pitch, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject(OneShotName);
        go.Transform.Position = position;
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: true);
        }

        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = minDistance;
        source.Pitch = pitch;
        source.Loop = false;
        source.Play();
        Component.Destroy(go, clip.Length);
        return source;
    }
}
