/*
 * Draws each frame in one pass through Render: it refreshes the screen size, loads the shaders,
 * sorts the cameras, fills the shadow map, draws the cameras in turn, then lays the GUI on top. A
 * camera goes straight to the screen, through offscreen images when effects or pipeline features
 * exist, or as a transparent overlay, and these routes all end in DrawWorld. Engine meshes,
 * textures, targets and shaders get their GPU counterparts on first use, kept in their Native
 * field and registered with one tracker that Dispose empties. The draws share a single scratch
 * material, the light matrix and the flag saying whether this frame has a shadow map. When a
 * capture is set, the drawing steps are also written into it.
 */
using System.Diagnostics;
using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.UI;
using Raylib_cs;
using EngineColor = Korvath.Engine.Shared.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// Draws the frame into the raylib window: the light's shadow map, each camera's world (lit meshes, line ribbons),
/// the render passes and image effects of the camera, then the GUI labels. Main thread only, between the window
/// opening and <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int ShadowMapSize = 1024;
    /// <summary>
    /// Index of the material map that carries the shadow map. It must agree with the MapMetalness
    /// location set in EnsureShaders, because DrawMesh pairs map 1 with that location.
    /// </summary>
    private const int ShadowSlot = 1;

    private readonly GpuTracker _tracker = new();
    /// <summary>
    /// Refilled by SortCameras every frame and kept as a field so the list's storage is reused.
    /// </summary>
    private readonly List<Camera> _cameras = new(4);
    private readonly List<IImageEffect> _effects = new(4);
    private readonly ScriptableRenderContext _passContext = new();
    private readonly ScriptableRenderer _passRenderer;
    private readonly GuiText _text;
    private GpuShader? _lit;
    private GpuShader? _depth;
    private GpuShader? _unlit;
    /// <summary>
    /// One scratch material rewritten before the draws. Values stay from one draw to the next, so a
    /// new draw path must set the shader and both texture slots itself.
    /// </summary>
    private Raylib_cs.Material _material;
    private GpuDepthTarget? _shadowMap;
    private RenderTexture? _sceneColor;
    private RenderTexture? _effectA;
    private RenderTexture? _effectB;
    private RenderTexture? _overlay;
    /// <summary>
    /// A 1x1 white texture bound wherever a material has no texture or the frame has no shadow map.
    /// It is not registered with the tracker, so Dispose unloads it separately.
    /// </summary>
    private RlTexture _white;
    /// <summary>
    /// Written only when RenderShadowMap runs to its end; in a frame without shadows it keeps its
    /// previous value, and _shadowsThisFrame tells the two cases apart.
    /// </summary>
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsThisFrame;
    private string? _screenshotPath;
    private bool _disposed;
    /// <summary>
    /// Set by CaptureNextFrame and dropped at the end of the next Render, so it is null in ordinary
    /// frames and the recording calls are skipped.
    /// </summary>
    private BareFrame? _capture;

    // The lit shader's per-draw values as last sent; most meshes share them, so they are sent only when they change.
    private float _sentReceive = float.NaN;
    /// <summary>
    /// NaN compares unequal to everything, so the first comparison in SetPerDraw after a reset
    /// always sends the value.
    /// </summary>
    private Vector2 _sentUvScale = new(float.NaN);

    // Uniform locations of the lit shader, looked up once.
    private int _locLightVp, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locShadowStrength, _locShadowTexel, _locReceive, _locUvScale;

    /// <summary>
    /// Needs the window to be open already: the white texture and the default material are created
    /// on its graphics context.
    /// </summary>
    public RaylibRenderBackend()
    {
        _passRenderer = new ScriptableRenderer(new RenderTexture(1, 1));
        _text = new GuiText();
        UpdateScreen();
        var image = Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        _white = Raylib.LoadTextureFromImage(image);
        // The pixels now live in the GPU texture, so the CPU copy can go.
        Raylib.UnloadImage(image);
        // This allocates the Maps array in native memory, which the garbage collector does not
        // see; Dispose hands it back.
        _material = Raylib.LoadMaterialDefault();
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; private set; }

    /// <summary>Draw debug rays (developer flag).</summary>
    public bool DrawDebug { get; set; }

    public bool SupportsImageEffects => true;

    /// <summary>Live GPU handles (tests and leak checks).</summary>
    public int LiveResourceCount => _tracker.Count;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>The screenshot saved by the last frame, if one was requested.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// The order matters: cameras are sorted before the shadow map because that pass takes its
    /// layer mask from the first one, and the screenshot is read before EndDrawing swaps the
    /// buffers.
    /// </summary>
    public void Render(GameEngine engine, Action guiPass)
    {
        UpdateScreen();
        // Done ahead of BeginDrawing, so a missing lit shader throws before a frame has been
        // opened.
        EnsureShaders();
        Raylib.BeginDrawing();
        SortCameras();
        RenderShadowMap();
        // With no camera nothing else would clear the screen, so a plain colour is laid down for
        // the GUI to be drawn on.
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RlColor(30, 34, 44, 255));
            _capture?.Clear(new RlColor(30, 34, 44, 255));
        }

        for (var i = 0; i < _cameras.Count; i++)
        {
            // Only the camera with the lowest depth counts as first and clears the screen; later
            // ones draw over its picture.
            RenderCamera(_cameras[i], first: i == 0);
        }

        guiPass();
        _text.Draw(engine.Gui.Labels, _capture);
        if (_screenshotPath is not null)
        {
            // Taken after the labels, so the GUI is in the picture. The path is cleared whether or
            // not saving worked, so a failed request is not repeated every frame.
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }

        Raylib.EndDrawing();
        _capture = null;
    }

    /// <summary>Writes the next frame down into <paramref name="frame"/> as it is drawn (the benchmark's baseline).</summary>
    internal void CaptureNextFrame(BareFrame frame) => _capture = frame;

    /// <summary>
    /// Opens and closes its own texture mode. Raylib does not nest these, and ending one goes back
    /// to the screen, so it must not be called while another target is open. Without a material, or
    /// with a shader that failed to load, it is a plain copy, stretched if the two sizes differ.
    /// </summary>
    public void Blit(Rendering.Texture source, RenderTexture destination, Rendering.Material? material)
    {
        var src = TextureOf(source);
        var dst = TargetOf(destination);
        Raylib.BeginTextureMode(dst.Handle);
        var shader = material?.Shader is { } s ? ShaderOf(s) : null;
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Handle);
            SetMaterialUniforms(shader, material!, source);
        }

        _capture?.Blit(src, dst.Handle, shader?.Handle);
        // OpenGL keeps render textures bottom row first; the negative source height makes raylib
        // flip the picture so it lands upright.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, dst.Width, dst.Height), Vector2.Zero, 0f, RlColor.White);
        if (shader is not null)
        {
            // Ending shader mode flushes the queued quad, so it is drawn with this shader and not
            // with the one that follows.
            Raylib.EndShaderMode();
        }

        Raylib.EndTextureMode();
    }

    private void UpdateScreen()
    {
        // Held to at least 1, so the aspect ratio never divides by zero and the camera images
        // never get an empty size.
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        // Worked out once, on the first call, from the monitor's width: 1920 pixels over 508 mm is
        // 20 inches, giving 96. A monitor that reports no size also gets 96.
        if (Dpi == 0)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var mm = Raylib.GetMonitorPhysicalWidth(monitor);
            var px = Raylib.GetMonitorWidth(monitor);
            Dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 96f;
        }
    }

    private void EnsureShaders()
    {
        // The lit shader is assigned first and is required, so it stands for the whole set. The
        // other two may stay null: without the depth shader there are no shadows, and without the
        // unlit one ribbons use whatever shader is current.
        if (_lit is not null)
        {
            return;
        }

        // Nothing can be drawn without it: a content fault the launcher reports, not a crash of the frame.
        _lit = ShaderOf(Rendering.Shader.Find("Standard/Lit"))
            ?? throw new Content.ContentException("shaders/Standard/Lit", null, null, "the lit shader is missing or broken");
        _depth = ShaderOf(Rendering.Shader.Find("Standard/ShadowDepth"));
        _unlit = ShaderOf(Rendering.Shader.Find("Standard/Unlit"));
        _locLightVp = _lit.Location("lightVP");
        _locLightDir = _lit.Location("lightDir");
        _locLightColor = _lit.Location("lightColor");
        _locAmbient = _lit.Location("ambientColor");
        _locViewPos = _lit.Location("viewPos");
        _locShadowStrength = _lit.Location("shadowStrength");
        _locShadowTexel = _lit.Location("shadowTexel");
        _locReceive = _lit.Location("receiveShadows");
        _locUvScale = _lit.Location("uvScale");
        // The shadow map rides in material slot 1, so DrawMesh binds it with the other maps.
        _lit.Handle.Locs[(int)ShaderLocationIndex.MapMetalness] = _lit.Location("shadowMap");
    }

    private void SortCameras()
    {
        _cameras.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var all = Camera.AllEnabled;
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
            // The strict comparison leaves cameras of equal depth in their listed order. Depths 2,
            // 0, 1 become 0, 2, 1 after the first round and 0, 1, 2 after the second.
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// Picks one of three routes. A later camera that clears only depth becomes an overlay and
    /// returns before any effect runs; one without effects or pipeline features draws straight to
    /// the screen; the rest go through offscreen images.
    /// </summary>
    private void RenderCamera(Camera camera, bool first)
    {
        _effects.Clear();
        camera.GameObject.GetComponents(_effects);
        // Walks backwards so that removing an entry does not shift the ones still to be checked.
        // Effects that are not a Component have no enabled state and stay in.
        for (var i = _effects.Count - 1; i >= 0; i--)
        {
            if (_effects[i] is Component { IsActiveAndEnabled: false })
            {
                _effects.RemoveAt(i);
            }
        }

        var bg = ToRl(camera.backgroundColor);
        // A depth-only camera that comes first has no picture beneath it, so it falls through and
        // clears like any other.
        if (!first && camera.clearFlags == CameraClearFlags.DepthOnly)
        {
            DrawOverlay(camera);
            return;
        }

        var offscreen = _effects.Count > 0 || RenderPipeline.Features.Count > 0;
        if (!offscreen)
        {
            if (first)
            {
                Raylib.ClearBackground(bg);
            }

            DrawWorld(camera, null, first, bg);
            return;
        }

        EnsureTargets();
        // Set before the passes and effects run, since SetMaterialUniforms hands global floats to
        // any shader that declares their names.
        Graphics.SetGlobalFloat("_ZNear", camera.nearClipPlane);
        Graphics.SetGlobalFloat("_ZFar", camera.farClipPlane);
        var scene = TargetOf(_sceneColor!);
        Raylib.BeginTextureMode(scene.Handle);
        Raylib.ClearBackground(bg);
        DrawWorld(camera, scene.Handle, true, bg);
        // Closed before the passes and effects start, because Blit opens texture mode for itself.
        Raylib.EndTextureMode();
        // The scene image is registered whole; SetMaterialUniforms recognises this name and binds
        // its depth texture in place of its colour.
        Graphics.SetGlobalTexture("_CameraDepthTexture", _sceneColor!);

        RenderPipeline.RunPasses(camera, _sceneColor!, _passContext, _passRenderer);
        _passContext.ReleaseTemporaries();

        var source = _sceneColor!;
        foreach (var effect in _effects)
        {
            // Never the image being read. Three effects run scene to A, A to B, then B to A, so
            // two images serve a chain of any length.
            var destination = ReferenceEquals(source, _effectA) ? _effectB! : _effectA!;
            try
            {
                effect.OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{effect.GetType().Name}.{nameof(IImageEffect.OnRenderImage)}");
                // The failed effect may have left its destination empty or half drawn; a plain
                // copy carries the picture on to the next effect.
                Blit(source, destination, null);
            }

            source = destination;
        }

        // When only pipeline features brought the camera here, the effect list is empty and this
        // is still the scene image.
        var final = TextureOf(source);
        if (first)
        {
            Raylib.ClearBackground(bg);
            _capture?.Clear(bg);
        }

        _capture?.Composite(final, ScreenWidth, ScreenHeight);
        Raylib.DrawTexturePro(final, new Rectangle(0, 0, final.Width, -final.Height), new Rectangle(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>A camera over the picture (GUI layer): drawn on a clear image with its own depth, then laid on top.</summary>
    private void DrawOverlay(Camera camera)
    {
        // Rebuilt when the window size changes, so overlay pixels keep matching screen pixels.
        if (_overlay is null || _overlay.Width != ScreenWidth || _overlay.Height != ScreenHeight)
        {
            _overlay?.Dispose();
            _overlay = new RenderTexture(ScreenWidth, ScreenHeight, depth: true, "Overlay") { WrapMode = TextureWrapMode.Clamp };
        }

        var target = TargetOf(_overlay);
        Raylib.BeginTextureMode(target.Handle);
        // Alpha 0 leaves the pixels the camera does not touch transparent, so the picture below
        // shows through when the image is laid on top.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        DrawWorld(camera, target.Handle, true, new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        var t = target.Handle.Texture;
        _capture?.Composite(t, ScreenWidth, ScreenHeight);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, ScreenWidth, ScreenHeight), Vector2.Zero, 0, RlColor.White);
    }

    private void EnsureTargets()
    {
        // The three images are always made together, so the scene image's size speaks for all of
        // them.
        if (_sceneColor is not null && _sceneColor.Width == ScreenWidth && _sceneColor.Height == ScreenHeight)
        {
            return;
        }

        _sceneColor?.Dispose();
        _effectA?.Dispose();
        _effectB?.Dispose();
        // Only this image gets depth, because the world is drawn into it; the effect images just
        // receive flat copies.
        _sceneColor = new RenderTexture(ScreenWidth, ScreenHeight, depth: true, "CameraColor") { WrapMode = TextureWrapMode.Clamp };
        _effectA = new RenderTexture(ScreenWidth, ScreenHeight, false, "EffectA") { WrapMode = TextureWrapMode.Clamp };
        _effectB = new RenderTexture(ScreenWidth, ScreenHeight, false, "EffectB") { WrapMode = TextureWrapMode.Clamp };
    }

    /// <summary>Projection and view in raylib's layout for a camera of the game's axes.</summary>
    internal static (Matrix4x4 View, Matrix4x4 Projection) Matrices(Camera camera, float aspect)
    {
        // OpenGL looks down -Z with +X to the right; the game looks down +Z. Flipping Z turns one into the other
        // and keeps +X on the right of the screen; it is a mirror, so triangle winding flips with it.
        var view = Matrix4x4.Transpose(camera.WorldToViewMatrix * Matrix4x4.CreateScale(1, 1, -1));
        // A near plane of zero would break the perspective matrix, and equal planes would divide
        // by zero. A camera with both at 0 gets 0.01 and 0.02.
        var near = Math.Max(0.01f, camera.nearClipPlane);
        var far = Math.Max(near + 0.01f, camera.farClipPlane);
        Matrix4x4 projection;
        if (camera.orthographic)
        {
            // The orthographic size is half the visible height: size 5 at an aspect of 2 shows 10
            // units high and 20 wide.
            var h = camera.orthographicSize;
            projection = Raymath.MatrixOrtho(-h * aspect, h * aspect, -h, h, near, far);
        }
        else
        {
            projection = Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180f, aspect, near, far);
        }

        return (view, projection);
    }

    /// <summary>
    /// The caller must have opened the target and cleared it: target, clear and background are only
    /// passed on to the capture here. Shadow data comes from RenderShadowMap, which has to run
    /// earlier in the frame.
    /// </summary>
    private void DrawWorld(Camera camera, RenderTexture2D? target, bool clear, RlColor background)
    {
        var (view, projection) = Matrices(camera, ScreenWidth / (float)ScreenHeight);
        _capture?.BeginWorld(target, clear, background, view, projection);
        Begin3D(view, projection);
        var light = Light.Main;
        // A scene without a light gets fixed values: white light slanting down at intensity 1, a
        // grey ambient and no shadow strength.
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)) : light.Transform.Forward;
        var lightColor = light is null ? EngineColor.White : light.color;
        var intensity = light?.intensity ?? 1f;
        var ambient = light?.ambientColor ?? new EngineColor(0.5f, 0.5f, 0.55f);
        var lit = _lit!.Handle;
        SetVector3(lit, _locLightDir, lightDir);
        SetVector3(lit, _locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity);
        SetVector3(lit, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVector3(lit, _locViewPos, camera.Transform.Position);
        SetFloat(lit, _locShadowStrength, light?.shadowStrength ?? 0f);
        // One texel of the shadow map in texture coordinates, 1/1024, or 0 when this frame has no
        // map.
        SetFloat(lit, _locShadowTexel, _shadowsThisFrame ? 1f / ShadowMapSize : 0f);
        Raylib.SetShaderValueMatrix(lit, _locLightVp, _lightViewProjection);
        // The matrix does not go through the Set helpers, so it is recorded by hand.
        _capture?.Matrix(lit, _locLightVp, _lightViewProjection);
        // Forgets what was sent, so the first lit draw of each world sends both values again and a
        // captured world carries its own.
        _sentReceive = float.NaN;
        _sentUvScale = new Vector2(float.NaN);

        // The view mirror flips every triangle on screen, so the faces to drop are GL's "front" faces.
        Rlgl.SetCullFace(0);
        var renderers = Renderer.AllEnabled;
        var mask = camera.cullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!mask.Contains(renderers[i].GameObject.Layer))
            {
                continue;
            }

            // Objects whose bounds lie outside the camera's view are skipped here; the shadow pass
            // makes no such test, since something out of view can still cast a shadow into it.
            if (renderers[i] is MeshRenderer mr && mr.IsActiveAndEnabled && camera.IntersectsBounds(mr.Bounds))
            {
                DrawMeshRenderer(mr, _lit!);
            }
            else if (renderers[i] is ParticleBurst { IsActiveAndEnabled: true, AliveCount: > 0 } burst && camera.IntersectsBounds(burst.Bounds))
            {
                DrawParticles(burst);
            }
        }

        // Queued vertices are drawn with the state in force when the batch is flushed, so it is
        // flushed before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        // A ribbon is a flat strip whose winding depends on where it is seen from, so both faces
        // are drawn. Ribbons come after the meshes so that translucent ones blend over them.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is LineRenderer line && line.IsActiveAndEnabled && line.positionCount > 1 && mask.Contains(line.GameObject.Layer))
            {
                DrawRibbon(line, camera.Transform.Position);
            }
        }

        // Flushes the ribbons while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (DrawDebug)
        {
            DrawDebugLines();
        }

        Raylib.EndMode3D();
    }

    /// <summary>
    /// Issues one mesh draw for each living particle. Shader, textures and per-draw values are set
    /// once for the burst; only the colour and the model matrix change inside the loop.
    /// </summary>
    private void DrawParticles(ParticleBurst burst)
    {
        var gpuMesh = MeshOf(burst.Mesh);
        _material.Shader = _lit!.Handle;
        _material.Maps[0].Texture = _white;
        _material.Maps[ShadowSlot].Texture = _shadowsThisFrame ? _shadowMap!.Handle.Depth : _white;
        SetPerDraw(burst.receiveShadows, Vector2.One);
        foreach (ref readonly var p in burst.Particles)
        {
            if (p.Age >= p.Life)
            {
                continue;
            }

            var (size, color) = burst.Look(p);
            _material.Maps[0].Color = ToRl(color);
            // Scale, then rotation, then translation, in System.Numerics' order. That library
            // keeps the translation in the last row and raylib in the last column, hence the
            // transpose.
            var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position));
            _capture?.Mesh(gpuMesh.Handle, _material.Shader, _material.Maps[0].Color, _material.Maps[0].Texture, _material.Maps[ShadowSlot].Texture, model);
            Raylib.DrawMesh(gpuMesh.Handle, _material, model);
        }
    }

    private void DrawDebugLines()
    {
        var lines = DebugLines.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            Raylib.DrawLine3D(lines[i].Start, lines[i].End, ToRl(lines[i].Color));
            _capture?.Line(lines[i].Start, lines[i].End, ToRl(lines[i].Color));
        }

        Rlgl.DrawRenderBatchActive();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // The camera passed here is only a placeholder: BeginMode3D is used for its state, such as
        // depth testing, and its two matrices are replaced right after. Callers must close with
        // EndMode3D.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private void DrawMeshRenderer(MeshRenderer mr, GpuShader fallback)
    {
        var material = mr.Material;
        // A renderer can outlive its material; nothing is drawn for it then.
        if (material.IsDestroyed)
        {
            return;
        }

        var gpuMesh = MeshOf(mr.Mesh);
        // A material without a shader, or with one that failed to compile, is drawn with the
        // fallback so the object stays visible.
        var shader = material.Shader is { } s ? ShaderOf(s) ?? fallback : fallback;
        var c = material.Color;
        _material.Shader = shader.Handle;
        _material.Maps[0].Color = ToRl(c);
        _material.Maps[0].Texture = material.MainTexture is { } t ? TextureOf(t) : _white;
        _material.Maps[ShadowSlot].Texture = _shadowsThisFrame ? _shadowMap!.Handle.Depth : _white;
        // The lit shader has cached locations and skips values already sent; other shaders get
        // their uniforms by name on every draw.
        if (ReferenceEquals(shader, _lit))
        {
            SetPerDraw(mr.receiveShadows, material.MainTextureScale);
        }
        else
        {
            SetMaterialUniforms(shader, material, null);
        }

        var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
        _capture?.Mesh(gpuMesh.Handle, _material.Shader, _material.Maps[0].Color, _material.Maps[0].Texture, _material.Maps[ShadowSlot].Texture, model);
        Raylib.DrawMesh(gpuMesh.Handle, _material, model);
    }

    private void RenderShadowMap()
    {
        // Cleared first, so each early return below leaves the frame marked as having no shadow
        // map.
        _shadowsThisFrame = false;
        var light = Light.Main;
        if (light is null || !light.shadows || _depth is null)
        {
            return;
        }

        // Fit the light's box around what the world camera draws that casts or receives a shadow; overlays elsewhere
        // would stretch the box and coarsen every shadow.
        var mask = _cameras.Count > 0 ? _cameras[0].cullingMask : Shared.LayerSet.All;
        var any = false;
        Bounds all = default;
        var renderers = Renderer.AllEnabled;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { IsActiveAndEnabled: true } mr && (mr.castShadows || mr.receiveShadows) && mask.Contains(mr.GameObject.Layer))
            {
                // The first box replaces the default one; encapsulating from the default would
                // pull the origin into the bounds.
                all = any ? all.Encapsulate(mr.Bounds) : mr.Bounds;
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        _shadowMap ??= new GpuDepthTarget(_tracker, ShadowMapSize);
        // Taking the length of Extents makes the fit independent of the light's rotation. Extents
        // of (3, 4, 0) give radius 5: a box 10 wide, an eye 10 back from the centre and a far
        // plane at 20, so anything within 5 of the centre lies at depth 5 to 15. The floor of 0.5
        // keeps the box from collapsing.
        var radius = Math.Max(0.5f, all.Extents.Length());
        var rotation = light.Transform.Rotation;
        var eye = all.Center - light.Transform.Forward * (radius * 2f);
        // Moves the eye to the origin, undoes the light's rotation, then flips Z as Matrices does
        // for cameras.
        var lightView = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1, 1, -1);
        var view = Matrix4x4.Transpose(lightView);
        var projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05f, radius * 4f);
        // Raymath applies the left matrix first, so this takes a world point through the view and
        // then the projection.
        _lightViewProjection = Raymath.MatrixMultiply(view, projection);

        _capture?.Shadow(_shadowMap.Handle, view, projection);
        Raylib.BeginTextureMode(_shadowMap.Handle);
        Raylib.ClearBackground(RlColor.White);
        Begin3D(view, projection);
        // With culling off, thin or open meshes cast a shadow whichever side faces the light.
        Rlgl.DisableBackfaceCulling();
        _material.Shader = _depth.Handle;
        _material.Maps[0].Texture = _white;
        // The shadow map is being written now, so it must not stay bound as a texture from the
        // previous frame.
        _material.Maps[ShadowSlot].Texture = _white;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { IsActiveAndEnabled: true, castShadows: true } mr && !mr.Material.IsDestroyed && mask.Contains(mr.GameObject.Layer))
            {
                var mesh = MeshOf(mr.Mesh).Handle;
                var model = Matrix4x4.Transpose(mr.Transform.LocalToWorldMatrix);
                _capture?.Mesh(mesh, _depth.Handle, _material.Maps[0].Color, _white, _white, model);
                Raylib.DrawMesh(mesh, _material, model);
            }
        }

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Set only once the map is complete, because DrawWorld binds it on the strength of this
        // flag.
        _shadowsThisFrame = true;
    }

    /// <summary>
    /// Builds one quad per segment, turned towards the eye, with width, colour and texture position
    /// following the distance covered along the line.
    /// </summary>
    private void DrawRibbon(LineRenderer line, Vector3 eye)
    {
        var material = line.material;
        var texture = material?.MainTexture is { } t ? TextureOf(t) : _white;
        var tint = material?.Color ?? EngineColor.White;
        var scale = material?.MainTextureScale.X ?? 1f;
        // The count may exceed the array, so the smaller of the two bounds the loop.
        var n = Math.Min(line.positionCount, line.positions.Length);
        // Kept above zero because the fractions below divide by it.
        var total = Math.Max(1e-5f, line.Length);
        if (_unlit is not null)
        {
            Raylib.BeginShaderMode(_unlit.Handle);
        }

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        List<BareFrame.RibbonVertex>? captured = null;
        var u = 0f;
        var run = 0f;
        for (var i = 1; i < n; i++)
        {
            var a = line.positions[i - 1];
            var b = line.positions[i];
            var segment = b - a;
            var length = segment.Length();
            // Two points in the same place give no direction, and normalising would divide by
            // zero.
            if (length < 1e-5f)
            {
                continue;
            }

            var dir = segment / length;
            // At right angles to both the segment and the line of sight, so the ribbon shows its
            // full width. A segment pointing straight at the eye gives almost no cross product and
            // falls back to the X axis.
            var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            // Half the width, as it is laid off to either side. From width 2 to 0 over 10 units, a
            // segment from 4 to 6 has widths 1.2 and 0.8, so offsets of 0.6 and 0.4.
            var wa = float.Lerp(line.startWidth, line.endWidth, run / total) * 0.5f;
            var wb = float.Lerp(line.startWidth, line.endWidth, (run + length) / total) * 0.5f;
            var ca = ToRl(Multiply(EngineColor.Lerp(line.startColor, line.endColor, run / total), tint));
            var cb = ToRl(Multiply(EngineColor.Lerp(line.startColor, line.endColor, (run + length) / total), tint));
            // The texture repeats by world length and is not stretched over the segment: 4 units
            // at a scale of 0.5 advance u by 2.
            var u2 = u + length * scale;
            Vertex(a - side * wa, u, 0, ca);
            Vertex(a + side * wa, u, 1, ca);
            Vertex(b + side * wb, u2, 1, cb);
            Vertex(b - side * wb, u2, 0, cb);
            if (_capture is not null)
            {
                (captured ??= []).AddRange([new(a - side * wa, u, 0, ca), new(a + side * wa, u, 1, ca), new(b + side * wb, u2, 1, cb), new(b - side * wb, u2, 0, cb)]);
            }

            u = u2;
            run += length;
        }

        Rlgl.End();
        // Unbinds the ribbon's texture so that later shapes do not pick it up.
        Rlgl.SetTexture(0);
        if (_unlit is not null)
        {
            Raylib.EndShaderMode();
        }

        _capture?.Ribbon(_unlit?.Handle, texture.Id, captured?.ToArray() ?? []);

        static void Vertex(Vector3 p, float u, float v, RlColor c)
        {
            // Colour and texture coordinate come before the position, because Vertex3f stores the
            // vertex with whatever values are current.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private void SetMaterialUniforms(GpuShader shader, Rendering.Material material, Rendering.Texture? source)
    {
        var h = shader.Handle;
        // Counts texture units: 0 belongs to the main texture, so material and global textures
        // together get at most three more, and further ones are left out.
        var slot = 1;
        for (var i = 0; i < material.PropertyCount; i++)
        {
            var name = material.PropertyNameAt(i);
            material.TryGetValue(name, out var value);
            var loc = shader.Location(name);
            // A negative location means the shader does not use the name, so the value is skipped
            // without taking up a texture unit.
            if (loc < 0)
            {
                continue;
            }

            switch (value.Kind)
            {
                case MaterialValueKind.Float:
                    SetFloat(h, loc, value.Float);
                    break;
                case MaterialValueKind.Vector:
                    SetVector4(h, loc, value.Vector);
                    break;
                case MaterialValueKind.Texture when slot < 4:
                    SetTexture(h, loc, value.Texture is { } t ? TextureOf(t) : _white);
                    slot++;
                    break;
            }
        }

        foreach (var pair in Graphics.Floats)
        {
            var loc = shader.Location(pair.Key);
            if (loc >= 0)
            {
                SetFloat(h, loc, pair.Value);
            }
        }

        foreach (var pair in Graphics.Textures)
        {
            var loc = shader.Location(pair.Key);
            if (loc >= 0 && slot < 4 && !ReferenceEquals(pair.Value, source))
            {
                SetTexture(h, loc, pair.Key == "_CameraDepthTexture" && pair.Value is RenderTexture rt ? TargetOf(rt).Handle.Depth : TextureOf(pair.Value));
                slot++;
            }
        }

        if (source is not null)
        {
            var res = shader.Location("_ScreenResolution");
            // Given only when an image is being copied, and a value set on the material itself
            // takes precedence.
            if (res >= 0 && !material.HasProperty("_ScreenResolution"))
            {
                SetVector4(h, res, Graphics.ScreenResolution(source));
            }
        }
    }

    /// <summary>
    /// Valid only while drawing with the lit shader, since both the locations and the remembered
    /// values belong to it.
    /// </summary>
    private void SetPerDraw(bool receiveShadows, Vector2 uvScale)
    {
        var receive = receiveShadows ? 1f : 0f;
        if (receive != _sentReceive)
        {
            SetFloat(_lit!.Handle, _locReceive, receive);
            _sentReceive = receive;
        }

        if (uvScale != _sentUvScale)
        {
            SetVector2(_lit!.Handle, _locUvScale, uvScale);
            _sentUvScale = uvScale;
        }
    }

    // Uniform writes go through these so that a captured frame carries the same values.
    private void SetFloat(Raylib_cs.Shader shader, int location, float value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
        // The capture stores every value as a Vector4 padded with zeros; the data type tells how
        // many components count.
        _capture?.Value(shader, location, new Vector4(value, 0, 0, 0), ShaderUniformDataType.Float);
    }

    private void SetVector2(Raylib_cs.Shader shader, int location, Vector2 value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2);
        _capture?.Value(shader, location, new Vector4(value, 0, 0), ShaderUniformDataType.Vec2);
    }

    private void SetVector3(Raylib_cs.Shader shader, int location, Vector3 value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
        _capture?.Value(shader, location, new Vector4(value, 0), ShaderUniformDataType.Vec3);
    }

    private void SetVector4(Raylib_cs.Shader shader, int location, Vector4 value)
    {
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
        _capture?.Value(shader, location, value, ShaderUniformDataType.Vec4);
    }

    private void SetTexture(Raylib_cs.Shader shader, int location, RlTexture texture)
    {
        Raylib.SetShaderValueTexture(shader, location, texture);
        _capture?.Sampler(shader, location, texture);
    }

    private GpuMesh MeshOf(Rendering.Mesh mesh)
    {
        // A handle is reused until it is released; after that the next draw uploads the mesh again
        // and replaces it.
        if (mesh.Native is GpuMesh { Released: false } g)
        {
            return g;
        }

        g = new GpuMesh(_tracker, mesh);
        mesh.Native = g;
        return g;
    }

    private RlTexture TextureOf(Rendering.Texture texture)
    {
        switch (texture)
        {
            case RenderTexture rt:
                return TargetOf(rt).Handle.Texture;
            case Rendering.Texture2D t2:
                if (t2.Native is GpuTexture { Released: false } g)
                {
                    // A reused texture is refreshed from its engine counterpart before its handle
                    // is given out.
                    g.Refresh(t2);
                    return g.Handle;
                }

                g = new GpuTexture(_tracker, t2);
                t2.Native = g;
                return g.Handle;
            default:
                // Any other kind of texture is drawn as white.
                return _white;
        }
    }

    private GpuTarget TargetOf(RenderTexture texture)
    {
        if (texture.Native is GpuTarget { Released: false } g)
        {
            return g;
        }

        g = new GpuTarget(_tracker, texture);
        // An incomplete target is still stored below, so the error is logged once and not on every
        // frame.
        if (!g.Complete)
        {
            Log.Error($"[Renderer] The {texture.Width}x{texture.Height} image '{texture.Name}' could not be made a render target.");
        }

        texture.Native = g;
        return g;
    }

    private GpuShader? ShaderOf(Rendering.Shader? shader)
    {
        if (shader is null || shader.Failed)
        {
            return null;
        }

        if (shader.Native is GpuShader { Released: false } g)
        {
            return g;
        }

        var handle = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // A compile error gives id 0; a link error quietly hands back raylib's default program.
        if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault())
        {
            // Marking the shader keeps it from being compiled again on each draw; from then on the
            // check at the top returns null and callers use their fallback.
            shader.MarkFailed("the program did not compile or link");
            return null;
        }

        g = new GpuShader(_tracker, handle);
        shader.Native = g;
        return g;
    }

    private void SaveScreenshot(string path)
    {
        // Draws whatever is still queued, such as the last labels, so it is in the pixels that are
        // read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!TryMakeFolderFor(path, out var problem))
            {
                // A folder that cannot be made is the same failure as a file that cannot be written: say so, play on.
                Log.Error($"[Window] The screenshot could not be written to {path} ({problem})");
            }
            else if (Raylib.ExportImage(image, path))
            {
                LastScreenshot = path;
                Log.Info($"[Window] Screenshot saved to {path}");
            }
            else
            {
                Log.Error($"[Window] The screenshot could not be written to {path}");
            }
        }
        finally
        {
            // The image is native memory, so it is freed whether saving worked, failed or threw.
            Raylib.UnloadImage(image);
        }
    }

    private static bool TryMakeFolderFor(string path, out string? problem)
    {
        problem = null;
        try
        {
            // Making the path absolute first gives a bare file name such as shot.png the current
            // directory as its folder.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Path and access errors become a message for the log, so a bad screenshot path does
            // not stop the game.
            problem = e.Message;
            return false;
        }
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Adding 0.5 rounds to the nearest step where the cast alone would cut off: 0.5 gives 128.
    /// Values outside 0 to 1 are clamped, so 1.2 gives 255.
    /// </summary>
    internal static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Releases every GPU handle still held. Call after the engine is disposed and before the window closes.</summary>
    public void Dispose()
    {
        // A second call does nothing, so no native handle is freed twice.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _passContext.DisposeAll();
        _text.Dispose();
        _tracker.ReleaseAll();
        Raylib.UnloadTexture(_white);
        // The default material's shader is raylib's own: detach ours so unloading it frees only the map array.
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[0].Texture = default;
        _material.Maps[ShadowSlot].Texture = default;
        // Raylib allocated this array, so raylib's own allocator has to free it.
        Raylib.MemFree(_material.Maps);
    }
}
