/*
 * Picks the run from the arguments: hud first, then allocation and headless runs, which return
 * their own exit codes; all else goes to BenchmarkDotNet and returns 0.
 */
using BenchmarkDotNet.Running;

namespace Korvath.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "hud")
        {
            return HudScenario.Run(args);
        }

        if (AllocationRuns.Handles(args))
        {
            return AllocationRuns.Run(args);
        }

        if (HeadlessRuns.Handles(args))
        {
            return HeadlessRuns.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
