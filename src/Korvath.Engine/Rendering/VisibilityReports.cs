using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Tells objects when their renderers stop being seen by every camera and when they are seen again. Runs in the
/// render stage of every frame, in every host (it needs bounds and camera volumes, not a GPU). Only renderers on an
/// object with an enabled <see cref="IVisibilityHandler"/> are tested; each camera's view volume is taken once per
/// frame, before the first test, so a handler that moves a camera is seen by the next frame's tests.
/// </summary>
public sealed class VisibilityReports
{
    // A renderer's visibility state: never tested (its first test reports what it finds, as for a new renderer),
    // tested this way every frame, or left untested because nobody listens (its first test then starts silently).
    internal const byte New = 0;
    internal const byte Tested = 1;
    internal const byte Untested = 2;

    private readonly List<Renderer> _scratch = new(256);

    // The renderers someone listened to, in the order of the engine's list, as the last full pass found them with the
    // handler and renderer change counts beside; while neither count moves, only these are looked at.
    private readonly List<Renderer> _listened = new(16);
    private int _listenedForHandlers = -1;
    private int _listenedForRenderers = -1;
    private readonly List<IVisibilityHandler> _handlers = new(4);
    private ViewVolume[] _views = new ViewVolume[4];
    private int _viewCount;
    private readonly GameEngine _engine;

    internal VisibilityReports(GameEngine engine) => _engine = engine;

    /// <summary>Compares each listened-to renderer with the cameras and delivers the moments of the ones that changed.</summary>
    public void Update()
    {
        _viewCount = -1;
        var engine = _engine;
        var changes = engine.World.HandlerChanges;
        var rendererChanges = engine.Rendering.RendererChanges;
        if (changes == _listenedForHandlers && rendererChanges == _listenedForRenderers)
        {
            // Every other renderer was found unheard and left untested by the pass that made this list, and stays so
            // until a count moves. A handler may switch a renderer off: the list is taken again next frame.
            for (var i = 0; i < _listened.Count; i++)
            {
                if (_listened[i].IsActiveAndEnabled)
                {
                    Test(_listened[i]);
                }
            }

            return;
        }

        _listened.Clear();
        _scratch.Clear();
        _scratch.AddRange(engine.Rendering.Renderers);
        foreach (var r in _scratch)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            if (r._listenedAsOf != changes)
            {
                r._listened = HasListener(r.GameObject);
                r._listenedAsOf = changes;
            }

            if (!r._listened)
            {
                r._visibility = Untested;
                continue;
            }

            _listened.Add(r);
            Test(r);
        }

