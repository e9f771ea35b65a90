/*
 * Builds chains in which each transform is the child of the one before, so an end's world pose
 * depends on its whole chain. MoveRoots changes the tops and ReadEnds then reads the bottoms.
 */
using System.Numerics;
using Korvath.Engine.Objects;

namespace Korvath.Bench;

/// <summary>Parent chains of turned, scaled transforms outside every scene, for the pose benchmark and its test.</summary>
public sealed class TransformChains
{
    private readonly Transform[] _roots;
    private readonly Transform[] _ends;
    private float _step;

    /// <summary>
    /// Depth must be at least 1, or a chain has no root or end; at 1 they are the same transform.
    /// </summary>
    public TransformChains(int chains, int depth)
    {
        _roots = new Transform[chains];
        _ends = new Transform[chains];
        for (var c = 0; c < chains; c++)
        {
            Transform? parent = null;
            for (var d = 0; d < depth; d++)
            {
                var t = new GameObject($"C{c}D{d}", scene: null).Transform;
                t.SetParent(parent, worldPositionStays: false);
                t.LocalPosition = new Vector3(c, 0.5f, d);
                t.LocalEulerAngles = new Vector3(10 * d, 15 * c % 360, 5);
                t.LocalScale = new Vector3(1.1f, 0.9f, 1f);
                _roots[c] ??= t;
                parent = t;
            }

            _ends[c] = parent!;
        }
    }

    public IReadOnlyList<Transform> Ends => _ends;

    /// <summary>
    /// The sum uses position, rotation and matrix, and returning it keeps the reads from being
    /// optimised away.
    /// </summary>
    public float ReadEnds()
    {
        var sum = 0f;
        foreach (var t in _ends)
        {
            sum += t.Position.X + t.Rotation.W + t.LocalToWorldMatrix.M42;
        }

        return sum;
    }

    public void MoveRoots()
    {
        // The height grows with each call, so the roots get a new position, not the one they had.
        _step += 0.001f;
        foreach (var t in _roots)
        {
            t.LocalPosition = new Vector3(t.LocalPosition.X, _step, t.LocalPosition.Z);
        }
    }
}
