using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Audio;

/// <summary>Makes the button on its object click: each click plays <see cref="SoundId"/> through the sound manager, when there is one.</summary>
public sealed class ButtonSound : Component
{
    /// <summary>The id of the sound a click plays.</summary>
    private string _soundId = string.Empty;
    public string SoundId { get => _soundId; set => _soundId = value; }

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Clicked.AddListener(OnClick);
        }
    }

    private void OnClick()
    {
        if (SoundManager.Exists(Engine))
        {
            SoundManager.Of(Engine)!.Play(_soundId, false, 0f);
        }
    }
}
