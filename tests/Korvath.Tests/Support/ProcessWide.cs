using Xunit;

namespace Korvath.Tests.Support;

/// <summary>
/// The test collections of what a process has only one of. Everything else of the game is per engine, and test
/// classes run side by side; these run one class at a time.
/// </summary>
public static class ProcessWide
{
    /// <summary>Tests that take over the console or change the environment: they run alone, after the others.</summary>
    public const string Console = "process console and environment";

    /// <summary>
    /// Tests that hold frames to a count of allocated bytes: they run alone, after the others, because a thread that
    /// has run beside others meets the runtime's and the physics library's per-thread scratch at other moments.
    /// </summary>
    public const string Allocations = "allocation counts";

    /// <summary>Tests that open raylib's one window (in this process or in a child on the shared display): one at a time.</summary>
    public const string Window = "raylib window";
}

[CollectionDefinition(ProcessWide.Console, DisableParallelization = true)]
public sealed class ProcessConsoleTests;

[CollectionDefinition(ProcessWide.Allocations, DisableParallelization = true)]
public sealed class AllocationCountTests;

[CollectionDefinition(ProcessWide.Window)]
public sealed class RaylibWindowTests;
