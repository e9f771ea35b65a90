using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>Figures of a window benchmark: a full engine frame against a bare raylib loop drawing the same meshes.</summary>
public sealed record WindowBenchmarkResult(int Frames, double FullFrameSeconds, double BareFrameSeconds, double BytesPerFrame, int Width, int Height)
{
    public double Ratio => FullFrameSeconds / BareFrameSeconds;

    public double FramesPerSecond => 1.0 / FullFrameSeconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"window benchmark {Width}x{Height}, {Frames} frames: full frame {FullFrameSeconds * 1000:0.00} ms ({FramesPerSecond:0.0} fps), " +
        $"bare raylib loop {BareFrameSeconds * 1000:0.00} ms ({1 / BareFrameSeconds:0.0} fps), ratio {Ratio:0.00}, {BytesPerFrame:0.0} bytes allocated per frame");

    internal static WindowBenchmarkResult Measure(GameEngine engine, RaylibRenderBackend renderer, int frames)
    {
        // Uncapped, so the figures are the cost of a frame rather than the cap.
        Raylib.SetTargetFPS(0);
        const double frameTime = 1.0 / 60.0;
        for (var i = 0; i < 60; i++)
        {
            engine.RunFrame(frameTime);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame(frameTime);
        }

        var full = clock.Elapsed.TotalSeconds / frames;
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
        renderer.MeasureBareLoop(30);
        var bare = renderer.MeasureBareLoop(frames);
        Raylib.SetTargetFPS(WindowHost.TargetFps);
        return new WindowBenchmarkResult(frames, full, bare, allocated, renderer.ScreenWidth, renderer.ScreenHeight);
    }
}
