using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.UI;
using Korvath.Progression;
using Korvath.UI.Menus;

namespace Korvath.Bench;

/// <summary>
/// The shipped main menu opened on its level selection over a build of 40 levels (four areas of ten, small empty
/// scenes named as levels are), twelve of them won: 40 level buttons with faces, numbers and stars, the header, and
/// the scroll view, scrolled a little up and down every frame. Shared by the level-selection benchmark and the test
/// that keeps it honest.
/// </summary>
public sealed class LevelSelectScenario : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;
    public const int Areas = 4;
    public const int LevelsPerArea = 10;

    private readonly string _content;
    private long _frame;

    public LevelSelectScenario(string shippedContent, string dataFolder)
    {
        _content = Directory.CreateTempSubdirectory("korvath-bench-menu-").FullName;
        Copy(shippedContent, _content);
        var names = new List<string>();
        for (var area = 1; area <= Areas; area++)
        {
            for (var n = 1; n <= LevelsPerArea; n++)
            {
                names.Add($"Classic_Level_{area}_{n}");
                File.WriteAllText(Path.Combine(_content, "scenes", names[^1] + ".json"), "{ \"objects\": [ { \"name\": \"Stage\" } ] }");
            }
        }

        var scenes = names.Prepend("MainMenu").Prepend("Boot").Select(s => $"\"scenes/{s}.json\"");
        File.WriteAllText(Path.Combine(_content, "build-scenes.json"), $"{{ \"scenes\": [{string.Join(", ", scenes)}] }}");

        var levels = names.Select((name, i) => (Level?)new Level(i + 2, name, i + 1, GameMode.Classic, locked: i > 12)).ToArray();
        for (var i = 0; i < 12; i++)
        {
            levels[i]!.Complete(1 + i % 3);
        }

        File.WriteAllBytes(Path.Combine(dataFolder, SaveSystem.FileName), SaveFileWriter.ToBytes(new SaveData(levels, levels[12], 12, 12, 1)));
        File.WriteAllText(Path.Combine(dataFolder, Foundation.PlayerPrefs.FileName), "{ \"Menu\": 1, \"MERAK_COINS\": 4200 }");

        Host = new HeadlessHost(_content, dataFolder, [typeof(LevelManager).Assembly], FrameTime);
        Engine.Scenes.LoadScene(0);
        Host.RunUntil(() => Engine.Scenes.ActiveScene.Name == names[12], 10);
        Engine.Scenes.LoadScene("MainMenu");
        Host.Step(60); // the window has slid in, the short rows are centred
        Spawner = Engine.Scenes.ActiveScene.Find("Menu Canvas/Level Panel/Window/Scroll View/Content")!.GetComponent<LevelSpawner>()!;
        Scroll = Engine.Scenes.ActiveScene.Find("Menu Canvas/Level Panel/Window/Scroll View")!.GetComponent<ScrollRect>()!;
        Scroll.Inertia = false;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public LevelSpawner Spawner { get; }

    public ScrollRect Scroll { get; }

    /// <summary>The level buttons on the screen.</summary>
    public int ButtonCount => Spawner.Blocks.Sum(b => b.GetComponentsInChildren<LevelButton>().Length);

    /// <summary>Moves the list by a little, down for half a second and up for the next half.</summary>
    public void ScrollStep() => Scroll.Scroll(new Vector2(0f, _frame++ / 30 % 2 == 0 ? 6f : -6f));

    /// <summary>One whole headless frame, the list scrolled first.</summary>
    public void RunFrame()
    {
        ScrollStep();
        Engine.RunFrame(FrameTime);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
