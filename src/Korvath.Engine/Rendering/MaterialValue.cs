using System.Numerics;

namespace Korvath.Engine.Rendering;

/// <summary>One named shader parameter of a material.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, Vector4 Vector, Texture? Texture)
{
    public float Float => Vector.X;
}
