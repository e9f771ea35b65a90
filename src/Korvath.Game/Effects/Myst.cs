using Korvath.Engine.Cameras;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Depth-based mist, optionally with a near distance that sweeps by itself.</summary>
public sealed class Myst : CameraEffect
{
    public bool _Visualize;
    public float _FixDistance = 1f;
    public float _Distance = 0.5f;
    public float _Size = 0.1f;
    public float DistortionLevel = 1.2f;
    public float DistortionSize = 1.4f;
    public float LightIntensity = 0.08f;
    public bool AutoAnimatedNear;
    public float AutoAnimatedNearSpeed = 0.5f;

    protected override string ShaderName => "CameraEffect/Myst";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("Myst");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        if (AutoAnimatedNear)
        {
            _Distance = EffectRules.AdvanceMystDistance(_Distance, FrameTime, AutoAnimatedNearSpeed);
        }

        m.SetFloat("_Near", _Distance);
        m.SetFloat("_Far", _Size);
        m.SetFloat("_Visualize", _Visualize ? 1f : 0f);
        m.SetFloat("_FixDistance", _FixDistance);
        m.SetFloat("_DistortionLevel", DistortionLevel * 28f);
        m.SetFloat("_DistortionSize", DistortionSize * 16f);
        m.SetFloat("_LightIntensity", LightIntensity * 64f);
        m.SetTexture("_MainTex2", Texture2);
        var far = GetComponent<Camera>()?.FarClipPlane ?? 1000f;
        m.SetFloat("_FarCamera", EffectRules.FarCamera(far));
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        RequestDepth();
    }
}
