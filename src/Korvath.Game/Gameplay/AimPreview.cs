using System.Numerics;
using Korvath.Engine;
using Korvath.Engine.Objects;
using Korvath.Engine.Physics;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;

namespace Korvath.Gameplay;

/// <summary>
/// The hero's aim preview: a dashed line from the hero along the aim to the first obstacle the shield's body would
/// meet, shown while an aim is held and hidden by the throw or a cancelled aim. Made with its hero and run on the main
/// thread from the hero's start and aim; draws on the hero's line renderer and material, which a scene file sets.
/// </summary>
internal sealed class AimPreview
{
    private const float AimRayLength = 100f;

    private readonly PlayerController _hero;

    // Up to three hit points of one aim, kept between calls so that aiming allocates nothing.
    private readonly Vector3[] _aimHits = new Vector3[3];

    private readonly Vector3[] _linePoints = new Vector3[2];

    public AimPreview(PlayerController hero) => _hero = hero;

    /// <summary>Gives the hero's line renderer its own dashed material, and hides the line until the first aim.</summary>
    public void TakeLineMaterial()
    {
        if (_hero.LineRenderer is not { } lineRenderer)
        {
            return;
        }

        // The renderer's own instance: the dashes span the line by the texture scale set while aiming, its length to the
        // nearest half, so they keep one spacing on every length.
        var material = new Material((Shader?)null, "Aim line") { MainTexture = DashTexture(), Color = _hero.LineColor };
        material.MainTextureScale = Vector2.One;
        lineRenderer.Material = material;
        lineRenderer.TextureMode = LineTextureMode.Stretch;
        _hero.LineMaterial = material;
        lineRenderer.Enabled = false;
        if (lineRenderer.Positions.Length < _linePoints.Length)
        {
            // Room for the preview's two points now, so that the first aim allocates nothing.
            lineRenderer.Positions = new Vector3[_linePoints.Length];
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

    /// <summary>Sets the side rays' spread to the body of <paramref name="shieldPrefab"/> as it flies.</summary>
    public void FitTo(GameObject shieldPrefab)
    {
        if (shieldPrefab.GetComponent<Shield>()?.CapsuleCollider is { } capsule)
        {
            // The shield's body as it flies: its capsule's radius at the template's scale.
            var s = shieldPrefab.Transform.LossyScale;
            _hero.AimRayOffset = capsule.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    public void Show()
    {
        if (_hero.LineRenderer is not null)
        {
            _hero.LineRenderer.Enabled = true;
        }
    }

    public void Hide()
    {
        if (_hero.LineRenderer is not null)
        {
            _hero.LineRenderer.Enabled = false;
        }
    }

    /// <summary>
    /// Draws the line from <paramref name="origin"/> along <paramref name="dir"/> to the first obstacle that the centre
    /// ray or the rays <paramref name="side"/> to either side meet. True when the centre ray met one, as
    /// <paramref name="centre"/>.
    /// </summary>
    public bool Draw(GameEngine engine, Vector3 origin, Vector3 side, Vector3 dir, out RaycastHit centre)
    {
        var aimLayers = _hero.AimLayers;

        // The centre line and the two edges of the shield's body.
        var hits = 0;
        var centreHit = PhysicsRays.Cast(_hero.Engine, origin, dir, out centre, AimRayLength, aimLayers);
        if (centreHit)
        {
            _aimHits[hits++] = centre.Point;
        }

        if (PhysicsRays.Cast(_hero.Engine, origin + side, dir, out var left, AimRayLength, aimLayers))
        {
            _aimHits[hits++] = left.Point;
        }

        if (PhysicsRays.Cast(_hero.Engine, origin - side, dir, out var right, AimRayLength, aimLayers))
        {
            _aimHits[hits++] = right.Point;
        }

        var reach = ReachOf(origin, _aimHits.AsSpan(0, hits));
        var length = MathF.Min(reach, AimRayLength);
        _linePoints[0] = origin;
        _linePoints[1] = origin + dir * length;
        _hero.LineRenderer?.SetPositions(_linePoints);
        _hero.LineMaterial?.SetVector(Material.MainTextureScaleProperty, new Vector4(DashScale(Vector3.Distance(_linePoints[0], _linePoints[1])), 1f, 0f, 0f));

        if (engine.Application.IsDeveloper)
        {
            _hero.Engine.DebugLines.DrawRay(origin, dir * length, Color.Green);
            _hero.Engine.DebugLines.DrawRay(origin + side, dir * length, Color.Green);
            _hero.Engine.DebugLines.DrawRay(origin - side, dir * length, Color.Green);
        }

        return centreHit;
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
}
