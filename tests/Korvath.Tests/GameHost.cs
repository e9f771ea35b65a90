/*
 * Starts a headless engine over the content folder beside the test binaries, drawing to a null
 * backend, with a new scene named "Test" already active. Tests advance it through Step and read
 * Log or Renderer. Dispose ends the host before the log and deletes the data folder last.
 */
using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;

namespace Korvath.Tests;

/// <summary>A headless engine over the game's own content, with a temporary data folder and a log capture.</summary>
public sealed class GameHost : IDisposable
{
    public GameHost(int width = 540, int height = 960, float dpi = 96f)
    {
        DataFolder = Directory.CreateTempSubdirectory("korvath-game-test-").FullName;
        Log = new MemoryLogSink();
        Renderer = new NullRenderBackend(width, height, dpi);
        Host = new HeadlessHost(ContentRoot, DataFolder, [typeof(Program).Assembly], renderer: Renderer);
        Engine.Scenes.SetActiveScene(Engine.Scenes.CreateScene("Test"));
    }

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public HeadlessHost Host { get; }

    public NullRenderBackend Renderer { get; }

    public GameEngine Engine => Host.Engine;

    public MemoryLogSink Log { get; }

    public string DataFolder { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        // An IOException, such as from a file still in use, leaves the folder behind instead of
        // failing the test.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
