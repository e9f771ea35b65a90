using System.Diagnostics.CodeAnalysis;

namespace Korvath.Engine.Objects;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: scene objects and their components.
/// A destroyed object stays a valid .NET reference but is no longer live; test it with <see cref="Liveness.IsAlive"/>.
/// </summary>
public abstract class EngineObject : Shared.IDestroyable
{
    internal bool _destroyed;

    /// <summary>True once the object has been removed from its scene (end of frame, at once, or with its scene).</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    /// <summary>The engine the object lives in, or null for one being built that belongs to none yet.</summary>
    internal abstract GameEngine? EngineOrNull { get; }

    public override string ToString() => Name;
}

/// <summary>The one liveness test used everywhere: a reference is live when it is set and not destroyed.</summary>
public static class Liveness
{
    /// <summary>True when <paramref name="obj"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>"live", "destroyed" or "none": the state of a reference, as diagnostics print it.</summary>
    public static string LivenessText(this EngineObject? obj) =>
        obj is null ? "none" : obj._destroyed ? "destroyed" : "live";
}
