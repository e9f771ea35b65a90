using System.Globalization;
using Korvath.Engine;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Progression;

namespace Korvath.Gameplay;

/// <summary>
/// The level state: how many enemies are left, whether the level is won, and the five level events through which
/// gameplay, progression and the screens meet. One instance lives for the whole run; a later copy removes itself.
/// </summary>
public sealed class GameManager : Component
{
    public const string EnemyTag = "Enemy";

    /// <summary>Build index of the main-menu scene: quitting there is not leaving a level.</summary>
    public const int MainMenuBuildIndex = LevelManager.MainMenuBuildIndex;

    public static GameManager? current;
    public static GameEvent levelStart = null!;
    public static GameEvent levelCompletedEvent = null!;
    public static GameEvent gameOverEvent = null!;
    public static GameEvent levelLeave = null!;
    public static GameEvent levelRestart = null!;

    // The manager and its events (with their listeners) belong to one run: the next engine in the process starts as a
    // fresh process would, before any boot scene ran.
    static GameManager() => GameEngine.ClearWhenDisposed(static () =>
    {
        current = null;
        levelStart = null!;
        levelCompletedEvent = null!;
        gameOverEvent = null!;
        levelLeave = null!;
        levelRestart = null!;
    });

    public float _levelCompletedDelay = 1f;
    public int _enemyCount;
    public bool _isVictory;
    public float deltaTime;
    public bool _showFPS;

    public int EnemyCount => _enemyCount;

    protected override void Awake()
    {
        if (current.IsAlive() && !ReferenceEquals(current, this))
        {
            Destroy(GameObject);
            return;
        }

        current = this;
        _enemyCount = CountEnemies();
        DontDestroyOnLoad(GameObject);

        levelStart = new GameEvent();
        levelCompletedEvent = new GameEvent();
        levelCompletedEvent.AddListener(Victory);
        gameOverEvent = new GameEvent();
        levelLeave = new GameEvent();
        levelRestart = new GameEvent();
    }

    /// <summary>One enemy has died. At zero (or below) the completion is scheduled, counted in real time at today's time scale.</summary>
    public static void EnemyIsDead()
    {
        var gm = current!;
        gm._enemyCount--;
        if (gm._enemyCount <= 0)
        {
            gm.Invoke(nameof(LevelCompleted), gm._levelCompletedDelay * Engine.Time.TimeScale);
        }
    }

    /// <summary>The shield of the last throw has ended: a defeat, unless the level is already won.</summary>
    public static void GameOver()
    {
        if (!current!._isVictory)
        {
            gameOverEvent.Raise();
        }
    }

    private void LevelCompleted() => levelCompletedEvent.Raise();

    private void Victory() => current!._isVictory = true;

    protected override void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (!ReferenceEquals(current, this))
        {
            return;
        }

        _enemyCount = CountEnemies();
        current._isVictory = false;
        current.CancelInvoke(nameof(LevelCompleted));
    }

    protected override void Update()
    {
        // A developer's key: it deletes all progress without asking, so only a --developer run has it.
        if (Engine.Application.IsDeveloper && Input.GetKeyDown(Key.D))
        {
            SaveSystem.DeleteSave();
        }

        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnGUI()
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
            TextColor = 1f / deltaTime > 60f ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f),
        };
        var text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        Engine.Gui.Label(new ScreenRect(0, 0, w, h * 2 / 100), text, style);
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(current, this) && Scenes.ActiveScene.BuildIndex != MainMenuBuildIndex)
        {
            levelLeave.Raise();
        }
    }

    private static int CountEnemies() => FindGameObjectsWithTag(EnemyTag).Length;
}
