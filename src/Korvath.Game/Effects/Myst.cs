/*
 * Feeds the mist shader its settings, the screen size, the camera's far plane and a request for
 * the depth image each time the parameters are set. The near distance is both a setting and the
 * running state of the optional sweep, so the effect carries it from one frame to the next.
 */
using Korvath.Engine.Cameras;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Depth-based mist, optionally with a near distance that sweeps by itself.</summary>
public sealed class Myst : CameraEffect
{
    private bool _visualize;
    public bool Visualize { get => _visualize; set => _visualize = value; }
    private float _fixDistance = 1f;
    public float FixDistance { get => _fixDistance; set => _fixDistance = value; }
    /// <summary>
    /// Overwritten on each update while AutoAnimatedNear is on; a value set from outside is then
    /// only the point the sweep continues from.
    /// </summary>
    private float _distance = 0.5f;
    public float Distance { get => _distance; set => _distance = value; }
    private float _size = 0.1f;
    public float Size { get => _size; set => _size = value; }
    private float _distortionLevel = 1.2f;
    public float DistortionLevel { get => _distortionLevel; set => _distortionLevel = value; }
    private float _distortionSize = 1.4f;
    public float DistortionSize { get => _distortionSize; set => _distortionSize = value; }
    private float _lightIntensity = 0.08f;
    public float LightIntensity { get => _lightIntensity; set => _lightIntensity = value; }
    private bool _autoAnimatedNear;
    public bool AutoAnimatedNear { get => _autoAnimatedNear; set => _autoAnimatedNear = value; }
    private float _autoAnimatedNearSpeed = 0.5f;

    protected override string ShaderName => "CameraEffect/Myst";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("Myst");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        if (_autoAnimatedNear)
        {
            // Advanced before _Near is sent, so the shader gets this frame's distance. The step
            // takes the frame time.
            _distance = EffectRules.AdvanceMystDistance(_distance, FrameTime, _autoAnimatedNearSpeed);
        }

        m.SetFloat("_Near", _distance);
        m.SetFloat("_Far", _size);
        m.SetFloat("_Visualize", _visualize ? 1f : 0f);
        m.SetFloat("_FixDistance", _fixDistance);
        // The settings are scaled to the shader's range here: the defaults 1.2, 1.4 and 0.08
        // arrive as 33.6, 22.4 and 5.12.
        m.SetFloat("_DistortionLevel", _distortionLevel * 28f);
        m.SetFloat("_DistortionSize", _distortionSize * 16f);
        m.SetFloat("_LightIntensity", _lightIntensity * 64f);
        m.SetTexture("_MainTex2", Texture2);
        // Without a camera on the same object, a far plane of 1000 is assumed.
        var far = GetComponent<Camera>()?.FarClipPlane ?? 1000f;
        m.SetFloat("_FarCamera", EffectRules.FarCamera(far));
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        RequestDepth();
    }
}
