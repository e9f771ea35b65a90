using System.Globalization;

namespace Korvath;

/// <summary>What the window launch takes from the command line.</summary>
public sealed class WindowLaunchOptions
{
    /// <summary>The content folder: --content-dir DIR, else the one beside the executable.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>--data-dir DIR, else the user data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>--level NAME: a scene of the build list, or "debug-stage" for the stage built in code.</summary>
    public string? Level { get; init; }

    /// <summary>--screenshot FILE: save the window image after <see cref="Frames"/> frames and exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>--frames N.</summary>
    public int Frames { get; init; }

    /// <summary>--effect NAME: an image effect on the debug stage's camera (AtRain, BrokenGlass, FXRain, Myst, Snow, KawaseBlur).</summary>
    public string? Effect { get; init; }

    /// <summary>--bench-window: measure a full frame of the stage against a bare raylib loop, then exit.</summary>
    public bool BenchWindow { get; init; }

    /// <summary>--developer: debug rays.</summary>
    public bool Developer { get; init; }

    /// <summary>
    /// Reads the window flags; flags it does not know are left to the rest of the launcher. A flag without its value
    /// or with a bad number throws <see cref="ArgumentException"/> with a message for the user.
    /// </summary>
    public static WindowLaunchOptions Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null, level = null, screenshot = null, effect = null, content = null;
        var frames = 0;
        var developer = false;
        var bench = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    dataDir = Value(args, ref i);
                    break;
                case "--content-dir":
                    content = Value(args, ref i);
                    break;
                case "--level":
                    level = Value(args, ref i);
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i);
                    break;
                case "--effect":
                    effect = Value(args, ref i);
                    break;
                case "--developer":
                    developer = true;
                    break;
                case "--bench-window":
                    bench = true;
                    break;
                case "--frames":
                    var text = Value(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        throw new ArgumentException($"--frames needs a whole number of frames of at least 1, not '{text}'.");
                    }

                    break;
            }
        }

        return new WindowLaunchOptions
        {
            ContentRoot = content is null ? Path.Combine(AppContext.BaseDirectory, "content") : Path.GetFullPath(content),
            DataDir = dataDir,
            Level = level,
            Screenshot = screenshot is null ? null : Path.GetFullPath(screenshot),
            Frames = frames,
            Effect = effect,
            Developer = developer,
            BenchWindow = bench,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }

        return args[++i];
    }
}
