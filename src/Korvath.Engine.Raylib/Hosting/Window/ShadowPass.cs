using System.Numerics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvath.Engine.Hosting.Window;

/// <summary>
/// The main light's shadow map: the depth of every shadow caster seen from the light, in an orthographic box fitted
/// around what the world camera draws. Drawn once per frame before the cameras. Main thread, while the window is open.
/// </summary>
internal sealed unsafe class ShadowPass(DrawState state, GpuCache gpu, ShaderUniforms uniforms, CharacterBatches characters)
{
    public const int MapSize = 1024;

    private GpuDepthTarget? _map;

    /// <summary>Whether this frame has a shadow map (a shadow-casting light, its shader and something to shade).</summary>
    public bool Drawn { get; private set; }

    /// <summary>The light's view and projection of this frame's map, in raylib's layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The texture the lit shader samples: this frame's map, or white when there is none.</summary>
    public RlTexture Texture => Drawn ? _map!.Handle.Depth : gpu.White;

    /// <summary>Draws this frame's map of the renderers on the layers of <paramref name="mask"/>.</summary>
    public void Render(LayerSet mask)
    {
        Drawn = false;
        var light = state.Engine.Rendering.MainLight;
        var depth = uniforms.Depth;
        if (light is null || !light.Shadows || depth is null)
        {
            return;
        }

        // Fit the light's box around what the world camera draws that casts or receives a shadow; overlays elsewhere
        // would stretch the box and coarsen every shadow.
        var any = false;
        Bounds all = default;
        var renderers = state.Engine.Rendering.EnabledRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { IsActiveAndEnabled: true } mr && (mr.CastShadows || mr.ReceiveShadows) && mask.Contains(mr.GameObject.Layer) && !characters.Covers(mr))
            {
                all = any ? all.Encapsulate(mr.Bounds) : mr.Bounds;
                any = true;
            }
        }

        var batches = characters.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Drawn && mask.Contains(batches[i].Layer))
            {
                all = any ? all.Encapsulate(batches[i].PartBounds) : batches[i].PartBounds;
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        _map ??= gpu.DepthTarget(MapSize);
        var radius = Math.Max(0.5f, all.Extents.Length());
        var rotation = light.Transform.Rotation;
        var eye = all.Center - light.Transform.Forward * (radius * 2f);
        var lightView = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1, 1, -1);
        var view = RaylibConversion.ToRl(lightView);
        var projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05f, radius * 4f);
        LightViewProjection = Raymath.MatrixMultiply(view, projection);

        var calls = state.Calls;
        calls.BeginShadow(_map.Handle, view, projection);
        Rlgl.DisableBackfaceCulling();
        ref var material = ref state.Material;
        material.Shader = depth.Handle;
        material.Maps[0].Texture = gpu.White;
        material.Maps[DrawState.ShadowSlot].Texture = gpu.White;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { IsActiveAndEnabled: true, CastShadows: true } mr && !mr.Material.IsDestroyed && mask.Contains(mr.GameObject.Layer) && !characters.Covers(mr))
            {
                var mesh = gpu.MeshOf(mr.Mesh).Handle;
                var model = RaylibConversion.ToRl(mr.Transform.LocalToWorldMatrix);
                calls.Mesh(mesh, material, model);
            }
        }

        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].Drawn && mask.Contains(batches[i].Layer))
            {
                calls.Mesh(batches[i].Handle, material, Matrix4x4.Identity);
            }
        }

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Drawn = true;
    }
}
