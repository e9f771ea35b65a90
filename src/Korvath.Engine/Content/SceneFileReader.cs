using System.Reflection;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Content;

// TEMPORARY: replaced by the real reader.
public sealed class SceneFileReader(ContentLibrary content, IReadOnlyList<Assembly> assemblies) : ISceneReader
{
    public ParsedScene Parse(string path) => throw new NotImplementedException(content.Root + assemblies.Count + path);

    public void Build(ParsedScene parsed, Scene scene) => throw new NotImplementedException();
}
