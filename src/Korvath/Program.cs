using Korvath.Engine.Hosting;

namespace Korvath;

/// <summary>The launcher: reads the command line and hands the game to a host.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, LaunchSession.DefaultContentRoot);

    /// <summary>Runs the game as the command line asks, over the content folder <paramref name="contentRoot"/>; returns the exit code.</summary>
    internal static int Run(IReadOnlyList<string> args, string contentRoot) => (int)Launch(args, contentRoot);

    private static ExitCode Launch(IReadOnlyList<string> args, string contentRoot)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.IsValid)
        {
            return UsageError(parsed.Error!);
        }

        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            Console.Out.WriteLine();
            return ExitCode.Done;
        }

        if (options.ContentDir is { } contentDir)
        {
            contentRoot = Path.GetFullPath(contentDir);
        }

        if (options.Bench)
        {
            // Every figure is measured in child processes of this executable; this process only runs and gathers them.
            return Benchmarks.BenchCommand.Run(options, contentRoot);
        }

        if (options.BenchPart is not null)
        {
            return Benchmarks.BenchParts.Run(options, contentRoot);
        }

        if (options.Solve)
        {
            // Always headless: the solver plays every level many times over, as fast as the machine allows.
            return Solver.SolveCommand.Run(options, contentRoot);
        }

        return options.Headless ? HeadlessRun.Run(options, contentRoot) : RunWindow(options, contentRoot);
    }

    /// <summary>Prints one line naming the problem, then where the usage is, to standard error.</summary>
    internal static ExitCode UsageError(string problem)
    {
        // The whole usage would bury the one line that matters.
        Console.Error.WriteLine($"Korvath: {problem}");
        Console.Error.WriteLine($"Try 'Korvath {LaunchFlags.Help.Name}' for more.");
        return ExitCode.BadCommandLine;
    }

    private static ExitCode RunWindow(LaunchOptions options, string contentRoot) => WindowLauncher.Run(options, contentRoot);
}
