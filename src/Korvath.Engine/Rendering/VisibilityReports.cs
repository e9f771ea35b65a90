using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Tells objects when their renderers stop being seen by every camera and when they are seen again. Runs in the
/// render stage of every frame, in every host (it needs bounds and camera volumes, not a GPU).
/// </summary>
public sealed class VisibilityReports
{
    private readonly List<Renderer> _scratch = new(256);
    private readonly List<IVisibilityHandler> _handlers = new(4);

    /// <summary>Compares each renderer with the cameras and delivers the moments of the ones that changed.</summary>
    public void Update()
    {
        _scratch.Clear();
        _scratch.AddRange(Renderer.AllEnabled);
        var cameras = Camera.AllEnabled;
        foreach (var r in _scratch)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var bounds = r.Bounds;
            var layer = r.GameObject.Layer;
            var seen = false;
            for (var i = 0; i < cameras.Count && !seen; i++)
            {
                seen = cameras[i].IsActiveAndEnabled && cameras[i].cullingMask.Contains(layer) && cameras[i].IntersectsBounds(bounds);
            }

            if (seen == r.IsVisible)
            {
                continue;
            }

            r.IsVisible = seen;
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
        }

        _scratch.Clear();
    }
}
