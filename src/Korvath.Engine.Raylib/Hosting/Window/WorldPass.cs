using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Rendering;
using Raylib_cs;
using EngineColor = Korvath.Engine.Shared.Color;
using RlColor = Raylib_cs.Color;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// One camera's world: the lit meshes and particles it sees, then the line ribbons, then (developer flag) the debug
/// lines, into the current target. Main thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe class WorldPass(DrawState state, GpuCache gpu, ShaderUniforms uniforms, ShadowPass shadows, CharacterBatches characters)
{
    /// <summary>Draw debug rays (developer flag).</summary>
    public bool DrawDebug { get; set; }

    /// <summary>
    /// Draws what <paramref name="camera"/> sees into the current target (<paramref name="target"/>, null for the
    /// screen; <paramref name="clear"/> and <paramref name="background"/> say how the caller cleared it).
    /// <paramref name="afterOpaques"/>, when given, runs between the meshes and the line ribbons, outside 3D and
    /// texture mode (render passes injected after opaque objects); the world then goes on over the same target.
    /// </summary>
    public void Draw(Camera camera, RenderTexture2D? target, bool clear, RlColor background, Action? afterOpaques = null)
    {
        // A target of its own size (a picture of a model) has its own aspect; the screen's targets have the screen's.
        var aspect = target is { } t ? t.Texture.Width / (float)t.Texture.Height : state.ScreenWidth / (float)state.ScreenHeight;
        var (view, projection) = RaylibConversion.Matrices(camera, aspect);
        state.Calls.BeginWorld(target, clear, background, view, projection);
        var lit = uniforms.Lit!;
        uniforms.SetCameraValues(camera, shadows.LightViewProjection, shadows.Drawn ? 1f / ShadowPass.MapSize : 0f);

        // The view mirror flips every triangle on screen, so the faces to drop are GL's "front" faces.
        Rlgl.SetCullFace(0);
        // The merged characters are opaque: drawn first, so whatever see-through thing is in front blends over them.
        DrawCharacters(camera, lit);
        var renderers = state.Engine.Rendering.EnabledRenderers;
        var mask = camera.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (!mask.Contains(renderers[i].GameObject.Layer))
            {
                continue;
            }

            if (renderers[i] is MeshRenderer mr && mr.IsActiveAndEnabled && !characters.Covers(mr) && camera.IntersectsBounds(mr.Bounds))
            {
                DrawMeshRenderer(mr, lit);
            }
            else if (renderers[i] is ParticleBurst { IsActiveAndEnabled: true, AliveCount: > 0 } burst && camera.IntersectsBounds(burst.Bounds))
            {
                DrawParticles(burst, lit);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        if (afterOpaques is not null)
        {
            Raylib.EndMode3D();
            if (target is not null)
            {
                Raylib.EndTextureMode();
            }

            afterOpaques();
            if (target is { } again)
            {
                Raylib.BeginTextureMode(again);
            }

            DrawState.Begin3D(view, projection);
        }

        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is LineRenderer line && line.IsActiveAndEnabled && line.PositionCount > 1 && mask.Contains(line.GameObject.Layer))
            {
                DrawRibbon(line, camera.Transform.Position);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (DrawDebug)
        {
            DrawDebugLines();
        }

        Raylib.EndMode3D();
    }

    private void DrawMeshRenderer(MeshRenderer mr, GpuShader fallback)
    {
        var material = mr.Material;
        if (material.IsDestroyed)
        {
            return;
        }

        var gpuMesh = gpu.MeshOf(mr.Mesh);
        var shader = material.Shader is { } s ? gpu.ShaderOf(s) ?? fallback : fallback;
        var c = material.Color;
        ref var m = ref state.Material;
        m.Shader = shader.Handle;
        m.Maps[0].Color = RaylibConversion.ToRl(c);
        m.Maps[0].Texture = material.MainTexture is { } t ? gpu.TextureOf(t) : gpu.White;
        m.Maps[DrawState.ShadowSlot].Texture = shadows.Texture;
        if (ReferenceEquals(shader, uniforms.Lit))
        {
            uniforms.SetPerDraw(mr.ReceiveShadows, material.MainTextureScale);
        }
        else
        {
            uniforms.SetMaterialUniforms(shader, material, null);
        }

        var model = RaylibConversion.ToRl(mr.Transform.LocalToWorldMatrix);
        state.Calls.Mesh(gpuMesh.Handle, m, model);
    }

    private void DrawCharacters(Camera camera, GpuShader lit)
    {
        var batches = characters.Batches;
        ref var m = ref state.Material;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (!batch.Drawn || !camera.CullingMask.Contains(batch.Layer) || !camera.IntersectsBounds(batch.Bounds))
            {
                continue;
            }

            // The parts' colours ride in the vertices; the rest is what each part would have been drawn with.
            m.Shader = lit.Handle;
            m.Maps[0].Color = Raylib_cs.Color.White;
            m.Maps[0].Texture = gpu.White;
            m.Maps[DrawState.ShadowSlot].Texture = shadows.Texture;
            uniforms.SetPerDraw(true, Vector2.One);
            state.Calls.Mesh(batch.Handle, m, Matrix4x4.Identity);
        }
    }

    private void DrawParticles(ParticleBurst burst, GpuShader lit)
    {
        var gpuMesh = gpu.MeshOf(burst.Mesh);
        ref var m = ref state.Material;
        m.Shader = lit.Handle;
        m.Maps[0].Texture = gpu.White;
        m.Maps[DrawState.ShadowSlot].Texture = shadows.Texture;
        uniforms.SetPerDraw(burst.ReceiveShadows, Vector2.One);
        var calls = state.Calls;
        foreach (ref readonly var p in burst.Particles)
        {
            if (p.Age >= p.Life)
            {
                continue;
            }

            var (size, color) = burst.Look(p);
            m.Maps[0].Color = RaylibConversion.ToRl(color);
            var model = RaylibConversion.ToRl(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position));
            calls.Mesh(gpuMesh.Handle, m, model);
        }
    }

    private void DrawRibbon(LineRenderer line, Vector3 eye)
    {
        var material = line.Material;
        var texture = material?.MainTexture is { } t ? gpu.TextureOf(t) : gpu.White;
        var tint = material?.Color ?? EngineColor.White;
        var n = Math.Min(line.PositionCount, line.Positions.Length);
        var total = Math.Max(1e-5f, line.Length);
        var unlit = uniforms.Unlit?.Handle;
        var calls = state.Calls;
        calls.BeginRibbon(unlit, texture.Id);
        var u = 0f;
        var run = 0f;
        for (var i = 1; i < n; i++)
        {
            var a = line.Positions[i - 1];
            var b = line.Positions[i];
            var segment = b - a;
            var length = segment.Length();
            if (length < 1e-5f)
            {
                continue;
            }

            var dir = segment / length;
            var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            var wa = float.Lerp(line.StartWidth, line.EndWidth, run / total) * 0.5f;
            var wb = float.Lerp(line.StartWidth, line.EndWidth, (run + length) / total) * 0.5f;
            var ca = RaylibConversion.ToRl(RaylibConversion.Multiply(EngineColor.Lerp(line.StartColor, line.EndColor, run / total), tint));
            var cb = RaylibConversion.ToRl(RaylibConversion.Multiply(EngineColor.Lerp(line.StartColor, line.EndColor, (run + length) / total), tint));
            var u2 = line.TextureU(run + length, total);
            calls.RibbonVertex(a - side * wa, u, 0, ca);
            calls.RibbonVertex(a + side * wa, u, 1, ca);
            calls.RibbonVertex(b + side * wb, u2, 1, cb);
            calls.RibbonVertex(b - side * wb, u2, 0, cb);

            u = u2;
            run += length;
        }

        calls.EndRibbon(unlit);
    }

    private void DrawDebugLines()
    {
        var lines = state.Engine.DebugLines.Lines;
        var calls = state.Calls;
        for (var i = 0; i < lines.Count; i++)
        {
            calls.Line(lines[i].Start, lines[i].End, RaylibConversion.ToRl(lines[i].Color));
        }

        Rlgl.DrawRenderBatchActive();
    }
}
