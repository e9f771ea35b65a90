using Korvath.Engine.Hosting;
using Korvath.Engine.Input;

namespace Korvath;

/// <summary>
/// The input script a run plays (--replay), read before the run starts, and what it changes in the run: the level it
/// names when --level does not name one, and its last frame when --frames is not given.
/// </summary>
internal readonly record struct Replay(InputScript? Script, string? Error)
{
    /// <summary>Reads the --replay file, if any; a bad one gives the one-line error naming the file and line.</summary>
    public static Replay Load(LaunchOptions options)
    {
        if (options.ReplayFile is not { } file)
        {
            return default;
        }

        try
        {
            return new Replay(InputScript.Load(file), null);
        }
        catch (InputScriptException e)
        {
            return new Replay(null, $"the input script {e.Message}");
        }
    }

    /// <summary>Prints the script's problem; exit code 2, like any bad part of the command line.</summary>
    public static ExitCode Refuse(string error)
    {
        Console.Error.WriteLine($"Korvath: {error}");
        return ExitCode.BadCommandLine;
    }

    /// <summary>The options with the script's level and length filled in where the command line left them open.</summary>
    public LaunchOptions Apply(LaunchOptions options)
    {
        if (Script is null)
        {
            return options;
        }

        if (options.Level is not null && Script.Level is not null && options.Level != Script.Level)
        {
            Console.Error.WriteLine($"Korvath: the input script was recorded on {Script.Level}; it plays on {options.Level} as --level asks.");
        }

        var level = options.Level ?? Script.Level;
        // A level loads in frame 2, so a script that names one runs at least that far.
        var frames = options.Frames ?? Math.Max(Script.LastFrame, level is null ? 1 : 2);
        return options with { Level = level, Frames = frames };
    }
}
