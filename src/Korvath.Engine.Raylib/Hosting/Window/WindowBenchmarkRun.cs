namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// What a benchmark in the window (<see cref="WindowHostOptions.Benchmark"/>) is handed: the engine with its first
/// scene requested, the window's renderer, the frames asked for (<see cref="WindowHostOptions.Frames"/>, 0 when not
/// given), and a test that holds once the window is closed, Esc is down or a stop signal came. Main thread, for the
/// length of the benchmark.
/// </summary>
public sealed record WindowBenchmarkRun(GameEngine Engine, RaylibRenderBackend Renderer, int Frames, Func<bool> Stop);
