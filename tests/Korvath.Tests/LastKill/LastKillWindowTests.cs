using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Korvath.Tests.Window;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.LastKill;

/// <summary>
/// The yard's last kill (level 6) in the real window, in this process: two enemies fall, a shield is thrown at the third,
/// and the picture is taken in slow motion once the close-up has blended in. With KORVATH_DOCS_SCREENSHOTS=DIR the
/// picture is also kept there (docs/screenshots/lastkill-closeup.png).
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class LastKillWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-lastkill-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class LastKillPlay(GameEngine engine) : EngineSystem
    {
        private int _levelFrames;

        public CameraBrain? Brain { get; private set; }

        public VirtualCamera? CloseUp { get; private set; }

        public Enemy? Last { get; private set; }

        public Vector3 HeadOnScreen { get; private set; }

        public bool Ready => SlowMotion.Of(engine).IsOn && Brain is { IsBlending: false } b && ReferenceEquals(b.ActiveVirtualCamera, CloseUp);

        public override void LateFrame()
        {
            if (Last?.ZoomCameraTarget is { } head && engine.Rendering.MainCamera is { } camera)
            {
                HeadOnScreen = camera.WorldToScreenPoint(head.Position);
            }
        }

        public override void EndFrame()
        {
            var scene = engine.Scenes.ActiveScene;
            if (scene.Name != "Classic_Level_1_6" || GameManager.Of(engine) is null)
            {
                return;
            }

            _levelFrames++;
            if (_levelFrames == 3)
            {
                Brain = scene.Find("Main Camera")!.GetComponent<CameraBrain>();
                CloseUp = scene.Find("Cameras/Close-up")!.GetComponent<VirtualCamera>();
                Last = scene.Find("Enemies/Enemy B")!.GetComponent<Enemy>();
                scene.Find("Enemies/Enemy A")!.GetComponent<Enemy>()!.GetHit();
                scene.Find("Enemies/Enemy C")!.GetComponent<Enemy>()!.GetHit();
            }
            else if (_levelFrames == 40)
            {
                // As the player's release raises it: from the hero at the last enemy, by the crates.
                var hero = scene.Find("Hero")!.Transform.Position;
                ThrowBudget.Of(engine).Thrown.Raise(Vector3.Normalize(new Vector3(3f, 0f, 2.5f) - hero), hero, false);
            }
        }
    }

    [WindowFact]
    public void LastKill_IsShownInSlowMotionThroughTheCloseUp()
    {
        var shot = Path.Combine(_folder, "lastkill-closeup.png");
        LastKillPlay? play = null;
        GameEngine? running = null;
        var timeScale = 0f;
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent),
            DataFolder = _folder,
            ComponentAssemblies = [GameAssembly.Components],
            ScreenshotPath = shot,
            Frames = 1,
            ScreenshotReady = () =>
            {
                var ready = play?.Ready == true;
                timeScale = ready ? running!.Time.TimeScale : 0f;
                return ready;
            },
            Start = engine =>
            {
                running = engine;
                StartupScenes.Begin(engine, "Classic_Level_1_6", null);
                play = new LastKillPlay(engine);
                engine.AddSystem(play);
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(play);
        Assert.True(File.Exists(shot), "no picture was taken: the close-up never blended in");
        Assert.Equal(0.3f, timeScale);

        // The close-up frames the enemy's head near the middle of the picture, drawn large: its skin fills the pixels
        // around that point, where the normal view would show a head a few pixels wide.
        var image = Raylib.LoadImage(shot);
        try
        {
            var head = play.HeadOnScreen;
            Assert.InRange(head.X, image.Width * 0.3f, image.Width * 0.7f);
            Assert.InRange(head.Y, image.Height * 0.3f, image.Height * 0.7f);
            var skin = 0;
            for (var dx = -12; dx <= 12; dx += 6)
            {
                for (var dy = -12; dy <= 12; dy += 6)
                {
                    var c = Raylib.GetImageColor(image, (int)head.X + dx, image.Height - (int)head.Y + dy);
                    if (c.G > c.R + 20 && c.G > c.B + 20)
                    {
                        skin++;
                    }
                }
            }

            Assert.True(skin >= 10, $"the head should be drawn large at ({head.X}, {head.Y}); {skin} of 25 pixels around it are its skin");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (Environment.GetEnvironmentVariable("KORVATH_DOCS_SCREENSHOTS") is { Length: > 0 } docs)
        {
            File.Copy(shot, Path.Combine(docs, "lastkill-closeup.png"), overwrite: true);
        }
    }
}
