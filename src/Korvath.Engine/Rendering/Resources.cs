namespace Korvath.Engine.Rendering;

/// <summary>
/// Built-in textures by name. The game registers generators for the textures it draws at start; a texture is made
/// on its first load and then shared. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<Texture2D>> Generators = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> Loaded = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the generator of a named texture.</summary>
    public static void Register(string name, Func<Texture2D> generator)
    {
        Generators[name] = generator;
        if (Loaded.Remove(name, out var old))
        {
            old.Dispose();
        }
    }

    /// <summary>The texture called <paramref name="name"/>, or null when none is registered.</summary>
    public static Texture2D? Load(string name)
    {
        if (Loaded.TryGetValue(name, out var t) && !t.IsDisposed)
        {
            return t;
        }

        if (!Generators.TryGetValue(name, out var make))
        {
            return null;
        }

        t = make();
        Loaded[name] = t;
        return t;
    }

    /// <summary>Releases every loaded texture (the window closing).</summary>
    public static void UnloadAll()
    {
        foreach (var t in Loaded.Values)
        {
            t.Dispose();
        }

        Loaded.Clear();
    }
}
