using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// The scene's directional light: shines along its object's forward, with an ambient colour for the shadowed side
/// and a soft-edged shadow map. The most recently enabled light is the one drawn with.
/// </summary>
public sealed class Light : Component
{
    [ContentField("color")]
    public Color Color = new(1f, 0.96f, 0.88f);
    [ContentField("intensity")]
    public float Intensity = 0.78f;
    [ContentField("ambientColor")]
    public Color AmbientColor = new(0.4f, 0.43f, 0.54f);
    [ContentField("shadows")]
    public bool Shadows = true;

    /// <summary>How dark a full shadow is, 0 (none) to 1 (ambient only).</summary>
    [ContentField("shadowStrength")]
    public float ShadowStrength = 0.75f;

    protected internal override void OnEnable() => Engine.Rendering.Lights.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.Rendering.Lights.Remove(this);
}
