using System.Numerics;
using Raylib_cs;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// What the passes of one window share: the screen size, raylib's default material that every mesh is drawn with
/// (its shader and maps are set before each draw), and the draw calls every pass goes through. Main thread, while the
/// window is open.
/// </summary>
internal sealed unsafe class DrawState : IDisposable
{
    /// <summary>The material slot the shadow map rides in, so that DrawMesh binds it with the other maps.</summary>
    public const int ShadowSlot = 1;

    private Raylib_cs.Material _material;

    public DrawState()
    {
        UpdateScreen();
        _material = Raylib.LoadMaterialDefault();
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; private set; }

    /// <summary>The material every mesh draw goes through; its fields are set in place before each draw.</summary>
    public ref Raylib_cs.Material Material => ref _material;

    /// <summary>The engine whose frame is being drawn: set as each frame (or copy) begins.</summary>
    public GameEngine Engine
    {
        get => field ?? throw new InvalidOperationException("No engine has drawn through this window yet.");
        set;
    }

    /// <summary>The calls through which every pass draws; replaced only while something watches a frame.</summary>
    public DrawCalls Calls { get; set; } = new();

    /// <summary>Reads the window's size (at least 1×1) and, the first time, the monitor's dots per inch.</summary>
    public void UpdateScreen()
    {
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        if (Dpi == 0)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mm = Raylib.GetMonitorPhysicalWidth(monitor);
            var px = Raylib.GetMonitorWidth(monitor);
            Dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 96f;
        }
    }

    /// <summary>Enters raylib's 3D mode with the given view and projection (raylib's layout) in place of its camera's.</summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>Frees the material's map array. Call after the GPU handles are released, before the window closes.</summary>
    public void Dispose()
    {
        // The default material's shader is raylib's own: detach ours so unloading it frees only the map array.
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = default;
        _material.Maps[ShadowSlot].Texture = default;
        Raylib.MemFree(_material.Maps);
    }
}
