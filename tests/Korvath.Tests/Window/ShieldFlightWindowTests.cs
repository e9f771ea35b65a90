using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Hosting.Window;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Raylib_cs;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>
/// A shield thrown across the yard (level 6) in the real window, in this process: the throw is raised as the player's
/// release raises it, and the screenshot is checked where the engine says the shield is. With
/// KORVATH_DOCS_SCREENSHOTS=DIR the picture is also kept there (docs/screenshots/shield-in-flight.png).
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class ShieldFlightWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-shield-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Throws one shield from the hero once the level is there, and notes where it is drawn each frame.</summary>
    private sealed class ThrowAndWatch(GameEngine engine, Vector3 direction) : EngineSystem
    {
        private int _frames;
        private Shield? _shield;

        public Vector3 LastScreenPoint { get; private set; }

        public Vector3 LastWorldPoint { get; private set; }

        public override void LateFrame()
        {
            if (_shield is not null && _shield.IsAlive() && engine.Rendering.MainCamera is { } camera)
            {
                LastWorldPoint = _shield.Transform.Position;
                LastScreenPoint = camera.WorldToScreenPoint(LastWorldPoint);
            }
        }

        public override void EndFrame()
        {
            // The level loads at the end of frame 1; the throw comes two frames later, as a player's would.
            if (++_frames != 3)
            {
                return;
            }

            var hero = engine.Scenes.ActiveScene.Find("Hero")!.Transform.Position;
            var copy = Component.Instantiate(engine.Templates.Get("shields/Shield"), hero + new Vector3(0.6f, 1f, 0.2f), Quaternion.Identity);
            _shield = copy.GetComponent<Shield>();
            ThrowBudget.Of(engine).Thrown.Raise(Vector3.Normalize(direction), hero, false);
        }
    }

    [WindowFact]
    public void AThrownShield_IsDrawnInFlightWhereTheEngineHasIt()
    {
        var shot = Path.Combine(_folder, "shield-in-flight.png");
        ThrowAndWatch? watch = null;
        var code = WindowHost.Run(new WindowHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, TestHost.ShippedContent),
            DataFolder = _folder,
            ComponentAssemblies = [GameAssembly.Components],
            ScreenshotPath = shot,
            Frames = 12,
            Start = engine =>
            {
                engine.Scenes.LoadScene("Classic_Level_1_6");
                watch = new ThrowAndWatch(engine, new Vector3(0.45f, 0, 1f));
                engine.AddSystem(watch);
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(watch);
        Assert.True(watch.LastWorldPoint.Z > -7f, $"the shield should have left the hero, is at {watch.LastWorldPoint}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var x = (int)watch.LastScreenPoint.X;
            var y = image.Height - (int)watch.LastScreenPoint.Y;
            var c = Raylib.GetImageColor(image, x, y);
            // The shield is steel blue-grey; the sand below it is warm (blue well under red).
            Assert.True(c.B > c.R + 5 && c.B > 150, $"the shield should be drawn at ({x}, {y}), the pixel there is {c}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (Environment.GetEnvironmentVariable("KORVATH_DOCS_SCREENSHOTS") is { Length: > 0 } docs)
        {
            File.Copy(shot, Path.Combine(docs, "shield-in-flight.png"), overwrite: true);
        }
    }
}
