using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>
/// The shields a level makes ahead for the hero's hand: a shield taken from the level's store is the shield a new copy
/// of its template is, in every field of every part (the engine's own bookkeeping too), and it flies, ricochets, kills
/// and ends as that copy does; the hero takes one per throw, all made as the level loads.
/// </summary>
public sealed class ShieldStoreTests
{
    // Places in the engine's lists and the physics world's own objects: they say when a part joined them, not what it is.
    private static readonly string[] Places =
    [
        "Component._slotFixed", "Component._slotUpdate", "Component._slotLate", "Component._slotGui", "Renderer._slot",
        "Rigidbody._body", "Collider._body", "Collider._shape", "Collider._listensBody", "Transform._physics",
        // Where a transform keeps its less used world-pose pieces: made ahead for a stored copy, at first read for a new one.
        "Transform._pose",
    ];

    private static readonly Vector3 Spawn = new(0, 0.75f, -6);

    private sealed record Flight(string Made, string Held, List<string> Frames, int EndedAt, string Hash);

    /// <summary>Makes a shield with <paramref name="make"/> in a new arena, holds it a frame, throws it, and follows it to its end.</summary>
    private static Flight Fly(string template, Func<ShieldArena, GameObject, GameObject> make)
    {
        using var arena = new ShieldArena();
        var shieldObject = make(arena, arena.Engine.Templates.Get(template));
        var shield = shieldObject.GetComponent<Shield>()!;
        var made = TreeDescription.Of(shieldObject, Places);
        arena.T.Step();
        var held = TreeDescription.Of(shieldObject, Places) + $"throw listeners {ThrowBudget.Of(arena.Engine).Thrown.ListenerCount}, completion listeners {LevelEvents.Of(arena.Engine)!.Completed.ListenerCount}";
        ThrowBudget.Of(arena.Engine).Thrown.Raise(Vector3.Normalize(new Vector3(1, 0, 0.35f)), Spawn, false);
        var frames = new List<string>();
        var endedAt = 0;
        for (var f = 1; f <= 400 && endedAt == 0; f++)
        {
            arena.T.Step();
            if (!shield.IsAlive())
            {
                endedAt = f;
                break;
            }

            var t = shield.Transform;
            var v = shield.Rigidbody!.Velocity;
            frames.Add(FormattableString.Invariant($"{Bits(t.Position)} {Bits(t.Rotation.AsVector4())} {Bits(v)} {shield.CurLifeTime} {shield.LastStuckCollider?.Name}"));
        }

        return new Flight(made, held, frames, endedAt, StateHash.Compute(arena.Engine).Hash);
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    private static string Bits(Vector4 v) => Bits(new Vector3(v.X, v.Y, v.Z)) + $"{BitConverter.SingleToInt32Bits(v.W):x8}";

    [Theory]
    [InlineData("shields/Shield")]
    [InlineData("shields/Bronze")]
    [InlineData("shields/Emerald")]
    [InlineData("shields/Frost")]
    [InlineData("shields/Gold")]
    [InlineData("shields/Ruby")]
    public void AShieldFromTheLevelsStore_IsANewCopyOfItsTemplate_AndFliesItsFlightBitForBit(string template)
    {
        var fresh = Fly(template, (_, t) => Component.Instantiate(t, Spawn, Quaternion.Identity));
        var stored = Fly(template, (_, t) =>
        {
            var pool = ObjectPool.For(t);
            pool.Prepare(1);
            Assert.False(pool.Reuses); // a body, a collider: a shield is made new for every throw, never made new again
            return pool.Take(Spawn, Quaternion.Identity);
        });

        Assert.Equal(fresh.Made, stored.Made);
        Assert.Equal(fresh.Held, stored.Held);
        // It ricochets and ends (its life over at a ricochet, or out of view) in the same frame, bit for bit on the way,
        // and leaves the arena as the new copy leaves it.
        Assert.True(fresh.EndedAt > 0, "the shield never ended");
        Assert.Equal(fresh.EndedAt, stored.EndedAt);
        Assert.Equal(fresh.Frames, stored.Frames);
        Assert.Equal(fresh.Hash, stored.Hash);
    }

    [Fact]
    public void TheHero_TakesANewShieldForEveryThrow_AllMadeAsTheLevelLoads()
    {
        using var t = TestHost.OverShippedContent(540, 960);
        t.Engine.Scenes.LoadScene("Boot");
        t.Step();
        t.Engine.Scenes.LoadScene("Classic_Level_1_6");
        t.Step(2);
        var hero = t.Engine.Scenes.ActiveScene.Find("Hero")!.GetComponent<PlayerController>()!;
        var budget = ThrowBudget.Of(t.Engine).Left;
        var store = ObjectPool.For(hero.ShieldPrefab!);
        Assert.True(budget >= 3, $"a budget of {budget}");
        Assert.Equal((budget, budget - 1), (store.Made, store.Ready)); // one is in the hand

        var thrown = new List<Shield>();
        for (var i = 0; i < budget; i++)
        {
            var held = hero.CurrentShield!.GetComponent<Shield>()!;
            Assert.False(held.IsThrown);
            Assert.True(held.Collider!.IsTrigger);
            Assert.DoesNotContain(held, thrown);
            new Player(t).Press(new Vector3(0, 0, -7.5f)).DragTo(new Vector3(-3 + i, 0, 4), frames: 6).Release();
            Assert.True(t.RunUntil(() => held.IsThrown, 90), $"throw {i + 1} sent nothing");
            thrown.Add(held);
            if (i < budget - 1)
            {
                Assert.True(t.RunUntil(() => hero.CurrentShield.IsAlive(), 120), "no shield came back into the hand");
            }
        }

        // Every throw took its own shield, and none was made during play.
        Assert.Equal(budget, thrown.Distinct().Count());
        Assert.Equal((budget, 0), (store.Made, store.Ready));
    }
}
