/*
 * Asks ScriptableRenderContext to set a global shader float when the list runs.
 */
namespace Korvath.Engine.Rendering;

public sealed record SetGlobalFloatCommand(string Name, float Value) : RenderCommand;
