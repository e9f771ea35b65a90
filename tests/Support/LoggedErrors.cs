using System.Reflection;
using System.Text;
using Korvath.Engine.Logging;
using Xunit.Sdk;

// Every test in an assembly that compiles this file fails when the game logs an error it did not declare.
[assembly: Korvath.TestSupport.FailOnUnexpectedLoggedErrors]

namespace Korvath.TestSupport;

/// <summary>
/// The rule that a logged error fails the test. Every test runs with a log capture; after the test every error line
/// must match a declared expectation (<see cref="Expect"/>, or <c>host.ExpectError</c> on a test host), and every
/// declared expectation must have matched at least one error line, so a declaration also checks its text.
/// </summary>
public static class LoggedErrors
{
    // Each test has its own: the log reaches the sinks of the flow of work that wrote a line, and tests run side by
    // side each in their own flow, which the runner carries from the test class's construction to its disposal.
    private static readonly AsyncLocal<TestScope?> Current = new();

    private sealed class TestScope
    {
        public readonly object Gate = new();
        public readonly List<string> Expected = [];
        public MemoryLogSink? Capture;
        public MemoryLogSink? Teardown;
        public string LastTest = "";
    }

    // Made by the first use in a test's flow (its class's construction or the check that starts the test), so that
    // later calls, from async test code too, find the same one.
    private static TestScope Scope => Current.Value ??= new TestScope();

    /// <summary>
    /// Declares that this test makes the game log an error whose line contains <paramref name="part"/> (ordinal).
    /// Every error line containing it is then allowed; the test fails if no error line contains it.
    /// </summary>
    public static void Expect(string part)
    {
        ArgumentException.ThrowIfNullOrEmpty(part);
        var scope = Scope;
        lock (scope.Gate)
        {
            scope.Expected.Add(part);
        }
    }

    /// <summary>
    /// Asserts that <paramref name="errors"/> (a host's memory sink) holds exactly one line and declares that line as
    /// expected; returns it for the test's own checks of its text.
    /// </summary>
    public static string ExpectSingle(IEnumerable<string> errors)
    {
        var line = Xunit.Assert.Single(errors);
        Expect(line);
        return line;
    }

    /// <summary>The error lines logged so far in this test.</summary>
    public static IReadOnlyList<string> Lines => Current.Value?.Capture?.Errors.ToArray() ?? [];

    internal static void Begin()
    {
        var scope = Scope;
        lock (scope.Gate)
        {
            scope.Capture?.Dispose();
            scope.Teardown?.Dispose();
            scope.Teardown = null;
            scope.Expected.Clear();
            // Errors only: the check reads nothing else, and a line below that is then never made a string (plays that count
            // their allocations log every step).
            scope.Capture = new MemoryLogSink(minimumLevel: LogLevel.Error);
        }
    }

    /// <summary>
    /// Called by the test hosts once they are disposed: a host kept in a field of the test class is disposed after
    /// the test's own check, so the errors its teardown logged (an OnDestroy that throws, say) are checked here.
    /// </summary>
    public static void EndTeardown()
    {
        if (Current.Value is not { } scope)
        {
            return;
        }

        string[] lines;
        string[] expected;
        lock (scope.Gate)
        {
            if (scope.Teardown is null)
            {
                return;
            }

            lines = scope.Teardown.Errors.ToArray();
            expected = [.. scope.Expected];
            scope.Teardown.Dispose();
            scope.Teardown = null;
        }

        var unexpected = lines.Where(line => !expected.Any(part => line.Contains(part, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length > 0)
        {
            throw new XunitException(Describe(scope.LastTest + " (while its test host was disposed)", unexpected, []));
        }
    }

    internal static void End(string testName)
    {
        var scope = Scope;
        string[] lines;
        string[] expected;
        lock (scope.Gate)
        {
            lines = scope.Capture?.Errors.ToArray() ?? [];
            expected = [.. scope.Expected];
            scope.Capture?.Dispose();
            scope.Capture = null;
            scope.LastTest = testName;
            scope.Teardown = new MemoryLogSink(minimumLevel: LogLevel.Error); // until the test class's host is disposed; expectations still hold
        }

        var unexpected = lines.Where(line => !expected.Any(part => line.Contains(part, StringComparison.Ordinal))).ToArray();
        var unmet = expected.Where(part => !lines.Any(line => line.Contains(part, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length == 0 && unmet.Length == 0)
        {
            return;
        }

        throw new XunitException(Describe(testName, unexpected, unmet));
    }

    private static string Describe(string testName, string[] unexpected, string[] unmet)
    {
        var message = new StringBuilder();
        message.Append(testName).Append(": ");
        if (unexpected.Length > 0)
        {
            message.Append("the game logged ").Append(unexpected.Length).AppendLine(" unexpected error line(s):");
            foreach (var line in unexpected.Take(MaxListed))
            {
                message.Append("  ").AppendLine(FirstLine(line));
            }

            if (unexpected.Length > MaxListed)
            {
                message.Append("  ... and ").Append(unexpected.Length - MaxListed).AppendLine(" more");
            }

            message.AppendLine("A test that means to provoke an error declares it, before the end of the test, with "
                + "host.ExpectError(\"part of the line\") on its test host or LoggedErrors.Expect(\"part of the line\") "
                + "(namespace Korvath.TestSupport); otherwise find out why the game logged it.");
        }

        foreach (var part in unmet)
        {
            message.Append("an expected error was not logged: no error line contains \"").Append(part).AppendLine("\".");
        }

        return message.ToString().TrimEnd();
    }

    private const int MaxListed = 10;
    private const int MaxLineLength = 300;

    private static string FirstLine(string line)
    {
        var end = line.IndexOf('\n');
        var first = end < 0 ? line : line[..end];
        return first.Length <= MaxLineLength ? first : first[..MaxLineLength] + "...";
    }
}

/// <summary>Runs <see cref="LoggedErrors"/> around every test of the assembly.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnUnexpectedLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin();

    public override void After(MethodInfo methodUnderTest) =>
        LoggedErrors.End($"{methodUnderTest.DeclaringType?.Name}.{methodUnderTest.Name}");
}
