using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Cameras;

/// <summary>A ray in world space: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The background colour (the first camera always clears this way).</summary>
    SolidColor,

    /// <summary>Only depth: the camera draws over the cameras below it, as a GUI-camera layer does.</summary>
    DepthOnly,
}

/// <summary>
/// A camera: looks along its object's forward (+Z) with its up (+Y); perspective (vertical field of view in degrees)
/// or orthographic (half the view height in world units). Screen points are pixels from the bottom-left corner of the
/// screen, with the depth in world units in front of the camera as z. Main thread only.
/// </summary>
public class Camera : Component
{
    [ContentField("orthographic")]
    public bool Orthographic;
    [ContentField("orthographicSize")]
    public float OrthographicSize = 5f;
    [ContentField("fieldOfView")]
    public float FieldOfView = 60f;
    [ContentField("nearClipPlane")]
    public float NearClipPlane = 0.3f;
    [ContentField("farClipPlane")]
    public float FarClipPlane = 1000f;
    public float Depth;
    [ContentField("backgroundColor")]
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Screen size in pixels this camera projects to.</summary>
    public int PixelWidth => Math.Max(1, EngineOrNull?.Screen.Width ?? 1);

    public int PixelHeight => Math.Max(1, EngineOrNull?.Screen.Height ?? 1);

    public float Aspect => PixelWidth / (float)PixelHeight;

    protected internal override void OnEnable() => Engine.Rendering.Cameras.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.Rendering.Cameras.Remove(this);

    /// <summary>World to view space: x right, y up, z the distance in front of the camera.</summary>
    public Vector3 WorldToView(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return local;
    }

    /// <summary>Projects a world point to screen pixels (x right, y up from the bottom-left); z is the depth in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToView(world);
        var halfHeight = HalfHeightAt(v.Z);
        var halfWidth = halfHeight * Aspect;
        if (halfHeight == 0f)
        {
            return new Vector3(float.NaN, float.NaN, v.Z);
        }

        var nx = v.X / halfWidth;
        var ny = v.Y / halfHeight;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at a screen position (pixels, bottom-left origin) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfHeight = HalfHeightAt(screen.Z);
        var halfWidth = halfHeight * Aspect;
        var vx = (screen.X / PixelWidth * 2f - 1f) * halfWidth;
        var vy = (screen.Y / PixelHeight * 2f - 1f) * halfHeight;
        return Transform.Position + Vector3.Transform(new Vector3(vx, vy, screen.Z), Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        if (Orthographic)
        {
            return new Ray(near, Transform.Forward);
        }

        var far = ScreenToWorldPoint(new Vector3(screen, FarClipPlane));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Half the view height at distance z in front of the camera.</summary>
    private float HalfHeightAt(float z) =>
        Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>The layers this camera draws (and sees, for the visibility reports).</summary>
    public LayerSet CullingMask = LayerSet.All;

    /// <summary>What is cleared before this camera draws; an overlay camera (GUI layer) keeps the picture below it.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>The camera renders a depth image that its image effects can sample (set by those effects).</summary>
    public bool DepthTextureMode;

    /// <summary>
    /// True when a world box may be inside the view volume: false only when all eight corners lie outside one of its
    /// six planes (so a box that merely straddles a corner of the volume counts as seen).
    /// </summary>
    public bool IntersectsBounds(Rendering.Bounds bounds) => new ViewVolume(this).Intersects(bounds);

    /// <summary>World to view matrix (System.Numerics row-vector layout) in the game's axes: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>True when a world point lies inside the view volume.</summary>
    public bool IsInView(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return s.Z >= NearClipPlane && s.Z <= FarClipPlane && s.X >= 0 && s.X <= PixelWidth && s.Y >= 0 && s.Y <= PixelHeight;
    }
}
