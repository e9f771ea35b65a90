using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Audio;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A settings switch for music or sound effects on a button: each click flips the switch (see
/// <see cref="SoundSettings"/>), and the switch's look shows its state: <see cref="OnLook"/> is active while it is
/// on, <see cref="OffLook"/> while it is off. Main thread.
/// </summary>
public sealed class SoundToggle : Component
{
    [ContentField("type")]
    private SoundType _type = SoundType.Music;
    public SoundType Type { get => _type; set => _type = value; }

    /// <summary>Shown while the switch is on (may be none).</summary>
    [ContentField("onLook")]
    private GameObject? _onLook;
    public GameObject? OnLook { get => _onLook; set => _onLook = value; }

    /// <summary>Shown while the switch is off (may be none).</summary>
    [ContentField("offLook")]
    private GameObject? _offLook;
    public GameObject? OffLook { get => _offLook; set => _offLook = value; }

    /// <summary>The switch as it stands.</summary>
    public bool IsOn => _type == SoundType.Music ? SoundSettings.IsMusicOn(Engine) : SoundSettings.IsSoundOn(Engine);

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
        SoundSettings.Toggle(Engine, _type);
        ShowState();
    }

    private void ShowState()
    {
        var on = IsOn;
        if (_onLook.IsAlive())
        {
            _onLook.SetActive(on);
        }

        if (_offLook.IsAlive())
        {
            _offLook.SetActive(!on);
        }
    }
}
