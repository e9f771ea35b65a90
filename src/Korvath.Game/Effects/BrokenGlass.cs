using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>A cracked-glass overlay; the four amounts pick how much of each crack pattern shows.</summary>
public sealed class BrokenGlass : CameraEffect
{
    public float Broken_Small;
    public float Broken_Medium;
    public float Broken_High;
    public float Broken_Big = 1f;
    public float LightReflect = 0.002f;

    protected override string ShaderName => "CameraEffect/BrokenGlass";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("BrokenGlass");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        m.SetFloat("_Value", LightReflect);
        m.SetFloat("_Value2", Broken_Small);
        m.SetFloat("_Value3", Broken_Medium);
        m.SetFloat("_Value4", Broken_High);
        m.SetFloat("_Value5", Broken_Big);
        m.SetTexture("_MainTex2", Texture2);
    }
}
