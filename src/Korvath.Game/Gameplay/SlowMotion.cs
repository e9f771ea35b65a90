using Korvath.Engine;

namespace Korvath.Gameplay;

/// <summary>
/// Whether the last-kill slow motion runs in one engine: the level's <see cref="Zoom"/> turns it on and off, and every
/// hit that could start it asks first. Main thread.
/// </summary>
public sealed class SlowMotion
{
    /// <summary>The slow-motion state of the game running in <paramref name="engine"/>.</summary>
    public static SlowMotion Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new SlowMotion());
    }

    /// <summary>True while the last-kill slow motion runs.</summary>
    public bool IsOn { get; set; }
}
