using Korvath.Engine;

namespace Korvath.Ads;

/// <summary>Whether the placements have been set up in one engine's run (once, at the first successful start). Main thread.</summary>
public sealed class InitSdkHelper
{
    /// <summary>The set-up state of the game running in <paramref name="engine"/>.</summary>
    public static InitSdkHelper Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new InitSdkHelper());
    }

    /// <summary>The game's two placements (interstitial, rewarded) have been set up.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>The test screen's other placements (banner, splash, native) have been set up.</summary>
    internal bool OtherPlacementsReady { get; set; }
}
