/*
 * Checks what sets a bomb off and what its blast does: strong contacts, a fuse, a neighbour's
 * blast, and hits on enemies with the cameras that follow. xUnit creates a new instance of the
 * class for each test case, so each case works in its own yard and disposes it at the end. Some
 * tests throw a real shield and let the physics run; others pass OnCollisionEnter a made report,
 * which can put the impulse exactly on the threshold.
 */
using System.Numerics;
using Korvath.Audio;
using Korvath.Engine.Audio;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Gameplay;
using Korvath.Props;
using Xunit;

namespace Korvath.Tests.Props;

public sealed class BombTests : IDisposable
{
    private readonly PropsYard _y = new();

    public void Dispose() => _y.Dispose();

    /// <summary>
    /// Spawn runs one frame before returning, so the fuse flag is set on a bomb that has already
    /// started.
    /// </summary>
    private Bomb SpawnBomb(Vector3 at, bool fused = false)
    {
        var bomb = _y.Spawn("props/ExplodingBomb", at).GetComponent<Bomb>()!;
        bomb.DelayedExplosion = fused;
        return bomb;
    }

    /// <summary>
    /// Counts the explosion sounds present at the scene root now, not all blasts so far: a one-shot
    /// object goes away once its clip has ended, and the count falls back to 0.
    /// </summary>
    private int ExplosionSounds() => _y.Engine.Scenes.ActiveScene.RootObjects
        .Count(o => o.Name == AudioManager.OneShotName && o.GetComponent<AudioSource>()!.Clip?.Name == "explosion");

    /// <summary>
    /// The limit is strict: exactly 3 does nothing, 3.0001 explodes. The wall case has an impulse
    /// of 25, far above the limit, so only its layer can hold the bomb back.
    /// </summary>
    [Theory]
    [InlineData(3f, "Shield", false)]
    [InlineData(3.0001f, "Shield", true)]
    [InlineData(2f, "Enemy", false)]
    [InlineData(25f, "Prop", true)]
    [InlineData(25f, "Wall", false)]
    public void Contact_SetsTheBombOff_OnlyAboveImpulse3_FromAContactLayer(float impulse, string layer, bool explodes)
    {
        var bomb = SpawnBomb(new Vector3(0, 0, 0));
        // The striker stands still and clear of the bomb, so the made report is the only contact.
        var striker = _y.Striker(new Vector3(0, 0.5f, -2), Vector3.Zero, layer);
        _y.T.Step();
        var self = bomb.UnbrokenVersion!.GetComponent<Collider>()!;
        bomb.OnCollisionEnter(ContactReport.Make(self, striker.GetComponent<Collider>()!, new Vector3(0, 0, impulse),
            new Vector3(0, 0, 5), new Vector3(0, 0.5f, -0.5f), new Vector3(0, 0, 1)));
        Assert.Equal(explodes, PropsYard.Exploded(bomb));
    }

    [Fact]
    public void ThrownShield_SetsTheBombOff_DebrisFliesAndTheBlastSoundsOnce()
    {
        var bomb = SpawnBomb(new Vector3(0, 0, 0));
        // The debris is hidden until the blast, so it is gathered with inactive objects included,
        // and before the blast detaches it from the bomb.
        var debris = PropsYard.Debris(bomb);
        Assert.NotEmpty(bomb.ProjectilesRigidbody);
        Assert.Equal(debris.Length, bomb.ProjectilesRigidbody.Length);
        Assert.False(bomb.BrokenVersion!.ActiveSelf);

        _y.Throw(new Vector3(0, 0, -5), Vector3.Zero);
        Assert.True(_y.RunUntil(() => PropsYard.Exploded(bomb), 60));
        Assert.Null(bomb.BrokenVersion.Transform.Parent);
        Assert.Equal(1, ExplosionSounds());
        _y.T.Step(3);
        Assert.All(debris, d => Assert.True(d.Velocity.Length() > 2f, $"{d.Name} moves at {d.Velocity.Length()}"));
        // Each piece flies away from the bomb's centre.
        Assert.All(debris, d => Assert.True(Vector3.Dot(d.Velocity, d.Position - bomb.Transform.Position) > 0f, d.Name));
    }

    [Fact]
    public void FusedBomb_ExplodesTheClipsLengthOfGameTimeAfterTheFirstStrongContact()
    {
        var bomb = SpawnBomb(Vector3.Zero, fused: true);
        Assert.Equal(2f, bomb.ActivationClip!.Length, 3);
        // The delay is taken from the clip's length, so a longer activation sound also means a
        // longer fuse.
        Assert.Equal(bomb.ActivationClip.Length, bomb.ExplosionDelay);

        var shield = _y.Throw(new Vector3(0, 0, -5), Vector3.Zero);
        Assert.True(_y.RunUntil(() => bomb.ActivationAudioSource!.IsPlaying, 60));
        var lit = _y.Time;
        Component.Destroy(shield.GameObject); // a shield coming back would be a second strong contact
        // Lighting the fuse uses up the flag; a further strong contact then explodes at once.
        Assert.False(bomb.DelayedExplosion);
        Assert.False(PropsYard.Exploded(bomb));

        // Slow motion stretches the fuse in real time, not in game time.
        _y.Engine.Time.TimeScale = 0.5f;
        // At half speed each 0.02 s frame adds 0.01 s of game time, so the 2 s fuse needs about
        // 200 frames; 400 leaves room.
        Assert.True(_y.RunUntil(() => PropsYard.Exploded(bomb), 400));
        // The fuse is noticed on a frame boundary, so it may run up to one step late; the 0.001
        // absorbs float rounding.
        Assert.InRange(_y.Time - lit, 2f - 0.001f, 2f + PropsYard.Step);
        Assert.False(bomb.ActivationAudioSource!.IsPlaying);
    }

