using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Animation;
using Korvath.Engine.Logging;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>
/// One shield's look ahead for the last kill: whether its flight will strike the level's last enemy, so that the
/// slow-motion close-up starts before the impact, and the end of that slow motion when the prediction missed. Made with
/// its shield and run on the main thread from the shield's physics step, contacts and end; reads the shield's content
/// fields at each run, since a scene file sets them after the shield is made.
/// </summary>
internal sealed class LastKillPrediction
{
    // The hits of one run: a run holds at most one per ray.
    private readonly RaycastHit[] _enemyHits = new RaycastHit[3];
    private readonly RaycastHit[] _obstacleHits = new RaycastHit[3];
    private readonly Color[] _raySaw = new Color[3];

    private readonly Shield _shield;

    // This shield's prediction started the last kill's slow motion, and the kill has not come yet.
    private bool _startedLastKill;

    public LastKillPrediction(Shield shield) => _shield = shield;

    /// <summary>
    /// The last-kill prediction, at the end of every physics step: with one enemy left and no slow motion yet, three
    /// rays look <see cref="Shield._checkDistance"/> ahead from the shield's back edge (centre and both sides). If they
    /// see the last enemy and no obstacle in front of it, the shield's flight and the enemy's own movement (its
    /// animation's velocity) say whether the two will touch; if so the slow-motion close-up starts now, before the
    /// impact. Never changes the flight.
    /// </summary>
    public void Check(GameEngine engine)
    {
        if (GameManager.Of(engine) is not { EnemyCount: 1 } || SlowMotion.Of(engine).IsOn || _shield.Rigidbody is not { } body)
        {
            return;
        }

        var s = _shield.Transform.Position;
        var v = body.Velocity;
        var u = Vec3.Normalize(v);
        if (u == Vector3.Zero)
        {
            // A held shield: rays without a direction see nothing.
            return;
        }

        var rC = _shield.CapsuleCollider?.Radius ?? 0f;
        var c0 = s - u * rC;
        var w = Vector3.Cross(u, Vector3.UnitY) * rC;
        var enemyLayer = _shield.EnemyLayer;
        var obstaclesLayers = _shield.ObstaclesLayers;
        var checkDistance = _shield.CheckDistance;
        var mask = new LayerSet(enemyLayer.Value | obstaclesLayers.Value);
        var enemyHits = 0;
        var obstacleHits = 0;
        for (var ray = 0; ray < 3; ray++)
        {
            var origin = ray switch
            {
                0 => c0,
                1 => c0 + w,
                _ => c0 - w,
            };
            _raySaw[ray] = Color.Green;
            if (!PhysicsRays.Cast(_shield.Engine, origin, u, out var hit, checkDistance, mask))
            {
                continue;
            }

            var layer = hit.Collider.GameObject.Layer;
            if (enemyLayer.Contains(layer))
            {
                _enemyHits[enemyHits++] = hit;
                _raySaw[ray] = Color.Red;
            }
            else if (obstaclesLayers.Contains(layer))
            {
                _obstacleHits[obstacleHits++] = hit;
                _raySaw[ray] = new Color(1f, 0.9f, 0f);
            }
        }

        try
        {
            if (enemyHits == 0)
            {
                return;
            }

            Enemy? enemy = null;
            for (var i = 0; i < enemyHits; i++)
            {
                // A collider on the enemy layer with no enemy above it gives no one to predict with: the prediction
                // takes the last hit that has an enemy, and with none there is nothing to predict.
                var found = _enemyHits[i].Collider.GameObject.GetComponentInParent<Enemy>();
                if (found is not null)
                {
                    enemy = found;
                }

                for (var j = 0; j < obstacleHits; j++)
                {
                    if (_obstacleHits[j].Distance < _enemyHits[i].Distance)
                    {
                        // Hidden behind an obstacle: the shield will ricochet before it gets there.
                        return;
                    }
                }
            }

            if (enemy is not null)
            {
                PredictContact(engine, enemy, s, v, u);
            }

            for (var ray = 0; ray < 3; ray++)
            {
                var origin = ray switch
                {
                    0 => c0,
                    1 => c0 + w,
                    _ => c0 - w,
                };
                _shield.Engine.DebugLines.DrawRay(origin, u * checkDistance, _raySaw[ray]);
            }
        }
        finally
        {
            // The hits hold colliders: let them go with their level.
            Array.Clear(_enemyHits);
            Array.Clear(_obstacleHits);
        }
    }

    private void PredictContact(GameEngine engine, Enemy enemy, Vector3 s, Vector3 v, Vector3 u)
    {
        var e = enemy.Transform.Position;
        var rS = ColliderRadius(_shield.Collider);
        var distance = (e - s).Length() - rS;
        var p = s + u * distance;
        var t = distance / v.Length();
        var vE = enemy.GetComponentInChildren<Animator>()?.Velocity ?? Vector3.Zero;
        var q = e + vE * t;

        // The height term is the enemy's predicted height itself, not its difference from the shield's.
        var d = MathF.Sqrt((p.X - q.X) * (p.X - q.X) + q.Y * q.Y + (p.Z - q.Z) * (p.Z - q.Z));
        var r1 = rS;
        var r2 = enemy.GetComponent<CapsuleCollider>()?.Radius ?? 0f;
        if (d <= r1 + r2)
        {
            Zoom.Activate(engine, enemy.ZoomCameraTarget, false);
            _startedLastKill = SlowMotion.Of(engine).IsOn;
            Log.Info($"INTERSECT {d} DIST RAD 1:{r1} RAD 2: {r2}");
        }
        else
        {
            // Every step while the last enemy is in sight: written without making a string.
            Log.Info($"NOT INTERSECT {d} DIST RAD 1:{r1} RAD 2: {r2}");
        }
    }

    private static float ColliderRadius(Collider? collider) => collider is CapsuleCollider capsule ? capsule.Radius : 0f;

    /// <summary>
    /// The slow motion this shield's prediction started, while the enemy it was to strike still stands, once the
    /// shield has turned off its straight flight or ended: the prediction missed (the enemy stepped aside, or a tough one
    /// took the hit and lives), so normal time and the level's view come back and a later prediction may start it again.
    /// Without this the close-up stayed on a standing enemy for good, and a last throw's end was never a defeat.
    /// </summary>
    public void EndMissed(GameEngine engine)
    {
        if (!_startedLastKill)
        {
            return;
        }

        _startedLastKill = false;
        Zoom.EndMissedKill(engine);
    }
}
