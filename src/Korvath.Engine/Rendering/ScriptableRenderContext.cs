namespace Korvath.Engine.Rendering;

/// <summary>
/// Runs command lists for one camera: keeps its temporary images (by name id, released when the camera is done) and
/// carries copies out through <see cref="Graphics"/>.
/// </summary>
public sealed class ScriptableRenderContext
{
    private readonly Dictionary<int, RenderTexture> _temporaries = [];
    // Each pooled image with the release count when it came back: one left unused this long is of a size no pass asks
    // for any more (the window was resized), and keeping it would pile up GPU memory with every new size.
    private readonly List<(RenderTexture Texture, long Released)> _pool = [];
    private long _releases;
    private readonly GameEngine _engine;

    /// <summary>A context that runs command lists against <paramref name="engine"/>'s images and global values.</summary>
    public ScriptableRenderContext(GameEngine engine) => _engine = engine;

    /// <summary>Camera passes a pooled image may sit unused before its GPU copy is released.</summary>
    internal const int PoolIdleLimit = 8;

    /// <summary>Every command run, in order, since the context was made (tests read it; cleared with <see cref="ReleaseTemporaries"/>).</summary>
    public List<RenderCommand> Executed { get; } = [];

    public RenderTexture? GetTemporary(int nameId) => _temporaries.GetValueOrDefault(nameId);

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        var commands = buffer.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            Executed.Add(command);
            switch (command)
            {
                case GetTemporaryCommand t:
                    _temporaries[t.NameId] = Rent(t.Width, t.Height, t.Filter);
                    break;
                case SetGlobalFloatCommand f:
                    _engine.Graphics.SetGlobalFloat(f.Name, f.Value);
                    break;
                case SetGlobalTextureCommand g:
                    _engine.Graphics.SetGlobalTexture(g.Name, Resolve(g.Target));
                    break;
                case BlitCommand b:
                    _engine.Graphics.Blit(Resolve(b.Source), Resolve(b.Destination), b.Material);
                    break;
            }
        }
    }

    /// <summary>Hands the temporary images back for reuse (end of the camera).</summary>
    public void ReleaseTemporaries()
    {
        _releases++;
        foreach (var t in _temporaries.Values)
        {
            _pool.Add((t, _releases));
        }

        _temporaries.Clear();
        Executed.Clear();
        for (var i = _pool.Count - 1; i >= 0; i--)
        {
            if (_releases - _pool[i].Released > PoolIdleLimit)
            {
                _pool[i].Texture.Dispose();
                _pool.RemoveAt(i);
            }
        }
    }

    /// <summary>Releases the GPU copies of the pooled images.</summary>
    public void DisposeAll()
    {
        ReleaseTemporaries();
        foreach (var (t, _) in _pool)
        {
            t.Dispose();
        }

        _pool.Clear();
    }

    private RenderTexture Rent(int width, int height, FilterMode filter)
    {
        for (var i = 0; i < _pool.Count; i++)
        {
            var t = _pool[i].Texture;
            if (t.Width == width && t.Height == height)
            {
                _pool.RemoveAt(i);
                t.FilterMode = filter;
                return t;
            }
        }

        return new RenderTexture(Math.Max(1, width), Math.Max(1, height), false, "Temporary") { FilterMode = filter, WrapMode = TextureWrapMode.Clamp };
    }

    private RenderTexture Resolve(RenderTargetIdentifier id) =>
        id.Texture ?? _temporaries.GetValueOrDefault(id.NameId)
        ?? throw new InvalidOperationException($"No temporary image '{Shader.PropertyName(id.NameId)}' was allocated for this camera.");
}
