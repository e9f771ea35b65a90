/*
 * Checks the prediction of whether a thrown shield will meet the one enemy left, and the slow
 * motion and close-up it starts when it will. The tests throw or hold a shield in a
 * LoneEnemyLevel, step the engine, then read the prediction's log lines together with SlowMotion,
 * the close-up's priority and the camera brain. In the logged cases contact means a predicted
 * distance below the two radii together, 0.25 + 0.3 = 0.55.
 */
using System.Globalization;
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Gameplay;
using Xunit;

namespace Korvath.Tests.LastKill;

public sealed class PredictionTests : IDisposable
{
    private readonly LoneEnemyLevel _l = new();

    public void Dispose() => _l.Dispose();

    /// <summary>
    /// Serves both kinds of line, since "NOT INTERSECT " also contains "INTERSECT ": "INTERSECT
    /// 0.25 DIST RAD ..." gives 0.25.
    /// </summary>
    private static float DistanceIn(string line)
    {
        var start = line.IndexOf("INTERSECT ", StringComparison.Ordinal) + "INTERSECT ".Length;
        var end = line.IndexOf(" DIST", StringComparison.Ordinal);
        // The log writes its numbers in the current culture, so an invariant parse would break
        // where the decimal sign is a comma.
        return float.Parse(line[start..end], CultureInfo.CurrentCulture);
    }

    [Fact]
    public void StillEnemyAhead_StartsTheCloseUpAtOnce_WithOneIntersectLine()
    {
        _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step();
        var radius = 0.25f.ToString(CultureInfo.CurrentCulture);
        Assert.Equal(["INTERSECT " + radius + " DIST RAD 1:" + radius + " RAD 2: " + 0.3f.ToString(CultureInfo.CurrentCulture)], _l.Predictions);
        Assert.True(SlowMotion.Of(_l.Engine).IsOn);
        Assert.Equal(Zoom.LivePriority, _l.CloseUp.Priority);
        Assert.Same(_l.Enemy.ZoomCameraTarget, _l.CloseUp.Follow);
        Assert.Same(_l.Enemy.ZoomCameraTarget, _l.CloseUp.LookAt);
        // The brain names the close-up as active from the start of the blend, so the blend itself
        // is checked separately.
        Assert.Same(_l.CloseUp, _l.Brain.ActiveVirtualCamera);
        Assert.True(_l.Brain.IsBlending);

        // Later steps stop at once: still one line, up to the kill and after it.
        Assert.True(_l.T.RunUntil(() => _l.Enemy.IsDead, 100));
        _l.T.Step(10);
        Assert.Single(_l.Predictions);
    }

    /// <summary>
    /// Flying 1.75 at 20 units a second takes 0.0875 s and ends 0.25 short of the enemy's centre.
    /// At speed 5 the enemy is expected 0.4375 to the side, so the distance is sqrt(0.25² +
    /// 0.4375²) = 0.5039, inside 0.55; at speed 8 it is 0.7 to the side, which gives 0.7433,
    /// outside.
    /// </summary>
    [Theory]
    // The enemy's animation carries it across the shield's path while the shield flies the 1.75 to its centre.
    [InlineData("Right5", 0.5039f, true)]
    [InlineData("Right8", 0.7433f, false)]
    public void MovingEnemy_IsMetWhereItWillBe(string animation, float distance, bool contact)
    {
        _l.Animate(animation);
        _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step();
        var line = Assert.Single(_l.Predictions);
        Assert.StartsWith(contact ? "INTERSECT " : "NOT INTERSECT ", line, StringComparison.Ordinal);
        Assert.Equal(distance, DistanceIn(line), 3);
        Assert.Equal(contact, SlowMotion.Of(_l.Engine).IsOn);
        Assert.Equal(contact ? Zoom.LivePriority : 0, _l.CloseUp.Priority);
        Assert.Same(contact ? _l.CloseUp : _l.NormalView, _l.Brain.ActiveVirtualCamera);
    }

