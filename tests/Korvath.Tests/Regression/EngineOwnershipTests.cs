using System.Numerics;
using System.Runtime.CompilerServices;
using Framework;
using Korvath.Effects;
using Korvath.Engine;
using Korvath.Engine.Audio;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Korvath.UI;
using Xunit;

namespace Korvath.Tests.Regression;

/// <summary>
/// The engine object owns what it runs: a second engine in the same process finds nothing of the first, and a closed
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

    private static Seen RunFirstLevel()
    {
        using var t = StartFirstLevel();
        // What the level does not make by itself: a lasting debug ray and a render feature, as a developer build adds.
        DebugLines.DrawRay(Vector3.Zero, Vector3.UnitY, Color.White, duration: 100f);
        RenderPipeline.AddFeature(new KawaseBlur { settings = new KawaseBlurSettings { blurMaterial = new Material("PostEffect/KawaseBlur") } });
        t.Step();
        var seen = new Seen(
            [.. Camera.AllEnabled], [.. Renderer.AllEnabled], Light.Main, [.. DebugLines.Lines], [.. RenderPipeline.Features],
            Shader.Find("Standard/Lit"), AudioClips.Load("coin"), Resources.Load("AtRain"),
            LevelEvents.Of(t.Engine)!.Start, LevelEvents.Of(t.Engine)!.Completed, LevelEvents.Of(t.Engine)!.GameOver,
            LevelEvents.Of(t.Engine)!.Completed.ListenerCount, ThrowBudget.Of(t.Engine).Thrown, ThrowBudget.Of(t.Engine).Thrown.ListenerCount,
            GameManager.Of(t.Engine)!, ScoreHandler.Of(t.Engine)!, FixCamera.Of(t.Engine), SceneController.Exists(t.Engine) ? SceneController.Of(t.Engine) : null);
        Assert.Empty(t.Log.Errors);
        return seen;
    }

    [Fact]
    public void TwoEnginesOneAfterTheOther_OnTheFirstLevel_TheSecondFindsNothingOfTheFirst()
    {
        var first = RunFirstLevel();
        // The first engine really had each of them, or the comparisons below would prove nothing.
        Assert.NotEmpty(first.Cameras);
        Assert.NotEmpty(first.Renderers);
        Assert.NotNull(first.Light);
        Assert.NotEmpty(first.Lines);
        Assert.NotEmpty(first.Features);
        Assert.NotNull(first.Lit);
        Assert.NotNull(first.Rain);
        Assert.True(first.CompletedListeners > 0);

        // Nothing is left between the engines: the engine-wide state is as in a fresh process.
        Assert.Null(GameEngine.Current);
        Assert.Throws<InvalidOperationException>(() => Camera.AllEnabled);

        // A seed given to one engine is not carried over to the next either.
        var seededHost = TestHost.OverShippedContent();
        EngineRandom.InitState(7);
        var seeded = Enumerable.Range(0, 8).Select(_ => EngineRandom.Range(0, 1 << 30)).ToArray();
        EngineRandom.InitState(7);
        seededHost.Dispose();
        Assert.NotEqual(seeded, Enumerable.Range(0, 8).Select(_ => EngineRandom.Range(0, 1 << 30)).ToArray());

        using (var fresh = TestHost.OverShippedContent())
        {
            Assert.Empty(Camera.AllEnabled);
            Assert.Empty(Renderer.AllEnabled);
            Assert.Null(Light.Main);
            Assert.Empty(DebugLines.Lines);
            Assert.Empty(RenderPipeline.Features);
            Assert.Equal(0, fresh.Engine.Audio.ClipCount);
            Assert.Equal(0, Graphics.BlitCount);
            Assert.Null(Resources.Load("AtRain")); // the game registers its textures again when it starts

            // A new engine starts with none of the game's own state: no manager, events, budget or slow motion.
            var e = fresh.Engine;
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

        using var t = StartFirstLevel();
        Assert.Empty(Camera.AllEnabled.Intersect(first.Cameras));
        Assert.Empty(Renderer.AllEnabled.Intersect(first.Renderers));
        Assert.NotSame(first.Light, Light.Main);
        Assert.Empty(DebugLines.Lines);
        Assert.Empty(RenderPipeline.Features);
        Assert.NotSame(first.Lit, Shader.Find("Standard/Lit"));
        Assert.NotSame(first.Clip, AudioClips.Load("coin"));
        Assert.NotSame(first.Rain, Resources.Load("AtRain"));
        Assert.True(first.Rain!.IsDisposed);
        Assert.NotSame(first.Manager, GameManager.Of(t.Engine));
        Assert.NotSame(first.Score, ScoreHandler.Of(t.Engine));
        Assert.NotSame(first.Fix, FixCamera.Of(t.Engine));
        if (first.Controller is not null)
        {
            Assert.NotSame(first.Controller, SceneController.Of(t.Engine));
        }

        // The same level subscribes the same listeners again, to new events: none of the first run's is carried over.
        Assert.NotSame(first.LevelStart, LevelEvents.Of(t.Engine)!.Start);
        Assert.NotSame(first.Completed, LevelEvents.Of(t.Engine)!.Completed);
        Assert.NotSame(first.GameOver, LevelEvents.Of(t.Engine)!.GameOver);
        Assert.Equal(first.CompletedListeners, LevelEvents.Of(t.Engine)!.Completed.ListenerCount);
        Assert.Equal(first.ThrowListeners, ThrowBudget.Of(t.Engine).Thrown.ListenerCount);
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
        Assert.True(shield.GetComponent<Shield>()!._rigidBody!.Velocity.Length() > 1f);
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
