using System.Numerics;
using Korvath.Engine.Cameras;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>The yard (level 6) played with the pointer: aiming, the preview, throws, kills, the budget, the win and the defeat.</summary>
public sealed class AimAndThrowTests : IDisposable
{
    private const string Level = "Classic_Level_1_6";
    private static readonly Vector3 HeroAt = new(0, 0, -7.5f);
    private static readonly Vector3 AtEnemyB = new(3, 0, 2.5f);

    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);
    private readonly List<(Vector3 Direction, Vector3 Spawn, bool Last)> _throws = [];
    private int _defeats;
    private int _wins;

    public AimAndThrowTests()
    {
        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
        _t.Engine.Scenes.LoadScene(Level);
        _t.Step(2); // FixCamera sizes the view in its first frame
        ThrowBudget.Of(_t.Engine).Thrown.AddListener((d, s, last) => _throws.Add((d, s, last)));
        LevelEvents.Of(_t.Engine)!.GameOver.AddListener(() => _defeats++);
        LevelEvents.Of(_t.Engine)!.Completed.AddListener(() => _wins++);
    }

    public void Dispose() => _t.Dispose();

    private GameObject Object(string path) =>
        _t.Engine.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException($"{Level} has no {path}");

    private PlayerController Hero => Object("Hero").GetComponent<PlayerController>()!;

    private Enemy EnemyAt(string name) => Object("Enemies/" + name).GetComponent<Enemy>()!;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Aims from the hero to <paramref name="target"/> and lets go, then waits for the shield to leave the hand.</summary>
    private void ThrowAt(Vector3 target, PointerKind kind = PointerKind.Mouse, bool cancel = false)
    {
        var before = _throws.Count;
        var player = new Player(_t, kind).Press(HeroAt).DragTo(target, frames: 6);
        if (cancel)
        {
            player.Cancel();
        }
        else
        {
            player.Release();
        }

        Assert.True(_t.RunUntil(() => _throws.Count > before, 60), "the release threw nothing");
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void APressAndLiftThatNeverMeetTheStage_ThrowNothing_AndTheHeroLowersTheShield(PointerKind kind)
    {
        // Above the back wall, over the trees beyond the stage: the camera's ray meets nothing there.
        new Player(_t, kind).Press(new Vector2(270, 900)).DragTo(new Vector2(300, 905), frames: 6).Release();
        _t.Step(30);
        var hero = Hero;
        Assert.Empty(_throws);
        Assert.Equal((false, false, false), (hero.AimActivated, hero.Animation!.IsAim, hero.LineRenderer!.Enabled));
        Assert.Equal(4, ThrowBudget.Of(_t.Engine).Left);

        // The next aim on the stage throws as ever.
        ThrowAt(AtEnemyB, kind);
        Assert.Single(_throws);
    }

    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void AThrowReleasedWhileThePreviousClipPlays_FollowsIt_AndThePreviewGoesWithIt(PointerKind kind)
    {
        ThrowAt(AtEnemyB, kind);
        // At once again, while the first throw's clip is still short of its new shield.
        new Player(_t, kind).Press(HeroAt).DragTo(new Vector3(-4, 0, 5), frames: 4).Release();
        Assert.True(_t.RunUntil(() => _throws.Count == 2, 120), "the second throw was dropped");
        Assert.Equal(2, ThrowBudget.Of(_t.Engine).Left);
        Near(Vector3.Normalize(new Vector3(-4, 0, 12.5f)), _throws[1].Direction, 0.05f);
        _t.Step(30);
        Assert.False(Hero.LineRenderer!.Enabled);
    }

    [Fact]
    public void PressAndDrag_AimTowardThePointersStagePoint_AndThePreviewEndsAtTheFirstObstacle()
    {
        // Toward the inner wall, whose near face is at z 1.25 between x -4.25 and 0.25.
        var target = new Vector3(-2, 0, 1);
        var player = new Player(_t).Press(HeroAt).DragTo(target, frames: 8);

        var hero = Hero;
        var o = HeroAt + new Vector3(0, 0.2f, 0);
        Near(new Vector3(target.X, o.Y, target.Z), hero.TargetPoint, 0.05f);
        var dir = Vector3.Normalize(target - HeroAt);
        Near(dir, Vector3.Normalize(hero.ThrowDirection), 0.01f);
        Assert.Equal(0f, hero.ThrowDirection.Y);

        var line = hero.LineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(2, line.PositionCount);
        Near(o, line.GetPosition(0));
        var end = line.GetPosition(1);
        Assert.InRange(end.Z, 1.2f, 1.26f);
        Assert.InRange(end.X, -4.25f, 0.25f);
        var length = Vector3.Distance(o, end);
        Assert.Equal(new Vector4(AimPreview.DashScale(length), 1, 0, 0), hero.LineMaterial!.GetVector(Material.MainTextureScaleProperty));
        Assert.Same(hero.LineMaterial, line.Material);

        // The model faces the aim, turned about the vertical only.
        var forward = hero.ModelTransform!.Forward;
        Near(dir, forward, 0.02f);

        // Nothing is thrown before the release; the hand holds a shield.
        Assert.Empty(_throws);
        Assert.True(hero.CurrentShield.IsAlive());
        player.Release();
    }

    [Theory]
    [InlineData(3.25f, 3.0f)]   // 6.5 rounds to the even 6
    [InlineData(3.3f, 3.5f)]
    [InlineData(3.75f, 4.0f)]
    [InlineData(100f, 100f)]
    public void DashScale_IsTheLengthToTheNearestHalf_HalvesToEven(float length, float scale) =>
        Assert.Equal(scale, AimPreview.DashScale(length));

    [Theory]
    [InlineData(new[] { 5f, 4.5f }, 5f)]    // 4.5 is not more than 1 unit nearer
    [InlineData(new[] { 5f, 3.9f }, 3.9f)]
    [InlineData(new[] { 5f, 6f, 3.5f }, 3.5f)]
    [InlineData(new float[0], float.PositiveInfinity)]
    public void Reach_IsTheFirstHit_ReplacedOnlyByOneMoreThanAUnitNearer(float[] distances, float reach)
    {
        var points = distances.Select(d => new Vector3(0, 0, d)).ToArray();
        Assert.Equal(reach, AimPreview.ReachOf(Vector3.Zero, points), 4);
    }

    [Fact]
    public void Release_ThrowsAtTheClipsReleaseMoment_AndTheHandTakesTheNextShieldLater()
    {
        var hero = Hero;
        var held = hero.CurrentShield!;
        var player = new Player(_t).Press(HeroAt).DragTo(AtEnemyB, frames: 6).Release();
        var released = player.LastFrame;
        Assert.Empty(_throws); // the release starts the throw; the shield leaves at the clip's release moment
        Assert.True(hero.Animation!.IsThrow);

        Assert.True(_t.RunUntil(() => _throws.Count == 1, 60));
        var thrownAfter = (_t.Engine.Time.FrameCount - released) / 60f;
        Assert.InRange(thrownAfter, 0.2f, 0.32f); // the cross-fade into the throw clip, then its release mark
        var (direction, spawn, last) = _throws[0];
        // Toward where the camera ray meets the enemy's body, a little before its feet.
        Near(Vector3.Normalize(AtEnemyB - HeroAt), direction, 0.03f);
        Assert.False(last);
        Assert.Equal(3, ThrowBudget.Of(_t.Engine).Left);
        Assert.False(hero.LineRenderer!.Enabled);
        var shield = held.GetComponent<Shield>()!;
        Assert.True(shield.IsThrown);
        Assert.Null(hero.CurrentShield);
        // The spawn point is the hand's horizontal distance out along the throw.
        var pivot = hero.ShieldPivotPoint!.Position;
        var r = new Vector2(pivot.X - HeroAt.X, pivot.Z - HeroAt.Z).Length();
        Near(HeroAt + direction * r, spawn, 0.01f);

        Assert.True(_t.RunUntil(() => hero.CurrentShield.IsAlive(), 40));
        Assert.NotSame(held, hero.CurrentShield);
        Assert.False(hero.Animation.IsThrow);
    }

    [Fact]
    public void AShield_KillsTheEnemyItStrikes_WhoseWholeTreeChangesLayer_AndLaterStopsBlockingShields()
    {
        var enemy = EnemyAt("Enemy B");
        var dead = LayerOf("DeadEnemy");
        var gone = LayerOf("NoCollide");
        var shieldLayer = LayerOf("Shield");
        ThrowAt(AtEnemyB);
        Assert.True(_t.RunUntil(() => enemy.IsDead, 120), "the shield never killed the enemy it was thrown at");
        var killedAt = _t.Engine.Time.Time;

        Assert.Equal(2, GameManager.Of(_t.Engine)!.EnemyCount);
        Assert.All(enemy.GetComponentsInChildren<Transform>(true), t => Assert.Equal(dead, t.GameObject.Layer));
        Assert.False(enemy.Collider!.Enabled);
        Assert.False(_t.Engine.Physics.GetIgnoreLayerCollision(shieldLayer, dead)); // the body just killed still deflects shields

        Assert.True(_t.RunUntil(() => enemy.GameObject.Layer == gone, 60));
        Assert.InRange(_t.Engine.Time.Time - killedAt, 0.28f, 0.34f);
        Assert.All(enemy.GetComponentsInChildren<Transform>(true), t => Assert.Equal(gone, t.GameObject.Layer));
        Assert.True(_t.Engine.Physics.GetIgnoreLayerCollision(shieldLayer, gone));
        // Its ragdoll has fallen: the chest is down near the floor.
        var chest = enemy.GameObject.Transform.Find("Model/Pelvis/Torso/Chest")!;
        Assert.True(_t.RunUntil(() => chest.Position.Y < 0.5f, 120), $"the dead enemy still stands: chest at {chest.Position}");
        Assert.False(_t.Engine.Physics.GetIgnoreLayerCollision(LayerOf("Floor"), gone));
        Assert.False(_t.Engine.Physics.GetIgnoreLayerCollision(LayerOf("Wall"), gone));

        // A second shield along the same line flies through where the enemy stood.
        ThrowAt(AtEnemyB);
        var second = _throws[1];
        Assert.True(_t.RunUntil(() => FlyingShields().Any(s => s.Transform.Position.Z > AtEnemyB.Z + 1f), 120),
            "the second shield did not pass the dead enemy");
        Assert.Equal(2, GameManager.Of(_t.Engine)!.EnemyCount);
        Assert.False(second.Last);
    }

    [Fact]
    public void KillingTheLastEnemy_CompletesTheLevel_AndInputStopsThere()
    {
        ThrowAt(AtEnemyB);
        Assert.True(_t.RunUntil(() => EnemyAt("Enemy B").IsDead, 120));
        // Up the right side: the shield banks off the back wall into the one at the back.
        ThrowAt(new Vector3(2, 0, 8), PointerKind.Touch);
        Assert.True(_t.RunUntil(() => GameManager.Of(_t.Engine)!.EnemyCount == 1, 200), $"{GameManager.Of(_t.Engine)!.EnemyCount} enemies left");
        var last = new[] { "Enemy A", "Enemy C" }.Single(n => !EnemyAt(n).IsDead);
        ThrowAt(last == "Enemy C" ? new Vector3(1, 0, 8) : new Vector3(-5.5f, 0, 8));
        Assert.True(_t.RunUntil(() => _wins == 1, 400), $"not won: {last} is left");
        Assert.True(GameManager.Of(_t.Engine)!.IsVictory);
        Assert.True(Hero.InputDisabled);
        Assert.Equal(0, _defeats);

        // With input off the model still turns back from its last aim to rest.
        var model = Hero.ModelTransform!;
        Assert.True(_t.RunUntil(() => Quaternion.Dot(model.Rotation, Quaternion.Identity) > 0.99999f, 120), $"the model stays turned: {model.EulerAngles}");

        // Presses after the win start nothing (once the view is back from the last kill's close-up, as the player sees it).
        var brain = _t.Engine.Rendering.MainCamera!.GetComponent<CameraBrain>()!;
        Assert.True(_t.RunUntil(() => brain.ActiveVirtualCamera?.Name == "Normal View" && !brain.IsBlending, 120));
        new Player(_t).Press(HeroAt).DragTo(AtEnemyB, frames: 4).Release();
        _t.Step(60);
        Assert.Equal(3, _throws.Count);
        Assert.False(Hero.AimActivated);
    }

    [Fact]
    public void AnEnemyOfHealth3_SurvivesTwoHits_AndTheThirdKills()
    {
        var enemy = EnemyAt("Enemy C");
        enemy.CurHealth = 3;
        enemy.GetHit();
        enemy.GetHit();
        Assert.False(enemy.IsDead);
        Assert.Equal(3, GameManager.Of(_t.Engine)!.EnemyCount);
        enemy.GetHit();
        Assert.True(enemy.IsDead);
        Assert.Equal(2, GameManager.Of(_t.Engine)!.EnemyCount);
        enemy.GetHit(); // the dead take no more hits
        Assert.Equal(2, GameManager.Of(_t.Engine)!.EnemyCount);
    }

    [Fact]
    public void ACancelledTouch_ThrowsLikeALiftedOne()
    {
        ThrowAt(new Vector3(-5, 0, -2), PointerKind.Touch);
        _t.Step(60);
        ThrowAt(new Vector3(-5, 0, -2), PointerKind.Touch, cancel: true);
        Assert.Equal(2, _throws.Count);
        Near(_throws[0].Direction, _throws[1].Direction, 1e-4f);
        Near(_throws[0].Spawn, _throws[1].Spawn, 1e-4f);
        Assert.Equal(2, ThrowBudget.Of(_t.Engine).Left);
    }

    [Fact]
    public void WithABudgetOf3And1_TheFourthThrowIsTheLast_NoFifthStarts_AndItsShieldEndingIsADefeat()
    {
        Assert.Equal(4, ThrowBudget.Of(_t.Engine).Left);
        var corner = new Vector3(-5.5f, 0, -7.5f); // straight at the left wall: they bounce across, far below every enemy
        for (var i = 0; i < 4; i++)
        {
            ThrowAt(corner);
            _t.Step(40);
        }

        Assert.Equal([false, false, false, true], _throws.Select(t => t.Last));
        Assert.Equal(0, ThrowBudget.Of(_t.Engine).Left);
        Assert.Equal(4, Hero.ThrowCount);
        Assert.False(Hero.CurrentShield.IsAlive());

        new Player(_t).Press(HeroAt).DragTo(corner, frames: 4);
        Assert.False(Hero.AimActivated);
        Assert.False(Hero.CurrentShield.IsAlive());

        Assert.True(_t.RunUntil(() => _defeats > 0, 400), "the last shield ended without a defeat");
        Assert.Equal(3, GameManager.Of(_t.Engine)!.EnemyCount);
        Assert.True(Hero.InputDisabled);
        Assert.Equal(4, _throws.Count);
    }

    [Theory]
    [InlineData(146f, true)]    // 14.6 rounds to 15: 150
    [InlineData(145f, false)]   // 14.5 goes to the even 14: 140
    [InlineData(180f, true)]
    [InlineData(90f, false)]
    public void APatrol_PassesItsWaypointsWithALogLine_AndTurnsWhenTheNextLiesRoughlyBehind(float degrees, bool turns)
    {
        // A walker on the open stage before the hero: waypoint 1 is where it stands (reached at once, facing +Z), and
        // the next lies `degrees` away from that facing.
        var start = new Vector3(0, 0, -4);
        var walker = new GameObject(_t.Engine, "Walker");
        walker.Transform.Position = start;
        var rad = degrees * MathF.PI / 180f;
        var points = new[] { new Vector3(0, 0, -2), start, start + 2f * new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) }
            .Select((p, i) => { var w = new GameObject(_t.Engine, $"W{i}"); w.Transform.Position = p; return w.Transform; }).ToArray();
        var animation = walker.AddComponent<CharacterAnimation>();
        animation.ParentTransform = walker.Transform;
        var enemy = walker.AddComponent<Enemy>();
        enemy.MovableEnemy = true;
        enemy.Animation = animation;
        enemy.MoveTargets = points;
        _t.Log.Clear();
        _t.Step(2);

        var lines = _t.Log.Infos.Where(l => l.EndsWith(" NAME Walker", StringComparison.Ordinal)).ToList();
        var first = Assert.Single(lines);
        Assert.EndsWith(" FORWARD (0.00, 0.00, 1.00) NAME Walker", first);
        Assert.Equal(degrees, float.Parse(first[..first.IndexOf(' ')], System.Globalization.CultureInfo.CurrentCulture), 2);
        Assert.Equal(turns, animation.IsTurning);
        Assert.True(animation.IsMove);

        // It walks on to that waypoint and logs its arrival there, facing it.
        Assert.True(_t.RunUntil(() => _t.Log.Infos.Count(l => l.EndsWith(" NAME Walker", StringComparison.Ordinal)) == 2, 600),
            "the walker never reached its next waypoint");
        Assert.True(Vector3.DistanceSquared(walker.Transform.Position, points[2].Position) <= Enemy.ArrivalDistanceSquared + 1e-3f);
    }

    [Fact]
    public void AMovableEnemyWithOneWaypoint_WalksToItAndStandsThere()
    {
        var walker = new GameObject(_t.Engine, "Guard");
        walker.Transform.Position = new Vector3(0, 0, -4);
        var post = new GameObject(_t.Engine, "Post");
        post.Transform.Position = new Vector3(1.5f, 0, -2);
        var animation = walker.AddComponent<CharacterAnimation>();
        animation.ParentTransform = walker.Transform;
        var enemy = walker.AddComponent<Enemy>();
        enemy.MovableEnemy = true;
        enemy.Animation = animation;
        enemy.MoveTargets = [post.Transform];
        _t.Step(2);
        Assert.True(animation.IsMove);

        Assert.True(_t.RunUntil(() => !animation.IsMove, 300), "the guard never reached its post");
        var at = walker.Transform.Position;
        Assert.True(Vector3.DistanceSquared(at, post.Transform.Position) <= Enemy.ArrivalDistanceSquared, $"stopped at {at}");
        _t.Step(60);
        Assert.Equal(at, walker.Transform.Position);
        Assert.Single(_t.Log.Infos, l => l.EndsWith(" NAME Guard", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEnemyOfTheLevel_MadeMovable_WalksItsLoopOnTheWalkClip()
    {
        // Two posts in the open stage before the hero; the shipped enemy walks between them by its clip's root motion.
        var posts = new[] { new Vector3(-2, 0, -3), new Vector3(2, 0, -3) }
            .Select((p, i) => { var w = new GameObject(_t.Engine, $"Post {i}"); w.Transform.Position = p; return w.Transform; }).ToArray();
        var walker = Component.Instantiate(_t.Engine.Templates.Get("enemies/Enemy"), posts[0].Position, Quaternion.Identity);
        walker.Tag = "Untagged";
        walker.Name = "Walker";
        var enemy = walker.GetComponent<Enemy>()!;
        enemy.MovableEnemy = true;
        enemy.MoveTargets = posts;
        _t.Log.Clear();

        Assert.True(_t.RunUntil(() => _t.Log.Infos.Count(l => l.EndsWith(" NAME Walker", StringComparison.Ordinal)) >= 3, 1800),
            $"the walker logged {_t.Log.Infos.Count(l => l.EndsWith(" NAME Walker", StringComparison.Ordinal))} arrivals, now at {walker.Transform.Position}");
        Assert.True(enemy.Animation!.ClipsPlay);
    }

    private IEnumerable<Shield> FlyingShields() =>
        _t.Engine.Scenes.ActiveScene.RootObjects.Select(g => g.GetComponent<Shield>()).OfType<Shield>().Where(s => s.IsThrown);

    private int LayerOf(string name) => _t.Engine.Layers.IndexOf(name);
}
