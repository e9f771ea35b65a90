using Raylib_cs;

namespace Korvath.Engine.Hosting.Window.Benchmark;

/// <summary>Keeps the back buffer of the frame it is told of. Main thread, while the window is open.</summary>
internal sealed unsafe class PictureGrab : IFrameObserver, IDisposable
{
    private Image _image;
    private bool _taken;

    public void FrameDrawn()
    {
        if (_taken)
        {
            Raylib.UnloadImage(_image);
        }

        Rlgl.DrawRenderBatchActive();
        _image = Raylib.LoadImageFromScreen();
        _taken = true;
    }

    /// <summary>The share of pixels (0 to 1) where the two pictures differ by more than a rounding step; 1 when either is missing or their sizes differ.</summary>
    public static double Differing(PictureGrab a, PictureGrab b)
    {
        if (!a._taken || !b._taken || a._image.Width != b._image.Width || a._image.Height != b._image.Height
            || a._image.Format != PixelFormat.UncompressedR8G8B8A8 || b._image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return 1;
        }

        var pixels = a._image.Width * a._image.Height;
        var pa = (byte*)a._image.Data;
        var pb = (byte*)b._image.Data;
        var differing = 0;
        for (var i = 0; i < pixels * 4; i += 4)
        {
            if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2)
            {
                differing++;
            }
        }

        return differing / (double)pixels;
    }

    public void Dispose()
    {
        if (_taken)
        {
            Raylib.UnloadImage(_image);
            _taken = false;
        }
    }
}
