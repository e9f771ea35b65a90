/*
 * Passes the snowfall settings, the snow texture, the clock and the screen size to the shader, and
 * requests the depth image the effect works from. It keeps no state of its own between frames, so
 * a changed property shows at the next SetParameters call.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

#pragma warning disable CS0649 // filled from content files

/// <summary>Depth-based snowfall.</summary>
public sealed class Snow : CameraEffect
{
    private bool _visualize;
    public bool Visualize { get => _visualize; set => _visualize = value; }
    private float _fixDistance = 5f;
    public float FixDistance { get => _fixDistance; set => _fixDistance = value; }
    private float _snowNear = 0.08f;
    public float SnowNear { get => _snowNear; set => _snowNear = value; }
    private float _snowFar = 0.55f;
    public float SnowFar { get => _snowFar; set => _snowFar = value; }
    private float _fade = 1f;
    public float Fade { get => _fade; set => _fade = value; }
    /// <summary>
    /// The content file's name for this value is given explicitly, because it differs from the
    /// field's name; renaming the string would cut the link to existing content.
    /// </summary>
    [ContentField("Intensity")]
    private float _intensity = 1f;
    public float Intensity { get => _intensity; set => _intensity = value; }
    [ContentField("Size")]
    private float _size = 1f;
    public float Size { get => _size; set => _size = value; }
    private float _speed = 0.275f;
    public float Speed { get => _speed; set => _speed = value; }
    private float _snowWithoutObject = 1f;
    public float SnowWithoutObject { get => _snowWithoutObject; set => _snowWithoutObject = value; }

    protected override string ShaderName => "CameraEffect/Snow";

    protected override void LoadTextures() => Texture2 = Engine.Textures.Load("Snow");

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        // The shader's numbered names say nothing of their meaning, so this pairing is the only
        // link: fade is _Value, intensity _Value2, speed _Value4 and size _Value5.
        m.SetFloat("_Value", _fade);
        m.SetFloat("_Value2", _intensity);
        // The default speed of 0.275 reaches the shader as 1.65.
        m.SetFloat("_Value4", _speed * 6f);
        m.SetFloat("_Value5", _size);
        // The switch is sent as a float, 1 for on and 0 for off.
        m.SetFloat("_Visualize", _visualize ? 1f : 0f);
        m.SetFloat("_FixDistance", _fixDistance);
        m.SetFloat("Drop_Near", _snowNear);
        m.SetFloat("Drop_Far", _snowFar);
        m.SetFloat("Drop_With_Obj", _snowWithoutObject);
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        m.SetTexture("Texture2", Texture2);
        RequestDepth();
    }
}
