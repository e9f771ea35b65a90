using Korvath.Engine.Cameras;

namespace Korvath.Engine.Rendering;

/// <summary>Where in the frame a render pass runs.</summary>
public enum RenderPassEvent
{
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    AfterRenderingSkybox = 400,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>A render target by name id or by image: what command lists copy between.</summary>
public readonly record struct RenderTargetIdentifier(int NameId, RenderTexture? Texture)
{
    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(-1, texture);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId, null);
}

/// <summary>Size of the camera image a pass works on.</summary>
public readonly record struct RenderTextureDescriptor(int width, int height);

/// <summary>The camera being drawn and its image.</summary>
public sealed class RenderingData
{
    internal RenderingData(Camera camera, RenderTexture cameraColor)
    {
        Camera = camera;
        CameraColor = cameraColor;
    }

    public Camera Camera { get; internal set; }

    public RenderTexture CameraColor { get; internal set; }

    public RenderTextureDescriptor Descriptor => new(CameraColor.Width, CameraColor.Height);
}

/// <summary>One step of a pass's recorded work.</summary>
public abstract record RenderCommand;

public sealed record GetTemporaryCommand(int NameId, int Width, int Height, int DepthBits, FilterMode Filter) : RenderCommand;

public sealed record SetGlobalFloatCommand(string Name, float Value) : RenderCommand;

public sealed record SetGlobalTextureCommand(string Name, RenderTargetIdentifier Target) : RenderCommand;

public sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material) : RenderCommand;

/// <summary>Work a pass records and the renderer then runs in order. Taken from and returned to <see cref="CommandBufferPool"/>.</summary>
public sealed class CommandBuffer
{
    private List<RenderCommand> _commands = [];

    // The commands of the last recording. A pass records the same list every frame, and the commands are immutable,
    // so an equal command at the same place is handed out again instead of a new one: recording allocates nothing.
    private List<RenderCommand> _previous = [];

    public string name = "";

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point)
    {
        if (Reusable() is GetTemporaryCommand c && c.NameId == nameId && c.Width == width && c.Height == height && c.DepthBits == depthBuffer && c.Filter == filter)
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new GetTemporaryCommand(nameId, width, height, depthBuffer, filter));
    }

    public void SetGlobalFloat(string propertyName, float value)
    {
        if (Reusable() is SetGlobalFloatCommand c && c.Value.Equals(value) && string.Equals(c.Name, propertyName, StringComparison.Ordinal))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new SetGlobalFloatCommand(propertyName, value));
    }

    public void SetGlobalTexture(string propertyName, RenderTargetIdentifier target)
    {
        if (Reusable() is SetGlobalTextureCommand c && c.Target == target && string.Equals(c.Name, propertyName, StringComparison.Ordinal))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new SetGlobalTextureCommand(propertyName, target));
    }

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null)
    {
        if (Reusable() is BlitCommand c && c.Source == source && c.Destination == destination && ReferenceEquals(c.Material, material))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new BlitCommand(source, destination, material));
    }

    public void Clear()
    {
        if (_commands.Count == 0)
        {
            return;
        }

        (_previous, _commands) = (_commands, _previous);
        _commands.Clear();
    }

    private RenderCommand? Reusable() => _commands.Count < _previous.Count ? _previous[_commands.Count] : null;
}

/// <summary>Command lists for reuse, kept by the running engine. Main thread only.</summary>
public static class CommandBufferPool
{
    public static CommandBuffer Get(string name)
    {
        var free = GameEngine.Running.Rendering.FreeCommandBuffers;
        var b = free.Count > 0 ? free.Pop() : new CommandBuffer();
        b.name = name;
        return b;
    }

    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        GameEngine.Running.Rendering.FreeCommandBuffers.Push(buffer);
    }
}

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
                    Graphics.SetGlobalFloat(f.Name, f.Value);
                    break;
                case SetGlobalTextureCommand g:
                    Graphics.SetGlobalTexture(g.Name, Resolve(g.Target));
                    break;
                case BlitCommand b:
                    Graphics.Blit(Resolve(b.Source), Resolve(b.Destination), b.Material);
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
    internal void DisposeAll()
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

/// <summary>A pass the renderer runs at <see cref="renderPassEvent"/> for each camera that lists its feature.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Before <see cref="Execute"/>, for each camera: allocate temporary images.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, RenderingData renderingData);

    /// <summary>After the camera is done.</summary>
    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Where the pass draws; the last call stands.</summary>
    protected void ConfigureTarget(RenderTargetIdentifier target) => Target = target;

    public RenderTargetIdentifier Target { get; private set; }
}

