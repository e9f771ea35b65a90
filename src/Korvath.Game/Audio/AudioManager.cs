using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;

namespace Korvath.Audio;

/// <summary>One-shot sounds placed in the world. Needs no instance; independent of the named sound player's switches.</summary>
public static class AudioManager
{
    public const string OneShotName = "One Shot Audio";

    /// <summary>One-shot objects a level makes ahead (<see cref="PrepareOneShots"/>): more sounding at once than this allocate a new one.</summary>
    public const int PreparedOneShots = 8;

    // The one-shot object as a template of this run, copied by the level's pool.
    private static GameObject? _oneShot;

    static AudioManager() => GameEngine.ClearWhenDisposed(static () => _oneShot = null);

    private static ObjectPool OneShots
    {
        get
        {
            if (_oneShot is null)
            {
                _oneShot = GameObject.CreateTemplate(OneShotName);
                _oneShot.AddComponent<AudioSource>();
            }

            return ObjectPool.For(_oneShot);
        }
    }

    /// <summary>Makes the active scene's one-shot objects ahead, while it loads, so that a sound in play allocates nothing.</summary>
    public static void PrepareOneShots() => OneShots.Prepare(PreparedOneShots);

    /// <summary>
    /// Plays <paramref name="clip"/> once from an object "One Shot Audio" at <paramref name="position"/> (attached to
    /// <paramref name="parent"/> if given, keeping its world position), fully positional, and removes that object after
    /// the clip's length in game time. The removal ignores the pitch: a low pitch cuts the end off, and slow motion
    /// keeps the object longer in real time. The object is the active scene's: new to the scene and as a new one, but
    /// taken from the scene's pool and given back to it when removed. Main thread, in the active scene.
    /// </summary>
    public static AudioSource PlayClipAtPosition(AudioClip clip, Vector3 position, float volume, float minDistance, float pitch, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = OneShots.Take(position, Quaternion.Identity);
        go.Name = OneShotName;
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: true);
        }

        var source = go.GetComponent<AudioSource>()!;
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
