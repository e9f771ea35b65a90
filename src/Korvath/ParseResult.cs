namespace Korvath;

/// <summary>Either the options, or the one-line reason the command line cannot be used.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    public bool IsValid => Error is null;
}
