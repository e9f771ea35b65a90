using System.Reflection;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.UI;

/// <summary>How a button shows that it is pressed or disabled.</summary>
[Serializable]
public struct ColorBlock
{
    [ContentField("normalColor")]
    public Color NormalColor;
    [ContentField("highlightedColor")]
    public Color HighlightedColor;
    [ContentField("pressedColor")]
    public Color PressedColor;
    [ContentField("disabledColor")]
    public Color DisabledColor;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.62f, 0.62f, 0.62f, 0.55f),
    };
}

/// <summary>
/// A method a scene file wires to a button: the component of type <see cref="Component"/> (short or full class name)
/// on <see cref="Target"/>, its public or private method <see cref="Method"/> taking nothing or one string, whole
/// number, float or bool (<see cref="Argument"/>, read in the parameter's type).
/// </summary>
[Serializable]
public class ButtonCall
{
    [ContentField("target")]
    public GameObject? Target;
    [ContentField("component")]
    public string Component = string.Empty;
    [ContentField("method")]
    public string Method = string.Empty;
    [ContentField("argument")]
    public string? Argument;
}

/// <summary>
/// A pressable element: a press and a release over it (with no scroll drag between) call its <see cref="Clicked"/>
/// listeners, then the calls the scene file wired in <see cref="OnClickCalls"/>. While not <see cref="Interactable"/>
/// (or under a canvas group that is not) it takes the pointer but does nothing, and its target graphic shows the
/// disabled colour; while held it shows the pressed colour and is drawn at <see cref="PressedScale"/> (its transform
/// is not changed). Main thread only.
/// </summary>
public class Button : Component
{
    [ContentField("interactable")]
    public bool Interactable = true;

    /// <summary>The graphic that shows the state; by default the graphic on the button's object.</summary>
    [ContentField("targetGraphic")]
    public Graphic? TargetGraphic;

    [ContentField("colors")]
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>How much smaller the button and what it holds are drawn while held (1: not at all).</summary>
    public float PressedScale = 0.94f;

    /// <summary>Enter presses this button while it is the topmost shown, interactable one so marked.</summary>
    [ContentField("pressOnEnter")]
    public bool PressOnEnter;

    /// <summary>Esc presses this button (a close or back button) while it is the topmost shown, interactable one so marked.</summary>
    [ContentField("pressOnEscape")]
    public bool PressOnEscape;

    /// <summary>Methods wired in the scene file, called after the listeners added by code.</summary>
    [ContentField("onClickCalls")]
    public ButtonCall[] OnClickCalls = [];

    // Run-time state of the UI stage.
    internal bool _held;
    internal bool _effectiveInteractable = true;

    // The values the last walk of the layout read, to tell a frame in which none of them changed.
    private bool _seenHeld;
    private bool _seenInteractable;
    private float _seenPressedScale;
    private ColorBlock _seenColors;
    private Graphic? _seenTarget;
    private Action?[]? _wired;

    /// <summary>The click listeners added by code.</summary>
    public GameEvent Clicked { get; } = new();

    /// <summary>True while a pointer that pressed the button is held.</summary>
    public bool IsPressed => _held;

    /// <summary>Whether the button answers clicks: its own flag and that of every canvas group above it.</summary>
    public bool IsInteractable() => Interactable && _effectiveInteractable;

    /// <summary>Calls the listeners and the wired methods as a click would; does nothing while not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable() || !IsActiveAndEnabled)
        {
            return;
        }

        Clicked.Raise();
        RunWiredCalls();
    }

    protected internal override void OnEnable()
    {
        var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect._button = this;
    }

    protected internal override void OnDisable()
    {
        Engine.UI.Release(this);
        if (GetComponent<RectTransform>() is { } rect && rect._button == this)
        {
            rect._button = null;
        }
    }

    /// <summary>Keeps the values the layout reads (the press, the flag, the look and its target). Main thread, UI stage.</summary>
    internal void RememberWalked()
    {
        _seenHeld = _held;
        _seenInteractable = Interactable;
        _seenPressedScale = PressedScale;
        _seenColors = Colors;
        _seenTarget = TargetGraphic;
    }

    /// <summary>Whether the values the layout reads differ from those its last walk read. Main thread, UI stage.</summary>
    internal bool ChangedSinceWalked() =>
        _held != _seenHeld || Interactable != _seenInteractable || PressedScale != _seenPressedScale
        || !ReferenceEquals(TargetGraphic, _seenTarget) || !Same(Colors, _seenColors);

    private static bool Same(in ColorBlock a, in ColorBlock b) =>
        a.NormalColor == b.NormalColor && a.HighlightedColor == b.HighlightedColor && a.PressedColor == b.PressedColor
        && a.DisabledColor == b.DisabledColor;

    internal Graphic? Target => TargetGraphic.IsAlive() ? TargetGraphic : GetComponent<Graphic>();

    private void RunWiredCalls()
    {
        if (OnClickCalls.Length == 0)
        {
            return;
        }

        _wired ??= new Action?[OnClickCalls.Length];
        for (var i = 0; i < OnClickCalls.Length && i < _wired.Length; i++)
        {
            _wired[i] ??= Bind(OnClickCalls[i]);
            _wired[i]?.Invoke();
        }
    }

    private Action? Bind(ButtonCall call)
    {
        if (call is null || !call.Target.IsAlive())
        {
            Log.Error($"[UI] The button {Name} calls {call?.Method} on an object that does not exist.");
            return null;
        }

        Component? target = null;
        foreach (var c in call.Target!.GetComponents<Component>())
        {
            var t = c.GetType();
            if (ContentKeys.NameOf(t) == call.Component || t.FullName == call.Component)
            {
                target = c;
                break;
            }
        }

        if (target is null)
        {
            Log.Error($"[UI] The button {Name} calls {call.Component}.{call.Method}, but {call.Target!.Name} has no {call.Component}.");
            return null;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        foreach (var m in target.GetType().GetMethods(flags))
        {
            if (m.Name != call.Method || m.ContainsGenericParameters)
            {
                continue;
            }

            var parameters = m.GetParameters();
            if (parameters.Length == 0 && call.Argument is null)
            {
                return () => { if (target.IsAlive()) { m.Invoke(target, null); } };
            }

            if (parameters.Length == 1 && call.Argument is not null && TryConvert(call.Argument, parameters[0].ParameterType, out var value))
            {
                var args = new[] { value };
                return () => { if (target.IsAlive()) { m.Invoke(target, args); } };
            }
        }

        Log.Error($"[UI] The button {Name} calls {call.Component}.{call.Method}, which takes no such argument or does not exist.");
        return null;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string))
        {
            value = text;
        }
        else if (type == typeof(int) && int.TryParse(text, culture, out var i))
        {
            value = i;
        }
        else if (type == typeof(float) && float.TryParse(text, culture, out var f))
        {
            value = f;
        }
        else if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            value = b;
        }

        return value is not null;
    }
}
