using Korvath.Engine;
using Korvath.Engine.Ads;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Korvath.UI;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>
/// The first level's HUD and its level-completed panel opening, drawn in the real window (under Xvfb in CI) with the
/// UI laid out on change and with it laid out every frame: the pictures are the same, pixel for pixel.
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class LayoutOnChangeWindowTests : IDisposable
{
    private const string Level = "Classic_Level_1_1";
    private const double FrameTime = 1.0 / 60.0;

    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-layout-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Keeps the picture drawn so far, in the GUI pass (after the canvases), of the frames it is asked for.</summary>
    private sealed class Grab : Component
    {
        public bool Wanted { get; set; }

        public List<(string Moment, Raylib_cs.Image Picture)> Pictures { get; } = [];

        public string Moment { get; set; } = "";

        protected override void OnGui()
        {
            if (!Wanted)
            {
                return;
            }

            Wanted = false;
            Rlgl.DrawRenderBatchActive();
            Pictures.Add((Moment, Raylib.LoadImageFromScreen()));
        }
    }

    /// <summary>Plays the level in a window on a fixed clock, taking pictures of the HUD and of the panel as it opens.</summary>
    private List<(string Moment, Raylib_cs.Image Picture)> Play(bool everyFrame)
    {
        Grab? grab = null;
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent),
            DataFolder = Path.Combine(_folder, everyFrame ? "every-frame" : "on-change"),
            ComponentAssemblies = [GameAssembly.Components],
            // No pointer of the desktop's: a button under it would be lit in one run and not the other.
            Input = _ => new ScriptedInput(),
            Start = engine =>
            {
                LayoutSwitch.PlaceEveryFrame(engine, everyFrame);
                engine.Random.InitState(GameEngine.HeadlessRandomSeed);
                Raylib.SetTargetFPS(0);
                AdService.Install(engine, new AdSettings { Enabled = false });
                StartupScenes.Begin(engine, level: Level, effect: null);
                for (var i = 0; i < 30 && !(engine.Scenes.ActiveScene.Name == Level && ScoreHandler.Of(engine).IsAlive()); i++)
                {
                    engine.RunFrame(FrameTime);
                }

                grab = new GameObject(engine, "Grab").AddComponent<Grab>();
                void Frames(int count, string moment, int every = 0)
                {
                    for (var i = 1; i <= count; i++)
                    {
                        grab!.Wanted = every > 0 ? i % every == 0 : i == count;
                        grab.Moment = $"{moment}, frame {i}";
                        engine.RunFrame(FrameTime);
                    }
                }

                Frames(10, "the HUD");
                // The win: the panel opens over the level, rising and widening as a popup does, its stars fade in one by
                // one, the confetti bursts and the award counts up.
                var won = false;
                LevelEvents.Of(engine)!.Completed.AddListener(() => won = true);
                ThrowBudget.Of(engine).Left = 2;
                for (var i = GameManager.Of(engine)!.EnemyCount; i > 0; i--)
                {
                    GameManager.Of(engine)!.EnemyIsDead();
                }

                for (var i = 0; i < 120 && !won; i++)
                {
                    engine.RunFrame(FrameTime);
                }

                Assert.True(won, "the level was not completed");
                var panel = UIMain.Of(engine)!.Transform.Find("Level Completed/Panel")!.GetComponent<RectTransform>()!;
                UIAnimation.PositionY(panel, panel.AnchoredPosition.Y - 200f, panel.AnchoredPosition.Y, 0.3f).Play();
                UIAnimation.ScaleX(panel.Transform.Find("Award")!.GetComponent<RectTransform>()!, 0.6f, 1f, 0.8f).Play();
                Frames(150, "the panel opening", every: 15);
                engine.Quit();
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(grab);
        return grab.Pictures;
    }

    [WindowFact]
    public void TheHudAndTheOpeningPanel_LookTheSame_LaidOutOnChangeOrEveryFrame()
    {
        var always = Play(everyFrame: true);
        var onChange = Play(everyFrame: false);
        try
        {
            Assert.Equal(always.Select(p => p.Moment), onChange.Select(p => p.Moment));
            for (var i = 0; i < always.Count; i++)
            {
                var (differing, first) = Differing(always[i].Picture, onChange[i].Picture);
                Assert.True(differing == 0, $"{always[i].Moment}: {differing} pixels differ, the first at {first}");
            }

            // The pictures show the panel moving: else comparing them would prove little.
            Assert.True(Differing(always[1].Picture, always[2].Picture).Count > 1000, "the panel did not move between its first pictures");
            Assert.True(Differing(always[0].Picture, always[^1].Picture).Count > 10000, "the panel did not open over the HUD");
        }
        finally
        {
            foreach (var (_, picture) in always.Concat(onChange))
            {
                Raylib.UnloadImage(picture);
            }
        }
    }

    private static (int Count, (int X, int Y) First) Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        var first = (-1, -1);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B || p.A != q.A)
                {
                    count++;
                    first = count == 1 ? (x, y) : first;
                }
            }
        }

        return (count, first);
    }
}
