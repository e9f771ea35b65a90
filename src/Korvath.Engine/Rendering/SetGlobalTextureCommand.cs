/*
 * Binds a global texture, resolving Target on execution: a temporary must be allocated by then.
 */
namespace Korvath.Engine.Rendering;

public sealed record SetGlobalTextureCommand(string Name, RenderTargetIdentifier Target) : RenderCommand;
