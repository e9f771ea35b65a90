using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath;

/// <summary>
/// A fingerprint of where every body is (each object with a rigid body or a collider): the first 16 hex digits of a
/// SHA-256 over each body's scene, object path, active flag, position and rotation, taken as the bits of their floats,
/// in a fixed order (loaded scenes in load order, roots in scene order, bodies depth first). Two runs agree only when every body ended bit for bit in the same
/// place; it depends on nothing of the process (no string hashing, no addresses). Main thread.
/// </summary>
internal static class StateHash
{
    public static (string Hash, int Bodies) Compute(GameEngine engine)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bodies = 0;
        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                Add(sha, scene.Name, root.Transform, ref bodies);
            }
        }

        return (Convert.ToHexStringLower(sha.GetHashAndReset())[..16], bodies);
    }

    /// <summary>Every object with a rigid body or a collider (a static body) in the tree, parents before children.</summary>
    private static void Add(IncrementalHash sha, string scene, Transform node, ref int bodies)
    {
        var o = node.GameObject;
        var rigidbody = o.GetComponent<Rigidbody>();
        if (rigidbody is not null || o.GetComponent<Collider>() is not null)
        {
            bodies++;
            Text(sha, scene);
            Text(sha, o.Path);
            sha.AppendData([o.ActiveInHierarchy ? (byte)1 : (byte)0, rigidbody is null ? (byte)0 : (byte)1]);
            var p = rigidbody?.Position ?? node.Position;
            var r = rigidbody?.Rotation ?? node.Rotation;
            Span<byte> number = stackalloc byte[4];
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W])
            {
                BinaryPrimitives.WriteInt32LittleEndian(number, BitConverter.SingleToInt32Bits(f));
                sha.AppendData(number);
            }
        }

        foreach (var child in node.Children)
        {
            Add(sha, scene, child, ref bodies);
        }
    }

    private static void Text(IncrementalHash sha, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        sha.AppendData(length);
        sha.AppendData(bytes);
    }
}
