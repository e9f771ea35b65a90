/*
 * Holds one recorded copy, immutable so CommandBuffer.Blit can hand it out again.
 */
namespace Korvath.Engine.Rendering;

public sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material) : RenderCommand;
