using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.UI.Menus;

/// <summary>
/// The on-screen ON/OFF switch of the settings for the music or the sound effects: it shows the switch as it stands
/// (<see cref="SoundSettings"/>: the sound manager's, else the remembered setting), and a press turns it over through
/// <see cref="SoundSettings.Toggle"/>, which tells the sound manager and remembers it. Main thread.
/// </summary>
public sealed class SettingsSwitch : Component
{
    public SoundType type;

    public Button? _button;
    public Image? _track;
    public RectTransform? _knob;
    public Text? _label;
    public Sprite? _onSprite;
    public Sprite? _offSprite;

    /// <summary>How far from the switch's middle the knob stands, on the side of the setting (right: on).</summary>
    public float _knobTravel = 65f;

    /// <summary>The setting as the switch shows it.</summary>
    public bool IsOn { get; private set; }

    protected override void Start()
    {
        IsOn = Read();
        _button?.onClick.AddListener(Toggle);
        Show();
    }

    /// <summary>Turns the setting over: remembered at once, and heard at once.</summary>
    public void Toggle()
    {
        IsOn = SoundSettings.Toggle(type);
        Show();
    }

    private bool Read() => type == SoundType.Music ? SoundSettings.IsMusicOn : SoundSettings.IsSoundOn;

    private void Show()
    {
        if (_track is not null)
        {
            _track.sprite = IsOn ? _onSprite : _offSprite;
        }

        var side = IsOn ? 1f : -1f;
        if (_knob is not null)
        {
            _knob.anchoredPosition = new Vector2(side * _knobTravel, _knob.anchoredPosition.Y);
        }

        if (_label is not null)
        {
            _label.text = IsOn ? "ON" : "OFF";
            _label.color = IsOn ? Color.White : new Color(0.35f, 0.37f, 0.5f);
            _label.RectTransform.anchoredPosition = new Vector2(-side * _knobTravel * 0.7f, 0f);
        }
    }
}
