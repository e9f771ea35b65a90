namespace Korvath.Engine.Input;

/// <summary>Where a host's input comes from. Polled once per frame on the main thread.</summary>
public interface IInputBackend
{
    /// <summary>Writes the state of frame <paramref name="frame"/> into <paramref name="snapshot"/>.</summary>
    void Poll(int frame, InputSnapshot snapshot);

    /// <summary>Told once, as the engine that polls this device is made (a device that reads the engine's screen or camera keeps it).</summary>
    void Attach(GameEngine engine)
    {
    }
}

/// <summary>No device: nothing is ever pressed.</summary>
public sealed class NullInput : IInputBackend
{
    public void Poll(int frame, InputSnapshot snapshot) => snapshot.Clear();
}
