using System.Numerics;

namespace Korvath.Engine.Cameras;

/// <summary>One view: where the camera stands, where it looks and its lens. What a virtual camera asks for and what a blend mixes.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float OrthographicSize, float FieldOfView)
{
    /// <summary>The state <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> (0 gives a, 1 gives b).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);

    /// <summary>The state a camera shows now.</summary>
    public static CameraState Of(Camera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.OrthographicSize, camera.FieldOfView);
}
