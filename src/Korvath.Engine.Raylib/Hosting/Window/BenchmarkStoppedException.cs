namespace Korvath.Engine.Hosting.Window;

/// <summary>A window benchmark was ended early (the window closed, Esc, a stop signal); the window host reports it without figures.</summary>
public sealed class BenchmarkStoppedException : Exception
{
    public BenchmarkStoppedException()
        : base("The benchmark was stopped.")
    {
    }
}
