using Korvath.Engine.Objects;
using Korvath.Engine.Physics;

namespace Korvath.Props;

/// <summary>
/// A falling or thrown prop that kills only while it moves: once its time is up and it has come to rest (slower
/// than <see cref="RestSpeed"/>), it loses its body and its first collider and stays behind as inert scenery.
/// Main thread.
/// </summary>
[ContentName("DamageableProjectale")]
public class DamageableProjectile : DamageableObject
{
    /// <summary>Below this speed a prop whose time is up turns inert.</summary>
    public const float RestSpeed = 1f;

    [ContentField]
    private float _timeToDeactivate = 1.5f;
    public float TimeToDeactivate => _timeToDeactivate;
    private float _curTimeToDeactivate;
    public float CurTimeToDeactivate { get => _curTimeToDeactivate; set => _curTimeToDeactivate = value; }
    [ContentField]
    private Rigidbody? _rigidBody;
    public Rigidbody? Rigidbody => _rigidBody;

    /// <summary>True once the prop has turned inert.</summary>
    public bool IsInert => !_rigidBody.IsAlive();

    protected override void Start() => _curTimeToDeactivate = Time.Time + _timeToDeactivate;

    protected override void FixedUpdate()
    {
        if (_rigidBody.IsAlive() && _rigidBody.Velocity.Length() < RestSpeed && _curTimeToDeactivate <= Time.Time)
        {
            Deactivate();
        }
    }

    private void Deactivate()
    {
        Destroy(_rigidBody);
        _rigidBody = null;
        Destroy(GetComponent<Collider>());
    }
}
