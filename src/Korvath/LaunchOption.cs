using System.CommandLine;

namespace Korvath;

/// <summary>
/// One option of the launcher's line, declared once in <see cref="LaunchFlags"/>: its name, the kind of value it takes
/// (none, one, or one that may be left out), how that value is read, the line --help gives it
/// (<see cref="Symbol.Description"/>) and the paragraph docs/command-line.md gives it (<see cref="Doc"/>).
/// </summary>
/// <typeparam name="T">What the value is read into; bool for a flag.</typeparam>
internal sealed class LaunchOption<T> : Option<T>, IDocumentedOption
{
    /// <summary>A flag: given or not, never with a value.</summary>
    public LaunchOption(string name, params string[] aliases)
        : base(name, aliases)
    {
        Arity = ArgumentArity.Zero;
    }

    /// <summary>
    /// An option with a value, named <paramref name="valueName"/> in the help. <paramref name="read"/> turns the value as
    /// typed into <typeparamref name="T"/>, or gives the one-line problem with it. With <paramref name="optional"/> the
    /// value may be left out, and <paramref name="withoutValue"/> is what the option then means.
    /// </summary>
    public LaunchOption(string name, string valueName, Func<Option, string, (T? Value, string? Problem)> read, bool optional = false, T? withoutValue = default)
        : base(name)
    {
        HelpName = valueName;
        Arity = optional ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne;
        CustomParser = result =>
        {
            if (result.Tokens.Count == 0)
            {
                return withoutValue;
            }

            var (value, problem) = read(this, result.Tokens[0].Value);
            if (problem is not null)
            {
                result.AddError(problem);
            }

            return value;
        };
    }

    /// <summary>What docs/command-line.md says of the option (Markdown); null: the help's line says it all.</summary>
    public string? Doc { get; init; }
}

/// <summary>An option with its paragraph for docs/command-line.md, whatever its value's type.</summary>
internal interface IDocumentedOption
{
    string? Doc { get; }
}
