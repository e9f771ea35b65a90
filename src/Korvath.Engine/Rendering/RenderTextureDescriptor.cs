namespace Korvath.Engine.Rendering;

/// <summary>Size of the camera image a pass works on.</summary>
public readonly record struct RenderTextureDescriptor(int Width, int Height);
