namespace Korvath.Engine.Rendering;

/// <summary>One step of a pass's recorded work.</summary>
public abstract record RenderCommand;
