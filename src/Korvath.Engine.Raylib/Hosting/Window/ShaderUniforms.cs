using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Rendering;
using Raylib_cs;
using EngineColor = Korvath.Engine.Shared.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The engine's own shaders (lit, shadow depth, unlit) and every uniform the window sends: the lit shader's light and
/// camera values per camera, its per-draw values only when they change, and a material's properties and the global
/// shader values for other programs. Main thread, while the window is open.
/// </summary>
internal sealed unsafe class ShaderUniforms(DrawState state, GpuCache gpu)
{
    /// <summary>The global texture that stands for the camera's depth image (its value is the camera's colour image).</summary>
    public const string CameraDepthTexture = "_CameraDepthTexture";

    // The lit shader's per-draw values as last sent; most meshes share them, so they are sent only when they change.
    private float _sentReceive = float.NaN;
    private Vector2 _sentUvScale = new(float.NaN);

    // Uniform locations of the lit shader, looked up once.
    private int _locLightVp, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locShadowStrength, _locShadowTexel, _locReceive, _locUvScale;

    private const string DepthShader = "Standard/ShadowDepth";
    private const string UnlitShader = "Standard/Unlit";

    /// <summary>The lit shader; set once <see cref="EnsureShaders"/> has run.</summary>
    public GpuShader? Lit { get; private set; }

    /// <summary>The shadow map's depth shader, or null when it is missing (then no shadows are drawn).</summary>
    public GpuShader? Depth { get; private set; }

    /// <summary>The ribbons' unlit shader, or null when it is missing (then raylib's default draws them).</summary>
    public GpuShader? Unlit { get; private set; }

    /// <summary>Builds the engine's shaders on the first frame.</summary>
    public void EnsureShaders()
    {
        if (Lit is not null)
        {
            return;
        }

        // Nothing can be drawn without it: a content fault the launcher reports, not a crash of the frame.
        var lit = gpu.ShaderOf(Rendering.Shader.Find(state.Engine, "Standard/Lit"))
            ?? throw new Content.ContentException("shaders/Standard/Lit", null, null, "the lit shader is missing or broken");
        Lit = lit;
        Depth = gpu.ShaderOf(Rendering.Shader.Find(state.Engine, DepthShader));
        Unlit = gpu.ShaderOf(Rendering.Shader.Find(state.Engine, UnlitShader));
        if (Depth is null)
        {
            Log.Warning($"[Window] No shadows are drawn: the shadow shader '{DepthShader}' (shaders/{DepthShader}.fs) is missing or broken");
        }

        if (Unlit is null)
        {
            Log.Warning($"[Window] Line ribbons are drawn by raylib's default shader: '{UnlitShader}' (shaders/{UnlitShader}.fs) is missing or broken");
        }
        _locLightVp = lit.Location("lightVP");
        _locLightDir = lit.Location("lightDir");
        _locLightColor = lit.Location("lightColor");
        _locAmbient = lit.Location("ambientColor");
        _locViewPos = lit.Location("viewPos");
        _locShadowStrength = lit.Location("shadowStrength");
        _locShadowTexel = lit.Location("shadowTexel");
        _locReceive = lit.Location("receiveShadows");
        _locUvScale = lit.Location("uvScale");
        // The shadow map rides in material slot 1, so DrawMesh binds it with the other maps.
        lit.Handle.Locs[(int)ShaderLocationIndex.MapMetalness] = lit.Location("shadowMap");
    }

