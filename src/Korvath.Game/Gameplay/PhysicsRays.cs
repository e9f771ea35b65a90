using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>The rays the hero's aim, the shield and the last-kill check cast; main thread.</summary>
internal static class PhysicsRays
{
    /// <summary>A ray of <paramref name="engine"/>'s physics world, which first brings moved bodies in line: its work, counted apart from the game's.</summary>
    public static bool Cast(GameEngine engine, Vector3 origin, Vector3 direction, out RaycastHit hit, float distance, LayerSet mask)
    {
        using (engine.Timings.PhysicsWork())
        {
            return engine.Physics.Raycast(origin, direction, out hit, distance, mask);
        }
    }
}
