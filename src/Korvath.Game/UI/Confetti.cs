using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;

namespace Korvath.UI;

/// <summary>
/// A burst of paper confetti on a canvas: at its first frame it throws <see cref="_count"/> small coloured pieces up
/// and out from where it stands; they fall, flutter and fade, and after <see cref="_lifetime"/> seconds of scaled time
/// the whole burst removes itself. Its pieces are drawn like any image, so it lies where it is in the canvas tree.
/// Its random numbers are its own (a fixed seed), so a win plays the same on every run and takes nothing from the
/// game's random draws. Main thread only.
/// </summary>
public sealed class Confetti : Component
{
    [ContentField("count")]
    private int _count = 60;

    /// <summary>Seconds from the burst until the last piece is gone.</summary>
    [ContentField("lifetime")]
    private float _lifetime = 2.4f;

    /// <summary>Launch speed in canvas units per second, lowest and highest.</summary>
    private Vector2 _speed = new(1000f, 1900f);

    /// <summary>Canvas units per second squared, downward.</summary>
    private float _gravity = 1500f;

    /// <summary>Share of its speed a piece loses to the air each second: paper soon drifts instead of flying.</summary>
    private float _drag = 2.8f;

    /// <summary>Size of a piece in canvas units.</summary>
    [ContentField("pieceSize")]
    private Vector2 _pieceSize = new(26f, 14f);

    private Color[] _colors =
    [
        new(1f, 0.33f, 0.42f), new(1f, 0.8f, 0.2f), new(0.3f, 0.8f, 0.45f), new(0.27f, 0.6f, 1f), new(0.75f, 0.45f, 1f),
    ];

    private int _seed = 7;

    private Piece[] _pieces = [];
    private float _age;

    private struct Piece
    {
        public Transform Transform;
        public Image Image;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Angle;
        public float Spin;
        public float Flutter;
        public Color Color;
    }

    protected override void Start()
    {
        var random = new Random(_seed);
        var palette = _colors.Length > 0 ? _colors : [Color.White];
        _pieces = new Piece[Math.Max(0, _count)];
        for (var i = 0; i < _pieces.Length; i++)
        {
            var piece = new GameObject(Engine, "Piece");
            piece.Transform.SetParent(Transform, worldPositionStays: false);
            var rect = piece.AddComponent<RectTransform>();
            rect.SizeDelta = _pieceSize * (0.7f + 0.6f * (float)random.NextDouble());
            var image = piece.AddComponent<Image>();
            image.RaycastTarget = false;
            var colour = palette[i % palette.Length];
            image.Color = colour;
            // Up and out in a fan of about 140 degrees.
            var angle = MathF.PI / 2f + ((float)random.NextDouble() - 0.5f) * 2.4f;
            var launch = _speed.X + (_speed.Y - _speed.X) * (float)random.NextDouble();
            _pieces[i] = new Piece
            {
                Transform = piece.Transform,
                Image = image,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * launch,
                Angle = (float)random.NextDouble() * 360f,
                Spin = ((float)random.NextDouble() - 0.5f) * 900f,
                Flutter = (float)random.NextDouble() * MathF.Tau,
                Color = colour,
            };
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        if (_age >= _lifetime)
        {
            Destroy(GameObject);
            return;
        }

        // The last third of the burst fades out.
        var fade = Math.Clamp((_lifetime - _age) / (_lifetime / 3f), 0f, 1f);
        for (var i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.Image.IsAlive())
            {
                continue;
            }

            // Paper: air drag soon takes over from the launch, and each piece sways as it falls.
            p.Velocity.Y -= _gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - _drag * dt);
            p.Position += (p.Velocity + new Vector2(MathF.Sin(_age * 6f + p.Flutter) * 120f, 0f)) * dt;
            p.Angle += p.Spin * dt;
            p.Transform.LocalPosition = new Vector3(p.Position, 0f);
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle * (MathF.PI / 180f));
            // A piece turning edge-on shows narrower.
            var turn = MathF.Abs(MathF.Cos(_age * 5f + p.Flutter));
            p.Transform.LocalScale = new Vector3(1f, 0.35f + 0.65f * turn, 1f);
            p.Image.Color = p.Color with { A = p.Color.A * fade };
        }
    }
}
