using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using EffectShader = Korvath.Engine.Rendering.Shader;

namespace Korvath.Effects;

/// <summary>
/// The shared work of the weather and glass effects: find the shader and overlay textures by name at start, keep one
/// private material, and each rendered frame advance <see cref="TimeX"/>, set the shader's parameters and copy the
/// camera image through the material. Without its shader the effect passes the image through unchanged.
/// </summary>
public abstract class CameraEffect : Component, IImageEffect
{
    [NonSerialized]
    private EffectShader? _scShader;
    public EffectShader? SCShader { get => _scShader; set => _scShader = value; }

    [NonSerialized]
    private Material? _scMaterial;
    public Material? SCMaterial => _scMaterial;

    private float _timeX = 1f;
    public float TimeX => _timeX;

    [NonSerialized]
    private Texture2D? _texture2;
    public Texture2D? Texture2 { get => _texture2; set => _texture2 = value; }

    /// <summary>The effect's shader name under content/shaders.</summary>
    protected abstract string ShaderName { get; }

    /// <summary>The private material, made from <see cref="SCShader"/> on first use.</summary>
    public Material Material
    {
        get
        {
            if (_scMaterial is null)
            {
                _scMaterial = new Material(_scShader, ShaderName) { HideAndDontSave = true };
            }

            return _scMaterial;
        }
    }

    /// <summary>The frame time the clock advances by (scaled game time).</summary>
    protected virtual float FrameTime => Time.DeltaTime;

    protected override void Start()
    {
        LoadTextures();
        _scShader = EffectShader.Find(Engine, ShaderName);
        if (!Engine.Graphics.SupportsImageEffects)
        {
            Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (_scMaterial is not null)
        {
            _scMaterial.Dispose();
            _scMaterial = null;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_scShader is null)
        {
            Engine.Graphics.Blit(source, destination);
            return;
        }

        _timeX = EffectRules.AdvanceTimeX(_timeX, FrameTime);
        SetParameters(Material, source);
        Engine.Graphics.Blit(source, destination, Material);
    }

    protected abstract void LoadTextures();

    /// <summary>Sets the shader parameters, in the order the shader expects them.</summary>
    protected abstract void SetParameters(Material m, RenderTexture source);

    protected static Vector4 ScreenResolution(RenderTexture source) => new(source.Width, source.Height, 0, 0);

    /// <summary>Asks this object's camera for a depth image this frame.</summary>
    protected void RequestDepth()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.DepthTextureMode = true;
        }
    }
}
