using Korvath.Engine.UI;

namespace Korvath.Engine.Ads;

public enum AdCardKind
{
    /// <summary>An interstitial, splash or native ad.</summary>
    Ad,

    /// <summary>A rewarded video: the reward comes when its countdown ends.</summary>
    Rewarded,

    Consent,
    Debug,
}

/// <summary>A card over the whole window: an ad with its countdown, the consent dialog or the debugging tool.</summary>
public sealed record AdCard(AdCardKind Kind, AdClient? Client, string PlacementId, string Title, double Countdown, double ShownAt, IReadOnlyList<string> Lines)
{
    public AdCallbackInfo Info { get; init; } = new(PlacementId, "", "", 0, "");

    /// <summary>The countdown has ended (and a rewarded card has rewarded).</summary>
    public bool Finished { get; internal set; }

    /// <summary>Seconds left of the countdown at real time <paramref name="now"/>, 0 at the end.</summary>
    public double Remaining(double now) => Math.Max(0, Countdown - (now - ShownAt));

    /// <summary>Where the close control sits on a screen of the given size (pixels from the top-left).</summary>
    public static ScreenRect CloseControl(int screenWidth, int screenHeight)
    {
        var size = MathF.Max(32f, MathF.Min(screenWidth, screenHeight) * 0.1f);
        var margin = size * 0.35f;
        return new ScreenRect(screenWidth - margin - size, margin, size, size);
    }
}
