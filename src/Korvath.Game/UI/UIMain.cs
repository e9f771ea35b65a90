using System.Collections;
using System.Numerics;
using Korvath.Ads;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Routines;
using Korvath.Engine.Scenes;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.UI;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The screen layer over every level: the level number, the coin balance, one icon per throw left, the
/// level-completed panel with its stars, award count and confetti, and the level-failed panel. Its buttons restart the
/// level, go on to the next one, or leave for the main menu's shop or level selection (the scene data marks the result
/// panels' buttons for Enter and the level-selection button for Esc). One object for the whole run (it lives in the boot
/// scene and survives scene changes); its canvas is hidden in the boot and main-menu scenes. Main thread only.
/// </summary>
public sealed class UIMain : Component
{
    public const string GuiCameraTag = "GUI Camera";

    /// <summary>The preference key that tells the main menu which panel to open: 0 the shop, 1 the level selection.</summary>
    public const string MenuKey = "Menu";

    /// <summary>Pixels between two throw icons.</summary>
    public const float ThrowImageGap = 20f;

    [ContentField]
    private Text? _levelNumberText;
    [ContentField]
    private Text? _moneyText;
    private int _levelIndex;
    [ContentField]
    private CanvasGroup? _levelCompletedCanvas;
    public CanvasGroup? LevelCompletedCanvas => _levelCompletedCanvas;
    [ContentField]
    private Image?[] _winPanelStarsImages = new Image?[3];
    public Image?[] WinPanelStarsImages => _winPanelStarsImages;
    [ContentField]
    private CanvasGroup? _levelFailedCanvas;
    public CanvasGroup? LevelFailedCanvas => _levelFailedCanvas;
    [ContentField]
    private Text? _awardText;
    public Text? AwardText => _awardText;
    [ContentField]
    private CanvasGroup? _awardCanvas;
    [ContentField]
    private GameObject? _confettiParticlePrefab;
    [ContentField]
    private RectTransform? _throwsLeftParent;
    [ContentField("_throwImagePrafab")]
    private GameObject? _throwImagePrefab;
    [ContentField]
    private GameObject? _extraThrowImagePrefab;

    [NonSerialized]
    private List<GameObject> _throwsImages = [];
    public List<GameObject> ThrowsImages => _throwsImages;

    [NonSerialized]
    private Routine? _awardCoroutine;

    // The balance text changes only with the balance: formatting it anew every frame would allocate every frame.
    [NonSerialized]
    private int _shownBalance = int.MinValue;

    // RESTART or NEXT has been pressed and the level is about to be left: a second press (a double click, or a press
    // while the panel fades) would ask for another ad and switch the level a second time.
    [NonSerialized]
    private bool _leavingLevel;

    [NonSerialized]
    private Canvas? _canvas;

