using System.Numerics;
using System.Runtime.CompilerServices;
using Korvath.Effects;
using Korvath.Engine;
using Korvath.Engine.Audio;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Regression;

/// <summary>
/// The engine object owns what it runs: a second engine in the same process finds nothing of the first, even while the first still plays, and a closed
/// level leaves none of its objects reachable.
/// </summary>
public sealed class EngineOwnershipTests
{
    private const string FirstLevel = "Classic_Level_1_1";

    /// <summary>What one engine had while it ran the first level.</summary>
    private sealed record Seen(
        Camera[] Cameras, Renderer[] Renderers, Light? Light, DebugLine[] Lines, ScriptableRendererFeature[] Features,
        Shader? Lit, AudioClip Clip, Texture2D? Rain, GameEvent LevelStart, GameEvent Completed, GameEvent GameOver,
        int CompletedListeners, GameEvent<Vector3, Vector3, bool> ThrowEvent, int ThrowListeners, GameManager Manager,
        ScoreHandler Score, FixCamera? Fix, SceneController? Controller);

    private static TestHost StartFirstLevel()
    {
        var t = TestHost.OverShippedContent();
        StartupScenes.Begin(t.Engine, FirstLevel, null);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == FirstLevel && ScoreHandler.Of(t.Engine).IsAlive(), 120));
        t.Step(5);
        return t;
    }

    private static Seen SeeFirstLevel(TestHost t)
    {
        var e = t.Engine;
        // What the level does not make by itself: a lasting debug ray and a render feature, as a developer build adds.
        e.DebugLines.DrawRay(Vector3.Zero, Vector3.UnitY, Color.White, duration: 100f);
        e.RenderPipeline.AddFeature(new KawaseBlur { Settings = new KawaseBlurSettings { BlurMaterial = new Material(e, "PostEffect/KawaseBlur") } });
        t.Step();
        var seen = new Seen(
            [.. e.Rendering.EnabledCameras], [.. e.Rendering.EnabledRenderers], e.Rendering.MainLight, [.. e.DebugLines.Lines], [.. e.RenderPipeline.Features],
            Shader.Find(e, "Standard/Lit"), e.Audio.Clip("coin"), e.Textures.Load("AtRain"),
            LevelEvents.Of(e)!.Start, LevelEvents.Of(e)!.Completed, LevelEvents.Of(e)!.GameOver,
            LevelEvents.Of(e)!.Completed.ListenerCount, ThrowBudget.Of(e).Thrown, ThrowBudget.Of(e).Thrown.ListenerCount,
            GameManager.Of(e)!, ScoreHandler.Of(e)!, FixCamera.Of(e), SceneController.Exists(e) ? SceneController.Of(e) : null);
        Assert.Empty(t.Log.Errors);
        return seen;
    }

    private static int[] Draws(EngineRandom random) => [.. Enumerable.Range(0, 8).Select(_ => random.Range(0, 1 << 30))];

    [Fact]
    public void TwoEngines_OnTheFirstLevel_NeitherFindsAnythingOfTheOther_AndTheFirstLeavesNothingWhenDisposed()
    {
        var firstHost = StartFirstLevel();
        var firstEngine = firstHost.Engine;
        var first = SeeFirstLevel(firstHost);
        // The first engine really had each of them, or the comparisons below would prove nothing.
        Assert.NotEmpty(first.Cameras);
        Assert.NotEmpty(first.Renderers);
        Assert.NotNull(first.Light);
        Assert.NotEmpty(first.Lines);
        Assert.NotEmpty(first.Features);
        Assert.NotNull(first.Lit);
        Assert.NotNull(first.Rain);
        Assert.True(first.CompletedListeners > 0);

        // A seed given to one engine is not carried over to another: a new one draws as every headless engine does.
        firstEngine.Random.InitState(7);
        var seeded = Draws(firstEngine.Random);
        firstEngine.Random.InitState(7);
        var headless = new EngineRandom();
        headless.InitState(GameEngine.HeadlessRandomSeed);
        var headlessDraws = Draws(headless);
        Assert.NotEqual(seeded, headlessDraws);

        // A new engine made while the first still plays starts with none of its state.
        using (var fresh = TestHost.OverShippedContent())
        {
            var e = fresh.Engine;
            Assert.Equal(headlessDraws, Draws(e.Random));
            Assert.Empty(e.Rendering.EnabledCameras);
            Assert.Empty(e.Rendering.EnabledRenderers);
            Assert.Null(e.Rendering.MainLight);
            Assert.Null(e.Rendering.MainCamera);
            Assert.Empty(e.DebugLines.Lines);
            Assert.Empty(e.RenderPipeline.Features);
            Assert.Equal(0, e.Audio.ClipCount);
            Assert.Equal(0, e.Graphics.BlitCount);
            Assert.Null(e.Textures.Load("AtRain")); // the game registers its textures again when it starts

            // None of the game's own state either: no manager, events, budget or slow motion.
            Assert.Null(GameManager.Of(e));
            Assert.Null(LevelEvents.Of(e));
            Assert.Null(ScoreHandler.Of(e));
            Assert.Equal(0, ThrowBudget.Of(e).Left);
            Assert.Null(FixCamera.Of(e));
            Assert.False(SceneController.Exists(e));
            Assert.NotSame(first.ThrowEvent, ThrowBudget.Of(e).Thrown);
            Assert.Equal(0, ThrowBudget.Of(e).Thrown.ListenerCount);
            Assert.False(SlowMotion.Of(e).IsOn);
            Assert.Empty(Korvath.Progression.LevelCatalog.Of(e).Levels);
        }

        // The fresh engine's draws and its end moved nothing of the first's.
        Assert.Equal(seeded, Draws(firstEngine.Random));
        Assert.Equal(first.Cameras, firstEngine.Rendering.EnabledCameras);
        Assert.All(first.Cameras, c => Assert.True(c.IsAlive()));
        Assert.Same(first.Manager, GameManager.Of(firstEngine));

        // Disposing the first destroys its objects and empties what it drew with.
        firstHost.Dispose();
        Assert.All(first.Cameras, c => Assert.False(c.IsAlive()));
        Assert.All(first.Renderers, r => Assert.False(r.IsAlive()));
        Assert.False(first.Manager.IsAlive());
        Assert.Empty(firstEngine.Rendering.EnabledCameras);
        Assert.Empty(firstEngine.Rendering.EnabledRenderers);
        Assert.Empty(firstEngine.DebugLines.Lines);
        Assert.Empty(firstEngine.RenderPipeline.Features);

        using var t = StartFirstLevel();
        var now = t.Engine;
        Assert.Empty(now.Rendering.EnabledCameras.Intersect(first.Cameras));
        Assert.Empty(now.Rendering.EnabledRenderers.Intersect(first.Renderers));
        Assert.NotSame(first.Light, now.Rendering.MainLight);
        Assert.Empty(now.DebugLines.Lines);
        Assert.Empty(now.RenderPipeline.Features);
        Assert.NotSame(first.Lit, Shader.Find(now, "Standard/Lit"));
        Assert.NotSame(first.Clip, now.Audio.Clip("coin"));
        Assert.NotSame(first.Rain, now.Textures.Load("AtRain"));
        Assert.True(first.Rain!.IsDisposed);
        Assert.NotSame(first.Manager, GameManager.Of(now));
        Assert.NotSame(first.Score, ScoreHandler.Of(now));
        Assert.NotSame(first.Fix, FixCamera.Of(now));
        if (first.Controller is not null)
        {
            Assert.NotSame(first.Controller, SceneController.Of(now));
        }

        // The same level subscribes the same listeners again, to new events: none of the first run's is carried over.
        Assert.NotSame(first.LevelStart, LevelEvents.Of(now)!.Start);
        Assert.NotSame(first.Completed, LevelEvents.Of(now)!.Completed);
        Assert.NotSame(first.GameOver, LevelEvents.Of(now)!.GameOver);
        Assert.Equal(first.CompletedListeners, LevelEvents.Of(now)!.Completed.ListenerCount);
        Assert.Equal(first.ThrowListeners, ThrowBudget.Of(now).Thrown.ListenerCount);
    }

    /// <summary>Weak references to every object and component of the active scene (not inlined, so no local roots them).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Ref)> WeakLevel(GameEngine engine)
    {
        var refs = new List<(string, WeakReference)>();
        void Walk(Transform transform)
        {
            var go = transform.GameObject;
            refs.Add((go.Name, new WeakReference(go)));
            foreach (var c in go.Components)
            {
                refs.Add(($"{go.Name}/{c.GetType().Name}", new WeakReference(c)));
            }

            foreach (var child in transform.Children)
            {
                Walk(child);
            }
        }

        foreach (var root in engine.Scenes.ActiveScene.RootObjects)
        {
            Walk(root.Transform);
        }

        return refs;
    }

    [Fact]
    public void ALevelClosedByLoadingItAgain_LeavesNoneOfItsObjectsAlive()
    {
        using var t = StartFirstLevel();
        // A shield thrown from the hero's hand first, so that physics, contacts, sounds and the throw event have had
        // their part in the level.
        var hero = t.Engine.Scenes.ActiveScene.Find("Hero")!.Transform.Position;
        var shield = Component.Instantiate(t.Engine.Templates.Get("shields/Shield"), hero + new Vector3(0.6f, 1f, 0.2f), Quaternion.Identity);
        ThrowBudget.Of(t.Engine).Thrown.Raise(Vector3.Normalize(new Vector3(0.3f, 0f, 1f)), hero, false);
        t.Step(60);
        Assert.True(shield.IsAlive());
        Assert.True(shield.GetComponent<Shield>()!.Rigidbody!.Velocity.Length() > 1f);
        shield = null;
        var refs = WeakLevel(t.Engine);
        Assert.True(refs.Count > 20, $"only {refs.Count} objects in the level");

        t.Engine.Scenes.LoadScene(FirstLevel);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == FirstLevel && ScoreHandler.Of(t.Engine).IsAlive(), 120));
        // Jitter2 lets go of removed proxies one slot per step (its bags keep stale slots past their count), and the
        // shield's kills left a few dozen ragdoll parts in its list of moved proxies: two seconds clear them all.
        t.Step(120);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var alive = refs.Where(r => r.Ref.IsAlive).Select(r => r.What).ToList();
        Assert.True(alive.Count == 0, "still reachable after the level closed: " + string.Join(", ", alive));
    }
}
