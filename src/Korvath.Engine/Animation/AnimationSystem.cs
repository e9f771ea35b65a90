using Korvath.Engine.Content;

namespace Korvath.Engine.Animation;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> in the frame's animation stage, in the order they were enabled, and
/// loads controllers and clips from the content folder: an asset field of a scene file names a controller as
/// "asset:animation/NAME" (content/animation/NAME.json) and a clip as "asset:animation/clips/PATH". Each is read
/// once per engine and shared. Main thread, except the loads (thread-safe, for background scene reads).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly ContentLibrary _content;
    private readonly List<Animator?> _animators = [];
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Func<string, object> _resolveController;
    private readonly Func<string, object> _resolveClip;
    private readonly AssetResolvers _assets;
    private int _live;
    private bool _holes;

    internal AnimationSystem(ContentLibrary content, AssetResolvers assets)
    {
        _content = content;
        _assets = assets;
        _resolveController = text => Controller(AssetName(text, AnimationAssets.Folder));
        _resolveClip = text => Clip(AssetName(text, AnimationAssets.ClipFolder));
        _assets.Register(typeof(AnimatorController), _resolveController);
        _assets.Register(typeof(AnimationClip), _resolveClip);
    }

    /// <summary>Enabled animators.</summary>
    public int AnimatorCount => _live;

    /// <summary>The controller of content/animation/<paramref name="name"/>.json, read on first use; a bad file is a <see cref="ContentException"/>.</summary>
    public AnimatorController Controller(string name)
    {
        lock (_controllers)
        {
            if (_controllers.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }

        var file = AnimationAssets.Folder + name + ".json";
        var controller = AnimationAssets.ParseController(file, _content.ReadText(file), LastPart(name), Clip);
        lock (_controllers)
        {
            return _controllers.TryAdd(name, controller) ? controller : _controllers[name];
        }
    }

    /// <summary>The clip of content/animation/clips/<paramref name="path"/>.json, named by its file name unless it says otherwise.</summary>
    public AnimationClip Clip(string path)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }

        var file = AnimationAssets.ClipFolder + path + ".json";
        var clip = AnimationAssets.ParseClip(file, _content.ReadText(file), LastPart(path));
        lock (_clips)
        {
            return _clips.TryAdd(path, clip) ? clip : _clips[path];
        }
    }

    internal void Add(Animator animator)
    {
        if (animator._systemSlot >= 0)
        {
            return;
        }

        animator._systemSlot = _animators.Count;
        _animators.Add(animator);
        _live++;
    }

    internal void Remove(Animator animator)
    {
        var slot = animator._systemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], animator))
        {
            return;
        }

        // Animators may go while the stage runs (an event switches one off): leave a hole, closed after the stage.
        _animators[slot] = null;
        animator._systemSlot = -1;
        _live--;
        _holes = true;
    }

    public override void Animate(float deltaTime)
    {
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            _animators[i]?.Evaluate(deltaTime);
        }

        if (_holes)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _animators.Count; read++)
        {
            if (_animators[read] is { } a)
            {
                a._systemSlot = write;
                _animators[write++] = a;
            }
        }

        _animators.RemoveRange(write, _animators.Count - write);
        _holes = false;
    }

    public override void Shutdown()
    {
        _assets.Unregister(typeof(AnimatorController));
        _assets.Unregister(typeof(AnimationClip));
    }

    private static string AssetName(string text, string folder)
    {
        var name = text.StartsWith("asset:", StringComparison.Ordinal) ? text["asset:".Length..] : text;
        return name.StartsWith(folder, StringComparison.Ordinal) ? name[folder.Length..] : name;
    }

    private static string LastPart(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
