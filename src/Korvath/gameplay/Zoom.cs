using Korvath.Engine;
using Korvath.Engine.Objects;

namespace Korvath.Gameplay;

/// <summary>
/// The last-kill close-up camera. For now only its slow-motion flag is here, read by the shields' defeat rule; the
/// close-up itself arrives later.
/// </summary>
public sealed class Zoom : Component
{
    /// <summary>True while the last-kill slow motion runs. Main thread.</summary>
    public static bool isSlowMoActivated;

    static Zoom() => GameEngine.ClearWhenDisposed(static () => isSlowMoActivated = false);
}
