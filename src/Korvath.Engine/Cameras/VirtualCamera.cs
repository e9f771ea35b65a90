using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Cameras;

/// <summary>
/// A view the main camera can take: a priority, an optional follow target (the camera stands at the target plus
/// <see cref="FollowOffset"/>) and look-at target (the camera turns to it, placing it at <see cref="Framing"/> on the
/// screen), and a lens. Without a follow target the camera stands where this object stands; without a look-at target
/// it keeps this object's rotation. Of all enabled virtual cameras the one of highest priority is live; the
/// <see cref="CameraBrain"/> on the main camera blends into it. Fields are scene data; main thread only.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins the view; among equals, the one enabled last.</summary>
    [ContentField("priority")]
    public int Priority = 10;

    /// <summary>The node the camera stands by, or null for this object's own position.</summary>
    public Transform? Follow;

    /// <summary>The node the camera looks at, or null for this object's own rotation.</summary>
    public Transform? LookAt;

    /// <summary>World offset from the follow target to the camera.</summary>
    [ContentField("followOffset")]
    public Vector3 FollowOffset = new(0f, 5f, -5f);

    /// <summary>
    /// Where the look-at target sits on the screen, as fractions of the screen from its centre (x right, y up):
    /// (0, 0.1) shows it a tenth of the screen's height above the middle. Reached by moving the camera sideways in its
    /// own plane, so the view's direction stays on the target.
    /// </summary>
    [ContentField("framing")]
    public Vector2 Framing;

    /// <summary>Seconds (real time) in which the camera closes most of the way to a moving follow target; 0 follows at once.</summary>
    [ContentField("followDamping")]
    public float FollowDamping;

    /// <summary>Half the view's height in world units for an orthographic camera; 0 or less keeps the camera's own.</summary>
    [ContentField("orthographicSize")]
    public float OrthographicSize;

    /// <summary>Vertical field of view in degrees for a perspective camera; 0 or less keeps the camera's own.</summary>
    public float FieldOfView;

    /// <summary>Seconds (real time) of the blend into this camera; below 0 the brain's default.</summary>
    [ContentField("blendTime")]
    public float BlendTime = -1f;

    // The follow position reached so far, for damping; false until the first evaluation after a target was set.
    [NonSerialized]
    private bool _tracking;

    protected internal override void OnEnable()
    {
        _tracking = false;
        Engine.VirtualCameras.Add(this);
    }

    protected internal override void OnDisable() => EngineOrNull?.VirtualCameras.Remove(this);

    /// <summary>
    /// The view this camera asks for now. Moves this object to its follow position (damped) and turns it to its
    /// look-at target, so a later blend or a change of target starts from where it is. <paramref name="ownLens"/>
    /// fills a lens value left at 0. Called by the brain in the late stage of the frame.
    /// </summary>
    internal CameraState Evaluate(float unscaledDeltaTime, in CameraState ownLens, bool orthographic, float aspect)
    {
        var t = Transform;
        if (Follow.IsAlive())
        {
            var wanted = Follow.Position + FollowOffset;
            var position = wanted;
            if (_tracking && FollowDamping > 0f)
            {
                // Exponential approach: frame-rate independent, never overshoots.
                var k = 1f - MathF.Exp(-unscaledDeltaTime / FollowDamping);
                position = Vector3.Lerp(t.Position, wanted, k);
            }

            t.Position = position;
            _tracking = true;
        }
        else
        {
            _tracking = false;
        }

        if (LookAt.IsAlive())
        {
            t.Rotation = Euler.LookRotation(LookAt.Position - t.Position, Vector3.UnitY);
        }

        var size = OrthographicSize > 0f ? OrthographicSize : ownLens.OrthographicSize;
        var fov = FieldOfView > 0f ? FieldOfView : ownLens.FieldOfView;
        var standAt = t.Position;
        var rotation = t.Rotation;
        if (LookAt.IsAlive() && Framing != Vector2.Zero)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var depth = Vector3.Dot(LookAt.Position - standAt, forward);
            var halfHeight = orthographic ? size : MathF.Max(depth, 0f) * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            var halfWidth = halfHeight * aspect;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            standAt -= right * (Framing.X * 2f * halfWidth) + up * (Framing.Y * 2f * halfHeight);
        }

        return new CameraState(standAt, rotation, size, fov);
    }
}
