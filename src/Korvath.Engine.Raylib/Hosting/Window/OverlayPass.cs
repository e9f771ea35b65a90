using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Rendering;
using Korvath.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// What is laid over the picture: cameras that clear only depth (the GUI layer), each drawn on a clear image with its
/// own depth and then composited, and the GUI labels last. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class OverlayPass(DrawState state, GpuCache gpu, WorldPass world) : IDisposable
{
    private readonly GuiText _text = new();
    private RenderTexture? _overlay;

    /// <summary>A camera over the picture (GUI layer): drawn on a clear image with its own depth, then laid on top.</summary>
    public void DrawCamera(Camera camera)
    {
        var width = state.ScreenWidth;
        var height = state.ScreenHeight;
        if (_overlay is null || _overlay.Width != width || _overlay.Height != height)
        {
            _overlay?.Dispose();
            _overlay = new RenderTexture(width, height, depth: true, "Overlay") { WrapMode = TextureWrapMode.Clamp };
        }

        var target = gpu.TargetOf(_overlay);
        Raylib.BeginTextureMode(target.Handle);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        world.Draw(camera, target.Handle, true, new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        state.Calls.Composite(target.Handle.Texture, width, height);
    }

    /// <summary>Draws this frame's GUI labels over everything.</summary>
    public void DrawLabels(IReadOnlyList<GuiLabel> labels) => _text.Draw(labels, state.Calls);

    /// <summary>Releases the font (the overlay image goes with the other GPU handles).</summary>
    public void Dispose() => _text.Dispose();
}
