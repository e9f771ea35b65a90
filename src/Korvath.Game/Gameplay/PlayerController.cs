using System.Numerics;
using Korvath.Audio;
using Korvath.Engine;
using Korvath.Engine.Audio;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.Timing;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.UI;

namespace Korvath.Gameplay;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// The hero. A press on the stage starts an aim; while it is held the point under the pointer sets the throw
/// direction, a preview line runs from the hero to the first obstacle that way and the model turns to face it; the
/// release starts the throw animation, whose release moment throws the shield in the hand (<see cref="Throw"/>) and
/// whose later moment puts the next one into the hand (<see cref="SpawnShield"/>). Each throw counts against the
/// level's budget (<see cref="ThrowBudget.Left"/>); with none left no aim starts. Main thread only.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The engine's ignore-raycast layer: the camera ray looks through it.</summary>
    public const int IgnoreRaycastLayer = 2;

    // Game seconds after which a throw clip counts as over even without its new-shield moment (the clip takes about 1).
    private const float ThrowClipLimit = 2f;

    private const float CameraRayLength = 1000f;

    /// <summary>How long after a click that opens a level the level takes no press: the second click of a double click.</summary>
    public const float DoubleClickTime = 0.4f;

    /// <summary>
    /// Called by a menu button as it opens a level with a click: a level loads within a frame or two, and the second
    /// click of a double click would otherwise land on its stage as an aim and a throw.
    /// </summary>
    public static void HoldPressesAfterClick(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ThrowBudget.Of(engine).PressesFrom = engine.Time.UnscaledTimeAsDouble + DoubleClickTime;
    }

    [ContentField("listShield")]
    private List<GameObject> _listShield = [];
    public List<GameObject> Shields => _listShield;
    private GameObject? _shieldPrefab;
    public GameObject? ShieldPrefab => _shieldPrefab;
    private GameObject? _shield;
    public GameObject? CurrentShield => _shield;
    [ContentField]
    private Transform? _shieldPivotPoint;
    public Transform? ShieldPivotPoint { get => _shieldPivotPoint; set => _shieldPivotPoint = value; }
    private Vector3 _targetPoint;
    public Vector3 TargetPoint => _targetPoint;
    private Vector3 _throwDirection;
    public Vector3 ThrowDirection => _throwDirection;
    private bool _inputDisabled;
    public bool InputDisabled => _inputDisabled;
    [ContentField]
    private Transform? _modelTransform;
    public Transform? ModelTransform { get => _modelTransform; set => _modelTransform = value; }
    [ContentField]
    private CharacterAnimation? _animation;
    public CharacterAnimation? Animation { get => _animation; set => _animation = value; }
    [ContentField]
    private LineRenderer? _lineRenderer;
    public LineRenderer? LineRenderer => _lineRenderer;
    private Material? _lineMaterial;
    public Material? LineMaterial { get => _lineMaterial; set => _lineMaterial = value; }
    private float _aimRayOffset;
    public float AimRayOffset { get => _aimRayOffset; set => _aimRayOffset = value; }
    [ContentField]
    private float _aimYOffset = 0.2f;
    [ContentField]
    private LayerSet _aimLayers = LayerSet.All;
    public LayerSet AimLayers => _aimLayers;
    private bool _aimActivated;
    public bool AimActivated => _aimActivated;
    [ContentField]
    private List<AudioClip> _throwClips = [];

    /// <summary>The hero's skin models, one worn at a time, in the shop's order.</summary>
    [ContentField("Skins")]
    private List<GameObject> _skins = [];
    public List<GameObject> Skins => _skins;

    /// <summary>Colour of the dashed preview line.</summary>
    private Color _lineColor = new(1f, 1f, 1f, 0.9f);
    public Color LineColor => _lineColor;

    // From a release until the throw clip's new-shield moment: a throw clip is under way.
    [NonSerialized]
    private bool _throwing;

    [NonSerialized]
    private float _throwingSince;

    // A throw released while the previous clip was under way, waiting for it to end.
    [NonSerialized]
    private bool _throwQueued;

    // Made with the hero: the preview's buffers then exist before the first aim, so that aiming allocates nothing.
    [NonSerialized]
    private readonly AimPreview _preview;

    [NonSerialized]
    private readonly HeroLooks _looks;

    // The level's shields for the hand: one made ahead for each throw of the budget as the level starts, so that
    // putting a shield into the hand during play allocates nothing.
    [NonSerialized]
    private ObjectPool? _shields;

    public PlayerController()
    {
        _preview = new AimPreview(this);
        _looks = new HeroLooks(this);
    }

    /// <summary>The throws this hero made, counted when each left the hand.</summary>
    public int ThrowCount { get; private set; }

    // Read every frame of play: found once, in the engine the hero lives in.
    private ThrowBudget Budget => _budget ??= ThrowBudget.Of(Engine);

    [NonSerialized]
    private ThrowBudget? _budget;

    protected override void OnEnable()
    {
        Budget.Thrown = new GameEvent<Vector3, Vector3, bool>();
        _inputDisabled = false;
    }

    protected override void OnDisable() => Budget.Thrown = new GameEvent<Vector3, Vector3, bool>();

    protected override void Start()
    {
        _preview.TakeLineMaterial();

        // The hand that holds the shields belongs to the worn skin, so the skin is put on before the first shield.
        _looks.SetSkins(PlayerPrefs.Of(Engine));

        _shieldPrefab = _looks.WornShield(PlayerPrefs.Of(Engine));
        if (_shieldPrefab is not null)
        {
            _preview.FitTo(_shieldPrefab);
            _shields = ObjectPool.For(_shieldPrefab);
            _shields.Prepare(Budget.Left);
        }

        AudioManager.PrepareOneShots(Engine);
        _aimActivated = false;
        SpawnShield();

        if (LevelEvents.Of(Engine) is { } events)
        {
            events.Completed.AddListener(DisableInput);
            events.Completed.AddListener(VictoryAnimation);
            events.GameOver.AddListener(DisableInput);
            events.GameOver.AddListener(DefeatAnimation);
        }
        if (_animation is not null)
        {
            _animation.SpawnShieldEvent.AddListener(TakeShield);
            _animation.ThrowEvent.AddListener(Throw);
        }
    }

    protected override void Update()
    {
        if (!_inputDisabled)
        {
            HandleInput();
        }

        if (_throwing && Time.Time - _throwingSince > ThrowClipLimit)
        {
            // A clip that never reached its new-shield moment (cut short) holds no throw back for good.
            _throwing = false;
        }

        if (_throwQueued && !_throwing)
        {
            StartQueuedThrow();
        }

        TurnToRest();
    }

    /// <summary>The throw clip's moment at which the hand takes the next shield: the clip is over for a new throw.</summary>
    private void TakeShield()
    {
        SpawnShield();
        _throwing = false;
    }

    private void BeginThrowClip()
    {
        _throwing = true;
        _throwingSince = Time.Time;
        _animation!.IsThrow = true;
    }

    /// <summary>The throw released while the previous one's clip still played goes now, if it still may.</summary>
    private void StartQueuedThrow()
    {
        _throwQueued = false;
        if (_inputDisabled || Budget.Left < 1 || _animation is null)
        {
            CancelAim();
            return;
        }

        BeginThrowClip();
    }

    private void HandleInput()
    {
        if (Input.TouchCount > 0 && Budget.Left >= 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (!Engine.UI.IsPointerOverElement(touch.FingerId) && Time.UnscaledTimeAsDouble >= Budget.PressesFrom)
                    {
                        BeginAim();
                    }

                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_aimActivated)
                    {
                        AimThroughPointer();
                    }

                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    // A touch the system takes away throws exactly like a lifted one.
                    if (_aimActivated && !Vec3.AreEqual(_targetPoint, Vector3.Zero))
                    {
                        Release();
                    }
                    else if (_aimActivated)
                    {
                        CancelAim();
                    }

                    break;
            }

            return;
        }

        if (Input.GetMouseButtonDown(MouseButton.Left) && Budget.Left >= 1
            && !Engine.UI.IsPointerOverElement() && Time.UnscaledTimeAsDouble >= Budget.PressesFrom)
        {
            BeginAim();
        }

        if (Input.GetMouseButton(MouseButton.Left) && _aimActivated)
        {
            AimThroughPointer();
        }
        else if (Input.GetMouseButtonUp(MouseButton.Left) && !Vec3.AreEqual(_targetPoint, Vector3.Zero) && _aimActivated)
        {
            Release();
        }
        else if (Input.GetMouseButtonUp(MouseButton.Left) && _aimActivated)
        {
            CancelAim();
        }
    }

    /// <summary>
    /// A lift before the pointer ever met the stage (the press and drag stayed over the sky or the ground beyond the
    /// walls): nothing to throw at, so the hero lowers the shield and the preview goes, instead of staying in the aim
    /// pose until the next press. The shield stays in the hand.
    /// </summary>
    private void CancelAim()
    {
        _aimActivated = false;
        _throwQueued = false;
        if (_animation is not null)
        {
            _animation.IsAim = false;
        }

        _preview.Hide();
    }

    private void BeginAim()
    {
        _aimActivated = true;
        if (_animation is not null)
        {
            _animation.IsAim = true;
        }

        if (!_shield.IsAlive())
        {
            SpawnShield();
        }
    }

    private void Release()
    {
        if (Budget.Left < 1)
        {
            // The aim began during the wind-up of the budget's last throw, which has since been counted.
            CancelAim();
            return;
        }

        _aimActivated = false;
        if (_animation is null)
        {
            // A hero without an animation driver throws at once.
            Throw();
            return;
        }

        _animation.IsAim = false;
        if (_throwing)
        {
            // The previous throw's clip has not reached its new shield yet, and would drop a second request: this
            // throw follows as soon as it has (the preview stays up until then).
            _throwQueued = true;
            return;
        }

        BeginThrowClip();
    }

    private void AimThroughPointer()
    {
        if (Engine.Rendering.MainCamera is { } camera)
        {
            Aim(camera.ScreenPointToRay(Input.MousePosition));
        }
    }

    /// <summary>
    /// Aims along the stage point that <paramref name="ray"/> meets: sets the target point and the (level) throw
    /// direction, draws the preview to the first obstacle the shield's body would meet, and turns the model.
    /// </summary>
    public void Aim(Ray ray)
    {
        _preview.Show();

        if (!PhysicsRays.Cast(Engine, ray.Origin, ray.Direction, out var hit, CameraRayLength, LayerSet.All.Without(IgnoreRaycastLayer)))
        {
            return;
        }

        var h = hit.Point;
        var p = Transform.Position;
        var o = new Vector3(p.X, p.Y + _aimYOffset, p.Z);
        var prev = Vec3.Normalize(_throwDirection);
        var side = new Vector3(-prev.Z, 0f, prev.X) * _aimRayOffset;

        _targetPoint = new Vector3(h.X, o.Y, h.Z);
        _throwDirection = _targetPoint - o;
        var dir = Vec3.Normalize(_throwDirection);

        var centreHit = _preview.Draw(Engine, o, side, dir, out var centre);
        if (centreHit && _modelTransform is not null)
        {
            var toward = centre.Point - _modelTransform.Position;
            if (toward.LengthSquared() > 1e-10f)
            {
                _modelTransform.Rotation = Euler.LookRotation(toward);
                _modelTransform.Rotation = Euler.FromDegrees(0f, _modelTransform.EulerAngles.Y, 0f);
            }
        }
    }

    private void TurnToRest()
    {
        if (_modelTransform is null || (_animation is not null && (_animation.IsAim || _animation.IsThrow)))
        {
            return;
        }

        var e = _modelTransform.EulerAngles;
        if (Vec3.AreEqual(new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z)), Vector3.Zero))
        {
            return;
        }

        var t = MathF.Min(1f, 4f * Time.DeltaTime);
        _modelTransform.Rotation = Quaternion.Normalize(Quaternion.Lerp(_modelTransform.Rotation, Quaternion.Identity, t));
    }

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>
    /// Puts a new shield into the hand, if the hand is empty and throws remain. Called before the first frame, by a
    /// press with an empty hand, and by the throw clip's moment at which the hand takes the next shield.
    /// </summary>
    public void SpawnShield()
    {
        if (_shield.IsAlive() || Budget.Left < 1 || _shieldPrefab is null)
        {
            return;
        }

        var pivot = _shieldPivotPoint ?? Transform;
        _shields ??= ObjectPool.For(_shieldPrefab);
        var shield = _shields.Take(pivot.Position, Quaternion.Identity);
        shield.Transform.SetParent(pivot, worldPositionStays: true);
        shield.Transform.LocalRotation = _shieldPrefab.Transform.Rotation;
        _shield = shield;
    }

    /// <summary>
    /// The throw clip's release moment: counts the throw, hides the preview, and sends the held shield along the aim
    /// from the hand's distance in front of the hero, marking the budget's last throw.
    /// </summary>
    public void Throw()
    {
        if (_inputDisabled || Budget.Left < 1)
        {
            // The level was decided, or the budget spent, while the throw clip wound up: nothing more leaves the hand.
            _preview.Hide();

            if (_animation is not null)
            {
                _animation.IsThrow = false;
            }

            return;
        }

        // A throw that is counted always sends a shield: the hand takes one now if it lost its own.
        SpawnShield();
        Budget.Left--;
        ThrowCount++;
        _preview.Hide();

        _shield = null;
        var dir = Vec3.Normalize(_throwDirection);
        var p = Transform.Position;
        var pivot = _shieldPivotPoint?.Position ?? p;
        var r = new Vector2(pivot.X - p.X, pivot.Z - p.Z).Length();
        var spawn = p + r * dir;
        Budget.Thrown.Raise(dir, spawn, Budget.Left <= 0);

        // Without a throw sound the throw is silent.
        if (_throwClips.Count > 0)
        {
            var clip = _throwClips[Engine.Random.Range(0, _throwClips.Count)];
            AudioManager.PlayClipAtPosition(Engine, clip, p, 1f, 10f, Engine.Random.Range(0.9f, 1.2f));
        }

        UIMain.Of(Engine)?.DestroyThrowImage();
        if (_animation is not null)
        {
            _animation.IsThrow = false;
        }
    }

    private void DisableInput() => _inputDisabled = true;

    private void VictoryAnimation()
    {
        if (_animation is not null)
        {
            _animation.IsVictory = true;
        }
    }

    private void DefeatAnimation()
    {
        if (_animation is not null)
        {
            _animation.IsDefeated = true;
        }
    }
}
