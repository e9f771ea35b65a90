using System.Collections;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Routines;
using Korvath.Engine.Shared;

namespace Korvath.Props;

/// <summary>
/// A button on a wall: a contact from one of <see cref="_shieldLayer"/> triggers the related object (a moving wall
/// counts the press, a bomb explodes) and pushes the button in by 0.7 of its mesh's depth over
/// <see cref="_activationTime"/> seconds of game time; then its collider turns into a trigger, so that it no longer
/// blocks the shield. Main thread; the press's first step runs inside the contact report, the rest at the end of each
/// frame.
/// </summary>
public sealed class WallButton : Component, ICollisionHandler
{
    /// <summary>The share of the mesh's depth the button travels when pressed.</summary>
    public const float PressShare = 0.7f;

    public float _activationTime = 0.1f;
    public InteractableObject? _relatedObject;
    public LayerSet _shieldLayer;
    public Collider? _collider;
    public MeshFilter? _mesh;
    public Transform? _button;

    /// <summary>Called by the physics step when a contact begins; main thread.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (!_shieldLayer.Contains(collision.GameObject.Layer))
        {
            return;
        }

        _relatedObject?.Activate();
        StartRoutine(PressButton());
    }

    public void OnCollisionStay(Collision collision)
    {
    }

    public void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>How far the button travels: 0.7 of the depth (local z size) of its mesh's own bounds.</summary>
    public float PressDepth => _mesh is null ? 0f : _mesh.Mesh.LocalBounds.Size.Z * PressShare;

    /// <summary>Moves the button in along its forward axis frame by frame, then stops blocking.</summary>
    public IEnumerator PressButton()
    {
        var endTime = Time.Time + _activationTime;
        var depth = PressDepth;
        while (endTime > Time.Time)
        {
            if (_button is not null)
            {
                _button.Position += _button.Forward * (Time.DeltaTime * depth / _activationTime);
            }

            yield return WaitForEndOfFrame.Instance;
        }

        if (_collider is not null)
        {
            _collider.IsTrigger = true;
        }
    }
}
