namespace Korvath.Engine.Rendering;

/// <summary>
/// Built-in textures by name, one library per engine. The game registers generators for the textures it draws at
/// start; a texture is made on its first load and then shared until the engine is disposed. Main thread only.
/// </summary>
public sealed class TextureLibrary
{
    private readonly GameEngine _engine;

    internal TextureLibrary(GameEngine engine) => _engine = engine;

    /// <summary>Registers (or replaces) the generator of a named texture.</summary>
    public void Register(string name, Func<Texture2D> generator)
    {
        var rendering = _engine.Rendering;
        rendering.TextureGenerators[name] = generator;
        if (rendering.Textures.Remove(name, out var old))
        {
            old.Dispose();
        }
    }

    /// <summary>The texture called <paramref name="name"/>, or null when none is registered.</summary>
    public Texture2D? Load(string name)
    {
        var rendering = _engine.Rendering;
        if (rendering.Textures.TryGetValue(name, out var t) && !t.IsDisposed)
        {
            return t;
        }

        if (!rendering.TextureGenerators.TryGetValue(name, out var make))
        {
            return null;
        }

        t = make();
        rendering.Textures[name] = t;
        return t;
    }
}
