using Korvath.Engine.Scenes;

namespace Korvath.Engine.Content;

/// <summary>A scene file read and checked completely, ready to be built into objects on the main thread.</summary>
public abstract class ParsedScene
{
    protected ParsedScene(string path) => Path = path;

    /// <summary>Content-relative path of the file ("scenes/Boot.json").</summary>
    public string Path { get; }
}

/// <summary>Turns scene files into objects, in two halves so that the slow half can run off the main thread.</summary>
public interface ISceneReader
{
    /// <summary>
    /// Reads and checks the whole file: syntax, component types, field names and types, references.
    /// Thread-safe: the background load calls it on a worker thread. Throws <see cref="ContentException"/>.
    /// </summary>
    ParsedScene Parse(string path);

    /// <summary>
    /// Main thread: creates the scene's objects as roots of <paramref name="scene"/> with every field set and every
    /// reference resolved, without running any moment. Throws <see cref="ContentException"/> only for problems that
    /// depend on run-time state; a throwing build leaves nothing behind.
    /// </summary>
    void Build(ParsedScene parsed, Scene scene);
}
