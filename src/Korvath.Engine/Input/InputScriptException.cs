namespace Korvath.Engine.Input;

/// <summary>A script file that cannot be used: the file, the line (0: the file as a whole) and the reason.</summary>
public sealed class InputScriptException(string file, int line, string reason)
    : Exception(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
{
    public string File { get; } = file;

    public int Line { get; } = line;

    public string Reason { get; } = reason;
}
