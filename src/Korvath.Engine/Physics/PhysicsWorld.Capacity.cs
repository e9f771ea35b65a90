using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Korvath.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Slots of the broad phase's pair set when the world is made. The set holds the pairs of shapes whose padded boxes
    /// overlap (a level has a few dozen) and grows by itself past half full, but Jitter2 starts it at 16,384 slots and
    /// every step walks all of them twice (the overlap pass and the pruning pass): about 10 µs a step for nothing. The
    /// set is an open-addressing table sized in powers of two, so a smaller start is only a smaller table.
    /// </summary>
    public const int InitialPairSlots = 1024;

    /// <summary>Slots and pairs of the broad phase's pair set now (Jitter2 walks every slot each step).</summary>
    public (int Slots, int Pairs) PairSet => _world.DynamicTree.HashSetInfo;

    /// <summary>
    /// Starts the empty pair set of <paramref name="world"/> at <paramref name="slots"/> slots (a power of two). The
    /// set's size is not part of Jitter2's public surface, so this reaches its private field; if a later Jitter2
    /// renames it, the world keeps the default size (the step is slower, nothing else changes) and the physics tests
    /// that read <see cref="PairSet"/> fail.
    /// </summary>
    internal static bool TryShrinkPairSet(World world, int slots)
    {
        if (slots <= 0 || (slots & (slots - 1)) != 0 || world.DynamicTree.HashSetInfo is not { Count: 0 } info
            || info.TotalSize <= slots)
        {
            return false;
        }

        var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
        var set = setField?.GetValue(world.DynamicTree);
        var slotsField = set?.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
        if (slotsField?.GetValue(set) is not Array current || current.GetType().GetElementType() is not { } pair)
        {
            return false;
        }

        slotsField.SetValue(set, Array.CreateInstance(pair, slots));
        return world.DynamicTree.HashSetInfo.TotalSize == slots;
    }
}
