namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Whether a desktop display can be reached. Opening a window without one crashes the native library outright
/// (it cannot be caught), so the host asks this first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Korvath cannot open its window: no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run it from a desktop session, or run without a window with --headless.";

    /// <summary>True when DISPLAY or WAYLAND_DISPLAY names a display (always true off Linux and BSD).</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