    [Fact]
    public void FusedBomb_SecondStrongContact_ExplodesAtOnce_AndCancelsTheFuse()
    {
        var bomb = SpawnBomb(Vector3.Zero, fused: true);
        var self = bomb.UnbrokenVersion!.GetComponent<Collider>()!;
        var striker = _y.Striker(new Vector3(0, 0.5f, -3), Vector3.Zero, "Shield").GetComponent<Collider>()!;
        _y.T.Step();
        var strong = ContactReport.Make(self, striker, new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0.5f, -0.5f), Vector3.UnitZ);
        bomb.OnCollisionEnter(strong);
        Assert.True(bomb.IsInvoking(nameof(Bomb.Activate)));
        // 25 steps are 0.5 s, well inside the 2 s fuse, so the blast that follows can only come
        // from the second contact.
        _y.T.Step(25);
        Assert.False(PropsYard.Exploded(bomb));

        bomb.OnCollisionEnter(ContactReport.Make(self, striker, new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0.5f, -0.5f), Vector3.UnitZ));
        Assert.True(PropsYard.Exploded(bomb));
        Assert.False(bomb.IsInvoking(nameof(Bomb.Activate)));
        Assert.Equal(1, ExplosionSounds());
        // Past the first sound's end and the fuse's: no second blast.
        _y.T.Step(100);
        Assert.Equal(0, ExplosionSounds());
    }

    [Fact]
    public void TwoBombsInEachOthersBlast_TheSecondGoesOffATenthOfASecondLater()
    {
        var first = SpawnBomb(new Vector3(0, 0, 0));
        var second = SpawnBomb(new Vector3(2.5f, 0, 0));
        // This bomb lies about 7.2 from the first and 9.4 from the second, out of reach of both
        // blasts.
        var far = SpawnBomb(new Vector3(-6, 0, 4));
        first.Activate();
        var at = _y.Time;
        Assert.True(PropsYard.Exploded(first));
        Assert.False(PropsYard.Exploded(second));
        // The second bomb is not set off inside the first one's Activate call; it needs frames to
        // run, about five steps of 0.02 s for the 0.1 s delay.
        Assert.True(_y.RunUntil(() => PropsYard.Exploded(second), 30));
        Assert.InRange(_y.Time - at, 0.1f - 0.001f, 0.1f + PropsYard.Step);
        _y.T.Step(30);
        Assert.False(PropsYard.Exploded(far));
    }

    [Fact]
    public void BlastOnTheLastEnemy_StartsThePanoramaOnTheDebris_BeforeTheHit_AndThrowsItsRagdoll()
    {
        var a = _y.Enemy("Enemy A");
        // With Enemy B out of the way, Enemy A is the last one, which the last-kill cameras and
        // slow motion depend on.
        _y.Enemy("Enemy B").GetHit();
        Assert.Equal(1, GameManager.Of(_y.Engine)!.EnemyCount);
        var bomb = SpawnBomb(a.Transform.Position + new Vector3(1.5f, 0, -0.5f));

        bomb.Activate();
        // No frame has run since Activate: the hit, the slow motion and the camera priorities are
        // all in place when the call returns.
        Assert.True(a.IsDead);
        Assert.True(SlowMotion.Of(_y.Engine).IsOn);
        var panorama = _y.Camera("Panorama");
        Assert.Equal(100, panorama.Priority);
        Assert.Same(bomb.BrokenVersion!.Transform, panorama.Follow);
        Assert.Same(bomb.BrokenVersion.Transform, panorama.LookAt);
        // The enemy's own close-up must stay down, or it would compete with the panorama for the
        // view.
        Assert.Equal(0, _y.Camera("Close-up").Priority);
        Assert.Equal(0.3f, _y.Engine.Time.TimeScale, 5);
        _y.T.Step(2);
        Assert.Same(panorama, _y.Brain.ActiveVirtualCamera);
        // In slow motion the push acts over the shorter physics step, so the ragdoll drifts off gently.
        var fastest = a.RagdollRigidbodies.Max(r => r.Velocity.Length());
        Assert.True(fastest > 0.3f, $"the ragdoll's fastest part moves at {fastest}");
    }

    [Fact]
    public void BlastOnAnEnemyThatIsNotTheLast_HitsItWithoutTheCloseUp_AndOneBlastIsOneHit()
    {
        var a = _y.Enemy("Enemy A");
        a.Health = 2;
        // Both the full and the current health are set to 2, so a single hit leaves 1 and a blast
        // counted twice would kill.
        a.CurHealth = 2;
        var bomb = SpawnBomb(a.Transform.Position + new Vector3(1.5f, 0, 0));
        bomb.Activate();
        Assert.False(a.IsDead);
        Assert.Equal(1, a.CurHealth);
        Assert.False(SlowMotion.Of(_y.Engine).IsOn);
        bomb.Activate(); // no guard: a second activation is a second blast
        Assert.True(a.IsDead);
        // Enemy A is dead, but Enemy B still stands, so this kill is not the last and time keeps
        // its normal speed.
        Assert.False(SlowMotion.Of(_y.Engine).IsOn);
    }
}
