using Korvath.Engine.Tests.Support;

namespace Korvath.Engine.Tests.Robustness;

/// <summary>
/// A throw-away content folder for hostile files: a build list naming the scenes written into it, an empty layer
/// table unless one is written, and a headless host over it with a log capture.
/// </summary>
internal sealed class HostileContent : IDisposable
{
    private readonly List<string> _scenes = [];

    public HostileContent() => Root = Directory.CreateTempSubdirectory("korvath-hostile-").FullName;

    public string Root { get; }

    /// <summary>Writes a file under the content folder (path relative to it, '/' separated).</summary>
    public HostileContent Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes scenes/NAME.json and adds it to the build list.</summary>
    public HostileContent Scene(string name, string text)
    {
        _scenes.Add($"scenes/{name}.json");
        return Write($"scenes/{name}.json", text);
    }

    /// <summary>Writes the build list (unless one was written by hand) and starts a headless host over the folder.</summary>
    public TestHost Host()
    {
        var list = Path.Combine(Root, "build-scenes.json");
        if (!File.Exists(list))
        {
            File.WriteAllText(list, "{ \"scenes\": [" + string.Join(", ", _scenes.Select(s => $"\"{s}\"")) + "] }");
        }

        return new TestHost(Root);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
