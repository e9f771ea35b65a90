/*
 * Selects texture wrapping: textures start with Repeat, while ScriptableRenderContext's temporary
 * images use Clamp.
 */
namespace Korvath.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
