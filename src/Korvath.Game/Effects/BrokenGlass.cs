/*
 * Supplies the glass overlay's shader name, crack texture and amounts to the base class, which
 * loads the texture in Start and calls SetParameters for each rendered frame.
 */
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>A cracked-glass overlay; the four amounts pick how much of each crack pattern shows.</summary>
public sealed class BrokenGlass : CameraEffect
{
    private float _brokenSmall;
    public float BrokenSmall { get => _brokenSmall; set => _brokenSmall = value; }
    private float _brokenMedium;
    public float BrokenMedium { get => _brokenMedium; set => _brokenMedium = value; }
    private float _brokenHigh;
    public float BrokenHigh { get => _brokenHigh; set => _brokenHigh = value; }
    /// <summary>
    /// Only this amount starts above zero, so an effect added without further settings draws on the
    /// big pattern alone.
    /// </summary>
    private float _brokenBig = 1f;
    public float BrokenBig { get => _brokenBig; set => _brokenBig = value; }
    private float _lightReflect = 0.002f;
    public float LightReflect { get => _lightReflect; set => _lightReflect = value; }

    protected override string ShaderName => "CameraEffect/BrokenGlass";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("BrokenGlass");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        // _Value takes the reflection, the field declared last; the four amounts follow in _Value2
        // to _Value5, from small to big.
        m.SetFloat("_Value", _lightReflect);
        m.SetFloat("_Value2", _brokenSmall);
        m.SetFloat("_Value3", _brokenMedium);
        m.SetFloat("_Value4", _brokenHigh);
        m.SetFloat("_Value5", _brokenBig);
        m.SetTexture("_MainTex2", Texture2);
    }
}