        _scratch.Clear();
        _listenedForHandlers = changes;
        _listenedForRenderers = rendererChanges;
    }

    // Tests one listened-to renderer against the cameras' view volumes (taken at the first test of the frame).
    private void Test(Renderer r)
    {
        if (_viewCount < 0)
        {
            TakeViews();
        }

        var seen = Sees(r);
        var state = r._visibility;
        r._visibility = Tested;
        if (state == Untested)
        {
            // Nobody listened while it was untested, so there is no change to report: it is where it is.
            r._visible = seen;
            return;
        }

        if (seen == r._visible)
        {
            return;
        }

        r._visible = seen;
        Deliver(r, seen);
    }

    /// <summary>True when an enabled camera that draws the renderer's layer has its bounds in view; computed now.</summary>
    internal static bool SeenByAnyCamera(Renderer r)
    {
        var cameras = r.Engine.Rendering.Cameras;
        var bounds = r.Bounds;
        var layer = r.GameObject.Layer;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled && cameras[i].CullingMask.Contains(layer) && cameras[i].IntersectsBounds(bounds))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasListener(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IVisibilityHandler && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Deliver(Renderer r, bool seen)
    {
        _handlers.Clear();
        r.GameObject.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Component c && !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (seen)
                {
                    h.OnBecameVisible();
                }
                else
                {
                    h.OnBecameInvisible();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{h.GetType().Name}.{(seen ? nameof(IVisibilityHandler.OnBecameVisible) : nameof(IVisibilityHandler.OnBecameInvisible))} on {r.GameObject.Path}");
            }
        }

        // The handlers' object may be gone by the next report; holding it here would keep its whole scene alive.
        _handlers.Clear();
    }

    private void TakeViews()
    {
        var cameras = _engine.Rendering.Cameras;
        if (_views.Length < cameras.Count)
        {
            Array.Resize(ref _views, Math.Max(cameras.Count, _views.Length * 2));
        }

        _viewCount = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled)
            {
                _views[_viewCount++] = new ViewVolume(cameras[i]);
            }
        }
    }

    // A mesh's bounds come from its world matrix, which a part carried by a moving rig (the shield in the hand) has
    // to work out again bone by bone every frame. A ball round the mesh answers the same wherever it lies clearly
    // inside or outside a view: first a wide one about the root of its tree, which needs no turn of any bone, then one
    // about the mesh itself, placed one parent at a time as its position is; only a ball across an edge needs the box.
    private bool Sees(Renderer r)
    {
        var layer = r.GameObject.Layer;
        if (r is MeshRenderer mesh)
        {
            ReachFromRoot(mesh, out var center, out var radius);
            var side = Side(center, radius, layer);
            if (side == 0)
            {
                Reach(mesh, out center, out radius);
                side = Side(center, radius, layer);
            }

            if (side != 0)
            {
                return side > 0;
            }
        }

        return Sees(r.Bounds, layer);
    }

    // 1: a view of the layer sees every box in the ball; −1: none does; 0: only the box can tell.
    private int Side(Vector3 center, float radius, int layer)
    {
        for (var i = 0; i < _viewCount; i++)
        {
            if (_views[i].Mask.Contains(layer))
            {
                var side = _views[i].Side(center, radius);
                if (side >= 0)
                {
                    return side;
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// A ball holding the world box of <paramref name="mesh"/>'s bounds: the box's corners lie no farther from its
    /// centre than its extents stretched by the largest scale of every transform up to the root, times √3 (a box's
    /// extents taken along the world axes after a turn grow by at most that).
    /// </summary>
    internal static void Reach(MeshRenderer mesh, out Vector3 center, out float radius)
    {
        var local = mesh.Mesh.LocalBounds;
        var p = local.Center;
        var stretch = 1f;
        for (var t = mesh.Transform; t is not null; t = t.Parent)
        {
            var s = t.LocalScale;
            p = Turn(p * s, t.LocalRotation) + t.LocalPosition;
            stretch *= MaxScale(s);
        }

        center = p;
        radius = local.Extents.Length() * stretch * 1.7320509f;
    }

    /// <summary>
    /// A wider ball holding the same box, about the root of the mesh's tree: a transform moves what hangs below it at
    /// most by its offset plus its largest scale times the distance below, whatever its turn.
    /// </summary>
    internal static void ReachFromRoot(MeshRenderer mesh, out Vector3 center, out float radius)
    {
        var local = mesh.Mesh.LocalBounds;
        var below = local.Center.Length();
        var stretch = 1f;
        var t = mesh.Transform;
        while (true)
        {
            var m = MaxScale(t.LocalScale);
            stretch *= m;
            if (t.Parent is not { } parent)
            {
                center = t.LocalPosition;
                radius = (below * m) + (local.Extents.Length() * stretch * 1.7320509f);
                return;
            }

            below = t.LocalPosition.Length() + (m * below);
            t = parent;
        }
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    // A unit rotation's turn of v, v + 2w(u × v) + 2u × (u × v): fewer steps than Vector3.Transform, and the ball's
    // margin covers the rounding either way.
    private static Vector3 Turn(Vector3 v, Quaternion q)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        var c = Vector3.Cross(u, v) * 2f;
        return v + (c * q.W) + Vector3.Cross(u, c);
    }

    private bool Sees(Bounds bounds, int layer)
    {
        for (var i = 0; i < _viewCount; i++)
        {
            if (_views[i].Mask.Contains(layer) && _views[i].Intersects(bounds))
            {
                return true;
            }
        }

        return false;
    }
}
