using Korvath.Engine;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Foundation;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The last kill in slow motion: one per level scene. <see cref="Activate"/> slows the game to
/// <see cref="_slowMoScale"/> (the physics step shrinks with it, so physics takes as many steps per game second) and
/// hands the view to the close-up camera, or to the panorama camera for a blast, by raising its priority above the
/// level's normal view. The level-completed event, or the end of this component with its scene, brings back normal
/// time and gives the view back. Main thread only.
/// </summary>
public sealed class Zoom : Component
{
    /// <summary>The physics step at normal speed, in seconds; slow motion scales it.</summary>
    public const float NormalPhysicsStep = 0.02f;

    /// <summary>The priority that hands a camera the view (above any level's normal view).</summary>
    public const int LivePriority = 100;

    /// <summary>The priority that gives the view back (below any level's normal view).</summary>
    public const int ReleasedPriority = 0;

    [ContentField]
    private VirtualCamera? _targetCamera;
    [ContentField]
    private VirtualCamera? _panoramaCamera;
    [ContentField]
    private float _slowMoScale = 0.3f;

    /// <summary>
    /// Game seconds a slow motion waits for the last enemy's death. Every start comes just before the hit that is to
    /// kill (a blast, a prop's strike, a shield a few steps away), so a last enemy still standing by then took the hit
    /// and lives (a tough one), or was missed.
    /// </summary>
    private float _missedKillTimeout = 0.5f;

    [NonSerialized]
    private bool _listensToCompletion;

    [NonSerialized]
    private float _slowMoSince;

    // The last throw's shield ended during the slow motion: its defeat waits for the kill, or for the miss.
    [NonSerialized]
    private bool _defeatWaits;

    // Read every frame: found once, in the engine the level lives in.
    [NonSerialized]
    private SlowMotion? _slowMotion;

    // The level's registered zoom, from its creation until it ends; a later copy never is.
    [NonSerialized]
    private bool _registered;

    private SlowMotion Slow => _slowMotion ??= SlowMotion.Of(Engine);

    /// <summary>The level scene's registered instance in <paramref name="engine"/> while it lives; a later copy removes itself meanwhile.</summary>
    public static Zoom? Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Live<Zoom>();
    }

    protected override void Awake()
    {
        _registered = Engine.Services.Claim(this);
        if (!_registered)
        {
            Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        if (LevelEvents.Of(Engine) is { } events)
        {
            events.Completed.AddListener(TurnOffSlowMo);
            _listensToCompletion = true;
        }

        // A blend into either camera then starts from the view the player has.
        if (Engine.Rendering.MainCamera is { } main)
        {
            var at = main.Transform.Position;
            if (_targetCamera.IsAlive())
            {
                _targetCamera.Transform.Position = at;
            }

            if (_panoramaCamera.IsAlive())
            {
                _panoramaCamera.Transform.Position = at;
            }
        }
    }

    protected override void Update()
    {
        if (Slow.IsOn && _registered && Time.Time - _slowMoSince >= _missedKillTimeout)
        {
            EndMissedKill(Engine);
        }
    }

    protected override void OnDestroy()
    {
        // The game manager and its events outlive the level: a listener left there would keep this scene reachable.
        if (_listensToCompletion)
        {
            LevelEvents.Of(Engine)?.Completed.RemoveListener(TurnOffSlowMo);
            _listensToCompletion = false;
        }

        TurnOffSlowMo();
        Engine.Services.Remove(this);
        _registered = false;
    }

    /// <summary>
    /// Starts the slow-motion close-up on <paramref name="cameraTarget"/> through the level's registered
    /// <see cref="Zoom"/> in <paramref name="engine"/>, if there is one.
    /// </summary>
    public static void Activate(GameEngine engine, Transform? cameraTarget, bool panorama) =>
        Of(engine)?.SlowMo(cameraTarget, panorama);

    /// <summary>
    /// Slows time and gives the close-up (or, with <paramref name="panorama"/>, the panorama) camera the view, following
    /// and looking at <paramref name="cameraTarget"/>. A running slow motion is never redirected.
    /// </summary>
    public void SlowMo(Transform? cameraTarget, bool panorama)
    {
        var slowMotion = Slow;
        if (slowMotion.IsOn)
        {
            return;
        }

        var camera = panorama ? _panoramaCamera : _targetCamera;
        var clock = Time;
        _slowMoSince = clock.Time;
        _defeatWaits = false;
        clock.TimeScale = _slowMoScale;
        clock.FixedDeltaTime = clock.TimeScale * NormalPhysicsStep;
        if (camera.IsAlive())
        {
            camera.Priority = LivePriority;
            camera.LookAt = cameraTarget;
            camera.Follow = cameraTarget;
        }

        slowMotion.IsOn = true;
    }

    /// <summary>
    /// The last throw's shield has ended while the slow motion runs: no defeat now, for the kill may still come; a
    /// miss (<see cref="EndMissedKill"/>) reports it.
    /// </summary>
    public static void DefeatWaits(GameEngine engine)
    {
        if (Of(engine) is { } zoom && SlowMotion.Of(engine).IsOn)
        {
            zoom._defeatWaits = true;
        }
    }

    /// <summary>
    /// The slow motion runs but the last enemy still stands (a shield's prediction missed, or a tough enemy took the
    /// hit and lives): normal time and the level's view come back, later hits may start it again, and a defeat that
    /// waited for it is reported now. Nothing happens once the last enemy is dead: the completion ends that one.
    /// </summary>
    public static void EndMissedKill(GameEngine engine)
    {
        if (Of(engine) is not { } zoom || !SlowMotion.Of(engine).IsOn || GameManager.Of(engine) is not { EnemyCount: > 0 } manager)
        {
            return;
        }

        var defeat = zoom._defeatWaits;
        zoom.TurnOffSlowMo();
        Log.Info("LAST KILL MISSED");
        if (defeat)
        {
            manager.GameOver();
        }
    }

    /// <summary>Normal time again, and both cameras give the view back (their targets stay as they were).</summary>
    public void TurnOffSlowMo()
    {
        var clock = Time;
        clock.TimeScale = 1f;
        clock.FixedDeltaTime = NormalPhysicsStep;

        if (_panoramaCamera.IsAlive())
        {
            _panoramaCamera.Priority = ReleasedPriority;
        }

        if (_targetCamera.IsAlive())
        {
            _targetCamera.Priority = ReleasedPriority;
        }

        Slow.IsOn = false;
        _defeatWaits = false;
    }
}
