using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// A shader with its named parameters: colour ("_Color"), main texture ("_MainTex"), floats, vectors and textures.
/// Values are sent to the GPU each time the material draws. Main thread only.
/// </summary>
public sealed class Material : IAsset, IDisposable
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string MainTextureScaleProperty = "_mainTextureScale";

    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public Material(Shader? shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader?.Name ?? "Material";
    }

    /// <summary>A material of the shader found by <paramref name="shaderName"/> (the lit default when absent).</summary>
    public Material(GameEngine engine, string shaderName) : this(Shader.Find(engine, shaderName), shaderName)
    {
    }

    public string Name { get; set; }

    /// <summary>The program it draws with; null draws with the renderer's lit default.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Never shown in lists or saved with a scene (effects keep private materials like this).</summary>
    public bool HideAndDontSave { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The tint; white until set.</summary>
    public Color Color
    {
        get
        {
            if (!HasProperty(ColorProperty))
            {
                return Color.White;
            }

            var v = GetVector(ColorProperty);
            return new Color(v.X, v.Y, v.Z, v.W);
        }
        set => SetVector(ColorProperty, new Vector4(value.R, value.G, value.B, value.A));
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Texture repeats along a line or across a surface; (1, 1) when unset.</summary>
    public Vector2 MainTextureScale
    {
        get => HasProperty(MainTextureScaleProperty) ? new Vector2(GetVector(MainTextureScaleProperty).X, GetVector(MainTextureScaleProperty).Y) : Vector2.One;
        set => SetVector(MainTextureScaleProperty, new Vector4(value, 0, 0));
    }

    /// <summary>The parameter names in the order they were first set.</summary>
    public IReadOnlyList<string> PropertyNames => _order;

    /// <summary>The name of the <paramref name="index"/>th parameter, for loops that must not allocate.</summary>
    public string PropertyNameAt(int index) => _order[index];

    public int PropertyCount => _order.Count;

    public bool HasProperty(string name) => _values.ContainsKey(name);

    public bool TryGetValue(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => Set(name, new MaterialValue(MaterialValueKind.Float, new Vector4(value, 0, 0, 0), null));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Set(name, new MaterialValue(MaterialValueKind.Vector, value, null));

    public void SetTexture(string name, Texture? value) => Set(name, new MaterialValue(MaterialValueKind.Texture, default, value));

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Float : 0f;

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : Vector4.Zero;

    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    /// <summary>Destroys the material: it draws nothing from now on. Its shader stays (shaders are shared).</summary>
    public void Dispose() => IsDestroyed = true;

    private void Set(string name, MaterialValue value)
    {
        if (!_values.ContainsKey(name))
        {
            _order.Add(name);
        }

        _values[name] = value;
    }
}
