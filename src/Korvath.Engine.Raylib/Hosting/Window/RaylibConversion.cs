using System.Numerics;
using Korvath.Engine.Cameras;
using Raylib_cs;
using EngineColor = Korvath.Engine.Shared.Color;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The one place where the game's colours and matrices become raylib's: byte colours, transposed matrices, and a
/// camera's view and projection in GL's axes. Pure functions, any thread.
/// </summary>
internal static class RaylibConversion
{
    /// <summary>A colour of 0..1 channels as raylib's bytes, rounded and clamped.</summary>
    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>A matrix of System.Numerics' row-vector layout in raylib's column layout.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Channel by channel product of two colours (a tint over a colour).</summary>
    public static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The near and far distances the camera's projection is built with (the depth image's range).</summary>
    public static (float Near, float Far) ClipPlanes(Camera camera)
    {
        var near = Math.Max(0.01f, camera.NearClipPlane);
        return (near, Math.Max(near + 0.01f, camera.FarClipPlane));
    }

    /// <summary>Projection and view in raylib's layout for a camera of the game's axes.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) Matrices(Camera camera, float aspect)
    {
        // OpenGL looks down -Z with +X to the right; the game looks down +Z. Flipping Z turns one into the other
        // and keeps +X on the right of the screen; it is a mirror, so triangle winding flips with it.
        var view = ToRl(camera.WorldToViewMatrix * Matrix4x4.CreateScale(1, 1, -1));
        var (near, far) = ClipPlanes(camera);
        Matrix4x4 projection;
        if (camera.Orthographic)
        {
            var h = camera.OrthographicSize;
            projection = Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }
        else
        {
            projection = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, near, far);
        }

        return (view, projection);
    }
}
