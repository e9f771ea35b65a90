namespace Korvath.Engine;

/// <summary>
/// A facility that takes part in the frame (physics, animation, virtual cameras). Each hook runs on the main
/// thread at its place in the frame; systems run in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>After the every-physics-step moment: sync bodies from transforms, step, write back, report contacts.</summary>
    public virtual void PhysicsStep(float deltaTime)
    {
    }

    /// <summary>After the every-frame moment and the routines: evaluate animation controllers.</summary>
    public virtual void Animate(float deltaTime)
    {
    }

    /// <summary>After the late moment: pick and blend cameras.</summary>
    public virtual void LateFrame()
    {
    }

    /// <summary>After the frame's objects are removed and loads are carried out.</summary>
    public virtual void EndFrame()
    {
    }

    /// <summary>When the engine shuts down.</summary>
    public virtual void Shutdown()
    {
    }
}
