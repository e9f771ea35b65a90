using Korvath.Engine.Objects;

namespace Korvath.Engine.Cameras;

/// <summary>
/// Sits on a camera's object and hands its view to the live <see cref="VirtualCamera"/>: when the live one changes,
/// the view blends from what it showed into the new one over the new camera's blend time (or
/// <see cref="DefaultBlend"/>), easing in and out; the first live camera is taken at once. With no virtual camera
/// enabled the camera is left as it stands. Runs in the late stage of the frame, after animation and the late moment,
/// before drawing; main thread only.
/// </summary>
/// <remarks>
/// Blends and follow damping run in real time, not game time: the last-kill close-up begins as the game slows to a
/// fraction of its speed, and a blend counted in game time would then take several times longer on the screen than
/// written, so the close-up would still be on its way in when the kill it was made for has happened. Real time keeps
/// a blend as long as the scene data says, whatever the time scale (a paused game's cameras still settle).
/// </remarks>
public sealed class CameraBrain : Component
{
    /// <summary>Seconds of real time for a blend into a virtual camera that does not give its own.</summary>
    [ContentField("defaultBlend")]
    public float DefaultBlend = 0.6f;

    [NonSerialized]
    private Camera? _camera;

    [NonSerialized]
    private CameraState _ownLens;

    [NonSerialized]
    private bool _hasOwnLens;

    [NonSerialized]
    private CameraState _from;

    [NonSerialized]
    private float _elapsed;

    [NonSerialized]
    private float _duration;

    /// <summary>The virtual camera whose view this camera takes (or blends into); null before the first frame or with none.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>The virtual camera that was live before the current blend began, or null.</summary>
    public VirtualCamera? PreviousVirtualCamera { get; private set; }

    /// <summary>True while a blend into <see cref="ActiveVirtualCamera"/> runs.</summary>
    public bool IsBlending => _duration > 0f && _elapsed < _duration;

    /// <summary>How far the running blend is, 0 to 1 in real time (before easing); 1 when none runs.</summary>
    public float BlendProgress => IsBlending ? _elapsed / _duration : 1f;

    /// <summary>The length in seconds of the running or last blend; 0 after a cut.</summary>
    public float BlendDuration => _duration;

    /// <summary>The camera's own lens as the scene left it before the brain first moved it (the lens a virtual camera's 0 keeps).</summary>
    public CameraState OwnLens => _ownLens;

    protected internal override void OnEnable() => Engine.VirtualCameras.Add(this);

    protected internal override void OnDisable() => EngineOrNull?.VirtualCameras.Remove(this);

    /// <summary>The ease of a blend: slow at both ends (smoothstep).</summary>
    public static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal void Evaluate(VirtualCamera? live, float unscaledDeltaTime)
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null || !live.IsAlive())
        {
            ActiveVirtualCamera = null;
            return;
        }

        if (!_hasOwnLens)
        {
            // Taken after the first frame's start moments, so a lens fitted to the screen there is the one kept.
            _ownLens = CameraState.Of(_camera);
            _hasOwnLens = true;
        }

        if (!ReferenceEquals(live, ActiveVirtualCamera))
        {
            var first = ActiveVirtualCamera is null && PreviousVirtualCamera is null;
            PreviousVirtualCamera = ActiveVirtualCamera;
            ActiveVirtualCamera = live;
            _from = CameraState.Of(_camera);
            _elapsed = 0f;
            _duration = first ? 0f : MathF.Max(0f, live.BlendTime >= 0f ? live.BlendTime : DefaultBlend);
        }

        var target = live.Evaluate(unscaledDeltaTime, _ownLens, _camera.Orthographic, _camera.Aspect);
        var state = target;
        if (IsBlending)
        {
            _elapsed = MathF.Min(_elapsed + unscaledDeltaTime, _duration);
            state = CameraState.Lerp(_from, target, Ease(_elapsed / _duration));
        }

        var t = _camera.Transform;
        t.Position = state.Position;
        t.Rotation = state.Rotation;
        _camera.OrthographicSize = state.OrthographicSize;
        _camera.FieldOfView = state.FieldOfView;
    }
}
