using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;
using Korvath.Engine.UI;

namespace Korvath.Bench;

/// <summary>
/// A screen like the level selection over a HUD: a scaled canvas with a header, a coin balance and an award that count
/// every frame, and a scroll view holding a grid of 40 level buttons (face, number, and a lock or star on each).
/// Shared by the UI benchmark and the test that keeps it honest.
/// </summary>
public sealed class UiScenario : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;
    public const int ButtonCount = 40;

    public UiScenario(string contentRoot, string dataFolder)
    {
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(UiScenario).Assembly], FrameTime);
        var sprites = Engine.UI.Sprites;
        var canvasObject = Host.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var header = Element("Header", canvasObject, new Vector2(0f, 200f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        header.AddComponent<Image>().Sprite = sprites.Get("panel_dark");
        Coins = Label(Element("Coins", header, new Vector2(300f, 100f), new Vector2(350f, -100f)), "0");
        Award = Label(Element("Award", canvasObject, new Vector2(500f, 140f), new Vector2(0f, 600f)), "+0");
        var view = Element("View", canvasObject, new Vector2(900f, 1200f), new Vector2(0f, -200f));
        view.AddComponent<Image>().Sprite = sprites.Get("panel");
        var content = Element("Content", view, new Vector2(0f, 2800f), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.GetComponent<RectTransform>();
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(220f, 220f);
        grid.Spacing = new Vector2(40f, 40f);
        grid.ConstraintCount = 3;
        for (var i = 0; i < ButtonCount; i++)
        {
            var button = Element("Level " + (i + 1), content, Vector2.Zero, Vector2.Zero);
            button.AddComponent<Image>().Sprite = sprites.Get(i < 12 ? "level_finished" : i < 13 ? "level_open" : "level_locked");
            var b = button.AddComponent<Button>();
            b.Interactable = i < 13;
            Label(Element("Number", button, new Vector2(200f, 120f), Vector2.Zero), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Element("Mark", button, new Vector2(80f, 80f), new Vector2(0f, -60f)).AddComponent<Image>().Sprite = sprites.Get(i < 12 ? "star_filled" : "lock");
        }

        Counter = canvasObject.AddComponent<CountUp>();
        Counter.Coins = Coins;
        Counter.Award = Award;
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public Text Coins { get; }

    public Text Award { get; }

    public CountUp Counter { get; }

    /// <summary>One frame, exactly as the host runs it.</summary>
    public void RunFrame() => Engine.RunFrame(FrameTime);

    /// <summary>The UI stage alone: pointer routing, keys, layout of every element.</summary>
    public void RunUiStage() => Engine.UI.RunStage();

    public void Dispose() => Host.Dispose();

    private static GameObject Element(string name, GameObject parent, Vector2 size, Vector2 position, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        rect.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rect.AnchorMax = anchorMax ?? rect.AnchorMin;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    private static Text Label(GameObject go, string text)
    {
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = 60;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }
}

/// <summary>
/// Counts the award from 0 to 200 over a second, again and again, and moves the balance through a thousand values,
/// writing both with <see cref="Text.SetNumber"/> as the game's count-up does.
/// </summary>
public sealed class CountUp : Component
{
    public Text? Coins;
    public Text? Award;
    public int Frame;

    protected internal override void Update()
    {
        Frame++;
        Award!.SetNumber(Frame % 61 * 200 / 60, "+");
        Coins!.SetNumber(1000 + Frame % 1000);
    }
}
