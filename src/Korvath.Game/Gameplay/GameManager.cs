using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The level state: how many enemies are left and whether the level is won; it makes the engine's
/// <see cref="LevelEvents"/>, through which gameplay, progression and the screens meet. One instance lives for the
/// whole run; a later copy removes itself.
/// </summary>
public sealed class GameManager : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>Build index of the main-menu scene: quitting there is not leaving a level.</summary>
    public const int MainMenuBuildIndex = LevelManager.MainMenuBuildIndex;

    [ContentField]
    private float _levelCompletedDelay = 1f;
    public float LevelCompletedDelay => _levelCompletedDelay;
    private int _enemyCount;
    private bool _isVictory;
    public bool IsVictory => _isVictory;
    private float _deltaTime;
    public float SmoothedDeltaTime { get => _deltaTime; set => _deltaTime = value; }
    [ContentField]
    private bool _showFPS;
    public bool ShowFps { get => _showFPS; set => _showFPS = value; }

    public int EnemyCount { get => _enemyCount; set => _enemyCount = value; }

    // The events this manager made as it woke; they stay the game's after it is gone.
    [NonSerialized]
    private LevelEvents _events = null!;

    /// <summary>The registered game manager of <paramref name="engine"/> while it lives, else null.</summary>
    public static GameManager? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<GameManager>();
    }

    protected override void Awake()
    {
        if (!Engine.Services.Claim(this))
        {
            Destroy(GameObject);
            return;
        }

        _enemyCount = CountEnemies();
        DontDestroyOnLoad(GameObject);

        _events = new LevelEvents();
        _events.Completed.AddListener(Victory);
        Engine.Services.Set(_events);
    }

    /// <summary>One enemy has died. At zero (or below) the completion is scheduled, counted in real time at today's time scale.</summary>
    public void EnemyIsDead()
    {
        _enemyCount--;
        if (_enemyCount <= 0)
        {
            Invoke(nameof(LevelCompleted), _levelCompletedDelay * Time.TimeScale);
        }
    }

    /// <summary>The shield of the last throw has ended: a defeat, unless the level is already won.</summary>
    public void GameOver()
    {
        if (!_isVictory)
        {
            _events.GameOver.Raise();
        }
    }

    private void LevelCompleted() => _events.Completed.Raise();

    private void Victory() => _isVictory = true;

    protected override void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (!ReferenceEquals(Of(Engine), this))
        {
            return;
        }

        _enemyCount = CountEnemies();
        _isVictory = false;
        CancelInvoke(nameof(LevelCompleted));
    }

    protected override void Update()
    {
        // A developer's key: it deletes all progress without asking, so only a --developer run has it.
        if (Engine.Application.IsDeveloper && Input.GetKeyDown(Key.D))
        {
            SaveSystem.Of(Engine).DeleteSave();
        }

        _deltaTime += (Time.UnscaledDeltaTime - _deltaTime) * 0.1f;
    }

    protected override void OnGui()
    {
        if (!_showFPS)
        {
            return;
        }

        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        var style = new GuiStyle
        {
            Alignment = TextAnchor.UpperLeft,
            FontSize = h * 2 / 50,
            TextColor = 1f / _deltaTime > 60f ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f),
        };
        var text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", _deltaTime * 1000f, 1f / _deltaTime);
        Engine.Gui.Label(new ScreenRect(0, 0, w, h * 2 / 100), text, style);
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(Of(Engine), this) && Scenes.ActiveScene.BuildIndex != MainMenuBuildIndex)
        {
            _events.Leave.Raise();
        }
    }

    private int CountEnemies() => FindGameObjectsWithTag(EnemyTag).Length;
}
