/*
 * Records one frame's draw calls as a list of steps, then replays that list through raylib. While
 * the object stands in for the renderer's calls, each override stores its arguments and passes
 * them to the base class, so the recorded frame is still drawn. Uniform writes wait in a pending
 * list until the next mesh or copy takes them. Meshes, ribbons and lines go into the pass opened
 * last, so BeginShadow or BeginWorld must come before them. Draw then runs the steps in recorded
 * order, with every mesh sharing one material that Dispose frees.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window.Benchmark;

/// <summary>
/// The benchmark's baseline: one frame of the engine written down as plain raylib values (mesh handles, model
/// matrices, shader handles with their uniform values, render targets, texts) while the engine draws it through this
/// object in place of the renderer's own draw calls (each call is written down, then made), then drawn
/// again and again by straight raylib calls with no engine object in the loop. It does the same GPU work as the
/// engine frame it was taken from: the vertices of merged characters sent again, the shadow pass, each camera's lit meshes and ribbons with the same uniforms, the
/// effect and render-pass copies through the same shaders, the composites and the HUD text. Uniform values are
/// written only where they change within the frame, as a loop written by hand would. Main thread, while the window
/// that made the handles is open.
/// </summary>
internal sealed unsafe class BareFrame : DrawCalls, IDisposable
{
    /// <summary>
    /// Replay order is list order. Nothing empties the list, so a second frame recorded into the
    /// same object would be appended to the first and both drawn by one Draw.
    /// </summary>
    private readonly List<Step> _steps = [];
    /// <summary>
    /// One material serves every replayed mesh: World.Draw overwrites its shader and first two maps
    /// before each DrawMesh, so between draws it holds handles borrowed from the last mesh.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _disposed;

    // The last value written to each (program, location) while recording, so unchanged values are not sent again.
    private readonly Dictionary<(uint Program, int Location), Vector4> _written = [];
    /// <summary>
    /// Uniform writes recorded since the last mesh or copy; null until the first one.
    /// </summary>
    private List<Uniform>? _pending;
    /// <summary>
    /// The pass opened last. It is null until BeginShadow or BeginWorld runs, and Mesh, Line and
    /// EndRibbon dereference it without a check, so they throw if called earlier.
    /// </summary>
    private World? _world;
    private List<Vertex>? _ribbon;
    private uint _ribbonTexture;

    /// <summary>
    /// Needs an open window, since the default material refers to raylib's default shader and
    /// texture. Its map array is native memory that the garbage collector does not see, hence
    /// Dispose.
    /// </summary>
    public BareFrame()
    {
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Steps written down so far (a frame that drew nothing has none).</summary>
    public int StepCount => _steps.Count;

    /// <summary>
    /// Draws the written frame once, from BeginDrawing to EndDrawing; <paramref name="drawn"/>, when given, is told
    /// before the frame is shown, as the renderer's observers are.
    /// </summary>
    public void Draw(IFrameObserver? drawn = null)
    {
        Raylib.BeginDrawing();
        for (var i = 0; i < _steps.Count; i++)
        {
            _steps[i].Draw(this);
        }

        // Text and quads may still be waiting in raylib's batch here, so an observer that reads
        // the screen has to flush first, as PictureGrab does. After EndDrawing the buffers have
        // been swapped.
        drawn?.FrameDrawn();
        Raylib.EndDrawing();
    }

    // ---- recording (the renderer's draw calls while it draws the engine frame) ---------------------------------

    public override void Clear(RlColor color)
    {
        _steps.Add(new ClearStep(color));
        base.Clear(color);
    }

    public override void BeginShadow(RenderTexture2D target, Matrix4x4 view, Matrix4x4 projection)
    {
        // The step is listed now and filled by later Mesh calls, so the pass keeps the place where
        // it began. The replay clears this target to white and, because shadowPass is true, draws
        // only the meshes.
        _world = new World(target, true, RlColor.White, view, projection, shadowPass: true);
        _steps.Add(_world);
        base.BeginShadow(target, view, projection);
    }

    /// <summary>
    /// A null target means no texture mode is entered on replay, so the pass draws to the screen.
    /// </summary>
    public override void BeginWorld(RenderTexture2D? target, bool clear, RlColor color, Matrix4x4 view, Matrix4x4 projection)
    {
        _world = new World(target, clear, color, view, projection, shadowPass: false);
        _steps.Add(_world);
        base.BeginWorld(target, clear, color, view, projection);
    }

    public override void SetFloat(Raylib_cs.Shader shader, int location, float value)
    {
        // Each value is widened to a Vector4 so that one dictionary can compare all sizes; Send
        // narrows it again by type. A Vector2 of (3, 4), for example, is kept as (3, 4, 0, 0) with
        // type Vec2.
        Value(shader, location, new Vector4(value, 0, 0, 0), ShaderUniformDataType.Float);
        base.SetFloat(shader, location, value);
    }

    public override void SetVector2(Raylib_cs.Shader shader, int location, Vector2 value)
    {
        Value(shader, location, new Vector4(value, 0, 0), ShaderUniformDataType.Vec2);
        base.SetVector2(shader, location, value);
    }

    public override void SetVector3(Raylib_cs.Shader shader, int location, Vector3 value)
    {
        Value(shader, location, new Vector4(value, 0), ShaderUniformDataType.Vec3);
        base.SetVector3(shader, location, value);
    }

    public override void SetVector4(Raylib_cs.Shader shader, int location, Vector4 value)
    {
        Value(shader, location, value, ShaderUniformDataType.Vec4);
        base.SetVector4(shader, location, value);
    }

    public override void SetMatrix(Raylib_cs.Shader shader, int location, Matrix4x4 value)
    {
        // A negative location means the shader has no such uniform. Matrices bypass the
        // unchanged-value check, so each call is recorded; the Float type here is only filler, as
        // Send tests IsMatrix first.
        if (location >= 0)
        {
            (_pending ??= []).Add(new Uniform(shader, location, default, ShaderUniformDataType.Float, default, value) { IsMatrix = true });
        }

        base.SetMatrix(shader, location, value);
    }

    public override void SetSampler(Raylib_cs.Shader shader, int location, RlTexture texture)
    {
        // Recorded on each call with a valid location, without comparing against the texture set
        // before.
        if (location >= 0)
        {
            (_pending ??= []).Add(new Uniform(shader, location, default, ShaderUniformDataType.Sampler2D, texture, default));
        }

        base.SetSampler(shader, location, texture);
    }

    public override void Mesh(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 model)
    {
        // The colour and textures are read out now because Maps points to native memory that the
        // caller may change before the replay. Taking the pending uniforms ties them to this draw.
        _world!.Draws.Add(new MeshDraw(TakePending(), mesh, material.Shader, material.Maps[0].Color, material.Maps[0].Texture, material.Maps[1].Texture, model));
        base.Mesh(mesh, material, model);
    }

    public override void UpdateMeshBuffer(Raylib_cs.Mesh mesh, int index, void* data, int size)
    {
        // The bytes are copied because the pointer need not stay valid after this call. Uploads
        // are steps of their own, outside any pass, so one recorded before a pass begins is
        // replayed before that pass's meshes.
        _steps.Add(new UploadStep(mesh, index, new ReadOnlySpan<byte>(data, size).ToArray()));
        base.UpdateMeshBuffer(mesh, index, data, size);
    }

    public override void BeginRibbon(Raylib_cs.Shader? shader, uint texture)
    {
        _ribbon = [];
        _ribbonTexture = texture;
        base.BeginRibbon(shader, texture);
    }

    public override void RibbonVertex(Vector3 position, float u, float v, RlColor color)
    {
        // Outside BeginRibbon and EndRibbon the list is null and the vertex is drawn but not
        // recorded.
        _ribbon?.Add(new Vertex(position, u, v, color));
        base.RibbonVertex(position, u, v, color);
    }

    public override void EndRibbon(Raylib_cs.Shader? shader)
    {
        _world!.Ribbons.Add(new RibbonDraw(shader, _ribbonTexture, _ribbon?.ToArray() ?? []));
        _ribbon = null;
        base.EndRibbon(shader);
    }

    public override void Line(Vector3 start, Vector3 end, RlColor color)
    {
        _world!.Lines.Add((start, end, color));
        base.Line(start, end, color);
    }

    public override void Copy(RlTexture source, RenderTexture2D destination, Raylib_cs.Shader? shader)
    {
        _steps.Add(new BlitStep(source, destination, shader, TakePending()));
        base.Copy(source, destination, shader);
    }

    public override void Composite(RlTexture source, int width, int height)
    {
        _steps.Add(new CompositeStep(source, width, height));
        base.Composite(source, width, height);
    }

    public override void Text(Font font, string text, Vector2 position, float size, float spacing, RlColor color)
    {
        _steps.Add(new TextStep(font, text, position, size, spacing, color));
        base.Text(font, text, position, size, spacing, color);
    }

    // The canvases' pictures and their clipping, so that a scene with a HUD is drawn whole by the bare loop too.
    public override void Quad(RlTexture texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, RlColor color)
    {
        _steps.Add(new QuadStep(texture, tl, bl, br, tr, uvTl, uvBr, color));
        base.Quad(texture, tl, bl, br, tr, uvTl, uvBr, color);
    }

    public override void Scissor(bool on, int x, int y, int width, int height)
    {
        _steps.Add(new ScissorStep(on, x, y, width, height));
        base.Scissor(on, x, y, width, height);
    }

    /// <summary>
    /// Quad steps come through here to reach the base call, which a nested class cannot name.
    /// Calling the override instead would add a step during replay, and since Draw's loop rereads
    /// the count, it would never end.
    /// </summary>
    private void DrawQuad(RlTexture texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, RlColor color) =>
        base.Quad(texture, tl, bl, br, tr, uvTl, uvBr, color);

    private void DrawScissor(bool on, int x, int y, int width, int height) => base.Scissor(on, x, y, width, height);

    /// <summary>
    /// Keeps a write only if it differs from the last one to that program and location: 0.5, 0.5,
    /// 0.7 leaves two uniforms. The first write is always kept, so a replay does not depend on what
    /// the previous replay left in the shader.
    /// </summary>
    private void Value(Raylib_cs.Shader shader, int location, Vector4 value, ShaderUniformDataType type)
    {
        if (location < 0 || (_written.TryGetValue((shader.Id, location), out var last) && last == value))
        {
            return;
        }

        _written[(shader.Id, location)] = value;
        (_pending ??= []).Add(new Uniform(shader, location, value, type, default, default));
    }

    /// <summary>
    /// Hands the pending writes to one draw as an array of its own, then clears the list for reuse.
    /// Storing the list itself would let later writes leak into earlier draws.
    /// </summary>
    private Uniform[] TakePending()
    {
        if (_pending is null || _pending.Count == 0)
        {
            return [];
        }

        var taken = _pending.ToArray();
        _pending.Clear();
        return taken;
    }

    public void Dispose()
    {
        // A second call must stop here, or the map array would be freed twice.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The default material's shader belongs to raylib; free only the map array.
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        // These handles were copied from the last mesh drawn and are owned elsewhere, so they are
        // dropped, not unloaded.
        _material.Maps[0].Texture = default;
        _material.Maps[1].Texture = default;
        Raylib.MemFree(_material.Maps);
    }

    // ---- the steps ------------------------------------------------------------------------------------------

    private readonly record struct Vertex(Vector3 Position, float U, float V, RlColor Color);

    /// <summary>
    /// Holds one of three kinds of write: Matrix counts when IsMatrix is set, Texture when the type
    /// is Sampler2D, and Value otherwise.
    /// </summary>
    private readonly record struct Uniform(Raylib_cs.Shader Shader, int Location, Vector4 Value, ShaderUniformDataType Type, RlTexture Texture, Matrix4x4 Matrix)
    {
        public bool IsMatrix { get; init; }
    }

    private readonly record struct MeshDraw(Uniform[] Uniforms, Raylib_cs.Mesh Mesh, Raylib_cs.Shader Shader, RlColor Color, RlTexture Main, RlTexture Shadow, Matrix4x4 Model);

    private readonly record struct RibbonDraw(Raylib_cs.Shader? Shader, uint Texture, Vertex[] Vertices);

    /// <summary>
    /// A step gets the frame passed in so that it can reach the shared material and the base
    /// class's quad and scissor calls.
    /// </summary>
    private abstract class Step
    {
        public abstract void Draw(BareFrame frame);
    }

    /// <summary>
    /// Sends the writes in recorded order. The matrix test comes first because matrices carry type
    /// Float and would otherwise go out as a single number. The value passed must match the type,
    /// which tells raylib how many components to read.
    /// </summary>
    private static void Send(Uniform[] uniforms)
    {
        for (var i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            if (u.IsMatrix)
            {
                Raylib.SetShaderValueMatrix(u.Shader, u.Location, u.Matrix);
                continue;
            }

            switch (u.Type)
            {
                case ShaderUniformDataType.Sampler2D:
                    Raylib.SetShaderValueTexture(u.Shader, u.Location, u.Texture);
                    break;
                case ShaderUniformDataType.Float:
                    Raylib.SetShaderValue(u.Shader, u.Location, u.Value.X, u.Type);
                    break;
                case ShaderUniformDataType.Vec2:
                    Raylib.SetShaderValue(u.Shader, u.Location, new Vector2(u.Value.X, u.Value.Y), u.Type);
                    break;
                case ShaderUniformDataType.Vec3:
                    Raylib.SetShaderValue(u.Shader, u.Location, new Vector3(u.Value.X, u.Value.Y, u.Value.Z), u.Type);
                    break;
                default:
                    Raylib.SetShaderValue(u.Shader, u.Location, u.Value, u.Type);
                    break;
            }
        }
    }

    // A merged character's vertices of that frame, sent again as the engine sends them every frame.
    private sealed class UploadStep(Raylib_cs.Mesh mesh, int index, byte[] data) : Step
    {
        public override void Draw(BareFrame frame)
        {
            // Pins the array so that the garbage collector cannot move it while raylib reads from
            // it.
            fixed (byte* p = data)
            {
                Raylib.UpdateMeshBuffer(mesh, index, p, data.Length, 0);
            }
        }
    }

    private sealed class ClearStep(RlColor color) : Step
    {
        public override void Draw(BareFrame frame) => Raylib.ClearBackground(color);
    }

    /// <summary>
    /// One pass over a target. Meshes, ribbons and lines sit in separate lists, so the replay draws
    /// all meshes, then all ribbons, then all lines, however the calls were interleaved when
    /// recorded.
    /// </summary>
    private sealed class World(RenderTexture2D? target, bool clear, RlColor color, Matrix4x4 view, Matrix4x4 projection, bool shadowPass) : Step
    {
        public readonly List<MeshDraw> Draws = [];
        public readonly List<RibbonDraw> Ribbons = [];
        public readonly List<(Vector3 Start, Vector3 End, RlColor Color)> Lines = [];

        public override void Draw(BareFrame frame)
        {
            if (target is { } t)
            {
                Raylib.BeginTextureMode(t);
            }

            if (clear)
            {
                Raylib.ClearBackground(color);
            }

            // The camera's values do not matter: BeginMode3D is called for its 3D state, and the
            // next two lines replace both matrices with the recorded ones. Set before it, they
            // would be overwritten.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            if (shadowPass)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.SetCullFace(0);
            }

            // Taken by reference so that the shader is written to the frame's own material, not to
            // a copy.
            ref var m = ref frame._material;
            for (var i = 0; i < Draws.Count; i++)
            {
                var d = Draws[i];
                // Each draw carries only what changed since the one before, so draws cannot be
                // skipped or reordered: a mesh with an empty array relies on values sent for
                // earlier meshes.
                Send(d.Uniforms);
                m.Shader = d.Shader;
                m.Maps[0].Color = d.Color;
                m.Maps[0].Texture = d.Main;
                m.Maps[1].Texture = d.Shadow;
                Raylib.DrawMesh(d.Mesh, m, d.Model);
            }

            if (shadowPass)
            {
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                // Batched geometry is drawn with the state in force at the flush, so anything
                // waiting must go out before the culling changes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableBackfaceCulling();
                for (var i = 0; i < Ribbons.Count; i++)
                {
                    var r = Ribbons[i];
                    if (r.Shader is { } s)
                    {
                        Raylib.BeginShaderMode(s);
                    }

                    Rlgl.SetTexture(r.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    foreach (var v in r.Vertices)
                    {
                        // Colour and texture coordinate come first because Vertex3f stores the
                        // vertex with whichever values are current. Each four vertices make one
                        // quad.
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.U, v.V);
                        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                    }

                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    if (r.Shader is not null)
                    {
                        Raylib.EndShaderMode();
                    }
                }

                // Draws the ribbons while culling is still off; after the next line they would
                // lose the sides facing away.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                for (var i = 0; i < Lines.Count; i++)
                {
                    Raylib.DrawLine3D(Lines[i].Start, Lines[i].End, Lines[i].Color);
                }

                if (Lines.Count > 0)
                {
                    Rlgl.DrawRenderBatchActive();
                }
            }

            Raylib.EndMode3D();
            if (target is not null)
            {
                Raylib.EndTextureMode();
            }
        }
    }

    private sealed class BlitStep(RlTexture source, RenderTexture2D destination, Raylib_cs.Shader? shader, Uniform[] uniforms) : Step
    {
        public override void Draw(BareFrame frame)
        {
            Raylib.BeginTextureMode(destination);
            if (shader is { } s)
            {
                Raylib.BeginShaderMode(s);
                // Sent after BeginShaderMode, which may draw out the waiting batch, and raylib
                // drops extra sampler textures whenever a batch is drawn.
                Send(uniforms);
            }

            var d = destination.Texture;
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright: a 1280 by 720 source is read as (0, 0, 1280, -720) and stretched
            // over the whole destination.
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, d.Width, d.Height), Vector2.Zero, 0f, RlColor.White);
            if (shader is not null)
            {
                Raylib.EndShaderMode();
            }

            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Opens no target of its own. World and copy steps close theirs when they finish, so this
    /// lands on the screen, scaled to the given width and height.
    /// </summary>
    private sealed class CompositeStep(RlTexture source, int width, int height) : Step
    {
        public override void Draw(BareFrame frame) =>
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
    }

    private sealed class TextStep(Font font, string text, Vector2 position, float size, float spacing, RlColor color) : Step
    {
        public override void Draw(BareFrame frame) => Raylib.DrawTextEx(font, text, position, size, spacing, color);
    }

    private sealed class QuadStep(RlTexture texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uvTl, Vector2 uvBr, RlColor color) : Step
    {
        public override void Draw(BareFrame frame) => frame.DrawQuad(texture, tl, bl, br, tr, uvTl, uvBr, color);
    }

    /// <summary>
    /// Changes state that outlives the step: clipping holds for the steps after it until another
    /// scissor step changes it, so its place among the quads and texts matters.
    /// </summary>
    private sealed class ScissorStep(bool on, int x, int y, int width, int height) : Step
    {
        public override void Draw(BareFrame frame) => frame.DrawScissor(on, x, y, width, height);
    }
}