    /// <summary>
    /// The shield gains 0.4 a step, so the flight left falls from 1.75 to 1.35 and 0.95. At speed 8
    /// the predicted distance shrinks with it, from 0.743 to about 0.595 and 0.455, and only the
    /// third is below 0.55.
    /// </summary>
    [Fact]
    public void MissedPrediction_IsLoggedEveryStep_UntilTheShieldIsCloseEnoughToTouch()
    {
        _l.Animate("Right8");
        _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step(3);
        var lines = _l.Predictions;
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("NOT INTERSECT ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("NOT INTERSECT ", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("INTERSECT ", lines[2], StringComparison.Ordinal);
        Assert.True(SlowMotion.Of(_l.Engine).IsOn);
    }

    [Fact]
    public void ObstacleNearerThanTheEnemy_OnASideRay_HidesIt()
    {
        // A post that only the right-hand ray meets, 1.5 from the rays' start, before the enemy at 1.95 on the centre ray.
        var post = Component.Instantiate(_l.Engine.Templates.Get("walls/Wall"), new Vector3(0.45f, 0f, 1.5f), Quaternion.Identity);
        post.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        _l.T.Step();
        _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step(3);
        // A hidden enemy yields no line of either kind, which sets it apart from a predicted miss.
        Assert.Empty(_l.Predictions);
        Assert.False(SlowMotion.Of(_l.Engine).IsOn);
        Assert.Equal(0, _l.CloseUp.Priority);
    }

    public static TheoryData<string> NothingCases => ["two enemies left", "held shield", "slow motion already on"];

    [Theory]
    [MemberData(nameof(NothingCases))]
    public void WithoutALastEnemyToShow_NothingIsPredicted(string which)
    {
        switch (which)
        {
            case "two enemies left":
                GameManager.Of(_l.Engine)!.EnemyCount = 2;
                _l.Throw(Vector3.Zero, Vector3.UnitZ);
                break;
            case "held shield":
                // In the hand, right in front of the enemy.
                _l.Hold(new Vector3(0f, 0f, 1f));
                break;
            default:
                // Passing true raises the panorama and not the close-up, so the close-up's
                // priority of 0 holds below in this case too.
                Zoom.Activate(_l.Engine, null, true);
                _l.Throw(Vector3.Zero, Vector3.UnitZ);
                break;
        }

        _l.T.Step(3);
        Assert.Empty(_l.Predictions);
        Assert.Equal(0, _l.CloseUp.Priority);
    }

    [Fact]
    public void AToughLastEnemy_SurvivingThePredictedHit_EndsTheSlowMotion_AndTheLastThrowsEndIsADefeat()
    {
        // The predicted hit takes one of the two, so the slow motion starts for a kill that
        // doesn't happen.
        _l.Enemy.CurHealth = 2;
        var defeats = 0;
        LevelEvents.Of(_l.Engine)!.GameOver.AddListener(() => defeats++);
        var shield = _l.Hold(Vector3.Zero);
        // Raised directly because the Throw helper passes false, and this shield has to count as
        // the last one for its end to be a defeat.
        ThrowBudget.Of(_l.Engine).Thrown.Raise(Vector3.UnitZ, Vector3.Zero, true);
        _l.T.Step();
        Assert.True(SlowMotion.Of(_l.Engine).IsOn);
        Assert.True(_l.T.RunUntil(() => _l.Enemy.CurHealth == 1, 100), "the shield never struck the enemy");

        // The shield flies on past the standing enemy: at its next turn (or its end) normal time and the level's view
        // come back, and the end of this last shield is the defeat it would have been without the close-up.
        Assert.True(_l.T.RunUntil(() => !SlowMotion.Of(_l.Engine).IsOn, 600), "the slow motion never ended");
        Assert.Contains("LAST KILL MISSED", _l.T.Log.Infos);
        Assert.Equal((1f, 0), (_l.Engine.Time.TimeScale, _l.CloseUp.Priority));
        Assert.True(_l.T.RunUntil(() => defeats > 0, 400), "the last shield ended without a defeat");
        Assert.False(_l.Enemy.IsDead);
        Assert.False(shield.IsAlive());
    }

    [Fact]
    public void Prediction_NeverChangesTheFlight()
    {
        var shield = _l.Throw(Vector3.Zero, Vector3.UnitZ);
        _l.T.Step();
        Assert.True(SlowMotion.Of(_l.Engine).IsOn);
        // Slow motion shortens the physics step and leaves the velocity alone, so the full 20 is
        // expected here.
        Assert.Equal(new Vector3(0, 0, 20), shield.Rigidbody!.Velocity);
    }
}
