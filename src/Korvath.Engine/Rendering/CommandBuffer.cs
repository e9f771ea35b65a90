namespace Korvath.Engine.Rendering;

/// <summary>Work a pass records and the renderer then runs in order. Taken from and returned to <see cref="CommandBufferPool"/>.</summary>
public sealed class CommandBuffer
{
    private List<RenderCommand> _commands = [];

    // The commands of the last recording. A pass records the same list every frame, and the commands are immutable,
    // so an equal command at the same place is handed out again instead of a new one: recording allocates nothing.
    private List<RenderCommand> _previous = [];

    public string Name = "";

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point)
    {
        if (Reusable() is GetTemporaryCommand c && c.NameId == nameId && c.Width == width && c.Height == height && c.DepthBits == depthBuffer && c.Filter == filter)
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new GetTemporaryCommand(nameId, width, height, depthBuffer, filter));
    }

    public void SetGlobalFloat(string propertyName, float value)
    {
        if (Reusable() is SetGlobalFloatCommand c && c.Value.Equals(value) && string.Equals(c.Name, propertyName, StringComparison.Ordinal))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new SetGlobalFloatCommand(propertyName, value));
    }

    public void SetGlobalTexture(string propertyName, RenderTargetIdentifier target)
    {
        if (Reusable() is SetGlobalTextureCommand c && c.Target == target && string.Equals(c.Name, propertyName, StringComparison.Ordinal))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new SetGlobalTextureCommand(propertyName, target));
    }

    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null)
    {
        if (Reusable() is BlitCommand c && c.Source == source && c.Destination == destination && ReferenceEquals(c.Material, material))
        {
            _commands.Add(c);
            return;
        }

        _commands.Add(new BlitCommand(source, destination, material));
    }

    public void Clear()
    {
        if (_commands.Count == 0)
        {
            return;
        }

        (_previous, _commands) = (_commands, _previous);
        _commands.Clear();
    }

    private RenderCommand? Reusable() => _commands.Count < _previous.Count ? _previous[_commands.Count] : null;
}
