using Korvath.Engine;
using Korvath.Engine.Ads;

namespace Korvath;

/// <summary>Makes the run's advertising service from the data folder's ads.json and the --ads changes, before the first frame.</summary>
internal static class AdsLaunch
{
    public static AdService Install(GameEngine engine, LaunchOptions options)
    {
        var settings = AdSettings.Load(engine.Application.PersistentDataPath);
        if (options.Ads is { } changes)
        {
            // The command line was checked when it was read; the same text changes any settings the same way.
            settings = settings.WithOverrides(changes, out _) ?? settings;
        }

        return AdService.Install(engine, settings);
    }
}