    /// <summary>The HUD of the game running in <paramref name="engine"/> while it lives, else null.</summary>
    public static UIMain? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<UIMain>();
    }

    /// <summary>The HUD's canvas, hidden in the boot and main-menu scenes.</summary>
    public Canvas? Canvas => _canvas;

    // Only the registered HUD takes part; a later copy has asked to be removed. Set once, as it wakes: the place is
    // taken from it only once it is gone.
    [NonSerialized]
    private bool _registered;

    protected override void Awake()
    {
        if (!Engine.Services.Claim(this))
        {
            Destroy(GameObject);
            return;
        }

        _registered = true;
        DontDestroyOnLoad(GameObject);
        _canvas = GetComponent<Canvas>();
        if (_canvas is not null)
        {
            _canvas.WorldCamera = GuiCamera();
        }
    }

    protected override void Start()
    {
        if (!_registered)
        {
            return;
        }

        var events = LevelEvents.Of(Engine);
        var switchLevel = LevelCatalog.Of(Engine).SwitchLevel;
        events?.Completed.AddListener(ActivateLevelCompletedMenu);
        switchLevel?.AddListener(DeactivateLevelCompletedMenu);
        switchLevel?.AddListener(DeactivateLevelFailedMenu);
        events?.GameOver.AddListener(ActivateRestartButton);
        ShowMoney();
    }

    protected override void Update()
    {
        if (!_registered)
        {
            return;
        }

        ShowMoney();
    }

    protected override void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (!_registered)
        {
            return;
        }

        DeactivateLevelCompletedMenu();
        DeactivateLevelFailedMenu();
        CreateThrowsImages();
        if (scene.BuildIndex != _levelIndex)
        {
            ShowLevelNumber();
        }

        if (_canvas is { } canvas)
        {
            // The boot and main-menu scenes have no HUD, nor have the tool screens the build lists after the levels
            // (the advertising service's test screens).
            if (scene.BuildIndex < LevelManager.FirstLevelBuildIndex || scene.BuildIndex >= LevelManager.FirstLevelBuildIndex + LevelCatalog.Of(Engine).Levels.Length)
            {
                canvas.Enabled = false;
            }
            else if (!canvas.Enabled)
            {
                canvas.Enabled = true;
            }

            if (!canvas.WorldCamera.IsAlive())
            {
                canvas.WorldCamera = GuiCamera();
            }
        }

        _levelIndex = scene.BuildIndex;
        _leavingLevel = false;
    }

    /// <summary>The restart button: an interstitial, then a second later the level again.</summary>
    public void Restart()
    {
        if (!LeaveLevelOnce())
        {
            return;
        }

        ShowInterstitial(() => StartRoutine(RestartAfterAd()));
    }

    /// <summary>The next-level button: a rewarded video, then a second later the next level, whatever the video gave.</summary>
    public void NextLevel()
    {
        if (!LeaveLevelOnce())
        {
            return;
        }

        ShowRewarded(_ => StartRoutine(NextLevelAfterAd()));
    }

    /// <summary>True for the first of the result panel's leaving presses since the level was loaded.</summary>
    private bool LeaveLevelOnce()
    {
        if (_leavingLevel)
        {
            return false;
        }

        _leavingLevel = true;
        return true;
    }

    /// <summary>The shop button: the main menu opens on the shop.</summary>
    public void OpenShop()
    {
        PlayerPrefs.Of(Engine).SetInt(MenuKey, 0);
        LevelManager.ToMenuScene(Engine);
    }

    /// <summary>The level-selection button: the main menu opens on the level selection.</summary>
    public void OpenLevel()
    {
        PlayerPrefs.Of(Engine).SetInt(MenuKey, 1);
        LevelManager.ToMenuScene(Engine);
    }

    /// <summary>After each throw: the last icon goes (the extra throws first) and the rest stay centred.</summary>
    public void DestroyThrowImage()
    {
        if (_throwsImages.Count == 0)
        {
            return;
        }

        var last = _throwsImages.Count - 1;
        Destroy(_throwsImages[last]);
        _throwsImages.RemoveAt(last);
        CalculateImagePosition();
    }

    private void ActivateLevelCompletedMenu()
    {
        Show(_levelCompletedCanvas);
        _awardCoroutine = StartRoutine(AwardsDisplay());
    }

    private void ActivateRestartButton() => ActivateLevelFailedMenu();

    private void ActivateLevelFailedMenu() => Show(_levelFailedCanvas);

    private void DeactivateLevelCompletedMenu()
    {
        if (_awardCoroutine is not null)
        {
            StopRoutine(_awardCoroutine);
            _awardCoroutine = null;
        }

        if (_awardCanvas is not null)
        {
            _awardCanvas.Alpha = 0f;
        }

        Hide(_levelCompletedCanvas);
        foreach (var star in _winPanelStarsImages)
        {
            if (star is null)
            {
                continue;
            }

            var c = star.Color;
            star.Color = c with { A = 0f };
            star.Enabled = false;
        }
    }

    private void DeactivateLevelFailedMenu() => Hide(_levelFailedCanvas);

    private IEnumerator AwardsDisplay()
    {
        var stars = ScoreHandler.StarsFor(ThrowBudget.Of(Engine).Left);
        var award = 0;
        // The completion work records this win a frame later: the result read now is the best from before it.
        var previous = LevelCatalog.Of(Engine).CurrentLevel?.Result ?? 0;
        if (previous < stars && ScoreHandler.Of(Engine) is { } score)
        {
            award = score.AwardForThrows * (stars - previous);
        }

        CoinManager.Of(Engine)?.AddCoins(award);
        ShowMoney();

        for (var i = 0; i < stars && i < _winPanelStarsImages.Length; i++)
        {
            var star = _winPanelStarsImages[i];
            if (star is null)
            {
                continue;
            }

            star.Enabled = true;
            var c = star.Color;
            while (c.A < 1f)
            {
                c = c with { A = MathF.Min(1f, c.A + 4f * Time.DeltaTime) };
                star.Color = c;
                yield return WaitForEndOfFrame.Instance;
            }
        }

        if (_confettiParticlePrefab is not null && _winPanelStarsImages.Length > 1 && _winPanelStarsImages[1] is { } second)
        {
            Instantiate(_confettiParticlePrefab, second.Transform.Position, Quaternion.Identity, Transform);
        }

        if (award < 1 || _awardText is null || _awardCanvas is null)
        {
            yield break;
        }

        _awardText.Value = string.Empty;
        var accrued = 0f;
        while (_awardCanvas.Alpha < 1f)
        {
            _awardCanvas.Alpha = MathF.Min(1f, _awardCanvas.Alpha + 4f * Time.DeltaTime);
            yield return WaitForEndOfFrame.Instance;
        }

        while (accrued < award)
        {
            accrued = Math.Clamp(accrued + Time.DeltaTime * award, 0f, award);
            // A number shown once before comes back as the same string: the count allocates nothing.
            _awardText.SetNumber((long)MathF.Floor(accrued), "+");
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private IEnumerator RestartAfterAd()
    {
        yield return new WaitForSeconds(1f);
        LevelManager.Restart(Engine);
    }

    private IEnumerator NextLevelAfterAd()
    {
        yield return new WaitForSeconds(1f);
        LevelManager.ActivateNextLevel(Engine);
    }

    private void CreateThrowsImages()
    {
        foreach (var image in _throwsImages)
        {
            Destroy(image);
        }

        _throwsImages = [];
        // The boot and main-menu scenes have no throw budget: no icons there.
        var score = ScoreHandler.Of(Engine);
        var throws = score?.Throws ?? 0;
        var extra = score?.ExtraThrows ?? 0;
        if (_throwImagePrefab is null || _extraThrowImagePrefab is null || _throwsLeftParent is null)
        {
            return;
        }

        for (var i = 0; i < throws + extra; i++)
        {
            var prefab = i < throws ? _throwImagePrefab : _extraThrowImagePrefab;
            _throwsImages.Add(Instantiate(prefab, Vector3.Zero, Quaternion.Identity, _throwsLeftParent.Transform));
        }

        CalculateImagePosition();
    }

    private void CalculateImagePosition()
    {
        var n = _throwsImages.Count;
        if (n == 0 || _throwImagePrefab?.GetComponent<RectTransform>() is not { } template)
        {
            return;
        }

        var step = template.SizeDelta.X + ThrowImageGap;
        for (var i = 0; i < n; i++)
        {
            _throwsImages[i].Transform.LocalPosition = new Vector3(-(n - 1) * step / 2f + i * step, 0f, 0f);
        }
    }

    private void ShowLevelNumber()
    {
        if (_levelNumberText is null || LevelCatalog.Of(Engine).CurrentLevel is not { } level)
        {
            return;
        }

        _levelNumberText.Value = LevelText(level.LevelNumber);
    }

    /// <summary>"LEVEL 07" for the seventh level, "LEVEL 12" for the twelfth.</summary>
    public static string LevelText(int number) =>
        (number <= 9 ? "LEVEL 0" : "LEVEL ") + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ShowMoney()
    {
        if (_moneyText is null || CoinManager.Of(Engine) is not { } coins)
        {
            return;
        }

        var balance = coins.Coins;
        if (balance != _shownBalance)
        {
            _shownBalance = balance;
            _moneyText.Value = Normalization.NormalizeScore(balance, "0.0");
        }
    }

    private void ShowInterstitial(Action callback)
    {
        if (AdsManager.Exists(Engine))
        {
            AdsManager.Of(Engine)!.ShowInterstitialAd(callback);
        }
        else
        {
            // No advertising at all in this run: go on as if no ad was ready.
            callback();
        }
    }

    private void ShowRewarded(Action<bool> callback)
    {
        if (AdsManager.Exists(Engine))
        {
            AdsManager.Of(Engine)!.ShowRewardedAd(callback);
        }
        else
        {
            callback(false);
        }
    }

    private static void Show(CanvasGroup? group)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksRaycasts = true;
    }

    private static void Hide(CanvasGroup? group)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    private Camera? GuiCamera()
    {
        var tagged = FindGameObjectsWithTag(GuiCameraTag);
        return tagged.Length > 0 ? tagged[0].GetComponent<Camera>() : null;
    }
}
