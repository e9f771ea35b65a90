using System.Globalization;
using Framework;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.UI.Popups;

/// <summary>The registered popups; the text of a value is its name.</summary>
public enum PopupIDs
{
    NoInternetConnectionPopup = 0,
    ChooseSkillPopup = 1,
    DefeatPopup = 2,
    StageCompletePopup = 3,
}

/// <summary>One registered popup, from the scene.</summary>
[Serializable]
public sealed class PopupInfo
{
    public PopupIDs popupId;
    public Popup? popup;
}

/// <summary>
/// The popups of a scene under their ids: opens them by id, keeps the open ones on a stack (the last on top) and closes
/// the top one for the back action, which Esc is. Lives with its scene. Main thread only.
/// </summary>
public sealed class PopupManager : SingletonComponent<PopupManager>
{
    public List<PopupInfo> popupInfos = [];

    [NonSerialized]
    public List<Popup> activePopups = [];

    private int _backFrame = -1;

    protected override void Awake()
    {
        base.Awake();
        activePopups = [];
        foreach (var info in popupInfos)
        {
            if (info.popup.IsAlive())
            {
                info.popup.Initialize();
            }
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Back();
        }
    }

    /// <summary>
    /// The back action, once per frame however many callers ask: closes the top popup of the registered manager.
    /// True when an open popup took it (even one that may not be closed this way), so the caller does nothing more
    /// with this press; false when no popup is open or there is no manager. Esc calls it; so may a screen's own Esc.
    /// </summary>
    public static bool Back()
    {
        if (!Exists())
        {
            return false;
        }

        var manager = Instance!;
        var frame = Time.FrameCount;
        if (manager._backFrame == frame)
        {
            return true;
        }

        if (!manager.CloseActivePopup())
        {
            return false;
        }

        manager._backFrame = frame;
        return true;
    }

    public void Show(string id) => Show(id, null, null);

    public void Show(string id, object?[]? inData) => Show(id, inData, null);

    /// <summary>Opens the popup registered under <paramref name="id"/> and puts it on the stack; an unknown id is logged.</summary>
    public void Show(string id, object?[]? inData, PopupClosed? popupClosed)
    {
        var popup = GetPopupById(id);
        if (!popup.IsAlive())
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[PopupController] Popup with id {0} does not exist", id));
            return;
        }

        if (popup.Show(inData, popupClosed))
        {
            activePopups.Add(popup);
        }
    }

    /// <summary>
    /// Hides the top popup, cancelled, when it lets the back action close it. False when no popup is open, else true
    /// (the back action is taken by the open popup either way).
    /// </summary>
    public bool CloseActivePopup()
    {
        if (activePopups.Count == 0)
        {
            return false;
        }

        var top = activePopups[^1];
        if (top.CanAndroidBackClosePopup)
        {
            top.Hide(true);
        }

        return true;
    }

    /// <summary>Takes <paramref name="popup"/> off the stack (its topmost entry); nothing when it is not there.</summary>
    public void OnPopupHiding(Popup popup)
    {
        for (var i = activePopups.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(activePopups[i], popup))
            {
                activePopups.RemoveAt(i);
                return;
            }
        }
    }

    private Popup? GetPopupById(string id)
    {
        foreach (var info in popupInfos)
        {
            if (string.Equals(info.popupId.ToString(), id, StringComparison.Ordinal))
            {
                return info.popup;
            }
        }

        return null;
    }
}
