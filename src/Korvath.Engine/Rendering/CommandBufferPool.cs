namespace Korvath.Engine.Rendering;

/// <summary>Command lists for reuse, kept by the running engine. Main thread only.</summary>
public static class CommandBufferPool
{
    public static CommandBuffer Get(string name)
    {
        var free = GameEngine.Running.Rendering.FreeCommandBuffers;
        var b = free.Count > 0 ? free.Pop() : new CommandBuffer();
        b.name = name;
        return b;
    }

    public static void Release(CommandBuffer buffer)
    {
        buffer.Clear();
        GameEngine.Running.Rendering.FreeCommandBuffers.Push(buffer);
    }
}
