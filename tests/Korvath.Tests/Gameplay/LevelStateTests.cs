/*
 * Runs the level's life cycle on small test scenes: counting enemies, completing after a delay,
 * defeat, leaving and the frame-time overlay. The constructor loads the boot scene and attaches
 * one probe to each of the four level events, and the probes write the event names into one shared
 * list in the order they are raised. Tests load a level, report deaths or a defeat to the
 * GameManager, step the frames and read that list. The manager and the probes outlive scene
 * changes, so a single list spans several loads.
 */
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

public sealed class LevelStateTests : IDisposable
{
    /// <summary>
    /// At 0.02 seconds a frame, the one-second completion delay lasts 50 frames; the step counts in
    /// the delay tests rest on this.
    /// </summary>
    private readonly TestHost _t = new("TestContent/level-state", frameTime: 0.02);
    private readonly List<string> _events = [];

    /// <summary>
    /// The boot scene has to be loaded and stepped first, because the events are looked up right
    /// after it.
    /// </summary>
    public LevelStateTests()
    {
        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
        Watch(LevelEvents.Of(_t.Engine)!.Start, "start");
        Watch(LevelEvents.Of(_t.Engine)!.Completed, "completed");
        Watch(LevelEvents.Of(_t.Engine)!.GameOver, "over");
        Watch(LevelEvents.Of(_t.Engine)!.Leave, "leave");
    }

    public void Dispose() => _t.Dispose();

    private void Watch(GameEvent e, string name)
    {
        // A listener bound to a live scene object, as level objects subscribe.
        var listener = new GameObject(_t.Engine, "Listener " + name).AddComponent<EventProbe>();
        // Without this the next LoadLevel would remove the probe along with its scene, and later
        // events would go unrecorded.
        Component.DontDestroyOnLoad(listener);
        listener.Name = name;
        // The shared list must be set before AddListener, or the probe would write to its own
        // private list.
        listener.Events = _events;
        e.AddListener(listener.Heard);
    }

    private sealed class EventProbe : Component
    {
        public List<string> Events = [];

        public void Heard() => Events.Add(Name.Replace("Listener ", string.Empty));
    }

    /// <summary>
    /// Runs just one frame after the load. The start announcement is checked after one more step,
    /// so tests that need it step again.
    /// </summary>
    private void LoadLevel(string name)
    {
        _t.Engine.Scenes.LoadScene(name);
        _t.Step();
    }

    [Fact]
    public void LevelScene_CountsActiveEnemies_AndItsScoreHandlerAnnouncesTheStart()
    {
        LoadLevel("Level_A");
        var gm = GameManager.Of(_t.Engine)!;
        Assert.Equal(3, gm.EnemyCount); // the inactive one is not counted
        Assert.False(gm.IsVictory);
        Assert.Equal(4, ThrowBudget.Of(_t.Engine).Left);
        Assert.Equal(3, ScoreHandler.Of(_t.Engine)!.Throws);
        Assert.Equal(1, ScoreHandler.Of(_t.Engine)!.ExtraThrows);
        _t.Step();
        Assert.Equal(["start"], _events);
    }

    [Fact]
    public void SecondGameManager_RemovesItself_AndTheEventsStay()
    {
        // Taken before the level loads, so the manager from the boot scene is the one that must
        // survive when the level brings its own.
        var first = GameManager.Of(_t.Engine)!;
        var completed = LevelEvents.Of(_t.Engine)!.Completed;
        LoadLevel("Level_A");
        _t.Step();
        Assert.Same(first, GameManager.Of(_t.Engine));
        Assert.Same(completed, LevelEvents.Of(_t.Engine)!.Completed);
        Assert.Null(_t.Engine.Scenes.ActiveScene.Find("Second manager"));
        Assert.Equal(1f, first.LevelCompletedDelay);
    }

    [Fact]
    public void LastDeath_CompletesOnce_AfterTheDelayInRealTime_UnderSlowMotion()
    {
        LoadLevel("Level_A");
        GameManager.Of(_t.Engine)!.EnemyIsDead();
        GameManager.Of(_t.Engine)!.EnemyIsDead();
        // At this scale a frame advances game time by 0.004 seconds, so a delay in game time would
        // take 250 frames. Completion by frame 51 shows that it runs in real time.
        _t.Engine.Time.TimeScale = 0.2f;
        GameManager.Of(_t.Engine)!.EnemyIsDead();
        _t.Step(49); // 0.98 real seconds
        Assert.DoesNotContain("completed", _events);
        // Brings the total to 51 frames, or 1.02 seconds, just past the delay.
        _t.Step(2);
        Assert.Equal(1, _events.Count(e => e == "completed"));
        Assert.True(GameManager.Of(_t.Engine)!.IsVictory);
        _t.Step(100);
        Assert.Equal(1, _events.Count(e => e == "completed"));
    }

