namespace Korvath.Engine.Rendering;

/// <summary>The built meshes. Sizes: box 1 unit, sphere 1 across, cylinder and capsule 1 across and 2 tall, plane 10 × 10 facing up.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}
