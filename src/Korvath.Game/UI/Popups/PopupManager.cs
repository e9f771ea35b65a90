using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.UI.Popups;

#pragma warning disable CS0649 // filled from content files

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
    [ContentField("popupId")]
    private PopupIDs _popupId;
    public PopupIDs PopupId { get => _popupId; set => _popupId = value; }
    [ContentField("popup")]
    private Popup? _popup;
    public Popup? Popup { get => _popup; set => _popup = value; }
}

/// <summary>
/// The popups of a scene under their ids: opens them by id, keeps the open ones on a stack (the last on top) and closes
/// the top one for the back action: Esc, through the UI stage's back handlers. Lives with its scene. Main thread only.
/// </summary>
public sealed class PopupManager : SingletonComponent<PopupManager>
{
    [ContentField("popupInfos")]
    private List<PopupInfo> _popupInfos = [];
    public List<PopupInfo> PopupInfos { get => _popupInfos; set => _popupInfos = value; }

    [NonSerialized]
    private List<Popup> _activePopups = [];
    public List<Popup> ActivePopups => _activePopups;

    private Func<bool>? _backHandler;

    protected override void Awake()
    {
        base.Awake();
        _activePopups = [];
        foreach (var info in _popupInfos)
        {
            if (info.Popup.IsAlive())
            {
                info.Popup.Initialize();
            }
        }

        _backHandler = CloseActivePopup;
        Engine.UI.Keys.AddBackHandler(_backHandler);
    }

    protected override void OnDestroy()
    {
        if (_backHandler is not null)
        {
            Engine.UI.Keys.RemoveBackHandler(_backHandler);
        }
    }

    /// <summary>
    /// The back action for code that has its own: closes the top popup of the registered manager. True when an open
    /// popup took it (even one that may not be closed this way); false when no popup is open or there is no manager.
    /// Esc reaches it through the UI stage's back handlers without this call.
    /// </summary>
    public static bool Back(GameEngine engine) => Exists(engine) && Of(engine)!.CloseActivePopup();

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
            _activePopups.Add(popup);

            // An open popup lies over every panel: its manager hears Esc before the handlers added since.
            if (_backHandler is not null)
            {
                var keys = Engine.UI.Keys;
                keys.RemoveBackHandler(_backHandler);
                keys.AddBackHandler(_backHandler);
            }
        }
    }

    /// <summary>
    /// Hides the top popup, cancelled, when it lets the back action close it. False when no popup is open, else true
    /// (the back action is taken by the open popup either way).
    /// </summary>
    public bool CloseActivePopup()
    {
        if (_activePopups.Count == 0)
        {
            return false;
        }

        var top = _activePopups[^1];
        if (top.CanAndroidBackClosePopup)
        {
            top.Hide(true);
        }

        return true;
    }

    /// <summary>Takes <paramref name="popup"/> off the stack (its topmost entry); nothing when it is not there.</summary>
    public void OnPopupHiding(Popup popup)
    {
        for (var i = _activePopups.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_activePopups[i], popup))
            {
                _activePopups.RemoveAt(i);
                return;
            }
        }
    }

    private Popup? GetPopupById(string id)
    {
        foreach (var info in _popupInfos)
        {
            if (string.Equals(info.PopupId.ToString(), id, StringComparison.Ordinal))
            {
                return info.Popup;
            }
        }

        return null;
    }
}