/// <summary>The camera's renderer as a feature sees it: its colour image and the queue of passes.</summary>
public sealed class ScriptableRenderer
{
    private readonly List<ScriptableRenderPass> _queue = [];

    public ScriptableRenderer(RenderTexture cameraColor) => cameraColorTarget = cameraColor;

    /// <summary>Reused each frame so that running the passes allocates nothing.</summary>
    internal RenderingData? Data { get; set; }

    internal List<ScriptableRenderPass> Sorted { get; } = [];

    public RenderTargetIdentifier cameraColorTarget { get; internal set; }

    public IReadOnlyList<ScriptableRenderPass> Queue => _queue;

    public void EnqueuePass(ScriptableRenderPass pass) => _queue.Add(pass);

    internal void ResetFor(RenderTexture cameraColor)
    {
        cameraColorTarget = cameraColor;
        _queue.Clear();
    }
}

/// <summary>A plug-in of the render pipeline that adds passes to each camera's frame.</summary>
public abstract class ScriptableRendererFeature
{
    /// <summary>Runs once, when the feature is added to the pipeline.</summary>
    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, RenderingData renderingData);
}

/// <summary>The features the renderer runs for every camera, kept by the running engine. Main thread only.</summary>
public static class RenderPipeline
{
    public static IReadOnlyList<ScriptableRendererFeature> Features => GameEngine.Running.Rendering.Features;

    public static void AddFeature(ScriptableRendererFeature feature)
    {
        var features = GameEngine.Running.Rendering.Features;
        feature.Create();
        features.Add(feature);
    }

    public static void RemoveFeature(ScriptableRendererFeature feature) => GameEngine.Running.Rendering.Features.Remove(feature);

    /// <summary>
    /// Runs the features' passes for one camera whose image is <paramref name="cameraColor"/>, all at once: each
    /// feature adds its passes, then the passes are configured and executed in the order of their injection point.
    /// </summary>
    public static void RunPasses(Camera camera, RenderTexture cameraColor, ScriptableRenderContext context, ScriptableRenderer renderer)
    {
        PreparePasses(camera, cameraColor, renderer);
        RunPassesBetween(renderer, context, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The start of one camera's frame: each feature adds its passes for the camera whose image is
    /// <paramref name="cameraColor"/>, and they are put in the order of their injection point (passes at the same
    /// point keep their feature order). The renderer then runs them stage by stage with <see cref="RunPassesBetween"/>.
    /// </summary>
    public static void PreparePasses(Camera camera, RenderTexture cameraColor, ScriptableRenderer renderer)
    {
        var features = GameEngine.Running.Rendering.Features;
        renderer.ResetFor(cameraColor);
        var data = renderer.Data ??= new RenderingData(camera, cameraColor);
        data.Camera = camera;
        data.CameraColor = cameraColor;
        for (var i = 0; i < features.Count; i++)
        {
            features[i].AddRenderPasses(renderer, data);
        }

        // Stable insertion sort by injection point.
        var passes = renderer.Sorted;
        passes.Clear();
        var queue = renderer.Queue;
        for (var q = 0; q < queue.Count; q++)
        {
            var pass = queue[q];
            var j = passes.Count;
            passes.Add(pass);
            while (j > 0 && (int)passes[j - 1].renderPassEvent > (int)pass.renderPassEvent)
            {
                passes[j] = passes[j - 1];
                j--;
            }

            passes[j] = pass;
        }
    }

    /// <summary>Whether a prepared pass is injected at a point from <paramref name="from"/> up to, not including, <paramref name="until"/>.</summary>
    public static bool HasPassesBetween(ScriptableRenderer renderer, int from, int until)
    {
        var passes = renderer.Sorted;
        for (var p = 0; p < passes.Count; p++)
        {
            var at = (int)passes[p].renderPassEvent;
            if (at >= from && at < until)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Configures and executes, in order, the prepared passes injected at a point from <paramref name="from"/> up to,
    /// not including, <paramref name="until"/>: the renderer calls this at each stage of the camera's frame.
    /// </summary>
    public static void RunPassesBetween(ScriptableRenderer renderer, ScriptableRenderContext context, int from, int until)
    {
        var passes = renderer.Sorted;
        var data = renderer.Data;
        if (data is null || !HasPassesBetween(renderer, from, until))
        {
            return;
        }

        var cmd = CommandBufferPool.Get("Configure");
        for (var p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            var at = (int)pass.renderPassEvent;
            if (at < from || at >= until)
            {
                continue;
            }

            pass.Configure(cmd, data.Descriptor);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            pass.Execute(context, data);
            pass.FrameCleanup(cmd);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        CommandBufferPool.Release(cmd);
    }
}
