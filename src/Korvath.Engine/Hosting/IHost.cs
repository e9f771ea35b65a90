using Korvath.Engine.Input;

namespace Korvath.Engine.Hosting;

/// <summary>
/// What runs the game: it owns the engine and the backends it was made with (drawing, input; audio joins them),
/// and drives frames on its thread. The headless and window hosts share everything but their backends.
/// </summary>
public interface IHost : IDisposable
{
    GameEngine Engine { get; }

    IRenderBackend Renderer { get; }

    IInputBackend InputBackend { get; }

    /// <summary>Frames this host has run.</summary>
    int FramesRun { get; }
}
