using Korvath.Engine.Timing;

namespace Korvath.Engine.Cameras;

/// <summary>
/// The enabled virtual cameras and brains; in the late stage of each frame (after animation and the late moment, before
/// drawing) every brain picks the live virtual camera and moves its camera. Main thread only.
/// </summary>
public sealed class VirtualCameraSystem : EngineSystem
{
    private readonly GameClock _clock;
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];

    internal VirtualCameraSystem(GameClock clock) => _clock = clock;

    /// <summary>The enabled virtual cameras, in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    internal void Add(VirtualCamera camera)
    {
        _cameras.Remove(camera);
        _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain))
        {
            _brains.Add(brain);
        }
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The live virtual camera: the enabled one of highest priority, the last enabled among equals; or null.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (best is null || c.Priority >= best.Priority)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    public override void LateFrame()
    {
        if (_brains.Count == 0)
        {
            return;
        }

        var live = Live;
        for (var i = 0; i < _brains.Count; i++)
        {
            _brains[i].Evaluate(live, _clock.UnscaledDeltaTime);
        }
    }

    public override void Shutdown()
    {
        _cameras.Clear();
        _brains.Clear();
    }
}
