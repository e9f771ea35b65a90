/*
 * Holds the command-line documentation, the help text and the declared options to each other.
 * Reflection over LaunchFlags and the ExitCode enum supplies the lists, so a new option or exit
 * code is checked without a change here. Three tests build the Markdown in memory from
 * LaunchFlags.Line and LaunchFlags.Rules; only the first of them reads or writes the file on disk.
 */
using System.Reflection;
using Korvath.Tests.Architecture;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>docs/command-line.md and --help are made from the declarations of the line, and say all of it.</summary>
public sealed class CommandLineDocTests
{
    /// <summary>Set to 1 to rewrite docs/command-line.md from the declarations instead of checking it.</summary>
    private const string WriteVariable = "KORVATH_WRITE_DOCS";

    [Fact]
    public void Doc_MatchesTheDeclarations()
    {
        var path = Path.Combine(Architecture.ProjectGraph.RepositoryRoot(), "docs", "command-line.md");
        var made = CommandLineText.Markdown(LaunchFlags.Line, LaunchFlags.Rules);
        // In write mode the file is replaced first, so the comparison below reads back the new
        // text and passes.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllText(path, made);
        }

        // Only the file's side has its line endings normalised, so a checkout with CRLF still
        // matches; the generated text must use plain \n.
        Assert.True(made == File.ReadAllText(path).ReplaceLineEndings("\n"),
            $"docs/command-line.md differs from the declarations in src/Korvath/LaunchFlags.cs; rewrite it with {WriteVariable}=1 and this test");
    }

    [Fact]
    public void EveryDeclaredOption_IsOnTheLine_InTheHelp_AndInTheDoc()
    {
        var declared = typeof(LaunchFlags).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(System.CommandLine.Option).IsAssignableFrom(f.FieldType))
            .Select(f => (System.CommandLine.Option)f.GetValue(null)!)
            .ToList();
        var doc = CommandLineText.Markdown(LaunchFlags.Line, LaunchFlags.Rules);

        // Sequence equality also checks order: the line must hold the options in the order
        // reflection returns their fields.
        Assert.Equal(declared, LaunchFlags.Line.Options);
        Assert.All(declared, o =>
        {
            Assert.Contains($" {o.Name}", CommandLine.Usage, StringComparison.Ordinal);
            // The closing backtick is left out because a value name may follow the option inside
            // the same code span.
            Assert.Contains($"`{o.Name}", doc, StringComparison.Ordinal);
            Assert.False(string.IsNullOrWhiteSpace(o.Description), $"{o.Name} has no help");
        });
    }

    [Fact]
    public void EveryExitCode_IsExplainedInTheDoc()
    {
        var doc = CommandLineText.Markdown(LaunchFlags.Line, LaunchFlags.Rules);

        foreach (var code in Enum.GetValues<Engine.Hosting.ExitCode>())
        {
            // Enum members are static fields of the enum type, so the member's name leads to its
            // attribute.
            var meaning = typeof(Engine.Hosting.ExitCode).GetField(code.ToString())!.GetCustomAttribute<System.ComponentModel.DescriptionAttribute>();
            Assert.True(meaning is not null, $"{code} has no description");
            Assert.Contains($"| {(int)code} | {meaning.Description} |", doc, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_FitsItsWidth() =>
        Assert.All(CommandLine.Usage.Split('\n'), l => Assert.True(l.Length <= 112, $"too long: {l}"));
}
