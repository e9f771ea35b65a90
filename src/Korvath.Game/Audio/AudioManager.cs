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

    private static ObjectPool OneShots(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.World.PoolOf(engine.Services.GetOrAdd(static e => new OneShotTemplate(e)).Template);
    }

    /// <summary>
    /// Makes the one-shot objects of <paramref name="engine"/>'s active scene ahead, while it loads, so that a sound in
    /// play allocates nothing.
    /// </summary>
    public static void PrepareOneShots(GameEngine engine) => OneShots(engine).Prepare(PreparedOneShots);

    /// <summary>
    /// Plays <paramref name="clip"/> once from an object "One Shot Audio" at <paramref name="position"/> (attached to
    /// <paramref name="parent"/> if given, keeping its world position), fully positional, and removes that object after
    /// the clip's length in game time. The removal ignores the pitch: a low pitch cuts the end off, and slow motion
    /// keeps the object longer in real time. The object is the active scene's of <paramref name="engine"/>: new to the scene and as a new one, but
    /// taken from the scene's pool and given back to it when removed. Main thread, in the active scene.
    /// </summary>
    public static AudioSource PlayClipAtPosition(GameEngine engine, AudioClip clip, Vector3 position, float volume, float minDistance, float pitch, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = OneShots(engine).Take(position, Quaternion.Identity);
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

    // The one-shot object as a template of one engine, copied by each level's pool.
    private sealed class OneShotTemplate
    {
        public OneShotTemplate(GameEngine engine)
        {
            Template = GameObject.CreateTemplate(engine, OneShotName);
            Template.AddComponent<AudioSource>();
        }

        public GameObject Template { get; }
    }
}
