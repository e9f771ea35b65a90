namespace Korvath.Engine.Rendering;

/// <summary>A render target by name id or by image: what command lists copy between.</summary>
public readonly record struct RenderTargetIdentifier(int NameId, RenderTexture? Texture)
{
    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(-1, texture);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(nameId, null);
}
