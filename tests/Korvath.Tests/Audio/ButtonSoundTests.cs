/*
 * Clicks buttons with simulated mouse input and checks what SoundManager plays and which switches
 * Prefs keeps. The constructor makes the canvas that Button hangs its buttons on, and Click aims
 * by the same offset a button was placed with. A sound counts as playing when the manager has a
 * living child object named "sound_" plus its id, which Named counts. New objects need a Step
 * before they are clicked or checked.
 */
using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Progression;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Audio;

/// <summary>Buttons that click through the sound manager, and the settings' sound switches, clicked with the mouse.</summary>
public sealed class ButtonSoundTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly GameObject _canvas;

    public ButtonSoundTests()
    {
        _canvas = new GameObject(_t.Engine, "Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>A 200 × 100 button centred at <paramref name="offset"/> from the middle of the 540 × 960 screen.</summary>
    private GameObject Button(string name, Vector2 offset)
    {
        var go = new GameObject(_t.Engine, name);
        go.Transform.SetParent(_canvas.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = offset;
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>
    /// (270, 480) is the middle of the screen. An offset of (0, 300) lands at (270, 780), outside a
    /// centred button, which reaches 50 pixels up and down. A drag that starts and ends at one
    /// point is a click; it is scheduled for the next frame, and the four steps let it play out.
    /// </summary>
    private void Click(Vector2 offset)
    {
        var at = new Vector2(270, 480) + offset;
        _t.Host.Input.Drag(_t.Engine.Time.FrameCount + 1, at, at, 1);
        _t.Step(4);
    }

    /// <summary>
    /// "theme" starts by itself once frames run, while "click" waits for a button to ask for it.
    /// </summary>
    private SoundManager Sounds()
    {
        var m = new GameObject(_t.Engine, "Sounds").AddComponent<SoundManager>();
        m.SoundInfos =
        [
            new SoundInfo { Id = "click", AudioClip = new AudioClipOf(0.1f).Clip },
            new SoundInfo { Id = "theme", AudioClip = new AudioClipOf(1f).Clip, Type = SoundType.Music, PlayAndLoopOnStart = true },
        ];
        return m;
    }

    /// <summary>
    /// The IsAlive test leaves out children that are destroyed but may still be listed under the
    /// manager.
    /// </summary>
    private static int Named(SoundManager m, string name) =>
        m.Transform.Children.Count(c => c.GameObject.IsAlive() && c.GameObject.Name == name);

    [Fact]
    public void AClickedButton_PlaysItsSound_AndWithoutASoundManagerAClickIsSilent()
    {
        var button = Button("Play", Vector2.Zero);
        button.AddComponent<ButtonSound>().SoundId = "click";
        _t.Step();
        Click(Vector2.Zero);
        Assert.Empty(_t.Log.Warnings);

        // The manager is made after the button has already run, so the button has to find it at
        // the time of the click.
        var m = Sounds();
        _t.Step();
        Click(Vector2.Zero);
        Assert.Equal(1, Named(m, "sound_click"));
        Click(new Vector2(0, 300)); // beside the button
        Assert.Equal(1, Named(m, "sound_click"));
    }

    /// <summary>
    /// The three buttons sit 200 pixels apart and are 100 high, so a click reaches one of them at a
    /// time.
    /// </summary>
    [Fact]
    public void TheSoundSwitches_ClickedOff_StopTheMusicAndSilenceTheButtons_AndShowTheirState()
    {
        var m = Sounds();
        var music = Button("Music", new Vector2(0, 200));
        var toggle = music.AddComponent<SoundToggle>();
        toggle.Type = SoundType.Music;
        toggle.OnLook = new GameObject(_t.Engine, "On");
        toggle.OffLook = new GameObject(_t.Engine, "Off");
        Button("Effects", new Vector2(0, -200)).AddComponent<SoundToggle>().Type = SoundType.SoundEffect;
        var play = Button("Play", Vector2.Zero);
        play.AddComponent<ButtonSound>().SoundId = "click";
        _t.Step();
        Assert.Equal(1, Named(m, "sound_theme"));
        Assert.True(toggle.OnLook.ActiveSelf);
        Assert.False(toggle.OffLook.ActiveSelf);

        Click(new Vector2(0, 200));
        Assert.Equal(0, Named(m, "sound_theme"));
        Assert.False(toggle.OnLook.ActiveSelf);
        Assert.True(toggle.OffLook.ActiveSelf);
        Assert.False(Prefs.Of(_t.Engine).IsMusicOn);

        // Effects are switched off first, then Play is clicked: no "sound_click" child may appear.
        Click(new Vector2(0, -200));
        Click(Vector2.Zero);
        Assert.Equal(0, Named(m, "sound_click"));
        Assert.False(Prefs.Of(_t.Engine).IsSoundOn);

        // A second click on the same switch turns music back on, and the theme starts again
        // without a new scene or manager.
        Click(new Vector2(0, 200));
        Assert.Equal(1, Named(m, "sound_theme"));
        Assert.True(Prefs.Of(_t.Engine).IsMusicOn);
    }

    /// <summary>
    /// Makes a clip of zero samples at 22050 a second, so 0.1 seconds gives 2205 samples and no
    /// sound file is needed.
    /// </summary>
    private sealed class AudioClipOf(float seconds)
    {
        public Korvath.Engine.Audio.AudioClip Clip { get; } = new("tone", new float[(int)(22050 * seconds)], 22050);
    }
}
