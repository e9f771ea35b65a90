using System.Numerics;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>One debug line in world space, shown until <see cref="Until"/> (unscaled seconds).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double Until, int Frame);
