using System.Numerics;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Progression;

namespace Korvath.Solver;

/// <summary>What one play of a level with a list of throws showed, as the player would have seen it.</summary>
/// <param name="Budget">The throws the level gives, as the HUD shows them at the start.</param>
/// <param name="ThrowsMade">Throws that left the hand (a release over nothing on the stage throws nothing).</param>
/// <param name="EnemiesAfter">Enemies still standing when each throw had settled, in throw order.</param>
/// <param name="Won">The level-completed moment came.</param>
/// <param name="Stars">The level's stars in the catalogue after the win, by the game's own award; 0 when not won.</param>
/// <param name="Frames">Frames the play ran (its input script ends there).</param>
internal sealed record TrialResult(int Enemies, int Budget, int ThrowsMade, IReadOnlyList<int> EnemiesAfter, bool Won, int Stars, int Frames)
{
    public int Kills => Enemies - (EnemiesAfter.Count > 0 ? EnemiesAfter[^1] : Enemies);
}

/// <summary>
/// Plays a level in a fresh headless engine with a list of throws and nothing else: each throw is a press, a short
/// hold and a release at one screen pixel, through the same scripted input a replay file uses, so the script it
/// builds (<see cref="Script"/>) replays the same play with --replay. It reads only what the screen shows: the throws
/// left (the HUD's icons), the enemies still standing, whether the level was won and the stars it gave.
/// </summary>
internal sealed class Trial
{
    /// <summary>The frame the first press comes in: the level loaded in frame 2 and has settled.</summary>
    public const int FirstPress = 20;

    /// <summary>Frames from one press to the next: a shield lives 3 s and ends at its next ricochet.</summary>
    public const int ThrowGap = 200;

    /// <summary>Frames the press is held before the release.</summary>
    public const int Hold = 3;

    // After the last throw: its shield's life, its last ricochet and the second the completion waits.
    private const int LastSettle = ThrowGap + 90;

    // The most frames a running slow motion is waited for: a whole shield's life at 0.3 and the completion's wait.
    private const int SlowMotionSettle = 700;

    // A release that threw nothing shows within this many frames (the throw clip's release moment comes before).
    private const int ThrowShows = 60;

    private readonly string _contentRoot;

    // Every play starts a fresh engine; they share what is made from the content's text (the sounds).
    private readonly Korvath.Engine.Content.ContentCache _shared = new();
    private readonly string _dataFolder;

    public Trial(string contentRoot, string dataFolder)
    {
        _contentRoot = contentRoot;
        _dataFolder = dataFolder;
    }

    /// <summary>The headless screen the pixels are measured on.</summary>
    public static Vector2 Screen => new(540, 960);

    /// <summary>The level's idea in a sentence, as its scene file describes it; read by a play without throws.</summary>
    public string? Idea { get; private set; }

    /// <summary>Frames all plays have run so far, for the throughput figure.</summary>
    public long FramesRun { get; private set; }

    public static int PressFrame(int throwIndex) => FirstPress + throwIndex * ThrowGap;

    /// <summary>The input events of a play with these aim pixels.</summary>
    public static List<InputEvent> Events(IReadOnlyList<Vector2> aims)
    {
        var events = new List<InputEvent>();
        for (var i = 0; i < aims.Count; i++)
        {
            var f = PressFrame(i);
            events.Add(new PointerMove(f, aims[i]));
            events.Add(new PointerButton(f + 1, MouseButton.Left, true));
            events.Add(new PointerButton(f + 1 + Hold, MouseButton.Left, false));
        }

        return events;
    }

    /// <summary>The script of a play: its level, the screen, the events, and the frame it ended at.</summary>
    public static InputScript Script(string level, IReadOnlyList<Vector2> aims, int endFrame) => new()
    {
        ScreenSize = Screen,
        Level = level,
        EndFrame = endFrame,
        Events = Events(aims),
    };

    /// <summary>
    /// Plays <paramref name="level"/> with <paramref name="aims"/>, one throw per pixel, and stops once the outcome
    /// is plain: won, lost, or a release that threw nothing (the rest of the list is not played then).
    /// </summary>
    public TrialResult Play(string level, IReadOnlyList<Vector2> aims)
    {
        // Each play starts from no saved progress, so the stars are this play's alone.
        foreach (var file in new[] { SaveSystem.FileName, SaveSystem.FileName + ".bak" })
        {
            File.Delete(Path.Combine(_dataFolder, file));
        }

        using var host = new HeadlessHost(_contentRoot, _dataFolder, [GameAssembly.Components], input: new ScriptedInput(Events(aims)),
            sharedContent: _shared);
        AdsLaunch.Install(host.Engine, new LaunchOptions());
        StartupScenes.Begin(host.Engine, level, null);
        host.Step(FirstPress - 1);
        var manager = GameManager.Of(host.Engine);
        if (manager is null)
        {
            FramesRun += host.FramesRun;
            return new TrialResult(0, 0, 0, [], false, 0, host.FramesRun);
        }

        if (aims.Count == 0)
        {
            Idea = host.Engine.Scenes.FindFirstObjectByType<LevelDescription>()?.Text;
        }

        var enemies = manager.EnemyCount;
        var budget = ThrowBudget.Of(host.Engine).Left;
        var after = new List<int>();
        var lost = false;
        LevelEvents.Of(host.Engine)?.GameOver.AddListener(() => lost = true);
        var made = 0;
        for (var i = 0; i < aims.Count && !manager.IsVictory && !lost; i++)
        {
            var press = PressFrame(i);
            var end = i + 1 < aims.Count ? PressFrame(i + 1) - 1 : press + LastSettle;
            host.RunUntil(() => host.FramesRun >= press + ThrowShows, ThrowShows + ThrowGap);
            if (budget - ThrowBudget.Of(host.Engine).Left <= made)
            {
                // Nothing left the hand: the pointer was over nothing a throw can aim at.
                after.Add(manager.EnemyCount);
                break;
            }

            made++;
            host.RunUntil(() => host.FramesRun >= end || manager.IsVictory || lost, LastSettle + ThrowGap);
            if (i == aims.Count - 1 && SlowMotion.Of(host.Engine).IsOn && !manager.IsVictory && !lost)
            {
                // The last kill's slow motion stretches the rest of the flight and the completion's wait over more
                // frames; a play is not cut off while it runs.
                host.RunUntil(() => manager.IsVictory || lost, SlowMotionSettle);
            }

            after.Add(manager.EnemyCount);
        }

        var stars = 0;
        if (manager.IsVictory)
        {
            // The catalogue records the stars a moment after the completion event.
            host.RunUntil(() => LevelCatalog.Of(host.Engine).CurrentLevel is { Completed: true }, 30);
            stars = LevelCatalog.Of(host.Engine).CurrentLevel?.Result ?? 0;
        }

        FramesRun += host.FramesRun;
        return new TrialResult(enemies, budget, made, after, manager.IsVictory, stars, host.FramesRun);
    }
}
