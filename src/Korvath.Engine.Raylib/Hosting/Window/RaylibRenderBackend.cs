using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws the frame into the raylib window by passes: the light's shadow map, then each camera by depth (its world
/// straight onto the screen, through its images and effects, or as an overlay), then the GUI labels; then each
/// observer hears that the frame is drawn, before it is shown. Main thread only, between the window opening and
/// <see cref="Dispose"/>.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private static readonly RlColor NoCameraBackground = new(30, 34, 44, 255);

    private readonly List<Camera> _cameras = new(4);
    private readonly DrawState _state;
    private readonly GpuCache _gpu;
    private readonly ShaderUniforms _uniforms;
    private readonly CharacterBatches _characters;
    private readonly ShadowPass _shadows;
    private readonly WorldPass _world;
    private readonly OverlayPass _overlays;
    private readonly EffectsPass _effects;
    private readonly OverlayDrawer _overlayDrawer;
    private readonly CanvasPass _canvases;
    private readonly List<IFrameObserver> _observers = [];
    private bool _disposed;

    public RaylibRenderBackend()
    {
        _state = new DrawState();
        _gpu = new GpuCache();
        _uniforms = new ShaderUniforms(_state, _gpu);
        _characters = new CharacterBatches(_state, _gpu);
        _shadows = new ShadowPass(_state, _gpu, _uniforms, _characters);
        _world = new WorldPass(_state, _gpu, _uniforms, _shadows, _characters);
        _overlays = new OverlayPass(_state, _gpu, _world);
        _effects = new EffectsPass(_state, _gpu, _uniforms, _world);
        _overlayDrawer = new OverlayDrawer(_state, _overlays);
        _canvases = new CanvasPass(_state, _gpu);
    }

    public int ScreenWidth => _state.ScreenWidth;

    public int ScreenHeight => _state.ScreenHeight;

    public float Dpi => _state.Dpi;

    /// <summary>Draw debug rays (developer flag).</summary>
    public bool DrawDebug
    {
        get => _world.DrawDebug;
        set => _world.DrawDebug = value;
    }

    /// <summary>Draw each animated character as one mesh (on by default; off draws every part on its own).</summary>
    internal bool MergeCharacters
    {
        get => _characters.Enabled;
        set => _characters.Enabled = value;
    }

    /// <summary>Merge characters seen small from their coarse parts (on by default; off merges full detail always).</summary>
    internal bool CharacterLevelOfDetail
    {
        get => _characters.LevelOfDetail;
        set => _characters.LevelOfDetail = value;
    }

    /// <summary>The merged characters of the last frame (tests).</summary>
    internal IReadOnlyList<CharacterBatches.Batch> CharacterBatchList => _characters.Batches;

    /// <summary>How many times a character's merged mesh was built since the window opened (tests).</summary>
    internal int CharacterMeshBuilds => _characters.Builds;

    /// <summary>Whether camera images can be render targets on this device (an incomplete target means no image effects).</summary>
    public bool SupportsImageEffects => _effects.Supported;

    /// <summary>Live GPU handles (tests and leak checks).</summary>
    public int LiveResourceCount => _gpu.LiveCount;

    /// <summary>The calls every pass draws through; something that watches a frame puts its own in for that frame.</summary>
    internal DrawCalls Calls
    {
        get => _state.Calls;
        set => _state.Calls = value;
    }

    /// <summary>Adds an observer told of every drawn frame, after <paramref name="observer"/>s added before it.</summary>
    internal void AddObserver(IFrameObserver observer) => _observers.Add(observer);

    internal void RemoveObserver(IFrameObserver observer) => _observers.Remove(observer);

    public void Render(GameEngine engine, Action guiPass)
    {
        _state.Engine = engine;
        _state.UpdateScreen();
        _uniforms.EnsureShaders();
        Raylib.BeginDrawing();
        SortCameras();
        _characters.Build(_cameras);
        // Fitted to what the world camera draws; overlays elsewhere would stretch the light's box.
        _shadows.Render(_cameras.Count > 0 ? _cameras[0].CullingMask : Shared.LayerSet.All);
        TakeSnapshots(engine.Rendering.Snapshots);
        if (_cameras.Count == 0)
        {
            _state.Calls.Clear(NoCameraBackground);
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            RenderCamera(_cameras[i], first: i == 0);
        }

        _canvases.Draw(engine.UI);
        guiPass();
        _overlays.DrawLabels(engine.Gui.Labels);
        // An overlay (an ad) covers the whole game, its labels included.
        _overlayDrawer.Draw(engine);
        // By index: a foreach would box the list's enumerator every frame.
        for (var i = 0; i < _observers.Count; i++)
        {
            _observers[i].FrameDrawn();
        }

        Raylib.EndDrawing();
    }

    public void Blit(Rendering.Texture source, RenderTexture destination, Rendering.Material? material) =>
        _effects.Blit(source, destination, material);

    // Each picture: the camera's world into a target of the picture's size, read back into the picture's pixels.
    private unsafe void TakeSnapshots(List<(Camera Camera, Rendering.Texture2D Destination)> snapshots)
    {
        for (var i = 0; i < snapshots.Count; i++)
        {
            var (camera, destination) = snapshots[i];
            if (!camera.IsAlive() || destination.IsDisposed)
            {
                continue;
            }

            using var picture = new RenderTexture(destination.Width, destination.Height, depth: true, "Snapshot") { WrapMode = TextureWrapMode.Clamp };
            var target = _gpu.TargetOf(picture).Handle;
            var background = RaylibConversion.ToRl(camera.BackgroundColor);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background);
            _world.Draw(camera, target, clear: true, background);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // GL keeps a target's rows from the bottom, as the picture's pixels are kept.
            new ReadOnlySpan<byte>(image.Data, destination.Pixels.Length).CopyTo(destination.Pixels);
            Raylib.UnloadImage(image);
            destination.Apply();
        }

        snapshots.Clear();
    }

    private void SortCameras()
    {
        _cameras.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var all = _state.Engine.Rendering.EnabledCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled)
            {
                _cameras.Add(c);
            }
        }

        // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }
    }

    private void RenderCamera(Camera camera, bool first)
    {
        _effects.Collect(camera);
        var background = RaylibConversion.ToRl(camera.BackgroundColor);
        if (!first && camera.ClearFlags == CameraClearFlags.DepthOnly)
        {
            if (_effects.HasFeatures)
            {
                _effects.Draw(camera, first: false, background, overlay: true);
            }
            else
            {
                _overlays.DrawCamera(camera);
            }

            return;
        }

        if (_effects.Offscreen)
        {
            _effects.Draw(camera, first, background);
            return;
        }

        if (first)
        {
            Raylib.ClearBackground(background);
        }

        _world.Draw(camera, null, first, background);
    }

    /// <summary>Releases every GPU handle still held. Call after the engine is disposed and before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _effects.Dispose();
        _overlays.Dispose();
        _canvases.Dispose();
        _characters.Dispose();
        _gpu.Dispose();
        _state.Dispose();
    }
}
