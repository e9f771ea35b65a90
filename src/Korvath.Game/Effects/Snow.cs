using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Depth-based snowfall.</summary>
public sealed class Snow : CameraEffect
{
    public bool _Visualize;
    public float _FixDistance = 5f;
    public float Snow_Near = 0.08f;
    public float Snow_Far = 0.55f;
    public float Fade = 1f;
    [ContentField]
    public float Intensity = 1f;
    [ContentField]
    public float Size = 1f;
    public float Speed = 0.275f;
    public float SnowWithoutObject = 1f;

    protected override string ShaderName => "CameraEffect/Snow";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("Snow");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        m.SetFloat("_Value", Fade);
        m.SetFloat("_Value2", Intensity);
        m.SetFloat("_Value4", Speed * 6f);
        m.SetFloat("_Value5", Size);
        m.SetFloat("_Visualize", _Visualize ? 1f : 0f);
        m.SetFloat("_FixDistance", _FixDistance);
        m.SetFloat("Drop_Near", Snow_Near);
        m.SetFloat("Drop_Far", Snow_Far);
        m.SetFloat("Drop_With_Obj", SnowWithoutObject);
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        m.SetTexture("Texture2", Texture2);
        RequestDepth();
    }
}
