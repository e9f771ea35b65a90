/*
 * Checks how SceneManager opens, replaces, holds back and refuses scenes. A valid load is only
 * requested by the call; the tests then step a frame, in which the scene is built, its components
 * wake and SceneLoaded is raised. SceneLoadTests reads that order from the static
 * Recorder.Journal, which its constructor clears. BackgroundReadThreadTests makes an engine of its
 * own with a wrapped reader, to see which thread parses the scene file.
 */
using Korvath.Engine.Content;
using Korvath.Engine.Objects;
using Korvath.Engine.Scenes;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Behaviour;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestHost _t = new("TestContent/scenes");

    public SceneLoadTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    private SceneManager Scenes => _t.Engine.Scenes;

    [Fact]
    public void BuildList_GivesCountPathsAndIndices()
    {
        Assert.Equal(4, Scenes.SceneCountInBuildSettings);
        Assert.Equal("scenes/Beta.json", Scenes.GetScenePathByBuildIndex(1));
        // Index 4 is one past the last of the four scenes. A bad index gives an empty string and
        // an unknown name gives -1; neither throws.
        Assert.Equal(string.Empty, Scenes.GetScenePathByBuildIndex(4));
        Assert.Equal(2, Scenes.GetBuildIndexByName("Gamma"));
        Assert.Equal(-1, Scenes.GetBuildIndexByName("Delta"));
    }

    [Fact]
    public void SingleLoad_ReplacesOpenScenes_KeepsSurvivors_AndNotifiesAfterWaking()
    {
        var survivor = new GameObject(_t.Engine, "S").AddComponent<Recorder>();
        Component.DontDestroyOnLoad(survivor);
        var loaded = new List<string>();
        Scenes.SceneLoaded += (s, m) => loaded.Add($"{s.Name}/{m}");

        Scenes.LoadScene("Alpha");
        Assert.Equal("Untitled", Scenes.ActiveScene.Name); // carried out at the end of the frame
        _t.Step();
        Assert.Equal("Alpha", Scenes.ActiveScene.Name);
        Assert.Equal(0, Scenes.ActiveScene.BuildIndex);
        Assert.Equal(["Alpha/Single"], loaded);
        var a1 = Scenes.ActiveScene.Find("A1")!;
        Assert.Contains("A1:Awake", Recorder.Journal);
        // The scene's objects are already awake and enabled when they are told of the load, so a
        // handler can rely on what Awake set up.
        Assert.True(Recorder.Journal.IndexOf("A1:OnEnable") < Recorder.Journal.IndexOf("A1:OnSceneLoaded(Alpha)"));
        Assert.Contains("S:OnSceneLoaded(Alpha)", Recorder.Journal);

        Scenes.LoadScene(1);
        _t.Step();
        Assert.False(a1.IsAlive());
        Assert.True(survivor.IsAlive());
        Assert.Equal("Beta", Scenes.ActiveScene.Name);
        // The survivor lives on outside Beta, yet whatever keeps it does not count among the
        // loaded scenes.
        Assert.Single(Scenes.LoadedScenes);
    }

    [Fact]
    public void AdditiveLoad_OpensBeside_AndLeavesTheActiveScene()
    {
        Scenes.LoadScene("Alpha");
        _t.Step();
        Scenes.LoadScene("Beta", SceneLoadMode.Additive);
        _t.Step();
        Assert.Equal("Alpha", Scenes.ActiveScene.Name);
        Assert.Equal(["Alpha", "Beta"], Scenes.LoadedScenes.Select(s => s.Name));
        // Find takes a path of names from a root object: B2 is a child of B1.
        Assert.NotNull(Scenes.GetSceneByName("Beta")!.Find("B1/B2"));

        // Without a mode the load is Single, so it closes the active scene and the one opened
        // beside it.
        Scenes.LoadScene("Gamma");
        _t.Step();
        Assert.Equal(["Gamma"], Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void HeldBackgroundLoad_StopsAt09_UntilReleased_ThenBuildsAndNotifies()
    {
        var loaded = new List<string>();
        Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        var op = Scenes.LoadSceneAsync("Beta");
        // Has to be set before the step, since one frame is enough to read and build a scene that
        // is not held.
        op.AllowSceneActivation = false;

        _t.Step(); // headless: the read finishes within the frame that started it
        Assert.Equal(0.9f, op.Progress);
        _t.Step(5);
        // While the load is held, progress stays at 0.9 however many frames pass; it reaches 1
        // only with IsDone.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(loaded);
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        _t.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["Beta"], loaded);
        Assert.Equal("Beta", Scenes.ActiveScene.Name);
        Assert.Same(Scenes.ActiveScene, op.Scene);
    }

    [Fact]
    public void UnknownSceneName_LogsOneError_AndEndsAtOnce()
    {
        var op = Scenes.LoadSceneAsync("Delta");
        // No frame has run yet: a name missing from the build list fails within the call, so
        // nobody is left waiting on the operation.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Scenes.LoadScene("Delta");
        Scenes.LoadScene(7);
        _t.Step();
        // Each of the three calls logs its own error, including the second request for the same
        // name.
        Assert.Equal(3, _t.Log.Errors.Count());
        _t.ExpectError("Scene 'Delta' couldn't be loaded because it is not in the build scene list");
        _t.ExpectError("Scene with build index 7 couldn't be loaded because the build scene list has no such index.");
        Assert.All(_t.Log.Errors, e => Assert.Contains("couldn't be loaded", e));
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
    }

    public sealed class Fragile : Component
    {
        /// <summary>
        /// Static because the scene reader makes the component, which leaves the test no instance
        /// to set it on. It must be reset afterwards, or later attempts to make a Fragile would
        /// throw as well.
        /// </summary>
        public static bool Armed;

        public Fragile()
        {
            if (Armed)
            {
                throw new InvalidOperationException("cannot be made now");
            }
        }
    }

    [Fact]
    public void SceneThatFailsToBuild_LeavesTheOpenScenesAsTheyWere()
    {
        Scenes.LoadScene("Alpha");
        _t.Step();
        var a1 = Scenes.ActiveScene.Find("A1")!;
        Fragile.Armed = true;
        try
        {
            Scenes.LoadScene("Fragile");
            // The constructor's exception does not come out of Step; it ends up in the logged
            // error, and Alpha stays open.
            _t.Step();
        }
        finally
        {
            Fragile.Armed = false;
        }

        Assert.Contains(_t.Log.Errors, e => e.StartsWith("Scene 'Fragile' couldn't be loaded", StringComparison.Ordinal) && e.Contains("cannot be made now"));
        _t.ExpectError("Scene 'Fragile' couldn't be loaded");
        Assert.True(a1.IsAlive());
        Assert.Equal("Alpha", Scenes.ActiveScene.Name);
        Assert.Equal(["Alpha"], Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void RoutineWaitingOnALoad_ResumesWhenItIsDone()
    {
        var holder = new GameObject(_t.Engine, "Holder").AddComponent<Recorder>();
        // Gamma replaces the open scene, which would otherwise destroy the holder, and its routine
        // with it, before the wait ends.
        Component.DontDestroyOnLoad(holder);
        var op = Scenes.LoadSceneAsync("Gamma");
        var resumedAt = -1;
        var routine = holder.StartRoutine(Wait());
        // The limit makes a routine that never resumes fail the test instead of hanging it.
        Assert.True(_t.Host.RunUntil(() => !routine.IsRunning, 300));
        Assert.True(op.IsDone);
        Assert.True(resumedAt > 0);

        System.Collections.IEnumerator Wait()
        {
            // Yielding the operation itself suspends the routine until the load is done.
            yield return op;
            resumedAt = _t.Engine.Time.FrameCount;
        }
    }
}

public sealed class BackgroundReadThreadTests
{
    /// <summary>
    /// Passes all work to the inner reader and notes the thread of each Parse call in order. The
    /// lock is there because Parse can be called from a worker as well as from the main thread.
    /// </summary>
    private sealed class ThreadRecordingReader(ISceneReader inner) : ISceneReader
    {
        public readonly List<int> ParseThreads = [];

        public ParsedScene Parse(string path)
        {
            lock (ParseThreads)
            {
                ParseThreads.Add(Environment.CurrentManagedThreadId);
            }

            return inner.Parse(path);
        }

        public void Build(ParsedScene parsed, Scene scene) => inner.Build(parsed, scene);
    }

    [Fact]
    public void BackgroundLoad_ReadsTheFileOnAWorkerThread_AndBuildsOnTheMainThread()
    {
        // Filled in by the factory below when the engine asks for its scene reader.
        ThreadRecordingReader? reader = null;
        var data = Directory.CreateTempSubdirectory("korvath-test-").FullName;
        using var engine = new GameEngine(new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent/scenes"),
            DataFolder = data,
            ComponentAssemblies = [typeof(Recorder).Assembly],
            SceneReaderFactory = (content, assemblies) => reader = new ThreadRecordingReader(new SceneFileReader(content, assemblies)),
        });
        var op = engine.Scenes.LoadSceneAsync("Alpha");
        engine.RunFrame(1 / 60.0);
        Assert.True(op.IsDone);
        // Assert.Single also proves that the file was parsed just once.
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(reader!.ParseThreads));

        engine.Scenes.LoadScene("Beta"); // a direct load reads on the main thread at the end of the frame
        engine.RunFrame(1 / 60.0);
        // Entry 1 is the second parse, the one for Beta.
        Assert.Equal(Environment.CurrentManagedThreadId, reader.ParseThreads[1]);
        Assert.Equal("Beta", engine.Scenes.ActiveScene.Name);
    }
}
