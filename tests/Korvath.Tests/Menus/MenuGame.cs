using Korvath.Engine.Ads;
using Korvath.Progression;
using Korvath.Tests.Support;

namespace Korvath.Tests.Menus;

/// <summary>
/// The shipped game opened on its main-menu scene, over a copy of the shipped content whose build list holds the
/// levels a case asks for (small empty scenes named as levels are, so that the catalogue and the level selection see
/// them) and, when given, a save file and preference values in its data folder.
/// </summary>
public sealed class MenuGame : IDisposable
{
    private readonly string _content;

    private MenuGame(string content, TestHost host)
    {
        _content = content;
        Host = host;
    }

    public TestHost Host { get; }

    /// <summary>
    /// A content copy whose build list is boot, menu and <paramref name="levelsPerArea"/>[a] levels in area a + 1
    /// (Classic_Level_1_1, ...), then the menu opened as the game opens it: the boot scene, then the menu.
    /// </summary>
    public static MenuGame Open(int[] levelsPerArea, Action<Level?[]>? progress = null, Action<string>? dataFolder = null,
        Action<string>? content = null, AdSettings? ads = null)
    {
        var root = Directory.CreateTempSubdirectory("korvath-menu-").FullName;
        CopyFolder(Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent), root);
        WithAdsManager(root);
        content?.Invoke(root);
        return Start(root, levelsPerArea, progress, dataFolder, ads);
    }

    /// <summary>The advertising service of the run (installed before the boot scene).</summary>
    public AdService Ads => AdService.For(Engine);

    // The ads manager lives in the boot scene; a boot scene without one gets it, as the shipped game has it.
    private static void WithAdsManager(string root)
    {
        var boot = Path.Combine(root, "scenes", "Boot.json");
        var text = File.ReadAllText(boot);
        if (!text.Contains("\"AdsManager\"", StringComparison.Ordinal))
        {
            var at = text.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
            File.WriteAllText(boot, text[..at] + " { \"name\": \"Ads\", \"components\": { \"AdsManager\": {} } }," + text[at..]);
        }
    }

    private static MenuGame Start(string content, int[] levelsPerArea, Action<Level?[]>? progress, Action<string>? dataFolder, AdSettings? ads)
    {
        var names = new List<string>();
        for (var area = 0; area < levelsPerArea.Length; area++)
        {
            for (var n = 1; n <= levelsPerArea[area]; n++)
            {
                var name = $"Classic_Level_{area + 1}_{n}";
                names.Add(name);
                File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), "{ \"objects\": [ { \"name\": \"Stage\" } ] }");
            }
        }

        var scenes = new[] { "Boot", "MainMenu" }.Concat(names).Select(s => $"\"scenes/{s}.json\"");
        File.WriteAllText(Path.Combine(content, "build-scenes.json"), $"{{ \"scenes\": [{string.Join(", ", scenes)}] }}");

        var host = new TestHost(content);
        if (progress is not null)
        {
            var levels = LevelManager.BuildCatalogue(names);
            progress(levels);
            File.WriteAllBytes(Path.Combine(host.DataFolder, SaveSystem.FileName),
                SaveFileWriter.ToBytes(new SaveData(levels, levels[0], 1, 0, 1)));
        }

        dataFolder?.Invoke(host.DataFolder);
        AdService.Install(host.Engine, ads ?? new AdSettings { Fill = 1, Latency = 0.2, Countdown = 2 });
        var game = new MenuGame(content, host);
        StartupScenes.Begin(host.Engine, level: "MainMenu", effect: null);
        host.Step(3);
        return game;
    }

    public Korvath.Engine.GameEngine Engine => Host.Engine;

    /// <summary>The object at <paramref name="path"/> in the menu scene.</summary>
    public Korvath.Engine.Objects.GameObject Find(string path) =>
        Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in {Engine.Scenes.ActiveScene.Name}");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Clicks the middle of <paramref name="path"/>'s picture where the last frame drew it, as a player would.</summary>
    public void Click(string path) => Click(Find(path));

    public void Click(Korvath.Engine.Objects.GameObject target)
    {
        var graphic = target.GetComponentInChildren<Korvath.Engine.UI.Graphic>()
            ?? throw new InvalidOperationException($"'{target.Path}' draws nothing to click");
        if (!graphic.WasDrawn)
        {
            throw new InvalidOperationException($"'{target.Path}' was not drawn in the last frame");
        }

        new Player(Host).Press(graphic.ScreenQuad.Center).Wait(2).Release().Wait(1);
    }

    /// <summary>Presses and releases a key, as a player would, and runs the frames that see it.</summary>
    public void Key(Korvath.Engine.Input.Key key)
    {
        var frame = Engine.Time.FrameCount + 1;
        Host.Host.Input.Add([new Korvath.Engine.Input.KeyChange(frame, key, true), new Korvath.Engine.Input.KeyChange(frame + 3, key, false)]);
        Host.Step(5);
    }

    /// <summary>Writes a plain preference file holding <paramref name="values"/> into <paramref name="dataFolder"/>.</summary>
    public static void WritePrefs(string dataFolder, params (string Key, int Value)[] values)
    {
        var store = new Korvath.Foundation.PreferenceStore(Path.Combine(dataFolder, Korvath.Foundation.PlayerPrefs.FileName));
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }
    }

    public static Level Finished(Level level, int stars)
    {
        level.Unlock();
        level.Complete(stars);
        return level;
    }

    public static GameMode Classic => GameMode.Classic;

    private static void CopyFolder(string from, string to)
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

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_content, recursive: true);
    }
}
