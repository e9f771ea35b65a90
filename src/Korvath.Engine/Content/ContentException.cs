namespace Korvath.Engine.Content;

/// <summary>
/// A content file that cannot be used: its message names the file, the object path and the field where that
/// applies ("scenes/Level.json: object 'Walls/North', field 'Enemy._health': expected a number").
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        // A hostile file may use names of a megabyte; the message keeps their start and says how long they were.
        objectPath = Shorten(objectPath);
        field = Shorten(field);
        if (problem.Length > 2000)
        {
            problem = problem[..1600] + $"... ({problem.Length} characters)";
        }

        var where = file;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += $": object '{objectPath}'";
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += $", field '{field}'";
        }

        return $"{where}: {problem}";
    }

    private static string? Shorten(string? text) =>
        text is { Length: > 200 } ? $"{text[..160]}... ({text.Length} characters)" : text;
}