    /// <summary>
    /// Sends the lit shader the main light, the camera's position and the light's view-projection for one camera's
    /// world, and forgets the per-draw values sent before, so the first draw sends its own.
    /// </summary>
    public void SetCameraValues(Camera camera, Matrix4x4 lightViewProjection, float shadowTexel)
    {
        var light = state.Engine.Rendering.MainLight;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)) : light.Transform.Forward;
        var lightColor = light is null ? EngineColor.White : light.Color;
        var intensity = light?.Intensity ?? 1f;
        var ambient = light?.AmbientColor ?? new EngineColor(0.5f, 0.5f, 0.55f);
        var lit = Lit!.Handle;
        SetVector3(lit, _locLightDir, lightDir);
        SetVector3(lit, _locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity);
        SetVector3(lit, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVector3(lit, _locViewPos, camera.Transform.Position);
        SetFloat(lit, _locShadowStrength, light?.ShadowStrength ?? 0f);
        SetFloat(lit, _locShadowTexel, shadowTexel);
        state.Calls.SetMatrix(lit, _locLightVp, lightViewProjection);
        _sentReceive = float.NaN;
        _sentUvScale = new Vector2(float.NaN);
    }

    /// <summary>The lit shader's values of one mesh draw, sent only where they differ from the last draw's.</summary>
    public void SetPerDraw(bool receiveShadows, Vector2 uvScale)
    {
        var receive = receiveShadows ? 1f : 0f;
        if (receive != _sentReceive)
        {
            SetFloat(Lit!.Handle, _locReceive, receive);
            _sentReceive = receive;
        }

        if (uvScale != _sentUvScale)
        {
            SetVector2(Lit!.Handle, _locUvScale, uvScale);
            _sentUvScale = uvScale;
        }
    }

    /// <summary>
    /// Sends <paramref name="shader"/> the material's properties, then the global shader values it uses, then, for an
    /// image copy from <paramref name="source"/>, the source's resolution unless the material sets its own.
    /// </summary>
    public void SetMaterialUniforms(GpuShader shader, Rendering.Material material, Rendering.Texture? source)
    {
        var h = shader.Handle;
        var slot = 1;
        for (var i = 0; i < material.PropertyCount; i++)
        {
            var name = material.PropertyNameAt(i);
            material.TryGetValue(name, out var value);
            var loc = shader.Location(name);
            if (loc < 0)
            {
                continue;
            }

            switch (value.Kind)
            {
                case MaterialValueKind.Float:
                    SetFloat(h, loc, value.Float);
                    break;
                case MaterialValueKind.Vector:
                    SetVector4(h, loc, value.Vector);
                    break;
                case MaterialValueKind.Texture when slot < 4:
                    SetTexture(h, loc, value.Texture is { } t ? gpu.TextureOf(t) : gpu.White);
                    slot++;
                    break;
            }
        }

        foreach (var pair in state.Engine.Graphics.Floats)
        {
            var loc = shader.Location(pair.Key);
            if (loc >= 0)
            {
                SetFloat(h, loc, pair.Value);
            }
        }

        foreach (var pair in state.Engine.Graphics.Textures)
        {
            var loc = shader.Location(pair.Key);
            if (loc < 0 || slot >= 4)
            {
                continue;
            }

            // The camera depth texture is the depth image of the camera's colour image, so it is bound even when that
            // colour image is the copy's own source (the first effect); any other global that is the source already
            // rides in texture0.
            if (pair.Key == CameraDepthTexture && pair.Value is RenderTexture rt)
            {
                SetTexture(h, loc, gpu.TargetOf(rt).Handle.Depth);
                slot++;
            }
            else if (!ReferenceEquals(pair.Value, source))
            {
                SetTexture(h, loc, gpu.TextureOf(pair.Value));
                slot++;
            }
        }

        if (source is not null)
        {
            var res = shader.Location("_ScreenResolution");
            if (res >= 0 && !material.HasProperty("_ScreenResolution"))
            {
                SetVector4(h, res, Graphics.ScreenResolution(source));
            }
        }
    }

    private void SetFloat(Raylib_cs.Shader shader, int location, float value) => state.Calls.SetFloat(shader, location, value);

    private void SetVector2(Raylib_cs.Shader shader, int location, Vector2 value) => state.Calls.SetVector2(shader, location, value);

    private void SetVector3(Raylib_cs.Shader shader, int location, Vector3 value) => state.Calls.SetVector3(shader, location, value);

    private void SetVector4(Raylib_cs.Shader shader, int location, Vector4 value) => state.Calls.SetVector4(shader, location, value);

    private void SetTexture(Raylib_cs.Shader shader, int location, RlTexture texture) => state.Calls.SetSampler(shader, location, texture);
}
