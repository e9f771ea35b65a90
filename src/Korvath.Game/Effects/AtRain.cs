using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Rain streaks over the camera image, with optional storm flashes.</summary>
public sealed class AtRain : CameraEffect
{
    public float Fade = 1f;
    public float Intensity = 0.5f;
    public float DirectionX = 0.12f;
    public float Size = 1.5f;
    public float Speed = 0.275f;
    public float Distortion = 0.05f;
    public float StormFlashOnOff = 1f;

    protected override string ShaderName => "CameraEffect/AtRain";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("AtRain");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        m.SetFloat("_Value", Fade);
        m.SetFloat("_Value2", Intensity);
        m.SetFloat("_Value3", DirectionX);
        m.SetFloat("_Value4", Speed);
        m.SetFloat("_Value5", Size);
        m.SetFloat("_Value6", Distortion);
        m.SetFloat("_Value7", StormFlashOnOff);
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        m.SetTexture("Texture2", Texture2);
    }
}
