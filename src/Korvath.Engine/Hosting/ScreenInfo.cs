namespace Korvath.Engine.Hosting;

/// <summary>The screen the game draws to, as the host reports it.</summary>
public sealed class ScreenInfo
{
    private readonly IRenderBackend _backend;

    internal ScreenInfo(IRenderBackend backend) => _backend = backend;

    public int Width => _backend.ScreenWidth;

    public int Height => _backend.ScreenHeight;

    public float Dpi => _backend.Dpi;
}
