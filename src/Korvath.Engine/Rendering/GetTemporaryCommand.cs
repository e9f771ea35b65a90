/*
 * Holds one temporary target request, which CommandBuffer reuses when all five values match.
 */
namespace Korvath.Engine.Rendering;

public sealed record GetTemporaryCommand(int NameId, int Width, int Height, int DepthBits, FilterMode Filter) : RenderCommand;
