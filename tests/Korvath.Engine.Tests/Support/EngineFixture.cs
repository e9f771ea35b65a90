using Korvath.Engine.Hosting;
using Korvath.Engine.Logging;
using Korvath.TestSupport;

namespace Korvath.Engine.Tests.Support;

/// <summary>A headless engine over a content folder, with a temporary data folder and a log capture.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string contentFolder = "TestContent/basic", double frameTime = 1.0 / 60.0)
    {
        DataFolder = Directory.CreateTempSubdirectory("korvath-test-").FullName;
        Log = new MemoryLogSink();
        Host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, contentFolder), DataFolder, [typeof(TestHost).Assembly], frameTime);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public MemoryLogSink Log { get; }

    public string DataFolder { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Declares that this test makes the game log an error containing <paramref name="part"/>; any other
    /// logged error, or none containing it, fails the test (see <see cref="LoggedErrors"/>).</summary>
    public void ExpectError(string part) => LoggedErrors.Expect(part);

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
