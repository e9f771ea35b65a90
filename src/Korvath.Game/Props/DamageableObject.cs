using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Shared;
using Korvath.Gameplay;

namespace Korvath.Props;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// A prop that kills the enemies it strikes hard enough: a contact that begins faster than
/// <see cref="EnterSpeed"/>, or one that goes on faster than <see cref="_velocityToStayHit"/>, hits the enemy it
/// touches. When that enemy is the last one alive the last-kill close-up starts first. Main thread, from the physics
/// step's contact reports.
/// </summary>
public class DamageableObject : InteractableObject, ICollisionHandler
{
    /// <summary>Relative speed above which a contact hits on the step it begins.</summary>
    public const float EnterSpeed = 1f;

    [ContentField]
    private LayerSet _enemyLayer;
    [ContentField]
    private float _velocityToStayHit = 1f;
    public float VelocityToStayHit { get => _velocityToStayHit; set => _velocityToStayHit = value; }

    /// <summary>Called by the physics step when a contact begins; main thread.</summary>
    public virtual void OnCollisionEnter(Collision collision) => HitOnContact(collision, EnterSpeed);

    /// <summary>Called by the physics step in every later step of a contact; main thread.</summary>
    public virtual void OnCollisionStay(Collision collision) => HitOnContact(collision, _velocityToStayHit);

    public virtual void OnCollisionExit(Collision collision)
    {
    }

    private void HitOnContact(Collision collision, float minSpeed)
    {
        if (collision.RelativeVelocity.Length() <= minSpeed || EnemyStruck(collision.GameObject) is not { } enemy)
        {
            return;
        }

        CheckForLastEnemy(enemy.GameObject, null);
        enemy.GetHit();
    }

    /// <summary>
    /// The enemy a contact with <paramref name="struck"/> reaches: its own, or, for a part of an enemy (a collider on a
    /// child of the enemy's object), the enemy above it. A player sees the prop strike that enemy either way.
    /// </summary>
    public static Enemy? EnemyStruck(GameObject struck) => struck.GetComponentInParent<Enemy>();

    /// <summary>
    /// Starts the last-kill close-up when <paramref name="enemy"/> is still on the living enemies' layer, it is the
    /// level's last live enemy and no close-up runs yet: on the enemy's own close-up target, or, given a
    /// <paramref name="cameraTarget"/> (a bomb's debris), on that with the panorama camera. Runs before the hit, whether
    /// or not the hit kills.
    /// </summary>
    protected void CheckForLastEnemy(GameObject enemy, Transform? cameraTarget)
    {
        if (enemy.Layer != _enemyLayer.LayerIndex || GameManager.Of(Engine) is not { EnemyCount: 1 } || SlowMotion.Of(Engine).IsOn)
        {
            return;
        }

        if (cameraTarget is null)
        {
            Zoom.Activate(Engine, enemy.GetComponent<Enemy>()?.ZoomCameraTarget, false);
        }
        else
        {
            Zoom.Activate(Engine, cameraTarget, true);
        }
    }
}
