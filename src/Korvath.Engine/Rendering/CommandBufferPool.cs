/*
 * Lends command buffers from a last-in, first-out stack kept in the engine's rendering state.
 */
namespace Korvath.Engine.Rendering;

/// <summary>Command lists for reuse, one pool per engine. Main thread only.</summary>
public sealed class CommandBufferPool
{
    private readonly GameEngine _engine;

    internal CommandBufferPool(GameEngine engine) => _engine = engine;

    public CommandBuffer Get(string name)
    {
        var free = _engine.Rendering.FreeCommandBuffers;
        var b = free.Count > 0 ? free.Pop() : new CommandBuffer();
        b.Name = name;
        return b;
    }

    public void Release(CommandBuffer buffer)
    {
        // Clearing empties the buffer for its next user but keeps these commands as its previous
        // list for reuse.
        buffer.Clear();
        _engine.Rendering.FreeCommandBuffers.Push(buffer);
    }
}
