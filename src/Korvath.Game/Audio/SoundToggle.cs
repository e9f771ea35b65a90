using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Audio;

/// <summary>
/// A settings switch for music or sound effects on a button: each click flips the switch (see
/// <see cref="SoundSettings"/>), and the switch's look shows its state: <see cref="onLook"/> is active while it is
/// on, <see cref="offLook"/> while it is off. Main thread.
/// </summary>
public sealed class SoundToggle : Component
{
    [ContentField]
    public SoundType type = SoundType.Music;

    /// <summary>Shown while the switch is on (may be none).</summary>
    [ContentField]
    public GameObject? onLook;

    /// <summary>Shown while the switch is off (may be none).</summary>
    [ContentField]
    public GameObject? offLook;

    /// <summary>The switch as it stands.</summary>
    public bool IsOn => type == SoundType.Music ? SoundSettings.IsMusicOn(Engine) : SoundSettings.IsSoundOn(Engine);

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Clicked.AddListener(Toggle);
        }
    }

    // Shown again whenever the switch comes into view, and before its first frame for looks given after creation.
    protected override void OnEnable() => ShowState();

    protected override void Start() => ShowState();

    /// <summary>Flips the switch and shows its new state.</summary>
    public void Toggle()
    {
        SoundSettings.Toggle(Engine, type);
        ShowState();
    }

    private void ShowState()
    {
        var on = IsOn;
        if (onLook.IsAlive())
        {
            onLook.SetActive(on);
        }

        if (offLook.IsAlive())
        {
            offLook.SetActive(!on);
        }
    }
}