    [Fact]
    public void LeavingDuringTheDelay_CancelsTheCompletion_AndTheNextLevelStartsFresh()
    {
        LoadLevel("Level_A");
        for (var i = 0; i < 3; i++)
        {
            GameManager.Of(_t.Engine)!.EnemyIsDead();
        }

        // 0.2 seconds in, the completion is still pending. The 200 frames after the load make 4
        // seconds, far more than the rest of the delay, so a completion that survived the load
        // would show.
        _t.Step(10);
        LoadLevel("Level_B");
        _t.Step(200);
        Assert.DoesNotContain("completed", _events);
        Assert.Equal(2, GameManager.Of(_t.Engine)!.EnemyCount);
        Assert.False(GameManager.Of(_t.Engine)!.IsVictory);
    }

    [Fact]
    public void Defeat_IsRaisedDuringTheDelay_ButNotOnceWon_NorByAListenerOfTheCompletion()
    {
        LoadLevel("Level_A");
        for (var i = 0; i < 3; i++)
        {
            GameManager.Of(_t.Engine)!.EnemyIsDead();
        }

        GameManager.Of(_t.Engine)!.GameOver(); // still pending: a defeat is reported
        Assert.Equal(["over"], _events.Where(e => e != "start"));

        // A last-throw shield ending as a listener of the completion finds the level already won.
        LevelEvents.Of(_t.Engine)!.Completed.AddListener(GameManager.Of(_t.Engine)!.GameOver);
        // 60 frames are 1.2 seconds, so the completion is raised here and its listener calls
        // GameOver at once. No second "over" may follow, which requires the victory to be set
        // before the event is raised.
        _t.Step(60);
        GameManager.Of(_t.Engine)!.GameOver();
        Assert.Equal(["over", "completed"], _events.Where(e => e != "start"));
    }

    [Fact]
    public void UncountedEnemyDying_CanCompleteTwice()
    {
        LoadLevel("Level_B");
        // Level_B counts two enemies, so the second death already completes the level and the
        // third is one more than was counted. Both completions fall within the 1.2 seconds stepped
        // below.
        for (var i = 0; i < 3; i++)
        {
            GameManager.Of(_t.Engine)!.EnemyIsDead();
        }

        _t.Step(60);
        Assert.Equal(2, _events.Count(e => e == "completed"));
    }

    [Fact]
    public void Quitting_RaisesLevelLeave_OutsideTheMainMenuOnly()
    {
        LoadLevel("Level_A");
        // Disposing the engine plays the part of quitting. The probe must still be alive then to
        // hear the event.
        _t.Engine.Dispose();
        Assert.Equal(1, _events.Count(e => e == "leave"));
    }

    [Fact]
    public void Quitting_InTheMainMenu_RaisesNoLevelLeave()
    {
        LoadLevel("Menu");
        _t.Engine.Dispose();
        Assert.DoesNotContain("leave", _events);
    }

    /// <summary>
    /// The expected sizes fit 4% and 2% of the screen height, cut to whole pixels: 1920 gives 76.8
    /// and 38.4, hence 76 and 38, and 960 gives 38 and 19.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1920, false, 76, 38)]  // exactly 60 fps is red
    [InlineData(1f / 75f, 960, true, 38, 19)]
    public void Overlay_ShowsSmoothedFrameTime_ColouredByTheRate(float smoothed, int screenHeight, bool green, int fontSize, int labelHeight)
    {
        // The expected text is written with a decimal point, so the culture is pinned; a comma
        // culture would give "16,7 ms".
        using var culture = new CultureScope("en-US");
        _t.Host.Renderer.ScreenHeight = screenHeight;
        GameManager.Of(_t.Engine)!.SmoothedDeltaTime = smoothed;
        _t.Host.FrameTime = smoothed; // a frame as long as the smoothed time leaves it where it is
        _t.Step();
        var label = Assert.Single(_t.Engine.Gui.Labels);
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal(labelHeight, label.Rect.Height);
        Assert.Equal(_t.Host.Renderer.ScreenWidth, label.Rect.Width);
        Assert.Equal(green ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), label.Color);
        Assert.StartsWith($"{smoothed * 1000:0.0} ms", label.Text);
    }

    [Fact]
    public void Overlay_Text_ForASixtiethOfASecond()
    {
        using var culture = new CultureScope("en-US");
        GameManager.Of(_t.Engine)!.SmoothedDeltaTime = 1f / 60f;
        _t.Host.FrameTime = 1f / 60f;
        _t.Step();
        Assert.Equal("16.7 ms (60 fps)", Assert.Single(_t.Engine.Gui.Labels).Text);
    }

    [Fact]
    public void Overlay_TurnedOff_DrawsNothing()
    {
        _t.Step();
        // Shows that the label was there before the switch, so the empty list below is the
        // switch's doing.
        Assert.Single(_t.Engine.Gui.Labels);
        GameManager.Of(_t.Engine)!.ShowFps = false; // as the shipped boot scene has it
        _t.Step();
        Assert.Empty(_t.Engine.Gui.Labels);
    }
}
