using Korvath.Engine;

namespace Korvath.Benchmarks;

/// <summary>
/// Notes the wall-clock time at the end of the first frame that ran the first level: the level is loaded at the end
/// of a frame (<see cref="StartupScenes.LevelShown"/> turns true then), so the frame after it is the first to update
/// and draw it. Add it after <see cref="StartupScenes.Begin"/>. Main thread.
/// </summary>
internal sealed class StartupProbe(StartupScenes startup) : EngineSystem
{
    private bool _levelLoaded;

    /// <summary>UTC ticks at the end of the level's first frame; null before.</summary>
    public long? FirstLevelFrameUtcTicks { get; private set; }

    public override void EndFrame()
    {
        if (FirstLevelFrameUtcTicks is not null)
        {
            return;
        }

        if (_levelLoaded)
        {
            // The wall clock, not a stopwatch: the parent process compares it with its own clock read just before it
            // started this process.
            FirstLevelFrameUtcTicks = DateTime.UtcNow.Ticks;
        }
        else if (startup.LevelShown)
        {
            _levelLoaded = true;
        }
    }
}
