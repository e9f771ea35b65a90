using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Objects;

namespace Korvath.Bench;

/// <summary>
/// A headless engine with a number of objects, each with one component whose every-frame moment does a trivial
/// piece of work. Shared by the frame benchmark and the test that keeps it honest.
/// </summary>
public sealed class FrameScenario : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private readonly Ticker[] _tickers;

    public FrameScenario(string contentRoot, string dataFolder, int componentCount)
    {
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(FrameScenario).Assembly], FrameTime);
        _tickers = new Ticker[componentCount];
        for (var i = 0; i < componentCount; i++)
        {
            _tickers[i] = Host.CreateObject($"Ticker {i}").AddComponent<Ticker>();
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IReadOnlyList<Ticker> Tickers => _tickers;

    /// <summary>One frame, exactly as the host runs it.</summary>
    public void RunFrame() => Engine.RunFrame(FrameTime);

    public void Dispose() => Host.Dispose();
}

/// <summary>The measured component: counts its calls and moves a float so the work cannot be optimised away.</summary>
public sealed class Ticker : Component
{
    public long Calls;
    public float Phase;

    protected internal override void Update()
    {
        Calls++;
        Phase += 0.25f;
        if (Phase > 360f)
        {
            Phase -= 360f;
        }
    }
}
