/*
 * Checks the sound and dust a body makes when it strikes a surface, using the level set up by
 * ShieldArena. Ball sends a weightless sphere at a wall or slab, the arena is stepped until a
 * contact or a sound appears, and OneShots picks out the live sound objects. Strength is also
 * called directly, and one test plays a one-shot without any collision. xUnit makes a new instance
 * for each test, so each has its own arena, released by Dispose.
 */
using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Tests.Gameplay;
using Xunit;

namespace Korvath.Tests.Audio;

public sealed class SurfaceHitTests : IDisposable
{
    private const int ShieldLayer = 10;
    private readonly ShieldArena _a = new();

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// Only objects at the scene root are seen: a one-shot that was given a parent would not be
    /// counted.
    /// </summary>
    private GameObject[] OneShots() =>
        _a.Engine.Scenes.ActiveScene.RootObjects.Where(o => o.Name == AudioManager.OneShotName && o.IsAlive()).ToArray();

    /// <summary>A ball on the shield layer moving at <paramref name="velocity"/>; its collider on a child of the body when asked.</summary>
    private Rigidbody Ball(Vector3 at, Vector3 velocity, bool colliderOnChild, float mass = 1f)
    {
        var body = new GameObject(_a.Engine, "Ball") { Layer = ShieldLayer };
        body.Transform.Position = at;
        var rb = body.AddComponent<Rigidbody>();
        // Without gravity the ball keeps its height and speed until it touches something, so the
        // time of the hit follows from distance and speed.
        rb.UseGravity = false;
        rb.Mass = mass;
        var holder = body;
        if (colliderOnChild)
        {
            holder = new GameObject(_a.Engine, "Rim") { Layer = ShieldLayer };
            // The child takes the body's own position, so the sphere is centred on the body in
            // both set-ups.
            holder.Transform.SetParent(body.Transform, worldPositionStays: false);
        }

        holder.AddComponent<SphereCollider>().Radius = 0.25f;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void HeadOnHit_ByABodyWhoseColliderIsOnAChild_WeighsTheParentsMassAndVelocity()
    {
        // The wall's face is at z = -7.75 and the sphere's radius 0.25, so the gap is 7.75 - 7.45
        // = 0.3, crossed at speed 2 in about 9 steps.
        Ball(new Vector3(0, 0.75f, -7.2f), new Vector3(0, 0, -2), colliderOnChild: true);
        Assert.True(_a.T.RunUntil(() => OneShots().Length > 0, 60));
        var shot = Assert.Single(OneShots());
        var source = shot.GetComponent<AudioSource>()!;
        Assert.Equal("hit_thud", source.Clip!.Name);
        // The sound is placed at the wall object's position, not at the point of contact.
        Assert.Equal(_a.Object("Stage/Wall Front").Transform.Position, shot.Transform.Position);
        Assert.InRange(source.Pitch, 0.8f, 1.1f);
        // The relative velocity passed is zero, so the 2 can only come from the body above "Rim",
        // with mass 1 and speed 2 along the normal.
        Assert.Equal(2f, SurfaceHit.Strength(_a.Object("Ball/Rim").Transform, new Vector3(0, 0, 1), Vector3.Zero), 3);
    }

    [Fact]
    public void BodySlidingAcrossTheNormal_HitsWithStrengthZero_AtAnySpeed()
    {
        // A slab on the wall layer with a surface hit; the ball rests on it and slides along x.
        var slab = new GameObject(_a.Engine, "Slab") { Layer = 8 };
        // The top lies at 0.25 + 0.25 = 0.5 and the ball's lowest point at 0.74 - 0.25 = 0.49, so
        // they overlap by 0.01 and touch from the start.
        slab.Transform.Position = new Vector3(0, 0.25f, 0);
        slab.Transform.LocalScale = new Vector3(8, 0.5f, 2);
        slab.AddComponent<BoxCollider>();
        var hit = slab.AddComponent<SurfaceHit>();
        hit.ContactSound = _a.Engine.Audio.Clip("hit_thud");
        hit.ContactLayer = Korvath.Engine.Shared.LayerSet.Of(ShieldLayer);
        var rb = Ball(new Vector3(-2, 0.74f, 0), new Vector3(30, 0, 0), colliderOnChild: true);
        var log = slab.AddComponent<EnterCount>();
        // The counter proves that a contact took place; without it, the absence of sound would
        // prove nothing.
        Assert.True(_a.T.RunUntil(() => log.Count > 0, 20));
        _a.T.Step(3);
        Assert.Empty(OneShots());
        // The velocity (30, 0, 0) has no part along the upward normal, and the relative speed of
        // 30 is ignored because a body is found above the collider.
        Assert.Equal(0f, SurfaceHit.Strength(_a.Object("Ball/Rim").Transform, Vector3.UnitY, new Vector3(30, 0, 0)));
        Assert.True(rb.Velocity.X > 1f);
    }

    /// <summary>
    /// Counts contacts independently of SurfaceHit, for tests that expect silence.
    /// </summary>
    private sealed class EnterCount : Component, ICollisionHandler
    {
        public int Count;

        public void OnCollisionEnter(Collision collision) => Count++;

        public void OnCollisionStay(Collision collision)
        {
        }

        public void OnCollisionExit(Collision collision)
        {
        }
    }

    /// <summary>
    /// The limit is inclusive: a relative speed of 1 sounds and 0.99 does not. The collider sits on
    /// the body's own object here, so no parent holds a body.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.99f, 0)]
    public void WithoutABodyAbove_TheRelativeSpeedDecides(float speed, int sounds)
    {
        Ball(new Vector3(0, 0.75f, -7.45f), new Vector3(0, 0, -speed), colliderOnChild: false);
        var most = 0;
        for (var i = 0; i < 30; i++)
        {
            _a.T.Step();
            // The highest count is kept, because a one-shot may already be gone when the 30 steps
            // end.
            most = Math.Max(most, OneShots().Length);
        }

        Assert.Equal(sounds, most);
    }

    [Fact]
    public void TwoHitsInOneStep_MakeTwoSounds()
    {
        // Both balls have the same distance and speed, so they arrive in the same step. The wait
        // ends at the first step with a sound, so a count of 2 means neither hit suppressed the
        // other.
        Ball(new Vector3(-2, 0.75f, -7.2f), new Vector3(0, 0, -3), colliderOnChild: false);
        Ball(new Vector3(2, 0.75f, -7.2f), new Vector3(0, 0, -3), colliderOnChild: false);
        Assert.True(_a.T.RunUntil(() => OneShots().Length > 0, 60));
        Assert.Equal(2, OneShots().Length);
    }

    [Fact]
    public void OneShot_IsPositionalWithTheGivenSettings_AndGoesAfterTheClipsLengthInGameTime()
    {
        var clip = _a.Engine.Audio.Clip("coin");
        var parent = _a.Object("Stage/Hero").Transform;
        // At half speed a step advances game time by half as much. The object must still last one
        // clip length of game time, and the pitch of 0.5 does not lengthen its life.
        _a.Engine.Time.TimeScale = 0.5f;
        var source = AudioManager.PlayClipAtPosition(_a.Engine, clip, new Vector3(1, 2, 3), 0.7f, 10f, 0.5f, parent);
        Assert.Equal(AudioManager.OneShotName, source.GameObject.Name);
        Assert.Same(parent, source.Transform.Parent);
        // The position is in world space and is kept although the source hangs under the hero.
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        Assert.Equal((0.7f, 1f, 10f, 0.5f, false), (source.Volume, source.SpatialBlend, source.MinDistance, source.Pitch, source.Loop));
        Assert.Null(source.OutputAudioMixerGroup);
        Assert.True(source.IsPlaying);
        var start = _a.Engine.Time.TimeAsDouble;
        Assert.True(_a.T.RunUntil(() => !source.GameObject.IsAlive(), 500));
        Assert.Equal(clip.Length, _a.Engine.Time.TimeAsDouble - start, 1);
    }

    [Fact]
    public void ShieldRicochet_OnTheLevelsWalls_PlaysTheirContactSound()
    {
        _a.Throw(new Vector3(0, 0, -1), new Vector3(1, 0, 0));
        Assert.True(_a.T.RunUntil(() => OneShots().Length > 0, 60));
        Assert.Equal("hit_thud", OneShots()[0].GetComponent<AudioSource>()!.Clip!.Name);

        // And a puff of dust where it struck the front wall's face (z = -7.75). A shield stepped without sweeping may
        // sink up to 0.1 into the face for one step before it turns back, so the contact can lie a little inside it.
        var dust = Assert.Single(_a.Engine.Scenes.ActiveScene.RootObjects, o => o.Name.StartsWith("Hit dust", StringComparison.Ordinal) && o.IsAlive());
        Assert.InRange(dust.Transform.Position.Z, -7.85f, -7.7f);
        Assert.Equal(1f, dust.Transform.Position.X, 1);
    }

    [Fact]
    public void AHardHitFromALayerTheWallDoesNotListen_MakesNoSoundAndNoDust()
    {
        // Speed 10 is far above the limit of 1, so only the layer can explain the silence. The
        // collider is on the body itself, so changing that one object's layer before the first
        // step is enough.
        var rb = Ball(new Vector3(0, 0.75f, -7f), new Vector3(0, 0, -10), colliderOnChild: false);
        rb.GameObject.Layer = 0;
        var log = rb.GameObject.AddComponent<EnterCount>();
        Assert.True(_a.T.RunUntil(() => log.Count > 0, 30), "the ball reaches the wall");
        _a.T.Step();
        Assert.Empty(OneShots());
        Assert.DoesNotContain(_a.Engine.Scenes.ActiveScene.RootObjects, o => o.Name.StartsWith("Hit dust", StringComparison.Ordinal));
    }
}
