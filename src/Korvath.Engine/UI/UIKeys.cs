using Korvath.Engine.Objects;

namespace Korvath.Engine.UI;

/// <summary>
/// The keys a desktop player uses on screens: Esc ("back": close the open panel or popup, or leave) and Enter
/// ("submit": press the default button). When a key goes down, the UI stage asks the handlers added here, the most
/// recently added first, until one returns true; when none takes it, the key presses the topmost shown, interactable
/// button marked <see cref="Button.PressOnEscape"/> or <see cref="Button.PressOnEnter"/>. Handlers of destroyed
/// components are dropped. Runs in the UI stage, after LateUpdate; main thread only.
/// </summary>
public sealed class UIKeys
{
    private readonly List<Func<bool>> _back = [];
    private readonly List<Func<bool>> _submit = [];

    /// <summary>Adds a handler of Esc; return true to take the key.</summary>
    public void AddBackHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _back.Add(handler);
    }

    public bool RemoveBackHandler(Func<bool> handler) => _back.Remove(handler);

    /// <summary>Adds a handler of Enter; return true to take the key.</summary>
    public void AddSubmitHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _submit.Add(handler);
    }

    public bool RemoveSubmitHandler(Func<bool> handler) => _submit.Remove(handler);

    /// <summary>Esc went down this frame and nothing has taken it yet.</summary>
    internal bool Back() => Ask(_back);

    internal bool Submit() => Ask(_submit);

    internal void Clear()
    {
        _back.Clear();
        _submit.Clear();
    }

    private static bool Ask(List<Func<bool>> handlers)
    {
        for (var i = handlers.Count - 1; i >= 0; i--)
        {
            if (i >= handlers.Count)
            {
                continue;
            }

            var handler = handlers[i];
            if (handler.Target is EngineObject owner && !owner.IsAlive())
            {
                handlers.RemoveAt(i);
                continue;
            }

            if (handler())
            {
                return true;
            }
        }

        return false;
    }
}
