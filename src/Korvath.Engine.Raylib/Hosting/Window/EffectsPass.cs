using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// A camera drawn through images: its world into the camera image with the render pipeline's passes at their injection
/// points, its image effects one after the other (ping-ponging two images), and the result laid on the screen; also the full-screen
/// copies those passes and effects ask for. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class EffectsPass : IDisposable
{
    // Injection points that start each stage of a camera's frame.
    private const int AfterOpaques = (int)RenderPassEvent.AfterRenderingOpaques;
    private const int AfterTransparents = (int)RenderPassEvent.AfterRenderingTransparents;
    private const int AfterPostProcessing = (int)RenderPassEvent.AfterRenderingPostProcessing;

    private readonly DrawState _state;
    private readonly GpuCache _gpu;
    private readonly ShaderUniforms _uniforms;
    private readonly WorldPass _world;
    private readonly List<IImageEffect> _effects = new(4);
    private ScriptableRenderContext? _passContext;
    private readonly ScriptableRenderer _passRenderer;
    private readonly Action _afterOpaques;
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
        _afterOpaques = () => RunPasses(AfterOpaques, AfterTransparents);
    }

    /// <summary>Whether the camera given to the last <see cref="Collect"/> needs images: it has effects, or the pipeline has features.</summary>
    public bool Offscreen => _effects.Count > 0 || _state.Engine.RenderPipeline.Features.Count > 0;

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

    /// <summary>
    /// Draws the camera given to the last <see cref="Collect"/> through its images onto the screen. The render
    /// pipeline's passes run at their injection points: before the opaque world (on the cleared image), after it
    /// (before the line ribbons), after the whole world (before the image effects), and after the image effects. An
    /// <paramref name="overlay"/> camera (clearing only depth) is drawn on a clear image with its passes, without image
    /// effects, and laid over the picture. The passes' temporary images are released once the camera is done.
    /// </summary>
    public void Draw(Camera camera, bool first, RlColor background, bool overlay = false)
    {
        EnsureTargets();
        var sceneColor = _sceneColor!;
        var (near, far) = RaylibConversion.ClipPlanes(camera);
        _state.Engine.Graphics.SetGlobalFloat("_ZNear", near);
        _state.Engine.Graphics.SetGlobalFloat("_ZFar", far);
        _state.Engine.Graphics.SetGlobalFloat("_Orthographic", camera.Orthographic ? 1f : 0f);
        _state.Engine.Graphics.SetGlobalTexture(ShaderUniforms.CameraDepthTexture, sceneColor);
        _state.Engine.RenderPipeline.PreparePasses(camera, sceneColor, _passRenderer);

        var clear = overlay ? new RlColor(0, 0, 0, 0) : background;
        var scene = _gpu.TargetOf(sceneColor);
        Raylib.BeginTextureMode(scene.Handle);
        Raylib.ClearBackground(clear);
        if (_state.Engine.RenderPipeline.HasPassesBetween(_passRenderer, int.MinValue, AfterOpaques))
        {
            Raylib.EndTextureMode();
            RunPasses(int.MinValue, AfterOpaques);
            Raylib.BeginTextureMode(scene.Handle);
        }

        var between = _state.Engine.RenderPipeline.HasPassesBetween(_passRenderer, AfterOpaques, AfterTransparents) ? _afterOpaques : null;
        _world.Draw(camera, scene.Handle, true, clear, between);
        Raylib.EndTextureMode();
        RunPasses(AfterTransparents, AfterPostProcessing);

        Rendering.RenderTexture source = sceneColor;
        if (!overlay)
        {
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
        }

        if (_state.Engine.RenderPipeline.HasPassesBetween(_passRenderer, AfterPostProcessing, int.MaxValue))
        {
            // Passes after the effects work on the camera image, so the effects' result goes back into it first.
            if (!ReferenceEquals(source, sceneColor))
            {
                Blit(source, sceneColor, null);
                source = sceneColor;
            }

            RunPasses(AfterPostProcessing, int.MaxValue);
        }

        _passContext?.ReleaseTemporaries();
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

    /// <summary>
    /// Whether this device can draw a camera through images: the camera and effect images of the screen's size are
    /// complete render targets (checked again when the size changes).
    /// </summary>
    public bool Supported
    {
        get
        {
            EnsureTargets();
            return _gpu.TargetOf(_sceneColor!).Complete && _gpu.TargetOf(_effectA!).Complete && _gpu.TargetOf(_effectB!).Complete;
        }
    }

    /// <summary>Whether the pipeline has features, which every camera drawn lists (overlay cameras too).</summary>
    public bool HasFeatures => _state.Engine.RenderPipeline.Features.Count > 0;

    private void RunPasses(int from, int until) => _state.Engine.RenderPipeline.RunPassesBetween(_passRenderer, _passContext ??= new ScriptableRenderContext(_state.Engine), from, until);

    /// <summary>Releases the passes' pooled images (the camera images go with the other GPU handles).</summary>
    public void Dispose() => _passContext?.DisposeAll();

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
