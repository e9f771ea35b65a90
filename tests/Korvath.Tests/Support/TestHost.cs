using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;
using Korvath.Foundation;
using Korvath.TestSupport;

namespace Korvath.Tests.Support;

/// <summary>
/// A headless engine over a test content folder, knowing the game's components and this assembly's test components,
/// with a temporary data folder and a log capture.
/// </summary>
public sealed class TestHost : IDisposable
{
    /// <summary>The game's own content, as shipped (copied beside the tests).</summary>
    public const string ShippedContent = "content";

    public TestHost(string contentFolder = "TestContent/basic", double frameTime = 1.0 / 60.0, NullRenderBackend? renderer = null, bool developer = false)
    {
        DataFolder = Directory.CreateTempSubdirectory("korvath-test-").FullName;
        Log = new MemoryLogSink();
        Host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, contentFolder), DataFolder,
            [typeof(SceneController).Assembly, typeof(TestHost).Assembly], frameTime, renderer: renderer, developer: developer);
    }

    /// <summary>A host over the shipped content with a screen of the given size.</summary>
    public static TestHost OverShippedContent(int width = 540, int height = 960, float dpi = 96f) =>
        new(ShippedContent, renderer: new NullRenderBackend(width, height, dpi));

    public NullRenderBackend Renderer => Host.Renderer;

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public MemoryLogSink Log { get; }

    public string DataFolder { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Declares that this test makes the game log an error containing <paramref name="part"/>; any other
    /// logged error, or none containing it, fails the test (see <see cref="LoggedErrors"/>).</summary>
    public void ExpectError(string part) => LoggedErrors.Expect(part);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        LoggedErrors.EndTeardown();
    }
}
