using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The raylib calls through which the passes put the frame on the GPU: clears, the start of a world or shadow view,
/// uniform values, mesh draws, ribbon quads, debug lines, image copies, composites and text. Each call is virtual so
/// that something can watch a frame call by call and pass every call on; the passes only ever see this class. The
/// state around a call (the target bound, the shader mode, culling) is the caller's. Main thread, between
/// BeginDrawing and EndDrawing.
/// </summary>
internal class DrawCalls
{
    /// <summary>Clears the current target.</summary>
    public virtual void Clear(RlColor color) => Raylib.ClearBackground(color);

    /// <summary>
    /// Starts the light's depth view into <paramref name="target"/>: binds it, clears it white, enters 3D with the
    /// light's view and projection (raylib's layout).
    /// </summary>
    public virtual void BeginShadow(RenderTexture2D target, Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.White);
        DrawState.Begin3D(view, projection);
    }

    /// <summary>
    /// Enters 3D with a camera's view and projection; the caller has bound <paramref name="target"/> (null: the
    /// screen) and, when <paramref name="clear"/>, cleared it to <paramref name="color"/>.
    /// </summary>
    public virtual void BeginWorld(RenderTexture2D? target, bool clear, RlColor color, Matrix4x4 view, Matrix4x4 projection) =>
        DrawState.Begin3D(view, projection);

    public virtual void SetFloat(Raylib_cs.Shader shader, int location, float value) =>
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);

    public virtual void SetVector2(Raylib_cs.Shader shader, int location, Vector2 value) =>
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2);

    public virtual void SetVector3(Raylib_cs.Shader shader, int location, Vector3 value) =>
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    public virtual void SetVector4(Raylib_cs.Shader shader, int location, Vector4 value) =>
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);

    public virtual void SetMatrix(Raylib_cs.Shader shader, int location, Matrix4x4 value) =>
        Raylib.SetShaderValueMatrix(shader, location, value);

    public virtual void SetSampler(Raylib_cs.Shader shader, int location, RlTexture texture) =>
        Raylib.SetShaderValueTexture(shader, location, texture);

    /// <summary>Draws <paramref name="mesh"/> with the material as it stands (its shader, colour and first two maps).</summary>
    public virtual void Mesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 model) => Raylib.DrawMesh(mesh, material, model);

    /// <summary>Replaces the first <paramref name="size"/> bytes of one of <paramref name="mesh"/>'s vertex buffers.</summary>
    public virtual unsafe void UpdateMeshBuffer(Raylib_cs.Mesh mesh, int index, void* data, int size) =>
        Raylib.UpdateMeshBuffer(mesh, index, data, size, 0);

    /// <summary>Starts a camera-facing quad strip with <paramref name="texture"/>, through <paramref name="shader"/> when given.</summary>
    public virtual void BeginRibbon(Raylib_cs.Shader? shader, uint texture)
    {
        if (shader is { } s)
        {
            Raylib.BeginShaderMode(s);
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public virtual void RibbonVertex(Vector3 position, float u, float v, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    public virtual void EndRibbon(Raylib_cs.Shader? shader)
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shader is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    public virtual void Line(Vector3 start, Vector3 end, RlColor color) => Raylib.DrawLine3D(start, end, color);

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="destination"/>; the caller has bound it and
    /// entered <paramref name="shader"/>'s mode with its values sent.
    /// </summary>
    public virtual void Copy(RlTexture source, RenderTexture2D destination, Raylib_cs.Shader? shader)
    {
        var d = destination.Texture;
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, d.Width, d.Height), Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>Lays an image (upside down, as render textures are) over the screen at <paramref name="width"/>×<paramref name="height"/>.</summary>
    public virtual void Composite(RlTexture source, int width, int height) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);

    public virtual void Text(Font font, string text, Vector2 position, float size, float spacing, RlColor color) =>
        Raylib.DrawTextEx(font, text, position, size, spacing, color);

    /// <summary>
    /// A textured quad in window pixels (y down), corners top-left, bottom-left, bottom-right, top-right, with their
    /// texture coordinates, tinted by <paramref name="color"/>; batched with the 2D draws around it.
    /// </summary>
    public virtual void Quad(RlTexture texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, RlColor color)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvTl.X, uvBr.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvBr.X, uvTl.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Limits the following draws to a window rectangle (pixels, y down), or lifts the limit.</summary>
    public virtual void Scissor(bool on, int x, int y, int width, int height)
    {
        if (on)
        {
            Raylib.BeginScissorMode(x, y, width, height);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }
}
