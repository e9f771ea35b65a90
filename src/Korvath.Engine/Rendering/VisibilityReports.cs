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
    private readonly List<IVisibilityHandler> _handlers = new(4);
    private View[] _views = new View[4];
    private int _viewCount;

    /// <summary>Compares each listened-to renderer with the cameras and delivers the moments of the ones that changed.</summary>
    public void Update()
    {
        _scratch.Clear();
        _scratch.AddRange(Renderer.AllEnabled);
        _viewCount = -1;
        foreach (var r in _scratch)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            if (!HasListener(r.GameObject))
            {
                r._visibility = Untested;
                continue;
            }

            if (_viewCount < 0)
            {
                TakeViews();
            }

            var seen = Sees(r.Bounds, r.GameObject.Layer);
            var state = r._visibility;
            r._visibility = Tested;
            if (state == Untested)
            {
                // Nobody listened while it was untested, so there is no change to report: it is where it is.
                r._visible = seen;
                continue;
            }

            if (seen == r._visible)
            {
                continue;
            }

            r._visible = seen;
            Deliver(r, seen);
        }

        _scratch.Clear();
    }

    /// <summary>True when an enabled camera that draws the renderer's layer has its bounds in view; computed now.</summary>
    internal static bool SeenByAnyCamera(Renderer r)
    {
        var cameras = Camera.AllEnabled;
        var bounds = r.Bounds;
        var layer = r.GameObject.Layer;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled && cameras[i].cullingMask.Contains(layer) && cameras[i].IntersectsBounds(bounds))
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
        var cameras = Camera.AllEnabled;
        if (_views.Length < cameras.Count)
        {
            Array.Resize(ref _views, Math.Max(cameras.Count, _views.Length * 2));
        }

        _viewCount = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsActiveAndEnabled)
            {
                _views[_viewCount++] = new View(cameras[i]);
            }
        }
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

    /// <summary>
    /// A camera's view volume as <see cref="Camera.IntersectsBounds"/> works it out, taken once: the same numbers and
    /// the same test, so both agree on every box.
    /// </summary>
    private readonly struct View
    {
        private readonly Quaternion _inverse;
        private readonly Vector3 _origin;
        private readonly float _tanX;
        private readonly float _tanY;
        private readonly float _halfX;
        private readonly float _halfY;
        private readonly float _near;
        private readonly float _far;

        public View(Camera camera)
        {
            var t = camera.Transform;
            _inverse = Quaternion.Inverse(t.Rotation);
            _origin = t.Position;
            _tanY = camera.orthographic ? 0f : MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
            _tanX = _tanY * camera.Aspect;
            _halfY = camera.orthographic ? camera.orthographicSize : 0f;
            _halfX = _halfY * camera.Aspect;
            _near = camera.nearClipPlane;
            _far = camera.farClipPlane;
            Mask = camera.cullingMask;
        }

        public LayerSet Mask { get; }

        public bool Intersects(Bounds bounds)
        {
            // Bits of the planes each corner is outside of; a plane all corners share culls the box.
            var outsideAll = 0b111111;
            var min = bounds.Min;
            var max = bounds.Max;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var v = Vector3.Transform(corner - _origin, _inverse);
                var limitX = _halfX + _tanX * v.Z;
                var limitY = _halfY + _tanY * v.Z;
                var outside = 0;
                if (v.Z < _near)
                {
                    outside |= 1;
                }

                if (v.Z > _far)
                {
                    outside |= 2;
                }

                if (v.X > limitX)
                {
                    outside |= 4;
                }

                if (v.X < -limitX)
                {
                    outside |= 8;
                }

                if (v.Y > limitY)
                {
                    outside |= 16;
                }

                if (v.Y < -limitY)
                {
                    outside |= 32;
                }

                outsideAll &= outside;
                if (outsideAll == 0)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
