using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>
/// A label in the 3D world (a floating "+1", a name over a head): drawn by the window host at its object's position
/// as seen by the main camera, always facing the viewer, <see cref="FontSize"/> window pixels high at a window
/// height of 1920 (scaled with the window). Main thread only.
/// </summary>
public class TextMesh : Component
{
    public string Text = string.Empty;

    public int FontSize = 48;

    public Color Color = Color.White;

    public TextAnchor Anchor = TextAnchor.MiddleCenter;

    /// <summary>Sets the text from characters, reusing the string of an earlier call with the same characters.</summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (!characters.SequenceEqual(Text.AsSpan()))
        {
            Text = Engine.UI.Strings.Get(characters);
        }
    }

    protected internal override void OnEnable() => Engine.UI.TextMeshes.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.UI.TextMeshes.Remove(this);
}
