using Korvath.Engine;
using Korvath.Engine.Hosting;
using Korvath.Engine.Input;
using Korvath.Engine.Timing;
using Korvath.Gameplay;
using Korvath.Props;

namespace Korvath.Bench;

/// <summary>
/// A shipped level played by an input script in the headless host, started as <c>--replay</c> starts it (the
/// advertising service, the boot scene in frame 1, the level at the end of frame 2, the game's log file in the data
/// folder), with the managed bytes each frame allocates on the main thread: in all, in each stage, and inside physics
/// work (<see cref="FrameTimings.LastPhysicsBytes"/>). What the frames did is noted beside them: the throws that left
/// the hand, the bombs that went off, the frame the level was won in. Shared by the <c>alloc</c> run and the test that
/// holds play to no allocation.
/// </summary>
public sealed class ScriptedLevelPlay : IDisposable
{
    private readonly LaunchSession _session;
    private readonly List<Bomb> _bombs = [];
    private readonly List<bool> _bombWentOff = [];
    private long[] _bytes = new long[1024];
    private long[] _physicsBytes = new long[1024];
    private int[] _throws = new int[1024];
    private int[] _blasts = new int[1024];
    private long[] _stageBytes = new long[1024 * FrameTimings.StageCount];
    private PlayerController? _hero;
    private int _throwsSoFar;

    /// <param name="ads">The advertising service's settings for the run, as <c>--ads</c> takes them; null: the defaults.</param>
    public ScriptedLevelPlay(string contentRoot, string dataFolder, InputScript script, string? ads = null)
    {
        Script = script;
        Level = script.Level ?? throw new ArgumentException("the script names no level", nameof(script));
        _session = LaunchSession.Open(new LaunchOptions { DataDir = dataFolder }, contentRoot, TextWriter.Null)
            ?? throw new InvalidOperationException($"the data folder {dataFolder} cannot be used");
        Host = new HeadlessHost(contentRoot, dataFolder, [typeof(Shield).Assembly], input: new ScriptedInput(script.Events));
        Host.Engine.Timings.CountBytes = true;
        AdsLaunch.Install(Host.Engine, new LaunchOptions { Ads = ads });
        StartupScenes.Begin(Host.Engine, Level, null);
    }

    public InputScript Script { get; }

    public string Level { get; }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>Frames run so far; frame numbers start at 1, as the script's do.</summary>
    public int Frames => Host.FramesRun;

    /// <summary>
    /// The first frame of play: the one after the frame that ran the level's start moments (the level is carried out,
    /// its objects created and woken, at the end of one frame, and they start in the next). 0 until the level has loaded.
    /// </summary>
    public int FirstPlayFrame { get; private set; }

    /// <summary>The frame in which the level was won (its completion began: the result panel, the save, the next level's read); 0 before.</summary>
    public int WinFrame { get; private set; }

    /// <summary>The last frame of play: the one before the win, else the last frame run.</summary>
    public int LastPlayFrame => WinFrame > 0 ? WinFrame - 1 : Frames;

    public int Throws => _hero?.ThrowCount ?? 0;

    public int Blasts { get; private set; }

    public bool Won => WinFrame > 0;

    /// <summary>Runs one frame, measuring what it allocates on this thread, and notes its throws, blasts and the win.</summary>
    public void RunFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var frame = Host.FramesRun;
        Grow(frame);
        _bytes[frame] = allocated;
        _physicsBytes[frame] = Engine.Timings.LastPhysicsBytes;
        for (var s = 0; s < FrameTimings.StageCount; s++)
        {
            _stageBytes[frame * FrameTimings.StageCount + s] = Engine.Timings.LastBytes((FrameStage)s);
        }

        Observe(frame);
    }

    /// <summary>Runs frames up to and including <paramref name="frame"/>.</summary>
    public void RunTo(int frame)
    {
        while (Host.FramesRun < frame && !Engine.QuitRequested)
        {
            RunFrame();
        }
    }

    /// <summary>The bytes frame <paramref name="frame"/> allocated on the main thread.</summary>
    public long BytesOf(int frame) => _bytes[frame];

    /// <summary>Of those, the bytes allocated inside physics work.</summary>
    public long PhysicsBytesOf(int frame) => _physicsBytes[frame];

    /// <summary>The bytes one stage of frame <paramref name="frame"/> allocated.</summary>
    public long BytesOf(int frame, FrameStage stage) => _stageBytes[frame * FrameTimings.StageCount + (int)stage];

    /// <summary>Throws that left the hand in frame <paramref name="frame"/>.</summary>
    public int ThrowsIn(int frame) => _throws[frame];

    /// <summary>Bombs that went off in frame <paramref name="frame"/>.</summary>
    public int BlastsIn(int frame) => _blasts[frame];

    /// <summary>"frame N: B bytes (P in physics work): Stage b, ..." for a frame, with its throws and blasts.</summary>
    public string Describe(int frame)
    {
        var stages = string.Join(", ", Enumerable.Range(0, FrameTimings.StageCount)
            .Where(s => BytesOf(frame, (FrameStage)s) != 0).Select(s => $"{(FrameStage)s} {BytesOf(frame, (FrameStage)s)}"));
        return $"frame {frame}: {BytesOf(frame)} B ({PhysicsBytesOf(frame)} in physics work){(ThrowsIn(frame) > 0 ? " (throw)" : "")}" +
               $"{(BlastsIn(frame) > 0 ? " (blast)" : "")}{(frame == WinFrame ? " (won)" : "")}: {stages}";
    }

    private void Observe(int frame)
    {
        if (FirstPlayFrame == 0)
        {
            if (Engine.Scenes.ActiveScene.Name == Level && GameManager.Of(Engine) is { EnemyCount: > 0 })
            {
                // The level was carried out at the end of this frame; the next one runs its start moments.
                FirstPlayFrame = frame + 2;
                foreach (var root in Engine.Scenes.ActiveScene.RootObjects)
                {
                    _hero ??= root.GetComponentInChildren<PlayerController>();
                    foreach (var bomb in root.GetComponentsInChildren<Bomb>(includeInactive: true))
                    {
                        _bombs.Add(bomb);
                        _bombWentOff.Add(false);
                    }
                }
            }

            return;
        }

        _throws[frame] = Throws - _throwsSoFar;
        _throwsSoFar = Throws;
        for (var i = 0; i < _bombs.Count; i++)
        {
            var broken = _bombs[i].BrokenVersion;
            if (!_bombWentOff[i] && broken is not null && broken.ActiveSelf)
            {
                _bombWentOff[i] = true;
                _blasts[frame]++;
                Blasts++;
            }
        }

        if (WinFrame == 0 && GameManager.Of(Engine) is { IsVictory: true })
        {
            WinFrame = frame;
        }
    }

    private void Grow(int frame)
    {
        if (frame < _bytes.Length)
        {
            return;
        }

        var size = Math.Max(frame + 1, _bytes.Length * 2);
        Array.Resize(ref _bytes, size);
        Array.Resize(ref _physicsBytes, size);
        Array.Resize(ref _throws, size);
        Array.Resize(ref _blasts, size);
        Array.Resize(ref _stageBytes, size * FrameTimings.StageCount);
    }

    public void Dispose()
    {
        Host.Dispose();
        _session.Dispose();
    }
}
