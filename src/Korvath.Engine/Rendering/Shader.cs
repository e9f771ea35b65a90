using Korvath.Engine.Logging;

namespace Korvath.Engine.Rendering;

/// <summary>
/// A GLSL 330 program found by name under content/shaders: "CameraEffect/AtRain" is
/// content/shaders/CameraEffect/AtRain.fs with an optional .vs beside it (a full-screen or lit default otherwise).
/// A line <c>#include "Common/Depth.glsl"</c> is replaced by that file under content/shaders (one level deep).
/// The window's renderer compiles it on first use; a program that fails is logged by name once and marked
/// <see cref="Failed"/>. Main thread only.
/// </summary>
public sealed class Shader : IDisposable
{
    // Property ids are names interned for the whole process: passes keep them in class-wide fields, and an id stands
    // for the same name in every engine, so they are not engine state.
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];

    public Shader(string name, string? vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string? VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>True once compiling or linking failed; materials of this shader then draw nothing of their own.</summary>
    public bool Failed { get; private set; }

    public IDisposable? Native { get; set; }

    /// <summary>
    /// The shader called <paramref name="name"/> in <paramref name="engine"/>'s content, or null when there is none. Found
    /// once per engine; the engine releases its GPU program when it is disposed.
    /// </summary>
    public static Shader? Find(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var found = engine.Rendering.Shaders;
        if (found.TryGetValue(name, out var cached))
        {
            return cached;
        }

        Shader? shader = null;
        try
        {
            var fs = "shaders/" + name + ".fs";
            if (engine.Content.Exists(fs))
            {
                var vs = "shaders/" + name + ".vs";
                var read = engine.Content.ReadText;
                shader = new Shader(name, engine.Content.Exists(vs) ? ExpandIncludes(read(vs), read) : null, ExpandIncludes(read(fs), read));
            }
            else
            {
                // Once per engine, as the answer is kept: a name with no file is a content fault worth a line.
                Log.Warning($"[Shader] '{name}' is missing: the content has no {fs}");
            }
        }
        catch (Content.ContentException e)
        {
            Log.Warning($"[Shader] '{name}' cannot be read: {e.Message}");
        }

        found[name] = shader;
        return shader;
    }

    /// <summary>
    /// <paramref name="source"/> with each <c>#include "path"</c> line replaced by the text of shaders/path, read through
    /// <paramref name="read"/> (which throws for a missing file). Included files are not expanded again.
    /// </summary>
    internal static string ExpandIncludes(string source, Func<string, string> read)
    {
        if (!source.Contains("#include", StringComparison.Ordinal))
        {
            return source;
        }

        var lines = source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith("#include", StringComparison.Ordinal))
            {
                continue;
            }

            var open = line.IndexOf('"');
            var close = line.LastIndexOf('"');
            if (open < 0 || close <= open + 1)
            {
                throw new Content.ContentException("shaders", null, null, $"'{line}' names no file between quotes");
            }

            lines[i] = read("shaders/" + line[(open + 1)..close]);
        }

        return string.Join('\n', lines);
    }

    /// <summary>A stable number for a property name, for passes that keep ids rather than names.</summary>
    public static int PropertyToID(string name)
    {
        // One table for the process, as a name's id is a fact about the name: engines on other threads share it.
        lock (PropertyIds)
        {
            if (!PropertyIds.TryGetValue(name, out var id))
            {
                id = PropertyNames.Count;
                PropertyNames.Add(name);
                PropertyIds[name] = id;
            }

            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (PropertyIds)
        {
            return PropertyNames[id];
        }
    }

    /// <summary>Called by the renderer when the program does not compile or link; logs once.</summary>
    public void MarkFailed(string reason)
    {
        if (!Failed)
        {
            Failed = true;
            Log.Error($"[Shader] '{Name}' failed: {reason}; its effect passes the image through.");
        }
    }

    public void Dispose()
    {
        Native?.Dispose();
        Native = null;
    }
}
