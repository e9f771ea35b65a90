using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;

namespace Korvath.Engine.Tests.Support;

/// <summary>Writes "name:Moment" for every moment it receives into the journal of the test that runs it.</summary>
public class Recorder : Component
{
    // One journal per test: test classes run side by side, each test in its own flow of work.
    private static readonly AsyncLocal<List<string>?> Journals = new();

    /// <summary>This test's journal, made at its first use (a test class's constructor is a good place).</summary>
    public static List<string> Journal => Journals.Value ??= [];

    /// <summary>Runs inside Update of the frame given by <see cref="OnUpdateFrame"/>.</summary>
    public Action<Recorder>? OnUpdateAction;
    /// <summary>
    /// Compared with Time.FrameCount; the default of -1 matches no frame counted from zero.
    /// </summary>
    public int OnUpdateFrame = -1;

    public string Label => GameObject.Name;

    protected internal override void Awake() => Journal.Add($"{Label}:Awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}:OnEnable");

    protected internal override void OnDisable() => Journal.Add($"{Label}:OnDisable");

    protected internal override void Start() => Journal.Add($"{Label}:Start");

    protected internal override void FixedUpdate() => Journal.Add($"{Label}:FixedUpdate");

    protected internal override void Update()
    {
        // Written before the action runs, so whatever the action triggers appears after this
        // entry.
        Journal.Add($"{Label}:Update");
        if (Time.FrameCount == OnUpdateFrame)
        {
            OnUpdateAction?.Invoke(this);
        }
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}:LateUpdate");

    protected internal override void OnGui() => Journal.Add($"{Label}:OnGui");

    protected internal override void OnDestroy() => Journal.Add($"{Label}:OnDestroy");

    protected internal override void OnApplicationQuit() => Journal.Add($"{Label}:OnApplicationQuit");

    protected internal override void OnSceneLoaded(Scene scene, SceneLoadMode mode) => Journal.Add($"{Label}:OnSceneLoaded({scene.Name})");
}
