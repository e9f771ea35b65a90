using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// A camera drawn through images: its world into the camera image, the render pipeline's passes, then its image
/// effects one after the other (ping-ponging two images), and the result laid on the screen; also the full-screen
/// copies those passes and effects ask for. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class EffectsPass : IDisposable
{
    private readonly DrawState _state;
    private readonly GpuCache _gpu;
    private readonly ShaderUniforms _uniforms;
    private readonly WorldPass _world;
    private readonly List<IImageEffect> _effects = new(4);
    private readonly ScriptableRenderContext _passContext = new();
    private readonly ScriptableRenderer _passRenderer;
    private RenderTexture? _sceneColor;
    private RenderTexture? _effectA;
    private RenderTexture? _effectB;

    public EffectsPass(DrawState state, GpuCache gpu, ShaderUniforms uniforms, WorldPass world)
    {
        _state = state;
        _gpu = gpu;
        _uniforms = uniforms;
        _world = world;
        _passRenderer = new ScriptableRenderer(new RenderTexture(1, 1));
    }

    /// <summary>Whether the camera given to the last <see cref="Collect"/> needs images: it has effects, or the pipeline has features.</summary>
    public bool Offscreen => _effects.Count > 0 || RenderPipeline.Features.Count > 0;

    /// <summary>Gathers the camera's enabled image effects, in component order.</summary>
    public void Collect(Camera camera)
    {
        _effects.Clear();
        camera.GameObject.GetComponents(_effects);
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            if (_effects[i] is Component { IsActiveAndEnabled: false })
            {
                _effects.RemoveAt(i);
            }
        }
    }

    /// <summary>Draws the camera given to the last <see cref="Collect"/> through its images onto the screen.</summary>
    public void Draw(Camera camera, bool first, RlColor background)
    {
        EnsureTargets();
        Graphics.SetGlobalFloat("_ZNear", camera.nearClipPlane);
        Graphics.SetGlobalFloat("_ZFar", camera.farClipPlane);
        var scene = _gpu.TargetOf(_sceneColor!);
        Raylib.BeginTextureMode(scene.Handle);
        Raylib.ClearBackground(background);
        _world.Draw(camera, scene.Handle, true, background);
        Raylib.EndTextureMode();
        Graphics.SetGlobalTexture("_CameraDepthTexture", _sceneColor!);

        RenderPipeline.RunPasses(camera, _sceneColor!, _passContext, _passRenderer);
        _passContext.ReleaseTemporaries();

        var source = _sceneColor!;
        foreach (var effect in _effects)
        {
            var destination = ReferenceEquals(source, _effectA) ? _effectB! : _effectA!;
            try
            {
                effect.OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{effect.GetType().Name}.{nameof(IImageEffect.OnRenderImage)}");
                Blit(source, destination, null);
            }

            source = destination;
        }

        var final = _gpu.TextureOf(source);
        if (first)
        {
            _state.Calls.Clear(background);
        }

        _state.Calls.Composite(final, _state.ScreenWidth, _state.ScreenHeight);
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, through the material's shader if it has one.</summary>
    public void Blit(Rendering.Texture source, RenderTexture destination, Rendering.Material? material)
    {
        var src = _gpu.TextureOf(source);
        var dst = _gpu.TargetOf(destination);
        Raylib.BeginTextureMode(dst.Handle);
        var shader = material?.Shader is { } s ? _gpu.ShaderOf(s) : null;
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Handle);
            _uniforms.SetMaterialUniforms(shader, material!, source);
        }

        _state.Calls.Copy(src, dst.Handle, shader?.Handle);
        if (shader is not null)
        {
            Raylib.EndShaderMode();
        }

        Raylib.EndTextureMode();
    }

    /// <summary>Releases the passes' pooled images (the camera images go with the other GPU handles).</summary>
    public void Dispose() => _passContext.DisposeAll();

    private void EnsureTargets()
    {
        var width = _state.ScreenWidth;
        var height = _state.ScreenHeight;
        if (_sceneColor is not null && _sceneColor.Width == width && _sceneColor.Height == height)
        {
            return;
        }

        _sceneColor?.Dispose();
        _effectA?.Dispose();
        _effectB?.Dispose();
        _sceneColor = new RenderTexture(width, height, depth: true, "CameraColor") { WrapMode = TextureWrapMode.Clamp };
        _effectA = new RenderTexture(width, height, false, "EffectA") { WrapMode = TextureWrapMode.Clamp };
        _effectB = new RenderTexture(width, height, false, "EffectB") { WrapMode = TextureWrapMode.Clamp };
    }
}
