using System.Numerics;
using Korvath.Engine.Rendering;

namespace Korvath.Effects;

/// <summary>Rain drops on the lens: four drops that grow along their curve, frame by frame, and restart elsewhere.</summary>
public sealed class FXRain : CameraEffect
{
    private static readonly string[] CoordNames = ["Coord1", "Coord2", "Coord3", "Coord4"];

    // The size curve holds no state, so one serves every frame and every rain effect.
    private static readonly DropCurve Curve = new();

    private float _speed = 1f;
    public float Speed { get => _speed; set => _speed = value; }
    private float _fade = 1f;
    public float Fade { get => _fade; set => _fade = value; }
    private Vector4[] _coord = new Vector4[4];
    public Vector4[] Coord { get => _coord; set => _coord = value; }

    [NonSerialized]
    private Texture2D? _texture3;
    public Texture2D? Texture3 => _texture3;

    /// <summary>Where the drops' random places and kinds come from (seeded in tests).</summary>
    // The drops are only drawn on the camera's picture and never touch the play, so they keep a generator of their
    // own: drawing them from the engine's would move every later draw of the game and change what a replay plays.
#pragma warning disable RS0030
    [NonSerialized]
    private Random _random = new();
    public Random Random { get => _random; set => _random = value; }
#pragma warning restore RS0030

    protected override string ShaderName => "CameraEffect/FXRain";

    protected override void LoadTextures()
    {
        Texture2 = Engine.Textures.Load("FXRain02");
        _texture3 = Engine.Textures.Load("FXRain01");
    }

    protected override void SetParameters(Material m, RenderTexture source)
    {
        m.SetFloat("_TimeX", TimeX);
        m.SetFloat("_Value", _fade);
        m.SetFloat("_Speed", _speed);
        m.SetVector("_ScreenResolution", ScreenResolution(source));
        RequestDepth();
        for (var k = 0; k < 4 && k < _coord.Length; k++)
        {
            _coord[k] = EffectRules.AdvanceDrop(_coord[k], _random);
            m.SetVector(CoordNames[k], EffectRules.DropParameter(_coord[k], Curve));
        }

        m.SetTexture("Texture2", Texture2);
        m.SetTexture("Texture3", _texture3);
    }
}
