using System.Numerics;

namespace Korvath.Engine.Objects;

// Copies of live trees and placing trees built outside every scene.
public sealed partial class ObjectWorld
{
    /// <summary>
    /// Copies <paramref name="original"/> with its whole tree into the scene of <paramref name="parent"/> (or the active
    /// scene). References inside the tree point into the copy. The copy's moments run before this returns.
    /// </summary>
    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed)
        {
            throw new ArgumentException($"Cannot copy {original.Name}: it has been destroyed.", nameof(original));
        }

        // A copy under a destroyed parent would run its moments in a tree no scene holds any more.
        if (parent is not null && parent._destroyed)
        {
            throw new ArgumentException($"Cannot copy {original.Name} under {parent.Name}: that parent has been destroyed.", nameof(parent));
        }

        var copy = ObjectCloner.Clone(original);
        if (copy.Name == original.Name)
        {
            copy.Name = original.Name + "(Clone)";
        }

        var scene = parent?.GameObject.Scene ?? _engine.Scenes.ActiveScene;
        Place(copy, scene, parent);
        if (position.HasValue)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation.HasValue)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        ActivateTree(copy);
        return copy;
    }

    /// <summary>Puts a tree built outside every scene into <paramref name="scene"/>, under <paramref name="parent"/> if given, without running moments.</summary>
    internal static void Place(GameObject root, Scenes.Scene scene, Transform? parent)
    {
        root.SetSceneRecursive(scene);
        if (parent is not null)
        {
            parent.AddChildRaw(root.Transform);
        }
        else
        {
            scene.AddRoot(root);
        }
    }
}
