/*
 * Steps, searches, copies in and disposes one of two engines and checks that the other's objects,
 * cameras and frame count are untouched. Recorders in both engines write to the one static
 * Recorder.Journal, so a moment run in the wrong engine shows up in the list that Take returns.
 * The threading test does not use the two hosts: PlayArena builds a separate engine on each call
 * and returns its outcome as text, which is compared between a run alone and two runs at once.
 */
using Korvath.Bench;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

/// <summary>Two engines in one process, as the solver's trials and the tests run them: neither sees or moves the other's game.</summary>
public sealed class SideBySideEngineTests : IDisposable
{
    private readonly TestHost _a = new(frameTime: 0.02);
    private readonly TestHost _b = new(frameTime: 0.02);

    public SideBySideEngineTests() => Recorder.Journal.Clear();

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void EachEngine_RunsFindsAndDrawsOnlyItsOwnObjects()
    {
        var inA = new GameObject(_a.Engine, "A").AddComponent<Recorder>();
        var inB = new GameObject(_b.Engine, "B").AddComponent<Recorder>();
        var cameraA = new GameObject(_a.Engine, "Camera A") { Tag = "MainCamera" }.AddComponent<Camera>();
        var cameraB = new GameObject(_b.Engine, "Camera B") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Drops the Awake and OnEnable entries of both engines, so the next list holds only what
        // the step caused.
        Take();

        Assert.Same(_a.Engine, inA.Engine);
        Assert.Same(_b.Engine, inB.Engine);
        Assert.Same(_a.Engine.Scenes.ActiveScene, inA.GameObject.Scene);
        Assert.Same(_b.Engine.Scenes.ActiveScene, inB.GameObject.Scene);

        _a.Step();
        Assert.Equal(["A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate", "A:OnGui"], Take());
        Assert.Equal(1, _a.Engine.Time.FrameCount);
        Assert.Equal(0, _b.Engine.Time.FrameCount);

        Assert.Same(inA, _a.Engine.Scenes.FindFirstObjectByType<Recorder>());
        Assert.Same(inB, _b.Engine.Scenes.FindFirstObjectByType<Recorder>());
        // Both engines have an object with this tag, so a shared lookup would return two.
        Assert.Equal([cameraA.GameObject], _a.Engine.Scenes.FindGameObjectsWithTag("MainCamera"));
        Assert.Equal([cameraA], _a.Engine.Rendering.EnabledCameras);
        Assert.Equal([cameraB], _b.Engine.Rendering.EnabledCameras);
        Assert.Same(cameraA, _a.Engine.Rendering.MainCamera);
        Assert.Same(cameraB, _b.Engine.Rendering.MainCamera);
    }

    [Fact]
    public void ACopy_LandsInTheEngineOfWhatItCopies()
    {
        var original = new GameObject(_a.Engine, "Spark");
        var template = GameObject.CreateTemplate(_b.Engine, "Puff");
        // A template's components do not wake: the journal below holds entries for the clone
        // alone.
        template.AddComponent<Recorder>();

        // Instantiate is given no engine; the copy takes it from its source.
        var copyOfLive = Component.Instantiate(original);
        var copyOfTemplate = Component.Instantiate(template);

        Assert.Same(_a.Engine.Scenes.ActiveScene, copyOfLive.Scene);
        Assert.Same(_b.Engine.Scenes.ActiveScene, copyOfTemplate.Scene);
        Assert.Equal(["Puff(Clone):Awake", "Puff(Clone):OnEnable"], Take());
        Assert.Same(copyOfTemplate.GetComponent<Recorder>(), _b.Engine.Scenes.FindFirstObjectByType<Recorder>());
        Assert.Null(_a.Engine.Scenes.FindFirstObjectByType<Recorder>());
    }

    [Fact]
    public void DisposingOneEngine_DestroysItsObjects_AndTheOtherPlaysOn()
    {
        var inA = new GameObject(_a.Engine, "A").AddComponent<Recorder>();
        var inB = new GameObject(_b.Engine, "B").AddComponent<Recorder>();
        _a.Step();
        _b.Step();
        Take();

        _a.Engine.Dispose();
        Assert.Equal(["A:OnApplicationQuit", "A:OnDisable", "A:OnDestroy"], Take());
        Assert.False(inA.IsAlive());
        Assert.True(inB.IsAlive());

        _b.Step();
        // B had its Start in its first step, and the end of the other engine does not make it
        // start again.
        Assert.Equal(["B:FixedUpdate", "B:Update", "B:LateUpdate", "B:OnGui"], Take());
        Component.Destroy(inB.GameObject);
        _b.Step();
        Assert.False(inB.IsAlive());
    }

    // The bench's arena of five shields turning off walls and enemies, played for a few seconds of frames.
    private static string PlayArena()
    {
        // Each call has its own folder, so runs on two threads share no files. The arena's using
        // lies inside the try, so the engine has ended before the folder is deleted.
        var data = Directory.CreateTempSubdirectory("korvath-side-by-side-").FullName;
        try
        {
            using var arena = new PhysicsScenario(Path.Combine(AppContext.BaseDirectory, "TestContent/basic"), data);
            arena.Host.Step(300);
            // The four draws expose a run that used up a different number of random values even if
            // the shields ended in the same place. Select is lazy: the drawing happens in the Join
            // below, while the arena is still open.
            var draws = Enumerable.Range(0, 4).Select(_ => arena.Engine.Random.Range(0, 1_000_000));
            // The R format keeps every digit needed to restore the float, so even the smallest
            // drift between runs changes the text.
            return string.Join(" ", arena.Shields.Select(s => $"{s.Position.X:R},{s.Position.Z:R}").Concat(draws.Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void EnginesOnTwoThreads_PlayTheSameFramesAsOneEngineAlone()
    {
        var alone = PlayArena();
        // Each thread writes only to its own slot, so no lock is needed, and the results are read
        // after Join.
        var played = new string?[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                played[i] = PlayArena();
            }
            catch (Exception e)
            {
                // An exception left uncaught on a thread would end the whole test process, so it
                // is kept for the assertion.
                failures[i] = e;
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        // Joining in a second loop lets both threads run at the same time; joining right after
        // each Start would play them one after the other.
        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Checked first, so that a failed run shows its exception rather than just a missing
        // result.
        Assert.All(failures, Assert.Null);
        Assert.Equal(new[] { alone, alone }, played);
    }
}
