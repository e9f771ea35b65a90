/*
 * Supplies the rain-specific part of a camera effect: the shader name, the overlay texture and the
 * parameter values. The base class loads the texture once in Start, then calls SetParameters each
 * rendered frame after advancing TimeX, so a changed property shows on the next frame.
 */
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Rain streaks over the camera image, with optional storm flashes.</summary>
public sealed class AtRain : CameraEffect
{
    private float _fade = 1f;
    public float Fade { get => _fade; set => _fade = value; }
    private float _intensity = 0.5f;
    public float Intensity { get => _intensity; set => _intensity = value; }
    private float _directionX = 0.12f;
    public float DirectionX { get => _directionX; set => _directionX = value; }
    private float _size = 1.5f;
    public float Size { get => _size; set => _size = value; }
    private float _speed = 0.275f;
    public float Speed { get => _speed; set => _speed = value; }
    private float _distortion = 0.05f;
    public float Distortion { get => _distortion; set => _distortion = value; }
    private float _stormFlashOnOff = 1f;
    public float StormFlashOnOff { get => _stormFlashOnOff; set => _stormFlashOnOff = value; }

    protected override string ShaderName => "CameraEffect/AtRain";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("AtRain");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        m.SetFloat("_Value", _fade);
        m.SetFloat("_Value2", _intensity);
        m.SetFloat("_Value3", _directionX);
        // The numbered names are the shader's contract, and they don't follow the field order:
        // _Value4 takes the speed and _Value5 the size, though the size is declared first.
        // Swapping them would compile and only change the picture.
        m.SetFloat("_Value4", _speed);
        m.SetFloat("_Value5", _size);
        m.SetFloat("_Value6", _distortion);
        m.SetFloat("_Value7", _stormFlashOnOff);
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        m.SetTexture("Texture2", Texture2);
    }
}
