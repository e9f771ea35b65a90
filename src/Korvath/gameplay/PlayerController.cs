using System.Numerics;
using Korvath.Audio;
using Korvath.Engine;
using Korvath.Engine.Audio;
using Korvath.Engine.Cameras;
using Korvath.Engine.Input;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.Timing;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.UI;

namespace Korvath.Gameplay;

/// <summary>
/// The hero. A press on the stage starts an aim; while it is held the point under the pointer sets the throw
/// direction, a preview line runs from the hero to the first obstacle that way and the model turns to face it; the
/// release starts the throw animation, whose release moment throws the shield in the hand (<see cref="Throw"/>) and
/// whose later moment puts the next one into the hand (<see cref="SpawnShield"/>). Each throw counts against the
/// level's budget (<see cref="ScoreHandler.curNumberOfThrows"/>); with none left no aim starts. Main thread only.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The engine's ignore-raycast layer: the camera ray looks through it.</summary>
    public const int IgnoreRaycastLayer = 2;

    // Game seconds after which a throw clip counts as over even without its new-shield moment (the clip takes about 1).
    private const float ThrowClipLimit = 2f;

    /// <summary>The preference key of the worn shield: an index into <see cref="listShield"/>.</summary>
    public const string PPK_SHIELD = "shield";

    /// <summary>The preference key of the worn hero skin: an index into <see cref="Skins"/>.</summary>
    public const string PPK_SKIN = "skin";

    private const float CameraRayLength = 1000f;
    private const float AimRayLength = 100f;

    /// <summary>
    /// Raised at the release of a throw with the direction (unit length), the spawn position and whether it was the
    /// last throw of the budget. Main thread. Held shields listen to it from the moment they are enabled.
    /// </summary>
    public static GameEvent<Vector3, Vector3, bool> throwEvent = new();

    // Its listeners are one run's objects: the next engine in the process starts with none.
    static PlayerController() => GameEngine.ClearWhenDisposed(static () =>
    {
        throwEvent = new();
        pressesFrom = 0;
    });

    /// <summary>The real time (unscaled seconds) from which a press on the stage may start an aim.</summary>
    public static double pressesFrom;

    /// <summary>How long after a click that opens a level the level takes no press: the second click of a double click.</summary>
    public const float DoubleClickTime = 0.4f;

    /// <summary>
    /// Called by a menu button as it opens a level with a click: a level loads within a frame or two, and the second
    /// click of a double click would otherwise land on its stage as an aim and a throw.
    /// </summary>
    public static void HoldPressesAfterClick() =>
        pressesFrom = GameEngine.Running.Time.UnscaledTimeAsDouble + DoubleClickTime;

    public List<GameObject> listShield = [];
    public GameObject? _shieldPrefab;
    public GameObject? _shield;
    public Transform? _shieldPivotPoint;
    public Vector3 _targetPoint;
    public Vector3 throwDirection;
    public bool _inputDisabled;
    public Transform? _modelTransform;
    public CharacterAnimation? _animation;
    public LineRenderer? _lineRenderer;
    public Material? _lineMaterial;
    public float _aimRayOffset;
    public float _aimYOffset = 0.2f;
    public LayerSet _aimLayers = LayerSet.All;
    public bool _aimActivated;
    public List<AudioClip> _throwClips = [];

    /// <summary>The hero's skin models, one worn at a time, in the shop's order.</summary>
    public List<GameObject> Skins = [];

    /// <summary>Colour of the dashed preview line.</summary>
    public Color _lineColor = new(1f, 1f, 1f, 0.9f);

    // From a release until the throw clip's new-shield moment: a throw clip is under way.
    [NonSerialized]
    private bool _throwing;

    [NonSerialized]
    private float _throwingSince;

    // A throw released while the previous clip was under way, waiting for it to end.
    [NonSerialized]
    private bool _throwQueued;

    // Up to three hit points of one aim, kept between calls so that aiming allocates nothing.
    [NonSerialized]
    private readonly Vector3[] _aimHits = new Vector3[3];

    [NonSerialized]
    private readonly Vector3[] _linePoints = new Vector3[2];

    // The level's shields for the hand: one made ahead for each throw of the budget as the level starts, so that
    // putting a shield into the hand during play allocates nothing.
    [NonSerialized]
    private ObjectPool? _shields;

    /// <summary>The throws this hero made, counted when each left the hand.</summary>
    public int ThrowCount { get; private set; }

    protected override void OnEnable()
    {
        throwEvent = new GameEvent<Vector3, Vector3, bool>();
        _inputDisabled = false;
    }

    protected override void OnDisable() => throwEvent = new GameEvent<Vector3, Vector3, bool>();

    protected override void Start()
    {
        TakeLineMaterial();

        // The hand that holds the shields belongs to the worn skin, so the skin is put on before the first shield.
        SetSkins();

        var shieldIndex = Chosen(PPK_SHIELD, listShield.Count);
        _shieldPrefab = listShield.Count > 0 ? listShield[shieldIndex] : _shieldPrefab;
        if (_shieldPrefab is null)
        {
            Log.Error($"[PlayerController] '{Name}' has no shield to throw: its listShield is empty.");
        }
        else if (_shieldPrefab.GetComponent<Shield>()?.capsuleCollider is { } capsule)
        {
            // The shield's body as it flies: its capsule's radius at the template's scale.
            var s = _shieldPrefab.Transform.LossyScale;
            _aimRayOffset = capsule.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }

        if (_shieldPrefab is not null)
        {
            _shields = ObjectPool.For(_shieldPrefab);
            _shields.Prepare(ScoreHandler.curNumberOfThrows);
        }

        AudioManager.PrepareOneShots();
        _aimActivated = false;
        SpawnShield();

        GameManager.levelCompletedEvent?.AddListener(DisableInput);
        GameManager.levelCompletedEvent?.AddListener(VictoryAnimation);
        GameManager.gameOverEvent?.AddListener(DisableInput);
        GameManager.gameOverEvent?.AddListener(DefeatAnimation);
        if (_animation is not null)
        {
            _animation.spawnShieldEvent.AddListener(TakeShield);
            _animation.throwEvent.AddListener(Throw);
        }
    }

    /// <summary>
    /// Wears the skin stored under "skin": every other skin model is deactivated, and the model that turns, animates
    /// and holds the shields becomes the worn one (the same parts under it as under the first).
    /// </summary>
    public void SetSkins()
    {
        if (Skins.Count == 0)
        {
            return;
        }

        foreach (var skin in Skins)
        {
            skin?.SetActive(false);
        }

        var worn = Skins[Chosen(PPK_SKIN, Skins.Count)];
        if (worn is null)
        {
            return;
        }

        worn.SetActive(true);
        var model = worn.Transform;
        if (_modelTransform is { } oldModel && oldModel != model)
        {
            if (_shieldPivotPoint is { } pivot && pivot.IsChildOf(oldModel) && PathBelow(oldModel, pivot) is { } path)
            {
                _shieldPivotPoint = model.Find(path) ?? _shieldPivotPoint;
            }

            _modelTransform = model;
        }

        if (worn.GetComponent<CharacterAnimation>() is { } animation)
        {
            _animation = animation;
        }
    }

    /// <summary>
    /// The index stored under <paramref name="key"/> (0 when absent) when it lies within a list of
    /// <paramref name="count"/>; otherwise the first entry, with a warning: the shop offers a look this hero lacks.
    /// </summary>
    private int Chosen(string key, int count)
    {
        var index = PlayerPrefs.GetInt(key, 0);
        if (index >= 0 && index < count)
        {
            return index;
        }

        if (count > 0)
        {
            Log.Warning($"[PlayerController] '{Name}' has no entry {index} for the stored \"{key}\" (it has {count}); wearing the first.");
        }

        return 0;
    }

    private static string? PathBelow(Transform root, Transform part)
    {
        var names = new List<string>();
        for (var t = part; t is not null && t != root; t = t.Parent)
        {
            names.Add(t.Name);
        }

        names.Reverse();
        return names.Count > 0 ? string.Join('/', names) : null;
    }

    private void TakeLineMaterial()
    {
        if (_lineRenderer is null)
        {
            return;
        }

        // The renderer's own instance: the dashes span the line by the texture scale set while aiming, its length to the
        // nearest half, so they keep one spacing on every length.
        var material = new Material((Shader?)null, "Aim line") { MainTexture = DashTexture(), Color = _lineColor };
        material.MainTextureScale = Vector2.One;
        _lineRenderer.material = material;
        _lineRenderer.textureMode = LineTextureMode.Stretch;
        _lineMaterial = material;
        _lineRenderer.Enabled = false;
        if (_lineRenderer.positions.Length < _linePoints.Length)
        {
            // Room for the preview's two points now, so that the first aim allocates nothing.
            _lineRenderer.positions = new Vector3[_linePoints.Length];
        }
    }

    /// <summary>One dash and one gap along u: with the texture scale at the line's length, a dash each unit.</summary>
    private static Texture2D DashTexture()
    {
        var texture = new Texture2D("Aim dashes", 8, 1) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Point };
        for (var x = 0; x < 8; x++)
        {
            texture.SetPixel(x, 0, x < 5 ? Color.White : new Color(1f, 1f, 1f, 0f));
        }

        texture.Apply();
        return texture;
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
        if (_inputDisabled || ScoreHandler.curNumberOfThrows < 1 || _animation is null)
        {
            CancelAim();
            return;
        }

        BeginThrowClip();
    }

    private void HandleInput()
    {
        if (Input.TouchCount > 0 && ScoreHandler.curNumberOfThrows >= 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (!EventSystem.IsPointerOverGameObject(touch.FingerId) && Time.UnscaledTimeAsDouble >= pressesFrom)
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

        if (Input.GetMouseButtonDown(MouseButton.Left) && ScoreHandler.curNumberOfThrows >= 1
            && !EventSystem.IsPointerOverGameObject() && Time.UnscaledTimeAsDouble >= pressesFrom)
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

        if (_lineRenderer is not null)
        {
            _lineRenderer.Enabled = false;
        }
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
        if (ScoreHandler.curNumberOfThrows < 1)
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
        if (Camera.Main is { } camera)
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
        if (_lineRenderer is not null)
        {
            _lineRenderer.Enabled = true;
        }

        if (!Ray(ray.Origin, ray.Direction, out var hit, CameraRayLength, LayerSet.All.Without(IgnoreRaycastLayer)))
        {
            return;
        }

        var h = hit.Point;
        var p = Transform.Position;
        var o = new Vector3(p.X, p.Y + _aimYOffset, p.Z);
        var prev = Vec3.Normalize(throwDirection);
        var side = new Vector3(-prev.Z, 0f, prev.X) * _aimRayOffset;

        _targetPoint = new Vector3(h.X, o.Y, h.Z);
        throwDirection = _targetPoint - o;
        var dir = Vec3.Normalize(throwDirection);

        // The centre line and the two edges of the shield's body.
        var hits = 0;
        var centreHit = Ray(o, dir, out var centre, AimRayLength, _aimLayers);
        if (centreHit)
        {
            _aimHits[hits++] = centre.Point;
        }

        if (Ray(o + side, dir, out var left, AimRayLength, _aimLayers))
        {
            _aimHits[hits++] = left.Point;
        }

        if (Ray(o - side, dir, out var right, AimRayLength, _aimLayers))
        {
            _aimHits[hits++] = right.Point;
        }

        var reach = ReachOf(o, _aimHits.AsSpan(0, hits));
        var length = MathF.Min(reach, AimRayLength);
        _linePoints[0] = o;
        _linePoints[1] = o + dir * length;
        _lineRenderer?.SetPositions(_linePoints);
        _lineMaterial?.SetVector(Material.MainTextureScaleProperty, new Vector4(DashScale(Vector3.Distance(_linePoints[0], _linePoints[1])), 1f, 0f, 0f));

        if (Engine.Application.IsDeveloper)
        {
            DebugLines.DrawRay(o, dir * length, Color.Green);
            DebugLines.DrawRay(o + side, dir * length, Color.Green);
            DebugLines.DrawRay(o - side, dir * length, Color.Green);
        }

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

    /// <summary>A ray of the physics world, which first brings moved bodies in line: its work, counted apart from the game's.</summary>
    private static bool Ray(Vector3 origin, Vector3 direction, out RaycastHit hit, float distance, LayerSet mask)
    {
        using (FrameTimings.PhysicsWork())
        {
            return Physics.Raycast(origin, direction, out hit, distance, mask);
        }
    }

    /// <summary>
    /// The distance from <paramref name="origin"/> to the first obstacle among the aim rays' hit points: the first
    /// point sets it, and a later one replaces it only when more than 1 unit nearer. +infinity without points.
    /// </summary>
    public static float ReachOf(Vector3 origin, ReadOnlySpan<Vector3> hits)
    {
        var reach = float.PositiveInfinity;
        foreach (var point in hits)
        {
            var d = Vector3.Distance(origin, point);
            if (reach - d > 1f)
            {
                reach = d;
            }
        }

        return reach;
    }

    /// <summary>The dashes' texture scale for a line <paramref name="length"/> long: the length to the nearest half, halves to even.</summary>
    public static float DashScale(float length) => MathF.Round(2f * length, MidpointRounding.ToEven) / 2f;

    private void TurnToRest()
    {
        if (_modelTransform is null || (_animation is not null && (_animation.isAim || _animation.isThrow)))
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
        if (_shield.IsAlive() || ScoreHandler.curNumberOfThrows < 1 || _shieldPrefab is null)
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
        if (_inputDisabled || ScoreHandler.curNumberOfThrows < 1)
        {
            // The level was decided, or the budget spent, while the throw clip wound up: nothing more leaves the hand.
            if (_lineRenderer is not null)
            {
                _lineRenderer.Enabled = false;
            }

            if (_animation is not null)
            {
                _animation.IsThrow = false;
            }

            return;
        }

        // A throw that is counted always sends a shield: the hand takes one now if it lost its own.
        SpawnShield();
        ScoreHandler.curNumberOfThrows--;
        ThrowCount++;
        if (_lineRenderer is not null)
        {
            _lineRenderer.Enabled = false;
        }

        _shield = null;
        var dir = Vec3.Normalize(throwDirection);
        var p = Transform.Position;
        var pivot = _shieldPivotPoint?.Position ?? p;
        var r = new Vector2(pivot.X - p.X, pivot.Z - p.Z).Length();
        var spawn = p + r * dir;
        throwEvent.Raise(dir, spawn, ScoreHandler.curNumberOfThrows <= 0);

        // Without a throw sound the throw is silent.
        if (_throwClips.Count > 0)
        {
            var clip = _throwClips[EngineRandom.Range(0, _throwClips.Count)];
            AudioManager.PlayClipAtPosition(clip, p, 1f, 10f, EngineRandom.Range(0.9f, 1.2f));
        }

        UIMain.DestroyThrowImage();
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
